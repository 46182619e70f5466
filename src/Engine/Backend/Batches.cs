/*
 * Draws a camera's labels and particles as quads through Rlgl's immediate mode, with the corners
 * worked out in world space on the CPU. Each Draw skips what is inactive, empty or outside the
 * culling mask, then flushes Rlgl's batch around its state changes and puts the state back at the
 * end. Each Farthest applies the same filter and returns the largest view-space Z reached, or
 * float.MinValue when nothing passes, so a change to one filter belongs in the other too. The text
 * side keeps its work list in a static field, so its Draw must not run twice at once.
 */
using System.Numerics;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine;

/// <summary>All visible labels of a camera as glyph quads from the distance-field atlas: one batch per font and outline width.</summary>
internal static class TextBatch
{
    const int Quads = 7;
    /// <summary>
    /// Labels still to be drawn in the current Draw call; kept between calls so that its storage is
    /// reused.
    /// </summary>
    static readonly List<TextMesh> pending = new();

    public static void Draw(Camera cam, ShaderProgram program)
    {
        pending.Clear();
        int mask = cam.CullingMask;
        foreach (var t in TextMesh.Active)
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text) || t.EffectiveFont == null || t.Color.A <= 0) continue;
            if (!t.EffectiveFont.Metrics.Loaded) continue;
            // The layer number picks one bit of the mask: layer 5 is drawn when bit 5 (value 32)
            // is set.
            if ((mask & (1 << (t.SceneObject.Layer & 31))) == 0) continue;
            pending.Add(t);
        }
        if (pending.Count == 0) return;
        // Quads queued earlier must go out under the old shader and state, so they are flushed
        // before either changes.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(program.Shader);
        Rlgl.DisableBackfaceCulling();
        // Neighbouring glyph quads can overlap in their empty margins; if they wrote depth, one
        // could cut into the next.
        Rlgl.DisableDepthMask();
        while (pending.Count > 0)
        {
            // The first waiting label sets the font and width for this pass; labels that differ
            // stay in the list for a later one.
            var font = pending[0].EffectiveFont;
            float width = OutlineWidth(pending[0]);
            var sdf = SdfFont.For(font);
            program.SetFloat("_OutlineWidth", width);
            Rlgl.SetTexture(Gpu.GetTexture(sdf.Atlas).Id);
            Rlgl.Begin(Quads);
            for (int i = 0; i < pending.Count;)
            {
                var t = pending[i];
                if (!ReferenceEquals(t.EffectiveFont, font) || OutlineWidth(t) != width) { i++; continue; }
                Emit(t, cam, font, sdf);
                // The last label fills the gap and i stays put, so the moved label is checked
                // next: with A, B, C and A drawn, the list becomes C, B. Draw order is therefore
                // not list order.
                pending[i] = pending[^1];
                pending.RemoveAt(pending.Count - 1);
            }
            Rlgl.End();
            // The outline width is a uniform, one value per draw call, so this pass is flushed
            // before the next one sets its own.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The farthest any label the camera draws may reach along its view: the box its glyphs lie in (the
    /// text box with an em to spare on every side, for anchors and overhang, and the bend), carried as drawn.
    /// </summary>
    public static float Farthest(Camera cam, in Matrix4x4 view)
    {
        float far = float.MinValue;
        int mask = cam.CullingMask;
        foreach (var t in TextMesh.Active)
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text) || t.EffectiveFont == null || t.Color.A <= 0) continue;
            if (!t.EffectiveFont.Metrics.Loaded) continue;
            if ((mask & (1 << (t.SceneObject.Layer & 31))) == 0) continue;
            var size = t.Size;
            float em = t.CharacterSize * t.EffectiveFont.Metrics.BoxPerEm;
            // The full size counts on both sides because the anchor may sit on any edge: a label 4
            // wide with an em of 1 is taken to span -5 to 5.
            float x = size.X + em, y = size.Y + em;
            var mat = t.SharedMaterial;
            float ca = mat?.GetFloat("_CurveParaA") ?? 0, cb = mat?.GetFloat("_CurveParaB") ?? 0;
            // The bend is ca * x² + cb * y², zero at the origin and most extreme at the edge, so
            // each term adds either to the low or to the high end. With ca = -0.1, cb = 0 and x =
            // 5 the range is -2.5 to 0.
            float zMin = MathF.Min(0, ca) * x * x + MathF.Min(0, cb) * y * y, zMax = MathF.Max(0, ca) * x * x + MathF.Max(0, cb) * y * y;
            var local = Bounds.FromMinMax(new Vector3(-x, -y, zMin), new Vector3(x, y, zMax));
            var box = Bounds.Transform(local, LabelMatrix(t, cam));
            // Half the box's depth along the view: the absolute Z column of the view matrix weighs
            // each half extent, whichever corner is farthest.
            float reach = MathF.Abs(view.M13) * box.Extents.X + MathF.Abs(view.M23) * box.Extents.Y + MathF.Abs(view.M33) * box.Extents.Z;
            far = MathF.Max(far, Vector3.Transform(box.Center, view).Z + reach);
        }
        return far;
    }

    /// <summary>
    /// Vectors are rows here, so the leftmost matrix applies first: scale, rotation, position. A
    /// billboard takes the camera's rotation in place of its own. Farthest and Emit share this, so
    /// the bounds match what is drawn.
    /// </summary>
    static Matrix4x4 LabelMatrix(TextMesh t, Camera cam)
        => t.Billboard
            ? Matrix4x4.CreateScale(t.Node.LossyScale) * Matrix4x4.CreateFromQuaternion(cam.Node.Rotation) * Matrix4x4.CreateTranslation(t.Node.Position)
            : t.Node.LocalToWorld;

    /// <summary>Outline width in distance-field units (0.5 is the glyph's edge): a share of an em mapped onto the spread.</summary>
    static float OutlineWidth(TextMesh t)
    {
        var m = t.SharedMaterial;
        // An invisible outline gives 0 whatever its width property says, so such labels of one
        // font share a batch.
        if (m == null || !m.TryGetColor("_OutlineColor", out var c) || c.A <= 0) return 0;
        float em = m.HasProperty("_OutlineWidth") ? m.GetFloat("_OutlineWidth") : 0.06f;
        // Spread pixels of the atlas cover 0.5 of the field; an em is Size / BoxPerEm pixels.
        float px = em * SdfFont.Size / t.EffectiveFont.Metrics.BoxPerEm;
        // A width of half the spread gives 0.25; the limit keeps wide outlines below 0.5, which a
        // full spread would give.
        return Math.Clamp(px / (2f * SdfFont.Spread), 0f, 0.45f);
    }

    static void Emit(TextMesh t, Camera cam, Font font, SdfFont sdf)
    {
        var metrics = font.Metrics;
        float box = t.CharacterSize * metrics.BoxPerEm;
        // k turns atlas pixels into label units and adv does the same for metrics pixels, which
        // have their own reference size. With box = 2, adv is 2 / 64, so an advance of 32 pixels
        // moves the pen by 1.
        float k = box / SdfFont.Size;
        float adv = box / FontMetrics.Size;
        float lineStep = box * t.LineSpacing;
        var text = t.Text.AsSpan();

        // The box: widest line and line count.
        float w = 0; int lines = 1;
        // The test includes text.Length so that a trailing newline still counts as an empty last
        // line: "a\n" has two lines.
        for (int s = 0; s <= text.Length;)
        {
            int e = text[s..].IndexOf('\n');
            int end = e < 0 ? text.Length : s + e;
            w = MathF.Max(w, LineWidth(text[s..end], metrics, adv));
            if (e < 0) break;
            lines++;
            s = end + 1;
        }
        float h = box + (lines - 1) * lineStep;
        // The anchor's number is read as row * 3 + column. For 5 that is row 1, column 2: ax = 1
        // and ay = 0.5, so the text ends at the origin and is centred on its height.
        int a = (int)t.Anchor;
        float ax = (a % 3) * 0.5f, ay = (a / 3) * 0.5f;
        float left = -ax * w, top = ay * h;

        var m = LabelMatrix(t, cam);

        var mat = t.SharedMaterial;
        float ca = mat?.GetFloat("_CurveParaA") ?? 0, cb = mat?.GetFloat("_CurveParaB") ?? 0;
        // Negative channels mean no outline. The colour travels in the vertex normal, so labels
        // with different outline colours can share a batch.
        Vector3 outline = new(-1, -1, -1);
        if (mat != null && mat.TryGetColor("_OutlineColor", out var oc) && oc.A > 0) outline = new Vector3(oc.R, oc.G, oc.B);
        var fill = Gpu.ToRl(t.Color);

        int lineIndex = 0;
        for (int s = 0; s <= text.Length;)
        {
            int e = text[s..].IndexOf('\n');
            int end = e < 0 ? text.Length : s + e;
            var line = text[s..end];
            float lw = LineWidth(line, metrics, adv);
            // Lines are aligned within the widest one: with w = 10 and lw = 6 the line starts 0, 4
            // or 2 from the left edge for left, right and centre.
            float x = left + t.Alignment switch { TextAlignment.Left => 0, TextAlignment.Right => w - lw, _ => (w - lw) / 2f };
            float yTop = top - lineIndex * lineStep;
            for (int i = 0; i < line.Length;)
            {
                int cp = Font.NextCodepoint(line, ref i);
                // A character missing from the atlas draws nothing, but the pen still moves on
                // below, as LineWidth assumes.
                if (sdf.Index.TryGetValue(cp, out int gi))
                {
                    var g = sdf.Glyphs[gi];
                    float x0 = x + g.X * k, x1 = x0 + g.W * k;
                    float y0 = yTop - g.Y * k, y1 = y0 - g.H * k;
                    Vertex(m, x0, y0, ca, cb, g.U0, g.V0, fill, outline);
                    Vertex(m, x0, y1, ca, cb, g.U0, g.V1, fill, outline);
                    Vertex(m, x1, y1, ca, cb, g.U1, g.V1, fill, outline);
                    Vertex(m, x1, y0, ca, cb, g.U1, g.V0, fill, outline);
                }
                x += metrics.Advance(cp) * adv;
            }
            if (e < 0) break;
            lineIndex++;
            s = end + 1;
        }
    }

    /// <summary>
    /// Sums the same advances that move the pen in Emit; the two must agree or alignment drifts.
    /// </summary>
    static float LineWidth(ReadOnlySpan<char> line, FontMetrics metrics, float adv)
    {
        float w = 0;
        for (int i = 0; i < line.Length;) w += metrics.Advance(Font.NextCodepoint(line, ref i)) * adv;
        return w;
    }

    static void Vertex(in Matrix4x4 m, float x, float y, float ca, float cb, float u, float v, RL.Color fill, Vector3 outline)
    {
        // The bend is added before the matrix, so it follows the label's own axes and scale.
        var p = Vector3.Transform(new Vector3(x, y, ca * x * x + cb * y * y), m);
        // Rlgl stores the current colour, normal and texture coordinate with each vertex, so all
        // three are set before Vertex3f.
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        Rlgl.Normal3f(outline.X, outline.Y, outline.Z);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}

