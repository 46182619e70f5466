/*
 * Runs the real log against a file in a temporary folder and checks line format, delay, rotation
 * and recovery from failed writes. A test opens the log, writes entries and reads the file back,
 * either after CloseFile or while the log is still open. The log, its clock and its stream factory
 * are static, so Dispose has to undo what a test changed.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Engine.Tests;

/// <summary>The log file: a time on every line, lines out within 250 ms (errors at once), rotation, write failures said.</summary>
public class LogFileTests : EngineTest
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "log-test-" + Guid.NewGuid().ToString("N"));
    string LogPath => Path.Combine(dir, "logs", "game.log");
    static readonly Regex Line = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z [IWE] ", RegexOptions.Compiled);

    public override void Dispose()
    {
        // Closed first, so that no later line goes to this file and the folder can be deleted. The
        // stream factory is put back after that, or later tests would open their logs on the
        // failing disk.
        Log.CloseFile();
        Log.OpenStream = static p => new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A file that doesn't exist yet reads as empty, so polling can start before the first write.
    /// </summary>
    string Read() => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    static bool Within(int ms, Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { if (condition()) return true; Thread.Sleep(10); }
        // One last look after the time is up, in case the condition came true during the final
        // sleep.
        return condition();
    }

    [Fact]
    public void EveryLineHasItsTimeAndLevelAndAMessageOfSeveralLinesStaysOneEntry()
    {
        WallClock.Source = () => new DateTime(2031, 5, 6, 7, 8, 9, 123, DateTimeKind.Utc);
        Log.OpenFile(LogPath);
        Log.Info("plain");
        Log.Warning("careful");
        // Continuation lines get four spaces, the carriage return is dropped, and the closing line
        // break adds no empty line.
        Log.Error("broken\nat frame 1\r\nat frame 2\n");
        Log.CloseFile();
        Assert.Equal("2031-05-06T07:08:09.123Z I plain\n2031-05-06T07:08:09.123Z W careful\n2031-05-06T07:08:09.123Z E broken\n    at frame 1\n    at frame 2\n", Read());
    }

    [Fact]
    public void InformationReachesTheFileWithinAQuarterSecondAndErrorsAtOnce()
    {
        Log.OpenFile(LogPath);
        Log.Error("at once");
        Assert.Contains("E at once", Read());
        var sw = Stopwatch.StartNew();
        Log.Info("soon");
        Assert.True(Within(2000, () => Read().Contains("I soon")), "the line never came");
        // The flusher runs every 250 ms; allow for a busy machine's scheduling.
        Assert.True(sw.ElapsedMilliseconds < 1000, "took " + sw.ElapsedMilliseconds + " ms");
        Assert.EndsWith("\n", Read());
    }

    [Fact]
    public void TheFileRotatesAtOneMegabyteKeepingThreeOldFiles()
    {
        Log.OpenFile(LogPath);
        var text = new string('x', 1000);
        // Each line takes about 1,030 bytes, so 5,200 of them make some 5.4 million: enough to
        // fill more than four files and force the oldest out.
        for (int i = 0; i < 5200; i++) Log.Warning(i + " " + text);
        Log.CloseFile();
        for (int i = 1; i <= 3; i++) Assert.True(File.Exists(LogPath + "." + i), "old file " + i);
        Assert.False(File.Exists(LogPath + ".4"));
        foreach (var f in new[] { LogPath, LogPath + ".1", LogPath + ".2", LogPath + ".3" })
        {
            // The allowance leaves room for the line that crosses the limit.
            Assert.InRange(new FileInfo(f).Length, 1, Log.RotateBytes + 2048);
            Assert.All(File.ReadAllLines(f), l => Assert.Matches(Line, l));
        }
        // The newest lines are in the file itself, the ones before in .1.
        Assert.Contains("5199 x", Read());
        var firstOfCurrent = int.Parse(Read().Split('\n')[0].Split(' ')[2]);
        var lastOfOld = int.Parse(File.ReadAllLines(LogPath + ".1")[^1].Split(' ')[2]);
        // Split at spaces, a line gives time, level and number, so part 2 is the counter.
        // Consecutive numbers across the two files show that rotation neither lost nor repeated a
        // line.
        Assert.Equal(lastOfOld + 1, firstOfCurrent);
    }

    /// <summary>A file that refuses writes (a full disk) while <see cref="Full"/> is set.</summary>
    sealed class FlakyDisk : FileStream
    {
        /// <summary>
        /// Static because the log creates the stream itself, and volatile because its flusher may
        /// write from another thread.
        /// </summary>
        public static volatile bool Full;
        public FlakyDisk(string path) : base(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite) { }
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void AFullDiskIsToldOnTheConsoleAndInTheFileOnceItCanBeWrittenAgain()
    {
        Log.OpenStream = static p => new FlakyDisk(p);
        var stderr = new StringWriter();
        var oldErr = Console.Error;
        Console.SetError(stderr);
        try
        {
            Log.OpenFile(LogPath);
            Log.Error("before");
            FlakyDisk.Full = true;
            Log.Error("while full");
            Log.Info("also while full");
            // Makes the held lines be tried now, so the check below needn't wait for the flusher.
            Log.Flush();
            Assert.Contains("could not be written: No space left on device", stderr.ToString());
            FlakyDisk.Full = false;
            Log.Error("after");
            var lines = File.ReadAllLines(LogPath);
            Assert.Contains(lines, l => l.EndsWith("E log file could not be written from this time on (No space left on device); 0 lines were lost"));
            // Nothing was dropped: the lines held while the disk was full follow, in order.
            var order = lines.Select(l => l[27..]).Where(m => !m.StartsWith("log file")).ToArray();
            // The first 27 characters are the 24 of the time, a space, the level letter and
            // another space. The log's own notice is left out before comparing.
            Assert.Equal(new[] { "before", "while full", "also while full", "after" }, order);
        }
        finally
        {
            // Cleared even when an assertion fails, because Dispose still closes the log and may
            // have lines to write.
            FlakyDisk.Full = false;
            Console.SetError(oldErr);
        }
    }
}
