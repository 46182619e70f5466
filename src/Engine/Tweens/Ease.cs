namespace Engine;

/// <summary>Easing curves of the tween library; a value maps progress t in [0, 1] to the eased fraction.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    OutBounce,
    OutElastic,
    /// <summary>An easing given as a struct (see <see cref="TweenHandle.SetEase{T}"/>).</summary>
    Custom,
}

/// <summary>
/// An easing function as a struct. Generic code calls it through a type parameter, so the call is
/// specialised and inlined by the JIT instead of going through a delegate per value.
/// </summary>
public interface IEasing
{
    float Apply(float t);
}

/// <summary>The easing curves as structs, and the one place that maps an <see cref="Ease"/> to its curve.</summary>
public static class Easing
{
    const float Back = 1.70158f;
    const float BackInOut = Back * 1.525f;

    public struct Linear : IEasing { public float Apply(float t) => t; }
    public struct InQuad : IEasing { public float Apply(float t) => t * t; }
    public struct OutQuad : IEasing { public float Apply(float t) => t * (2f - t); }
    public struct InOutQuad : IEasing { public float Apply(float t) => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t; }
    public struct InCubic : IEasing { public float Apply(float t) => t * t * t; }
    public struct OutCubic : IEasing { public float Apply(float t) { float u = t - 1f; return u * u * u + 1f; } }
    public struct InOutCubic : IEasing
    {
        public float Apply(float t) { if (t < 0.5f) return 4f * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
    }
    public struct InSine : IEasing { public float Apply(float t) => 1f - MathF.Cos(t * MathF.PI * 0.5f); }
    public struct OutSine : IEasing { public float Apply(float t) => MathF.Sin(t * MathF.PI * 0.5f); }
    public struct InOutSine : IEasing { public float Apply(float t) => -0.5f * (MathF.Cos(MathF.PI * t) - 1f); }
    public struct InExpo : IEasing { public float Apply(float t) => t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f)); }
    public struct OutExpo : IEasing { public float Apply(float t) => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t); }
    public struct InOutExpo : IEasing
    {
        public float Apply(float t)
        {
            if (t <= 0f) return 0f;
            if (t >= 1f) return 1f;
            return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
        }
    }
    public struct InBack : IEasing { public float Apply(float t) => t * t * ((Back + 1f) * t - Back); }
    public struct OutBack : IEasing { public float Apply(float t) { float u = t - 1f; return u * u * ((Back + 1f) * u + Back) + 1f; } }
    public struct InOutBack : IEasing
    {
        public float Apply(float t)
        {
            float u = t * 2f;
            if (u < 1f) return 0.5f * (u * u * ((BackInOut + 1f) * u - BackInOut));
            u -= 2f;
            return 0.5f * (u * u * ((BackInOut + 1f) * u + BackInOut) + 2f);
        }
    }
    public struct OutBounce : IEasing
    {
        public float Apply(float t)
        {
            if (t < 1f / 2.75f) return 7.5625f * t * t;
            if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
            if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
            t -= 2.625f / 2.75f;
            return 7.5625f * t * t + 0.984375f;
        }
    }
    public struct OutElastic : IEasing
    {
        public float Apply(float t)
        {
            if (t <= 0f) return 0f;
            if (t >= 1f) return 1f;
            return MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * (2f * MathF.PI) / 0.3f) + 1f;
        }
    }

    /// <summary>Evaluates a struct easing; specialised per type, so no delegate and no boxing.</summary>
    public static float Evaluate<T>(float t) where T : struct, IEasing => default(T).Apply(t);

    /// <summary>The eased fraction for progress t (clamped to [0, 1]).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) t = 0f;
        else if (t >= 1f) t = 1f;
        return EvaluateClamped(ease, t);
    }

    /// <summary>As <see cref="Evaluate(Ease, float)"/> for a t already in [0, 1].</summary>
    internal static float EvaluateClamped(Ease ease, float t)
    {
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => Evaluate<InQuad>(t),
            Ease.OutQuad => Evaluate<OutQuad>(t),
            Ease.InOutQuad => Evaluate<InOutQuad>(t),
            Ease.InCubic => Evaluate<InCubic>(t),
            Ease.OutCubic => Evaluate<OutCubic>(t),
            Ease.InOutCubic => Evaluate<InOutCubic>(t),
            Ease.InSine => Evaluate<InSine>(t),
            Ease.OutSine => Evaluate<OutSine>(t),
            Ease.InOutSine => Evaluate<InOutSine>(t),
            Ease.InExpo => Evaluate<InExpo>(t),
            Ease.OutExpo => Evaluate<OutExpo>(t),
            Ease.InOutExpo => Evaluate<InOutExpo>(t),
            Ease.InBack => Evaluate<InBack>(t),
            Ease.OutBack => Evaluate<OutBack>(t),
            Ease.InOutBack => Evaluate<InOutBack>(t),
            Ease.OutBounce => Evaluate<OutBounce>(t),
            Ease.OutElastic => Evaluate<OutElastic>(t),
            _ => t,
        };
    }

    /// <summary>One cached delegate per easing struct: made once per type, reused by every tween that uses it.</summary>
    internal static class Cache<T> where T : struct, IEasing
    {
        public static readonly Func<float, float> Apply = static t => default(T).Apply(t);
    }
}
