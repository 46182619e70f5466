using Engine;

namespace MergeBox;

/// <summary>
/// The one way the game asks for adverts. Callbacks are optional (null is skipped); a stored
/// completion callback runs at most once.
/// </summary>
public abstract class AdSdkBase : Component
{
    /// <summary>When true, Init does nothing.</summary>
    public bool isInit;
    /// <summary>Banners are not displayed and interstitials are neither loaded nor shown; rewarded videos are unaffected.</summary>
    public bool disableAd;

    public virtual void Init() { }
    public virtual void HideBanner(string placeId) { }
    public virtual bool IsRewardedVideoAvailable(string placeId) => false;
    public virtual void LoadBanner(string placeId, AdBannerPosition pos) { }
    public virtual void ShowBanner(string placeId, AdBannerPosition pos) { }
    public virtual void LoadInterstitial(string placeId, Action onFail) { }
    public virtual bool IsInterstitialReady(string placeId) => false;
    public virtual void ShowInterstitial(string placeId, Action onSuccess, Action onFail, Action onClose) { }
    public virtual void ShowRewardedVideo(string placeId, Action success, Action error, Action close) { }
}
