/*
 * Checks the advert facade, MediationAdManager, against a scripted advert network whose loads,
 * failures and timing the tests control. The constructor sets short delays, then creates and
 * initialises the facade; each test brings an advert to a known state, shows it, runs host frames
 * and compares the recorded callbacks. The facade's handlers are also called directly to imitate
 * late or repeated network reports. Further tests cover banners, the editor facade, the accessor,
 * application pause and the muting of music.
 */
using Engine;
using Sdks;

namespace MergeBox.Tests;

/// <summary>
/// The test framework creates a new instance for each test case, so the facade and the list of
/// calls start fresh each time.
/// </summary>
public class AdFacadeTests : ServiceTest
{
    readonly AdNetwork net;
    readonly MediationAdManager ads;
    /// <summary>
    /// Names of the callbacks in the order they ran. Tests compare the whole list, so a wrong
    /// order, a repeat or an extra call fails.
    /// </summary>
    readonly List<string> calls = new();

    public AdFacadeTests()
    {
        // After the base class has reset the engine (field initialisers run before it).
        net = AdNetwork.Shared;
        // With no delay a load ends within the three frames the helpers run. The other two times
        // explain the waits below: 1.2 seconds outlasts a video, 0.6 an interstitial's close
        // delay.
        net.Settings.LoadDelay = 0f;
        net.Settings.VideoLength = 1f;
        net.Settings.InterstitialCloseDelay = 0.5f;
        ads = new SceneObject("AdSdk").AddComponent<MediationAdManager>();
        // Init starts the network, so the settings above are in place before it.
        ads.Init();
    }

    /// <summary>
    /// Returns an action that records the name only when the facade runs it, not when the test
    /// passes it in.
    /// </summary>
    Action Call(string name) => () => calls.Add(name);

    void VideoAvailable(bool available)
    {
        // Must be scripted before the first video load finishes, so tests call this helper first.
        // No load is asked for here, because videos are fetched without a request from the test.
        if (!available) net.Script.NextLoad(AdFormat.RewardedVideo, false);
        Host.RunFrames(3);
        Assert.Equal(available, ads.IsRewardedVideoAvailable(AdsIDs.RewardedID));
    }

    void InterstitialReady()
    {
        // Unlike a video, an interstitial has to be requested. The null means no failure callback
        // is wanted.
        ads.LoadInterstitial(AdsIDs.InterstitialID, null);
        Host.RunFrames(3);
        Assert.True(ads.IsInterstitialReady(AdsIDs.InterstitialID));
    }

    [Fact]
    public void Init_starts_the_network_once_with_the_masked_key()
    {
        Assert.True(net.IsInitialized);
        Assert.True(net.ClientSideCallbacks && net.TracksNetworkState);
        // The log may show only the start of the key followed by asterisks; a longer piece of it
        // must appear in no line.
        Assert.Contains(Lines, l => l.Contains("a4c1****"));
        Assert.DoesNotContain(Lines, l => l.Contains("a4c1f902"));
        ads.Init();
        // A second Init must not subscribe the handlers twice.
        VideoAvailable(true);
        ads.ShowRewardedVideo(AdsIDs.RewardedID, Call("success"), null, Call("close"));
        Host.RunSeconds(1.2f);
        net.Close();
        Host.RunFrames(2);
        // One entry each, although Init ran twice.
        Assert.Equal(new[] { "success", "close" }, calls);
    }

    [Fact]
    public void No_video_available_calls_error_then_close_inside_the_call_and_never_success()
    {
        VideoAvailable(false);
        ads.ShowRewardedVideo(AdsIDs.RewardedID, Call("success"), Call("error"), Call("close"));
        // Checked before any frame has run, which proves that both callbacks come from inside the
        // show call.
        Assert.Equal(new[] { "error", "close" }, calls);
        // Longer than a whole video, so a late success or a second close would show up.
        Host.RunSeconds(2f);
        Assert.Equal(new[] { "error", "close" }, calls);
        Assert.False(net.CoversWindow);
    }

