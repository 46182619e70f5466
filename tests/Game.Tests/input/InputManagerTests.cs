/*
 * Drives an InputManager of its own through simulated pointer, wheel, touch and key input and
 * records which handlers run, and in what order. Handlers write to the calls list, which is
 * compared as a whole, so both missing and extra reports show up. Init has to run before polling
 * works, and the game content has to be registered before Init for gestures to be reported. A
 * frame consists of the engine step followed by HandleInput, and tests change the simulated input
 * between frames.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

public class InputManagerTests : GameTestBase
{
    readonly InputManager input = new();
    readonly List<string> calls = new();

    void Init()
    {
        // Registration comes first because input.Init loads the gesture rig from the registered
        // content.
        GameContent.Register();
        input.Init();
    }

    // One frame as the game runs it: the engine frame (gestures), then the per-frame poll.
    void Frame()
    {
        Host.Step();
        input.HandleInput(Host.FrameTime);
    }

    void Press(float x = 100, float y = 100)
    {
        Host.Input.MoveTo(x, y);
        Host.Input.Press();
        Frame();
    }

    [Fact]
    public void NothingIsPolledBeforeInit()
    {
        input.RegisterMouseDownHandle((id, _) => calls.Add("down" + id));
        input.RegisterKeyDownHandle(k => calls.Add("key" + k));
        Host.Input.KeyDown(KeyCode.Space);
        Press();
        Assert.Empty(calls);
        input.Init();
        // The button is still held from the press made before Init. It must go up for a frame, or
        // the next Press would not count as a new one.
        Host.Input.Release();
        Frame();
        Press();
        Assert.Equal(new[] { "down0" }, calls);
    }

    [Fact]
    public void DragHandlersKeepOneCopyWhilePointerHandlersAppend()
    {
        Init();
        InputManager.SceneDragEvent drag = g => calls.Add("drag " + g.Phase);
        MouseDownCallback down = (id, _) => calls.Add("down");
        input.RegisterSceneDragHandle(drag);
        input.RegisterSceneDragHandle(drag);
        input.RegisterMouseDownHandle(down);
        input.RegisterMouseDownHandle(down);
        Press();
        Host.Input.MoveTo(140, 100);
        Frame();
        // The same delegate registered twice runs twice for the pointer but once for the drag.
        Assert.Equal(new[] { "down", "down", "drag Started" }, calls);
        // Takes away one of the two copies, so the next press is reported once.
        input.UnRegisterMouseDownHandle(down);
        calls.Clear();
        Host.Input.Release();
        Frame();
        Press();
        Assert.Equal(new[] { "down" }, calls);
    }

    [Fact]
    public void StartedReportGoesToStartThenDragHandlersAndEndedOnlyToEnd()
    {
        Init();
        input.RegisterSceneDragStartHandle(() => calls.Add("start"));
        input.RegisterSceneDragEndHandle(() => calls.Add("end"));
        input.RegisterSceneDragHandle(g => calls.Add("drag " + g.Phase + " " + g.DeltaMove.X));
        Press();
        Host.Input.MoveTo(120, 100);
        Frame();
        Host.Input.MoveTo(125, 100);
        Frame();
        Host.Input.Release();
        Frame();
        // DeltaMove is the step since the last report: 100 to 120 gives 20, then 120 to 125 gives
        // 5. The drag handler gets no Ended report; that goes to the end handler alone.
        Assert.Equal(new[] { "start", "drag Started 20", "drag Updated 5", "end" }, calls);
        Assert.False(input.isDrap);
    }

    [Fact]
    public void PinchHoldsBackDragReportsUntilAFifteenthOfASecondAfterItEnds()
    {
        Init();
        input.RegisterSceneDragStartHandle(() => calls.Add("start"));
        input.RegisterSceneDragEndHandle(() => calls.Add("end"));
        input.RegisterSceneDragHandle(g => calls.Add("drag"));
        input.RegisterScenePinchHandle(g => calls.Add("pinch " + g.Phase));
        Host.Input.Wheel(1);
        Frame();
        Assert.True(input.isPinch);
        Press();
        Host.Input.MoveTo(150, 100);
        Frame();
        // The start handler is called even during the pinch; only the drag reports are held back.
        Assert.Equal(new[] { "pinch Started", "start" }, calls);
        // The wheel pinch ends 0.25 s after the last notch; drags stay held back 0.15 s longer.
        Host.RunFrames(12);
        Assert.True(input.isPinch);
        Host.RunFrames(18);
        Assert.False(input.isPinch);
        // The button has been down since before the pinch ended, so this move continues the same
        // drag and needs no new press.
        Host.Input.MoveTo(170, 100);
        Frame();
        Assert.Equal("drag", calls[^1]);
        Host.Input.Release();
        Frame();
        Assert.Equal("end", calls[^1]);
    }

    [Fact]
    public void ZoomUsesTheGapOfTwoTouchesAndKeepsTheLastValue()
    {
        Init();
        var values = new List<float>();
        input.RegisterZoomHandle((v, _) => values.Add(v));
        // Y is the same for all touches, so the gap between two fingers is simply the difference
        // of their x values.
        Touch T(int id, float x, TouchPhase phase) => new() { FingerId = id, Position = new Vector2(x, 500), Phase = phase };
        Host.Input.SetTouches(T(0, 100, TouchPhase.Began), T(1, 110, TouchPhase.Began));
        // The first frame with a gap of 10 reports 0 and leaves the old distance at 0, which is
        // why the next frame measures its 20 from 0 and not from 10.
        Frame();
        Host.Input.SetTouches(T(0, 100, TouchPhase.Moved), T(1, 120, TouchPhase.Stationary));
        Frame(); // old distance 0: 20 / 100
        Host.Input.SetTouches(T(0, 100, TouchPhase.Moved), T(1, 170, TouchPhase.Moved));
        Frame(); // (70 - 20) / 100 = 0.5, clamped
        Host.Input.SetTouches(T(0, 100, TouchPhase.Moved));
        Frame(); // one finger: the last value again
        Assert.Equal(new[] { 0f, 0.2f, 0.3f, 0.3f }, values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0f, input.oldDistance);
    }

    [Fact]
    public void KeysArePassedInEnumerationOrderOncePerFrame()
    {
        Init();
        input.RegisterKeyDownHandle(k => calls.Add("down " + k));
        input.RegisterKeyHandle(k => calls.Add("held " + k));
        Host.Input.KeyDown(KeyCode.LeftArrow);
        Host.Input.KeyDown(KeyCode.A);
        Frame();
        Frame();
        // LeftArrow was pressed first, yet A is reported first. In the frame of the press a key
        // goes to the down handlers and then to the held handlers; in the second frame only the
        // held ones run.
        Assert.Equal(new[] { "down A", "down LeftArrow", "held A", "held LeftArrow", "held A", "held LeftArrow" }, calls);
    }

    [Fact]
    public void SendMouseDownWithoutHandlersLogsAndWithHandlersCallsButtonZero()
    {
        input.SendMouseDown(new Vector2(5, 6));
        // Init was not called: sending a press by hand depends only on the registered handlers.
        Assert.Contains("onMouseDown is null", Errors);
        input.RegisterMouseDownHandle((id, p) => calls.Add(id + " " + p.X));
        input.SendMouseDown(new Vector2(5, 6));
        Assert.Equal(new[] { "0 5" }, calls);
    }

    [Fact]
    public void AHandlerThatEmptiesTheSlotStopsTheOtherButtons()
    {
        input.Init();
        // Declared before it is assigned, because the lambda has to name its own delegate to
        // unregister it.
        MouseDownCallback self = null;
        self = (id, _) => { calls.Add("down" + id); input.UnRegisterMouseDownHandle(self); };
        input.RegisterMouseDownHandle(self);
        Host.Input.Press(0);
        Host.Input.Press(1);
        // Both presses fall in one frame. Button 0 removes the only handler, so the manager must
        // look at the slot again before button 1 instead of calling an emptied one.
        Frame();
        Assert.Equal(new[] { "down0" }, calls);
    }

    [Fact]
    public void MissingRigStillPollsPointerButReportsNoGestures()
    {
        input.Init(); // no content registered: the rig cannot be loaded
        Assert.Contains("load res error:" + InputManager.GestureRigPath, Errors);
        input.RegisterSceneDragStartHandle(() => calls.Add("start"));
        input.RegisterMouseDownHandle((id, _) => calls.Add("down"));
        Press();
        Host.Input.MoveTo(200, 100);
        Frame();
        Assert.Equal(new[] { "down" }, calls);
    }
}
