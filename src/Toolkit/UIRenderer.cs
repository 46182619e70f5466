using System.Numerics;
using Engine;

namespace Toolkit;

/// <summary>
/// Draws the stage at <see cref="LoopStage.Draw"/> order 100 through the engine's 2D drawing: every
/// shown object, children in order, with accumulated placement, alpha and graying. Vector images are
/// drawn from textures rasterised at the scale they appear at. A component with
/// <see cref="UIComponent.DrawBatching"/> draws its runs of images grouped by texture.
/// </summary>
internal static class UIRenderer
{
    /// <summary>Objects drawn in the last frame (tests, benchmarks).</summary>
    public static int DrawnLastFrame { get; private set; }

    struct QuadCmd
    {
        public Texture2D Texture;
        public Rect Source, Dest;
        public float Rotation;
        public Color Tint;
        public int Order;
    }

    static readonly List<QuadCmd> batch = new();
    static int batchDepth;
    static readonly Comparison<QuadCmd> ByTexture = static (a, b) =>
    {
        int ha = a.Texture.GetHashCode(), hb = b.Texture.GetHashCode();
        return ha != hb ? ha.CompareTo(hb) : a.Order.CompareTo(b.Order);
    };

    public static void Draw()
    {
        if (!Graphics2D.IsAvailable || !UIRoot.Exists) return;
        DrawnLastFrame = 0;
        float s = Stage.ContentScale;
        var off = Stage.Offset;
        var m = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(off);
        var root = UIRoot.Instance;
        if (!root.IsShown) return;
        DrawChildren(root, m, root.Alpha, root.Grayed, root.DrawBatching);
    }

    /// <summary>
    /// Before drawing: the texts and vector images that will be drawn ask for their glyph sizes and
    /// rasterisations, so what was not drawn at that size yet (the first frame, a popup's first frame)
    /// is rasterised on workers while the 3D scene draws.
    /// </summary>
    public static void PrepareText()
    {
        if (!Graphics2D.IsAvailable || !UIRoot.Exists) return;
        var root = UIRoot.Instance;
        if (root.IsShown) PrepareChildren(root, Stage.ContentScale);
    }

    /// <summary>
    /// The same for a page that is not on the stage yet (a window that will open by itself later): its
    /// texts and images as they will be drawn at the stage's scale, made on workers, and the glyphs put
    /// on the GPU at the end of later frames, so that the page's first frame finds them all.
    /// </summary>
    public static void PrepareText(UIComponent page)
    {
        if (!Graphics2D.IsAvailable || page == null) return;
        PrepareChildren(page, Stage.ContentScale);
    }

