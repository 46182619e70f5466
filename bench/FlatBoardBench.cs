/*
 * Boots the game without a window, piles 72 balls into the flat tray and measures it in two ways.
 * BootFull builds the tray and waits for it to settle, Steps compares the game's fixed step with
 * the bare physics step, and Frames counts time and allocated bytes over whole frames. They share
 * one live board and physics world, so the order counts: Steps forces the bodies awake and finally
 * lets them sleep again, and Frames waits for that sleep before it counts.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using MergeBox;

namespace Bench;

/// <summary>
/// The flat board in the real game, headless: a full tray at rest, the game's fixed step (every
/// FixedUpdate, then the 2D physics stage with its contact messages) against a bare Aether.Physics2D
/// World.Step of the same bodies, asleep and kept awake; then bytes allocated per frame at rest.
/// </summary>
static class FlatBoardBench
{
    public static void Register()
        => Program.Add("flatboard", "full flat tray at rest: game fixed step vs bare Aether.Physics2D step (ratio), bytes per frame", Run);

    static void Run()
    {
        var dir = FullBox.DataDir("flatboard", adverts: false);
        try
        {
            var (host, board) = BootFull(dir);
            Steps();
            Frames(host);
            _ = board;
        }
        finally
        {
            EngineRuntime.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static (HeadlessHost, Level) BootFull(string dir)
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        var host = new HeadlessHost();
        // Seeded before the game boots, so its draws from GameRandom start from the same point in
        // each run.
        GameRandom.SetSeed(1);
        GameBoot.Start(dir, "2d");
        host.Step();
        var board = Level.Instance;
        // Rows of balls whose neighbours differ, so they pile up instead of merging away.
        var template = Resources.Load<SceneObject>(Level.BallModel);
        long[] values = { 3, 6, 12, 24, 48 };
        int n = 0;
        // Steps of 1 along a row and 3 between rows, modulo 5, keep equal values apart: row 0
        // starts 3, 6, 12 and row 1 starts 24, 48, 3. Straight and diagonal neighbours in the grid
        // differ by 1 to 4 places, never by 0 or 5.
        for (int row = 0; row < 9; row++)
            for (int col = 0; col < 8; col++)
            {
                var ball = SceneObject.Instantiate(template);
                var p = ball.GetComponent<PropParam>();
                p.UpdateValue(values[(row * 3 + col) % values.Length]);
                p.rigidbody.Constraints = RigidbodyConstraints2D.FreezeRotation;
                // Columns span -5.6 to 5.6. Odd rows are shifted by 0.5, so a ball does not start
                // exactly above the one below it.
                ball.Node.Position = new Vector3(-5.6f + col * 1.6f + (row & 1) * 0.5f, FlatBoardValues.FloorTop + 1.2f + row * 1.9f, 0f);
                // AllAsleep looks only at the board's direct children, so a ball has to be
                // parented here to be waited for.
                ball.Node.SetParent(board.Node);
                n++;
            }
        // The wait is bounded; if the limit runs out the bench goes on, and the line printed below
        // says that not all fell asleep.
        bool settled = host.RunUntil(() => AllAsleep(board), 60 * 90);
        host.RunFrames(120);
        Console.WriteLine($"  full tray: {board.BallCount} balls of {n} placed ({(settled ? "all asleep" : "did not all fall asleep")}), held ball above, {Physics2D.BodyCount} bodies");
        return (host, board);
    }

    /// <summary>
    /// Children without a PropParam are skipped, so a board with no balls counts as asleep.
    /// </summary>
    static bool AllAsleep(Level board)
    {
        for (int i = 0; i < board.Node.ChildCount; i++)
        {
            var p = board.Node.GetChild(i).Object.GetComponent<PropParam>();
            if (p != null && !p.rigidbody.IsSleeping) return false;
        }
        return true;
    }

    /// <summary>
    /// Both actions advance the same Aether world by the same time step, so they meet the same
    /// bodies; the game's side adds the FixedUpdates and the rest of the physics stage.
    /// </summary>
    static void Steps()
    {
        var aether = Physics2D.Current.Aether;
        float dt = Engine.Time.FixedDeltaTime;
        Action game = static () => { World.RunFixedUpdate(); GameLoop.RunStage(LoopStage.FixedStep); };
        Action bare = () => aether.Step(dt);
        var rest = Compare(game, bare);
        Console.WriteLine($"  fixed step at rest:   game {rest.Game * 1e6:F1} us, bare Aether World.Step {rest.Bare * 1e6:F1} us, ratio {rest.Game / rest.Bare:F3}");
        // Optional breakdown of the game's step into its parts, each warmed up before it is timed.
        if (Environment.GetEnvironmentVariable("BOARD_DEBUG") == "1")
        {
            var sw = new Stopwatch();
            Action fu = static () => World.RunFixedUpdate();
            Action ph = static () => GameLoop.RunStage(LoopStage.FixedStep);
            var world = Physics2D.Current;
            Action contacts = () => world.CollectAndDeliverForBench();
            FullBox.WarmUp(fu, ph);
            FullBox.WarmUp(contacts, null);
            Console.WriteLine($"    FixedUpdates {Clock(fu, 2000, sw) * 1e6:F2} us, physics stage {Clock(ph, 2000, sw) * 1e6:F2} us, contacts {Clock(contacts, 2000, sw) * 1e6:F2} us, bare {Clock(bare, 2000, sw) * 1e6:F2} us");
        }
        // Barring sleep keeps the bodies from dozing off during the measurement, and Awake rouses
        // those already asleep. The 30 steps that follow are not timed.
        foreach (var b in aether.BodyList) { b.SleepingAllowed = false; b.Awake = true; }
        for (int i = 0; i < 30; i++) game();
        var awake = Compare(game, bare);
        // Static bodies are left out because the loop above set Awake on them as well.
        int active = aether.BodyList.Count(b => b.Awake && b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        Console.WriteLine($"  fixed step all awake: game {awake.Game * 1e6:F1} us, bare Aether World.Step {awake.Bare * 1e6:F1} us, ratio {awake.Game / awake.Bare:F3} ({active} bodies awake)");
        // Without this the balls could not fall asleep again, and Frames would measure a tray that
        // is not at rest.
        foreach (var b in aether.BodyList) b.SleepingAllowed = true;
    }

    /// <summary>Medians of alternating batches, after both sides are compiled at full optimisation.</summary>
    static (double Game, double Bare) Compare(Action game, Action bare)
    {
        FullBox.WarmUp(game, bare);
        const int Batch = 200, Rounds = 21;
        var g = new double[Rounds];
        var b = new double[Rounds];
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            // The side that goes first changes each round, so neither one always gains or loses by
            // its place.
            if ((r & 1) == 0) { g[r] = Clock(game, Batch, sw); b[r] = Clock(bare, Batch, sw); }
            else { b[r] = Clock(bare, Batch, sw); g[r] = Clock(game, Batch, sw); }
        }
        Array.Sort(g);
        Array.Sort(b);
        // 21 rounds is an odd number, so index 10 is the true middle value.
        return (g[Rounds / 2], b[Rounds / 2]);
    }

    /// <summary>
    /// Mean seconds per step over the batch: 200 steps in 0.01 s give 0.00005, printed as 50 us by
    /// the callers.
    /// </summary>
    static double Clock(Action step, int count, Stopwatch sw)
    {
        sw.Restart();
        for (int i = 0; i < count; i++) step();
        sw.Stop();
        return sw.Elapsed.TotalSeconds / count;
    }

    // Whole headless frames at rest (input, fixed steps, update, tweens, late update).
    static void Frames(HeadlessHost host)
    {
        var board = Level.Instance;
        // Steps leaves the bodies awake, so the tray has to settle again; the extra 300 frames
        // then pass before counting starts.
        host.RunUntil(() => AllAsleep(board), 60 * 30);
        host.RunFrames(60 * 5);
        const int Frames = 60 * 20;
        // The stopwatch is made before counting starts: it is the bench's own object, not the game's.
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.RunFrames(Frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Total bytes over 1200 frames: 2400 bytes would print as 2.00 B. Only allocations on this
        // thread are in the figure.
        Console.WriteLine($"  frames at rest: {(double)bytes / Frames:F2} B allocated per headless frame over {Frames} frames ({bytes} B in all), {sw.Elapsed.TotalMilliseconds / Frames:F3} ms per frame (target 0 B)");
    }
}
