/*
 * Exercises SceneManager.LoadSceneAsync by writing small scene bundles to a temporary folder,
 * loading them and stepping the host until the operation ends. SceneBundle turns template objects
 * into JSON and the JSON into a bundle file, which a test opens with AssetBundle.LoadFromFile
 * before it asks for the scene by name. The bundle tests wait on op.Worker first and only then
 * step frames. Waker components report through one static list, so a test that reads it clears it
 * before loading.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class BackgroundSceneTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test its own folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "engine-scenes-" + Guid.NewGuid().ToString("N"));

    public BackgroundSceneTests()
    {
        Directory.CreateDirectory(dir);
        // Few steps a frame and no time slice: the load spreads over frames the same way on every machine.
        SceneManager.BackgroundStepsPerFrame = 5;
        SceneManager.BackgroundSliceMilliseconds = 0;
    }

    public override void Dispose()
    {
        base.Dispose();
        // A file that is still open can make the delete throw IOException; ignoring it keeps
        // leftovers from failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public sealed class Waker : Component
    {
        /// <summary>
        /// Static, because the loader creates the wakers and the test holds no reference to them.
        /// </summary>
        public static readonly List<string> Woken = new();
        public string label = "";
        protected override void Awake() => Woken.Add(label);
    }

    /// <summary>A scene bundle of <paramref name="count"/> roots, each with a waker, written from templates.</summary>
    string SceneBundle(string sceneName, int count, SceneSettings settings, bool keepFirst = false, string badType = null)
    {
        var roots = new List<SceneObject>();
        World.BeginTemplate();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject("obj" + i);
                o.AddComponent<Waker>().label = "w" + i;
                // The offset carries the index, so the child of obj4 must come back at (4, 0, 0).
                new SceneObject("child", o.Node).Node.LocalPosition = new Vector3(i, 0, 0);
                roots.Add(o);
            }
            if (keepFirst) SceneObject.DontDestroyOnLoad(roots[0]);
        }
        finally { World.EndTemplate(); }
        var json = System.Text.Encoding.UTF8.GetString(TemplateJson.WriteScene(roots, settings));
        // The templates can only hold component types that exist, so an unknown type name is
        // swapped into the finished text.
        if (badType != null) json = json.Replace("Engine.Tests.BackgroundSceneTests+Waker", badType);
        var path = Path.Combine(dir, "s_" + sceneName.ToLowerInvariant() + ".aab");
        new BundleWriter("s_" + sceneName).Add(sceneName, AssetKind.Scene, System.Text.Encoding.UTF8.GetBytes(json)).WriteTo(path);
        foreach (var r in roots) World.DiscardTemplate(r);
        return path;
    }

    [Fact]
    public void ABundleSceneBuildsOverFramesThenReplacesTheOpenScene()
    {
        SceneManager.RegisterBuilder("first", () => new SceneObject("old"));
        SceneManager.LoadScene("first");
        // Six roots make 18 steps, which at 5 a frame take four frames (5 + 5 + 5 + 3); the lower
        // bound on the number of progress values rests on this.
        var path = SceneBundle("Flat", 6, new SceneSettings { Gravity = new Vector3(0, -3, 0) });
        Assert.NotNull(AssetBundle.LoadFromFile(path));
        Waker.Woken.Clear();

        // Asked for in lower case although stored as "Flat": the lookup must ignore case, while
        // the loaded scene keeps the stored name.
        var op = SceneManager.LoadSceneAsync("flat");
        // Waiting here takes thread timing out of the test, so the frames counted below are spent
        // on building the scene.
        op.Worker.Wait();
        var progress = new List<float>();
        int frames = 0;
        // The cap of 600 turns a load that never ends into a failed assertion instead of a hang.
        while (!op.IsDone && frames++ < 600)
        {
            Host.Step();
            progress.Add(op.Progress);
            // Nothing wakes, and the old scene stays, until the whole scene is in.
            if (!op.IsDone) Assert.Empty(Waker.Woken);
            if (!op.IsDone) Assert.NotNull(SceneObject.Find("old"));
        }
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        // 6 objects, 6 children and 6 components at 5 steps a frame: several frames, progress rising to 1.
        Assert.True(progress.Count >= 4, string.Join(",", progress));
        // Being equal to its own sorted copy means progress never fell; equal neighbours are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(new[] { "w0", "w1", "w2", "w3", "w4", "w5" }, Waker.Woken);
        Assert.Null(SceneObject.Find("old"));
        Assert.Same(op.Scene, SceneManager.ActiveScene);
        Assert.Equal("Flat", op.Scene.Name);
        Assert.Equal(new Vector3(0, -3, 0), Physics.Gravity);
        Assert.Equal(new Vector3(4, 0, 0), SceneObject.Find("obj4").Node.GetChild(0).LocalPosition);
        Assert.Same(op.Scene, SceneObject.Find("obj2").Scene);
    }

    [Fact]
    public void AnAddedSceneJoinsTheOpenOnesUntilMadeActive()
    {
        SceneManager.RegisterBuilder("first", () => new SceneObject("old"));
        SceneManager.LoadScene("first");
        var first = SceneManager.ActiveScene;
        // obj0 is marked to stay before the scene is written, so the mark has to survive the JSON
        // for the last assertions to hold.
        AssetBundle.LoadFromFile(SceneBundle("Extra", 2, new SceneSettings { Gravity = new Vector3(0, -1, 0) }, keepFirst: true));
        var op = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        op.Worker.Wait();
        Assert.True(Host.RunUntil(() => op.IsDone));
        Assert.NotNull(SceneObject.Find("old"));
        Assert.Same(first, SceneManager.ActiveScene);
        Assert.Equal(2, SceneManager.OpenScenes.Count);
        // Gravity follows the active scene, so the switch must bring in the -1 from the settings
        // of Extra.
        Assert.True(SceneManager.SetActiveScene(op.Scene));
        Assert.Equal(new Vector3(0, -1, 0), Physics.Gravity);
        // A later single load replaces both scenes, but keeps the root that was marked to stay.
        SceneManager.LoadScene("first");
        Assert.NotNull(SceneObject.Find("obj0"));
        Assert.Null(SceneObject.Find("obj1"));
        Assert.Single(SceneManager.OpenScenes);
    }

    [Fact]
    public void ASceneThatDoesNotFitFailsNamingBundleAndEntryAndLeavesNothing()
    {
        SceneManager.RegisterBuilder("first", () => new SceneObject("old"));
        SceneManager.LoadScene("first");
        var active = SceneManager.ActiveScene;
        AssetBundle.LoadFromFile(SceneBundle("Bad", 4, new SceneSettings(), badType: "Game.NoSuchThing"));
        var op = SceneManager.LoadSceneAsync("Bad");
        op.Worker.Wait();
        Assert.True(Host.RunUntil(() => op.IsDone));
        Assert.Null(op.Scene);
        Assert.Contains("s_bad", op.Error);
        Assert.Contains("scene/Bad.json", op.Error);
        Assert.Contains("unknown component type 'Game.NoSuchThing'", op.Error);
        // The load was a replacing one, yet a failure must leave the open scene active and remove
        // what was built before the bad component was met.
        Assert.Same(active, SceneManager.ActiveScene);
        Assert.NotNull(SceneObject.Find("old"));
        Assert.Null(SceneObject.Find("obj0"));
    }

    [Fact]
    public void ABuilderSceneLoadsInTheBackgroundToo()
    {
        // The label is set after AddComponent returns, so finding "b" in the list also shows that
        // Awake waited; an earlier Awake would have recorded the empty default.
        SceneManager.RegisterBuilder("built", () => new SceneObject("made").AddComponent<Waker>().label = "b");
        Waker.Woken.Clear();
        var op = SceneManager.LoadSceneAsync("built");
        Assert.False(op.IsDone);
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "b" }, Waker.Woken);
        // An unknown name gives null instead of an operation, and the reason goes to the error
        // log.
        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
        Assert.Contains("scene not found: nowhere", Errors);
    }
}
