using System.Numerics;

namespace Engine;

/// <summary>Where a continuous gesture is: its first report, a report while it goes on, its last report.</summary>
public enum GesturePhase { Started, Updated, Ended }

public enum SwipeDirection { Left, Right, Up, Down }

/// <summary>A one-finger drag. Positions and movements are window pixels (origin top left, y down).</summary>
public readonly struct DragGesture
{
    public DragGesture(GesturePhase phase, Vector2 position, Vector2 deltaMove, Vector2 startPosition)
    {
        Phase = phase; Position = position; DeltaMove = deltaMove; StartPosition = startPosition;
    }

    public GesturePhase Phase { get; }
    public Vector2 Position { get; }
    /// <summary>Movement since the previous report of this drag (for the first report: since the press).</summary>
    public Vector2 DeltaMove { get; }
    public Vector2 StartPosition { get; }
    public Vector2 TotalMove => Position - StartPosition;
}

/// <summary>A two-finger pinch (or mouse-wheel stand-in): the gap between the fingers in pixels.</summary>
public readonly struct PinchGesture
{
    public PinchGesture(GesturePhase phase, Vector2 position, float gap, float delta, bool fromWheel)
    {
        Phase = phase; Position = position; Gap = gap; Delta = delta; FromWheel = fromWheel;
    }

    public GesturePhase Phase { get; }
    /// <summary>Centre between the fingers (the pointer for the wheel).</summary>
    public Vector2 Position { get; }
    public float Gap { get; }
    /// <summary>Change of the gap since the previous report; positive spreads the fingers.</summary>
    public float Delta { get; }
    public bool FromWheel { get; }
}

/// <summary>A short press and release without much movement.</summary>
public readonly struct TapGesture
{
    public TapGesture(Vector2 position, float duration) { Position = position; Duration = duration; }
    public Vector2 Position { get; }
    public float Duration { get; }
}

/// <summary>A press held still long enough.</summary>
public readonly struct LongPressGesture
{
    public LongPressGesture(Vector2 position, float duration) { Position = position; Duration = duration; }
    public Vector2 Position { get; }
    public float Duration { get; }
}

/// <summary>A quick stroke: its direction, movement and speed (pixels per second).</summary>
public readonly struct SwipeGesture
{
    public SwipeGesture(Vector2 startPosition, Vector2 position, SwipeDirection direction, float velocity)
    {
        StartPosition = startPosition; Position = position; Direction = direction; Velocity = velocity;
    }

    public Vector2 StartPosition { get; }
    public Vector2 Position { get; }
    public Vector2 Move => Position - StartPosition;
    public SwipeDirection Direction { get; }
    public float Velocity { get; }
}

/// <summary>
/// The pointers of this frame, merged from touches and the mouse: the touches when any are down,
/// else the primary mouse button as one finger. Read by every recogniser in the same frame.
/// </summary>
public static class GesturePointers
{
    static long frame = -1;
    static int count;
    static Vector2 p0, p1;

    /// <summary>Fingers down this frame (0, 1, 2 or more).</summary>
    public static int Count { get { Refresh(); return count; } }
    public static Vector2 First { get { Refresh(); return p0; } }
    public static Vector2 Second { get { Refresh(); return p1; } }

    static void Refresh()
    {
        if (frame == Time.FrameCount) return;
        frame = Time.FrameCount;
        count = 0;
        int touches = Input.TouchCount;
        if (touches > 0)
        {
            for (int i = 0; i < touches; i++)
            {
                var t = Input.GetTouch(i);
                if (t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled) continue;
                if (count == 0) p0 = t.Position;
                else if (count == 1) p1 = t.Position;
                count++;
            }
            return;
        }
        if (Input.GetMouseButton(0)) { p0 = Input.MousePosition; count = 1; }
    }

    internal static void Reset() { frame = -1; count = 0; }
}

/// <summary>
/// Base of the gesture recognisers. A recogniser is a component (usually on a gesture rig object);
/// every live, enabled recogniser looks at the pointers once per frame, in the EarlyUpdate stage,
/// before any Update runs, and raises its reports as they happen. Times are unscaled seconds.
/// </summary>
public abstract class GestureRecognizer : Component
{
    static readonly List<GestureRecognizer> Live = new();
    static bool hooked;
    static readonly Action TickAll = Tick;

