using System.Numerics;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine;

/// <summary>
/// Immediate-mode 2D drawing in window pixels (origin top-left, y down), for the UI and overlays
/// drawn in the Draw stage (or into a render texture). Calls are batched by the backend. Without a
/// window (headless) every drawing call does nothing; measuring text works everywhere.
/// </summary>
public static class Graphics2D
{
    static readonly List<Rect> scissors = new();
    static int transformDepth;

    /// <summary>True while drawing reaches a window (false headless).</summary>
    public static bool IsAvailable => Gpu.Ready;

    public static void DrawRect(Rect rect, Color color)
    {
        if (!Gpu.Ready || color.A <= 0) return;
        Raylib.DrawRectangleRec(Gpu.ToRl(rect), Gpu.ToRl(color));
    }

    /// <summary>A rectangle rotated by degrees about origin (a point relative to its top-left corner).</summary>
    public static void DrawRect(Rect rect, Vector2 origin, float rotation, Color color)
    {
        if (!Gpu.Ready || color.A <= 0) return;
        Raylib.DrawRectanglePro(Gpu.ToRl(rect), origin, rotation, Gpu.ToRl(color));
    }

    /// <summary>A rectangle filled with a vertical gradient from top to bottom colour.</summary>
    public static void DrawRectGradient(Rect rect, Color top, Color bottom)
    {
        if (!Gpu.Ready) return;
        var t = Gpu.ToRl(top); var b = Gpu.ToRl(bottom);
        // Raylib's gradient takes whole pixels; a quad keeps fractional edges.
        Rlgl.Begin(7); // RL_QUADS
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(rect.X, rect.Y);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(rect.X, rect.YMax);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(rect.XMax, rect.YMax);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(rect.XMax, rect.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void DrawRectLines(Rect rect, float thickness, Color color)
    {
        if (!Gpu.Ready || color.A <= 0) return;
        Raylib.DrawRectangleLinesEx(Gpu.ToRl(rect), thickness, Gpu.ToRl(color));
    }

    /// <summary>A rectangle with rounded corners of the given radius in pixels.</summary>
    public static void DrawRoundedRect(Rect rect, float radius, Color color)
    {
        if (!Gpu.Ready || color.A <= 0) return;
        Raylib.DrawRectangleRounded(Gpu.ToRl(rect), Roundness(rect, radius), Segments(radius), Gpu.ToRl(color));
    }

    /// <summary>A rectangle with rounded corners filled with a vertical gradient from top to bottom colour.</summary>
    public static void DrawRoundedRectGradient(Rect rect, float radius, Color top, Color bottom)
    {
        if (!Gpu.Ready || (top.A <= 0 && bottom.A <= 0) || rect.Width <= 0 || rect.Height <= 0) return;
        float r = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        if (r < 0.5f) { DrawRectGradient(rect, top, bottom); return; }
        int seg = Segments(r);
        var t = Gpu.ToRl(top); var b = Gpu.ToRl(bottom);
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        // A fan from the centre round the outline: four corner arcs, clockwise on screen from the top-left.
        Rlgl.Begin(4); // RL_TRIANGLES
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Normal3f(0, 0, 1);
        Vector2 first = default, prev = default;
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            var c = corner switch
            {
                0 => new Vector2(rect.X + r, rect.Y + r),
                1 => new Vector2(rect.XMax - r, rect.Y + r),
                2 => new Vector2(rect.XMax - r, rect.YMax - r),
                _ => new Vector2(rect.X + r, rect.YMax - r),
            };
            float start = MathF.PI + corner * MathF.PI / 2f;
            for (int i = 0; i <= seg; i++)
            {
                float a = start + i * (MathF.PI / 2f) / seg;
                var p = new Vector2(c.X + MathF.Cos(a) * r, c.Y + MathF.Sin(a) * r);
                if (n == 0) first = p;
                else FanTriangle(centre, prev, p, rect, t, b);
                prev = p;
                n++;
            }
        }
        FanTriangle(centre, prev, first, rect, t, b);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void FanTriangle(Vector2 c, Vector2 p, Vector2 q, Rect rect, RL.Color top, RL.Color bottom)
    {
        // Counter-clockwise in GL's terms (y down on screen): centre, q, p.
        Vertex(c, rect, top, bottom);
        Vertex(q, rect, top, bottom);
        Vertex(p, rect, top, bottom);
    }

    static void Vertex(Vector2 v, Rect rect, RL.Color top, RL.Color bottom)
    {
        float k = Math.Clamp((v.Y - rect.Y) / rect.Height, 0f, 1f);
        Rlgl.Color4ub((byte)(top.R + (bottom.R - top.R) * k), (byte)(top.G + (bottom.G - top.G) * k),
            (byte)(top.B + (bottom.B - top.B) * k), (byte)(top.A + (bottom.A - top.A) * k));
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    public static void DrawRoundedRectLines(Rect rect, float radius, float thickness, Color color)
    {
        if (!Gpu.Ready || color.A <= 0) return;
        Raylib.DrawRectangleRoundedLinesEx(Gpu.ToRl(rect), Roundness(rect, radius), Segments(radius), thickness, Gpu.ToRl(color));
    }

    static float Roundness(Rect r, float radius)
    {
        float min = MathF.Min(r.Width, r.Height);
        return min <= 0 ? 0 : Math.Clamp(radius * 2f / min, 0f, 1f);
    }

    static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 24);

    public static void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (!Gpu.Ready || color.A <= 0) return;
        Raylib.DrawLineEx(from, to, thickness, Gpu.ToRl(color));
    }

    public static void DrawCircle(Vector2 center, float radius, Color color)
    {
        if (!Gpu.Ready || color.A <= 0) return;
        Raylib.DrawCircleSector(center, radius, 0, 360, Math.Clamp((int)radius, 12, 72), Gpu.ToRl(color));
    }

    public static void DrawCircleLines(Vector2 center, float radius, float thickness, Color color)
    {
        if (!Gpu.Ready || color.A <= 0) return;
        Raylib.DrawRing(center, MathF.Max(0, radius - thickness), radius, 0, 360, Math.Clamp((int)radius, 12, 72), Gpu.ToRl(color));
    }

    /// <summary>A pie slice or arc ring between angles in degrees (0 = +x, clockwise on screen).</summary>
    public static void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        if (!Gpu.Ready || color.A <= 0) return;
        Raylib.DrawRing(center, innerRadius, outerRadius, startAngle, endAngle, Math.Clamp((int)outerRadius, 12, 72), Gpu.ToRl(color));
    }

