using System.Numerics;
using Engine;
using SkiaSharp;
using Toolkit;

namespace Toolkit.Tests;

/// <summary>The showcase drawn in a real window (where a display exists), read back from screenshots.</summary>
public class WindowTests : ToolkitTest
{
    static string ShotPath(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "toolkit-shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    static SKBitmap Shoot(string name, int width, int height, int frames = 4)
    {
        var path = ShotPath(name);
        if (File.Exists(path)) File.Delete(path);
        var host = new WindowHost(new WindowOptions
        {
            Title = name, Width = width, Height = height, FrameLimit = frames, ScreenshotPath = path,
            ClearColor = new Color32(0, 0, 0),
        });
        Assert.True(host.Open(), "window did not open");
        UIToolkit.EnsureRegistered();
        host.Run();
        Assert.True(File.Exists(path), "no screenshot");
        return SKBitmap.Decode(path);
    }

    static bool Near(SKColor c, byte r, byte g, byte b, int tol = 30)
        => Math.Abs(c.Red - r) <= tol && Math.Abs(c.Green - g) <= tol && Math.Abs(c.Blue - b) <= tol;

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    public void The_showcase_is_drawn_letterboxed_at_two_window_sizes(int width, int height)
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        var c = Showcase();
        var coin = c.GetChild("coin");
        var bar = c.GetChild("progressImage");
        var btn = c.GetChild("playBtn");
        using var shot = Shoot($"showcase_{width}x{height}", width, height);
        float s = Math.Min(width / 1080f, height / 1920f);
        float ox = (width - 1080 * s) / 2;
        SKColor At(float x, float y) => shot.GetPixel((int)(ox + x * s), (int)(y * s));
        // Letterbox margins keep the clear colour; the page background fills the design area.
        if (ox > 4) Assert.True(Near(shot.GetPixel((int)(ox / 2), height / 2), 0, 0, 0, 8), "margin");
        Assert.True(Near(At(20, 1000), 0x18, 0x20, 0x40, 10), "page background " + At(20, 1000));
        // The coin's face is gold; the bar is green where filled (60 %) and dark beyond.
        var face = At(coin.X + 128, coin.Y + 190);
        Assert.True(face.Red > 200 && face.Green > 130 && face.Blue < 110, "coin " + face);
        var filled = At(bar.X + bar.Width * 0.3f, bar.Y + bar.Height * 0.6f);
        Assert.True(filled.Green > 120 && filled.Red < 160, "bar filled " + filled);
        var empty = At(bar.X + bar.Width * 0.85f, bar.Y + bar.Height * 0.5f);
        Assert.True(Near(empty, 0x0b, 0x12, 0x30, 25), "bar empty " + empty);
        // The button face is blue.
        var face2 = At(btn.X + 20, btn.Y + 100);
        Assert.True(face2.Blue > 200 && face2.Red < 120, "button " + face2);
    }

