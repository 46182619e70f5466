using System.Numerics;
using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// The prize wheel: six sectors picked by fixed weights, one spin per cooldown of two hours. A spin
/// turns the wheel for five seconds onto the chosen sector and shows the prize; the player takes it,
/// or watches a rewarded video for three times the amount. The spin time is stored when the wheel
/// stops; the main screen measures the cooldown from it. The window is only hidden, never closed.
/// </summary>
public class LuckyDrawWindow : BaseWindow
{
    public UIExport_LuckyDrawWindowByName uis;
    public SceneObject effectObj;
    public bool isSpin;
    public int curReward;
    // A field initialiser: set before the base constructor runs.
    public List<int> rewardWeight = new() { 5, 5, 20, 5, 30, 60 };

    public const float SectorDegrees = 60f;
    /// <summary>Fifteen whole turns before the wheel settles on its sector.</summary>
    public const float ExtraDegrees = 5400f;
    public const float SpinTime = 5f;
    const float AdPollInterval = 0.3f;
    const float OverToHide = 2f;
    /// <summary>Ticks closer together than this blur into the whoosh of the spin sound.</summary>
    const float MinTickGap = 0.035f;

    /// <summary>Per sector: the statistic it adds to, the plain amount and its icon in "Base".</summary>
    public static readonly int[] SectorStatistic =
    {
        EventID.MagnetCount, EventID.TotalCoinCount, EventID.TotalCoinCount,
        EventID.RandomBallCount, EventID.TotalCoinCount, EventID.TotalCoinCount,
    };
    public static readonly int[] SectorAmount = { 3, 150, 100, 6, 75, 50 };
    public static readonly string[] SectorIcon = { "btn_chitie", "jinbi", "jinbi", "btn_bianse", "jinbi", "jinbi" };
    static readonly string[] PlainText = { "+3", "+150", "+100", "+6", "+75", "+50" };
    static readonly string[] TripledText = { "+9", "+450", "+300", "+18", "+225", "+150" };

    UIButton closeBtn;
    Transition inTransition, outTransition;
    bool leaving, faded;
    Action afterFade;
    readonly Action fadeDone;
    int ticksPassed;
    double lastTickTime;
    readonly EventAction coinListener;
    readonly RepeatCallAction adPoll;
    readonly Action<float> onSpinUpdate;
    readonly Action onSpinEnd;

    public LuckyDrawWindow() : base("LuckyDrawWindow")
    {
        coinListener = (id, p) => updateCoin();
        adPoll = updateAdState;
        onSpinUpdate = SpinUpdate;
        onSpinEnd = SpinEnd;
        fadeDone = FadeDone;
    }

    UIExport_CenterAreaByName Area => uis.centerArea;

    protected override void OnInit()
    {
        BuildContentPane(WinResConfig.LuckyDrawWindow);
        uis = new UIExport_LuckyDrawWindowByName(contentPane);
        Area.spinBtn?.OnClick.Add(spin);
        showEffect();
        EventDispatcher.Singleton.AddListener(EventID.TotalCoinCount, coinListener);
        updateCoin();
        Area.nothankBtn?.OnClick.Add(take);
        Area.doubleBtn?.OnClick.Add(doubleReward);
        updateAdState();
        if (Area.doubleBtn != null) TweenExt.RepeatCall(Area.doubleBtn.SceneObject, AdPollInterval, adPoll, true);

        // The close button in the corner leaves the wheel as Esc does.
        closeBtn = contentPane?.GetChild("closeBtn") as UIButton;
        closeBtn?.OnClick.Add(leave);
        if (contentPane != null)
        {
            // The popup grows from the middle of the screen.
            contentPane.SetPivot(0.5f, 0.5f);
            inTransition = contentPane.GetTransition("in");
            outTransition = contentPane.GetTransition("out");
        }
    }

    /// <summary>The roller effect turning behind the wheel, made once and shown in the shape "eftGraph".</summary>
    void showEffect()
    {
        if (effectObj != null) return;
        effectObj = ResHelper.InstantiateResourcesModel("Effect/effect_roller");
        if (effectObj == null) return;
        if (contentPane?.GetChild("eftGraph") is UIShape graph)
        {
            var wrapper = graph.DisplayObject ?? new SceneObjectWrapper();
            wrapper.SetWrapTarget(effectObj);
            graph.SetNativeObject(wrapper);
        }
        effectObj.Node.LocalPosition = new Vector3(0, 0, 500);
        effectObj.Node.LocalScale = new Vector3(10, 10, 10);
        if (Area.root != null) Area.root.SortingOrder += 1;
    }

