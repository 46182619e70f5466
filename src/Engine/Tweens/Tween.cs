using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// The tween library: value, move, scale and rotate tweens with easing, delayed calls, repeat counts,
/// owner binding and ids. Every running tween advances once per frame at <see cref="LoopStage.Tweens"/>
/// (after routines, before LateUpdate) by the frame's scaled time, or its unscaled time when asked.
/// A tween started during a frame first advances in the next frame, so a delay counts from the frame
/// it was asked for. A tween bound to an owner (a scene object, a component or an <see cref="ILifetime"/>)
/// ends without completing when the owner is destroyed. Records are pooled: running tweens allocate
/// nothing per frame. Main thread only.
/// </summary>
public static class Tween
{
    public const int DefaultCapacity = 64;

    static TweenRecord[] active = Array.Empty<TweenRecord>();
    static int count;
    static int live;
    static bool holes;
    /// <summary>Loops over the running tweens under way: the list is not compacted under them.</summary>
    static int iterating;
    static readonly Stack<TweenRecord> Free = new();
    static readonly Dictionary<int, TweenRecord> ById = new();
    static int capacity;
    static int nextId = 1;
    static bool registered;
    static readonly Action UpdateAction = Update;

    static Tween() => EngineRuntime.AddResetHook(Reset);

    /// <summary>Room for this many simultaneous tweens, made up front; more grow the pool (with a warning).</summary>
    public static int Capacity => capacity;

    /// <summary>Tweens running now (delayed calls included).</summary>
    public static int Count => live;

    /// <summary>Prepares the pool with room for <paramref name="initialCapacity"/> tweens and hooks the library into the frame.</summary>
    public static void Init(int initialCapacity = DefaultCapacity)
    {
        if (initialCapacity > capacity) GrowTo(initialCapacity);
        if (!registered)
        {
            GameLoop.Register(LoopStage.Tweens, LoopOrder.Tweens.TweenLibrary, UpdateAction, "tweens");
            registered = true;
        }
    }

    static void EnsureReady()
    {
        if (capacity == 0 || !registered) Init(Math.Max(capacity, DefaultCapacity));
    }

    static void GrowTo(int size)
    {
        Array.Resize(ref active, size);
        for (int i = capacity; i < size; i++) Free.Push(new TweenRecord());
        ById.EnsureCapacity(size);
        capacity = size;
    }

    static TweenRecord Rent()
    {
        EnsureReady();
        if (Free.Count == 0 && holes && iterating == 0) Compact();
        if (Free.Count == 0)
        {
            GrowTo(capacity * 2);
            Log.Warning("tween pool grown to " + capacity.ToString(CultureInfo.InvariantCulture));
        }
        var r = Free.Pop();
        r.Id = NextId();
        r.Alive = true;
        r.Started = false;
        r.Unscaled = false;
        r.PingPong = false;
        r.Reversed = false;
        r.Ease = Ease.Linear;
        r.StartFrame = Time.FrameCount;
        r.DelayLeft = 0;
        r.Passed = 0;
        r.LoopCount = 1;
        r.Cycles = 0;
        r.Last = 0;
        r.From = r.To = default;
        active[count++] = r;
        ById[r.Id] = r;
        live++;
        return r;
    }

    static int NextId()
    {
        int id = nextId;
        nextId = nextId == int.MaxValue ? 1 : nextId + 1;
        while (ById.ContainsKey(id)) id = id == int.MaxValue ? 1 : id + 1;
        return id;
    }

    static TweenRecord Make(TweenKind kind, object owner, float time)
    {
        var r = Rent();
        r.Kind = kind;
        r.Duration = time > 0f ? time : 0f; // NaN and negative times complete at the first update
        r.InverseDuration = r.Duration > 0f ? 1.0 / r.Duration : 0.0;
        r.SetOwner(owner);
        return r;
    }

    static TweenHandle Missing(string what)
    {
        Log.Error("tween: " + what + " must not be missing");
        return default;
    }

