/*
 * Covers fetching, activating, failing and throttling in RemoteConfig. Most tests set the answer
 * on a loopback server, run Fetch, which turns a failed task into a returned exception, and then
 * read Info and the active values. The content folder tests use files under DataDir instead.
 * Fetched values become readable only through Activate, so tests that need an active value call it
 * after the fetch.
 */
using Engine;

namespace Sdks.Tests;

public class RemoteConfigTests : SdkTest
{
    readonly LoopbackHttpServer server = new();

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    RemoteConfig Config(float timeout = 5f) => new(new RemoteConfigSettings { Url = server.Url, TimeoutSeconds = timeout });

    /// <summary>
    /// Blocks for up to ten seconds and returns the exception inside Wait's AggregateException, or
    /// null when the wait ends without one.
    /// </summary>
    static Exception Fetch(RemoteConfig config)
    {
        try
        {
            config.FetchAsync(TimeSpan.Zero).Wait(TimeSpan.FromSeconds(10));
            return null;
        }
        catch (AggregateException e) { return e.InnerException; }
    }

    [Fact]
    public void A_successful_fetch_keeps_values_as_text_until_activated()
    {
        server.Answer(200, "{\"Ball50AdProbability\":\"30\",\"n\":12,\"f\":0.5,\"b\":true}");
        var config = Config();
        Assert.Null(Fetch(config));
        Assert.Equal(LastFetchStatus.Success, config.Info.LastFetchStatus);
        Assert.Empty(config.AllValues);
        Assert.True(config.Activate());
        Assert.Equal("30", config.GetValue("Ball50AdProbability").StringValue);
        Assert.Equal("12", config.GetValue("n").StringValue);
        Assert.Equal("0.5", config.GetValue("f").StringValue);
        Assert.Equal("true", config.GetValue("b").StringValue);
        Assert.False(config.GetValue("missing").IsRemote);
        Assert.Equal(1, server.Requests);
    }

    [Theory]
    [InlineData(404, "{}", "HTTP 404")]
    [InlineData(500, "{}", "HTTP 500")]
    [InlineData(200, "{\"a\":", "not JSON")]
    [InlineData(200, "[1,2]", "not a JSON object")]
    [InlineData(200, "", "not JSON")]
    public void Bad_answers_fail_the_fetch_as_an_error_and_keep_the_active_values(int status, string body, string message)
    {
        // Makes k active first, so there is a value for the failed fetch to leave alone.
        server.Answer(200, "{\"k\":\"1\"}");
        var config = Config();
        Fetch(config);
        config.Activate();

        server.Answer(status, body);
        var error = Assert.IsType<RemoteConfigException>(Fetch(config));
        Assert.Equal(FetchFailureReason.Error, error.Reason);
        Assert.Contains(message, error.Message);
        Assert.Equal(LastFetchStatus.Failure, config.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, config.Info.LastFetchFailureReason);
        // The failed fetch left nothing new to activate.
        Assert.False(config.Activate());
        Assert.Equal("1", config.GetValue("k").StringValue);
    }

    [Fact]
    public void A_server_that_does_not_answer_times_out_as_an_error_and_is_pending_meanwhile()
    {
        // The server reads the request and holds the connection, so the client's 0.3 s limit has
        // to end the fetch.
        server.Delay = null;
        var config = Config(timeout: 0.3f);
        var task = config.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Pending, config.Info.LastFetchStatus);
        // A call made while a fetch is running joins it and gets the same task.
        Assert.Same(task, config.FetchAsync(TimeSpan.Zero));
        // Fetch joins the pending task if it is still running; if it returns null, the first task
        // is asked directly.
        var error = Assert.IsType<RemoteConfigException>(Fetch(config) ?? Catch(task));
        Assert.Contains("no answer", error.Message);
        Assert.Equal(FetchFailureReason.Error, config.Info.LastFetchFailureReason);
    }

    static Exception Catch(Task t)
    {
        try { t.Wait(TimeSpan.FromSeconds(10)); return null; }
        catch (AggregateException e) { return e.InnerException; }
    }

    [Fact]
    public void Too_many_requests_throttles_until_the_servers_time_without_asking_again()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, so assigning now later moves the clock.
        WallClock.Source = () => now;
        server.Answer(429, "{}", "Retry-After: 120\r\n");
        var config = Config();
        var error = Assert.IsType<RemoteConfigException>(Fetch(config));
        Assert.Equal(FetchFailureReason.Throttled, error.Reason);
        Assert.Equal(FetchFailureReason.Throttled, config.Info.LastFetchFailureReason);
        // 12:00:00 plus 120 seconds is 12:02:00.
        Assert.Equal(now.AddSeconds(120), config.Info.ThrottledEndTime);

        // The server would now answer well, so a failure with the count still at 1 shows that the
        // config refused without asking.
        server.Answer(200, "{\"k\":\"1\"}");
        Assert.IsType<RemoteConfigException>(Fetch(config));
        Assert.Equal(1, server.Requests);

        // 12:02:01 is one second past the end of the throttle.
        now = now.AddSeconds(121);
        Assert.Null(Fetch(config));
        Assert.Equal(2, server.Requests);
    }

    [Fact]
    public void The_default_address_is_the_file_shipped_in_the_content_folder()
    {
        Engine.Application.ContentPath = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(DataDir, "content", "Config"));
        File.WriteAllText(Path.Combine(DataDir, "content", "Config", "remote-config.json"), "{\"Ball50AdProbability\":\"100\"}");
        // With no settings given, the address resolves to Config/remote-config.json under
        // ContentPath.
        var config = new RemoteConfig();
        Assert.Null(Fetch(config));
        config.Activate();
        Assert.Equal("100", config.GetValue("Ball50AdProbability").StringValue);
    }

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("Config/none.json")]
    public void Content_paths_outside_the_folder_or_missing_fail(string url)
    {
        Engine.Application.ContentPath = Path.Combine(DataDir, "content");
        // The first case points at this file, one level above the content folder; the second names
        // a file that is not written.
        File.WriteAllText(Path.Combine(DataDir, "outside.json"), "{}");
        var config = new RemoteConfig(new RemoteConfigSettings { Url = url });
        Assert.IsType<RemoteConfigException>(Fetch(config));
    }

    [Fact]
    public void A_body_larger_than_the_limit_fails()
    {
        // Valid JSON of 5008 bytes against a limit of 1000, so only its size can fail it.
        server.Answer(200, "{\"k\":\"" + new string('x', 5000) + "\"}");
        var config = new RemoteConfig(new RemoteConfigSettings { Url = server.Url, MaxBodyBytes = 1000 });
        Assert.Contains("larger", Assert.IsType<RemoteConfigException>(Fetch(config)).Message);
    }
}
