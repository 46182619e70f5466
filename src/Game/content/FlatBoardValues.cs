using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The scene values of the flat board in one place, tuned for a 9:16 window: the tray, ball sizes and
/// physics, the camera. World units in the plane z = 0; the camera looks along +z from -z, orthographic.
/// The board's own rules (hold position, drag, timing) are constants of <see cref="Level"/>.
/// </summary>
public static class FlatBoardValues
{
    // The tray: the held ball travels +-6 (the board's rule), so the inside leaves a held 12 room at either end.
    public const float HalfWidth = 6.9f;
    public const float FloorTop = -10f;
    public const float WallTop = 10.2f;
    public const float WallThickness = 0.6f;
    public const float FloorThickness = 1f;

    /// <summary>A ball at scale 1 is 1.2 across.</summary>
    public const float BallRadius = 0.6f;
    // Sizes: the value's step above 3 (3, 6, 12, ... = steps 0, 1, 2, ...) along the same curve as the
    // 3D board's, 1.2 across for a 3 and 3 across from the twelfth step (6144) on.
    public static readonly Vector3 MinScale = new(1f, 1f, 1f);
    public static readonly Vector3 MaxScale = new(2.5f, 2.5f, 1f);
    public const float ScaleFactor = 1f / 12f;

    // Physics: a firm pull as on the 3D board. The mass makes the board's fixed kicks sensible: the
    // smash's impulses of up to 100 give up to 10 units a second, the push when two balls part (240
    // for one step) 0.4 units a second.
    public static readonly Vector2 Gravity = new(0f, -20f);
    public const float BallMass = 10f;
    public const float BallFriction = 0.3f;
    public const float BallBounciness = 0.05f;
    public const float BallDrag = 0.1f;
    /// <summary>A ball that left the tray (thrown over a wall) is removed at this height.</summary>
    public const float LostBelow = -40f;

    // Camera: it frames the board between the main screen's bands (its header ends 230 and its button
    // row starts 1580 units down the 1920 of the stage): the largest held ball (a 12) just under the
    // header, the floor's underside just over the button row. About 16.3 units wide at 9:16.
    public const float HeaderShare = 230f / 1920f, ButtonRowShare = 1580f / 1920f;
    const float ViewTop = 8f + BallRadius * 1.375f + 0.4f, ViewBottom = FloorTop - FloorThickness - 0.2f;
    public static readonly float CameraHalfHeight = (ViewTop - ViewBottom) / (2f * (ButtonRowShare - HeaderShare));
    public static readonly Vector3 CameraPos = new(0f, ViewTop - CameraHalfHeight * (1f - 2f * HeaderShare), -20f);

    public static readonly Color Background = Color.FromHex("#1B2440");
    public static readonly Color TrayTop = Color.FromHex("#34447A");
    public static readonly Color TrayBottom = Color.FromHex("#222C52");
    public static readonly Color Wall = Color.FromHex("#6F88D0");
    public static readonly Color WallLight = Color.FromHex("#9DB2EE");
    public static readonly Color WallEdge = Color.FromHex("#10172E");
}
