/*
 * Checks the analytics event log from the record put in to the line read back from disk, along
 * with the social and channel loggers and the settings file. TryWrite only queues a record and a
 * separate writer puts it in the file, so a test must call Flush, FlushAll or Host.Quit before it
 * reads. Files live below DataDir, and logs opened through EventLogs go into its analytics folder.
 */
using System.Text.Json;
using Engine;

namespace Sdks.Tests;

public class EventLogTests : SdkTest
{
    /// <summary>
    /// Expects one JSON value on each line and throws on a broken one. Clone cuts each element
    /// loose from its JsonDocument, so the list stays usable without keeping the documents.
    /// </summary>
    static List<JsonElement> ReadLines(string path)
        => File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Records_become_json_lines_with_typed_values()
    {
        var path = Path.Combine(DataDir, "a", "events.jsonl");
        using var log = new EventLog(path);
        // 9007199254740993 is 2^53 + 1, which a double cannot hold: a detour through double would
        // read back a number ending in 992.
        log.TryWrite(EventRecord.WithLong("event", "UserData", "Score", 9007199254740993));
        log.TryWrite(EventRecord.WithDouble("event", "Speed", "v", 0.25));
        log.TryWrite(EventRecord.WithString("event", "Skin3", "state", "选中 \"x\""));
        log.TryWrite(EventRecord.WithBool("event", "Sound", "on", true));
        log.TryWrite(EventRecord.Plain("event", "MainscreenSkin"));
        Assert.True(log.Flush(TimeSpan.FromSeconds(5)));

        var lines = ReadLines(path);
        Assert.Equal(5, lines.Count);
        Assert.Equal(9007199254740993, lines[0].GetProperty("params").GetProperty("Score").GetInt64());
        Assert.Equal(0.25, lines[1].GetProperty("params").GetProperty("v").GetDouble());
        Assert.Equal("选中 \"x\"", lines[2].GetProperty("params").GetProperty("state").GetString());
        Assert.True(lines[3].GetProperty("params").GetProperty("on").GetBoolean());
        Assert.Equal("MainscreenSkin", lines[4].GetProperty("name").GetString());
        Assert.False(lines[4].TryGetProperty("params", out _));
        Assert.Equal(5, log.Written);
    }

    [Fact]
    public void A_full_buffer_drops_and_counts_instead_of_waiting()
    {
        var path = Path.Combine(DataDir, "full.jsonl");
        using var log = new EventLog(path, capacity: 8);
        // With the writer held, records 0 to 7 fill the 8 places and 8 to 12 are refused, which
        // makes 5 dropped. The oldest are kept.
        log.HoldWriter = true;
        for (int i = 0; i < 13; i++) log.TryWrite(EventRecord.WithLong("event", "e", "i", i));
        Assert.Equal(8, log.Queued);
        Assert.Equal(5, log.Dropped);
        log.HoldWriter = false;
        Assert.True(log.Flush(TimeSpan.FromSeconds(5)));
        var values = ReadLines(path).Select(l => l.GetProperty("params").GetProperty("i").GetInt64()).ToArray();
        Assert.Equal(new long[] { 0, 1, 2, 3, 4, 5, 6, 7 }, values);
    }

