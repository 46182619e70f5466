/*
 * Starts the game as a child process and lets a check follow its output, wait for it, kill it and
 * read the logs it leaves. The constructor launches the process at once, and two asynchronous
 * readers merge standard output and error into one list. The caller's thread shares that list, so
 * each access takes its lock. LastRunLog stands apart: it needs only a data folder, not a running
 * process.
 */
using System.Diagnostics;
using System.Globalization;

namespace GameChecks;

/// <summary>One run of mergebox as a child process, its output collected line by line.</summary>
public sealed class GameRun : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();

    public GameRun(IEnumerable<string> args, bool withDisplay)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each entry itself, so a path with spaces stays one argument.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "mergebox.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Changes only the child's copy of the environment, not this process's.
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        else psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        process = new Process { StartInfo = psi };
        // The handlers are attached before reading begins, so no early line is missed.
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// A null line marks the end of a stream and is not output.
    /// </summary>
    void Add(string line) { if (line != null) lock (lines) lines.Add(line); }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;
    public string Output { get { lock (lines) return string.Join("\n", lines); } }
    /// <summary>
    /// A copy, so callers can loop over it while new lines arrive. Lines are only appended, which
    /// lets Balance.Play resume at the index it had reached.
    /// </summary>
    public List<string> Lines { get { lock (lines) return lines.ToList(); } }

    public bool WaitForLine(string part, int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            lock (lines) if (lines.Any(l => l.Contains(part, StringComparison.Ordinal))) return true;
            if (process.HasExited) break;
            Thread.Sleep(10);
        }
        // One last look, for a line that arrived after the loop's check but before the exit or
        // timeout was noticed.
        lock (lines) return lines.Any(l => l.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>SIGKILL: the process gets no chance to save or flush anything.</summary>
    public void KillHard() { try { process.Kill(false); } catch (InvalidOperationException) { } process.WaitForExit(); }

    public bool WaitForExit(int ms) => process.WaitForExit(ms);

    public void Dispose()
    {
        // Disposing a Process only releases the handle; without the kill the game would run on.
        if (!process.HasExited) KillHard();
        process.Dispose();
    }

    /// <summary>The lines of the game's log files (the old ones first) from the last start line on, with their times.</summary>
    public static List<(DateTime Time, string Level, string Text)> LastRunLog(string dataDir)
    {
        var dir = Path.Combine(dataDir, "logs");
        var text = new List<string>();
        foreach (var f in new[] { "mergebox.log.3", "mergebox.log.2", "mergebox.log.1", "mergebox.log" })
        {
            var path = Path.Combine(dir, f);
            if (!File.Exists(path)) continue;
            // The sharing flags let the log be opened while a game still has it open for writing.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(fs);
            string l;
            while ((l = reader.ReadLine()) != null) text.Add(l);
        }
        // Gives -1 when there is no start line; the loop then begins at 0 and takes the whole log.
        int start = text.FindLastIndex(l => l.Contains(" start: seed ", StringComparison.Ordinal));
        var result = new List<(DateTime, string, string)>();
        for (int i = Math.Max(start, 0); i < text.Count; i++)
        {
            var l = text[i];
            // The layout is fixed: time in characters 0 to 23, a space at 24, the level at 25, the
            // text from 27.
            if (l.Length < 27 || l[24] != ' ') continue; // a continuation line
            // Both styles together give a UTC time, which KillLoop subtracts from DateTime.UtcNow.
            if (!DateTime.TryParseExact(l[..24], "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)) continue;
            result.Add((t, l.Substring(25, 1), l[27..]));
        }
        return result;
    }
}
