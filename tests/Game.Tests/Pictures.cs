using SkiaSharp;

namespace Game.Tests;

/// <summary>What the window sessions ask of their screenshots.</summary>
static class Pictures
{
    /// <summary>Colours in a picture (every third pixel, low bits dropped): a real scene has many, a blank or one-colour frame few.</summary>
    public static int DistinctColours(SKBitmap bmp)
    {
        var set = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 3)
            for (int x = 0; x < bmp.Width; x += 3)
                set.Add((uint)bmp.GetPixel(x, y) >> 3);
        return set.Count;
    }
}
