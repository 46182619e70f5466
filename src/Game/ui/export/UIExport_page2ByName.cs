using Toolkit;

namespace MergeBox;

/// <summary>References into the component "page2", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_page2ByName
{
    public UIComponent root;

    public UIExport_page2ByName(UIComponent ui)
    {
        root = ui;
    }
}
