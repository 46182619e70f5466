using Toolkit;

namespace MergeBox;

/// <summary>References into the component "RotateCom", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_RotateComByName
{
    public UIComponent root;

    public UIExport_RotateComByName(UIComponent ui)
    {
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
