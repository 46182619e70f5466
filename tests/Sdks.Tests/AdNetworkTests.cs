/*
 * Drives the ad network through its public calls and checks what it reports and how it takes over
 * input. The constructor shortens the network's times and turns its events into short strings in
 * the events list, so a test makes calls, lets Host run frames and compares that list. Events do
 * not arrive inside the call that causes them, so frames must run before a test looks. Waits are
 * picked around a load of 0.5 s, a video of 2 s and an interstitial wait of 1 s; changing those
 * settings changes what the run times prove.
 */
using System.Numerics;
using Engine;

namespace Sdks.Tests;

public class AdNetworkTests : SdkTest
{
    readonly AdNetwork net = new();
    readonly List<string> events = new();

    public AdNetworkTests()
    {
        net.Settings.LoadDelay = 0.5f;
        net.Settings.VideoLength = 2f;
        net.Settings.InterstitialCloseDelay = 1f;
        net.RewardedVideoRewarded += p => Record("rewarded " + p.Name);
        net.RewardedVideoClosed += () => Record("video closed");
        net.RewardedVideoShowFailed += e => Record("video failed " + e.Code);
        net.InterstitialReady += () => Record("interstitial ready");
        net.InterstitialLoadFailed += e => Record("interstitial load failed " + e.Code);
        net.InterstitialShowSucceeded += () => Record("interstitial shown");
        net.InterstitialShowFailed += e => Record("interstitial failed " + e.Code);
        net.InterstitialClosed += () => Record("interstitial closed");
        net.BannerLoaded += () => Record("banner loaded");
        net.BannerLoadFailed += e => Record("banner failed " + e.Code);
    }

    void Record(string what)
    {
        // Each subscription comes through here, so an event raised on another thread fails at once
        // instead of only at the comparison.
        Assert.True(MainThread.IsMainThread);
        events.Add(what);
    }

    public override void Dispose()
    {
        net.Shutdown();
        base.Dispose();
    }

    [Fact]
    public void A_load_reports_after_its_delay_through_the_main_thread_queue_never_inside_the_call()
    {
        net.Init("a4c1f902");
        net.LoadInterstitial();
        Assert.Empty(events);
        Host.RunSeconds(0.4f);
        Assert.False(net.IsInterstitialReady());
        Assert.Empty(events);
        // 0.4 s is still short of the 0.5 s delay and 0.6 s is past it. The flag can turn true
        // before the event is delivered, hence one more frame before events is compared.
        Host.RunSeconds(0.2f);
        Assert.True(net.IsInterstitialReady());
        Host.RunFrames(1);
        Assert.Equal(new[] { "interstitial ready" }, events);
    }

    [Theory]
    [InlineData(AdFormat.Banner, 0f, null, "banner failed 509")]
    [InlineData(AdFormat.Banner, 1f, null, "banner loaded")]
    [InlineData(AdFormat.Interstitial, 0f, null, "interstitial load failed 509")]
    [InlineData(AdFormat.Interstitial, 1f, null, "interstitial ready")]
    [InlineData(AdFormat.Interstitial, 1f, false, "interstitial load failed 509")]
    [InlineData(AdFormat.Banner, 0f, true, "banner loaded")]
    public void Fill_rate_or_script_decides_a_load(AdFormat format, float fill, bool? scripted, string expected)
    {
        net.Settings.FillRate = fill;
        net.Init("a4c1f902");
        // With a null the fill rate decides alone; a scripted result beats it both ways, failing
        // at rate 1 and loading at rate 0.
        if (scripted.HasValue) net.Script.NextLoad(format, scripted.Value);
        if (format == AdFormat.Banner) net.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        else net.LoadInterstitial();
        Host.RunSeconds(1f);
        Assert.Equal(new[] { expected }, events);
    }

    [Fact]
    public void Interstitial_closes_only_after_its_wait_and_reports_shown_then_closed()
    {
        net.Init("a4c1f902");
        net.LoadInterstitial();
        Host.RunSeconds(1f);
        net.ShowInterstitial("DefaultInterstitial");
        // Showing uses up the loaded advert at once, before any frame runs.
        Assert.False(net.IsInterstitialReady());
        Host.RunFrames(2);
        Assert.True(net.CoversWindow);
        Assert.Equal("DefaultInterstitial", net.ShowingPlacement);
        // Close refuses and returns false during the wait of 1 s, so callers must check its result
        // before they go on as if the advert were gone.
        Assert.False(net.Close());
        Host.RunSeconds(1f);
        Assert.True(net.Close());
        Assert.False(net.CoversWindow);
        Host.RunFrames(1);
        Assert.Equal(new[] { "interstitial ready", "interstitial shown", "interstitial closed" }, events);
    }

