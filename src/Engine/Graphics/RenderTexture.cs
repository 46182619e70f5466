namespace Engine;

/// <summary>
/// An offscreen image that a <see cref="Camera"/> draws into (its TargetTexture) and that 2D drawing
/// shows (<see cref="Graphics2D.DrawRenderTexture"/>), so a 3D view can sit inside a UI shape. The GPU
/// side is created when first used with a window; a size change recreates it.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "render texture")
    {
        Name = name;
        Resize(width, height);
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Bumped on every size change.</summary>
    public int Version { get; private set; }
    internal object BackendData;

    /// <summary>
    /// What was drawn into it, as CPU pixels with the top row first (a tool's snapshot; a GPU read-back
    /// stalls the pipeline, so not for every frame). Needs an open window; null before anything was drawn.
    /// </summary>
    public Texture2D ReadPixels() => Gpu.ReadRenderTarget(this);

    /// <summary>Frees the GPU side now (made again, empty, if it is used later). Call it outside drawing.</summary>
    public void ReleaseGpu() => Gpu.ReleaseRenderTarget(this);

    public void Resize(int width, int height)
    {
        width = Math.Clamp(width, 1, 8192);
        height = Math.Clamp(height, 1, 8192);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}
