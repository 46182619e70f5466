using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>Aiming the held ball: a mouse puts it under the pointer, a finger drags it by its travel.</summary>
public class BoardAimTests : BoardTest
{
    public enum Aim { Under, LeftBorder, RightBorder }

    void Resize(int width, int height)
    {
        Screen.Set(width, height, 96f);
        H.Input.ScreenWidth = width;
        H.Input.ScreenHeight = height;
        H.Step();
    }

    static float BallScreenX(SceneObject ball) => Camera.Main.WorldToScreenPoint(ball.Node.Position).X;

    /// <summary>A pointer height over the middle of the box, in pixels of the current window.</summary>
    static float MidBoxY() => Camera.Main.WorldToScreenPoint(Vector3.Zero).Y;

    void AssertAim(Aim expected, SceneObject ball, float pointerX)
    {
        switch (expected)
        {
            case Aim.Under: Assert.InRange(BallScreenX(ball) - pointerX, -0.5f, 0.5f); break;
            case Aim.LeftBorder: Assert.Equal(-Board.border, ball.Node.Position.X, 4); break;
            case Aim.RightBorder: Assert.Equal(Board.border, ball.Node.Position.X, 4); break;
        }
        Assert.Equal(ball.Node.Position.X, Board.guidelineObj.Node.Position.X, 4);
    }

    [Theory]
    [InlineData(540, 960, 270f, Aim.Under)]
    [InlineData(540, 960, 120f, Aim.Under)]
    [InlineData(540, 960, 420f, Aim.Under)]
    [InlineData(540, 960, 20f, Aim.LeftBorder)]
    [InlineData(540, 960, 535f, Aim.RightBorder)]
    [InlineData(1080, 1920, 240f, Aim.Under)]
    [InlineData(1080, 1920, 700f, Aim.Under)]
    [InlineData(1080, 1920, 1040f, Aim.RightBorder)]
    [InlineData(720, 960, 250f, Aim.Under)]          // wider than 9:16: bars beside the picture
    [InlineData(720, 960, 70f, Aim.LeftBorder)]      // in the left bar
    [InlineData(1280, 1024, 640f, Aim.Under)]        // the letterboxed fullscreen window
    [InlineData(1280, 1024, 480f, Aim.Under)]
    [InlineData(1280, 1024, 800f, Aim.Under)]
    [InlineData(1280, 1024, 200f, Aim.LeftBorder)]
    [InlineData(1280, 1024, 1200f, Aim.RightBorder)]
    public void AMousePressPutsTheHeldBallUnderThePointer(int width, int height, float pointerX, Aim expected)
    {
        BootBoard();
        Resize(width, height);
        var held = Board.curBall;
        Press(new Vector2(pointerX, MidBoxY()));
        Assert.True(Board.canDrag);
        AssertAim(expected, held, pointerX);
        Release();
        Assert.Null(Board.curBall);
        AssertAim(expected, held, pointerX);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    public void AMouseDragKeepsTheBallUnderThePointerAndItDropsThere(int width, int height)
    {
        BootBoard();
        Resize(width, height);
        var held = Board.curBall;
        float y = MidBoxY(), centre = width / 2f;
        Press(new Vector2(centre - 120, y));
        // The pointer's height does not matter: only the column it points at.
        foreach (float dx in new[] { -100f, -40f, 30f, 90f, 150f })
        {
            H.Input.MoveTo(centre + dx, y + dx * 2f);
            H.Step();
            AssertAim(Aim.Under, held, centre + dx);
        }
        Release();
        Assert.Same(Board.Node, held.Node.Parent);
        AssertAim(Aim.Under, held, centre + 150);
    }

    [Fact]
    public void AClickFasterThanAFrameDropsTheBallUnderThePointer()
    {
        BootBoard();
        var held = Board.curBall;
        H.Input.MoveTo(150, MidBoxY());
        H.Input.Tap();
        H.Step();
        Assert.Same(Board.Node, held.Node.Parent);
        AssertAim(Aim.Under, held, 150);
    }

    [Fact]
    public void EveryNewBallFollowsThePointerFromWhereItIsPressed()
    {
        BootBoard();
        foreach (float px in new[] { 120f, 400f, 300f })
        {
            var held = Board.curBall;
            Press(new Vector2(px, MidBoxY()));
            AssertAim(Aim.Under, held, px);
            Release();
            WaitForNewBall();
        }
    }

    [Fact]
    public void AFingerKeepsTheRelativeDragOfTheBoard()
    {
        BootBoard();
        var held = Board.curBall;
        float y = MidBoxY();
        // The finger goes down far to the right of the ball: the ball stays where it is.
        var at = new Vector2(450, y);
        void Finger(Vector2 p, TouchPhase phase)
        {
            H.Input.MoveTo(p);
            H.Input.SetTouches(new Touch { FingerId = 0, Position = p, Phase = phase });
            H.Step();
        }
        H.Input.Press();
        Finger(at, TouchPhase.Began);
        Assert.True(Board.canDrag);
        Assert.Equal(0f, held.Node.Position.X, 4);
        // 9 px of finger travel (0.238125 cm at 96 dpi) move the ball 8 x 0.238125 units.
        for (int i = 1; i <= 3; i++) Finger(at - new Vector2(3 * i, 0), TouchPhase.Moved);
        Assert.Equal(-8f * 0.238125f, held.Node.Position.X, 3);
        H.Input.Release();
        Finger(at - new Vector2(9, 0), TouchPhase.Ended);
        Assert.Same(Board.Node, held.Node.Parent);
    }
}

/// <summary>The banner strip at the foot of the window never covers the box, whatever the window's size.</summary>
public class BannerPlacementTests : BoardTest
{
    [Theory]
    [InlineData(40, 40)]
    [InlineData(120, 90)]
    [InlineData(270, 480)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 1024)]
    [InlineData(1280, 480)]
    [InlineData(270, 1200)]
    [InlineData(2400, 300)]
    public void TheBannerStaysBelowTheBox(int width, int height)
    {
        BootBoard();
        Screen.Set(width, height, 96f);
        H.Step();
        var cam = Camera.Main;
        // The lowest drawn point of the box: the front edge of its floor, nearest the camera.
        float floorBottom = BoardValues.FloorTop - BoardValues.FloorThickness;
        float lowest = 0;
        foreach (float x in new[] { -BoardValues.BoxHalfWidth, BoardValues.BoxHalfWidth })
            lowest = MathF.Max(lowest, cam.WorldToScreenPoint(new Vector3(x, floorBottom, -BoardValues.WallDepth / 2f)).Y);
        var strip = Sdks.AdLayout.BannerStrip(Sdks.BannerSize.Standard, Sdks.BannerPosition.Bottom);
        Assert.True(strip.Y >= lowest, $"{width}x{height}: the banner's top {strip.Y:0.#} lies above the box's floor {lowest:0.#}");
        Assert.True(strip.Height >= 1f, "the banner still shows");
    }
}
