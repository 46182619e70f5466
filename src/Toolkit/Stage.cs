using System.Numerics;
using Engine;

namespace Toolkit;

/// <summary>
/// The stage's geometry: the design area (1080 x 1920 units, y down) scaled into the window with
/// letterboxing, the conversions between window pixels and stage units, and whether the window is
/// being resized. Input is <see cref="StageInput"/>; the toolkit's frame systems are <see cref="UIToolkit"/>.
/// </summary>
public static class Stage
{
    public const float DesignWidth = 1080f, DesignHeight = 1920f;

    /// <summary>Frames the window size must rest before images are rasterised for it again.</summary>
    public const int ResizeSettleFrames = 10;

    static int seenSizeVersion = -1;
    static long sizeChangedFrame = -1000;

    /// <summary>Window pixels per design unit.</summary>
    public static float ContentScale => MathF.Min(Screen.Width / DesignWidth, Screen.Height / DesignHeight);

    /// <summary>Top-left corner of the design area in window pixels (the letterbox margin).</summary>
    public static Vector2 Offset
    {
        get
        {
            float s = ContentScale;
            return new Vector2((Screen.Width - DesignWidth * s) / 2f, (Screen.Height - DesignHeight * s) / 2f);
        }
    }

    public static Vector2 ScreenToRoot(Vector2 p) => (p - Offset) / ContentScale;
    public static Vector2 RootToScreen(Vector2 p) => p * ContentScale + Offset;

    /// <summary>True while the window size changed within the last <see cref="ResizeSettleFrames"/> frames.</summary>
    public static bool IsResizing => Time.FrameCount - sizeChangedFrame < ResizeSettleFrames;

    /// <summary>Notes a size change in the frame it happens (the toolkit's input step, once a frame).</summary>
    internal static void TrackSize()
    {
        if (Screen.SizeVersion == seenSizeVersion) return;
        // The first size seen is no resize.
        if (seenSizeVersion >= 0) sizeChangedFrame = Time.FrameCount;
        seenSizeVersion = Screen.SizeVersion;
    }

    internal static void Reset()
    {
        seenSizeVersion = -1;
        sizeChangedFrame = -1000;
    }
}
