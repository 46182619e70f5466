using Engine;
using Sdks;

namespace MergeBox;

/// <summary>
/// Starts the social network's analytics, reports an app activation when created and at each resume
/// from a pause, and logs events to it while it is ready (dropping them otherwise).
/// </summary>
public class SocialAnalyticsManager : Component
{
    /// <summary>An app event with one parameter; numbers keep their type (no boxing on the way).</summary>
    public static void LogEvent<T>(string name, string parameterName, T value)
    {
        if (!SocialAnalytics.IsInitialized) return;
        SocialAnalytics.LogAppEvent(name, null, parameterName, value);
    }

    public static void LogEvent(string name)
    {
        if (!SocialAnalytics.IsInitialized) return;
        SocialAnalytics.LogAppEvent(name, null);
    }

    protected override void Awake()
    {
        Engine.Application.PauseChanged += OnApplicationPause;
        Activate();
    }

    protected override void OnDestroy() => Engine.Application.PauseChanged -= OnApplicationPause;

    void OnApplicationPause(bool paused)
    {
        if (!paused) Activate();
    }

    static void Activate()
    {
        if (SocialAnalytics.IsInitialized) SocialAnalytics.ActivateApp();
        else SocialAnalytics.Init(OnInitComplete);
    }

    static void OnInitComplete()
    {
        SocialAnalytics.AutoLogAppEventsEnabled = true;
        SocialAnalytics.ActivateApp();
    }
}
