using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// A font file (TTF/OTF). Sizes are pixels per em (as in CSS); a line is <see cref="LineHeight"/> tall
/// (the font's ascender to descender) and text is placed by the top of its first line. Measuring works everywhere (also headless) from the font's own glyph
/// metrics; drawing rasterises the exact pixel sizes asked for (cached) so text stays crisp. A
/// character the font lacks (Chinese in a Latin font, for example) is drawn as nothing and takes
/// half an em, so any text can be measured and drawn without failing.
/// </summary>
public sealed class Font
{
    public Font(string name, string filePath) { Name = name; FilePath = filePath; }

    public string Name { get; }
    public string FilePath { get; }

    /// <summary>Starts building the 3D label atlas of a font file on a worker thread (at start-up, while the window opens).</summary>
    public static void PrepareLabelAtlas(string fontFile)
    {
        if (!string.IsNullOrEmpty(fontFile)) SdfFont.Pending(fontFile);
    }
    internal object BackendData;
    internal object SdfData;

    /// <summary>Advance from one line to the next as a multiple of <see cref="LineHeight"/>.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Height of one line (ascender to descender) at a size in pixels per em.</summary>
    public float LineHeight(float size) => size * Metrics.BoxPerEm;

    /// <summary>Distance from the top of a line down to its baseline.</summary>
    public float Ascent(float size) => size * Metrics.BoxPerEm * Metrics.AscentShare;

    FontMetrics metrics;
    internal FontMetrics Metrics => metrics ??= FontMetrics.Load(FilePath);

    /// <summary>True when the font has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => Metrics.IndexOf(codepoint) >= 0;

    /// <summary>Width and height in pixels of a text drawn at a size (pixels per em) with extra spacing between characters; a missing glyph takes half an em.</summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, float spacing = 0f)
    {
        var m = Metrics;
        float box = size * m.BoxPerEm;
        float scale = box / m.ReferenceSize;
        float lineWidth = 0, maxWidth = 0;
        int lines = 1, inLine = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                maxWidth = MathF.Max(maxWidth, lineWidth);
                lineWidth = 0; inLine = 0; lines++;
                continue;
            }
            if (inLine++ > 0) lineWidth += spacing;
            lineWidth += m.Advance(cp) * scale;
        }
        maxWidth = MathF.Max(maxWidth, lineWidth);
        return new Vector2(maxWidth, box + (lines - 1) * box * LineSpacing);
    }

    /// <summary>The next codepoint of a UTF-16 text (a lone surrogate reads as U+FFFD).</summary>
    internal static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
        i += Math.Max(1, used);
        return rune.Value;
    }
}
