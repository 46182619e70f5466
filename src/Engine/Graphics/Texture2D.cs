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

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;
}

/// <summary>A font file (TTF/OTF) by path; the backend rasterises it at the sizes asked for.</summary>
public sealed class Font
{
    public Font(string name, string filePath) { Name = name; FilePath = filePath; }
    public string Name { get; }
    public string FilePath { get; }
    internal object BackendData;
}
