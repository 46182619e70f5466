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
    public static float contentScale => MathF.Min(Screen.Width / DesignWidth, Screen.Height / DesignHeight);

    /// <summary>Top-left corner of the design area in window pixels (the letterbox margin).</summary>
    public static Vector2 offset
    {
        get
        {
            float s = contentScale;
            return new Vector2((Screen.Width - DesignWidth * s) / 2f, (Screen.Height - DesignHeight * s) / 2f);
        }
    }

    public static Vector2 ScreenToRoot(Vector2 p) => (p - offset) / contentScale;
    public static Vector2 RootToScreen(Vector2 p) => p * contentScale + offset;

    /// <summary>Stage-wide touch events, raised for every touch whatever lies under it.</summary>
    public static EventListener onTouchBegin => stageTouchBegin ??= new EventListener(UIRoot.inst, UIEvents.TouchBegin);
    public static EventListener onTouchMove => stageTouchMove ??= new EventListener(UIRoot.inst, UIEvents.TouchMove);
    public static EventListener onTouchEnd => stageTouchEnd ??= new EventListener(UIRoot.inst, UIEvents.TouchEnd);

    /// <summary>The object being dragged, or null.</summary>
    public static UIObject draggingObject { get; private set; }

    /// <summary>The pointer position in stage root units.</summary>
    public static Vector2 touchPosition => ScreenToRoot(Input.MousePosition);

    /// <summary>The touchable UI object under the pointer, or null.</summary>
    public static UIObject touchTarget => UIRoot.Exists ? HitTest(Input.MousePosition) : null;

    /// <summary>True when the pointer (or touch) is over a touchable, shown UI object.</summary>
    public static bool isTouchOnUI => touchTarget != null;

    /// <summary>The topmost touchable shown object at a window position, or null.</summary>
    public static UIObject HitTest(Vector2 screenPos)
    {
        if (!UIRoot.Exists) return null;
        var root = UIRoot.inst;
        if (!root.isShown || !root.touchable) return null;
        return HitChildren(root, ScreenToRoot(screenPos));
    }

    static UIObject HitChildren(UIComponent c, Vector2 local)
    {
        var list = c.children;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var child = list[i];
            if (!child.isShown || !child.touchable) continue;
            Vector2 p;
            if (child.scaleX == 1 && child.scaleY == 1 && child.rotation == 0) p = new Vector2(local.X - child.x, local.Y - child.y);
            else if (Matrix3x2.Invert(child.LocalMatrix, out var inv)) p = Vector2.Transform(local, inv);
            else continue;
            if (child is UIComponent cc && (!cc.clipChildren || (p.X >= 0 && p.Y >= 0 && p.X < cc.width && p.Y < cc.height)))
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
        draggingObject = null;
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
        inputEvent.x = rp.X;
        inputEvent.y = rp.Y;
        inputEvent.touchId = 0;
        inputEvent.button = 0;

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
        for (var o = downTarget; o != null; o = o.parent)
            if (o.draggable) { dragCandidate = o; break; }
        for (var o = downTarget; o != null; o = o.parent)
            if (o is UIList l && l.scroll != ScrollType.None) { scrollCandidate = l; scrollStartPos = l.scrollPos; break; }
        downTarget?.DispatchEvent(UIEvents.TouchBegin, null, inputEvent, true);
        RaiseStage(stageTouchBegin, downTarget);
    }

    static void TouchMove(Vector2 rp)
    {
        if (scrollingList != null || (dragCandidate == null && draggingObject == null && scrollCandidate != null))
            Scroll(rp);
        if (draggingObject != null) MoveDragged(rp);
        else if (dragCandidate != null && !dragCandidate.isDisposed
                 && Vector2.Distance(rp, downPos) > UIConfig.clickDragSensitivity)
        {
            var candidate = dragCandidate;
            dragCandidate = null;
            bool cancelled = candidate.DispatchEvent(UIEvents.DragStart, null, inputEvent, false);
            if (!cancelled && draggingObject == null) StartDrag(candidate, 0);
            if (draggingObject != null) { clickCancelled = true; MoveDragged(rp); }
        }
        if (downTarget != null && !downTarget.isDisposed) downTarget.DispatchEvent(UIEvents.TouchMove, null, inputEvent, true);
        RaiseStage(stageTouchMove, downTarget);
    }

    /// <summary>A press on a scrolling list that moves along its direction scrolls it (and is no click).</summary>
    static void Scroll(Vector2 rp)
    {
        var l = scrollingList ?? scrollCandidate;
        if (l.isDisposed) { scrollingList = scrollCandidate = null; return; }
        Vector2 a = l.RootToLocal(downPos), b = l.RootToLocal(rp);
        float d = l.scroll == ScrollType.Horizontal ? b.X - a.X : b.Y - a.Y;
        if (scrollingList == null)
        {
            if (MathF.Abs(d) <= UIConfig.clickDragSensitivity) return;
            scrollingList = l;
            clickCancelled = true;
        }
        l.scrollPos = scrollStartPos - d;
    }

    static void ScrollWheel()
    {
        float wheel = Input.MouseWheel;
        if (wheel == 0) return;
        for (var o = HitTest(Input.MousePosition); o != null; o = o.parent)
            if (o is UIList l && l.scroll != ScrollType.None) { l.scrollPos -= wheel * 80f; return; }
    }

    static void TouchEnd(Vector2 rp)
    {
        pressed = false;
        scrollingList = scrollCandidate = null;
        if (draggingObject != null)
        {
            var d = draggingObject;
            draggingObject = null;
            clickCancelled = true;
            d.DispatchEvent(UIEvents.DragEnd, null, inputEvent, false);
        }
        var target = downTarget;
        downTarget = null;
        dragCandidate = null;
        if (target != null && !target.isDisposed) target.DispatchEvent(UIEvents.TouchEnd, null, inputEvent, true);
        RaiseStage(stageTouchEnd, target);
        if (clickCancelled || target == null || target.isDisposed) return;
        // The click goes to the innermost object, from the pressed one outwards, that the release is still over.
        var over = HitTest(Input.MousePosition);
        for (var o = target; o != null; o = o.parent)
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
        for (; o != null; o = o.parent)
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
        if (target == null || target.isDisposed) return;
        target.DispatchEvent(UIEvents.Click, null, inputEvent, true);
    }

    // ---- dragging ----

    internal static void StartDrag(UIObject o, int touchId)
    {
        if (o == null || o.isDisposed) return;
        draggingObject = o;
        dragTouchId = touchId;
        dragStartPointer = pressed ? downPos : touchPosition;
        dragStartObject = o.xy;
        dragCandidate = null;
        clickCancelled = true;
    }

    internal static void StopDrag()
    {
        var d = draggingObject;
        draggingObject = null;
        d?.DispatchEvent(UIEvents.DragEnd, null, inputEvent, false);
    }

    static void MoveDragged(Vector2 rp)
    {
        var o = draggingObject;
        if (o.isDisposed) { draggingObject = null; return; }
        Vector2 a = dragStartPointer, b = rp;
        if (o.parent != null && o.parent is not UIRoot) { a = o.parent.RootToLocal(a); b = o.parent.RootToLocal(b); }
        var np = dragStartObject + (b - a);
        o.SetXY(np.X, np.Y);
        o.DispatchEvent(UIEvents.DragMove, null, inputEvent, false);
    }

    internal static void OnDisposed(UIObject o)
    {
        if (downTarget == o) downTarget = null;
        if (dragCandidate == o) dragCandidate = null;
        if (draggingObject == o) draggingObject = null;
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
            if (child.parent == o) NotifyAdded(child);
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
            var w = s.displayObject;
            if (s.isDisposed || w == null) { views.RemoveAt(i); continue; }
            bool shown = s.onStage;
            for (UIObject o = s; o != null && shown; o = o.parent) shown = o.isShown;
            var m = s.LocalToRootMatrix;
            float k = contentScale;
            int pw = Math.Max(1, (int)MathF.Round(s.width * k * MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12)));
            int ph = Math.Max(1, (int)MathF.Round(s.height * k * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22)));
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
