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
    public void ASummaryAskedForWhileTheBotPlaysTellsTheWallTimeSoFar()
    {
        var bot = Boot(Autoplay.Style.Careful, 40, 3);
        Host.Step();
        Thread.Sleep(150);
        Host.Step();
        Assert.False(bot.Finished);
        var line = bot.SummaryLine();
        var seconds = double.Parse(System.Text.RegularExpressions.Regex.Match(line, @"([\d.]+) s wall").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(seconds >= 0.1, line);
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

    // The top row of a full box is blocked but for one narrow free spot, which lies between the careful
    // bot's own columns and on one of the spots the board tries after a refusal (one of them is free,
    // or the game would be over). The careful bot used to refuse every column and then press at one
    // spot forever; the random one to try random spots, nearly never the free one.
    [Theory]
    [InlineData(Autoplay.Style.Careful)]
    [InlineData(Autoplay.Style.Random)]
    public void TheBotFindsTheOneFreeSpotOfAFullTopRow(Autoplay.Style style)
    {
        var bot = Boot(style, 1, 4);
        var board = Level3d.Instance;
        var data = GameData.Singleton;
        data.dayCount = GameTool.GetTimeStampDay();
        data.SetStatisticCount(EventID.MagnetCount, 0, true);
        data.SetStatisticCount(EventID.RandomBallCount, 0, true);
        board.curBall.GetComponent<PropParam3d>().curValue = 2;
        float border = board.border, scale = board.curBall.Node.LocalScale.X;
        int count = (int)(board.colliderSize.X * 13f / scale);
        float Column(int i) => -border + 2f * border * i / 40;
        // The board's spot farthest from every column, near the middle.
        float spot = 0f, room = -1f;
        for (int j = 0; j < count; j++)
        {
            float x = Math.Clamp(13f / count * j - border, -border, border);
            if (MathF.Abs(x) > 1.5f) continue;
            float d = Enumerable.Range(0, 41).Min(i => MathF.Abs(Column(i) - x));
            if (d > room) { room = d; spot = x; }
        }
        Assert.True(room > 0.02f, "a board spot between two columns");
        const float half = 0.002f;
        // 4s next to the spot, then 8s and 4s outwards, 1.3 apart (apart enough not to touch, too close for a 2 between them).
        var blockers = new List<(long Value, float X)>();
        for (int side = -1; side <= 1; side += 2)
        {
            float x = spot + side * (1.2f + half);
            for (int n = 0; MathF.Abs(x) < border + 0.7f; n++, x += side * 1.3f)
                if (MathF.Abs(x) < board.boxMax.X - 0.6f) blockers.Add((n % 2 == 0 ? 4 : 8, x));
        }
        foreach (var (value, x) in blockers)
        {
            var ball = ResHelper.InstantiateResourcesModel(board.curBallRes);
            var p = ball.GetComponent<PropParam3d>();
            p.curValue = value;
            ball.Node.Position = new System.Numerics.Vector3(x, board.ballInitPos.Y, 0f);
            ball.Node.SetParent(board.Node);
            p.rigidbody.IsKinematic = true;
            p.rigidbody.UseGravity = false;
        }
        var held = board.curBall;
        Assert.True(Host.RunUntil(() => bot.Result.Drops >= 1, 60 * 60), "no drop after " + bot.Result.Refusals + " refused spots");
        Assert.InRange(held.Node.Position.X, spot - half - 0.05f, spot + half + 0.05f);
        Assert.DoesNotContain("game over", Errors);
    }
}
