using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using MergeBox;
using Sdks;
using Toolkit;

namespace Game.Tests;

/// <summary>
/// Base of the screen tests: the real game on the headless host, with the offline advert network and
/// the remote configuration set up per test, and helpers that click what a player clicks.
/// </summary>
public abstract class ScreenTest : BoardTest
{
    protected MainWindow Main => BoardWindows.Main;
    protected LevelWindow Result => (LevelWindow)UIManager.Singleton.GetWindow("LevelWindow");

    /// <summary>
    /// Starts the game. <paramref name="fill"/>: the share of advert loads that find an advert (videos
    /// load at once and last half a second); <paramref name="remote"/>: remote values as a JSON object.
    /// </summary>
    protected void BootScreens(float fill = 0f, string remote = null, int seed = 7, bool keepSignin = false)
    {
        var json = "{\"ads\":{\"fillRate\":" + fill.ToString(CultureInfo.InvariantCulture) + ",\"loadDelay\":0,\"videoLength\":0.5}";
        if (remote != null)
        {
            var file = Path.Combine(DataDir, "remote.json");
            File.WriteAllText(file, remote);
            json += ",\"remoteConfig\":{\"url\":" + JsonSerializer.Serialize(new Uri(file).AbsoluteUri) + "}";
        }
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), json + "}");
        GameRandom.SetSeed(seed);
        GameBoot.Start(DataDir);
        H.Step();
        // Today's sign-in counts as seen: its popup would hold the board 2 s after start.
        if (!keepSignin) GameData.Singleton.dayCount = GameTool.GetTimeStampDay();
        Assert.True(RemoteConfigManager.InitTask.Wait(TimeSpan.FromSeconds(10)));
        H.RunFrames(2);
        Assert.True(RemoteConfigManager.isInit);
        Assert.NotNull(Main?.uis);
    }

    /// <summary>Clicks the middle of a UI object with the scripted mouse (press one frame, release the next).</summary>
    protected void Click(UIObject o)
    {
        Assert.True(o.IsShown, o.Name + " is not shown");
        var p = o.LocalToGlobal(new Vector2(o.Width / 2, o.Height / 2));
        H.Input.MoveTo(p);
        H.Input.Press();
        H.Step();
        H.Input.Release();
        H.Step();
    }

    /// <summary>Names of the analytics events written so far.</summary>
    protected List<string> Events()
    {
        EventLogs.FlushAll();
        var path = Path.Combine(DataDir, "analytics", "analytics.jsonl");
        if (!File.Exists(path)) return new List<string>();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "event").Select(e => e.GetProperty("name").GetString()).ToList();
    }

    /// <summary>Plays a rewarded video through: it pays, then the player closes it.</summary>
    protected void WatchVideoToTheEnd()
    {
        var net = AdNetwork.Shared;
        Assert.Equal(AdFormat.RewardedVideo, net.ShowingFormat);
        Assert.True(H.RunUntil(() => net.RewardPaid, 120));
        Assert.True(net.Close());
        H.RunFrames(2);
    }
}
