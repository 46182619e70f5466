namespace Engine;

/// <summary>
/// Runs the frame loop without a window, GPU or sound: every frame lasts exactly
/// <see cref="FrameTime"/> seconds, input comes from <see cref="Input"/> (a <see cref="ScriptedInput"/>),
/// and drawing is skipped. Tests drive it with <see cref="RunFrames"/>; nothing sleeps or reads the
/// wall clock.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public HeadlessHost(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        Application.IsHeadless = true;
        Engine.Input.Source = Input;
        Screen.Set(Input.ScreenWidth, Input.ScreenHeight, Input.Dpi);
        Time.RealClock = () => Time.UnscaledTime;
    }

    public float FrameTime { get; set; }
    public ScriptedInput Input { get; } = new();
    /// <summary>Frames to run when used as a program host (<see cref="Run"/>).</summary>
    public int FrameLimit { get; set; } = 120;

    /// <summary>
    /// Runs the frames as a window would, for tests of look-only work (<see cref="GameLoop.FrameIsDrawn"/>):
    /// the drawing stages still draw nothing here.
    /// </summary>
    public bool DrawsFrames { get; set; }

    static readonly Action NoDrawing = static () => { };

    /// <summary>Runs one frame.</summary>
    public void Step() => GameLoop.RunFrame(FrameTime, null, DrawsFrames ? NoDrawing : null);

    /// <summary>Runs n frames, stopping early if the application asked to quit.</summary>
    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !Application.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames for a span of game time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Runs frames until the condition holds or the limit passes; answers whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Tells the game that the window lost (false) or gained (true) focus; delivered at once.</summary>
    public void SetFocus(bool focused) => Application.NotifyFocus(focused);

    public void SetPaused(bool paused) => Application.NotifyPause(paused);

    /// <summary>Runs the quit notifications, as closing the window does.</summary>
    public void Quit() => Application.NotifyQuit();

    public int Run()
    {
        RunFrames(FrameLimit);
        Quit();
        return Application.ExitCode;
    }
}
