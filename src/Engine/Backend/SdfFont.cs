using RL = Raylib_cs;

namespace Engine;

/// <summary>
/// A distance-field atlas of a font for 3D labels: glyphs rasterised at <see cref="Size"/> pixels
/// (line box) and turned into signed distances spread over <see cref="Spread"/> pixels each side
/// of the outline, so labels stay sharp at any distance and can carry an outline. Built on the CPU;
/// the atlas is an ordinary texture.
/// </summary>
internal sealed class SdfFont
{
    public const int Size = 64;
    public const int Spread = 8;

    public struct Glyph
    {
        public float U0, V0, U1, V1;
        /// <summary>Quad corner relative to the pen at the line top, and size, in atlas pixels.</summary>
        public float X, Y, W, H;
    }

    public readonly Dictionary<int, int> Index = new();
    public Glyph[] Glyphs = Array.Empty<Glyph>();
    public Texture2D Atlas;

    static readonly int[] Charset = BuildCharset();

    static int[] BuildCharset()
    {
        var l = new List<int>();
        for (int c = 33; c <= 126; c++) l.Add(c);
        for (int c = 161; c <= 255; c++) l.Add(c);
        return l.ToArray();
    }

    public static SdfFont For(Font font)
    {
        if (font.SdfData is SdfFont s) return s;
        s = Pending(font.FilePath).Result;
        font.SdfData = s;
        return s;
    }

    /// <summary>Starts building the atlas on a worker thread (it is CPU work only), so the first label frame does not wait for it.</summary>
    public static void Prepare(Font font)
    {
        if (font.SdfData == null) Pending(font.FilePath);
    }

    // One build per font file, whichever font object (or start-up, before any exists) asks first.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Task<SdfFont>>> Builds = new(StringComparer.Ordinal);

    internal static Task<SdfFont> Pending(string file)
        => Builds.GetOrAdd(file ?? "", static f => new Lazy<Task<SdfFont>>(() => Task.Run(() => Build(f)))).Value;

    static unsafe SdfFont Build(string file)
    {
        var sdf = new SdfFont();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return sdf.Empty(); }
        if (bytes.Length < 12) return sdf.Empty();
        RL.GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cp = Charset)
            glyphs = RL.Raylib.LoadFontData(data, bytes.Length, Size, cp, Charset.Length, RL.FontType.Default);
        if (glyphs == null) return sdf.Empty();
        try
        {
            // Shelf packing into a 1024-wide atlas.
            const int atlasW = 1024;
            int x = 0, y = 0, rowH = 0;
            var places = new (int X, int Y, int W, int H)[Charset.Length];
            for (int i = 0; i < Charset.Length; i++)
            {
                var g = glyphs[i];
                if (g.AdvanceX <= 0 || g.Image.Width <= 0 || g.Image.Data == null) { places[i] = (-1, 0, 0, 0); continue; }
                int w = g.Image.Width + 2 * Spread, h = g.Image.Height + 2 * Spread;
                if (x + w > atlasW) { x = 0; y += rowH + 1; rowH = 0; }
                places[i] = (x, y, w, h);
                x += w + 1;
                rowH = Math.Max(rowH, h);
            }
            int atlasH = 1;
            while (atlasH < y + rowH) atlasH *= 2;
            var pixels = new Color32[atlasW * atlasH];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(255, 255, 255, 0);
            var glyphList = new List<Glyph>();
            for (int i = 0; i < Charset.Length; i++)
            {
                var g = glyphs[i];
                var p = places[i];
                if (p.X < 0) continue;
                var field = DistanceField((byte*)g.Image.Data, g.Image.Width, g.Image.Height, g.Image.Format);
                for (int yy = 0; yy < p.H; yy++)
                    for (int xx = 0; xx < p.W; xx++)
                        pixels[(p.Y + yy) * atlasW + p.X + xx] = new Color32(255, 255, 255, field[yy * p.W + xx]);
                sdf.Index[g.Value] = glyphList.Count;
                glyphList.Add(new Glyph
                {
                    U0 = p.X / (float)atlasW, V0 = p.Y / (float)atlasH,
                    U1 = (p.X + p.W) / (float)atlasW, V1 = (p.Y + p.H) / (float)atlasH,
                    X = g.OffsetX - Spread, Y = g.OffsetY - Spread, W = p.W, H = p.H,
                });
            }
            sdf.Glyphs = glyphList.ToArray();
            sdf.Atlas = new Texture2D(atlasW, atlasH, pixels, "label atlas");
            sdf.Atlas.BuildMipChain();
        }
        finally { RL.Raylib.UnloadFontData(glyphs, Charset.Length); }
        return sdf;
    }

    SdfFont Empty()
    {
        Atlas = new Texture2D(1, 1, new[] { new Color32(255, 255, 255, 0) });
        return this;
    }

    /// <summary>The glyph's coverage padded by the spread, as distances: 128 on the outline, 255 deep inside, 0 far outside.</summary>
    static unsafe byte[] DistanceField(byte* src, int w, int h, RL.PixelFormat format)
    {
        int bpp = format == RL.PixelFormat.UncompressedGrayAlpha ? 2 : 1;
        int pw = w + 2 * Spread, ph = h + 2 * Spread;
        const float inf = 1e20f;
        var toInside = new float[pw * ph];
        var toOutside = new float[pw * ph];
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
            {
                int sx = x - Spread, sy = y - Spread;
                float a = sx >= 0 && sy >= 0 && sx < w && sy < h ? src[(sy * w + sx) * bpp + (bpp - 1)] / 255f : 0f;
                // Anti-aliased coverage places the outline inside edge pixels, which keeps edges smooth when magnified.
                int i = y * pw + x;
                if (a >= 0.5f)
                {
                    toInside[i] = 0;
                    toOutside[i] = a < 1f ? (a - 0.5f) * (a - 0.5f) : inf;
                }
                else
                {
                    toOutside[i] = 0;
                    toInside[i] = a > 0f ? (0.5f - a) * (0.5f - a) : inf;
                }
            }
        Transform2D(toInside, pw, ph);
        Transform2D(toOutside, pw, ph);
        var result = new byte[pw * ph];
        for (int i = 0; i < result.Length; i++)
        {
            float d = MathF.Sqrt(toInside[i]) - MathF.Sqrt(toOutside[i]); // > 0 outside
            float v = 0.5f - d / (2f * Spread);
            result[i] = (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        }
        return result;
    }

    /// <summary>Squared Euclidean distance transform (Felzenszwalb and Huttenlocher), rows then columns.</summary>
    static void Transform2D(float[] grid, int w, int h)
    {
        int n = Math.Max(w, h);
        var f = new float[n]; var d = new float[n]; var z = new float[n + 1]; var v = new int[n];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = grid[y * w + x];
            Transform1D(f, h, d, v, z);
            for (int y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) f[x] = grid[y * w + x];
            Transform1D(f, w, d, v, z);
            for (int x = 0; x < w; x++) grid[y * w + x] = d[x];
        }
    }

    static float Meet(float[] f, int q, int r) => ((f[q] + q * q) - (f[r] + r * r)) / (2f * q - 2f * r);

    static void Transform1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0; z[0] = float.NegativeInfinity; z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = Meet(f, q, v[k]);
            while (s <= z[k]) { k--; s = Meet(f, q, v[k]); }
            k++;
            v[k] = q; z[k] = s; z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int r = v[k];
            d[q] = (q - r) * (q - r) + f[r];
        }
    }
}
