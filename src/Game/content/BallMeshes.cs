using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The procedural meshes of the six ball looks, all about 1 unit across (radius 0.5) and centred on
/// the origin, so that a ball's sphere collider and its mesh agree. Built once per run and shared by
/// every ball of a look (the rubber effect makes its own working copy per ball).
/// </summary>
public static class BallMeshes
{
    /// <summary>
    /// A cube with strongly rounded edges (a superellipsoid) whose faces lie <paramref name="reach"/> from
    /// the centre. With <paramref name="within"/> set, its corners and edges are rounded off smoothly so
    /// that nothing lies farther than that from the centre (a ball's look must stay inside its collider).
    /// </summary>
    public static Mesh RoundedCube(int rings = 14, int slices = 20, float exponent = 3.2f, float reach = 0.48f, float within = float.PositiveInfinity)
    {
        var mesh = UvSphere(rings, slices, n =>
        {
            // Push the unit direction out towards a rounded cube, keeping the corners near the sphere.
            float len = MathF.Pow(MathF.Pow(MathF.Abs(n.X), exponent) + MathF.Pow(MathF.Abs(n.Y), exponent) + MathF.Pow(MathF.Abs(n.Z), exponent), 1f / exponent);
            return n * SmoothMin(reach / len, within, 0.05f);
        }, null);
        mesh.Name = "roundedcube";
        mesh.RecalculateNormals();
        return mesh;
    }

    // The smaller of a and b, blended over a width k where they are close (never above either).
    static float SmoothMin(float a, float b, float k)
    {
        if (float.IsInfinity(b)) return a;
        float h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    /// <summary>A smooth sphere; <paramref name="tint"/> may colour its vertices (stripes, swirls).</summary>
    public static Mesh Sphere(int rings, int slices, Func<Vector3, Color32> tint = null, string name = "ball", float radius = 0.5f)
    {
        var mesh = UvSphere(rings, slices, n => n * radius, tint);
        mesh.Name = name;
        return mesh;
    }

    /// <summary>Candy stripes: white bands between bands of the ball colour (vertex colour multiplies the material colour).</summary>
    public static Color32 CandyStripes(Vector3 n)
    {
        float band = MathF.Sin((n.Y * 3.2f + MathF.Atan2(n.Z, n.X) * 0.5f) * MathF.PI);
        return band > 0.25f ? new Color32(255, 255, 255, 255) : new Color32(165, 165, 165, 255);
    }

    /// <summary>Marble swirls: soft light veins over the ball colour.</summary>
    public static Color32 MarbleVeins(Vector3 n)
    {
        float v = MathF.Sin(n.X * 7f + MathF.Sin(n.Y * 5f) * 2f + n.Z * 3f);
        byte k = (byte)(165 + 90 * MathF.Max(0f, v));
        return new Color32(k, k, k, 255);
    }

    /// <summary>Planet bands: darker and lighter latitudes.</summary>
    public static Color32 PlanetBands(Vector3 n)
    {
        float v = 0.5f + 0.5f * MathF.Sin(n.Y * 9f + MathF.Sin(n.X * 3f));
        byte k = (byte)(170 + 85 * v);
        return new Color32(k, k, k, 255);
    }

    /// <summary>A flat ring around the ball (a planet's), in the xy plane tilted towards the camera.</summary>
    public static Mesh Ring(float inner = 0.6f, float outer = 0.78f, int segments = 40)
    {
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<ushort>();
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            verts.Add(dir * inner); verts.Add(dir * outer);
            normals.Add(Vector3.UnitY); normals.Add(Vector3.UnitY);
            uvs.Add(new Vector2((float)s / segments, 0)); uvs.Add(new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            // Both windings, so the ring shows from above and below.
            tris.AddRange(new[] { (ushort)a, (ushort)(a + 1), (ushort)(a + 2), (ushort)(a + 1), (ushort)(a + 3), (ushort)(a + 2) });
            tris.AddRange(new[] { (ushort)a, (ushort)(a + 2), (ushort)(a + 1), (ushort)(a + 1), (ushort)(a + 2), (ushort)(a + 3) });
        }
        return new Mesh { Name = "ring", Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A faceted gem: a once-subdivided icosahedron with flat faces.</summary>
    public static Mesh Crystal()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var baseVerts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] faces =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var tri = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < faces.Length; i += 3)
        {
            var a = Vector3.Normalize(baseVerts[faces[i]]);
            var b = Vector3.Normalize(baseVerts[faces[i + 1]]);
            var c = Vector3.Normalize(baseVerts[faces[i + 2]]);
            var ab = Vector3.Normalize(a + b); var bc = Vector3.Normalize(b + c); var ca = Vector3.Normalize(c + a);
            tri.Add((a, ab, ca)); tri.Add((b, bc, ab)); tri.Add((c, ca, bc)); tri.Add((ab, bc, ca));
        }
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<ushort>();
        foreach (var (a, b, c) in tri)
        {
            int start = verts.Count;
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(n, a + b + c) < 0) n = -n;
            verts.Add(a * 0.5f); verts.Add(b * 0.5f); verts.Add(c * 0.5f);
            normals.Add(n); normals.Add(n); normals.Add(n);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(0, 1));
            // The engine's front faces: cross(v1 - v0, v2 - v0) points outwards (as its own sphere).
            bool outward = Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0;
            if (outward) { tris.Add((ushort)start); tris.Add((ushort)(start + 1)); tris.Add((ushort)(start + 2)); }
            else { tris.Add((ushort)start); tris.Add((ushort)(start + 2)); tris.Add((ushort)(start + 1)); }
        }
        return new Mesh { Name = "crystal", Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    // A UV sphere whose unit directions are mapped by shape; winding as the engine's own sphere.
    static Mesh UvSphere(int rings, int slices, Func<Vector3, Vector3> shape, Func<Vector3, Color32> tint)
    {
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var colors = new List<Color32>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(shape(n));
                normals.Add(n);
                uvs.Add(new Vector2((float)s / slices, (float)r / rings));
                if (tint != null) colors.Add(tint(n));
            }
        }
        var tris = new List<ushort>();
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s, b = a + row;
                tris.Add((ushort)a); tris.Add((ushort)(a + 1)); tris.Add((ushort)b);
                tris.Add((ushort)(a + 1)); tris.Add((ushort)(b + 1)); tris.Add((ushort)b);
            }
        return new Mesh
        {
            Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(),
            Colors = colors.ToArray(), Triangles = tris.ToArray(),
        };
    }
}
