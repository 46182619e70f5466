using Engine;
using Sdks;

namespace MergeBox;

/// <summary>Starts the platform services: remote configuration first, then the ad facade.</summary>
public static class SdkManager
{
    /// <summary>Optional overrides of the service stand-ins, in the user data folder.</summary>
    public const string SettingsFile = "services.json";

    public static void Init()
    {
        ServiceSettings.ApplyFile(Path.Combine(Engine.Application.DataPath, SettingsFile), AdNetwork.Shared.Settings, AnalyticsService.RemoteConfigSettings);
        RemoteConfigManager.Init();
        var ads = AdSdkManager.Instance;
        if (ads != null) ads.Init();
        else Log.Error("ads: the scene holds no ad facade; adverts are off");
    }
}
