using Engine;

namespace MergeBox.Desktop;

/// <summary>
/// The mergebox program. Exit codes: 0 when the run ended normally, 1 when the game could not start or
/// go on (no display, no data folder, a failed start-up, a lost display), 2 for a bad command line,
/// 128 + the signal's number after SIGTERM, SIGINT or SIGHUP (the game saved first).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var started = DateTime.UtcNow;
        var cmd = CommandLine.Parse(args, out var error);
        if (cmd == null)
        {
            Console.Error.WriteLine("mergebox: " + error);
            return 2;
        }
        if (cmd.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        // A bot's run repeats from its seed; this has to come before anything hashes or steps physics.
        string notRepeatable = cmd.Autoplay != null ? DeterministicPhysics.Enable() : null;
        if (cmd.Version) { Console.WriteLine("mergebox " + Engine.Application.Version); return 0; }
        if (cmd.Screenshot != null)
        {
            var why = CheckWritable(cmd.Screenshot);
            if (why != null)
            {
                Console.Error.WriteLine("mergebox: --screenshot: cannot write " + cmd.Screenshot + ": " + why);
                return 2;
            }
        }
        if (!cmd.Headless)
        {
            if (!WindowHost.DisplayAvailable())
            {
                Console.Error.WriteLine("mergebox: no display found (DISPLAY is not set); use --headless to run without a window");
                return 1;
            }
            var why = X11Display.Probe();
            if (why != null)
            {
                Console.Error.WriteLine("mergebox: " + why + "; use --headless to run without a window");
                return 1;
            }
        }

        GameBoot.Prewarm(window: !cmd.Headless);
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(cmd.DataDir ?? CommandLine.DefaultDataDir());
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("mergebox: cannot use the data folder " + (cmd.DataDir ?? CommandLine.DefaultDataDir()) + ": " + e.Message);
            return 1;
        }
        var logFile = Path.Combine(dataDir, "logs", "mergebox.log");
        Log.OpenFile(logFile);
        // Every run has a seed, so any run can be repeated from its log.
        int seed = cmd.Seed ?? Random.Shared.Next();
        GameRandom.SetSeed(seed);
        Log.Info("mergebox " + Engine.Application.Version + " start: seed " + seed + ", data dir " + dataDir
                 + (cmd.Headless ? ", headless" : ", window") + (cmd.Autoplay != null ? ", autoplay " + cmd.Autoplay : ""));
        if (notRepeatable != null) Log.Warning("autoplay: " + notRepeatable);
        QuitSignals.Install();
        GameBoot.DevMode = cmd.Dev;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

        try
        {
            int code = cmd.Headless ? RunHeadless(cmd, dataDir) : RunWindow(cmd, dataDir);
            if (GameBoot.StartupFailure != null)
            {
                Console.Error.WriteLine("mergebox: start-up failed: " + FirstLine(GameBoot.StartupFailure) + " (the log has the details: " + logFile + ")");
                code = code == 0 ? 1 : code;
            }
            if (cmd.Screenshot != null && code == 0 && !WrittenSince(cmd.Screenshot, started))
            {
                Console.Error.WriteLine("mergebox: --screenshot: " + cmd.Screenshot + " could not be written");
                code = 2;
            }
            return code;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static int RunHeadless(CommandLine cmd, string dataDir)
    {
        // A bot with drops to make plays until they are made; otherwise the frames count.
        int frames = cmd.Frames > 0 ? cmd.Frames : cmd.Autoplay != null && cmd.Drops > 0 ? int.MaxValue : 120;
        var host = new HeadlessHost { FrameLimit = frames };
        GameBoot.Start(dataDir, cmd.Mode);
        StartBot(cmd);
        return host.Run();
    }

    static int RunWindow(CommandLine cmd, string dataDir)
    {
        var stateFile = Path.Combine(dataDir, "window.json");
        var state = WindowState.Load(stateFile);
        var options = new WindowOptions
        {
            Title = "MergeBox",
            Width = cmd.Width ?? state.width,
            Height = cmd.Height ?? state.height,
            X = state.x == int.MinValue || cmd.Width.HasValue ? null : state.x,
            Y = state.y == int.MinValue || cmd.Width.HasValue ? null : state.y,
            FullScreen = cmd.FullScreen || (state.fullScreen && cmd.Width == null),
            FrameLimit = cmd.Frames,
            ScreenshotPath = cmd.Screenshot,
            ClearColor = GameContent.ClearColor,
            MinWidth = GameContent.MinWindowWidth,
            MinHeight = GameContent.MinWindowHeight,
            Msaa = state.Msaa,
            LastRendererWasSoftware = state.softwareGl,
        };
        // Without this, the X library ends the process the moment the display goes away.
        X11Display.OnConnectionLost(() =>
        {
            Log.Error("the display connection was lost: saving and quitting");
            Engine.Application.Quit(1);
            Engine.Application.NotifyQuit();
            Log.CloseFile();
            Environment.Exit(1);
        });
        // The sound device opens on a worker while the window opens; the music's first play takes it.
        Audio.BeginOpeningDevice();
        var host = new WindowHost(options);
        // The game starts while the window opens: the scene loads and the start-up sequence runs (it
        // needs no GPU; the first frame draws what it made). Where code is compiled as it runs (the
        // JIT build), a start on a worker only competes with the warm-up threads compiling the same
        // code and ends long after the window: there it starts once the window is open.
        Action startUp = () =>
        {
            GameBoot.Start(dataDir, cmd.Mode);
            if (GameBoot.StartupFailure == null) GameLoop.RunStartsBeforeFirstFrame();
        };
        bool precompiled = !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled;
        bool opened = host.Open(precompiled ? startUp : null);
        X11Display.EndProbe();
        if (!opened)
        {
            Console.Error.WriteLine("mergebox: the window could not be opened on this display");
            return 1;
        }
        if (!precompiled) startUp();
        StartBot(cmd);
        int code = host.Run();
        if (cmd.Width == null && state.Writable)
        {
            var r = host.LastWindowRect;
            new WindowState { x = r.X, y = r.Y, width = r.Width, height = r.Height, fullScreen = host.LastFullScreen, msaa = state.msaa, softwareGl = WindowHost.SoftwareRenderer }.Save(stateFile);
        }
        else if (state.softwareGl != WindowHost.SoftwareRenderer)
        {
            // A size from the command line is not kept, but what the renderer is still is.
            state.softwareGl = WindowHost.SoftwareRenderer;
            state.Save(stateFile);
        }
        return code;
    }

    static void StartBot(CommandLine cmd)
    {
        if (cmd.Autoplay == null || GameBoot.StartupFailure != null) return;
        var bot = Autoplay.Start(cmd.Autoplay == "random" ? Autoplay.Style.Random : Autoplay.Style.Careful, cmd.Drops, GameRandom.Seed);
        bot.Done += static _ => Engine.Application.Quit();
        // A run that ends another way (its frames, the window closed, a signal) still gets its summary.
        Engine.Application.Quitting += bot.FinishIfPlaying;
    }

    /// <summary>Null when a file can be written at path (its folder is made if missing); otherwise why not.</summary>
    static string CheckWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    static bool WrittenSince(string path, DateTime since)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length > 0 && info.LastWriteTimeUtc >= since.AddSeconds(-1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return (nl < 0 ? s : s[..nl]).TrimEnd('\r');
    }
}
