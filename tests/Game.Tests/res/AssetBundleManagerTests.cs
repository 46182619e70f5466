/*
 * Loads mesh and model bundles through MeshAssetManager and ModelAssetManager and checks their
 * records: state, reference counts, callbacks, progress and errors. Helpers write the bundles into
 * the update directory first; a model needs its own "m_" bundle, a "dep_" bundle listing its
 * meshes, and an "ms_" bundle for each mesh. A load by name gives one record per name, which holds
 * its dependencies by reference count until it is unloaded. Background loads move on only while
 * the host runs frames, so those tests step the host and then check the outcome.
 */
using System.Text;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>The bundle records and their managers over small bundles written into the update directory.</summary>
public class AssetBundleManagerTests : GameTestBase
{
    public AssetBundleManagerTests()
    {
        // The data path is set before IOTools.Init, and the bundle helpers use the update path
        // only after both.
        Engine.Application.DataPath = DataDir;
        IOTools.Init();
        // Background opens run at once, so the frames a load takes are the same on every machine.
        Workers.Inline = true;
    }

    /// <summary>
    /// File names are appended without a separator, so the path has to end with one.
    /// </summary>
    string Update => IOTools.updateResBasePath;

    /// <summary>A mesh bundle "ms_" + name with one mesh of that name.</summary>
    void MeshBundle(string name) => new BundleWriter("ms_" + name).AddMesh(name, Mesh.CreateQuad(1, 1)).WriteTo(Update + "ms_" + name + ".aab");

    /// <summary>
    /// A hostile model below names this type as text, "Game.Tests.AssetBundleManagerTests+Marker",
    /// so renaming or moving it breaks that case. The default of 1 differs from the 7 stored in
    /// models, which shows that a value really came from the bundle.
    /// </summary>
    sealed class Marker : Component { public int size = 1; }

    /// <summary>A model bundle "m_" + name whose template shows the meshes of the given mesh bundles, with its dependency bundle.</summary>
    void ModelBundle(string name, string[] meshes, string templateText = null)
    {
        var root = Resources.BuildTemplate(() =>
        {
            var r = new SceneObject(name);
            r.AddComponent<Marker>().size = 7;
            foreach (var m in meshes)
                new SceneObject(m, r.Node).AddComponent<MeshRenderer>().Mesh = Mesh.CreateQuad(1, 1);
            return r;
        });
        // Counts the meshes the writer has asked about. This pairs them with names by position, so
        // it relies on the writer asking once per child, in child order.
        int i = 0;
        // Arguments are evaluated left to right: with i at 0 the first takes meshes[0] and raises
        // i to 1, and the second then uses meshes[1 - 1], giving asset "a" in bundle "ms_a".
        var options = new TemplateWriteOptions
        {
            ExternalAsset = a => a is Mesh ? AssetReference.InBundle(meshes[i++], "ms_" + meshes[i - 1]) : null,
        };
        var json = TemplateJson.Write(root, options);
        SceneObject.DestroyTemplate(root);
        // Only the template text is replaced; the dependency bundle still lists the given meshes,
        // so a hostile template can come with sound dependencies.
        if (templateText != null) json = Encoding.UTF8.GetBytes(templateText);
        new BundleWriter("m_" + name).Add(name, AssetKind.Template, json).WriteTo(Update + "m_" + name + ".aab");
        var info = new DependciesInfo { allMeshDeps = meshes.ToList(), depCount = meshes.Length };
        new BundleWriter("dep_" + name).Add("dep_" + name, AssetKind.Data, Encoding.UTF8.GetBytes(JsonUtility.ToJson(info))).WriteTo(Update + "dep_" + name + ".aab");
    }

    void ThreeMeshModel(string name = "ball")
    {
        foreach (var m in new[] { "a", "b", "c" }) MeshBundle(m);
        ModelBundle(name, new[] { "a", "b", "c" });
    }

