using Engine;

namespace MergeBox;

/// <summary>
/// Keeps a ball's number inside the ball: long numbers get a smaller type size. With large numbers on
/// (the colour-blind setting) every number is drawn larger and may use nearly the ball's whole width.
/// </summary>
public class LabelFit : Component
{
    public float baseSize = 0.62f;
    /// <summary>Widest the text may be, in the ball's model units.</summary>
    public float maxWidth = 0.86f;
    TextMesh text;
    string fitted;
    int fittedVersion = -1;

    /// <summary>Size and width factors of large numbers.</summary>
    public const float LargeSize = 1.35f, LargeWidth = 1.15f;

    static bool largeNumbers;
    static int version;

    /// <summary>Every ball number drawn large (set by the player's settings).</summary>
    public static bool LargeNumbers
    {
        get => largeNumbers;
        set { if (largeNumbers == value) return; largeNumbers = value; version++; }
    }

    protected override void Awake() => text = GetComponent<TextMesh>();

    // Only the look; it fits whatever text the label shows when it is next drawn.
    [LookOnly]
    protected override void LateUpdate()
    {
        if (text == null || (ReferenceEquals(text.Text, fitted) && fittedVersion == version)) return;
        fitted = text.Text;
        fittedVersion = version;
        float size = largeNumbers ? baseSize * LargeSize : baseSize;
        float width = largeNumbers ? maxWidth * LargeWidth : maxWidth;
        text.CharacterSize = size;
        float w = text.Size.X;
        if (w > width) text.CharacterSize = size * width / w;
    }
}
