namespace MergeBox;

/// <summary>The window layers, bottom to top; the names are also the layer components' names in package "Base".</summary>
public enum UILayer
{
    Bottom = 0,
    MainUI = 1,
    HUD = 2,
    HUD1 = 3,
    Popup = 4,
    Notice = 5,
    Guide = 6,
    Loading = 7,
    God = 8,
}
