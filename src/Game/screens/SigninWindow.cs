using System.Globalization;
using System.Numerics;
using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// The daily reward calendar: six days of rising coin rewards, claimed one a day in order. The player
/// takes the day's coins or watches a rewarded video for twice as many; ten coins then fly from the
/// pressed button to the coin holder, each adding a tenth, and the window closes itself 3.5 s after
/// the claim. The main screen opens it on a day change while fewer than six days are claimed.
/// </summary>
public class SigninWindow : BaseWindow
{
    public UIExport_SigninWindowByName uis;
    // A field initialiser: set before the base constructor runs.
    public List<int> rewardCounts = new() { 50, 100, 150, 200, 250, 300 };
    public bool isSignin;

    const float AdPollInterval = 0.3f;
    public const int CoinCount = 10;
    public const float CoinGap = 0.15f;
    public const float CoinFlight = 1f;
    public const float CloseAfter = 3.5f;
    /// <summary>How far from the button's middle the coins wait for their turn (stage units).</summary>
    const float CoinSpread = 36f;
    const float CoinSize = 110f;

    UIButton closeBtn;
    UIButton holderBtn;
    Transition inTransition, outTransition;
    bool leaving;
    // Coins in the air: what each still owes, so that nothing is lost if the window goes early.
    readonly bool[] landed = new bool[CoinCount];
    long portion;
    int coinsInAir;
    readonly EventAction coinListener;
    readonly RepeatCallAction adPoll;
    readonly Action payAtQuit;

    public SigninWindow() : base("SigninWindow")
    {
        coinListener = (id, p) => updateHolder();
        adPoll = updateAdState;
        payAtQuit = PayAtQuit;
    }

    protected override void OnInit()
    {
        BuildContentPane(WinResConfig.SigninWindow);
        uis = new UIExport_SigninWindowByName(contentPane);
        updateAdState();
        if (uis.claimDoubleBtn != null) TweenExt.RepeatCall(uis.claimDoubleBtn.SceneObject, AdPollInterval, adPoll, true);
        uis.claimDoubleBtn?.OnClick.Add(claimDouble);
        uis.claimBtn?.OnClick.Add(ClaimPlain);
        refresh();

        // Beyond the calendar itself: the holder counts the coins as they land, and the close button
        // (or Esc) leaves without claiming.
        holderBtn = contentPane?.GetChild("holder") as UIButton;
        EventDispatcher.Singleton.AddListener(EventID.TotalCoinCount, coinListener);
        updateHolder();
        closeBtn = contentPane?.GetChild("closeBtn") as UIButton;
        closeBtn?.OnClick.Add(leave);
        if (contentPane != null)
        {
            contentPane.SetPivot(0.5f, 0.5f);
            inTransition = contentPane.GetTransition("in");
            outTransition = contentPane.GetTransition("out");
        }
    }

    protected override void OnShown() => inTransition?.Play();

    void ClaimPlain()
    {
        AudioHelper.Singleton.Play("button", 1, 1);
        claim(false);
    }

    /// <summary>The "wait" page shows while no video can be shown; polling stops once one can.</summary>
    bool updateAdState()
    {
        bool available = VideoAvailable();
        var wait = uis?.claimDoubleBtn?.GetController("wait");
        if (wait != null) wait.SelectedPage = available ? "no" : "yes";
        return !available;
    }

    static bool VideoAvailable() => AdSdkManager.Instance?.IsRewardedVideoAvailable(AdsIDs.RewardedID) ?? false;

    /// <summary>Each day's card: its plain reward, "used" once claimed; the day to claim now is marked.</summary>
    public void refresh()
    {
        long n = GameData.Singleton.signinDayCount;
        for (int k = 1; k <= 6; k++)
        {
            if (contentPane?.GetChild("item_" + k) is not UIComponent item) continue;
            var count = item.GetChild("jbCount");
            if (count != null) count.Text = rewardCounts[k - 1].ToString(CultureInfo.InvariantCulture);
            var used = item.GetController("used");
            if (used != null) used.SelectedPage = k <= n ? "yes" : "no";
            var today = item.GetController("today");
            if (today != null) today.SelectedPage = !isSignin && k == n + 1 ? "yes" : "no";
        }
    }

    public void claimDouble()
    {
        if (!VideoAvailable() || isSignin) return;
        AudioHelper.Singleton.Play("button", 1, 1);
        // A video that fails still pays the plain reward; one closed early pays nothing.
        AdSdkManager.Instance.ShowRewardedVideo(AdsIDs.RewardedID, () => claim(true), () => claim(false), null);
    }

    public void claim(bool isDouble)
    {
        if (isSignin) return;
        isSignin = true;
        long day = GameData.Singleton.signinDayCount;
        if (day < 0 || day >= rewardCounts.Count)
        {
            // The main screen never offers it then; opened anyway, it pays nothing rather than fail.
            Log.Error("signin: no reward for day " + (day + 1).ToString(CultureInfo.InvariantCulture) + "; all " + rewardCounts.Count.ToString(CultureInfo.InvariantCulture) + " days are claimed");
            return;
        }
        int reward = rewardCounts[(int)day];
        GameData.Singleton.signinDayCount += 1;
        refresh();
        SetCloseEnabled(false);
        showEffect(isDouble ? reward * 2L : reward, isDouble);
        Launch.Singleton?.RegisterApplicationQuitAct(payAtQuit);
        // The popup fades out so that it is gone exactly when the close comes.
        TweenExt.delayedCall(null, CloseAfter - FadeTime, static _ => (UIManager.Singleton.GetWindow("SigninWindow") as SigninWindow)?.FadeOut(null));
        TweenExt.delayedCall(null, CloseAfter, static _ => UIManager.Singleton.CloseWindow("SigninWindow"));
    }

