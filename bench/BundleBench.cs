using System.Diagnostics;
using System.Text;
using BundleTool;
using Engine;
using MergeBox;

namespace Bench;

/// <summary>
/// Bundles: a skin loaded from its bundles (model, dependency, mesh, texture) through the model manager,
/// against the same assets read from loose files with the same decoders; and the frames of the running
/// game in a window while the board's scene loads from a bundle in the background.
/// </summary>
static class BundleBench
{
    public static void Register()
    {
        Program.Add("bundles", "a skin from its bundles through ModelAssetManager vs. the same assets from loose files (ratio)", RunModels);
        Program.Add("sceneload", "frames of the game in a window while the board scene loads from a bundle in the background", RunSceneLoad);
    }

    static string Prepare(out string built)
    {
        Log.ToConsole = false;
        EngineRuntime.Reset();
        var data = Path.Combine(Path.GetTempPath(), "mergebox-bundle-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        built = Path.Combine(data, "built");
        ContentBundles.PrepareEngine(Engine.Application.ContentPath);
        new ContentBundles(Engine.Application.ContentPath, built).BuildAll();
        return data;
    }

    static void RunModels()
    {
        var data = Prepare(out var built);
        try
        {
            Engine.Application.DataPath = data;
            IOTools.Init();
            foreach (var f in Directory.GetFiles(built)) File.Copy(f, IOTools.updateResBasePath + Path.GetFileName(f));
            var skins = new[] { "pumpkin", "box2", "planet" };
            var loose = skins.Select(skin => Unpack(skin, built, Path.Combine(data, "loose-" + skin))).ToArray();
            // Warm every path until the runtime has compiled it fully: tiered compilation recompiles a
            // method after 30 calls and a pause, in the background; a few dozen rounds (as this bench
            // once did) compared half-compiled code, and whichever skin came first measured worst.
            var warm = Stopwatch.StartNew();
            for (int i = 0; i < 40 || warm.ElapsedMilliseconds < 4000; i++)
                for (int k = 0; k < skins.Length; k++) Round(skins[k], loose[k]);
            for (int k = 0; k < skins.Length; k++) Measure(skins[k], loose[k]);
            var mp = Path.Combine(built, "m_pumpkin.aab");
            // Where the difference goes: opening one small bundle, against the framework's zip reader over
            // a plain file stream reading and parsing its manifest (how bundles were opened before: that
            // stream asks the system for the file's length on every seek); then a skin's load step by step.
            for (int k = 0; k < 2; k++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < 2000; i++) BundleArchive.Open(mp, 0).Dispose();
                double arch = sw.Elapsed.TotalMilliseconds / 2000;
                sw.Restart();
                for (int i = 0; i < 2000; i++) AssetBundle.LoadFromFile(mp).Unload(false);
                double full = sw.Elapsed.TotalMilliseconds / 2000;
                sw.Restart();
                for (int i = 0; i < 2000; i++)
                {
                    using var fs = new FileStream(mp, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
                    using var zip = new System.IO.Compression.ZipArchive(fs, System.IO.Compression.ZipArchiveMode.Read, true);
                    var man = zip.GetEntry("manifest.json");
                    using var st = man.Open(); var buf = new byte[man.Length]; st.ReadExactly(buf);
                    using var d = System.Text.Json.JsonDocument.Parse(buf);
                }
                double raw = sw.Elapsed.TotalMilliseconds / 2000;
                Console.WriteLine($"  one bundle opened and let go: {full:0.000} ms (the checked archive {arch:0.000} ms; the zip reader over a file stream with the manifest {raw:0.000} ms)");
            }
            var t = new double[8];
            for (int i = 0; i < 1300; i++)
            {
                long c0 = Stopwatch.GetTimestamp();
                var dep = BundleAsset.LoadBundle("dep_pumpkin.aab", 0);
                long c1 = Stopwatch.GetTimestamp();
                dep.LoadAllAssets<Material>();
                long c2 = Stopwatch.GetTimestamp();
                dep.LoadData<DependciesInfo>("dep_pumpkin");
                long c3 = Stopwatch.GetTimestamp();
                var tex = TextureAssetManager.Singleton.Load("pumpkin_stripes");
                long c4 = Stopwatch.GetTimestamp();
                var mesh = MeshAssetManager.Singleton.Load("pumpkin_02265d9d");
                long c5 = Stopwatch.GetTimestamp();
                var m = BundleAsset.LoadBundle("m_pumpkin.aab", 0);
                long c6 = Stopwatch.GetTimestamp();
                var tpl = m.LoadAsset<SceneObject>("pumpkin");
                long c7 = Stopwatch.GetTimestamp();
                m.Unload(true); dep.Unload(true); tex.Unload(); mesh.Unload();
                if (i >= 300) { t[0] += c1 - c0; t[1] += c2 - c1; t[2] += c3 - c2; t[3] += c4 - c3; t[4] += c5 - c4; t[5] += c6 - c5; t[6] += c7 - c6; }
            }
            double q = 1000.0 / Stopwatch.Frequency / 1000;
            Console.WriteLine($"  pumpkin by step (ms): dep_ open {t[0]*q:0.000}, materials {t[1]*q:0.000}, DependciesInfo {t[2]*q:0.000}, texture record {t[3]*q:0.000}, mesh record {t[4]*q:0.000}, m_ open {t[5]*q:0.000}, template with its mesh {t[6]*q:0.000}");
        }
        finally
        {
            EngineRuntime.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The skin's assets as loose files: what the bundles hold, unpacked.</summary>
    sealed class Loose
    {
        public string Template, Dep;
        public Dictionary<string, string> Meshes = new(), Materials = new(), Textures = new();
    }

    static Loose Unpack(string skin, string built, string dir)
    {
        Directory.CreateDirectory(dir);
        var loose = new Loose();
        string Out(AssetBundle b, string name)
        {
            var path = Path.Combine(dir, b.Name + "__" + name.Replace('/', '_'));
            File.WriteAllBytes(path, b.LoadBytes(name));
            return path;
        }
        var m = AssetBundle.LoadFromFile(Path.Combine(built, "m_" + skin + ".aab"));
        loose.Template = Out(m, skin);
        m.Unload(true);
        var dep = AssetBundle.LoadFromFile(Path.Combine(built, "dep_" + skin + ".aab"));
        foreach (var a in dep.Assets)
            if (a.Kind == AssetKind.Material) loose.Materials[a.Name] = Out(dep, a.Name);
        loose.Dep = Out(dep, "dep_" + skin);
        var info = JsonUtility.FromJson<DependciesInfo>(Encoding.UTF8.GetString(File.ReadAllBytes(loose.Dep)));
        dep.Unload(true);
        foreach (var mesh in info.allMeshDeps)
        {
            var b = AssetBundle.LoadFromFile(Path.Combine(built, "ms_" + mesh + ".aab"));
            loose.Meshes[mesh] = Out(b, mesh);
            b.Unload(true);
        }
        foreach (var t in info.allMatDepInfos.SelectMany(x => x.matTexInfos))
        {
            var b = AssetBundle.LoadFromFile(Path.Combine(built, "t_" + t.texName + ".aab"));
            loose.Textures[t.texName] = Path.ChangeExtension(Out(b, t.texName), ".png");
            File.Move(Path.Combine(dir, b.Name + "__" + t.texName), loose.Textures[t.texName]);
            b.Unload(true);
        }
        return loose;
    }

    /// <summary>The same work as the bundle path: read each file, decode it, put the textures on the materials, read the template.</summary>
    static SceneObject LoadLoose(Loose l)
    {
        var info = JsonUtility.FromJson<DependciesInfo>(Encoding.UTF8.GetString(File.ReadAllBytes(l.Dep)));
        var materials = l.Materials.ToDictionary(kv => kv.Key, kv => TemplateJson.ReadMaterial(File.ReadAllBytes(kv.Value)));
        foreach (var mat in info.allMatDepInfos)
            foreach (var t in mat.matTexInfos)
                materials[mat.materialName].SetTexture(t.attribute, Texture2D.FromFile(l.Textures[t.texName]));
        var meshes = l.Meshes.ToDictionary(kv => kv.Key, kv => MeshData.Read(File.ReadAllBytes(kv.Value)));
        return TemplateJson.Read(File.ReadAllBytes(l.Template), new TemplateReadContext
        {
            ResolveBundleAsset = (name, bundle, type) => type == typeof(Mesh) ? meshes[name] : type == typeof(Material) ? materials[name] : null,
        });
    }

    static SceneObject LoadBundled(string skin)
    {
        var record = ModelAssetManager.Singleton.Load(skin);
        return ((ModelAsset)record).prefab;
    }

    static void Release(string skin)
    {
        ModelAssetManager.Singleton.Unload(skin);
        AssetManager.UnloadAllUnusedAsset();
    }

    static void Round(string skin, Loose loose)
    {
        SceneObject.DestroyTemplate(LoadLoose(loose));
        LoadBundled(skin);
        Release(skin);
    }

    static void Measure(string skin, Loose loose)
    {
        const int rounds = 300;
        for (int i = 0; i < 40; i++) Round(skin, loose);
        var tb = new double[rounds];
        var tl = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            // Interleaved, so both see the same caches and the same machine load.
            long t0 = Stopwatch.GetTimestamp();
            var a = LoadBundled(skin);
            long t1 = Stopwatch.GetTimestamp();
            var b = LoadLoose(loose);
            long t2 = Stopwatch.GetTimestamp();
            if (a == null || b == null) { Console.WriteLine("  " + skin + ": a load failed"); return; }
            Release(skin);
            SceneObject.DestroyTemplate(b);
            tb[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            tl[i] = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(tb);
        Array.Sort(tl);
        double mb = tb[rounds / 2], ml = tl[rounds / 2];
        Console.WriteLine($"  {skin,-8} bundles {mb:0.000} ms, loose files {ml:0.000} ms (medians of {rounds}): ratio {mb / ml:0.00} (target at most 1.5)");
    }

    static void RunSceneLoad()
    {
        var data = Prepare(out var built);
        try
        {
            if (!WindowHost.DisplayAvailable()) { Console.WriteLine("  no display"); return; }
            Audio.DeviceAllowed = false;
            var host = new WindowHost(new WindowOptions { Title = "bundle bench", Width = 540, Height = 960, FrameLimit = 60 * 40, ClearColor = GameContent.ClearColor });
            if (!host.Open()) { Console.WriteLine("  window did not open"); return; }
            File.WriteAllText(Path.Combine(data, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
            // As the game starts (src/Desktop/Program.cs).
            GameBoot.Prewarm();
            GameBoot.Start(data);
            var probe = new SceneObject("SceneLoadProbe").AddComponent<SceneLoadProbe>();
            probe.Built = built;
            SceneObject.DontDestroyOnLoad(probe.SceneObject);
            host.Run();
            probe.Report();
        }
        finally
        {
            EngineRuntime.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the load twice once the game is up (the first pays for first use of the code), timing every frame and the load's own share of it.</summary>
    sealed class SceneLoadProbe : Component
    {
        public string Built;
        int frame, loads, doneAt = -1;
        bool loading, done;
        readonly List<double> idle = new(), idleCpu = new();
        readonly List<List<double>> during = new(), slices = new(), duringCpu = new();
        readonly List<List<int>> collections = new();
        // Frames of the whole run with much main-thread work or a text atlas made, and the sign-in's first frame
        // (it opens by itself two seconds after the main screen; on a quiet machine that is where the first load falls).
        readonly List<string> heavy = new();
        string signinFrame;
        long firstStamp, lastAtlases;
        // SCENELOAD_AT=seconds: the first load starts when the game's clock reaches that instead of at frame 250
        // (the sign-in opens at about 2.0 on that clock).
        readonly double startAt = double.TryParse(Environment.GetEnvironmentVariable("SCENELOAD_AT"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var at) ? at : -1;
        int lastCollections;
        readonly Stopwatch clock = new();
        double lastCpu;
        SceneLoadBar bar;

        // The main thread's own processor time (Linux): on a shared machine a frame's length is mostly
        // the wait for a core, and that time says what the frame's work was. The renderer's own threads
        // are not in it: compare it with the idle board's, not with the frame budget.
        [System.Runtime.InteropServices.DllImport("libc")] static extern int clock_gettime(int clock, out TimeSpec t);
        struct TimeSpec { public long Seconds, Nanoseconds; }
        static double ThreadCpuMs() => OperatingSystem.IsLinux() && clock_gettime(3, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;

        protected override void Update()
        {
            double ms = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            double cpuNow = ThreadCpuMs(), cpu = cpuNow - lastCpu;
            lastCpu = cpuNow;
            frame++;
            if (frame == 1) firstStamp = Stopwatch.GetTimestamp();
            double seconds = (Stopwatch.GetTimestamp() - firstStamp) / (double)Stopwatch.Frequency;
            // What this Update measures is the frame before it: its work, its drawing, the atlases it made.
            long atlases = Graphics2D.TextAtlasUploads;
            long madeAtlases = atlases - lastAtlases;
            lastAtlases = atlases;
            string Row() => $"{frame - 1} at {seconds:0.00} s (game clock {Time.TimeSinceStart:0.00}): {cpu:0.0} / {ms:0.0} ms, {madeAtlases} atlases";
            if ((cpu > 9 || madeAtlases > 0) && frame > 2) heavy.Add(Row());
            if (signinFrame == null && UIManager.Singleton.IsWindowOpen("SigninWindow")) signinFrame = Row();
            // Flat out, so a frame's length is its work and not the wait for the next refresh.
            Engine.Application.TargetFrameRate = -1;
            // The idle board: before the loads, or after them when the first one starts early.
            bool idleFrame = startAt < 0 ? frame > 120 && frame <= 240 : loads == 2 && done && doneAt >= 0 && frame > doneAt + 30;
            if (idleFrame) { idle.Add(ms); idleCpu.Add(cpu); }
            // Until the frame in which the load's completion came (the scene asset's routine ends there).
            if (loading && (!done || doneAt < 0))
            {
                during[^1].Add(ms);
                duringCpu[^1].Add(cpu);
                slices[^1].Add(SceneManager.LastBackgroundMilliseconds);
                int gcs = GC.CollectionCount(0);
                collections[^1].Add(gcs - lastCollections);
            }
            lastCollections = GC.CollectionCount(0);
            // The bundles are put in place before the load, so that copying them is not counted as its work.
            if (frame == (startAt >= 0 ? 100 : 240))
                foreach (var f in Directory.GetFiles(Built))
                {
                    var n = Path.GetFileName(f);
                    if (n.StartsWith("s_board3d") || n.StartsWith("dep_board3d") || n.StartsWith("ms_"))
                        File.Copy(f, IOTools.updateResBasePath + n, overwrite: true);
                }
            bool first = loads == 0 && (startAt >= 0 ? frame > 100 && Time.TimeSinceStart >= startAt : frame == 250);
            if (first || (done && frame == doneAt + 60 && loads < 2)) StartLoad();
            if (done && doneAt < 0) doneAt = frame;
            if (loads == 2 && done && frame == doneAt + (startAt < 0 ? 30 : 150)) Engine.Application.Quit();
        }

        readonly List<int> loadFrames = new();
        readonly List<double> loadSeconds = new();

        void StartLoad()
        {
            loads++;
            loadFrames.Add(frame);
            loadSeconds.Add(Time.TimeSinceStart);
            done = false;
            doneAt = -1;
            during.Add(new List<double>());
            duringCpu.Add(new List<double>());
            slices.Add(new List<double>());
            collections.Add(new List<int>());
            bar = SceneLoadBar.Show("Loading board");
            loading = true;
            SceneAssetManager.Singleton.LoadScene(GameContent.BoardScene, p => bar.Progress = p, () => { done = true; bar.Finish(); }, LoadSceneMode.Single);
        }

        public void Report()
        {
            if (loads < 2 || !done) { Console.WriteLine("  the scene did not finish loading"); return; }
            Console.WriteLine($"  renderer {WindowHost.RendererName}, MSAA {(WindowHost.MsaaOn ? "on" : "off")}, 540 x 960");
            Console.WriteLine($"  idle board   {idle.Count} frames: median {Median(idle):0.0} ms, longest {idle.Max():0.0} ms; main thread's processor time median {Median(idleCpu):0.0} ms, most {idleCpu.Max():0.0} ms");
            for (int i = 0; i < during.Count; i++)
            {
                var d = during[i];
                Console.WriteLine($"  load {i + 1} ({(i == 0 ? "first in the run" : "again")}, asked for in frame {loadFrames[i]}, game clock {loadSeconds[i]:0.00}): {d.Count} frames, median {Median(d):0.0} ms, longest {d.Max():0.0} ms (target under 20); " +
                                  $"the load's own end-of-frame slice at most {slices[i].Max():0.0} ms");
                Console.WriteLine("    frames (ms): " + string.Join(" ", d.Select(x => x.ToString("0"))));
                Console.WriteLine("    slices (ms): " + string.Join(" ", slices[i].Select(x => x.ToString("0"))));
                // A collection of any generation counts here (each one starts with the youngest).
                Console.WriteLine("    garbage collections: " + string.Join(" ", collections[i]));
                Console.WriteLine($"    main thread's processor time (ms, idle median {Median(idleCpu):0.0}): " + string.Join(" ", duringCpu[i].Select(x => x.ToString("0"))) +
                                  $"; most {duringCpu[i].Max():0.0}, {duringCpu[i].Max() - Median(idleCpu):0.0} over the idle median");
            }
            Console.WriteLine("  the sign-in's first frame (frame at seconds: main-thread time / wall time): " + (signinFrame ?? "it did not open"));
            Console.WriteLine("  frames of the run with over 9 ms of main-thread time or a text atlas made: " + string.Join("; ", heavy));
        }

        static double Median(List<double> v)
        {
            var s = v.OrderBy(x => x).ToList();
            return s[s.Count / 2];
        }
    }
}
