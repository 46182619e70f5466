using System.Globalization;
using System.Numerics;
using Engine;

namespace Sdks;

/// <summary>The operations and events of an ad network, as a game's advert code calls them.</summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }
    /// <summary>True while a full-window advert (interstitial or rewarded video) is on screen.</summary>
    bool CoversWindow { get; }

    void SetClientSideCallbacks(bool on);
    void ShouldTrackNetworkState(bool on);
    /// <summary>Writes the integration self-check to the log.</summary>
    void ValidateIntegration();
    void Init(string appKey);
    void OnApplicationPause(bool paused);

    void LoadBanner(BannerSize size, BannerPosition position);
    void DisplayBanner();
    void HideBanner();

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial(string placementName);

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();
    void ShowRewardedVideo(string placementName);

    event Action<AdPlacement> RewardedVideoRewarded;
    event Action RewardedVideoClosed;
    event Action<AdError> RewardedVideoShowFailed;
    event Action<bool> RewardedVideoAvailabilityChanged;
    event Action InterstitialReady;
    event Action<AdError> InterstitialLoadFailed;
    event Action InterstitialShowSucceeded;
    event Action<AdError> InterstitialShowFailed;
    event Action InterstitialClosed;
    event Action BannerLoaded;
    event Action<AdError> BannerLoadFailed;
}

/// <summary>
/// An offline house-ad network. Loads take <see cref="AdNetworkSettings.LoadDelay"/> seconds of
/// unscaled time and find an advert with the fill rate (or as <see cref="Script"/> says); the banner is
/// a strip at the edge of the window; an interstitial is a full-window card with a close button that
/// appears after a short wait; a rewarded video is a full-window player with a countdown bar that pays
/// when it has played to the end. Rewarded videos load by themselves, as networks do.
/// Every event reaches the game on the main thread through <see cref="MainThread.Post"/>, never inside
/// the call that caused it. Drive it from the main thread.
/// </summary>
public sealed class AdNetwork : IAdNetwork
{
    enum LoadState { None, Loading, Ready }
    enum Showing { None, Interstitial, RewardedVideo }

    static AdNetwork shared;

    /// <summary>The process's network (a phone SDK is one per app). An engine reset starts a fresh one.</summary>
    public static AdNetwork Shared
    {
        get
        {
            if (shared == null)
            {
                shared = new AdNetwork();
                EngineRuntime.AddResetHook(ResetShared);
            }
            return shared;
        }
    }

    static void ResetShared()
    {
        shared?.Shutdown();
        shared = null;
    }

    public AdNetworkSettings Settings { get; } = new();
    /// <summary>The typeface of the adverts' texts (the game's own); without one no text is drawn.</summary>
    public Font Font { get; set; }
    public AdScript Script { get; } = new();

    Random fillRandom;
    readonly Action tick, draw;
    readonly Func<Vector2, bool> covers;
    string appKey;

    readonly LoadState[] state = new LoadState[3];
    readonly double[] dueAt = new double[3];
    readonly int[] loadCount = new int[3];
    double rewardedRetryAt = double.PositiveInfinity;

    BannerSize bannerSize = BannerSize.Standard;
    BannerPosition bannerPosition = BannerPosition.Bottom;
    bool bannerDisplayRequested;

    Showing showing;
    string showingPlacement;
    float shownFor;
    bool rewardPaid;
    bool closePressed;
    bool paused;

    public AdNetwork()
    {
        tick = Tick;
        draw = Draw;
        covers = CoversPoint;
    }

    public bool IsInitialized { get; private set; }
    public bool ClientSideCallbacks { get; private set; }
    public bool TracksNetworkState { get; private set; }
    public bool CoversWindow => showing != Showing.None;

    /// <summary>True when a loaded banner is on screen.</summary>
    public bool BannerVisible => state[(int)AdFormat.Banner] == LoadState.Ready && bannerDisplayRequested;
    public BannerPosition BannerPosition => bannerPosition;
    public BannerSize BannerSize => bannerSize;
    public bool IsLoading(AdFormat format) => state[(int)format] == LoadState.Loading;

