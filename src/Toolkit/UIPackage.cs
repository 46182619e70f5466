using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Toolkit;

public enum PackageItemType { Component, Image, Sound }

/// <summary>Where a package's files come from: a folder under the content, or a bundle.</summary>
public interface IPackageSource
{
    /// <summary>Where the package came from, for log lines.</summary>
    string Description { get; }
    /// <summary>The bytes of a file of the package (a safe relative path), or null.</summary>
    byte[] ReadFile(string relativePath);
    /// <summary>The file on disk, or null when the source is not a folder.</summary>
    string FilePath(string relativePath);
}

/// <summary>A package folder: assets/UI/&lt;Package&gt;/.</summary>
public sealed class FolderPackageSource : IPackageSource
{
    readonly string dir;
    public FolderPackageSource(string directory) { dir = Path.GetFullPath(directory); }
    public string Description => dir;

    public string FilePath(string relativePath)
    {
        if (!UIPackage.IsSafeName(relativePath, true)) return null;
        var full = Path.GetFullPath(Path.Combine(dir, relativePath));
        return full.StartsWith(dir.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public byte[] ReadFile(string relativePath)
    {
        var f = FilePath(relativePath);
        if (f == null || !File.Exists(f)) return null;
        try { return LimitedFile.ReadAllBytes(f, UIPackage.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("UI package file " + f + " is not read: " + e.Message);
            return null;
        }
    }
}

/// <summary>
/// A package bundle: a zip archive holding the package file and its items at its top level,
/// read from a file (optionally from a byte offset) or from bytes. Entries are read into memory once.
/// </summary>
public sealed class BundlePackageSource : IPackageSource
{
    readonly Dictionary<string, byte[]> entries = new(StringComparer.Ordinal);

    public BundlePackageSource(string description, Stream stream)
    {
        Description = description;
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        long total = 0;
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue;
            var name = e.FullName.Replace('\\', '/');
            if (!UIPackage.IsSafeName(name, true)) continue;
            // An entry is read only up to the limit, whatever size it claims: one that goes beyond is
            // left out with a line, and so is everything past the bundle's total limit.
            if (e.Length > UIPackage.MaxFileBytes || total + e.Length > MaxBundleBytes)
            {
                Log.Error("UI bundle " + description + ": entry " + name + " (" + e.Length + " bytes) is beyond the limit and left out");
                continue;
            }
            using var s = e.Open();
            var bytes = ReadAtMost(s, UIPackage.MaxFileBytes);
            if (bytes == null)
            {
                Log.Error("UI bundle " + description + ": entry " + name + " is larger than it says and left out");
                continue;
            }
            total += bytes.Length;
            entries[name] = bytes;
        }
    }

    /// <summary>Most bytes all entries of one bundle may hold in memory.</summary>
    public const long MaxBundleBytes = 256L * 1024 * 1024;

    static byte[] ReadAtMost(Stream s, long max)
    {
        var ms = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (ms.Length + n > max) return null;
            ms.Write(chunk, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>Opens a bundle file; null (with an error line) when it is missing or not a bundle.</summary>
    public static BundlePackageSource Open(string file, long offset = 0)
    {
        FileStream fs = null;
        try
        {
            fs = File.OpenRead(file);
            if (offset > 0)
            {
                var ms = new MemoryStream();
                fs.Seek(offset, SeekOrigin.Begin);
                fs.CopyTo(ms);
                fs.Dispose();
                ms.Position = 0;
                return new BundlePackageSource(file, ms);
            }
            return new BundlePackageSource(file, fs);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A stream the archive refused stays open unless closed here.
            fs?.Dispose();
            Log.Error("UI bundle " + file + " could not be opened: " + e.Message);
            return null;
        }
    }

    public string Description { get; }
    public string FilePath(string relativePath) => null;
    public byte[] ReadFile(string relativePath) => relativePath != null && entries.TryGetValue(relativePath, out var b) ? b : null;
}

/// <summary>One item of a package: a component description, an image or a sound.</summary>
public sealed class PackageItem
{
    internal JsonElement description;
    internal string file;
    internal object imageSource;
    // Rasterisations of a vector image at the last few scales it was drawn at.
    readonly Texture2D[] textures = new Texture2D[4];
    readonly Texture2D[] grayTextures = new Texture2D[4];
    Texture2D grayBitmap;
    readonly float[] textureScales = { -1, -1, -1, -1 };
    readonly int[] textureUse = new int[4];
    int useClock;
    // A rasterisation asked for ahead of drawing (PrepareTexture), running on a worker.
    Task<Texture2D> prepared;
    float preparedScale;

    public UIPackage Owner { get; internal set; }
    public string Name { get; internal set; }
    public PackageItemType Type { get; internal set; }
    /// <summary>Component kind: "" (plain), "button" or "list".</summary>
    public string Extension { get; internal set; } = "";
    /// <summary>Size in design units.</summary>
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public string Url => UIPackage.URL_PREFIX + Owner.Name + "/" + Name;
    /// <summary>The sound of a sound item.</summary>
    public UISound Sound { get; internal set; }
    /// <summary>Times the image was rasterised (tests, benchmarks).</summary>
    public int RasterCount { get; private set; }

    /// <summary>
    /// The image's texture for drawing at a scale (window pixels per design unit). Vector images are
    /// rasterised at that scale once per scale change, so they stay crisp; bitmaps are decoded once.
    /// </summary>
    /// <summary>The same texture in shades of grey (for grayed objects), made once per texture.</summary>
    public Texture2D GetGrayTexture(float scale)
    {
        var t = GetTexture(scale);
        if (t == null) return null;
        if (imageSource is Texture2D) return grayBitmap ??= ImageRasterizer.Gray(t);
        for (int i = 0; i < textures.Length; i++)
            if (textures[i] == t) return grayTextures[i] ??= ImageRasterizer.Gray(t);
        return t;
    }

    static float TextureScale(float scale) => MathF.Round(Math.Clamp(scale, 0.05f, 8f) * 50f) / 50f;

    /// <summary>
    /// Starts rasterising a vector image for a scale it has no texture for, on a worker, so that its
    /// first draw at that scale (a window's first frame) does not rasterise it on the main thread.
    /// </summary>
    public void PrepareTexture(float scale)
    {
        if (Type != PackageItemType.Image || imageSource is not { } source || source is Texture2D || prepared != null) return;
        // While the window is being resized the nearest texture stands in (see GetTexture).
        if (Stage.IsResizing) return;
        scale = TextureScale(scale);
        for (int i = 0; i < textures.Length; i++)
            if (textureScales[i] == scale && textures[i] != null) return;
        preparedScale = scale;
        prepared = StartRasterise(source, Width, Height, scale, Name);
    }

    // On its own: a lambda in PrepareTexture would have its captures allocated on every call.
    static Task<Texture2D> StartRasterise(object source, float width, float height, float scale, string name)
        => Task.Run(() => ImageRasterizer.Rasterize(source, width, height, scale, name));

    /// <summary>The worker's rasterisation for this scale (waiting for it if need be), or null.</summary>
    Texture2D TakePrepared(float scale)
    {
        if (prepared == null) return null;
        var task = prepared;
        bool match = preparedScale == scale;
        // One that was asked for at another scale is not drawn any more: dropped once done.
        if (!match && !task.IsCompleted) return null;
        prepared = null;
        return match ? task.GetAwaiter().GetResult() : null;
    }

    public Texture2D GetTexture(float scale)
    {
        if (Type != PackageItemType.Image || imageSource == null) return null;
        if (imageSource is Texture2D bitmap) return bitmap;
        scale = TextureScale(scale);
        bool resizing = Stage.IsResizing;
        useClock++;
        int oldest = 0, nearest = -1;
        for (int i = 0; i < textures.Length; i++)
        {
            if (textureScales[i] == scale && textures[i] != null) { textureUse[i] = useClock; return textures[i]; }
            if (textureUse[i] < textureUse[oldest]) oldest = i;
            if (textures[i] != null && (nearest < 0 || MathF.Abs(textureScales[i] - scale) < MathF.Abs(textureScales[nearest] - scale))) nearest = i;
        }
        // While the window is being resized, the nearest rasterisation stands in; the exact one follows once the size rests.
        if (nearest >= 0 && resizing) { textureUse[nearest] = useClock; return textures[nearest]; }
        var t = TakePrepared(scale) ?? ImageRasterizer.Rasterize(imageSource, Width, Height, scale, Name);
        if (t == null) return null;
        if (textures[oldest] != null) GpuReleaseQueue.ReleaseAfterFrame(textures[oldest]);
        if (grayTextures[oldest] != null) GpuReleaseQueue.ReleaseAfterFrame(grayTextures[oldest]);
        grayTextures[oldest] = null;
        textures[oldest] = t;
        textureScales[oldest] = scale;
        textureUse[oldest] = useClock;
        RasterCount++;
        return t;
    }
}

/// <summary>
/// UI packages: each a folder under the content's UI/ folder (or a bundle) with a "package.json"
/// that lists its items. Item URLs are "ui://Package/item". A package, item or file that cannot be
/// read gives one error line naming the package and the item; the object is skipped.
/// </summary>
public sealed class UIPackage
{
    public const string URL_PREFIX = "ui://";
    public const string PackageFileName = "package.json";
    /// <summary>Largest file of a package read (its JSON, an image, a sound).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    static readonly Dictionary<string, UIPackage> Packages = new(StringComparer.Ordinal);

    static UIPackage() => UIToolkit.EnsureResetHook();
    readonly Dictionary<string, PackageItem> items = new(StringComparer.Ordinal);
    readonly List<PackageItem> itemList = new();
    IPackageSource source;

    public string Name { get; private set; }
    public IReadOnlyList<PackageItem> Items => itemList;

    /// <summary>A package name or item path inside a package: no "..", no rooted or drive paths, no separators in names.</summary>
    public static bool IsSafeName(string s, bool allowSubfolders = false)
    {
        if (string.IsNullOrWhiteSpace(s) || s.Contains('\0') || s.Contains(':')) return false;
        if (s.StartsWith('/') || s.StartsWith('\\') || Path.IsPathRooted(s)) return false;
        foreach (var part in s.Split('/', '\\'))
        {
            if (part == ".." || part == "." || part.Length == 0) return false;
        }
        if (!allowSubfolders && (s.Contains('/') || s.Contains('\\'))) return false;
        return true;
    }

    public static UIPackage GetByName(string packageName)
        => packageName != null && Packages.TryGetValue(packageName, out var p) ? p : null;

    public static IEnumerable<UIPackage> GetPackages() => Packages.Values;

    /// <summary>Adds the package at a content path ("UI/Main" = assets/UI/Main/package.json); null when it cannot be read.</summary>
    public static UIPackage AddPackage(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath) || !Resources.IsSafeRelative(assetPath))
        {
            Log.Error("UI package " + assetPath + ": not a valid package path");
            return null;
        }
        var pkgName = assetPath.Replace('\\', '/').TrimEnd('/');
        pkgName = pkgName[(pkgName.LastIndexOf('/') + 1)..];
        var existing = GetByName(pkgName);
        if (existing != null) return existing;
        var dir = Path.Combine(Application.ContentPath, assetPath);
        return AddPackage(pkgName, new FolderPackageSource(dir));
    }

    /// <summary>Adds a package from a source (a folder or a bundle); null when it cannot be read.</summary>
    public static UIPackage AddPackage(string packageName, IPackageSource src)
    {
        if (!IsSafeName(packageName))
        {
            Log.Error("UI package " + packageName + ": not a valid package name");
            return null;
        }
        if (GetByName(packageName) is { } existing) return existing;
        if (src == null) { Log.Error("UI package " + packageName + ": no source"); return null; }
        byte[] bytes = src.ReadFile(PackageFileName);
        if (bytes == null)
        {
            Log.Error("UI package " + packageName + ": " + PackageFileName + " is missing in " + src.Description);
            return null;
        }
        JsonDocument doc;
        // An editor may save the file with a byte-order mark, which the JSON reader refuses.
        try { doc = JsonDocument.Parse(JsonText.WithoutByteOrderMark(bytes), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Log.Error("UI package " + packageName + ": " + PackageFileName + " is malformed: " + e.Message);
            return null;
        }
        // Items keep clones of their descriptions, so the document's pooled buffers can go back now.
        using (doc)
        {
            var pkg = new UIPackage { Name = packageName, source = src };
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("items", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error("UI package " + packageName + ": " + PackageFileName + " has no item list");
                return null;
            }
            foreach (var e in list.EnumerateArray()) pkg.ReadItem(e);
            Packages[packageName] = pkg;
            return pkg;
        }
    }

    void ReadItem(JsonElement e)
    {
        string itemName = Json.Str(e, "name");
        if (e.ValueKind != JsonValueKind.Object || string.IsNullOrEmpty(itemName))
        {
            Log.Error("UI package " + Name + ": an item without a name is skipped");
            return;
        }
        if (items.ContainsKey(itemName))
        {
            Log.Error("UI package " + Name + ", item " + itemName + ": defined twice; the first is kept");
            return;
        }
        var item = new PackageItem { Owner = this, Name = itemName, description = e.Clone() };
        string kind = Json.Str(e, "type");
        switch (kind)
        {
            case "component":
                item.Type = PackageItemType.Component;
                item.Extension = Json.Str(e, "extension");
                item.Width = Json.Num(e, "width", 100);
                item.Height = Json.Num(e, "height", 100);
                break;
            case "image":
            case "sound":
            {
                item.Type = kind == "image" ? PackageItemType.Image : PackageItemType.Sound;
                string f = Json.Str(e, "file");
                if (!IsSafeName(f, true))
                {
                    Log.Error("UI package " + Name + ", item " + itemName + ": file \"" + f + "\" is not a file of the package");
                    return;
                }
                var bytes = source.ReadFile(f);
                if (bytes == null)
                {
                    Log.Error("UI package " + Name + ", item " + itemName + ": file " + f + " is missing");
                    return;
                }
                item.file = f;
                if (item.Type == PackageItemType.Sound)
                {
                    item.Sound = new UISound(itemName, source.FilePath(f), bytes);
                    break;
                }
                var img = ImageRasterizer.Load(bytes, f, source.FilePath(f), out float iw, out float ih, out string error);
                if (img == null)
                {
                    Log.Error("UI package " + Name + ", item " + itemName + ": image " + f + " cannot be read: " + error);
                    return;
                }
                item.imageSource = img;
                item.Width = Json.Num(e, "width", iw);
                item.Height = Json.Num(e, "height", ih);
                break;
            }
            default:
                Log.Error("UI package " + Name + ", item " + itemName + ": unknown item type \"" + kind + "\"");
                return;
        }
        items[itemName] = item;
        itemList.Add(item);
    }

    /// <summary>Loads the image libraries on a worker thread, so the first package with images loads quickly.</summary>
    /// <param name="imageFiles">Image files the start will load, read and parsed there in this order (the packages take the results).</param>
    public static void PrewarmImages(IReadOnlyList<string> imageFiles = null) => ImageRasterizer.Prewarm(imageFiles);

    public PackageItem GetItem(string itemName) => itemName != null && items.TryGetValue(itemName, out var i) ? i : null;

    public static void RemovePackage(string packageName)
    {
        if (packageName != null) Packages.Remove(packageName);
    }

    internal static void RemoveAllPackages() => Packages.Clear();

    /// <summary>"ui://Package/item", or null when the package or the item is unknown.</summary>
    public static string GetItemURL(string packageName, string itemName)
    {
        var item = GetByName(packageName)?.GetItem(itemName);
        return item?.Url;
    }

    /// <summary>The item a URL names, or null (with an error line naming the package and the item).</summary>
    public static PackageItem GetItemByURL(string url)
    {
        if (!TrySplitURL(url, out var pkgName, out var itemName))
        {
            Log.Error("UI: \"" + url + "\" is not an item URL");
            return null;
        }
        var pkg = GetByName(pkgName);
        if (pkg == null) { Log.Error("UI package " + pkgName + ", item " + itemName + ": the package is not loaded"); return null; }
        var item = pkg.GetItem(itemName);
        if (item == null) Log.Error("UI package " + pkgName + ", item " + itemName + ": no such item");
        return item;
    }

    public static bool TrySplitURL(string url, out string packageName, out string itemName)
    {
        packageName = itemName = null;
        if (url == null || !url.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return false;
        var rest = url[URL_PREFIX.Length..];
        int slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1) return false;
        packageName = rest[..slash];
        itemName = rest[(slash + 1)..];
        return IsSafeName(packageName) && IsSafeName(itemName);
    }

    /// <summary>Creates an object of the item: a component tree, an image or null (logged).</summary>
    public UIObject CreateObject(string itemName)
    {
        var item = GetItem(itemName);
        if (item == null)
        {
            Log.Error("UI package " + Name + ", item " + itemName + ": no such item");
            return null;
        }
        return PackageBuilder.Create(item);
    }

    public static UIObject CreateObject(string packageName, string itemName)
    {
        var pkg = GetByName(packageName);
        if (pkg == null)
        {
            Log.Error("UI package " + packageName + ", item " + itemName + ": the package is not loaded");
            return null;
        }
        return pkg.CreateObject(itemName);
    }

    public static UIObject CreateObjectFromURL(string url)
    {
        var item = GetItemByURL(url);
        return item == null ? null : PackageBuilder.Create(item);
    }
}

/// <summary>Small readers of JSON values with defaults.</summary>
internal static class Json
{
    // Half of a UTF-16 surrogate pair in a text reads as U+FFFD (the library would throw).
    public static string Str(JsonElement e, string key, string def = "")
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? JsonText.GetString(v) : def;

    public static float Num(JsonElement e, string key, float def = 0)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : def;

    public static int Int(JsonElement e, string key, int def = 0)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : def;

    public static bool Bool(JsonElement e, string key, bool def)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) ? v.GetBoolean() : def;

    public static bool Has(JsonElement e, string key) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out _);

    public static JsonElement Get(JsonElement e, string key)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) ? v : default;

    public static Vector2 Vec(JsonElement e, string key, Vector2 def)
    {
        var v = Get(e, key);
        if (v.ValueKind == JsonValueKind.Number) { float f = v.GetSingle(); return new Vector2(f, f); }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return def;
        return VecOf(v, def);
    }

    public static Vector2 VecOf(JsonElement v, Vector2 def)
    {
        if (v.ValueKind == JsonValueKind.Number) { float f = v.GetSingle(); return new Vector2(f, f); }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return def;
        var a = v[0]; var b = v[1];
        return a.ValueKind == JsonValueKind.Number && b.ValueKind == JsonValueKind.Number ? new Vector2(a.GetSingle(), b.GetSingle()) : def;
    }

    public static Color Col(JsonElement e, string key, Color def)
    {
        var s = Str(e, key, null);
        return s != null && Color.TryParseHex(s, out var c) ? c : def;
    }
}