    /// <summary>
    /// A null or empty id gives an empty placement name; any other id is passed on as it is.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("DefaultRewardedVideo", "DefaultRewardedVideo")]
    public void A_video_without_a_placement_id_is_shown_without_a_placement_name(string placeId, string shown)
    {
        VideoAvailable(true);
        ads.ShowRewardedVideo(placeId, null, null, null);
        Assert.True(net.CoversWindow);
        Assert.Equal(shown, net.ShowingPlacement);
    }

    [Fact]
    public void Reward_then_close_runs_success_once_and_close_once_and_a_second_reward_runs_nothing()
    {
        VideoAvailable(true);
        ads.ShowRewardedVideo(AdsIDs.RewardedID, Call("success"), Call("error"), Call("close"));
        Host.RunSeconds(1.2f);
        // The reward arrives when the video ends, before the player closes it, so there is no
        // "close" yet.
        Assert.Equal(new[] { "success" }, calls);
        // Imitates the network reporting the same reward again; the success callback has been used
        // up by the first report.
        ads.OnRewardedVideoRewarded(null);
        Assert.True(net.Close());
        Host.RunFrames(2);
        ads.OnRewardedVideoRewarded(null);
        // After the close both callbacks are spent, so repeated reports of either kind find
        // nothing to run.
        ads.OnRewardedVideoClosed();
        Assert.Equal(new[] { "success", "close" }, calls);
    }

    [Fact]
    public void Of_two_rewarded_shows_in_a_row_only_the_second_shows_callbacks_can_run()
    {
        VideoAvailable(true);
        ads.ShowRewardedVideo(AdsIDs.RewardedID, Call("first success"), Call("first error"), Call("first close"));
        // The first video is still on screen: nothing is available for the second.
        ads.ShowRewardedVideo(AdsIDs.RewardedID, Call("second success"), Call("second error"), Call("second close"));
        // The second call replaced the callbacks of the first and ended at once with error and
        // close. When the first video then pays and closes, there is nothing left to run.
        Host.RunSeconds(1.2f);
        net.Close();
        Host.RunFrames(2);
        Assert.Equal(new[] { "second error", "second close" }, calls);
    }

    [Fact]
    public void A_show_failure_reported_later_runs_error_only()
    {
        VideoAvailable(true);
        net.Script.FailNextShow(AdFormat.RewardedVideo);
        ads.ShowRewardedVideo(AdsIDs.RewardedID, Call("success"), Call("error"), Call("close"));
        // A video was available, so the call itself reports nothing and the failure comes in a
        // later frame. This path runs no close, unlike the one without a video.
        Assert.Empty(calls);
        Host.RunFrames(2);
        Assert.Equal(new[] { "error" }, calls);
    }

    [Fact]
    public void An_interstitial_reports_success_then_close()
    {
        InterstitialReady();
        ads.ShowInterstitial(AdsIDs.InterstitialID, Call("success"), Call("fail"), Call("close"));
        Host.RunFrames(2);
        // For an interstitial success means that it is on screen, so it comes within two frames
        // and not at the end.
        Assert.Equal(new[] { "success" }, calls);
        Assert.Equal("DefaultInterstitial", net.ShowingPlacement);
        // Runs past the close delay of 0.5 seconds, after which Close is accepted and returns
        // true.
        Host.RunSeconds(0.6f);
        Assert.True(net.Close());
        Host.RunFrames(2);
        Assert.Equal(new[] { "success", "close" }, calls);
    }

