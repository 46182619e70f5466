using Engine;

namespace Sdks;

/// <summary>
/// Reads files packed with the application (its content folder on desktop): the host side of the
/// packaged-asset access. Paths are relative to the content folder and never leave it.
/// </summary>
public static class HostAssetReader
{
    static string root;

    static HostAssetReader() => EngineRuntime.AddResetHook(Reset);

    /// <summary>Binds the reader to the running application (the activity on a phone; unused on desktop).</summary>
    public static void Init(object activity)
    {
        root = Path.GetFullPath(Application.ContentPath);
    }

    public static bool IsInitialised => root != null;

    /// <summary>Whether the packed file exists.</summary>
    public static bool IsFileExists(string path) => Resolve(path) is { } f && File.Exists(f);

    /// <summary>The bytes of the packed file, or null when it is missing, unreadable or outside the package.</summary>
    public static byte[] ReadFile(string path)
    {
        var f = Resolve(path);
        if (f == null || !File.Exists(f)) return null;
        try { return File.ReadAllBytes(f); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static string Resolve(string path)
    {
        if (root == null) Init(null);
        if (!Resources.IsSafeRelative(path)) return null;
        var full = Path.GetFullPath(Path.Combine(root, path));
        var prefix = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Forgets the binding (tests).</summary>
    public static void Reset() => root = null;
}
