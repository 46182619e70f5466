/*
 * Measures physics cost on a pile of spheres in a headless scene, in time against the bare library
 * step and in bytes allocated. Both benches build their scene through Settle, which resets the
 * engine, drops the balls and waits for them to sleep, and only then read Physics.Current. RunStep
 * times the asleep pile and then the awake one with Measure and Clock; RunAlloc counts bytes over
 * whole frames and over direct steps in three situations. Each bench resets the engine when it
 * ends.
 */
using System.Diagnostics;
using Engine;
using Engine.TestScenes;

namespace Bench;

/// <summary>
/// The engine's fixed step against the library's own step on the same world, and the bytes a resting
/// physics scene allocates per frame.
/// </summary>
static class PhysicsBench
{
    public static void Register()
    {
        Program.Add("physics", "engine physics step vs bare Jitter2 World.Step, 50/100/200 resting spheres (ratio)", RunStep);
        Program.Add("alloc-physics", "bytes allocated per frame by the physics box scene at rest, headless", RunAlloc);
    }

    /// <summary>A board-like listener: every ball hears its contacts.</summary>
    sealed class Listener : Component
    {
        /// <summary>
        /// Grows with every message heard; RunAlloc reads it to prove that the dragged ball really
        /// took the trigger path.
        /// </summary>
        public int Count;
        protected override void OnCollisionEnter(Collision c) => Count++;
        protected override void OnCollisionStay(Collision c) => Count++;
        protected override void OnCollisionExit(Collision c) => Count++;
        protected override void OnTriggerEnter(Collider c) => Count++;
        protected override void OnTriggerStay(Collider c) => Count++;
        protected override void OnTriggerExit(Collider c) => Count++;
    }

