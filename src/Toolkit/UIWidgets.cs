using System.Numerics;
using Engine;

namespace Toolkit;

public enum AlignType { Left, Center, Right }
public enum VertAlignType { Top, Middle, Bottom }

/// <summary>A text in one of the registered fonts, aligned in its box, with an optional outline.</summary>
public class UITextField : UIObject
{
    string _text = "";

    public UITextField() { Touchable = false; }

    public override string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>Font name in the font registry; empty uses the default font.</summary>
    public string Font = "";
    public float FontSize = 40;
    public Color Color = Color.White;
    public AlignType Align = AlignType.Left;
    public VertAlignType VerticalAlign = VertAlignType.Top;
    public float LetterSpacing;
    /// <summary>Outline width in design units (0: none) and its colour.</summary>
    public float Stroke;
    public Color StrokeColor = Color.Black;
    /// <summary>Text wider than the box shrinks to fit.</summary>
    public bool ShrinkToFit;

    public DynamicFont ResolvedFont => FontRegistry.GetFont(string.IsNullOrEmpty(Font) ? null : Font);

    /// <summary>Size of the text in design units at its font size (zero without a font).</summary>
    public Vector2 TextSize
    {
        get
        {
            var f = ResolvedFont?.NativeFont;
            return f == null || _text.Length == 0 ? Vector2.Zero : f.MeasureText(_text, FontSize, LetterSpacing);
        }
    }

    /// <summary>Fits the box to the text.</summary>
    public void SizeToText()
    {
        var s = TextSize;
        SetSize(MathF.Ceiling(s.X), MathF.Ceiling(s.Y));
    }
}

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>An image item of a package (or a texture) stretched to the box, tinted, with a fill amount for bars.</summary>
public class UIImage : UIObject
{
    float _fillAmount = 1f;

    public UIImage() { Touchable = false; }

    public Color Color = Color.White;
    public FillMethod FillMethod = FillMethod.None;
    /// <summary>For horizontal fills, 0 fills from the left, 1 from the right; vertical: 0 from the top, 1 from the bottom.</summary>
    public int FillOrigin;
    /// <summary>Fraction shown, 0..1.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    /// <summary>A texture shown instead of the package item.</summary>
    public UITexture Texture;
}

public enum ShapeType { Empty, Rect, RoundRect, Ellipse }

/// <summary>A drawn rectangle or ellipse; it can also show a 3D view (a wrapped scene object) in its box.</summary>
public class UIShape : UIObject
{
    public ShapeType Type = ShapeType.Empty;
    public Color FillColor = Color.White;
    /// <summary>With a value, the fill runs from <see cref="FillColor"/> at the top to this colour at the bottom.</summary>
    public Color? FillGradient;
    public Color LineColor = Color.Black;
    public float LineSize;
    public float CornerRadius;
    SceneObjectWrapper wrapper;

    /// <summary>True until something is drawn on it (no rectangle, ellipse or 3D view).</summary>
    public bool IsEmpty => Type == ShapeType.Empty && wrapper == null;

    public void DrawRect(float aWidth, float aHeight, float aLineSize, Color aLineColor, Color aFillColor)
    {
        SetSize(aWidth, aHeight);
        Type = ShapeType.Rect;
        LineSize = aLineSize;
        LineColor = aLineColor;
        FillColor = aFillColor;
    }

    public void DrawRoundRect(float aWidth, float aHeight, float radius, Color aFillColor)
    {
        SetSize(aWidth, aHeight);
        Type = ShapeType.RoundRect;
        CornerRadius = radius;
        FillColor = aFillColor;
    }

    public void DrawEllipse(float aWidth, float aHeight, Color aFillColor)
    {
        SetSize(aWidth, aHeight);
        Type = ShapeType.Ellipse;
        FillColor = aFillColor;
    }

    public void Clear() { Type = ShapeType.Empty; }

