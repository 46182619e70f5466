using System.Globalization;
using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// The heads-up display over the 3D board: level with its progress bar, total and best score, coins,
/// the two power-ups with their stock, replay, settings, the skin shop and the lucky wheel with its
/// cooldown. Its "guide" controller switches between the guide hint, play and the level-up page; two
/// cloud transitions cover the room change. Opened by the board at start and never closed.
/// </summary>
public class MainWindow : BaseWindow
{
    /// <summary>Seconds between two spins of the lucky wheel.</summary>
    public const int WheelCooldown = 7200;
    /// <summary>Seconds after the screen is built before the sign-in is offered.</summary>
    public const float SigninDelay = 2f;
    /// <summary>The sign-in is offered while at most this many days are claimed.</summary>
    public const long SigninLastOfferedDay = 5;

    public UIExport_MainWindowByName uis;

    // The display side: numbers tick to new values, the bar fills smoothly (MainWindow.Display.cs).
    NumberTicker scoreTicker, bestTicker, coinTicker;
    ProgressFill progress;
    Controller boardCtr;
    UITextField levelupLevelTxt;
    Transition guideLoop, tapLoop;

    readonly EventAction onLevel, onScore, onBest, onCoin, onRandom, onMagnet;

    public MainWindow() : base("MainWindow")
    {
        onLevel = updateLevel;
        onScore = updateScore;
        onBest = updateBestScore;
        onCoin = updateCoin;
        onRandom = updateRandomBall;
        onMagnet = updateMagnetCount;
    }

    protected override void OnInit()
    {
        // A missing or damaged package: one error line, no HUD, the board goes on.
        if (!BuildContentPane(WinResConfig.MainWindow)) return;
        uis = new UIExport_MainWindowByName(contentPane);
        scoreTicker = new NumberTicker(uis.scoreTxt);
        bestTicker = new NumberTicker(uis.bestTxt);
        coinTicker = new NumberTicker(uis.coinBtn);
        progress = new ProgressFill(uis.progressImage);
        boardCtr = contentPane.GetController("board");
        levelupLevelTxt = contentPane.GetChild("levelupLevelTxt") as UITextField;
        guideLoop = contentPane.GetTransition("guideTransition");
        tapLoop = contentPane.GetTransition("tapTransition");
        // The header card and the dock rest nearly always: drawn once into a texture each and shown
        // from there, instead of filling their shadows, gradients and outlines again every frame.
        CacheRun("headShadow", "shop2Btn");
        CacheRun("dockBg", "randomAdIcon");
        // The outlined hint under the swaying hand (nine copies of each text), and the level-up texts.
        CacheRun("guideTxt", "levelupLevelTxt");

        var bus = EventDispatcher.Singleton;
        bus.AddListener(EventID.LevelUp, onLevel);
        bus.AddListener(EventID.CurLevelScore, onScore);
        bus.AddListener(EventID.TotalScore, onScore);
        bus.AddListener(EventID.BestScore, onBest);
        bus.AddListener(EventID.TotalCoinCount, onCoin);
        bus.AddListener(EventID.RandomBallCount, onRandom);
        bus.AddListener(EventID.MagnetCount, onMagnet);

        // The first values are shown as they are; later changes tick.
        updateLevel(0, null);
        updateScore(0, null);
        updateBestScore(0, null);
        updateCoin(0, null);
        updateRandomBall(0, null);
        updateMagnetCount(0, null);
        scoreTicker?.Finish();
        bestTicker?.Finish();
        coinTicker?.Finish();
        progress?.Finish();

        uis.randomBtn?.OnClick.Add(useRandomBall);
        uis.shopBtn?.OnClick.Add(openShop);
        uis.settingLoader?.OnClick.Add(openSetting);
        uis.replayLoader?.OnClick.Add(replay);
        uis.magnetBtn?.OnClick.Add(useMagnet);
        uis.shop2Btn?.OnClick.Add(openShop);
        uis.zpBtn?.OnClick.Add(openZP);
        uis.tapContinueLoader?.OnTouchBegin.Add(TapToContinue);
        uis.tapContinueLoader?.OnTouchEnd.Add(TapEnded);

        Tween.DelayedCall(null, SigninDelay, showSignin);
        Tween.DelayedCall(null, SigninDelay / 2, prepareSignin);

        uis.bannerTestBtn?.OnClick.Add(BannerTest);
        uis.chayeTestBtn?.OnClick.Add(InterstitialTest);
        // The test controls are for developers: shown only when the game runs with --dev.
        foreach (var b in new UIObject[] { uis.rewardTestBtn, uis.chayeTestBtn, uis.bannerTestBtn })
            if (b != null) b.Visible = GameBoot.DevMode;
    }

    void CacheRun(string first, string last)
    {
        if (contentPane.GetChild(first) is { } f && contentPane.GetChild(last) is { } l) contentPane.AddCachedLayer(f, l);
    }

