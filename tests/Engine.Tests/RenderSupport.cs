using System.Numerics;

namespace Engine.Tests;

/// <summary>Opens a real window (on DISPLAY), runs a few frames and reads back the screenshot.</summary>
static class RenderSupport
{
    public static bool HasDisplay => WindowHost.DisplayAvailable();

    public static string FontFile => Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "Saira-Black.ttf");

    public static string ShotPath(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "render-tests");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    /// <summary>Runs frames in a window with the given drawing at Draw order 100 and answers the last frame's pixels.</summary>
    public static Texture2D Run(string name, int width, int height, Action draw, int frames = 3, Color32? clear = null)
    {
        var path = ShotPath(name);
        if (File.Exists(path)) File.Delete(path);
        var host = new WindowHost(new WindowOptions
        {
            Title = name, Width = width, Height = height, FrameLimit = frames, ScreenshotPath = path,
            ClearColor = clear ?? new Color32(10, 20, 30),
        });
        Assert.True(host.Open(), "window did not open");
        if (draw != null) GameLoop.Register(LoopStage.Draw, 100, draw);
        host.Run();
        Assert.True(File.Exists(path), "no screenshot written");
        return Gpu.LoadImageFile(path);
    }

    public static bool Near(Color32 a, Color32 b, int tolerance = 12)
        => Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Pixels inside a rectangle that differ clearly from a colour.</summary>
    public static int CountDiffering(Texture2D img, Rect r, Color32 from, int tolerance = 40)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax && y < img.Height; y++)
            for (int x = (int)r.X; x < (int)r.XMax && x < img.Width; x++)
                if (!Near(img.GetPixel(x, y), from, tolerance)) n++;
        return n;
    }

    public static Color32 At(Texture2D img, Vector2 p) => img.GetPixel((int)p.X, (int)p.Y);
}
