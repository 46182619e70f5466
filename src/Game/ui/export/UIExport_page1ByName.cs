using Toolkit;

namespace MergeBox;

/// <summary>References into the component "page1", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_page1ByName
{
    public UIComponent root;

    public UIExport_page1ByName(UIComponent ui)
    {
        root = ui;
    }
}