    /// <summary>Ten coins leave the pressed button 0.15 s apart and fly in an arc to the holder, each adding a tenth.</summary>
    public void showEffect(long coin, bool isDouble)
    {
        if (contentPane == null) return;
        var holder = contentPane.GetChild("holder");
        UIObject from = isDouble ? uis.claimDoubleBtn : uis.claimBtn;
        if (holder == null || from == null) return;
        var target = HolderCoinCentre(holder);
        var start = from.XY + from.Size / 2f;
        portion = (long)((float)coin * 0.1f);
        coinsInAir = CoinCount;
        for (int id = 0; id < CoinCount; id++)
        {
            landed[id] = false;
            if (UIManager.Singleton.CreateObject("Base", "jinbi") is not UIImage img)
            {
                Land(id, null);
                continue;
            }
            img.SetSize(CoinSize, CoinSize);
            img.SetPivot(0.5f, 0.5f);
            img.Touchable = false;
            contentPane.AddChild(img);
            var p = GameRandom.OnUnitSphere;
            var p0 = start + new Vector2(p.X, p.Y) * CoinSpread;
            img.XY = p0 - img.Size / 2f;
            int coinId = id;
            TweenExt.delayedCall(null, id * CoinGap, _ => Fly(img, coinId, target));
        }
    }

    /// <summary>The middle of the holder's coin icon (the holder's middle without one), in content pane units.</summary>
    static Vector2 HolderCoinCentre(UIObject holder)
    {
        if (holder is UIComponent c && c.GetChild("icon") is { } icon)
            return holder.XY + icon.XY + icon.Size / 2f;
        return holder.XY + holder.Size / 2f;
    }

    void Fly(UIImage img, int id, Vector2 target)
    {
        if (landed[id]) return;
        if (img.IsDisposed)
        {
            Land(id, null);
            return;
        }
        var p0 = img.XY + img.Size / 2f;
        // The arc bows out to alternate sides, so the ten coins make a fountain rather than a queue.
        var mid = (p0 + target) / 2f;
        var along = target - p0;
        var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (id % 2 == 0 ? 1f : -1f);
        var control = mid + side * (along.Length() * (0.28f + 0.04f * (id % 3)));
        Tween.Value(img.SceneObject, 0f, 1f, CoinFlight, t =>
            {
                float u = 1f - t;
                var q = u * u * p0 + 2f * u * t * control + t * t * target;
                img.XY = q - img.Size / 2f;
                float s = 1f - 0.35f * t;
                img.SetScale(s, s);
            })
            .SetEase(Ease.InOutSine)
            .SetOnComplete(() => Land(id, img));
    }

    void Land(int id, UIImage img)
    {
        if (landed[id]) return;
        landed[id] = true;
        coinsInAir--;
        GameData.Singleton.AddStatisticCount(EventID.TotalCoinCount, portion, id == CoinCount - 1);
        if (img != null) img.Visible = false;
        PopHolder();
    }

    void PopHolder()
    {
        if (holderBtn == null || holderBtn.IsDisposed) return;
        Tween.Cancel(holderBtn.SceneObject);
        Tween.Value(holderBtn.SceneObject, 1.15f, 1f, 0.18f, s => holderBtn.SetScale(s, s)).SetEase(Ease.OutQuad);
    }

    void updateHolder()
    {
        if (holderBtn != null) holderBtn.Text = GameData.Singleton.GetStatisticCount(EventID.TotalCoinCount).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The close button and Esc: leave without claiming. Once claimed, the window closes itself.</summary>
    public void leave()
    {
        if (isSignin || leaving) return;
        AudioHelper.Singleton.Play("return", 1, 1);
        FadeOut(static () => UIManager.Singleton.CloseWindow("SigninWindow"));
    }

    float FadeTime => outTransition?.TotalTime ?? 0f;

    void FadeOut(Action then)
    {
        if (leaving) return;
        leaving = true;
        SetCloseEnabled(false);
        if (contentPane != null) contentPane.Touchable = false;
        if (outTransition == null) then?.Invoke();
        else outTransition.Play(then);
    }

    void SetCloseEnabled(bool on)
    {
        if (closeBtn == null) return;
        closeBtn.Touchable = on;
        closeBtn.Grayed = !on;
    }

    protected override void OnClose()
    {
        // Coins still in the air when the window goes are paid at once: a claim is never lost.
        PayOwed();
        Launch.Singleton?.UnRegisterApplicationQuitAct(payAtQuit);
        EventDispatcher.Singleton.RemoveListener(EventID.TotalCoinCount, coinListener);
    }

    void PayOwed()
    {
        if (coinsInAir <= 0) return;
        long owed = 0;
        for (int id = 0; id < CoinCount; id++)
            if (!landed[id])
            {
                landed[id] = true;
                owed += portion;
            }
        coinsInAir = 0;
        GameData.Singleton.AddStatisticCount(EventID.TotalCoinCount, owed, true);
    }

    // The game closed while coins were in the air: the board's quit save has already written the
    // claimed day, so the coins are paid and saved after it (else the day counts and its coins are gone).
    void PayAtQuit()
    {
        if (coinsInAir <= 0) return;
        PayOwed();
        if (Level3d.Instance != null) Level3d.Instance.Save(false);
        else GameData.Singleton.Save();
    }

    protected override void OnHide() { }

    public override void HandleMessage(int msgId, object para) { }

    /// <summary>Esc: what the close button does (leave without claiming; nothing once claimed).</summary>
    public override bool OnBackKey() => ClickIfShown(closeBtn);

    /// <summary>Enter: the plain claim.</summary>
    public override bool OnPrimaryKey() => ClickIfShown(uis?.claimBtn);
}
