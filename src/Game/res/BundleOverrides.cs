using Engine;

namespace MergeBox;

/// <summary>
/// Content shipped later: a bundle in the update directory replaces the code-built template of the
/// same name. "Model/jelly" comes from "m_jelly.aab" (through <see cref="ModelAssetManager"/>),
/// "Effect/effect_merge" from "eft_effect_merge.aab", "Audio/merge" from the sound bundle
/// "snd_merge.aab.aab" (the code template's volume and looping with the bundle's clip). Without such a
/// file the code-built content answers, as it always did. The directory is looked at again at most once
/// a second, so a bundle dropped in while the game runs is used from then on; a bundle that fails is not
/// tried again until its file changes, so a bad file costs one error line, not one per load.
/// </summary>
public static class BundleOverrides
{
    sealed class Entry
    {
        public long Length;
        public DateTime WriteTime;
        public BundleAsset Record;
        public SceneObject Template;
        public bool Failed;
    }

    static readonly Func<string, Type, object> Source = Resolve;
    static readonly Dictionary<string, Entry> ByFile = new(StringComparer.Ordinal);
    static HashSet<string> files = new(StringComparer.Ordinal);
    static double lastScan = double.NegativeInfinity;
    static string scannedDir;
    static bool resolving;

    static BundleOverrides() => EngineRuntime.AddResetHook(ResetForTests);

    /// <summary>Seconds between two looks at the update directory.</summary>
    public const float RescanInterval = 1f;

    public static void Register() => Engine.Resources.AddOverride(Source);

    /// <summary>Looks at the update directory now (after a bundle was written into it).</summary>
    public static void Refresh()
    {
        lastScan = double.NegativeInfinity;
        Scan();
    }

    /// <summary>Model names of the skin bundles in the update directory ("m_" + name + ".aab").</summary>
    public static IEnumerable<string> ModelBundles()
    {
        Scan();
        foreach (var f in files)
            if (f.StartsWith("m_", StringComparison.Ordinal) && f.EndsWith(IOTools.abSuffix, StringComparison.Ordinal) && f.Length > 2 + IOTools.abSuffix.Length)
                yield return f.Substring(2, f.Length - 2 - IOTools.abSuffix.Length);
    }

    static object Resolve(string path, Type type)
    {
        // Loads made while a bundle is read (its fonts, the code template of a sound) are for the built-in content.
        if (resolving || (type != typeof(SceneObject) && type != typeof(object))) return null;
        Scan();
        // The usual case, no bundles at all, costs nothing more.
        if (files.Count == 0 && ByFile.Count == 0) return null;
        int slash = path.IndexOf('/');
        if (slash <= 0 || slash == path.Length - 1 || path.IndexOf('/', slash + 1) >= 0) return null;
        var folder = path.Substring(0, slash);
        var name = StringExtension.toLower(path.Substring(slash + 1));
        string file = folder switch
        {
            "Model" => "m_" + name + IOTools.abSuffix,
            "Effect" => "eft_" + name + IOTools.abSuffix,
            "Audio" => "snd_" + name + IOTools.abSuffix + IOTools.abSuffix,
            _ => null,
        };
        if (file == null) return null;
        if (!files.Contains(file)) { Forget(file); return null; }
        resolving = true;
        try { return TemplateFrom(file, folder, name, path); }
        finally { resolving = false; }
    }

    static void Scan()
    {
        var dir = IOTools.GetUpdateBasePath();
        if (string.IsNullOrEmpty(dir)) { files.Clear(); return; }
        if (dir == scannedDir && Time.UnscaledTime - lastScan < RescanInterval) return;
        scannedDir = dir;
        lastScan = Time.UnscaledTime;
        var now = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (Directory.Exists(dir))
                foreach (var f in Directory.EnumerateFiles(dir)) now.Add(Path.GetFileName(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("update directory " + dir + " cannot be listed: " + e.Message);
        }
        files = now;
    }

    static SceneObject TemplateFrom(string file, string folder, string name, string path)
    {
        var info = new FileInfo(IOTools.getUpdateResPath(file));
        long length;
        DateTime written;
        try { length = info.Length; written = info.LastWriteTimeUtc; }
        catch (IOException) { return null; }
        if (ByFile.TryGetValue(file, out var entry))
        {
            if (entry.Length == length && entry.WriteTime == written)
                return entry.Failed ? null : Live(entry);
            // A new copy of the file: the old one is let go and the new one read.
            Forget(file);
        }
        entry = new Entry { Length = length, WriteTime = written };
        ByFile[file] = entry;
        switch (folder)
        {
            case "Model": entry.Record = ModelAssetManager.Singleton.Load(name); break;
            case "Effect": entry.Record = EffectAssetManager.Singleton.Load(name); break;
            case "Audio": entry.Record = AudioAssetManager.Singleton.Load(name); break;
        }
        var record = entry.Record;
        if (record == null || record.state != AssetLoadingState.Loaded) { entry.Failed = true; return null; }
        // Held for as long as the file stays, so the clean-up keeps it.
        record.AddRef();
        if (record is ModelAsset model) entry.Template = model.prefab;
        else if (record is AudioAsset sound) entry.Template = SoundTemplate(path, sound.ac);
        if (entry.Template == null) { entry.Failed = true; return null; }
        Log.Info("content " + path + " comes from " + file);
        return entry.Template;
    }

    static SceneObject Live(Entry entry) => entry.Template is { IsDestroyed: false } t ? t : null;

    // The code template's settings (volume, looping) with the bundle's clip; a default source without one.
    static SceneObject SoundTemplate(string path, AudioClip clip)
    {
        if (clip == null) return null;
        AudioSource code = null;
        if (Engine.Resources.HasTemplate(path)) code = Engine.Resources.Load<SceneObject>(path)?.GetComponent<AudioSource>();
        return Engine.Resources.BuildTemplate(() =>
        {
            var o = new SceneObject(path);
            var source = o.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = code?.Volume ?? 1f;
            source.Loop = code?.Loop ?? false;
            return o;
        });
    }

    static void Forget(string file)
    {
        if (!ByFile.Remove(file, out var entry)) return;
        if (entry.Record == null || entry.Failed) return;
        entry.Record.RemoveRef();
        if (entry.Record is AudioAsset && entry.Template != null) SceneObject.DestroyTemplate(entry.Template);
        // Objects made from it live on; the next load reads the new file.
        entry.Record.Unload();
    }

    internal static void ResetForTests()
    {
        ByFile.Clear();
        files = new HashSet<string>(StringComparer.Ordinal);
        lastScan = double.NegativeInfinity;
        scannedDir = null;
        resolving = false;
    }
}
