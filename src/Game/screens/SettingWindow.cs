using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// The settings popup: sound and haptics (the game's two switches, each with a "toggle" page), the
/// player's comfort settings (reduced motion, colour-blind numbers) and the way to the other board.
/// A click on the dimmed background, the close button or Esc closes it. Built at its first open, then
/// only hidden and shown; the switch pages are set at build time and after each toggle.
/// </summary>
public class SettingWindow : BaseWindow
{
    public UIExport_SettingWindowByName uis;
    UIButton motionBtn, colourBtn, boardBtn, closeBtn;
    Transition popTransition, fadeTransition;

    public SettingWindow() : base("SettingWindow") { }

    protected override void OnInit()
    {
        if (!BuildContentPane(WinResConfig.SettingWindow)) return;
        uis = new UIExport_SettingWindowByName(contentPane);
        motionBtn = contentPane.GetChild("motionBtn") as UIButton;
        colourBtn = contentPane.GetChild("colourBtn") as UIButton;
        boardBtn = contentPane.GetChild("boardBtn") as UIButton;
        closeBtn = contentPane.GetChild("closeBtn") as UIButton;
        popTransition = contentPane.GetTransition("popTransition");
        fadeTransition = contentPane.GetTransition("fadeTransition");
        contentPane.GetChild("bgGraph")?.OnClick.Add(Back);
        closeBtn?.OnClick.Add(Back);
        updateState();
        // The switches click through the game's own sound (played before a switch changes), not the toolkit's.
        foreach (var b in new[] { uis.hapticBtn, uis.audioBtn, motionBtn, colourBtn })
            if (b != null) b.SoundVolumeScale = 0f;
        uis.hapticBtn?.OnClick.Add(toggleHaptic);
        uis.audioBtn?.OnClick.Add(toggleAudio);
        motionBtn?.OnClick.Add(toggleReducedMotion);
        colourBtn?.OnClick.Add(toggleColourBlind);
        boardBtn?.OnClick.Add(chooseBoard);
    }

    // The popup grows in; with reduced motion it only fades in.
    protected override void OnShown() => (PlayerSettings.ReducedMotion ? fadeTransition : popTransition)?.Play();
    protected override void OnHide() { }
    protected override void OnClose() { }
    public override void HandleMessage(int msgId, object para) { }

    static void Back()
    {
        AudioHelper.Singleton.Play("return", 1, 1);
        UIManager.Singleton.HideWindow("SettingWindow");
    }

    /// <summary>Each switch shows the page of its setting.</summary>
    public void updateState()
    {
        if (uis == null) return;
        SetToggle(uis.hapticBtn, GameData.Singleton.shakeToggle);
        SetToggle(uis.audioBtn, GameData.Singleton.audioToggle);
        SetToggle(motionBtn, PlayerSettings.ReducedMotion);
        SetToggle(colourBtn, PlayerSettings.ColourBlindNumbers);
    }

    static void SetToggle(UIButton button, bool on)
    {
        var ctr = button?.GetController("toggle");
        if (ctr != null) ctr.SelectedPage = on ? "on" : "off";
    }

    /// <summary>Sound on or off: the click first (so switching off still clicks and switching on is silent), then the switch, whose setter stops or starts the music.</summary>
    public void toggleAudio()
    {
        AudioHelper.Singleton.Play("button", 1, 1);
        GameData.Singleton.audioToggle = !GameData.Singleton.audioToggle;
        updateState();
    }

    /// <summary>Haptics on or off (on the desktop, the camera's short shake on a merge).</summary>
    public void toggleHaptic()
    {
        AudioHelper.Singleton.Play("button", 1, 1);
        GameData.Singleton.shakeToggle = !GameData.Singleton.shakeToggle;
        updateState();
    }

    public void toggleReducedMotion()
    {
        AudioHelper.Singleton.Play("button", 1, 1);
        PlayerSettings.ReducedMotion = !PlayerSettings.ReducedMotion;
        updateState();
    }

    public void toggleColourBlind()
    {
        AudioHelper.Singleton.Play("button", 1, 1);
        PlayerSettings.ColourBlindNumbers = !PlayerSettings.ColourBlindNumbers;
        updateState();
    }

    /// <summary>The mode select takes the settings' place, so no settings popup waits over the board it loads.</summary>
    public void chooseBoard()
    {
        UIManager.Singleton.HideWindow("SettingWindow");
        UIManager.Singleton.OpenWindow("SelectModeWindow", UILayer.HUD, true, 0);
    }

    public override bool OnBackKey() => ClickIfShown(closeBtn);
}
