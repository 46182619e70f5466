/*
 * Loads packages from folders and zip bundles and checks what comes out: typed objects, item urls,
 * textures, and null with an error line for whatever cannot be read. Tests either use the Kit and
 * Demo packages under the content path or write a small package into a fresh folder from TempDir.
 * Kit is loaded before Demo's showcase is built, because the showcase takes items from it. An
 * unfiltered Assert.Single or a count on Errors means that nothing else was reported either.
 */
using System.IO.Compression;
using Engine;
using Toolkit;

namespace Toolkit.Tests;

public class PackageTests : ToolkitTest
{
    [Fact]
    public void Showcase_builds_every_kind_of_object_with_its_names()
    {
        var c = Showcase();
        Assert.IsType<UIShape>(c.GetChild("bg"));
        Assert.IsType<UITextField>(c.GetChild("title"));
        Assert.IsType<UIImage>(c.GetChild("coin"));
        Assert.IsType<UILoader>(c.GetChild("magnet"));
        Assert.IsType<UIButton>(c.GetChild("playBtn"));
        Assert.IsType<UIList>(c.GetChild("itemList"));
        Assert.Equal("PLAY", c.GetChild("playBtn").Text);
        Assert.Equal("ui://Kit/coin", c.GetChild("playBtn").Icon);
        // The button passes its Icon on to its child named icon, a loader, so both must show the
        // same url.
        Assert.Equal("ui://Kit/coin", ((UILoader)((UIButton)c.GetChild("playBtn")).GetChild("icon")).Url);
        Assert.NotNull(((UILoader)c.GetChild("magnet")).ContentItem);
        Assert.Equal(6, ((UIList)c.GetChild("itemList")).NumChildren);
        Assert.NotNull(c.GetController("page"));
        Assert.NotNull(c.GetTransition("pop"));
        Assert.Equal("42", c.GetChild("badge").Data);
        Assert.False(((UIButton)c.GetChild("offBtn")).Enabled);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Item_urls_name_package_and_item()
    {
        LoadPackage("Kit");
        Assert.Equal("ui://Kit/coin", UIPackage.GetItemURL("Kit", "coin"));
        Assert.Null(UIPackage.GetItemURL("Kit", "nothing"));
        Assert.Equal(PackageItemType.Sound, UIPackage.GetItemByURL("ui://Kit/click").Type);
        Assert.Equal(PackageItemType.Image, UIPackage.GetItemByURL("ui://Kit/gem").Type);
        Assert.Equal(PackageItemType.Component, UIPackage.GetItemByURL("ui://Kit/Layers").Type);
    }

    [Fact]
    public void A_child_naming_an_unknown_item_is_skipped_with_one_error_naming_package_and_item()
    {
        LoadPackage("Kit");
        LoadPackage("Demo");
        var c = (UIComponent)UIPackage.CreateObject("Demo", "Broken");
        // Broken mixes two good children with three bad ones. The builder has to go on after each
        // bad child, and each leaves one line naming what it asked for: an item, a package or a
        // type.
        Assert.NotNull(c.GetChild("good"));
        Assert.NotNull(c.GetChild("good2"));
        Assert.Null(c.GetChild("ghost"));
        Assert.Null(c.GetChild("elsewhere"));
        Assert.Null(c.GetChild("odd"));
        Assert.Single(Errors, e => e.Contains("Demo") && e.Contains("noSuchImage"));
        Assert.Single(Errors, e => e.Contains("Nowhere") && e.Contains("thing"));
        Assert.Single(Errors, e => e.Contains("odd") && e.Contains("widget"));
    }

    [Fact]
    public void Unknown_item_and_unloaded_package_answer_null_with_an_error()
    {
        LoadPackage("Demo");
        // A missing item in a loaded package and an item of a package that was never loaded take
        // the same way out: null, and a line naming both parts.
        Assert.Null(UIPackage.CreateObject("Demo", "Missing"));
        Assert.Contains(Errors, e => e.Contains("Demo") && e.Contains("Missing"));
        Assert.Null(UIPackage.CreateObject("Nope", "Thing"));
        Assert.Contains(Errors, e => e.Contains("Nope") && e.Contains("Thing"));
    }

    /// <summary>
    /// Makes a new folder with a random name on each call, so tests cannot meet each other's files.
    /// </summary>
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "tk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Theory]
    [InlineData("\"src\": \"Clipped\"")]
    [InlineData("\"clip\": true, \"children\": [{\"name\": \"near\", \"type\": \"shape\", \"shape\": \"rect\", \"width\": 100, \"height\": 150}, {\"name\": \"far\", \"type\": \"shape\", \"shape\": \"rect\", \"width\": 100, \"height\": 150}]")]
    public void A_clipping_list_without_scrolling_keeps_its_clip(string listFields)
    {
        // The clip reaches the list in two ways: through src from the Clipped component, or from
        // fields on the child itself. Both must give the same result.
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "package.json"), """
            {"name": "L", "items": [
              {"name": "Clipped", "type": "component", "extension": "list", "width": 200, "height": 200, "clip": true,
               "children": [{"name": "near", "type": "shape", "shape": "rect", "width": 100, "height": 150},
                            {"name": "far", "type": "shape", "shape": "rect", "width": 100, "height": 150}]},
              {"name": "Page", "type": "component", "width": 1080, "height": 1920,
               "children": [{"name": "list", "type": "list", "width": 200, "height": 200, LIST}]}]}
            """.Replace("LIST", listFields));
        // Replace matches case, so only the LIST marker was filled in above and the lower-case
        // "list" names stayed.
        Assert.NotNull(UIPackage.AddPackage("L", new FolderPackageSource(dir)));
        var page = (UIComponent)UIPackage.CreateObject("L", "Page");
        UIRoot.Instance.AddChild(page);
        var list = (UIList)page.GetChild("list");
        Assert.True(list.ClipChildren);
        // The column lays "far" out at 150..300: its lower part lies outside the list's box.
        var far = list.GetChild("far");
        Assert.Equal(150, far.Y);
        // Local y 20 in "far" is 150 + 20 = 170 in the list, inside its height of 200. Local y 100
        // is 250, outside the list though still inside "far", so the clip must turn the hit away.
        Assert.Same(far, StageInput.HitTest(far.LocalToGlobal(new System.Numerics.Vector2(50, 20))));
        Assert.Null(StageInput.HitTest(far.LocalToGlobal(new System.Numerics.Vector2(50, 100))));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ not json", "malformed")]
    [InlineData("{\"name\":\"X\"}", "no item list")]
    [InlineData("[1,2]", "no item list")]
    public void A_missing_or_malformed_package_file_gives_one_error_and_no_package(string content, string expected)
    {
        var dir = TempDir();
        // Null content stands for the case where no file is written at all.
        if (content != null) File.WriteAllText(Path.Combine(dir, "package.json"), content);
        Assert.Null(UIPackage.AddPackage("Bad", new FolderPackageSource(dir)));
        Assert.Null(UIPackage.GetByName("Bad"));
        var e = Assert.Single(Errors);
        Assert.Contains("Bad", e);
        Assert.Contains(expected, e);
    }

