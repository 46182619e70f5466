using System.Globalization;
using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// The result window: one popup with three states, chosen by the message the board sends right after
/// opening it. "levelUp" shows the new level and hides itself after 2.5 s; "fail" (game over) and
/// "replay" offer a clear down to three balls for a rewarded video, or a fresh start.
/// </summary>
public class LevelWindow : BaseWindow
{
    /// <summary>Seconds the level-up display stays before it hides and the main screen shows its level-up page.</summary>
    public const float LevelUpShowTime = 2.5f;

    public UIExport_LevelWindowByName uis;

    UITextField levelTxt, scoreTxt;
    Transition popTransition;

    public LevelWindow() : base("LevelWindow") { }

    protected override void OnInit()
    {
        if (!BuildContentPane(WinResConfig.LevelWindow)) return;
        uis = new UIExport_LevelWindowByName(contentPane);
        levelTxt = contentPane.GetChild("levelTxt") as UITextField;
        scoreTxt = contentPane.GetChild("scoreTxt") as UITextField;
        popTransition = contentPane.GetTransition("popTransition");
        uis.watchAdBtn?.OnClick.Add(watchAd);
        uis.noTksBtn?.OnClick.Add(noThanks);
        uis.backLoader?.OnClick.Add(Back);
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
                SetState("levelUp");
                if (levelTxt != null) levelTxt.Text = GameData.Singleton.curLevel.ToString(CultureInfo.InvariantCulture);
                uis.levelupTransition?.Play();
                // Not bound to the window: even a level-up closed early by hand ends in the main screen's level-up page.
                Tween.DelayedCall(null, LevelUpShowTime, AfterLevelUp);
                break;
            case 2:
                SetState("fail");
                ShowOffer();
                break;
            case 3:
                SetState("replay");
                ShowOffer();
                break;
        }
    }

    static void AfterLevelUp()
    {
        UIManager.Singleton.HideWindow("LevelWindow");
        UIManager.Singleton.SendWindowMessage("MainWindow", 3, null);
    }

    void SetState(string page)
    {
        if (uis.stateCtr != null) uis.stateCtr.SelectedPage = page;
    }

    void ShowOffer()
    {
        if (scoreTxt != null) scoreTxt.Text = GameData.Singleton.curTotalScore.ToString(CultureInfo.InvariantCulture);
        popTransition?.Play();
    }

    static void Back() => UIManager.Singleton.HideWindow("LevelWindow");

    /// <summary>A rewarded video; only its success clears the box down to three balls and closes the offer.</summary>
    public void watchAd()
    {
        AudioHelper.Singleton.Play("button", 1, 1);
        AdSdkManager.Instance?.ShowRewardedVideo(AdsIDs.RewardedID, WatchAdReward, null, null);
        AnalyticsManager.LogEvent("resultClear");
    }

    static void WatchAdReward()
    {
        Level3d.Instance?.ClearBall(true);
        UIManager.Singleton.HideWindow("LevelWindow");
    }

    /// <summary>Declines the offer: a fresh game from level 1, perhaps an interstitial.</summary>
    public void noThanks()
    {
        UIManager.Singleton.HideWindow("LevelWindow");
        Level3d.Instance?.ClearBall(false);
        AnalyticsManager.LogEvent("ResultCancel");
        if (GameTool.RandomOk(RemoteConfigManager.GetRemoteConfigPara(AdsIDs.CancelClearProbability, 0)))
            AdSdkManager.Instance?.ShowInterstitial(AdsIDs.InterstitialID, null, null, null);
    }

    // ---- desktop keys: Esc the back loader; Enter the video in an offer, closing the level-up display ----

    public override bool OnBackKey() => ClickIfShown(uis?.backLoader);

    public override bool OnPrimaryKey()
    {
        if (uis == null) return false;
        if (uis.stateCtr?.SelectedPage == "levelUp") return ClickIfShown(uis.backLoader);
        return ClickIfShown(uis.watchAdBtn);
    }
}
