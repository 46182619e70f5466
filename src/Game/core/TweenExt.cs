using System.Collections;
using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>A repeated call: true asks for the next call, false stops the repetition.</summary>
public delegate bool RepeatCallAction();

/// <summary>
/// Timing and motion built on the tween library: calls repeated at an interval for as long as they ask,
/// delayed calls that stay exact for long delays, calls deferred by frames, thinned-out value tweens
/// and moves along lines and Bezier curves. Operations answer a tween id (a routine id for the frame
/// calls), or -1 when they refuse their input. Main thread only.
/// </summary>
public static partial class TweenExt
{
    /// <summary>Repeat count of a never-ending repetition, refreshed before it runs out.</summary>
    const int EndlessCount = 2147483646;
    /// <summary>Delays longer than this are measured on the wall clock.</summary>
    const float WallClockAbove = 10f;

    // ---- repeated calls ----

    sealed class RepeatCallRecord
    {
        public RepeatCallAction callback;
        public int id;
        public TweenHandle descr;
        public bool refreshCount;
        public readonly Action step;

        public RepeatCallRecord() => step = Step;

        public void Step()
        {
            bool more = false;
            if (callback != null)
            {
                try { more = callback(); }
                catch (Exception e) { Log.Error("RepeatCall failed: " + e); }
            }
            if (more)
            {
                if (refreshCount && descr.LoopCount <= 1) descr.LoopCount = EndlessCount;
                return;
            }
            // A missing or failing callback stops the repetition like a false answer.
            Tween.Cancel(id);
            descr = default;
            callback = null;
        }
    }

    /// <summary>
    /// Calls <paramref name="callOnUpdate"/> every <paramref name="timeInterval"/> seconds for as long as it
    /// returns true and <paramref name="obj"/> lives; with <paramref name="firstCall"/> also once now.
    /// </summary>
    public static int RepeatCall(SceneObject obj, float timeInterval, RepeatCallAction callOnUpdate, bool firstCall)
        => StartRepeat(obj, timeInterval, callOnUpdate, firstCall, EndlessCount, true);

    /// <summary>As <see cref="RepeatCall(SceneObject, float, RepeatCallAction, bool)"/> on an endless repeat; -1 without <paramref name="onUpdate"/>.</summary>
    public static int LoopCall(SceneObject obj, float timeInterval, RepeatCallAction onUpdate, bool firstCall)
    {
        if (onUpdate == null) return -1;
        return StartRepeat(obj, timeInterval, onUpdate, firstCall, -1, false);
    }

    static int StartRepeat(SceneObject obj, float interval, RepeatCallAction callback, bool firstCall, int repeat, bool refresh)
    {
        var rec = new RepeatCallRecord { callback = callback, refreshCount = refresh };
        rec.descr = Tween.DelayedCall(obj, interval, rec.step).SetRepeat(repeat);
        rec.id = rec.descr.Id;
        int id = rec.id;
        if (firstCall) rec.Step();
        return id;
    }

    /// <summary>
    /// Calls <paramref name="call"/> <paramref name="callCount"/> times in all, every <paramref name="interval"/>
    /// seconds (the first at once with <paramref name="firstCall"/>); answers -1 when no call is left to schedule.
    /// </summary>
    public static int RepeatCall(SceneObject obj, float interval, int callCount, Action call, bool firstCall)
    {
        if (firstCall)
        {
            Invoke(call, "RepeatCall");
            callCount--;
        }
        // No count left: scheduling anyway would make one call too many (or, at -1, an endless one).
        if (callCount <= 0) return -1;
        return Tween.DelayedCall(obj, interval, call).SetRepeat(callCount).Id;
    }

    static void Invoke(Action call, string what)
    {
        if (call == null) return;
        try { call(); }
        catch (Exception e) { Log.Error(what + " failed: " + e); }
    }

    // ---- delayed calls ----

    sealed class WallClockDelay
    {
        public Action<object> callback;
        public object owner;
        public long endTime;
        public TweenHandle descr;
        public readonly Action tick;

        public WallClockDelay() => tick = Tick;

        void Tick()
        {
            if (NowSeconds() < endTime)
            {
                // Scaled ticks can run out before the wall clock gets there (a time scale above 1): keep ticking.
                if (descr.LoopCount <= 1) descr.LoopCount = 2;
                return;
            }
            var cb = callback;
            callback = null;
            descr.Cancel();
            cb?.Invoke(owner);
        }
    }

