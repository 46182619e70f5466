using System.Numerics;
using Engine;

namespace Toolkit;

/// <summary>
/// The UI stage: scales the design area (1080 x 1920 units, y down) into the window with
/// letterboxing, turns pointer input into UI events at <see cref="LoopStage.EarlyUpdate"/> (touch
/// begin with a capture phase, move, end, click, dragging), plays transitions at
/// <see cref="LoopStage.Tweens"/> and answers what lies under the pointer. Idle frames allocate nothing.
/// </summary>
public static class Stage
{
    public const float DesignWidth = 1080f, DesignHeight = 1920f;

    static bool registered;
    static readonly Action ProcessInputAction = ProcessInput;
    static readonly Action TickAction = Tick;
    static readonly Action EndOfFrameAction = EndOfFrame;
    static readonly List<Texture2D> toRelease = new();
    static int seenSizeVersion = -1;
    static long sizeChangedFrame = -1000;

    /// <summary>Frames the window size must rest before images are rasterised for it again.</summary>
    public const int ResizeSettleFrames = 10;

    /// <summary>True while the window size changed within the last few frames.</summary>
    public static bool IsResizing
    {
        get
        {
            if (Screen.SizeVersion != seenSizeVersion)
            {
                // The first size seen is no resize.
                if (seenSizeVersion >= 0) sizeChangedFrame = Time.FrameCount;
                seenSizeVersion = Screen.SizeVersion;
            }
            return Time.FrameCount - sizeChangedFrame < ResizeSettleFrames;
        }
    }

    /// <summary>Frees a texture's GPU copy once the frame that may still draw it has ended.</summary>
    internal static void ReleaseAfterFrame(Texture2D t) { if (t != null) toRelease.Add(t); }

    static void EndOfFrame()
    {
        if (toRelease.Count == 0) return;
        foreach (var t in toRelease) t.ReleaseGpu();
        toRelease.Clear();
    }
    static readonly List<Transition> playing = new();
    static readonly List<Transition> ticking = new();
    static readonly InputEvent inputEvent = new();
    static EventListener stageTouchBegin, stageTouchMove, stageTouchEnd;

    static UIObject downTarget, dragCandidate;
    static UIList scrollCandidate, scrollingList;
    static float scrollStartPos;
    static Vector2 downPos, lastPos, dragStartPointer, dragStartObject;
    static bool pressed, clickCancelled;
    static int dragTouchId;

    /// <summary>Draws the UI at <see cref="LoopStage.Draw"/> (installed by the renderer).</summary>
    internal static readonly Action DrawAction = UIRenderer.Draw;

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

    /// <summary>Stage-wide touch events, raised for every touch whatever lies under it.</summary>
    public static EventListener OnTouchBegin => stageTouchBegin ??= new EventListener(UIRoot.Instance, UIEvents.TouchBegin);
    public static EventListener OnTouchMove => stageTouchMove ??= new EventListener(UIRoot.Instance, UIEvents.TouchMove);
    public static EventListener OnTouchEnd => stageTouchEnd ??= new EventListener(UIRoot.Instance, UIEvents.TouchEnd);

    /// <summary>The object being dragged, or null.</summary>
    public static UIObject DraggingObject { get; private set; }

    /// <summary>The pointer position in stage root units.</summary>
    public static Vector2 TouchPosition => ScreenToRoot(Input.MousePosition);

    /// <summary>The touchable UI object under the pointer, or null.</summary>
    public static UIObject TouchTarget => UIRoot.Exists ? HitTest(Input.MousePosition) : null;

    /// <summary>True when the pointer (or touch) is over a touchable, shown UI object.</summary>
    public static bool IsTouchOnUI => TouchTarget != null;

    /// <summary>The topmost touchable shown object at a window position, or null.</summary>
    public static UIObject HitTest(Vector2 screenPos)
    {
        if (!UIRoot.Exists) return null;
        var root = UIRoot.Instance;
        if (!root.IsShown || !root.Touchable) return null;
        return HitChildren(root, ScreenToRoot(screenPos));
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

    static Stage() => EngineRuntime.AddResetHook(Reset);

    /// <summary>Makes sure an engine reset also forgets the stage and the packages.</summary>
    internal static void EnsureResetHook() => EngineRuntime.AddResetHook(Reset);

    internal static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        GameLoop.Register(LoopStage.EarlyUpdate, 100, ProcessInputAction);
        GameLoop.Register(LoopStage.Tweens, 100, TickAction);
        GameLoop.Register(LoopStage.Draw, 100, DrawAction);
        GameLoop.Register(LoopStage.EndOfFrame, 100, EndOfFrameAction);
    }

