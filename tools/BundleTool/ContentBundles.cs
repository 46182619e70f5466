using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using MergeBox;

namespace BundleTool;

/// <summary>
/// Writes the game's content as bundles: the code-built templates (ball skins "m_", effects "eft_"),
/// the start scene ("s_"), each with its dependency bundle ("dep_": materials and a
/// <see cref="DependciesInfo"/>) and the mesh bundles ("ms_") they use; the sounds ("snd_", under the
/// doubled suffix the sound records ask for), the UI packages ("ui_"), and what assets/Bundles holds as
/// data: skins made of a mesh file and a texture, textures ("t_"), sprites ("sp_") and animation clips ("c_").
/// </summary>
public sealed class ContentBundles
{
    readonly string assetsDir;
    readonly string outDir;
    readonly Dictionary<Mesh, string> meshNames = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> meshBundlesWritten = new(StringComparer.Ordinal);

    public ContentBundles(string assetsDir, string outDir)
    {
        this.assetsDir = Path.GetFullPath(assetsDir);
        this.outDir = Path.GetFullPath(outDir);
    }

    /// <summary>File names written, in order.</summary>
    public List<string> Written { get; } = new();

    static string Suffix => IOTools.abSuffix;

    /// <summary>Registers the game's content with a headless engine whose content folder is the assets.</summary>
    public static void PrepareEngine(string assetsDir)
    {
        Engine.Application.ContentPath = Path.GetFullPath(assetsDir);
        Log.ToConsole = false;
        GameContent.Register();
    }

    public void BuildAll()
    {
        Directory.CreateDirectory(outDir);
        foreach (var path in Engine.Resources.TemplatePaths.OrderBy(p => p, StringComparer.Ordinal))
        {
            if (path.StartsWith("Model/", StringComparison.Ordinal)) BuildTemplateBundle(path, "m_");
            else if (path.StartsWith("Effect/", StringComparison.Ordinal)) BuildTemplateBundle(path, "eft_");
        }
        BuildScene(GameContent.StartScene);
        BuildScene(GameContent.BoardScene);
        BuildSounds();
        BuildUiPackages();
        BuildDataBundles();
    }

    // ---- templates and scenes ----

    /// <summary>A code-built template as "m_" / "eft_" + name, with its dependency and mesh bundles.</summary>
    public string BuildTemplateBundle(string path, string prefix)
    {
        var template = Engine.Resources.Load<SceneObject>(path) ?? throw new InvalidDataException("no template " + path);
        var name = StringExtension.toLower(path.Substring(path.IndexOf('/') + 1));
        return WriteTemplate(template, name, prefix);
    }

    string WriteTemplate(SceneObject template, string name, string prefix, DependciesInfo extra = null)
    {
        var deps = new DepsCollector(this, "dep_" + name);
        var options = deps.Options();
        var json = TemplateJson.Write(template, options);
        if (options.Skipped.Count > 0) throw new InvalidDataException(name + ": not all of it can be written: " + string.Join("; ", options.Skipped));
        var file = prefix + name + Suffix;
        Write(file, new BundleWriter(prefix + name).Add(name, AssetKind.Template, json));
        deps.WriteDependencyBundle(extra);
        return file;
    }

    /// <summary>A scene builder's scene as "s_" + name, with its dependency and mesh bundles.</summary>
    public string BuildScene(string sceneName)
    {
        var roots = SceneManager.BuildAsTemplates(sceneName, out var settings) ?? throw new InvalidDataException("no scene " + sceneName);
        var name = StringExtension.toLower(sceneName);
        var deps = new DepsCollector(this, "dep_" + name);
        var options = deps.Options();
        var json = TemplateJson.WriteScene(roots, settings, options);
        if (options.Skipped.Count > 0) throw new InvalidDataException(sceneName + ": not all of it can be written: " + string.Join("; ", options.Skipped));
        var file = "s_" + name + Suffix;
        Write(file, new BundleWriter("s_" + name).Add(sceneName, AssetKind.Scene, json));
        deps.WriteDependencyBundle(null);
        foreach (var r in roots) SceneObject.DestroyTemplate(r);
        return file;
    }

    /// <summary>Gathers the meshes and materials a tree uses: meshes into their own bundles, materials into the dependency bundle.</summary>
    sealed class DepsCollector
    {
        readonly ContentBundles owner;
        readonly string depName;
        readonly Dictionary<Material, string> materials = new(ReferenceEqualityComparer.Instance);
        readonly HashSet<string> materialNames = new(StringComparer.OrdinalIgnoreCase);
        readonly List<string> meshes = new();
        public readonly List<DependciesInfo.MaterialAllTextureInfo> textured = new();
        public readonly Dictionary<string, byte[]> textures = new(StringComparer.Ordinal);

