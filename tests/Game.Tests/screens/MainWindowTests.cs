/*
 * Checks the main play screen: the readouts that follow the game data, its buttons, its guide and
 * level-up pages, and its layout around the 3D board. Each test boots the screens, changes
 * GameData or gives input, steps the simulated host H as needed and reads the widgets in Main.uis.
 * Scores, coins and the progress bar move to new values over several frames, while the level and
 * the power-up counts are read right after the change. The clock source and the developer mode are
 * shared by the whole process, so the tests that set them restore them in a finally block.
 */
using Engine;
using MergeBox;
using Sdks;
using Toolkit;

namespace Game.Tests;

public class MainWindowTests : ScreenTest
{
    [Fact]
    public void The_display_follows_the_bus_and_numbers_tick_to_their_new_values()
    {
        BootScreens();
        var ui = Main.uis;
        var data = GameData.Singleton;
        // A new player: level 1, nothing scored, two of each power-up.
        Assert.Equal(("1", "0", "0", "0"), (ui.curLevelTxt.Text, ui.scoreTxt.Text, ui.bestTxt.Text, ui.coinBtn.Text));
        // Each power-up has a count and a controller page: "0" for an empty stock and "not0" for
        // anything else.
        Assert.Equal(("+2", "not0", "+2", "not0"), (ui.randomCountTxt.Text, ui.randomBallCountCtr.SelectedPage, ui.citieCountTxt.Text, ui.citieCountCtr.SelectedPage));

        data.curScore = 50; // of 200
        data.curTotalScore = 1200;
        data.AddStatisticCount(EventID.TotalCoinCount, 350, true);
        // Stopping after 0.1 s catches the numbers on their way; a display that jumped straight to
        // 1200, or had not started, would fail the ranges below.
        H.RunSeconds(0.1f);
        // Under way: between the old and the new value.
        long mid = long.Parse(ui.scoreTxt.Text);
        Assert.InRange(mid, 1, 1199);
        Assert.InRange(ui.progressImage.FillAmount, 0.001f, 0.249f);
        H.RunSeconds(0.5f);
        Assert.Equal("1200", ui.scoreTxt.Text);
        Assert.Equal("1200", ui.bestTxt.Text); // the best follows the total
        Assert.Equal("350", ui.coinBtn.Text);
        // 50 of the 200 points that level 1 needs fill a quarter of the bar.
        Assert.Equal(0.25f, ui.progressImage.FillAmount, 4);

        // No frame is run before the next check, so the level must be shown at once, unlike the
        // scores.
        data.curLevel = 12;
        Assert.Equal("12", ui.curLevelTxt.Text);
        // Plain decimal, no unit letters, even for large numbers.
        data.curTotalScore = 12_345_678_901;
        // The total is larger than a 32-bit number can hold, so this also shows that the whole
        // path to the text keeps 64 bits.
        H.RunSeconds(0.5f);
        Assert.Equal("12345678901", ui.scoreTxt.Text);

        // Going to zero must change the page as well as the text, and the magnet's 7 must leave
        // its page at "not0".
        data.SetStatisticCount(EventID.RandomBallCount, 0, true);
        data.SetStatisticCount(EventID.MagnetCount, 7, true);
        Assert.Equal(("+0", "0", "+7", "not0"), (ui.randomCountTxt.Text, ui.randomBallCountCtr.SelectedPage, ui.citieCountTxt.Text, ui.citieCountCtr.SelectedPage));
    }

    [Fact]
    public void A_level_up_fills_the_bar_before_it_starts_again()
    {
        BootScreens();
        var bar = Main.uis.progressImage;
        var data = GameData.Singleton;
        // 190 of 200 puts the bar at 0.95, close enough to full for the rise and the restart to be
        // told apart.
        data.curScore = 190;
        H.RunSeconds(0.5f);
        Assert.Equal(0.95f, bar.FillAmount, 3);
        // Both changes come without a frame between them, so the score is already 0 while the bar
        // still stands near 0.95. The bar has to finish its rise before it follows the new score.
        data.curScore = 199; // the level needs 200
        data.curScore = 205; // level up: the score starts again at 0
        Assert.Equal(2, data.curLevel);
        // It rises to (nearly) full, then starts again from empty.
        var seen = new List<float>();
        // Records the bar at every check until it is exactly empty, so the path is tested and not
        // only the end.
        Assert.True(H.RunUntil(() => { seen.Add(bar.FillAmount); return bar.FillAmount == 0f; }, 30), "starts again: " + string.Join(" ", seen));
        var rising = seen.Take(seen.Count - 1).ToList();
        // The last sample is the empty bar and is left out. The others must never fall from one to
        // the next, and the final one must be above 0.98.
        Assert.True(rising.Count > 3 && rising.Zip(rising.Skip(1)).All(p => p.Second >= p.First) && rising[^1] > 0.98f, "fills up first: " + string.Join(" ", seen));
        // Running on shows that no leftover movement lifts the bar again after the restart.
        H.RunSeconds(0.5f);
        Assert.Equal(0f, bar.FillAmount);
    }

