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
    public Camera Camera { get; private set; }
    public readonly List<RigidBody> Balls = new();

    /// <summary>Ball colours, cycled by index.</summary>
    public static readonly Color[] Palette =
    {
        new(0.95f, 0.33f, 0.30f), new(0.98f, 0.68f, 0.20f), new(0.98f, 0.90f, 0.30f), new(0.45f, 0.82f, 0.35f),
        new(0.25f, 0.70f, 0.90f), new(0.40f, 0.45f, 0.95f), new(0.75f, 0.40f, 0.90f), new(0.95f, 0.45f, 0.70f),
    };

    Mesh sphereMesh;
    Mesh cubeMesh;
    Material[] ballMaterials;
    Material glassMaterial;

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
        s.AddWall("floor", new Vector3(0, -Wall / 2, 0), new Vector3(InnerWidth + 2 * Wall, Wall, Depth));
        s.AddWall("left", new Vector3(-(InnerWidth + Wall) / 2, h / 2, 0), new Vector3(Wall, h, Depth));
        s.AddWall("right", new Vector3((InnerWidth + Wall) / 2, h / 2, 0), new Vector3(Wall, h, Depth));
        s.AddWall("back", new Vector3(0, h / 2, (Depth + Wall) / 2), new Vector3(InnerWidth + 2 * Wall, h, Wall));
        s.AddWall("front", new Vector3(0, h / 2, -(Depth + Wall) / 2), new Vector3(InnerWidth + 2 * Wall, h, Wall));

        var camObj = new SceneObject("camera", s.Root.Node);
        s.Camera = camObj.AddComponent<Camera>();
        s.Camera.FieldOfView = 60f;
        // Far enough back that the whole box fits a portrait (9:16) view.
        float tan = MathF.Tan(30f * EulerMath.Deg2Rad);
        float distance = MathF.Max((h / 2 + 1f) / tan, (InnerWidth / 2 + Wall + 0.5f) / (tan * 9f / 16f)) + Depth / 2;
        camObj.Node.Position = new Vector3(0, h / 2, -distance);
        var lightObj = new SceneObject("light", s.Root.Node);
        lightObj.AddComponent<Light>();
        lightObj.Node.EulerAngles = new Vector3(50, 30, 0);

        var rng = new Random(seed);
        for (int i = 0; i < balls; i++)
        {
            int row = i / perRow, col = i % perRow;
            float x = -InnerWidth / 2 + radius + 0.1f + col * spacing + (float)(rng.NextDouble() - 0.5) * 0.1f;
            float y = 1.5f + radius + row * (2 * radius + 0.15f);
            s.AddBall("ball" + i, new Vector3(x, y, 0), radius, onPlane);
        }
        return s;
    }

    void AddWall(string name, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(name, Box.Node);
        o.Node.LocalPosition = pos;
        o.AddComponent<BoxCollider>().Size = size;
        // The front wall stays invisible so the camera looks into the box through it.
        if (name == "front") return;
        cubeMesh ??= Mesh.CreateBox(Vector3.One);
        if (glassMaterial == null)
        {
            glassMaterial = new Material("Glass") { Name = "glass" };
            glassMaterial.SetColor("_Color", new Color(0.75f, 0.88f, 1f, 0.18f));
            glassMaterial.SetColor("_ReflectColor", new Color(0.9f, 0.95f, 1f, 0.6f));
        }
        var visual = new SceneObject(name + "-glass", o.Node);
        visual.Node.LocalScale = size;
        var r = visual.AddComponent<MeshRenderer>();
        r.Mesh = cubeMesh;
        r.SharedMaterial = glassMaterial;
    }

    /// <summary>Adds a lit ball to the scene (and to <see cref="Balls"/>).</summary>
    public RigidBody AddBall(string name, Vector3 pos, float radius = BallRadius, bool onPlane = true)
    {
        var o = new SceneObject(name, Root.Node);
        o.Node.Position = pos;
        var rb = o.AddComponent<RigidBody>();
        o.AddComponent<SphereCollider>().Radius = radius;
        sphereMesh ??= Mesh.CreateSphere(0.5f);
        if (ballMaterials == null)
        {
            ballMaterials = new Material[Palette.Length];
            for (int i = 0; i < Palette.Length; i++)
            {
                ballMaterials[i] = new Material("Lit") { Name = "ball" + i };
                ballMaterials[i].SetColor("_Color", Palette[i]);
            }
        }
        var visual = new SceneObject("model", o.Node);
        visual.Node.LocalScale = new Vector3(radius * 2);
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.Mesh = sphereMesh;
        int index = 0;
        foreach (var ch in name) index = index * 31 + ch;
        renderer.SharedMaterial = ballMaterials[(index & 0x7fffffff) % ballMaterials.Length];
        if (onPlane) rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        Balls.Add(rb);
        return rb;
    }

    /// <summary>Number of balls whose bodies sleep.</summary>
    public int Sleeping => Balls.Count(b => b.IsSleeping);
}
