using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A bundle of assets shipped as a file (".aab": a zip archive with a manifest, see
/// <see cref="BundleArchive"/>). Opened from a file, at a byte offset when it sits inside a larger
/// file, at once or in the background; an asset is read when it is first asked for, by name or all
/// those of a type, and kept until the bundle is unloaded. A bundle's scenes can be loaded through
/// <see cref="SceneManager.LoadSceneAsync"/> while it is open. Opening and reading distrust the file:
/// a failure answers null, and the reason (naming the entry) is in the error text.
/// Main thread, except for the background open.
/// </summary>
public sealed class AssetBundle
{
    static readonly List<AssetBundle> Open = new();

    readonly BundleArchive archive;
    readonly Dictionary<string, BundleEntryInfo> byName = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, object> loaded = new(StringComparer.OrdinalIgnoreCase);

    AssetBundle(BundleArchive archive, string path)
    {
        this.archive = archive;
        FilePath = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path ?? "") ?? "";
        foreach (var a in archive.Assets) byName[a.Name] = a;
    }

    static AssetBundle() => EngineRuntime.AddResetHook(UnloadAllForReset);

    /// <summary>
    /// Compiles the code of opening and reading bundles and building their scenes on a worker (see
    /// <see cref="CodeWarmUp"/>), then opens a small bundle in memory there and reads it, so that the
    /// framework's zip and JSON types are set up too. Nothing of the game is touched.
    /// </summary>
    public static Task WarmUp()
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return Task.CompletedTask;
        return CodeWarmUp.Compile(new[]
        {
            typeof(AssetBundle), typeof(BundleArchive), typeof(TemplateJson), typeof(TemplateBuilder), typeof(TemplateDocument), typeof(SavedMembers),
            typeof(MeshData), typeof(SceneManager), typeof(SceneLoadOperation), typeof(SceneSettings), typeof(JsonUtility), typeof(World),
            typeof(Routines), typeof(Routine),
        }).ContinueWith(_ => ReadOneInMemory(), TaskScheduler.Default);
    }

    static void ReadOneInMemory()
    {
        try
        {
            var bytes = new BundleWriter("warm-up")
                .AddText("text", "{\"a\":[1,2],\"b\":\"c\"}")
                .Add("scene", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes("{\"format\":" + TemplateJson.FormatVersion + ",\"roots\":[]}"))
                .ToBytes();
            using var archive = BundleArchive.Open(bytes);
            foreach (var a in archive.Assets)
            {
                var entry = archive.ReadEntry(a.Entry);
                using var doc = TemplateDocument.Parse(entry);
            }
        }
        // Only a head start: the real load reports its own failures.
        catch (Exception e) when (e is BundleException or TemplateException or IOException or InvalidDataException) { }
    }

    /// <summary>The file name without its directory and suffix ("m_box2").</summary>
    public string Name { get; }
    public string FilePath { get; }
    /// <summary>The name the bundle's manifest gives itself.</summary>
    public string ManifestName => archive.BundleName;
    public bool IsLoaded { get; private set; } = true;
    /// <summary>Why the last <see cref="LoadAsset(string, Type)"/> answered null ("entry 'x.json': ..."), or null.</summary>
    public string LastError { get; private set; }

    /// <summary>Every asset, as the manifest lists them.</summary>
    public IReadOnlyList<BundleEntryInfo> Assets => archive.Assets;

    public bool Contains(string name) => name != null && byName.ContainsKey(name);

    /// <summary>The open bundles (scenes and references between bundles are looked up here).</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => Open;

    /// <summary>An open bundle by file name ("ms_ring" or "ms_ring.aab"), or null.</summary>
    public static AssetBundle FindOpen(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = Open.Count - 1; i >= 0; i--)
        {
            var b = Open[i];
            if (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(System.IO.Path.GetFileName(b.FilePath), name, StringComparison.OrdinalIgnoreCase)) return b;
        }
        return null;
    }

    /// <summary>Opens a bundle file; null when it cannot be opened (see <see cref="TryLoadFromFile"/>).</summary>
    public static AssetBundle LoadFromFile(string path, ulong offset = 0) => TryLoadFromFile(path, offset, out var b, out _) ? b : null;

    /// <summary>Opens a bundle file starting at byte <paramref name="offset"/>; on failure the error names the entry at fault.</summary>
    public static bool TryLoadFromFile(string path, ulong offset, out AssetBundle bundle, out string error)
    {
        bundle = null;
        try
        {
            var archive = BundleArchive.Open(path, offset);
            bundle = Register(archive, path);
            error = null;
            return true;
        }
        catch (BundleException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>A bundle held in memory (tests, tools); throws <see cref="BundleException"/>.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name)
        => Register(BundleArchive.Open(bytes), name + ".aab");

    /// <summary>
    /// Opens a bundle on a worker thread. The request completes on the main thread at the start of a
    /// later frame (<see cref="AssetBundleCreateRequest.Completed"/> runs there); until then the bundle is
    /// not among the open ones.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        var request = new AssetBundleCreateRequest(path);
        request.Worker = Workers.Run(() =>
        {
            BundleArchive archive = null;
            string error = null;
            try { archive = BundleArchive.Open(path, offset); }
            catch (BundleException e) { error = e.Message; }
            catch (Exception e) { error = "cannot be opened: " + e.Message; }
            MainThread.Post(() =>
            {
                var bundle = archive != null ? Register(archive, path) : null;
                request.Finish(bundle, error);
            });
        });
        return request;
    }

    static AssetBundle Register(BundleArchive archive, string path)
    {
        var bundle = new AssetBundle(archive, path);
        // Of two open copies of one name the newer answers references; unloading it brings the older back.
        Open.Add(bundle);
        return bundle;
    }

    /// <summary>Names of the assets of a kind.</summary>
    public IEnumerable<string> AssetNamesOf(AssetKind kind) => archive.Assets.Where(a => a.Kind == kind).Select(a => a.Name);

    public T LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name (any letter case), read on first use; null when there is none, when it is
    /// not of the asked type, or when it cannot be read (see <see cref="LastError"/>).
    /// </summary>
    public object LoadAsset(string name, Type type)
    {
        LastError = null;
        if (!IsLoaded) { LastError = "the bundle has been unloaded"; return null; }
        if (name == null || !byName.TryGetValue(name, out var info)) { LastError = "no asset named '" + name + "'"; return null; }
        if (!loaded.TryGetValue(info.Name, out var asset))
        {
            try { asset = Decode(info); }
            catch (BundleException e) { LastError = e.Message; return null; }
            loaded[info.Name] = asset;
        }
        if (type != null && type != typeof(object) && !type.IsInstanceOfType(asset))
        {
            LastError = "entry '" + info.Entry + "': asset '" + info.Name + "' is a " + info.Kind + ", not a " + type.Name;
            return null;
        }
        return asset;
    }

    /// <summary>Every asset of a type (those that cannot be read are left out; <see cref="LastError"/> names the last).</summary>
    public T[] LoadAllAssets<T>() where T : class
    {
        var result = new List<T>();
        string lastError = null;
        foreach (var a in archive.Assets)
        {
            if (!KindFits(a.Kind, typeof(T))) continue;
            if (LoadAsset(a.Name, typeof(T)) is T t) result.Add(t);
            else lastError = LastError;
        }
        LastError = lastError;
        return result.ToArray();
    }

    static bool KindFits(AssetKind kind, Type t) => t == typeof(object) || (TypeOf(kind) is { } k && (t.IsAssignableFrom(k) || k.IsAssignableFrom(t)));

    /// <summary>The type an asset of a kind loads as (null for data records, whose type the caller names).</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Template => typeof(SceneObject),
        AssetKind.Scene => typeof(SceneAssetInfo),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.Material => typeof(Material),
        AssetKind.Text => typeof(TextAsset),
        _ => null,
    };

    /// <summary>The raw bytes of an asset's entry (package files of a UI bundle), or null with <see cref="LastError"/> set.</summary>
    public byte[] LoadBytes(string name)
    {
        LastError = null;
        if (!IsLoaded) { LastError = "the bundle has been unloaded"; return null; }
        if (name == null || !byName.TryGetValue(name, out var info)) { LastError = "no asset named '" + name + "'"; return null; }
        try { return archive.ReadEntry(info.Entry); }
        catch (BundleException e) { LastError = e.Message; return null; }
    }

    /// <summary>A data record of type T read with <see cref="JsonUtility"/>, or null with <see cref="LastError"/> set.</summary>
    public T LoadData<T>(string name) where T : class
    {
        LastError = null;
        if (name == null || !byName.TryGetValue(name, out var info) || info.Kind != AssetKind.Data)
        {
            LastError = "no data asset named '" + name + "'";
            return null;
        }
        if (loaded.TryGetValue(info.Name, out var cached) && cached is T t) return t;
        var bytes = LoadBytes(name);
        if (bytes == null) return null;
        try
        {
            var record = JsonUtility.FromJson<T>(Utf8(bytes, info));
            if (record == null) { LastError = "entry '" + info.Entry + "': empty"; return null; }
            loaded[info.Name] = record;
            return record;
        }
        catch (ArgumentException e) { LastError = "entry '" + info.Entry + "': " + e.Message; return null; }
    }

    object Decode(BundleEntryInfo info)
    {
        var bytes = archive.ReadEntry(info.Entry);
        try
        {
            switch (info.Kind)
            {
                case AssetKind.Text: return new TextAsset(info.Name, bytes);
                case AssetKind.Data: return new TextAsset(info.Name, bytes);
                case AssetKind.Texture: return Gpu.LoadImageBytes(bytes, info.Name);
                // The mesh keeps the name it was written with; the asset name is for finding it.
                case AssetKind.Mesh: return MeshData.Read(bytes);
                case AssetKind.AudioClip: return AudioClip.FromBytes(info.Name, bytes, Name + "/" + info.Entry);
                case AssetKind.AnimationClip: return AnimationClip.FromJson(bytes);
                case AssetKind.Material:
                {
                    using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
                    return TemplateBuilder.ReadMaterial(doc.RootElement, info.Name, (e, at) => TextureRef(e, at));
                }
                case AssetKind.Sprite: return ReadSprite(info, bytes);
                case AssetKind.Template:
                    return TemplateJson.Read(bytes, new TemplateReadContext { Bundle = this });
                case AssetKind.Scene:
                    // Checked now, built by the scene manager when the scene is loaded.
                    using (var doc = TemplateDocument.Parse(bytes)) _ = doc.Settings;
                    return new SceneAssetInfo(info.Name, this, info.Entry);
            }
            throw new BundleException(info.Entry, "unknown kind " + info.Kind);
        }
        catch (Exception e) when (e is InvalidDataException or TemplateException or JsonException or FormatException
                                       or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            throw new BundleException(info.Entry, "is not a valid " + info.Kind + ": " + e.Message, e);
        }
    }

    // A material's texture: another asset of this bundle ("$asset" without a bundle) or of an open one.
    Texture2D TextureRef(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$asset", out var n) || n.ValueKind != JsonValueKind.String)
            throw new TemplateException(at + ": expected {\"$asset\": name}");
        string other = e.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
        var bundle = other != null ? FindOpen(other) : this;
        if (bundle == null) throw new TemplateException(at + ": bundle '" + other + "' is not loaded");
        var tex = bundle.LoadAsset<Texture2D>(n.GetString());
        return tex ?? throw new TemplateException(at + ": texture '" + n.GetString() + "': " + bundle.LastError);
    }

    Sprite ReadSprite(BundleEntryInfo info, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("texture", out var t) || t.ValueKind != JsonValueKind.String)
            throw new TemplateException("a sprite names its texture");
        var texName = t.GetString();
        if (string.Equals(texName, info.Name, StringComparison.OrdinalIgnoreCase)) throw new TemplateException("a sprite cannot be its own texture");
        var tex = LoadAsset<Texture2D>(texName) ?? throw new TemplateException("texture '" + texName + "': " + LastError);
        var rect = (Vector4)TemplateBuilder.Numbers(e.GetProperty("rect"), 4, "rect", v => new Vector4(v[0], v[1], v[2], v[3]));
        var pivot = e.TryGetProperty("pivot", out var p) ? (Vector2)TemplateBuilder.Numbers(p, 2, "pivot", v => new Vector2(v[0], v[1])) : new Vector2(0.5f);
        return MakeSprite(info.Name, tex, rect, pivot, info.Entry);
    }

    internal static Sprite MakeSprite(string name, Texture2D tex, Vector4 rect, Vector2 pivot, string at)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Z <= 0 || rect.W <= 0 || rect.X + rect.Z > tex.Width || rect.Y + rect.W > tex.Height)
            throw new TemplateException(at + ": the sprite's rectangle leaves its " + tex.Width + " x " + tex.Height + " texture");
        return new Sprite(name, tex, new Rect(rect.X, rect.Y, rect.Z, rect.W), pivot);
    }

    static string Utf8(byte[] bytes, BundleEntryInfo info)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { return new System.Text.UTF8Encoding(false, true).GetString(bytes, start, bytes.Length - start); }
        catch (System.Text.DecoderFallbackException e) { throw new ArgumentException("not UTF-8 text", e); }
    }

    /// <summary>The bytes of a scene's entry (for the scene manager's background build).</summary>
    internal byte[] ReadEntry(string entry) => archive.ReadEntry(entry);

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/>, what was read from it goes too:
    /// templates are forgotten, textures leave the GPU, clips leave the sound device (meshes leave
    /// it with the renderer's sweep once nothing holds them). Without it, loaded
    /// objects stay usable and only the file is let go.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        Open.Remove(this);
        archive.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded.Values)
            {
                switch (asset)
                {
                    case SceneObject t: World.DiscardTemplate(t); break;
                    case Texture2D tex: tex.ReleaseGpu(); break;
                    case AudioClip clip: clip.Unload(); break;
                }
            }
        }
        loaded.Clear();
    }

    /// <summary>Unloads every open bundle with its objects.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in Open.ToArray()) b.Unload(unloadAllObjects);
    }

    static void UnloadAllForReset() => UnloadAllAssetBundles(false);

    public override string ToString() => Name;
}

