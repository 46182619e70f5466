/*
 * Feeds randomly damaged JSON through a real fetch against the loopback server. Each sample first
 * activates a known good value, then fetches the damaged body and checks either the failure path
 * or the success path.
 */
using CsCheck;

namespace Sdks.Tests;

/// <summary>Damaged configuration bodies from the server: a fetch fails cleanly or gives text values, never an exception.</summary>
public class RemoteConfigPropertyTests : SdkTest
{
    readonly LoopbackHttpServer server = new();

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_damaged_body_fails_the_fetch_or_activates_text_values_and_the_old_values_stay_on_failure()
    {
        const string good = "{\"Ball50AdProbability\":\"100\",\"PlayerLevelUpAdProbability\":\"50\",\"CancelClearProbability\":\"0\",\"n\":12,\"f\":0.5,\"b\":true}";
        var config = new RemoteConfig(new RemoteConfigSettings { Url = server.Url, TimeoutSeconds = 5 });
        // One to four position and character pairs overwrite the good body, then cut keeps its
        // first characters; a cut of 0 sends an empty body.
        Gen.Select(Gen.Int[0, good.Length - 1], Gen.Char['\0', '\u00ff']).Array[1, 4].Select(Gen.Int[0, good.Length]).Sample((flips, cut) =>
        {
            // The config is shared by the samples, so "keep" must be active again before each
            // damaged fetch.
            server.Answer(200, "{\"keep\":\"1\"}");
            config.FetchAsync(TimeSpan.Zero).Wait(TimeSpan.FromSeconds(10));
            config.Activate();

            var chars = good.ToCharArray();
            foreach (var (pos, ch) in flips) chars[pos] = ch;
            server.Answer(200, new string(chars)[..cut]);
            Exception error = null;
            // Wait wraps the task's exception in an AggregateException.
            try { config.FetchAsync(TimeSpan.Zero).Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException e) { error = e.InnerException; }
            if (error != null)
                return error is RemoteConfigException && config.Info.LastFetchStatus == LastFetchStatus.Failure
                       && !config.Activate() && config.GetValue("keep").StringValue == "1";
            config.Activate();
            // One thread, because samples share the server's answer and the config.
            return config.Info.LastFetchStatus == LastFetchStatus.Success && config.AllValues.Values.All(v => v != null);
        }, iter: 300, threads: 1);
    }
}
