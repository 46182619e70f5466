using System.Diagnostics;

namespace Engine.Tests;

/// <summary>Presses a real desktop sends: a click or key whose press and release arrive between two polls.</summary>
public class WindowInputTests : EngineTest
{
    static WindowEvent Button(int b, WindowEventAction a) => new(false, b, a, 0);
    static WindowEvent Key(KeyCode k, WindowEventAction a, int mods = 0) => new(true, (int)k, a, mods);
    const WindowEventAction P = WindowEventAction.Press, R = WindowEventAction.Release;

    public static TheoryData<string, WindowEvent[], bool, bool> ButtonCases => new()
    {
        // name, events of one poll, held at the end of the poll, tapped
        { "press and release", new[] { Button(0, P), Button(0, R) }, false, true },
        { "two quick clicks", new[] { Button(0, P), Button(0, R), Button(0, P), Button(0, R) }, false, true },
        { "press only: a plain press", new[] { Button(0, P) }, true, false },
        { "release only: a plain release", new[] { Button(0, R) }, false, false },
        { "another button", new[] { Button(1, P), Button(1, R) }, false, false },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void APressAndReleaseWithinOnePollIsATap(string name, WindowEvent[] events, bool held, bool tapped)
    {
        var frame = new InputFrame();
        frame.ButtonsHeld[0] = held;
        WindowEvents.ApplyTaps(events, frame);
        Assert.True(tapped == frame.ButtonsTapped[0], name);
    }

    [Fact]
    public void KeysPressedAndReleasedWithinOnePollAreTappedAndTheFullScreenKeysAreSeen()
    {
        var frame = new InputFrame();
        frame.KeysHeld.Add(KeyCode.A);
        WindowEvents.ApplyTaps(new[] { Key(KeyCode.Space, P), Key(KeyCode.Space, R), Key(KeyCode.A, P), Key(KeyCode.LeftArrow, R) }, frame);
        Assert.Equal(new[] { KeyCode.Space }, frame.KeysTapped);

        Assert.True(WindowEvents.HasFullScreenToggle(new[] { Key(KeyCode.F11, P), Key(KeyCode.F11, R) }));
        Assert.True(WindowEvents.HasFullScreenToggle(new[] { Key(KeyCode.LeftAlt, P), Key(KeyCode.Enter, P, WindowEvent.ModAlt), Key(KeyCode.Enter, R), Key(KeyCode.LeftAlt, R) }));
        Assert.False(WindowEvents.HasFullScreenToggle(new[] { Key(KeyCode.Enter, P), Key(KeyCode.Enter, R) }));
        Assert.False(WindowEvents.HasFullScreenToggle(new[] { Key(KeyCode.F11, R) }));
    }

    /// <summary>
    /// A window on the display gets a click, an arrow, Space and F11 from xdotool (the X test extension),
    /// each press and its release sent back to back as a touchpad tap sends them, so both reach the
    /// window within one poll.
    /// </summary>
    [SkippableFact]
    public void ClicksAndKeysFasterThanAFrameReachTheGame()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "no xdotool");
        string title = "window-input-" + Environment.ProcessId;
        // At the right edge of the screen, raised before each input: other test windows of a parallel run
        // open in the middle and must not take the pointer's events.
        var host = new WindowHost(new WindowOptions { Title = title, Width = 300, Height = 480, X = 970, Y = 500 });
        // Real frames, so the window stays open while xdotool works; the test ends it (or after 20 s).
        Application.TargetFrameRate = 60;
        var clock = Stopwatch.StartNew();
        Assert.True(host.Open(), "window did not open");
        Assert.True(WindowEvents.Installed, "the event hook is in place");
        int frames = 0, clicks = 0, releases = 0, lefts = 0, spaces = 0;
        bool sawFullScreen = false, backToWindow = false;
        Process tool = null, back = null;
        GameLoop.Register(LoopStage.EarlyUpdate, 0, () =>
        {
            frames++;
            if (Input.GetMouseButtonDown(0)) clicks++;
            if (Input.GetMouseButtonUp(0)) releases++;
            if (Input.GetKeyDown(KeyCode.LeftArrow)) lefts++;
            if (Input.GetKeyDown(KeyCode.Space)) spaces++;
            sawFullScreen |= Screen.FullScreen;
            backToWindow |= sawFullScreen && !Screen.FullScreen;
            if (frames == 10)
                tool = Process.Start(new ProcessStartInfo("xdotool",
                    $"search --sync --onlyvisible --name ^{title}$ windowraise %1 mousemove --window %1 150 200 sleep 0.3 windowraise %1 mousedown 1 mouseup 1 sleep 0.3 windowraise %1 keydown Left keyup Left sleep 0.3 windowraise %1 keydown space keyup space sleep 0.3 windowraise %1 keydown F11 keyup F11")
                    { RedirectStandardOutput = true, RedirectStandardError = true });
            // The second F11 waits until the game is fullscreen: on a busy machine the switch can take
            // longer than any fixed pause, and a key sent during it is lost.
            if (sawFullScreen && tool is { HasExited: true } && back == null)
                back = Process.Start(new ProcessStartInfo("xdotool",
                    $"search --sync --onlyvisible --name ^{title}$ windowraise %1 keydown F11 keyup F11")
                    { RedirectStandardOutput = true, RedirectStandardError = true });
            if (tool != null && tool.HasExited && (backToWindow || clock.Elapsed.TotalSeconds > 8)) Application.Quit();
            if (clock.Elapsed.TotalSeconds > 20) Application.Quit();
        });
        host.Run();
        Assert.NotNull(tool);
        if (!tool.HasExited) tool.Kill();
        tool.WaitForExit();
        Assert.True(tool.ExitCode == 0, "xdotool: " + tool.StandardError.ReadToEnd());
        if (back != null)
        {
            if (!back.WaitForExit(2000)) back.Kill();
            back.WaitForExit();
        }
        Assert.Equal((1, 1, 1, 1), (clicks, releases, lefts, spaces));
        Assert.True(sawFullScreen, "F11 made the window fullscreen");
        Assert.True(backToWindow, "F11 again made it a window again");
    }

    [SkippableFact]
    public void AWindowMadeSmallerThanItsMinimumGrowsBack()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "no xdotool");
        string title = "window-size-" + Environment.ProcessId;
        var host = new WindowHost(new WindowOptions { Title = title, Width = 300, Height = 480, X = 970, Y = 500, MinWidth = 270, MinHeight = 480 });
        Assert.True(host.Open(), "window did not open");
        Application.TargetFrameRate = 60;
        var clock = Stopwatch.StartNew();
        Process tool = null;
        int smallest = int.MaxValue, frames = 0, afterTool = 0;
        GameLoop.Register(LoopStage.EarlyUpdate, 0, () =>
        {
            if (++frames == 10)
                tool = Process.Start(new ProcessStartInfo("xdotool", $"search --sync --onlyvisible --name ^{title}$ windowsize %1 40 40")
                    { RedirectStandardOutput = true, RedirectStandardError = true });
            if (tool != null && tool.HasExited) afterTool++;
            if (afterTool > 0) smallest = Math.Min(smallest, Math.Min(Screen.Width, Screen.Height));
            if (afterTool > 30 || clock.Elapsed.TotalSeconds > 20) Application.Quit();
        });
        host.Run();
        Assert.NotNull(tool);
        if (!tool.HasExited) tool.Kill();
        tool.WaitForExit();
        Assert.True(tool.ExitCode == 0, "xdotool: " + tool.StandardError.ReadToEnd());
        var last = host.LastWindowRect;
        Assert.True(last.Width >= 270 && last.Height >= 480, $"the window ended {last.Width} x {last.Height}");
    }
}
