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
    public int Version { get; private set; }
    internal object BackendData;

    public void MarkChanged() => Version++;

    /// <summary>Frees the GPU copy now (it is made again if the texture is drawn later). Call it outside drawing.</summary>
    public void ReleaseGpu() => Gpu.ReleaseTexture(this);

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    /// <summary>Reads an image file (PNG, JPEG) into CPU pixels, for example a screenshot; no window needed.</summary>
    public static Texture2D FromFile(string path) => Gpu.LoadImageFile(path);
}
