using System.Text.Json;
using Engine;

namespace Sdks;

/// <summary>
/// Optional overrides of the stand-ins' settings from a JSON file (for trying the game with slow or
/// missing adverts, or another remote configuration):
/// {"ads": {"fillRate": 0.5, "loadDelay": 2, "videoLength": 15, "interstitialCloseDelay": 3, "rewardedRetryDelay": 10},
///  "remoteConfig": {"url": "http://...", "timeoutSeconds": 10}}
/// Unknown entries are ignored; a file that cannot be read leaves every default in place with one error line.
/// </summary>
public static class ServiceSettings
{
    /// <summary>Largest settings file read; the file is a few lines.</summary>
    public const long MaxBytes = 64 * 1024;

    public static void ApplyFile(string path, AdNetworkSettings ads, RemoteConfigSettings remote)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(LimitedFile.ReadAllText(path, MaxBytes));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            if (root.TryGetProperty("ads", out var a) && a.ValueKind == JsonValueKind.Object)
            {
                ads.FillRate = Math.Clamp(Number(a, "fillRate", ads.FillRate), 0f, 1f);
                ads.LoadDelay = Math.Max(0f, Number(a, "loadDelay", ads.LoadDelay));
                ads.VideoLength = Math.Max(0f, Number(a, "videoLength", ads.VideoLength));
                ads.InterstitialCloseDelay = Math.Max(0f, Number(a, "interstitialCloseDelay", ads.InterstitialCloseDelay));
                ads.RewardedRetryDelay = Math.Max(0f, Number(a, "rewardedRetryDelay", ads.RewardedRetryDelay));
            }
            if (root.TryGetProperty("remoteConfig", out var r) && r.ValueKind == JsonValueKind.Object)
            {
                if (r.TryGetProperty("url", out var url) && url.ValueKind == JsonValueKind.String)
                {
                    // Half of a surrogate pair makes no address: the default stays.
                    var text = JsonText.GetString(url, out bool repaired);
                    if (repaired) Log.Error("service settings " + path + ": remoteConfig.url is not a valid text (half of a UTF-16 surrogate pair); using the default");
                    else remote.Url = text;
                }
                remote.TimeoutSeconds = Math.Max(0.1f, Number(r, "timeoutSeconds", remote.TimeoutSeconds));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("service settings " + path + " could not be read (" + e.Message + "); using the defaults");
        }
    }

    static float Number(JsonElement o, string name, float fallback)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : fallback;
}
