using Engine;
using Sdks;

namespace MergeBox;

/// <summary>
/// The one entry point for analytics: each event goes first to the analytics service (once it is
/// ready) and then to the social service (which checks its own readiness). An event logged while a
/// service is not ready is lost for that service. Never fails towards the caller.
/// </summary>
public static class AnalyticsManager
{
    public static void LogEvent(string name)
    {
        try
        {
            if (RemoteConfigManager.isInit) AnalyticsService.LogEvent(name);
            SocialAnalyticsManager.LogEvent(name);
        }
        catch (Exception e) { Log.Error("analytics event " + name + " failed: " + e.Message); }
    }

    public static void LogEvent(string name, string parameterName, int parameterValue)
    {
        try
        {
            if (RemoteConfigManager.isInit) AnalyticsService.LogEvent(name, parameterName, (long)parameterValue);
            SocialAnalyticsManager.LogEvent(name, parameterName, parameterValue);
        }
        catch (Exception e) { Log.Error("analytics event " + name + " failed: " + e.Message); }
    }

    public static void LogEvent(string name, string parameterName, long parameterValue)
    {
        try
        {
            if (RemoteConfigManager.isInit) AnalyticsService.LogEvent(name, parameterName, parameterValue);
            SocialAnalyticsManager.LogEvent(name, parameterName, parameterValue);
        }
        catch (Exception e) { Log.Error("analytics event " + name + " failed: " + e.Message); }
    }

    public static void LogEvent(string name, string parameterName, double parameterValue)
    {
        try
        {
            if (RemoteConfigManager.isInit) AnalyticsService.LogEvent(name, parameterName, parameterValue);
            SocialAnalyticsManager.LogEvent(name, parameterName, parameterValue);
        }
        catch (Exception e) { Log.Error("analytics event " + name + " failed: " + e.Message); }
    }

    public static void LogEvent(string name, string parameterName, string parameterValue)
    {
        try
        {
            if (RemoteConfigManager.isInit) AnalyticsService.LogEvent(name, parameterName, parameterValue);
            SocialAnalyticsManager.LogEvent(name, parameterName, parameterValue);
        }
        catch (Exception e) { Log.Error("analytics event " + name + " failed: " + e.Message); }
    }
}
