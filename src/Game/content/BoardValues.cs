using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The scene values of the 3D board in one place (what an editor would store with the scene), tuned
/// for a 9:16 window: the box, the held ball, ball sizes and colours, the rooms and the camera.
/// World units; the camera sits on -z looking at +z, balls lie in the plane z = 0.
/// </summary>
public static class BoardValues
{
    /// <summary>
    /// The box and everything laid out around it (walls, floor, rooms, camera framing) are drawn at this
    /// scale against the balls, which keep their size. The camera's view narrows by as much, so the box
    /// fills the same part of the window and the balls look bigger. It sets how many balls the box holds,
    /// so how soon a game ends (see tools/GameChecks balance).
    /// </summary>
    public const float LayoutScale = 0.6f;

    /// <summary>How far the floor stands above its place at the foot of the box (a thicker floor, a shorter inside).</summary>
    public const float FloorRaise = 0f;

    // The box: interior 11.2 x 14.7 at scale 1, floor top its label's height above the banner; the held ball hangs at the top of the interior.
    public const float BoxHalfWidth = 5.6f * LayoutScale;
    public const float FloorTop = -7.2f * LayoutScale + FloorRaise;
    public static readonly Vector3 BallInitPos = new(0f, 7.5f * LayoutScale, 0f);
    /// <summary>Travel of the held ball: the interior less the smallest ball's radius, so a drop never starts in a wall.</summary>
    public const float Border = BoxHalfWidth - 0.6f;

    /// <summary>Units per second the arrow keys move the held ball: across the box in about a second at every scale.</summary>
    public const float KeyMoveSpeed = 9f * LayoutScale;

    /// <summary>Ball collision size in model units: with the smallest scale (1.125) a ball is 1.2 units across.</summary>
    public const float ColliderSize = 1.2f / 1.125f;
    public static readonly Vector3 MinScale = new(1f, 1f, 1f);
    public static readonly Vector3 MaxScale = new(2.5f, 2.5f, 1f);
    public const float ScaleFactor = 0.083333f;

    /// <summary>Weights of the pool positions (2, 4, 8, 16 at the start).</summary>
    public static readonly int[] RandomWeight = { 30, 20, 15, 10 };

    // Physics: a firm pull so drops feel quick, walls a unit thick so nothing tunnels (at every scale).
    public static readonly Vector3 Gravity = new(0f, -22f, 0f);
    public const float BallMass = 1f;
    public const float BallFriction = 0.3f;
    public const float BallBounciness = 0.05f;
    public const float BallDrag = 0.05f;
    public const float BallAngularDrag = 0.6f;
    public const float WallThickness = 1f;
    public const float WallDepth = 3f;

    // Rooms: stacked one screen apart; a room's y is the top of its view, the camera looks RoomViewDrop below it.
    public const int RoomCount = 3;
    public const float RoomSpacing = 21f * LayoutScale;
    public const float FirstRoomY = 10.28f * LayoutScale;
    public const float RoomViewDrop = 10.28f * LayoutScale;
    /// <summary>Floor top relative to its room's y.</summary>
    public const float FloorLocalY = FloorTop - FirstRoomY;
    public const float FloorThickness = 1.2f * LayoutScale + FloorRaise;
    /// <summary>The visible glass of a wall: the inner part of its collider.</summary>
    public const float PaneThickness = 0.3f * LayoutScale;

    // Camera: at scale 1 it sees about 29 units of height at z = 0 (a room and the edges of its
    // neighbours), 16 wide at 9:16; it stays at its distance and its view narrows with the layout.
    public static readonly Vector3 CameraPos = new(0f, FirstRoomY - RoomViewDrop, -35f);
    public static readonly float CameraFov = 2f * MathF.Atan(LayoutScale * MathF.Tan(44.9f * MathF.PI / 360f)) * 180f / MathF.PI;

    /// <summary>Ten colour pairs, one per value step (2, 4, 8, ... 1024), then again from the first.</summary>
    public static readonly Color[] Colors =
    {
        Color.FromHex("#FF5A5F"), // 2: coral red
        Color.FromHex("#FF8A1F"), // 4: orange
        Color.FromHex("#FFE347"), // 8: yellow
        Color.FromHex("#6BCB77"), // 16: green
        Color.FromHex("#2EC4B6"), // 32: teal
        Color.FromHex("#4D96FF"), // 64: blue
        Color.FromHex("#845EC2"), // 128: violet
        Color.FromHex("#F15BB5"), // 256: pink
        Color.FromHex("#B0A8B9"), // 512: silver
        Color.FromHex("#FFC75F"), // 1024: gold
    };

    /// <summary>
    /// Ten colours for colour-blind numbers, drawn from palettes made to stay apart under the common
    /// colour-vision deficiencies (Okabe-Ito, Tol), ordered so that neighbouring values also differ in
    /// lightness.
    /// </summary>
    public static readonly Color[] ColorBlindColors =
    {
        Color.FromHex("#E69F00"), // orange
        Color.FromHex("#0072B2"), // blue
        Color.FromHex("#F0E442"), // yellow
        Color.FromHex("#D55E00"), // vermillion
        Color.FromHex("#56B4E9"), // sky blue
        Color.FromHex("#009E73"), // bluish green
        Color.FromHex("#CC79A7"), // reddish purple
        Color.FromHex("#332288"), // indigo
        Color.FromHex("#BBBBBB"), // light grey
        Color.FromHex("#882255"), // wine
    };

    public static readonly Color BackgroundFirst = Color.FromHex("#1B2440");
    public static readonly Color BackgroundOther = Color.FromHex("#231B3A");
}