    protected override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
        if (!hooked)
        {
            hooked = true;
            EngineRuntime.AddResetHook(static () => { Live.Clear(); hooked = false; GesturePointers.Reset(); });
        }
        GameLoop.Register(LoopStage.EarlyUpdate, LoopOrder.EarlyUpdate.Gestures, TickAll, "gestures");
        ResetState();
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        ResetState();
    }

    static void Tick()
    {
        for (int i = 0; i < Live.Count; i++)
        {
            var r = Live[i];
            if (!r.IsActiveAndEnabled) continue;
            try { r.Process(Time.UnscaledDeltaTime); }
            catch (Exception e) { Log.Error("gesture " + r.GetType().Name + " failed: " + e); }
        }
    }

    /// <summary>Looks at this frame's pointers.</summary>
    protected abstract void Process(float dt);

    /// <summary>Forgets a gesture under way (on disable).</summary>
    protected virtual void ResetState() { }
}

/// <summary>One-finger drag: starts once the finger has moved <see cref="MinDistance"/> pixels from where it went down.</summary>
public sealed class DragRecognizer : GestureRecognizer
{
    public float MinDistance = 6f;
    public event Action<DragGesture> OnGesture;

    bool down, active;
    Vector2 start, last;

    public bool IsActive => active;

    protected override void ResetState() { down = active = false; }

    protected override void Process(float dt)
    {
        int n = GesturePointers.Count;
        if (n != 1)
        {
            // Lifting the finger, or a second finger turning it into a pinch, ends the drag.
            if (active) Raise(new DragGesture(GesturePhase.Ended, last, Vector2.Zero, start));
            down = active = false;
            return;
        }
        var p = GesturePointers.First;
        if (!down)
        {
            down = true;
            start = last = p;
            return;
        }
        if (!active)
        {
            if (Vector2.Distance(p, start) < MinDistance) return;
            active = true;
            var delta = p - start;
            last = p;
            Raise(new DragGesture(GesturePhase.Started, p, delta, start));
            return;
        }
        if (p == last) return;
        var d = p - last;
        last = p;
        Raise(new DragGesture(GesturePhase.Updated, p, d, start));
    }

    void Raise(DragGesture g) => OnGesture?.Invoke(g);
}

/// <summary>
/// Two-finger pinch; the mouse wheel stands in on desktop (each notch changes the gap by
/// <see cref="WheelStep"/> pixels; the pinch ends <see cref="WheelEndDelay"/> s after the last notch).
/// </summary>
public sealed class PinchRecognizer : GestureRecognizer
{
    public float MinDelta = 5f;
    public float WheelStep = 40f;
    public float WheelEndDelay = 0.25f;
    public event Action<PinchGesture> OnGesture;

    bool two, active, wheelActive;
    float startGap, lastGap, wheelGap, wheelIdle;

    public bool IsActive => active || wheelActive;

    protected override void ResetState() { two = active = wheelActive = false; }

    protected override void Process(float dt)
    {
        ProcessFingers();
        ProcessWheel(dt);
    }

    void ProcessFingers()
    {
        if (GesturePointers.Count < 2)
        {
            if (active) OnGesture?.Invoke(new PinchGesture(GesturePhase.Ended, Centre(), lastGap, 0f, false));
            two = active = false;
            return;
        }
        var a = GesturePointers.First; var b = GesturePointers.Second;
        float gap = Vector2.Distance(a, b);
        if (!two) { two = true; startGap = lastGap = gap; return; }
        if (!active)
        {
            if (MathF.Abs(gap - startGap) < MinDelta) return;
            active = true;
            float d0 = gap - startGap;
            lastGap = gap;
            OnGesture?.Invoke(new PinchGesture(GesturePhase.Started, (a + b) / 2f, gap, d0, false));
            return;
        }
        if (gap == lastGap) return;
        float d = gap - lastGap;
        lastGap = gap;
        OnGesture?.Invoke(new PinchGesture(GesturePhase.Updated, (a + b) / 2f, gap, d, false));
    }

