/*
 * Runs RemoteConfigManager against a loopback HTTP server and checks what lookups return before,
 * after and without a successful fetch. The order matters: the server's answer and the service
 * settings come first, then Init, then a wait on InitTask and a host step, and only then are
 * results read. StartAgainst bundles that sequence for tests with no special timing. Outcomes are
 * observed through typed lookups, the value cache, the log lines and the server's request count.
 */
using Sdks;
using Sdks.Tests;

namespace MergeBox.Tests;

public class RemoteConfigManagerTests : ServiceTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no server or request count
    /// is shared between cases.
    /// </summary>
    readonly LoopbackHttpServer server = new();

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Extra headers are given with their line ending, as in "Retry-After: 60\r\n". The 10 second
    /// wait exceeds the 5 second fetch timeout, so a stuck fetch ends by its own timeout before the
    /// wait gives up.
    /// </summary>
    void StartAgainst(int status, string body, string headers = "")
    {
        server.Answer(status, body, headers);
        AnalyticsService.RemoteConfigSettings.Url = server.Url;
        AnalyticsService.RemoteConfigSettings.TimeoutSeconds = 5;
        RemoteConfigManager.Init();
        Assert.True(RemoteConfigManager.InitTask.Wait(TimeSpan.FromSeconds(10)));
        Host.Step();
    }

    [Theory]
    [InlineData("Ball50AdProbability", 100)]
    [InlineData("PlayerLevelUpAdProbability", 50)]
    [InlineData("CancelClearProbability", 0)]
    public void Before_a_fetch_every_lookup_returns_its_default(string key, int fallback)
    {
        Assert.Equal(fallback, RemoteConfigManager.GetRemoteConfigPara(key, fallback));
        // The delay keeps the fetch in flight while the lookup right after Init runs. The answer 7
        // differs from all three defaults, so the last assertion can only pass on the fetched
        // value.
        server.Delay = TimeSpan.FromMilliseconds(300);
        server.Answer(200, "{\"" + key + "\":\"7\"}");
        AnalyticsService.RemoteConfigSettings.Url = server.Url;
        RemoteConfigManager.Init();
        Assert.Equal(fallback, RemoteConfigManager.GetRemoteConfigPara(key, fallback));
        Assert.True(RemoteConfigManager.InitTask.Wait(TimeSpan.FromSeconds(10)));
        Host.Step();
        Assert.Equal(7, RemoteConfigManager.GetRemoteConfigPara(key, fallback));
    }

    [Fact]
    public void After_a_fetch_remote_values_answer_and_missing_keys_keep_the_default()
    {
        // The type of the default argument selects the conversion: int, long, float, bool or
        // string. "12345678901" does not fit an int and is therefore read with 0L, while
        // PlayerLevelUpAdProbability is left out to show the default of 50 surviving a successful
        // fetch.
        StartAgainst(200, "{\"Ball50AdProbability\":\"30\",\"big\":\"12345678901\",\"ratio\":\"0.75\",\"flag\":true,\"name\":\"x\"}");
        Assert.True(RemoteConfigManager.isInit);
        Assert.True(RemoteConfigManager.CanUse());
        Assert.Equal(30, RemoteConfigManager.GetRemoteConfigPara(AdsIDs.Ball50Probability, 100));
        Assert.Equal(50, RemoteConfigManager.GetRemoteConfigPara(AdsIDs.PlayerLevelUpProbability, 50));
        Assert.Equal(12345678901L, RemoteConfigManager.GetRemoteConfigPara("big", 0L));
        Assert.Equal(0.75f, RemoteConfigManager.GetRemoteConfigPara("ratio", 1f));
        Assert.True(RemoteConfigManager.GetRemoteConfigPara("flag", false));
        Assert.Equal("x", RemoteConfigManager.GetRemoteConfigPara("name", "d"));
        Assert.Equal(new[] { "Fetch completed successfully!", "Remote data loaded and ready." },
            Lines.Where(l => l.StartsWith("Fetch") || l.StartsWith("Remote")));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Four ways to fail as an int: letters, a fraction, empty text, and a number above 2147483647.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("30.5")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void A_value_that_is_not_a_number_returns_the_default_with_one_error_naming_the_key(string text)
    {
        StartAgainst(200, "{\"Ball50AdProbability\":\"" + text + "\"}");
        Assert.Equal(100, RemoteConfigManager.GetRemoteConfigPara(AdsIDs.Ball50Probability, 100));
        // The repeated lookup shows that the error is logged once for the key, not once per call;
        // a second line would make Single fail.
        Assert.Equal(100, RemoteConfigManager.GetRemoteConfigPara(AdsIDs.Ball50Probability, 100));
        var error = Assert.Single(Errors);
        Assert.Contains("Ball50AdProbability", error);
    }

    /// <summary>
    /// The cases are an HTTP error, a truncated body sent with status 200, and throttling. The last
    /// column is matched only as a prefix because the throttling line goes on after "until".
    /// </summary>
    [Theory]
    [InlineData(404, "{}", "", "Fetch encountered an error.", "Fetch failed for unknown reason")]
    [InlineData(200, "{\"Ball50AdProbability\":", "", "Fetch encountered an error.", "Fetch failed for unknown reason")]
    [InlineData(429, "{}", "Retry-After: 60\r\n", "Fetch encountered an error.", "Fetch throttled until ")]
    public void A_failed_fetch_logs_its_lines_and_leaves_the_defaults(int status, string body, string headers, string taskLine, string statusLine)
    {
        StartAgainst(status, body, headers);
        // isInit is true here although nothing was fetched, so it does not tell whether remote
        // values exist; the empty cache does.
        Assert.True(RemoteConfigManager.isInit);
        Assert.Contains(taskLine, Lines);
        Assert.Contains(Lines, l => l.StartsWith(statusLine, StringComparison.Ordinal));
        Assert.DoesNotContain("Remote data loaded and ready.", Lines);
        Assert.Empty(RemoteConfigManager.remoteCfgCache);
        Assert.Equal(100, RemoteConfigManager.GetRemoteConfigPara(AdsIDs.Ball50Probability, 100));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_the_game_runs_on_defaults()
    {
        server.Delay = null;
        AnalyticsService.RemoteConfigSettings.Url = server.Url;
        // Short enough to end the fetch well inside the 10 second wait below.
        AnalyticsService.RemoteConfigSettings.TimeoutSeconds = 0.3f;
        RemoteConfigManager.Init();
        Assert.True(RemoteConfigManager.InitTask.Wait(TimeSpan.FromSeconds(10)));
        Host.Step();
        Assert.Contains("Fetch encountered an error.", Lines);
        Assert.Equal(50, RemoteConfigManager.GetRemoteConfigPara(AdsIDs.PlayerLevelUpProbability, 50));
    }

    [Fact]
    public void A_second_init_after_success_does_nothing()
    {
        StartAgainst(200, "{\"CancelClearProbability\":\"5\"}");
        var first = RemoteConfigManager.InitTask;
        RemoteConfigManager.Init();
        Assert.Same(first, RemoteConfigManager.InitTask);
        // Leaves time for an unwanted second request to arrive before the requests are counted.
        Thread.Sleep(100);
        Assert.Equal(1, server.Requests);
        Assert.Equal(5, RemoteConfigManager.GetRemoteConfigPara(AdsIDs.CancelClearProbability, 0));
    }

    [Fact]
    public void Unavailable_dependencies_log_one_error_and_keep_the_service_off()
    {
        // A plain file takes the place of the data folder, so nothing can be created beneath it
        // and the dependency check reports Unavailable. Init then stops before contacting the
        // server, hence zero requests.
        var blocker = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(blocker, "");
        Engine.Application.DataPath = blocker;
        AnalyticsService.RemoteConfigSettings.Url = server.Url;
        RemoteConfigManager.Init();
        Assert.True(RemoteConfigManager.InitTask.Wait(TimeSpan.FromSeconds(10)));
        Host.Step();
        Assert.False(RemoteConfigManager.isInit);
        Assert.StartsWith("Could not resolve all dependencies: Unavailable", Assert.Single(Errors));
        Assert.Equal(0, server.Requests);
        Assert.Equal(100, RemoteConfigManager.GetRemoteConfigPara(AdsIDs.Ball50Probability, 100));
    }

    [Fact]
    public void The_shipped_file_holds_the_code_defaults()
    {
        RemoteConfigManager.Init();
        Assert.True(RemoteConfigManager.InitTask.Wait(TimeSpan.FromSeconds(10)));
        Host.Step();
        // The cache holds raw text, so the comparison is with strings; conversion happens only in
        // the typed lookup.
        Assert.Equal("100", RemoteConfigManager.remoteCfgCache["Ball50AdProbability"]);
        Assert.Equal("50", RemoteConfigManager.remoteCfgCache["PlayerLevelUpAdProbability"]);
        Assert.Equal("0", RemoteConfigManager.remoteCfgCache["CancelClearProbability"]);
    }
}
