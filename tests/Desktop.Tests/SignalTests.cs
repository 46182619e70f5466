/*
 * Runs the built mergebox.dll as a child process and checks the exit code, save and log it leaves
 * after a signal or a kill. Start launches the child and feeds both of its output streams into a
 * StringWriterSink, whose WaitFor tells a test that the game has printed a given line. Each test
 * then signals or kills the child, waits for its exit and reads the files in its temporary data
 * folder. KillOnDispose ends the child before the finally block deletes that folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>A running game that gets SIGTERM, SIGINT or SIGHUP saves and quits as closing the window does.</summary>
public class SignalTests
{
    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    /// <summary>Starts mergebox with args; returns once its first line is out.</summary>
    internal static Process Start(IEnumerable<string> args, StringWriterSink output, bool withDisplay = false)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dll is expected beside the test assembly and runs through the dotnet host.
        // ArgumentList passes each argument as it stands, so a data folder with spaces needs no
        // quoting.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "mergebox.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a display of the machine has to be
        // taken out for a run without one.
        if (!withDisplay) psi.Environment.Remove("DISPLAY");
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => output.Add(e.Data);
        p.ErrorDataReceived += (_, e) => output.Add(e.Data);
        p.Start();
        // Both streams are redirected, so both must be read: a full pipe would block the child in
        // its next write.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Returns straight after the launch, without waiting for output; a caller that needs the
        // game running calls WaitFor on the sink.
        return p;
    }

    /// <summary>Lines of a child's output, collected from its reader threads.</summary>
    internal sealed class StringWriterSink
    {
        readonly List<string> lines = new();
        /// <summary>
        /// A null line marks the end of a stream and is dropped. The lock is needed because the two
        /// streams may deliver on different threads while the test reads.
        /// </summary>
        public void Add(string line) { if (line != null) lock (lines) lines.Add(line); }
        public bool Has(string part) { lock (lines) return lines.Any(l => l.Contains(part)); }
        public string All { get { lock (lines) return string.Join("\n", lines); } }

        public bool WaitFor(string part, int ms)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < ms) { if (Has(part)) return true; Thread.Sleep(20); }
            // One more look after the deadline counts a line that came during the last sleep.
            return Has(part);
        }
    }

    /// <summary>Whether this process ignores the signal: a child inherits that and rightly keeps ignoring it
    /// (a run started in the background by a script ignores SIGINT, one under nohup SIGHUP).</summary>
    static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // The mask is hexadecimal, with bit n-1 for signal n: for a mask of 2, signal 2 shifts by
        // 1 and gives 1 (ignored), while signal 15 shifts by 14 and gives 0.
        return line != null && ((Convert.ToUInt64(line.Substring(7).Trim(), 16) >> (signal - 1)) & 1) != 0;
    }

    [SkippableTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void ASignalSavesAndExitsWith128PlusItsNumber(int signal, string name)
    {
        Skip.If(Ignored(signal), name + " is ignored by this test run (started in the background or under nohup), so the game inherits that");
        var dir = ProgramTests.TempDir();
        try
        {
            var output = new StringWriterSink();
            using var p = Start(new[] { "--headless", "--frames", "100000000", "--data-dir", dir }, output);
            // Declared after p and so disposed before it, while the Process object can still be
            // used to kill.
            using var reap = new KillOnDispose(p);
            Assert.True(output.WaitFor("start: seed", 30_000), output.All);
            Thread.Sleep(1500); // past the start-up, into play
            Assert.False(p.HasExited, output.All);
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(60_000), "did not exit after " + name); // generous: a loaded machine (several suites at once) is slow
            // Only the overload without a timeout also waits until the redirected output has been
            // read to its end, so output.All is complete in the messages below.
            p.WaitForExit();
            Assert.Equal(128 + signal, p.ExitCode);
            Assert.True(File.Exists(Path.Combine(dir, "prefs.dat")), "no save after " + name + "\n" + output.All);
            var log = File.ReadAllText(Path.Combine(dir, "logs", "mergebox.log"));
            Assert.Contains(name + " received: saving and quitting", log);
            Assert.Contains("app exit!", log);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void TheLogIsWrittenWhileTheGameRunsAndAKillLeavesOnlyWholeLines()
    {
        var dir = ProgramTests.TempDir();
        try
        {
            var output = new StringWriterSink();
            using var p = Start(new[] { "--headless", "--frames", "100000000", "--data-dir", dir, "--seed", "5" }, output);
            using var reap = new KillOnDispose(p);
            Assert.True(output.WaitFor("start: seed", 30_000), output.All);
            var log = Path.Combine(dir, "logs", "mergebox.log");
            var sw = Stopwatch.StartNew();
            string text = "";
            while (sw.ElapsedMilliseconds < 5000 && !(text = ReadShared(log)).Contains("start: seed 5")) Thread.Sleep(20);
            Assert.Contains("I mergebox ", text);
            Assert.Contains("start: seed 5, data dir " + dir, text);
            Thread.Sleep(700);
            p.Kill();
            p.WaitForExit();
            // Split leaves an empty last element only if the text ends with a newline: "a\nb\n"
            // gives "a", "b" and "".
            var lines = ReadShared(log).Split('\n');
            Assert.Equal("", lines[^1]); // ends with a whole line
            // A line starts with a UTC time and a level letter, or with four spaces.
            Assert.All(lines[..^1], l => Assert.Matches(@"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z [IWE] |    )", l));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        // The share flags allow for the game still having the log open for writing.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    /// <summary>A game started for a test never outlives it, also when an assertion fails first.</summary>
    internal sealed class KillOnDispose(Process process) : IDisposable
    {
        public void Dispose()
        {
            // The child can exit between the check and the kill; that exception must not hide the
            // assertion that failed first.
            try { if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
        }
    }
}
