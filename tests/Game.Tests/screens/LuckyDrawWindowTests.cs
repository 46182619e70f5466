/*
 * Drives the six-sector prize wheel through clicks, keys and simulated time, then reads its pages,
 * rotation and saved statistics. A test boots the game, opens the window into W and picks a random
 * seed that makes the coming spin end on a known sector. The page goes from "spine" (ready) to
 * "reward" (prize on offer) and, after a watched video, to "over". Seeding has to come right
 * before the spin, because a seed is chosen by its first draw only. Closing takes simulated time
 * too, so a test runs the host before it expects the window to be hidden.
 */
using System.Numerics;
using Engine;
using MergeBox;
using Toolkit;

namespace Game.Tests;

public class LuckyDrawWindowTests : RewardScreenTest
{
    /// <summary>
    /// Null until a test opens the window. Area and Page read through this field, so a test that
    /// opens the window again must assign it again before using them.
    /// </summary>
    LuckyDrawWindow W;
    UIExport_CenterAreaByName Area => W.uis.centerArea;
    string Page => Area.stateCtr.SelectedPage;

    void OpenWheel()
    {
        BootGame();
        W = Open<LuckyDrawWindow>();
    }

    /// <summary>Seeds the game's random source so that the next spin lands on the sector.</summary>
    void NextSpinLandsOn(int sector)
    {
        // The trial draw uses up the seed's first number, so the same seed is set again before
        // returning and the spin repeats that number. This holds only while nothing else draws
        // from GameRandom in between. The rarest sectors own 5 of the 125 values, so a match turns
        // up long before the seeds run out.
        for (int seed = 1; seed < 10000; seed++)
        {
            GameRandom.SetSeed(seed);
            if (W.PickSector(GameRandom.Range(0, 125)) != sector) continue;
            GameRandom.SetSeed(seed);
            return;
        }
        Assert.Fail("no seed lands on sector " + sector);
    }

    void SpinTo(int sector)
    {
        NextSpinLandsOn(sector);
        Click(Area.spinBtn);
        // The extra 0.1 s carries the host past the end of the turn, so the stop has been handled
        // before the page is read.
        Host.RunSeconds(LuckyDrawWindow.SpinTime + 0.1f);
        Assert.Equal("reward", Page);
    }

    bool Hidden => !UI.IsWindowOpen("LuckyDrawWindow");

    /// <summary>
    /// The rows stand on both edges of each sector. The weights 5, 5, 20, 5, 30, 60 add up to 5,
    /// 10, 30, 35, 65, 125: a draw of 29 is first exceeded by 30, which is sector 2, while 30
    /// itself needs 35, which is sector 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(29, 2)]
    [InlineData(30, 3)]
    [InlineData(34, 3)]
    [InlineData(35, 4)]
    [InlineData(64, 4)]
    [InlineData(65, 5)]
    [InlineData(124, 5)]
    public void A_draw_picks_the_first_sector_whose_running_weight_is_above_it(int r, int sector)
        => Assert.Equal(sector, new LuckyDrawWindow().PickSector(r));

    [Fact]
    public void The_wheel_opens_ready_to_spin_with_the_coins_shown()
    {
        OpenWheel();
        Assert.True(UI.IsWindowOpen("LuckyDrawWindow"));
        Assert.Equal("spine", Page);
        Assert.True(Area.spinBtn.IsShown);
        Assert.False(Area.doubleBtn.IsShown);
        Assert.Equal(Stat(EventID.TotalCoinCount).ToString(), W.uis.coinBtn.Text);
        // No frame runs between this change and the next check, so the coin text has to be up to
        // date by the time the call returns.
        Data.AddStatisticCount(EventID.TotalCoinCount, 25, false);
        Assert.Equal(Stat(EventID.TotalCoinCount).ToString(), W.uis.coinBtn.Text);
        Assert.Empty(ScreenErrors);
    }

