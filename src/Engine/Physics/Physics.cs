using System.Numerics;

namespace Engine;

/// <summary>
/// The 3D physics world: gravity, queries and settings. The world steps in every fixed step, after
/// FixedUpdate; contact messages follow the step. It comes into being with the first body and is
/// cleared by <see cref="EngineRuntime.Reset"/>.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    static PhysicsWorld world;
    static Vector3 gravity = DefaultGravity;

    public static Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) { Log.Error("physics: gravity must be finite"); return; }
            gravity = value;
            if (world == null) return;
            world.JitterWorld.Gravity = PhysicsWorld.J(value);
            // A pile at rest should feel the new pull at once.
            world.WakeAll();
        }
    }

    /// <summary>Speed (units per second) above which bodies in <see cref="CollisionDetectionMode.ContinuousWhenFast"/> turn on continuous detection.</summary>
    public static float ContinuousSpeedThreshold { get; set; } = 6f;

    /// <summary>
    /// From this many bodies on, the step uses the library's worker threads. Stepping at a game's pace (one
    /// step every few milliseconds) one thread was faster up to about 200 bodies; threads won only at 400.
    /// </summary>
    public static int MultiThreadBodyCount { get; set; } = 400;

    /// <summary>Bodies in the world (rigid bodies and static colliders).</summary>
    public static int BodyCount => world?.BodyCount ?? 0;

    internal static PhysicsWorld Current => world;

    /// <summary>Compiles the physics library's step on a worker thread now, so the first world and the first landing do not wait for it.</summary>
    public static void WarmUp() => warmUp ??= Task.Run(PhysicsWorld.WarmUpOnce);

    static Task warmUp;

    internal static PhysicsWorld World
    {
        get
        {
            if (world != null) return world;
            EngineRuntime.AddResetHook(ResetWorld);
            // The library numbers bodies from one counter that is not thread-safe: a warm-up world still
            // being built on a worker could hand out a number twice. Started with the process, it is done by now.
            warmUp?.Wait();
            PhysicsWorld.WarmUpOnce();
            world = new PhysicsWorld(gravity);
            DeterministicPhysics.Prepare(world.JitterWorld);
            return world;
        }
    }

    static void ResetWorld()
    {
        world?.Dispose();
        world = null;
        gravity = DefaultGravity;
        ContinuousSpeedThreshold = 6f;
        MultiThreadBodyCount = 400;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the enabled colliders whose shapes overlap the
    /// sphere, triggers included unless asked otherwise; answers how many. Allocates nothing.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (world == null) { results.Clear(); return 0; }
        return world.OverlapSphere(center, radius, results, layerMask, includeTriggers);
    }

    /// <summary>The nearest collider along a ray (direction need not be unit length).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        return world != null && world.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out hit);
    }
}
