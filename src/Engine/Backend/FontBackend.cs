using RL = Raylib_cs;

namespace Engine;

/// <summary>The characters every font atlas holds: ASCII, Latin-1, Latin Extended-A and common punctuation.</summary>
internal static class FontCharset
{
    public static readonly int[] Codepoints = Build();

    static int[] Build()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }
}

/// <summary>
/// Advance widths of a font's glyphs at a reference size, read from the TTF on the CPU (no window
/// needed), so measuring text is the same headless and on screen.
/// </summary>
internal sealed class FontMetrics
{
    public const int Size = 64;
    public float ReferenceSize => Size;
    readonly Dictionary<int, int> index = new();
    float[] advances = Array.Empty<float>();
    float fallbackAdvance = Size * 0.5f;

    /// <summary>Font units of the hhea box (ascender - descender) per em: Raylib sizes fonts by that box.</summary>
    public float BoxPerEm { get; private set; } = 1.25f;
    /// <summary>Ascender as a share of the hhea box (where the baseline sits below the line top).</summary>
    public float AscentShare { get; private set; } = 0.8f;

    /// <summary>False when the file could not be read as a font: such a font measures roughly and draws nothing.</summary>
    public bool Loaded { get; private set; }

    public int IndexOf(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : -1;

    /// <summary>Advance in reference pixels; a missing glyph takes half an em.</summary>
    public float Advance(int codepoint) => index.TryGetValue(codepoint, out var i) ? advances[i] : fallbackAdvance;

    public static unsafe FontMetrics Load(string file)
    {
        var m = new FontMetrics();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("font " + file + " could not be read: " + e.Message);
            return m.Approximate();
        }
        if (!LooksLikeFont(bytes))
        {
            Log.Error("font " + file + " is not a TrueType or OpenType file");
            return m.Approximate();
        }
        m.ReadLineMetrics(bytes);
        try
        {
            var cps = FontCharset.Codepoints;
            RL.GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cp = cps)
                glyphs = RL.Raylib.LoadFontData(data, bytes.Length, Size, cp, cps.Length, RL.FontType.Default);
            if (glyphs == null) { Log.Error("font " + file + " has no glyphs"); return m.Approximate(); }
            var adv = new List<float>();
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                // Missing glyphs come back empty with no advance (except the space).
                if (g.AdvanceX <= 0 && g.Value != ' ') continue;
                if (m.index.ContainsKey(g.Value)) continue;
                m.index[g.Value] = adv.Count;
                adv.Add(g.AdvanceX);
            }
            RL.Raylib.UnloadFontData(glyphs, cps.Length);
            m.advances = adv.ToArray();
            m.Loaded = adv.Count > 0;
            return m;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return m.Approximate();
        }
    }

    /// <summary>unitsPerEm from 'head' and ascender / descender from 'hhea'.</summary>
    void ReadLineMetrics(byte[] b)
    {
        int U16(int at) => b[at] << 8 | b[at + 1];
        int S16(int at) => (short)U16(at);
        int tables = U16(4), head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > b.Length) return;
            uint tag = (uint)(b[rec] << 24 | b[rec + 1] << 16 | b[rec + 2] << 8 | b[rec + 3]);
            int offset = (int)((uint)(b[rec + 8] << 24 | b[rec + 9] << 16 | b[rec + 10] << 8 | b[rec + 11]));
            if (tag == 0x68656164) head = offset;       // head
            else if (tag == 0x68686561) hhea = offset;  // hhea
        }
        if (head < 0 || hhea < 0 || head + 20 > b.Length || hhea + 10 > b.Length) return;
        int upem = U16(head + 18), asc = S16(hhea + 4), desc = S16(hhea + 6);
        if (upem <= 0 || asc - desc <= 0) return;
        BoxPerEm = (asc - desc) / (float)upem;
        AscentShare = asc / (float)(asc - desc);
        fallbackAdvance = Size * 0.5f / BoxPerEm;
    }

    static bool LooksLikeFont(byte[] b)
    {
        if (b.Length < 12) return false;
        uint tag = (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        return tag is 0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */;
    }

    /// <summary>Without the font rasteriser: printable ASCII at 0.55 em, enough for layout.</summary>
    FontMetrics Approximate()
    {
        var adv = new List<float>();
        for (int c = 32; c <= 126; c++) { index[c] = adv.Count; adv.Add(Size * 0.55f); }
        advances = adv.ToArray();
        return this;
    }
}

/// <summary>Per-size glyph atlases of a font on the GPU, least recently used dropped beyond a few.</summary>
internal sealed class FontAtlases
{
    const int MaxAtlases = 16;

    internal sealed class Atlas
    {
        public int Size;
        public RL.Font Font;
        public readonly Dictionary<int, int> Index = new();
        public RL.Rectangle[] Recs;
        public float[] OffsetX, OffsetY;
        public int Padding;
        public long LastUsed;
    }

    readonly Atlas[] atlases = new Atlas[MaxAtlases];
    public int Generation = Gpu.Generation;
    long clock;

    /// <summary>The atlas for a drawing size: exact pixel sizes up to 96, then steps of 8 (at most 256).</summary>
    public static int AtlasSize(float size)
    {
        int s = (int)MathF.Round(size);
        if (s > 96) s = (s + 4) / 8 * 8;
        return Math.Clamp(s, 6, 256);
    }

    public unsafe Atlas Get(Font font, float size)
    {
        int s = AtlasSize(size);
        clock++;
        int free = -1, oldest = 0;
        for (int i = 0; i < atlases.Length; i++)
        {
            var a = atlases[i];
            if (a == null) { if (free < 0) free = i; continue; }
            if (a.Size == s) { a.LastUsed = clock; return a; }
            if (a.LastUsed < atlases[oldest]?.LastUsed || atlases[oldest] == null) oldest = i;
        }
        int slot = free;
        if (slot < 0)
        {
            slot = oldest;
            RL.Raylib.UnloadFont(atlases[slot].Font);
        }
        var cps = FontCharset.Codepoints;
        var f = RL.Raylib.LoadFontEx(font.FilePath, s, cps, cps.Length);
        RL.Raylib.SetTextureFilter(f.Texture, RL.TextureFilter.Bilinear);
        var atlas = new Atlas { Size = s, Font = f, Padding = f.GlyphPadding, LastUsed = clock, Recs = new RL.Rectangle[f.GlyphCount], OffsetX = new float[f.GlyphCount], OffsetY = new float[f.GlyphCount] };
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            if (g.AdvanceX <= 0 && g.Value != ' ') continue;
            atlas.Index.TryAdd(g.Value, i);
            atlas.Recs[i] = f.Recs[i];
            atlas.OffsetX[i] = g.OffsetX;
            atlas.OffsetY[i] = g.OffsetY;
        }
        atlases[slot] = atlas;
        return atlas;
    }

    public static FontAtlases For(Font font)
    {
        if (font.BackendData is FontAtlases a && a.Generation == Gpu.Generation) return a;
        a = new FontAtlases();
        font.BackendData = a;
        return a;
    }
}
