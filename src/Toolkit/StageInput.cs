using System.Numerics;
using Engine;

namespace Toolkit;

/// <summary>
/// Pointer input on the stage, turned into UI events once a frame at <see cref="LoopStage.EarlyUpdate"/>:
/// touch begin (with a capture phase), move, end, click, dragging of draggable objects and scrolling
/// of scrolling lists; and what lies under the pointer. Idle frames allocate nothing.
/// </summary>
public static class StageInput
{
    static readonly InputEvent inputEvent = new();
    static EventListener stageTouchBegin, stageTouchMove, stageTouchEnd;

    static UIObject downTarget, dragCandidate;
    static UIList scrollCandidate, scrollingList;
    static float scrollStartPos;
    static Vector2 downPos, lastPos, dragStartPointer, dragStartObject;
    static bool pressed, clickCancelled;
    static int dragTouchId;

    /// <summary>Stage-wide touch events, raised for every touch whatever lies under it.</summary>
    public static EventListener OnTouchBegin => stageTouchBegin ??= new EventListener(UIRoot.Instance, UIEvents.TouchBegin);
    public static EventListener OnTouchMove => stageTouchMove ??= new EventListener(UIRoot.Instance, UIEvents.TouchMove);
    public static EventListener OnTouchEnd => stageTouchEnd ??= new EventListener(UIRoot.Instance, UIEvents.TouchEnd);

    /// <summary>
    /// The clickable object under the pointer (an enabled button, or anything with a click handler),
    /// drawn a little brighter, with the hand cursor over it; null elsewhere.
    /// </summary>
    public static UIObject HoverTarget { get; private set; }

    /// <summary>The object being dragged, or null.</summary>
    public static UIObject DraggingObject { get; private set; }

    /// <summary>The pointer position in stage root units.</summary>
    public static Vector2 TouchPosition => Stage.ScreenToRoot(Input.MousePosition);

    /// <summary>The touchable UI object under the pointer, or null.</summary>
    public static UIObject TouchTarget => UIRoot.Exists ? HitTest(Input.MousePosition) : null;

    /// <summary>
    /// True when the pointer (or touch) is over a touchable, shown UI object, and all through the frame
    /// of a press that began on one: a press and release between two polls is a whole click in one
    /// frame, and the window it closed is gone before the scene asks where the press was.
    /// </summary>
    public static bool IsTouchOnUI => uiPressFrame == Time.FrameCount || TouchTarget != null;

    // The frame in which the last press on a UI object began.
    static long uiPressFrame = -1;

    /// <summary>The topmost touchable shown object at a window position, or null.</summary>
    public static UIObject HitTest(Vector2 screenPos)
    {
        if (!UIRoot.Exists) return null;
        var root = UIRoot.Instance;
        if (!root.IsShown || !root.Touchable) return null;
        return HitChildren(root, Stage.ScreenToRoot(screenPos));
    }

