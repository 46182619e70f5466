/*
 * Wraps a compiled shader so that scene and material values reach it as uniforms, and keeps engine
 * meshes mirrored in GPU buffers. SetScene supplies lights and camera and clears the remembered
 * material; Apply then writes a material's values, skipping the work when the same unchanged,
 * untextured one comes again. On the mesh side, Get hands out the Raylib mesh, uploading,
 * refreshing or rebuilding it by comparing versions and array shapes, while Sweep frees buffers
 * whose mesh has been collected. Both sides detect changes through Version numbers, and mesh
 * buffers are also tied to Gpu.Generation.
 */
using System.Numerics;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine;

/// <summary>A compiled shader with the locations of the uniforms it reads, and a Raylib material to draw meshes with it.</summary>
internal sealed unsafe class ShaderProgram
{
    public readonly string Name;
    public readonly RL.Shader Shader;
    public RL.Material Material;
    /// <summary>Draw order among opaque programs.</summary>
    public readonly int Order;
    public bool Transparent, Additive, DoubleSided, HasOutline;

    readonly int locColor, locReflect, locEmission, locGloss, locHasTexture, locOutlineColor, locOutlineWidth;
    readonly int locLightDir0, locLightColor0, locLightDir1, locLightColor1, locAmbient, locCameraPos;
    /// <summary>
    /// The material and version whose values the shader's uniforms hold now; Apply compares against
    /// them, and null forces a full write.
    /// </summary>
    Material lastMaterial;
    int lastVersion = -1;

    /// <summary>The variant of this program that draws many copies of a mesh in one call, or null.</summary>
    public ShaderProgram Instanced;

    public ShaderProgram(string name, string vertex, string fragment, int order, bool instanced = false)
    {
        Name = name;
        Order = order;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib falls back to its default shader when compilation fails, so getting that id back
        // also counts as failure. The error is only logged and construction goes on.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault()) Log.Error("shader " + name + " failed to compile");
        // Raylib 5.5 feeds instance matrices to the attribute at the model-matrix location.
        if (instanced) Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        // The default material brings an allocated Maps array, which Apply writes to, and Raylib's
        // own shader, which has to be replaced afterwards.
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        locColor = Loc("_Color");
        locReflect = Loc("_ReflectColor");
        locEmission = Loc("_EmissionColor");
        locGloss = Loc("_Glossiness");
        locHasTexture = Loc("_HasTexture");
        locOutlineColor = Loc("_OutlineColor");
        locOutlineWidth = Loc("_OutlineWidth");
        locLightDir0 = Loc("_LightDir0");
        locLightColor0 = Loc("_LightColor0");
        locLightDir1 = Loc("_LightDir1");
        locLightColor1 = Loc("_LightColor1");
        locAmbient = Loc("_Ambient");
        locCameraPos = Loc("_CameraPos");
    }

