using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// The splash page: shown for two seconds, then it asks for the guide window, which this game has no
/// class for (the window manager logs that), and hides. Registered, but nothing in the game opens it.
/// </summary>
public class SplashWindow : BaseWindow
{
    /// <summary>Seconds the splash shows before it asks for the guide.</summary>
    public const float ShowTime = 2f;

    public SplashWindow() : base("SplashWindow") { }

    protected override void OnInit()
    {
        if (!BuildContentPane(WinResConfig.SplashWindow)) return;
        if (!PlayerSettings.ReducedMotion) contentPane.GetTransition("introTransition")?.Play();
        contentPane.GetTransition("loadTransition")?.Play(-1, 0, null);
        // Not bound to any object: it runs even if the splash is closed first.
        Tween.DelayedCall(null, ShowTime, static () =>
        {
            UIManager.Singleton.OpenWindow("GuideWindow", UILayer.MainUI, true, 0);
            UIManager.Singleton.HideWindow("SplashWindow");
        });
    }

    protected override void OnShown() { }
    protected override void OnHide() { }
    protected override void OnClose() { }
    public override void HandleMessage(int msgId, object para) { }
}
