using Engine;

namespace MergeBox.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cmd = CommandLine.Parse(args, out var error);
        if (cmd == null)
        {
            Console.Error.WriteLine("mergebox: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cmd.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (!cmd.Headless && !WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("mergebox: no display found (DISPLAY is not set); use --headless to run without a window");
            return 1;
        }

        GameBoot.Prewarm();
        var dataDir = Path.GetFullPath(cmd.DataDir ?? CommandLine.DefaultDataDir());
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("mergebox: cannot use the data folder " + dataDir + ": " + e.Message);
            return 1;
        }
        Log.OpenFile(Path.Combine(dataDir, "logs", "mergebox.log"));
        if (cmd.Seed.HasValue) GameRandom.SetSeed(cmd.Seed.Value);
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

        try
        {
            return cmd.Headless ? RunHeadless(cmd, dataDir) : RunWindow(cmd, dataDir);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static int RunHeadless(CommandLine cmd, string dataDir)
    {
        var host = new HeadlessHost { FrameLimit = cmd.Frames > 0 ? cmd.Frames : 120 };
        GameBoot.Start(dataDir, cmd.Mode);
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
            Msaa = state.Msaa,
            LastRendererWasSoftware = state.softwareGl,
        };
        var host = new WindowHost(options);
        if (!host.Open())
        {
            Console.Error.WriteLine("mergebox: the window could not be opened on this display");
            return 1;
        }
        GameBoot.Start(dataDir, cmd.Mode);
        int code = host.Run();
        if (cmd.Width == null)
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
}
