using Engine;
using Sdks;

namespace MergeBox;

/// <summary>
/// The ad facade over the ad network. Holds at most one pending callback of each kind; each is
/// cleared before it runs. The network's events arrive on the main thread.
/// </summary>
public class MediationAdManager : AdSdkBase
{
    /// <summary>Seconds between a failed banner load and the next try.</summary>
    public const float BannerRetryDelay = 5f;

    public string ANDROID_APP_KEY = "a4c1f902";
    public string IOS_APP_KEY = "000000";

    internal Action onReward;
    internal Action onRewardClose;
    internal Action onRewardError;
    internal Action onInterstitialLoadFail;
    internal Action onInterstitialSuccess;
    internal Action onInterstitialFail;
    internal Action onInterstitialClose;

    /// <summary>Whether the game wants the banner visible.</summary>
    public bool bannerShow;
    /// <summary>Placement of the last banner load, used for the retry.</summary>
    public string bannerId = "";

    IAdNetwork network;
    bool subscribed;
    bool covering;
    AudioSource pausedMusic;

    /// <summary>The network the facade drives (the process's offline network unless a test sets another).</summary>
    internal IAdNetwork Network
    {
        get => network ??= AdNetwork.Shared;
        set => network = value;
    }

    /// <summary>True while an interstitial or a rewarded video covers the window.</summary>
    public bool IsAdCoveringWindow => Network.CoversWindow;

    /// <summary>Banners and interstitials are off: switched off in the scene, or bought off by the player.</summary>
    bool AdsOff => disableAd || GameData.Singleton.noAds;

    protected override void Update() => FollowCover();

    /// <summary>
    /// A full-window advert silences the game, as it would on a phone: no sound starts while it shows
    /// (<see cref="GameData.isAdShow"/>) and the music pauses until it closes.
    /// </summary>
    void FollowCover()
    {
        bool now = Network.CoversWindow;
        if (now == covering) return;
        covering = now;
        var data = GameData.Singleton;
        data.isAdShow = now;
        if (now)
        {
            var bgm = AudioHelper.Singleton.bgm;
            if (bgm != null && SceneObject.Alive(bgm.SceneObject) && bgm.IsPlaying)
            {
                bgm.Pause();
                pausedMusic = bgm;
            }
        }
        else
        {
            var music = pausedMusic;
            pausedMusic = null;
            if (music == null || !SceneObject.Alive(music.SceneObject) || !data.audioToggle) return;
            music.UnPause();
            // A focus loss during the advert stopped the music, and its return could not start it
            // while the advert showed; with focus back the music starts again now.
            if (!music.IsPlaying && Engine.Application.IsFocused) AudioHelper.Singleton.PlayBGM(music.SceneObject.Name);
        }
    }

    protected override void Awake()
    {
        retryBanner = () => LoadBanner(bannerId, AdBannerPosition.BOTTOM);
        Engine.Application.PauseChanged += OnApplicationPause;
    }

    protected override void OnDestroy()
    {
        Engine.Application.PauseChanged -= OnApplicationPause;
        Unsubscribe();
    }

    void OnApplicationPause(bool paused) => Network.OnApplicationPause(paused);

    public override void Init()
    {
        Log.Info("ads: initialising the ad network, application key " + Secrets.Mask(ANDROID_APP_KEY));
        if (isInit) return;
        var n = Network;
        n.SetClientSideCallbacks(true);
        n.ShouldTrackNetworkState(true);
        n.ValidateIntegration();
        if (n is AdNetwork offline) offline.Font ??= Resources.Load<Font>(GameContent.FontName);
        n.Init(ANDROID_APP_KEY);
        Subscribe();
        // A second Init would subscribe the handlers twice and run every callback twice.
        isInit = true;
    }

