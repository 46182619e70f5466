using System.Numerics;
using Engine;

namespace Toolkit;

public enum TransitionProperty { XY, Scale, Rotation, Alpha }

/// <summary>One key-framed change of a transition: a property of a child (or of the owner) over time.</summary>
public sealed class TransitionItem
{
    /// <summary>Name of the child that moves; empty for the owner itself.</summary>
    public string Target = "";
    public TransitionProperty Property;
    /// <summary>Start in seconds from the beginning of the transition.</summary>
    public float Time;
    public float Duration;
    public Vector2 From, To;
    public Ease Ease = Ease.OutQuad;
    internal UIObject resolved;
}

/// <summary>
/// A named animation of a component: key frames of position, scale, rotation and alpha of its
/// children, played once (or a number of times) on the UI clock, with a one-shot completion call.
/// </summary>
public sealed class Transition
{
    readonly List<TransitionItem> items = new();
    float elapsed, delay, totalDuration;
    int timesLeft;
    Action onComplete;

    public Transition(string name) { Name = name ?? ""; }

    public string Name { get; }
    public UIComponent Owner { get; internal set; }
    public bool Playing { get; private set; }
    public IReadOnlyList<TransitionItem> Items => items;
    public float TotalTime => totalDuration;

    public void AddItem(TransitionItem item)
    {
        items.Add(item);
        totalDuration = MathF.Max(totalDuration, item.Time + item.Duration);
    }

    public void Play() => Play(1, 0, null);
    public void Play(Action complete) => Play(1, 0, complete);

    /// <summary>Plays <paramref name="times"/> times (-1: until stopped) after <paramref name="delaySeconds"/>.</summary>
    public void Play(int times, float delaySeconds, Action complete)
    {
        if (Owner == null || Owner.IsDisposed) return;
        if (Playing) Stop(true, false);
        onComplete = complete;
        timesLeft = times == 0 ? 1 : times;
        delay = MathF.Max(0, delaySeconds);
        elapsed = 0;
        foreach (var it in items)
            it.resolved = string.IsNullOrEmpty(it.Target) ? Owner : Owner.GetChild(it.Target);
        Playing = true;
        TransitionPlayer.Add(this);
        if (delay == 0) Apply(0, false);
    }

    /// <summary>Stops; by default the last frame is applied. The completion call runs only when asked.</summary>
    public void Stop(bool setToComplete = true, bool processCallback = false)
    {
        if (!Playing) return;
        Playing = false;
        TransitionPlayer.Remove(this);
        if (setToComplete) Apply(totalDuration, true);
        var cb = onComplete;
        onComplete = null;
        if (processCallback) cb?.Invoke();
    }

    internal void Tick(float dt)
    {
        if (!Playing) return;
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return;
            dt = -delay;
            delay = 0;
        }
        elapsed += dt;
        if (elapsed < totalDuration) { Apply(elapsed, false); return; }
        Apply(totalDuration, true);
        if (timesLeft < 0 || --timesLeft > 0)
        {
            elapsed = totalDuration > 0 ? elapsed % totalDuration : 0;
            Apply(elapsed, false);
            return;
        }
        Playing = false;
        TransitionPlayer.Remove(this);
        var cb = onComplete;
        onComplete = null;
        try { cb?.Invoke(); }
        catch (Exception e) { Log.Error("transition " + Name + " completion failed: " + e); }
    }

    void Apply(float t, bool end)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var o = it.resolved;
            if (o == null || o.IsDisposed) continue;
            // Items that have not started yet keep the object as it is.
            if (!end && t < it.Time) continue;
            float k = end || it.Duration <= 0 ? 1f : Math.Clamp((t - it.Time) / it.Duration, 0f, 1f);
            var v = Vector2.Lerp(it.From, it.To, Easing.Evaluate(it.Ease, k));
            switch (it.Property)
            {
                case TransitionProperty.XY: o.SetXY(v.X, v.Y); break;
                case TransitionProperty.Scale: o.SetScale(v.X, v.Y); break;
                case TransitionProperty.Rotation: o.Rotation = v.X; break;
                case TransitionProperty.Alpha: o.Alpha = v.X; break;
            }
        }
    }
}
