using System.Globalization;
using System.Text.Json;
using Engine;
using MergeBox.Desktop;

namespace GameChecks;

/// <summary>
/// The kill -9 loop: start the autoplay on one data folder, kill it (SIGKILL) at a random moment, look
/// at what it left, start again, and so on. Per kill: the save reads (file, archive and board), a
/// backup is there, and no drop older than one second of play is missing from the save (the bot's
/// progress goes into every save; its drops are lines of the log, with their times). The next start's
/// log shows whether the save loaded cleanly.
/// </summary>
public static class KillLoop
{
    public sealed class Options
    {
        public int Runs = 500;
        public int Seed = 1;
        /// <summary>Headless plays faster than real time, so "one second of play" is checked in wall time only.</summary>
        public bool Headless;
        public int MinPlayMs = 1500, MaxPlayMs = 6000;
        public string DataDir;
        /// <summary>What a save may lag behind a drop beyond the one second: a frame and the write.</summary>
        public double ToleranceSeconds = 0.1;
    }

    public sealed class Report
    {
        public int Kills, Unreadable, NotClean, Stale, WithBackup, NoSaveYet, DidNotStart;
        public double WorstLagSeconds, PlaySeconds;
        public readonly List<string> Problems = new();
        public string Mode;

        public bool Holds => Kills > 0 && Unreadable == 0 && NotClean == 0 && Stale == 0 && DidNotStart == 0
                             && WithBackup + NoSaveYet == Kills;

        public string SummaryLine()
        {
            var inv = CultureInfo.InvariantCulture;
            return "kill loop (" + Mode + "): " + Kills + " kills, " + Unreadable + " unreadable saves, " + NotClean + " loads not clean, "
                   + Stale + " saves older than one second of play (worst lag " + WorstLagSeconds.ToString("0.000", inv) + " s), "
                   + WithBackup + " with a backup, " + NoSaveYet + " before any save, " + DidNotStart + " runs that did not start; "
                   + "mean play before the kill " + (Kills > 0 ? PlaySeconds / Kills : 0).ToString("0.0", inv) + " s";
        }
    }

    public static Report Run(Options o, TextWriter progress)
    {
        var dir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "mergebox-killloop-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var random = new Random(o.Seed);
        bool window = !o.Headless && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var report = new Report { Mode = window ? "window" : "headless" };
        for (int run = 0; run < o.Runs; run++)
        {
            var args = new List<string> { "--autoplay", "--seed", (o.Seed + run).ToString(CultureInfo.InvariantCulture), "--data-dir", dir };
            if (window) args.AddRange(new[] { "--size", "540x960" });
            else args.AddRange(new[] { "--headless", "--frames", "100000000" });
            using var game = new GameRun(args, window);
            if (!game.WaitForLine(" start: seed ", 60_000))
            {
                report.DidNotStart++;
                report.Problems.Add("run " + run + " did not start: " + Tail(game.Output));
                continue;
            }
            // The previous kill's save, as this start found it.
            if (run > 0) CheckLoad(game, report, run);
            int playMs = random.Next(o.MinPlayMs, o.MaxPlayMs + 1);
            Thread.Sleep(playMs);
            if (game.HasExited)
            {
                report.DidNotStart++;
                report.Problems.Add("run " + run + " ended by itself (code " + game.ExitCode + "): " + Tail(game.Output));
                continue;
            }
            var killedAt = DateTime.UtcNow;
            game.KillHard();
            report.Kills++;
            report.PlaySeconds += playMs / 1000.0;
            Inspect(dir, killedAt, o, report, run);
            if ((run + 1) % 25 == 0) progress?.WriteLine("  " + (run + 1) + " kills: " + report.SummaryLine());
        }
        // The last kill's save, loaded once more.
        using (var last = new GameRun(new[] { "--headless", "--frames", "30", "--data-dir", dir }, false))
        {
            last.WaitForExit(60_000);
            CheckLoad(last, report, o.Runs);
        }
        return report;
    }

