/*
 * Builds content bundles with the tool, copies some of them into the game's update directory and
 * checks what the game then loads by name. BuildAll writes to outDir, where a bundle has no effect
 * yet; Install copies the chosen files and calls BundleOverrides.Refresh, after which
 * Resources.Load can answer from them. Tests that write or delete an update file themselves must
 * call Refresh again. The UI test at the end takes another path, where the window manager finds
 * and opens the package's bundle.
 */
using System.Text;
using BundleTool;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>The bundles the tool builds open, load through the game's managers and replace the code-built content by name.</summary>
public class BundleToolTests : GameTestBase
{
    readonly string outDir;

    public BundleToolTests()
    {
        // The data path is set before IOTools.Init so that the update directory belongs to this
        // test.
        Engine.Application.DataPath = DataDir;
        IOTools.Init();
        Workers.Inline = true;
        outDir = Path.Combine(DataDir, "built");
        ContentBundles.PrepareEngine(Engine.Application.ContentPath);
    }

    /// <summary>
    /// Hands back the builder so that a caller can read the names of the files in Written.
    /// </summary>
    ContentBundles BuildAll()
    {
        var b = new ContentBundles(Engine.Application.ContentPath, outDir);
        b.BuildAll();
        return b;
    }

    /// <summary>
    /// Matches the start of the file name, because mesh bundles have more after the skin's name
    /// ("ms_pumpkin_..."). A short prefix can therefore take several files. Refresh comes last,
    /// when the whole set is in place.
    /// </summary>
    void Install(params string[] prefixes)
    {
        foreach (var f in Directory.GetFiles(outDir))
            if (prefixes.Any(p => Path.GetFileName(f).StartsWith(p, StringComparison.Ordinal)))
                File.Copy(f, IOTools.updateResBasePath + Path.GetFileName(f), overwrite: true);
        BundleOverrides.Refresh();
    }

    [Fact]
    public void EveryKindIsBuiltAndEveryBundleOpensAndLists()
    {
        var built = BuildAll().Written;
        foreach (var prefix in new[] { "m_", "eft_", "dep_", "ms_", "s_", "snd_", "ui_", "t_", "sp_", "c_" })
            Assert.Contains(built, f => f.StartsWith(prefix, StringComparison.Ordinal));
        // Sound bundles carry the extension twice, unlike model bundles such as the one below.
        Assert.Contains("snd_merge.aab.aab", built);
        Assert.Contains("m_pumpkin.aab", built);
        foreach (var f in built)
        {
            var listing = BundleTool.Program.List(Path.Combine(outDir, f), out var ok);
            Assert.True(ok, listing);
            // A bundle may open and still have a marked line in its listing, so ok is not enough
            // by itself.
            Assert.DoesNotContain("  ! ", listing);
        }
        var dep = BundleTool.Program.List(Path.Combine(outDir, "dep_pumpkin.aab"), out _);
        Assert.Contains("\"allMeshDeps\":[\"pumpkin_", dep);
        Assert.Contains("\"texName\":\"pumpkin_stripes\"", dep);
        Assert.Contains("Mesh          pumpkin_", BundleTool.Program.List(Path.Combine(outDir, Directory.GetFiles(outDir, "ms_pumpkin_*")[0]), out _));
        // A file that does not exist gives a message and false, not an exception.
        Assert.Contains("cannot be opened", BundleTool.Program.List(Path.Combine(outDir, "nothing.aab"), out var none));
        Assert.False(none);
    }