    static UIObject HitChildren(UIComponent c, Vector2 local)
    {
        var list = c.children;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var child = list[i];
            if (!child.IsShown || !child.Touchable) continue;
            Vector2 p;
            if (child.ScaleX == 1 && child.ScaleY == 1 && child.Rotation == 0) p = new Vector2(local.X - child.X, local.Y - child.Y);
            else if (Matrix3x2.Invert(child.LocalMatrix, out var inv)) p = Vector2.Transform(local, inv);
            else continue;
            if (child is UIComponent cc && (!cc.ClipChildren || (p.X >= 0 && p.Y >= 0 && p.X < cc.Width && p.Y < cc.Height)))
            {
                var hit = HitChildren(cc, p);
                if (hit != null) return hit;
            }
            if (child.HitTestLocal(p)) return child;
        }
        return null;
    }

    /// <summary>Simulates a click on an object (its handlers and built-in reactions run as for a real click).</summary>
    public static void SimulateClick(UIObject target)
    {
        if (target == null || target.IsDisposed) return;
        target.DispatchEvent(UIEvents.Click, null, inputEvent, true);
    }

    internal static void Reset()
    {
        HoverTarget = null;
        Screen.Cursor = CursorShape.Default;
        stageTouchBegin = stageTouchMove = stageTouchEnd = null;
        downTarget = dragCandidate = null;
        scrollCandidate = scrollingList = null;
        DraggingObject = null;
        pressed = false;
        uiPressFrame = -1;
    }

    // ---- the frame's input ----

    /// <summary>The toolkit's input step (<see cref="LoopStage.EarlyUpdate"/>).</summary>
    internal static void Process()
    {
        Stage.TrackSize();
        if (!UIRoot.Exists) return;
        var rp = Stage.ScreenToRoot(Input.MousePosition);
        inputEvent.X = rp.X;
        inputEvent.Y = rp.Y;
        inputEvent.TouchId = 0;
        inputEvent.Button = 0;

        if (Input.GetMouseButtonDown(0)) TouchBegin(rp);
        else if (pressed && Input.GetMouseButton(0) && rp != lastPos) TouchMove(rp);
        if (pressed && !Input.GetMouseButton(0)) TouchEnd(rp);
        ScrollWheel();
        lastPos = rp;
        UpdateHover();
    }

    /// <summary>While a press lasts, the pressed object keeps the hover; otherwise what lies under the pointer.</summary>
    static void UpdateHover()
    {
        // The hover is only seen (a brighter button, the hand cursor); it is found again from the
        // pointer in the next frame that is drawn.
        if (!GameLoop.FrameIsDrawn) return;
        UIObject target = null;
        if (Input.TouchCount == 0)
            for (var o = pressed ? downTarget : HitTest(Input.MousePosition); o != null && o is not UIRoot; o = o.Parent)
            {
                if (o is UIButton b) { if (b.Enabled && !b.Grayed) target = b; break; }
                if (o.HasListener(UIEvents.Click) && !o.Grayed) { target = o; break; }
            }
        if (target == HoverTarget) return;
        HoverTarget = target;
        Screen.Cursor = target != null ? CursorShape.PointingHand : CursorShape.Default;
    }

    static void TouchBegin(Vector2 rp)
    {
        pressed = true;
        clickCancelled = false;
        downPos = lastPos = rp;
        downTarget = HitTest(Input.MousePosition);
        if (downTarget != null) uiPressFrame = Time.FrameCount;
        dragCandidate = null;
        scrollCandidate = scrollingList = null;
        for (var o = downTarget; o != null; o = o.Parent)
            if (o.Draggable) { dragCandidate = o; break; }
        for (var o = downTarget; o != null; o = o.Parent)
            if (o is UIList l && l.Scroll != ScrollType.None) { scrollCandidate = l; scrollStartPos = l.ScrollPos; break; }
        downTarget?.DispatchEvent(UIEvents.TouchBegin, null, inputEvent, true);
        RaiseStage(stageTouchBegin, downTarget);
    }

    static void TouchMove(Vector2 rp)
    {
        if (scrollingList != null || (dragCandidate == null && DraggingObject == null && scrollCandidate != null))
            Scroll(rp);
        if (DraggingObject != null) MoveDragged(rp);
        else if (dragCandidate != null && !dragCandidate.IsDisposed
                 && Vector2.Distance(rp, downPos) > UIConfig.ClickDragSensitivity)
        {
            var candidate = dragCandidate;
            dragCandidate = null;
            bool cancelled = candidate.DispatchEvent(UIEvents.DragStart, null, inputEvent, false);
            if (!cancelled && DraggingObject == null) StartDrag(candidate, 0);
            if (DraggingObject != null) { clickCancelled = true; MoveDragged(rp); }
        }
        if (downTarget != null && !downTarget.IsDisposed) downTarget.DispatchEvent(UIEvents.TouchMove, null, inputEvent, true);
        RaiseStage(stageTouchMove, downTarget);
    }

    /// <summary>A press on a scrolling list that moves along its direction scrolls it (and is no click).</summary>
    static void Scroll(Vector2 rp)
    {
        var l = scrollingList ?? scrollCandidate;
        if (l.IsDisposed) { scrollingList = scrollCandidate = null; return; }
        Vector2 a = l.RootToLocal(downPos), b = l.RootToLocal(rp);
        float d = l.Scroll == ScrollType.Horizontal ? b.X - a.X : b.Y - a.Y;
        if (scrollingList == null)
        {
            if (MathF.Abs(d) <= UIConfig.ClickDragSensitivity) return;
            scrollingList = l;
            clickCancelled = true;
        }
        l.ScrollPos = scrollStartPos - d;
    }

    static void ScrollWheel()
    {
        float wheel = Input.MouseWheel;
        if (wheel == 0) return;
        for (var o = HitTest(Input.MousePosition); o != null; o = o.Parent)
            if (o is UIList l && l.Scroll != ScrollType.None) { l.ScrollPos -= wheel * 80f; return; }
    }

    static void TouchEnd(Vector2 rp)
    {
        pressed = false;
        scrollingList = scrollCandidate = null;
        if (DraggingObject != null)
        {
            var d = DraggingObject;
            DraggingObject = null;
            clickCancelled = true;
            d.DispatchEvent(UIEvents.DragEnd, null, inputEvent, false);
        }
        var target = downTarget;
        downTarget = null;
        dragCandidate = null;
        if (target != null && !target.IsDisposed) target.DispatchEvent(UIEvents.TouchEnd, null, inputEvent, true);
        RaiseStage(stageTouchEnd, target);
        if (clickCancelled || target == null || target.IsDisposed) return;
        // The click goes to the innermost object, from the pressed one outwards, that the release is still over.
        var over = HitTest(Input.MousePosition);
        for (var o = target; o != null; o = o.Parent)
        {
            if (IsSelfOrAncestor(o, over))
            {
                o.DispatchEvent(UIEvents.Click, null, inputEvent, true);
                return;
            }
        }
    }

    static bool IsSelfOrAncestor(UIObject ancestor, UIObject o)
    {
        for (; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    static void RaiseStage(EventListener l, UIObject initiator)
    {
        l?.InvokeDirect(initiator, null, inputEvent);
    }

    // ---- dragging ----

    internal static void StartDrag(UIObject o, int touchId)
    {
        if (o == null || o.IsDisposed) return;
        DraggingObject = o;
        dragTouchId = touchId;
        dragStartPointer = pressed ? downPos : TouchPosition;
        dragStartObject = o.XY;
        dragCandidate = null;
        clickCancelled = true;
    }

    internal static void StopDrag()
    {
        var d = DraggingObject;
        DraggingObject = null;
        d?.DispatchEvent(UIEvents.DragEnd, null, inputEvent, false);
    }

    static void MoveDragged(Vector2 rp)
    {
        var o = DraggingObject;
        if (o.IsDisposed) { DraggingObject = null; return; }
        Vector2 a = dragStartPointer, b = rp;
        if (o.Parent != null && o.Parent is not UIRoot) { a = o.Parent.RootToLocal(a); b = o.Parent.RootToLocal(b); }
        var np = dragStartObject + (b - a);
        o.SetXY(np.X, np.Y);
        o.DispatchEvent(UIEvents.DragMove, null, inputEvent, false);
    }

    /// <summary>Forgets a disposed object wherever the input state holds it.</summary>
    internal static void OnDisposed(UIObject o)
    {
        if (downTarget == o) downTarget = null;
        if (dragCandidate == o) dragCandidate = null;
        if (DraggingObject == o) DraggingObject = null;
        if (HoverTarget == o) { HoverTarget = null; Screen.Cursor = CursorShape.Default; }
    }
}
