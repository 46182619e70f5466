using System.Globalization;
using System.Text.RegularExpressions;

namespace GameChecks;

/// <summary>
/// The soak: `mergebox --headless --autoplay --drops N`, then its log and output: no error line (other
/// than the game's own "game over" and window lines), no exception, and the peak memory after N drops
/// within 10 % of the peak after the first thousand (the bot writes both).
/// </summary>
public static class Soak
{
    public sealed class Options
    {
        public int Drops = 10000;
        public int Seed = 1;
        public string DataDir;
        /// <summary>Drops after which the first memory figure is taken.</summary>
        public int FirstMemoryAt = 1000;
    }

    public sealed class Report
    {
        public int ExitCode = -1, ErrorLines, Exceptions;
        public string Summary;
        public double PeakAtFirst, PeakAtEnd, HeapAtFirst, HeapAtEnd;
        public int FirstAt, EndAt;
        public readonly List<string> Problems = new();

        public double Growth => PeakAtFirst > 0 ? PeakAtEnd / PeakAtFirst - 1 : double.NaN;
        public bool Holds => ExitCode == 0 && ErrorLines == 0 && Exceptions == 0 && Summary != null && PeakAtFirst > 0 && Growth <= 0.10;

        public string SummaryLine()
        {
            var inv = CultureInfo.InvariantCulture;
            return "soak: " + (Summary ?? "no summary") + "; exit " + ExitCode + ", " + ErrorLines + " error lines, " + Exceptions + " exceptions; peak working set "
                   + PeakAtFirst.ToString("0.0", inv) + " MB after " + FirstAt + " drops, " + PeakAtEnd.ToString("0.0", inv) + " MB after " + EndAt
                   + " (" + (Growth * 100).ToString("+0.0;-0.0", inv) + " %); managed heap " + HeapAtFirst.ToString("0.0", inv) + " -> " + HeapAtEnd.ToString("0.0", inv) + " MB";
        }
    }

    // The game's own lines at the error level that are not failures: the board's "game over" and the
    // window manager's line for each window it makes.
    static bool Expected(string text) => text == "game over" || text.StartsWith("加载 cs win:", StringComparison.Ordinal);

    static readonly Regex Memory = new(@"^autoplay: memory after (\d+) drops: heap ([\d.]+) MB, working set ([\d.]+) MB, peak ([\d.]+) MB$");

    public static Report Run(Options o, TextWriter progress)
    {
        var dir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "mergebox-soak-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var report = new Report();
        using (var game = new GameRun(new[] { "--headless", "--autoplay", "--drops", o.Drops.ToString(CultureInfo.InvariantCulture),
                                              "--seed", o.Seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir }, false))
        {
            game.WaitForExit(int.MaxValue);
            report.ExitCode = game.ExitCode;
            foreach (var line in game.Lines)
                if (line.Contains("Exception", StringComparison.Ordinal)) { report.Exceptions++; report.Problems.Add(line); }
        }
        foreach (var (_, level, text) in GameRun.LastRunLog(dir))
        {
            if (level == "E" && !Expected(text)) { report.ErrorLines++; report.Problems.Add(text); }
            if (text.StartsWith("autoplay careful: ", StringComparison.Ordinal)) report.Summary = text;
            var m = Memory.Match(text);
            if (!m.Success) continue;
            int at = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            double heap = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), peak = double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
            if (at == o.FirstMemoryAt) { report.PeakAtFirst = peak; report.HeapAtFirst = heap; report.FirstAt = at; }
            if (at >= report.EndAt) { report.PeakAtEnd = peak; report.HeapAtEnd = heap; report.EndAt = at; }
            progress?.WriteLine("  " + text);
        }
        return report;
    }
}
