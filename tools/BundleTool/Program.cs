using System.Text;
using Engine;

namespace BundleTool;

/// <summary>
/// Builds the game's bundles and shows what a bundle holds:
///   BundleTool build [--assets DIR] [--out DIR]        every bundle (code-built templates, the start
///                                                      scene, sounds, UI packages, assets/Bundles)
///   BundleTool skin SKIN.json [--assets DIR] [--out DIR]  one data-made skin with its dependencies
///   BundleTool list FILE                               the assets of a bundle
/// The output folder defaults to "bundles"; copy a bundle into the game's update directory
/// (the user data folder's Config/res) and the running game uses it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var command = args.Length > 0 ? args[0] : "";
            string Option(string name, string fallback)
            {
                int i = Array.IndexOf(args, name);
                return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
            }
            var assets = Option("--assets", Path.Combine(AppContext.BaseDirectory, "assets"));
            var output = Option("--out", "bundles");
            switch (command)
            {
                case "build":
                {
                    ContentBundles.PrepareEngine(assets);
                    var b = new ContentBundles(assets, output);
                    b.BuildAll();
                    foreach (var f in b.Written) Console.WriteLine("wrote " + Path.Combine(output, f));
                    Console.WriteLine(b.Written.Count + " bundles");
                    return 0;
                }
                case "skin" when args.Length >= 2:
                {
                    ContentBundles.PrepareEngine(assets);
                    var b = new ContentBundles(assets, output);
                    Directory.CreateDirectory(output);
                    b.BuildSkin(args[1]);
                    foreach (var f in b.Written) Console.WriteLine("wrote " + Path.Combine(output, f));
                    return 0;
                }
                case "list" when args.Length == 2:
                    Console.Write(List(args[1], out var ok));
                    return ok ? 0 : 1;
                default:
                    Console.Error.WriteLine("usage: BundleTool build [--assets DIR] [--out DIR] | skin SKIN.json [--assets DIR] [--out DIR] | list FILE");
                    return 2;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or FormatException
                                     or System.Text.Json.JsonException or TemplateException or KeyNotFoundException or BundleException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>What a bundle holds: its manifest name, then one line per asset (kind, name, entry, size, and a word on the content).</summary>
    public static string List(string file, out bool ok)
    {
        var sb = new StringBuilder();
        ok = AssetBundle.TryLoadFromFile(file, 0, out var bundle, out var error);
        if (!ok)
        {
            sb.Append(file).Append(": cannot be opened: ").Append(error).Append('\n');
            return sb.ToString();
        }
        try
        {
            sb.Append(Path.GetFileName(file)).Append(" (\"").Append(bundle.ManifestName).Append("\", ").Append(bundle.Assets.Count).Append(" assets)\n");
            foreach (var a in bundle.Assets)
            {
                sb.Append("  ").Append(a.Kind.ToString().PadRight(14)).Append(a.Name.PadRight(28)).Append(' ').Append(a.Entry)
                  .Append(" (").Append(a.Size).Append(" bytes)");
                sb.Append(Describe(bundle, a)).Append('\n');
            }
        }
        finally { bundle.Unload(true); }
        return sb.ToString();
    }

    static string Describe(AssetBundle bundle, BundleEntryInfo a)
    {
        switch (a.Kind)
        {
            case AssetKind.Data:
                var bytes = bundle.LoadBytes(a.Name);
                return bytes == null ? "  ! " + bundle.LastError : "\n      " + Encoding.UTF8.GetString(bytes);
            case AssetKind.Template:
            case AssetKind.Scene:
                // Read through the container's checks, without building: it may point at bundles not open here.
                var text = bundle.LoadBytes(a.Name);
                if (text == null) return "  ! " + bundle.LastError;
                int objects = Count(Encoding.UTF8.GetString(text), "\"components\":");
                return "  " + objects + " objects";
            case AssetKind.Mesh:
                var mesh = bundle.LoadAsset<Mesh>(a.Name);
                return mesh == null ? "  ! " + bundle.LastError : "  " + mesh.VertexCount + " vertices, " + mesh.Triangles.Length / 3 + " triangles";
            case AssetKind.Texture:
                var tex = bundle.LoadAsset<Texture2D>(a.Name);
                return tex == null ? "  ! " + bundle.LastError : "  " + tex.Width + " x " + tex.Height;
            case AssetKind.AudioClip:
                var clip = bundle.LoadAsset<AudioClip>(a.Name);
                return clip == null ? "  ! " + bundle.LastError : "  " + clip.Length.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s, " + clip.Channels + " channel(s), " + clip.Frequency + " Hz";
            default:
                var asset = bundle.LoadAsset(a.Name, null);
                return asset == null ? "  ! " + bundle.LastError : "";
        }
    }

    static int Count(string s, string what)
    {
        int n = 0;
        for (int i = s.IndexOf(what, StringComparison.Ordinal); i >= 0; i = s.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
