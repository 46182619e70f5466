using Toolkit;

namespace MergeBox;

/// <summary>References into the component "Button8", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_Button8ByName
{
    public Controller buttonCtr;
    public UIComponent root;

    public UIExport_Button8ByName(UIComponent ui)
    {
        buttonCtr = ui?.GetController("button");
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