    // Lines a start writes when the save it found was not whole.
    static readonly string[] LoadTrouble =
    {
        "preferences file unreadable", "preferences file missing", "preferences backup unreadable", "no preferences backup",
        "save archive", "sceneData could not be read", "saved value",
    };

    static void CheckLoad(GameRun game, Report report, int run)
    {
        // The load is over once the board has started (its first held ball); give it a moment.
        Thread.Sleep(300);
        foreach (var line in game.Lines)
            foreach (var t in LoadTrouble)
                if (line.Contains(t, StringComparison.Ordinal))
                {
                    report.NotClean++;
                    report.Problems.Add("start " + run + ": " + line);
                    return;
                }
    }

    static void Inspect(string dir, DateTime killedAt, Options o, Report report, int run)
    {
        var prefs = Path.Combine(dir, "prefs.dat");
        var log = GameRun.LastRunLog(dir);
        var drops = new List<(DateTime Time, int Drop)>();
        foreach (var (time, _, text) in log)
            if (text.StartsWith("autoplay: drop ", StringComparison.Ordinal)
                && int.TryParse(text.AsSpan(15, text.IndexOf(',') - 15), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                drops.Add((time, n));
        if (!File.Exists(prefs))
        {
            report.NoSaveYet++;
            var firstDrop = drops.Count > 0 ? drops[0] : default;
            if (drops.Count > 0) Lag(killedAt - firstDrop.Time, o, report, run, "no save at all");
            return;
        }
        if (!Preferences.TryReadFile(prefs, out var strings, out _, out var failure) || !BoardReads(strings, out failure))
        {
            report.Unreadable++;
            report.Problems.Add("kill " + run + ": the save does not read (" + failure + ")");
            return;
        }
        if (Preferences.TryReadFile(prefs + ".bak", out _, out _, out _)) report.WithBackup++;
        else report.Problems.Add("kill " + run + ": no readable backup");
        int saved = 0;
        if (strings.TryGetValue(Autoplay.ProgressKey, out var progressText))
            int.TryParse(progressText.Split(',')[0], NumberStyles.None, CultureInfo.InvariantCulture, out saved);
        // Every drop of this run is counted from the run's start: the save holds the total of all runs.
        int before = drops.Count > 0 ? drops[0].Drop - 1 : 0;
        foreach (var (time, drop) in drops)
            if (drop > saved && drop > before)
            {
                Lag(killedAt - time, o, report, run, "drop " + drop + " is not in the save (it holds " + saved + ")");
                return;
            }
    }

    static void Lag(TimeSpan lag, Options o, Report report, int run, string what)
    {
        report.WorstLagSeconds = Math.Max(report.WorstLagSeconds, lag.TotalSeconds);
        if (lag.TotalSeconds <= 1.0 + o.ToleranceSeconds) return;
        report.Stale++;
        report.Problems.Add("kill " + run + ": " + what + ", made " + lag.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " s before the kill");
    }

    /// <summary>The player state's archive and its board both read as JSON.</summary>
    static bool BoardReads(Dictionary<string, string> strings, out string failure)
    {
        failure = null;
        if (!strings.TryGetValue("Brivo_v2_allcfg_raw", out var entry)) return true; // nothing of the player's yet
        try
        {
            using var archive = JsonDocument.Parse(entry);
            foreach (var pair in archive.RootElement.GetProperty("list").EnumerateArray())
                if (pair.GetProperty("key").GetString() == "sceneData")
                {
                    using var board = JsonDocument.Parse(pair.GetProperty("value").GetString());
                    if (board.RootElement.ValueKind != JsonValueKind.Object) { failure = "the board is not a record"; return false; }
                }
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            failure = e.Message;
            return false;
        }
    }

    static string Tail(string s) => s.Length <= 400 ? s : "..." + s[^400..];
}