    protected override void OnShown() { }
    protected override void OnHide() { }
    protected override void OnClose() { }

    public override void HandleMessage(int msgId, object para)
    {
        if (uis == null) return;
        switch (msgId)
        {
            case 1:
                SetGuidePage("guide");
                checklucky();
                break;
            case 2:
                // A press the tap target never saw (Space, or beside the portrait column of a wide
                // window) still ends the level-up page: its celebration must not stay for good.
                if (uis.guideCtr?.SelectedPage == "levelup")
                {
                    continuePending = false;
                    Level3d.Instance?.LevelUpContinue();
                }
                SetGuidePage("play");
                break;
            case 3:
                continuePending = false;
                SetGuidePage("levelup");
                break;
            case 4:
                checklucky();
                break;
            // Reduced motion: no clouds sweep over the room change.
            case 5:
                if (!PlayerSettings.ReducedMotion) uis.yunLeaveTransition?.Play();
                break;
            case 6:
                if (!PlayerSettings.ReducedMotion) uis.yunEnterTransition?.Play();
                break;
        }
    }

    void SetGuidePage(string page)
    {
        if (uis.guideCtr != null) uis.guideCtr.SelectedPage = page;
        // The hint's hand sways while the guide shows; the level-up page's call to tap pulses.
        Loop(guideLoop, page == "guide");
        Loop(tapLoop, page == "levelup");
    }

    static void Loop(Transition t, bool on)
    {
        if (t == null) return;
        if (on && !t.Playing) t.Play(-1, 0, null);
        else if (!on && t.Playing) t.Stop();
    }

    /// <summary>
    /// The hook for a board other than the 3D one: with <paramref name="flat"/> the screen shows only
    /// what works there (coins, wheel, settings, the guide); the score, level, power-ups, replay and
    /// shop go, as they act on the 3D board.
    /// </summary>
    public void SetFlatBoard(bool flat)
    {
        if (boardCtr != null) boardCtr.SelectedPage = flat ? "flat" : "3d";
    }

    /// <summary>Whether the screen shows the flat board's controls (see <see cref="SetFlatBoard"/>).</summary>
    public bool IsFlatBoard => boardCtr != null && boardCtr.SelectedPage == "flat";

    // ---- display ----

    static string Dec(long v) => v.ToString(CultureInfo.InvariantCulture);

    public void updateLevel(int evtId, object para)
    {
        if (uis?.curLevelTxt == null || uis.curLevelTxt.IsDisposed) return;
        var level = Dec(GameData.Singleton.curLevel);
        uis.curLevelTxt.Text = level;
        if (levelupLevelTxt != null) levelupLevelTxt.Text = "LEVEL " + level;
    }

    public void updateScore(int evtId, object para)
    {
        if (uis == null) return;
        var data = GameData.Singleton;
        // Both as 32-bit floats before the division.
        progress?.SetTarget((float)data.curScore / (float)data.levelNeedScore, data.curLevel);
        scoreTicker?.SetTarget(data.curTotalScore);
    }

    public void updateBestScore(int evtId, object para) => bestTicker?.SetTarget(GameData.Singleton.bestScore);

    public void updateCoin(int evtId, object para) => coinTicker?.SetTarget(GameData.Singleton.GetStatisticCount(EventID.TotalCoinCount));

    public void updateRandomBall(int evtId, object para)
        => ShowStock(uis?.randomCountTxt, uis?.randomBallCountCtr, GameData.Singleton.GetStatisticCount(EventID.RandomBallCount));

    public void updateMagnetCount(int evtId, object para)
        => ShowStock(uis?.citieCountTxt, uis?.citieCountCtr, GameData.Singleton.GetStatisticCount(EventID.MagnetCount));

    static void ShowStock(UITextField text, Controller ctr, long count)
    {
        if (text != null && !text.IsDisposed) text.Text = "+" + Dec(count);
        if (ctr != null) ctr.SelectedPage = count > 0 ? "not0" : "0";
    }

    /// <summary>The wheel button: open when the cooldown has passed, else the minutes still to wait.</summary>
    public void checklucky()
    {
        var btn = uis?.zpBtn;
        if (btn == null || btn.IsDisposed) return;
        long elapsed = GameTool.GetTimeStamp() - GameData.Singleton.GetStatisticCount(EventID.LuckyLastTimeStamp);
        var state = btn.GetController("state");
        if (elapsed >= WheelCooldown)
        {
            btn.Text = "";
            if (state != null) state.SelectedPage = "open";
            return;
        }
        if (state != null) state.SelectedPage = "cooldown";
        // In 32-bit integers, cut toward zero, at least one minute.
        int minutes = Math.Max(1, (WheelCooldown - (int)elapsed) / 60);
        btn.Text = minutes.ToString(CultureInfo.InvariantCulture) + "m";
    }

    // ---- buttons ----

    static void ButtonSound() => AudioHelper.Singleton.Play("button", 1, 1);

