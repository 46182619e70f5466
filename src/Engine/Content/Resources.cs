namespace Engine;

/// <summary>Raw bytes of a content file (a data table, a text, a bundle).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    public string Name { get; }
    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// Resources by path ("Model/box2", "Audio/merge", "Data/data"). A path answers, in this order: a
/// template built by a registered builder (a <see cref="SceneObject"/> that is cloned by Instantiate),
/// an asset made by a registered factory, or a file under the content folder loaded by the loader of
/// the requested type. A missing path answers null; the caller decides what to log. Paths never reach
/// outside the content folder.
/// </summary>
public static class Resources
{
    sealed class Loader
    {
        public Type Type;
        public string[] Extensions;
        public Func<string, object> Load;
    }

    static readonly Dictionary<string, Func<SceneObject>> TemplateBuilders = new(StringComparer.Ordinal);
    static readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
    static readonly Dictionary<(string, Type), object> Cache = new();
    static readonly List<Loader> Loaders = new();
    static readonly Dictionary<object, string> PathsOfAssets = new(ReferenceEqualityComparer.Instance);
    static readonly List<Func<string, Type, object>> Overrides = new();

    /// <summary>Number of clean-ups so far (see <see cref="UnloadUnusedAssets"/>).</summary>
    public static int UnloadCount { get; private set; }

    static Resources() => RegisterDefaultLoaders();

    static void RegisterDefaultLoaders()
    {
        RegisterLoader(typeof(TextAsset), new[] { "", ".bytes", ".txt", ".json", ".csv" },
            static file => new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)));
        RegisterLoader(typeof(AudioClip), new[] { ".wav", ".ogg" }, AudioClip.LoadFile);
        GraphicsAssets.RegisterLoaders();
    }

    /// <summary>Registers a template builder; the template is built on first load, outside the live scene.</summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build)
    {
        TemplateBuilders[path] = build;
        Templates.Remove(path);
    }

    /// <summary>Registers an asset made by code (a mesh, a clip, a material).</summary>
    public static void RegisterAsset(string path, Func<object> make)
    {
        Factories[path] = make;
        foreach (var key in Cache.Keys.Where(k => k.Item1 == path).ToList()) Cache.Remove(key);
    }

    /// <summary>Registers how files become assets of a type; extensions are tried in order ("" = the path as given).</summary>
    public static void RegisterLoader(Type type, string[] extensions, Func<string, object> load)
    {
        Loaders.RemoveAll(l => l.Type == type);
        Loaders.Add(new Loader { Type = type, Extensions = extensions, Load = load });
    }

    public static bool HasTemplate(string path) => path != null && TemplateBuilders.ContainsKey(path);

    /// <summary>The paths of every registered template builder (content tools write them out).</summary>
    public static IReadOnlyCollection<string> TemplatePaths => TemplateBuilders.Keys;

    /// <summary>Loads an asset of type T by path, or null.</summary>
    public static T Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>
    /// Adds a source asked before everything else: content shipped later (a bundle in the update
    /// directory) that replaces the built-in asset of the same path. It answers null to let the
    /// path resolve as usual, and must be quick: it is asked on every load.
    /// </summary>
    public static void AddOverride(Func<string, Type, object> source)
    {
        if (source != null && !Overrides.Contains(source)) Overrides.Add(source);
    }

    public static void RemoveOverride(Func<string, Type, object> source) => Overrides.Remove(source);

    /// <summary>The path an asset was loaded under (cached file or code asset), or null.</summary>
    public static string PathOf(object asset) => asset != null && PathsOfAssets.TryGetValue(asset, out var p) ? p : null;

    public static object Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        for (int i = 0; i < Overrides.Count; i++)
        {
            object found;
            try { found = Overrides[i](path, type); }
            catch (Exception e) { Log.Error("resource " + path + ": override failed: " + e.Message); found = null; }
            if (found != null && type.IsInstanceOfType(found)) return found;
        }
        if (type == typeof(SceneObject) || type == typeof(object))
        {
            var t = LoadTemplate(path);
            if (t != null || type == typeof(SceneObject)) return t;
        }
        if (Cache.TryGetValue((path, type), out var cached)) return cached;
        object asset = null;
        if (Factories.TryGetValue(path, out var make))
        {
            try { asset = make(); }
            catch (Exception e) { Log.Error("resource " + path + " failed to build: " + e.Message); }
            if (asset != null && !type.IsInstanceOfType(asset)) asset = null;
        }
        if (asset == null) asset = LoadFile(path, type);
        if (asset != null)
        {
            Cache[(path, type)] = asset;
            PathsOfAssets[asset] = path;
        }
        return asset;
    }

    /// <summary>Runs a builder outside the live scene: the objects it makes are templates (content tools, tests).</summary>
    public static SceneObject BuildTemplate(Func<SceneObject> build)
    {
        World.BeginTemplate();
        try { return build(); }
        finally { World.EndTemplate(); }
    }

    static SceneObject LoadTemplate(string path)
    {
        if (Templates.TryGetValue(path, out var t)) return t;
        if (!TemplateBuilders.TryGetValue(path, out var build)) return null;
        World.BeginTemplate();
        try { t = build(); }
        catch (Exception e) { Log.Error("template " + path + " failed to build: " + e); t = null; }
        finally { World.EndTemplate(); }
        if (t != null) Templates[path] = t;
        return t;
    }

    /// <summary>The file a content path names, or null when it is missing or would leave the content folder.</summary>
    public static string ResolveFile(string path, string extension = "")
    {
        if (!IsSafeRelative(path)) return null;
        var root = Path.GetFullPath(Application.ContentPath);
        var full = Path.GetFullPath(Path.Combine(root, path + extension));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>A relative path without "..", rooted parts or invalid characters.</summary>
    public static bool IsSafeRelative(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\0')) return false;
        foreach (var part in path.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    static object LoadFile(string path, Type type)
    {
        foreach (var loader in Loaders)
        {
            if (!type.IsAssignableFrom(loader.Type)) continue;
            foreach (var ext in loader.Extensions)
            {
                var file = ResolveFile(path, ext);
                if (file == null) continue;
                try { return loader.Load(file); }
                catch (Exception e)
                {
                    Log.Error("resource " + path + " could not be read: " + e.Message);
                    return null;
                }
            }
        }
        return null;
    }

    /// <summary>The raw bytes of a content file, or null.</summary>
    public static byte[] LoadBytes(string path) => Load<TextAsset>(path)?.Bytes;

    /// <summary>Drops cached file assets so that the next load reads them again; templates and code assets stay.</summary>
    public static void UnloadUnusedAssets()
    {
        UnloadCount++;
        List<(string, Type)> drop = null;
        foreach (var kv in Cache)
            if (kv.Value is TextAsset) (drop ??= new()).Add(kv.Key);
        if (drop != null)
            foreach (var k in drop)
            {
                PathsOfAssets.Remove(Cache[k]);
                Cache.Remove(k);
            }
    }

    internal static void Reset()
    {
        TemplateBuilders.Clear();
        Templates.Clear();
        Factories.Clear();
        Cache.Clear();
        PathsOfAssets.Clear();
        Overrides.Clear();
        UnloadCount = 0;
    }
}
