/*
 * Turns the text of a model file into the flat, indexed arrays of a mesh in one pass. Positions,
 * texture coordinates and normals go into separate pools as their lines come. Each face corner
 * then picks from the pools through Ref, and each distinct combination becomes one mesh vertex
 * that later corners share. Indices are resolved against the pools as filled so far, so a face may
 * only refer to data above it.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace BundleTool;

/// <summary>
/// Reads a Wavefront OBJ file (positions, texture coordinates, normals, faces of three or more corners)
/// into an engine mesh. Faces keep the file's winding, which for this game's files is the engine's own
/// (clockwise seen from outside); polygons become fans. Normals missing from the file are computed.
/// </summary>
public static class ObjMesh
{
    public static Mesh Read(string path, string name)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var verts = new List<Vector3>(); var vn = new List<Vector3>(); var vt = new List<Vector2>();
        var tris = new List<ushort>();
        // Keyed by pool indices of position, texture coordinate and normal, with -1 for an absent
        // one. Corners "1/1/1" and "1/2/1" share a position but become two vertices, since a mesh
        // vertex holds a single UV.
        var index = new Dictionary<(int, int, int), ushort>();
        bool anyNormal = false;
        int lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            float F(int i) => float.Parse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture);
            // Statements without a case here, such as groups and material names, are ignored.
            switch (parts[0])
            {
                case "v": positions.Add(new Vector3(F(1), F(2), F(3))); break;
                case "vt": uvs.Add(new Vector2(F(1), F(2))); break;
                case "vn": normals.Add(new Vector3(F(1), F(2), F(3))); break;
                case "f":
                {
                    if (parts.Length < 4) throw new InvalidDataException(path + ":" + lineNo + ": a face needs three corners");
                    var corner = new ushort[parts.Length - 1];
                    for (int i = 1; i < parts.Length; i++)
                    {
                        var idx = parts[i].Split('/');
                        int p = Ref(idx[0], positions.Count, path, lineNo);
                        // In "3//7" the middle part is empty, so t stays -1 while the normal is
                        // still read.
                        int t = idx.Length > 1 && idx[1].Length > 0 ? Ref(idx[1], uvs.Count, path, lineNo) : -1;
                        int n = idx.Length > 2 && idx[2].Length > 0 ? Ref(idx[2], normals.Count, path, lineNo) : -1;
                        if (!index.TryGetValue((p, t, n), out var at))
                        {
                            // Checked before adding, so the highest index given out is 65534 and
                            // the cast below loses nothing.
                            if (verts.Count >= ushort.MaxValue) throw new InvalidDataException(path + ": more than 65535 vertices");
                            at = (ushort)verts.Count;
                            index[(p, t, n)] = at;
                            verts.Add(positions[p]);
                            // V is flipped: 0.25 in the file becomes 0.75.
                            vt.Add(t >= 0 ? new Vector2(uvs[t].X, 1f - uvs[t].Y) : Vector2.Zero);
                            vn.Add(n >= 0 ? normals[n] : Vector3.Zero);
                            anyNormal |= n >= 0;
                        }
                        corner[i - 1] = at;
                    }
                    // Corners 0 1 2 3 give triangles 0 1 2 and 0 2 3, which keeps the winding.
                    for (int i = 1; i + 1 < corner.Length; i++) { tris.Add(corner[0]); tris.Add(corner[i]); tris.Add(corner[i + 1]); }
                    break;
                }
            }
        }
        if (tris.Count == 0) throw new InvalidDataException(path + ": no faces");
        var mesh = new Mesh { Name = name, Vertices = verts.ToArray(), Normals = vn.ToArray(), UV = vt.ToArray(), Triangles = tris.ToArray() };
        // Runs only when no corner referred to a normal, so normals taken from the file are kept.
        if (!anyNormal) mesh.RecalculateNormals();
        return mesh;
    }

    // OBJ indices start at 1; negative ones count back from the end.
    static int Ref(string s, int count, string path, int line)
    {
        // With 8 entries, "1" gives 0 and "-1" gives 7; "0" gives 8 and is rejected by the range
        // check.
        int i = int.Parse(s, CultureInfo.InvariantCulture);
        int at = i > 0 ? i - 1 : count + i;
        if (at < 0 || at >= count) throw new InvalidDataException(path + ":" + line + ": index " + i + " out of range");
        return at;
    }
}