    /// <summary>Loads started for the format since the network was made.</summary>
    public int LoadCount(AdFormat format) => loadCount[(int)format];

    /// <summary>The full-window advert on screen, or null.</summary>
    public AdFormat? ShowingFormat => showing switch
    {
        Showing.Interstitial => AdFormat.Interstitial,
        Showing.RewardedVideo => AdFormat.RewardedVideo,
        _ => null,
    };

    /// <summary>Placement name of the advert on screen ("" when none was given).</summary>
    public string ShowingPlacement => showingPlacement;

    /// <summary>Seconds the advert on screen has been shown (the video's play time while not paused).</summary>
    public float ShownFor => shownFor;

    /// <summary>True once the video on screen has paid its reward.</summary>
    public bool RewardPaid => rewardPaid;

    /// <summary>True when the close button of the advert on screen can be used.</summary>
    public bool CanClose => showing == Showing.RewardedVideo
                            || (showing == Showing.Interstitial && shownFor >= Settings.InterstitialCloseDelay);

    public event Action<AdPlacement> RewardedVideoRewarded;
    public event Action RewardedVideoClosed;
    public event Action<AdError> RewardedVideoShowFailed;
    public event Action<bool> RewardedVideoAvailabilityChanged;
    public event Action InterstitialReady;
    public event Action<AdError> InterstitialLoadFailed;
    public event Action InterstitialShowSucceeded;
    public event Action<AdError> InterstitialShowFailed;
    public event Action InterstitialClosed;
    public event Action BannerLoaded;
    public event Action<AdError> BannerLoadFailed;

    public void SetClientSideCallbacks(bool on) => ClientSideCallbacks = on;
    public void ShouldTrackNetworkState(bool on) => TracksNetworkState = on;

    public void ValidateIntegration()
        => Log.Info("ad network: integration check: offline house adverts, fill " + Settings.FillRate.ToString("0.##", CultureInfo.InvariantCulture)
                    + ", load " + Settings.LoadDelay.ToString("0.##", CultureInfo.InvariantCulture) + " s, video "
                    + Settings.VideoLength.ToString("0.##", CultureInfo.InvariantCulture) + " s");