    /// <summary>
    /// Gives -1 for a uniform the shader lacks or the compiler dropped; the setters test for that,
    /// so one set of locations serves differing shaders.
    /// </summary>
    int Loc(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

    /// <summary>
    /// Raylib's built-in 1x1 white texture, which leaves a colour multiplied by it unchanged.
    /// </summary>
    static RL.Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Sets the material's properties as uniforms (skipped when the same unchanged material was applied last).</summary>
    public void Apply(Material m)
    {
        // Textured materials never take this shortcut, so Gpu.GetTexture is asked again on each
        // Apply.
        if (m != null && ReferenceEquals(m, lastMaterial) && m.Version == lastVersion && m.MainTexture == null) return;
        lastMaterial = m;
        lastVersion = m?.Version ?? -1;
        SetColorLoc(locColor, BaseColor(m));
        SetColorLoc(locReflect, m != null && m.TryGetColor("_ReflectColor", out var r) ? r : Color.Clear);
        SetColorLoc(locEmission, m != null && m.TryGetColor("_EmissionColor", out var e) ? e : Color.Clear);
        if (locGloss >= 0) Raylib.SetShaderValue(Shader, locGloss, m != null && m.HasProperty("_Glossiness") ? m.GetFloat("_Glossiness") : 0.6f, RL.ShaderUniformDataType.Float);
        var tex = m?.MainTexture;
        // Written in both cases, because the map slot would otherwise keep the previous material's
        // texture.
        Material.Maps[0].Texture = tex != null ? Gpu.GetTexture(tex) : DefaultTexture;
        if (locHasTexture >= 0) Raylib.SetShaderValue(Shader, locHasTexture, tex != null ? 1f : 0f, RL.ShaderUniformDataType.Float);
    }

    // A material that only has a tint ("_TintColor") is drawn with twice the tint, as tinted particle
    // materials are; "_Color" wins when both are set.
    static Color BaseColor(Material m)
    {
        if (m == null) return Color.White;
        if (m.TryGetColor("_Color", out var c)) return c;
        return m.TryGetColor("_TintColor", out var tint) ? tint * 2f : Color.White;
    }

    public void SetColor(string name, Color c)
    {
        if (name == "_OutlineColor") SetColorLoc(locOutlineColor, c);
        else SetColorLoc(Loc(name), c);
    }

    public void SetFloat(string name, float v)
    {
        // The outline width has its location stored; other names cost a lookup by string on each
        // call.
        int loc = name == "_OutlineWidth" ? locOutlineWidth : Loc(name);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Float);
    }

    void SetColorLoc(int loc, Color c)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, c.ToVector4(), RL.ShaderUniformDataType.Vec4);
    }

    void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec3);
    }

    public void SetScene(Vector3 dir0, Color col0, Vector3 dir1, Color col1, Color ambient, Vector3 cameraPos)
    {
        SetVec3(locLightDir0, dir0);
        // Light and ambient colours go in as three components, so their alpha has no effect.
        SetVec3(locLightColor0, new Vector3(col0.R, col0.G, col0.B));
        SetVec3(locLightDir1, dir1);
        SetVec3(locLightColor1, new Vector3(col1.R, col1.G, col1.B));
        SetVec3(locAmbient, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(locCameraPos, cameraPos);
        // Makes the next Apply write all material uniforms again, even for the material used last.
        lastMaterial = null;
    }
}

/// <summary>GPU buffers of a mesh: uploaded on first draw, vertices and normals rewritten when its Version changes.</summary>
internal sealed unsafe class MeshUpload
{
    RL.Mesh mesh;
    int version = -1, generation, vertexCount, indexCount;
    /// <summary>
    /// The index array as uploaded, kept so that Get can tell by reference when the mesh has been
    /// given another one.
    /// </summary>
    ushort[] triangles;
    bool hasColors, opaqueColors = true;

    /// <summary>True unless the mesh's vertex colours, as last uploaded, have some alpha below one.</summary>
    public static bool OpaqueColors(Mesh m) => m.BackendData is not MeshUpload u || u.opaqueColors;

    static bool AllOpaque(Color32[] colors)
    {
        // An empty array passes, so a mesh without vertex colours counts as opaque.
        foreach (var c in colors)
            if (c.A < 255) return false;
        return true;
    }

    /// <summary>
    /// Meshes are held weakly so this list doesn't keep them alive, while the strong reference to
    /// the upload keeps its buffer handles available for Sweep.
    /// </summary>
    static readonly List<(WeakReference<Mesh> Mesh, MeshUpload Upload)> uploads = new();

