using Toolkit;

namespace MergeBox;

/// <summary>References into the component "LevelWindow", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_LevelWindowByName
{
    public UILoader backLoader;
    public UIButton watchAdBtn;
    public UIButton noTksBtn;
    public Controller stateCtr;
    public Transition levelupTransition;
    public UIComponent root;

    public UIExport_LevelWindowByName(UIComponent ui)
    {
        backLoader = ui?.GetChild("backLoader") as UILoader;
        watchAdBtn = ui?.GetChild("watchAdBtn") as UIButton;
        noTksBtn = ui?.GetChild("noTksBtn") as UIButton;
        stateCtr = ui?.GetController("state");
        levelupTransition = ui?.GetTransition("levelupTransition");
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
