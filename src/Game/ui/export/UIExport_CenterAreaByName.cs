/*
 * The constructor resolves the component's children and controller into typed fields once, so
 * later code needs no lookups by name. The fields are not refreshed if the component's children
 * change afterwards.
 */
using Toolkit;

namespace MergeBox;

/// <summary>References into the component "CenterArea", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_CenterAreaByName
{
    public UIExport_RotateComByName RotateObj;
    public UIButton spinBtn;
    public UIButton doubleBtn;
    public UIButton nothankBtn;
    public UILoader rewardIconLoader;
    public UITextField rewardCountTxt;
    public Controller stateCtr;
    public UIComponent root;

    public UIExport_CenterAreaByName(UIComponent ui)
    {
        // The wrapper is created even when the child is missing, so RotateObj is not null but its
        // root may be.
        RotateObj = new UIExport_RotateComByName(ui?.GetChild("RotateObj") as UIComponent);
        spinBtn = ui?.GetChild("spinBtn") as UIButton;
        doubleBtn = ui?.GetChild("doubleBtn") as UIButton;
        nothankBtn = ui?.GetChild("nothankBtn") as UIButton;
        rewardIconLoader = ui?.GetChild("rewardIconLoader") as UILoader;
        rewardCountTxt = ui?.GetChild("rewardCountTxt") as UITextField;
        stateCtr = ui?.GetController("state");
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
