using System.Collections;

namespace Engine;

/// <summary>Wait for a number of seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Wait for a number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Wait until the end of the current frame (after drawing).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Wait while the condition is true (checked once per frame).</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component owner;
    internal bool hasOwner;
    internal double resumeAt = double.NegativeInfinity;
    internal bool realtime;
    internal Func<bool> until;
    internal bool untilValue;
    internal Routine waitFor;
    internal bool endOfFrame;
    internal long lastStepFrame = -1;

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning { get; internal set; }
}

/// <summary>
/// The routine runner. A routine is an IEnumerator whose yields name what to wait for: null (next
/// frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another <see cref="Routine"/>, or a nested IEnumerator.
/// The first step runs inside Start; later steps run once per frame after Update.
/// </summary>
public static class Routines
{
    static readonly List<Routine> Active = new();
    static bool dirty;

    public static int Count => Active.Count;

    /// <summary>Starts a routine; with an owner it stops when the owner is destroyed or deactivated.</summary>
    public static Routine Start(IEnumerator steps, Component owner = null)
    {
        var r = new Routine { owner = owner, hasOwner = owner != null, IsRunning = true };
        if (steps == null) { r.IsRunning = false; return r; }
        if (owner != null && !owner.IsActiveAndEnabled && owner.SceneObject != null && !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error("routine cannot start: " + owner.Name + " is inactive");
            r.IsRunning = false;
            return r;
        }
        r.stack.Push(steps);
        Active.Add(r);
        Advance(r);
        return r;
    }

    public static void Stop(Routine r)
    {
        if (r == null || !r.IsRunning) return;
        r.IsRunning = false;
        dirty = true;
    }

    public static void StopAll(Component owner)
    {
        if (owner == null) return;
        foreach (var r in Active)
            if (r.hasOwner && r.owner == owner && r.IsRunning) { r.IsRunning = false; dirty = true; }
    }

    /// <summary>Runs once per frame after Update: resumes every routine whose wait is over.</summary>
    internal static void Tick()
    {
        int n = Active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = Active[i];
            if (!r.IsRunning || r.endOfFrame) continue;
            if (r.hasOwner && (r.owner.IsDestroyed || !r.owner.SceneObject.ActiveInHierarchy)) { r.IsRunning = false; dirty = true; continue; }
            if (r.lastStepFrame == Time.FrameCount || !Ready(r)) continue;
            Advance(r);
        }
        Compact();
    }

    /// <summary>Runs at the end of the frame: resumes the routines that wait for it.</summary>
    internal static void TickEndOfFrame()
    {
        int n = Active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = Active[i];
            if (!r.IsRunning || !r.endOfFrame) continue;
            r.endOfFrame = false;
            Advance(r);
        }
        Compact();
    }

    static bool Ready(Routine r)
    {
        if (r.waitFor != null)
        {
            if (r.waitFor.IsRunning) return false;
            r.waitFor = null;
            return true;
        }
        if (r.until != null)
        {
            bool v;
            try { v = r.until(); }
            catch (Exception e) { Fail(r, e); return false; }
            if (v != r.untilValue) return false;
            r.until = null;
            return true;
        }
        double now = r.realtime ? Time.UnscaledTime : Time.TimeSinceStart;
        return now >= r.resumeAt;
    }

    static void Advance(Routine r)
    {
        r.lastStepFrame = Time.FrameCount;
        while (r.IsRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Fail(r, e); return; }
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            var y = top.Current;
            r.resumeAt = double.NegativeInfinity;
            r.realtime = false;
            switch (y)
            {
                case null:
                    return; // next frame
                case WaitForSeconds w:
                    r.resumeAt = Time.TimeSinceStart + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.realtime = true;
                    r.resumeAt = Time.UnscaledTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.endOfFrame = true;
                    return;
                case WaitUntil w:
                    r.until = w.Condition; r.untilValue = true;
                    return;
                case WaitWhile w:
                    r.until = w.Condition; r.untilValue = false;
                    return;
                case Routine other:
                    if (other.IsRunning) { r.waitFor = other; return; }
                    continue;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    return; // any other value: wait one frame
            }
        }
        if (r.IsRunning && r.stack.Count == 0) { r.IsRunning = false; dirty = true; }
    }

    static void Fail(Routine r, Exception e)
    {
        r.IsRunning = false;
        dirty = true;
        Log.Error("routine of " + (r.hasOwner ? r.owner.Name : "no owner") + " failed: " + e);
    }

    static void Compact()
    {
        if (!dirty) return;
        Active.RemoveAll(static r => !r.IsRunning);
        dirty = false;
    }

    internal static void Reset()
    {
        Active.Clear();
        dirty = false;
    }
}
