using Toolkit;

namespace MergeBox;

/// <summary>References into the component "page4", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_page4ByName
{
    public UIComponent root;

    public UIExport_page4ByName(UIComponent ui)
    {
        root = ui;
    }
}