    [Fact]
    public void Showing_an_interstitial_that_is_not_ready_fails()
    {
        net.Init("a4c1f902");
        net.ShowInterstitial("x");
        Host.RunFrames(2);
        Assert.False(net.CoversWindow);
        Assert.Equal(new[] { "interstitial failed " + AdError.NotReady }, events);
    }

    [Fact]
    public void Rewarded_video_pays_when_played_to_the_end_then_closes_and_loads_the_next()
    {
        net.Init("a4c1f902");
        // No load is asked for: Init has started one, which is ready after 0.5 s.
        Host.RunSeconds(0.6f);
        Assert.True(net.IsRewardedVideoAvailable());
        net.ShowRewardedVideo("Coins");
        Assert.False(net.IsRewardedVideoAvailable());
        Host.RunSeconds(1.5f);
        Assert.Empty(events);
        // 1.5 s and 0.6 s make 2.1 s, just past the video's 2 s. The reward comes at the end of
        // playing, and the video then stays up until Close.
        Host.RunSeconds(0.6f);
        Assert.Equal(new[] { "rewarded Coins" }, events);
        Assert.True(net.Close());
        Host.RunFrames(1);
        Assert.Equal(new[] { "rewarded Coins", "video closed" }, events);
        Host.RunSeconds(0.6f);
        Assert.True(net.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Rewarded_video_closed_early_pays_nothing()
    {
        net.Init("a4c1f902");
        Host.RunSeconds(0.6f);
        net.ShowRewardedVideo();
        Host.RunSeconds(1f);
        Assert.True(net.Close());
        // Runs well past the 2 s length, to show that the reward does not turn up late after a
        // close at 1 s.
        Host.RunSeconds(3f);
        Assert.Equal(new[] { "video closed" }, events);
    }

    [Fact]
    public void A_paused_application_stops_the_video_clock()
    {
        net.Init("a4c1f902");
        Host.RunSeconds(0.6f);
        net.ShowRewardedVideo();
        net.OnApplicationPause(true);
        Host.RunSeconds(5f);
        Assert.Empty(events);
        net.OnApplicationPause(false);
        // The pause came right after the show, so nearly the whole 2 s are still to play; the 5 s
        // spent paused do not count.
        Host.RunSeconds(2.2f);
        Assert.Equal(new[] { "rewarded DefaultRewardedVideo" }, events);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, "interstitial failed 1022")]
    [InlineData(AdFormat.RewardedVideo, "video failed 1022")]
    public void A_scripted_show_failure_reports_and_shows_nothing(AdFormat format, string expected)
    {
        net.Init("a4c1f902");
        net.LoadInterstitial();
        Host.RunSeconds(1f);
        // Drops "interstitial ready", so that the list holds the failure alone. Both formats are
        // loaded by now, so the script and not a missing advert causes it.
        events.Clear();
        net.Script.FailNextShow(format);
        if (format == AdFormat.Interstitial) net.ShowInterstitial("");
        else net.ShowRewardedVideo();
        Host.RunFrames(2);
        Assert.False(net.CoversWindow);
        Assert.Equal(new[] { expected }, events);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_banner_that_loads_late_takes_the_last_wanted_visibility(bool display, bool visible)
    {
        net.Init("a4c1f902");
        net.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        // The false row displays first and then hides, so the last call before the load finishes
        // has to win over the earlier one.
        if (display) net.DisplayBanner();
        else { net.DisplayBanner(); net.HideBanner(); }
        Assert.False(net.BannerVisible);
        Host.RunSeconds(1f);
        Assert.Equal(visible, net.BannerVisible);
    }

    [Fact]
    public void Requests_before_start_fail_and_an_empty_key_keeps_the_network_stopped()
    {
        net.Init("");
        Assert.False(net.IsInitialized);
        Assert.Contains(Errors, e => e.Contains("no application key"));
        net.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        Host.RunFrames(2);
        // The refused load reports through the event like other failures, but it does not wait for
        // LoadDelay: two frames are enough.
        Assert.Equal(new[] { "banner failed 508" }, events);
    }

    [Fact]
    public void The_key_is_logged_masked()
    {
        net.Init("a4c1f902");
        Assert.DoesNotContain(Lines, l => l.Contains("a4c1f902"));
        Assert.Contains(Lines, l => l.Contains("a4c1****"));
    }

    [Fact]
    public void The_integration_line_writes_its_numbers_the_same_in_every_culture()
    {
        // The culture belongs to the thread and outlives this test, so it is put back even when
        // the call throws.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A decimal comma and a minus sign of its own.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            net.Settings.FillRate = 0.75f;
            net.Settings.LoadDelay = 1.5f;
            net.ValidateIntegration();
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
        Assert.Contains(Lines, l => l.Contains("fill 0.75, load 1.5 s"));
    }

    /// <summary>
    /// Press and release get a frame each, so that a frame sees the button go down; both before one
    /// step could cancel out.
    /// </summary>
    void Click(Vector2 at)
    {
        Host.Input.MoveTo(at);
        Host.Input.Press();
        Host.Step();
        Host.Input.Release();
        Host.Step();
    }

    [Fact]
    public void A_click_on_the_close_button_closes_and_never_reaches_the_game()
    {
        net.Init("a4c1f902");
        Host.RunSeconds(0.6f);
        net.ShowRewardedVideo();
        Host.Step();
        var downSeen = false;
        // Samples input in each frame and latches it. The final click must set it, which proves
        // that the earlier false came from the advert taking the clicks and not from a probe that
        // never ran.
        GameLoop.Register(LoopStage.Tweens, 0, () => downSeen |= Input.GetMouseButtonDown(0) || Input.GetMouseButton(0));

        Click(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Assert.True(net.CoversWindow);
        Click(AdLayout.CloseButton.Center);
        Assert.False(net.CoversWindow);
        Assert.False(downSeen);

        // With the advert gone the game gets its clicks again.
        Click(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Assert.True(downSeen);
    }

    /// <summary>
    /// The heights are the column's width divided by 7.2. At 1280 by 1024 the column is 1024 × 9/16
    /// = 576 wide, which gives 80; without a kept aspect 1280 / 7.2 gives 177.78.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 9f / 16f, 75f)]    // portrait window: the whole width is the phone
    [InlineData(1280, 1024, 9f / 16f, 80f)]  // fullscreen on a landscape monitor: the game's column counts
    [InlineData(1280, 1024, 0f, 177.78f)]    // no kept aspect: the window's width
    public void The_banner_is_sized_for_the_games_portrait_column(int width, int height, float aspect, float stripHeight)
    {
        Screen.Set(width, height, 96f);
        Camera.LetterboxAspect = aspect;
        var strip = AdLayout.BannerStrip(BannerSize.Standard, BannerPosition.Bottom);
        Assert.Equal(stripHeight, strip.Height, 1);
        Assert.Equal(width, strip.Width);
        Assert.Equal(height, strip.YMax, 3);
    }

    [Theory]
    [InlineData(540, 960)]    // the portrait window
    [InlineData(1080, 1920)]
    [InlineData(1280, 1024)]  // fullscreen on a landscape monitor
    [InlineData(1920, 1080)]
    [InlineData(360, 900)]    // a narrow window
    public void The_interstitials_picture_headline_and_button_sit_apart_inside_its_card(int width, int height)
    {
        Screen.Set(width, height, 96f);
        var card = AdLayout.InterstitialCard;
        var picture = AdLayout.InterstitialPicture;
        var headline = AdLayout.InterstitialHeadline;
        var action = AdLayout.InterstitialAction;
        foreach (var part in new[] { picture, headline, action })
            Assert.True(part.X >= card.X && part.Y >= card.Y && part.XMax <= card.XMax && part.YMax <= card.YMax,
                $"{part} leaves the card {card} in {width}x{height}");
        // Y grows downwards, so this asks for picture, headline and button from top to bottom;
        // edges may touch but not overlap.
        Assert.True(picture.YMax <= headline.Y, $"picture {picture} runs into the headline {headline}");
        Assert.True(headline.YMax <= action.Y, $"headline {headline} runs into the button {action}");
        Assert.False(card.Contains(AdLayout.CloseButton.Center), "the close button sits on the card");
    }

    [Fact]
    public void The_banner_strip_takes_presses_on_it_only()
    {
        net.Init("a4c1f902");
        net.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        net.DisplayBanner();
        Host.RunSeconds(1f);
        Assert.True(net.BannerVisible);
        var strip = AdLayout.BannerStrip(BannerSize.Standard, BannerPosition.Bottom);
        Assert.Equal(Screen.Height, strip.YMax, 3);

        Host.Input.MoveTo(strip.Center);
        Host.Input.Press();
        Host.Step();
        // The press on the strip is hidden from the ordinary query and still reported by the raw
        // one.
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetRawMouseButtonDown(0));
        Host.Input.Release();
        Host.Step();

        Host.Input.MoveTo(strip.Center.X, strip.Y - 20);
        Host.Input.Press();
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Host.Input.Release();
        Host.Step();
    }

    [Fact]
    public void A_started_network_with_its_banner_up_allocates_nothing_per_frame()
    {
        net.Init("a4c1f902");
        net.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        net.DisplayBanner();
        Host.RunSeconds(1f);
        Assert.True(net.BannerVisible);
        Assert.True(net.IsRewardedVideoAvailable());
        // Warm-up frames keep first-use allocations out of the count, and with the banner and the
        // video both loaded no load is still running. The counter covers this thread only.
        Host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
