using System.Numerics;
using Engine;

namespace Engine.TestScenes;

/// <summary>
/// An open glass box (floor and three walls, 10 units wide inside, walls 1 unit thick) into which
/// spheres are dropped from a seeded grid above it. Engine-only: used by the physics tests and benches.
/// </summary>
public sealed class PhysicsBoxScene
{
    public const float InnerWidth = 10f;
    /// <summary>Inside height: at least 14, and tall enough that every dropped ball starts inside.</summary>
    public float InnerHeight { get; private set; }
    public const float Wall = 1f;
    public const float Depth = 3f;
    public const float BallRadius = 0.6f;

    public SceneObject Root { get; private set; }
    public SceneObject Box { get; private set; }
    public readonly List<RigidBody> Balls = new();

    /// <summary>
    /// Builds the box and <paramref name="balls"/> spheres. With <paramref name="onPlane"/> the balls are
    /// held on z = 0 with only z rotation free, as a flat board keeps them.
    /// </summary>
    public static PhysicsBoxScene Build(int balls, int seed = 1, bool onPlane = true, float radius = BallRadius)
    {
        var s = new PhysicsBoxScene();
        int perRow = Math.Max(1, (int)((InnerWidth - 0.2f) / (2 * radius + 0.1f)));
        float spacing = (InnerWidth - 2 * radius - 0.2f) / Math.Max(1, perRow - 1);
        int rows = (balls + perRow - 1) / perRow;
        float h = s.InnerHeight = MathF.Max(14f, 1.5f + rows * (2 * radius + 0.15f) + 2f);
        s.Root = new SceneObject("physics-box");
        s.Box = new SceneObject("glass", s.Root.Node);
        AddWall(s.Box, "floor", new Vector3(0, -Wall / 2, 0), new Vector3(InnerWidth + 2 * Wall, Wall, Depth));
        AddWall(s.Box, "left", new Vector3(-(InnerWidth + Wall) / 2, h / 2, 0), new Vector3(Wall, h, Depth));
        AddWall(s.Box, "right", new Vector3((InnerWidth + Wall) / 2, h / 2, 0), new Vector3(Wall, h, Depth));
        AddWall(s.Box, "back", new Vector3(0, h / 2, (Depth + Wall) / 2), new Vector3(InnerWidth + 2 * Wall, h, Wall));
        AddWall(s.Box, "front", new Vector3(0, h / 2, -(Depth + Wall) / 2), new Vector3(InnerWidth + 2 * Wall, h, Wall));

        var rng = new Random(seed);
        for (int i = 0; i < balls; i++)
        {
            int row = i / perRow, col = i % perRow;
            float x = -InnerWidth / 2 + radius + 0.1f + col * spacing + (float)(rng.NextDouble() - 0.5) * 0.1f;
            float y = 1.5f + radius + row * (2 * radius + 0.15f);
            s.Balls.Add(AddBall(s.Root, "ball" + i, new Vector3(x, y, 0), radius, onPlane));
        }
        return s;
    }

    static void AddWall(SceneObject box, string name, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(name, box.Node);
        o.Node.LocalPosition = pos;
        o.AddComponent<BoxCollider>().Size = size;
    }

    public static RigidBody AddBall(SceneObject parent, string name, Vector3 pos, float radius = BallRadius, bool onPlane = true)
    {
        var o = new SceneObject(name, parent?.Node);
        o.Node.Position = pos;
        var rb = o.AddComponent<RigidBody>();
        o.AddComponent<SphereCollider>().Radius = radius;
        if (onPlane) rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        return rb;
    }

    /// <summary>Number of balls whose bodies sleep.</summary>
    public int Sleeping => Balls.Count(b => b.IsSleeping);
}
