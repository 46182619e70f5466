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
        GameRandom.SetSeed(seed);
        GameBoot.Start(dir);
        host.Step();
        return host;
    }

    static void Run()
    {
        // The same game in every run and build (the library's pair table follows HashCode's seed).
        if (DeterministicPhysics.Enable() is { } why) Console.WriteLine("  " + why);
        var dir = FullBox.DataDir("board", adverts: false);
        try
        {
            // BOARD_PARTS=steps,frames,drops runs only those parts (for a profiler).
            var only = Environment.GetEnvironmentVariable("BOARD_PARTS");
            bool Want(string part) => string.IsNullOrEmpty(only) || only.Split(',').Contains(part);
            if (Want("fall")) Fall(Path.Combine(dir, "fall"));
            if (Want("steps")) FullBoxSteps(Path.Combine(dir, "full"));
            if (Want("frames")) Frames("full box at rest, no advert fill", Path.Combine(dir, "rest"), adverts: false);
            if (Want("frames")) Frames("full box at rest, shipped advert settings (banner shown)", Path.Combine(dir, "rest-ads"), adverts: true);
            if (Want("drops")) Drops(Path.Combine(dir, "drops"));
        }
        finally
        {
            EngineRuntime.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static (HeadlessHost Host, Level3d Board) BootFull(string dir, bool adverts)
    {
        Directory.CreateDirectory(dir);
        if (!adverts) File.WriteAllText(Path.Combine(dir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        var host = Boot(dir, 1);
        var board = Level3d.Instance;
        FullBox.Fill(board);
        var scratch = new List<PropParam3d>();
        bool settled = host.RunUntil(() => FullBox.AllAsleep(board, scratch), 60 * 60);
        host.RunFrames(120);
        var balls = FullBox.Balls(board, scratch);
        int asleep = balls.Count(b => b.rigidbody.IsSleeping);
        Console.WriteLine($"  full box: {balls.Count} balls resting ({asleep} asleep{(settled ? "" : ", did not all fall asleep")}), held ball above");
        return (host, board);
    }

    // A full box of balls falling into the board, again and again in one game: bytes allocated per
    // frame while they fall, by the part of the frame that allocated them (probes at the ends of the
    // loop's stages), and the library's own step apart.
    static void Fall(string dir)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        var host = Boot(dir, 1);
        var board = Level3d.Instance;
        var world = Physics.Current;
        var probes = new FrameProbes();
        var scratch = new List<PropParam3d>();
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("BOARD_FALL_ROUNDS"), out var r) && r > 0 ? r : 4;
        const int Frames = 180;
        using var types = Environment.GetEnvironmentVariable("BOARD_ALLOC_TYPES") == "1" ? new AllocTypes() : null;
        for (int round = 0; round < rounds; round++)
        {
            foreach (var b in FullBox.Balls(board, scratch)) ResHelper.DestroySceneObject(b.SceneObject);
            host.RunFrames(30);
            FullBox.CloseOffers();
            FullBox.Fill(board);
            probes.Clear();
            world.LibraryStepBytes = 0;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            probes.On = true;
            if (round > 0) types?.Begin();
            host.RunFrames(Frames);
            probes.On = false;
            if (round > 0) types?.End();
            long total = GC.GetAllocatedBytesForCurrentThread() - b0;
            string split = probes.BytesPerFrame(Frames);
            if (types != null && round == rounds - 1)
                Console.WriteLine("    allocation samples by type (rounds after the first): " + string.Join(", ", types.Tally().OrderByDescending(kv => kv.Value).Select(kv => kv.Key + " " + kv.Value)));
            Console.WriteLine($"  falling box, round {round} ({(round == 0 ? "first fill" : "the same game again")}): {total / (double)Frames:F0} B per frame over {Frames} frames ({split}; inside Jitter2's own step {world.LibraryStepBytes / (double)Frames:F0})");
        }
    }

    // The game's fixed step as the frame runs it: every FixedUpdate (the balls' rest check), then the
    // physics step with its contact messages. Against Jitter2's own step of the same world, at rest and
    // with every ball kept awake.
    static void FullBoxSteps(string dir)
    {
        var (_, _) = BootFull(dir, adverts: false);
        var world = Physics.Current;
        var jw = world.JitterWorld;
        float dt = Engine.Time.FixedDeltaTime;
        bool multi = world.BodyCount >= Physics.MultiThreadBodyCount;
        Action game = static () => { World.RunFixedUpdate(); GameLoop.RunStage(LoopStage.FixedStep); };
        Action bare = () => jw.Step(dt, multi);
        var rest = CompareSteps(game, bare);
        Console.WriteLine($"  P1 fixed step at rest:   game {rest.Game * 1e6:F1} us, bare Jitter2 World.Step {rest.Bare * 1e6:F1} us, ratio {rest.Game / rest.Bare:F3} (target <= 1.10); fastest batches {rest.FastestGame * 1e6:F1} vs {rest.FastestBare * 1e6:F1} us, {rest.FastestGame / rest.FastestBare:F3}");
        if (Environment.GetEnvironmentVariable("BOARD_DEBUG") == "1")
        {
            var sw = new Stopwatch();
            Action fu = static () => World.RunFixedUpdate();
            Action ph = static () => GameLoop.RunStage(LoopStage.FixedStep);
            Console.WriteLine($"    FixedUpdates {Clock(fu, 2000, sw) * 1e6:F1} us, physics stage {Clock(ph, 2000, sw) * 1e6:F1} us, bare {Clock(bare, 2000, sw) * 1e6:F1} us");
        }
        if (Environment.GetEnvironmentVariable("BOARD_DEBUG") == "1")
        {
            // One ball's rubber wobble: a whole mesh of springs woken and stepped, per vertex.
            var rubber = FullBox.Balls(Level3d.Instance, new List<PropParam3d>())[10].model.Object.GetComponent<RubberEffect>();
            var sw = new Stopwatch();
            Action wobble = () => { rubber.WakeUp(); rubber.updateMesh(1f / 60f); };
            FullBox.WarmUp(wobble, null, 1000, 3000);
            double best = double.MaxValue;
            for (int i = 0; i < 40; i++) best = Math.Min(best, Clock(wobble, 200, sw));
            Console.WriteLine($"    rubber wobble of one ball: {best * 1e6:F2} us a frame for {rubber.vr.Length} springs ({best * 1e9 / rubber.vr.Length:F1} ns each)");
        }
        jw.AllowDeactivation = false;
        world.WakeAll();
        for (int i = 0; i < 30; i++) game();
        if (int.TryParse(Environment.GetEnvironmentVariable("BOARD_AWAKE_LOOP"), out var loopSeconds))
        {
            var lsw = Stopwatch.StartNew();
            while (lsw.Elapsed.TotalSeconds < loopSeconds) game();
        }
        if (Environment.GetEnvironmentVariable("BOARD_DEBUG") == "1")
        {
            // What the game's narrow-phase filter (contacts flattened into the plane) adds to the library's own step.
            var sw = new Stopwatch();
            FullBox.WarmUp(bare, null, 300, 300);
            var filter = jw.NarrowPhaseFilter;
            double withFilter = Clock(bare, 4000, sw) * 1e6;
            jw.NarrowPhaseFilter = null;
            double without = Clock(bare, 4000, sw) * 1e6;
            jw.NarrowPhaseFilter = filter;
            Console.WriteLine($"    library step with the game's narrow-phase filter {withFilter:F1} us, without {without:F1} us");
        }
        var awake = CompareSteps(game, bare);
        if (Environment.GetEnvironmentVariable("BOARD_DEBUG") == "1")
        {
            // The game's contact bookkeeping alone (collect the touching pairs, deliver their messages), on warm caches.
            var sw = new Stopwatch();
            Action contacts = () => world.CollectAndDeliverForBench();
            Clock(contacts, 3000, sw);
            double best = double.MaxValue;
            for (int i = 0; i < 60; i++) best = Math.Min(best, Clock(contacts, 100, sw));
            Console.WriteLine($"    {world.PairCount} touching pairs; collecting and delivering their messages alone {Clock(contacts, 3000, sw) * 1e6:F1} us a step (fastest 100 steps {best * 1e6:F1} us)");
            // BOARD_CONTACTS_LOOP=s repeats that for s seconds (for a sampling profiler).
            if (int.TryParse(Environment.GetEnvironmentVariable("BOARD_CONTACTS_LOOP"), out var seconds))
                for (var loop = Stopwatch.StartNew(); loop.Elapsed.TotalSeconds < seconds;) contacts();
        }
        int active = jw.RigidBodies.Active.Length;
        Console.WriteLine($"  P1 fixed step all awake: game {awake.Game * 1e6:F1} us, bare Jitter2 World.Step {awake.Bare * 1e6:F1} us, ratio {awake.Game / awake.Bare:F3} ({active} bodies awake; target <= 1.10); fastest batches {awake.FastestGame * 1e6:F1} vs {awake.FastestBare * 1e6:F1} us, {awake.FastestGame / awake.FastestBare:F3}");
        jw.AllowDeactivation = true;
    }

    /// <summary>
    /// Medians of alternating batches, after both sides are compiled at full optimisation; and the
    /// fastest batch of each side, which a loaded machine disturbs least.
    /// </summary>
    static (double Game, double Bare, double FastestGame, double FastestBare) CompareSteps(Action game, Action bare)
    {
        FullBox.WarmUp(game, bare);
        const int Batch = 200, Rounds = 21;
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
        return (g[Rounds / 2], b[Rounds / 2], g[0], b[0]);
    }

    // Whole frames at rest, as the headless host runs them (input, fixed step, update, tweens, late update).
    static void Frames(string what, string dir, bool adverts)
    {
        var (host, _) = BootFull(dir, adverts);
        // Past the banner's first load and a retry or two (every 6 s when none fills), and compiled.
        host.RunFrames(60 * 15);
        const int Frames = 60 * 40;
        long total = 0, most = 0;
        int allocating = 0, at = -1;
        var sw = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            host.Step();
            sw.Stop();
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (d == 0) continue;
            total += d;
            allocating++;
            if (d > most) { most = d; at = i; }
        }
        Console.WriteLine($"  P2 {what}: {(double)total / Frames:F2} B allocated per headless frame over {Frames} frames ({Frames / 60} s); "
                          + $"{allocating} frames allocated{(allocating > 0 ? $", the most {most} B at {at / 60.0:F1} s" : "")}; {sw.Elapsed.TotalMilliseconds / Frames:F3} ms per frame (target 0 B)");
        if (total > 0) AllocationBySystem();
    }

    // The game's autoplay bot (careful player) headless, with no advert fill. Against what Jitter2 alone
    // allows on the same bodies: the time the library's own step took inside those same frames (the
    // same steps of the same awake bodies, in the same build).
    static void Drops(string dir)
    {
        // A JIT build is first played until the JIT falls quiet, in a game of its own: tiered compilation
        // otherwise rejits both sides (the library's step as much as the game) all through the timed
        // drops, on a thread of its own. The timed game then starts afresh, so it is the same game in
        // every build and run (the hash seed is fixed).
        string warm = CompileUntilQuiet(Path.Combine(dir, "warm"));
        Console.WriteLine($"  build: {BuildKind()}; {warm}");
        // The ratio from a game without the bench's probes (they cost the frame about 20 clock reads);
        // then the same game again, with them, for where a frame goes.
        var plain = PlayTimed(Path.Combine(dir, "plain"), probesOn: false, out _);
        Console.WriteLine($"  autoplay bot (careful), headless: {plain.Drops} drops in {plain.Frames} frames ({plain.Frames / 60.0:F0} s of game time) in {plain.Seconds:F2} s; {plain.Summary}");
        if (plain.Drops < plain.Wanted)
            Console.WriteLine($"  P6 NOT MEASURED: the bot made {plain.Drops} of {plain.Wanted} drops (a frame of play without drops is not autoplay)");
        else
            Console.WriteLine($"  P6 game seconds per wall second {plain.GameRate:F1}, Jitter2's own step of the same bodies allows {plain.BareRate:F1} "
                              + $"({plain.Steps} steps, {plain.Awake:F1} bodies awake on average): ratio {plain.GameRate / plain.BareRate:F3} (target >= 0.85)");
        Console.WriteLine($"    game {plain.Seconds / plain.Frames * 1e6:F1} us a frame, of it Jitter2's own step {plain.Library / plain.Frames * 1e6:F1} us; {plain.Jit}");
        if (Environment.GetEnvironmentVariable("BOARD_PROBES") == "0") return;
        var probed = PlayTimed(Path.Combine(dir, "probed"), probesOn: true, out var probes);
        int f = probed.Frames;
        Console.WriteLine($"    the same game with probes{(probed.Summary == plain.Summary ? "" : " (NOT the same board: " + probed.Summary + ")")}: ratio {probed.GameRate / probed.BareRate:F3}; "
                          + $"where a frame goes (us): {probes.MicrosPerFrame(f)}; of the physics step Jitter2's own {probed.Library / f * 1e6:F1}");
        Console.WriteLine($"    allocated: {probed.Bytes / (double)f:F0} B per frame ({probes.BytesPerFrame(f)}; inside Jitter2's own step {probed.LibraryBytes / (double)f:F0})");
    }

    sealed record Timed(int Wanted, int Drops, int Frames, double Seconds, double Library, long Steps, double Awake, long Bytes, long LibraryBytes, string Jit, string Summary)
    {
        public double GameRate => Frames / 60.0 / Seconds;
        public double BareRate => Steps / 60.0 / Math.Max(1e-9, Library);
    }

    /// <summary>A fresh game of the bot: 60 drops to warm, then the timed drops (300, or BOARD_DROPS).</summary>
    static Timed PlayTimed(string dir, bool probesOn, out FrameProbes probes)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        var host = Boot(dir, 5);
        var bot = MergeBox.Desktop.Autoplay.Start(MergeBox.Desktop.Autoplay.Style.Careful, 0, 5);
        int frames = 0;
        // Warm: the first drops compile the game's and the library's paths.
        while (bot.Result.Drops < 60 && frames < 60 * 600) { host.Step(); frames++; }
        var world = Physics.Current;
        world.LibraryStepTicks = 0;
        world.LibrarySteps = 0;
        world.LibraryAwakeBodies = 0;
        int warmDrops = bot.Result.Drops, warmFrames = frames;
        probes = probesOn ? new FrameProbes { On = true } : null;
        using var types = probesOn && Environment.GetEnvironmentVariable("BOARD_ALLOC_TYPES") == "1" ? new AllocTypes() : null;
        types?.Begin();
        world.LibraryStepBytes = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long jitted0 = System.Runtime.JitInfo.GetCompiledMethodCount(false), jittedHere0 = System.Runtime.JitInfo.GetCompiledMethodCount(true);
        var jitTime0 = System.Runtime.JitInfo.GetCompilationTime(false);
        var sw = Stopwatch.StartNew();
        // BOARD_DROPS=n times n drops instead of 300 (a longer run for a sampling profiler).
        int drops = int.TryParse(Environment.GetEnvironmentVariable("BOARD_DROPS"), out var nd) && nd > 0 ? nd : 300;
        while (bot.Result.Drops < warmDrops + drops && frames < warmFrames + 200_000 * (drops / 300 + 1)) { host.Step(); frames++; }
        sw.Stop();
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(false) - jitted0, jittedHere = System.Runtime.JitInfo.GetCompiledMethodCount(true) - jittedHere0;
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(false) - jitTime0;
        if (probes != null) probes.On = false;
        types?.End();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var timed = new Timed(drops, bot.Result.Drops - warmDrops, frames - warmFrames, sw.Elapsed.TotalSeconds,
            world.LibraryStepTicks / (double)Stopwatch.Frequency, world.LibrarySteps, world.LibraryAwakeBodies / (double)Math.Max(1, world.LibrarySteps),
            bytes, world.LibraryStepBytes,
            $"methods compiled while timed: {jitted} ({jitTime.TotalMilliseconds:F1} ms of JIT time, all threads), {jittedHere} of them on the game's thread",
            bot.SummaryLine());
        if (probesOn && Environment.GetEnvironmentVariable("BOARD_DEBUG") == "1") Console.WriteLine("    " + HookLists());
        if (types != null) Console.WriteLine("    allocation samples by type: " + string.Join(", ", types.Tally().OrderByDescending(kv => kv.Value).Take(25).Select(kv => kv.Key + " " + kv.Value)));
        bot.FinishIfPlaying();
        return timed;
    }

    // The components each frame calls, by hook and type (live ones; "active" are those the loop runs).
    static string HookLists()
    {
        var parts = new List<string>();
        foreach (var name in new[] { "updaters", "fixedUpdaters", "lateUpdaters" })
        {
            var list = (List<Component>)typeof(Physics).Assembly.GetType("Engine.World")!
                .GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
            var live = list.Where(c => c != null).ToList();
            parts.Add($"{name} {list.Count} ({live.Count(c => c.IsActiveAndEnabled)} active: "
                      + string.Join(", ", live.GroupBy(c => c.GetType().Name).OrderByDescending(g => g.Count()).Select(g => g.Key + " " + g.Count(c => c.IsActiveAndEnabled) + "/" + g.Count())) + ")");
        }
        return string.Join("; ", parts);
    }

    static string BuildKind()
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return "natively compiled (Native AOT), as the release build";
        var tiered = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation");
        return tiered == "0" ? "JIT, tiered compilation off" : "JIT, tiered compilation (the default)";
    }

    /// <summary>In a JIT build, plays a game of its own until a stretch of 1200 frames compiles fewer than 5 methods (at most 60 s).</summary>
    static string CompileUntilQuiet(string dir)
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return "nothing to compile";
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        var host = Boot(dir, 5);
        var bot = MergeBox.Desktop.Autoplay.Start(MergeBox.Desktop.Autoplay.Style.Careful, 0, 5);
        var sw = Stopwatch.StartNew();
        long last = System.Runtime.JitInfo.GetCompiledMethodCount(false);
        int frames = 0;
        bool quiet = false;
        while (!quiet && sw.Elapsed.TotalSeconds < 60)
        {
            for (int i = 0; i < 1200; i++) host.Step();
            frames += 1200;
            // Tiered compilation rejits in the background: give it its moment before counting.
            Thread.Sleep(150);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount(false);
            quiet = now - last < 5 && frames >= 12000;
            last = now;
        }
        int drops = bot.Result.Drops;
        bot.FinishIfPlaying();
        return $"warmed in a game of its own until the JIT was {(quiet ? "quiet" : "still compiling (gave up after 60 s)")}: {drops} drops, {frames} frames, {sw.Elapsed.TotalSeconds:F1} s";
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