    [Fact]
    public void Sector_k_is_under_the_pointer_at_every_rotation_k_times_60()
    {
        OpenWheel();
        var wheel = Area.RotateObj.root;
        var pointer = Area.root.GetChild("pointer");
        // The tip is the middle of the pointer's lower edge. It is taken in root coordinates
        // because the icons turn with the wheel, and their local positions would not change.
        var tip = pointer.LocalToRoot(new Vector2(pointer.Width / 2, pointer.Height));
        for (int k = 0; k < 6; k++)
        {
            wheel.Rotation = k * 60 + LuckyDrawWindow.ExtraDegrees;
            // The sector's icon and amount stand straight below the pointer's tip, nearer than any other's.
            var icons = Enumerable.Range(0, 6).Select(i => wheel.GetChild("icon" + i)).ToList();
            var centres = icons.Select(i => i.LocalToRoot(new Vector2(i.Width / 2, i.Height / 2))).ToList();
            // Comparing all six distances catches a wheel that is off by a whole sector, which the
            // sideways check alone could miss for the sector opposite.
            int nearest = Enumerable.Range(0, 6).OrderBy(i => Vector2.Distance(centres[i], tip)).First();
            Assert.Equal(k, nearest);
            Assert.InRange(centres[k].X - tip.X, -0.5f, 0.5f);
            Assert.True(centres[k].Y > tip.Y);
            var amount = wheel.GetChild("amount" + k);
            // The amounts are listed in sector order, the same index that PickSector returns, so a
            // label moved to another sector fails here.
            Assert.Equal(new[] { "+3", "+150", "+100", "+6", "+75", "+50" }[k], amount.Text);
            var a = amount.LocalToRoot(new Vector2(amount.Width / 2, amount.Height / 2));
            Assert.InRange(a.X - tip.X, -0.5f, 0.5f);
            Assert.Contains(LuckyDrawWindow.SectorIcon[k], ((UILoader)icons[k]).Url);
        }
    }

    [Fact]
    public void The_roller_turns_behind_the_wheel_centred_on_it_at_depth_500_and_scale_10_in_stage_units()
    {
        OpenWheel();
        var graph = (UIShape)W.contentPane.GetChild("eftGraph");
        var wrapper = graph.DisplayObject;
        var fx = W.effectObj;
        Assert.Equal(RollerEffect.Path, fx.Name);
        Assert.Same(wrapper.Root, fx.Node.Parent);
        Assert.Equal(new Vector3(0, 0, 500), fx.Node.LocalPosition);
        // The shape is centred on the wheel, and the wheel draws over it.
        var wheel = Area.RotateObj.root;
        // Both centres are converted to root coordinates, since the wheel and the shape have
        // different parents and their own positions cannot be compared.
        var wheelCentre = wheel.LocalToRoot(new Vector2(wheel.Width / 2, wheel.Height / 2));
        var graphCentre = graph.LocalToRoot(new Vector2(graph.Width / 2, graph.Height / 2));
        Assert.True(Vector2.Distance(wheelCentre, graphCentre) < 0.5f);
        Assert.True(Area.root.SortingOrder > graph.SortingOrder);

        // In the view's picture the effect's origin is the middle, and a ray tip 58 model units out
        // is 580 stage units from it: scale 10 means ten stage units per model unit.
        var cam = wrapper.Camera;
        Assert.True(cam.Enabled && cam.Orthographic);
        var tex = cam.TargetTexture;
        var origin = cam.WorldToScreenPoint(fx.Node.Position);
        Assert.Equal(tex.Width / 2f, origin.X, 0.5f);
        Assert.Equal(tex.Height / 2f, origin.Y, 0.5f);
        // The depth must lie in front of the camera and within the view's range, which is
        // converted from stage units to world units first.
        Assert.InRange(origin.Z, 0.1f, SceneObjectWrapper.ViewDepth * SceneObjectWrapper.WorldUnitsPerStageUnit);
        var rays = fx.Node.Find("rays").Object.GetComponent<MeshRenderer>();
        // The reach is the distance of the farthest vertex from the mesh's own origin, so the
        // check follows the model if its size changes.
        float reach = rays.Mesh.Vertices.Max(v => v.Length());
        var tipWorld = Vector3.Transform(new Vector3(reach, 0, 0), fx.Node.LocalToWorld);
        var tip = cam.WorldToScreenPoint(tipWorld);
        // Screen points are in texture pixels. With a texture twice as wide as the shape, 1160
        // pixels divided by 2 give the 580 stage units expected for a reach of 58.
        float pxPerStageUnit = tex.Width / graph.Width;
        Assert.Equal(reach * 10f, Vector2.Distance(new Vector2(tip.X, tip.Y), new Vector2(origin.X, origin.Y)) / pxPerStageUnit, 1f);
        Assert.True(reach * 10f < graph.Width / 2f, "the rays fade out inside the shape");
        // Only the view draws it: the board's camera leaves its layer out.
        Assert.Equal(0, Camera.Main.CullingMask & (1 << fx.Layer));

        // It turns while the wheel is shown and rests while it is hidden.
        var before = rays.Node.LocalRotation;
        Host.RunFrames(10);
        Assert.NotEqual(before, rays.Node.LocalRotation);
        // Leaving before any spin is allowed, so this hides the window, and both the camera and
        // the effect must stop with it.
        W.back();
        Host.RunSeconds(0.3f);
        Assert.False(cam.Enabled);
        Assert.False(fx.ActiveInHierarchy);
    }

