using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// The bot's headless run repeats from its seed: the same drops give the same board, bit for bit, in
/// every process (the summary's board hash is the SHA-256 of the box's saved text, every float in it
/// written exactly). Each run is a fresh mergebox process with its own empty data folder.
/// </summary>
public class DeterminismTests
{
    /// <summary>Plays <paramref name="drops"/> seeded drops in a child game; answers the board hash its summary prints.</summary>
    static async Task<string> BoardAfter(int seed, int drops, IReadOnlyDictionary<string, string> env = null)
    {
        var dir = ProgramTests.TempDir();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "mergebox.dll"));
        foreach (var a in new[] { "--headless", "--autoplay", "--drops", drops.ToString(), "--seed", seed.ToString(), "--data-dir", dir })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        var p = Process.Start(psi)!;
        try
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
                await p.WaitForExitAsync(timeout.Token);
            string output = await stdout, errors = await stderr;
            Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + errors + output);
            var summary = Regex.Match(output, @"autoplay careful: " + drops + @" drops, .*; board ([0-9a-f]{16})\)");
            Assert.True(summary.Success, "no summary line with a board hash in: " + output);
            return summary.Groups[1].Value;
        }
        finally
        {
            try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            p.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task TwoProcessesWithTheSameSeedEndOnTheSameBoard()
    {
        // At once, as two runs on a busy machine would: timing must not matter either.
        var first = BoardAfter(200, 200);
        var second = BoardAfter(200, 200);
        var otherSeed = BoardAfter(201, 200);
        Assert.Equal(await first, await second);
        // The hash follows the board: another seed's game ends elsewhere.
        Assert.NotEqual(await first, await otherSeed);
    }

    /// <summary>
    /// The board after 200 drops of seed 200. Any change to the physics, the box, the balls or the rules of
    /// play moves it: when the change is deliberate (the rules or the box changed), put the new hash here.
    /// Run with the JIT held to the instruction set a natively compiled build uses (no AVX): the solver's
    /// floats come out differently with and without AVX, and the pin should not depend on the machine's CPU.
    /// </summary>
    [Fact]
    public async Task TheBoardAfter200SeededDropsIsPinned()
    {
        var hash = await BoardAfter(200, 200, new Dictionary<string, string> { ["DOTNET_EnableAVX"] = "0" });
        Assert.Equal("f3ca3ab0a2e1da79", hash);
    }
}
