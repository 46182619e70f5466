using System.Numerics;
using Engine;

namespace Toolkit;

/// <summary>
/// Draws the stage at <see cref="LoopStage.Draw"/> order 100 through the engine's 2D drawing: every
/// shown object, children in order, with accumulated placement, alpha and graying. Vector images are
/// drawn from textures rasterised at the scale they appear at. A component with
/// <see cref="UIComponent.DrawBatching"/> draws its runs of images grouped by texture. Runs of
/// children under a <see cref="UICachedLayer"/> are shown from their texture while they rest; every
/// drawing call goes through the few output methods at the end, which either draw or, while a layer
/// checks itself, write the call into the layer's record.
/// </summary>
internal static class UIRenderer
{
    /// <summary>Objects drawn in the last frame (tests, benchmarks); those shown from a layer's texture are not.</summary>
    public static int DrawnLastFrame { get; private set; }
    /// <summary>Cached layers shown from their texture in the last frame.</summary>
    public static int LayersFromCacheLastFrame { get; private set; }
    /// <summary>False: cached layers are drawn directly, as if there were none (tests, benchmarks).</summary>
    public static bool LayerCaching { get; set; } = true;

    /// <summary>The layer whose record the drawing calls go to, or null while they draw.</summary>
    static UICachedLayer recording;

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
        LayersFromCacheLastFrame = 0;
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
        var layers = c.cachedLayers;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (layers != null && layers.Count > 0)
            {
                int last = LayerEnd(c, layers, o, i, out var layer);
                if (last >= i)
                {
                    DrawLayer(layer, list, i, last, parent, alpha, grayed, batching);
                    i = last;
                    continue;
                }
            }
            DrawChild(o, parent, alpha, grayed, batching);
        }
        if (startBatch)
        {
            FlushBatch();
            batchDepth--;
        }
    }

    static void DrawChild(UIObject o, Matrix3x2 parent, float alpha, bool grayed, bool batching)
    {
        if (!o.IsShown || o.Alpha <= 0) return;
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
                OutPushScissor(Rect.FromMinMax(Vector2.Min(p0, p1), Vector2.Max(p0, p1)));
            }
            DrawChildren(cc, m, a, g, batching || cc.DrawBatching);
            if (clip)
            {
                Barrier();
                OutPopScissor();
            }
        }
        if (brightness != outer) { Barrier(); brightness = outer; }
    }

    /// <summary>Index of the last child of the layer that starts at child i, or -1 (none starts there, or its last child is not after it).</summary>
    static int LayerEnd(UIComponent c, List<UICachedLayer> layers, UIObject o, int i, out UICachedLayer layer)
    {
        for (int k = 0; k < layers.Count; k++)
        {
            if (layers[k].First != o) continue;
            layer = layers[k];
            var last = layer.Last;
            if (last == o) return i;
            if (last.Parent != c) break;
            int j = c.children.IndexOf(last, i + 1);
            return j;
        }
        layer = null;
        return -1;
    }

    /// <summary>
    /// A cached layer's run: its calls are written down first; unchanged since the last frame, the
    /// run is shown from its texture (drawn into it first if the texture does not hold it yet);
    /// changed, it is drawn directly this frame.
    /// </summary>
    static void DrawLayer(UICachedLayer layer, List<UIObject> list, int first, int last, Matrix3x2 parent, float alpha, bool grayed, bool batching)
    {
        // Inside another layer's record, or where the texture could not stand in 1:1 (a clip or a
        // transform around it), the run is drawn as it would be without a layer.
        if (recording != null || !LayerCaching || !layer.Enabled || Graphics2D.ScissorDepth > 0 || Graphics2D.TransformDepth > 0)
        {
            layer.ShownFromCache = false;
            layer.built = false;
            DrawRun(list, first, last, parent, alpha, grayed, batching);
            return;
        }
        Barrier();
        int w = Screen.Width, h = Screen.Height;
        recording = layer;
        layer.BeginRecord();
        // What the texture depends on besides the calls: its size and the GL context it lives in.
        layer.Put(w);
        layer.Put(h);
        layer.Put(Graphics2D.ContextGeneration);
        layer.Put(brightness);
        DrawRun(list, first, last, parent, alpha, grayed, batching);
        Barrier();
        recording = null;
        bool changed = layer.EndRecord();
        if (changed) layer.built = false;
        if (changed || layer.live)
        {
            layer.ShownFromCache = false;
            DrawRun(list, first, last, parent, alpha, grayed, batching);
            Barrier();
            return;
        }
        if (!layer.built && !Build(layer, list, first, last, parent, alpha, grayed, batching, w, h))
        {
            layer.ShownFromCache = false;
            DrawRun(list, first, last, parent, alpha, grayed, batching);
            Barrier();
            return;
        }
        var b = layer.Bounds;
        if (b.Width > 0 && b.Height > 0) Graphics2D.DrawTexturePremultiplied(layer.copy, new Rect(0, 0, b.Width, b.Height), b);
        layer.ShownFromCache = true;
        LayersFromCacheLastFrame++;
    }

    /// <summary>
    /// Draws the run into the layer's texture, which covers what the record touched, and copies that
    /// into the image the frames draw. The texture grows in steps and is kept while the run fits, so
    /// a number that gets a digit wider does not make new ones each time.
    /// </summary>
    static bool Build(UICachedLayer layer, List<UIObject> list, int first, int last, Matrix3x2 parent, float alpha, bool grayed, bool batching, int w, int h)
    {
        var b = layer.TouchedPixels(w, h);
        layer.Bounds = b;
        if (b.Width <= 0 || b.Height <= 0) { layer.built = true; layer.Builds++; return true; }
        int tw = Step((int)b.Width), th = Step((int)b.Height);
        if (layer.texture == null) layer.texture = new RenderTexture(tw, th, "UI layer " + layer.First.Name);
        else if (layer.texture.Width < b.Width || layer.texture.Height < b.Height || layer.texture.Width > 2 * tw || layer.texture.Height > 2 * th)
            layer.texture.Resize(tw, th);
        var rt = layer.texture;
        if (layer.copy == null || layer.copy.Width != rt.Width || layer.copy.Height != rt.Height)
        {
            GpuReleaseQueue.ReleaseAfterFrame(layer.copy);
            layer.copy = new Texture2D(rt.Width, rt.Height, null, rt.Name) { Smooth = false, Mipmaps = false };
        }
        if (!Graphics2D.BeginLayer(rt, new Vector2(b.X, b.Y))) return false;
        DrawRun(list, first, last, parent, alpha, grayed, batching);
        Barrier();
        Graphics2D.EndLayer();
        if (!Graphics2D.CopyLayer(rt, layer.copy)) return false;
        layer.built = true;
        layer.Builds++;
        return true;
    }

    static int Step(int size) => (size + 63) / 64 * 64;

    static void DrawRun(List<UIObject> list, int first, int last, Matrix3x2 parent, float alpha, bool grayed, bool batching)
    {
        for (int k = first; k <= last && k < list.Count; k++) DrawChild(list[k], parent, alpha, grayed, batching);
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
        if (recording == null) DrawnLastFrame++;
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
        OutTexture(tex, source, dest, rot, tint);
    }

    static void FlushBatch()
    {
        if (batch.Count == 0) return;
        batch.Sort(ByTexture);
        for (int i = 0; i < batch.Count; i++)
        {
            var q = batch[i];
            OutTexture(q.Texture, q.Source, q.Dest, q.Rotation, q.Tint);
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
            OutText(font, text, pos, size * px, color, t.LetterSpacing * px);
            return;
        }
        // Scaled or turned (a press, a transition): glyphs of the stage-scale size, transformed, so a
        // passing animation does not rasterise the font at every size it goes through.
        OutPushTransform(origin, rot, sc / px);
        var lp = new Vector2(lx * px, ly * px);
        if (t.Stroke > 0) DrawOutline(font, text, lp, size * px, stroke, t.LetterSpacing * px, t.Stroke * px);
        OutText(font, text, lp, size * px, color, t.LetterSpacing * px);
        OutPopTransform();
    }

    static readonly Vector2[] OutlineDirs =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    static void DrawOutline(Font font, string text, Vector2 pos, float size, Color color, float spacing, float width)
    {
        foreach (var d in OutlineDirs) OutText(font, text, pos + d * width, size, color, spacing);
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
            OutView(rt, new Rect(origin.X, origin.Y, s.Width * sc.X, s.Height * sc.Y), new Color(t.R * t.A, t.G * t.A, t.B * t.A, t.A));
        }
        if (s.Type == ShapeType.Empty) return;
        var fill = Tint(s.FillColor, alpha, grayed);
        var fill2 = s.FillGradient is { } g ? Tint(g, alpha, grayed) : fill;
        var line = Tint(s.LineColor, alpha, grayed);
        if (fill.A <= 0 && fill2.A <= 0 && (line.A <= 0 || s.LineSize <= 0)) return;
        Barrier();
        bool axis = rot == 0;
        if (!axis) OutPushTransform(origin, rot, sc);
        var r = axis ? new Rect(origin.X, origin.Y, s.Width * sc.X, s.Height * sc.Y) : new Rect(0, 0, s.Width, s.Height);
        float k = axis ? sc.X : 1f;
        switch (s.Type)
        {
            case ShapeType.Rect:
                if (s.FillGradient != null) OutRect(Op.RectGradient, r, 0, 0, fill, fill2);
                else OutRect(Op.Rect, r, 0, 0, fill, fill);
                if (s.LineSize > 0) OutRect(Op.RectLines, r, 0, s.LineSize * k, line, line);
                break;
            case ShapeType.RoundRect:
                if (s.FillGradient != null) OutRect(Op.RoundedRectGradient, r, s.CornerRadius * k, 0, fill, fill2);
                else OutRect(Op.RoundedRect, r, s.CornerRadius * k, 0, fill, fill);
                if (s.LineSize > 0) OutRect(Op.RoundedRectLines, r, s.CornerRadius * k, s.LineSize * k, line, line);
                break;
            case ShapeType.Ellipse:
            {
                float rx = r.Width / 2, ry = r.Height / 2, rr = MathF.Max(rx, ry);
                var c = new Vector2(r.X + rx, r.Y + ry);
                if (MathF.Abs(rx - ry) < 0.5f)
                {
                    OutCircle(c, rr, 0, fill);
                    if (s.LineSize > 0) OutCircle(c, rr, s.LineSize * k, line);
                }
                else
                {
                    OutPushTransform(c, 0, new Vector2(rx / rr, ry / rr));
                    OutCircle(Vector2.Zero, rr, 0, fill);
                    if (s.LineSize > 0) OutCircle(Vector2.Zero, rr, s.LineSize * k, line);
                    OutPopTransform();
                }
                break;
            }
        }
        if (!axis) OutPopTransform();
    }

    // ---- output: each call is drawn, or written into the record of the layer being checked ----

    enum Op { Texture = 1, Text, PushTransform, PopTransform, PushScissor, PopScissor, Rect, RectGradient, RectLines, RoundedRect, RoundedRectGradient, RoundedRectLines, Circle, CircleLines, View }

    static void OutTexture(Texture2D tex, Rect source, Rect dest, float rot, Color tint)
    {
        var r = recording;
        if (r == null) { Graphics2D.DrawTexture(tex, source, dest, Vector2.Zero, rot, tint); return; }
        r.Put((int)Op.Texture); r.PutRef(tex); r.Put(tex?.Version ?? 0); r.Put(source); r.Put(dest); r.Put(rot); r.Put(tint);
        if (tex != null && tint.A > 0) r.Touch(dest, rot);
    }

    static void OutText(Font font, string text, Vector2 pos, float size, Color color, float spacing)
    {
        var r = recording;
        if (r == null) { Graphics2D.DrawText(font, text, pos, size, color, spacing); return; }
        r.Put((int)Op.Text); r.PutRef(font); r.PutRef(text); r.Put(pos); r.Put(size); r.Put(color); r.Put(spacing);
        if (color.A > 0) r.Touch(Graphics2D.TextBounds(font, text, pos, size, spacing));
    }

    static void OutPushTransform(Vector2 translation, float rotation, Vector2 scale)
    {
        var r = recording;
        if (r == null) { Graphics2D.PushTransform(translation, rotation, scale); return; }
        r.Put((int)Op.PushTransform); r.Put(translation); r.Put(rotation); r.Put(scale);
        r.PushTransform(translation, rotation, scale);
    }

    static void OutPopTransform()
    {
        var r = recording;
        if (r == null) { Graphics2D.PopTransform(); return; }
        r.Put((int)Op.PopTransform);
        r.PopTransform();
    }

    static void OutPushScissor(Rect rect)
    {
        var r = recording;
        if (r == null) { Graphics2D.PushScissor(rect); return; }
        r.Put((int)Op.PushScissor); r.Put(rect);
    }

    static void OutPopScissor()
    {
        var r = recording;
        if (r == null) { Graphics2D.PopScissor(); return; }
        r.Put((int)Op.PopScissor);
    }

    /// <summary>The rectangle shapes: radius for the rounded ones, thickness for outlines, one colour or a vertical gradient.</summary>
    static void OutRect(Op op, Rect rect, float radius, float thickness, Color a, Color b)
    {
        var r = recording;
        if (r == null)
        {
            switch (op)
            {
                case Op.Rect: Graphics2D.DrawRect(rect, a); break;
                case Op.RectGradient: Graphics2D.DrawRectGradient(rect, a, b); break;
                case Op.RectLines: Graphics2D.DrawRectLines(rect, thickness, a); break;
                case Op.RoundedRect: Graphics2D.DrawRoundedRect(rect, radius, a); break;
                case Op.RoundedRectGradient: Graphics2D.DrawRoundedRectGradient(rect, radius, a, b); break;
                case Op.RoundedRectLines: Graphics2D.DrawRoundedRectLines(rect, radius, thickness, a); break;
            }
            return;
        }
        r.Put((int)op); r.Put(rect); r.Put(radius); r.Put(thickness); r.Put(a); r.Put(b);
        if (a.A <= 0 && b.A <= 0) return;
        // Rounded outlines may lie outside the rectangle.
        float grow = op == Op.RoundedRectLines ? thickness : 0;
        r.Touch(new Rect(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow));
    }

    /// <summary>A filled circle (thickness 0) or a ring of that thickness inside the radius.</summary>
    static void OutCircle(Vector2 centre, float radius, float thickness, Color color)
    {
        var r = recording;
        if (r == null)
        {
            if (thickness > 0) Graphics2D.DrawCircleLines(centre, radius, thickness, color);
            else Graphics2D.DrawCircle(centre, radius, color);
            return;
        }
        r.Put((int)(thickness > 0 ? Op.CircleLines : Op.Circle)); r.Put(centre); r.Put(radius); r.Put(thickness); r.Put(color);
        if (color.A > 0) r.Touch(new Rect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius));
    }

    /// <summary>A 3D view's render texture: its pixels change without any call changing, so a layer showing one stays live.</summary>
    static void OutView(RenderTexture rt, Rect dest, Color tint)
    {
        var r = recording;
        if (r == null) { Graphics2D.DrawRenderTexture(rt, dest, tint, true); return; }
        r.Put((int)Op.View); r.PutRef(rt); r.Put(dest); r.Put(tint);
        r.live = true;
    }
}
