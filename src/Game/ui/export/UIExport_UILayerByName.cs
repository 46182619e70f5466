/*
 * Looks up the nine named children of a "UILayer" component once, in the constructor, and keeps a
 * wrapper for each beside the component itself. Code that holds an instance reads the fields
 * instead of searching by name again. The fields are not refreshed, so children added or replaced
 * later need a new instance.
 */
using Toolkit;

namespace MergeBox;

/// <summary>References into the component "UILayer", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_UILayerByName
{
    public UIExport_NoneComponentByName Bottom;
    public UIExport_NoneComponentByName MainUI;
    public UIExport_NoneComponentByName HUD;
    public UIExport_NoneComponentByName HUD1;
    public UIExport_NoneComponentByName Popup;
    public UIExport_NoneComponentByName Notice;
    public UIExport_NoneComponentByName Guide;
    public UIExport_NoneComponentByName Loading;
    public UIExport_NoneComponentByName God;
    public UIComponent root;

    public UIExport_UILayerByName(UIComponent ui)
    {
        // The wrapper object is created even when the lookup gives null: a null ui, or a child
        // that is not a UIComponent, passes null to its constructor.
        Bottom = new UIExport_NoneComponentByName(ui?.GetChild("Bottom") as UIComponent);
        MainUI = new UIExport_NoneComponentByName(ui?.GetChild("MainUI") as UIComponent);
        HUD = new UIExport_NoneComponentByName(ui?.GetChild("HUD") as UIComponent);
        HUD1 = new UIExport_NoneComponentByName(ui?.GetChild("HUD1") as UIComponent);
        Popup = new UIExport_NoneComponentByName(ui?.GetChild("Popup") as UIComponent);
        Notice = new UIExport_NoneComponentByName(ui?.GetChild("Notice") as UIComponent);
        Guide = new UIExport_NoneComponentByName(ui?.GetChild("Guide") as UIComponent);
        Loading = new UIExport_NoneComponentByName(ui?.GetChild("Loading") as UIComponent);
        God = new UIExport_NoneComponentByName(ui?.GetChild("God") as UIComponent);
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
