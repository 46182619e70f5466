namespace Engine;

/// <summary>
/// An image: pixels on the CPU (RGBA, rows from the top) and, once drawn, a GPU texture that the
/// backend creates lazily. <see cref="Version"/> changes when the pixels change.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, Color32[] pixels = null, string name = "texture")
    {
        Width = width;
        Height = height;
        Pixels = pixels ?? new Color32[width * height];
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public bool Smooth { get; set; } = true;
    /// <summary>
    /// Smaller levels for drawing it smaller (trilinear). An image made for the size it is drawn at (a
    /// rasterised vector image) does without: bilinear, and no levels for software GL to make at upload,
    /// where they cost 175 ms of a start's first frame.
    /// </summary>
    public bool Mipmaps { get; set; } = true;
    public int Version { get; private set; }
    internal object BackendData;

    public void MarkChanged() => Version++;

    /// <summary>Level 0 and every smaller level, box-filtered, one after another (for <see cref="MipChainVersion"/>).</summary>
    internal Color32[] MipChain;
    internal int MipChainLevels, MipChainVersion = -1;

    /// <summary>
    /// Builds the smaller levels on the CPU now (any thread, while nothing else writes the pixels), so the
    /// first upload does not have GL make them: software GL took 135-150 ms for a 1024 x 512 atlas, on the
    /// main thread, in the first frame.
    /// </summary>
    public void BuildMipChain()
    {
        int levels = 1, total = Width * Height;
        for (int w = Width, h = Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += w * h;
        }
        var chain = new Color32[total];
        Array.Copy(Pixels, chain, Pixels.Length);
        int src = 0, sw = Width, sh = Height, dst = Pixels.Length;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                    Color32 a = chain[src + y0 * sw + x0], b = chain[src + y0 * sw + x1], c = chain[src + y1 * sw + x0], d = chain[src + y1 * sw + x1];
                    chain[dst + y * dw + x] = new Color32((byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                                                          (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
                }
            }
            src = dst; dst += dw * dh; sw = dw; sh = dh;
        }
        MipChain = chain;
        MipChainLevels = levels;
        MipChainVersion = Version;
    }

    /// <summary>Frees the GPU copy now (it is made again if the texture is drawn later). Call it outside drawing.</summary>
    public void ReleaseGpu() => Gpu.ReleaseTexture(this);

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    /// <summary>Reads an image file (PNG, JPEG) into CPU pixels, for example a screenshot; no window needed.</summary>
    public static Texture2D FromFile(string path) => Gpu.LoadImageFile(path);
}