    /// <summary>
    /// 5520 is 15 full turns (5400) plus 2 × 60 for sector 2.
    /// </summary>
    [Fact]
    public void A_spin_onto_sector_2_turns_the_wheel_to_5520_degrees_and_stamps_the_time_when_it_stops()
    {
        OpenWheel();
        long coins = Stat(EventID.TotalCoinCount);
        NextSpinLandsOn(2);
        Click(Area.spinBtn);
        Assert.True(W.isSpin);
        Assert.False(Area.spinBtn.IsShown);
        // Half way the wheel is still turning and nothing is stamped.
        Host.RunSeconds(2.5f);
        // More than 5000 of the 5520 degrees are done by half time, so the wheel starts fast and
        // slows down towards its stop.
        Assert.InRange(Area.RotateObj.root.Rotation, 5000f, 5519f);
        Assert.Equal(0, Stat(EventID.LuckyLastTimeStamp));
        // Moving the clock during the spin separates the two possible stamps: one taken at the
        // click would now be behind the current time and fail the comparison below.
        Now = Now.AddSeconds(3);
        Host.RunSeconds(2.6f);

        Assert.False(W.isSpin);
        Assert.Equal(2, W.curReward);
        // The comparison is exact, so the wheel must end on the target angle itself and not merely
        // close to it.
        Assert.Equal(5520f, Area.RotateObj.root.Rotation);
        Assert.Equal("reward", Page);
        Assert.Equal("+100", Area.rewardCountTxt.Text);
        Assert.Equal("ui://Base/jinbi", Area.rewardIconLoader.Url);
        Assert.Equal(GameTool.GetTimeStamp(), Stat(EventID.LuckyLastTimeStamp));
        // Nothing is granted before the player chooses.
        Assert.Equal(coins, Stat(EventID.TotalCoinCount));
        Assert.True(Area.nothankBtn.IsShown && Area.doubleBtn.IsShown);
        Assert.Empty(ScreenErrors);
    }

