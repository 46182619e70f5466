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
        => Program.Add("hud", "idle HUD over a resting box: bytes per frame; frame of board + HUD vs. the board alone", Run);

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
        const int PhaseFrames = 120, Phases = 24;
        var withHud = new List<double>();
        var without = new List<double>();
        var hudPhases = new List<double>();
        var alonePhases = new List<double>();
        long aloneBytes = 0, aloneBytesStart = 0;
        var scratch = new List<PropParam3d>();
        int frame = 0, phase = 0, settle = 0, inPhase = 0, measured = 0;
        long last = 0;
        long hudBytes = 0, hudBytesStart = 0;
        Stopwatch warm = null;
        var uiClock = new Stopwatch();
        double uiCpu = 0;
        int uiFrames = 0, hudObjects = 0;
        GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.UI - 1, () => uiClock.Restart(), "hud bench: UI start");
        GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.UI + 1, () =>
        {
            uiClock.Stop();
            if (phase == 3 && UIManager.Singleton.IsWindowOpen("MainWindow")) { uiCpu += uiClock.Elapsed.TotalMilliseconds; uiFrames++; hudObjects = Toolkit.UIRenderer.DrawnLastFrame; }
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
                        if (inPhase == 0) { if (hud) hudBytesStart = GC.GetAllocatedBytesForCurrentThread(); else aloneBytesStart = GC.GetAllocatedBytesForCurrentThread(); }
                        if (inPhase == PhaseFrames - 1)
                        {
                            var list = hud ? withHud : without;
                            (hud ? hudPhases : alonePhases).Add(list.Skip(list.Count - PhaseFrames).Average());
                            if (hud) hudBytes += GC.GetAllocatedBytesForCurrentThread() - hudBytesStart;
                            else aloneBytes += GC.GetAllocatedBytesForCurrentThread() - aloneBytesStart;
                        }
                    }
                    if (++inPhase == PhaseFrames)
                    {
                        measured++;
                        inPhase = -5;
                        if (measured == Phases) { Application.Quit(); phase = 4; break; }
                        ShowHud(measured % 2 == 0);
                    }
                    break;
            }
            last = now;
        });
        host.Run();
        Console.WriteLine($"    UI draw (CPU side): {uiCpu / Math.Max(1, uiFrames):F2} ms per frame with the HUD ({hudObjects} objects drawn), {Toolkit.UIRenderer.DrawnLastFrame} objects in the last frame (the board alone)");
        double Mean(List<double> l) => l.Count == 0 ? double.NaN : l.Average();
        double Pct(List<double> l, double p) { var s = l.OrderBy(x => x).ToList(); return s.Count == 0 ? double.NaN : s[(int)((s.Count - 1) * p)]; }
        Console.WriteLine($"  window 540x960, renderer {WindowHost.RendererName}, MSAA {(WindowHost.MsaaOn ? "on" : "off")}, unthrottled; {Phases} alternating phases of {PhaseFrames} frames (the first 5 after each switch left out) after 3 s of warm-up");
        Console.WriteLine($"    board + HUD: mean {Mean(withHud):F2} ms (p50 {Pct(withHud, 0.5):F2}, p99 {Pct(withHud, 0.99):F2}), {hudBytes / (double)Math.Max(1, withHud.Count):F1} B allocated per frame");
        Console.WriteLine($"    board alone: mean {Mean(without):F2} ms (p50 {Pct(without, 0.5):F2}, p99 {Pct(without, 0.99):F2}), {aloneBytes / (double)Math.Max(1, without.Count):F1} B allocated per frame");
        // Each phase's mean, then the median over the phases of each side: a burst of load elsewhere on
        // the machine moves one phase, not the figure.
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
