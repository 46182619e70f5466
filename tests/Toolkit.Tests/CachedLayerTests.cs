using System.Numerics;
using Engine;
using SkiaSharp;
using Toolkit;

namespace Toolkit.Tests;

/// <summary>
/// Cached layers in a real window: what the screen shows from a layer's texture is what drawing the
/// run directly shows, and a change made after the texture was made reaches the very next frame.
/// </summary>
public class CachedLayerTests : ToolkitTest
{
    /// <summary>
    /// A card over an orange page: a translucent shadow, a gradient with an outline, an outlined
    /// number, a package image and an image of our own pixels; all of it in one layer.
    /// </summary>
    sealed class Panel
    {
        public UIShape Shadow, Card;
        public UITextField Label;
        public UIObject Coin;
        public UIImage Swatch;
        public Texture2D SwatchPixels;
        public UICachedLayer Layer;

        public Panel()
        {
            var page = new UIShape { Type = ShapeType.Rect, FillColor = new Color(0.95f, 0.55f, 0.15f) };
            page.SetSize(1080, 1920);
            UIRoot.Instance.AddChild(page);
            var c = new UIComponent();
            c.SetSize(1080, 1920);
            UIRoot.Instance.AddChild(c);
            Shadow = new UIShape { Type = ShapeType.RoundRect, CornerRadius = 60, FillColor = new Color(0, 0, 0, 0.35f) };
            Shadow.SetSize(800, 420);
            Shadow.SetXY(150, 330);
            Card = new UIShape
            {
                Type = ShapeType.RoundRect, CornerRadius = 60, FillColor = new Color(0.35f, 0.45f, 0.85f, 0.9f),
                FillGradient = new Color(0.15f, 0.2f, 0.5f, 0.9f), LineSize = 6, LineColor = new Color(0.05f, 0.07f, 0.2f),
            };
            Card.SetSize(800, 420);
            Card.SetXY(140, 300);
            Card.OnClick.Add(() => { });
            Label = new UITextField { Text = "1234", FontSize = 120, Stroke = 5, StrokeColor = new Color(0.1f, 0.1f, 0.3f), Align = AlignType.Center };
            Label.SetSize(500, 160);
            Label.SetXY(290, 340);
            Coin = UIPackage.CreateObject("Kit", "coin");
            Coin.SetSize(140, 140);
            Coin.SetXY(180, 540);
            SwatchPixels = new Texture2D(4, 4) { Smooth = false, Mipmaps = false };
            Fill(SwatchPixels, new Color32(40, 200, 90, 255));
            Swatch = new UIImage { Texture = new UITexture(SwatchPixels) };
            Swatch.SetSize(120, 120);
            Swatch.SetXY(760, 550);
            foreach (var o in new UIObject[] { Shadow, Card, Label, Coin, Swatch }) c.AddChild(o);
            Layer = c.AddCachedLayer(Shadow, Swatch);
        }
    }

    static void Fill(Texture2D t, Color32 c)
    {
        Array.Fill(t.Pixels, c);
        t.MarkChanged();
    }

    static string ShotPath(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "toolkit-shots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".png");
        if (File.Exists(path)) File.Delete(path);
        return path;
    }

    /// <summary>The pointer of the windows these tests open (the window's own input would follow the real one).</summary>
    readonly ScriptedInput input = new();

    /// <summary>Runs a window for a number of frames; script runs at the end of each (frame numbers from 1).</summary>
    void Run(int width, int height, int frames, Action<int> script)
    {
        var host = new WindowHost(new WindowOptions { Title = "cached layer", Width = width, Height = height, FrameLimit = frames, ClearColor = new Color32(0, 0, 0) });
        Assert.True(host.Open(), "window did not open");
        input.ScreenWidth = width;
        input.ScreenHeight = height;
        Engine.Input.Source = input;
        UIToolkit.EnsureRegistered();
        int frame = 0;
        Action step = () => script(++frame);
        GameLoop.Register(LoopStage.EndOfFrame, 0, step, "cached layer test");
        try { host.Run(); }
        finally { GameLoop.Unregister(LoopStage.EndOfFrame, step); }
    }