    [Fact]
    public void OneRecordForANameInAnyLetterCase()
    {
        ThreeMeshModel("ball");
        var upper = ModelAssetManager.Singleton.Load("BALL");
        var lower = ModelAssetManager.Singleton.Load("ball");
        Assert.Same(upper, lower);
        Assert.Equal(("m_ball", "dep_ball"), (upper.bundleName, upper.depBundleName));
        Assert.Same(ModelAssetManager.Singleton, upper.GetCreator());
        Assert.Same(ModelAssetManager.Singleton, AssetManager.getResourceMgr(ResourceType.Model));
        Assert.True(ModelAssetManager.Singleton.IsAssetLoaded("Ball"));
        Assert.False(ModelAssetManager.Singleton.IsAssetLoaded("nothing"));
        Assert.Null(ModelAssetManager.Singleton.GetAsset("nothing"));
        // The template came with its meshes from the three mesh bundles, each of which it holds.
        var prefab = (SceneObject)upper.GetMainAsset();
        var ball = SceneObject.Instantiate(prefab);
        Assert.Equal(7, ball.GetComponent<Marker>().size);
        Assert.Equal(3, upper.refAssets.Count);
        Assert.All(upper.refAssets, r => Assert.Equal(1, r.ReferenceCount));
        // The second child shows the very mesh object of the open bundle, so the reference was
        // resolved to the shared asset and not to a copy.
        Assert.Same(AssetBundle.FindOpen("ms_b").LoadAsset<Mesh>("b"), ball.Node.GetChild(1).Object.GetComponent<MeshRenderer>().Mesh);
        Assert.Empty(Errors);
    }

    [Fact]
    public void UnreferencedRecordsAreUnloadedAndReferencedOnesKept()
    {
        MeshBundle("kept");
        MeshBundle("dropped");
        var kept = MeshAssetManager.Singleton.Load("kept");
        var dropped = MeshAssetManager.Singleton.Load("dropped");
        // Loading alone takes no reference, so a record nobody holds is open to the next clean-up.
        Assert.Equal(0, kept.ReferenceCount);
        kept.AddRef();
        AssetManager.UnloadAllUnusedAsset();
        Assert.Equal(AssetLoadingState.Loaded, kept.state);
        Assert.Equal(AssetLoadingState.Unload, dropped.state);
        Assert.Null(AssetBundle.FindOpen("ms_dropped"));
        Assert.NotNull(AssetBundle.FindOpen("ms_kept"));
        // A model's dependencies live while the model does, and go with it.
        ThreeMeshModel();
        var model = ModelAssetManager.Singleton.Load("ball");
        model.AddRef();
        AssetManager.UnloadAllUnusedAsset();
        Assert.All(model.refAssets, r => Assert.Equal(AssetLoadingState.Loaded, r.state));
        // Copied before the model goes, since the checks below need the records even if unloading
        // empties the model's own list.
        var deps = model.refAssets.ToList();
        model.RemoveRef();
        AssetManager.UnloadAllUnusedAsset();
        Assert.Equal(AssetLoadingState.Unload, model.state);
        // The dependencies are checked only after a second pass, because they become free only
        // when the first pass has unloaded the model that held them.
        AssetManager.UnloadAllUnusedAsset();
        Assert.All(deps, r => Assert.Equal(AssetLoadingState.Unload, r.state));
    }

    [Fact]
    public void ReferenceCountsNeverGoBelowZeroAndAnUnloadedRecordTakesNone()
    {
        MeshBundle("m");
        var record = MeshAssetManager.Singleton.getOrCreateResourceRefObj("m");
        // The record exists but is not loaded, so this reference is ignored and the count stays 0.
        record.AddRef();
        Assert.Equal(0, record.ReferenceCount);
        record.Load();
        record.RemoveRef();
        record.RemoveRef();
        Assert.Equal(0, record.ReferenceCount);
        // Shows that the surplus removals left no debt: from 0 two additions and one removal give
        // 1, while a count that had sunk to -2 would end at -1.
        record.AddRef();
        record.AddRef();
        record.RemoveRef();
        Assert.Equal(1, record.ReferenceCount);
        // Names without a record change nothing.
        MeshAssetManager.Singleton.addRef("none");
        MeshAssetManager.Singleton.RemoveRef("none");
        Assert.Null(MeshAssetManager.Singleton.GetAsset("none"));
    }

