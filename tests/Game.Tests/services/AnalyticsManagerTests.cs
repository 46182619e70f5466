/*
 * Checks which logged events reach the analytics and social services by reading the JSON lines
 * files found under the data folder. A test adds the social component, steps the host so that it
 * can start, logs events, and then compares names and parameters. Events does the reading for most
 * checks and keeps only records of kind "event"; the activation test reads the file itself because
 * it needs the other kinds.
 */
using System.Text.Json;
using Engine;
using Sdks;

namespace MergeBox.Tests;

public class AnalyticsManagerTests : ServiceTest
{
    /// <summary>
    /// Flushes first, since lines still buffered would be missing from the file. A file that does
    /// not exist counts as no events, so a service that wrote nothing gives an empty list instead
    /// of an exception.
    /// </summary>
    List<JsonElement> Events(string file)
    {
        EventLogs.FlushAll();
        var path = Path.Combine(DataDir, "analytics", file);
        if (!File.Exists(path)) return new List<JsonElement>();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("kind").GetString() == "event").ToList();
    }

    static string Name(JsonElement e) => e.GetProperty("name").GetString();

    [Fact]
    public void Before_the_analytics_service_is_ready_events_reach_only_the_social_service()
    {
        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<SocialAnalyticsManager>();
        AnalyticsManager.LogEvent(AnalyticsEvent.MainscreenSkin);
        Host.Step();
        Assert.True(SocialAnalytics.IsInitialized);
        AnalyticsManager.LogEvent(AnalyticsEvent.MainscreenSetting);

        Assert.False(RemoteConfigManager.isInit);
        Assert.Empty(Events("analytics.jsonl"));
        // The first event came before the social service was ready: lost for it.
        Assert.Equal(new[] { "MainscreenSetting" }, Events("social.jsonl").Select(Name));
    }

    [Fact]
    public void Once_both_are_ready_each_event_reaches_both_with_its_parameter_type()
    {
        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<SocialAnalyticsManager>();
        RemoteConfigManager.Init();
        // Both services must be up before the first LogEvent, because an event logged too early is
        // lost to the service that is not ready.
        Assert.True(RemoteConfigManager.InitTask.Wait(TimeSpan.FromSeconds(10)));
        Host.Step();
        Host.Step();

        // The calls pass a long, an int, a double, a string and no parameter at all. The typed
        // getters below throw if a number was written as text, so they check the type as well as
        // the value.
        AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "Score", 1234L);
        AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "UserLevel", 7);
        AnalyticsManager.LogEvent("Skin" + 3, "state", 1);
        AnalyticsManager.LogEvent("ratio", "r", 0.5);
        AnalyticsManager.LogEvent("text", "t", "选中");
        AnalyticsManager.LogEvent(AnalyticsEvent.ResultClear);

        foreach (var file in new[] { "analytics.jsonl", "social.jsonl" })
        {
            var events = Events(file);
            Assert.Equal(new[] { "UserData", "UserData", "Skin3", "ratio", "text", "resultClear" }, events.Select(Name));
            Assert.Equal(1234, events[0].GetProperty("params").GetProperty("Score").GetInt64());
            Assert.Equal(7, events[1].GetProperty("params").GetProperty("UserLevel").GetInt32());
            Assert.Equal(0.5, events[3].GetProperty("params").GetProperty("r").GetDouble());
            Assert.Equal("选中", events[4].GetProperty("params").GetProperty("t").GetString());
        }
    }

    [Fact]
    public void The_social_component_reports_an_activation_when_created_and_at_each_resume()
    {
        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<SocialAnalyticsManager>();
        Host.Step();
        Assert.True(SocialAnalytics.AutoLogAppEventsEnabled);
        // Pause, resume, pause contains a single resume. Together with the creation that makes two
        // activations; the closing pause must add none.
        Host.SetPaused(true);
        Host.SetPaused(false);
        Host.SetPaused(true);
        EventLogs.FlushAll();
        var kinds = File.ReadAllLines(Path.Combine(DataDir, "analytics", "social.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString());
        Assert.Equal(new[] { "activate", "activate" }, kinds);
    }

    [Fact]
    public void The_player_state_reports_its_score_at_load_and_save_and_its_coins_on_logged_changes()
    {
        Preferences.Open(Path.Combine(DataDir, "prefs.dat"));
        new SceneObject("Analytics").AddComponent<SocialAnalyticsManager>();
        Host.Step();
        var data = GameData.Singleton;
        data.Load();
        data.SetStatisticCount(EventID.TotalCoinCount, 50, true);
        // Set without logging, so 30 neither appears in the events nor becomes the base of the
        // next change: the following cost is 20 - 50 = -30.
        data.SetStatisticCount(EventID.TotalCoinCount, 30, false);
        data.SetStatisticCount(EventID.TotalCoinCount, 20, true);
        data.bestScore = 77;
        data.Save();

        // Single throws unless an event has exactly one parameter, so one coin change shows up as
        // three separate events.
        var events = Events("social.jsonl").Select(e => e.GetProperty("params").EnumerateObject().Single())
            .Select(p => p.Name + "=" + p.Value.GetInt64()).ToArray();
        Assert.Equal(new[] { "Score=0", "Coin=50", "CoinCost=0", "CoinRest=50", "Coin=50", "CoinCost=-30", "CoinRest=20", "Score=77" }, events);
    }
}
