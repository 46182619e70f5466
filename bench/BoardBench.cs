using System.Diagnostics;
using System.Numerics;
using Engine;
using MergeBox;

namespace Bench;

/// <summary>
/// The 3D board in the real game, headless: a full box at rest (the game's fixed step against a bare
/// Jitter2 step of the same bodies, and bytes allocated per frame), then a scripted player's drops per second.
/// </summary>
static class BoardBench
{
    public static void Register()
        => Program.Add("board", "full box at rest: game fixed step vs bare Jitter2 step, bytes per frame; scripted drops per second", Run);

    static HeadlessHost Boot(string dir, int seed)
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        var host = new HeadlessHost();
        // No house adverts: a full-window advert would wait for a player to close it.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        GameRandom.SetSeed(seed);
        GameBoot.Start(dir);
        host.Step();
        return host;
    }

    static List<PropParam3d> Balls(Level3d board)
    {
        var list = new List<PropParam3d>();
        for (int i = 0; i < board.Node.ChildCount; i++)
            if (board.Node.GetChild(i).Object.GetComponent<PropParam3d>() is { } p) list.Add(p);
        return list;
    }

    // Rows of balls with six values laid out so that no two neighbours are equal: nothing merges.
    static void FillBox(Level3d board)
    {
        long[] values = { 2, 4, 8, 16, 32, 64 };
        const float step = 1.5f;
        int row = 0;
        for (float y = BoardValues.FloorTop + 0.8f; y < BoardValues.BallInitPos.Y - 2f; y += step * 0.87f, row++)
        {
            float offset = (row & 1) == 0 ? 0f : step / 2f;
            int col = 0;
            for (float x = -BoardValues.BoxHalfWidth + 0.75f + offset; x <= BoardValues.BoxHalfWidth - 0.75f; x += step, col++)
            {
                var ball = ResHelper.InstantiateResourcesModel(board.curBallRes);
                ball.GetComponent<PropParam3d>().curValue = values[(row * 2 + col) % values.Length];
                ball.Node.Position = new Vector3(x, y, 0);
                ball.Node.SetParent(board.Node);
            }
        }
    }

    static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergebox-bench-board-" + Environment.ProcessId);
        try
        {
            FullBox(dir);
            Drops(Path.Combine(dir, "drops"));
        }
        finally
        {
            EngineRuntime.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void FullBox(string dir)
    {
        var host = Boot(Path.Combine(dir, "full"), 1);
        var board = Level3d.Instance;
        FillBox(board);
        bool settled = host.RunUntil(() => Balls(board).All(b => b.rigidbody.IsSleeping), 60 * 60);
        host.RunFrames(120);
        var balls = Balls(board);
        int asleep = balls.Count(b => b.rigidbody.IsSleeping);
        Console.WriteLine($"  full box: {balls.Count} balls resting ({asleep} asleep{(settled ? "" : ", did not all fall asleep")}), held ball above");

        // The game's fixed step as the frame runs it: every FixedUpdate (the balls' rest check), then the
        // physics step with its contact messages. Against Jitter2's own step of the same world.
        var world = Physics.Current;
        var jw = world.JitterWorld;
        float dt = Engine.Time.FixedDeltaTime;
        bool multi = world.BodyCount >= Physics.MultiThreadBodyCount;
        Action game = static () => { World.RunFixedUpdate(); GameLoop.RunStage(LoopStage.FixedStep); };
        Action bare = () => jw.Step(dt, multi);
        const int Batch = 200, Rounds = 21;
        for (int i = 0; i < Batch; i++) { game(); bare(); }
        var g = new double[Rounds];
        var b = new double[Rounds];
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            if ((r & 1) == 0) { g[r] = Clock(game, Batch, sw); b[r] = Clock(bare, Batch, sw); }
            else { b[r] = Clock(bare, Batch, sw); g[r] = Clock(game, Batch, sw); }
        }
        Array.Sort(g);
        Array.Sort(b);
        double gm = g[Rounds / 2], bm = b[Rounds / 2];
        Console.WriteLine($"  fixed step at rest: game {gm * 1e6:F1} us, bare Jitter2 World.Step {bm * 1e6:F1} us, ratio {gm / bm:F3} (target <= 1.3)");
        if (Environment.GetEnvironmentVariable("BOARD_DEBUG") == "1")
        {
            Action fu = static () => World.RunFixedUpdate();
            Action ph = static () => GameLoop.RunStage(LoopStage.FixedStep);
            Console.WriteLine($"    FixedUpdates {Clock(fu, 2000, sw) * 1e6:F1} us, physics stage {Clock(ph, 2000, sw) * 1e6:F1} us, bare {Clock(bare, 2000, sw) * 1e6:F1} us");
        }

        // Whole frames at rest, as the headless host runs them (input, fixed step, update, tweens, late update).
        host.RunFrames(120);
        const int Frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(Frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  frames at rest: {(double)bytes / Frames:F1} B allocated per frame over {Frames} frames (target 0)");
        AllocationBySystem();
        sw.Restart();
        host.RunFrames(Frames);
        sw.Stop();
        Console.WriteLine($"  frames at rest: {sw.Elapsed.TotalMilliseconds / Frames:F3} ms per headless frame");
    }

    // A scripted player through the real input path: press, drag towards a ball of the same value (or a
    // random spot), release, wait for the next ball. Game overs clear the box and play goes on.
    static void Drops(string dir)
    {
        var host = Boot(dir, 5);
        var board = Level3d.Instance;
        var finger = new Vector2(270, 420);
        const float UnitsPerPixel = 8f * 2.54f / 96f;
        const int Target = 300;
        int drops = 0, frames = 0, gameOvers = 0;
        Action<LogLevel, string> count = (l, t) => { if (t == "game over") gameOvers++; };
        Log.Written += count;
        long maxValue = 0;
        var sw = Stopwatch.StartNew();
        while (drops < Target && frames < 200_000)
        {
            if (board.curBall == null || board.isUnlocking) { host.Step(); frames++; continue; }
            var held = board.curBall.GetComponent<PropParam3d>();
            float x = GameRandom.Range(-4f, 4f), bestY = float.MinValue;
            foreach (var p in Balls(board))
                if (p.curValue == held.curValue && p.Node.Position.Y > bestY) { bestY = p.Node.Position.Y; x = p.Node.Position.X; }
            float px = (Math.Clamp(x, -board.border, board.border) - board.curBall.Node.Position.X) / UnitsPerPixel;
            host.Input.MoveTo(finger);
            host.Input.Press();
            host.Step();
            for (int i = 1; i <= 3; i++) { host.Input.MoveTo(finger + new Vector2(px * i / 3f, 0)); host.Step(); }
            host.Input.Release();
            host.Step();
            frames += 5;
            if (board.curBall == null) drops++;
            maxValue = Math.Max(maxValue, board.curMaxValue);
        }
        sw.Stop();
        Log.Written -= count;
        double seconds = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"  scripted player: {drops} drops in {frames} frames ({frames / 60.0:F0} s of game time) in {seconds:F2} s: "
                          + $"{drops / seconds:F0} drops per second, {frames / seconds:F0} frames per second; largest ball {maxValue}, "
                          + $"level {GameData.Singleton.curLevel}, {gameOvers} game overs, {Balls(board).Count} balls in the box at the end");
    }

    // Which frame systems allocate: each registered system of every stage, and the component hooks, run alone.
    static void AllocationBySystem()
    {
        const int Calls = 300;
        var parts = new List<string>();
        void Probe(string name, Action a)
        {
            a();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Calls; i++) a();
            double per = (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)Calls;
            if (per >= 4) parts.Add($"{name} {per:F0} B");
        }
        var stages = (System.Collections.IDictionary)typeof(GameLoop)
            .GetField("Stages", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        foreach (var stage in new[] { LoopStage.EarlyUpdate, LoopStage.FixedStep, LoopStage.Tweens, LoopStage.PreDraw, LoopStage.EndOfFrame })
        {
            var systems = stages[stage];
            if (systems?.GetType().GetField("Entries")?.GetValue(systems) is not System.Collections.IEnumerable entries) continue;
            foreach (var e in entries)
            {
                var act = (Action)e.GetType().GetField("Action")!.GetValue(e)!;
                Probe(stage + " " + act.Method.DeclaringType?.Name + "." + act.Method.Name, act);
            }
        }
        Probe("FixedUpdate hooks", static () => World.RunFixedUpdate());
        Probe("Update hooks", static () => World.RunUpdate());
        Probe("LateUpdate hooks", static () => World.RunLateUpdate());
        Console.WriteLine("  allocating per call: " + (parts.Count == 0 ? "nothing" : string.Join(", ", parts)));
    }

    static double Clock(Action step, int count, Stopwatch sw)
    {
        sw.Restart();
        for (int i = 0; i < count; i++) step();
        sw.Stop();
        return sw.Elapsed.TotalSeconds / count;
    }
}
