using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle mesh data kept on the CPU; the renderer uploads it and re-uploads vertices whenever
/// <see cref="Version"/> changes (so a mesh can change every frame). Indices are 16-bit.
/// </summary>
public sealed class Mesh
{
    public string Name = "mesh";
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UV = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours, or empty.</summary>
    public Color32[] Colors = Array.Empty<Color32>();
    public ushort[] Triangles = Array.Empty<ushort>();

    /// <summary>Counts changes of the vertex data; bump with <see cref="MarkChanged"/> after editing arrays.</summary>
    public int Version { get; private set; }
    /// <summary>Set when vertices change often (the renderer keeps a dynamic buffer).</summary>
    public bool IsDynamic { get; set; }
    /// <summary>Renderer-side data (GPU buffers); owned by the backend.</summary>
    internal object BackendData;

    public int VertexCount => Vertices.Length;

    public void MarkChanged() => Version++;

    /// <summary>A deep copy (own arrays), for objects that deform their mesh.</summary>
    public Mesh Clone()
    {
        var m = new Mesh
        {
            Name = Name,
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            UV = (Vector2[])UV.Clone(),
            Colors = (Color32[])Colors.Clone(),
            Triangles = Triangles,
            IsDynamic = IsDynamic,
        };
        return m;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }

    /// <summary>A UV sphere centred on the origin. Triangles wind clockwise seen from outside (left-handed front faces).</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int rings = 16, int slices = 24)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                normals.Add(n);
                uvs.Add(new Vector2((float)s / slices, (float)r / rings));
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
        return new Mesh { Name = "sphere", Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>An axis-aligned box centred on the origin with flat faces.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var h = size / 2f;
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<ushort>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int start = verts.Count;
            var c = n * h;
            var du = u * h; var dv = v * h;
            verts.Add(c - du - dv); verts.Add(c + du - dv); verts.Add(c + du + dv); verts.Add(c - du + dv);
            for (int i = 0; i < 4; i++) normals.Add(n);
            uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0)); uvs.Add(new(0, 0));
            tris.Add((ushort)start); tris.Add((ushort)(start + 2)); tris.Add((ushort)(start + 1));
            tris.Add((ushort)start); tris.Add((ushort)(start + 3)); tris.Add((ushort)(start + 2));
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return new Mesh { Name = "box", Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A quad in the xy plane facing -z (towards a camera on -z), centred on the origin.</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        float w = width / 2f, hh = height / 2f;
        return new Mesh
        {
            Name = "quad",
            Vertices = new[] { new Vector3(-w, -hh, 0), new Vector3(w, -hh, 0), new Vector3(w, hh, 0), new Vector3(-w, hh, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            UV = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
            Triangles = new ushort[] { 0, 2, 1, 0, 3, 2 },
        };
    }
}