        public DepsCollector(ContentBundles owner, string depName) { this.owner = owner; this.depName = depName; }

        public TemplateWriteOptions Options() => new() { ExternalAsset = Reference };

        AssetReference Reference(object asset)
        {
            switch (asset)
            {
                case Mesh m:
                {
                    var name = owner.MeshBundle(m);
                    if (!meshes.Contains(name)) meshes.Add(name);
                    return AssetReference.InBundle(name, "ms_" + name);
                }
                case Material mat:
                {
                    if (!materials.TryGetValue(mat, out var name))
                    {
                        var stem = Clean(mat.Name);
                        name = stem;
                        for (int i = 2; !materialNames.Add(name); i++) name = stem + "_" + i.ToString(CultureInfo.InvariantCulture);
                        materials[mat] = name;
                    }
                    return AssetReference.InBundle(name, depName);
                }
            }
            var path = Engine.Resources.PathOf(asset);
            return path != null ? AssetReference.Resource(path) : null;
        }

        public void WriteDependencyBundle(DependciesInfo extra)
        {
            var info = extra ?? new DependciesInfo();
            foreach (var m in meshes) if (!info.allMeshDeps.Contains(m)) info.allMeshDeps.Add(m);
            info.allMatDepInfos.AddRange(textured);
            info.depCount = info.allSpriteDeps.Count + info.allMeshDeps.Count + info.allAniClipDeps.Count
                            + info.allMatDepInfos.Sum(x => x.matTexInfos.Length);
            var writer = new BundleWriter(depName);
            foreach (var (mat, name) in materials)
            {
                var copy = new Material(mat) { Name = name };
                writer.Add(name, AssetKind.Material, TemplateJson.WriteMaterial(copy));
            }
            writer.Add(depName, AssetKind.Data, Encoding.UTF8.GetBytes(JsonUtility.ToJson(info)));
            owner.Write(depName + Suffix, writer);
        }

        /// <summary>Names the material of a textured skin so that its dependency description can point at it.</summary>
        public string NameOf(Material m) => Reference(m).Name;
    }

    /// <summary>The content-addressed name of a mesh ("roundedcube_1a2b3c4d"), writing its bundle once.</summary>
    string MeshBundle(Mesh m)
    {
        if (meshNames.TryGetValue(m, out var name)) return name;
        var bytes = MeshData.Write(m);
        name = Clean(m.Name) + "_" + Crc32.HashToUInt32(bytes).ToString("x8", CultureInfo.InvariantCulture);
        meshNames[m] = name;
        if (meshBundlesWritten.Add(name)) Write("ms_" + name + Suffix, new BundleWriter("ms_" + name).Add(name, AssetKind.Mesh, bytes));
        return name;
    }

    static string Clean(string s)
    {
        var chars = (s ?? "asset").ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_').ToArray();
        var r = new string(chars).Trim('_');
        return r.Length == 0 ? "asset" : r;
    }

    // ---- files from assets ----

    /// <summary>"snd_" + name + ".aab" + ".aab" for every sound of assets/Audio.</summary>
    public void BuildSounds()
    {
        var dir = Path.Combine(assetsDir, "Audio");
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.GetFiles(dir).Where(f => f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = StringExtension.toLower(Path.GetFileNameWithoutExtension(f));
            var bytes = File.ReadAllBytes(f);
            AudioClip.FromBytes(name, bytes, f);
            Write("snd_" + name + Suffix + Suffix, new BundleWriter("snd_" + name).Add(name, AssetKind.AudioClip, bytes));
        }
    }

