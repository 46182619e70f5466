using Toolkit;

namespace MergeBox;

/// <summary>References into the component "page3", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_page3ByName
{
    public UIComponent root;

    public UIExport_page3ByName(UIComponent ui)
    {
        root = ui;
    }
}
