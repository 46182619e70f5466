using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Makes bundle files: assets by name, kind and bytes, written as a zip archive with the manifest as
/// its last entry, just before the archive's directory: opening reads the end of the file once, and
/// finds both there. Entry names are made from the asset names (kept to safe characters), so a
/// bundle this writes always passes the checks of opening.
/// </summary>
public sealed class BundleWriter
{
    readonly List<(string Name, AssetKind Kind, string Entry, byte[] Bytes)> assets = new();
    readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> entries = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName) { BundleName = bundleName; }

    public string BundleName { get; }
    /// <summary>Entries smaller than this many bytes are stored rather than deflated.</summary>
    public const int StoreBelow = 4096;
    public int Count => assets.Count;

    /// <summary>Adds an asset; a name already present is refused (ArgumentException).</summary>
    public BundleWriter Add(string name, AssetKind kind, byte[] bytes)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an asset needs a name");
        if (!names.Add(name)) throw new ArgumentException("asset '" + name + "' is in the bundle already");
        var entry = EntryName(name, kind);
        assets.Add((name, kind, entry, bytes ?? Array.Empty<byte>()));
        return this;
    }

    public BundleWriter AddTemplate(string name, SceneObject root, TemplateWriteOptions options = null) => Add(name, AssetKind.Template, TemplateJson.Write(root, options));
    public BundleWriter AddMesh(string name, Mesh mesh) => Add(name, AssetKind.Mesh, MeshData.Write(mesh));
    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(text ?? ""));

    string EntryName(string name, AssetKind kind)
    {
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' ? c : '_').ToArray();
        var stem = new string(chars).Trim('.');
        if (stem.Length == 0) stem = "asset";
        if (stem.Length > 120) stem = stem[..120];
        var ext = kind switch
        {
            AssetKind.Texture => "", AssetKind.AudioClip => "", AssetKind.Text => "",
            AssetKind.Mesh => ".mesh", _ => ".json",
        };
        var entry = kind.ToString().ToLowerInvariant() + "/" + stem + ext;
        for (int i = 2; !entries.Add(entry); i++) entry = kind.ToString().ToLowerInvariant() + "/" + stem + "_" + i + ext;
        return entry;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var a in assets)
            {
                // Images and sounds are compressed already; mesh data deflates to about half, and inflating
                // it would cost more load time than the bytes are worth. The JSON kinds deflate well.
                var level = a.Kind is AssetKind.Texture or AssetKind.AudioClip or AssetKind.Mesh || a.Bytes.Length < StoreBelow
                    ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var e = zip.CreateEntry(a.Entry, level);
                using var s = e.Open();
                s.Write(a.Bytes);
            }
            // Stored: inflating it would cost more than the bytes it saves.
            var manifest = zip.CreateEntry(BundleArchive.ManifestEntry, CompressionLevel.NoCompression);
            using (var m = manifest.Open()) m.Write(ManifestBytes());
        }
        return ms.ToArray();
    }

    /// <summary>Writes the bundle to a file through a temporary file, so a reader never sees half of it.</summary>
    public void WriteTo(string path)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ToBytes());
        File.Move(tmp, path, overwrite: true);
    }

    byte[] ManifestBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", BundleArchive.FormatVersion);
            w.WriteString("name", BundleName);
            w.WriteStartArray("assets");
            foreach (var a in assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("kind", a.Kind.ToString());
                w.WriteString("entry", a.Entry);
                w.WriteNumber("size", a.Bytes.Length);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