    public static RL.Mesh Get(Mesh m)
    {
        var u = m.BackendData as MeshUpload;
        // Buffers from another generation are replaced without being unloaded; Sweep later drops
        // their old entry the same way.
        if (u == null || u.generation != Gpu.Generation)
        {
            u = new MeshUpload();
            u.Upload(m);
            m.BackendData = u;
            uploads.Add((new WeakReference<Mesh>(m), u));
            return u.mesh;
        }
        if (u.version != m.Version)
        {
            // Refresh only rewrites buffers of the same size. Moving the corners of a quad with 4
            // vertices and 6 indices stays on that path, whereas a fifth vertex, another triangle
            // array or colours appearing leads to a rebuild.
            if (m.VertexCount != u.vertexCount || !ReferenceEquals(m.Triangles, u.triangles) || m.Triangles.Length != u.indexCount || (m.Colors.Length > 0) != u.hasColors)
            {
                // Must come before Upload, which overwrites the struct holding the old handles.
                // The list entry stays valid because the MeshUpload object is the same.
                Raylib.UnloadMesh(u.mesh);
                u.Upload(m);
            }
            else u.Refresh(m);
        }
        return u.mesh;
    }

    /// <summary>Frees the buffers of meshes nobody holds any more (see <see cref="Gpu.Sweep"/>).</summary>
    public static void Sweep()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = uploads.Count - 1; i >= 0; i--)
        {
            var (weak, u) = uploads[i];
            if (u.generation != Gpu.Generation) { uploads.RemoveAt(i); continue; }
            if (!weak.TryGetTarget(out _))
            {
                Raylib.UnloadMesh(u.mesh);
                uploads.RemoveAt(i);
            }
        }
    }

    void Upload(Mesh m)
    {
        int n = m.VertexCount;
        generation = Gpu.Generation;
        vertexCount = n;
        triangles = m.Triangles;
        indexCount = m.Triangles.Length;
        hasColors = m.Colors.Length > 0;
        opaqueColors = AllOpaque(m.Colors);
        mesh = new RL.Mesh { VertexCount = n, TriangleCount = m.Triangles.Length / 3 };
        // Sizes are in bytes: 12 for three floats, 8 for two. Raylib's allocator is required
        // because UnloadMesh frees these arrays with its counterpart.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, m.Triangles.Length) * 2));
        if (hasColors) mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        CopyVertices(m);
        var uv = new Span<Vector2>(mesh.TexCoords, n);
        uv.Clear();
        // Missing coordinates stay zero and surplus ones are ignored: with 4 vertices and 2 UVs,
        // the last two vertices get (0, 0).
        m.UV.AsSpan(0, Math.Min(n, m.UV.Length)).CopyTo(uv);
        m.Triangles.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, m.Triangles.Length));
        if (hasColors)
        {
            var cols = new Span<Color32>(mesh.Colors, n);
            // Vertices beyond the end of the colour array stay opaque white.
            cols.Fill(new Color32(255, 255, 255, 255));
            m.Colors.AsSpan(0, Math.Min(n, m.Colors.Length)).CopyTo(cols);
        }
        // Passed by ref because Raylib stores the new buffer ids in the struct, which later draws
        // and updates need.
        Raylib.UploadMesh(ref mesh, m.IsDynamic);
        version = m.Version;
    }

    void CopyVertices(Mesh m)
    {
        int n = vertexCount;
        m.Vertices.AsSpan(0, n).CopyTo(new Span<Vector3>(mesh.Vertices, n));
        var normals = new Span<Vector3>(mesh.Normals, n);
        // Too few normals means none are used: the whole mesh then faces -Z.
        if (m.Normals.Length >= n) m.Normals.AsSpan(0, n).CopyTo(normals);
        else normals.Fill(-Vector3.UnitZ);
    }

    /// <summary>
    /// Relies on Get having checked that the counts match. Buffer slots 0, 2 and 3 are Raylib's
    /// positions, normals and colours; texture coordinates and indices are not sent again here.
    /// </summary>
    void Refresh(Mesh m)
    {
        CopyVertices(m);
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertexCount * 12, 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, vertexCount * 12, 0);
        if (hasColors)
        {
            opaqueColors = AllOpaque(m.Colors);
            m.Colors.AsSpan(0, Math.Min(vertexCount, m.Colors.Length)).CopyTo(new Span<Color32>(mesh.Colors, vertexCount));
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vertexCount * 4, 0);
        }
        version = m.Version;
    }
}