    [Fact]
    public void ABuiltSkinInTheUpdateDirectoryReplacesTheCodeOneByName()
    {
        BuildAll();
        var code = Resources.Load<SceneObject>("Model/jelly");
        // Written from a live instance, because the bundle's skin is also instantiated before the
        // two texts are compared.
        var codeJson = Encoding.UTF8.GetString(TemplateJson.Write(SceneObject.Instantiate(code)));
        Install("m_jelly", "dep_jelly", "ms_jelly");
        var fromBundle = Resources.Load<SceneObject>("Model/jelly");
        Assert.NotSame(code, fromBundle);
        // Resources.Load and the asset manager must share one prefab, and the load holds a single
        // reference on its record.
        Assert.Same(((ModelAsset)ModelAssetManager.Singleton.GetAsset("jelly")).prefab, fromBundle);
        Assert.Equal(1, ModelAssetManager.Singleton.GetAsset("jelly").ReferenceCount);
        // Made live, the bundle's ball is the code's ball.
        Assert.Equal(codeJson, Encoding.UTF8.GetString(TemplateJson.Write(SceneObject.Instantiate(fromBundle))));
        Assert.Contains("content Model/jelly comes from m_jelly.aab", Infos);
        // Without the file, the code-built skin answers again.
        File.Delete(IOTools.updateResBasePath + "m_jelly.aab");
        // Deleting the file is noticed at the refresh, which brings back the very same code-built
        // template and leaves the bundle's record unloaded.
        BundleOverrides.Refresh();
        Assert.Same(code, Resources.Load<SceneObject>("Model/jelly"));
        Assert.Equal(AssetLoadingState.Unload, ModelAssetManager.Singleton.GetAsset("jelly").state);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ASkinMadeOfDataComesWithItsMeshAndTexture()
    {
        BuildAll();
        // There is no code-built pumpkin, so everything checked below has to come from the
        // installed bundles.
        Assert.Null(Resources.Load<SceneObject>("Model/pumpkin"));
        Install("m_pumpkin", "dep_pumpkin", "ms_pumpkin", "t_pumpkin");
        var pumpkin = SceneObject.Instantiate(Resources.Load<SceneObject>("Model/pumpkin"));
        var renderer = pumpkin.Node.Find("model").Object.GetComponent<MeshRenderer>();
        Assert.Equal(1029, renderer.Mesh.VertexCount);
        Assert.Equal((128, 128), (renderer.SharedMaterial.MainTexture.Width, renderer.SharedMaterial.MainTexture.Height));
        Assert.NotNull(pumpkin.GetComponent<PropParam3d>());
        // Its dependencies are held by the skin's record.
        var record = ModelAssetManager.Singleton.GetAsset("pumpkin");
        Assert.Equal(2, record.refAssets.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ASoundBundleReplacesTheSoundAndKeepsItsSettings()
    {
        BuildAll();
        var code = Resources.Load<SceneObject>("Audio/bgm").GetComponent<AudioSource>();
        Install("snd_bgm");
        var source = Resources.Load<SceneObject>("Audio/bgm").GetComponent<AudioSource>();
        Assert.NotSame(code, source);
        Assert.Equal((code.Volume, code.Loop), (source.Volume, source.Loop));
        // Lengths are compared after rounding to two decimals: 30.001 and 30.004 would count as
        // equal.
        Assert.Equal(code.Clip.Length, source.Clip.Length, 2);
        // The clip's path starts with the bundle's name, which shows that the audio comes from the
        // bundle and not from the built-in file.
        Assert.StartsWith("snd_bgm.aab", source.Clip.FilePath);
    }

    [Fact]
    public void ADamagedBundleCostsOneErrorLineAndTheBuiltInContentStays()
    {
        BuildAll();
        var code = Resources.Load<SceneObject>("Model/box2");
        Install("dep_box2", "ms_roundedcube");
        var bytes = File.ReadAllBytes(Path.Combine(outDir, "m_box2.aab"));
        // Only the first half of the skin's bundle is written, while its dependencies are whole,
        // so the failure can only come from this file. Install refreshed before it existed, hence
        // the second refresh.
        File.WriteAllBytes(IOTools.updateResBasePath + "m_box2.aab", bytes[..(bytes.Length / 2)]);
        BundleOverrides.Refresh();
        // Repeated loads show that the failure is remembered: five requests, one error line, and
        // the code-built template each time.
        for (int i = 0; i < 5; i++) Assert.Same(code, Resources.Load<SceneObject>("Model/box2"));
        Assert.Single(Errors);
        Assert.StartsWith("Load bundle error：" + IOTools.updateResBasePath + "m_box2.aab", Errors[0]);
        Assert.Equal(AssetLoadingState.Unload, ModelAssetManager.Singleton.GetAsset("box2").state);
    }
}

public class UiBundleTests : GameTestBase
{
    [Fact]
    public void TheWindowManagerOpensABuiltPackageBundleThroughTheBundleLoader()
    {
        Engine.Application.DataPath = DataDir;
        IOTools.Init();
        var outDir = Path.Combine(DataDir, "built");
        ContentBundles.PrepareEngine(Engine.Application.ContentPath);
        new ContentBundles(Engine.Application.ContentPath, outDir).BuildUiPackages();
        File.Copy(Path.Combine(outDir, "ui_base.aab"), IOTools.updateResBasePath + "ui_base.aab");
        // The window manager takes the bundle when the update directory has the package's exact name.
        File.WriteAllText(IOTools.updateResBasePath + "base", "");
        // The package is asked for as "Base", while the files placed for it are the lower-case
        // "base" and "ui_base.aab". BundleOverrides.Refresh is not needed on this path.
        UIManager.Singleton.LoadPackage("Base");
        var pkg = Toolkit.UIPackage.GetByName("Base");
        Assert.NotNull(pkg);
        // FindOpen takes the name without its extension, and a result here means that the bundle
        // is still open after the package was loaded.
        Assert.EndsWith("ui_base.aab", AssetBundle.FindOpen("ui_base").FilePath);
        Assert.NotNull(UIManager.Singleton.CreateUIPage("Base", "UILayer", true));
        // No error line of this test's own thread, where the package and its bundle are read. A line that
        // a worker of an earlier test writes late (a save reaching its deleted folder, before tests waited
        // for their saves) is not this test's.
        var mine = MainThreadLines;
        Assert.DoesNotContain(Errors, mine.Contains);
    }
}