    /// <summary>
    /// The cooldown is 7200 s. After 7199 s one second is left, which shows as 1m and not 0m; with
    /// the clock set back 60 s, 7260 s are left and show as 121m.
    /// </summary>
    [Theory]
    [InlineData(0, "cooldown", "120m")]
    [InlineData(7199, "cooldown", "1m")]
    [InlineData(7200, "open", "")]
    [InlineData(-60, "cooldown", "121m")] // the clock was set back a minute
    [InlineData(100_000, "open", "")]
    public void The_wheel_button_shows_the_minutes_left_of_its_cooldown(long elapsed, string page, string text)
    {
        // A fixed time gives the stamp and the window's own reading the same moment, so the rows
        // that lie one second from the limit cannot tip over.
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        WallClock.Source = () => now;
        try
        {
            BootScreens();
            GameData.Singleton.SetStatisticCount(EventID.LuckyLastTimeStamp, GameTool.GetTimeStamp() - elapsed, true);
            // Message 4 makes the window work out the button from the stamp just written.
            UIManager.Singleton.SendWindowMessage("MainWindow", 4, null);
            var zp = Main.uis.zpBtn;
            Assert.Equal(page, zp.GetController("state").SelectedPage);
            Assert.Equal(text, zp.Text);
        }
        finally { WallClock.Source = null; }
    }

    [Fact]
    public void A_power_up_in_stock_is_used_and_counted_down_to_the_empty_page()
    {
        BootScreens();
        var data = GameData.Singleton;
        data.SetStatisticCount(EventID.RandomBallCount, 1, true);
        Click(Main.uis.randomBtn);
        // A held ball with value 0 is the random ball, so the click has changed the ball in hand.
        Assert.Equal(0, Held.curValue);
        Assert.Equal(0, data.GetStatisticCount(EventID.RandomBallCount));
        Assert.Equal(("+0", "0"), (Main.uis.randomCountTxt.Text, Main.uis.randomBallCountCtr.SelectedPage));

        // A second one while a random ball is held: only the click sound, nothing used, no video.
        data.SetStatisticCount(EventID.RandomBallCount, 3, true);
        Click(Main.uis.randomBtn);
        Assert.Equal(3, data.GetStatisticCount(EventID.RandomBallCount));
        Assert.Null(AdNetwork.Shared.ShowingFormat);

        // The magnet pulls the first two 8s together.
        Spawn(8, -3, FloorY(8));
        Spawn(8, 3, FloorY(8));
        Click(Main.uis.magnetBtn);
        // A new player has two magnets and one has just been used.
        Assert.Equal(1, data.GetStatisticCount(EventID.MagnetCount));
        // Two 8s merge into one 16, so a single 16 on the board shows that the magnet brought them
        // together.
        Assert.True(H.RunUntil(() => Values().SequenceEqual(new long[] { 16 }), 180));
        Assert.Contains("MainscreenColorball", Events());
        Assert.Contains("MainscreenMagenet", Events());
    }