    /// <summary>
    /// Each row gives a sector, the statistic it pays into, the plain prize and three times that
    /// prize, such as 150 and 450 coins.
    /// </summary>
    [Theory]
    [InlineData(0, EventID.MagnetCount, 3, 9)]
    [InlineData(1, EventID.TotalCoinCount, 150, 450)]
    [InlineData(3, EventID.RandomBallCount, 6, 18)]
    [InlineData(5, EventID.TotalCoinCount, 50, 150)]
    public void Taking_pays_the_plain_prize_and_watching_pays_it_three_times(int sector, int statistic, int plain, int tripled)
    {
        OpenWheel();
        // A new player already owns some power-ups, so payments are checked as a difference from
        // the stock before the spin.
        long before = Stat(statistic);
        SpinTo(sector);
        Click(Area.nothankBtn);
        Assert.Equal(before + plain, Stat(statistic));
        Host.RunSeconds(0.3f);
        Assert.True(Hidden);

        // Open again: the wheel starts over; this time the player watches the video.
        W = Open<LuckyDrawWindow>();
        Assert.Equal("spine", Page);
        Assert.Equal(0f, Area.RotateObj.root.Rotation);
        // The first prize has been added by now, so the starting stock is read again.
        before = Stat(statistic);
        SpinTo(sector);
        Assert.True(Area.doubleBtn.Enabled);
        Click(Area.doubleBtn);
        WatchVideo();
        Assert.Equal("over", Page);
        Assert.Equal(before + tripled, Stat(statistic));
        Assert.Equal("+" + tripled, Area.rewardCountTxt.Text);
        Assert.False(Hidden);
        Host.RunSeconds(2.1f);
        Assert.True(Hidden);
        // The window closes by itself about two seconds after paying. The stock is compared again
        // because closing must not add the plain prize on top.
        Assert.Equal(before + tripled, Stat(statistic));
        Assert.Empty(ScreenErrors);
    }

    /// <summary>
    /// Joins page and text with a space, so an open wheel without text reads "open " with the blank
    /// kept.
    /// </summary>
    string WheelButton => Main.uis.zpBtn.GetController("state").SelectedPage + " " + Main.uis.zpBtn.Text;

    [Fact]
    public void The_main_screen_s_wheel_button_shows_120m_once_the_wheel_hides_after_a_spin()
    {
        BootGame();
        Assert.Equal("open ", WheelButton);
        Click(Main.uis.zpBtn);
        W = (LuckyDrawWindow)UI.GetWindow("LuckyDrawWindow");
        Assert.True(UI.IsWindowOpen("LuckyDrawWindow"));
        SpinTo(5);
        // The stamp is written when the wheel stops; the button is refreshed when the wheel hides.
        Assert.Equal("open ", WheelButton);
        Click(Area.nothankBtn);
        Host.RunSeconds(0.3f);
        Assert.True(Hidden);
        Assert.Equal("cooldown 120m", WheelButton);
        // The button ignores clicks while the wheel cools down.
        Click(Main.uis.zpBtn);
        Assert.True(Hidden);
    }

    /// <summary>
    /// The text is the whole minutes left of 7200 s, rounded down but at least 1. A stamp 1 s old
    /// leaves 7199 s and shows 119m, one 7199 s old leaves 1 s and shows 1m, and one 60 s ahead
    /// leaves 7260 s and shows 121m.
    /// </summary>
    [Theory]
    [InlineData(0, "cooldown 120m")]
    [InlineData(-1, "cooldown 119m")]
    [InlineData(-7199, "cooldown 1m")]
    [InlineData(-7200, "open ")]
    [InlineData(60, "cooldown 121m")]
    [InlineData(3600, "cooldown 180m")]
    [InlineData(86400, "cooldown 1560m")]
    public void A_stamp_in_the_future_keeps_the_wheel_button_readable_and_never_negative(long stampFromNow, string shown)
    {
        BootGame();
        W = Open<LuckyDrawWindow>();
        SpinTo(5);
        // The clock is set back (or forward) between the stop and the hide.
        Now = Now.AddSeconds(-stampFromNow);
        Click(Area.nothankBtn);
        Host.RunSeconds(0.3f);
        Assert.Equal(shown, WheelButton);
    }