    // ---- value tweens ----

    public static TweenHandle Value(float from, float to, float time, Action<float> onUpdate) => Value(null, from, to, time, onUpdate);

    /// <summary>Tweens a float; <paramref name="onUpdate"/> (may be null) receives the value every update.</summary>
    public static TweenHandle Value(object owner, float from, float to, float time, Action<float> onUpdate)
    {
        var r = Make(TweenKind.Float, owner, time);
        r.From.X = from; r.To.X = to; r.OnFloat = onUpdate;
        return new TweenHandle(r);
    }

    public static TweenHandle Value(object owner, Vector2 from, Vector2 to, float time, Action<Vector2> onUpdate)
    {
        var r = Make(TweenKind.Vector2, owner, time);
        r.From = new Vector4(from, 0, 0); r.To = new Vector4(to, 0, 0); r.OnVector2 = onUpdate;
        return new TweenHandle(r);
    }

    public static TweenHandle Value(object owner, Vector3 from, Vector3 to, float time, Action<Vector3> onUpdate)
    {
        var r = Make(TweenKind.Vector3, owner, time);
        r.From = new Vector4(from, 0); r.To = new Vector4(to, 0); r.OnVector3 = onUpdate;
        return new TweenHandle(r);
    }

    public static TweenHandle Value(object owner, Color from, Color to, float time, Action<Color> onUpdate)
    {
        var r = Make(TweenKind.Color, owner, time);
        r.From = from.ToVector4(); r.To = to.ToVector4(); r.OnColor = onUpdate;
        return new TweenHandle(r);
    }

    /// <summary>Tweens a rotation by spherical interpolation.</summary>
    public static TweenHandle Value(object owner, Quaternion from, Quaternion to, float time, Action<Quaternion> onUpdate)
    {
        var r = Make(TweenKind.Quaternion, owner, time);
        r.From = new Vector4(from.X, from.Y, from.Z, from.W); r.To = new Vector4(to.X, to.Y, to.Z, to.W); r.OnQuaternion = onUpdate;
        return new TweenHandle(r);
    }

    // ---- scene object tweens (bound to the object; the start value is read when the tween starts) ----

    /// <summary>Moves the object's world position to <paramref name="to"/>.</summary>
    public static TweenHandle Move(SceneObject obj, Vector3 to, float time)
    {
        if (obj == null) return Missing("Move target");
        var r = Make(TweenKind.Move, obj, time);
        r.Node = obj.Node; r.To = new Vector4(to, 0);
        return new TweenHandle(r);
    }

    /// <summary>Moves the object's world position to a node's, following that node while it moves.</summary>
    public static TweenHandle Move(SceneObject obj, SceneNode target, float time)
    {
        if (obj == null) return Missing("Move target");
        if (target == null) return Missing("Move goal");
        var r = Make(TweenKind.MoveToNode, obj, time);
        r.Node = obj.Node; r.TargetNode = target; r.To = new Vector4(target.Position, 0);
        return new TweenHandle(r);
    }

    public static TweenHandle MoveLocal(SceneObject obj, Vector3 to, float time)
    {
        if (obj == null) return Missing("MoveLocal target");
        var r = Make(TweenKind.MoveLocal, obj, time);
        r.Node = obj.Node; r.To = new Vector4(to, 0);
        return new TweenHandle(r);
    }

    /// <summary>Moves only the world y of the object.</summary>
    public static TweenHandle MoveY(SceneObject obj, float y, float time)
    {
        if (obj == null) return Missing("MoveY target");
        var r = Make(TweenKind.MoveY, obj, time);
        r.Node = obj.Node; r.To.X = y;
        return new TweenHandle(r);
    }

    /// <summary>Tweens the object's local scale.</summary>
    public static TweenHandle Scale(SceneObject obj, Vector3 to, float time)
    {
        if (obj == null) return Missing("Scale target");
        var r = Make(TweenKind.Scale, obj, time);
        r.Node = obj.Node; r.To = new Vector4(to, 0);
        return new TweenHandle(r);
    }

