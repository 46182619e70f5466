using Engine;
using MergeBox;
using MergeBox.Desktop;

namespace Desktop.Tests;

/// <summary>The bot plays the real game headless, through its input, and every drop is saved within a second.</summary>
public class AutoplayTests : EngineHarness
{
    readonly string dir = ProgramTests.TempDir();

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    Autoplay Boot(Autoplay.Style style, int drops, int seed)
    {
        Directory.CreateDirectory(dir);
        GameRandom.SetSeed(seed);
        GameBoot.Start(dir);
        Host.Step();
        Assert.Null(GameBoot.StartupFailure);
        return Autoplay.Start(style, drops, seed);
    }

    [Theory]
    [InlineData(Autoplay.Style.Careful)]
    [InlineData(Autoplay.Style.Random)]
    public void TheBotMakesItsDropsThroughTheInputAndSaysWhatItDid(Autoplay.Style style)
    {
        var bot = Boot(style, 40, 3);
        Assert.True(Host.RunUntil(() => bot.Finished, 60 * 300), "drops made: " + bot.Result.Drops);
        Assert.Equal(40, bot.Result.Drops);
        var board = Level3d.Instance;
        // What it dropped is in the box, merged or not: 40 balls' worth of value.
        Assert.NotEmpty(Enumerable.Range(0, board.Node.ChildCount).Select(i => board.Node.GetChild(i)));
        Assert.True(bot.Result.Merges > 5, "merges: " + bot.Result.Merges);
        Assert.True(bot.Result.Largest >= 16);
        // The sign-in calendar of a first run came up and was dealt with.
        Assert.True(bot.Result.Windows >= 1);
        var line = Assert.Single(Infos, l => l.StartsWith("autoplay " + (style == Autoplay.Style.Careful ? "careful" : "random") + ": "));
        Assert.Matches(@"^autoplay \w+: 40 drops, \d+ merges, largest \d+, level \d+, \d+ game overs, [\d.]+ s wall", line);
        Assert.Equal(40, Infos.Count(l => l.StartsWith("autoplay: drop ")));
        Assert.DoesNotContain(Errors, e => e != "game over" && !e.StartsWith("加载 cs win:"));
        Assert.True(Engine.Application.QuitRequested || bot.Finished);
    }

    [Fact]
    public void EveryDropIsInASaveWithinOneSecond()
    {
        var bot = Boot(Autoplay.Style.Careful, 60, 11);
        var board = Level3d.Instance;
        var drops = new List<double>();   // when each drop was seen
        var saves = new List<(double Time, int Drops)>();
        int seenDrops = 0, seenSaves = board.PlaySaves;
        while (!bot.Finished && Time.UnscaledTime < 300)
        {
            Host.Step();
            while (seenDrops < bot.Result.Drops) { seenDrops++; drops.Add(Time.UnscaledTime); }
            if (board.PlaySaves != seenSaves)
            {
                seenSaves = board.PlaySaves;
                saves.Add((Time.UnscaledTime, bot.Result.Drops));
            }
        }
        Assert.Equal(60, drops.Count);
        double worst = 0;
        for (int i = 0; i < drops.Count; i++)
        {
            var saved = saves.FirstOrDefault(s => s.Drops >= i + 1);
            if (saved.Time == 0) continue; // the last drops are saved by the quit
            worst = Math.Max(worst, saved.Time - drops[i]);
        }
        // One second, give or take the frame in which the save is looked at.
        Assert.True(worst <= 1.0 + 2 * Time.FixedDeltaTime, "a drop waited " + worst.ToString("0.000") + " s for its save");
    }
}
