/*
 * Turns the program's arguments into a CommandLine object, or into one error text, and builds the
 * help from the same table of options. Parse walks the arguments from left to right, looks each
 * one up in Options, takes the next argument as its value where the entry asks for one, and runs
 * the entry's Apply, which writes a field. Apply reports a bad value by throwing a
 * FormatException, which Parse turns into the error text and a null result; Main then prints it
 * and exits with 2. Rules that tie options together are checked after the walk, so the options can
 * come in any order.
 */
using System.Globalization;
using System.Text;

namespace MergeBox.Desktop;

/// <summary>The command line of the game: one table of options, read in order; a mistake names its option.</summary>
public sealed class CommandLine
{
    public bool Headless;
    /// <summary>
    /// 0 means not given, since --frames accepts 1 and up: a headless run then picks its own limit,
    /// and a window gets 0 as its FrameLimit.
    /// </summary>
    public int Frames;
    public string DataDir;
    /// <summary>
    /// Nullable because 0 and negative numbers are seeds too; on null Main draws a random one and
    /// logs it.
    /// </summary>
    public int? Seed;
    /// <summary>
    /// Set together by ReadSize or both left null, so RunWindow can test Width alone: a given size
    /// also sets aside the saved position and fullscreen state, and is not saved itself.
    /// </summary>
    public int? Width, Height;
    public bool FullScreen;
    public string Screenshot;
    public string Mode = "3d";
    public bool Dev;
    /// <summary>A bot plays: "careful" (--autoplay) or "random" (--autoplay-random); null for a person.</summary>
    public string Autoplay;
    /// <summary>Drops after which the bot stops (0: until the frames run out or the window closes).</summary>
    public int Drops;
    public bool Help;
    public bool Version;

    /// <summary>
    /// A null Value marks a switch, whose Apply gets null as its text. Apply has to signal a bad
    /// value with FormatException, the one exception Parse catches.
    /// </summary>
    sealed class Option
    {
        public string Name, Value, About;
        public Action<CommandLine, string> Apply;
    }

    // Each option: its name, the placeholder of its value (null for a switch), one line of help, and
    // what it does to the command line. The help text and the parser both read this table.
    static readonly Option[] Options =
    {
        new() { Name = "--headless", About = "run without a window or sound, 1/60 s per frame",
                Apply = static (c, _) => c.Headless = true },
        new() { Name = "--frames", Value = "N", About = "run N frames, then quit (headless default: 120; with a bot and --drops: until the drops are done)",
                Apply = static (c, v) => c.Frames = Whole("--frames", v, 1, int.MaxValue, "a number of frames") },
        new() { Name = "--data-dir", Value = "DIR", About = "keep saves and logs in DIR instead of the user data folder",
                Apply = static (c, v) => c.DataDir = v.Length > 0 ? v : throw new FormatException("--data-dir: the folder name is empty") },
        new() { Name = "--seed", Value = "N", About = "seed the game's random source, for repeatable runs",
                Apply = static (c, v) => c.Seed = Whole("--seed", v, int.MinValue, int.MaxValue, "a whole number") },
        new() { Name = "--size", Value = "WxH", About = "window size in pixels (default 540x960, or the size of the last run)",
                Apply = static (c, v) => c.ReadSize(v) },
        new() { Name = "--fullscreen", About = "start in fullscreen (F11 or Alt+Enter switches)",
                Apply = static (c, _) => c.FullScreen = true },
        new() { Name = "--screenshot", Value = "FILE", About = "with --frames N: save the last frame as a PNG file, then quit",
                Apply = static (c, v) => c.Screenshot = v.Length > 0 ? v : throw new FormatException("--screenshot: the file name is empty") },
        new() { Name = "--mode", Value = "3d|2d", About = "which board to open (3d is the game's; 2d the flat board)",
                Apply = static (c, v) => c.Mode = v is "3d" or "2d" ? v : throw new FormatException("--mode: expected 3d or 2d, got \"" + v + "\"") },
        new() { Name = "--dev", About = "show the screens' test controls (coins for testing, advert test buttons)",
                Apply = static (c, _) => c.Dev = true },
        new() { Name = "--autoplay", About = "a bot plays like a careful player, through the game's own input, and prints a summary",
                Apply = static (c, _) => c.Autoplay = "careful" },
        new() { Name = "--autoplay-random", About = "a bot drops at random spots and prints a summary",
                Apply = static (c, _) => c.Autoplay = "random" },
        new() { Name = "--drops", Value = "N", About = "with --autoplay: stop after N drops",
                Apply = static (c, v) => c.Drops = Whole("--drops", v, 1, int.MaxValue, "a number of drops") },
        new() { Name = "--version", About = "print the version and quit",
                Apply = static (c, _) => c.Version = true },
        new() { Name = "--help", About = "print this help and quit",
                Apply = static (c, _) => c.Help = true },
    };

