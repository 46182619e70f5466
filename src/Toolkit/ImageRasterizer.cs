using System.Runtime.InteropServices;
using Engine;
using SkiaSharp;
using Svg.Skia;

namespace Toolkit;

/// <summary>
/// Reads package images: SVG (kept as a vector picture and rasterised at the scale it is drawn
/// at, so it stays crisp) and PNG / JPEG (decoded once).
/// </summary>
internal static class ImageRasterizer
{
    /// <summary>Longest side of a bitmap image read (the design size is 1080 x 1920).</summary>
    public const int MaxImageSide = 4096;

    /// <summary>The image's source (an SVG picture or a decoded texture) and its natural size, or null with a reason.</summary>
    public static object Load(byte[] bytes, string fileName, out float width, out float height, out string error)
    {
        width = height = 0;
        error = null;
        try
        {
            if (fileName.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            {
                var svg = new SKSvg();
                using (var ms = new MemoryStream(bytes)) svg.Load(ms);
                var pic = svg.Picture;
                if (pic == null || pic.CullRect.Width <= 0 || pic.CullRect.Height <= 0) { error = "not a drawable SVG"; return null; }
                width = pic.CullRect.Width;
                height = pic.CullRect.Height;
                return new VectorImage(svg, pic);
            }
            // The size comes from the header, before a single pixel is decoded: a 12000 x 12000 image
            // would take more than a gigabyte.
            using (var codec = SKCodec.Create(new MemoryStream(bytes)))
            {
                if (codec == null) { error = "not a PNG or JPEG image"; return null; }
                var size = codec.Info;
                if (size.Width > MaxImageSide || size.Height > MaxImageSide)
                {
                    error = size.Width + " x " + size.Height + " pixels is larger than " + MaxImageSide + " x " + MaxImageSide;
                    return null;
                }
            }
            using var bmp = SKBitmap.Decode(bytes);
            if (bmp == null) { error = "not a PNG or JPEG image"; return null; }
            width = bmp.Width;
            height = bmp.Height;
            return ToTexture(bmp, Path.GetFileNameWithoutExtension(fileName));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
            return null;
        }
    }

    const string TinySvg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><circle cx=\"2\" cy=\"2\" r=\"2\" fill=\"#fff\"/></svg>";

