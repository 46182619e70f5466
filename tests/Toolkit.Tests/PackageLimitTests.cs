/*
 * Feeds UIPackage with packages made in memory or as a zip and checks the caps on list length,
 * object count, file size and picture size, along with the error line each cap leaves. The JSON
 * tests go through Add, which wraps a text in a MemorySource, registers it and returns the package
 * that CreateObject then builds from. Errors is inherited from ToolkitTest; a filtered
 * Assert.Single on it shows that a cap reports once and not once per refused object. Two tests
 * also measure allocated bytes, to show that the refusal comes before the costly read or decode.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Toolkit;

namespace Toolkit.Tests;

/// <summary>Package files from outside: odd texts, a byte-order mark, and sizes beyond reason are refused with one line.</summary>
public class PackageLimitTests : ToolkitTest
{
    /// <summary>A package held in memory.</summary>
    sealed class MemorySource : IPackageSource
    {
        public readonly Dictionary<string, byte[]> Files = new();
        public string Description => "memory";
        /// <summary>
        /// An unknown path answers null instead of throwing.
        /// </summary>
        public byte[] ReadFile(string relativePath) => Files.TryGetValue(relativePath, out var b) ? b : null;
        /// <summary>
        /// Null because the bytes have no place on disk; ReadFile is the only way to them.
        /// </summary>
        public string FilePath(string relativePath) => null;
    }

    static UIPackage Add(string name, string json, bool bom = false)
    {
        var src = new MemorySource();
        var bytes = Encoding.UTF8.GetBytes(json);
        // EF BB BF is the UTF-8 byte-order mark. It is put in front by hand because
        // Encoding.GetBytes does not write one.
        src.Files["package.json"] = bom ? new byte[] { 0xEF, 0xBB, 0xBF }.Concat(bytes).ToArray() : bytes;
        return UIPackage.AddPackage(name, src);
    }

    [Fact]
    public void APackageFileWithAByteOrderMarkLoads()
    {
        var pkg = Add("Bom", "{\"items\":[{\"name\":\"Box\",\"type\":\"component\",\"width\":10,\"height\":10}]}", bom: true);
        Assert.NotNull(pkg);
        Assert.NotNull(pkg.CreateObject("Box"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void HalfOfASurrogatePairInATextOrANameReadsAsTheReplacementCharacter()
    {
        // "\ud800" is valid JSON; the reader threw on it, which stopped the game's start.
        var pkg = Add("Odd", "{\"items\":[{\"name\":\"Box\",\"type\":\"component\",\"width\":10,\"height\":10,"
                             + "\"controllers\":[{\"name\":\"c\\ud800\",\"pages\":[\"a\\udc00b\",\"ok\"]}],"
                             + "\"children\":[{\"name\":\"t\",\"type\":\"text\",\"text\":\"x\\ud83dy\",\"data\":\"\\ud800\"}]}]}");
        // The backslashes are doubled in the C# text, so it is the JSON reader that meets the lone
        // halves. The data field holds one too and is covered by the build going through.
        var box = (UIComponent)pkg.CreateObject("Box");
        Assert.Equal("x\uFFFDy", box.GetChild("t").Text);
        Assert.NotNull(box.GetController("c\uFFFD"));
        Assert.Equal("a\uFFFDb", box.GetController("c\uFFFD").GetPageName(0));
    }

    [Fact]
    public void AListAskingForAHundredThousandItemsGetsTheLimitAndOneLine()
    {
        var pkg = Add("Big", "{\"items\":[{\"name\":\"Cell\",\"type\":\"component\",\"width\":10,\"height\":10},"
                             + "{\"name\":\"Box\",\"type\":\"component\",\"width\":100,\"height\":100,"
                             + "\"children\":[{\"name\":\"list\",\"type\":\"list\",\"defaultItem\":\"Cell\",\"items\":100000}]}]}");
        var box = (UIComponent)pkg.CreateObject("Box");
        // The list is still built, cut to the limit, rather than dropped.
        Assert.Equal(PackageBuilder.MaxListItems, ((UIList)box.GetChild("list")).NumChildren);
        Assert.Single(Errors, e => e.Contains("100000 items asked for"));
    }

    [Fact]
    public void NestingThatMultipliesIntoMillionsStopsAtTheObjectLimitWithOneLine()
    {
        // Each level holds ten of the level below: six levels ask for a million objects.
        var items = new StringBuilder("{\"items\":[{\"name\":\"L0\",\"type\":\"component\",\"width\":1,\"height\":1}");
        // Built in full, L1 would hold 11 objects, L2 111 and L6 1,111,111, all from 60 child
        // entries. The size of the text says nothing about the size of the tree, so the cap has to
        // count while building.
        for (int level = 1; level <= 6; level++)
        {
            items.Append(",{\"name\":\"L" + level + "\",\"type\":\"component\",\"width\":1,\"height\":1,\"children\":[");
            items.Append(string.Join(",", Enumerable.Range(0, 10).Select(i => "{\"name\":\"c" + i + "\",\"type\":\"component\",\"src\":\"L" + (level - 1) + "\"}")));
            items.Append("]}");
        }
        var pkg = Add("Deep", items.Append("]}").ToString());
        var top = (UIComponent)pkg.CreateObject("L6");
        Assert.NotNull(top);
        // Count includes the top object itself, hence the one beyond MaxObjects.
        Assert.InRange(Count(top), 1, PackageBuilder.MaxObjects + 1);
        Assert.Single(Errors, e => e.Contains("more than " + PackageBuilder.MaxObjects + " objects"));
    }

    /// <summary>
    /// Counts an object and everything below it by recursion. Anything that is not a UIComponent
    /// has no children to visit and counts as 1.
    /// </summary>
    static int Count(UIObject o)
    {
        int n = 1;
        if (o is UIComponent c)
            for (int i = 0; i < c.NumChildren; i++) n += Count(c.GetChildAt(i));
        return n;
    }

    [Fact]
    public void ManyChildrenKeepTheSceneInTheirOrderAsTheyAreAddedInsertedAndMoved()
    {
        var kids = string.Join(",", Enumerable.Range(0, 4000).Select(i => "{\"name\":\"k" + i + "\",\"type\":\"shape\",\"width\":1,\"height\":1}"));
        var pkg = Add("Wide", "{\"items\":[{\"name\":\"Box\",\"type\":\"component\",\"width\":100,\"height\":100,\"children\":[" + kids + "]}]}");
        var box = (UIComponent)pkg.CreateObject("Box");
        Assert.Equal(4000, box.NumChildren);
        box.AddChildAt(new UIShape { Name = "inserted" }, 17);
        // The insert at 17 puts "inserted" behind k0 to k16 and makes 4001 children. Taking k3 out
        // moves it down to 16, and index 3999 is then the last place but one.
        box.SetChildIndex(box.GetChild("k3"), 3999);
        box.AddChild(new UIShape { Name = "last" });
        var node = box.SceneObject.Node;
        // The scene nodes must match the child list index by index, so the whole range is compared
        // and not only the places that were touched.
        for (int i = 0; i < box.NumChildren; i++) Assert.Same(box.GetChildAt(i).SceneObject.Node, node.GetChild(i));
        Assert.Equal("inserted", box.GetChildAt(16).Name); // k3 moved from before it to the end
        Assert.Equal("last", box.GetChildAt(box.NumChildren - 1).Name);
    }

    [Fact]
    public void ABundleEntryBeyondTheLimitIsLeftOutWithoutBeingRead()
    {
        var zipBytes = new MemoryStream();
        // The last argument keeps zipBytes open when the archive is disposed. That dispose also
        // writes the zip's directory, so the block must end before the stream is read.
        using (var zip = new ZipArchive(zipBytes, ZipArchiveMode.Create, true))
        {
            // An archive being created allows one open entry at a time, so this writer is closed
            // before the next entry is opened.
            using (var w = new StreamWriter(zip.CreateEntry("package.json").Open()))
                w.Write("{\"items\":[{\"name\":\"Box\",\"type\":\"component\",\"width\":10,\"height\":10}]}");
            // Compresses to almost nothing, claims more than the limit when opened.
            using var big = zip.CreateEntry("huge.png", CompressionLevel.SmallestSize).Open();
            var zeros = new byte[1 << 20];
            // With <= the loop stops only once the total has passed MaxFileBytes, so the entry is
            // over the limit and not just at it.
            for (long written = 0; written <= UIPackage.MaxFileBytes; written += zeros.Length) big.Write(zeros);
        }
        zipBytes.Position = 0;
        long before = GC.GetTotalAllocatedBytes(true);
        var src = new BundlePackageSource("test.zip", zipBytes);
        long allocated = GC.GetTotalAllocatedBytes(true) - before;
        Assert.Null(src.ReadFile("huge.png"));
        Assert.NotNull(src.ReadFile("package.json"));
        // Unpacking huge.png into memory would allocate more than the whole limit, so staying
        // under a quarter of it shows that the entry was not read.
        Assert.True(allocated < UIPackage.MaxFileBytes / 4, allocated + " bytes allocated");
        Assert.Single(Errors, e => e.Contains("huge.png") && e.Contains("left out"));
    }

    [Fact]
    public void ABitmapOfTwelveThousandPixelsASideIsRefusedBeforeItIsDecoded()
    {
        using var bmp = new SkiaSharp.SKBitmap(12000, 12000, SkiaSharp.SKColorType.Gray8, SkiaSharp.SKAlphaType.Opaque);
        using var png = SkiaSharp.SKImage.FromBitmap(bmp).Encode(SkiaSharp.SKEncodedImageFormat.Png, 1);
        var src = new MemorySource();
        src.Files["package.json"] = Encoding.UTF8.GetBytes("{\"items\":[{\"name\":\"pic\",\"type\":\"image\",\"file\":\"pic.png\"}]}");
        src.Files["pic.png"] = png.ToArray();
        long before = GC.GetTotalAllocatedBytes(true);
        var pkg = UIPackage.AddPackage("Pic", src);
        long allocated = GC.GetTotalAllocatedBytes(true) - before;
        Assert.NotNull(pkg);
        // Only the picture is left out; the package around it still loads.
        Assert.Null(pkg.GetItem("pic"));
        Assert.Single(Errors, e => e.Contains("12000 x 12000 pixels is larger than"));
        // At four bytes a pixel the decoded picture would take 12000 * 12000 * 4 = 576,000,000
        // bytes, far above this bound. The count covers managed memory only, so the native memory
        // of the test's own bitmap does not disturb it.
        Assert.True(allocated < 100L * 1024 * 1024, allocated + " bytes allocated");
    }
}
