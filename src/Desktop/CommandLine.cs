using System.Globalization;

namespace MergeBox.Desktop;

/// <summary>The command line of the game.</summary>
public sealed class CommandLine
{
    public bool Headless;
    public int Frames;
    public string DataDir;
    public int? Seed;
    public int? Width, Height;
    public bool FullScreen;
    public string Screenshot;
    public string Mode = "3d";
    public bool Help;

    public const string Usage =
        "usage: mergebox [--headless] [--frames N] [--data-dir DIR] [--seed N] [--size WxH] [--fullscreen]\n" +
        "                [--screenshot FILE] [--mode 3d|2d]";

    /// <summary>Parses the arguments; on a mistake, error says what is wrong.</summary>
    public static CommandLine Parse(string[] args, out string error)
    {
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 < args.Length) return args[++i];
                throw new FormatException(a + " needs a value");
            }
            try
            {
                switch (a)
                {
                    case "--headless": c.Headless = true; break;
                    case "--frames":
                        c.Frames = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture);
                        if (c.Frames <= 0) throw new FormatException("--frames must be at least 1");
                        break;
                    case "--data-dir": c.DataDir = Next(); break;
                    case "--seed": c.Seed = int.Parse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case "--size":
                        var parts = Next().Split('x', 'X');
                        if (parts.Length != 2) throw new FormatException("--size takes WxH, for example 540x960");
                        c.Width = int.Parse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture);
                        c.Height = int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture);
                        if (c.Width < 90 || c.Height < 160 || c.Width > 16384 || c.Height > 16384)
                            throw new FormatException("--size must lie between 90x160 and 16384x16384");
                        break;
                    case "--fullscreen": c.FullScreen = true; break;
                    case "--screenshot": c.Screenshot = Next(); break;
                    case "--mode":
                        c.Mode = Next();
                        if (c.Mode != "3d" && c.Mode != "2d") throw new FormatException("--mode is 3d or 2d");
                        break;
                    case "-h": case "--help": c.Help = true; break;
                    default: throw new FormatException("unknown option " + a);
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                error = e is OverflowException ? a + ": number out of range" : e.Message;
                return null;
            }
        }
        if (c.Screenshot != null && c.Frames == 0) { error = "--screenshot needs --frames N"; return null; }
        if (c.Screenshot != null && c.Headless) { error = "--screenshot needs a window (not --headless)"; return null; }
        return c;
    }

    /// <summary>The per-user folder: $XDG_DATA_HOME/mergebox, %APPDATA%/MergeBox, ~/Library/Application Support/MergeBox.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "MergeBox");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "MergeBox");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "mergebox");
    }
}
