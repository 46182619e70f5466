using Toolkit;

namespace MergeBox;

/// <summary>References into the component "SelectModeWindow", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_SelectModeWindowByName
{
    public UIButton mode3DBtn;
    public UIButton mode2DBtn;
    public UIComponent root;

    public UIExport_SelectModeWindowByName(UIComponent ui)
    {
        mode3DBtn = ui?.GetChild("mode3DBtn") as UIButton;
        mode2DBtn = ui?.GetChild("mode2DBtn") as UIButton;
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