    /// <summary>Forgets the stage (tests): the root, listeners, playing transitions, settings, packages.</summary>
    public static void Reset()
    {
        registered = false;
        playing.Clear();
        ticking.Clear();
        views.Clear();
        toRelease.Clear();
        seenSizeVersion = -1;
        sizeChangedFrame = -1000;
        stageTouchBegin = stageTouchMove = stageTouchEnd = null;
        downTarget = dragCandidate = null;
        scrollCandidate = scrollingList = null;
        DraggingObject = null;
        pressed = false;
        UIRoot.ResetInstance();
        UIConfig.Reset();
        FontRegistry.Reset();
        UIPackage.RemoveAllPackages();
    }

    // ---- input ----

    static void ProcessInput()
    {
        _ = IsResizing; // notices a size change in the frame it happens
        if (!UIRoot.Exists) return;
        var rp = ScreenToRoot(Input.MousePosition);
        inputEvent.X = rp.X;
        inputEvent.Y = rp.Y;
        inputEvent.TouchId = 0;
        inputEvent.Button = 0;

        if (Input.GetMouseButtonDown(0)) TouchBegin(rp);
        else if (pressed && Input.GetMouseButton(0) && rp != lastPos) TouchMove(rp);
        if (pressed && !Input.GetMouseButton(0)) TouchEnd(rp);
        ScrollWheel();
        lastPos = rp;
    }

    static void TouchBegin(Vector2 rp)
    {
        pressed = true;
        clickCancelled = false;
        downPos = lastPos = rp;
        downTarget = HitTest(Input.MousePosition);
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

    /// <summary>Simulates a click on an object (its handlers and built-in reactions run as for a real click).</summary>
    public static void SimulateClick(UIObject target)
    {
        if (target == null || target.IsDisposed) return;
        target.DispatchEvent(UIEvents.Click, null, inputEvent, true);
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

    internal static void OnDisposed(UIObject o)
    {
        if (downTarget == o) downTarget = null;
        if (dragCandidate == o) dragCandidate = null;
        if (DraggingObject == o) DraggingObject = null;
    }

    // ---- added / removed ----

    // The children are taken before the handler runs: one it adds is notified by AddChild itself, and
    // one it takes away has left the stage (added: skipped) or was on it when the removal began
    // (removed: still told).
    internal static void NotifyAdded(UIObject o)
    {
        var children = o is UIComponent c && c.children.Count > 0 ? c.children.ToArray() : null;
        if (o.HasListener(UIEvents.AddedToStage)) o.DispatchEvent(UIEvents.AddedToStage, null, null, false);
        if (children == null) return;
        foreach (var child in children)
            if (child.Parent == o) NotifyAdded(child);
    }

    internal static void NotifyRemoved(UIObject o)
    {
        var children = o is UIComponent c && c.children.Count > 0 ? c.children.ToArray() : null;
        if (o.HasListener(UIEvents.RemovedFromStage)) o.DispatchEvent(UIEvents.RemovedFromStage, null, null, false);
        if (children == null) return;
        foreach (var child in children) NotifyRemoved(child);
    }

    // ---- transitions ----

    internal static void AddTransition(Transition t)
    {
        EnsureRegistered();
        if (!playing.Contains(t)) playing.Add(t);
    }

    internal static void RemoveTransition(Transition t) => playing.Remove(t);

    public static int PlayingTransitions => playing.Count;

    static readonly List<UIShape> views = new();

    internal static void AddView(UIShape s)
    {
        EnsureRegistered();
        if (!views.Contains(s)) views.Add(s);
    }

    /// <summary>3D views in shapes: each camera's target follows its shape's pixel size; hidden shapes' cameras rest.</summary>
    static void SyncViews()
    {
        for (int i = views.Count - 1; i >= 0; i--)
        {
            var s = views[i];
            var w = s.DisplayObject;
            if (s.IsDisposed || w == null) { views.RemoveAt(i); continue; }
            bool shown = s.OnStage;
            for (UIObject o = s; o != null && shown; o = o.Parent) shown = o.IsShown;
            var m = s.LocalToRootMatrix;
            float k = ContentScale;
            int pw = Math.Max(1, (int)MathF.Round(s.Width * k * MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12)));
            int ph = Math.Max(1, (int)MathF.Round(s.Height * k * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22)));
            w.Sync(pw, ph, shown);
        }
    }

    static void Tick()
    {
        if (views.Count > 0) SyncViews();
        if (playing.Count == 0) return;
        float dt = Time.UnscaledDeltaTime;
        ticking.Clear();
        ticking.AddRange(playing);
        for (int i = 0; i < ticking.Count; i++) ticking[i].Tick(dt);
        ticking.Clear();
    }
}