    [SkippableFact]
    public void A_rasterised_icon_has_sharp_edges_at_the_window_scale()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        var c = Showcase();
        var coin = c.GetChild("coin");
        using var shot = Shoot("showcase_edges", 1080, 1080);
        var item = UIPackage.GetByName("Kit").GetItem("coin");
        float s = 1080 / 1920f;
        // The texture was made for the coin's size on this window, not stretched from a smaller one.
        Assert.True(item.RasterCount >= 1);
        var tex = item.GetTexture(s * coin.Width / item.Width);
        Assert.Equal((int)Math.Ceiling(coin.Width * s), tex.Width);
        // Across the outer outline the brightness jumps within a few pixels (no blur).
        float ox = (1080 - 1080 * s) / 2;
        int y = (int)((coin.Y + coin.Height * 0.49f) * s);
        int x0 = (int)(ox + (coin.X + 2) * s), x1 = (int)(ox + (coin.X + 40) * s);
        int transitions = 0;
        for (int x = x0; x < x1; x++)
        {
            var a = shot.GetPixel(x, y); var b = shot.GetPixel(x + 1, y);
            if (Math.Abs((a.Red + a.Green) - (b.Red + b.Green)) > 120) transitions++;
        }
        Assert.True(transitions >= 1, "a sharp edge at the coin's rim");
    }

    [SkippableFact]
    public void A_shape_shows_the_3D_view_its_camera_draws()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        var view = new SceneObject("view");
        var cam = new SceneObject("cam", view.Node).AddComponent<Camera>();
        cam.BackgroundColor = new Color(1, 0, 0);
        var shape = new UIShape();
        shape.SetSize(400, 300);
        shape.SetXY(340, 800);
        shape.SetNativeObject(new SceneObjectWrapper(view));
        UIRoot.Instance.AddChild(shape);
        using var shot = Shoot("shape_view", 540, 960);
        var inside = shot.GetPixel(270, (int)(950 * 0.5f));
        Assert.True(inside.Red > 200 && inside.Green < 40, "view " + inside);
        var outside = shot.GetPixel(270, 300);
        Assert.True(outside.Red < 40, "outside " + outside);
        Assert.Equal((200, 150), (shape.DisplayObject.Texture.Width, shape.DisplayObject.Texture.Height));
    }

    [SkippableFact]
    public void A_view_without_a_camera_of_its_own_shows_its_target_over_what_lies_behind_the_shape()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        // A blue card behind the shape; a red quad in the view covering the shape's left half.
        var card = new UIShape { Type = ShapeType.Rect, FillColor = new Color(0, 0, 1) };
        card.SetSize(400, 300);
        card.SetXY(340, 800);
        UIRoot.Instance.AddChild(card);
        var quad = new SceneObject("quad");
        var r = quad.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateQuad(1, 1);
        var m = new Material("Unlit");
        m.SetColor("_Color", new Color(1, 0, 0));
        r.SharedMaterial = m;
        var shape = new UIShape();
        shape.SetSize(400, 300);
        shape.SetXY(340, 800);
        shape.SetNativeObject(new SceneObjectWrapper(quad));
        UIRoot.Instance.AddChild(shape);
        quad.Node.LocalPosition = new System.Numerics.Vector3(-100, 0, 500);
        quad.Node.LocalScale = new System.Numerics.Vector3(200, 300, 1);
        using var shot = Shoot("shape_view_own_camera", 540, 960);
        // At 540 x 960 a design unit is half a pixel: the shape spans x 170..370, y 400..550.
        var left = shot.GetPixel(200, 475);
        var right = shot.GetPixel(340, 475);
        Assert.True(left.Red > 200 && left.Blue < 40, "the quad " + left);
        Assert.True(right.Blue > 200 && right.Red < 40, "the card through the view " + right);
    }

    [SkippableTheory]
    [InlineData(1f, 128, 191)]
    [InlineData(0.5f, 64, 223)]
    public void A_glow_in_a_view_adds_its_light_over_what_lies_behind_and_fades_with_the_shape(float alpha, int red, int blue)
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        // A blue card; over it a view holding a half-transparent orange glow, drawn additively.
        var card = new UIShape { Type = ShapeType.Rect, FillColor = new Color(0, 0, 1) };
        card.SetSize(400, 300);
        card.SetXY(340, 800);
        UIRoot.Instance.AddChild(card);
        var glow = new SceneObject("glow");
        var r = glow.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateQuad(1, 1);
        var m = new Material("Additive") { Transparent = true };
        m.SetColor("_Color", new Color(1, 0.8f, 0, 0.5f));
        r.SharedMaterial = m;
        var shape = new UIShape { Alpha = alpha };
        shape.SetSize(400, 300);
        shape.SetXY(340, 800);
        shape.SetNativeObject(new SceneObjectWrapper(glow));
        UIRoot.Instance.AddChild(shape);
        glow.Node.LocalPosition = new System.Numerics.Vector3(0, 0, 500);
        glow.Node.LocalScale = new System.Numerics.Vector3(400, 300, 1);
        using var shot = Shoot("shape_view_glow_" + alpha, 540, 960);
        // The view's target holds colour x alpha: shown premultiplied the glow adds 0.5 x its colour
        // (red 128) and lets 1 - 0.5^2 of the card through; shown as straight alpha it would add a
        // quarter of that. Faded to half, both halve.
        var p = shot.GetPixel(270, 475);
        Assert.InRange(p.Red, red - 20, red + 20);
        Assert.InRange(p.Blue, blue - 20, blue + 20);
        Assert.True(p.Green > red * 0.6f, "the glow's green " + p);
    }

    [SkippableFact]
    public void Draw_batching_groups_images_by_texture_without_changing_the_picture()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        Showcase();
        using var plain = Shoot("batching_off", 540, 960);
        UIRoot.Instance.DrawBatching = true;
        using var batched = Shoot("batching_on", 540, 960);
        int differing = 0;
        for (int y = 0; y < 960; y += 2)
            for (int x = 0; x < 540; x += 2)
            {
                var a = plain.GetPixel(x, y); var b = batched.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 24) differing++;
            }
        Assert.True(differing < 50, differing + " pixels differ");
    }

    [SkippableFact]
    public void A_gradient_round_rect_runs_from_its_top_colour_to_its_bottom_colour_inside_its_corners()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        var shape = new UIShape { Type = ShapeType.RoundRect, CornerRadius = 80, FillColor = new Color(1, 0, 0), FillGradient = new Color(0, 0, 1) };
        shape.SetSize(800, 1200);
        shape.SetXY(140, 360);
        UIRoot.Instance.AddChild(shape);
        using var shot = Shoot("gradient", 540, 960);
        // At 540 x 960 a design unit is half a pixel: the shape spans x 70..470, y 180..780.
        var top = shot.GetPixel(270, 190); var middle = shot.GetPixel(270, 480); var bottom = shot.GetPixel(270, 770);
        Assert.True(top.Red > 200 && top.Blue < 60, "top " + top);
        Assert.True(bottom.Blue > 200 && bottom.Red < 60, "bottom " + bottom);
        Assert.True(Math.Abs(middle.Red - middle.Blue) < 40 && middle.Red > 80, "middle " + middle);
        // The corner is cut round: just inside the bounding box's corner is the clear colour.
        Assert.True(Near(shot.GetPixel(73, 183), 0, 0, 0, 8), "corner " + shot.GetPixel(73, 183));
        Assert.True(shot.GetPixel(100, 480).Red > 80, "left edge inside");
    }
}