    [Fact]
    public void Items_with_missing_unreadable_or_outside_files_are_skipped_and_the_rest_loads()
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "broken.svg"), "<svg this is not");
        // A real, well-formed picture next to the package folder, so item c can only be refused
        // for its path and not because the file is absent or broken.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "outside.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8'/>");
        File.WriteAllText(Path.Combine(dir, "package.json"), """
            {"items":[
              {"name":"a","type":"image","file":"missing.svg"},
              {"name":"b","type":"image","file":"broken.svg"},
              {"name":"c","type":"image","file":"../outside.svg"},
              {"name":"d","type":"image","file":"/etc/passwd"},
              {"name":"e","type":"component","width":10,"height":10}
            ]}
            """);
        var pkg = UIPackage.AddPackage("P", new FolderPackageSource(dir));
        Assert.NotNull(pkg);
        // The four bad items drop out one by one and the last one still loads, so a failure must
        // not end the reading of the item list.
        Assert.Equal(new[] { "e" }, pkg.Items.Select(i => i.Name));
        Assert.Equal(4, Errors.Count);
        foreach (var item in new[] { "a", "b", "c", "d" }) Assert.Single(Errors, e => e.Contains("P, item " + item + ":"));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../Kit")]
    [InlineData("/etc")]
    [InlineData("C:\\Windows")]
    [InlineData("a/b")]
    [InlineData("")]
    public void Package_names_that_leave_the_package_folder_are_refused(string name)
    {
        // The source points at the real Kit folder, which would load under a proper name, so the
        // name alone causes the refusal.
        Assert.Null(UIPackage.AddPackage(name, new FolderPackageSource(Path.Combine(Application.ContentPath, "UI", "Kit"))));
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData("ui://../Kit/coin")]
    [InlineData("ui://Kit/../coin")]
    [InlineData("ui://Kit/a/b")]
    [InlineData("ui:///etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ui://Kit/")]
    public void Item_urls_that_leave_a_package_are_refused(string url)
    {
        // Kit is loaded and does hold a coin, so the urls that mention them fail for their form
        // and not for want of a package.
        LoadPackage("Kit");
        Assert.Null(UIPackage.GetItemByURL(url));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_package_loads_from_a_bundle_file_the_same_as_from_its_folder()
    {
        LoadPackage("Kit");
        var bundle = Path.Combine(TempDir(), "ui_demo.aab");
        // CreateFromDirectory stores the files without the Demo folder in front, so package.json
        // lies at the archive's root and relative paths are the same as in the folder.
        ZipFile.CreateFromDirectory(Path.Combine(Application.ContentPath, "UI", "Demo"), bundle);
        var src = BundlePackageSource.Open(bundle);
        Assert.NotNull(src);
        var pkg = UIPackage.AddPackage("Demo", src);
        Assert.NotNull(pkg);
        var bar = pkg.GetItem("bar");
        Assert.Equal(400, bar.Width);
        Assert.NotNull(bar.GetTexture(1f));
        Assert.NotNull(UIPackage.CreateObject("Demo", "Showcase"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_file_that_is_not_a_bundle_gives_an_error_and_no_source()
    {
        var f = Path.Combine(TempDir(), "ui_x.aab");
        File.WriteAllText(f, "not a zip");
        Assert.Null(BundlePackageSource.Open(f));
        Assert.Null(BundlePackageSource.Open(f + ".missing"));
        // One line for the file that is no zip and one for the file that does not exist.
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void A_file_that_is_not_a_bundle_is_not_left_open()
    {
        var f = Path.Combine(TempDir(), "ui_y.aab");
        File.WriteAllText(f, "not a zip either");
        // The stream has to be closed on the failing path too, or the exclusive open below would
        // throw.
        Assert.Null(BundlePackageSource.Open(f));
        // Only possible once nothing holds the file any more.
        using (new FileStream(f, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
    }

    [Fact]
    public void Vector_images_are_rasterised_at_the_drawn_scale_once_per_scale()
    {
        LoadPackage("Kit");
        var coin = UIPackage.GetByName("Kit").GetItem("coin");
        // The coin is 128 units wide, so scale 2 gives 128 * 2 = 256 pixels. Textures are kept per
        // scale: the repeated calls below return the same objects, and RasterCount stays at 2.
        var t1 = coin.GetTexture(1f);
        var t2 = coin.GetTexture(2f);
        Assert.Equal((128, 128), (t1.Width, t1.Height));
        Assert.Equal((256, 256), (t2.Width, t2.Height));
        Assert.Same(t2, coin.GetTexture(2f));
        Assert.Same(t1, coin.GetTexture(1f));
        Assert.Equal(2, coin.RasterCount);
        // The coin's face is gold at the centre-left and transparent in the corner.
        var face = t2.GetPixel(70, 128);
        Assert.True(face.R > 200 && face.G > 120 && face.B < 120, face.ToString());
        Assert.Equal(0, t2.GetPixel(2, 2).A);
    }

    [Fact]
    public void While_the_window_is_resized_the_nearest_rasterisation_stands_in_until_the_size_rests()
    {
        LoadPackage("Kit");
        _ = UIRoot.Instance; // the stage watches the window size every frame
        var coin = UIPackage.GetByName("Kit").GetItem("coin");
        var first = coin.GetTexture(0.5f);
        // Lets any earlier size change come to rest, so that the wait tested below starts with the
        // next Screen.Set.
        Host.RunFrames(Stage.ResizeSettleFrames);
        Screen.Set(700, 1300, 96);
        Host.Step();
        // Scale 0.68 has no texture yet and the window has just changed, so the one made for 0.5
        // is handed out instead.
        Assert.Same(first, coin.GetTexture(0.68f));
        // A second change restarts the wait, and three frames are not enough to end it.
        Screen.Set(720, 1320, 96);
        Host.RunFrames(3);
        Assert.Same(first, coin.GetTexture(0.68f));
        Host.RunFrames(Stage.ResizeSettleFrames);
        var settled = coin.GetTexture(0.68f);
        Assert.NotSame(first, settled);
        // 128 * 0.68 = 87.04, rounded up to 88 pixels so that the picture is not cut.
        Assert.Equal((int)MathF.Ceiling(128 * 0.68f), settled.Width);
        // One rasterisation for 0.5 and one for 0.68; the requests made during the resize added
        // none.
        Assert.Equal(2, coin.RasterCount);
    }
}