    [Fact]
    public void A_saved_stamp_far_in_the_future_shows_whole_positive_minutes_after_a_restart()
    {
        BootGame();
        foreach (long ahead in new[] { 60L, 400L * 86400, (long)int.MaxValue * 4 })
        {
            Data.SetStatisticCount(EventID.LuckyLastTimeStamp, GameTool.GetTimeStamp() + ahead, true);
            // Message 4 makes the main window work out the wheel button again. The largest stamp
            // is over 8 billion seconds ahead, beyond a 32-bit number, yet its roughly 143 million
            // minutes still fit the int parsed below.
            Main.HandleMessage(4, null);
            var text = Main.uis.zpBtn.Text;
            Assert.EndsWith("m", text);
            Assert.True(int.TryParse(text[..^1], out int m) && m >= 1, ahead + " s ahead shows " + text);
        }
    }

    [Fact]
    public void Without_a_video_the_triple_button_is_disabled_and_does_nothing()
    {
        BootGame(fillRate: 0f);
        W = Open<LuckyDrawWindow>();
        SpinTo(4);
        Assert.False(Area.doubleBtn.Enabled);
        long coins = Stat(EventID.TotalCoinCount);
        // Called directly because a click on a disabled button would not show that the method
        // itself refuses when there is no video.
        W.doubleReward();
        Host.RunFrames(5);
        Assert.Null(Ads.ShowingFormat);
        Assert.Equal("reward", Page);
        Assert.Equal(coins, Stat(EventID.TotalCoinCount));
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_leaves_both_choices_open()
    {
        OpenWheel();
        SpinTo(4);
        long coins = Stat(EventID.TotalCoinCount);
        Click(Area.doubleBtn);
        Host.RunSeconds(0.3f);
        // Closed 0.3 s in, before the video has earned its reward.
        Assert.True(Ads.Close());
        Host.RunFrames(3);
        Assert.Equal(coins, Stat(EventID.TotalCoinCount));
        Assert.Equal("reward", Page);
        Click(Area.nothankBtn);
        Assert.Equal(coins + 75, Stat(EventID.TotalCoinCount));
    }

    [Fact]
    public void The_close_button_leaves_before_a_spin_is_refused_during_it_and_takes_the_plain_prize_after_it()
    {
        OpenWheel();
        var close = (UIButton)W.contentPane.GetChild("closeBtn");
        Click(close);
        Host.RunSeconds(0.3f);
        Assert.True(Hidden);
        Assert.Equal(0, Stat(EventID.LuckyLastTimeStamp));

        W = Open<LuckyDrawWindow>();
        NextSpinLandsOn(1);
        Click(Area.spinBtn);
        Host.RunSeconds(1f);
        // Both ways out are tried in mid-spin; the window must stay and keep spinning, or the
        // drawn prize would be lost.
        W.back();
        W.leave();
        Host.RunSeconds(0.3f);
        Assert.False(Hidden);
        Assert.True(W.isSpin);

        // With the 1.3 s already run this makes 5.5 s, enough for the wheel to stop, so the same
        // close button now pays sector 1's 150 coins.
        Host.RunSeconds(4.2f);
        long coins = Stat(EventID.TotalCoinCount);
        Click(close);
        Assert.Equal(coins + 150, Stat(EventID.TotalCoinCount));
        Host.RunSeconds(0.3f);
        Assert.True(Hidden);
    }

    [Fact]
    public void Esc_leaves_and_Enter_spins_then_takes_the_prize()
    {
        OpenWheel();
        Key(KeyCode.Escape);
        Host.RunSeconds(0.3f);
        Assert.True(Hidden);

        W = Open<LuckyDrawWindow>();
        NextSpinLandsOn(3);
        long balls = Stat(EventID.RandomBallCount);
        Key(KeyCode.Enter);
        Assert.True(W.isSpin);
        // During the spin neither key does anything.
        Key(KeyCode.Enter);
        Key(KeyCode.Escape);
        Host.RunSeconds(LuckyDrawWindow.SpinTime);
        Assert.Equal("reward", Page);
        Assert.False(Hidden);
        // The Enter pressed during the spin must not have been kept for later: only this one takes
        // the prize, and the stock rises by 6 once.
        Key(KeyCode.Enter);
        Assert.Equal(balls + 6, Stat(EventID.RandomBallCount));
        Host.RunSeconds(0.3f);
        Assert.True(Hidden);
    }
}