    [Fact]
    public void Without_stock_a_watched_video_pays_for_the_power_up_and_a_video_closed_early_pays_nothing()
    {
        BootScreens(fill: 1f);
        var data = GameData.Singleton;
        var net = AdNetwork.Shared;
        data.SetStatisticCount(EventID.RandomBallCount, 0, true);
        data.SetStatisticCount(EventID.MagnetCount, 0, true);
        // A video has to be loaded before it can be shown; clicking earlier would test the case
        // with nothing to show.
        Assert.True(H.RunUntil(() => net.IsRewardedVideoAvailable(), 10));

        Click(Main.uis.randomBtn);
        WatchVideoToTheEnd();
        Assert.Equal(0, Held.curValue);
        Assert.Equal(0, data.GetStatisticCount(EventID.RandomBallCount)); // the video paid, not the stock

        Spawn(8, -3, FloorY(8));
        Spawn(8, 3, FloorY(8));
        // The first video has been used up, so the test waits until another one is ready.
        Assert.True(H.RunUntil(() => net.IsRewardedVideoAvailable(), 10));
        Click(Main.uis.magnetBtn);
        Assert.Equal(AdFormat.RewardedVideo, net.ShowingFormat);
        H.RunSeconds(0.2f);
        Assert.True(net.Close()); // before it pays
        H.RunSeconds(1f);
        // After a full second the two 8s are still apart, so closing the video early did not start
        // the magnet.
        Assert.Equal(2, Balls().Count);
        Assert.Equal(0, data.GetStatisticCount(EventID.MagnetCount));
    }

    [Fact]
    public void Without_stock_and_without_a_video_to_show_nothing_happens()
    {
        // With a fill rate of 0 the ad network has no video to offer, so the click has neither
        // stock nor a video to pay with.
        BootScreens(fill: 0f);
        var data = GameData.Singleton;
        data.SetStatisticCount(EventID.MagnetCount, 0, true);
        Spawn(8, -3, FloorY(8));
        Spawn(8, 3, FloorY(8));
        Click(Main.uis.magnetBtn);
        Assert.Null(AdNetwork.Shared.ShowingFormat);
        H.RunSeconds(1f);
        Assert.Equal(2, Balls().Count);
        Assert.Equal(0, data.GetStatisticCount(EventID.MagnetCount));
        Assert.Empty(BoardErrors);
    }

    /// <summary>
    /// An empty window that the shop test registers under the name "SkinWindow", so that opening it
    /// needs none of the shop's content.
    /// </summary>
    public class SigninProbe : BaseWindow { public SigninProbe() : base("SigninProbe") { } }

    /// <summary>
    /// The rows stand on both sides of the limit: with 5 days claimed one is left and the window
    /// opens, with 6 claimed none is left.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_sign_in_opens_two_seconds_after_start_on_a_new_day_while_days_are_left(long claimed, bool opens)
    {
        BootScreens(keepSignin: true);
        GameData.Singleton.signinDayCount = claimed;
        Assert.True(GameData.Singleton.isCrossDay());
        // 1.5 s and then 0.6 s more bracket the two-second delay: still closed before it, decided
        // at 2.1 s.
        H.RunSeconds(1.5f);
        Assert.False(UIManager.Singleton.IsWindowOpen("SigninWindow"));
        H.RunSeconds(0.6f);
        Assert.Equal(opens, UIManager.Singleton.IsWindowOpen("SigninWindow"));
    }

    [Fact]
    public void Buttons_of_screens_this_build_lacks_log_the_managers_line_and_the_screen_stays_usable()
    {
        BootScreens();
        foreach (var (button, window) in new (UIObject, string)[] { (Main.uis.settingLoader, "SettingWindow"), (Main.uis.shopBtn, "SkinWindow"), (Main.uis.shop2Btn, "SkinWindow"), (Main.uis.zpBtn, "LuckyDrawWindow") })
        {
            if (UIManager.Singleton.winInfos.ContainsKey(window)) continue; // that screen has landed
            // The log is emptied before each click, so the line found below comes from this button
            // and not from an earlier one.
            ClearLog();
            Click(button);
            Assert.Contains("窗口类没有注册:" + window, Errors);
        }
        // The screens that have landed open from their buttons; each is closed again before the next click.
        foreach (var (button, window) in new (UIObject, string)[] { (Main.uis.settingLoader, "SettingWindow"), (Main.uis.shopBtn, "SkinWindow"), (Main.uis.zpBtn, "LuckyDrawWindow") })
        {
            if (!UIManager.Singleton.winInfos.ContainsKey(window)) continue;
            Click(button);
            Assert.True(UIManager.Singleton.IsWindowOpen(window), window);
            // A window left open could cover the next button, and would hide whether a later click
            // opened anything.
            UIManager.Singleton.HideWindow(window);
        }
        Assert.Contains("MainscreenSetting", Events());
        Assert.Contains("MainscreenScorll", Events());
        // Still plays.
        DropAt(1f);
        // The drop leaves the hand empty, which shows that the board still takes input after all
        // these clicks.
        Assert.Null(Board.curBall);
    }

