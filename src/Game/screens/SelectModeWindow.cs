using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// The board choice: the 3D box or the flat board. Either button closes the window, loads that board's
/// scene and opens the main screen (the window manager and the main screen outlive the scene change).
/// The board in play carries a check mark; the close button and Esc leave without a change.
/// </summary>
public class SelectModeWindow : BaseWindow
{
    public UIExport_SelectModeWindowByName uis;
    UIButton closeBtn;
    Controller current;
    Transition popTransition, fadeTransition;

    public SelectModeWindow() : base("SelectModeWindow") { }

    protected override void OnInit()
    {
        if (!BuildContentPane(WinResConfig.SelectModeWindow)) return;
        uis = new UIExport_SelectModeWindowByName(contentPane);
        closeBtn = contentPane.GetChild("closeBtn") as UIButton;
        current = contentPane.GetController("current");
        popTransition = contentPane.GetTransition("popTransition");
        fadeTransition = contentPane.GetTransition("fadeTransition");
        uis.mode3DBtn?.OnClick.Add(static () => Choose(GameContent.StartScene));
        uis.mode2DBtn?.OnClick.Add(static () => Choose(FlatBoardContent.SceneName));
        closeBtn?.OnClick.Add(static () => UIManager.Singleton.CloseWindow("SelectModeWindow"));
    }

    protected override void OnShown()
    {
        if (current != null) current.SelectedPage = Level.Instance != null ? "flat" : "3d";
        (PlayerSettings.ReducedMotion ? fadeTransition : popTransition)?.Play();
    }

    protected override void OnHide() { }
    protected override void OnClose() { }
    public override void HandleMessage(int msgId, object para) { }

    static void Choose(string scene)
    {
        UIManager.Singleton.CloseWindow("SelectModeWindow");
        SceneManager.LoadScene(scene);
        UIManager.Singleton.OpenWindow(typeof(MainWindow), UILayer.MainUI, true, 0);
    }

    public override bool OnBackKey() => ClickIfShown(closeBtn);
}