    /// <summary>
    /// Each flag is tested alone, so either one is enough to suppress the advert.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void DisableAd_or_bought_no_ads_make_an_interstitial_call_only_close_and_show_no_banner(bool disableAd, bool noAds)
    {
        ads.disableAd = disableAd;
        GameData.Singleton.noAds = noAds;
        ads.LoadInterstitial(AdsIDs.InterstitialID, Call("load fail"));
        Assert.False(net.IsLoading(AdFormat.Interstitial));
        ads.ShowInterstitial(AdsIDs.InterstitialID, Call("success"), Call("fail"), Call("close"));
        // Close still runs, so a caller that continues from it is not left waiting. The load
        // callback stays silent too, since no load was started.
        Assert.Equal(new[] { "close" }, calls);
        ads.LoadBanner(AdsIDs.BannerID, AdBannerPosition.BOTTOM);
        ads.ShowBanner(AdsIDs.BannerID, AdBannerPosition.BOTTOM);
        Host.RunFrames(3);
        // The wish to show a banner is not even remembered, so no banner can appear later because
        // of it.
        Assert.False(ads.bannerShow);
        Assert.False(net.BannerVisible);
    }

    [Fact]
    public void DisableAd_and_no_ads_leave_rewarded_videos_alone()
    {
        ads.disableAd = true;
        GameData.Singleton.noAds = true;
        // Both flags are set here, yet the video loads and pays its reward: they concern only
        // interstitials and banners.
        VideoAvailable(true);
        ads.ShowRewardedVideo(AdsIDs.RewardedID, Call("success"), null, null);
        Host.RunSeconds(1.2f);
        Assert.Equal(new[] { "success" }, calls);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_calls_fail_then_close_then_starts_a_load()
    {
        // Nothing was loaded before, so the call fails at once and then starts a load of its own
        // for the next time.
        ads.ShowInterstitial(AdsIDs.InterstitialID, Call("success"), Call("fail"), Call("close"));
        Assert.Equal(new[] { "fail", "close" }, calls);
        Assert.True(net.IsLoading(AdFormat.Interstitial));
        // That automatic load has no caller to inform, so no failure callback is stored.
        Assert.Null(ads.onInterstitialLoadFail);
        Host.RunFrames(3);
        Assert.True(ads.IsInterstitialReady(AdsIDs.InterstitialID));
    }

    [Fact]
    public void A_failed_interstitial_load_runs_its_callback_once_and_does_not_reload()
    {
        net.Script.NextLoad(AdFormat.Interstitial, false);
        ads.LoadInterstitial(AdsIDs.InterstitialID, Call("load fail"));
        Host.RunFrames(3);
        // A second failure report, made by hand: the callback was cleared when it ran, so the list
        // still holds one entry.
        ads.OnInterstitialLoadFailed(null);
        Assert.Equal(new[] { "load fail" }, calls);
        Assert.False(net.IsLoading(AdFormat.Interstitial));
    }

    [Fact]
    public void Loading_an_interstitial_when_one_is_ready_keeps_no_failure_callback()
    {
        InterstitialReady();
        // With an advert ready there is nothing to load, so the callback is dropped and a later
        // failure report cannot run it.
        ads.LoadInterstitial(AdsIDs.InterstitialID, Call("load fail"));
        Assert.Null(ads.onInterstitialLoadFail);
        ads.OnInterstitialLoadFailed(null);
        Assert.Empty(calls);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_banner_that_loads_late_follows_the_last_show_or_hide(bool show, bool visible)
    {
        // One second of loading leaves time for the show and hide calls to arrive before the
        // banner does.
        net.Settings.LoadDelay = 1f;
        ads.LoadBanner(AdsIDs.BannerID, AdBannerPosition.BOTTOM);
        ads.ShowBanner(AdsIDs.BannerID, AdBannerPosition.BOTTOM);
        // Without the hide the last wish is to show, so the banner appears when its load ends;
        // with it the banner loads but stays invisible.
        if (!show) ads.HideBanner(AdsIDs.BannerID);
        Host.RunSeconds(1.2f);
        Assert.Equal(visible, net.BannerVisible);
        Assert.Equal(BannerPosition.Bottom, net.BannerPosition);
    }

    [Fact]
    public void A_banner_position_other_than_top_or_bottom_loads_nothing_but_keeps_the_id()
    {
        // The value 7 is neither top nor bottom. The id is stored all the same, but no load
        // starts.
        ads.LoadBanner("Other", (AdBannerPosition)7);
        Assert.Equal("Other", ads.bannerId);
        Assert.False(net.IsLoading(AdFormat.Banner));
        ads.LoadBanner("Top", AdBannerPosition.TOP);
        Assert.True(net.IsLoading(AdFormat.Banner));
        Assert.Equal(BannerPosition.Top, net.BannerPosition);
    }

    [Fact]
    public void A_failed_banner_load_retries_every_five_seconds_at_the_bottom()
    {
        // The scripted results are used up in order: loads one and two fail, the third one
        // succeeds.
        net.Script.NextLoad(AdFormat.Banner, false);
        net.Script.NextLoad(AdFormat.Banner, false);
        ads.LoadBanner(AdsIDs.BannerID, AdBannerPosition.TOP);
        ads.ShowBanner(AdsIDs.BannerID, AdBannerPosition.TOP);
        Assert.Equal(BannerPosition.Top, net.BannerPosition);
        // The retry falls at 5 seconds: still one load at 4.9, two at 5.1. The next one falls near
        // 10: two loads at 9.9, three at 10.2.
        Host.RunSeconds(4.9f);
        Assert.Equal(1, net.LoadCount(AdFormat.Banner));
        Host.RunSeconds(0.2f);
        Assert.Equal(2, net.LoadCount(AdFormat.Banner));
        // The banner was asked for at the top, but a retry goes to the bottom.
        Assert.Equal(BannerPosition.Bottom, net.BannerPosition);
        // The second try fails too; the third, five seconds later, loads and shows.
        Host.RunSeconds(4.8f);
        Assert.Equal(2, net.LoadCount(AdFormat.Banner));
        Assert.False(net.BannerVisible);
        Host.RunSeconds(0.3f);
        Assert.Equal(3, net.LoadCount(AdFormat.Banner));
        Host.RunFrames(3);
        // The show request made before the first failure still holds, so the banner appears
        // without a new call.
        Assert.True(net.BannerVisible);
        Assert.Equal(AdsIDs.BannerID, ads.bannerId);
        // Longer than one retry interval, to show that a successful load ends the retries.
        Host.RunSeconds(6f);
        Assert.Equal(3, net.LoadCount(AdFormat.Banner));
    }

    [Fact]
    public void The_editor_facade_grants_at_once_but_reports_nothing_available()
    {
        var editor = new SceneObject("Editor").AddComponent<EditorAdManager>();
        editor.Init();
        // The notice of the start is written at error level, so it is looked up among the errors.
        Assert.Contains("EditorAdManager init....", Errors);
        editor.ShowRewardedVideo(AdsIDs.RewardedID, Call("success"), Call("error"), Call("close"));
        editor.ShowInterstitial(AdsIDs.InterstitialID, Call("i success"), Call("i fail"), Call("i close"));
        // No frame has run, so the editor facade reports success and close from inside the calls,
        // even though it says below that nothing is available.
        Assert.Equal(new[] { "success", "close", "i success", "i close" }, calls);
        Assert.False(editor.IsRewardedVideoAvailable(AdsIDs.RewardedID));
        Assert.False(editor.IsInterstitialReady(AdsIDs.InterstitialID));
    }

    [Fact]
    public void The_accessor_finds_the_mediation_facade_only_and_finds_it_again_after_a_destroy()
    {
        // This one also exists in the scene and must not be returned by the accessor.
        new SceneObject("Editor").AddComponent<EditorAdManager>();
        Assert.Same(ads, AdSdkManager.Instance);
        SceneObject.Destroy(ads.SceneObject);
        // The destroyed object is gone after this step, and the accessor then returns null instead
        // of the old facade.
        Host.Step();
        Assert.Null(AdSdkManager.Instance);
        // A different object name, because the accessor finds the facade by its component and not
        // by its name.
        var again = new SceneObject("AdSdk2").AddComponent<MediationAdManager>();
        Assert.Same(again, AdSdkManager.Instance);
    }

    [Fact]
    public void Pausing_the_application_pauses_the_network()
    {
        VideoAvailable(true);
        ads.ShowRewardedVideo(AdsIDs.RewardedID, Call("success"), null, null);
        Host.SetPaused(true);
        // Three times the length of the video: if its clock ran on during the pause, the reward
        // would already be in the list.
        Host.RunSeconds(3f);
        Assert.Empty(calls);
        Host.SetPaused(false);
        // Only time outside the pause counts, so the whole second is played from here.
        Host.RunSeconds(1.2f);
        Assert.Equal(new[] { "success" }, calls);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.RewardedVideo)]
    public void A_full_window_advert_mutes_new_sounds_and_pauses_the_music_until_it_closes(AdFormat format)
    {
        AudioHelper.Singleton.PlayBGM("bgm");
        var music = AudioHelper.Singleton.bgm;
        Assert.True(music.IsPlaying);
        if (format == AdFormat.Interstitial)
        {
            // The helper runs its frames before the show, so the advert is ready and the flag and
            // the music can be checked straight after the call.
            InterstitialReady();
            ads.ShowInterstitial(AdsIDs.InterstitialID, null, null, Call("close"));
        }
        else
        {
            VideoAvailable(true);
            ads.ShowRewardedVideo(AdsIDs.RewardedID, null, null, Call("close"));
        }
        Assert.True(GameData.Singleton.isAdShow);
        Assert.False(music.IsPlaying);
        // Covers both formats: longer than the 1 second video and the 0.5 second close delay.
        Host.RunSeconds(1.2f);
        Assert.True(net.Close());
        Host.RunFrames(2);
        Assert.Equal(new[] { "close" }, calls);
        Assert.False(GameData.Singleton.isAdShow);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Music_stopped_by_a_focus_loss_during_an_advert_plays_again_when_it_closes()
    {
        // As the board does: music off when focus goes, on again when it comes back.
        Action<bool> onFocus = focus =>
        {
            if (focus) AudioHelper.Singleton.PlayBGM("bgm");
            else AudioHelper.Singleton.StopBGM();
        };
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on starting music in later tests.
        Engine.Application.FocusChanged += onFocus;
        try
        {
            AudioHelper.Singleton.PlayBGM("bgm");
            var music = AudioHelper.Singleton.bgm;
            VideoAvailable(true);
            ads.ShowRewardedVideo(AdsIDs.RewardedID, null, null, null);
            Host.SetFocus(false);
            Host.RunFrames(2);
            Host.SetFocus(true);
            Host.RunSeconds(1.2f);
            // Focus came back and the handler asked for music, but the advert is still on screen,
            // so it stays silent until the close.
            Assert.False(music.IsPlaying);
            Assert.True(net.Close());
            Host.RunFrames(2);
            Assert.True(music.IsPlaying);

            // Focus still away when the advert closes: the music waits for it to come back.
            VideoAvailable(true);
            // The reverse order: this time the advert closes first and focus returns afterwards,
            // so the music has to wait for the second of the two.
            ads.ShowRewardedVideo(AdsIDs.RewardedID, null, null, null);
            Host.SetFocus(false);
            Host.RunSeconds(1.2f);
            Assert.True(net.Close());
            Host.RunFrames(2);
            Assert.False(music.IsPlaying);
            Host.SetFocus(true);
            Host.Step();
            Assert.True(music.IsPlaying);
        }
        finally { Engine.Application.FocusChanged -= onFocus; }
    }

    [Fact]
    public void An_advert_that_is_not_available_never_mutes_the_game()
    {
        VideoAvailable(false);
        ads.ShowRewardedVideo(AdsIDs.RewardedID, null, null, null);
        // No interstitial was loaded either, so both show calls take the path without an advert.
        ads.ShowInterstitial(AdsIDs.InterstitialID, null, null, null);
        Host.Step();
        // The flag also keeps keys away from the windows, so leaving it on with no advert to close
        // would block input as well as sound.
        Assert.False(GameData.Singleton.isAdShow);
    }
}