    void updateCoin()
    {
        if (uis?.coinBtn != null) uis.coinBtn.Text = GameData.Singleton.GetStatisticCount(EventID.TotalCoinCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The video button is enabled exactly when a video can be shown; polling stops once one can.</summary>
    bool updateAdState()
    {
        bool available = VideoAvailable();
        if (Area.doubleBtn != null) Area.doubleBtn.Enabled = available;
        return !available;
    }

    static bool VideoAvailable() => AdSdkManager.Instance?.IsRewardedVideoAvailable(AdsIDs.RewardedID) ?? false;

    protected override void OnShown()
    {
        if (Area.RotateObj.root != null) Area.RotateObj.root.Rotation = 0;
        if (Area.spinBtn != null) Area.spinBtn.Visible = true;
        isSpin = false;
        if (Area.stateCtr != null) Area.stateCtr.SelectedPage = "spine";
        leaving = false;
        faded = false;
        afterFade = null;
        SetCloseEnabled(true);
        inTransition?.Play();
    }

    /// <summary>The sector for a draw r in [0, 125): the first whose running sum of weights is above r.</summary>
    public int PickSector(int r)
    {
        int sum = 0;
        for (int i = 0; i < rewardWeight.Count; i++)
        {
            sum += rewardWeight[i];
            if (sum > r) return i;
        }
        return rewardWeight.Count - 1;
    }

    public void spin()
    {
        AudioHelper.Singleton.Play("button", 1, 1);
        isSpin = true;
        int total = 0;
        foreach (var w in rewardWeight) total += w;
        curReward = PickSector(GameRandom.Range(0, total));
        AudioHelper.Singleton.Play("lucky", 1, 6);
        ticksPassed = 0;
        lastTickTime = double.NegativeInfinity;
        Tween.Value(0f, curReward * SectorDegrees + ExtraDegrees, SpinTime, onSpinUpdate)
            .SetEase(Ease.OutExpo)
            .SetOnComplete(onSpinEnd);
        if (Area.spinBtn != null) Area.spinBtn.Visible = false;
        SetCloseEnabled(false);
    }

    void SpinUpdate(float degrees)
    {
        if (Area.RotateObj.root != null) Area.RotateObj.root.Rotation = degrees;
        // A peg sits on every border between sectors, half a sector either side of a sector's middle.
        int passed = (int)MathF.Floor((degrees + SectorDegrees / 2f) / SectorDegrees);
        if (passed <= ticksPassed) return;
        ticksPassed = passed;
        if (Time.TimeSinceStart - lastTickTime < MinTickGap) return;
        lastTickTime = Time.TimeSinceStart;
        AudioHelper.Singleton.Play("tick", 1, 0.1f);
    }

    void SpinEnd()
    {
        AudioHelper.Singleton.Play("luckyreward", 1, 4);
        isSpin = false;
        if (Area.stateCtr != null) Area.stateCtr.SelectedPage = "reward";
        ShowPrize(false);
        GameData.Singleton.SetStatisticCount(EventID.LuckyLastTimeStamp, GameTool.GetTimeStamp(), true);
        SetCloseEnabled(true);
    }

    void ShowPrize(bool tripled)
    {
        if (curReward < 0 || curReward >= SectorAmount.Length) return;
        if (Area.rewardIconLoader != null) Area.rewardIconLoader.Url = UIManager.Singleton.GetItemUrl("Base", SectorIcon[curReward]);
        if (Area.rewardCountTxt != null) Area.rewardCountTxt.Text = tripled ? TripledText[curReward] : PlainText[curReward];
    }

    /// <summary>Takes the plain prize (the "no thanks" to the video); sometimes an interstitial follows.</summary>
    public void take()
    {
        if (GameTool.RandomOk(RemoteConfigManager.GetRemoteConfigPara(AdsIDs.CancelClearProbability, 0)))
            AdSdkManager.Instance?.ShowInterstitial(AdsIDs.InterstitialID, null, null, null);
        getRewrad(false);
        back();
    }

    public void doubleReward()
    {
        var ads = AdSdkManager.Instance;
        if (ads == null || !ads.IsRewardedVideoAvailable(AdsIDs.RewardedID)) return;
        ads.ShowRewardedVideo(AdsIDs.RewardedID, doubleRewardPaid, null, null);
    }

    void doubleRewardPaid()
    {
        if (Area.stateCtr != null) Area.stateCtr.SelectedPage = "over";
        getRewrad(true);
        // The popup fades out so that it is gone exactly when the hide comes.
        TweenExt.delayedCall(null, OverToHide - FadeTime, static _ => (UIManager.Singleton.GetWindow("LuckyDrawWindow") as LuckyDrawWindow)?.FadeOut(null));
        TweenExt.delayedCall(null, OverToHide, static _ => (UIManager.Singleton.GetWindow("LuckyDrawWindow") as LuckyDrawWindow)?.back());
    }

    public void getRewrad(bool isdouble)
    {
        int k = curReward;
        if (k < 0 || k >= SectorAmount.Length) return;
        GameData.Singleton.AddStatisticCount(SectorStatistic[k], isdouble ? SectorAmount[k] * 3 : SectorAmount[k], true);
        ShowPrize(isdouble);
    }

    public void back()
    {
        AudioHelper.Singleton.Play("return", 1, 1);
        if (isSpin) return;
        if (faded || outTransition == null) UIManager.Singleton.HideWindow("LuckyDrawWindow");
        else FadeOut(static () => UIManager.Singleton.HideWindow("LuckyDrawWindow"));
    }

    /// <summary>
    /// The player leaves (the close button, Esc): before a spin the wheel just goes; with a prize on
    /// show the plain prize is taken, as nobody expects a close button to throw a prize away.
    /// </summary>
    public void leave()
    {
        if (leaving || isSpin) return;
        if (Area.stateCtr?.SelectedPage == "reward") take();
        else back();
    }

    float FadeTime => outTransition?.TotalTime ?? 0f;

    /// <summary>Plays the popup's way out once; then runs after it (at once when it has already played).</summary>
    void FadeOut(Action then)
    {
        if (faded)
        {
            then?.Invoke();
            return;
        }
        if (then != null) afterFade += then;
        if (leaving) return;
        leaving = true;
        SetCloseEnabled(false);
        if (contentPane != null) contentPane.Touchable = false;
        if (outTransition == null) FadeDone();
        else outTransition.Play(fadeDone);
    }

    void FadeDone()
    {
        faded = true;
        var then = afterFade;
        afterFade = null;
        then?.Invoke();
    }

    void SetCloseEnabled(bool on)
    {
        if (contentPane != null && on) contentPane.Touchable = true;
        if (closeBtn == null) return;
        closeBtn.Touchable = on;
        closeBtn.Grayed = !on;
    }

    protected override void OnHide()
    {
        if (Area.doubleBtn != null) Tween.Cancel(Area.doubleBtn.SceneObject);
        if (outTransition is { Playing: true }) outTransition.Stop();
        if (contentPane != null)
        {
            // Shown again at full size: the next show plays the entry from here.
            contentPane.SetScale(1, 1);
            contentPane.Alpha = 1;
            contentPane.Touchable = true;
        }
        UIManager.Singleton.SendWindowMessage("MainWindow", 4, null);
    }

    protected override void OnClose()
    {
        // The game never closes the wheel; when something does, nothing of it is left behind.
        EventDispatcher.Singleton.RemoveListener(EventID.TotalCoinCount, coinListener);
        if (effectObj != null) ResHelper.DestroySceneObject(effectObj);
        effectObj = null;
    }

    public override void HandleMessage(int msgId, object para) { }

    /// <summary>Esc: what the close button does.</summary>
    public override bool OnBackKey() => ClickIfShown(closeBtn);

    /// <summary>Enter: spin, or take the prize on show.</summary>
    public override bool OnPrimaryKey() => ClickIfShown(Area.spinBtn) || ClickIfShown(Area.nothankBtn);
}
