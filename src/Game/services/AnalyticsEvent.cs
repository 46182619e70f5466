/*
 * Holds event names as compile-time constants; SkinWindow passes equal literals to
 * AnalyticsManager.LogEvent, so changing a Skin value here leaves its events unchanged.
 */
namespace MergeBox;

/// <summary>Names of the analytics events the game logs.</summary>
public static class AnalyticsEvent
{
    public const string MainscreenSetting = "MainscreenSetting";
    public const string MainscreenRestart = "MainscreenRestart";
    public const string MainscreenScorll = "MainscreenScorll";
    public const string MainscreenSkin = "MainscreenSkin";
    public const string MainscreenColorball = "MainscreenColorball";
    public const string MainscreenMagenet = "MainscreenMagenet";
    /// <summary>Prefix: the skin id in decimal follows.</summary>
    public const string Skin = "Skin";
    /// <summary>
    /// SkinWindow.buy logs this name last, only after the coins are spent.
    /// </summary>
    public const string SkinCoin = "SkinCoin";
    public const string SkinAd = "SkinAd";
    public const string SkinCancel = "SkinCancel";
    /// <summary>
    /// The value starts with a lower-case r, unlike ResultCancel's.
    /// </summary>
    public const string ResultClear = "resultClear";
    public const string ResultCancel = "ResultCancel";
    public const string UserData = "UserData";
}