/// <summary>All visible particles of a camera as camera-facing quads: additive first, then alpha blended.</summary>
internal static class ParticleBatch
{
    const int Quads = 7;

    /// <summary>The farthest any particle the camera draws reaches along its view (its centre and its largest half size).</summary>
    public static float Farthest(Camera cam, in Matrix4x4 view)
    {
        float far = float.MinValue;
        int mask = cam.CullingMask;
        foreach (var ps in ParticleSystem.Active)
        {
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            if ((mask & (1 << (ps.SceneObject.Layer & 31))) == 0) continue;
            var parts = ps.Particles;
            // Size runs linearly from 1 to EndSize times the start size, so the larger of the two
            // bounds it at any age.
            float grow = MathF.Max(1f, ps.EndSize);
            for (int i = 0; i < ps.ParticleCount; i++)
            {
                ref var p = ref parts[i];
                far = MathF.Max(far, Vector3.Transform(p.Position, view).Z + p.Size * 0.5f * grow);
            }
        }
        return far;
    }

    public static void Draw(Camera cam, Texture2D defaultTexture)
    {
        DrawPass(cam, defaultTexture, additive: true);
        DrawPass(cam, defaultTexture, additive: false);
    }

    static void DrawPass(Camera cam, Texture2D defaultTexture, bool additive)
    {
        int mask = cam.CullingMask;
        var right = cam.Node.Right;
        var up = cam.Node.Up;
        bool begun = false;
        foreach (var ps in ParticleSystem.Active)
        {
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            if ((mask & (1 << (ps.SceneObject.Layer & 31))) == 0) continue;
            var mat = ps.Material;
            // A system without a material counts as additive, so each system belongs to exactly
            // one of the two passes.
            bool isAdditive = mat == null || mat.Shader != "ParticleAlpha";
            if (isAdditive != additive) continue;
            // State changes wait for the first system that matches, so a pass with none leaves
            // Rlgl untouched and returns early below.
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginBlendMode(additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
                Rlgl.DisableBackfaceCulling();
                begun = true;
            }
            // Because of the doubling, a tint channel of 0.5 leaves the particle's colour as it
            // is.
            var tint = mat != null && mat.TryGetColor("_TintColor", out var tc) ? tc * 2f : Color.White;
            var tex = mat?.MainTexture ?? defaultTexture;
            Rlgl.SetTexture(Gpu.GetTexture(tex).Id);
            Rlgl.Begin(Quads);
            var parts = ps.Particles;
            // Stored as differences from 1, so 1 + endSize * t blends from 1 to EndSize: with
            // EndSize = 3, a particle halfway through its life is drawn at twice its size.
            float endSize = ps.EndSize - 1f, endAlpha = ps.EndAlpha - 1f;
            for (int i = 0; i < ps.ParticleCount; i++)
            {
                ref var p = ref parts[i];
                float t = p.Age / p.Lifetime;
                float r = p.Size * 0.5f * (1f + endSize * t);
                var c = p.Color * tint;
                // The fade is applied before the clamp, since the doubled tint can lift alpha
                // above 1.
                c.A = Math.Clamp(p.Color.A * tint.A * (1f + endAlpha * t), 0, 1);
                var rc = Gpu.ToRl(c);
                var dr = right * r; var du = up * r;
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                Corner(p.Position - dr + du, 0, 0);
                Corner(p.Position - dr - du, 0, 1);
                Corner(p.Position + dr - du, 1, 1);
                Corner(p.Position + dr + du, 1, 0);
            }
            Rlgl.End();
        }
        if (!begun) return;
        // The queued quads must be drawn while this pass's blend mode still holds.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
