using Toolkit;

namespace MergeBox;

/// <summary>References into the component "SettingWindow", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_SettingWindowByName
{
    public UIButton hapticBtn;
    public UIButton audioBtn;
    public UIComponent root;

    public UIExport_SettingWindowByName(UIComponent ui)
    {
        hapticBtn = ui?.GetChild("hapticBtn") as UIButton;
        audioBtn = ui?.GetChild("audioBtn") as UIButton;
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
