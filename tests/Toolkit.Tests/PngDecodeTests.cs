using Engine;
using SkiaSharp;
using Toolkit;

namespace Toolkit.Tests;

/// <summary>PNG pictures arrive as straight (not premultiplied) RGBA, whatever form the decoder hands out.</summary>
public class PngDecodeTests
{
    [Fact]
    public void SemiTransparentPixelsKeepTheirColourAndAlpha()
    {
        var want = new[] { new SKColor(200, 100, 50, 128), new SKColor(0, 0, 255, 255), new SKColor(255, 255, 255, 64), new SKColor(30, 200, 90, 200) };
        using var bmp = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int i = 0; i < 4; i++) bmp.SetPixel(i % 2, i / 2, want[i]);
        using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);

        var tex = Assert.IsType<Texture2D>(ImageRasterizer.Load(png.ToArray(), "p.png", null, out float w, out float h, out string error));
        Assert.Null(error);
        Assert.Equal((2f, 2f), (w, h));
        for (int i = 0; i < 4; i++)
        {
            var got = tex.GetPixel(i % 2, i / 2);
            Assert.Equal(want[i].Alpha, got.A);
            // Premultiplying and back loses a little at low alpha, never more.
            Assert.InRange(got.R - want[i].Red, -2, 2);
            Assert.InRange(got.G - want[i].Green, -2, 2);
            Assert.InRange(got.B - want[i].Blue, -2, 2);
        }
    }
}