    static void Open(string window) => UIManager.Singleton.OpenWindow(window, UILayer.HUD, true, 0);

    public void replay()
    {
        ButtonSound();
        Level3d.Instance?.Replay();
        AnalyticsManager.LogEvent("MainscreenRestart");
    }

    public void openSetting()
    {
        ButtonSound();
        Open("SettingWindow");
        AnalyticsManager.LogEvent("MainscreenSetting");
    }

    public void openShop()
    {
        var board = Level3d.Instance;
        if (board != null && board.isUnlocking) return;
        ButtonSound();
        Open("SkinWindow");
        AnalyticsManager.LogEvent("MainscreenSkin");
    }

    public void openZP()
    {
        ButtonSound();
        if (GameTool.GetTimeStamp() - GameData.Singleton.GetStatisticCount(EventID.LuckyLastTimeStamp) >= WheelCooldown)
            Open("LuckyDrawWindow");
        AnalyticsManager.LogEvent("MainscreenScorll");
    }

    public void useRandomBall()
    {
        ButtonSound();
        var board = Level3d.Instance;
        if (board == null || board.IsRandomBall()) return;
        var data = GameData.Singleton;
        long count = data.GetStatisticCount(EventID.RandomBallCount);
        if (count > 0)
        {
            board.UseRandomBall();
            data.SetStatisticCount(EventID.RandomBallCount, count - 1, true);
            return;
        }
        AdSdkManager.Instance?.ShowRewardedVideo(AdsIDs.RewardedID, RandomBallReward, null, null);
    }

    public void useMagnet()
    {
        ButtonSound();
        var board = Level3d.Instance;
        if (board == null) return;
        var data = GameData.Singleton;
        long count = data.GetStatisticCount(EventID.MagnetCount);
        if (count > 0)
        {
            board.UseMagnet();
            data.SetStatisticCount(EventID.MagnetCount, count - 1, true);
            return;
        }
        AdSdkManager.Instance?.ShowRewardedVideo(AdsIDs.RewardedID, MagnetReward, null, null);
    }

    // The board may have gone (a scene change) while the video played.
    static void RandomBallReward() => Level3d.Instance?.UseRandomBall();
    static void MagnetReward() => Level3d.Instance?.UseMagnet();

    public void showSignin()
    {
        if (SigninOffered()) Open("SigninWindow");
    }

    static bool SigninOffered()
    {
        var data = GameData.Singleton;
        return data.isCrossDay() && data.signinDayCount <= SigninLastOfferedDay;
    }

    // The sign-in opens by itself a moment after the main screen. Its texts come in three sizes not
    // drawn before, and making their glyph atlases cost its first frame 13-18 ms of the main thread
    // under software GL; made ahead (on workers, then one atlas a frame) they are ready when it opens.
    static void prepareSignin()
    {
        if (!Graphics2D.IsAvailable || !SigninOffered()) return;
        var page = UIManager.Singleton.CreateUIPage(WinResConfig.SigninWindow, true);
        if (page == null) return;
        UIToolkit.PrepareToShow(page);
        page.Dispose();
    }

    bool continuePending;

    // The celebration goes at the touch; the page follows when the finger lifts, so the tap that
    // continues is not also taken by the board as a press (and a drop) where the player tapped.
    void TapToContinue()
    {
        Level3d.Instance?.LevelUpContinue();
        continuePending = true;
    }

    void TapEnded()
    {
        if (!continuePending) return;
        continuePending = false;
        SetGuidePage("guide");
    }

    static void BannerTest()
    {
        var ads = AdSdkManager.Instance;
        if (ads == null) return;
        ads.LoadBanner(AdsIDs.BannerID, AdBannerPosition.BOTTOM);
        ads.ShowBanner(AdsIDs.BannerID, AdBannerPosition.BOTTOM);
    }

    static void InterstitialTest()
    {
        var ads = AdSdkManager.Instance;
        if (ads == null) return;
        ads.LoadInterstitial("", null);
        ads.ShowInterstitial("", null, null, null);
    }

    // ---- desktop keys: 1 and 2 the power-ups, R the replay offer, Enter continues after a level-up ----

    public override bool OnShortcutKey(KeyCode key)
    {
        // The level-up page waits for a tap over the whole screen: the buttons under it do not answer.
        if (uis == null || uis.guideCtr?.SelectedPage == "levelup") return false;
        return key switch
        {
            KeyCode.Alpha1 => ClickIfShown(uis.randomBtn),
            KeyCode.Alpha2 => ClickIfShown(uis.magnetBtn),
            KeyCode.R => ClickIfShown(uis.replayLoader),
            _ => false,
        };
    }

    public override bool OnPrimaryKey()
    {
        if (uis?.guideCtr == null || uis.guideCtr.SelectedPage != "levelup" || uis.tapContinueLoader == null || !uis.tapContinueLoader.IsShown) return false;
        TapToContinue();
        TapEnded();
        return true;
    }
}