    /// <summary>Whole seconds of the wall clock.</summary>
    static long NowSeconds() => (long)Math.Floor((WallClock.UtcNow - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>
    /// Calls <paramref name="callback"/> (with the owner) once after <paramref name="delayTime"/> seconds,
    /// bound to <paramref name="owner"/> when given. Delays above 10 seconds are measured on the wall
    /// clock in whole seconds, checked by a one-second tick, so they stay exact across long pauses.
    /// </summary>
    public static TweenHandle delayedCall(SceneObject owner, float delayTime, Action<object> callback)
    {
        if (!(delayTime > WallClockAbove)) return Tween.DelayedCall(owner, delayTime, callback, owner);
        double whole = Math.Floor(Math.Min(delayTime, (double)EndlessCount));
        var rec = new WallClockDelay { callback = callback, owner = owner, endTime = NowSeconds() + (long)whole };
        rec.descr = Tween.DelayedCall(owner, 1f, rec.tick).SetRepeat((int)whole);
        return rec.descr;
    }

    // ---- frame-deferred calls ----

    /// <summary>Counts ends of frames down, then makes its call.</summary>
    public class WaitForNextFrameCallHolder
    {
        public int frameCount = 1;

        public IEnumerator Do(Action call)
        {
            while (true)
            {
                int taken = frameCount--;
                if (taken > 0)
                {
                    yield return WaitForEndOfFrame.Instance;
                    continue;
                }
                call?.Invoke();
                yield break;
            }
        }
    }

    /// <summary>Calls <paramref name="call"/> after the end of the current frame; answers the routine id, -1 without a call.</summary>
    public static long WaitForNextFrameCall(Action call) => WaitForFrameCall(1, call);

    /// <summary>Calls <paramref name="call"/> after <paramref name="frameCount"/> ends of frames (0 or less: at once).</summary>
    public static long WaitForFrameCall(int frameCount, Action call)
    {
        if (call == null) return -1;
        var holder = new WaitForNextFrameCallHolder { frameCount = frameCount };
        return CoroutineManager.Singleton.AddCoroutine(holder.Do(call));
    }

    public static void CancelWaitForNextFrameCall(long id) => CoroutineManager.Singleton.RemoveCoroutine(id);

    // ---- thinned-out value tweens ----

    sealed class ThinnedValue
    {
        public float minStep, to, last;
        public bool passedOne;
        public Action<float> onPassed;
        public readonly Action<float> update;

        public ThinnedValue() => update = Update;

        void Update(float v)
        {
            if (passedOne && MathF.Abs(v - last) < minStep && MathF.Abs(v - to) > 0.0001f) return;
            passedOne = true;
            last = v;
            onPassed?.Invoke(v);
        }
    }

    static ThinnedValue Thinned(float from, float to, float time, float timeInterval)
        => new() { to = to, minStep = time > 0f ? MathF.Abs(to - from) * timeInterval / time : 0f };

    /// <summary>
    /// A value tween from <paramref name="from"/> to <paramref name="to"/> whose updates reach
    /// <paramref name="callOnUpdate"/> about once per <paramref name="timeInterval"/> seconds, always with
    /// the first and the final value.
    /// </summary>
    public static int Value(float from, float to, float time, float timeInterval, Action<float> callOnUpdate, Action CompCallBack)
    {
        var t = Thinned(from, to, time, timeInterval);
        t.onPassed = callOnUpdate;
        return Tween.Value(from, to, time, t.update).SetOnComplete(CompCallBack).Id;
    }

    /// <summary>As <see cref="Value"/> for a vector: the axis that moves furthest is tweened and thinned, the others follow it.</summary>
    public static int ValueV3(Vector3 from, Vector3 to, float time, float timeInterval, Action<Vector3> callOnUpdate, Action compCallBack)
    {
        var d = to - from;
        int axis = 0;
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
        if (ay > ax) axis = 1;
        if (az > MathF.Max(ax, ay)) axis = 2;
        float a0 = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
        float a1 = axis == 0 ? to.X : axis == 1 ? to.Y : to.Z;
        var t = Thinned(a0, a1, time, timeInterval);
        if (callOnUpdate != null)
        {
            float span = a1 - a0;
            t.onPassed = v => callOnUpdate(span == 0f ? to : from + (v - a0) / span * d);
        }
        return Tween.Value(a0, a1, time, t.update).SetOnComplete(compCallBack).Id;
    }
}
