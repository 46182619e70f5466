using System.Diagnostics;
using Engine;
using MergeBox;

namespace Bench;

/// <summary>
/// The heads-up display over a full box at rest, in the real game: bytes allocated per idle frame
/// (headless, on the guide page with its swaying hand and on the play page), and in a window the
/// frame time of board + HUD against the board alone, in alternating phases of one run.
/// </summary>
static class HudBench
{
    public static void Register()
    {
        Program.Add("hud", "idle HUD over a resting box: bytes per frame; frame of board + HUD vs. the board alone", Run);
        Program.Add("hud-parts", "where the HUD's frame goes: the resting box with the banner, the HUD, and each piece of the HUD left out in turn", RunParts);
    }

    /// <summary>
    /// The window frame over a resting box with the shipped adverts (a banner), with the UI, the adverts,
    /// the HUD and each shown piece of the HUD left out in turn; rounds over all of them, so load
    /// elsewhere falls on every line alike.
    /// </summary>
    static void RunParts()
    {
        if (!BenchDisplay.Ready()) return;
        var dir = FullBox.DataDir("hud-parts", adverts: true);
        EngineRuntime.Reset();
        Log.ToConsole = false;
        Audio.DeviceAllowed = false;
        var host = BenchDisplay.Open(new WindowOptions { Title = "MergeBox", Width = 540, Height = 960, ClearColor = GameContent.ClearColor });
        GameRandom.SetSeed(1);
        GameBoot.Start(dir);
        const int Frames = 150, Rounds = 2;
        var scratch = new List<PropParam3d>();
        var configs = new List<(string Name, Action On, Action Off)>();
        var ms = new List<double>();
        // Each piece left out is measured right after a phase with everything: the difference of the
        // pair, summed over the rounds, is the piece's cost, whatever the machine's load did meanwhile.
        var diff = new Dictionary<string, double>();
        var own = new Dictionary<string, double>();
        var cpuDiff = new Dictionary<string, double>();
        var cpuOwn = new Dictionary<string, double>();
        double lastEverything = double.NaN, lastEverythingCpu = double.NaN;
        long cpuStart = 0;
        int everythingPhases = 0;
        int frame = 0, phase = 0, settle = 0, step = 0, round = 0, inStep = -5;
        long last = 0;
        Stopwatch warm = null;
        bool guide = Environment.GetEnvironmentVariable("HUD_PAGE") == "guide";
        void BuildConfigs()
        {
            configs.Add(("no adverts (banner)", () => Swap("adverts", true), () => Swap("adverts", false)));
            configs.Add(("no UI at all", () => Swap("UI", true), () => Swap("UI", false)));
            configs.Add(("no HUD window", () => ShowHud(false), () => ShowHud(true)));
            var pane = Main.contentPane;
            for (int i = 0; i < pane.NumChildren; i++)
            {
                var o = pane.GetChildAt(i);
                if (!o.IsShown || o.Alpha <= 0) continue;
                configs.Add(("no " + o.Name, () => o.Visible = false, () => o.Visible = true));
            }
        }
        (string Name, Action On, Action Off) Current() => step % 2 == 0 ? ("everything", null, null) : configs[step / 2];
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
                    SkipSignin();
                    FullBox.Fill(board);
                    if (!guide) UIManager.Singleton.SendWindowMessage("MainWindow", 2, null);
                    phase = 1;
                    break;
                case 1:
                    FullBox.CloseOffers();
                    if (FullBox.AllAsleep(board, scratch) || ++settle > 1200) { phase = 2; warm = Stopwatch.StartNew(); }
                    break;
                case 2:
                    if (warm.ElapsedMilliseconds >= 3000) { phase = 3; BuildConfigs(); }
                    break;
                case 3:
                    if (inStep == 0) cpuStart = ThreadCpu.TotalNs();
                    if (inStep >= 0) ms.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    if (++inStep == Frames)
                    {
                        var c = Current();
                        double mean = ms.Average();
                        double cpu = (ThreadCpu.TotalNs() - cpuStart) / 1e6 / (Frames - 1);
                        ms.Clear();
                        if (step % 2 == 0)
                        {
                            lastEverything = mean; lastEverythingCpu = cpu; everythingPhases++;
                            own["everything"] = own.GetValueOrDefault("everything") + mean;
                            cpuOwn["everything"] = cpuOwn.GetValueOrDefault("everything") + cpu;
                        }
                        else
                        {
                            diff[c.Name] = diff.GetValueOrDefault(c.Name) + (mean - lastEverything) / Rounds;
                            own[c.Name] = own.GetValueOrDefault(c.Name) + mean / Rounds;
                            cpuDiff[c.Name] = cpuDiff.GetValueOrDefault(c.Name) + (cpu - lastEverythingCpu) / Rounds;
                            cpuOwn[c.Name] = cpuOwn.GetValueOrDefault(c.Name) + cpu / Rounds;
                        }
                        c.Off?.Invoke();
                        if (++step == configs.Count * 2) { step = 0; round++; }
                        if (round == Rounds) { Application.Quit(); phase = 4; break; }
                        Current().On?.Invoke();
                        inStep = -5;
                    }
                    break;
            }
            last = now;
        });
        host.Run();
        Console.WriteLine($"  window 540x960, renderer {WindowHost.RendererName}; {Rounds} rounds, {Frames} frames per phase, unthrottled, {(guide ? "guide" : "play")} page, banner shown");
        Console.WriteLine("    (wall ms per frame; CPU ms per frame of all the process's threads, the rasteriser's included; each against the phase with everything before it)");
        Console.WriteLine($"    everything                   wall {own["everything"] / everythingPhases,6:F2}           CPU {cpuOwn["everything"] / everythingPhases,6:F2}");
        foreach (var (name, _, _) in configs)
            Console.WriteLine($"    {name,-28} wall {own[name],6:F2} ({diff[name],6:F2})  CPU {cpuOwn[name],6:F2} ({cpuDiff[name],6:F2})");
        EngineRuntime.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static readonly Dictionary<string, List<(object Entry, Action Action)>> swappedOut = new();

    /// <summary>Leaves a draw system out of the frame (or puts it back).</summary>
    static void Swap(string system, bool off)
    {
        var stages = (System.Collections.IDictionary)typeof(GameLoop).GetField("Stages", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        var entries = (System.Collections.IEnumerable)stages[LoopStage.Draw]!.GetType().GetField("Entries")!.GetValue(stages[LoopStage.Draw])!;
        foreach (var e in entries)
        {
            var f = e.GetType().GetField("Action")!;
            if ((string)e.GetType().GetField("Name")?.GetValue(e) != system) continue;
            if (off) { swappedOut[system] = new() { (e, (Action)f.GetValue(e)!) }; f.SetValue(e, (Action)(() => { })); }
            else if (swappedOut.Remove(system, out var list)) foreach (var (en, a) in list) f.SetValue(en, a);
        }
    }

    static void Run()
    {
        var dir = FullBox.DataDir("hud", adverts: false);
        try
        {
            Headless(Path.Combine(dir, "headless"));
            Window(Path.Combine(dir, "window"));
        }
        finally
        {
            EngineRuntime.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Today's sign-in counts as seen: its popup would stand over both sides of the comparison.
    static void SkipSignin() => GameData.Singleton.dayCount = GameTool.GetTimeStampDay();

    static MainWindow Main => (MainWindow)UIManager.Singleton.GetWindow("MainWindow");

    static void Headless(string dir)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        EngineRuntime.Reset();
        Log.ToConsole = false;
        var host = new HeadlessHost();
        GameRandom.SetSeed(1);
        GameBoot.Start(dir);
        host.Step();
        SkipSignin();
        var board = Level3d.Instance;
        FullBox.Fill(board);
        var scratch = new List<PropParam3d>();
        host.RunUntil(() => FullBox.AllAsleep(board, scratch), 60 * 60);
        // Past the sign-in check and the first ticks, and compiled.
        host.RunFrames(60 * 10);
        Console.WriteLine($"  headless, {FullBox.Balls(board, scratch).Count} balls at rest, HUD shown ({UIManager.Singleton.IsWindowOpen("MainWindow")}):");
        Measure(host, "guide page (the hint's hand sways)");
        UIManager.Singleton.SendWindowMessage("MainWindow", 2, null);
        host.RunFrames(120);
        Measure(host, "play page");
        // A number that changes ticks for 0.4 s; after that the frame is idle again.
        GameData.Singleton.AddStatisticCount(EventID.TotalCoinCount, 100, true);
        host.RunFrames(60);
        Measure(host, "play page, after a coin change has ticked through");
        ShowHud(false);
        host.RunFrames(60);
        Measure(host, "the board alone (HUD hidden), for comparison");
        ShowHud(true);
    }

    static void Measure(HeadlessHost host, string what)
    {
        const int Frames = 60 * 20;
        // The stopwatch is made before the count starts: it is the bench's own object, not the game's.
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.RunFrames(Frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"    P9 idle HUD, {what}: {(double)bytes / Frames:F2} B allocated per frame over {Frames} frames, {sw.Elapsed.TotalMilliseconds / Frames:F3} ms per frame (target 0 B)");
    }

    static void Window(string dir)
    {
        if (!BenchDisplay.Ready()) return;
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        EngineRuntime.Reset();
        Log.ToConsole = false;
        var host = BenchDisplay.Open(new WindowOptions { Title = "MergeBox", Width = 540, Height = 960, ClearColor = GameContent.ClearColor });
        GameRandom.SetSeed(1);
        GameBoot.Start(dir);
        if (Environment.GetEnvironmentVariable("HUD_NOCACHE") == "1") Toolkit.UIRenderer.LayerCaching = false;
        const int PhaseFrames = 120, Phases = 24;
        // Sized up front: a list that grows while bytes are counted would count its own new arrays.
        var withHud = new List<double>(Phases * PhaseFrames);
        var without = new List<double>(Phases * PhaseFrames);
        var hudPhases = new List<double>(Phases);
        var alonePhases = new List<double>(Phases);
        var hudCpuPhases = new List<double>(Phases);
        var aloneCpuPhases = new List<double>(Phases);
        long cpuStart = 0;
        // After the phases: a change in the header every 10 frames; the frames after it, by kind.
        const int Changes = 20;
        var liveFrames = new List<double>(Changes);
        var buildFrames = new List<double>(Changes);
        var restFrames = new List<double>(Changes * 8);
        int changeFrame = 0;
        long aloneBytes = 0, aloneBytesStart = 0;
        var scratch = new List<PropParam3d>();
        int frame = 0, phase = 0, settle = 0, inPhase = 0, measured = 0;
        long last = 0;
        long hudBytes = 0, hudBytesStart = 0;
        Stopwatch warm = null;
        var uiClock = new Stopwatch();
        double uiCpu = 0;
        int uiFrames = 0, hudObjects = 0, hudLayers = 0, aloneObjects = 0;
        GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.UI - 1, () => uiClock.Restart(), "hud bench: UI start");
        GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.UI + 1, () =>
        {
            uiClock.Stop();
            if (phase == 3 && !UIManager.Singleton.IsWindowOpen("MainWindow")) aloneObjects = Toolkit.UIRenderer.DrawnLastFrame;
            if (phase == 3 && UIManager.Singleton.IsWindowOpen("MainWindow")) { uiCpu += uiClock.Elapsed.TotalMilliseconds; uiFrames++; hudObjects = Toolkit.UIRenderer.DrawnLastFrame; hudLayers = Toolkit.UIRenderer.LayersFromCacheLastFrame; }
        }, "hud bench: UI end");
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
                    SkipSignin();
                    FullBox.Fill(board);
                    // HUD_HIDE=name,name: those children of the HUD stay hidden, to find what a frame pays for.
                    foreach (var n in (Environment.GetEnvironmentVariable("HUD_HIDE") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                        if (Main.contentPane.GetChild(n) is { } o) o.Visible = false;
                    UIManager.Singleton.SendWindowMessage("MainWindow", 2, null); // the play page
                    phase = 1;
                    break;
                case 1:
                    if (FullBox.AllAsleep(board, scratch) || ++settle > 1200) { phase = 2; warm = Stopwatch.StartNew(); }
                    break;
                case 2: // both sides compiled: a few switches while warming
                    if ((frame / 30) % 2 == 0) ShowHud(true); else ShowHud(false);
                    if (warm.ElapsedMilliseconds >= 3000) { phase = 3; ShowHud(true); inPhase = -5; }
                    break;
                case 3:
                    bool hud = measured % 2 == 0;
                    // The first frames after a switch are left out: the switch itself is not a steady frame.
                    if (inPhase >= 0)
                    {
                        (hud ? withHud : without).Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                        // CPU time is read before the bytes start and after they end: reading it allocates.
                        if (inPhase == 0) cpuStart = ThreadCpu.TotalNs();
                        if (inPhase == 0) { if (hud) hudBytesStart = GC.GetAllocatedBytesForCurrentThread(); else aloneBytesStart = GC.GetAllocatedBytesForCurrentThread(); }
                        if (inPhase == PhaseFrames - 1)
                        {
                            // Bytes first: the phase's mean below is the bench's work, not the frame's.
                            if (hud) hudBytes += GC.GetAllocatedBytesForCurrentThread() - hudBytesStart;
                            else aloneBytes += GC.GetAllocatedBytesForCurrentThread() - aloneBytesStart;
                            var list = hud ? withHud : without;
                            double sum = 0;
                            for (int i = list.Count - PhaseFrames; i < list.Count; i++) sum += list[i];
                            (hud ? hudPhases : alonePhases).Add(sum / PhaseFrames);
                            (hud ? hudCpuPhases : aloneCpuPhases).Add((ThreadCpu.TotalNs() - cpuStart) / 1e6 / (PhaseFrames - 1));
                        }
                    }
                    if (++inPhase == PhaseFrames)
                    {
                        measured++;
                        inPhase = -5;
                        if (measured == Phases) { ShowHud(true); phase = 5; changeFrame = -30; break; }
                        ShowHud(measured % 2 == 0);
                    }
                    break;
                case 5:
                    // Frame k + 1 after a change draws the header directly, k + 2 draws it into its texture.
                    int k = changeFrame++ % 10;
                    if (changeFrame > 0)
                    {
                        double dt = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                        if (k == 1) liveFrames.Add(dt); else if (k == 2) buildFrames.Add(dt); else if (k > 2) restFrames.Add(dt);
                    }
                    if (changeFrame >= 0 && k == 0)
                    {
                        if (liveFrames.Count == Changes) { Application.Quit(); phase = 4; break; }
                        var shine = Main.contentPane.GetChild("headShine");
                        shine.Alpha = shine.Alpha == 1f ? 0.98f : 1f;
                    }
                    break;
            }
            last = now;
        });
        host.Run();
        Console.WriteLine($"    UI draw (CPU side): {uiCpu / Math.Max(1, uiFrames):F2} ms per frame with the HUD ({hudObjects} objects drawn, {hudLayers} layers from their texture), {aloneObjects} objects with the board alone");
        double Mean(List<double> l) => l.Count == 0 ? double.NaN : l.Average();
        double Pct(List<double> l, double p) { var s = l.OrderBy(x => x).ToList(); return s.Count == 0 ? double.NaN : s[(int)((s.Count - 1) * p)]; }
        Console.WriteLine($"  window 540x960, renderer {WindowHost.RendererName}, MSAA {(WindowHost.MsaaOn ? "on" : "off")}, unthrottled; {Phases} alternating phases of {PhaseFrames} frames (the first 5 after each switch left out) after 3 s of warm-up");
        Console.WriteLine($"    board + HUD: mean {Mean(withHud):F2} ms (p50 {Pct(withHud, 0.5):F2}, p99 {Pct(withHud, 0.99):F2}), {hudBytes / (double)Math.Max(1, withHud.Count):F1} B allocated per frame");
        Console.WriteLine($"    board alone: mean {Mean(without):F2} ms (p50 {Pct(without, 0.5):F2}, p99 {Pct(without, 0.99):F2}), {aloneBytes / (double)Math.Max(1, without.Count):F1} B allocated per frame");
        // Each phase's mean, then the median over the phases of each side: a burst of load elsewhere on
        // the machine moves one phase, not the figure.
        Console.WriteLine($"    CPU per frame, all threads (the software rasteriser's included; median of the phases): board + HUD {Pct(hudCpuPhases, 0.5):F2} ms, board alone {Pct(aloneCpuPhases, 0.5):F2} ms, ratio {Pct(hudCpuPhases, 0.5) / Pct(aloneCpuPhases, 0.5):F3}");
        Console.WriteLine($"    HUD per frame (board + HUD minus board alone): {Mean(withHud) - Mean(without):F2} ms wall (means), {Pct(hudCpuPhases, 0.5) - Pct(aloneCpuPhases, 0.5):F2} ms CPU");
        Console.WriteLine($"    a change in the header card, {liveFrames.Count} times: the next frame (drawn directly) {Mean(liveFrames):F2} ms, the one after (drawn into the layer's texture) {Mean(buildFrames):F2} ms, resting frames {Mean(restFrames):F2} ms");
        Console.WriteLine($"    P10 ratio board + HUD / board alone: {Pct(hudPhases, 0.5) / Pct(alonePhases, 0.5):F3} (median of {hudPhases.Count} phase means each; all frames: mean {Mean(withHud) / Mean(without):F3}, p50 {Pct(withHud, 0.5) / Pct(without, 0.5):F3}; target <= 1.10)");
        EngineRuntime.Reset();
    }

    // The board alone: the main screen hidden as a window is (not drawn, not hit-tested).
    static void ShowHud(bool on)
    {
        var ui = UIManager.Singleton;
        if (on && !ui.IsWindowOpen("MainWindow")) ui.OpenWindow("MainWindow", UILayer.MainUI, true, 0);
        else if (!on && ui.IsWindowOpen("MainWindow")) ui.HideWindow("MainWindow");
    }
}
