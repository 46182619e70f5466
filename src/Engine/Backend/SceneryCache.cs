using System.Numerics;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine;

/// <summary>
/// A window camera's picture of its static scenery (colour and depth, at the window's size): taken
/// from the window once the scenery is drawn there, then copied in where the camera would clear, for
/// as long as every static mesh it sees, the camera, the lights and the window stay exactly as they
/// were. On software GL the walls and the backdrop behind a resting box cost more to shade every frame
/// than the balls in front of them. Depth comes along, so whatever moves is still hidden behind the
/// scenery in front of it. The picture is taken from the window rather than drawn into a texture of
/// its own: the rasteriser compiles its shaders per target format, and a texture's could round a
/// colour differently.
/// </summary>
internal sealed class SceneryCache
{
    public enum Use
    {
        /// <summary>Draw everything as usual (the scenery changed since the last frame, or there is none).</summary>
        Direct,
        /// <summary>Draw the scenery, take it as the picture (it stood still for a frame), then draw the rest.</summary>
        Build,
        /// <summary>Copy the picture in instead of clearing and draw only what is not in it.</summary>
        Reuse,
    }

    /// <summary>One static mesh as it was drawn: any difference in a later frame means the picture is out of date.</summary>
    struct Entry
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public int MeshVersion;
        public Material Material;
        public int MaterialVersion;
        public ShaderProgram Program;
        public Matrix4x4 World;
    }

    /// <summary>Everything a picture depends on.</summary>
    sealed class Signature
    {
        public readonly List<Entry> Entries = new(32);
        public Matrix4x4 View, Projection;
        public Rect Rect;
        public int RenderWidth, RenderHeight, Generation;
        public Color Clear;
        public SceneLights Lights;
        public bool Valid;

        public bool SameAs(Signature o)
        {
            if (!Valid || !o.Valid || Generation != o.Generation || RenderWidth != o.RenderWidth || RenderHeight != o.RenderHeight) return false;
            if (View != o.View || Projection != o.Projection || Rect.X != o.Rect.X || Rect.Y != o.Rect.Y || Rect.Width != o.Rect.Width || Rect.Height != o.Rect.Height) return false;
            if (!Clear.Equals(o.Clear) || !Lights.Equals(o.Lights)) return false;
            if (Entries.Count != o.Entries.Count) return false;
            for (int i = 0; i < Entries.Count; i++)
            {
                var a = Entries[i];
                var b = o.Entries[i];
                if (!ReferenceEquals(a.Renderer, b.Renderer) || !ReferenceEquals(a.Mesh, b.Mesh) || a.MeshVersion != b.MeshVersion
                    || !ReferenceEquals(a.Material, b.Material) || a.MaterialVersion != b.MaterialVersion
                    || !ReferenceEquals(a.Program, b.Program) || a.World != b.World) return false;
            }
            return true;
        }

        public void CopyFrom(Signature o)
        {
            Entries.Clear();
            for (int i = 0; i < o.Entries.Count; i++) Entries.Add(o.Entries[i]);
            View = o.View; Projection = o.Projection; Rect = o.Rect;
            RenderWidth = o.RenderWidth; RenderHeight = o.RenderHeight; Generation = o.Generation;
            Clear = o.Clear; Lights = o.Lights;
            Valid = o.Valid;
        }
    }

    // This frame's scenery, last frame's, and the picture's.
    Signature current = new(), previous = new();
    readonly Signature pictured = new();
    RL.RenderTexture2D target;
    int targetGeneration = -1, targetWidth, targetHeight;

    /// <summary>Pictures made since the engine started (tests and benchmarks read it).</summary>
    public static int Builds;
    /// <summary>What the last window camera with scenery did.</summary>
    public static Use Last;

    /// <summary>Starts this frame's signature.</summary>
    public void Begin(Matrix4x4 view, Matrix4x4 projection, Rect rect, Color clear, in SceneLights lights)
    {
        var s = current;
        s.Entries.Clear();
        s.View = view;
        s.Projection = projection;
        s.Rect = rect;
        s.RenderWidth = Raylib.GetRenderWidth();
        s.RenderHeight = Raylib.GetRenderHeight();
        s.Generation = Gpu.Generation;
        s.Clear = clear;
        s.Lights = lights;
        s.Valid = true;
    }

    /// <summary>Adds a static mesh of this frame, in drawing order.</summary>
    public void Add(MeshRenderer r, ShaderProgram program)
        => current.Entries.Add(new Entry
        {
            Renderer = r, Mesh = r.Mesh, MeshVersion = r.Mesh.Version, Material = r.SharedMaterial,
            MaterialVersion = r.SharedMaterial?.Version ?? -1, Program = program, World = r.Node.LocalToWorld,
        });

    /// <summary>What to do this frame: reuse the picture when nothing changed, make it when this frame equals the last.</summary>
    public Use Decide()
    {
        var use = Use.Direct;
        if (current.Entries.Count > 0)
        {
            if (current.SameAs(pictured) && targetGeneration == Gpu.Generation) use = Use.Reuse;
            else if (current.SameAs(previous))
            {
                // Two equal frames in a row: the scenery has come to rest (a camera glide, a resize ended).
                use = Use.Build;
                pictured.CopyFrom(current);
            }
        }
        (previous, current) = (current, previous);
        return Last = use;
    }

    /// <summary>The render target for a picture of the window's size, made (again) when the size or the context changed.</summary>
    public RL.RenderTexture2D Target()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (targetGeneration == Gpu.Generation && targetWidth == w && targetHeight == h) return target;
        FreeTarget();
        target = Raylib.LoadRenderTexture(w, h);
        // Texel for pixel: no filtering.
        Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Point);
        targetGeneration = Gpu.Generation;
        targetWidth = w;
        targetHeight = h;
        return target;
    }

    const int ColorBit = 0x4000, DepthBit = 0x100;

    /// <summary>
    /// Draws the picture's colour over the camera's viewport (the rectangle of the window, GL rows from
    /// the bottom) as one textured quad, texel for pixel, without blending or depth. A quad is rasterised
    /// by the renderer's threads with the rest of the frame; a framebuffer copy on software GL waits for
    /// the frame so far and copies on the calling thread.
    /// </summary>
    public void DrawColour(int x, int y, int w, int h)
    {
        float u0 = x / (float)targetWidth, u1 = (x + w) / (float)targetWidth;
        float v0 = y / (float)targetHeight, v1 = (y + h) / (float)targetHeight;
        Rlgl.DrawRenderBatchActive();
        // Straight to clip space (rlgl's own matrix stack would carry the quad by the camera's view).
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin(7);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(-1f, -1f);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(1f, -1f);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(1f, 1f);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(-1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    /// <summary>Copies the picture's depth into the rectangle of the window (GL rows from the bottom).</summary>
    public void CopyDepth(int x, int y, int w, int h) => Blit(target.Id, 0, x, y, w, h, DepthBit);

    /// <summary>Takes the rectangle of the window, as drawn so far, as the picture (colour and depth).</summary>
    public void CopyFrom(int x, int y, int w, int h) => Blit(0, target.Id, x, y, w, h, ColorBit | DepthBit);

    static void Blit(uint from, uint to, int x, int y, int w, int h, int mask)
    {
        const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // Raylib passes these on as glBlitFramebuffer's corners, not sizes.
        BlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, mask);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }

    // Raylib-cs declares rlBlitFramebuffer without its arguments.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Frees the picture (the camera went, or its size is about to change).</summary>
    public void Release()
    {
        FreeTarget();
        pictured.Valid = false;
    }

    void FreeTarget()
    {
        if (targetGeneration == Gpu.Generation && Gpu.Ready) Raylib.UnloadRenderTexture(target);
        targetGeneration = -1;
    }
}

/// <summary>The lights and ambient colour the lit shaders get for a camera's frame.</summary>
internal readonly record struct SceneLights
{
    public readonly Vector3 Dir0, Dir1;
    public readonly Color Color0, Color1, Ambient;

    public SceneLights(Vector3 dir0, Color color0, Vector3 dir1, Color color1, Color ambient)
    {
        Dir0 = dir0; Color0 = color0; Dir1 = dir1; Color1 = color1; Ambient = ambient;
    }
}
