/*
 * Checks routines, scene loading, node placement, fixed steps and input by advancing frames by
 * hand. A test sets up objects or queues input, calls Host.Step or Host.RunFrames, then asserts on
 * what was recorded or on what Input reports. Scene tests register builders by name before calling
 * LoadScene, and assert its effects as soon as it returns. Small nested components record their
 * callbacks, some in static fields that a test resets before relying on them.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class RoutineAndSceneTests : EngineTest
{
    sealed class Marker : Component
    {
        /// <summary>
        /// Shared by all instances and kept between tests, so a test zeroes it before counting.
        /// </summary>
        public static int Awakes;
        protected override void Awake() => Awakes++;
    }

    /// <summary>
    /// The expected numbers rest on frames of 1/60 s: the half-second wait begun in frame 2 ends 30
    /// frames later, in frame 32. The end-of-frame wait begun there resumes within that same frame,
    /// so both entries carry 32.
    /// </summary>
    [Fact]
    public void WaitsResumeAtTheirTime()
    {
        var seen = new List<string>();
        IEnumerator Steps()
        {
            seen.Add("first@" + Time.FrameCount);
            yield return null;
            seen.Add("next@" + Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            seen.Add("half@" + Time.FrameCount);
            yield return new WaitForEndOfFrame();
            seen.Add("eof@" + Time.FrameCount);
        }
        Host.Step();                       // frame 1
        Routines.Start(Steps());           // first step at once
        Host.RunFrames(40);
        Assert.Equal(new[] { "first@1", "next@2", "half@32", "eof@32" }, seen);
    }

    /// <summary>
    /// The five steps are one inside StartRoutine, three in the first three frames, and one in the
    /// frame that carries out the destroy. The last two frames add nothing.
    /// </summary>
    [Fact]
    public void RoutineOfADestroyedOwnerStops()
    {
        var o = new SceneObject("owner");
        var m = o.AddComponent<Marker>();
        int steps = 0;
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        m.StartRoutine(Count());
        Host.RunFrames(3);
        SceneObject.Destroy(o);
        Host.RunFrames(3);
        // The destroy lands at the end of the next frame, whose routine pass still runs.
        Assert.Equal(5, steps);
    }

    [Fact]
    public void LoadSceneReplacesObjectsButKeepsThoseMarkedToSurvive()
    {
        SceneManager.RegisterBuilder("one", () =>
        {
            new SceneObject("keep").AddComponent<Marker>();
            new SceneObject("drop");
        });
        SceneManager.RegisterBuilder("two", () => new SceneObject("fresh"));
        Marker.Awakes = 0;
        SceneManager.LoadScene("one");
        // Read with no frame in between, so Awake must have run before LoadScene returned.
        Assert.Equal(1, Marker.Awakes);
        var keep = SceneObject.Find("keep");
        SceneObject.DontDestroyOnLoad(keep);
        SceneManager.LoadScene("two");
        Assert.Same(keep, SceneObject.Find("keep"));
        Assert.False(keep.IsDestroyed);
        Assert.Null(SceneObject.Find("drop"));
        Assert.NotNull(SceneObject.Find("fresh"));
    }

    [Fact]
    public void TheSceneGoingAwayIsAnnouncedWhileItsObjectsStillStand()
    {
        SceneManager.RegisterBuilder("one", () => new SceneObject("old"));
        SceneManager.RegisterBuilder("two", () => new SceneObject("new"));
        var seen = new List<string>();
        // Records the leaving scene's name and whether the old and the new object can be found at
        // that moment. The expected one:True:False means the event comes before the teardown and
        // before the second builder runs.
        SceneManager.SceneUnloading += s => seen.Add(s.Name + ":" + (SceneObject.Find("old") != null) + ":" + (SceneObject.Find("new") != null));
        SceneManager.LoadScene("one");
        Assert.Empty(seen);
        SceneManager.LoadScene("two");
        Assert.Equal(new[] { "one:True:False" }, seen);
    }

    [Fact]
    public void WorkerResultsRunOnTheMainThreadInTheNextFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        // Wait returns once the action has been posted, so the -1 checked next shows that Post
        // only queues it; the following Step runs it on the thread that calls Step.
        Task.Run(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId)).Wait();
        Assert.Equal(-1, ranOn);
        Host.Step();
        Assert.Equal(mainThread, ranOn);
    }

    /// <summary>
    /// The parent's quarter turn about Z takes the child's local (1, 0, 0) to (0, 1, 0), and the
    /// parent's position (0, 5, 0) lifts that to (0, 6, 0). Detaching keeps the world placement, so
    /// the height of 6 and the 90 degree turn must remain.
    /// </summary>
    [Fact]
    public void ChildPlacementFollowsParent()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Node);
        child.Node.LocalPosition = new Vector3(1, 0, 0);
        parent.Node.Position = new Vector3(0, 5, 0);
        parent.Node.LocalEulerAngles = new Vector3(0, 0, 90);
        var p = child.Node.Position;
        Assert.Equal(0, p.X, 4);
        Assert.Equal(6, p.Y, 4);
        child.Node.SetParent(null);
        Assert.Equal(6, child.Node.Position.Y, 4);
        Assert.Equal(new Vector3(0, 0, 90), Round(child.Node.EulerAngles));
    }

    /// <summary>
    /// Angles must come back in the form they went in: 270 is expected as 270, not as the
    /// equivalent -90.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 45)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        Assert.Equal(new Vector3(x, y, z), Round(EulerMath.ToEuler(q)));
    }

    /// <summary>
    /// Rounding to two decimals lets exact Vector3 equality tolerate float error.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    [Fact]
    public void FixedStepsFollowGameTimeNotFrames()
    {
        int steps = 0;
        GameLoop.Register(LoopStage.FixedStep, 0, () => steps++);
        // Thirty frames of 1/30 s make one second of game time, so 60 steps means two per frame,
        // each of 1/60 s.
        Host.FrameTime = 1f / 30f;
        Host.RunFrames(30);
        Assert.Equal(60, steps);
        // A stalled frame is capped instead of running a burst of steps.
        Host.FrameTime = 2f;
        steps = 0;
        Host.Step();
        Assert.Equal(GameLoop.MaxFixedStepsPerFrame, steps);
    }

    sealed class Switch : Component
    {
        public readonly List<string> Heard = new();
        protected override void OnEnable() => Heard.Add("OnEnable");
        protected override void OnDisable() => Heard.Add("OnDisable");
    }

    /// <summary>
    /// With hide true the kept object starts active and the builder turns it off; with hide false
    /// it starts inactive and the builder turns it on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kept_object_hidden_or_shown_while_a_scene_builds_hears_of_it(bool hide)
    {
        var keep = new SceneObject("keep");
        var sw = keep.AddComponent<Switch>();
        SceneObject.DontDestroyOnLoad(keep);
        if (!hide) keep.SetActive(false);
        var fresh = new List<Switch>();
        SceneManager.RegisterBuilder("next", () =>
        {
            keep.SetActive(!hide);
            // An object of the scene itself still wakes only once the build is over.
            var o = new SceneObject("fresh");
            fresh.Add(o.AddComponent<Switch>());
            // Toggling during the build must leave no trace: the fresh component later hears a
            // single OnEnable, not one for each change.
            o.SetActive(false);
            o.SetActive(true);
            Assert.Empty(fresh[0].Heard);
        });
        // Drops the callbacks caused by the set-up, so the list holds just what the load brings
        // about.
        sw.Heard.Clear();

        SceneManager.LoadScene("next");

        Assert.Equal(new[] { hide ? "OnDisable" : "OnEnable" }, sw.Heard);
        Assert.Equal(new[] { "OnEnable" }, fresh[0].Heard);
        Assert.Empty(Errors);
        // Switching back outside a load must add exactly one opposite callback, with none repeated
        // or lost.
        keep.SetActive(hide);
        Assert.Equal(new[] { hide ? "OnDisable" : "OnEnable", hide ? "OnEnable" : "OnDisable" }, sw.Heard);
    }

    /// <summary>Leaves something behind when it goes, as an effect spawned on destroy does.</summary>
    sealed class Spawner : Component
    {
        public static SceneObject Made;
        protected override void OnDestroy() => Made = new SceneObject("made");
    }

    [Fact]
    public void An_object_made_while_a_scene_unloads_goes_with_that_scene()
    {
        SceneManager.RegisterBuilder("one", () => new SceneObject("spawner").AddComponent<Spawner>());
        SceneManager.RegisterBuilder("two", () => new SceneObject("fresh"));
        SceneManager.LoadScene("one");
        // Cleared so that a value found afterwards must come from OnDestroy during the second
        // load.
        Spawner.Made = null;

        SceneManager.LoadScene("two");

        Assert.NotNull(Spawner.Made);
        Assert.True(Spawner.Made.IsDestroyed);
        Assert.Null(SceneObject.Find("made"));
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Empty(Errors);
    }
}

public class InputTests : EngineTest
{
    [Fact]
    public void AClickWithinOneFrameIsSeenAsDownAndUp()
    {
        Host.Input.Tap(0);
        // One Step takes in the queued press and release together, so both edges are reported
        // while the held state is already false.
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void AKeyTappedWithinOneFrameIsSeenAsDownAndUpOnce()
    {
        Host.Input.KeyTap(KeyCode.Space);
        Host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.True(Input.AnyKeyDown);
        Host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.False(Input.GetKeyUp(KeyCode.Space));

        // A key that is held stays one press: a tap reported for it adds no second down.
        Host.Input.KeyDown(KeyCode.A);
        Host.Step();
        Host.Input.KeyTap(KeyCode.A);
        Host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.False(Input.GetKeyUp(KeyCode.A));
        // The release half of the tap must not end the hold.
        Assert.True(Input.GetKey(KeyCode.A));
    }

    [Fact]
    public void HeldButtonReportsDownOnceThenUpOnRelease()
    {
        Host.Input.Press(0);
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Host.Input.Release(0);
        Host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
    }
}
