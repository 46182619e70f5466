/*
 * Checks how InputManager.Singleton treats pointer input that lies over UI objects, with the board
 * started by BootBoard. Shapes put on the UI root serve as targets, and their centres are
 * converted to screen positions for the simulated pointer. Taps over the UI are dropped, drags
 * over it are reported, a press on it leaves the held ball alone, and a keyword watch reports
 * objects as the pointer enters them.
 */
using System.Numerics;
using Engine;
using MergeBox;
using Toolkit;

namespace Game.Tests;

/// <summary>The input manager with the real UI stage of the started game.</summary>
public class InputManagerUiTests : BoardTest
{
    readonly List<string> calls = new();

    static UIShape Shape(string name, float x, float y, float w = 200, float h = 200)
    {
        var s = new UIShape();
        s.DrawRect(w, h, 0, Color.Clear, Color.White);
        s.SetXY(x, y);
        s.Name = name;
        UIRoot.Instance.AddChild(s);
        return s;
    }

    /// <summary>
    /// Goes from the object's own coordinates to the root and then to the screen, because the
    /// simulated pointer is placed in screen coordinates.
    /// </summary>
    static Vector2 Centre(UIObject o) => Stage.RootToScreen(o.LocalToRoot(new Vector2(o.Width / 2, o.Height / 2)));

    /// <summary>
    /// Press and release get a frame each at the same point; within a single frame the press might
    /// never be seen as held.
    /// </summary>
    void Tap(Vector2 at)
    {
        H.Input.MoveTo(at);
        H.Input.Press();
        H.Step();
        H.Input.Release();
        H.Step();
    }

    [Fact]
    public void ATapOverTheUiIsDroppedButADragOverTheUiIsReported()
    {
        BootBoard();
        var im = InputManager.Singleton;
        im.RegisterSceneTapHandle(_ => calls.Add("tap"));
        im.RegisterSceneDragHandle(g => calls.Add("drag " + g.Phase));
        var panel = Shape("panel", 100, 100);
        Tap(Centre(panel));
        Assert.Empty(calls);
        // This spot lies outside the panel, which covers 100 to 300 on both axes, and shows that
        // the handler does work.
        Tap(Stage.RootToScreen(new Vector2(800, 1500)));
        Assert.Equal(new[] { "tap" }, calls);
        calls.Clear();
        H.Input.MoveTo(Centre(panel));
        H.Input.Press();
        H.Step();
        H.Input.MoveTo(Centre(panel) + new Vector2(30, 0));
        H.Step();
        Assert.True(im.IsTouchUI());
        Assert.Equal(new[] { "drag Started" }, calls);
        H.Input.Release();
        H.Step();
    }

    [Fact]
    public void APressOverTheUiDoesNotMoveOrDropTheHeldBall()
    {
        BootBoard();
        var panel = Shape("panel", 0, 0, 1080, 600);
        var held = Board.curBall;
        var x = held.Node.Position.X;
        Press(Centre(panel));
        Assert.False(Board.canDrag);
        DragBy(200);
        Release();
        // The same ball object in hand means nothing was dropped, and the unchanged x means the
        // drag of 200 did not reach it.
        Assert.Same(held, Board.curBall);
        Assert.Equal(x, held.Node.Position.X);
    }

    [Fact]
    public void TheUiTouchWatchCallsOncePerObjectEnteredAndStopsWhenTheLastKeywordGoes()
    {
        BootBoard();
        var im = InputManager.Singleton;
        var a = Shape("slot_a", 100, 100);
        var other = Shape("other", 400, 100);
        var b = Shape("slot_b", 700, 100);
        OnUITouchCallBack handle = t => calls.Add(t.Name);
        im.RegisterUITouchMoveHandle("slot", handle);
        // Passes over slot_a at several points, then other, then slot_b at two points. Repeated
        // moves inside one shape must not report it again, and the name without the keyword must
        // not be reported.
        void Sweep()
        {
            H.Input.MoveTo(Centre(a));
            H.Input.Press();
            H.Step();
            foreach (var p in new[] { Centre(a) + new Vector2(5, 0), Centre(a) + new Vector2(10, 0), Centre(other), Centre(b), Centre(b) + new Vector2(5, 5) })
            {
                H.Input.MoveTo(p);
                H.Step();
            }
            H.Input.Release();
            H.Step();
        }
        Sweep();
        Assert.Equal(new[] { "slot_a", "slot_b" }, calls);
        im.UnRegisterUITouchMoveHandle("slot", handle);
        // That was the only handler of the only keyword, so the watch as a whole switches off.
        Assert.False(im.RegisterUITouch);
        calls.Clear();
        Sweep();
        Assert.Empty(calls);
        im.RegisterUITouchMoveHandle("slot", handle);
        Assert.True(im.RegisterUITouch);
        // Both slots are reported afresh, so nothing remembered from the first sweep suppresses
        // them.
        Sweep();
        Assert.Equal(new[] { "slot_a", "slot_b" }, calls);
    }
}
