using System.Numerics;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine;

/// <summary>
/// Draws the scene for every enabled camera: cameras with a target texture in the Offscreen stage,
/// the others in the Draw stage (order 0), each in depth order. Per camera: clear, opaque meshes
/// (grouped by shader), labels (one batch), transparent meshes back to front, particles (one batch
/// per blend mode). Registered when the first camera is enabled.
/// </summary>
internal static class Renderer
{
    static readonly Action DrawAction = DrawStage;
    static readonly Action OffscreenAction = OffscreenStage;
    static readonly List<Camera> cameraOrder = new();
    static readonly List<DrawItem> opaque = new(), transparent = new();
    static readonly DrawItemComparer opaqueOrder = new(false), backToFront = new(true);
    static readonly Dictionary<string, ShaderProgram> programs = new(StringComparer.Ordinal);
    static int programsGeneration = -1;
    static Texture2D particleTexture;

    /// <summary>Milliseconds the last frame spent drawing the 3D scene (all cameras).</summary>
    public static double LastDrawMs { get; private set; }
    /// <summary>Meshes drawn in the last frame.</summary>
    public static int LastDrawCalls { get; private set; }

    static Renderer() => EngineRuntime.AddResetHook(Reset);

    public static void EnsureRegistered()
    {
        GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.Scene, DrawAction, "3D scene");
        GameLoop.Register(LoopStage.Offscreen, LoopOrder.Offscreen.RenderTextures, OffscreenAction, "render textures");
        DebugOverlay.Register();
    }

    static void Reset()
    {
        Camera.Reset();
        MeshRenderer.Reset();
        Light.Reset();
        TextMesh.Reset();
        ParticleSystem.Reset();
    }

    internal static void OnContextLost()
    {
        programs.Clear();
        programsGeneration = -1;
    }

    struct DrawItem
    {
        public MeshRenderer Renderer;
        public ShaderProgram Program;
        public float Depth;
        /// <summary>The world box and its nearest and farthest distance along the camera's view.</summary>
        public Bounds Box;
        public float Near, Far;
        public int Queue;
        /// <summary>Groups equal mesh and material next to each other (a hash: equality is checked when drawing).</summary>
        public int BatchKey;
        /// <summary>Part of the camera's scenery picture (see <see cref="SceneryCache"/>).</summary>
        public bool Scenery;
    }

    /// <summary>Which opaque meshes a pass draws.</summary>
    enum OpaquePass { All, Scenery, NotScenery }

    static bool InPass(in DrawItem item, OpaquePass pass)
        => pass == OpaquePass.All || item.Scenery == (pass == OpaquePass.Scenery);

    /// <summary>Meshes left out of the last camera's frame because they lay outside its view.</summary>
    public static int Culled { get; private set; }

    /// <summary>
    /// The four side planes of a camera's view (left, right, bottom, top) from its view-projection matrix
    /// (row vectors, as System.Numerics multiplies). Near and far are left to the clipper: a box is kept
    /// unless it lies wholly outside one side.
    /// </summary>
    readonly struct SidePlanes
    {
        readonly Vector4 left, right, bottom, top;

        public SidePlanes(Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            left = c4 + c1;
            right = c4 - c1;
            bottom = c4 + c2;
            top = c4 - c2;
        }

        public bool MayShow(in Bounds b)
            => Inside(left, b) && Inside(right, b) && Inside(bottom, b) && Inside(top, b);

        // The box's farthest corner towards the plane's inside, with a margin for meshes that bulge
        // past their bounds between updates (a wobble, an outline hull).
        static bool Inside(Vector4 p, in Bounds b)
        {
            var e = b.Extents * 1.15f + new Vector3(0.1f);
            float reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            return p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W + reach >= 0;
        }
    }

    /// <summary>Fewer copies than this draw one by one.</summary>
    const int MinInstances = 4;
    static Matrix4x4[] instanceMatrices = new Matrix4x4[64];

    static readonly List<(int From, int To, float Depth)> groups = new();

    /// <summary>
    /// Opaque meshes in groups (a run of equal mesh and material is one instanced draw), the groups
    /// nearest first: software GL then skips shading the pixels that nearer meshes already cover (the
    /// box's back and the backdrop behind the balls). Solid ones draw without blending, which spares
    /// it reading back every pixel they cover.
    /// </summary>
    static void DrawOpaque(OpaquePass pass)
    {
        groups.Clear();
        for (int i = 0; i < opaque.Count;)
        {
            var first = opaque[i];
            if (!InPass(first, pass)) { i++; continue; }
            int j = i + 1;
            if (Instanceable(first))
                while (j < opaque.Count && SameBatch(opaque[j], first) && InPass(opaque[j], pass)) j++;
            if (j - i >= MinInstances) AddGroup(i, j);
            else for (int k = i; k < j; k++) AddGroup(k, k + 1);
            i = j;
        }
        foreach (var (from, to, _) in groups)
        {
            SetBlending(!Solid(opaque[from].Renderer));
            if (to - from > 1) DrawInstanced(from, to);
            else DrawMeshItem(opaque[from]);
        }
        SetBlending(true);
    }

    static void AddGroup(int from, int to)
    {
        float depth = float.MaxValue;
        for (int k = from; k < to; k++) depth = Math.Min(depth, opaque[k].Depth);
        // Insertion by depth: few groups, mostly in last frame's order.
        int at = groups.Count;
        while (at > 0 && groups[at - 1].Depth > depth) at--;
        groups.Insert(at, (from, to, depth));
    }

    /// <summary>Covers what lies behind it exactly: opaque colour, no texture (its alpha could show through), opaque vertex colours.</summary>
    static bool Solid(MeshRenderer r)
    {
        MeshUpload.Get(r.Mesh);
        return (r.SharedMaterial == null || r.SharedMaterial.IsSolid) && MeshUpload.OpaqueColors(r.Mesh);
    }

    static bool blendingOff;

    static void SetBlending(bool on)
    {
        if (on != blendingOff) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        blendingOff = !on;
    }

    static bool Instanceable(in DrawItem item)
    {
        var mat = item.Renderer.SharedMaterial;
        if (item.Program.Instanced == null || mat == null) return false;
        // The outline pass needs each mesh on its own.
        return !(item.Program.HasOutline && mat.TryGetColor("_OutlineColor", out var oc) && oc.A > 0 && mat.GetFloat("_OutlineWidth") > 0);
    }

    static bool SameBatch(in DrawItem a, in DrawItem b)
        => ReferenceEquals(a.Program, b.Program) && ReferenceEquals(a.Renderer.Mesh, b.Renderer.Mesh)
           && ReferenceEquals(a.Renderer.SharedMaterial, b.Renderer.SharedMaterial);

    static void DrawInstanced(int from, int to)
    {
        var first = opaque[from];
        int n = to - from;
        if (instanceMatrices.Length < n) instanceMatrices = new Matrix4x4[Math.Max(n, instanceMatrices.Length * 2)];
        for (int k = 0; k < n; k++) instanceMatrices[k] = Matrix4x4.Transpose(opaque[from + k].Renderer.Node.LocalToWorld);
        var program = first.Program.Instanced;
        program.Apply(first.Renderer.SharedMaterial);
        Raylib.DrawMeshInstanced(MeshUpload.Get(first.Renderer.Mesh), program.Material, instanceMatrices, n);
        LastDrawCalls++;
    }

    sealed class DrawItemComparer : IComparer<DrawItem>
    {
        readonly bool farFirst;
        public DrawItemComparer(bool farFirst) { this.farFirst = farFirst; }
        public int Compare(DrawItem a, DrawItem b)
        {
            if (farFirst)
            {
                if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
                return b.Depth.CompareTo(a.Depth);
            }
            int p = a.Program.Order.CompareTo(b.Program.Order);
            if (p != 0) return p;
            int k = a.BatchKey.CompareTo(b.BatchKey);
            return k != 0 ? k : a.Depth.CompareTo(b.Depth);
        }
    }

    static void OffscreenStage()
    {
        if (!Gpu.Ready) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        LastDrawCalls = 0;
        SortCameras(true);
        foreach (var cam in cameraOrder) RenderCamera(cam);
        LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    static void DrawStage()
    {
        if (!Gpu.Ready) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        SortCameras(false);
        foreach (var cam in cameraOrder) RenderCamera(cam);
        LastDrawMs += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    static void SortCameras(bool withTarget)
    {
        cameraOrder.Clear();
        foreach (var c in Camera.Active)
            if (c.IsActiveAndEnabled && (c.TargetTexture != null) == withTarget) cameraOrder.Add(c);
        // Few cameras: insertion sort keeps it allocation-free and stable.
        for (int i = 1; i < cameraOrder.Count; i++)
        {
            var c = cameraOrder[i];
            int j = i - 1;
            while (j >= 0 && cameraOrder[j].Depth > c.Depth) { cameraOrder[j + 1] = cameraOrder[j]; j--; }
            cameraOrder[j + 1] = c;
        }
    }

    static void RenderCamera(Camera cam)
    {
        EnsurePrograms();
        Rlgl.DrawRenderBatchActive();
        bool toTexture = cam.TargetTexture != null;
        var rect = cam.PixelRect;
        bool part = !toTexture && (rect.Width < Screen.Width || rect.Height < Screen.Height);
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        var camPos = cam.Node.Position;
        var lights = SetSceneUniforms(camPos);
        // Only a window camera that clears to its own colour can have its clear and scenery copied in.
        bool cacheable = !toTexture && cam.ClearFlags == CameraClearFlags.SolidColor && cam.CacheStaticScenery;
        if (!cacheable && cam.Scenery != null) { cam.Scenery.Release(); cam.Scenery = null; }
        var cache = cacheable ? cam.Scenery ??= new SceneryCache() : null;
        cache?.Begin(view, proj, rect, cam.BackgroundColor, lights);
        Collect(cam, view, proj, cache);
        var use = cache?.Decide() ?? SceneryCache.Use.Direct;
        cam.SceneryFromPicture = use == SceneryCache.Use.Reuse;

        // Made (or made again at a new size) before the pass: making a target binds framebuffers.
        if (use == SceneryCache.Use.Build) cache.Target();
        if (toTexture) Raylib.BeginTextureMode(Gpu.GetRenderTarget(cam.TargetTexture));
        BeginPass(cam, rect, part, view, proj, clear: use != SceneryCache.Use.Reuse);
        // GL counts rows from the bottom.
        int glY = Raylib.GetRenderHeight() - (int)(rect.Y + rect.Height);
        if (use == SceneryCache.Use.Build)
        {
            DrawOpaque(OpaquePass.Scenery);
            cache.CopyFrom((int)rect.X, glY, (int)rect.Width, (int)rect.Height);
            SceneryCache.Builds++;
        }
        else if (use == SceneryCache.Use.Reuse)
        {
            // glClear honours the colour mask: this clears depth only.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            cache.DrawColour((int)rect.X, glY, (int)rect.Width, (int)rect.Height);
            CopySceneryDepth(cam, cache, view * proj, rect, glY, view);
        }

        DrawOpaque(use == SceneryCache.Use.Direct ? OpaquePass.All : OpaquePass.NotScenery);
        Rlgl.DrawRenderBatchActive();
        TextBatch.Draw(cam, programs["Text"]);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparent.Count; i++) DrawMeshItem(transparent[i]);
        Rlgl.DrawRenderBatchActive();
        ParticleBatch.Draw(cam, ParticleTexture);
        Rlgl.EnableDepthMask();

        EndPass(part);
        if (toTexture) Raylib.EndTextureMode();
        opaque.Clear();
        transparent.Clear();
    }

    static readonly List<(int X, int Y, int W, int H)> depthRects = new(16);
    const int MaxDepthRects = 12;

    /// <summary>
    /// Depth from the picture only where it can matter: under static meshes that something drawn after
    /// them may lie behind. Scenery farther than everything else (the backdrop, the backgrounds, the
    /// back wall) keeps the cleared depth, which every later draw passes as it would have passed theirs.
    /// </summary>
    static void CopySceneryDepth(Camera cam, SceneryCache cache, Matrix4x4 viewProj, Rect rect, int glY, Matrix4x4 view)
    {
        float farthest = float.MinValue;
        foreach (var item in opaque)
            if (!item.Scenery) farthest = MathF.Max(farthest, item.Far);
        foreach (var item in transparent) farthest = MathF.Max(farthest, item.Far);
        farthest = MathF.Max(farthest, TextBatch.Farthest(cam, view));
        farthest = MathF.Max(farthest, ParticleBatch.Farthest(cam, view));
        depthRects.Clear();
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var item in opaque)
        {
            if (!item.Scenery || item.Near >= farthest) continue;
            var r = ScreenRect(item.Box, viewProj, rect, glY);
            if (r.W <= 0 || r.H <= 0) continue;
            depthRects.Add(r);
            x0 = Math.Min(x0, r.X); y0 = Math.Min(y0, r.Y); x1 = Math.Max(x1, r.X + r.W); y1 = Math.Max(y1, r.Y + r.H);
        }
        if (depthRects.Count > MaxDepthRects) cache.CopyDepth(x0, y0, x1 - x0, y1 - y0);
        else foreach (var r in depthRects) cache.CopyDepth(r.X, r.Y, r.W, r.H);
    }

    /// <summary>The pixels (GL rows from the bottom) a world box covers in the camera's rectangle, a pixel wider each side; all of it when the box reaches behind the camera.</summary>
    static (int X, int Y, int W, int H) ScreenRect(in Bounds box, Matrix4x4 viewProj, Rect rect, int glY)
    {
        int rx = (int)rect.X, rw = (int)rect.Width, rh = (int)rect.Height;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Center + new Vector3((i & 1) == 0 ? -box.Extents.X : box.Extents.X, (i & 2) == 0 ? -box.Extents.Y : box.Extents.Y, (i & 4) == 0 ? -box.Extents.Z : box.Extents.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProj);
            if (clip.W <= 1e-4f) return (rx, glY, rw, rh);
            float nx = clip.X / clip.W, ny = clip.Y / clip.W;
            minX = MathF.Min(minX, nx); maxX = MathF.Max(maxX, nx);
            minY = MathF.Min(minY, ny); maxY = MathF.Max(maxY, ny);
        }
        int x0 = Math.Max(rx, (int)MathF.Floor(rx + (minX * 0.5f + 0.5f) * rw) - 1);
        int x1 = Math.Min(rx + rw, (int)MathF.Ceiling(rx + (maxX * 0.5f + 0.5f) * rw) + 1);
        int y0 = Math.Max(glY, (int)MathF.Floor(glY + (minY * 0.5f + 0.5f) * rh) - 1);
        int y1 = Math.Min(glY + rh, (int)MathF.Ceiling(glY + (maxY * 0.5f + 0.5f) * rh) + 1);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Viewport, clear, camera matrices and the 3D states for one camera's pass into the bound target.</summary>
    static void BeginPass(Camera cam, Rect rect, bool part, Matrix4x4 view, Matrix4x4 proj, bool clear)
    {
        if (part)
        {
            // GL counts rows from the bottom; clears honour the scissor, drawing the viewport.
            int x = (int)rect.X, y = Raylib.GetRenderHeight() - (int)(rect.Y + rect.Height), w = (int)rect.Width, h = (int)rect.Height;
            Rlgl.Viewport(x, y, w, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        if (clear)
            switch (cam.ClearFlags)
            {
                case CameraClearFlags.SolidColor:
                    Raylib.ClearBackground(Gpu.ToRl(cam.BackgroundColor));
                    break;
                case CameraClearFlags.Depth:
                    // glClear honours the colour mask: this clears depth only.
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                    break;
            }

        Rlgl.MatrixMode(RL.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Front faces wind clockwise on screen (left-handed world): cull the counter-clockwise ones.
        Rlgl.SetCullFace(0);
    }

    static void EndPass(bool part)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(RL.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        if (part)
        {
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    static void Collect(Camera cam, Matrix4x4 view, Matrix4x4 proj, SceneryCache cache)
    {
        opaque.Clear();
        transparent.Clear();
        int mask = cam.CullingMask;
        var frustum = new SidePlanes(view * proj);
        Culled = 0;
        foreach (var r in MeshRenderer.Active)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.Mesh.VertexCount == 0 || r.Mesh.Triangles.Length < 3) continue;
            var so = r.SceneObject;
            if ((mask & (1 << (so.Layer & 31))) == 0) continue;
            var bounds = Bounds.Transform(r.LocalBounds, r.Node.LocalToWorld);
            // Off screen (the rooms above and below, a ball on its way out): software GL would still
            // transform and clip every vertex of it.
            if (!frustum.MayShow(bounds)) { Culled++; continue; }
            var mat = r.SharedMaterial;
            var program = Program(mat?.Shader);
            var center = bounds.Center;
            float depth = Vector3.Transform(center, view).Z;
            bool transp = (mat != null && mat.Transparent) || program.Transparent;
            int key = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r.Mesh) * 31 + (mat == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mat));
            // Along the view axis the box reaches this far either side of its centre.
            float reach = MathF.Abs(view.M13) * bounds.Extents.X + MathF.Abs(view.M23) * bounds.Extents.Y + MathF.Abs(view.M33) * bounds.Extents.Z;
            var item = new DrawItem { Renderer = r, Program = program, Depth = depth, Queue = mat?.RenderQueue ?? 2000, BatchKey = key, Box = bounds, Near = depth - reach, Far = depth + reach };
            // Only what covers exactly what lies behind it can be pictured: the copy has no blending.
            item.Scenery = cache != null && r.Static && !transp && Solid(r);
            (transp ? transparent : opaque).Add(item);
        }
        SortItems(opaque, opaqueOrder);
        SortItems(transparent, backToFront);
        if (cache == null) return;
        foreach (var item in opaque)
            if (item.Scenery) cache.Add(item.Renderer, item.Program);
    }

    /// <summary>Insertion sort: lists are short and mostly in last frame's order; List.Sort would allocate a delegate.</summary>
    static void SortItems(List<DrawItem> items, DrawItemComparer order)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && order.Compare(items[j], x) > 0) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    static void DrawMeshItem(DrawItem item)
    {
        var r = item.Renderer;
        var gpuMesh = MeshUpload.Get(r.Mesh);
        var p = item.Program;
        var mat = r.SharedMaterial;
        p.Apply(mat);
        var model = Matrix4x4.Transpose(r.Node.LocalToWorld);
        if (p.Transparent || (mat != null && mat.Transparent))
        {
            Raylib.BeginBlendMode(p.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            if (p.DoubleSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(gpuMesh, p.Material, model);
            if (p.DoubleSided) Rlgl.EnableBackfaceCulling();
            Raylib.EndBlendMode();
        }
        else Raylib.DrawMesh(gpuMesh, p.Material, model);
        LastDrawCalls++;
        if (mat != null && p.HasOutline && mat.TryGetColor("_OutlineColor", out var oc) && oc.A > 0)
        {
            float width = mat.GetFloat("_OutlineWidth");
            if (width > 0)
            {
                var o = programs["Outline"];
                o.SetColor("_OutlineColor", oc);
                o.SetFloat("_OutlineWidth", width);
                if (oc.A < 1f) SetBlending(true);
                // The grown hull shows only its far side around the mesh.
                Rlgl.SetCullFace(1);
                Raylib.DrawMesh(gpuMesh, o.Material, model);
                Rlgl.SetCullFace(0);
                LastDrawCalls++;
            }
        }
    }

    static SceneLights SetSceneUniforms(Vector3 camPos)
    {
        Vector3 d0 = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.5f)), d1 = Vector3.Normalize(new Vector3(0.6f, 0.2f, 0.7f));
        Color c0 = new(1f, 0.97f, 0.92f), c1 = Color.Black;
        int n = 0;
        foreach (var l in Light.Active)
        {
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            var c = l.Color * l.Intensity;
            if (n == 0) { d0 = l.Direction; c0 = c; }
            else { d1 = l.Direction; c1 = c; }
            if (++n == 2) break;
        }
        if (n == 1) c1 = Color.Black;
        var amb = Light.AmbientColor;
        foreach (var p in programs.Values)
            p.SetScene(d0, c0, d1, c1, amb, camPos);
        return new SceneLights(d0, c0, d1, c1, amb);
    }

    static void EnsurePrograms()
    {
        if (programsGeneration == Gpu.Generation) return;
        programs.Clear();
        programs["Lit"] = new ShaderProgram("Lit", Shaders.MeshVertex, Shaders.LitFragment, 0) { HasOutline = true };
        programs["Unlit"] = new ShaderProgram("Unlit", Shaders.MeshVertex, Shaders.UnlitFragment, 1);
        programs["Lit#instanced"] = programs["Lit"].Instanced = new ShaderProgram("Lit", Shaders.InstancedVertex, Shaders.LitFragment, 0, instanced: true);
        programs["Unlit#instanced"] = programs["Unlit"].Instanced = new ShaderProgram("Unlit", Shaders.InstancedVertex, Shaders.UnlitFragment, 1, instanced: true);
        programs["Glass"] = new ShaderProgram("Glass", Shaders.MeshVertex, Shaders.GlassFragment, 2) { Transparent = true };
        programs["Outline"] = new ShaderProgram("Outline", Shaders.OutlineVertex, Shaders.OutlineFragment, 3);
        programs["Text"] = new ShaderProgram("Text", Shaders.TextVertex, Shaders.TextFragment, 4) { Transparent = true };
        programsGeneration = Gpu.Generation;
    }

    /// <summary>The program for a shader name; unknown names draw lit (with one warning).</summary>
    static ShaderProgram Program(string shader)
    {
        if (shader != null && programs.TryGetValue(shader, out var p)) return p;
        if (shader is "Particle" or "ParticleAlpha" or "Additive")
        {
            // Meshes with a particle material: unlit, blended.
            // Made once, then found by name above.
            programs[shader] = p = new ShaderProgram(shader, Shaders.MeshVertex, Shaders.UnlitFragment, 5) { Transparent = true, Additive = shader != "ParticleAlpha", DoubleSided = true };
            return p;
        }
        if (shader != null && warnedShaders.Add(shader)) Log.Warning("shader " + shader + " is unknown; drawing it lit");
        return programs["Lit"];
    }

    static readonly HashSet<string> warnedShaders = new(StringComparer.Ordinal);

    /// <summary>A soft round dot for particles without a texture.</summary>
    static Texture2D ParticleTexture
    {
        get
        {
            if (particleTexture != null) return particleTexture;
            const int n = 64;
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Math.Clamp(1 - d, 0, 1);
                    a = a * a * (3 - 2 * a);
                    px[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255));
                }
            return particleTexture = new Texture2D(n, n, px, "particle");
        }
    }
}
