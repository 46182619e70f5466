using System.Globalization;
using System.Text.RegularExpressions;

namespace GameChecks;

/// <summary>
/// The balance study: seeded games of the autoplay bot (random and careful player), each headless in its
/// own process and data folder, stopped at the board's first "game over" line; the drops made before it
/// are that game's length. A game that reaches the drop cap without a game over counts at the cap.
/// Per player it prints the median, the 10th and 90th percentile and the games that hit the cap. The
/// physics library hashes its contacts with a per-process seed, so one seed gives comparable games, not
/// identical ones.
/// </summary>
public static class Balance
{
    public enum Player { Random, Careful }

    public sealed class Options
    {
        public int Games = 50;
        public int Seed = 1;
        /// <summary>Games at a time; each is one process with about one busy core.</summary>
        public int Parallel = 4;
        public int RandomCap = 1500, CarefulCap = 6000;
        public bool RunRandom = true, RunCareful = true;
        public string DataDir;
    }

    public sealed class Game
    {
        public Player Player;
        public int Seed, Drops, Cap;
        public bool GameOver;
        /// <summary>What went wrong when the game neither ended nor reached its cap (a bad exit, an exception, a bot that stopped dropping).</summary>
        public string Problem;
    }

    public sealed class Stats
    {
        public Player Player;
        public int Games, Capped, Failed, Cap;
        public double Median, P10, P90;

        public string Line()
        {
            var inv = CultureInfo.InvariantCulture;
            string Fmt(double v) => (Capped > 0 && v >= Cap ? ">=" : "") + v.ToString("0", inv);
            return (Player == Player.Random ? "random " : "careful") + ": " + Games + " games, median " + Fmt(Median) + ", p10 " + Fmt(P10)
                   + ", p90 " + Fmt(P90) + " drops to game over; " + Capped + " reached the cap of " + Cap + (Failed > 0 ? ", " + Failed + " failed" : "");
        }
    }

    public sealed class Report
    {
        public readonly List<Game> Games = new();
        public readonly List<Stats> Stats = new();
        public bool Holds => Games.Count > 0 && Games.All(g => g.Problem == null);
    }

    static readonly Regex DropLine = new(@"autoplay: drop (\d+), ");

    public static Report Run(Options o, TextWriter progress)
    {
        var root = o.DataDir ?? Path.Combine(Path.GetTempPath(), "mergebox-balance-" + Environment.ProcessId);
        var todo = new List<Game>();
        foreach (var (player, run, cap) in new[] { (Player.Random, o.RunRandom, o.RandomCap), (Player.Careful, o.RunCareful, o.CarefulCap) })
            if (run)
                for (int i = 0; i < o.Games; i++)
                    todo.Add(new Game { Player = player, Seed = o.Seed + i, Cap = cap });
        var report = new Report();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Parallel) };
        Parallel.ForEach(todo, options, g =>
        {
            Play(g, Path.Combine(root, (g.Player == Player.Random ? "r" : "c") + g.Seed.ToString(CultureInfo.InvariantCulture)));
            lock (report)
            {
                report.Games.Add(g);
                progress?.WriteLine("  " + (g.Player == Player.Random ? "random " : "careful") + " seed " + g.Seed + ": "
                                    + (g.Problem ?? (g.GameOver ? "game over after " + g.Drops + " drops" : "no game over in " + g.Drops + " drops")));
            }
        });
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        report.Games.Sort((a, b) => a.Player != b.Player ? a.Player.CompareTo(b.Player) : a.Seed.CompareTo(b.Seed));
        foreach (var player in new[] { Player.Random, Player.Careful })
        {
            var games = report.Games.Where(g => g.Player == player).ToList();
            if (games.Count == 0) continue;
            report.Stats.Add(Summarise(player, games));
        }
        return report;
    }

    /// <summary>One game: the bot plays to its cap, and the process is stopped at the first game over.</summary>
    static void Play(Game g, string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var inv = CultureInfo.InvariantCulture;
        var args = new List<string> { "--headless", g.Player == Player.Random ? "--autoplay-random" : "--autoplay",
                                      "--drops", g.Cap.ToString(inv), "--seed", g.Seed.ToString(inv), "--data-dir", dir };
        using (var game = new GameRun(args, false))
        {
            int seen = 0;
            while (true)
            {
                bool exited = game.WaitForExit(20);
                var lines = game.Lines;
                for (; seen < lines.Count; seen++)
                {
                    var line = lines[seen];
                    var m = DropLine.Match(line);
                    if (m.Success) g.Drops = int.Parse(m.Groups[1].Value, inv);
                    else if (line.EndsWith("game over", StringComparison.Ordinal)) { g.GameOver = true; break; }
                    else if (line.Contains("Exception", StringComparison.Ordinal)) g.Problem ??= "exception: " + line;
                    else if (line.Contains("autoplay: no drop for a minute", StringComparison.Ordinal)) { g.Problem ??= "stalled: " + line; break; }
                }
                if (g.GameOver || g.Problem?.StartsWith("stalled", StringComparison.Ordinal) == true) break;
                if (exited)
                {
                    if (game.ExitCode != 0) g.Problem ??= "exit code " + game.ExitCode;
                    else if (g.Drops < g.Cap) g.Problem ??= "ended after " + g.Drops + " drops without a game over";
                    break;
                }
            }
        }
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Median and percentiles over every game that ended or reached its cap (a capped game counts at the cap).</summary>
    public static Stats Summarise(Player player, List<Game> games)
    {
        var counted = games.Where(g => g.Problem == null).Select(g => (double)(g.GameOver ? g.Drops : g.Cap)).OrderBy(v => v).ToList();
        var s = new Stats
        {
            Player = player,
            Games = counted.Count,
            Capped = games.Count(g => g.Problem == null && !g.GameOver),
            Failed = games.Count(g => g.Problem != null),
            Cap = games.Count > 0 ? games.Max(g => g.Cap) : 0,
        };
        if (counted.Count == 0) return s;
        s.Median = Percentile(counted, 0.5);
        s.P10 = Percentile(counted, 0.1);
        s.P90 = Percentile(counted, 0.9);
        return s;
    }

    /// <summary>Linear between the two nearest ranks of the sorted values.</summary>
    public static double Percentile(List<double> sorted, double q)
    {
        if (sorted.Count == 1) return sorted[0];
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(lo + 1, sorted.Count - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
