using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture (pixels, top-left origin) with a pivot, for 2D drawing.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    /// <summary>The sprite's origin as a share of its rectangle (0.5, 0.5 is its centre).</summary>
    public Vector2 Pivot { get; }

    public override string ToString() => Name;
}
