using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>Where and how the window opens, and where it was when it closed.</summary>
public sealed class WindowOptions
{
    public string Title = "Window";
    public int Width = 540, Height = 960;
    /// <summary>Window position on the desktop; null lets the system place it.</summary>
    public int? X, Y;
    public bool FullScreen;
    /// <summary>Frames to run before closing (0: until the window closes).</summary>
    public int FrameLimit;
    /// <summary>PNG written after the last frame of <see cref="FrameLimit"/>.</summary>
    public string ScreenshotPath;
    /// <summary>Background colour cleared before the scene is drawn.</summary>
    public Color32 ClearColor = new(18, 20, 28, 255);
    /// <summary>Multisampled edges: on with a GPU, off on software GL (where it doubles the cost of a frame).</summary>
    public MsaaMode Msaa = MsaaMode.Auto;
    /// <summary>The renderer of the last run was software GL (remembered by the caller): Auto then starts without MSAA.</summary>
    public bool LastRendererWasSoftware;
    /// <summary>The smallest the window may be made (in fullscreen it fills the monitor).</summary>
    public int MinWidth = 180, MinHeight = 320;
}

public enum MsaaMode
{
    /// <summary>Off on a software renderer, 4x with a GPU.</summary>
    Auto,
    On,
    Off,
}

/// <summary>
/// Runs the frame loop in a Raylib window (OpenGL 3.3): window events become focus, pause and quit
/// notifications; F11 or Alt+Enter toggles fullscreen; Esc does not close the window.
/// </summary>
public sealed class WindowHost : IHost
{
    readonly WindowOptions options;
    readonly RaylibInput input = new();
    bool wasFocused = true, wasMinimised;
    Vector2 windowedSize;
    Vector2 windowedPos;

    public WindowHost(WindowOptions options) { this.options = options; }

    /// <summary>Size and position of the window (as windowed) when it closed.</summary>
    public (int X, int Y, int Width, int Height) LastWindowRect { get; private set; }
    public bool LastFullScreen { get; private set; }

    /// <summary>The GL renderer's name (for example "llvmpipe (LLVM 15.0.7, 256 bits)"), known once the window is open.</summary>
    public static string RendererName { get; private set; } = "";
    /// <summary>The window draws through a software rasteriser (Mesa llvmpipe or softpipe, or a similar one).</summary>
    public static bool SoftwareRenderer { get; private set; }
    /// <summary>The window was opened with 4x MSAA.</summary>
    public static bool MsaaOn { get; private set; }
    /// <summary>The flags the window was opened with (a benchmark's bare window uses the same).</summary>
    internal static ConfigFlags OpenFlags { get; private set; }

    /// <summary>Whether a run with these options asks for MSAA before the window (and so the renderer) exists.</summary>
    public static bool WantsMsaa(WindowOptions o) => WantsMsaa(o, SoftwareRequested());

    internal static bool WantsMsaa(WindowOptions o, bool softwareRequested) => o.Msaa switch
    {
        MsaaMode.On => true,
        MsaaMode.Off => false,
        _ => !o.LastRendererWasSoftware && !softwareRequested,
    };

    /// <summary>Mesa is told to rasterise in software (as on a virtual screen).</summary>
    static bool SoftwareRequested()
    {
        var always = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        var gallium = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        return gallium is "llvmpipe" or "softpipe" or "swr";
    }

    /// <summary>Renderer names of software rasterisers.</summary>
    internal static bool IsSoftwareName(string renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "Software Rasterizer", "SwiftShader", "GDI Generic", "Microsoft Basic Render" };

    /// <summary>True when a display can be opened (on Linux: DISPLAY or WAYLAND_DISPLAY is set).</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
               || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Opens the window. False (with an error line) when no window could be opened.</summary>
    const int OpenAttempts = 3;

    /// <summary>
    /// Opens the window. <paramref name="startUp"/>, when given, runs on a worker thread while the
    /// window library opens the window (most of a start's wait) and is done when this returns: game
    /// start-up that needs no GPU (loading the scene, the start-up components' first steps). It runs
    /// as in a window run (<see cref="Application.IsHeadless"/> false, the screen at the size asked
    /// for) but before the GPU is ready (<see cref="Graphics2D.IsAvailable"/> false), so nothing in it
    /// draws or uploads; the window's own state (input, clock, screen) is set after it ends.
    /// </summary>
    public bool Open(Action startUp = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        WindowEvents.Prepare();
        Task started = null;
        if (startUp != null)
        {
            MainThread.BindToCurrentThread();
            Application.IsHeadless = false;
            if (!options.FullScreen) Screen.Set(options.Width, options.Height, Screen.Dpi);
            started = Task.Run(startUp);
        }
        bool open;
        try { open = OpenWindow(); }
        finally
        {
            // Whatever became of the window, the start-up is over before anyone goes on.
            started?.GetAwaiter().GetResult();
        }
        if (open) Attach();
        return open;
    }

