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

/// <summary>
/// Per-size glyph atlases of a font on the GPU, least recently used dropped beyond a few. The glyphs
/// of a size can be made ahead on a worker (<see cref="Prefetch"/>): rasterising a few hundred glyphs
/// takes milliseconds per size, which a first frame or a popup's first frame would otherwise wait for.
/// Glyphs made ahead and not drawn in the frame that asked for them (a page prepared before it is
/// shown) go to the GPU at the end of a later frame, one atlas a frame (<see cref="UploadReady"/>):
/// under software GL an upload costs 1-3 ms, and a popup with three new sizes paid them in its first frame.
/// </summary>
internal sealed class FontAtlases
{
    const int MaxAtlases = 16;
    /// <summary>Pixels kept clear around each glyph in the atlas (Raylib's own for TTF fonts).</summary>
    const int GlyphPadding = 4;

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

    /// <summary>A size's glyphs rasterised and packed into an image on the CPU, not yet on the GPU.</summary>
    sealed unsafe class Glyphs
    {
        public int Size, Count;
        public RL.GlyphInfo* Info;
        public RL.Rectangle* Recs;
        public RL.Image Image;
    }

    readonly Atlas[] atlases = new Atlas[MaxAtlases];
    readonly Dictionary<int, Task<Glyphs>> pending = new();
    // The fonts with glyphs made ahead and not on the GPU yet (main thread).
    static readonly List<FontAtlases> withPending = new();

    /// <summary>Atlases put on the GPU since start (benchmarks and tests read it to see which frame paid for one).</summary>
    public static long Uploads { get; private set; }
    public int Generation = Gpu.Generation;
    long clock;
    byte[] fileBytes;

    /// <summary>The atlas for a drawing size: exact pixel sizes up to 96, then steps of 8 (at most 256).</summary>
    public static int AtlasSize(float size)
    {
        int s = (int)MathF.Round(size);
        if (s > 96) s = (s + 4) / 8 * 8;
        return Math.Clamp(s, 6, 256);
    }

    Atlas Find(int s)
    {
        foreach (var a in atlases)
            if (a != null && a.Size == s) return a;
        return null;
    }

    /// <summary>Starts rasterising the glyphs of a drawing size on a worker, unless they are made or on their way.</summary>
    public void Prefetch(Font font, float size)
    {
        int s = AtlasSize(size);
        if (pending.ContainsKey(s) || Find(s) != null) return;
        var bytes = FileBytes(font);
        if (bytes == null) return;
        pending[s] = StartRasterise(bytes, s);
        if (!withPending.Contains(this)) withPending.Add(this);
    }

    /// <summary>
    /// End of a drawn frame: the first glyphs made ahead that are ready go to the GPU, if a slot is free
    /// (an atlas in use is never dropped for one that may not be drawn). At most one a frame.
    /// </summary>
    public static void UploadReady()
    {
        for (int i = withPending.Count - 1; i >= 0; i--)
        {
            var a = withPending[i];
            if (a.Generation != Gpu.Generation || a.pending.Count == 0) { withPending.RemoveAt(i); continue; }
            if (a.UploadOneReady()) return;
        }
    }

    bool UploadOneReady()
    {
        int free = Array.IndexOf(atlases, null);
        if (free < 0) return false;
        foreach (var (s, task) in pending)
        {
            if (!task.IsCompleted) continue;
            pending.Remove(s);
            var atlas = Upload(task.GetAwaiter().GetResult(), s);
            atlas.LastUsed = clock;
            atlases[free] = atlas;
            return true;
        }
        return false;
    }

    // On its own: a lambda in Prefetch would have its captures allocated on every call, made or not.
    static Task<Glyphs> StartRasterise(byte[] bytes, int size) => Task.Run(() => Rasterise(bytes, size));

    public Atlas Get(Font font, float size)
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
        Glyphs glyphs;
        if (pending.Remove(s, out var task)) glyphs = task.GetAwaiter().GetResult();
        else
        {
            var bytes = FileBytes(font);
            glyphs = bytes == null ? null : Rasterise(bytes, s);
        }
        int slot = free;
        if (slot < 0)
        {
            slot = oldest;
            RL.Raylib.UnloadFont(atlases[slot].Font);
        }
        var atlas = Upload(glyphs, s);
        atlas.LastUsed = clock;
        atlases[slot] = atlas;
        return atlas;
    }

    byte[] FileBytes(Font font)
    {
        if (fileBytes != null) return fileBytes;
        try { return fileBytes = File.ReadAllBytes(font.FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>What Raylib's LoadFontEx does before the upload: the glyphs at a pixel size, packed with its padding. Any thread.</summary>
    static unsafe Glyphs Rasterise(byte[] bytes, int size)
    {
        var cps = FontCharset.Codepoints;
        RL.GlyphInfo* info;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            info = RL.Raylib.LoadFontData(data, bytes.Length, size, cp, cps.Length, RL.FontType.Default);
        if (info == null) return null;
        RL.Rectangle* recs = null;
        var image = RL.Raylib.GenImageFontAtlas(info, &recs, cps.Length, size, GlyphPadding, 0);
        return new Glyphs { Size = size, Count = cps.Length, Info = info, Recs = recs, Image = image };
    }

    /// <summary>The packed glyphs as a GPU texture (main thread); without glyphs, an atlas that draws nothing.</summary>
    static unsafe Atlas Upload(Glyphs g, int s)
    {
        Uploads++;
        var f = new RL.Font { BaseSize = s };
        if (g != null)
        {
            f.GlyphCount = g.Count;
            f.GlyphPadding = GlyphPadding;
            f.Glyphs = g.Info;
            f.Recs = g.Recs;
            f.Texture = RL.Raylib.LoadTextureFromImage(g.Image);
            RL.Raylib.UnloadImage(g.Image);
            RL.Raylib.SetTextureFilter(f.Texture, RL.TextureFilter.Bilinear);
        }
        var atlas = new Atlas { Size = s, Font = f, Padding = f.GlyphPadding, Recs = new RL.Rectangle[f.GlyphCount], OffsetX = new float[f.GlyphCount], OffsetY = new float[f.GlyphCount] };
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var gi = f.Glyphs[i];
            if (gi.AdvanceX <= 0 && gi.Value != ' ') continue;
            atlas.Index.TryAdd(gi.Value, i);
            atlas.Recs[i] = f.Recs[i];
            atlas.OffsetX[i] = gi.OffsetX;
            atlas.OffsetY[i] = gi.OffsetY;
        }
        return atlas;
    }

    /// <summary>Frees glyphs made ahead that were never drawn (a lost context, a reset).</summary>
    public unsafe void DropPending()
    {
        foreach (var t in pending.Values)
        {
            var g = t.GetAwaiter().GetResult();
            if (g == null) continue;
            RL.Raylib.UnloadImage(g.Image);
            RL.Raylib.UnloadFontData(g.Info, g.Count);
            RL.Raylib.MemFree(g.Recs);
        }
        pending.Clear();
    }

    public static FontAtlases For(Font font)
    {
        if (font.BackendData is FontAtlases a && a.Generation == Gpu.Generation) return a;
        if (font.BackendData is FontAtlases old) old.DropPending();
        a = new FontAtlases();
        font.BackendData = a;
        return a;
    }
}