    static void PrepareChildren(UIComponent c, float px)
    {
        var list = c.children;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsShown || o.Alpha <= 0) continue;
            if (o is UITextField t && !string.IsNullOrEmpty(t.Text) && t.ResolvedFont?.NativeFont is { } font)
                Graphics2D.PrepareText(font, FittedSize(t, font) * px);
            else if (o is UIImage img && img.Texture?.NativeTexture == null && img.PackageItem is { } item)
                item.PrepareTexture(ImageScale(item, img.Width, img.Height));
            else if (o is UILoader l && l.ContentItem is { } content)
            {
                var (_, _, w, h) = l.ContentRect;
                if (w > 0 && h > 0) content.PrepareTexture(ImageScale(content, w, h));
            }
            if (o is UIComponent cc && cc.NumChildren > 0) PrepareChildren(cc, px);
        }
    }

    /// <summary>Window pixels per design unit of an image laid out at this size (not for passing scale animations).</summary>
    static float ImageScale(PackageItem item, float width, float height)
        => Stage.ContentScale * MathF.Max(width / MathF.Max(1, item.Width), height / MathF.Max(1, item.Height));

    /// <summary>The font size a text is drawn at: its own, or smaller where it shrinks to fit its box.</summary>
    static float FittedSize(UITextField t, Font font)
    {
        float size = t.FontSize;
        if (!t.ShrinkToFit) return size;
        var measured = Graphics2D.MeasureText(font, t.Text, size, t.LetterSpacing);
        return measured.X > t.Width && measured.X > 0 ? size * t.Width / measured.X : size;
    }

    static void DrawChildren(UIComponent c, Matrix3x2 parent, float alpha, bool grayed, bool batching)
    {
        bool startBatch = batching && batchDepth == 0;
        if (startBatch) batchDepth++;
        var list = c.children;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsShown || o.Alpha <= 0) continue;
            var m = o.LocalMatrix * parent;
            float a = alpha * o.Alpha;
            bool g = grayed || o.Grayed;
            float outer = brightness;
            if (o == StageInput.HoverTarget && !g) { Barrier(); brightness = HoverBrightness; }
            DrawObject(o, m, a, g);
            if (o is UIComponent cc && cc.NumChildren > 0)
            {
                bool clip = cc.ClipChildren;
                if (clip)
                {
                    Barrier();
                    var p0 = Vector2.Transform(Vector2.Zero, m);
                    var p1 = Vector2.Transform(new Vector2(cc.Width, cc.Height), m);
                    Graphics2D.PushScissor(Rect.FromMinMax(Vector2.Min(p0, p1), Vector2.Max(p0, p1)));
                }
                DrawChildren(cc, m, a, g, batching || cc.DrawBatching);
                if (clip)
                {
                    Barrier();
                    Graphics2D.PopScissor();
                }
            }
            if (brightness != outer) { Barrier(); brightness = outer; }
        }
        if (startBatch)
        {
            FlushBatch();
            batchDepth--;
        }
    }

    /// <summary>Colour factor of the subtree being drawn: above 1 under the pointer's clickable object.</summary>
    static float brightness = 1f;

    /// <summary>How much brighter the clickable object under the pointer draws.</summary>
    const float HoverBrightness = 1.08f;

    static Color Tint(Color c, float alpha, bool grayed)
    {
        if (grayed)
        {
            float l = (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f) * 0.6f;
            c = new Color(l, l, l, c.A);
        }
        if (brightness != 1f) c = new Color(MathF.Min(1f, c.R * brightness), MathF.Min(1f, c.G * brightness), MathF.Min(1f, c.B * brightness), c.A);
        return new Color(c.R, c.G, c.B, c.A * alpha);
    }

    static void DrawObject(UIObject o, Matrix3x2 m, float alpha, bool grayed)
    {
        switch (o)
        {
            case UIImage img: DrawImage(img, m, alpha, grayed); break;
            case UILoader l: DrawLoader(l, m, alpha, grayed); break;
            case UITextField t: DrawText(t, m, alpha, grayed); break;
            case UIShape s: DrawShape(s, m, alpha, grayed); break;
            default: return;
        }
        DrawnLastFrame++;
    }

    /// <summary>Position of the local origin in pixels, rotation in degrees and the pixel size of one local unit.</summary>
    static void Decompose(Matrix3x2 m, out Vector2 origin, out float rotation, out Vector2 scale)
    {
        origin = m.Translation;
        rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        scale = new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
    }

    static void Quad(Texture2D tex, Rect source, Matrix3x2 m, Rect local, Color tint)
    {
        Decompose(m, out var origin, out float rot, out var sc);
        Rect dest;
        if (rot == 0)
            dest = new Rect(origin.X + local.X * sc.X, origin.Y + local.Y * sc.Y, local.Width * sc.X, local.Height * sc.Y);
        else
        {
            var p = Vector2.Transform(new Vector2(local.X, local.Y), m);
            dest = new Rect(p.X, p.Y, local.Width * sc.X, local.Height * sc.Y);
        }
        if (batchDepth > 0)
        {
            batch.Add(new QuadCmd { Texture = tex, Source = source, Dest = dest, Rotation = rot, Tint = tint, Order = batch.Count });
            return;
        }
        Graphics2D.DrawTexture(tex, source, dest, Vector2.Zero, rot, tint);
    }

    static void FlushBatch()
    {
        if (batch.Count == 0) return;
        batch.Sort(ByTexture);
        for (int i = 0; i < batch.Count; i++)
        {
            var q = batch[i];
            Graphics2D.DrawTexture(q.Texture, q.Source, q.Dest, Vector2.Zero, q.Rotation, q.Tint);
        }
        batch.Clear();
    }

    /// <summary>Anything not a quad keeps its place: queued quads are drawn before it.</summary>
    static void Barrier() { if (batchDepth > 0) FlushBatch(); }

    static void DrawImage(UIImage img, Matrix3x2 m, float alpha, bool grayed)
    {
        Texture2D tex;
        float natW, natH;
        if (img.Texture?.NativeTexture != null) { tex = img.Texture.NativeTexture; natW = tex.Width; natH = tex.Height; }
        else
        {
            var item = img.PackageItem;
            if (item == null || item.Type != PackageItemType.Image) return;
            float k = ImageScale(item, img.Width, img.Height);
            tex = grayed ? item.GetGrayTexture(k) : item.GetTexture(k);
            natW = item.Width; natH = item.Height;
        }
        if (tex == null) return;
        float f = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (f <= 0) return;
        var src = new Rect(0, 0, tex.Width, tex.Height);
        var local = new Rect(0, 0, img.Width, img.Height);
        if (img.FillMethod == FillMethod.Horizontal)
        {
            src.Width = tex.Width * f;
            local.Width = img.Width * f;
            if (img.FillOrigin == 1) { src.X = tex.Width - src.Width; local.X = img.Width - local.Width; }
        }
        else if (img.FillMethod == FillMethod.Vertical)
        {
            src.Height = tex.Height * f;
            local.Height = img.Height * f;
            if (img.FillOrigin == 1) { src.Y = tex.Height - src.Height; local.Y = img.Height - local.Height; }
        }
        Quad(tex, src, m, local, Tint(img.Color, alpha, grayed && img.PackageItem == null));
    }

    static void DrawLoader(UILoader l, Matrix3x2 m, float alpha, bool grayed)
    {
        var (x, y, w, h) = l.ContentRect;
        if (w <= 0 || h <= 0) return;
        Texture2D tex = null;
        if (l.ContentItem != null)
        {
            var it = l.ContentItem;
            float k = ImageScale(it, w, h);
            tex = grayed ? it.GetGrayTexture(k) : it.GetTexture(k);
        }
        else tex = l.Texture?.NativeTexture;
        if (tex == null) return;
        Quad(tex, new Rect(0, 0, tex.Width, tex.Height), m, new Rect(x, y, w, h), Tint(l.Color, alpha, grayed && l.ContentItem == null));
    }

    static void DrawText(UITextField t, Matrix3x2 m, float alpha, bool grayed)
    {
        var text = t.Text;
        if (string.IsNullOrEmpty(text)) return;
        var font = t.ResolvedFont?.NativeFont;
        if (font == null) return;
        Barrier();
        float size = FittedSize(t, font);
        var measured = Graphics2D.MeasureText(font, text, size, t.LetterSpacing);
        float lx = t.Align == AlignType.Left ? 0 : t.Align == AlignType.Center ? (t.Width - measured.X) / 2 : t.Width - measured.X;
        float ly = t.VerticalAlign == VertAlignType.Top ? 0 : t.VerticalAlign == VertAlignType.Middle ? (t.Height - measured.Y) / 2 : t.Height - measured.Y;
        Decompose(m, out var origin, out float rot, out var sc);
        var color = Tint(t.Color, alpha, grayed);
        var stroke = Tint(t.StrokeColor, alpha, grayed);
        float px = Stage.ContentScale;
        if (rot == 0 && MathF.Abs(sc.X - px) < 0.001f && MathF.Abs(sc.Y - px) < 0.001f)
        {
            // At the stage's own scale the text is drawn at its pixel size, so glyphs are rasterised for it.
            var pos = new Vector2(origin.X + lx * px, origin.Y + ly * px);
            if (t.Stroke > 0) DrawOutline(font, text, pos, size * px, stroke, t.LetterSpacing * px, t.Stroke * px);
            Graphics2D.DrawText(font, text, pos, size * px, color, t.LetterSpacing * px);
            return;
        }
        // Scaled or turned (a press, a transition): glyphs of the stage-scale size, transformed, so a
        // passing animation does not rasterise the font at every size it goes through.
        Graphics2D.PushTransform(origin, rot, sc / px);
        var lp = new Vector2(lx * px, ly * px);
        if (t.Stroke > 0) DrawOutline(font, text, lp, size * px, stroke, t.LetterSpacing * px, t.Stroke * px);
        Graphics2D.DrawText(font, text, lp, size * px, color, t.LetterSpacing * px);
        Graphics2D.PopTransform();
    }

    static readonly Vector2[] OutlineDirs =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    static void DrawOutline(Font font, string text, Vector2 pos, float size, Color color, float spacing, float width)
    {
        foreach (var d in OutlineDirs) Graphics2D.DrawText(font, text, pos + d * width, size, color, spacing);
    }

    static void DrawShape(UIShape s, Matrix3x2 m, float alpha, bool grayed)
    {
        Decompose(m, out var origin, out float rot, out var sc);
        var w = s.DisplayObject;
        if (w?.Texture is RenderTexture rt && rot == 0)
        {
            Barrier();
            // The view's camera drew on transparent: its colours are premultiplied, so its glows add
            // light instead of turning into dark fringes, and fading scales all four channels.
            var t = Tint(Color.White, alpha, grayed);
            Graphics2D.DrawRenderTexture(rt, new Rect(origin.X, origin.Y, s.Width * sc.X, s.Height * sc.Y), new Color(t.R * t.A, t.G * t.A, t.B * t.A, t.A), true);
        }
        if (s.Type == ShapeType.Empty) return;
        var fill = Tint(s.FillColor, alpha, grayed);
        var fill2 = s.FillGradient is { } g ? Tint(g, alpha, grayed) : fill;
        var line = Tint(s.LineColor, alpha, grayed);
        if (fill.A <= 0 && fill2.A <= 0 && (line.A <= 0 || s.LineSize <= 0)) return;
        Barrier();
        bool axis = rot == 0;
        if (!axis) Graphics2D.PushTransform(origin, rot, sc);
        var r = axis ? new Rect(origin.X, origin.Y, s.Width * sc.X, s.Height * sc.Y) : new Rect(0, 0, s.Width, s.Height);
        float k = axis ? sc.X : 1f;
        switch (s.Type)
        {
            case ShapeType.Rect:
                if (s.FillGradient != null) Graphics2D.DrawRectGradient(r, fill, fill2);
                else Graphics2D.DrawRect(r, fill);
                if (s.LineSize > 0) Graphics2D.DrawRectLines(r, s.LineSize * k, line);
                break;
            case ShapeType.RoundRect:
                if (s.FillGradient != null) Graphics2D.DrawRoundedRectGradient(r, s.CornerRadius * k, fill, fill2);
                else Graphics2D.DrawRoundedRect(r, s.CornerRadius * k, fill);
                if (s.LineSize > 0) Graphics2D.DrawRoundedRectLines(r, s.CornerRadius * k, s.LineSize * k, line);
                break;
            case ShapeType.Ellipse:
            {
                float rx = r.Width / 2, ry = r.Height / 2, rr = MathF.Max(rx, ry);
                var c = new Vector2(r.X + rx, r.Y + ry);
                if (MathF.Abs(rx - ry) < 0.5f)
                {
                    Graphics2D.DrawCircle(c, rr, fill);
                    if (s.LineSize > 0) Graphics2D.DrawCircleLines(c, rr, s.LineSize * k, line);
                }
                else
                {
                    Graphics2D.PushTransform(c, 0, new Vector2(rx / rr, ry / rr));
                    Graphics2D.DrawCircle(Vector2.Zero, rr, fill);
                    if (s.LineSize > 0) Graphics2D.DrawCircleLines(Vector2.Zero, rr, s.LineSize * k, line);
                    Graphics2D.PopTransform();
                }
                break;
            }
        }
        if (!axis) Graphics2D.PopTransform();
    }
}
