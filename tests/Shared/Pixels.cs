using Engine;

namespace Testing;

/// <summary>Comparing pictures the window drew. Linked into each test project.</summary>
public static class Pixels
{
    /// <summary>How many pixels of two pictures of the same size differ at all.</summary>
    public static int Differing(Texture2D a, Texture2D b)
    {
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (!a.GetPixel(x, y).Equals(b.GetPixel(x, y))) n++;
        return n;
    }
}