    /// <summary>Turns the object's world rotation to <paramref name="to"/>.</summary>
    public static TweenHandle Rotate(SceneObject obj, Quaternion to, float time)
    {
        if (obj == null) return Missing("Rotate target");
        var r = Make(TweenKind.Rotation, obj, time);
        r.Node = obj.Node; r.To = new Vector4(to.X, to.Y, to.Z, to.W);
        return new TweenHandle(r);
    }

    /// <summary>Turns the object by <paramref name="degrees"/> about a world axis (a spin; overshooting easings overshoot the angle).</summary>
    public static TweenHandle RotateAround(SceneObject obj, Vector3 axis, float degrees, float time)
    {
        if (obj == null) return Missing("RotateAround target");
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
        var r = Make(TweenKind.RotateAround, obj, time);
        r.Node = obj.Node; r.From = new Vector4(Vector3.Normalize(axis), 0); r.To.X = degrees;
        return new TweenHandle(r);
    }

    // ---- delayed calls ----

    public static TweenHandle DelayedCall(float delay, Action callback) => DelayedCall(null, delay, callback);

    /// <summary>Calls <paramref name="callback"/> (may be null) after <paramref name="delay"/> seconds, and again every cycle when repeated.</summary>
    public static TweenHandle DelayedCall(object owner, float delay, Action callback)
    {
        var r = Make(TweenKind.Timer, owner, delay);
        r.OnCycle = callback;
        return new TweenHandle(r);
    }

    /// <summary>As <see cref="DelayedCall(object, float, Action)"/>, passing <paramref name="param"/> to the callback (no closure needed).</summary>
    public static TweenHandle DelayedCall(object owner, float delay, Action<object> callback, object param)
    {
        var r = Make(TweenKind.Timer, owner, delay);
        r.OnCycleObject = callback; r.CycleParam = param;
        return new TweenHandle(r);
    }

    // ---- queries and cancelling ----

    /// <summary>The running tween with this id, or an empty handle.</summary>
    public static TweenHandle Find(int id) => ById.TryGetValue(id, out var r) ? new TweenHandle(r) : default;

    public static bool IsTweening(int id) => ById.ContainsKey(id);

    public static bool IsTweening(object owner)
    {
        if (owner == null) return false;
        for (int i = 0; i < count; i++)
            if (active[i].Alive && ReferenceEquals(active[i].Owner, owner)) return true;
        return false;
    }

    /// <summary>Ends the tween with this id; with <paramref name="complete"/> its completion callback runs. Unknown ids are ignored.</summary>
    public static void Cancel(int id, bool complete = false)
    {
        if (!ById.TryGetValue(id, out var r)) return;
        if (complete) Finish(r); else End(r);
    }