/// <summary>A scene asset of a bundle: what <see cref="SceneManager.LoadSceneAsync"/> builds from.</summary>
public sealed class SceneAssetInfo
{
    internal SceneAssetInfo(string name, AssetBundle bundle, string entry) { Name = name; Bundle = bundle; Entry = entry; }
    public string Name { get; }
    public AssetBundle Bundle { get; }
    internal string Entry { get; }
}

/// <summary>A bundle opening in the background.</summary>
public sealed class AssetBundleCreateRequest
{
    Action<AssetBundleCreateRequest> completed;

    internal AssetBundleCreateRequest(string path) { FilePath = path; }

    public string FilePath { get; }
    /// <summary>The worker's part (tests wait for it instead of counting frames; its end does not complete the request, the main thread does).</summary>
    public Task Worker { get; internal set; }
    /// <summary>True once the open has finished, on the main thread.</summary>
    public bool IsDone { get; private set; }
    /// <summary>The bundle, or null when it could not be opened (see <see cref="Error"/>).</summary>
    public AssetBundle AssetBundle { get; private set; }
    public string Error { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Runs on the main thread when the open finishes; added after that, at once.</summary>
    public event Action<AssetBundleCreateRequest> Completed
    {
        add
        {
            if (IsDone) { value?.Invoke(this); return; }
            completed += value;
        }
        remove => completed -= value;
    }

    internal void Finish(AssetBundle bundle, string error)
    {
        AssetBundle = bundle;
        Error = error;
        IsDone = true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}