    [Fact]
    public void TwoBackgroundLoadsBeforeTheEndBothCallBackInOrderOnce()
    {
        ThreeMeshModel();
        var calls = new List<string>();
        // The casts pick the overload: Action<BundleAsset> receives the record, Action<object> its
        // main asset. A bare lambda would fit both.
        var record = ModelAssetManager.Singleton.AsyncLoad("ball", (Action<BundleAsset>)(r => calls.Add("record1")));
        ModelAssetManager.Singleton.AsyncLoad("ball", (Action<object>)(o => calls.Add("asset:" + ((SceneObject)o).Name)));
        ModelAssetManager.Singleton.AsyncLoad("Ball", (Action<BundleAsset>)(r => calls.Add("record2")));
        // Even with inline workers the load is not finished inside the call; it needs frames to
        // complete.
        Assert.Equal(AssetLoadingState.Loading, record.state);
        Assert.True(RunUntil(() => record.state == AssetLoadingState.Loaded));
        // Record callbacks first, then those of the main asset, each in the order given.
        Assert.Equal(new[] { "record1", "record2", "asset:ball" }, calls);
        // Extra frames give a repeated callback the chance to show itself.
        Host.RunFrames(5);
        Assert.Equal(3, calls.Count);
        // On a loaded record a callback runs at once.
        bool now = false;
        record.AsyncLoad((Action<BundleAsset>)(_ => now = true));
        Assert.True(now);
        // -1 stands for no background load running.
        Assert.Equal(-1, record.asyncCoroId);
    }

    [Fact]
    public void ProgressOfABackgroundLoadWithThreeDependenciesGoesByQuarters()
    {
        ThreeMeshModel();
        var record = ModelAssetManager.Singleton.getOrCreateResourceRefObj("ball");
        var seen = new List<float>();
        // Set on a record that exists but has not begun to load, so that the first step is not
        // missed.
        record.asyncLoadProcess = seen.Add;
        record.AsyncLoad((Action<BundleAsset>)null);
        Assert.True(RunUntil(() => record.state == AssetLoadingState.Loaded));
        // The total is four, three mesh bundles and the model itself, so each finished one adds
        // 0.25. Quarters are exact in binary, which allows plain equality.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.Equal(4, record.needLoadTotalCount);
    }

    [Fact]
    public void AMissingBundleLeavesTheRecordUnloadAndDropsItsCallbacks()
    {
        bool called = false;
        var record = MeshAssetManager.Singleton.AsyncLoad("absent", (Action<BundleAsset>)(_ => called = true));
        Host.RunFrames(5);
        Assert.Equal(AssetLoadingState.Unload, record.state);
        Assert.Null(record.onLoadCmpCall0);
        Assert.False(called);
        Assert.Contains("加载bundle出错:ms_absent.aab", Errors);
        // A synchronous load says which file it looked for.
        ClearLog();
        // Also shows that the callback of the failed background load was really dropped, as this
        // second attempt must not call it either.
        MeshAssetManager.Singleton.Load("absent");
        Assert.Single(Errors);
        Assert.StartsWith("Load bundle error：" + IOTools.GetPackageResPath("ms_absent.aab"), Errors[0]);
        Assert.False(called);
    }