    bool OpenWindow()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint;
        if (WantsMsaa(options)) flags |= ConfigFlags.Msaa4xHint;
        // A busy X server now and then refuses a connection that the next try gets (seen with many
        // windows opening at once on one virtual display); a display that is not there fails every try.
        for (int attempt = 1; ; attempt++)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            windowOpenAt = SinceProcessStart();
            if (Raylib.IsWindowReady()) break;
            if (attempt == OpenAttempts)
            {
                Log.Error("the window could not be opened");
                return false;
            }
            Log.Warning("the window could not be opened (try " + attempt + " of " + OpenAttempts + "); trying again");
            Thread.Sleep(250 * attempt);
        }
        OpenFlags = flags;
        MsaaOn = (flags & ConfigFlags.Msaa4xHint) != 0;
        RendererName = GlInfo.Renderer();
        SoftwareRenderer = IsSoftwareName(RendererName);
        Log.Info("graphics: " + (RendererName.Length > 0 ? RendererName : "unknown renderer") + (MsaaOn ? ", 4x MSAA" : ", no MSAA")
                 + (MsaaOn && SoftwareRenderer && options.Msaa == MsaaMode.Auto ? " (software GL: off from the next start)" : ""));
        Raylib.SetExitKey(KeyboardKey.Null);
        // Without the event hook a click or key shorter than a frame is lost (state polling only).
        if (!WindowEvents.Install()) Log.Info("window events: reading input state only (a press shorter than a frame may be missed)");
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        if (options.X.HasValue && options.Y.HasValue) PlaceOnVisibleScreen(options.X.Value, options.Y.Value);
        windowedSize = new Vector2(options.Width, options.Height);
        windowedPos = Raylib.GetWindowPosition();
        if (options.FullScreen) ToggleFullScreen();
        return true;
    }

    /// <summary>The window is open: the engine draws, reads input and keeps time through it from here.</summary>
    void Attach()
    {
        Application.IsHeadless = false;
        Gpu.OnWindowOpened();
        Input.Source = input;
        var clock = Stopwatch.StartNew();
        Time.RealClock = () => clock.Elapsed.TotalSeconds;
        UpdateScreen();
    }

    /// <summary>Keeps a remembered position only if the window would be visible on some monitor.</summary>
    void PlaceOnVisibleScreen(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        for (int m = 0; m < count; m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            // At least the title bar area (100 x 40 px) must lie on the monitor.
            if (x + 100 <= p.X + w && x >= p.X - options.Width + 100 && y >= p.Y && y + 40 <= p.Y + h)
            {
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }
    }

    public int Run()
    {
        int frames = 0;
        firstFrameAt = SinceProcessStart();
        Action draw = DrawFrame;
        Action poll = Poll;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            Raylib.SetTargetFPS(Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 0);
            float dt = frames == 0 ? Time.FixedDeltaTime : Raylib.GetFrameTime();
            bool last = options.FrameLimit > 0 && frames + 1 >= options.FrameLimit;
            capture = last && options.ScreenshotPath != null;
            GameLoop.RunFrame(dt, poll, draw);
            if (frames == 0) LogFirstFrame();
            frames++;
            if (last) break;
        }
        // A run that the game ended itself before its last frame (a bot's last drop) still leaves its picture.
        if (options.ScreenshotPath != null && !shotTaken)
        {
            capture = true;
            DrawFrame();
        }
        Close();
        return Application.ExitCode;
    }

    bool capture, shotTaken;
    static string requestedShot;

    static double windowOpenAt, firstFrameAt;

    static DateTime processStart;

    static double SinceProcessStart()
    {
        if (processStart == default) processStart = Process.GetCurrentProcess().StartTime;
        return (DateTime.Now - processStart).TotalMilliseconds;
    }

    /// <summary>
    /// How long the start took, in the log (benchmarks wait for this line): when the window had opened
    /// and when the first frame began, in milliseconds after the process started.
    /// </summary>
    static void LogFirstFrame()
    {
        static string Ms(double v) => ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Info("first frame drawn " + Ms(SinceProcessStart()) + " ms after the process started (window open at " + Ms(windowOpenAt)
                 + " ms, first frame begun at " + Ms(firstFrameAt) + " ms)");
    }

    /// <summary>Asks for a PNG of the next frame drawn, written once the frame is complete (for scripted sessions).</summary>
    public static void RequestScreenshot(string path) => requestedShot = path;

    void DrawFrame()
    {
        GameLoop.RunStage(LoopStage.Offscreen);
        Raylib.BeginDrawing();
        var c = Screen.Background ?? options.ClearColor;
        Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        GameLoop.RunStage(LoopStage.Draw);
        Graphics2D.EndFrame();
        if (capture)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(options.ScreenshotPath);
            capture = false;
            shotTaken = true;
        }
        if (requestedShot != null)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(requestedShot);
            requestedShot = null;
        }
        Raylib.EndDrawing();
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
    public static void SaveScreenshot(string path)
    {
        // Whatever is still batched belongs to the picture too.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        bool written;
        try { written = Raylib.ExportImage(image, full); }
        finally { Raylib.UnloadImage(image); }
        if (written) Log.Info("screenshot: " + full);
        else Log.Error("screenshot could not be written: " + full);
    }

    CursorShape shownCursor;

    void Poll()
    {
        bool toggle = WindowEvents.Installed
            ? WindowEvents.HasFullScreenToggle(WindowEvents.Frame)
            : Raylib.IsKeyPressed(KeyboardKey.F11)
              || (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)));
        if (toggle) ToggleFullScreen();
        UpdateScreen();
        bool minimised = Raylib.IsWindowMinimized();
        bool focused = Raylib.IsWindowFocused() && !minimised;
        if (minimised != wasMinimised) { wasMinimised = minimised; Application.NotifyPause(minimised); }
        if (focused != wasFocused) { wasFocused = focused; Application.NotifyFocus(focused); }
        if (Screen.Cursor != shownCursor)
        {
            shownCursor = Screen.Cursor;
            Raylib.SetMouseCursor(shownCursor == CursorShape.PointingHand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
        if (!Raylib.IsWindowFullscreen())
        {
            // The minimum is only a hint to the window manager; without one (or with one that ignores
            // it) the window can still be made smaller, so it is grown back here.
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w < options.MinWidth || h < options.MinHeight) Raylib.SetWindowSize(Math.Max(w, options.MinWidth), Math.Max(h, options.MinHeight));
            windowedSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            windowedPos = Raylib.GetWindowPosition();
        }
    }

    void UpdateScreen()
    {
        var dpiScale = Raylib.GetWindowScaleDPI();
        Screen.Set(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 96f * dpiScale.X);
        Screen.FullScreen = Raylib.IsWindowFullscreen();
    }

    void ToggleFullScreen()
    {
        if (Screen.Cursor != shownCursor)
        {
            shownCursor = Screen.Cursor;
            Raylib.SetMouseCursor(shownCursor == CursorShape.PointingHand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
        if (!Raylib.IsWindowFullscreen())
        {
            windowedSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            windowedPos = Raylib.GetWindowPosition();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize((int)windowedSize.X, (int)windowedSize.Y);
            Raylib.SetWindowPosition((int)windowedPos.X, (int)windowedPos.Y);
        }
    }

    void Close()
    {
        LastFullScreen = Raylib.IsWindowFullscreen();
        LastWindowRect = ((int)windowedPos.X, (int)windowedPos.Y, (int)windowedSize.X, (int)windowedSize.Y);
        Application.NotifyQuit();
        // Raylib keeps the fullscreen state of a window closed in fullscreen for the next one it opens.
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        WindowEvents.Uninstall();
        Gpu.OnWindowClosing();
        Raylib.CloseWindow();
        Application.IsHeadless = true;
    }

    /// <summary>Reads Raylib's keyboard, mouse and touch state each frame.</summary>
    sealed class RaylibInput : IInputSource
    {
        static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
        static readonly HashSet<KeyCode> Known = new(AllKeys);

        public void Poll(InputFrame frame)
        {
            WindowEvents.TakeFrame();
            // Pointer positions are in render pixels, like the drawing surface.
            var scale = Raylib.GetWindowScaleDPI();
            var p = Raylib.GetMousePosition();
            frame.PointerPosition = new Vector2(p.X * scale.X, p.Y * scale.Y);
            frame.ButtonsHeld[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
            frame.ButtonsHeld[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
            frame.ButtonsHeld[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
            frame.WheelDelta = Raylib.GetMouseWheelMove();
            frame.KeysHeld.Clear();
            foreach (var k in AllKeys)
                if (Raylib.IsKeyDown((KeyboardKey)(int)k)) frame.KeysHeld.Add(k);
            if (WindowEvents.Installed) WindowEvents.ApplyTaps(WindowEvents.Frame, frame);
            else ReadTapsFromState(frame);
            frame.Touches.Clear();
            int touches = Raylib.GetTouchPointCount();
            for (int i = 0; i < touches && touches > 1; i++)
            {
                var tp = Raylib.GetTouchPosition(i);
                frame.Touches.Add(new Touch { FingerId = Raylib.GetTouchPointId(i), Position = new Vector2(tp.X * scale.X, tp.Y * scale.Y), Phase = TouchPhase.Moved });
            }
            frame.Dpi = 96f * scale.X;
            frame.ScreenWidth = Raylib.GetRenderWidth();
            frame.ScreenHeight = Raylib.GetRenderHeight();
        }

        // Without the event hook: Raylib's queue of this poll's key presses still has a key pressed and
        // let go between two polls; a button has no such queue, so a click shorter than a frame is lost.
        static void ReadTapsFromState(InputFrame frame)
        {
            for (int b = 0; b < 3; b++)
                frame.ButtonsTapped[b] = !frame.ButtonsHeld[b] && Raylib.IsMouseButtonPressed((MouseButton)b);
            frame.KeysTapped.Clear();
            for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            {
                var k = (KeyCode)code;
                if (Known.Contains(k) && !frame.KeysHeld.Contains(k)) frame.KeysTapped.Add(k);
            }
        }
    }
}