    [Fact]
    public void A_file_that_cannot_be_written_loses_its_records_with_one_error_line()
    {
        var blocker = Path.Combine(DataDir, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        using var log = new EventLog(Path.Combine(blocker, "x.jsonl"));
        log.TryWrite(EventRecord.Plain("event", "a"));
        log.Flush(TimeSpan.FromSeconds(5));
        // The flush before it makes this a second failed write, so the test shows that both
        // records are counted but the error is logged once.
        log.TryWrite(EventRecord.Plain("event", "b"));
        log.Flush(TimeSpan.FromSeconds(5));
        Assert.Equal(2, log.Dropped);
        Assert.Single(Errors, e => e.StartsWith("analytics: cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_writes_everything_queued()
    {
        var log = EventLogs.OpenLog("quit.jsonl");
        for (int i = 0; i < 1000; i++) log.TryWrite(EventRecord.WithLong("event", "e", "i", i));
        // No flush is called, so the 1000 lines can only come from the quit writing out logs
        // opened through EventLogs.
        Host.Quit();
        Assert.Equal(1000, File.ReadAllLines(Path.Combine(DataDir, "analytics", "quit.jsonl")).Length);
    }

    [Fact]
    public void Social_events_wait_for_init_and_keep_their_types()
    {
        SocialAnalytics.LogAppEvent("early", null, "p", 1);
        bool done = false;
        SocialAnalytics.Init(() => done = true);
        Assert.False(SocialAnalytics.IsInitialized);
        // Init has been called, but its callback comes only with the next step. This event and the
        // one before Init are dropped, not kept for later: the file starts with activate.
        SocialAnalytics.LogAppEvent("still early");
        Host.Step();
        Assert.True(done && SocialAnalytics.IsInitialized);
        SocialAnalytics.ActivateApp();
        SocialAnalytics.LogAppEvent("n", null, "long", 5L);
        SocialAnalytics.LogAppEvent("n", null, "int", 6);
        SocialAnalytics.LogAppEvent("n", null, "text", "t");
        // The boxed value is written by its real type, so the double reads back as a number and
        // not as text.
        SocialAnalytics.LogAppEvent("n", null, "boxed", (object)2.5);
        EventLogs.FlushAll();

        var lines = ReadLines(Path.Combine(DataDir, "analytics", "social.jsonl"));
        Assert.Equal(new[] { "activate", "event", "event", "event", "event" }, lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal(5, lines[1].GetProperty("params").GetProperty("long").GetInt64());
        Assert.Equal(6, lines[2].GetProperty("params").GetProperty("int").GetInt64());
        Assert.Equal("t", lines[3].GetProperty("params").GetProperty("text").GetString());
        Assert.Equal(2.5, lines[4].GetProperty("params").GetProperty("boxed").GetDouble());
    }

    [Fact]
    public void Channel_start_writes_the_channel_and_never_the_whole_key()
    {
        ChannelAnalytics.Start("5e8c3a1d9b7f", "desktop");
        EventLogs.FlushAll();
        var text = File.ReadAllText(Path.Combine(DataDir, "analytics", "channel.jsonl"));
        Assert.Contains("\"channel\":\"desktop\"", text);
        Assert.DoesNotContain("5e8c3a1d9b7f", text);
        Assert.DoesNotContain(Lines, l => l.Contains("5e8c3a1d9b7f"));
    }

    [Fact]
    public void Settings_file_overrides_and_a_bad_file_keeps_the_defaults()
    {
        var file = Path.Combine(DataDir, "services.json");
        var ads = new AdNetworkSettings();
        var remote = new RemoteConfigSettings();
        File.WriteAllText(file, "{\"ads\":{\"fillRate\":0.25,\"videoLength\":4},\"remoteConfig\":{\"url\":\"http://127.0.0.1:1/x\"}}");
        ServiceSettings.ApplyFile(file, ads, remote);
        Assert.Equal(0.25f, ads.FillRate);
        Assert.Equal(4f, ads.VideoLength);
        // Absent from the file, so it keeps its default of 1: the file overrides value by value.
        Assert.Equal(1f, ads.LoadDelay);
        Assert.Equal("http://127.0.0.1:1/x", remote.Url);

        var fresh = new AdNetworkSettings();
        // Cut off in the middle of the JSON. The failure is logged once and not thrown, and the
        // settings stay at their defaults.
        File.WriteAllText(file, "{\"ads\":");
        ServiceSettings.ApplyFile(file, fresh, new RemoteConfigSettings());
        Assert.Equal(1f, fresh.FillRate);
        Assert.Single(Errors, e => e.StartsWith("service settings", StringComparison.Ordinal));
    }
}
