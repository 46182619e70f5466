/*
 * Runs the real game against a private Xvfb server, to see what it does when the display vanishes
 * and whether start-up keeps a server alive that ends with its last client. Each test picks an
 * unused display number, starts the server, waits for its socket and only then starts the game.
 * The first test needs the game running in the background, so it uses StartWithEnv; the second
 * waits for the end through ProgramTests.Run. Both are skipped where Xvfb is not on the PATH.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The X server going away mid-run: the game saves and exits 1 (the X library used to end it on the spot).</summary>
public class DisplayLossTests
{
    [SkippableFact]
    public void LosingTheDisplaySavesAndExits1()
    {
        var xvfb = FindOnPath("Xvfb");
        Skip.If(xvfb == null, "Xvfb is not installed");
        // A number counts as taken if either its socket or its lock file exists. If X4200 has a
        // socket and 4201 only a lock, the loop ends at 4202.
        int n = 4200;
        while (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists("/tmp/.X" + n + "-lock")) n++;
        var dir = ProgramTests.TempDir();
        using var server = Process.Start(new ProcessStartInfo(xvfb, ":" + n + " -screen 0 800x1000x24 -nolisten tcp")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        try
        {
            // The socket appears some time after the process starts, and a game started earlier
            // would find no display. After ten seconds the loop just ends, and the checks on the
            // game report the failure.
            var sw = Stopwatch.StartNew();
            while (!File.Exists("/tmp/.X11-unix/X" + n) && sw.ElapsedMilliseconds < 10_000) Thread.Sleep(20);
            var output = new SignalTests.StringWriterSink();
            var args = new[] { "--data-dir", dir, "--size", "540x960" };
            var psi = new Dictionary<string, string> { ["DISPLAY"] = ":" + n, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
            using var game = StartWithEnv(args, output, psi);
            // Declared after game, so it is disposed before it, while the Process object can still
            // be used.
            using var reap = new SignalTests.KillOnDispose(game);
            Assert.True(output.WaitFor("start: seed", 30_000), output.All);
            Thread.Sleep(3000); // the window is up and drawing
            // If the game had already ended by itself, its exit would say nothing about losing the
            // display.
            Assert.False(game.HasExited, output.All);
            server.Kill();
            Assert.True(game.WaitForExit(20_000), "the game did not exit after the display went away\n" + output.All);
            // The timed wait can return before the redirected output has been fully handled; this
            // call without a timeout also waits for the output handlers, so output.All is complete
            // in the messages below.
            game.WaitForExit();
            Assert.Equal(1, game.ExitCode);
            Assert.True(File.Exists(Path.Combine(dir, "prefs.dat")), "no save\n" + output.All);
            var log = File.ReadAllText(Path.Combine(dir, "logs", "mergebox.log"));
            Assert.Contains("the display connection was lost: saving and quitting", log);
            Assert.Contains("app exit!", log);
        }
        finally
        {
            // The server is normally dead by now; this covers a check that failed before the kill.
            if (!server.HasExited) server.Kill();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void AServerWithNoOtherClientStaysUpThroughStartUp()
    {
        // An X server alone resets when its last client leaves; this one ends there instead. The
        // display check before the window used to be that last client: the window then found no server.
        var xvfb = FindOnPath("Xvfb");
        Skip.If(xvfb == null, "Xvfb is not installed");
        int n = 4250;
        while (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists("/tmp/.X" + n + "-lock")) n++;
        var dir = ProgramTests.TempDir();
        // With -terminate the server exits when its last client disconnects, so any moment without
        // a connection during start-up would take the display away.
        using var server = Process.Start(new ProcessStartInfo(xvfb, ":" + n + " -screen 0 800x1000x24 -nolisten tcp -terminate")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        try
        {
            var sw = Stopwatch.StartNew();
            while (!File.Exists("/tmp/.X11-unix/X" + n) && sw.ElapsedMilliseconds < 10_000) Thread.Sleep(20);
            // Run first removes the inherited display variables and then applies this dictionary,
            // so the game can reach only the server started here.
            var (code, stdout, stderr) = ProgramTests.Run(new[] { "--data-dir", dir, "--frames", "3", "--size", "540x960" }, withDisplay: false,
                new Dictionary<string, string> { ["DISPLAY"] = ":" + n, ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
            Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
            Assert.Contains("first frame drawn", stdout);
            // The window was the last client: the server ends with it.
            Assert.True(server.WaitForExit(10_000), "the server outlived its last client");
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns while the game is still running, unlike ProgramTests.Run, and sends both output
    /// streams to one sink, so the caller can wait for a line and act on the live process.
    /// </summary>
    static Process StartWithEnv(string[] args, SignalTests.StringWriterSink output, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "mergebox.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        var p = new Process { StartInfo = psi };
        // The handlers are attached before reading begins so that no line is missed. Data is null
        // when a stream closes, so Add also receives a null.
        p.OutputDataReceived += (_, e) => output.Add(e.Data);
        p.ErrorDataReceived += (_, e) => output.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static string FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(d, name);
            if (File.Exists(f)) return f;
        }
        // Null means not found, which the tests turn into a skip.
        return null;
    }
}