    void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        var n = Network;
        n.RewardedVideoClosed += OnRewardedVideoClosed;
        n.RewardedVideoRewarded += OnRewardedVideoRewarded;
        n.RewardedVideoShowFailed += OnRewardedVideoShowFailed;
        n.InterstitialLoadFailed += OnInterstitialLoadFailed;
        n.InterstitialShowSucceeded += OnInterstitialShowSucceeded;
        n.InterstitialShowFailed += OnInterstitialShowFailed;
        n.InterstitialClosed += OnInterstitialClosed;
        n.BannerLoaded += OnBannerLoaded;
        n.BannerLoadFailed += OnBannerLoadFailed;
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        var n = Network;
        n.RewardedVideoClosed -= OnRewardedVideoClosed;
        n.RewardedVideoRewarded -= OnRewardedVideoRewarded;
        n.RewardedVideoShowFailed -= OnRewardedVideoShowFailed;
        n.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        n.InterstitialShowSucceeded -= OnInterstitialShowSucceeded;
        n.InterstitialShowFailed -= OnInterstitialShowFailed;
        n.InterstitialClosed -= OnInterstitialClosed;
        n.BannerLoaded -= OnBannerLoaded;
        n.BannerLoadFailed -= OnBannerLoadFailed;
    }

    // ---- rewarded video ----

    public override bool IsRewardedVideoAvailable(string placeId) => Network.IsRewardedVideoAvailable();

    public override void ShowRewardedVideo(string placeId, Action success, Action error, Action close)
    {
        onReward = null;
        onRewardError = null;
        onRewardClose = null;
        if (!IsRewardedVideoAvailable(placeId))
        {
            error?.Invoke();
            close?.Invoke();
            return;
        }
        onReward = success;
        onRewardError = error;
        onRewardClose = close;
        if (string.IsNullOrEmpty(placeId)) Network.ShowRewardedVideo();
        else Network.ShowRewardedVideo(placeId);
        FollowCover();
    }

    internal void OnRewardedVideoRewarded(AdPlacement placement) => RunOnce(ref onReward);
    internal void OnRewardedVideoClosed()
    {
        FollowCover();
        RunOnce(ref onRewardClose);
    }
    internal void OnRewardedVideoShowFailed(AdError error) => RunOnce(ref onRewardError);

    // ---- banner ----

    public override void LoadBanner(string placeId, AdBannerPosition pos)
    {
        bannerId = placeId;
        if (pos == AdBannerPosition.TOP) Network.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        else if (pos == AdBannerPosition.BOTTOM) Network.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
    }

    public override void ShowBanner(string placeId, AdBannerPosition pos)
    {
        if (AdsOff) return;
        bannerShow = true;
        Network.DisplayBanner();
    }

    public override void HideBanner(string placeId)
    {
        bannerShow = false;
        Network.HideBanner();
    }

    internal void OnBannerLoaded()
    {
        if (bannerShow) Network.DisplayBanner();
        else Network.HideBanner();
    }

    // A delayed call bound to this object, on unscaled time: a slowed or paused game still retries.
    internal void OnBannerLoadFailed(AdError error)
        => Tween.DelayedCall(SceneObject, BannerRetryDelay, retryBanner).SetIgnoreTimeScale();

    Action retryBanner;

    // ---- interstitial ----

    public override void LoadInterstitial(string placeId, Action onFail)
    {
        if (AdsOff || Network.IsInterstitialReady()) return;
        onInterstitialLoadFail = onFail;
        Network.LoadInterstitial();
    }

    public override bool IsInterstitialReady(string placeId) => Network.IsInterstitialReady();

    public override void ShowInterstitial(string placeId, Action onSuccess, Action onFail, Action onClose)
    {
        if (AdsOff)
        {
            onClose?.Invoke();
            return;
        }
        onInterstitialSuccess = null;
        onInterstitialFail = null;
        onInterstitialClose = null;
        if (Network.IsInterstitialReady())
        {
            onInterstitialSuccess = onSuccess;
            onInterstitialFail = onFail;
            onInterstitialClose = onClose;
            Network.ShowInterstitial(placeId);
            FollowCover();
            return;
        }
        onFail?.Invoke();
        onClose?.Invoke();
        LoadInterstitial(placeId, null);
    }

    internal void OnInterstitialLoadFailed(AdError error) => RunOnce(ref onInterstitialLoadFail);
    internal void OnInterstitialShowSucceeded() => RunOnce(ref onInterstitialSuccess);
    internal void OnInterstitialShowFailed(AdError error) => RunOnce(ref onInterstitialFail);
    internal void OnInterstitialClosed()
    {
        FollowCover();
        RunOnce(ref onInterstitialClose);
    }

    static void RunOnce(ref Action slot)
    {
        var callback = slot;
        slot = null;
        callback?.Invoke();
    }
}
