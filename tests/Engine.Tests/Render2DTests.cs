/*
 * Checks the 2D side: font measuring, Graphics2D's scissor and transform stacks, PNG loading, and
 * the pixels that reach a window. The headless tests need no display and look at numbers, stack
 * depths and logged errors. The window tests are skipped without a display; they let
 * RenderSupport.Run draw and hand back an image, then compare chosen pixels with the background or
 * the expected colour. Png builds the image files for the loading test, so it depends on no stored
 * picture.
 */
using System.Numerics;

namespace Engine.Tests;

public class Render2DTests : EngineTest
{
    [Fact]
    public void Font_measures_headless_and_lacking_glyphs_take_room_without_failing()
    {
        var font = new Font("saira", RenderSupport.FontFile);
        var wide = font.MeasureText("WWWW", 40);
        var narrow = font.MeasureText("iiii", 40);
        Assert.True(wide.X > narrow.X * 1.5f, $"W {wide.X} i {narrow.X}");
        Assert.Equal(font.LineHeight(40), wide.Y, 2);
        Assert.InRange(font.LineHeight(40), 40f, 80f);
        // Twice the size, twice the width.
        Assert.Equal(wide.X * 2, font.MeasureText("WWWW", 80).X, 2);
        // Spacing adds between characters only.
        Assert.Equal(wide.X + 3 * 5, font.MeasureText("WWWW", 40, 5).X, 2);
        Assert.False(font.HasGlyph('中'));
        var chinese = font.MeasureText("无法加载", 40);
        // A character the font lacks takes half the font size in width: four of them at size 40
        // give 4 * 20 = 80.
        Assert.Equal(4 * 20f, chinese.X, 1);
        var two = font.MeasureText("AB\nA", 20);
        Assert.Equal(2 * font.LineHeight(20), two.Y, 2);
        // The width of a text with several lines is that of its widest line, here "AB" and not
        // "A".
        Assert.Equal(font.MeasureText("AB", 20).X, two.X, 2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_file_that_is_not_a_font_measures_roughly_and_logs_once()
    {
        var bad = Path.Combine(Path.GetTempPath(), "not-a-font.ttf");
        File.WriteAllText(bad, "hello, I am not a font at all");
        var font = new Font("bad", bad);
        var size = font.MeasureText("abc", 20);
        Assert.True(size.X > 0);
        // Creating the font and measuring with it must together log one error, while the measure
        // still gives a usable width.
        Assert.Single(Errors);
    }

    [Fact]
    public void Drawing_headless_does_nothing_and_keeps_the_stacks_balanced()
    {
        var font = new Font("saira", RenderSupport.FontFile);
        Graphics2D.PushScissor(new Rect(0, 0, 10, 10));
        Graphics2D.PushTransform(new Vector2(5, 5), 30, Vector2.One);
        Graphics2D.DrawRect(new Rect(0, 0, 100, 100), Color.Red);
        Graphics2D.DrawText(font, "hello 你好", Vector2.Zero, 20, Color.White);
        Graphics2D.DrawTexture(new Texture2D(2, 2), new Rect(0, 0, 4, 4), Color.White);
        Graphics2D.DrawRenderTexture(new RenderTexture(8, 8), new Rect(0, 0, 4, 4), Color.White);
        // Drawing must leave both depths at the one level pushed above, even though nothing is
        // shown.
        Assert.Equal(1, Graphics2D.ScissorDepth);
        Assert.Equal(1, Graphics2D.TransformDepth);
        Graphics2D.PopTransform();
        Graphics2D.PopScissor();
        // One pop more than was pushed: the depth must stop at 0 and not go negative.
        Graphics2D.PopScissor();
        Assert.Equal(0, Graphics2D.ScissorDepth);
        Assert.False(Graphics2D.IsAvailable);
    }

    /// <summary>A minimal RGBA PNG (one IDAT, no filtering).</summary>
    static byte[] Png(int w, int h, Func<int, int, Color32> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) { var c = pixel(x, y); raw.Write(new[] { c.R, c.G, c.B, c.A }); }
        }
        var z = new MemoryStream();
        // The stream is disposed before z is read, because that writes out the remaining
        // compressed data and the checksum. The last argument keeps z itself open.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] data)
        {
            // PNG stores numbers with the high byte first, so the little-endian bytes are
            // reversed. The length counts the data alone, while the CRC below covers type and
            // data.
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len); png.Write(len);
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write(body);
            var crc = BitConverter.GetBytes(Crc32.HashToUInt32(body)); Array.Reverse(crc); png.Write(crc);
        }
        var ihdr = new byte[13];
        // Just the low byte of width and height is written, so each must be below 256. Then come 8
        // bits per channel and colour type 6, which is RGBA.
        ihdr[3] = (byte)w; ihdr[7] = (byte)h; ihdr[8] = 8; ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    [Fact]
    public void Png_files_load_as_textures_and_broken_ones_answer_null_with_an_error()
    {
        var root = Path.Combine(Path.GetTempPath(), "render-png-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "Images"));
        // ContentPath is static, so it is put back in the finally block; otherwise a failed
        // assertion would leave later tests loading from this folder.
        var savedContent = Application.ContentPath;
        Application.ContentPath = root;
        try
        {
            File.WriteAllBytes(Path.Combine(root, "Images", "grad.png"), Png(4, 3, (x, y) => new Color32((byte)(x * 60), (byte)(y * 100), 7, 200)));
            // The first four signature bytes are right and the rest is wrong, so a look at the
            // opening bytes alone would not reject it.
            File.WriteAllBytes(Path.Combine(root, "Images", "broken.png"), new byte[] { 137, 80, 78, 71, 1, 2, 3 });
            var tex = Resources.Load<Texture2D>("Images/grad");
            Assert.NotNull(tex);
            Assert.Equal((4, 3), (tex.Width, tex.Height));
            // Rows from the top, as stored.
            Assert.Equal(new Color32(180, 200, 7, 200), tex.GetPixel(3, 2));
            Assert.Equal(new Color32(0, 0, 7, 200), tex.GetPixel(0, 0));
            Assert.Null(Resources.Load<Texture2D>("Images/broken"));
            // This stands before the missing file is asked for, so the count concerns the broken
            // one alone.
            Assert.Single(Errors);
            Assert.Null(Resources.Load<Texture2D>("Images/missing"));
        }
        finally { Application.ContentPath = savedContent; }
    }

    [SkippableFact]
    public void Window_shows_rectangles_text_textures_and_clips_to_the_scissor()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        var font = new Font("saira", RenderSupport.FontFile);
        var badFile = Path.Combine(Path.GetTempPath(), "not-a-font-2.ttf");
        File.WriteAllText(badFile, "plain text");
        var notAFont = new Font("bad", badFile);
        // With smoothing off each texel fills a flat 20 by 20 block of the 40 pixel square, so the
        // samples below meet pure colours.
        var checker = new Texture2D(2, 2, new[] { new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), new Color32(255, 255, 255) }) { Smooth = false };
        var img = RenderSupport.Run("render2d", 320, 260, () =>
        {
            Graphics2D.DrawRect(new Rect(10, 10, 60, 40), new Color(1, 0.5f, 0));
            // Pixel (91, 11) lies about 15 from the corner arc's centre at (102, 22), outside the
            // radius of 12, which is why it must show background.
            Graphics2D.DrawRoundedRect(new Rect(90, 10, 60, 40), 12, Color.Green);
            Graphics2D.DrawTexture(checker, new Rect(170, 10, 40, 40), Color.White);
            Graphics2D.DrawText(font, "MergeBox 128", new Vector2(10, 70), 32, Color.White);
            Graphics2D.DrawText(font, "无法加载", new Vector2(10, 125), 32, Color.White);
            Graphics2D.DrawText(notAFont, "nothing", new Vector2(150, 125), 32, Color.White);
            Graphics2D.PushScissor(new Rect(10, 210, 30, 30));
            // The rectangle spans the whole window width, but the scissor leaves x 10 to 40 and y
            // 210 to 240. Pixel (25, 225) is inside that square and (60, 225) is outside.
            Graphics2D.DrawRect(new Rect(0, 200, 320, 60), Color.Blue);
            Graphics2D.PopScissor();
        });
        var bg = new Color32(10, 20, 30);
        Assert.True(RenderSupport.Near(img.GetPixel(300, 5), bg), img.GetPixel(300, 5).ToString());
        Assert.True(RenderSupport.Near(img.GetPixel(40, 30), new Color32(255, 128, 0)), img.GetPixel(40, 30).ToString());
        // Rounded corner stays background, the middle is filled.
        Assert.True(RenderSupport.Near(img.GetPixel(91, 11), bg, 30), img.GetPixel(91, 11).ToString());
        Assert.True(RenderSupport.Near(img.GetPixel(120, 30), new Color32(0, 255, 0)));
        // Top-left texel of the checker is red, bottom-right white.
        Assert.True(RenderSupport.Near(img.GetPixel(175, 15), new Color32(255, 0, 0)), img.GetPixel(175, 15).ToString());
        Assert.True(RenderSupport.Near(img.GetPixel(205, 45), new Color32(255, 255, 255)));
        var textBox = font.MeasureText("MergeBox 128", 32);
        int ink = RenderSupport.CountDiffering(img, new Rect(10, 70, textBox.X, textBox.Y), bg);
        Assert.True(ink > 200, "text pixels: " + ink);
        // This box holds both the text whose glyphs the font lacks and the text in the unusable
        // font. Neither may leave a mark, although the first does take up width.
        Assert.Equal(0, RenderSupport.CountDiffering(img, new Rect(10, 125, 300, 50), bg));
        // Only the scissor's square is blue.
        Assert.True(RenderSupport.Near(img.GetPixel(25, 225), new Color32(0, 0, 255)));
        Assert.True(RenderSupport.Near(img.GetPixel(60, 225), bg), img.GetPixel(60, 225).ToString());
    }

    [SkippableFact]
    public void Debug_panel_shows_its_figures_in_the_corner_when_visible()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        DebugOverlay.Register();
        DebugOverlay.Font = new Font("saira", RenderSupport.FontFile);
        DebugOverlay.Visible = true;
        var bg = new Color32(10, 20, 30);
        // No draw callback is passed, so the pixels counted below come from the registered overlay
        // itself.
        var img = RenderSupport.Run("debug-panel", 540, 960, null, frames: 5, clear: bg);
        int ink = RenderSupport.CountDiffering(img, new Rect(6, 6, 200, 80), bg);
        Assert.True(ink > 2000, "panel pixels " + ink);
        // An area well away from the corner must stay untouched, which shows that the panel does
        // not cover the whole view.
        Assert.Equal(0, RenderSupport.CountDiffering(img, new Rect(300, 300, 200, 200), bg));
    }
}
