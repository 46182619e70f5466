using System.Numerics;

namespace Engine;

/// <summary>
/// A running tween, as returned by the <see cref="Tween"/> operations. Setters return the handle so
/// they chain. A handle outlives its tween safely: once the tween has ended (its record may already
/// serve another tween) every setter does nothing and every getter answers the neutral value.
/// </summary>
public readonly struct TweenHandle
{
    readonly TweenRecord rec;
    readonly int id;

    internal TweenHandle(TweenRecord r)
    {
        rec = r;
        id = r.Id;
    }

    TweenRecord Live => rec != null && rec.Alive && rec.Id == id ? rec : null;

    /// <summary>The tween's id; -1 for a handle of no tween (an operation refused its input).</summary>
    public int Id => rec == null ? -1 : id;

    /// <summary>True while the tween runs.</summary>
    public bool IsAlive => Live != null;

    /// <summary>Cycles left including the current one (-1: endless; 0 once ended). Writable while it runs: 0 ends it after this cycle.</summary>
    public int LoopCount
    {
        get => Live?.LoopCount ?? 0;
        set { var r = Live; if (r != null) r.LoopCount = value; }
    }

    /// <summary>Cycles completed so far.</summary>
    public int Cycles => Live?.Cycles ?? 0;

    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds into the current cycle.</summary>
    public float Elapsed => (float)(Live?.Passed ?? 0);

    public object Owner => Live?.Owner;

    public TweenHandle SetEase(Ease ease)
    {
        var r = Live;
        if (r != null) { r.Ease = ease == Ease.Custom && r.CustomEase == null ? Ease.Linear : ease; }
        return this;
    }

    /// <summary>Eases with a struct easing (one cached delegate per easing type, nothing allocated per tween).</summary>
    public TweenHandle SetEase<T>() where T : struct, IEasing
    {
        var r = Live;
        if (r != null) { r.CustomEase = Easing.Cache<T>.Apply; r.Ease = Ease.Custom; }
        return this;
    }

    /// <summary>Runs the tween <paramref name="cycles"/> times (0 counts as 1); a negative count repeats forever.</summary>
    public TweenHandle SetRepeat(int cycles)
    {
        var r = Live;
        if (r != null) r.LoopCount = cycles < 0 ? -1 : Math.Max(cycles, 1);
        return this;
    }

    /// <summary>Every other cycle runs backwards.</summary>
    public TweenHandle SetPingPong(bool on = true)
    {
        var r = Live;
        if (r != null) r.PingPong = on;
        return this;
    }

    /// <summary>Waits this many seconds before the first cycle.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        var r = Live;
        if (r != null && !r.Started) r.DelayLeft = seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Advances by unscaled frame time (runs while the game's time scale is 0).</summary>
    public TweenHandle SetIgnoreTimeScale(bool on = true)
    {
        var r = Live;
        if (r != null) r.Unscaled = on;
        return this;
    }

    /// <summary>Binds the tween to an owner: it ends when the owner is destroyed and is cancelled with it.</summary>
    public TweenHandle SetOwner(object owner)
    {
        Live?.SetOwner(owner);
        return this;
    }

    /// <summary>Called once when the last cycle ends (not when cancelled); cleared before it runs.</summary>
    public TweenHandle SetOnComplete(Action callback)
    {
        var r = Live;
        if (r != null) r.OnComplete = callback;
        return this;
    }

    public TweenHandle SetOnComplete(Action<object> callback, object param)
    {
        var r = Live;
        if (r != null) { r.OnCompleteObject = callback; r.CompleteParam = param; }
        return this;
    }

    /// <summary>Float tweens: the value each update.</summary>
    public TweenHandle SetOnUpdate(Action<float> callback)
    {
        var r = Live;
        if (r != null) r.OnFloat = callback;
        return this;
    }

    public TweenHandle SetOnUpdate(Action<Vector2> callback)
    {
        var r = Live;
        if (r != null) r.OnVector2 = callback;
        return this;
    }

    /// <summary>Vector tweens: the value; move and scale tweens: the position or scale just set.</summary>
    public TweenHandle SetOnUpdate(Action<Vector3> callback)
    {
        var r = Live;
        if (r != null) r.OnVector3 = callback;
        return this;
    }

    public TweenHandle SetOnUpdate(Action<Color> callback)
    {
        var r = Live;
        if (r != null) r.OnColor = callback;
        return this;
    }

    public TweenHandle SetOnUpdate(Action<Quaternion> callback)
    {
        var r = Live;
        if (r != null) r.OnQuaternion = callback;
        return this;
    }

    /// <summary>Any tween: the time fraction of the current cycle (0 to 1, before easing), after each update.</summary>
    public TweenHandle SetOnProgress(Action<float> callback)
    {
        var r = Live;
        if (r != null) r.OnProgress = callback;
        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> its completion callback runs.</summary>
    public void Cancel(bool complete = false)
    {
        if (Live != null) Tween.Cancel(id, complete);
    }

    public override string ToString() => "tween " + Id + (IsAlive ? "" : " (ended)");
}
