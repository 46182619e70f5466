using Engine;

namespace Toolkit;

/// <summary>Settings of the toolkit that packages and windows read.</summary>
public static class UIConfig
{
    /// <summary>Font used by text that names no font (or an unknown one).</summary>
    public static string defaultFont = "";
    /// <summary>Click sound of every button that has none of its own; null for silence.</summary>
    public static UISound buttonSound;
    public static float buttonSoundVolumeScale = 1f;
    /// <summary>Windows come to the front of their layer when touched.</summary>
    public static bool bringWindowToFrontOnClick = true;
    /// <summary>Pointer travel (stage units) before a press on a draggable object becomes a drag.</summary>
    public static float clickDragSensitivity = 12f;
    /// <summary>Loader type that packages create for their loaders (a subclass of <see cref="UILoader"/>).</summary>
    public static Type loaderType;
    /// <summary>Plays a UI sound at a volume; by default through the engine's audio.</summary>
    public static Action<UISound, float> soundPlayer = UISoundPlayer.Play;

    internal static void Reset()
    {
        defaultFont = "";
        buttonSound = null;
        buttonSoundVolumeScale = 1f;
        bringWindowToFrontOnClick = true;
        clickDragSensitivity = 12f;
        loaderType = null;
        soundPlayer = UISoundPlayer.Play;
        UISoundPlayer.Reset();
    }

    internal static void PlaySound(UISound sound, float volume)
    {
        if (sound == null || soundPlayer == null) return;
        try { soundPlayer(sound, volume); }
        catch (Exception e) { Log.Error("UI sound " + sound.name + " failed: " + e.Message); }
    }
}

/// <summary>A sound item of a package: its file (or bytes from a bundle); players may cache their clip in <see cref="clip"/>.</summary>
public sealed class UISound
{
    public UISound(string name, string filePath, byte[] bytes) { this.name = name; this.filePath = filePath; this.bytes = bytes; }
    public string name { get; }
    /// <summary>The file on disk, or null when the sound came from a bundle.</summary>
    public string filePath { get; }
    public byte[] bytes { get; }
    /// <summary>Whatever the player makes of the sound (an engine clip), cached.</summary>
    public object clip;
}

/// <summary>A font the toolkit can draw with: a name and the engine font behind it.</summary>
public sealed class DynamicFont
{
    public DynamicFont(string name, Font font) { this.name = name; nativeFont = font; }
    public string name { get; }
    public Font nativeFont { get; }
}

/// <summary>Fonts by name; text fields look their font up here, falling back to the default font.</summary>
public static class FontRegistry
{
    static readonly Dictionary<string, DynamicFont> Fonts = new(StringComparer.Ordinal);

    public static void RegisterFont(DynamicFont font, string alias = null)
    {
        if (font == null) return;
        Fonts[alias ?? font.name] = font;
        Fonts[font.name] = font;
    }

    public static void UnregisterFont(string name) => Fonts.Remove(name);

    public static bool Has(string name) => name != null && Fonts.ContainsKey(name);

    /// <summary>The font of that name, else the default font, else null.</summary>
    public static DynamicFont GetFont(string name)
    {
        if (name != null && Fonts.TryGetValue(name, out var f)) return f;
        if (UIConfig.defaultFont != null && Fonts.TryGetValue(UIConfig.defaultFont, out f)) return f;
        return null;
    }

    internal static void Reset() => Fonts.Clear();
}

/// <summary>A texture the UI shows, with the reference count of the loaders that hold it.</summary>
public sealed class UITexture
{
    public UITexture(Texture2D texture) { nativeTexture = texture; }
    public Texture2D nativeTexture { get; }
    public int refCount;
    public float width => nativeTexture?.Width ?? 0;
    public float height => nativeTexture?.Height ?? 0;
    public void AddRef() => refCount++;
    public void ReleaseRef() { if (refCount > 0) refCount--; }
}

/// <summary>
/// A scene object shown inside a UI shape: a camera among its descendants draws it into
/// <see cref="texture"/>, a render texture kept at the shape's size in window pixels (so the view is
/// sharp at any window size), and the shape draws that texture in its rectangle. The camera draws
/// only while the shape is shown on the stage.
/// </summary>
public sealed class SceneObjectWrapper
{
    public SceneObjectWrapper(SceneObject target = null) { SetWrapTarget(target); }
    public SceneObject wrapTarget { get; private set; }
    /// <summary>The camera that draws the view (the first one below the target), or null.</summary>
    public Camera camera { get; private set; }
    /// <summary>The image of the 3D view; null draws nothing.</summary>
    public RenderTexture texture;

    public void SetWrapTarget(SceneObject target)
    {
        wrapTarget = target;
        camera = target?.GetComponentInChildren<Camera>(true);
        if (camera?.TargetTexture != null) texture = camera.TargetTexture;
    }

    /// <summary>Keeps the camera's target at the pixel size and draws only while shown.</summary>
    internal void Sync(int pixelWidth, int pixelHeight, bool shown)
    {
        if (camera == null || camera.IsDestroyed) return;
        if (shown)
        {
            texture ??= new RenderTexture(pixelWidth, pixelHeight, "ui view");
            texture.Resize(pixelWidth, pixelHeight);
            camera.TargetTexture = texture;
        }
        if (camera.Enabled != shown) camera.Enabled = shown;
    }
}
