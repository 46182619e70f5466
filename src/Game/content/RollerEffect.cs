using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// "Effect/effect_roller": the light that turns behind the lucky wheel. Two fans of soft rays turning
/// opposite ways over a warm halo, and a ring of twinkling stars. Everything is a mesh (particles
/// ignore their node's scale, and the wheel shows the effect at scale 10): in model units the rays
/// reach 58 from the centre, so at that scale they pass the wheel's rim (380 stage units) by about 200.
/// Additive and unlit; it lives on the layer "UI", which only the views of UI shapes draw.
/// </summary>
public static class RollerEffect
{
    public const string Path = "Effect/effect_roller";
    /// <summary>The wheel's rim in model units (380 stage units at the wheel's scale 10).</summary>
    const float RimRadius = 38f;
    const float RayLength = 58f;

    public static void Register() => Resources.RegisterTemplate(Path, Build);

    static SceneObject Build()
    {
        var root = new SceneObject("effect_roller");
        // The wheel covers the inner 38 units: everything is brightest just outside its rim.
        Part(root, "halo", Ring(RimRadius - 4f, RimRadius + 12f, new Color32(255, 205, 100, 150), 64), 1f);
        var rays = Part(root, "rays", Rays(16, RimRadius - 4f, RayLength, 4.5f, new Color32(255, 226, 150, 165)), 0f);
        rays.AddComponent<RollerSpin>().degreesPerSecond = 14f;
        var rays2 = Part(root, "rays2", Rays(10, RimRadius - 4f, RayLength * 0.85f, 8f, new Color32(255, 186, 80, 100)), 0.5f);
        rays2.AddComponent<RollerSpin>().degreesPerSecond = -9f;
        var stars = new SceneObject("stars", root.Node);
        stars.Node.LocalPosition = new Vector3(0, 0, -0.5f);
        stars.AddComponent<RollerSpin>().degreesPerSecond = 6f;
        var star = Star(2.6f, new Color32(255, 250, 220, 240));
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f + 0.3f;
            float r = RimRadius + 5f + 2.5f * MathF.Sin(i * 2.1f);
            var s = Part(stars, "star" + i, star, 0f);
            s.Node.LocalPosition = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f);
            var tw = s.AddComponent<Twinkle>();
            tw.period = 1.1f + 0.23f * (i % 4);
            tw.phase = i * 0.37f;
        }
        Layers.SetLayerRecursively(root, Layers.UI);
        return root;
    }

    static SceneObject Part(SceneObject parent, string name, Mesh mesh, float z)
    {
        var o = new SceneObject(name, parent.Node);
        o.Node.LocalPosition = new Vector3(0, 0, z);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material("Additive") { Name = "roller " + name, Transparent = true };
        return o;
    }

    /// <summary>A fan of n thin wedges, full colour out to inner, fading to nothing at their tips.</summary>
    static Mesh Rays(int n, float inner, float length, float halfWidthDegrees, Color32 color)
    {
        var verts = new Vector3[n * 5];
        var cols = new Color32[n * 5];
        var tris = new ushort[n * 9];
        var tip = color with { A = 0 };
        float w = halfWidthDegrees * MathF.PI / 180f;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            int v = i * 5;
            verts[v] = Vector3.Zero;
            verts[v + 1] = Polar(inner, a - w);
            verts[v + 2] = Polar(inner, a + w);
            verts[v + 3] = Polar(length, a - w);
            verts[v + 4] = Polar(length, a + w);
            cols[v] = cols[v + 1] = cols[v + 2] = color;
            cols[v + 3] = cols[v + 4] = tip;
            int t = i * 9;
            ushort c = (ushort)v, i0 = (ushort)(v + 1), i1 = (ushort)(v + 2), o0 = (ushort)(v + 3), o1 = (ushort)(v + 4);
            tris[t] = c; tris[t + 1] = i1; tris[t + 2] = i0;
            tris[t + 3] = i0; tris[t + 4] = o1; tris[t + 5] = o0;
            tris[t + 6] = i0; tris[t + 7] = i1; tris[t + 8] = o1;
        }
        return Finish("roller rays", verts, cols, tris);
    }

    static Vector3 Polar(float r, float a) => new(r * MathF.Cos(a), r * MathF.Sin(a), 0);

    /// <summary>A soft ring: full colour at its inner edge, transparent at its outer one.</summary>
    static Mesh Ring(float inner, float outer, Color32 color, int segments)
    {
        var verts = new Vector3[segments * 2];
        var cols = new Color32[segments * 2];
        var tris = new ushort[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            verts[i * 2] = Polar(inner, a);
            verts[i * 2 + 1] = Polar(outer, a);
            cols[i * 2] = color;
            cols[i * 2 + 1] = color with { A = 0 };
            int j = (i + 1) % segments, t = i * 6;
            tris[t] = (ushort)(i * 2); tris[t + 1] = (ushort)(j * 2); tris[t + 2] = (ushort)(i * 2 + 1);
            tris[t + 3] = (ushort)(i * 2 + 1); tris[t + 4] = (ushort)(j * 2); tris[t + 5] = (ushort)(j * 2 + 1);
        }
        return Finish("roller halo", verts, cols, tris);
    }

    /// <summary>A four-pointed sparkle.</summary>
    static Mesh Star(float size, Color32 color)
    {
        var verts = new Vector3[9];
        var cols = new Color32[9];
        var tris = new ushort[24];
        cols[0] = color;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f, r = i % 2 == 0 ? size : size * 0.28f;
            verts[i + 1] = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
            cols[i + 1] = color with { A = (byte)(i % 2 == 0 ? 0 : color.A / 2) };
            tris[i * 3] = 0;
            tris[i * 3 + 1] = (ushort)(1 + (i + 1) % 8);
            tris[i * 3 + 2] = (ushort)(1 + i);
        }
        return Finish("roller star", verts, cols, tris);
    }

    static Mesh Finish(string name, Vector3[] verts, Color32[] cols, ushort[] tris)
    {
        var normals = new Vector3[verts.Length];
        Array.Fill(normals, -Vector3.UnitZ);
        var uv = new Vector2[verts.Length];
        return new Mesh { Name = name, Vertices = verts, Normals = normals, UV = uv, Colors = cols, Triangles = tris };
    }
}

/// <summary>Turns its object about its own z axis at a steady speed (degrees per second, scaled time).</summary>
public class RollerSpin : Component
{
    public float degreesPerSecond = 10f;
    float angle;

    /// <summary>Each frame, before drawing.</summary>
    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.DeltaTime) % 360f;
        Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }
}

/// <summary>A sparkle that grows and shrinks away, over and over.</summary>
public class Twinkle : Component
{
    public float period = 1.2f;
    public float phase;
    float t;

    /// <summary>Each frame, before drawing.</summary>
    protected override void Update()
    {
        t += Time.DeltaTime;
        float k = MathF.Sin((t / period + phase) * MathF.Tau) * 0.5f + 0.5f;
        Node.LocalScale = new Vector3(0.2f + 0.8f * k * k);
    }
}
