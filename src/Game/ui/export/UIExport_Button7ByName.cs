using Toolkit;

namespace MergeBox;

/// <summary>References into the component "Button7", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_Button7ByName
{
    public Controller buttonCtr;
    public UIComponent root;

    public UIExport_Button7ByName(UIComponent ui)
    {
        buttonCtr = ui?.GetController("button");
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
