using Toolkit;

namespace MergeBox;

/// <summary>References into the component "LuckyDrawWindow", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_LuckyDrawWindowByName
{
    public UILoader closeLoader;
    public UIButton coinBtn;
    public UIExport_CenterAreaByName centerArea;
    public UIComponent root;

    public UIExport_LuckyDrawWindowByName(UIComponent ui)
    {
        closeLoader = ui?.GetChild("closeLoader") as UILoader;
        coinBtn = ui?.GetChild("coinBtn") as UIButton;
        centerArea = new UIExport_CenterAreaByName(ui?.GetChild("centerArea") as UIComponent);
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
