using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>Esc, Enter and the main screen's shortcut keys, pressed on the scripted keyboard of the real game.</summary>
public class WindowKeysTests : BoardTest
{
    /// <summary>A popup that records which of its key actions ran.</summary>
    public class KeyProbe : BaseWindow
    {
        public static readonly List<string> Calls = new();
        public KeyProbe() : this("KeyProbe") { }
        protected KeyProbe(string name) : base(name) { }
        public override bool OnBackKey() { Calls.Add(Name + " back"); return true; }
        public override bool OnPrimaryKey() { Calls.Add(Name + " primary"); return true; }
        public override bool OnShortcutKey(KeyCode key) { Calls.Add(Name + " " + key); return true; }
    }

    public sealed class UpperProbe : KeyProbe { public UpperProbe() : base("UpperProbe") { } }

    void Tap(KeyCode key)
    {
        H.Input.KeyTap(key);
        H.Step();
    }

    UIManager UI => UIManager.Singleton;

    [Fact]
    public void Keys_go_to_the_topmost_shown_window_only()
    {
        BootBoard();
        KeyProbe.Calls.Clear();
        UI.ReqisterWindowType(typeof(KeyProbe));
        UI.ReqisterWindowType(typeof(UpperProbe));
        UI.OpenWindow("KeyProbe", UILayer.HUD, true, 0);
        UI.OpenWindow("UpperProbe", UILayer.Popup, true, 0);
        Tap(KeyCode.Escape);
        Tap(KeyCode.Enter);
        Tap(KeyCode.Alpha1);
        Assert.Equal(new[] { "UpperProbe back", "UpperProbe primary", "UpperProbe Alpha1" }, KeyProbe.Calls);

        // Hidden, it is passed over; within a layer the window in front counts.
        UI.HideWindow("UpperProbe");
        Tap(KeyCode.Escape);
        Assert.Equal("KeyProbe back", KeyProbe.Calls[^1]);
        UI.OpenWindow("UpperProbe", UILayer.HUD, true, 0);
        Tap(KeyCode.Escape);
        Assert.Equal("UpperProbe back", KeyProbe.Calls[^1]);
        Assert.Same(UI.GetWindow("UpperProbe"), UI.GetTopWindow());

        // Alt+Enter belongs to fullscreen; nothing reaches a window behind a full-window advert.
        KeyProbe.Calls.Clear();
        H.Input.KeyDown(KeyCode.LeftAlt);
        Tap(KeyCode.Enter);
        H.Input.KeyUp(KeyCode.LeftAlt);
        GameData.Singleton.isAdShow = true;
        Tap(KeyCode.Escape);
        Tap(KeyCode.Alpha1);
        GameData.Singleton.isAdShow = false;
        Assert.Equal(new[] { "UpperProbe LeftAlt" }, KeyProbe.Calls);

        // With every popup gone the main screen is on top.
        UI.HideWindow("UpperProbe");
        UI.HideWindow("KeyProbe");
        Assert.IsType<MainWindow>(UI.GetTopWindow());
    }

    [Fact]
    public void Esc_closes_the_game_over_offer_through_its_back_loader_and_the_box_stays()
    {
        BootBoard();
        FillTheTopRow();
        DropAt(0);
        Assert.Equal("fail", BoardWindows.LevelState());
        GameData.Singleton.curLevel = 3;
        Tap(KeyCode.Escape);
        Assert.Null(BoardWindows.LevelState());
        // A second Esc with no popup does nothing on the main screen.
        Tap(KeyCode.Escape);
        H.RunSeconds(1f);
        Assert.Null(SceneObject.Find("Effect/effect_blast"));
        Assert.Equal(3, GameData.Singleton.curLevel);
        Assert.True(Balls().Count > 3);
    }

    [Fact]
    public void Key_1_and_2_use_the_power_ups_and_R_asks_for_a_replay_unless_a_popup_is_open()
    {
        BootBoard();
        var data = GameData.Singleton;
        Assert.Equal(2, data.GetStatisticCount(EventID.RandomBallCount)); // a new player's stock
        Tap(KeyCode.Alpha1);
        Assert.Equal(0, Held.curValue);
        Assert.Equal(1, data.GetStatisticCount(EventID.RandomBallCount));
        Tap(KeyCode.Alpha2);
        Assert.Equal(1, data.GetStatisticCount(EventID.MagnetCount));
        Tap(KeyCode.R);
        Assert.Equal("replay", BoardWindows.LevelState());
        // The offer is on top now: the shortcuts of the main screen do not reach it.
        Tap(KeyCode.Alpha2);
        Assert.Equal(1, data.GetStatisticCount(EventID.MagnetCount));
        Tap(KeyCode.Escape);
        Assert.Null(BoardWindows.LevelState());

        // After a level-up the main screen waits for a tap: the shortcuts wait too, Enter goes on.
        UIManager.Singleton.SendWindowMessage("MainWindow", 3, null);
        Tap(KeyCode.Alpha2);
        Assert.Equal(1, data.GetStatisticCount(EventID.MagnetCount));
        Tap(KeyCode.Enter);
        Assert.Equal("guide", BoardWindows.MainPage());
        Tap(KeyCode.Alpha2);
        Assert.Equal(0, data.GetStatisticCount(EventID.MagnetCount));
    }
}