    static SKBitmap Load(string path)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        return SKBitmap.Decode(path);
    }

    /// <summary>
    /// Pixels whose colour differs by more than a few steps in a channel. The texture's colours are
    /// rounded to 8 bits after every blend, as the window's are, but at other points: where the nine
    /// copies of an outlined text overlap, edges differ by up to 4. A wrong blend differs by tens.
    /// </summary>
    static int Differing(SKBitmap a, SKBitmap b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) > 6 || Math.Abs(p.Green - q.Green) > 6 || Math.Abs(p.Blue - q.Blue) > 6) n++;
            }
        return n;
    }

    /// <summary>The panel drawn with layers off, after whatever prepare did: the picture the layer must match.</summary>
    SKBitmap Reference(string name, int width, int height, Action prepare = null)
    {
        UIRenderer.LayerCaching = false;
        try
        {
            prepare?.Invoke();
            var path = ShotPath(name);
            Run(width, height, 5, f => { if (f == 3) WindowHost.RequestScreenshot(path); });
            return Load(path);
        }
        finally { UIRenderer.LayerCaching = true; }
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(1280, 1024)]
    public void A_layer_shown_from_its_texture_looks_as_the_run_drawn_directly(int width, int height)
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        Assert.NotNull(LoadPackage("Kit"));
        var p = new Panel();
        using var direct = Reference($"layer_direct_{width}x{height}", width, height);
        var path = ShotPath($"layer_cached_{width}x{height}");
        bool cachedWhenShot = false;
        Run(width, height, 8, f => { if (f == 5) { WindowHost.RequestScreenshot(path); } if (f == 6) cachedWhenShot = p.Layer.ShownFromCache; });
        using var cached = Load(path);
        Assert.True(cachedWhenShot, "the frame was not shown from the texture");
        Assert.Equal(1, p.Layer.Builds);
        Assert.Equal(0, Differing(direct, cached));
        // The picture is the panel's, not an empty layer over the page: the card's blue is there.
        float s = Math.Min(width / 1080f, height / 1920f), ox = (width - 1080 * s) / 2;
        var card = cached.GetPixel((int)(ox + 880 * s), (int)(500 * s));
        Assert.True(card.Blue > 90 && card.Blue > card.Red, "card " + card);
    }

    public static TheoryData<string> Changes => new() { "text", "hover", "colour", "moved", "hidden", "alpha", "pixels", "scale" };

    static void Apply(Panel p, string change, ScriptedInput input)
    {
        switch (change)
        {
            // Same digits, same width: only the characters differ.
            case "text": p.Label.Text = "4321"; break;
            case "hover": input.MoveTo(CentreOf(p.Card)); break;
            case "colour": p.Card.FillColor = new Color(0.2f, 0.8f, 0.3f, 0.9f); break;
            case "moved": p.Label.SetXY(p.Label.X + 60, p.Label.Y + 20); break;
            case "hidden": p.Coin.Visible = false; break;
            case "alpha": p.Shadow.Alpha = 0.2f; break;
            case "pixels": Fill(p.SwatchPixels, new Color32(220, 30, 160, 255)); break;
            case "scale": p.Coin.SetScale(1.3f, 1.3f); break;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_texture_was_made_shows_in_the_next_frame_and_is_cached_again(string change)
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        Assert.NotNull(LoadPackage("Kit"));
        var p = new Panel();
        input.MoveTo(5, 5);
        string before = ShotPath("layer_before_" + change), next = ShotPath("layer_next_" + change), later = ShotPath("layer_later_" + change);
        int buildsBefore = -1;
        bool fromCacheBefore = false, fromCacheNext = true, fromCacheLater = false;
        Run(540, 960, 12, f =>
        {
            if (f == 4) WindowHost.RequestScreenshot(before);
            if (f == 5) { fromCacheBefore = p.Layer.ShownFromCache; buildsBefore = p.Layer.Builds; }
            // Changed at the end of frame 6: frame 7 must show it.
            if (f == 6) { Apply(p, change, input); WindowHost.RequestScreenshot(next); }
            if (f == 7) fromCacheNext = p.Layer.ShownFromCache;
            if (f == 10) WindowHost.RequestScreenshot(later);
            if (f == 11) fromCacheLater = p.Layer.ShownFromCache;
        });
        Assert.True(fromCacheBefore, "not cached before the change");
        Assert.Equal(1, buildsBefore);
        using var b = Load(before);
        using var n = Load(next);
        using var l = Load(later);
        // The reference: the changed panel drawn directly (the pointer stays where the change put it).
        using var expected = Reference("layer_expected_" + change, 540, 960);
        Assert.True(Differing(b, expected) > 100, "the change does not show at all: the test would prove nothing");
        Assert.Equal(0, Differing(n, expected));
        Assert.False(fromCacheNext, "the changed frame came from the old texture");
        // Resting again, the run is drawn into the texture once more and shown from there, as changed.
        Assert.True(fromCacheLater, "not cached again after the change");
        Assert.Equal(2, p.Layer.Builds);
        Assert.Equal(0, Differing(l, expected));
    }

    [SkippableFact]
    public void A_resized_window_draws_the_layer_again_at_its_new_size()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        Assert.NotNull(LoadPackage("Kit"));
        var p = new Panel();
        var path = ShotPath("layer_resized");
        int buildsBefore = 0;
        (int, int) sizeAtShot = default;
        bool fromCache = false;
        Run(540, 960, 40, f =>
        {
            if (f == 5) { buildsBefore = p.Layer.Builds; Raylib_cs.Raylib.SetWindowSize(900, 700); }
            if (f == 36) { WindowHost.RequestScreenshot(path); sizeAtShot = (Screen.Width, Screen.Height); }
            if (f == 37) fromCache = p.Layer.ShownFromCache;
        });
        Assert.Equal((900, 700), sizeAtShot);
        Assert.Equal(1, buildsBefore);
        Assert.True(fromCache, "not cached at the new size");
        Assert.True(p.Layer.Builds >= 2, "not drawn again at the new size");
        using var resized = Load(path);
        using var direct = Reference("layer_resized_direct", 900, 700);
        Assert.Equal(0, Differing(resized, direct));
    }

    [SkippableFact]
    public void A_3D_view_in_the_run_keeps_the_layer_drawn_directly_so_the_view_never_freezes()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        Assert.NotNull(LoadPackage("Kit"));
        var p = new Panel();
        var view = new SceneObject("view");
        var cam = new SceneObject("cam", view.Node).AddComponent<Camera>();
        cam.BackgroundColor = new Color(1, 0, 0);
        var shape = new UIShape();
        shape.SetSize(200, 100);
        shape.SetXY(440, 560);
        shape.SetNativeObject(new SceneObjectWrapper(view));
        p.Card.Parent.AddChildAt(shape, p.Card.Parent.GetChildIndex(p.Swatch));
        var path = ShotPath("layer_view");
        bool fromCache = true;
        Run(540, 960, 9, f =>
        {
            // The view's picture changes without any of the run's objects changing; a view shows what
            // its camera drew the frame before, so frame 7 shows the green of frame 6.
            if (f == 5) cam.BackgroundColor = new Color(0, 1, 0);
            if (f == 6) WindowHost.RequestScreenshot(path);
            if (f == 7) fromCache = p.Layer.ShownFromCache;
        });
        Assert.False(fromCache);
        using var shot = Load(path);
        var px = shot.GetPixel(270, 305);
        Assert.True(px.Green > 200 && px.Red < 60, "view " + px);
    }

    [Fact]
    public void A_layer_needs_two_children_of_its_component()
    {
        var c = new UIComponent { Name = "card" };
        var a = new UIShape();
        var stranger = new UIShape();
        c.AddChild(a);
        Assert.Null(c.AddCachedLayer(a, stranger));
        Assert.Null(c.AddCachedLayer(null, a));
        Assert.Empty(c.CachedLayers);
        Assert.Equal(2, Errors.Count(e => e.Contains("cached layer of card")));
        Assert.NotNull(c.AddCachedLayer(a, a));
    }
}
