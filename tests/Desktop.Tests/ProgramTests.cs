/*
 * Starts mergebox.dll through dotnet and judges it from outside, by exit code, output streams and
 * the files it leaves. Run does the work for these tests and for other test classes: it sets the
 * environment, collects both streams and waits with a time limit. The tests expect 0 for a good
 * run, 1 when the display or data folder cannot be used and 2 for bad arguments, with failures
 * told in a single line on stderr. Each test that looks at saved files uses its own folder name
 * from TempDir.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the real mergebox program as a child process.</summary>
public class ProgramTests
{
    internal static (int Code, string Out, string Err) Run(string[] args, bool withDisplay, Dictionary<string, string> env = null, int timeoutMs = 120_000)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "mergebox.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child starts with a copy of this process's environment, so the display variables
        // must be taken out, not merely left unset.
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        // Applied after the removal above, so a caller can pass withDisplay false and still set a
        // DISPLAY of its own.
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on writing,
        // and the wait would then run to its time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kills the child with its descendants, so a hung game does not outlive the test.
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException("mergebox did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static (int Code, string Out, string Err) Run(string args, bool withDisplay) => Run(SplitArgs(args), withDisplay);

    /// <summary>
    /// There is no quoting: an empty argument or one with a space in it must go through the array
    /// overload.
    /// </summary>
    static string[] SplitArgs(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Only makes up a name and creates nothing, so a test that needs the folder before the game
    /// runs must create it. Deleting a folder that never came to be throws
    /// DirectoryNotFoundException, an IOException, which the usual clean-up catches.
    /// </summary>
    internal static string TempDir() => Path.Combine(Path.GetTempPath(), "mergebox-prog-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Dropping empty pieces keeps the final newline from counting as a line: "a\n" gives one
    /// entry, not two.
    /// </summary>
    static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void HeadlessRunExitsCleanlyAndWritesItsLog()
    {
        var dir = TempDir();
        try
        {
            var (code, _, err) = Run(new[] { "--headless", "--frames", "120", "--data-dir", dir }, withDisplay: false);
            Assert.True(code == 0, err);
            var log = File.ReadAllText(Path.Combine(dir, "logs", "mergebox.log"));
            Assert.Contains("app exit!", log);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [SkippableFact]
    public void ARunTheBotEndsBeforeItsLastFrameStillWritesItsScreenshot()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var dir = TempDir();
        try
        {
            // The bot quits after its two drops, long before frame 100000 (it used to end with "could not be written" and exit 2).
            var shot = Path.Combine(dir, "shot.png");
            var (code, stdout, err) = Run(new[] { "--autoplay-random", "--drops", "2", "--frames", "100000", "--seed", "3", "--data-dir", dir, "--screenshot", shot }, withDisplay: true);
            Assert.True(code == 0, err);
            Assert.Contains("autoplay random: 2 drops", stdout);
            // Length throws when the file is missing, so this fails both for no picture and for
            // one too small to hold a drawn scene.
            Assert.True(new FileInfo(shot).Length > 10_000, "picture " + new FileInfo(shot).Length + " bytes");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void MsaaFollowsTheRendererFromTheSecondStart()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // window tests need a display
        var dir = TempDir();
        try
        {
            // Nothing tells Mesa to draw in software: the game learns what the renderer is from the first run.
            string Graphics()
            {
                // The 0 overrides a value inherited from the test machine, which could otherwise
                // force software drawing.
                var (code, stdout, err) = Run(new[] { "--frames", "2", "--data-dir", dir }, withDisplay: true, new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "0" });
                Assert.True(code == 0, err);
                var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("graphics: ", StringComparison.Ordinal));
                Assert.True(line != null, stdout);
                return line;
            }
            // Both runs share one data folder, and the order matters: the second start can only
            // act on what the first one left there.
            var first = Graphics();
            var second = Graphics();
            // These are the names of Mesa's software renderers, found in the graphics line of the
            // first run.
            bool software = first.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || first.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
            Assert.Contains("4x MSAA", first);
            if (software)
            {
                // On llvmpipe the first line reads 4x MSAA and announces the change, and the
                // second reads no MSAA; on another renderer both read 4x MSAA.
                Assert.Contains("off from the next start", first);
                Assert.Contains("no MSAA", second);
            }
            else Assert.Contains("4x MSAA", second);
            // The stored setting must still be auto after both runs, even when multisampling was
            // turned off for the second.
            Assert.Contains("\"msaa\":\"auto\"", File.ReadAllText(Path.Combine(dir, "window.json")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void WithoutADisplayTheWindowedGameSaysSoInOneLineAndExits1()
    {
        var (code, stdout, stderr) = Run(new[] { "--data-dir", TempDir() }, withDisplay: false);
        Assert.Equal(1, code);
        // Nothing may reach stdout, so the whole complaint is in the one stderr line checked next.
        Assert.Equal("", stdout);
        var lines = Lines(stderr);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    [Fact]
    public void ADisplayWithNoServerIsOneLineAndExit1()
    {
        // A display number no server uses here (the window library crashed on one).
        int n = 4100;
        while (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists("/tmp/.X" + n + "-lock")) n++;
        // The inherited display is removed first and replaced by the unused number, so the game
        // cannot fall back on a real one.
        var (code, stdout, stderr) = Run(new[] { "--data-dir", TempDir(), "--frames", "2" }, withDisplay: false,
                                          new Dictionary<string, string> { ["DISPLAY"] = ":" + n });
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        var lines = Lines(stderr);
        Assert.Single(lines);
        Assert.Contains("cannot open the display :" + n, lines[0]);
    }

    /// <summary>
    /// Each row holds the arguments and the start of the expected stderr line. The two unwritable
    /// pictures are a path under /proc, where no folder can be made, and the root, which is itself
    /// a folder.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--frames", "nope" }, "mergebox: --frames: expected a number of frames" },
        { new[] { "--frames", "-3" }, "mergebox: --frames: -3 is out of range" },
        { new[] { "--data-dir", "--headless" }, "mergebox: --data-dir needs a value" },
        { new[] { "--headless", "--data-dir", "" }, "mergebox: --data-dir: the folder name is empty" },
        { new[] { "--frames", "2", "--screenshot", "/proc/no/such/dir/shot.png" }, "mergebox: --screenshot: cannot write /proc/no/such/dir/shot.png" },
        { new[] { "--frames", "2", "--screenshot", "/" }, "mergebox: --screenshot: cannot write /" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesAreOneLineNamingTheOptionAndExit2(string[] args, string line)
    {
        // No display is given, yet the rows without --headless expect 2 and not the 1 of a missing
        // display, so arguments must be checked before the display is.
        var (code, stdout, stderr) = Run(args, withDisplay: false);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = Lines(stderr);
        Assert.Single(lines);
        Assert.StartsWith(line, lines[0]);
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeIsOneLineAndExit1()
    {
        // GetTempFileName creates the file, and no folder can be made beneath a file, whatever
        // rights the user has.
        var file = Path.GetTempFileName();
        try
        {
            var (code, _, stderr) = Run(new[] { "--headless", "--data-dir", Path.Combine(file, "sub") }, withDisplay: false);
            Assert.Equal(1, code);
            var lines = Lines(stderr);
            Assert.Single(lines);
            Assert.StartsWith("mergebox: cannot use the data folder", lines[0]);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void VersionAndHelpPrintAndExit0()
    {
        var (code, stdout, _) = Run("--version", withDisplay: false);
        Assert.Equal(0, code);
        Assert.Matches(@"^mergebox \d+\.\d+\.\d+\s*$", stdout);
        (code, stdout, _) = Run("--help", withDisplay: false);
        Assert.Equal(0, code);
        Assert.StartsWith("usage: mergebox", stdout);
        Assert.Contains("--data-dir DIR", stdout);
    }
}