    public static void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (!Gpu.Ready || color.A <= 0) return;
        // Raylib wants counter-clockwise order on screen; accept either.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, b, c, Gpu.ToRl(color));
        else Raylib.DrawTriangle(a, c, b, Gpu.ToRl(color));
    }

    /// <summary>Part of a texture (source in texture pixels) drawn into dest, rotated by degrees about origin (relative to dest's corner).</summary>
    public static void DrawTexture(Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint)
    {
        if (!Gpu.Ready || texture == null || tint.A <= 0) return;
        Raylib.DrawTexturePro(Gpu.GetTexture(texture), Gpu.ToRl(source), Gpu.ToRl(dest), origin, rotation, Gpu.ToRl(tint));
    }

    /// <summary>The whole texture stretched into dest.</summary>
    public static void DrawTexture(Texture2D texture, Rect dest, Color tint)
    {
        if (texture == null) return;
        DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// A texture cut in nine by borders (left, top, right, bottom in texture pixels): corners keep
    /// their size, edges and centre stretch.
    /// </summary>
    public static void DrawTextureNineSlice(Texture2D texture, Rect dest, float left, float top, float right, float bottom, Color tint)
    {
        if (!Gpu.Ready || texture == null || tint.A <= 0) return;
        var info = new RL.NPatchInfo
        {
            Source = new RL.Rectangle(0, 0, texture.Width, texture.Height),
            Left = (int)left, Top = (int)top, Right = (int)right, Bottom = (int)bottom,
            Layout = RL.NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(Gpu.GetTexture(texture), info, Gpu.ToRl(dest), Vector2.Zero, 0, Gpu.ToRl(tint));
    }

    /// <summary>What a camera drew into a render texture, shown upright in dest.</summary>
    public static void DrawRenderTexture(RenderTexture texture, Rect dest, Color tint) => DrawRenderTexture(texture, dest, tint, false);

    /// <summary>
    /// As above; premultiplied draws the texture as colour already multiplied by its alpha, which is
    /// what a camera leaves in a target cleared to transparent (blended meshes and glows there hold
    /// colour x alpha). The tint then multiplies all four channels: (a, a, a, a) fades it to a.
    /// </summary>
    public static void DrawRenderTexture(RenderTexture texture, Rect dest, Color tint, bool premultiplied)
    {
        if (!Gpu.Ready || texture == null || tint.A <= 0) return;
        var target = Gpu.GetRenderTarget(texture);
        if (premultiplied) Raylib.BeginBlendMode(RL.BlendMode.AlphaPremultiply);
        // Render targets are stored bottom-up: a negative source height flips them.
        Raylib.DrawTexturePro(target.Texture, new RL.Rectangle(0, 0, texture.Width, -texture.Height), Gpu.ToRl(dest), Vector2.Zero, 0, Gpu.ToRl(tint));
        if (premultiplied) Raylib.EndBlendMode();
    }

    static RenderTexture layer;
    static Vector2 layerOrigin;

    /// <summary>
    /// Copies a layer's render texture into an image of its size (made by the caller, reused), so the
    /// frames that show it sample a plain texture: on software GL, sampling a texture that was drawn
    /// into stalled the frame until everything drawn before it was rasterised. False: nothing copied.
    /// </summary>
    public static bool CopyLayer(RenderTexture target, Texture2D into) => layer == null && Gpu.CopyRenderTarget(target, into);

    /// <summary>
    /// Part of an image drawn 1:1 whose colours are already multiplied by their alpha (a copied layer),
    /// untinted: through a shader that only fetches the texture, which software GL fills faster than
    /// the default one (texture x colour): 40 copies of the HUD's layers a frame took 5.5-6.3 ms
    /// instead of 8.9-9.2.
    /// </summary>
    public static void DrawTexturePremultiplied(Texture2D texture, Rect source, Rect dest)
    {
        if (!Gpu.Ready || texture == null) return;
        Raylib.BeginBlendMode(RL.BlendMode.AlphaPremultiply);
        Raylib.BeginShaderMode(CopyShader());
        Raylib.DrawTexturePro(Gpu.GetTexture(texture), Gpu.ToRl(source), Gpu.ToRl(dest), Vector2.Zero, 0, Gpu.ToRl(new Color(1, 1, 1, 1)));
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    const string CopyFragment = "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord); }\n";
    static RL.Shader copyShader;
    static int copyShaderGeneration = -1;

    /// <summary>The texture-only shader of the GL context now (made with it; Raylib's default vertex shader).</summary>
    static RL.Shader CopyShader()
    {
        if (copyShaderGeneration != Gpu.Generation)
        {
            copyShader = Raylib.LoadShaderFromMemory(null, CopyFragment);
            copyShaderGeneration = Gpu.Generation;
        }
        return copyShader;
    }

    /// <summary>
    /// Sends the 2D drawing that follows, until <see cref="EndLayer"/>, into a render texture cleared to
    /// transparent, whose top-left pixel is the window pixel at origin (whole pixels): coordinates and
    /// scissors stay in window pixels. Colours land premultiplied by their alpha (alpha accumulates as
    /// coverage), so drawing the texture back premultiplied over the window gives what the same calls
    /// drawn onto the window would. Not inside a scissor or a transform, nor nested; returns false
    /// (and changes nothing) then or without a window.
    /// </summary>
    public static bool BeginLayer(RenderTexture target, Vector2 origin)
    {
        if (!Gpu.Ready || target == null || layer != null || transformDepth > 0 || scissors.Count > 0) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(Gpu.GetRenderTarget(target));
        Raylib.ClearBackground(new RL.Color(0, 0, 0, 0));
        // Texture mode draws pixel for pixel from its corner: window coordinates moved by the origin.
        Rlgl.Translatef(-origin.X, -origin.Y, 0);
        // colour: src x alpha + dst x (1 - alpha); alpha: src + dst x (1 - src)
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(RL.BlendMode.CustomSeparate);
        layer = target;
        layerOrigin = origin;
        return true;
    }

    public static void EndLayer()
    {
        if (layer == null) return;
        layer = null;
        if (!Gpu.Ready) return;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Bumped whenever a window's GL context is made: what render textures held before is gone.</summary>
    public static int ContextGeneration => Gpu.Generation;

    /// <summary>
    /// The window pixels the glyphs of <see cref="DrawText"/> with the same arguments cover (empty for
    /// a text that draws nothing). Makes the size's glyphs as drawing would.
    /// </summary>
    public static Rect TextBounds(Font font, ReadOnlySpan<char> text, Vector2 position, float size, float spacing = 0f)
    {
        if (!Gpu.Ready || font == null || size <= 0.5f || text.IsEmpty) return default;
        var m = font.Metrics;
        if (!m.Loaded) return default;
        float box = size * m.BoxPerEm;
        var atlas = FontAtlases.For(font).Get(font, box);
        float k = box / atlas.Size;
        float advScale = box / m.ReferenceSize;
        float p = atlas.Padding;
        float x0 = transformDepth == 0 ? MathF.Round(position.X) : position.X;
        float y = transformDepth == 0 ? MathF.Round(position.Y) : position.Y;
        float x = x0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int inLine = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = Font.NextCodepoint(text, ref i);
            if (cp == '\n') { x = x0; y += box * font.LineSpacing; inLine = 0; continue; }
            if (inLine++ > 0) x += spacing;
            if (cp != ' ' && atlas.Index.TryGetValue(cp, out int g))
            {
                var r = atlas.Recs[g];
                float gx = x + (atlas.OffsetX[g] - p) * k, gy = y + (atlas.OffsetY[g] - p) * k;
                minX = MathF.Min(minX, gx); minY = MathF.Min(minY, gy);
                maxX = MathF.Max(maxX, gx + (r.Width + 2 * p) * k); maxY = MathF.Max(maxY, gy + (r.Height + 2 * p) * k);
            }
            x += m.Advance(cp) * advScale;
        }
        return minX > maxX ? default : Rect.FromMinMax(new Vector2(minX, minY), new Vector2(maxX, maxY));
    }

    /// <summary>Width and height in pixels of a text (see <see cref="Font.MeasureText"/>).</summary>
    public static Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size, float spacing = 0f)
        => font == null ? new Vector2(text.Length * size * 0.55f, size) : font.MeasureText(text, size, spacing);

    /// <summary>
    /// Starts making, on a worker, the glyphs that <see cref="DrawText"/> at this size will use (size
    /// in pixels per em), so that its first draw finds them made instead of waiting for them.
    /// </summary>
    public static void PrepareText(Font font, float size)
    {
        if (!Gpu.Ready || font == null || size <= 0.5f) return;
        var m = font.Metrics;
        if (!m.Loaded) return;
        FontAtlases.For(font).Prefetch(font, size * m.BoxPerEm);
    }

    /// <summary>Glyph atlases put on the GPU so far: a frame in which it grows paid for one (1-3 ms under software GL).</summary>
    public static long TextAtlasUploads => FontAtlases.Uploads;

    /// <summary>
    /// A text whose first line's top-left corner is at position; size is in pixels per em,
    /// spacing extra pixels between characters; "\n" starts a new line.
    /// </summary>
    public static void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, float spacing = 0f)
    {
        if (!Gpu.Ready || font == null || color.A <= 0 || size <= 0.5f || text.IsEmpty) return;
        var m = font.Metrics;
        if (!m.Loaded) return;
        float box = size * m.BoxPerEm;
        var atlas = FontAtlases.For(font).Get(font, box);
        float k = box / atlas.Size;
        float advScale = box / m.ReferenceSize;
        var tint = Gpu.ToRl(color);
        var tex = atlas.Font.Texture;
        float p = atlas.Padding;
        // Whole-pixel starts keep glyphs drawn at their own size sharp.
        float x0 = transformDepth == 0 ? MathF.Round(position.X) : position.X;
        float y = transformDepth == 0 ? MathF.Round(position.Y) : position.Y;
        float x = x0;
        int inLine = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = Font.NextCodepoint(text, ref i);
            if (cp == '\n') { x = x0; y += box * font.LineSpacing; inLine = 0; continue; }
            if (inLine++ > 0) x += spacing;
            if (cp != ' ' && atlas.Index.TryGetValue(cp, out int g))
            {
                var r = atlas.Recs[g];
                var src = new RL.Rectangle(r.X - p, r.Y - p, r.Width + 2 * p, r.Height + 2 * p);
                var dst = new RL.Rectangle(x + (atlas.OffsetX[g] - p) * k, y + (atlas.OffsetY[g] - p) * k, src.Width * k, src.Height * k);
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
            }
            x += m.Advance(cp) * advScale;
        }
    }

    /// <summary>Limits drawing to a rectangle in window pixels (intersected with the current limit) until the matching pop.</summary>
    public static void PushScissor(Rect rect)
    {
        if (scissors.Count > 0) rect = Rect.Intersect(scissors[^1], rect);
        scissors.Add(rect);
        if (Gpu.Ready) ApplyScissor(rect);
    }

    public static void PopScissor()
    {
        if (scissors.Count == 0) return;
        scissors.RemoveAt(scissors.Count - 1);
        if (!Gpu.Ready) return;
        if (scissors.Count > 0) ApplyScissor(scissors[^1]);
        else Raylib.EndScissorMode();
    }

    public static int ScissorDepth => scissors.Count;

    static void ApplyScissor(Rect r)
    {
        if (layer != null) { r.X -= layerOrigin.X; r.Y -= layerOrigin.Y; }
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>
    /// Moves, rotates (degrees) and scales what follows until the matching pop: points are scaled,
    /// then rotated, then moved by translation. Scissor rectangles stay in window pixels.
    /// </summary>
    public static void PushTransform(Vector2 translation, float rotation, Vector2 scale)
    {
        transformDepth++;
        if (!Gpu.Ready) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(translation.X, translation.Y, 0);
        if (rotation != 0) Rlgl.Rotatef(rotation, 0, 0, 1);
        Rlgl.Scalef(scale.X, scale.Y, 1);
    }

    public static void PopTransform()
    {
        if (transformDepth == 0) return;
        transformDepth--;
        if (!Gpu.Ready) return;
        Rlgl.PopMatrix();
    }

    public static int TransformDepth => transformDepth;

    /// <summary>Ends what a frame left open (unbalanced pushes): called by the host after drawing.</summary>
    internal static void EndFrame()
    {
        Gpu.Sweep();
        EndLayer();
        if (Gpu.Ready) FontAtlases.UploadReady();
        while (transformDepth > 0) PopTransform();
        if (scissors.Count > 0)
        {
            scissors.Clear();
            if (Gpu.Ready) Raylib.EndScissorMode();
        }
    }

    internal static void OnContextLost()
    {
        layer = null;
        scissors.Clear();
        transformDepth = 0;
    }
}
