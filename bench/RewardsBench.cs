using System.Diagnostics;
using Engine;
using MergeBox;
using Toolkit;

namespace Bench;

/// <summary>
/// The reward screens in the real game: bytes allocated per frame with the lucky wheel open and idle
/// (its video poll running, its roller turning) and with the sign-in open, against the board alone,
/// headless; in a window the same, with the frame time of the open wheel (its roller is drawn into a
/// texture every frame) against the board alone, measured in one run.
/// </summary>
static class RewardsBench
{
    public static void Register()
        => Program.Add("rewards", "idle lucky wheel and sign-in: bytes per frame vs. the board alone; frame time with the wheel open vs. without", Run);

    static readonly DateTime Now = new(2025, 3, 4, 15, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Adverts fill (a network with no fill retries its banner every 5 s, which allocates and would be
    /// counted against the screens); without videos only the rewarded video finds none, and is not
    /// asked for again during the run, so the screens' video polls keep running.
    /// </summary>
    static void Adverts(string dir, bool videos)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":1,\"loadDelay\":0,\"rewardedRetryDelay\":100000}}");
        if (!videos) Sdks.AdNetwork.Shared.Script.NextLoad(Sdks.AdFormat.RewardedVideo, false);
    }

    static HeadlessHost Boot(string dir, bool videos)
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        Adverts(dir, videos);
        var host = new HeadlessHost();
        WallClock.Source = static () => Now;
        GameRandom.SetSeed(1);
        GameBoot.Start(dir);
        host.Step();
        // Today's calendar counts as seen, so that only the screens this bench opens are open.
        GameData.Singleton.dayCount = GameTool.GetTimeStampDay();
        return host;
    }

    static double BytesPerFrame(Action step, int warm, int frames)
    {
        for (int i = 0; i < warm; i++) step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) step();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergebox-bench-rewards-" + Environment.ProcessId);
        try
        {
            Headless(dir);
            if (BenchDisplay.Ready()) Window(Path.Combine(dir, "window"));
        }
        finally
        {
            EngineRuntime.Reset();
            WallClock.Source = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Headless(string dir)
    {
        const int Warm = 60 * 10, Frames = 60 * 20;
        foreach (bool videos in new[] { false, true })
        {
            string what = videos ? "a video can be shown (polls stopped)" : "no video (polls every 0.3 s)";
            var host = Boot(Path.Combine(dir, "board" + videos), videos);
            double board = BytesPerFrame(host.Step, Warm, Frames);
            host = Boot(Path.Combine(dir, "wheel" + videos), videos);
            UIManager.Singleton.OpenWindow(typeof(LuckyDrawWindow), UILayer.HUD, true, 0);
            double wheel = BytesPerFrame(host.Step, Warm, Frames);
            host = Boot(Path.Combine(dir, "signin" + videos), videos);
            UIManager.Singleton.OpenWindow(typeof(SigninWindow), UILayer.HUD, true, 0);
            double signin = BytesPerFrame(host.Step, Warm, Frames);
            Console.WriteLine($"  headless, {what}: board alone {board:F2} B/frame, idle wheel {wheel:F2} B/frame, idle sign-in {signin:F2} B/frame over {Frames} frames after {Warm} (target 0)");
        }
    }

    static void Window(string dir)
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        Adverts(dir, videos: false);
        WallClock.Source = static () => Now;
        const int Warm = 120, Phase = 600;
        var host = BenchDisplay.Open(new WindowOptions { Title = "rewards bench", Width = 540, Height = 960, FrameLimit = Warm * 2 + Phase * 2, ClearColor = GameContent.ClearColor });
        GameRandom.SetSeed(1);
        GameBoot.Start(dir);
        Application.TargetFrameRate = -1;
        var clock = Stopwatch.StartNew();
        int frame = 0;
        double last = 0, boardMs = 0, wheelMs = 0;
        long bytesAt = 0, boardBytes = 0, wheelBytes = 0;
        GameLoop.Register(LoopStage.EndOfFrame, int.MaxValue, () =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (frame == 1) GameData.Singleton.dayCount = GameTool.GetTimeStampDay();
            if (frame == Warm || frame == Warm * 2 + Phase) bytesAt = GC.GetAllocatedBytesForCurrentThread();
            if (frame > Warm && frame <= Warm + Phase) boardMs += now - last;
            if (frame > Warm * 2 + Phase) wheelMs += now - last;
            if (frame == Warm + Phase)
            {
                boardBytes = GC.GetAllocatedBytesForCurrentThread() - bytesAt;
                UIManager.Singleton.OpenWindow(typeof(LuckyDrawWindow), UILayer.HUD, true, 0);
            }
            if (frame == Warm * 2 + Phase * 2 - 1) wheelBytes = GC.GetAllocatedBytesForCurrentThread() - bytesAt;
            last = now;
            frame++;
        }, "bench clock");
        host.Run();
        int measured = Phase - 1;
        bool polling = ((LuckyDrawWindow)UIManager.Singleton.GetWindow("LuckyDrawWindow")).uis.centerArea.doubleBtn.Enabled == false;
        Console.WriteLine($"  window 540 x 960 ({WindowHost.RendererName}, no video{(polling ? ", poll running" : "")}): board alone {boardMs / Phase:F2} ms/frame, {boardBytes / (double)Phase:F2} B/frame; "
                          + $"idle wheel {wheelMs / measured:F2} ms/frame, {wheelBytes / (double)measured:F2} B/frame; ratio wheel/board {wheelMs / measured / (boardMs / Phase):F2}");
    }
}
