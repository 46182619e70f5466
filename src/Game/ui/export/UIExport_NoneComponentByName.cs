using Toolkit;

namespace MergeBox;

/// <summary>References into the component "NoneComponent", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_NoneComponentByName
{
    public UIComponent root;

    public UIExport_NoneComponentByName(UIComponent ui)
    {
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
