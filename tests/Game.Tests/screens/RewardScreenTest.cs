using System.Globalization;
using System.Numerics;
using Engine;
using MergeBox;
using Sdks;
using Toolkit;

namespace Game.Tests;

/// <summary>
/// Base of the reward screens' tests: the real start-up with a fixed wall clock and an ad network
/// whose rewarded videos load at once and play for one second, then the screen opened as the main
/// screen would open it. The player clicks through the scripted pointer.
/// </summary>
public abstract class RewardScreenTest : GameTestBase
{
    /// <summary>The wall clock of the test: a Tuesday afternoon, UTC.</summary>
    protected DateTime Now = new(2025, 3, 4, 15, 0, 0, DateTimeKind.Utc);
    protected const float VideoLength = 1f;

    protected UIManager UI => UIManager.Singleton;
    protected GameData Data => GameData.Singleton;
    protected MainWindow Main => (MainWindow)UI.GetWindow("MainWindow");
    protected AdNetwork Ads => AdNetwork.Shared;

    protected void BootGame(float fillRate = 1f)
    {
        WallClock.Source = () => Now;
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile),
            "{\"ads\":{\"fillRate\":" + fillRate.ToString(CultureInfo.InvariantCulture) + ",\"loadDelay\":0,\"videoLength\":" + VideoLength.ToString(CultureInfo.InvariantCulture) + "}}");
        GameRandom.SetSeed(3);
        Boot();
        // Today's sign-in counts as seen, so the main screen's check 2 s after start leaves the tests alone.
        Data.dayCount = GameTool.GetTimeStampDay();
        // The rewarded video's first load completes on the next ticks.
        Host.RunFrames(3);
    }

    protected T Open<T>() where T : BaseWindow
    {
        var w = UI.OpenWindow(typeof(T), UILayer.HUD, true, 0) as T;
        Assert.NotNull(w);
        Host.Step();
        return w;
    }

    protected static Vector2 CentreOf(UIObject o) => o.LocalToGlobal(new Vector2(o.Width / 2, o.Height / 2));

    /// <summary>Presses and releases the mouse over the middle of a UI object.</summary>
    protected void Click(UIObject o)
    {
        Assert.True(o.IsShown, o.Name + " is not shown");
        Host.Input.MoveTo(CentreOf(o));
        Host.Input.Press();
        Host.Step();
        Host.Input.Release();
        Host.Step();
    }

    protected void Key(KeyCode key)
    {
        Host.Input.KeyTap(key);
        Host.Step();
    }

    /// <summary>Plays the video on screen to its end and closes it, as a player who watches it does.</summary>
    protected void WatchVideo()
    {
        Assert.Equal(AdFormat.RewardedVideo, Ads.ShowingFormat);
        Host.RunSeconds(VideoLength + 0.1f);
        Assert.True(Ads.RewardPaid);
        Assert.True(Ads.Close());
        Host.RunFrames(2);
    }

    protected long Stat(int id) => Data.GetStatisticCount(id);

    /// <summary>Error lines less the window manager's own line for every window it creates.</summary>
    protected List<string> ScreenErrors => Errors.Where(e => !e.StartsWith("加载 cs win:")).ToList();
}
