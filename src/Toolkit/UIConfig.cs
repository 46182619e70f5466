using System.Numerics;
using Engine;

namespace Toolkit;

/// <summary>Settings of the toolkit that packages and windows read.</summary>
public static class UIConfig
{
    static UIConfig() => UIToolkit.EnsureResetHook();

    /// <summary>Font used by text that names no font (or an unknown one).</summary>
    public static string DefaultFont = "";
    /// <summary>Click sound of every button that has none of its own; null for silence.</summary>
    public static UISound ButtonSound;
    public static float ButtonSoundVolumeScale = 1f;
    /// <summary>Windows come to the front of their layer when touched.</summary>
    public static bool BringWindowToFrontOnClick = true;
    /// <summary>Pointer travel (stage units) before a press on a draggable object becomes a drag.</summary>
    public static float ClickDragSensitivity = 12f;
    /// <summary>Loader type that packages create for their loaders (a subclass of <see cref="UILoader"/>).</summary>
    public static Type LoaderType;
    /// <summary>Plays a UI sound at a volume; by default through the engine's audio.</summary>
    public static Action<UISound, float> SoundPlayer = UISoundPlayer.Play;

    internal static void Reset()
    {
        DefaultFont = "";
        ButtonSound = null;
        ButtonSoundVolumeScale = 1f;
        BringWindowToFrontOnClick = true;
        ClickDragSensitivity = 12f;
        LoaderType = null;
        SoundPlayer = UISoundPlayer.Play;
        UISoundPlayer.Reset();
    }

    internal static void PlaySound(UISound sound, float volume)
    {
        if (sound == null || SoundPlayer == null) return;
        try { SoundPlayer(sound, volume); }
        catch (Exception e) { Log.Error("UI sound " + sound.Name + " failed: " + e.Message); }
    }
}

/// <summary>A sound item of a package: its file (or bytes from a bundle); players may cache their clip in <see cref="Clip"/>.</summary>
public sealed class UISound
{
    public UISound(string name, string filePath, byte[] bytes) { Name = name; FilePath = filePath; Bytes = bytes; }
    public string Name { get; }
    /// <summary>The file on disk, or null when the sound came from a bundle.</summary>
    public string FilePath { get; }
    public byte[] Bytes { get; }
    /// <summary>Whatever the player makes of the sound (an engine clip), cached.</summary>
    public object Clip;
}

/// <summary>A font the toolkit can draw with: a name and the engine font behind it.</summary>
public sealed class DynamicFont
{
    public DynamicFont(string name, Font font) { Name = name; NativeFont = font; }
    public string Name { get; }
    public Font NativeFont { get; }
}

/// <summary>Fonts by name; text fields look their font up here, falling back to the default font.</summary>
public static class FontRegistry
{
    static readonly Dictionary<string, DynamicFont> Fonts = new(StringComparer.Ordinal);

    static FontRegistry() => UIToolkit.EnsureResetHook();

    public static void RegisterFont(DynamicFont font, string alias = null)
    {
        if (font == null) return;
        Fonts[alias ?? font.Name] = font;
        Fonts[font.Name] = font;
    }

    public static void UnregisterFont(string name) => Fonts.Remove(name);

    public static bool Has(string name) => name != null && Fonts.ContainsKey(name);

    /// <summary>The font of that name, else the default font, else null.</summary>
    public static DynamicFont GetFont(string name)
    {
        if (name != null && Fonts.TryGetValue(name, out var f)) return f;
        if (UIConfig.DefaultFont != null && Fonts.TryGetValue(UIConfig.DefaultFont, out f)) return f;
        return null;
    }

    internal static void Reset() => Fonts.Clear();
}

/// <summary>A texture the UI shows, with the reference count of the loaders that hold it.</summary>
public sealed class UITexture
{
    public UITexture(Texture2D texture) { NativeTexture = texture; }
    public Texture2D NativeTexture { get; }
    public int RefCount;
    public float Width => NativeTexture?.Width ?? 0;
    public float Height => NativeTexture?.Height ?? 0;
    public void AddRef() => RefCount++;
    public void ReleaseRef() { if (RefCount > 0) RefCount--; }
}

/// <summary>
/// A scene object shown inside a UI shape. The wrapper keeps a frame in the 3D world for it, and the
/// target is the frame's child: the target's local position and scale are in the shape's own units,
/// with the origin at the shape's centre, +x right, +y up and +z away from the viewer. Every frame
/// stands at its own spot far from everything else (physics inside a view never meets the game's),
/// scaled by <see cref="WorldUnitsPerStageUnit"/>. A camera at the frame's origin looks along +z with
/// an orthographic view of exactly the shape's box into a render texture kept at the shape's size in
/// window pixels; the shape shows <see cref="Texture"/>, the one the camera drew the frame before (two
/// textures take turns: reading a target in the frame it is drawn stalls software GL, about 30 ms a
/// frame with llvmpipe, and a frame's delay is never seen). The camera is the
/// target's own (the first below it) or one the wrapper makes. While the shape is hidden the frame is
/// inactive: nothing in it is drawn or simulated. Disposing the shape destroys the frame and the target.
/// </summary>
public sealed class SceneObjectWrapper
{
    /// <summary>World units per unit of the shape: a model at scale 50 in a view is one world unit per model unit.</summary>
    public const float WorldUnitsPerStageUnit = 0.02f;
    /// <summary>How far (shape units) the camera sees in front of it.</summary>
    public const float ViewDepth = 1000f;
    /// <summary>Where the first frame stands and how far apart frames stand (world units).</summary>
    public static readonly Vector3 FirstSpot = new(1000f, 0f, 0f);
    public const float SpotSpacing = 100f;

