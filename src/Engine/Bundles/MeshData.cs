/*
 * Converts a Mesh to one flat byte array and back. Write and Read are mirror images: the fields
 * have no tags, so their order and widths are the format, and a change to one needs the same
 * change in the other and a new Version. Read takes the header and the counts first, through the
 * checking helpers Need, I32, Count and Str, which share one cursor passed by reference. It then
 * compares the bytes left with the size those counts call for, and after that reads the arrays
 * without further length checks.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The engine's own mesh file: "EMSH", a version, the name, then counts and little-endian arrays of
/// positions, normals, UVs, vertex colours and 16-bit triangle indices. Reading checks every count
/// against the bytes there are and every index against the vertex count, so a damaged file is
/// refused instead of drawing garbage.
/// </summary>
public static class MeshData
{
    static ReadOnlySpan<byte> Magic => "EMSH"u8;
    const int Version = 1;
    /// <summary>16-bit indices: no mesh has more vertices than this.</summary>
    const int MaxVertices = 65536;
    /// <summary>
    /// 3,145,728 indices, which is 1,048,576 triangles.
    /// </summary>
    const int MaxIndices = 3 * 1024 * 1024;

    public static byte[] Write(Mesh mesh)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        // The span overload writes the four bytes bare, with no length in front, which is why Read
        // can compare the first four bytes directly.
        w.Write(Magic);
        w.Write(Version);
        w.Write(mesh.Name ?? "");
        w.Write(mesh.IsDynamic);
        // The five counts come together before the arrays, so Read can work out the whole size
        // before it allocates anything.
        w.Write(mesh.Vertices.Length);
        w.Write(mesh.Normals.Length);
        w.Write(mesh.UV.Length);
        w.Write(mesh.Colors.Length);
        w.Write(mesh.Triangles.Length);
        foreach (var v in mesh.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        foreach (var v in mesh.Normals) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        foreach (var v in mesh.UV) { w.Write(v.X); w.Write(v.Y); }
        foreach (var c in mesh.Colors) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
        foreach (var t in mesh.Triangles) w.Write(t);
        // The writer must hand its bytes to the stream before ToArray takes them.
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a mesh; throws <see cref="InvalidDataException"/> for anything that is not a whole, consistent mesh.</summary>
    public static Mesh Read(ReadOnlySpan<byte> data)
    {
        int at = 0;
        // Eight bytes are the four of the magic and the four of the version; anything shorter
        // cannot hold even the header.
        if (data.Length < 8 || !data[..4].SequenceEqual(Magic)) throw new InvalidDataException("not an engine mesh");
        at = 4;
        int version = I32(data, ref at);
        if (version != Version) throw new InvalidDataException("mesh version " + version + " is not " + Version);
        string name = Str(data, ref at);
        bool dynamic = Need(data, at, 1)[0] != 0; at += 1;
        int nv = Count(data, ref at, MaxVertices, "vertices");
        int nn = Count(data, ref at, MaxVertices, "normals");
        int nu = Count(data, ref at, MaxVertices, "uvs");
        int nc = Count(data, ref at, MaxVertices, "colours");
        int nt = Count(data, ref at, MaxIndices, "indices");
        // Normals, UVs and colours are optional: each array is either empty or has one element per
        // vertex.
        if ((nn != 0 && nn != nv) || (nu != 0 && nu != nv) || (nc != 0 && nc != nv)) throw new InvalidDataException("vertex arrays of different lengths");
        if (nt % 3 != 0) throw new InvalidDataException("index count is not a multiple of 3");
        // Three vertices with normals, no UVs or colours, and one triangle need 36 + 36 + 0 + 0 +
        // 6 = 78 bytes.
        long need = 12L * nv + 12L * nn + 8L * nu + 4L * nc + 2L * nt;
        // The match must be exact, so trailing bytes are refused as well as missing ones. The
        // array reads below depend on this check, because they no longer go through Need.
        if (data.Length - at != need) throw new InvalidDataException("mesh data is " + (data.Length - at) + " bytes, its counts say " + need);
        var m = new Mesh { Name = name, IsDynamic = dynamic };
        m.Vertices = new Vector3[nv];
        // C# evaluates arguments from left to right, so the three calls advance the cursor through
        // X, Y and Z in the order they were written.
        for (int i = 0; i < nv; i++) m.Vertices[i] = new Vector3(F(data, ref at), F(data, ref at), F(data, ref at));
        m.Normals = new Vector3[nn];
        for (int i = 0; i < nn; i++) m.Normals[i] = new Vector3(F(data, ref at), F(data, ref at), F(data, ref at));
        m.UV = new Vector2[nu];
        for (int i = 0; i < nu; i++) m.UV[i] = new Vector2(F(data, ref at), F(data, ref at));
        m.Colors = new Color32[nc];
        for (int i = 0; i < nc; i++) { m.Colors[i] = new Color32(data[at], data[at + 1], data[at + 2], data[at + 3]); at += 4; }
        m.Triangles = new ushort[nt];
        for (int i = 0; i < nt; i++)
        {
            ushort t = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
            at += 2;
            // Valid indices run from 0 to nv - 1; with no vertices, the first index is already
            // refused.
            if (t >= nv) throw new InvalidDataException("index " + t + " past the " + nv + " vertices");
            m.Triangles[i] = t;
        }
        foreach (var v in m.Vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new InvalidDataException("a vertex is not a finite number");
        return m;
    }

    /// <summary>
    /// Answers the n bytes at the cursor without moving it; the caller advances. A negative n is
    /// refused too, which Str relies on.
    /// </summary>
    static ReadOnlySpan<byte> Need(ReadOnlySpan<byte> d, int at, int n)
    {
        if (at < 0 || n < 0 || at + n > d.Length) throw new InvalidDataException("mesh data ends early");
        return d.Slice(at, n);
    }

    static int I32(ReadOnlySpan<byte> d, ref int at)
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(Need(d, at, 4));
        at += 4;
        return v;
    }

    /// <summary>
    /// Does not go through Need: call it only after the total length has been checked.
    /// </summary>
    static float F(ReadOnlySpan<byte> d, ref int at)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(d[at..]);
        at += 4;
        return v;
    }

    static int Count(ReadOnlySpan<byte> d, ref int at, int max, string what)
    {
        int n = I32(d, ref at);
        if (n < 0 || n > max) throw new InvalidDataException(what + " count " + n + " out of range");
        return n;
    }

    // BinaryWriter's string: a 7-bit encoded length, then UTF-8.
    static string Str(ReadOnlySpan<byte> d, ref int at)
    {
        int len = 0, shift = 0;
        while (true)
        {
            byte b = Need(d, at, 1)[0];
            at++;
            // Each byte gives seven bits, lowest first, and its high bit says that more follow. A
            // length of 300 is AC 02: 0x2C is 44, plus 2 << 7 = 256.
            len |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
            // Shifts of 0, 7, 14, 21 and 28 allow five bytes, enough for 32 bits; a sixth is
            // refused.
            if (shift > 28) throw new InvalidDataException("bad name length");
        }
        // The fifth byte can reach the sign bit and make the length negative. That passes this
        // test and is refused by Need on the next step.
        if (len > 1024) throw new InvalidDataException("mesh name too long");
        var s = Encoding.UTF8.GetString(Need(d, at, len));
        at += len;
        return s;
    }
}
