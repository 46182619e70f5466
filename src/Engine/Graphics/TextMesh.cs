using System.Numerics;

namespace Engine;

/// <summary>Where a text's box sits relative to its node.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// A 3D label: text laid out in the node's xy plane (readable from a camera on -z looking +z, or
/// always facing the camera with <see cref="Billboard"/>), drawn with a distance-field atlas so it is
/// sharp at any size, after opaque objects and in one batch with all other labels. The material
/// ("Text") reads "_OutlineColor" and "_OutlineWidth" (share of an em, drawn when the colour's alpha
/// is above 0) and "_CurveParaA" / "_CurveParaB", which bend the label away from the viewer by
/// A * x^2 + B * y^2 (x, y in world units from the anchor), so it can hug a round surface.
/// </summary>
public sealed class TextMesh : Component
{
    internal static readonly List<TextMesh> Active = new();

    static Font defaultFont;

    /// <summary>The font labels use when none is set; with a window, its label atlas starts building at once.</summary>
    public static Font DefaultFont
    {
        get => defaultFont;
        set
        {
            defaultFont = value;
            if (value != null && !Application.IsHeadless) SdfFont.Prepare(value);
        }
    }

    public string Text = "";
    public Font Font;
    /// <summary>Height of one em in world units.</summary>
    public float CharacterSize = 1f;
    public Color Color = Color.White;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public TextAlignment Alignment = TextAlignment.Center;
    public float LineSpacing = 1f;
    /// <summary>Turn to face the camera instead of following the node's rotation.</summary>
    public bool Billboard;

    Material sharedMaterial;
    bool ownMaterial;

    public Material SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; ownMaterial = false; }
    }

    /// <summary>This label's own material (made on first use).</summary>
    [NotSaved]
    public Material Material
    {
        get
        {
            if (!ownMaterial)
            {
                sharedMaterial = sharedMaterial != null ? new Material(sharedMaterial) : new Material("Text") { Transparent = true };
                ownMaterial = true;
            }
            return sharedMaterial;
        }
        set { sharedMaterial = value; ownMaterial = value != null; }
    }

    internal Font EffectiveFont => Font ?? DefaultFont;

    /// <summary>Size of the text box in world units (before the node's scale).</summary>
    public Vector2 Size
    {
        get
        {
            var f = EffectiveFont;
            if (f == null || string.IsNullOrEmpty(Text)) return Vector2.Zero;
            float saved = f.LineSpacing;
            f.LineSpacing = LineSpacing;
            var s = f.MeasureText(Text, CharacterSize);
            f.LineSpacing = saved;
            return s;
        }
    }

    protected override void OnEnable() { if (!Active.Contains(this)) Active.Add(this); }
    protected override void OnDisable() => Active.Remove(this);

    protected override void OnCloned(Component original)
    {
        if (ownMaterial && sharedMaterial != null) sharedMaterial = new Material(sharedMaterial);
    }

    internal static void Reset()
    {
        Active.Clear();
        defaultFont = null;
    }
}
