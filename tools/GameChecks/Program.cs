/*
 * Runs one of three long checks chosen by the first argument and turns its result into the process
 * exit code. Main collects the remaining arguments into a dictionary, and the matching case builds
 * that check's Options from it before calling Run with standard output for progress. Problems are
 * printed first, then the summary or statistics. Int and the --player test reject bad values by
 * throwing FormatException, which the one catch block turns into a message and exit code 2, so a
 * mistyped value stops the program before its check starts.
 */
namespace GameChecks;

/// <summary>
/// Long checks of the game as a process, each printing its counts:
///   GameChecks kill-loop [--runs N] [--seed S] [--headless] [--min-ms A] [--max-ms B] [--data-dir DIR]
///   GameChecks soak [--drops N] [--seed S] [--data-dir DIR]
///   GameChecks balance [--games N] [--seed S] [--parallel P] [--random-cap A] [--careful-cap B] [--player random|careful] [--data-dir DIR]
/// Exit code 0 when the check holds, 1 when it does not, 2 for a bad command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("usage: GameChecks kill-loop|soak|balance [options] (see Program.cs)"); return 2; }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine("GameChecks: unexpected " + args[i]); return 2; }
            // An option takes the next word as its value unless there is none or it starts with
            // two dashes. In "--headless --seed 5" the first is a plain flag and the second gets
            // 5. A single dash still counts as a value, so "--seed -5" passes here and is refused
            // by Int.
            bool flag = i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal);
            // The increment consumes the value so the loop does not meet it as an option.
            // Assigning through the indexer lets the last of a repeated option win.
            options[args[i]] = flag ? "" : args[++i];
        }
        try
        {
            switch (args[0])
            {
                case "kill-loop":
                {
                    // Without --seed, the mask keeps the low 16 bits of the tick count, giving a
                    // seed from 0 to 65535 even when the count is negative.
                    var o = new KillLoop.Options
                    {
                        Runs = Int(options, "--runs", 500),
                        Seed = Int(options, "--seed", Environment.TickCount & 0xffff),
                        Headless = options.ContainsKey("--headless"),
                        MinPlayMs = Int(options, "--min-ms", 1500),
                        MaxPlayMs = Int(options, "--max-ms", 6000),
                        DataDir = options.GetValueOrDefault("--data-dir"),
                    };
                    var report = KillLoop.Run(o, Console.Out);
                    foreach (var p in report.Problems) Console.WriteLine("  " + p);
                    Console.WriteLine(report.SummaryLine());
                    return report.Holds ? 0 : 1;
                }
                case "soak":
                {
                    var o = new Soak.Options
                    {
                        Drops = Int(options, "--drops", 10000),
                        Seed = Int(options, "--seed", 1),
                        DataDir = options.GetValueOrDefault("--data-dir"),
                    };
                    var report = Soak.Run(o, Console.Out);
                    // A long soak can add a problem for each bad line, so only 20 are shown; the
                    // summary's counts still cover them all.
                    foreach (var p in report.Problems.Take(20)) Console.WriteLine("  " + p);
                    Console.WriteLine(report.SummaryLine());
                    return report.Holds ? 0 : 1;
                }
                case "balance":
                {
                    var player = options.GetValueOrDefault("--player");
                    if (player is not (null or "random" or "careful")) throw new FormatException("--player: expected random or careful, got \"" + player + "\"");
                    // Each player is switched off only by naming the other: "random" leaves
                    // RunCareful false, and no --player leaves both true.
                    var o = new Balance.Options
                    {
                        Games = Int(options, "--games", 50),
                        Seed = Int(options, "--seed", 1),
                        Parallel = Int(options, "--parallel", 4),
                        RandomCap = Int(options, "--random-cap", 1500),
                        CarefulCap = Int(options, "--careful-cap", 6000),
                        RunRandom = player != "careful",
                        RunCareful = player != "random",
                        DataDir = options.GetValueOrDefault("--data-dir"),
                    };
                    var report = Balance.Run(o, Console.Out);
                    foreach (var g in report.Games.Where(g => g.Problem != null)) Console.WriteLine("  seed " + g.Seed + ": " + g.Problem);
                    foreach (var s in report.Stats) Console.WriteLine("balance " + s.Line());
                    return report.Holds ? 0 : 1;
                }
                default:
                    Console.Error.WriteLine("GameChecks: unknown check " + args[0] + " (kill-loop, soak, balance)");
                    return 2;
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("GameChecks: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// The fallback applies only when the option is absent. A value that is present but negative,
    /// not a number or too large for an int throws instead of quietly using the default; 0 is
    /// accepted.
    /// </summary>
    static int Int(Dictionary<string, string> o, string name, int fallback)
    {
        if (!o.TryGetValue(name, out var v)) return fallback;
        return int.TryParse(v, out var n) && n >= 0 ? n : throw new FormatException(name + ": expected a whole number, got \"" + v + "\"");
    }
}
