/*
 * Drives the daily sign-in calendar in a running game and checks what a claim does to the coin
 * total, the claimed-day count and the window itself. Most tests go through OpenSignin, which
 * starts the game, sets how many days are claimed, begins recording coin events and only then
 * opens the window. They then click, press keys or play an ad, advance game time, and compare the
 * stored statistics with a value read before the claim. Two tests also restart the engine on the
 * same data directory to see what was kept.
 */
using System.Numerics;
using Engine;
using MergeBox;
using Sdks;
using Toolkit;

namespace Game.Tests;

/// <summary>
/// Time matters in these tests: coin k leaves k x 0.15 s after the claim and flies for 1 s, so coin
/// 0 lands at 1 s and coin 9 at 1.35 + 1 = 2.35 s. The window closes itself at 3.5 s, so a check
/// that it is still open means something only before then.
/// </summary>
public class SigninWindowTests : RewardScreenTest
{
    /// <summary>
    /// Set by OpenSignin and replaced by tests that open the calendar a second time; a closed
    /// window stays referenced here until then.
    /// </summary>
    SigninWindow W;
    /// <summary>Every coin event: the amount it brought and whether it asked for the coin analytics.</summary>
    readonly List<(long Coins, bool Logged)> coinEvents = new();

    /// <summary>
    /// The order matters: the day count must be in place before the window opens and shows it, and
    /// the listener is added before any claim so that the first coin is recorded too.
    /// </summary>
    void OpenSignin(long claimedDays = 0, float fillRate = 1f)
    {
        BootGame(fillRate);
        Data.signinDayCount = claimedDays;
        // Baseline shared with the listener below, which moves it forward at each event; without
        // that, later entries would hold running sums instead of single portions.
        long last = Stat(EventID.TotalCoinCount);
        EventDispatcher.Singleton.AddListener(EventID.TotalCoinCount, (id, p) =>
        {
            // The amount is worked out from the stored total, not read from the event: a total
            // going from 20 to 30 is recorded as 10. The argument counts as a logging request only
            // when it is a boolean true.
            long now = Stat(EventID.TotalCoinCount);
            coinEvents.Add((now - last, p is true));
            last = now;
        });
        W = Open<SigninWindow>();
    }

    /// <summary>
    /// Items are numbered from 1, like the days, so k is the day and not a child index.
    /// </summary>
    UIComponent Item(int k) => (UIComponent)W.contentPane.GetChild("item_" + k);
    string Used(int k) => Item(k).GetController("used").SelectedPage;
    bool Closed => UI.GetWindow("SigninWindow") == null;

    /// <summary>Runs until the last coin has landed (2.35 s after the claim) and a little more.</summary>
    void LetCoinsLand() => Host.RunSeconds(9 * SigninWindow.CoinGap + SigninWindow.CoinFlight + 0.1f);

    [Fact]
    public void The_calendar_shows_the_six_rewards_and_the_claimed_days()
    {
        OpenSignin(claimedDays: 2);
        var expected = new[] { "50", "100", "150", "200", "250", "300" };
        for (int k = 1; k <= 6; k++)
        {
            Assert.Equal(expected[k - 1], Item(k).GetChild("jbCount").Text);
            Assert.Equal(k <= 2 ? "yes" : "no", Used(k));
            Assert.Equal(k == 3 ? "yes" : "no", Item(k).GetController("today").SelectedPage);
        }
        // The game was booted with an ad fill rate of 1, and the double button is expected not to
        // be waiting for a video.
        Assert.Equal("no", W.uis.claimDoubleBtn.GetController("wait").SelectedPage);
        Assert.Empty(ScreenErrors);
    }

    [Fact]
    public void Day_one_with_the_video_pays_100_in_ten_portions_of_10_and_logs_the_coins_once()
    {
        OpenSignin();
        long coins = Stat(EventID.TotalCoinCount);
        Click(W.uis.claimDoubleBtn);
        WatchVideo();
        Assert.True(W.isSignin);
        Assert.Equal(1, Data.signinDayCount);
        Assert.Equal("yes", Used(1));
        LetCoinsLand();
        Assert.Equal(coins + 100, Stat(EventID.TotalCoinCount));
        // Day one is worth 50, doubled to 100 by the video and split into ten equal portions. Only
        // the tenth event carries the logging flag, so the analytics see one claim and not ten.
        Assert.Equal(Enumerable.Repeat(10L, 10), coinEvents.Select(e => e.Coins));
        Assert.Equal(new[] { false, false, false, false, false, false, false, false, false, true }, coinEvents.Select(e => e.Logged));
        Assert.Equal(Stat(EventID.TotalCoinCount).ToString(), W.contentPane.GetChild("holder").Text);
    }