    /// <summary>Ends every tween bound to <paramref name="owner"/> (not those of its children).</summary>
    public static void Cancel(object owner, bool complete = false)
    {
        if (owner == null) return;
        iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var r = active[i];
                if (!r.Alive || !ReferenceEquals(r.Owner, owner)) continue;
                if (complete) Finish(r); else End(r);
            }
        }
        finally { iterating--; }
    }

    public static void CancelAll()
    {
        for (int i = 0; i < count; i++) End(active[i]);
    }

    // ---- the frame ----

    /// <summary>Advances every running tween by one frame. Runs at <see cref="LoopStage.Tweens"/>.</summary>
    internal static void Update()
    {
        if (count == 0) return;
        long frame = Time.FrameCount;
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        iterating++;
        int i = 0;
        try
        {
            // The catch sits outside the loop so the per-tween step stays small enough to inline;
            // a failing tween is ended and the loop goes on with the next one.
            while (i < count)
            {
                try
                {
                    // Tweens started by callbacks of this loop land at the end and wait for the next frame.
                    for (; i < count; i++)
                    {
                        var r = active[i];
                        if (!r.Alive || r.StartFrame == frame) continue;
                        if (r.HasOwnerCheck && r.OwnerGone) { End(r); continue; }
                        Step(r, r.Unscaled ? unscaled : scaled);
                    }
                }
                catch (Exception e)
                {
                    Fail(active[i], "update", e);
                    i++;
                }
            }
        }
        finally { iterating--; }
        if (holes && iterating == 0) Compact();
    }

    static void Step(TweenRecord r, float dt)
    {
        if (r.DelayLeft > 0f)
        {
            r.DelayLeft -= dt;
            if (r.DelayLeft > 0f) return;
            dt = -r.DelayLeft;
            r.DelayLeft = 0f;
        }
        if (!r.Started)
        {
            r.Started = true;
            Begin(r);
        }
        r.Passed += dt;
        bool cycleEnd = r.Passed >= r.Duration;
        float ratio = cycleEnd ? 1f : (float)(r.Passed * r.InverseDuration);
        Apply(r, r.Reversed ? 1f - ratio : ratio);
        r.OnProgress?.Invoke(ratio);
        if (cycleEnd && r.Alive) EndCycle(r);
    }

    /// <summary>Reads the start values of the tweens that drive a node.</summary>
    static void Begin(TweenRecord r)
    {
        var n = r.Node;
        if (n == null) return;
        switch (r.Kind)
        {
            case TweenKind.Move:
            case TweenKind.MoveToNode: r.From = new Vector4(n.Position, 0); break;
            case TweenKind.MoveLocal: r.From = new Vector4(n.LocalPosition, 0); break;
            case TweenKind.MoveY: r.From.X = n.Position.Y; break;
            case TweenKind.Scale: r.From = new Vector4(n.LocalScale, 0); break;
            case TweenKind.Rotation: var q = n.Rotation; r.From = new Vector4(q.X, q.Y, q.Z, q.W); break;
        }
    }

    static float Lerp(float a, float b, float t) => t == 1f ? b : a + (b - a) * t;

    static Vector4 Lerp(Vector4 a, Vector4 b, float t) => t == 1f ? b : a + (b - a) * t;

    static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    static void Apply(TweenRecord r, float ratio)
    {
        float e = r.Ease switch
        {
            Ease.Linear => ratio,
            Ease.Custom => r.CustomEase != null ? r.CustomEase(ratio) : ratio,
            _ => Easing.EvaluateClamped(r.Ease, ratio),
        };
        switch (r.Kind)
        {
            case TweenKind.Timer:
                break;
            case TweenKind.Float:
                r.OnFloat?.Invoke(Lerp(r.From.X, r.To.X, e));
                break;
            case TweenKind.Vector2:
            {
                var v = Lerp(r.From, r.To, e);
                r.OnVector2?.Invoke(new Vector2(v.X, v.Y));
                break;
            }
            case TweenKind.Vector3:
                r.OnVector3?.Invoke(Xyz(Lerp(r.From, r.To, e)));
                break;
            case TweenKind.Color:
            {
                var v = Lerp(r.From, r.To, e);
                r.OnColor?.Invoke(new Color(v.X, v.Y, v.Z, v.W));
                break;
            }
            case TweenKind.Quaternion:
                r.OnQuaternion?.Invoke(Slerp(r.From, r.To, e));
                break;
            case TweenKind.Move:
            {
                var p = Xyz(Lerp(r.From, r.To, e));
                r.Node.Position = p;
                r.OnVector3?.Invoke(p);
                break;
            }
            case TweenKind.MoveToNode:
            {
                var t = r.TargetNode;
                if (t != null && !t.Object.IsDestroyed) r.To = new Vector4(t.Position, 0);
                var p = Xyz(Lerp(r.From, r.To, e));
                r.Node.Position = p;
                r.OnVector3?.Invoke(p);
                break;
            }
            case TweenKind.MoveLocal:
            {
                var p = Xyz(Lerp(r.From, r.To, e));
                r.Node.LocalPosition = p;
                r.OnVector3?.Invoke(p);
                break;
            }
            case TweenKind.MoveY:
            {
                var p = r.Node.Position;
                p.Y = Lerp(r.From.X, r.To.X, e);
                r.Node.Position = p;
                r.OnVector3?.Invoke(p);
                break;
            }
            case TweenKind.Scale:
            {
                var s = Xyz(Lerp(r.From, r.To, e));
                r.Node.LocalScale = s;
                r.OnVector3?.Invoke(s);
                break;
            }
            case TweenKind.Rotation:
            {
                var q = Slerp(r.From, r.To, e);
                r.Node.Rotation = q;
                r.OnQuaternion?.Invoke(q);
                break;
            }
            case TweenKind.RotateAround:
            {
                float angle = r.To.X * e;
                float delta = angle - r.Last;
                r.Last = angle;
                if (delta != 0f) r.Node.RotateWorld(Xyz(r.From), delta);
                break;
            }
        }
    }

    static Quaternion Slerp(Vector4 a, Vector4 b, float t)
    {
        var qb = new Quaternion(b.X, b.Y, b.Z, b.W);
        return t == 1f ? qb : Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), qb, t);
    }

    static void EndCycle(TweenRecord r)
    {
        r.Cycles++;
        if (r.OnCycle != null || r.OnCycleObject != null)
        {
            try
            {
                r.OnCycle?.Invoke();
                r.OnCycleObject?.Invoke(r.CycleParam);
            }
            catch (Exception e) { Fail(r, "call", e); return; }
            if (!r.Alive) return; // cancelled by its own call
        }
        if (r.LoopCount > 0) r.LoopCount--;
        if (r.LoopCount == 0) { Finish(r); return; }
        // Next cycle; the overshoot carries over so long intervals do not drift, at most one cycle per frame.
        r.Passed -= r.Duration;
        if (r.Passed >= r.Duration || r.Passed < 0) r.Passed = 0;
        if (r.PingPong) r.Reversed = !r.Reversed;
        r.Last = r.Kind == TweenKind.RotateAround && r.Reversed ? r.To.X : 0f;
    }

    /// <summary>Ends the tween and runs its completion callback once (it is cleared before it runs).</summary>
    static void Finish(TweenRecord r)
    {
        if (!r.Alive) return;
        var done = r.OnComplete;
        var doneWith = r.OnCompleteObject;
        var param = r.CompleteParam;
        int id = r.Id;
        End(r);
        if (done == null && doneWith == null) return;
        try
        {
            done?.Invoke();
            doneWith?.Invoke(param);
        }
        catch (Exception e) { Log.Error("tween " + id.ToString(CultureInfo.InvariantCulture) + " completion failed: " + e); }
    }

    static void End(TweenRecord r)
    {
        if (!r.Alive) return;
        r.Alive = false;
        ById.Remove(r.Id);
        r.Clear();
        live--;
        holes = true;
    }

    static void Fail(TweenRecord r, string what, Exception e)
    {
        Log.Error("tween " + r.Id.ToString(CultureInfo.InvariantCulture) + " " + what + " failed: " + e);
        End(r);
    }

    /// <summary>Returns ended records to the pool, keeping the running ones in start order.</summary>
    static void Compact()
    {
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var r = active[i];
            if (r.Alive) active[w++] = r;
            else Free.Push(r);
        }
        for (int i = w; i < count; i++) active[i] = null;
        count = w;
        holes = false;
    }

    static void Reset()
    {
        for (int i = 0; i < count; i++) active[i].Clear();
        active = Array.Empty<TweenRecord>();
        count = live = capacity = 0;
        holes = false;
        iterating = 0;
        Free.Clear();
        ById.Clear();
        nextId = 1;
        registered = false;
    }
}
