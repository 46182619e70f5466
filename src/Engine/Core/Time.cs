using System.Numerics;

namespace Engine;

/// <summary>Frame time of the engine loop. Written by the loop only; read by everything else.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 1f / 60f;

    /// <summary>Scaled duration of the last frame in seconds (clamped to <see cref="MaximumDeltaTime"/>).</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Unscaled duration of the last frame in seconds.</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Largest frame time the loop accepts; a longer stall is treated as this long.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since the loop started.</summary>
    public static double TimeSinceStart { get; internal set; }
    /// <summary>Unscaled seconds since the loop started.</summary>
    public static double UnscaledTime { get; internal set; }
    /// <summary>Seconds of real time since the host started (wall clock of the host, not scaled).</summary>
    public static double RealtimeSinceStartup => RealClock?.Invoke() ?? UnscaledTime;
    public static long FrameCount { get; internal set; }
    /// <summary>True while fixed steps run (FixedUpdate, physics, contact messages).</summary>
    public static bool InFixedStep { get; internal set; }

    internal static Func<double> RealClock;

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 1f / 3f;
        TimeScale = 1f;
        TimeSinceStart = UnscaledTime = 0;
        FrameCount = 0;
        InFixedStep = false;
        RealClock = null;
    }
}

/// <summary>
/// The one wall clock of the game. Everything that needs the date or real time asks here, so tests
/// can set the clock (<see cref="Source"/>) instead of waiting.
/// </summary>
public static class WallClock
{
    static Func<DateTime> source = static () => DateTime.UtcNow;

    /// <summary>Replaces the clock; null restores the system clock. The function returns UTC.</summary>
    public static Func<DateTime> Source
    {
        get => source;
        set => source = value ?? (static () => DateTime.UtcNow);
    }

    public static DateTime UtcNow => source();
}

/// <summary>The game's one random source, seedable for repeatable runs.</summary>
public static class GameRandom
{
    static Random random = new(Environment.TickCount);

    public static int Seed { get; private set; }

    public static void SetSeed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>Integer in [minInclusive, maxExclusive); max &lt;= min answers min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Float in [0, 1).</summary>
    public static float Value => (float)random.NextDouble();

    public static double NextDouble() => random.NextDouble();

    /// <summary>
    /// A point on the sphere of radius 1, uniform over its surface: z uniform in [-1, 1] and the
    /// angle around z uniform (a sphere's slices of equal height have equal area).
    /// </summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            float z = (float)(random.NextDouble() * 2.0 - 1.0);
            float a = (float)(random.NextDouble() * Math.PI * 2.0);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }
}
