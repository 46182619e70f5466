/*
 * Feeds scripted mouse, touch and wheel input to gesture recognizers and checks what they report.
 * Each test puts recognizers on one scene object, sets the input, then calls Host.Step so that a
 * frame sees it. Input set twice without a step between would reach the recognizers as one change.
 * Reports are gathered through OnGesture and compared after the last frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class GestureTests : EngineTest
{
    readonly List<string> seen = new();
    readonly SceneObject rig;

    /// <summary>
    /// Field initializers run before the base constructor, so the object is made here, once the
    /// harness part of the instance has been constructed.
    /// </summary>
    public GestureTests() => rig = new SceneObject("rig");

    T Add<T>() where T : GestureRecognizer, new() => rig.AddComponent<T>();

    [Fact]
    public void DragReportsMovementSinceLastReportWithPhases()
    {
        var drag = Add<DragRecognizer>();
        var deltas = new List<(GesturePhase, Vector2)>();
        drag.OnGesture += g => deltas.Add((g.Phase, g.DeltaMove));
        Host.Input.MoveTo(100, 100);
        Host.Input.Press();
        Host.Step();
        Host.Input.MoveTo(103, 100); // below the threshold: nothing yet
        Host.Step();
        Assert.Empty(deltas);
        Host.Input.MoveTo(110, 100);
        Host.Step();
        Host.Input.MoveTo(130, 95);
        Host.Step();
        Host.Step(); // no movement: no report
        Host.Input.Release();
        Host.Step();
        // The first report covers the whole way from the press: 110 - 100 = 10, with the 3 pixels
        // that went unreported included. Later ones count from the last report: 130 - 110 = 20 and
        // 95 - 100 = -5.
        Assert.Equal(new[]
        {
            (GesturePhase.Started, new Vector2(10, 0)),
            (GesturePhase.Updated, new Vector2(20, -5)),
            (GesturePhase.Ended, Vector2.Zero),
        }, deltas);
    }

    [Fact]
    public void TouchesDriveDragAndSecondFingerEndsIt()
    {
        var drag = Add<DragRecognizer>();
        var pinch = Add<PinchRecognizer>();
        drag.OnGesture += g => seen.Add("drag " + g.Phase);
        pinch.OnGesture += g => seen.Add("pinch " + g.Phase + " " + g.Delta);
        Touch T(int id, float x, float y, TouchPhase ph = TouchPhase.Moved) => new() { FingerId = id, Position = new(x, y), Phase = ph };
        Host.Input.SetTouches(T(0, 100, 100, TouchPhase.Began)); Host.Step();
        Host.Input.SetTouches(T(0, 120, 100)); Host.Step();
        Host.Input.SetTouches(T(0, 120, 100), T(1, 200, 100, TouchPhase.Began)); Host.Step();
        // The fingers were 80 apart (120 to 200) and are now 100 apart (110 to 210), hence the
        // pinch delta of 20. The frame before, when the second finger landed, ended the drag but
        // started no pinch.
        Host.Input.SetTouches(T(0, 110, 100), T(1, 210, 100)); Host.Step();
        Host.Step(); // no touches: everything ends
        Assert.Equal(new[] { "drag Started", "drag Ended", "pinch Started 20", "pinch Ended 0" }, seen);
    }

    [Fact]
    public void WheelStandsInForPinchAndEndsAfterAPause()
    {
        var pinch = Add<PinchRecognizer>();
        pinch.OnGesture += g => seen.Add(g.Phase + " " + g.Delta + " " + g.FromWheel);
        Host.Input.Wheel(1); Host.Step();
        Host.Input.Wheel(-2); Host.Step();
        Host.RunFrames(30);
        // One wheel unit counts as 40 of pinch, so 1 gives 40 and -2 gives -80. The wheel has no
        // release, so the end comes from the idle frames.
        Assert.Equal(new[] { "Started 40 True", "Updated -80 True", "Ended 0 True" }, seen);
    }

    [Theory]
    [InlineData(5, 0, true, false)]   // quick and still: a tap
    [InlineData(5, 30, false, false)] // moved too far
    [InlineData(40, 0, false, false)] // held too long for a tap, not long enough for a long press
    [InlineData(60, 0, false, true)]  // held still: a long press
    public void TapAndLongPressDependOnTimeAndMovement(int frames, float move, bool tap, bool longPress)
    {
        var t = Add<TapRecognizer>();
        var l = Add<LongPressRecognizer>();
        t.OnGesture += _ => seen.Add("tap");
        l.OnGesture += _ => seen.Add("long");
        Host.Input.MoveTo(50, 50);
        Host.Input.Press();
        Host.Step();
        // The press has had its own frame at (50, 50), so this counts as movement during the hold.
        Host.Input.MoveTo(50 + move, 50);
        Host.RunFrames(frames);
        Host.Input.Release();
        Host.RunFrames(2);
        Assert.Equal(tap, seen.Contains("tap"));
        Assert.Equal(longPress, seen.Contains("long"));
        Assert.True(seen.Count <= 1);
    }

    [Theory]
    [InlineData(200, 0, 6, SwipeDirection.Right)]
    [InlineData(-200, 0, 6, SwipeDirection.Left)]
    [InlineData(0, -150, 6, SwipeDirection.Up)]
    [InlineData(200, 0, 60, null)] // too slow
    [InlineData(20, 0, 2, null)]   // too short
    public void SwipeNeedsDistanceAndSpeed(float dx, float dy, int frames, SwipeDirection? expected)
    {
        var s = Add<SwipeRecognizer>();
        SwipeDirection? got = null;
        s.OnGesture += g => got = g.Direction;
        Host.Input.MoveTo(300, 300);
        Host.Input.Press();
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            // The path is cut into equal parts, so the frame count alone sets the speed: 200
            // pixels take 6 frames at about 33 each, or 60 frames at about 3.
            Host.Input.MoveTo(300 + dx * i / frames, 300 + dy * i / frames);
            Host.Step();
        }
        Host.Input.Release();
        Host.Step();
        // A null here means that OnGesture never fired. Up goes with a negative dy, since y grows
        // downwards.
        Assert.Equal(expected, got);
    }

    [Fact]
    public void DisabledRecogniserReportsNothing()
    {
        var drag = Add<DragRecognizer>();
        drag.OnGesture += _ => seen.Add("drag");
        drag.Enabled = false;
        Host.Input.Press();
        Host.Step();
        Host.Input.MoveTo(200, 0);
        Host.Step();
        Assert.Empty(seen);
    }
}