    [Fact]
    public void ASynchronousLoadOvertakesABackgroundOne()
    {
        ThreeMeshModel();
        var calls = 0;
        var record = ModelAssetManager.Singleton.AsyncLoad("ball", (Action<BundleAsset>)(_ => calls++));
        // One frame puts the background load under way without finishing it, so the synchronous
        // call meets it halfway.
        Host.Step();
        Assert.Equal(AssetLoadingState.Loading, record.state);
        ModelAssetManager.Singleton.Load("ball");
        Assert.Equal(AssetLoadingState.Loaded, record.state);
        // The synchronous load finishes the record and so runs the callback that was waiting for
        // the background one.
        Assert.Equal(1, calls);
        // The dependencies are held once, not once per attempt.
        Assert.All(record.refAssets, r => Assert.Equal(1, r.ReferenceCount));
        // Lets anything left of the background load run out. It must neither call back again nor
        // open ms_a a second time.
        Host.RunFrames(30);
        Assert.Equal(1, calls);
        Assert.Single(AssetBundle.AllLoaded, b => b.Name == "ms_a");
    }

    public static TheoryData<string, string> HostileModels => new()
    {
        // case, text the one error line must hold (beside the bundle's name)
        { "unknown component", "unknown component type 'Game.Cheat'" },
        { "wrong field type", "Marker.size: expected a number" },
        { "missing dependency", "bundle 'ms_gone' of asset 'gone' is not loaded" },
        { "unsafe dependency name", "not a bundle file name" },
    };

    [Theory]
    [MemberData(nameof(HostileModels))]
    public void AHostileModelLeavesTheRecordUnloadWithOneErrorLine(string name, string expected)
    {
        // Gives the first two cases a dependency that exists, so their error can come only from
        // the template.
        MeshBundle("a");
        // The labels must match the first column of HostileModels; a name without a case would
        // write no model bundle at all.
        switch (name)
        {
            case "unknown component":
                ModelBundle("bad", new[] { "a" }, "{\"format\":1,\"roots\":[{\"name\":\"bad\",\"components\":[{\"type\":\"Game.Cheat\"}]}]}");
                break;
            case "wrong field type":
                ModelBundle("bad", new[] { "a" }, "{\"format\":1,\"roots\":[{\"name\":\"bad\",\"components\":[{\"type\":\"Game.Tests.AssetBundleManagerTests+Marker\",\"fields\":{\"size\":\"big\"}}]}]}");
                break;
            case "missing dependency":
                // No bundle ms_gone is written, so the dependency list points at a file that does
                // not exist.
                ModelBundle("bad", new[] { "gone" });
                break;
            case "unsafe dependency name":
                ModelBundle("bad", new[] { "../../../evil" });
                break;
        }
        bool called = false;
        var record = ModelAssetManager.Singleton.AsyncLoad("bad", (Action<BundleAsset>)(_ => called = true));
        // The result is not checked here, because the state asserted below tells a timeout from a
        // refused load.
        RunUntil(() => record.state != AssetLoadingState.Loading);
        Host.RunFrames(3);
        Assert.Equal(AssetLoadingState.Unload, record.state);
        Assert.False(called);
        // One line for the model (naming its bundle and the entry); others only for a dependency file at fault.
        Assert.Single(Errors, e => e.Contains("m_bad.aab") && e.Contains("'template/bad.json'"));
        // Each error has to name the model's bundle or the dependency at fault, so an unrelated
        // error fails the test.
        Assert.All(Errors, e => Assert.True(e.Contains("m_bad.aab") || e.Contains("ms_gone.aab") || e.Contains("ms_../../../evil.aab"), e));
        Assert.Contains(expected, string.Join("\n", Errors));
        // Nothing was written outside the update directory.
        Assert.Empty(Directory.GetFiles(DataDir, "*evil*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Returns false when the frames run out, so a load that never ends fails an assertion instead
    /// of hanging the run.
    /// </summary>
    bool RunUntil(Func<bool> condition, int frames = 300) => Host.RunUntil(condition, frames);
}