    Vector2 Centre() => GesturePointers.Count >= 2 ? (GesturePointers.First + GesturePointers.Second) / 2f : Input.MousePosition;

    void ProcessWheel(float dt)
    {
        float wheel = Input.MouseWheel;
        if (wheel != 0 && !active)
        {
            float d = wheel * WheelStep;
            var phase = wheelActive ? GesturePhase.Updated : GesturePhase.Started;
            if (!wheelActive) { wheelActive = true; wheelGap = 100f; }
            wheelGap += d;
            wheelIdle = 0;
            OnGesture?.Invoke(new PinchGesture(phase, Input.MousePosition, wheelGap, d, true));
            return;
        }
        if (!wheelActive) return;
        wheelIdle += dt;
        if (wheelIdle < WheelEndDelay) return;
        wheelActive = false;
        OnGesture?.Invoke(new PinchGesture(GesturePhase.Ended, Input.MousePosition, wheelGap, 0f, true));
    }
}

/// <summary>Shared press tracking of the one-finger recognisers that decide on release or by holding.</summary>
public abstract class PressRecognizer : GestureRecognizer
{
    private protected bool down, multi;
    private protected Vector2 start, last;
    private protected float held, travel;

    protected override void ResetState() { down = multi = false; held = travel = 0; }

    protected override void Process(float dt)
    {
        int n = GesturePointers.Count;
        if (n == 0)
        {
            if (down && !multi) Released(last);
            down = multi = false;
            return;
        }
        if (!down)
        {
            down = true;
            multi = n > 1;
            start = last = GesturePointers.First;
            held = travel = 0;
            Pressed();
            return;
        }
        if (n > 1) multi = true;
        var p = GesturePointers.First;
        travel = MathF.Max(travel, Vector2.Distance(p, start));
        last = p;
        held += dt;
        if (!multi) Holding();
    }

    protected virtual void Pressed() { }
    protected virtual void Holding() { }
    protected virtual void Released(Vector2 at) { }
}

/// <summary>A press released within <see cref="MaxDuration"/> s, having moved less than <see cref="MaxMove"/> pixels.</summary>
public sealed class TapRecognizer : PressRecognizer
{
    public float MaxDuration = 0.3f;
    public float MaxMove = 10f;
    public event Action<TapGesture> OnGesture;

    protected override void Released(Vector2 at)
    {
        if (held <= MaxDuration && travel < MaxMove) OnGesture?.Invoke(new TapGesture(at, held));
    }
}

/// <summary>A press held <see cref="Duration"/> s without moving more than <see cref="MaxMove"/> pixels; reported once.</summary>
public sealed class LongPressRecognizer : PressRecognizer
{
    public float Duration = 0.8f;
    public float MaxMove = 10f;
    public event Action<LongPressGesture> OnGesture;

    bool reported;

    protected override void Pressed() => reported = false;

    protected override void Holding()
    {
        if (reported || travel >= MaxMove || held < Duration) return;
        reported = true;
        OnGesture?.Invoke(new LongPressGesture(last, held));
    }
}

/// <summary>A stroke of at least <see cref="MinDistance"/> pixels, within <see cref="MaxDuration"/> s and faster than <see cref="MinVelocity"/> px/s.</summary>
public sealed class SwipeRecognizer : PressRecognizer
{
    public float MinDistance = 50f;
    public float MaxDuration = 0.5f;
    public float MinVelocity = 300f;
    public event Action<SwipeGesture> OnGesture;

    protected override void Released(Vector2 at)
    {
        var move = at - start;
        float dist = move.Length();
        if (dist < MinDistance || held > MaxDuration) return;
        float velocity = dist / MathF.Max(held, 1f / 120f);
        if (velocity < MinVelocity) return;
        var dir = MathF.Abs(move.X) >= MathF.Abs(move.Y)
            ? (move.X < 0 ? SwipeDirection.Left : SwipeDirection.Right)
            : (move.Y < 0 ? SwipeDirection.Up : SwipeDirection.Down);
        OnGesture?.Invoke(new SwipeGesture(start, at, dir, velocity));
    }
}