    /// <summary>
    /// Reads and rasterises a tiny SVG on a worker thread: the first SVG otherwise costs about 300 ms of
    /// library loading on the main thread during start-up. Safe to call more than once.
    /// </summary>
    public static Task Prewarm(IReadOnlyList<string> imageFiles = null)
    {
        bool warmLibraries = !librariesWarmed;
        librariesWarmed = true;
        // Each file gets its place first, so a package that reads one before the worker is there waits
        // for that one parse instead of doing it twice.
        var files = new List<(string Path, TaskCompletionSource<Preparsed> Done)>();
        if (imageFiles != null)
            foreach (var f in imageFiles)
            {
                var full = Path.GetFullPath(f);
                var done = new TaskCompletionSource<Preparsed>(TaskCreationOptions.RunContinuationsAsynchronously);
                if (Preparsing.TryAdd(full, done.Task)) files.Add((full, done));
            }
        return Task.Run(() =>
        {
            float w, h;
            if (warmLibraries)
            {
                var src = Load(System.Text.Encoding.UTF8.GetBytes(TinySvg), "prewarm.svg", out w, out h, out _);
                if (src != null) Rasterize(src, w, h, 1f, "prewarm");
            }
            foreach (var (file, done) in files)
            {
                try
                {
                    var bytes = File.ReadAllBytes(file);
                    var img = Load(bytes, file, out w, out h, out var error);
                    done.SetResult(new Preparsed(bytes, img, w, h, error));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { done.SetResult(null); }
            }
        });
    }

    /// <summary>An image file read and parsed ahead of its package, with the bytes it was read from.</summary>
    sealed record Preparsed(byte[] Bytes, object Source, float Width, float Height, string Error);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<Preparsed>> Preparsing = new(StringComparer.Ordinal);

    /// <summary>
    /// <see cref="Load(byte[], string, out float, out float, out string)"/>, taking the start-up worker's
    /// parse of the same file when it read the same bytes (parsing the kit's icons took 70 ms of the
    /// main thread at start).
    /// </summary>
    public static object Load(byte[] bytes, string fileName, string fullPath, out float width, out float height, out string error)
    {
        if (fullPath != null && Preparsing.TryRemove(fullPath, out var pending))
        {
            var p = pending.Result;
            if (p != null && p.Source != null && p.Bytes.AsSpan().SequenceEqual(bytes))
            {
                width = p.Width;
                height = p.Height;
                error = p.Error;
                return p.Source;
            }
        }
        return Load(bytes, fileName, out width, out height, out error);
    }

    static bool librariesWarmed;

    /// <summary>True while a parse of the file from the start-up worker waits to be taken.</summary>
    internal static bool IsPreparsed(string fullPath) => Preparsing.ContainsKey(Path.GetFullPath(fullPath));

    /// <summary>Rasterises a vector image at a size in design units times a scale.</summary>
    public static Texture2D Rasterize(object source, float width, float height, float scale, string name)
    {
        if (source is not VectorImage v) return null;
        int pw = Math.Clamp((int)MathF.Ceiling(width * scale), 1, 4096);
        int ph = Math.Clamp((int)MathF.Ceiling(height * scale), 1, 4096);
        var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            var r = v.Picture.CullRect;
            canvas.Scale(pw / r.Width, ph / r.Height);
            canvas.Translate(-r.Left, -r.Top);
            canvas.DrawPicture(v.Picture);
            canvas.Flush();
        }
        var t = ToTexture(bmp, name);
        // Rasterised at the size it is drawn at: no smaller levels needed.
        t.Mipmaps = false;
        return t;
    }

    /// <summary>A grey copy (luminance, a little lighter, alpha kept), for grayed objects.</summary>
    public static Texture2D Gray(Texture2D src)
    {
        var px = new Color32[src.Pixels.Length];
        for (int i = 0; i < px.Length; i++)
        {
            var c = src.Pixels[i];
            int l = (c.R * 77 + c.G * 150 + c.B * 29) >> 8;
            byte g = (byte)Math.Min(255, 40 + l * 3 / 4);
            px[i] = new Color32(g, g, g, c.A);
        }
        return new Texture2D(src.Width, src.Height, px, src.Name + " gray") { Mipmaps = src.Mipmaps };
    }

    static Texture2D ToTexture(SKBitmap bmp, string name)
    {
        SKBitmap src = bmp;
        SKBitmap converted = null;
        if (bmp.ColorType != SKColorType.Rgba8888 || bmp.AlphaType != SKAlphaType.Unpremul)
        {
            converted = new SKBitmap(new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            // Skia converts colour and alpha type while copying the pixels out.
            using var pixmap = bmp.PeekPixels();
            if (pixmap == null || !pixmap.ReadPixels(converted.Info, converted.GetPixels(), converted.RowBytes))
                throw new InvalidDataException("image pixels could not be converted to RGBA");
            src = converted;
        }
        try
        {
            var pixels = new Color32[src.Width * src.Height];
            var bytes = src.GetPixelSpan();
            bytes[..(pixels.Length * 4)].CopyTo(MemoryMarshal.AsBytes(pixels.AsSpan()));
            return new Texture2D(src.Width, src.Height, pixels, name);
        }
        finally { converted?.Dispose(); }
    }

    sealed class VectorImage
    {
        public VectorImage(SKSvg svg, SKPicture picture) { Svg = svg; Picture = picture; }
        public readonly SKSvg Svg;
        public readonly SKPicture Picture;
    }
}
