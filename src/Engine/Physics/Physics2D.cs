using System.Numerics;

namespace Engine;

/// <summary>
/// The flat physics world (the x-y plane of the scene): gravity and point / circle queries. It steps in
/// every fixed step after the 3D world; contact messages follow the step.
/// </summary>
public static class Physics2D
{
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);
    static Physics2DWorld world;
    static Vector2 gravity = DefaultGravity;

    public static Vector2 Gravity
    {
        get => gravity;
        set
        {
            if (!float.IsFinite(value.X + value.Y)) { Log.Error("physics: gravity must be finite"); return; }
            gravity = value;
            if (world == null) return;
            world.Aether.Gravity = Physics2DWorld.A(value);
            world.WakeAll();
        }
    }

    public static int BodyCount => world?.BodyCount ?? 0;

    internal static Physics2DWorld Current => world;

    internal static Physics2DWorld World
    {
        get
        {
            if (world != null) return world;
            EngineRuntime.AddResetHook(ResetWorld);
            world = new Physics2DWorld(gravity);
            return world;
        }
    }

    static void ResetWorld()
    {
        world?.Dispose();
        world = null;
        gravity = DefaultGravity;
    }

    /// <summary>A collider whose shape contains the point, or null.</summary>
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = Physics.AllLayers)
        => world?.OverlapPoint(point, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the circle; answers how many.</summary>
    public static int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask = Physics.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return world?.OverlapCircle(center, radius, results, layerMask) ?? 0;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the given one, triggers included.</summary>
    public static int OverlapCollider(Collider2D collider, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return collider?.link == null ? 0 : world?.OverlapCollider(collider, results) ?? 0;
    }
}