    [Fact]
    public void The_shop_does_nothing_while_a_room_opens()
    {
        BootScreens();
        UIManager.Singleton.ReqisterWindowType("SkinWindow", typeof(SigninProbe), true);
        // Set by hand to stand for a room being opened. The missing "MainscreenSkin" event shows
        // that the click is turned away before it is counted.
        Board.isUnlocking = true;
        Click(Main.uis.shopBtn);
        Assert.False(UIManager.Singleton.IsWindowOpen("SkinWindow"));
        Assert.DoesNotContain("MainscreenSkin", Events());
        Board.isUnlocking = false;
        Click(Main.uis.shopBtn);
        Assert.True(UIManager.Singleton.IsWindowOpen("SkinWindow"));
        Assert.Contains("MainscreenSkin", Events());
    }

    [Fact]
    public void The_guide_follows_the_board_and_a_tap_after_a_level_up_continues()
    {
        BootScreens();
        Assert.Equal("guide", BoardWindows.MainPage());
        Assert.True(Main.contentPane.GetChild("guideTxt").IsShown);
        Press();
        Assert.Equal("play", BoardWindows.MainPage());
        Assert.False(Main.contentPane.GetChild("guideTxt").IsShown);
        Release();
        UIManager.Singleton.SendWindowMessage("MainWindow", 99, null); // unknown: nothing
        Assert.Equal("play", BoardWindows.MainPage());

        GameData.Singleton.curScore = 199;
        // 199 stays just below the 200 that level 1 needs, so this is the change that levels up.
        GameData.Singleton.curScore = 200; // level 2
        Assert.NotNull(Board.levelUpEft);
        // The effect exists at once, but the page that asks for a tap is only checked after 2.6 s.
        H.RunSeconds(2.6f);
        Assert.Equal("levelup", BoardWindows.MainPage());
        // The whole screen is the tap target: a tap over the box goes on, and presses nothing on the board.
        Press();
        Release();
        Assert.Equal("guide", BoardWindows.MainPage());
        // One more step lets the removal of the effect take place before it is looked up by name.
        H.Step();
        Assert.Null(SceneObject.Find("Effect/effect_levelup"));
        Assert.NotNull(Held);
    }

