using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Engine;

namespace Desktop.Tests;

/// <summary>In the window: ten drops by the bot, SIGTERM, and the next start has the same balls.</summary>
public class WindowSaveTests
{
    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    /// <summary>Pictures of the session, kept for a look (a folder of this test process's own).</summary>
    static readonly string WindowShots = Path.Combine(Path.GetTempPath(), "mergebox-window-save-" + Environment.ProcessId);

    /// <summary>The board in the save: value and place of each ball.</summary>
    static List<(long Value, float X, float Y)> SavedBalls(string dir)
    {
        Assert.True(Preferences.TryReadFile(Path.Combine(dir, "prefs.dat"), out var strings, out _, out var failure), failure);
        using var archive = JsonDocument.Parse(strings["Brivo_v2_allcfg_raw"]);
        var scene = archive.RootElement.GetProperty("list").EnumerateArray().First(p => p.GetProperty("key").GetString() == "sceneData").GetProperty("value").GetString();
        using var board = JsonDocument.Parse(scene);
        return board.RootElement.GetProperty("data").EnumerateArray()
            .Select(b => (b.GetProperty("value").GetInt64(), b.GetProperty("pos").GetProperty("x").GetSingle(), b.GetProperty("pos").GetProperty("y").GetSingle()))
            .ToList();
    }

    static bool Near((long Value, float X, float Y) a, (long Value, float X, float Y) b, float d)
        => MathF.Abs(a.X - b.X) <= d && MathF.Abs(a.Y - b.Y) <= d;

    [SkippableFact]
    public void TenDropsAndASigtermInTheWindowComeBackAtTheNextStart()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var dir = ProgramTests.TempDir();
        try
        {
            var output = new SignalTests.StringWriterSink();
            using (var game = SignalTests.Start(new[] { "--autoplay-random", "--seed", "4", "--data-dir", dir, "--size", "540x960" }, output, withDisplay: true))
            {
                Assert.True(output.WaitFor("autoplay: drop 10,", 120_000), output.All);
                Assert.Equal(0, kill(game.Id, 15));
                Assert.True(game.WaitForExit(20_000), "no exit after SIGTERM");
                game.WaitForExit();
                Assert.Equal(143, game.ExitCode);
            }
            var before = SavedBalls(dir);
            Assert.NotEmpty(before);
            // The next start, saved again at its quit a few frames in: the same balls where they were,
            // but for merges that were on their way at the kill (two equal balls became one of twice the value).
            var again = ProgramTests.Run(new[] { "--data-dir", dir, "--size", "540x960", "--frames", "2" }, withDisplay: true);
            Assert.True(again.Code == 0, again.Err);
            var after = SavedBalls(dir);
            Assert.Equal(before.Sum(b => b.Value), after.Sum(b => b.Value));
            Assert.InRange(after.Count, before.Count - 3, before.Count);
            foreach (var a in after)
                Assert.True(before.Any(b => (b.Value == a.Value && Near(a, b, 0.1f)) || (2 * b.Value == a.Value && Near(a, b, 1.5f))),
                            "ball " + a + " was not in the box at the kill: " + string.Join(" ", before));
            // And in the picture a second later (merges on their way have finished: the values add up the same).
            var shot = Path.Combine(WindowShots, "after-sigterm.png");
            again = ProgramTests.Run(new[] { "--data-dir", dir, "--size", "540x960", "--frames", "60", "--screenshot", shot }, withDisplay: true);
            Assert.True(again.Code == 0, again.Err);
            Assert.True(new FileInfo(shot).Length > 10_000);
            Assert.Equal(before.Sum(b => b.Value), SavedBalls(dir).Sum(b => b.Value));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
