using Engine;
using MergeBox;
using SkiaSharp;
using Toolkit;

namespace Game.Tests;

/// <summary>
/// The main screen's header card, dock and hint are shown from cached layers while they rest: in the
/// window, those frames must look as the same screen drawn directly.
/// </summary>
public class MainWindowLayerTests : BoardTest
{
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    public void The_resting_HUD_shown_from_its_layers_looks_as_it_does_drawn_directly(int width, int height)
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        var host = new WindowHost(new WindowOptions { Title = "MergeBox layers", Width = width, Height = height, FrameLimit = 60 * 60, ClearColor = GameContent.ClearColor });
        Assert.True(host.Open(), "window did not open");
        // The pointer away from every button: no hover in either picture.
        Engine.Input.Source = new ScriptedInput { ScreenWidth = width, ScreenHeight = height };
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        Audio.DeviceAllowed = false;
        GameRandom.SetSeed(3);
        GameBoot.Start(DataDir);
        var dir = Path.Combine(DataDir, "shots");
        Directory.CreateDirectory(dir);
        string cachedPath = Path.Combine(dir, "cached.png"), directPath = Path.Combine(dir, "direct.png");
        IReadOnlyList<UICachedLayer> layers = null;
        int frames = 0, fromCache = -1;
        GameLoop.Register(LoopStage.EndOfFrame, int.MaxValue, () =>
        {
            frames++;
            if (frames == 3) GameData.Singleton.dayCount = GameTool.GetTimeStampDay();
            if (frames == 150)
            {
                layers = ((MainWindow)UIManager.Singleton.GetWindow("MainWindow")).contentPane.CachedLayers;
                WindowHost.RequestScreenshot(cachedPath);
            }
            if (frames == 151)
            {
                fromCache = layers.Count(l => l.ShownFromCache);
                foreach (var l in layers) l.Enabled = false;
                WindowHost.RequestScreenshot(directPath);
            }
            if (frames == 153) Engine.Application.Quit();
        }, "layer pictures");
        host.Run();
        Assert.NotNull(layers);
        Assert.Equal(layers.Count, fromCache);
        Assert.Equal(3, layers.Count);
        using var cached = SKBitmap.Decode(cachedPath);
        using var direct = SKBitmap.Decode(directPath);
        // The header (design rows 0-240), the guide's outlined hint (1030-1130: glyph edges over the
        // board are where a wrong blend shows) and the dock (1560-1840) across the portrait column;
        // the guide's hand sways between the two pictures, so the rows around it are not compared.
        float s = Math.Min(width / 1080f, height / 1920f), ox = (width - 1080 * s) / 2;
        int differing = 0, compared = 0;
        foreach (var (top, bottom) in new[] { (0, 240), (1030, 1130), (1560, 1840) })
            for (int y = (int)(top * s); y < (int)(bottom * s); y++)
                for (int x = (int)ox; x < (int)(ox + 1080 * s); x++)
                {
                    SKColor a = cached.GetPixel(x, y), b = direct.GetPixel(x, y);
                    compared++;
                    if (Math.Abs(a.Red - b.Red) > 6 || Math.Abs(a.Green - b.Green) > 6 || Math.Abs(a.Blue - b.Blue) > 6) differing++;
                }
        Assert.True(compared > 10000);
        Assert.Equal(0, differing);
        Assert.True(Pictures.DistinctColours(cached) > 120, "a real picture");
        Assert.DoesNotContain(BoardErrors, e => !e.StartsWith("game over"));
    }
}