    /// <summary>
    /// The claimed count selects the next day: with 2 claimed, day 3 pays 150 and item 3 turns
    /// used.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(2, 150)]
    [InlineData(5, 300)]
    public void A_plain_claim_pays_the_day_s_reward_and_counts_the_day(int claimed, int reward)
    {
        OpenSignin(claimed);
        long coins = Stat(EventID.TotalCoinCount);
        Click(W.uis.claimBtn);
        Assert.Equal(claimed + 1, Data.signinDayCount);
        Assert.Equal("yes", Used(claimed + 1));
        LetCoinsLand();
        Assert.Equal(coins + reward, Stat(EventID.TotalCoinCount));
        // The number of portions stays ten whatever the reward, so 50 arrives as ten events just
        // as 300 does.
        Assert.Equal(10, coinEvents.Count);
    }

    [Fact]
    public void A_video_that_fails_pays_the_plain_reward()
    {
        OpenSignin(claimedDays: 1);
        long coins = Stat(EventID.TotalCoinCount);
        // Must be set before the click, because it applies to the next show. Day two is worth 100
        // plain and 200 doubled, so the total tells the two outcomes apart.
        Ads.Script.FailNextShow(AdFormat.RewardedVideo);
        Click(W.uis.claimDoubleBtn);
        Host.RunFrames(3);
        Assert.True(W.isSignin);
        LetCoinsLand();
        Assert.Equal(coins + 100, Stat(EventID.TotalCoinCount));
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_window_stays()
    {
        OpenSignin();
        long coins = Stat(EventID.TotalCoinCount);
        Click(W.uis.claimDoubleBtn);
        Host.RunSeconds(0.3f);
        Assert.True(Ads.Close());
        // Longer than the 3.5 s after which a claimed window closes, so a claim made by mistake
        // would show up as a closed window as well as in the coins.
        Host.RunSeconds(4f);
        Assert.False(W.isSignin);
        Assert.False(Closed);
        Assert.Equal(0, Data.signinDayCount);
        Assert.Equal(coins, Stat(EventID.TotalCoinCount));
        Assert.Equal("no", Used(1));
    }

    [Fact]
    public void Both_buttons_pressed_in_turn_pay_once()
    {
        OpenSignin();
        long coins = Stat(EventID.TotalCoinCount);
        Click(W.uis.claimBtn);
        Click(W.uis.claimDoubleBtn);
        // No ad on show proves that the second click was stopped before it reached the video, not
        // merely that its reward was dropped.
        Assert.Null(Ads.ShowingFormat);
        LetCoinsLand();
        Assert.Equal(coins + 50, Stat(EventID.TotalCoinCount));
        Assert.Equal(1, Data.signinDayCount);
    }

    [Fact]
    public void A_claim_while_the_video_plays_and_the_video_s_reward_pay_once()
    {
        OpenSignin();
        long coins = Stat(EventID.TotalCoinCount);
        Click(W.uis.claimDoubleBtn);
        // Called directly while the ad is on show. The video's reward then arrives after a plain
        // claim and must be ignored: 50 in total, not 50 + 100.
        W.claim(false);
        WatchVideo();
        LetCoinsLand();
        Assert.Equal(coins + 50, Stat(EventID.TotalCoinCount));
        Assert.Equal(1, Data.signinDayCount);
    }

    [Fact]
    public void Ten_coins_leave_0_15_s_apart_fly_in_an_arc_and_the_window_closes_3_5_s_after_the_claim()
    {
        OpenSignin();
        Click(W.uis.claimBtn);
        // Picks the flying coins out of the pane's direct children by image name. The checks below
        // use a coin's place in this list as its launch number, so child order must match launch
        // order.
        var coins = Enumerable.Range(0, W.contentPane.NumChildren).Select(W.contentPane.GetChildAt)
            .OfType<UIImage>().Where(i => i.PackageItem?.Name == "jinbi").ToList();
        Assert.Equal(10, coins.Count);
        var starts = coins.Select(c => c.XY).ToList();
        var holder = (UIComponent)W.contentPane.GetChild("holder");
        var icon = holder.GetChild("icon");
        // The icon's position is relative to its holder, so both offsets are added to get its
        // centre in the pane's coordinates, the same space as the coins.
        var target = holder.XY + icon.XY + icon.Size / 2f;
        var button = W.uis.claimBtn;
        var start = button.XY + button.Size / 2f;
        // Waiting coins sit around the button's middle.
        Assert.All(coins, c => Assert.InRange(Vector2.Distance(c.XY + c.Size / 2f, start), 0f, 40f));

        // 0.5 s in: coins 0 to 3 have left, coin 4 leaves at 0.6 s, the others wait.
        Host.RunSeconds(0.5f);
        // The 0.02 s margin keeps frame rounding from deciding the result: coin 3 leaves at 0.45
        // s, below 0.48, and must have moved, while coin 4 at 0.6 s must not.
        for (int id = 0; id < 10; id++)
            Assert.Equal(id * SigninWindow.CoinGap < 0.5f - 0.02f, coins[id].XY != starts[id]);

        // Half way through its flight a coin is well off the straight line to the holder.
        Host.RunSeconds(0.1f);
        var c0 = coins[0].XY + coins[0].Size / 2f;
        var line = Vector2.Normalize(target - start);
        // Distance from the straight path, as the cross product with a unit vector. For a line (0,
        // -1) and an offset (120, -300) it gives |120 x -1 - (-300) x 0| = 120.
        float off = MathF.Abs((c0 - start).X * line.Y - (c0 - start).Y * line.X);
        Assert.True(off > 100f, "coin 0 is " + off + " units off the line");

        LetCoinsLand();
        Assert.All(coins, c => Assert.False(c.Visible));
        Assert.All(coins, c => Assert.InRange(Vector2.Distance(c.XY + c.Size / 2f, target), 0f, 1f));
        // 0.6 s and the 2.45 s of the landing have passed: the close comes at 3.5 s.
        Host.RunSeconds(0.35f);
        // Time so far is 0.5 + 0.1 + 2.45 + 0.35 = 3.4 s, just before the close; the next 0.2 s
        // brings it to 3.6 s, just after.
        Assert.False(Closed);
        Host.RunSeconds(0.2f);
        Assert.True(Closed);
        Assert.Empty(ScreenErrors);
    }

    [Fact]
    public void Coins_still_in_the_air_when_the_window_closes_are_paid_at_once()
    {
        OpenSignin(claimedDays: 3);
        long coins = Stat(EventID.TotalCoinCount);
        Click(W.uis.claimBtn);
        // By now coins 0 and 1 have landed, at 1 s and 1.15 s, and the others are waiting or
        // flying, so the close has to pay a remainder and not the whole 200.
        Host.RunSeconds(1.2f);
        UI.CloseWindow("SigninWindow");
        Assert.Equal(coins + 200, Stat(EventID.TotalCoinCount));
        // Outlasts every remaining flight, so a coin paid at the close and again on landing would
        // raise the total.
        Host.RunSeconds(3f);
        Assert.Equal(coins + 200, Stat(EventID.TotalCoinCount));
        Assert.Single(coinEvents, e => e.Logged);
    }

    [Theory]
    [InlineData(0.1f)] // no coin has landed yet
    [InlineData(1.6f)] // some have
    public void Closing_the_game_while_coins_fly_keeps_the_whole_reward_with_the_claimed_day(float secondsAfterClaim)
    {
        OpenSignin(claimedDays: 5);
        long coins = Stat(EventID.TotalCoinCount);
        Click(W.uis.claimBtn);
        Host.RunSeconds(secondsAfterClaim);
        // Guards the scenario: if the whole reward were already paid, the quit would have nothing
        // left to settle and the test would prove nothing.
        Assert.True(Stat(EventID.TotalCoinCount) - coins < 300, "coins still in the air");
        Engine.Application.NotifyQuit();

        // The next start reads what the quit left.
        EngineRuntime.Reset();
        var host = new HeadlessHost();
        WallClock.Source = () => Now;
        GameBoot.Start(DataDir);
        host.RunFrames(3);
        Assert.Equal(6, GameData.Singleton.signinDayCount);
        Assert.Equal(coins + 300, GameData.Singleton.GetStatisticCount(EventID.TotalCoinCount));
    }

    [Fact]
    public void The_close_button_leaves_without_claiming_and_is_refused_once_claimed()
    {
        OpenSignin();
        var close = W.contentPane.GetChild("closeBtn");
        Click(close);
        Host.RunSeconds(0.3f);
        Assert.True(Closed);
        Assert.Equal(0, Data.signinDayCount);

        W = Open<SigninWindow>();
        Assert.False(W.isSignin);
        Click(W.uis.claimBtn);
        W.leave();
        Host.RunSeconds(1f);
        Assert.False(Closed);
        // This button belongs to the first window, so the check shows that closing disposed of
        // that window's parts and the second opening did not reuse them.
        Assert.True(close.IsDisposed);
    }

    [Fact]
    public void Enter_claims_and_Esc_leaves_without_claiming()
    {
        OpenSignin();
        Key(KeyCode.Escape);
        Host.RunSeconds(0.3f);
        Assert.True(Closed);
        Assert.Equal(0, Data.signinDayCount);

        W = Open<SigninWindow>();
        long coins = Stat(EventID.TotalCoinCount);
        Key(KeyCode.Enter);
        Assert.True(W.isSignin);
        // Both keys come after the claim: Esc must not close the window and the second Enter must
        // not pay again. The coins land at 2.45 s, before the window's own close, so an open
        // window shows that Esc was refused.
        Key(KeyCode.Escape);
        Key(KeyCode.Enter);
        LetCoinsLand();
        Assert.Equal(coins + 50, Stat(EventID.TotalCoinCount));
        Assert.False(Closed);
    }

    /// <summary>
    /// Five claimed days still leave the sixth to offer; six leave none, even though the day has
    /// changed.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_main_screen_offers_the_calendar_on_a_new_day_until_the_sixth_is_claimed(int claimed, bool offered)
    {
        BootGame();
        Data.signinDayCount = claimed;
        // A save yesterday: the day has changed.
        Data.dayCount = GameTool.GetTimeStampDay() - 1;
        Main.showSignin();
        Host.Step();
        Assert.Equal(offered, UI.IsWindowOpen("SigninWindow"));
        // Saved today: not again today.
        UI.CloseWindow("SigninWindow");
        Data.dayCount = GameTool.GetTimeStampDay();
        Main.showSignin();
        Assert.False(UI.IsWindowOpen("SigninWindow"));
    }

    [Fact]
    public void Day_six_claimed_is_never_offered_again_not_even_after_a_restart_days_later()
    {
        OpenSignin(claimedDays: 5);
        Click(W.uis.claimBtn);
        LetCoinsLand();
        Assert.Equal(6, Data.signinDayCount);
        Data.Save();
        // Days later the game starts again on the same data; the main screen's check runs 2 s in.
        Now = Now.AddDays(3);
        EngineRuntime.Reset();
        var host = new HeadlessHost();
        WallClock.Source = () => Now;
        GameBoot.Start(DataDir);
        host.RunSeconds(3f);
        Assert.Equal(6, GameData.Singleton.signinDayCount);
        // The day change alone would allow an offer, so the missing window is due to the six
        // claimed days. The main window's presence shows that the game got far enough to make its
        // check.
        Assert.True(GameData.Singleton.isCrossDay());
        Assert.NotNull(UIManager.Singleton.GetWindow("MainWindow"));
        Assert.Null(UIManager.Singleton.GetWindow("SigninWindow"));
    }

    [Fact]
    public void After_the_sixth_day_an_opened_calendar_pays_nothing_and_says_why()
    {
        OpenSignin(claimedDays: 6);
        long coins = Stat(EventID.TotalCoinCount);
        Assert.All(Enumerable.Range(1, 6), k => Assert.Equal("yes", Used(k)));
        Click(W.uis.claimBtn);
        Host.RunSeconds(4f);
        Assert.Equal(coins, Stat(EventID.TotalCoinCount));
        Assert.Equal(6, Data.signinDayCount);
        // The click asks for day 6 + 1 = 7, which has no reward; exactly one matching error is
        // expected, with coins and day count untouched.
        Assert.Single(ScreenErrors, e => e.Contains("signin: no reward for day 7"));
    }
}