    /// <summary>Starts the network with the application's key (logged masked). An empty key leaves it stopped.</summary>
    public void Init(string key)
    {
        if (IsInitialized) return;
        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Error("ad network: no application key; adverts are off");
            return;
        }
        appKey = key;
        fillRandom = new Random(Settings.Seed);
        IsInitialized = true;
        GameLoop.Register(LoopStage.EarlyUpdate, LoopOrder.EarlyUpdate.Adverts, tick, "adverts input");
        GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.Adverts, draw, "adverts");
        Input.AddPointerOverlay(covers);
        Log.Info("ad network: started with application key " + Secrets.Mask(appKey));
        StartLoad(AdFormat.RewardedVideo);
    }

    /// <summary>Stops drawing and ticking; the events already posted still arrive.</summary>
    public void Shutdown()
    {
        if (!IsInitialized) return;
        IsInitialized = false;
        GameLoop.Unregister(LoopStage.EarlyUpdate, tick);
        GameLoop.Unregister(LoopStage.Draw, draw);
        Input.RemovePointerOverlay(covers);
        showing = Showing.None;
    }

    /// <summary>While paused the video's clock stops and no load completes.</summary>
    public void OnApplicationPause(bool isPaused) => paused = isPaused;

    // ---- banner ----

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        bannerSize = size;
        bannerPosition = position;
        StartLoad(AdFormat.Banner);
    }

    /// <summary>Shows the banner; one that is still loading appears when it has loaded.</summary>
    public void DisplayBanner() => bannerDisplayRequested = true;

    public void HideBanner() => bannerDisplayRequested = false;

    // ---- interstitial ----

    public void LoadInterstitial()
    {
        if (state[(int)AdFormat.Interstitial] != LoadState.None) return;
        StartLoad(AdFormat.Interstitial);
    }

    public bool IsInterstitialReady() => state[(int)AdFormat.Interstitial] == LoadState.Ready;

    public void ShowInterstitial(string placementName)
    {
        if (showing != Showing.None)
        {
            Post(InterstitialShowFailedRaise, new AdError(AdError.ShowFailed, "another advert is on screen"));
            return;
        }
        if (!IsInterstitialReady())
        {
            Post(InterstitialShowFailedRaise, new AdError(AdError.NotReady, "no interstitial is ready"));
            return;
        }
        state[(int)AdFormat.Interstitial] = LoadState.None;
        var failure = Script.TakeShowFailure(AdFormat.Interstitial);
        if (failure != null)
        {
            Post(InterstitialShowFailedRaise, new AdError(AdError.ShowFailed, failure));
            return;
        }
        Open(Showing.Interstitial, placementName);
        MainThread.Post(() => InterstitialShowSucceeded?.Invoke());
    }

    // ---- rewarded video ----

    public bool IsRewardedVideoAvailable() => state[(int)AdFormat.RewardedVideo] == LoadState.Ready;

    public void ShowRewardedVideo() => ShowRewardedVideo(null);

    public void ShowRewardedVideo(string placementName)
    {
        if (showing != Showing.None)
        {
            Post(RewardedShowFailedRaise, new AdError(AdError.ShowFailed, "another advert is on screen"));
            return;
        }
        if (!IsRewardedVideoAvailable())
        {
            Post(RewardedShowFailedRaise, new AdError(AdError.NotReady, "no rewarded video is available"));
            return;
        }
        SetRewardedState(LoadState.None);
        var failure = Script.TakeShowFailure(AdFormat.RewardedVideo);
        if (failure != null)
        {
            Post(RewardedShowFailedRaise, new AdError(AdError.ShowFailed, failure));
            StartLoad(AdFormat.RewardedVideo);
            return;
        }
        Open(Showing.RewardedVideo, placementName);
    }

    // ---- what the player does ----

    /// <summary>
    /// The player's close button. An interstitial closes once its wait is over; a video closes at any
    /// time, and pays nothing if it has not played to the end. Answers whether an advert closed.
    /// </summary>
    public bool Close()
    {
        if (!CanClose) return false;
        var was = showing;
        showing = Showing.None;
        showingPlacement = null;
        if (was == Showing.Interstitial)
        {
            MainThread.Post(() => InterstitialClosed?.Invoke());
        }
        else
        {
            MainThread.Post(() => RewardedVideoClosed?.Invoke());
            StartLoad(AdFormat.RewardedVideo);
        }
        return true;
    }

    // ---- inner working ----

    void Open(Showing what, string placementName)
    {
        showing = what;
        showingPlacement = placementName ?? "";
        shownFor = 0;
        rewardPaid = false;
        closePressed = false;
    }

    void StartLoad(AdFormat format)
    {
        int f = (int)format;
        if (!IsInitialized)
        {
            var error = new AdError(508, "the ad network is not started");
            if (format == AdFormat.Banner) Post(BannerLoadFailedRaise, error);
            else if (format == AdFormat.Interstitial) Post(InterstitialLoadFailedRaise, error);
            return;
        }
        state[f] = LoadState.Loading;
        loadCount[f]++;
        dueAt[f] = Time.UnscaledTime + Math.Max(0f, Settings.LoadDelay);
        if (format == AdFormat.RewardedVideo) rewardedRetryAt = double.PositiveInfinity;
    }

    void CompleteLoad(AdFormat format)
    {
        bool fill = Script.TakeLoad(format) ?? (fillRandom.NextDouble() < Settings.FillRate);
        switch (format)
        {
            case AdFormat.Banner:
                state[0] = fill ? LoadState.Ready : LoadState.None;
                if (fill) MainThread.Post(() => BannerLoaded?.Invoke());
                else MainThread.Post(postBannerNoFill ??= () => BannerLoadFailedRaise(this, BannerNoFill));
                break;
            case AdFormat.Interstitial:
                state[1] = fill ? LoadState.Ready : LoadState.None;
                if (fill) MainThread.Post(() => InterstitialReady?.Invoke());
                else MainThread.Post(postInterstitialNoFill ??= () => InterstitialLoadFailedRaise(this, InterstitialNoFill));
                break;
            default:
                if (fill) SetRewardedState(LoadState.Ready);
                else
                {
                    SetRewardedState(LoadState.None);
                    rewardedRetryAt = Time.UnscaledTime + Math.Max(0f, Settings.RewardedRetryDelay);
                }
                break;
        }
    }

    void SetRewardedState(LoadState s)
    {
        bool was = state[2] == LoadState.Ready;
        state[2] = s;
        bool now = s == LoadState.Ready;
        if (was != now) MainThread.Post(now ? () => RewardedVideoAvailabilityChanged?.Invoke(true) : () => RewardedVideoAvailabilityChanged?.Invoke(false));
    }

    void Tick()
    {
        if (!IsInitialized || paused) return;
        double now = Time.UnscaledTime;
        for (int f = 0; f < 3; f++)
            if (state[f] == LoadState.Loading && now >= dueAt[f]) CompleteLoad((AdFormat)f);
        if (state[2] == LoadState.None && showing != Showing.RewardedVideo && now >= rewardedRetryAt) StartLoad(AdFormat.RewardedVideo);

        if (showing == Showing.None) return;
        shownFor += Time.UnscaledDeltaTime;
        if (showing == Showing.RewardedVideo && !rewardPaid && shownFor >= Settings.VideoLength)
        {
            rewardPaid = true;
            PostReward(new AdPlacement(string.IsNullOrEmpty(showingPlacement) ? "DefaultRewardedVideo" : showingPlacement, "Reward", 1));
        }
        HandlePointer();
    }

    // Its own method: a lambda capturing a local of Tick would make Tick allocate its closure on every call.
    void PostReward(AdPlacement placement) => MainThread.Post(() => RewardedVideoRewarded?.Invoke(placement));

    // A click is a press and a release on the close button.
    void HandlePointer()
    {
        var p = Input.MousePosition;
        var close = AdLayout.CloseButton;
        if (Input.GetRawMouseButtonDown(0)) closePressed = close.Contains(p);
        if (Input.GetRawMouseButtonUp(0))
        {
            bool click = closePressed && close.Contains(p);
            closePressed = false;
            if (click) Close();
        }
    }

    void Draw() => AdOverlay.Draw(this);

    bool CoversPoint(Vector2 p)
    {
        if (showing != Showing.None) return true;
        return BannerVisible && AdLayout.BannerStrip(bannerSize, bannerPosition).Contains(p);
    }

    // Events carry their argument; the handler is read when the event arrives, not when it was posted.
    // A load that finds nothing happens every few seconds while nothing fills: its error and its post are made once.
    static readonly AdError BannerNoFill = new(AdError.NoFill, "no banner to show"), InterstitialNoFill = new(AdError.NoFill, "no interstitial to show");
    Action postBannerNoFill, postInterstitialNoFill;

    static readonly Action<AdNetwork, AdError> BannerLoadFailedRaise = static (n, e) => n.BannerLoadFailed?.Invoke(e);
    static readonly Action<AdNetwork, AdError> InterstitialLoadFailedRaise = static (n, e) => n.InterstitialLoadFailed?.Invoke(e);
    static readonly Action<AdNetwork, AdError> InterstitialShowFailedRaise = static (n, e) => n.InterstitialShowFailed?.Invoke(e);
    static readonly Action<AdNetwork, AdError> RewardedShowFailedRaise = static (n, e) => n.RewardedVideoShowFailed?.Invoke(e);

    void Post(Action<AdNetwork, AdError> raise, AdError error) => MainThread.Post(() => raise(this, error));
}