    /// <summary>The help: the synopsis, then each option with one line on what it does.</summary>
    public static string Usage { get; } = BuildUsage();

    /// <summary>
    /// Runs from Usage's initializer. Static initializers run in the order they are written, so
    /// Options has to stay above Usage, or the loops here would meet a null table.
    /// </summary>
    static string BuildUsage()
    {
        var sb = new StringBuilder("usage: mergebox [OPTION...]\n\nWithout options the game opens its window and plays.\n\n");
        // The widest synopsis sets the column: "--autoplay-random" has 17 characters, so with the
        // indent of 2 and the gap of 2 each description starts after 21.
        int width = 0;
        foreach (var o in Options) width = Math.Max(width, Synopsis(o).Length);
        foreach (var o in Options) sb.Append("  ").Append(Synopsis(o).PadRight(width + 2)).Append(o.About).Append('\n');
        sb.Append("\nExit codes: 0 done; 1 the game could not start or go on (no display, no data folder, a failed\n"
                  + "start-up, a lost display); 2 a bad command line; 128 + N after signal N (the game saved first).");
        return sb.ToString();
    }

    static string Synopsis(Option o) => o.Value == null ? o.Name : o.Name + " " + o.Value;

    /// <summary>Parses the arguments; on a mistake, error names the option and says what is wrong.</summary>
    public static CommandLine Parse(string[] args, out string error)
    {
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // The match is exact, so "--seed=5" is unknown. "-h" is an alias known here and in
            // IsOption, not an entry of the table.
            var option = Find(a == "-h" ? "--help" : a);
            if (option == null)
            {
                error = "unknown option " + a + " (--help lists them)";
                return null;
            }
            string value = null;
            if (option.Value != null)
            {
                // Another option where a value belongs is a forgotten value, not a value (a folder
                // really named so can be given as ./--name).
                if (i + 1 >= args.Length || IsOption(args[i + 1]))
                {
                    error = option.Name + " needs a value (" + option.Value + ")"
                            + (i + 1 < args.Length ? ", not the option " + args[i + 1] : "");
                    return null;
                }
                // Moves past the value, so the loop does not read it as an option. A repeated
                // option overwrites its field: "--seed 1 --seed 2" leaves 2.
                value = args[++i];
            }
            try { option.Apply(c, value); }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // Checked once all arguments are read, because --frames may follow --screenshot.
        if (c.Screenshot != null && c.Frames == 0) { error = "--screenshot needs --frames N"; return null; }
        if (c.Screenshot != null && c.Headless) { error = "--screenshot needs a window (not --headless)"; return null; }
        if (c.Drops > 0 && c.Autoplay == null) { error = "--drops needs --autoplay or --autoplay-random"; return null; }
        return c;
    }

    static Option Find(string name)
    {
        foreach (var o in Options)
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>
    /// A single dash is let through as a value, so "--seed -5" reaches Whole as "-5".
    /// </summary>
    static bool IsOption(string s) => s == "-h" || s.StartsWith("--", StringComparison.Ordinal);

    /// <summary>
    /// Parsing as long lets a number just beyond 32 bits, such as 3000000000, get the range message
    /// instead of "expected". Callers keep min and max within int, so the final cast loses nothing.
    /// For --frames, "0" parses but fails min 1: "0 is out of range (at least 1)".
    /// </summary>
    static int Whole(string option, string text, long min, long max, string what)
    {
        // Plain decimal digits with an optional minus: no "+", spaces, separators or hex.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || text.StartsWith('+'))
            throw new FormatException(option + ": expected " + what + ", got \"" + text + "\"");
        if (v < min || v > max)
            throw new FormatException(option + ": " + text + " is out of range (" + (min == int.MinValue ? "a 32-bit number" : "at least " + min) + ")");
        return (int)v;
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so a sign or a space is refused. "540X960" splits into
    /// 540 and 960; "540x960x2" gives three parts and fails. The fields are written after both
    /// checks, so a refused size leaves them untouched.
    /// </summary>
    void ReadSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new FormatException("--size: expected WxH, for example 540x960, got \"" + v + "\"");
        if (w < 90 || h < 160 || w > 16384 || h > 16384)
            throw new FormatException("--size: " + v + " is out of range (between 90x160 and 16384x16384)");
        Width = w;
        Height = h;
    }

    /// <summary>The per-user folder: $XDG_DATA_HOME/mergebox, %APPDATA%/MergeBox, ~/Library/Application Support/MergeBox.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "MergeBox");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "MergeBox");
        // Unset or empty, it gives way to ~/.local/share, which makes the folder
        // ~/.local/share/mergebox. The path is just composed here; Main creates the folder.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "mergebox");
    }
}
