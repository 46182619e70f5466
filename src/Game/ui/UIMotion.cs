using System.Globalization;
using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// A whole number shown in a text (a text field, or a button's title) that ticks to each new value
/// over <see cref="TickTime"/> seconds of UI time, so a change catches the eye. Plain decimal, the
/// invariant culture. Nothing runs and nothing is allocated while the value stays the same.
/// </summary>
public sealed class NumberTicker
{
    /// <summary>How long a change takes to tick through.</summary>
    public const float TickTime = 0.4f;

    readonly UIObject text;
    readonly string prefix;
    readonly Action<float> onStep;
    readonly Action onDone;
    long from, target, shown;
    bool hasValue, showing;
    TweenHandle tween;

    public NumberTicker(UIObject text, string prefix = "")
    {
        this.text = text;
        this.prefix = prefix ?? "";
        onStep = Step;
        onDone = Finish;
    }

    /// <summary>The value the text will show when the tick ends.</summary>
    public long Target => target;

    /// <summary>Ticks from what is shown now to <paramref name="value"/>; the first value is shown at once.</summary>
    public void SetTarget(long value)
    {
        if (text == null || text.IsDisposed) return;
        if (!hasValue)
        {
            hasValue = true;
            target = value;
            Show(value);
            return;
        }
        if (value == target) return;
        tween.Cancel();
        from = shown;
        target = value;
        tween = Tween.Value(text.SceneObject, 0f, 1f, TickTime, onStep).SetEase(Ease.OutQuad).SetIgnoreTimeScale().SetOnComplete(onDone);
    }

    /// <summary>Shows the target at once, ending a tick under way.</summary>
    public void Finish()
    {
        tween.Cancel();
        tween = default;
        if (hasValue) Show(target);
    }

    void Step(float p) => Show(from + (long)Math.Round((target - from) * (double)p));

    void Show(long v)
    {
        if (text == null || text.IsDisposed) return;
        // The package's placeholder text is replaced by the first value even when that is the same number.
        if (showing && v == shown) return;
        showing = true;
        shown = v;
        text.Text = prefix + v.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A progress bar image that fills to each new amount over <see cref="FillTime"/> seconds (InOutQuad).
/// When the amount belongs to a higher level than the last one, the bar first fills up, then starts
/// again from empty.
/// </summary>
public sealed class ProgressFill
{
    /// <summary>How long the bar takes to reach a new amount.</summary>
    public const float FillTime = 0.3f;

    readonly UIImage bar;
    readonly Action<float> onStep;
    readonly Action onFull;
    float from, target;
    int level;
    bool hasValue;
    TweenHandle tween;

    public ProgressFill(UIImage bar)
    {
        this.bar = bar;
        onStep = Step;
        onFull = StartFromEmpty;
    }

    /// <summary>The amount the bar will show when it stops.</summary>
    public float Target => target;

    public void SetTarget(float amount, int forLevel)
    {
        if (bar == null || bar.IsDisposed) return;
        amount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f;
        bool levelUp = hasValue && forLevel > level;
        level = forLevel;
        if (!hasValue)
        {
            hasValue = true;
            target = amount;
            bar.FillAmount = amount;
            return;
        }
        if (amount == target && !levelUp) return;
        target = amount;
        tween.Cancel();
        from = bar.FillAmount;
        if (levelUp)
        {
            // Up to full for the level just completed, then the new level's share from empty.
            tween = Tween.Value(bar.SceneObject, from, 1f, FillTime * 0.5f, onStep).SetEase(Ease.InQuad).SetIgnoreTimeScale().SetOnComplete(onFull);
            return;
        }
        tween = Tween.Value(bar.SceneObject, from, target, FillTime, onStep).SetEase(Ease.InOutQuad).SetIgnoreTimeScale();
    }

    /// <summary>Shows the target at once, ending a fill under way.</summary>
    public void Finish()
    {
        tween.Cancel();
        tween = default;
        if (hasValue && bar != null && !bar.IsDisposed) bar.FillAmount = target;
    }

    void StartFromEmpty()
    {
        if (bar == null || bar.IsDisposed) return;
        bar.FillAmount = 0f;
        tween = Tween.Value(bar.SceneObject, 0f, target, FillTime, onStep).SetEase(Ease.InOutQuad).SetIgnoreTimeScale();
    }

    void Step(float v)
    {
        if (bar != null && !bar.IsDisposed) bar.FillAmount = v;
    }
}
