using Toolkit;

namespace MergeBox;

/// <summary>References into the component "GuideWindow", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_GuideWindowByName
{
    public UIList pageList;
    public Controller pageCtr;
    public UIComponent root;

    public UIExport_GuideWindowByName(UIComponent ui)
    {
        pageList = ui?.GetChild("pageList") as UIList;
        pageCtr = ui?.GetController("page");
        root = ui;
    }
}
