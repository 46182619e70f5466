using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the real mergebox program as a child process.</summary>
public class ProgramTests
{
    static (int Code, string Out, string Err) Run(string args, bool withDisplay, bool software = true)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "mergebox.dll");
        var psi = new ProcessStartInfo("dotnet", "\"" + dll + "\" " + args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!software) psi.Environment.Remove("LIBGL_ALWAYS_SOFTWARE");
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
    public void MsaaFollowsTheRendererFromTheSecondStart()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // window tests need a display
        var dir = TempDir();
        try
        {
            // Nothing tells Mesa to draw in software: the game learns what the renderer is from the first run.
            string Graphics()
            {
                var (code, stdout, err) = Run("--frames 2 --data-dir \"" + dir + "\"", withDisplay: true, software: false);
                Assert.True(code == 0, err);
                var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("graphics: ", StringComparison.Ordinal));
                Assert.True(line != null, stdout);
                return line;
            }
            var first = Graphics();
            var second = Graphics();
            bool software = first.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || first.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
            Assert.Contains("4x MSAA", first);
            if (software)
            {
                Assert.Contains("off from the next start", first);
                Assert.Contains("no MSAA", second);
            }
            else Assert.Contains("4x MSAA", second);
            Assert.Contains("\"msaa\":\"auto\"", File.ReadAllText(Path.Combine(dir, "window.json")));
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
