using Engine;
using Sdks;

namespace MergeBox;

/// <summary>Starts the channel analytics before its first frame; nothing else.</summary>
public class ChannelAnalyticsManager : Component
{
    /// <summary>The distribution channel this build reports.</summary>
    public const string ChannelId = "desktop";

    public string androidAppKey = "";
    public string iosAppKey = "";

    protected override void Start() => ChannelAnalytics.Start(androidAppKey, ChannelId);
}