    /// <summary>"ui_" + package + ".aab" for every package folder of assets/UI: its files by relative path.</summary>
    public void BuildUiPackages()
    {
        var dir = Path.Combine(assetsDir, "UI");
        if (!Directory.Exists(dir)) return;
        foreach (var pkg in Directory.GetDirectories(dir).OrderBy(d => d, StringComparer.Ordinal))
        {
            if (!File.Exists(Path.Combine(pkg, "package.json"))) continue;
            var name = StringExtension.toLower(Path.GetFileName(pkg));
            var writer = new BundleWriter("ui_" + name);
            foreach (var f in Directory.GetFiles(pkg, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                writer.Add(Path.GetRelativePath(pkg, f).Replace('\\', '/'), AssetKind.Text, File.ReadAllBytes(f));
            Write("ui_" + name + Suffix, writer);
        }
    }

    /// <summary>What assets/Bundles describes: skins, textures, sprites and clips.</summary>
    public void BuildDataBundles()
    {
        var root = Path.Combine(assetsDir, "Bundles");
        foreach (var f in Files(root, "textures", "*.png")) BuildTexture(f);
        foreach (var f in Files(root, "sprites", "*.json")) BuildSprite(f);
        foreach (var f in Files(root, "clips", "*.json")) BuildClip(f);
        foreach (var f in Files(root, "skins", "skin.json", SearchOption.AllDirectories)) BuildSkin(f);
    }

    static IEnumerable<string> Files(string root, string sub, string pattern, SearchOption option = SearchOption.TopDirectoryOnly)
    {
        var dir = Path.Combine(root, sub);
        return Directory.Exists(dir) ? Directory.GetFiles(dir, pattern, option).OrderBy(f => f, StringComparer.Ordinal) : Enumerable.Empty<string>();
    }

    public string BuildTexture(string png)
    {
        var name = StringExtension.toLower(Path.GetFileNameWithoutExtension(png));
        var file = "t_" + name + Suffix;
        Write(file, new BundleWriter("t_" + name).Add(name, AssetKind.Texture, File.ReadAllBytes(png)));
        return file;
    }

    /// <summary>A sprite source: {"image": "file.png", "rect": [x, y, w, h], "pivot": [x, y]} beside its image.</summary>
    public string BuildSprite(string json)
    {
        var name = StringExtension.toLower(Path.GetFileNameWithoutExtension(json));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(json));
        var image = doc.RootElement.GetProperty("image").GetString();
        var imageName = StringExtension.toLower(Path.GetFileNameWithoutExtension(image));
        var rect = doc.RootElement.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var pivot = doc.RootElement.TryGetProperty("pivot", out var p) ? p.EnumerateArray().Select(e => e.GetSingle()).ToArray() : new[] { 0.5f, 0.5f };
        // Written field by field (the reflection serializer is not there in a natively compiled build).
        using var sprite = new MemoryStream();
        using (var w = new Utf8JsonWriter(sprite))
        {
            w.WriteStartObject();
            w.WriteString("texture", imageName);
            w.WriteStartArray("rect");
            foreach (var v in rect) w.WriteNumberValue(v);
            w.WriteEndArray();
            w.WriteStartArray("pivot");
            foreach (var v in pivot) w.WriteNumberValue(v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var file = "sp_" + name + Suffix;
        Write(file, new BundleWriter("sp_" + name)
            .Add(imageName, AssetKind.Texture, File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(json)!, image!)))
            .Add(name, AssetKind.Sprite, sprite.ToArray()));
        return file;
    }

    public string BuildClip(string json)
    {
        var name = StringExtension.toLower(Path.GetFileNameWithoutExtension(json));
        var bytes = File.ReadAllBytes(json);
        AnimationClip.FromJson(bytes);
        var file = "c_" + name + Suffix;
        Write(file, new BundleWriter("c_" + name).Add(name, AssetKind.AnimationClip, bytes));
        return file;
    }

    /// <summary>
    /// A skin made of data: {"model": name, "base": a code-built model, "mesh": file.obj, "texture": file.png}.
    /// The base ball's template with the mesh of the file (scaled to the ball's size) and, when given, the
    /// texture on its material; written as "m_" + model with the mesh, texture and dependency bundles.
    /// </summary>
    public string BuildSkin(string skinJson)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(skinJson));
        var e = doc.RootElement;
        var dir = Path.GetDirectoryName(skinJson)!;
        var model = StringExtension.toLower(e.GetProperty("model").GetString());
        var basePath = "Model/" + e.GetProperty("base").GetString();
        var baseTemplate = Engine.Resources.Load<SceneObject>(basePath) ?? throw new InvalidDataException(skinJson + ": no base model " + basePath);
        var mesh = ObjMesh.Read(Path.Combine(dir, e.GetProperty("mesh").GetString()!), model);
        // The balls' meshes are made for the collider's size: so is this one.
        var size = BoardValues.ColliderSize;
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] *= size;
        var copy = TemplateJson.Read(TemplateJson.Write(baseTemplate));
        copy.Name = "Model/" + model;
        var renderer = copy.Node.Find("model").Object.GetComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var material = new Material(renderer.SharedMaterial) { Name = model };
        renderer.SharedMaterial = material;
        var extra = new DependciesInfo();
        if (e.TryGetProperty("texture", out var tex))
        {
            var texFile = Path.Combine(dir, tex.GetString()!);
            BuildTexture(texFile);
            extra.allMatDepInfos.Add(new DependciesInfo.MaterialAllTextureInfo
            {
                materialName = model,
                matTexInfos = new[] { new DependciesInfo.MaterialTextureInfo { attribute = "_MainTex", texName = StringExtension.toLower(Path.GetFileNameWithoutExtension(texFile)) } },
            });
        }
        var file = WriteTemplate(copy, model, "m_", extra);
        SceneObject.DestroyTemplate(copy);
        return file;
    }

    void Write(string file, BundleWriter writer)
    {
        Directory.CreateDirectory(outDir);
        writer.WriteTo(Path.Combine(outDir, file));
        Written.Add(file);
    }
}
