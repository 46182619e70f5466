using System.Numerics;
using RL = Raylib_cs;

namespace Engine;

/// <summary>
/// The GPU side of the engine's assets. Everything here runs only while a window is open
/// (<see cref="Ready"/>); a closed window ends its GL context, so every cached GPU object carries the
/// context generation it was made in and is made again when that has changed.
/// </summary>
internal static class Gpu
{
    public static bool Ready { get; private set; }
    public static int Generation { get; private set; }

    public static void OnWindowOpened()
    {
        Generation++;
        Ready = true;
    }

    public static void OnWindowClosing()
    {
        Ready = false;
        Graphics2D.OnContextLost();
    }

    public static RL.Color ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public static RL.Color ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);
    public static RL.Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    sealed class TextureData
    {
        public RL.Texture2D Texture;
        public int Version = -1, Generation;
        /// <summary>Unloaded already (by a release); the sweep must not unload the id again.</summary>
        public bool Released;
    }

    /// <summary>The GPU texture of an image, uploaded on first use and again whenever its pixels changed.</summary>
    public static unsafe RL.Texture2D GetTexture(Texture2D tex)
    {
        var d = tex.BackendData as TextureData;
        if (d != null && d.Generation == Generation && d.Version == tex.Version) return d.Texture;
        if (d == null || d.Generation != Generation)
        {
            d = new TextureData { Generation = Generation };
            textures.Add((new WeakReference<Texture2D>(tex), d));
            // A texture whose levels were made beforehand (on a worker) uploads them; others have GL make them.
            bool chain = tex.Smooth && tex.Mipmaps && tex.MipChainVersion == tex.Version && tex.MipChain != null;
            fixed (Color32* p = chain ? tex.MipChain : tex.Pixels)
            {
                var image = new RL.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = chain ? tex.MipChainLevels : 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                d.Texture = RL.Raylib.LoadTextureFromImage(image);
            }
            // Uploaded: the chain is not needed on the CPU any more.
            tex.MipChain = null;
            tex.BackendData = d;
            if (tex.Smooth && tex.Mipmaps)
            {
                if (!chain) RL.Raylib.GenTextureMipmaps(ref d.Texture);
                RL.Raylib.SetTextureFilter(d.Texture, RL.TextureFilter.Trilinear);
            }
            else RL.Raylib.SetTextureFilter(d.Texture, tex.Smooth ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
        }
        else
        {
            fixed (Color32* p = tex.Pixels) RL.Raylib.UpdateTexture(d.Texture, p);
            if (tex.Smooth && tex.Mipmaps)
            {
                RL.Raylib.GenTextureMipmaps(ref d.Texture);
                RL.Raylib.SetTextureFilter(d.Texture, RL.TextureFilter.Trilinear);
            }
        }
        d.Version = tex.Version;
        return d.Texture;
    }

    static readonly List<(WeakReference<Texture2D> Texture, TextureData Data)> textures = new();
    static int sweepCountdown = 600;

    /// <summary>Every few hundred frames, frees GPU textures and meshes whose assets nobody holds any more.</summary>
    public static void Sweep()
    {
        if (!Ready || --sweepCountdown > 0) return;
        sweepCountdown = 600;
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var (weak, d) = textures[i];
            if (d.Generation != Generation || d.Released) { textures.RemoveAt(i); continue; }
            if (weak.TryGetTarget(out _)) continue;
            RL.Raylib.UnloadTexture(d.Texture);
            textures.RemoveAt(i);
        }
        MeshUpload.Sweep();
    }

    /// <summary>Unloads the GPU texture of an image, if it has one in the current context.</summary>
    public static void ReleaseTexture(Texture2D tex)
    {
        if (tex?.BackendData is not TextureData d) return;
        tex.BackendData = null;
        if (Ready && d.Generation == Generation && !d.Released) RL.Raylib.UnloadTexture(d.Texture);
        d.Released = true;
    }

    sealed class RenderTargetData
    {
        public RL.RenderTexture2D Target;
        public int Version, Generation;
    }

    /// <summary>The GPU render target of a render texture, made again after a resize.</summary>
    public static RL.RenderTexture2D GetRenderTarget(RenderTexture rt)
    {
        var d = rt.BackendData as RenderTargetData;
        if (d != null && d.Generation == Generation && d.Version == rt.Version) return d.Target;
        if (d != null && d.Generation == Generation) RL.Raylib.UnloadRenderTexture(d.Target);
        d = new RenderTargetData { Generation = Generation, Version = rt.Version, Target = RL.Raylib.LoadRenderTexture(rt.Width, rt.Height) };
        RL.Raylib.SetTextureFilter(d.Target.Texture, RL.TextureFilter.Bilinear);
        rt.BackendData = d;
        return d.Target;
    }

    public static void ReleaseRenderTarget(RenderTexture rt)
    {
        if (rt?.BackendData is not RenderTargetData d) return;
        rt.BackendData = null;
        if (Ready && d.Generation == Generation) RL.Raylib.UnloadRenderTexture(d.Target);
    }

    /// <summary>The pixels of a render texture, top row first, or null when it has no GPU side yet.</summary>
    public static unsafe Texture2D ReadRenderTarget(RenderTexture rt)
    {
        if (!Ready || rt.BackendData is not RenderTargetData d || d.Generation != Generation || d.Version != rt.Version) return null;
        var image = RL.Raylib.LoadImageFromTexture(d.Target.Texture);
        if (image.Data == null) return null;
        try
        {
            // Render targets are stored bottom-up.
            RL.Raylib.ImageFlipVertical(ref image);
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[image.Width * image.Height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture2D(image.Width, image.Height, pixels, rt.Name);
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Copies what was drawn into a render texture into an image of the same size (top row first) and
    /// marks it changed; false, leaving it as it was, without a GPU side or for another size.
    /// </summary>
    public static unsafe bool CopyRenderTarget(RenderTexture rt, Texture2D into)
    {
        if (!Ready || into == null || rt.BackendData is not RenderTargetData d || d.Generation != Generation || d.Version != rt.Version) return false;
        if (into.Width != rt.Width || into.Height != rt.Height) return false;
        var image = RL.Raylib.LoadImageFromTexture(d.Target.Texture);
        if (image.Data == null) return false;
        try
        {
            if (image.Width != into.Width || image.Height != into.Height || image.Format != RL.PixelFormat.UncompressedR8G8B8A8) return false;
            var all = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            var dst = into.Pixels.AsSpan();
            int w = image.Width, h = image.Height;
            // Render targets are stored bottom-up.
            for (int y = 0; y < h; y++) all.Slice((h - 1 - y) * w, w).CopyTo(dst.Slice(y * w, w));
            into.MarkChanged();
            return true;
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    /// <summary>PNG (or another image file Raylib reads) into CPU pixels; no GPU needed.</summary>
    public static unsafe Texture2D LoadImageFile(string file)
    {
        var image = RL.Raylib.LoadImage(file);
        if (image.Data == null || image.Width <= 0) throw new InvalidDataException("not an image: " + Path.GetFileName(file));
        try
        {
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[image.Width * image.Height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture2D(image.Width, image.Height, pixels, Path.GetFileNameWithoutExtension(file));
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    static bool imageLogQuiet;

    /// <summary>PNG or JPEG bytes (a bundle's texture) into CPU pixels; no GPU needed. Throws <see cref="InvalidDataException"/>.</summary>
    public static unsafe Texture2D LoadImageBytes(byte[] data, string name)
    {
        if (data == null || data.Length < 8) throw new InvalidDataException("not an image");
        // The decoder is told the kind by its extension; the first bytes say which it is.
        string ext = data[0] == 0x89 && data[1] == (byte)'P' ? ".png" : data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : null;
        if (ext == null) throw new InvalidDataException("neither PNG nor JPEG");
        // The decoder reports every image it reads: not a line the log wants.
        if (!imageLogQuiet) { RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning); imageLogQuiet = true; }
        RL.Image image;
        fixed (byte* p = data)
        {
            var kind = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
            fixed (byte* k = kind) image = RL.Raylib.LoadImageFromMemory((sbyte*)k, p, data.Length);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("the image cannot be decoded");
        try
        {
            if (image.Width > 8192 || image.Height > 8192) throw new InvalidDataException("image of " + image.Width + " x " + image.Height + " pixels is too large");
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[image.Width * image.Height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture2D(image.Width, image.Height, pixels, name);
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    public static Vector2 ScreenSize => new(Screen.Width, Screen.Height);
}
