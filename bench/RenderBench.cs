/*
 * Times the game against bare Raylib-cs windows, either as child processes clocked from spawn or
 * inside this process through a hook on the game loop's EndOfFrame stage. The windowed in-process
 * runs reset the engine, open a window, boot the game, then let a phase counter in the hook fill
 * the box, wait for rest, measure and quit. MeasureGame must run before MeasureBare, because its
 * Capture supplies the mesh, transforms, colours and camera. Draw systems and overlay figures are
 * reached by reflection, so renaming those engine fields fails at run time and not when compiling.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using MergeBox;
using RL = Raylib_cs;

namespace Bench;

/// <summary>
/// startup: spawn of `mergebox --frames 1` to its "first frame drawn" line, and to its exit, against a
/// bare Raylib-cs window of the same size and flags that draws one frame; child processes under the
/// same DISPLAY, alternating, printed as medians with their spread and ratios (for the build output
/// and, when present, the published build), with the load average before and after.
/// render: the real game with a full box at rest in the window against a bare Raylib-cs program that
/// draws the same spheres (the game's ball mesh, transforms, colours and camera) with one lit shader in
/// a window of the same size and flags; both warmed until compiled, rounds alternating.
/// </summary>
static class RenderBench
{
    public static void Register()
    {
        Program.Add("startup", "spawn to the first drawn frame of mergebox vs. a bare Raylib-cs window (child processes)", RunStartup);
        // Program.Main handles this name itself when it is the first argument, so the entry serves
        // the listing and a command line where the name follows another benchmark.
        Program.Add("startup-bare", "(child of startup) a bare Raylib-cs window drawing one frame", () => RunBare());
        Program.Add("startup-phases", "log lines of a headless start-up with the time since process start (where start-up goes)", RunPhases);
        Program.Add("render-autoplay", "60 s of the autoplay bot in the window at the game's 60 fps: frame times (p50, p99, frames over 20 ms)", RunAutoplay);
        Program.Add("render-parts", "what a frame of the full box costs: the same frames with parts of the scene left out in turn", RunParts);
        Program.Add("render-look", "pictures of the board from its scenery picture and drawn in full (RENDER_LOOK_SIZE=WxH, RENDER_LOOK_FULLSCREEN=1, RENDER_LOOK_DIR)", RunLook);
        Program.Add("render", "the game's full box in the window vs. a bare Raylib-cs program drawing the same lit spheres (same window and flags)", RunRender);
    }

    /// <summary>
    /// (child of startup) A bare Raylib-cs program: a window with the flags given (the game's), one
    /// cleared frame, the same line the game logs once its first frame is drawn, then close. Run before
    /// the bench registers anything, so it loads nothing the bare program would not. When the window
    /// opened follows on a line of its own, after the timed one.
    /// </summary>
    public static int RunBareChild(string[] args)
    {
        // args[0] is the benchmark's name and args[1], when present, the flag set as a decimal
        // number, written by RunStartup so both windows match. Text that is not a uint throws, and
        // the child then ends with a non-zero exit code.
        var flags = args.Length > 1 ? (RL.ConfigFlags)uint.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : RL.ConfigFlags.VSyncHint;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // Raylib reads the configuration flags while it creates the window, so they have to be set
        // before InitWindow.
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(540, 960, "bare");
        // Local time on purpose: Process.StartTime is local too, so the subtraction below yields a
        // true interval. It is taken before drawing so the frame itself is not part of it.
        var opened = DateTime.Now;
        // Main returns this as the exit code, and TimeChild in the parent turns a non-zero code
        // into an exception.
        if (!RL.Raylib.IsWindowReady()) return 1;
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(new RL.Color(24, 28, 48, 255));
        RL.Raylib.EndDrawing();
        // TimeChild searches the child's output for this text. If the wording changes here without
        // changing there, the first-frame time stays NaN.
        Console.WriteLine("first frame drawn");
        Console.WriteLine("(window open at " + (int)(opened - Process.GetCurrentProcess().StartTime).TotalMilliseconds + " ms)");
        RL.Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The benchmark table wants a void action, so the exit code is dropped. The empty array makes
    /// the flags fall back to VSyncHint.
    /// </summary>
    static void RunBare() => RunBareChild(Array.Empty<string>());

    /// <summary>
    /// Climbs from the bench's own output folder to the nearest parent holding MergeBox.slnx. The
    /// result is null when no parent has it, for example when the bench was copied elsewhere;
    /// RunStartup then has nothing but a STARTUP_ALSO build to time.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "MergeBox.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// Prepares a child without starting it. A path ending in .dll goes to the dotnet host as its
    /// first argument, while another path is run directly. ArgumentList keeps an item with spaces,
    /// such as a data directory, as one argument.
    /// </summary>
    static ProcessStartInfo Start(string exeOrDll, params string[] args)
    {
        ProcessStartInfo psi;
        if (exeOrDll.EndsWith(".dll", StringComparison.Ordinal))
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add(exeOrDll);
        }
        else psi = new ProcessStartInfo(exeOrDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Redirected streams need this to be false; Process.Start throws otherwise.
        psi.UseShellExecute = false;
        return psi;
    }

    /// <summary>One child's start: spawn to the "first frame drawn" line (NaN when none came), to exit, and when its window opened (its own figure, after its process start), in ms.</summary>
    readonly record struct ChildTimes(double FirstFrame, double Exit, double WindowOpen, string Audio);

    /// <summary>
    /// Captures whole milliseconds: "(window open at 182 ms)" gives 182. RunBareChild prints this
    /// form, and a child that prints no matching line leaves its WindowOpen as NaN.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex WindowOpenAt = new(@"window open at (\d+) ms", System.Text.RegularExpressions.RegexOptions.Compiled);

    /// <summary>
    /// Runs one child to its end and blocks meanwhile. The output handlers run on other threads and
    /// write the captured locals; they can be read after WaitForExit because the overload without a
    /// timeout also waits until both redirected streams have ended.
    /// </summary>
    static ChildTimes TimeChild(ProcessStartInfo psi)
    {
        // Started before the Process object exists, so the cost of spawning is inside both
        // measured times.
        var sw = Stopwatch.StartNew();
        double first = double.NaN, opened = double.NaN;
        // Stays null unless one of the two streams mentions a missing device; "none" later adds a
        // remark to that build's line in the results.
        string audio = null;
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            // The NaN test keeps the first match, so a later line with the same words cannot move
            // the time.
            if (double.IsNaN(first) && e.Data.Contains("first frame drawn", StringComparison.Ordinal)) first = sw.Elapsed.TotalMilliseconds;
            var m = WindowOpenAt.Match(e.Data);
            if (m.Success) opened = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (e.Data.Contains("no audio device", StringComparison.Ordinal)) audio = "none";
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains("no audio device", StringComparison.Ordinal)) audio = "none";
        };
        p.Start();
        // Both pipes are drained while the child runs. A pipe nobody reads can fill up and block
        // the child in the middle of the timing, or for good.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        double ms = sw.Elapsed.TotalMilliseconds;
        // A failed child stops the benchmark with an exception, which keeps its time out of the
        // medians.
        if (p.ExitCode != 0) throw new InvalidOperationException(psi.FileName + " exited with " + p.ExitCode);
        return new ChildTimes(first, ms, opened, audio);
    }

    /// <summary>
    /// Prefers the native launcher and falls back to the .dll, which Start then runs through
    /// dotnet. A missing folder or a folder with neither file gives null, and callers treat that as
    /// "not built".
    /// </summary>
    static string Find(string dir, string name)
    {
        var exe = Path.Combine(dir, OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (File.Exists(exe)) return exe;
        var dll = Path.Combine(dir, name + ".dll");
        return File.Exists(dll) ? dll : null;
    }

    /// <summary>
    /// Keeps the first three fields, the averages over 1, 5 and 15 minutes: "0.52 0.58 0.59 1/467
    /// 12345" becomes "0.52 0.58 0.59". Where the file does not exist, the exception is an
    /// IOException and the answer is "?".
    /// </summary>
    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>Median and the spread (lowest to highest) of a side's runs.</summary>
    static string Spread(List<double> v) => $"{Median(v),5:F0} ms (runs {v.Min():F0}-{v.Max():F0})";

    /// <summary>
    /// Gathers the builds that exist, warms each side once, then repeats rounds of one bare run
    /// followed by a windowed and a headless run of each build. Interleaving them spreads a change
    /// in machine load over both sides of the ratio.
    /// </summary>
    static void RunStartup()
    {
        if (!BenchDisplay.Ready()) return;
        var root = RepoRoot();
        var builds = new List<(string Name, string Path)>();
        // The path names Release and net10.0 literally. If the desktop project moves to another
        // framework folder, Find returns null here and this build drops out of the comparison.
        var dev = root == null ? null : Find(Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0"), "mergebox");
        if (dev != null && Environment.GetEnvironmentVariable("STARTUP_PUBLISHED_ONLY") != "1") builds.Add(("build output (dotnet build -c Release, JIT)", dev));
        var published = root == null ? null : Find(Path.Combine(root, "artifacts", "mergebox"), "mergebox");
        if (published != null) builds.Add(("published (artifacts/mergebox, see README)", published));
        // Another build in the same alternation (an older one, to compare before and after under the same load).
        var also = Environment.GetEnvironmentVariable("STARTUP_ALSO");
        if (!string.IsNullOrEmpty(also) && File.Exists(also)) builds.Add(("also " + also, also));
        if (builds.Count == 0) { Console.WriteLine("mergebox not built: dotnet build src/Desktop -c Release"); return; }
        var bare = Find(AppContext.BaseDirectory, "Bench");
        // The process id keeps two benches running at once from sharing saved state. The builds
        // under test do share this folder, and it is deleted at the end.
        var data = Path.Combine(Path.GetTempPath(), "mergebox-bench-startup-" + Environment.ProcessId);
        // Missing, unreadable or non-positive values give 9. With an odd count Median returns a
        // real run, here the fifth of the nine sorted times, and with an even count the mean of
        // two.
        int runs = int.TryParse(Environment.GetEnvironmentVariable("STARTUP_RUNS"), out var r) && r > 0 ? r : 9;
        var loadBefore = LoadAverage();
        // A desktop session always has clients of its X server. A server left alone (Xvfb) resets
        // each time its last client leaves, and the next one to connect waits for that: holding a
        // connection here keeps either side from paying for the one before it. STARTUP_LONE_SERVER=1
        // measures the lone server instead; STARTUP_ALSO=path adds another build,
        // STARTUP_PUBLISHED_ONLY=1 leaves the JIT build out.
        bool lone = Environment.GetEnvironmentVariable("STARTUP_LONE_SERVER") == "1";
        // With a lone server held is null, which a using declaration accepts and ignores.
        // Otherwise the connection lasts until this method returns, past the final child.
        using var held = lone ? null : BenchDisplay.Hold();
        // The same window on both sides: 540 x 960, the game's flags.
        var gameArgs = new[] { "--frames", "1", "--size", "540x960", "--data-dir", data };
        // One warm-up each (disk cache; the game remembers what the renderer is), then alternate.
        foreach (var b in builds) TimeChild(Start(b.Path, gameArgs));
        // The warm-up runs above have to leave this file in the data directory, so they cannot be
        // moved below this line: ReadAllText throws when it is missing.
        var state = File.ReadAllText(Path.Combine(data, "window.json"));
        var flags = RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.HighDpiWindow | RL.ConfigFlags.AlwaysRunWindow | RL.ConfigFlags.VSyncHint;
        // Applies WindowHost's own multisampling rule to the bare window, based on the renderer
        // recorded by the warm-up. The search is plain text, so it depends on the property being
        // written with no space after the colon.
        if (WindowHost.WantsMsaa(new WindowOptions { LastRendererWasSoftware = state.Contains("\"softwareGl\":true", StringComparison.Ordinal) })) flags |= RL.ConfigFlags.Msaa4xHint;
        // The flags cross the process boundary as a decimal number in the invariant culture, the
        // same form RunBareChild parses.
        var bareArgs = new[] { "startup-bare", ((uint)flags).ToString(System.Globalization.CultureInfo.InvariantCulture) };
        TimeChild(Start(bare, bareArgs));
        var bareRuns = new List<ChildTimes>();
        // gameRuns[k] and headless[k] belong to builds[k], and entry i of a build's list was taken
        // in the same round as bareRuns[i]. The run-by-run ratios depend on that pairing.
        var gameRuns = builds.Select(_ => new List<ChildTimes>()).ToList();
        var headless = builds.Select(_ => new List<double>()).ToList();
        for (int i = 0; i < runs; i++)
        {
            bareRuns.Add(TimeChild(Start(bare, bareArgs)));
            for (int k = 0; k < builds.Count; k++)
            {
                gameRuns[k].Add(TimeChild(Start(builds[k].Path, gameArgs)));
                // Keeps just the exit time, since a headless run opens no window whose first frame
                // could be compared.
                headless[k].Add(TimeChild(Start(builds[k].Path, "--headless", "--frames", "1", "--data-dir", data)).Exit);
            }
        }
        var bf = bareRuns.Select(x => x.FirstFrame).ToList();
        double mbf = Median(bf), mbe = Median(bareRuns.Select(x => x.Exit).ToList());
        Console.WriteLine($"  window 540x960, flags {flags}; {runs} runs each, alternating; times from spawn; X server {(lone ? "alone (resets when its last client leaves)" : "held open by the bench, as a desktop's are")}");
        Console.WriteLine($"  load average before {loadBefore}");
        Console.WriteLine($"  bare Raylib-cs window (JIT):   first frame {Spread(bf)}, exit {mbe,5:F0} ms; its window open at {Median(bareRuns.Select(x => x.WindowOpen).ToList()),4:F0} ms after its process start");
        for (int k = 0; k < builds.Count; k++)
        {
            var g = gameRuns[k];
            var gf = g.Select(x => x.FirstFrame).ToList();
            double f = Median(gf), e = Median(g.Select(x => x.Exit).ToList());
            Console.WriteLine($"  mergebox --frames 1, {builds[k].Name}{(g.Any(x => x.Audio == "none") ? " (no audio device)" : "")}:");
            Console.WriteLine($"      first frame {Spread(gf)}, exit {e,5:F0} ms, headless --frames 1 exit {Median(headless[k]),5:F0} ms; its window open at {Median(g.Select(x => x.WindowOpen).ToList()),4:F0} ms after its process start");
            // Divides each run by the bare run of its own round, so load that slowed a whole round
            // largely cancels out. The headline figure is instead median over median: 300 ms
            // against 200 ms prints 1.50.
            var ratios = g.Select((x, i) => x.FirstFrame / bareRuns[i].FirstFrame).ToList();
            Console.WriteLine($"      P4 ratio to the first drawn frame {f / mbf:F2} (target <= 1.5; run by run {ratios.Min():F2}-{ratios.Max():F2}); spawn to exit {e / mbe:F2}");
        }
        Console.WriteLine($"  load average after {LoadAverage()}");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Boots the game headless inside this process, so log lines can be stamped at the moment they
    /// are written. The "(bench ready)" entry shows how much time the runtime and the bench's
    /// registration had used before the game began.
    /// </summary>
    static void RunPhases()
    {
        var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - start).TotalMilliseconds;
        var lines = new List<(double, string)>();
        // Lines are collected in memory and printed at the end, so console output does not
        // lengthen the phases being timed.
        Log.ToConsole = false;
        Log.Written += (_, text) => lines.Add((Since(), text));
        lines.Add((Since(), "(bench ready)"));
        // The host is created before the game boots, and its frame limit of one lets Run return
        // after the first frame.
        var host = new HeadlessHost { FrameLimit = 1 };
        MergeBox.GameBoot.Start(Path.Combine(Path.GetTempPath(), "mergebox-bench-phases"));
        lines.Add((Since(), "(scene loaded)"));
        host.Run();
        lines.Add((Since(), "(first frame done)"));
        foreach (var (t, text) in lines) Console.WriteLine($"{t,8:F0} ms  {(text.Length > 90 ? text[..90] : text)}");
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's run order intact for pairing by index. {5, 1, 9} gives 5
    /// and {1, 2, 3, 10} gives 2.5. An empty list throws, so callers must have at least one run.
    /// </summary>
    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    // ---- render: the game's full box in the window against a bare Raylib-cs program ----

    /// <summary>What the bare program draws: the game's balls as they were in the measured frames.</summary>
    sealed class Capture
    {
        /// <summary>
        /// Filled from the first lit ball mesh that CaptureBalls meets and then used for every ball
        /// in the bare program. It stays null if no ball has one.
        /// </summary>
        public Vector3[] Vertices;
        public Vector3[] Normals;
        public ushort[] Triangles;
        /// <summary>
        /// The transforms are kept in the engine's row-vector layout; MeasureBare transposes them
        /// for Raylib.
        /// </summary>
        public readonly List<(Matrix4x4 Model, Color Color)> Balls = new();
        public Matrix4x4 View, Projection;
        public Vector3 CameraPosition;
        public Color32 Clear;
    }

    /// <summary>
    /// Alloc and Cpu are stored per frame, whereas Update, Draw, Draw3D and Present are sums that
    /// Split divides by the frame count. MeasureBare fills in Ms and Cpu and leaves the rest at
    /// zero.
    /// </summary>
    sealed class FrameTimes
    {
        /// <summary>
        /// Sized in advance so that the list does not grow during the measured frames; its new
        /// arrays would otherwise be counted as bytes allocated by the game.
        /// </summary>
        public readonly List<double> Ms = new(MeasuredFrames + 1);
        public double Alloc;
        /// <summary>CPU milliseconds per frame of all the process's threads (the software rasteriser's included).</summary>
        public double Cpu;
        /// <summary>
        /// Counts read at the last measured frame, not averages.
        /// </summary>
        public int Draws, Culled;
        /// <summary>The game's own split of its frames (the debug overlay's figures), summed.</summary>
        public double Update, Draw, Draw3D, Present;
        public double Mean => Ms.Average();
        /// <summary>
        /// Picks a measured value by rank without interpolation. With 600 frames, p = 0.99 reads
        /// index 594 of the sorted times and p = 0.5 index 300; the Min keeps p = 1 on the last
        /// entry. An empty list throws.
        /// </summary>
        public double Pct(double p)
        {
            var s = Ms.OrderBy(x => x).ToList();
            return s[Math.Min(s.Count - 1, (int)(p * s.Count))];
        }
    }

    /// <summary>
    /// Both sides measure this many frames, and it is also the divisor for their per-frame figures
    /// and the capacity of the time list.
    /// </summary>
    const int MeasuredFrames = 600;

    /// <summary>
    /// Each round measures the whole game, its 3D scene alone and the bare program, and the ratios
    /// come from the medians over the rounds. RENDER_GAME_ONLY leaves early with a single game run
    /// and no bare window.
    /// </summary>
    static void RunRender()
    {
        if (!BenchDisplay.Ready()) return;
        int Rounds = int.TryParse(Environment.GetEnvironmentVariable("RENDER_ROUNDS"), out var rounds) && rounds > 0 ? rounds : 3;
        var gameOnly = Environment.GetEnvironmentVariable("RENDER_GAME_ONLY");
        if (gameOnly is "1" or "scene")
        {
            // For a profiler: the game's frames alone, nothing else in the process ("scene": without the HUD).
            var only = MeasureGame(sceneOnly: gameOnly == "scene").Times;
            Console.WriteLine($"  game alone: mean {only.Mean:F2} ms (p50 {only.Pct(0.5):F2}), CPU {only.Cpu:F2} ms per frame, {only.Alloc:F1} B allocated per frame");
            Split("    (split", only);
            return;
        }
        var game = new List<FrameTimes>();
        var scene = new List<FrameTimes>();
        var bare = new List<FrameTimes>();
        // Null until the first game run. The bare program cannot draw without it, so round 0 goes
        // game, scene, bare; round 1 goes bare, scene, game and reuses the capture from round 0.
        Capture capture = null;
        for (int r = 0; r < Rounds; r++)
        {
            // Alternate which side goes first, so drift in the machine's speed falls on all three.
            if (r % 2 == 0 || capture == null)
            {
                var (t, c) = MeasureGame(sceneOnly: false);
                game.Add(t);
                capture = c;
                scene.Add(MeasureGame(sceneOnly: true).Times);
                bare.Add(MeasureBare(capture));
            }
            else
            {
                bare.Add(MeasureBare(capture));
                scene.Add(MeasureGame(sceneOnly: true).Times);
                game.Add(MeasureGame(sceneOnly: false).Times);
            }
        }
        // The same loop with the balls skipped, which shows how much of a bare frame is clearing
        // and presenting. The mesh is still uploaded, so the capture is needed here too.
        var empty = MeasureBare(capture, balls: false);
        var flags = WindowHost.OpenFlags;
        Console.WriteLine($"  window 540x960, flags {flags} (MSAA {(WindowHost.MsaaOn ? "on" : "off")}), renderer {WindowHost.RendererName}");
        Console.WriteLine($"  {capture.Balls.Count} balls, {capture.Vertices.Length} vertices and {capture.Triangles.Length / 3} triangles each; {Rounds} rounds of {MeasuredFrames} frames after 2 s of warm-up, unthrottled");
        for (int r = 0; r < Rounds; r++)
            Console.WriteLine($"    round {r + 1}: game mean {game[r].Mean:F2} ms (p50 {game[r].Pct(0.5):F2}, p99 {game[r].Pct(0.99):F2}, CPU {game[r].Cpu:F1}), 3D scene alone {scene[r].Mean:F2} ms (p50 {scene[r].Pct(0.5):F2}, CPU {scene[r].Cpu:F1}), bare mean {bare[r].Mean:F2} ms (p50 {bare[r].Pct(0.5):F2}, p99 {bare[r].Pct(0.99):F2}, CPU {bare[r].Cpu:F1})");
        // Takes the median of the round means, so one disturbed round has little weight: 5.0, 5.1
        // and 9.0 ms give 5.1.
        double gm = Median(game.Select(g => g.Mean).ToList()), sm = Median(scene.Select(g => g.Mean).ToList()), bm = Median(bare.Select(b => b.Mean).ToList());
        Console.WriteLine($"  game full box with HUD, banner and labels: {gm:F2} ms per frame, {game[^1].Draws} 3D draws ({game[^1].Culled} meshes outside the view left out), {Median(game.Select(g => g.Alloc).ToList()):F1} B allocated per frame");
        Split("    (last round's split", game[^1]);
        Console.WriteLine($"  game 3D scene alone (backdrop, box, balls, labels; no HUD, no banner): {sm:F2} ms per frame");
        Split("    (last round's split", scene[^1]);
        Console.WriteLine($"  bare Raylib-cs, the same {capture.Balls.Count} lit spheres, same window and flags: {bm:F2} ms per frame, {capture.Balls.Count} draws");
        Console.WriteLine($"  bare Raylib-cs, the same window cleared and presented, no spheres: {empty.Mean:F2} ms per frame (after the last round)");
        // The target is printed for the reader and not enforced; a higher ratio leaves the exit
        // code at 0.
        Console.WriteLine($"  P3 ratio game / bare: whole frame {gm / bm:F3}, 3D scene alone {sm / bm:F3} (target <= 1.15)");
        // Thread times add up, so this figure can exceed the wall time: four threads busy for 5 ms
        // each count as 20 ms in a 5 ms frame.
        double gc = Median(game.Select(g => g.Cpu).ToList()), bc = Median(bare.Select(b => b.Cpu).ToList());
        Console.WriteLine($"  CPU per frame, all threads (the rasteriser's included): game {gc:F1} ms, bare {bc:F1} ms, ratio {gc / bc:F3}; bare empty frame {empty.Cpu:F1} ms");
    }

    /// <summary>
    /// Turns the summed overlay figures into means per frame. The 3D time is part of the draw time,
    /// so the two must not be added. The caller's text opens the bracket that this line closes.
    /// </summary>
    static void Split(string what, FrameTimes t)
    {
        int n = t.Ms.Count;
        Console.WriteLine($"{what}: update {t.Update / n:F2} ms, draw calls {t.Draw / n:F2} ms of which 3D {t.Draw3D / n:F2} ms, present and wait {t.Present / n:F2} ms)");
    }

    /// <summary>Replaces the named draw systems by empty ones; answers how to put them back.</summary>
    static List<(object Entry, Action Action)> SwapOutDrawSystems(string[] names)
    {
        var swapped = new List<(object Entry, Action Action)>();
        // The stage table is a private static field of GameLoop, so it is fetched by name. A
        // renamed field gives null here and ends in a NullReferenceException.
        var stages = (System.Collections.IDictionary)typeof(GameLoop).GetField("Stages", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        var entries = (System.Collections.IEnumerable)stages[LoopStage.Draw]!.GetType().GetField("Entries")!.GetValue(stages[LoopStage.Draw])!;
        foreach (var e in entries)
        {
            var name = (string)e.GetType().GetField("Name")?.GetValue(e);
            // An entry without a name, or with a name not asked for, keeps running.
            if (name == null || Array.IndexOf(names, name) < 0) continue;
            var f = e.GetType().GetField("Action")!;
            // The old action is saved next to its entry before being overwritten. RunParts uses
            // the pair to restore it; MeasureGame ignores the list, as its run ends with the
            // systems swapped out.
            swapped.Add((e, (Action)f.GetValue(e)!));
            // Replaces the action inside the entry and does not remove the entry, so the
            // collection is not modified while it is being enumerated and the drawing order stays
            // as it was.
            f.SetValue(e, (Action)(() => { }));
        }
        return swapped;
    }

    static string BenchDataDir(string name, bool adverts) => FullBox.DataDir(name, adverts);

    /// <summary>The real game in the window, its box filled and at rest; frame times after a warm-up.</summary>
    static (FrameTimes Times, Capture Capture) MeasureGame(bool sceneOnly)
    {
        // RunRender calls this method several times in one process, so the engine is reset before
        // the boot and again once the loop has ended.
        EngineRuntime.Reset();
        Log.ToConsole = false;
        // No sound device: ALSA's null device (as on a virtual screen) plays hundreds of times faster than
        // real time, so the music's decoder would run flat out and be timed as the game's cost.
        Audio.DeviceAllowed = false;
        var dir = BenchDataDir("render", adverts: true);
        var host = BenchDisplay.Open(new WindowOptions { Title = "MergeBox", Width = 540, Height = 960, ClearColor = GameContent.ClearColor });
        // A fixed seed, set before the game boots, gives the rounds the same random sequence and
        // so comparable boxes.
        GameRandom.SetSeed(1);
        GameBoot.Start(dir);
        var times = new FrameTimes();
        Capture capture = null;
        var scratch = new List<PropParam3d>();
        var allocBySystem = new Dictionary<string, long[]>();
        // phase climbs from 0 to 4 and does not go back. Phase 4 has no case, so a frame that
        // still runs after Quit records nothing.
        int frame = 0, phase = 0, settleFrames = 0;
        long last = 0, allocStart = 0, cpuStart = 0;
        System.Diagnostics.Stopwatch warm = null;
        // Runs once per frame in the loop's last stage, so the time between two calls covers one
        // whole frame. The work is split into phases because Run does not return to this method
        // until the game quits.
        GameLoop.Register(LoopStage.EndOfFrame, 0, () =>
        {
            frame++;
            // Repeated on every call, so that a frame rate set by the game itself cannot bring the
            // throttle back during the measurement.
            Application.TargetFrameRate = 0;
            long now = Stopwatch.GetTimestamp();
            var board = Level3d.Instance;
            switch (phase)
            {
                case 0: // the scene is up: fill the box
                    if (board == null || frame < 3) break;
                    FullBox.Fill(board);
                    phase = 1;
                    break;
                case 1: // wait until every ball rests (or 20 s of frames)
                    FullBox.CloseOffers();
                    // The three-second floor keeps a box that reads as asleep right after filling
                    // from passing. The counter rises on calls where the first test fails, and it
                    // ends the wait even if some ball keeps moving.
                    if ((FullBox.AllAsleep(board, scratch) && Time.UnscaledTime > 3) || ++settleFrames > 1200) { phase = 2; warm = Stopwatch.StartNew(); }
                    break;
                case 2: // warm: the drawing paths compile at full optimisation
                    FullBox.CloseOffers();
                    // The same build drawing the room in full every frame, for a comparison.
                    if (Environment.GetEnvironmentVariable("RENDER_NO_SCENERY_PICTURE") == "1" && Camera.Main != null) Camera.Main.CacheStaticScenery = false;
                    // The switch to measuring happens at the end of a warm-up frame, so the
                    // swapped systems and allocation wrappers are in place before the first
                    // measured frame begins.
                    if (warm.ElapsedMilliseconds >= 2000)
                    {
                        phase = 3;
                        if (sceneOnly) SwapOutDrawSystems(new[] { "UI", "adverts" });
                        if (Environment.GetEnvironmentVariable("RENDER_ALLOC") == "1") WrapForAllocation(allocBySystem);
                        var shot = Environment.GetEnvironmentVariable("RENDER_SHOT");
                        // The scene-only run gets its own file: "box.png" becomes "box-scene.png",
                        // so it does not overwrite the picture of the full game.
                        if (!string.IsNullOrEmpty(shot)) WindowHost.RequestScreenshot(sceneOnly ? shot.Replace(".png", "-scene.png", StringComparison.Ordinal) : shot);
                        // The CPU reading allocates (it reads /proc): taken before the byte count starts.
                        cpuStart = ThreadCpu.TotalNs();
                        allocStart = GC.GetAllocatedBytesForCurrentThread();
                    }
                    break;
                case 3:
                    // last was taken at the top of the previous call, so the interval also
                    // contains the time this hook itself used after that point.
                    times.Ms.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    // Brackets the four overlay reads, whose results are boxed. If they allocate
                    // 96 bytes, allocStart moves up by 96 and the final difference leaves them
                    // out.
                    long own = GC.GetAllocatedBytesForCurrentThread();
                    times.Update += Overlay("updateMs");
                    times.Draw += Overlay("drawMs");
                    times.Draw3D += Overlay("draw3DMs");
                    times.Present += Overlay("restMs");
                    allocStart += GC.GetAllocatedBytesForCurrentThread() - own; // the bench's own reads are not the game's
                    if (times.Ms.Count == MeasuredFrames)
                    {
                        // Read before the CPU time, the capture and the console output below,
                        // since their allocations would otherwise be charged to the game.
                        times.Alloc = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)MeasuredFrames;
                        // Nanoseconds to milliseconds, then per frame: 6,000,000,000 ns over 600
                        // frames is 10 ms.
                        times.Cpu = (ThreadCpu.TotalNs() - cpuStart) / 1e6 / MeasuredFrames;
                        times.Draws = Renderer.LastDrawCalls;
                        times.Culled = Renderer.Culled;
                        // Taken while the scene is still loaded. After the loop the engine is
                        // reset, so the bare program depends on this copy.
                        capture = CaptureBalls(board);
                        foreach (var kv in allocBySystem)
                            if (kv.Value[0] > 0) Console.WriteLine($"    allocates: {kv.Key} {kv.Value[0] / (double)MeasuredFrames:F1} B per frame");
                        // Lists the active renderers that do not sit under a ball, which tells
                        // what besides the balls adds to the frame.
                        if (Environment.GetEnvironmentVariable("RENDER_DEBUG") == "1")
                            foreach (var r in MeshRenderer.Active)
                                if (r.IsActiveAndEnabled && r.SceneObject.GetComponentInParent<PropParam3d>() == null)
                                    Console.WriteLine($"    {r.SceneObject.Name,-24} {r.SharedMaterial?.Shader,-8} layer {r.SceneObject.Layer} verts {r.Mesh?.VertexCount} scale {r.Node.LossyScale} at {r.Node.Position}");
                        Application.Quit();
                        phase = 4;
                    }
                    break;
            }
            // Updated in every phase, not just while measuring, so the first measured frame has a
            // valid starting point.
            last = now;
        });
        // Blocks until the hook calls Quit; times and capture are complete from here on.
        host.Run();
        EngineRuntime.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return (times, capture);
    }

    /// <summary>
    /// The game's autoplay bot (the careful player) in the window at the game's own frame rate, with the
    /// shipped advert settings (the bot closes adverts), for 60 s after the first 2 s; frame intervals
    /// are what a player sees.
    /// </summary>
    static void RunAutoplay()
    {
        if (!BenchDisplay.Ready()) return;
        EngineRuntime.Reset();
        Log.ToConsole = false;
        // No sound device: ALSA's null device (as on a virtual screen) plays hundreds of times faster than
        // real time, so the music's decoder would run flat out and be timed as the game's cost.
        Audio.DeviceAllowed = false;
        var dir = BenchDataDir("render-autoplay", adverts: true);
        var host = BenchDisplay.Open(new WindowOptions { Title = "MergeBox", Width = 540, Height = 960, ClearColor = GameContent.ClearColor });
        GameRandom.SetSeed(7);
        GameBoot.Start(dir);
        var bot = MergeBox.Desktop.Autoplay.Start(MergeBox.Desktop.Autoplay.Style.Careful, 0, 7);
        // Room for 4200 frames, 60 s at 70 per second, before the list has to grow while frames
        // are being timed.
        var ms = new List<double>(60 * 70);
        // allocEnd doubles as the finished mark: 0 means that the 60 s are not over yet.
        long last = 0, allocStart = 0, allocEnd = 0;
        // Stays null for the first two seconds. The frame that starts it is not recorded; the next
        // one is the first in the list.
        Stopwatch clock = null;
        var wall = Stopwatch.StartNew();
        // The frames over 20 ms, by what the screen showed: the game's own split of them, summed.
        var slow = new Dictionary<string, double[]>(StringComparer.Ordinal);
        // Holds the collection count at the previous frame's end. Collections of older generations
        // raise the generation 0 count as well, so a difference reveals a collection of whatever
        // generation during the frame.
        int gcs = GC.CollectionCount(0);
        bool roomInFull = Environment.GetEnvironmentVariable("RENDER_NO_SCENERY_PICTURE") == "1";
        GameLoop.Register(LoopStage.EndOfFrame, 0, () =>
        {
            long now = Stopwatch.GetTimestamp();
            if (roomInFull && Camera.Main != null) Camera.Main.CacheStaticScenery = false;
            if (clock == null && wall.ElapsedMilliseconds > 2000) { clock = Stopwatch.StartNew(); allocStart = GC.GetAllocatedBytesForCurrentThread(); }
            else if (clock != null)
            {
                double frameMs = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                ms.Add(frameMs);
                int gcNow = GC.CollectionCount(0);
                if (frameMs > 20)
                {
                    var top = UIManager.Singleton.GetTopWindow();
                    // Groups slow frames by the top window's type, or "board" when no window is
                    // open, plus what else happened in them, for example "board +GC +catch-up
                    // steps".
                    var key = (top == null ? "board" : top.GetType().Name) + (gcNow != gcs ? " +GC" : "") + (GameLoop.FixedStepsLastFrame > 1 ? " +catch-up steps" : "");
                    if (!slow.TryGetValue(key, out var a)) slow[key] = a = new double[6];
                    // Slots: frame count, then sums of frame time, update, draw, present and wait,
                    // and awake bodies. The printout divides by slot 0, so frames of 25, 30 and 35
                    // ms store 90 and print 30.
                    a[0]++; a[1] += frameMs; a[2] += Overlay("updateMs"); a[3] += Overlay("drawMs"); a[4] += Overlay("restMs"); a[5] += Physics.Current?.JitterWorld.RigidBodies.Active.Length ?? 0;
                }
                gcs = gcNow;
                // The test on allocEnd keeps the first reading and asks for the quit once, even if
                // further frames run before the loop stops.
                if (clock.ElapsedMilliseconds >= 60_000 && allocEnd == 0) { allocEnd = GC.GetAllocatedBytesForCurrentThread(); Application.Quit(); }
            }
            last = now;
        });
        host.Run();
        // Asked for before the engine reset below, while the state of the bot's game is still in
        // place.
        var summary = bot.SummaryLine();
        EngineRuntime.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        var sorted = ms.OrderBy(v => v).ToList();
        // The same rank rule as FrameTimes.Pct, applied to a list sorted once: with 3600 frames,
        // 0.99 reads index 3564. It throws if no frame was recorded.
        double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        Console.WriteLine($"  renderer {WindowHost.RendererName}, MSAA {(WindowHost.MsaaOn ? "on" : "off")}; the autoplay bot (careful): {summary}");
        Console.WriteLine($"  {ms.Count} frames in 60 s ({ms.Count / 60.0:F1} fps)");
        Console.WriteLine($"  P3 frame time p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms (target < 20), max {sorted[^1]:F1} ms; {ms.Count(v => v > 20)} frames over 20 ms; {(allocEnd - allocStart) / (double)Math.Max(1, ms.Count):F0} B allocated per frame while playing");
        Console.WriteLine("  frames over 20 ms by what was on screen (their mean: update / draw calls / present and wait, bodies awake):");
        foreach (var kv in slow.OrderByDescending(kv => kv.Value[0]))
        {
            var a = kv.Value;
            Console.WriteLine($"    {kv.Key,-34} {a[0],5:F0} frames, {a[1] / a[0]:F1} ms: {a[2] / a[0]:F1} / {a[3] / a[0]:F1} / {a[4] / a[0]:F1} ms, {a[5] / a[0]:F0} awake");
        }
    }

    /// <summary>
    /// The real game at a size: the full box with the HUD as a player sees it, then, without the HUD, pairs
    /// of frames from the room's picture and drawn in full (at rest, balls in flight held by stopped
    /// time, after a room change), written as PNGs with their differing pixels counted.
    /// </summary>
    static void RunLook()
    {
        if (!BenchDisplay.Ready()) return;
        EngineRuntime.Reset();
        Log.ToConsole = false;
        Audio.DeviceAllowed = false;
        // Expects width and height around a lower-case x: "1080x1920" gives 1080 and 1920. Both
        // are parsed even in full screen, and a missing or non-numeric part throws.
        var size = (Environment.GetEnvironmentVariable("RENDER_LOOK_SIZE") ?? "540x960").Split('x');
        bool full = Environment.GetEnvironmentVariable("RENDER_LOOK_FULLSCREEN") == "1";
        var outDir = Environment.GetEnvironmentVariable("RENDER_LOOK_DIR") ?? Path.Combine(Path.GetTempPath(), "render-look");
        Directory.CreateDirectory(outDir);
        // Starts the file names, for example "540x960-rest-picture.png", so runs at different
        // sizes can share one folder.
        string tag = full ? "fullscreen" : size[0] + "x" + size[1];
        var dir = BenchDataDir("render-look", adverts: false);
        var host = BenchDisplay.Open(new WindowOptions { Title = "MergeBox", Width = int.Parse(size[0]), Height = int.Parse(size[1]), FullScreen = full, ClearColor = GameContent.ClearColor });
        GameRandom.SetSeed(1);
        GameBoot.Start(dir);
        var scratch = new List<PropParam3d>();
        var shots = new List<(string Picture, string Drawn)>();
        // frame counts from the boot, while frames goes back to 0 at each change of state. The
        // hook adds one before its switch, so a new state first sees frames as 1.
        int frame = 0, state = 0, frames = 0;
        bool unlocking = false;
        string Path_(string name) => Path.Combine(outDir, tag + "-" + name + ".png");
        // Spreads one comparison over three successive frames and returns true at the third; until
        // then the caller stays in its state. With wait = 20, frame 20 asks for the copied
        // version, 21 turns copying off and asks for the drawn one, and 22 turns it on again and
        // records the two files.
        bool Pair(string name, int wait)
        {
            var cam = Camera.Main;
            if (frames == wait) WindowHost.RequestScreenshot(Path_(name + "-picture"));
            else if (frames == wait + 1)
            {
                // Checked before copying is turned off, while the flag still tells about a frame
                // drawn with copying allowed. Without this message a pair of two fully drawn
                // frames would look like a perfect match.
                if (!cam.SceneryFromPicture) Console.WriteLine($"  {name}: the frame was not copied from the picture");
                cam.CacheStaticScenery = false;
                WindowHost.RequestScreenshot(Path_(name + "-drawn"));
            }
            else if (frames == wait + 2) { cam.CacheStaticScenery = true; shots.Add((Path_(name + "-picture"), Path_(name + "-drawn"))); return true; }
            return false;
        }
        GameLoop.Register(LoopStage.EndOfFrame, 0, () =>
        {
            frame++; frames++;
            var board = Level3d.Instance;
            switch (state)
            {
                case 0:
                    if (board == null || frame < 3) break;
                    GameData.Singleton.dayCount = GameTool.GetTimeStampDay();
                    FullBox.Fill(board);
                    state = 1; frames = 0;
                    break;
                case 1:
                    FullBox.CloseOffers();
                    // Waits at least 60 frames for the balls to start falling and come to rest,
                    // and goes on after 1200 even if some still move.
                    if ((frames > 60 && FullBox.AllAsleep(board, scratch)) || frames > 1200) { state = 2; frames = 0; }
                    break;
                case 2:
                    if (frames == 30) WindowHost.RequestScreenshot(Path_("player"));
                    // Two frames after the screenshot request, so the HUD is still showing when
                    // the player's view is taken.
                    if (frames == 32) { UIManager.Singleton.HideWindow("MainWindow"); state = 3; frames = 0; }
                    break;
                case 3:
                    if (!Pair("rest", 20)) break;
                    // Adds three balls side by side in the air: 128 at x = -2, 256 at x = 0 and
                    // 512 at x = 2.
                    for (int i = 0; i < 3; i++)
                    {
                        var ball = ResHelper.InstantiateResourcesModel(board.curBallRes);
                        ball.GetComponent<PropParam3d>().curValue = 128 << i; // values the box does not hold: nothing merges
                        ball.Node.Position = new Vector3(-2f + 2f * i, BoardValues.BallInitPos.Y - 1f, 0);
                        ball.Node.SetParent(board.Node);
                    }
                    state = 4; frames = 0;
                    break;
                case 4:
                    // Stops time shortly after the balls are released, well before the pair starts
                    // at frame 14. Both pictures then show the balls in the same place, and a
                    // difference cannot come from movement. Frames keep running at a time scale of
                    // 0, so the hook still advances.
                    if (frames == 5) Time.TimeScale = 0f;
                    if (!Pair("flight", 14)) break;
                    Time.TimeScale = 1f;
                    // Asks for the room change that the next state waits for, after time runs
                    // again, since the change could not progress while it stood still.
                    GameData.Singleton.curUnlockRoomValue = 2;
                    state = 5; frames = 0;
                    break;
                case 5:
                    // Remembers that the change was seen. Without it, a board that has not started
                    // unlocking yet would look the same as one that has finished.
                    unlocking |= board.isUnlocking;
                    if (frames == 150) WindowHost.RequestScreenshot(Path_("room-change-glide"));
                    if (unlocking && !board.isUnlocking) { state = 6; frames = 0; }
                    else if (frames > 60 * 30) { Console.WriteLine("  the room change did not end"); Application.Quit(); }
                    break;
                case 6:
                    // A larger ball can open the next room at once: wait for the last change to end.
                    if (board.isUnlocking) frames = 0;
                    // The counter is held at 0 during a change, so these 60 frames are counted
                    // from the end of the last one.
                    if (frames < 60 || !FullBox.AllAsleep(board, scratch)) break;
                    state = 7; frames = 0;
                    break;
                case 7:
                    if (!Pair("room", 60)) break;
                    Application.Quit();
                    state = 8;
                    break;
            }
        });
        // The pictures are compared after the loop has ended, when the requested files have been
        // written.
        host.Run();
        // The time scale is static state. Restoring it here covers a loop that ended while time
        // was stopped, so that a benchmark run next in this process is unaffected.
        Time.TimeScale = 1f;
        EngineRuntime.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Console.WriteLine($"  {tag}: pictures in {outDir}");
        foreach (var (a, b) in shots)
        {
            var pa = Gpu.LoadImageFile(a);
            var pb = Gpu.LoadImageFile(b);
            // n counts pixels that differ in some channel, alpha included, while worst follows the
            // largest colour difference. (10, 20, 30) against (12, 20, 25) counts once with a
            // difference of 5; a pixel differing in alpha alone counts but leaves worst as it is.
            int n = 0, worst = 0;
            for (int y = 0; y < pa.Height; y++)
                for (int x = 0; x < pa.Width; x++)
                {
                    var ca = pa.GetPixel(x, y); var cb = pb.GetPixel(x, y);
                    int d = Math.Max(Math.Abs(ca.R - cb.R), Math.Max(Math.Abs(ca.G - cb.G), Math.Abs(ca.B - cb.B)));
                    if (d > 0 || ca.A != cb.A) n++;
                    worst = Math.Max(worst, d);
                }
            Console.WriteLine($"    {Path.GetFileNameWithoutExtension(a)} vs drawn in full: {pa.Width}x{pa.Height}, {n} pixels differ (largest difference {worst})");
        }
    }

    /// <summary>
    /// Used both as a name in the parts table and as the test in Apply that turns the scenery
    /// picture off, so the two places cannot drift apart.
    /// </summary>
    const string RoomInFull = "room in full, no picture";

    /// <summary>Parts of the game's frame left out in turn, each measured over the same resting box.</summary>
    static void RunParts()
    {
        if (!BenchDisplay.Ready()) return;
        EngineRuntime.Reset();
        Log.ToConsole = false;
        // No sound device: ALSA's null device (as on a virtual screen) plays hundreds of times faster than
        // real time, so the music's decoder would run flat out and be timed as the game's cost.
        Audio.DeviceAllowed = false;
        var dir = BenchDataDir("render-parts", adverts: true);
        var host = BenchDisplay.Open(new WindowOptions { Title = "MergeBox", Width = 540, Height = 960, ClearColor = GameContent.ClearColor });
        GameRandom.SetSeed(1);
        GameBoot.Start(dir);
        var scratch = new List<PropParam3d>();
        // Hide chooses the renderers to switch off and Systems the draw systems to empty; null
        // means none. The name is printed, matched by PARTS_ONLY and partly interpreted by Apply.
        // The first entry must stay "everything", because index 0 is the baseline the others are
        // compared with.
        var parts = new (string Name, Func<MeshRenderer, bool> Hide, string[] Systems)[]
        {
            ("everything", null, null),
            ("no backdrop", r => r.SceneObject.Name == "Backdrop", null),
            ("no box backs (bg, Back)", r => r.SceneObject.Name.StartsWith("bg", StringComparison.Ordinal) || r.SceneObject.Name == "Back", null),
            ("no glass panes", r => r.SceneObject.Name == "pane", null),
            ("no balls", r => r.SceneObject.GetComponentInParent<PropParam3d>() != null, null),
            ("no labels", null, null),
            ("no UI, no adverts", null, new[] { "UI", "adverts" }),
            ("balls only: no labels, no UI", r => r.SceneObject.GetComponentInParent<PropParam3d>() == null, new[] { "UI", "adverts" }),
            ("no 3D at all", r => true, null),
            ("no Back walls", r => r.SceneObject.Name == "Back", null),
            ("no room backgrounds (bg)", r => r.SceneObject.Name.StartsWith("bg", StringComparison.Ordinal), null),
            ("no edges, no locks", r => r.SceneObject.Name is "edge" or "Lock" or "Body" or "Shackle" or "Keyhole" or "Slot", null),
            // Not a part left out: the room drawn in full every frame instead of copied from its picture.
            (RoomInFull, null, null),
        };
        // PARTS_ONLY=name[;name]: only those parts (and everything), for more rounds of one comparison.
        var only = Environment.GetEnvironmentVariable("PARTS_ONLY");
        if (!string.IsNullOrEmpty(only))
        {
            var names = only.Split(';', StringSplitOptions.TrimEntries);
            // Index 0 is kept whatever was asked for, since the differences need it.
            // PARTS_ONLY="no balls;no glass panes" leaves three entries; names must match exactly
            // apart from spaces around them.
            parts = parts.Where((p, i) => i == 0 || names.Contains(p.Name)).ToArray();
            if (parts.Length < 2) { Console.WriteLine("  PARTS_ONLY names no part: " + only); return; }
        }
        // Each part is measured right after a phase with everything: the pair's difference is the part's
        // cost whatever the machine's load did meanwhile; CPU is all the process's threads (the
        // software rasteriser's included), which load elsewhere moves far less than wall time.
        const int Frames = 200;
        // A missing, unreadable or non-positive value gives 2 rounds.
        int Rounds = int.TryParse(Environment.GetEnvironmentVariable("PARTS_ROUNDS"), out var pr) && pr > 0 ? pr : 2;
        int frame = 0, phase = 0, step = 0, round = 0, settle = 0;
        long last = 0, cpuStart = 0;
        Stopwatch warm = null;
        var ms = new List<double>();
        // lastAll and lastAllCpu hold the figures of the latest phase with everything, for the
        // part measured right after it.
        double present = 0, lastAll = 0, lastAllCpu = 0;
        // Indexed like parts. Entry 0 collects plain sums that are divided by allPhases when
        // printed, while the other entries are divided by Rounds as they are added and so end up
        // as averages.
        var wall = new double[parts.Length]; var wallDiff = new double[parts.Length];
        var cpu = new double[parts.Length]; var cpuDiff = new double[parts.Length];
        var present3d = new double[parts.Length];
        int allPhases = 0;
        // Even steps measure everything and odd steps the next part: steps 0, 1, 2, 3, 4, 5 give
        // parts 0, 1, 0, 2, 0, 3.
        int Part() => step % 2 == 0 ? 0 : step / 2 + 1;
        var hidden = new List<MeshRenderer>();
        var hiddenLabels = new List<TextMesh>();
        var swapped = new List<(object Entry, Action Action)>();
        // Undoes the previous part completely before applying the next, so parts never pile up and
        // Apply(0) brings the full frame back. The lists hold just what this method switched off,
        // which keeps objects the game itself had disabled from being turned on.
        void Apply(int k)
        {
            foreach (var r in hidden) r.Enabled = true;
            hidden.Clear();
            foreach (var t in hiddenLabels) t.Enabled = true;
            hiddenLabels.Clear();
            foreach (var (e, a) in swapped) e.GetType().GetField("Action")!.SetValue(e, a);
            swapped.Clear();
            var p = parts[k];
            // Works on a copy of the active renderers, so switching them off cannot disturb the
            // enumeration.
            if (p.Hide != null)
                foreach (var r in MeshRenderer.Active.ToList())
                    if (r.Enabled && p.Hide(r)) { r.Enabled = false; hidden.Add(r); }
            // Labels are text objects held by the balls, out of reach of the renderer filter, so
            // the part's name decides. It matches both "no labels" and "balls only: no labels, no
            // UI".
            if (p.Name.Contains("no labels", StringComparison.Ordinal))
                foreach (var b in FullBox.Balls(Level3d.Instance, scratch))
                    if (b.textObj != null && b.textObj.Enabled) { b.textObj.Enabled = false; hiddenLabels.Add(b.textObj); }
            if (p.Systems != null) swapped.AddRange(SwapOutDrawSystems(p.Systems));
            // Copying the room from its picture is off for that one entry and turned on again by
            // whichever part comes next.
            if (Camera.Main != null) Camera.Main.CacheStaticScenery = p.Name != RoomInFull;
        }
        GameLoop.Register(LoopStage.EndOfFrame, 0, () =>
        {
            frame++;
            Application.TargetFrameRate = 0;
            long now = Stopwatch.GetTimestamp();
            var board = Level3d.Instance;
            switch (phase)
            {
                case 0:
                    if (board == null || frame < 3) break;
                    FullBox.Fill(board);
                    phase = 1;
                    break;
                case 1:
                    FullBox.CloseOffers();
                    if ((FullBox.AllAsleep(board, scratch) && Time.UnscaledTime > 3) || ++settle > 1200) { phase = 2; warm = Stopwatch.StartNew(); }
                    break;
                case 2:
                    FullBox.CloseOffers();
                    // Starts with the full frame as the first baseline. The warm-up has already
                    // set last, so the next call can record a complete interval.
                    if (warm.ElapsedMilliseconds >= 2000) { phase = 3; Apply(0); ms.Clear(); cpuStart = ThreadCpu.TotalNs(); }
                    break;
                case 3:
                    ms.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    present += Overlay("restMs");
                    if (ms.Count == Frames)
                    {
                        int k = Part();
                        double m = ms.Average(), c = (ThreadCpu.TotalNs() - cpuStart) / 1e6 / Frames;
                        // Each baseline is added to the totals and also remembered for the next
                        // phase. It is measured once per part and round, so with the full table of
                        // 13 entries and 2 rounds allPhases ends at 24.
                        if (k == 0) { lastAll = m; lastAllCpu = c; allPhases++; wall[0] += m; cpu[0] += c; present3d[0] += present / Frames; }
                        else
                        {
                            wall[k] += m / Rounds; cpu[k] += c / Rounds; present3d[k] += present / Frames / Rounds;
                            // Part minus baseline, so a negative number is what leaving the part
                            // out saves: 5.5 ms after a baseline of 8.0 gives -2.5.
                            wallDiff[k] += (m - lastAll) / Rounds; cpuDiff[k] += (c - lastAllCpu) / Rounds;
                        }
                        ms.Clear();
                        present = 0;
                        // A round is one baseline and one part for each entry after the first: 24
                        // steps for 13 entries. step then returns to 0 and the next round begins
                        // with a baseline.
                        if (++step == (parts.Length - 1) * 2) { step = 0; round++; }
                        // Puts the renderers, labels and draw systems back before quitting. The
                        // break leaves the switch, so no further part is applied.
                        if (round == Rounds) { Apply(0); Application.Quit(); phase = 4; break; }
                        Apply(Part());
                        // Read after Apply, so the CPU time spent switching parts is not charged
                        // to the phase that follows.
                        cpuStart = ThreadCpu.TotalNs();
                    }
                    break;
            }
            last = now;
        });
        host.Run();
        Console.WriteLine($"  {Rounds} rounds of {Frames} frames per phase, unthrottled; wall and CPU (all threads) ms per frame, in brackets against the phase with everything before it");
        // The baseline was measured more often than the parts, hence its own divisor and no
        // difference in brackets.
        Console.WriteLine($"  {parts[0].Name,-30} wall {wall[0] / allPhases,6:F2}          CPU {cpu[0] / allPhases,6:F1}          present {present3d[0] / allPhases:F2}");
        for (int k = 1; k < parts.Length; k++)
            Console.WriteLine($"  {parts[k].Name,-30} wall {wall[k],6:F2} ({wallDiff[k],6:F2}) CPU {cpu[k],6:F1} ({cpuDiff[k],6:F1}) present {present3d[k]:F2}");
        EngineRuntime.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Wraps every registered frame system so that what each allocates is summed by name (a diagnostic).</summary>
    static void WrapForAllocation(Dictionary<string, long[]> sums)
    {
        // Reaches the private stage table in the same way as SwapOutDrawSystems, but goes through
        // every stage and not just Draw.
        var stages = (System.Collections.IDictionary)typeof(GameLoop).GetField("Stages", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        foreach (System.Collections.DictionaryEntry st in stages)
        {
            var entries = (System.Collections.IEnumerable)st.Value!.GetType().GetField("Entries")!.GetValue(st.Value)!;
            foreach (var e in entries)
            {
                var f = e.GetType().GetField("Action")!;
                var inner = (Action)f.GetValue(e)!;
                // Labels a system by stage and name, for example "Draw UI", and falls back to the
                // declaring type and method for entries without a name.
                var name = st.Key + " " + ((string)e.GetType().GetField("Name")?.GetValue(e) ?? inner.Method.DeclaringType?.Name + "." + inner.Method.Name);
                // Leaves out the bench's own frame hook. Wrapping it would list the cost of
                // measuring among the game's allocations.
                if (name.Contains("EndOfFrame <") || inner.Method.DeclaringType == typeof(RenderBench)) continue;
                // Systems with the same label share one counter. A one-element array is captured
                // by the wrapper, so adding to it during a frame needs no lookup and allocates
                // nothing.
                var sum = sums.TryGetValue(name, out var s0) ? s0 : sums[name] = new long[1];
                f.SetValue(e, (Action)(() =>
                {
                    // Counts bytes allocated on the thread that runs the system; work it hands to
                    // other threads does not show up.
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    inner();
                    sum[0] += GC.GetAllocatedBytesForCurrentThread() - b;
                }));
            }
        }
    }

    /// <summary>
    /// Reads one of the debug overlay's private static figures by name. GetValue boxes the double,
    /// so a call allocates, and MeasureGame corrects for that. A wrong field name ends in a
    /// NullReferenceException.
    /// </summary>
    static double Overlay(string field)
        => (double)typeof(WindowHost).Assembly.GetType("Engine.DebugOverlay")!
            .GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;

    /// <summary>
    /// Copies what the bare program needs while the game is still loaded: the camera, the clear
    /// colour, one mesh, and a transform and colour per ball. The arrays are copies, so they
    /// outlive the engine reset.
    /// </summary>
    static Capture CaptureBalls(Level3d board)
    {
        var c = new Capture();
        var cam = Camera.Main;
        c.View = cam.WorldToCameraMatrix;
        c.Projection = cam.ProjectionMatrix;
        c.CameraPosition = cam.Node.Position;
        c.Clear = GameContent.ClearColor;
        foreach (var p in FullBox.Balls(board, new List<PropParam3d>()))
        {
            var renderers = new List<MeshRenderer>();
            p.SceneObject.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                if (r.Mesh == null || r.SharedMaterial?.Shader != "Lit") continue;
                // The first ball's mesh stands for all of them, so the comparison holds as long as
                // the balls share one mesh and differ in transform and colour.
                if (c.Vertices == null) { c.Vertices = r.Mesh.Vertices.ToArray(); c.Normals = r.Mesh.Normals.ToArray(); c.Triangles = r.Mesh.Triangles.ToArray(); }
                c.Balls.Add((r.Node.LocalToWorld, r.SharedMaterial.Color));
                // One renderer per ball is enough; further lit parts of the same ball would add
                // draws to the bare side.
                break;
            }
        }
        return c;
    }

    /// <summary>
    /// The attribute names and mvp, matModel and matNormal are names Raylib binds by itself on
    /// loading a shader, so they must keep their spelling. Normals go through matNormal, which
    /// keeps them perpendicular to the surface under uneven scaling.
    /// </summary>
    const string BareVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 normal;
out vec3 worldPos;
void main()
{
    worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
    normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// Diffuse light runs from 0.35 on the far side to 0.35 + 0.65 = 1.0 where the surface faces
    /// the light, plus a highlight of up to 0.3. lightDir points away from the light, hence the
    /// minus sign. Raylib fills colDiffuse from the material's colour.
    /// </summary>
    const string BareFragment = @"#version 330
in vec3 normal;
in vec3 worldPos;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 viewPos;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(normal);
    vec3 l = normalize(-lightDir);
    vec3 h = normalize(l + normalize(viewPos - worldPos));
    float d = max(dot(n, l), 0.0);
    float s = pow(max(dot(n, h), 0.0), 32.0);
    finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * d) + vec3(0.3) * s, 1.0);
}";

    /// <summary>
    /// A bare Raylib-cs program: the same window and flags, one sphere mesh, one lit shader, one
    /// DrawMesh per ball at the game's transforms and camera, nothing else.
    /// </summary>
    static unsafe FrameTimes MeasureBare(Capture c, bool balls = true)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(WindowHost.OpenFlags);
        RL.Raylib.InitWindow(540, 960, "bare");
        if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("the bare window did not open");
        // Turns off Raylib's own frame limiter, to match the unthrottled game loop.
        RL.Raylib.SetTargetFPS(0);
        var mesh = new RL.Mesh { VertexCount = c.Vertices.Length, TriangleCount = c.Triangles.Length / 3 };
        // Three floats of 4 bytes make 12 bytes per vertex, and an index takes 2. The memory comes
        // from Raylib's allocator because UnloadMesh releases these pointers with the matching
        // free.
        mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(c.Vertices.Length * 12));
        mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(c.Vertices.Length * 12));
        mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(c.Triangles.Length * 2));
        for (int i = 0; i < c.Vertices.Length; i++)
        {
            mesh.Vertices[i * 3] = c.Vertices[i].X; mesh.Vertices[i * 3 + 1] = c.Vertices[i].Y; mesh.Vertices[i * 3 + 2] = c.Vertices[i].Z;
            mesh.Normals[i * 3] = c.Normals[i].X; mesh.Normals[i * 3 + 1] = c.Normals[i].Y; mesh.Normals[i * 3 + 2] = c.Normals[i].Z;
        }
        for (int i = 0; i < c.Triangles.Length; i++) mesh.Indices[i] = c.Triangles[i];
        // Copies the arrays into GPU buffers, so they must be filled before this call. The false
        // asks for static buffers, as the mesh does not change afterwards.
        RL.Raylib.UploadMesh(ref mesh, false);
        var shader = RL.Raylib.LoadShaderFromMemory(BareVertex, BareFragment);
        var material = RL.Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // These two uniforms are not among the names Raylib sets by itself, so their locations are
        // looked up here and their values set in the loop.
        int lightLoc = RL.Raylib.GetShaderLocation(shader, "lightDir"), viewLoc = RL.Raylib.GetShaderLocation(shader, "viewPos");
        var light = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.5f));
        var colors = c.Balls.Select(b => Gpu.ToRl(b.Color)).ToArray();
        // System.Numerics keeps the translation in the fourth row and Raylib expects it in the
        // fourth column, hence the transpose. Colours and transforms are converted once before the
        // loop, so the conversion is not timed.
        var models = c.Balls.Select(b => Matrix4x4.Transpose(b.Model)).ToArray();
        var clear = new RL.Color(c.Clear.R, c.Clear.G, c.Clear.B, c.Clear.A);
        var times = new FrameTimes();
        var warm = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp(), cpuStart = 0;
        bool measuring = false;
        while (times.Ms.Count < MeasuredFrames)
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(clear);
            // Sends what is still batched before the matrices change; it would otherwise be drawn
            // with the game's camera.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
            RL.Rlgl.PushMatrix();
            // Sets the game's captured projection directly, which avoids rebuilding a similar one
            // from a Raylib camera. The push before it and the pop after the balls restore the
            // window's 2D projection.
            RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(c.Projection));
            RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
            RL.Rlgl.LoadIdentity();
            RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(c.View));
            RL.Rlgl.EnableDepthTest();
            RL.Rlgl.EnableBackfaceCulling();
            // 0 culls front faces and 1, set again after the balls, back faces. With the game's
            // mesh and matrices, the sides to be seen have the winding that OpenGL counts as back.
            RL.Rlgl.SetCullFace(0);
            RL.Raylib.SetShaderValue(shader, lightLoc, light, RL.ShaderUniformDataType.Vec3);
            RL.Raylib.SetShaderValue(shader, viewLoc, c.CameraPosition, RL.ShaderUniformDataType.Vec3);
            // With balls false the loop body does not run, while the state changes around it stay,
            // so the empty frame differs by the draws alone.
            for (int i = 0; balls && i < models.Length; i++)
            {
                // Map 0 is the diffuse map, whose colour DrawMesh passes to the shader, so it has
                // to be set before each draw.
                material.Maps[0].Color = colors[i];
                RL.Raylib.DrawMesh(mesh, material, models[i]);
            }
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.SetCullFace(1);
            RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
            RL.Rlgl.PopMatrix();
            RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
            RL.Rlgl.LoadIdentity();
            RL.Rlgl.DisableDepthTest();
            RL.Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            // The frame that ends the two-second warm-up sets the CPU start and is not recorded
            // itself; the next interval is the first to count.
            if (measuring) times.Ms.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            else if (warm.ElapsedMilliseconds >= 2000) { measuring = true; cpuStart = ThreadCpu.TotalNs(); }
            last = now;
        }
        // Read before the clean-up below, so closing the window is not part of the CPU time per
        // frame.
        times.Cpu = (ThreadCpu.TotalNs() - cpuStart) / 1e6 / MeasuredFrames;
        // The shader and mesh are released while the window is open, because freeing them needs
        // its OpenGL context. Closing the window lets the next measurement open its own.
        RL.Raylib.UnloadShader(shader);
        RL.Raylib.UnloadMesh(mesh);
        RL.Raylib.CloseWindow();
        return times;
    }
}
