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
}
