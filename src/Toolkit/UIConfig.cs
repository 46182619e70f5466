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
/// A scene object shown inside a UI shape: a camera among its descendants draws it into
/// <see cref="Texture"/>, a render texture kept at the shape's size in window pixels (so the view is
/// sharp at any window size), and the shape draws that texture in its rectangle. The camera draws
/// only while the shape is shown on the stage.
/// </summary>
public sealed class SceneObjectWrapper
{
    public SceneObjectWrapper(SceneObject target = null) { SetWrapTarget(target); }
    public SceneObject WrapTarget { get; private set; }
    /// <summary>The camera that draws the view (the first one below the target), or null.</summary>
    public Camera Camera { get; private set; }
    /// <summary>The image of the 3D view; null draws nothing.</summary>
    public RenderTexture Texture;

    public void SetWrapTarget(SceneObject target)
    {
        WrapTarget = target;
        Camera = target?.GetComponentInChildren<Camera>(true);
        if (Camera?.TargetTexture != null) Texture = Camera.TargetTexture;
    }

    /// <summary>Keeps the camera's target at the pixel size and draws only while shown.</summary>
    internal void Sync(int pixelWidth, int pixelHeight, bool shown)
    {
        if (Camera == null || Camera.IsDestroyed) return;
        if (shown)
        {
            Texture ??= new RenderTexture(pixelWidth, pixelHeight, "ui view");
            Texture.Resize(pixelWidth, pixelHeight);
            Camera.TargetTexture = Texture;
        }
        if (Camera.Enabled != shown) Camera.Enabled = shown;
    }
}