    /// <summary>
    /// Settled is false when the limit of 6000 ran out before every ball slept. That is no error:
    /// the scene is still returned, and the callers add a note to their printed line.
    /// </summary>
    static (PhysicsBoxScene Scene, HeadlessHost Host, bool Settled) Settle(int balls, bool listeners)
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        var host = new HeadlessHost();
        var scene = PhysicsBoxScene.Build(balls, seed: 1);
        // Attached before the host first runs, so the listeners are already there while the pile
        // falls and lands.
        if (listeners) foreach (var b in scene.Balls) b.SceneObject.AddComponent<Listener>();
        bool settled = host.RunUntil(() => scene.Sleeping == scene.Balls.Count, 6000);
        return (scene, host, settled);
    }

    static void RunStep()
    {
        Console.WriteLine("  (every ball has a component that hears enter/stay/exit, as the board's balls do)");
        foreach (int n in new[] { 50, 100, 200 })
        {
            var (scene, _, settled) = Settle(n, listeners: true);
            var world = Physics.Current;
            Measure(n, "asleep", world, settled ? "" : " (did not fall fully asleep: " + scene.Sleeping + " of " + n + " sleep)");
            // The same pile kept awake: contacts are collected and messages delivered every step.
            world.JitterWorld.AllowDeactivation = false;
            // Deactivation is switched off first, or the woken balls could fall asleep again. The
            // setting stays on this world, so the asleep case has to be measured before it; the
            // next count gets a new scene from Settle.
            world.WakeAll();
            for (int i = 0; i < 30; i++) world.StepAction();
            Measure(n, "awake ", world, "");
        }
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Both steps advance the same world, so they meet the same pile. Each round gives a mean over
    /// 100 steps, and the median of the rounds is compared.
    /// </summary>
    static void Measure(int n, string state, PhysicsWorld world, string note)
    {
        var engineStep = world.StepAction;
        var jw = world.JitterWorld;
        float dt = Engine.Time.FixedDeltaTime;
        // Here n counts the spheres only; at or above the engine's threshold the bare step is
        // asked to run multithreaded.
        bool multi = n >= Physics.MultiThreadBodyCount;
        const int Batch = 100, Rounds = 21;
        // Warm up long enough for the runtime to finish compiling both paths at full optimisation.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 600) { engineStep(); jw.Step(dt, multi); }
        var engine = new double[Rounds];
        var bare = new double[Rounds];
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            // Alternate which goes first so drift in the machine's speed falls on both.
            if ((r & 1) == 0) { engine[r] = Clock(engineStep, Batch, sw); bare[r] = Clock(() => jw.Step(dt, multi), Batch, sw); }
            else { bare[r] = Clock(() => jw.Step(dt, multi), Batch, sw); engine[r] = Clock(engineStep, Batch, sw); }
        }
        Array.Sort(engine);
        Array.Sort(bare);
        // With 21 sorted rounds, index 10 is the true median, so a few disturbed rounds do not
        // shift it. Values are seconds per step, hence the factor 1000 below.
        double e = engine[Rounds / 2], b = bare[Rounds / 2];
        Console.WriteLine($"  {n,3} spheres {state}: engine step {e * 1000:F4} ms, bare World.Step {b * 1000:F4} ms, ratio {e / b:F3}{note}");
    }

    /// <summary>
    /// Returns the mean seconds per step: 100 steps in 5 ms give 0.00005, printed as 0.0500 ms.
    /// </summary>
    static double Clock(Action step, int count, Stopwatch sw)
    {
        sw.Restart();
        for (int i = 0; i < count; i++) step();
        sw.Stop();
        return sw.Elapsed.TotalSeconds / count;
    }

    /// <summary>Moves its ball to and fro along the top of the box every frame, as a finger drags the held ball.</summary>
    sealed class Dragger : Component
    {
        protected override void Update()
        {
            var p = Node.Position;
            // X swings between -4 and 4 about every 3.14 s, passing through the zone centred on x
            // = 3; height is kept.
            Node.Position = new System.Numerics.Vector3(MathF.Sin((float)Engine.Time.TimeSinceStart * 2f) * 4f, p.Y, 0);
        }
    }

    static void RunAlloc()
    {
        foreach (int mode in new[] { 0, 1, 2 })
        {
            // A new scene per mode, so neither the disabled sleeping nor the dragged ball carries
            // over into the next.
            var (scene, host, settled) = Settle(100, listeners: true);
            bool awake = mode == 1;
            if (awake)
            {
                Physics.Current.JitterWorld.AllowDeactivation = false;
                Physics.Current.WakeAll();
            }
            if (mode == 2)
            {
                // A kinematic trigger ball dragged along the top, listening for its overlaps, plus a kill zone it crosses.
                var held = scene.AddBall("held", new System.Numerics.Vector3(0, scene.InnerHeight - 1, 0));
                held.IsKinematic = true;
                held.UseGravity = false;
                held.GetComponent<SphereCollider>().IsTrigger = true;
                // Settle gave listeners only to the balls it built, so this later one needs its
                // own.
                held.SceneObject.AddComponent<Listener>();
                held.SceneObject.AddComponent<Dragger>();
                var zone = new SceneObject("zone");
                zone.Node.Position = new System.Numerics.Vector3(3, scene.InnerHeight - 1, 0);
                var box = zone.AddComponent<BoxCollider>();
                box.Size = new System.Numerics.Vector3(1, 1, 1);
                box.IsTrigger = true;
            }
            // Lets first-time allocations and the newly added objects' first contacts pass before
            // counting starts.
            host.RunFrames(120);
            const int Frames = 600;
            // The counter covers the calling thread only; bytes allocated on other threads do not
            // show in either figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(Frames);
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Fetched before the second count starts; calling it directly leaves the rest of the
            // frame out of the per-step figure.
            var step = Physics.Current.StepAction;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Frames; i++) step();
            long stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Relies on AddBall having put the dragged ball last in the list.
            if (mode == 2 && scene.Balls[^1].GetComponent<Listener>().Count == 0) Console.WriteLine("  (the dragged ball heard nothing: the measurement below misses the trigger path)");
            string what = mode switch
            {
                0 => "100 spheres at rest, contact listeners on" + (settled ? "" : " (not all asleep)"),
                1 => "100 spheres kept awake, contact listeners on",
                _ => "100 spheres at rest, a kinematic trigger ball dragged over them through a trigger zone",
            };
            Console.WriteLine($"  {what}: {(double)frameBytes / Frames:F1} B per frame, {(double)stepBytes / Frames:F1} B per physics step");
        }
        EngineRuntime.Reset();
    }
}
