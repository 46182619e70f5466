using Toolkit;

namespace Toolkit.Tests;

/// <summary>Icons parsed by the start-up worker are taken by their package, but only for the bytes the worker read.</summary>
public class PreparseTests
{
    static string Svg(int w, int h, string fill)
        => $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\"><rect width=\"{w}\" height=\"{h}\" fill=\"{fill}\"/></svg>";

    [Theory]
    // the file as the worker read it, as the package reads it, whether the worker's parse is taken
    [InlineData(40, 20, 40, 20, true)]
    [InlineData(40, 20, 30, 30, false)] // changed after the worker read it: parsed again from the new bytes
    public void APackageTakesTheWorkersParseOfTheSameBytesOnly(int w0, int h0, int w1, int h1, bool taken)
    {
        var dir = Path.Combine(Path.GetTempPath(), "toolkit-preparse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "icon.svg");
            File.WriteAllText(file, Svg(w0, h0, "#ff0000"));
            ImageRasterizer.Prewarm(new[] { file }).Wait();
            Assert.True(ImageRasterizer.IsPreparsed(file));
            if (!taken) File.WriteAllText(file, Svg(w1, h1, "#00ff00"));
            var bytes = File.ReadAllBytes(file);
            var img = ImageRasterizer.Load(bytes, "icon.svg", file, out float w, out float h, out string error);
            Assert.NotNull(img);
            Assert.Null(error);
            Assert.Equal((w1, h1), ((int)w, (int)h));
            Assert.False(ImageRasterizer.IsPreparsed(file)); // taken once, then packages parse as before
            var tex = ImageRasterizer.Rasterize(img, w, h, 1f, "icon");
            var p = tex.GetPixel(w1 / 2, h1 / 2);
            Assert.Equal(taken ? (255, 0) : (0, 255), ((int)p.R, (int)p.G));
            Assert.False(tex.Mipmaps); // drawn at the size it was made for
        }
        finally { Directory.Delete(dir, true); }
    }
}
