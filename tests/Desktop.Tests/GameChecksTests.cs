using GameChecks;

namespace Desktop.Tests;

/// <summary>Short forms of the long checks in tools/GameChecks (the long forms are the tool's defaults).</summary>
public class GameChecksTests
{
    [Fact]
    public void AShortKillLoopLeavesReadableSavesWithBackupsAndLosesNoOldDrop()
    {
        var dir = ProgramTests.TempDir();
        try
        {
            var report = KillLoop.Run(new KillLoop.Options { Runs = 3, Seed = 5, Headless = true, MinPlayMs = 900, MaxPlayMs = 2000, DataDir = dir }, null);
            Assert.True(report.Holds, report.SummaryLine() + "\n" + string.Join("\n", report.Problems));
            Assert.Equal(3, report.Kills);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void AShortSoakHasNoErrorLineAndItsMemoryFigures()
    {
        var dir = ProgramTests.TempDir();
        try
        {
            var report = Soak.Run(new Soak.Options { Drops = 400, Seed = 2, DataDir = dir, FirstMemoryAt = 400 }, null);
            Assert.True(report.ExitCode == 0 && report.ErrorLines == 0 && report.Exceptions == 0, report.SummaryLine() + "\n" + string.Join("\n", report.Problems));
            Assert.StartsWith("autoplay careful: 400 drops", report.Summary);
            Assert.True(report.PeakAtFirst > 0 && report.PeakAtEnd > 0, report.SummaryLine());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    // The box is tuned so that a random player ends a game in a few hundred drops (tools/GameChecks
    // balance measures it over many games); the cap is far beyond that and far below where the box held
    // out before (most random games passed 2000 drops).
    [Fact]
    public void ARandomPlayerFillsTheBoxToGameOverWithinTheDropCap()
    {
        var dir = ProgramTests.TempDir();
        try
        {
            var report = Balance.Run(new Balance.Options { Games = 1, Seed = 3, Parallel = 1, RandomCap = 1200, RunCareful = false, DataDir = dir }, null);
            var game = Assert.Single(report.Games);
            Assert.Null(game.Problem);
            Assert.True(game.GameOver, "no game over in " + game.Drops + " drops");
            Assert.InRange(game.Drops, 20, 1200);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void ABalanceTableCountsACappedGameAtItsCap()
    {
        Balance.Game Ended(int drops) => new() { Player = Balance.Player.Random, Drops = drops, Cap = 500, GameOver = true };
        var games = new List<Balance.Game> { Ended(100), Ended(200), Ended(300), Ended(400),
                                             new() { Player = Balance.Player.Random, Drops = 500, Cap = 500 },
                                             new() { Player = Balance.Player.Random, Drops = 12, Cap = 500, Problem = "exit code 1" } };
        var s = Balance.Summarise(Balance.Player.Random, games);
        Assert.Equal((5, 1, 1), (s.Games, s.Capped, s.Failed));
        Assert.Equal(300, s.Median);
        Assert.Equal(140, s.P10, 6);
        Assert.Equal(460, s.P90, 6);
        Assert.Contains("p90 460", s.Line());
        Assert.Contains("1 reached the cap of 500, 1 failed", s.Line());
    }
}
