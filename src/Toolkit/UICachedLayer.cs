using System.Numerics;
using Engine;

namespace Toolkit;

/// <summary>
/// A run of a component's children, <see cref="First"/> to <see cref="Last"/> in child order, that the
/// renderer draws once into an offscreen texture of the window's size and then shows from there, one
/// textured quad a frame, while nothing it draws changes. A software rasteriser pays for every pixel
/// of every shadow, gradient and outline copy; the texture is one blended pixel each.
/// <para>
/// Nothing has to tell a layer that it changed: every frame the renderer writes down the drawing
/// calls the run would make (textures and their versions, rectangles, colours after alpha, hover and
/// graying, texts, fonts, sizes, transforms) and compares them with the last frame's. A run whose
/// calls changed is drawn directly that frame and into its texture once they held for a frame, so a
/// tween or a ticking number costs what it did without a layer. A run that shows a 3D view (whose
/// pixels the calls do not describe) is always drawn directly.
/// </para>
/// </summary>
public sealed class UICachedLayer
{
    internal UICachedLayer(UIComponent owner, UIObject first, UIObject last)
    {
        Owner = owner;
        First = first;
        Last = last;
    }

    public UIComponent Owner { get; }
    public UIObject First { get; }
    public UIObject Last { get; }
    /// <summary>False: the run is drawn directly every frame, as without the layer.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Times the run was drawn into its texture (tests, benchmarks).</summary>
    public int Builds { get; internal set; }
    /// <summary>Whether the last frame drawn showed the run from the texture.</summary>
    public bool ShownFromCache { get; internal set; }
    /// <summary>Window pixels the texture's drawing covers (what a frame copies), as of the last build.</summary>
    public Rect Bounds { get; internal set; }

    internal RenderTexture texture;
    /// <summary>The texture's pixels copied into a plain image, which the frames draw.</summary>
    internal Texture2D copy;
    /// <summary>The texture holds the drawing of the calls recorded last.</summary>
    internal bool built;
    /// <summary>This frame's calls included something the record cannot describe (a 3D view).</summary>
    internal bool live;

    // The record: numbers (float bits, ints) and references (textures, fonts, texts), compared as
    // they are written, so one pass both records this frame and finds what differs from the last.
    ulong[] values = new ulong[512];
    object[] refs = new object[64];
    int nv, nr, lastNv = -1, lastNr = -1;
    bool changed;

    // What the recorded calls cover, in window pixels, and the transform they are made under.
    float minX, minY, maxX, maxY;
    Matrix3x2 transform = Matrix3x2.Identity;
    readonly Stack<Matrix3x2> transforms = new();

    internal void BeginRecord()
    {
        nv = nr = 0;
        changed = false;
        live = false;
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        transform = Matrix3x2.Identity;
        transforms.Clear();
    }

    /// <summary>Ends the frame's record: true when it differs from the last frame's.</summary>
    internal bool EndRecord()
    {
        if (nv != lastNv || nr != lastNr) changed = true;
        // References beyond this record would only keep dead objects alive.
        for (int i = nr; i < lastNr; i++) refs[i] = null;
        lastNv = nv;
        lastNr = nr;
        return changed;
    }

    internal void Put(ulong v)
    {
        if (nv == values.Length) Array.Resize(ref values, values.Length * 2);
        if (values[nv] != v) { values[nv] = v; changed = true; }
        nv++;
    }

    internal void Put(float v) => Put(BitConverter.SingleToUInt32Bits(v));
    internal void Put(int v) => Put((ulong)(uint)v);
    internal void Put(Vector2 v) { Put(v.X); Put(v.Y); }
    internal void Put(Rect r) { Put(r.X); Put(r.Y); Put(r.Width); Put(r.Height); }
    internal void Put(Color c) { Put(c.R); Put(c.G); Put(c.B); Put(c.A); }

    internal void PutRef(object o)
    {
        if (nr == refs.Length) Array.Resize(ref refs, refs.Length * 2);
        var old = refs[nr];
        // A text set again with the same characters draws the same.
        bool same = ReferenceEquals(old, o) || (o is string s && old is string p && s == p);
        if (!same) { refs[nr] = o; changed = true; }
        nr++;
    }

    internal void PushTransform(Vector2 translation, float rotation, Vector2 scale)
    {
        transforms.Push(transform);
        transform = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(translation) * transform;
    }

    internal void PopTransform()
    {
        if (transforms.Count > 0) transform = transforms.Pop();
    }

    /// <summary>A rectangle, turned by degrees about its top-left corner, is drawn on (under the current transform).</summary>
    internal void Touch(Rect r, float rotation = 0)
    {
        if (r.Width <= 0 && r.Height <= 0) return;
        var m = rotation == 0 ? transform : Matrix3x2.CreateRotation(rotation * MathF.PI / 180f, new Vector2(r.X, r.Y)) * transform;
        TouchPoint(Vector2.Transform(new Vector2(r.X, r.Y), m));
        TouchPoint(Vector2.Transform(new Vector2(r.XMax, r.Y), m));
        TouchPoint(Vector2.Transform(new Vector2(r.X, r.YMax), m));
        TouchPoint(Vector2.Transform(new Vector2(r.XMax, r.YMax), m));
    }

    void TouchPoint(Vector2 p)
    {
        minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
        maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
    }

    /// <summary>Whole window pixels round what the record covers (a pixel more each side for edges drawn half-covered), inside the window.</summary>
    internal Rect TouchedPixels(int width, int height)
    {
        if (minX > maxX) return default;
        float x0 = Math.Clamp(MathF.Floor(minX) - 1, 0, width), y0 = Math.Clamp(MathF.Floor(minY) - 1, 0, height);
        float x1 = Math.Clamp(MathF.Ceiling(maxX) + 1, 0, width), y1 = Math.Clamp(MathF.Ceiling(maxY) + 1, 0, height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Frees the texture after the frame (the layer removed, its component disposed).</summary>
    internal void Release()
    {
        GpuReleaseQueue.ReleaseAfterFrame(texture);
        GpuReleaseQueue.ReleaseAfterFrame(copy);
        texture = null;
        copy = null;
        built = false;
        lastNv = lastNr = -1;
    }
}
