/*
 * Plays the skin shop window inside the booted game and checks what a player's clicks and keys do
 * to coins, owned skins, item states, preview balls, gravity and the analytics log. A test boots
 * with BootShop, sets coins or unlocks, opens the window with OpenShop, then steps frames so that
 * input, tickers and physics can act before it asserts. Events reads the log back from disk and
 * Unlocked reads the owned skins from the game data. Settings that the boot depends on, such as
 * dev mode or the advert fill rate, are set before BootShop.
 */
using System.Numerics;
using System.Text.Json;
using Data.Beans;
using Data.Containers;
using Engine;
using MergeBox;
using Sdks;
using Toolkit;

namespace Game.Tests;

/// <summary>The skin shop in the real game, headless: prices, purchases, selection, the preview, hiding, bad rows.</summary>
public class SkinWindowTests : ShopTest
{
    /// <summary>
    /// Fetched through the singleton on each use, so a row added or removed here changes the table
    /// the running shop reads.
    /// </summary>
    static t_skinContainer Skins => GameDataManager.Instance.t_skinContainer;

    /// <summary>The events the social analytics service wrote, as "name param=value" lines.</summary>
    List<string> Events(string prefix)
    {
        // Flushing comes first, so that events still held in memory are in the file when it is
        // read.
        EventLogs.FlushAll();
        var path = Path.Combine(DataDir, "analytics", "social.jsonl");
        // With no file yet the answer is an empty list, so a test gets a failed comparison instead
        // of an exception.
        if (!File.Exists(path)) return new();
        var list = new List<string>();
        foreach (var line in File.ReadAllLines(path))
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("kind").GetString() != "event") continue;
            var name = e.GetProperty("name").GetString();
            // The prefix is a loose filter: "Skin" also lets through "SkinCoin", "SkinAd" and
            // "SkinCancel", so callers compare the whole list or filter again.
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var text = name;
            // An event named Skin3 with the parameter state 2 becomes "Skin3 state=2"; one without
            // parameters stays a bare name such as "SkinCoin".
            if (e.TryGetProperty("params", out var ps))
                foreach (var p in ps.EnumerateObject()) text += " " + p.Name + "=" + p.Value;
            list.Add(text);
        }
        return list;
    }

    /// <summary>
    /// Looks at ids 1 to 6 only, in ascending order, so extra rows with ids 7 and 8 do not show up
    /// here even when they are unlocked.
    /// </summary>
    List<int> Unlocked() => Enumerable.Range(1, 6).Where(GameData.Singleton.IsBallUnlock).ToList();

    [Fact]
    public void Five_purchases_cost_the_prices_of_skins_2_to_6_in_turn_whatever_they_unlock()
    {
        BootShop();
        // The five prices add up to 5600, so 4400 coins remain at the end and lack of money cannot
        // be what turns the button off.
        SetCoins(10000);
        var shop = OpenShop();
        H.Step();
        var prices = new List<long>();
        var order = new List<int>();
        for (int n = 0; n < 5; n++)
        {
            Assert.True(shop.uis.buyBtn.Enabled);
            long before = Coins;
            var had = Unlocked();
            // The price comes from the row of the purchase number, not of the skin received: n = 0
            // reads row 2, n = 4 reads row 6.
            Assert.Equal(Skins.GetBean(2 + n).coin.ToString(), shop.uis.buyBtn.Title);
            ClickOn(shop.uis.buyBtn);
            prices.Add(before - Coins);
            // Single fails the test if a purchase unlocks no skin or more than one.
            var got = Unlocked().Except(had).Single();
            order.Add(got);
            // A bought skin is owned but not put on; the id in use is still 1 after all five
            // purchases.
            Assert.Equal("notUse", ItemState(got));
            // The chip ticks to the new amount.
            H.RunSeconds(NumberTicker.TickTime + 0.1f);
            Assert.Equal(Coins.ToString(), shop.uis.coinBtn.Title);
        }
        Assert.Equal(new long[] { 300, 600, 1000, 1500, 2200 }, prices);
        // Sorted before comparing, because only the set of unlocked skins is fixed, not the order
        // in which they come.
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, order.OrderBy(i => i));
        // Every skin owned: the button is off with no title, and a click does nothing.
        Assert.False(shop.uis.buyBtn.Enabled);
        Assert.Equal("", shop.uis.buyBtn.Title);
        long left = Coins;
        // Called directly, past the disabled button, so that the check inside buy itself is
        // exercised.
        shop.buy();
        Assert.Equal(left, Coins);
        Assert.Equal(1, GameData.Singleton.curUsedBallId);
        var events = Events("Skin");
        // Unlock events must follow the order of the purchases, while the separate "SkinCoin"
        // event is counted once for each purchase.
        Assert.Equal(order.Select(id => "Skin" + id + " state=1"), events.Where(e => e.EndsWith("state=1")));
        Assert.Equal(5, events.Count(e => e == "SkinCoin"));
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_no_coin_and_the_next_price_is_out_of_reach()
    {
        BootShop(seed: 3);
        SetCoins(300);
        var shop = OpenShop();
        H.Step();
        Assert.True(shop.uis.buyBtn.Enabled);
        ClickOn(shop.uis.buyBtn);
        Assert.Equal(0, Coins);
        // Skin 1 is owned from the start and is filtered out; which of the others was unlocked is
        // left open within 2 to 6.
        var bought = Unlocked().Where(id => id != 1).ToList();
        Assert.Single(bought);
        Assert.InRange(bought[0], 2, 6);
        // One purchase is done, so the price now comes from row 3, and 0 coins cannot pay 600.
        Assert.Equal("600", shop.uis.buyBtn.Title);
        Assert.False(shop.uis.buyBtn.Enabled);
        // 299 coins are one short: the button stays off and a forced buy changes nothing.
        SetCoins(599);
        // The price is 600 here, so 599 coins are one short. The button is evaluated again by this
        // call before it is checked.
        shop.updateBuyState();
        Assert.False(shop.uis.buyBtn.Enabled);
        shop.buy();
        Assert.Equal(599, Coins);
        Assert.Equal(2, Unlocked().Count);
    }

    [Fact]
    public void A_locked_skin_in_the_list_only_logs_its_click()
    {
        BootShop();
        SetCoins(5000);
        var shop = OpenShop();
        H.RunFrames(30);
        // ToList takes a snapshot. Children is lazy, so without it the later comparison would read
        // the current children twice and could not notice a rebuilt preview.
        var preview = shop.ballRoot.Children().Select(n => n.Object).ToList();
        ClickOn(Item(4));
        Assert.Equal(5000, Coins);
        Assert.Equal(new[] { 1 }, Unlocked());
        Assert.Equal(1, GameData.Singleton.curUsedBallId);
        Assert.Equal("lock", ItemState(4));
        Assert.Equal(preview, shop.ballRoot.Children().Select(n => n.Object));
        // The state parameter tells the cases apart: 0 for a click on a locked skin, 1 for an
        // unlock by purchase, 2 for choosing an owned one.
        Assert.Equal(new[] { "Skin4 state=0" }, Events("Skin"));
    }

    [Fact]
    public void Selecting_an_owned_skin_changes_the_preview_at_once_and_moves_the_check_mark()
    {
        BootShop();
        // Unlocked before the shop opens, so the list is built with item 3 as "notUse" while item
        // 2 stays locked.
        GameData.Singleton.SetBallUnlock(3);
        var shop = OpenShop();
        H.RunFrames(10);
        Assert.Equal(new[] { "use", "lock", "notUse" }, new[] { ItemState(1), ItemState(2), ItemState(3) });
        ClickOn(Item(3));
        Assert.Equal(3, GameData.Singleton.curUsedBallId);
        H.Step();
        var balls = shop.ballRoot.Children().Select(n => n.Object.GetComponent<PropParam3d>()).ToList();
        // Exactly six values, doubling from 2 to 64: a ball left over from the previous skin would
        // make the list too long.
        Assert.Equal(new long[] { 2, 4, 8, 16, 32, 64 }, balls.Select(b => b.curValue));
        Assert.All(balls, b => Assert.Equal("Model/marble", b.SceneObject.Name));
        int shop8 = Layers.NameToLayer("shop");
        // The new balls must be put on the shop layer again, since a change of skin brings in new
        // models.
        Assert.All(balls, b => Assert.Equal(shop8, b.GetComponentInChildren<MeshRenderer>().SceneObject.Layer));
        Assert.All(balls, b => Assert.False(b.GetComponentInChildren<RubberEffect>(true).Enabled));
        Assert.Equal(new[] { "notUse", "lock", "use" }, new[] { ItemState(1), ItemState(2), ItemState(3) });
        Assert.Equal(new[] { "Skin3 state=2" }, Events("Skin"));
        // The board keeps its skin while the shop is open.
        Assert.Equal("Model/box2", Board.curBallRes);
    }

    [Fact]
    public void Hiding_restores_exactly_the_gravity_that_was_in_force_when_the_shop_showed()
    {
        BootShop();
        // An unusual vector, so restoring some fixed default would fail. Its parts are exact in
        // binary, which makes comparing for equality sound.
        var odd = new Vector3(0.25f, -13.375f, -0.5f);
        Physics.Gravity = odd;
        OpenShop();
        Assert.Equal(SkinWindow.ShopGravity, Physics.Gravity);
        H.RunFrames(20);
        UIManager.Singleton.HideWindow("SkinWindow");
        Assert.Equal(odd, Physics.Gravity);
        // And again on the next visit (the same window, shown again).
        var other = new Vector3(0, -30, 0);
        // Differs from the first value, so a gravity remembered from the first visit and not read
        // again would be caught.
        Physics.Gravity = other;
        OpenShop();
        Assert.Equal(SkinWindow.ShopGravity, Physics.Gravity);
        UIManager.Singleton.HideWindow("SkinWindow");
        Assert.Equal(other, Physics.Gravity);
    }

    [Fact]
    public void The_boards_balls_change_to_the_skin_in_use_one_frame_after_the_shop_hides()
    {
        BootShop();
        foreach (var (v, x) in new[] { (2L, -3f), (8L, 0f), (32L, 3f) }) Spawn(v, x, FloorY(v));
        H.RunFrames(10);
        // Both skins are unlocked up front: 5 is chosen for the first half of the test, 3 for the
        // second.
        GameData.Singleton.SetBallUnlock(5);
        GameData.Singleton.SetBallUnlock(3);
        var shop = OpenShop();
        H.Step();
        ClickOn(Item(5));
        H.RunFrames(5);
        // Choosing a skin changes only the game data and the preview; the board behind the open
        // shop still has the old model.
        Assert.Equal(new[] { "Model/box2" }, BoardModels());
        // Hidden as the window manager hides it: the same balls until the next frame has run.
        UIManager.Singleton.HideWindow("SkinWindow");
        Assert.Equal(new[] { "Model/box2" }, BoardModels());
        Assert.Equal("Model/box2", Held.SceneObject.Name);
        H.Step();
        Assert.Equal(new[] { "Model/planet" }, BoardModels());
        // The change swaps models only: the three balls keep their values 2, 8 and 32.
        Assert.Equal(new long[] { 2, 8, 32 }, Values().OrderBy(v => v));
        Assert.Equal("Model/planet", Held.SceneObject.Name);
        Assert.Equal("Model/planet", Board.curBallRes);

        // Through the close button (the card leaves first): the frame in which the shop hides still
        // draws the old balls, the frame after draws the new ones.
        OpenShop();
        H.Step();
        ClickOn(Item(3));
        // Gets one entry for each frame, noting whether the shop was hidden and which models the
        // board had just before drawing.
        var drawn = new List<(bool hidden, string models)>();
        // What a frame draws is settled before drawing starts.
        GameLoop.Register(LoopStage.PreDraw, LoopOrder.PreDraw.UIViews + 1, () => drawn.Add((shop.isHide, string.Join(",", BoardModels()))), "probe");
        ClickOn(shop.uis.closeBtn);
        Assert.True(H.RunUntil(() => shop.isHide, 30));
        // One more frame after the shop has hidden, so that the entry at first + 1 exists.
        H.Step();
        int first = drawn.FindIndex(d => d.hidden);
        Assert.Equal("Model/planet", drawn[first].models);
        Assert.Equal("Model/marble", drawn[first + 1].models);
        Assert.Contains("SkinCancel", Events("Skin"));
    }

    [Fact]
    public void The_video_button_waits_for_a_video_and_only_a_watched_video_pays()
    {
        // The shared network is set up before the boot. Short times keep the waits small, and the
        // 0.5 second retry lets a video arrive soon after the fill rate rises.
        var net = AdNetwork.Shared;
        net.Settings.VideoLength = 0.5f;
        net.Settings.LoadDelay = 0.1f;
        net.Settings.RewardedRetryDelay = 0.5f;
        // No advert to be had at first.
        BootShop(adFillRate: 0f);
        SetCoins(100);
        var shop = OpenShop();
        H.RunFrames(60);
        Assert.False(shop.uis.watchAdCoinBtn.Enabled);
        // Affects loads from now on, so the button turns on only after a retry has succeeded;
        // hence the long limit of 600 frames.
        net.Settings.FillRate = 1f;
        Assert.True(H.RunUntil(() => shop.uis.watchAdCoinBtn.Enabled, 600), "enabled once a video is there");
        ClickOn(shop.uis.watchAdCoinBtn);
        // The reward is paid while the finished video is still on screen: 100 + 150 = 250 before
        // it is closed.
        Assert.True(H.RunUntil(() => Coins == 250, 300), "150 coins after the video");
        // The player closes the finished video.
        Assert.True(H.RunUntil(() => net.CanClose, 120));
        // The close button belongs to the advert and not to a window, so it is pressed by pointer
        // position, with press and release in separate frames.
        H.Input.MoveTo(AdLayout.CloseButton.Center);
        H.Input.Press();
        H.Step();
        H.Input.Release();
        H.Step();
        Assert.True(H.RunUntil(() => !net.CoversWindow, 30));
        H.RunSeconds(NumberTicker.TickTime + 0.1f);
        Assert.Equal("250", shop.uis.coinBtn.Title);
        // A video that fails to play pays nothing; the click is logged either way.
        net.Script.FailNextShow(AdFormat.RewardedVideo);
        // Without this wait the click could meet an empty network and test the case of no video
        // instead of a failing show.
        Assert.True(H.RunUntil(() => AdSdkManager.Instance.IsRewardedVideoAvailable(AdsIDs.RewardedID), 600));
        ClickOn(shop.uis.watchAdCoinBtn);
        H.RunFrames(60);
        Assert.Equal(250, Coins);
        // Two clicks gave two events, although only the first one paid.
        Assert.Equal(2, Events("SkinAd").Count);
        // The button stays on once it was on.
        Assert.True(shop.uis.watchAdCoinBtn.Enabled);
    }

    [Fact]
    public void Esc_closes_the_shop_and_Enter_buys()
    {
        BootShop();
        // Exactly the first price, so one Enter spends everything and the second finds no money.
        SetCoins(300);
        var shop = OpenShop();
        H.Step();
        H.Input.KeyTap(KeyCode.Enter);
        H.Step();
        Assert.Equal(0, Coins);
        Assert.Equal(2, Unlocked().Count);
        // Nothing left to pay with: Enter does nothing more.
        H.Input.KeyTap(KeyCode.Enter);
        H.Step();
        Assert.Equal(2, Unlocked().Count);
        H.Input.KeyTap(KeyCode.Escape);
        H.Step();
        // Time for the closing animation; the window counts as hidden only once that is over.
        H.RunSeconds(0.3f);
        Assert.True(shop.isHide);
        Assert.Equal(Physics.Gravity, BoardValues.Gravity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_add_coin_test_control_shows_only_with_dev(bool dev)
    {
        // A static switch that is set before the boot and put back in the finally block, or it
        // would leak into later tests.
        GameBoot.DevMode = dev;
        try
        {
            BootShop();
            var shop = OpenShop();
            H.Step();
            Assert.Equal(dev, shop.uis.addCoinBtn.Visible);
            if (!dev) return;
            ClickOn(shop.uis.addCoinBtn);
            Assert.Equal(SkinWindow.TestCoins, Coins);
            // The button follows the new amount without a separate refresh from the test.
            Assert.True(shop.uis.buyBtn.Enabled);
        }
        finally { GameBoot.DevMode = false; }
    }

    [Fact]
    public void A_row_without_its_model_or_icon_shows_the_placeholder_keeps_the_skin_and_says_so_once()
    {
        BootShop();
        // Rows as a bundle might add them: one naming no model that exists, one naming no icon of the package.
        var rows = Skins.getList();
        // Each row lacks just one resource: row 7 has no model, row 8 no icon. That way each error
        // message can be tied to its cause.
        var noModel = new t_skinBean { m_t_id = 7, m_model = "nope", m_icon = "skin_jelly", m_coin = 10 };
        var noIcon = new t_skinBean { m_t_id = 8, m_model = "marble", m_icon = "skin_gone", m_coin = 10 };
        // The table holds its rows in both a list and a map by id, and a new row must go into both
        // to be listed and to be found.
        foreach (var r in new[] { noModel, noIcon }) { rows.Add(r); Skins.getMap()[r.t_id] = r; }
        GameData.Singleton.SetBallUnlock(7);
        GameData.Singleton.SetBallUnlock(8);
        // Clears earlier messages, so the counts below cover only what the shop reports.
        ClearLog();
        var shop = OpenShop();
        H.RunFrames(20);
        var placeholder = UIManager.Singleton.GetItemUrl("Skin", SkinWindow.PlaceholderIcon);
        Assert.NotNull(placeholder);
        Assert.Equal(placeholder, Item(7).GetChild("iconLoader").Icon);
        Assert.Equal(placeholder, Item(8).GetChild("iconLoader").Icon);
        Assert.Equal(UIManager.Singleton.GetItemUrl("Skin", "skin_box2"), Item(1).GetChild("iconLoader").Icon);
        var errors = BoardErrors;
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("skin 7") && e.Contains("Model/nope"));
        Assert.Contains(errors, e => e.Contains("skin 8") && e.Contains("skin_gone"));

        var preview = shop.ballRoot.Children().Select(n => n.Object).ToList();
        ClickOn(Item(7));
        ClickOn(Item(8));
        // Rebuilds the list on purpose; the error count is still 2 at the end, so a bad row is
        // reported once and not at each rebuild.
        shop.initList();
        H.RunFrames(5);
        // Both bad skins are unlocked, yet clicking them leaves skin 1 in use and the preview
        // objects untouched.
        Assert.Equal(1, GameData.Singleton.curUsedBallId);
        Assert.Equal(preview, shop.ballRoot.Children().Select(n => n.Object));
        Assert.Equal("use", ItemState(1));
        UIManager.Singleton.HideWindow("SkinWindow");
        H.RunFrames(3);
        Assert.Equal("Model/box2", Board.curBallRes);
        Assert.Equal(2, BoardErrors.Count);

        // A table without the row that prices the next purchase sells nothing (rather than for free).
        Skins.getMap().Remove(2);
        // Plenty of money, so only the missing row 2, which prices the first purchase, can be what
        // blocks the sale.
        SetCoins(5000);
        OpenShop();
        Assert.False(shop.uis.buyBtn.Enabled);
        Assert.Equal("", shop.uis.buyBtn.Title);
        shop.buy();
        Assert.Equal(5000, Coins);
        Assert.Equal(new[] { 1 }, Unlocked());
    }

    [Fact]
    public void The_preview_balls_fall_onto_the_shelf_and_come_to_rest_inside_the_view()
    {
        BootShop();
        var shop = OpenShop();
        var graph = (UIShape)shop.contentPane.GetChild("modelGraph");
        var balls = shop.ballRoot.Children().Select(n => n.Object.GetComponent<PropParam3d>()).ToList();
        Assert.Equal(6, balls.Count);
        int bounces = 0;
        // Starting at 0 means no bounce can be counted in the first frame, which has no earlier
        // speed to compare with.
        var lastVy = balls.Select(_ => 0f).ToArray();
        for (int f = 0; f < 240; f++)
        {
            H.Step();
            for (int i = 0; i < balls.Count; i++)
            {
                float vy = balls[i].rigidbody.Velocity.Y;
                // A bounce is a turn from falling to rising within one frame: -1.2 then 0.4
                // counts, -0.3 then 0.4 does not. The limits keep the trembling of resting balls
                // out of the count.
                if (lastVy[i] < -0.5f && vy > 0.2f) bounces++;
                lastVy[i] = vy;
            }
        }
        Assert.True(bounces >= 3, "soft bounces: " + bounces);
        var root = graph.DisplayObject.Root;
        // All six must be slow in the same frame, within 600 frames after the 240 already run.
        Assert.True(H.RunUntil(() => balls.All(b => b.rigidbody.Speed < 0.05f), 600), "at rest");
        foreach (var b in balls)
        {
            // In the shape's units (origin at its centre, y up): inside the 360 x 180 box, on the shelf.
            Matrix4x4.Invert(root.LocalToWorld, out var toShape);
            // The inverted matrix turns the ball's world position into the shape's own units, so
            // the limits are half the width and half the height.
            var p = Vector3.Transform(b.Node.Position, toShape);
            Assert.InRange(p.X, -180f, 180f);
            Assert.InRange(p.Y, -90f, 90f);
        }
        // Far from the board: nothing of the preview ever touches the board's balls.
        Assert.True(Vector3.Distance(balls[0].Node.Position, Board.Node.Position) > 500);
    }
}

static class NodeChildren
{
    /// <summary>
    /// Yields lazily and reads ChildCount at each step, so callers that need a fixed set store the
    /// result with ToList.
    /// </summary>
    public static IEnumerable<SceneNode> Children(this SceneNode n)
    {
        for (int i = 0; i < n.ChildCount; i++) yield return n.GetChild(i);
    }
}
