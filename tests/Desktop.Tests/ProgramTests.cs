using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the real mergebox program as a child process.</summary>
public class ProgramTests
{
    static (int Code, string Out, string Err) Run(string args, bool withDisplay)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "mergebox.dll");
        var psi = new ProcessStartInfo("dotnet", "\"" + dll + "\" " + args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("mergebox did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static string TempDir() => Path.Combine(Path.GetTempPath(), "mergebox-prog-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void HeadlessRunExitsCleanlyAndWritesItsLog()
    {
        var dir = TempDir();
        try
        {
            var (code, _, err) = Run("--headless --frames 120 --data-dir \"" + dir + "\"", withDisplay: false);
            Assert.True(code == 0, err);
            var log = File.ReadAllText(Path.Combine(dir, "logs", "mergebox.log"));
            Assert.Contains("app exit!", log);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void WithoutADisplayTheWindowedGameSaysSoInOneLineAndExits1()
    {
        var (code, stdout, stderr) = Run("--data-dir \"" + TempDir() + "\"", withDisplay: false);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    [Fact]
    public void BadArgumentsExitWithUsage()
    {
        var (code, _, stderr) = Run("--frames nope", withDisplay: false);
        Assert.Equal(2, code);
        Assert.Contains("usage: mergebox", stderr);
    }
}