    [Theory]
    [InlineData("space")]
    [InlineData("beside the column")]
    public void A_press_the_tap_target_never_sees_still_ends_the_level_up_celebration(string press)
    {
        BootScreens();
        // A landscape window: the portrait column (and the tap target over it) leaves bars at the sides.
        Screen.Set(1280, 1024, 96);
        H.Input.ScreenWidth = 1280;
        H.Input.ScreenHeight = 1024;
        H.RunFrames(3);
        GameData.Singleton.curScore = 199;
        GameData.Singleton.curScore = 200; // level 2
        H.RunSeconds(2.6f);
        Assert.Equal("levelup", BoardWindows.MainPage());
        // Confirms the premise of the second row: the press at x = 60 lands left of the tap
        // target. At 1280 × 1024 the column is 1080 × 1024 / 1920 = 576 wide, which leaves 352 on
        // each side.
        Assert.True(Main.uis.tapContinueLoader.LocalToGlobal(System.Numerics.Vector2.Zero).X > 60, "the tap target leaves the bar free");

        if (press == "space")
        {
            H.Input.KeyTap(KeyCode.Space);
            H.Step();
        }
        else
        {
            H.Input.MoveTo(new System.Numerics.Vector2(60, 500));
            H.Input.Press();
            H.Step();
            H.Input.Release();
            H.Step();
        }
        H.RunSeconds(1f);
        // Only leaving the celebration is required here, not which page follows.
        Assert.NotEqual("levelup", BoardWindows.MainPage());
        Assert.Null(SceneObject.Find("Effect/effect_levelup"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 1024)] // a landscape window: the portrait column with bars beside it
    public void The_header_and_the_dock_leave_the_box_top_and_the_held_balls_path_clear(int width, int height)
    {
        BootScreens();
        Screen.Set(width, height, 96);
        H.Input.ScreenWidth = width;
        H.Input.ScreenHeight = height;
        H.RunFrames(3);
        var cam = Camera.Main;
        // The front face of the box, half the wall's depth towards the viewer, is the plane in
        // which all edges are measured.
        float front = -BoardValues.WallDepth / 2f;
        // Screen y grows downwards, so a smaller value is higher up. The checks below rely on
        // this: the header's bottom must be less than the box's top.
        float ScreenY(float x, float y, float z) => cam.WorldToScreenPoint(new System.Numerics.Vector3(x, y, z)).Y;
        // Turns the lower edge of a widget into screen coordinates, so that it can be compared
        // with projected points of the board.
        float Bottom(string name) { var o = Main.contentPane.GetChild(name); return o.LocalToGlobal(new System.Numerics.Vector2(0, o.Height)).Y; }
        float Top(string name) => Main.contentPane.GetChild(name).LocalToGlobal(System.Numerics.Vector2.Zero).Y;

        float header = Bottom("headShadow");
        // The smaller of the two corners is the higher one, so the header has to clear both.
        float boxTop = Math.Min(ScreenY(-BoardValues.BoxHalfWidth, BoardValues.FirstRoomY, front), ScreenY(BoardValues.BoxHalfWidth, BoardValues.FirstRoomY, front));
        // The largest ball the board can hold, at the drop line.
        float ballTop = ScreenY(0f, BoardValues.BallInitPos.Y + BoardValues.ColliderSize / 2f * BoardValues.MaxScale.Y, front);
        float dock = Top("dockBg");
        float floor = ScreenY(0f, BoardValues.FloorTop, front);
        Assert.True(header < boxTop, $"the header (bottom {header}) reaches the box's top edge ({boxTop})");
        Assert.True(header < ballTop, $"the header (bottom {header}) covers the held ball (top {ballTop})");
        Assert.True(floor < dock, $"the dock (top {dock}) covers the floor ({floor})");
    }

    [Fact]
    public void The_flat_board_hook_leaves_only_what_works_there()
    {
        BootScreens();
        var ui = Main.uis;
        Main.SetFlatBoard(true);
        Assert.True(Main.IsFlatBoard);
        foreach (var o in new UIObject[] { ui.scoreTxt, ui.bestTxt, ui.curLevelTxt, ui.progressImage, ui.randomBtn, ui.magnetBtn, ui.replayLoader, ui.shopBtn, ui.shop2Btn, ui.randomCountTxt, ui.citieCountTxt })
            Assert.False(o.IsShown, o.Name);
        // The coins, the settings and the wheel do not depend on the board and must remain.
        foreach (var o in new UIObject[] { ui.coinBtn, ui.settingLoader, ui.zpBtn })
            Assert.True(o.IsShown, o.Name);
        // Switching back must show the hidden widgets again, so the change cannot be a one-way
        // removal.
        Main.SetFlatBoard(false);
        Assert.True(ui.scoreTxt.IsShown && ui.randomBtn.IsShown);
    }

    [Fact]
    public void The_test_buttons_show_only_with_dev()
    {
        BootScreens();
        Assert.False(Main.uis.bannerTestBtn.IsShown || Main.uis.chayeTestBtn.IsShown || Main.uis.rewardTestBtn.IsShown);
        // The window is closed and opened again so that it is built up with the developer mode
        // already on.
        UIManager.Singleton.CloseWindow("MainWindow");
        GameBoot.DevMode = true;
        try
        {
            UIManager.Singleton.OpenWindow("MainWindow", UILayer.MainUI, true, 0);
            Assert.True(Main.uis.bannerTestBtn.IsShown && Main.uis.chayeTestBtn.IsShown && Main.uis.rewardTestBtn.IsShown);
            Click(Main.uis.bannerTestBtn);
            Assert.True(((MediationAdManager)AdSdkManager.Instance).bannerShow);
            // The count is read first because loads may already have happened; the click only has
            // to raise it.
            int loads = AdNetwork.Shared.LoadCount(AdFormat.Interstitial);
            Click(Main.uis.chayeTestBtn);
            Assert.True(AdNetwork.Shared.LoadCount(AdFormat.Interstitial) > loads);
        }
        finally { GameBoot.DevMode = false; }
    }
}
