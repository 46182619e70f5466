namespace Engine;

/// <summary>How image and font files become assets (PNG and JPEG pixels are decoded on the CPU).</summary>
internal static class GraphicsAssets
{
    public static void RegisterLoaders()
    {
        Resources.RegisterLoader(typeof(Texture2D), new[] { ".png", ".jpg", "" }, static file => Gpu.LoadImageFile(file));
        Resources.RegisterLoader(typeof(Font), new[] { ".ttf", ".otf", "" },
            static file => new Font(Path.GetFileNameWithoutExtension(file), file));
    }
}
