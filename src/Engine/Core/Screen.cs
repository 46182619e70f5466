namespace Engine;

/// <summary>The mouse cursor's look over the window.</summary>
public enum CursorShape { Default, PointingHand }

/// <summary>The drawing surface: the window's size in pixels, its DPI, fullscreen. Set by the host.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 540;
    public static int Height { get; private set; } = 960;
    public static float Dpi { get; private set; } = 96f;
    public static bool FullScreen { get; internal set; }
    /// <summary>Incremented whenever the size changes, for layouts that cache it.</summary>
    public static int SizeVersion { get; private set; }

    /// <summary>The cursor over the window; the host shows it (nothing headless).</summary>
    public static CursorShape Cursor { get; set; }

    /// <summary>
    /// What the window shows where the picture does not reach (the bars beside a letterboxed
    /// picture); null: the host's clear colour. The game sets its background here.
    /// </summary>
    public static Color32? Background { get; set; }

    /// <summary>Back to the size at process start (an engine reset: a run after a large window starts at 540 x 960 again).</summary>
    internal static void Reset()
    {
        Set(540, 960, 96f);
        FullScreen = false;
        Cursor = CursorShape.Default;
        Background = null;
    }

    /// <summary>Sets the surface size (hosts, and tests that simulate a resize).</summary>
    public static void Set(int width, int height, float dpi)
    {
        if (width == Width && height == Height && dpi == Dpi) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi;
        SizeVersion++;
    }
}
