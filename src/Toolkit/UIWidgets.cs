using System.Numerics;
using Engine;

namespace Toolkit;

public enum AlignType { Left, Center, Right }
public enum VertAlignType { Top, Middle, Bottom }

/// <summary>A text in one of the registered fonts, aligned in its box, with an optional outline.</summary>
public class UITextField : UIObject
{
    string _text = "";

    public UITextField() { touchable = false; }

    public override string text { get => _text; set => _text = value ?? ""; }
    /// <summary>Font name in the font registry; empty uses the default font.</summary>
    public string font = "";
    public float fontSize = 40;
    public Color color = Color.White;
    public AlignType align = AlignType.Left;
    public VertAlignType verticalAlign = VertAlignType.Top;
    public float letterSpacing;
    /// <summary>Outline width in design units (0: none) and its colour.</summary>
    public float stroke;
    public Color strokeColor = Color.Black;
    /// <summary>Text wider than the box shrinks to fit.</summary>
    public bool shrinkToFit;

    public DynamicFont ResolvedFont => FontRegistry.GetFont(string.IsNullOrEmpty(font) ? null : font);

    /// <summary>Size of the text in design units at its font size (zero without a font).</summary>
    public Vector2 textSize
    {
        get
        {
            var f = ResolvedFont?.nativeFont;
            return f == null || _text.Length == 0 ? Vector2.Zero : f.MeasureText(_text, fontSize, letterSpacing);
        }
    }

    /// <summary>Fits the box to the text.</summary>
    public void SizeToText()
    {
        var s = textSize;
        SetSize(MathF.Ceiling(s.X), MathF.Ceiling(s.Y));
    }
}

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>An image item of a package (or a texture) stretched to the box, tinted, with a fill amount for bars.</summary>
public class UIImage : UIObject
{
    float _fillAmount = 1f;

    public UIImage() { touchable = false; }

    public Color color = Color.White;
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>For horizontal fills, 0 fills from the left, 1 from the right; vertical: 0 from the top, 1 from the bottom.</summary>
    public int fillOrigin;
    /// <summary>Fraction shown, 0..1.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    /// <summary>A texture shown instead of the package item.</summary>
    public UITexture texture;
}

public enum ShapeType { Empty, Rect, RoundRect, Ellipse }

/// <summary>A drawn rectangle or ellipse; it can also show a 3D view (a wrapped scene object) in its box.</summary>
public class UIShape : UIObject
{
    public ShapeType type = ShapeType.Empty;
    public Color fillColor = Color.White;
    public Color lineColor = Color.Black;
    public float lineSize;
    public float cornerRadius;
    SceneObjectWrapper wrapper;

    /// <summary>True until something is drawn on it (no rectangle, ellipse or 3D view).</summary>
    public bool isEmpty => type == ShapeType.Empty && wrapper == null;

    public void DrawRect(float aWidth, float aHeight, float aLineSize, Color aLineColor, Color aFillColor)
    {
        SetSize(aWidth, aHeight);
        type = ShapeType.Rect;
        lineSize = aLineSize;
        lineColor = aLineColor;
        fillColor = aFillColor;
    }

    public void DrawRoundRect(float aWidth, float aHeight, float radius, Color aFillColor)
    {
        SetSize(aWidth, aHeight);
        type = ShapeType.RoundRect;
        cornerRadius = radius;
        fillColor = aFillColor;
    }

    public void DrawEllipse(float aWidth, float aHeight, Color aFillColor)
    {
        SetSize(aWidth, aHeight);
        type = ShapeType.Ellipse;
        fillColor = aFillColor;
    }

    public void Clear() { type = ShapeType.Empty; }

    /// <summary>The wrapped scene object shown in the shape, or null.</summary>
    public SceneObjectWrapper displayObject => wrapper;
    public void SetNativeObject(SceneObjectWrapper w)
    {
        wrapper = w;
        if (w != null) Stage.AddView(this);
    }

    public override bool HitTestLocal(Vector2 p)
    {
        if (!base.HitTestLocal(p)) return false;
        if (type != ShapeType.Ellipse) return true;
        float rx = width / 2, ry = height / 2;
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

    public LoaderFillType fill = LoaderFillType.Scale;
    public AlignType align = AlignType.Center;
    public VertAlignType verticalAlign = VertAlignType.Middle;
    public Color color = Color.White;
    /// <summary>The image item shown, when the URL names one.</summary>
    public PackageItem contentItem { get; private set; }
    /// <summary>The external texture shown, when a load succeeded.</summary>
    public UITexture texture => externalTexture;

    public string url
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

    public override string icon { get => url; set => url = value; }

    void LoadContent()
    {
        if (_url.Length == 0) return;
        if (_url.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal))
        {
            var item = UIPackage.GetItemByURL(_url);
            if (item != null && item.type == PackageItemType.Image) contentItem = item;
            else if (item != null) Log.Error("UI loader " + name + ": " + _url + " is not an image");
            return;
        }
        LoadExternal();
    }

    void ClearContent()
    {
        contentItem = null;
        if (externalTexture != null)
        {
            var t = externalTexture;
            externalTexture = null;
            FreeExternal(t);
        }
    }

    /// <summary>Loads a URL that is not a package item; call <see cref="onExternalLoadSuccess"/> or <see cref="onExternalLoadFailed"/>.</summary>
    protected virtual void LoadExternal() { onExternalLoadFailed(); }

    /// <summary>Releases a texture that an external load delivered.</summary>
    protected virtual void FreeExternal(UITexture texture) { }

    protected void onExternalLoadSuccess(UITexture texture)
    {
        externalTexture = texture;
    }

    protected void onExternalLoadFailed() { }

    /// <summary>Size of what the loader shows in design units (before fitting), or zero.</summary>
    public Vector2 ContentSize
    {
        get
        {
            if (contentItem != null) return new Vector2(contentItem.width, contentItem.height);
            if (externalTexture != null) return new Vector2(externalTexture.width, externalTexture.height);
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
            if (fill == LoaderFillType.ScaleFree) { w = width; h = height; }
            else if (fill == LoaderFillType.Scale)
            {
                float k = MathF.Min(width / cs.X, height / cs.Y);
                w = cs.X * k; h = cs.Y * k;
            }
            float x = align == AlignType.Left ? 0 : align == AlignType.Center ? (width - w) / 2 : width - w;
            float y = verticalAlign == VertAlignType.Top ? 0 : verticalAlign == VertAlignType.Middle ? (height - h) / 2 : height - h;
            return (x, y, w, h);
        }
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        ClearContent();
        base.Dispose();
    }

    internal override void ReleaseOwned() => ClearContent();
}