    /// <summary>Frames a new pixel size must rest before the textures follow it.</summary>
    public const int SizeSettleFrames = 2;

    static int spotsTaken;
    SceneObject frame;
    RenderTexture drewInto;
    int wantWidth, wantHeight, steadyFrames;
    Camera ownCamera;

    public SceneObjectWrapper(SceneObject target = null) { SetWrapTarget(target); }
    public SceneObject WrapTarget { get; private set; }
    /// <summary>The camera that draws the view: the target's own, else one the wrapper made (null before either exists).</summary>
    public Camera Camera { get; private set; }
    /// <summary>The image of the 3D view the shape shows (drawn the frame before); null draws nothing.</summary>
    public RenderTexture Texture;
    /// <summary>The texture the camera draws into this frame (shown from the next one).</summary>
    public RenderTexture DrawTarget => back;
    RenderTexture back;
    /// <summary>Layers the wrapper's own camera draws (a target's own camera keeps its mask).</summary>
    public int CullingMask = Layers.Everything;

    /// <summary>The node the target hangs from (shape units), made with the first target or the first sync.</summary>
    public SceneNode Root => Frame.Node;

    SceneObject Frame
    {
        get
        {
            if (frame == null || frame.IsDestroyed)
            {
                frame = new SceneObject("ui view");
                frame.Node.Position = FirstSpot + new Vector3(SpotSpacing * spotsTaken++, 0f, 0f);
                frame.Node.LocalScale = new Vector3(WorldUnitsPerStageUnit);
                SceneObject.DontDestroyOnLoad(frame);
            }
            return frame;
        }
    }

    /// <summary>Shows target in the shape (null shows nothing); a previous target is let go, alive, at the scene root.</summary>
    public void SetWrapTarget(SceneObject target)
    {
        if (WrapTarget != null && WrapTarget != target && !WrapTarget.IsDestroyed && WrapTarget.Node.Parent == frame?.Node)
            WrapTarget.Node.SetParent(null);
        WrapTarget = target;
        if (target != null && !target.IsDestroyed) target.Node.SetParent(Frame.Node, false);
        var own = target?.GetComponentInChildren<Camera>(true);
        if (own != null)
        {
            if (ownCamera != null && !ownCamera.IsDestroyed) ownCamera.Enabled = false;
            Camera = own;
        }
        else Camera = ownCamera != null && !ownCamera.IsDestroyed ? ownCamera : null;
        if (Camera?.TargetTexture != null) back = Camera.TargetTexture;
    }

    Camera MakeCamera()
    {
        var o = new SceneObject("ui view camera", Frame.Node);
        ownCamera = o.AddComponent<Camera>();
        ownCamera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        return ownCamera;
    }

    /// <summary>Keeps the frame active while shown and the camera on the shape's box and pixel size.</summary>
    internal void Sync(float width, float height, int pixelWidth, int pixelHeight, bool shown)
    {
        if (Camera == null || Camera.IsDestroyed) Camera = MakeCamera();
        var f = Frame;
        if (f.ActiveSelf != shown) f.SetActive(shown);
        if (Camera == ownCamera) Camera.CullingMask = CullingMask;
        if (shown)
        {
            // The shape shows what the camera drew the frame before; the camera draws into the other texture.
            if (drewInto != null && drewInto == back) (Texture, back) = (back, Texture);
            if (pixelWidth != wantWidth || pixelHeight != wantHeight) { wantWidth = pixelWidth; wantHeight = pixelHeight; steadyFrames = 0; }
            else steadyFrames++;
            back ??= new RenderTexture(pixelWidth, pixelHeight, "ui view");
            // Only the texture about to be drawn changes size (the one shown keeps its picture, drawn to
            // the shape's rectangle), and only once the size rests: a popup scaling in would otherwise
            // make new GPU targets every frame of its way in.
            if (steadyFrames >= SizeSettleFrames) back.Resize(wantWidth, wantHeight);
            Camera.TargetTexture = back;
            drewInto = back;
            var node = Camera.Node;
            node.Position = f.Node.Position;
            node.Rotation = f.Node.Rotation;
            Camera.Orthographic = true;
            Camera.OrthographicSize = MathF.Max(1f, height) * 0.5f * WorldUnitsPerStageUnit;
            Camera.NearClipPlane = 0.01f;
            Camera.FarClipPlane = ViewDepth * WorldUnitsPerStageUnit;
        }
        else drewInto = null;
        if (Camera.Enabled != shown) Camera.Enabled = shown;
    }

    /// <summary>Destroys the frame with the target and the camera (the shape went).</summary>
    internal void Release()
    {
        if (frame != null && !frame.IsDestroyed) SceneObject.Destroy(frame);
        frame = null;
        Camera = ownCamera = null;
        WrapTarget = null;
    }

    internal static void Reset() => spotsTaken = 0;
}