    /// <summary>The wrapped scene object shown in the shape, or null.</summary>
    public SceneObjectWrapper DisplayObject => wrapper;
    public void SetNativeObject(SceneObjectWrapper w)
    {
        wrapper = w;
        if (w != null) SceneViews.Add(this);
    }

    public override bool HitTestLocal(Vector2 p)
    {
        if (!base.HitTestLocal(p)) return false;
        if (Type != ShapeType.Ellipse) return true;
        float rx = Width / 2, ry = Height / 2;
        if (rx <= 0 || ry <= 0) return false;
        float dx = (p.X - rx) / rx, dy = (p.Y - ry) / ry;
        return dx * dx + dy * dy <= 1;
    }
}

public enum LoaderFillType { None, Scale, ScaleFree }

/// <summary>
/// Shows an image named by a URL: "ui://Package/item" for a package image, any other URL through
/// <see cref="LoadExternal"/> (which subclasses implement). Fits the image into its box.
/// </summary>
public class UILoader : UIObject
{
    string _url = "";
    UITexture externalTexture;

    public UILoader() { }

    public LoaderFillType Fill = LoaderFillType.Scale;
    public AlignType Align = AlignType.Center;
    public VertAlignType VerticalAlign = VertAlignType.Middle;
    public Color Color = Color.White;
    /// <summary>The image item shown, when the URL names one.</summary>
    public PackageItem ContentItem { get; private set; }
    /// <summary>The external texture shown, when a load succeeded.</summary>
    public UITexture Texture => externalTexture;

    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            ClearContent();
            _url = value;
            LoadContent();
        }
    }

    public override string Icon { get => Url; set => Url = value; }

    void LoadContent()
    {
        if (_url.Length == 0) return;
        if (_url.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal))
        {
            var item = UIPackage.GetItemByURL(_url);
            if (item != null && item.Type == PackageItemType.Image) ContentItem = item;
            else if (item != null) Log.Error("UI loader " + Name + ": " + _url + " is not an image");
            return;
        }
        LoadExternal();
    }

    void ClearContent()
    {
        ContentItem = null;
        if (externalTexture != null)
        {
            var t = externalTexture;
            externalTexture = null;
            FreeExternal(t);
        }
    }

    /// <summary>Loads a URL that is not a package item; call <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>.</summary>
    protected virtual void LoadExternal() { OnExternalLoadFailed(); }

    /// <summary>Releases a texture that an external load delivered.</summary>
    protected virtual void FreeExternal(UITexture texture) { }

    protected void OnExternalLoadSuccess(UITexture texture)
    {
        externalTexture = texture;
    }

    protected void OnExternalLoadFailed() { }

    /// <summary>Size of what the loader shows in design units (before fitting), or zero.</summary>
    public Vector2 ContentSize
    {
        get
        {
            if (ContentItem != null) return new Vector2(ContentItem.Width, ContentItem.Height);
            if (externalTexture != null) return new Vector2(externalTexture.Width, externalTexture.Height);
            return Vector2.Zero;
        }
    }

    /// <summary>The rectangle (local units) the content fills after fitting and alignment.</summary>
    public (float x, float y, float w, float h) ContentRect
    {
        get
        {
            var cs = ContentSize;
            if (cs.X <= 0 || cs.Y <= 0) return (0, 0, 0, 0);
            float w = cs.X, h = cs.Y;
            if (Fill == LoaderFillType.ScaleFree) { w = Width; h = Height; }
            else if (Fill == LoaderFillType.Scale)
            {
                float k = MathF.Min(Width / cs.X, Height / cs.Y);
                w = cs.X * k; h = cs.Y * k;
            }
            float x = Align == AlignType.Left ? 0 : Align == AlignType.Center ? (Width - w) / 2 : Width - w;
            float y = VerticalAlign == VertAlignType.Top ? 0 : VerticalAlign == VertAlignType.Middle ? (Height - h) / 2 : Height - h;
            return (x, y, w, h);
        }
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        ClearContent();
        base.Dispose();
    }

    internal override void ReleaseOwned() => ClearContent();
}
