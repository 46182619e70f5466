using System.Diagnostics;

namespace Engine;

/// <summary>A scene loading in the background: its progress, and the scene once it is in.</summary>
public sealed class SceneLoadOperation
{
    Action<SceneLoadOperation> completed;

    internal SceneLoadOperation(string name, LoadSceneMode mode) { SceneName = name; Mode = mode; }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    /// <summary>The worker's part, reading and parsing (tests wait for it instead of counting frames; its end does not complete the request, the main thread does).</summary>
    public Task Worker { get; internal set; } = Task.CompletedTask;
    /// <summary>0 to 1 while loading; 1 once done.</summary>
    public float Progress { get; internal set; }
    /// <summary>True once the scene is in (or the load failed), at the end of a frame.</summary>
    public bool IsDone { get; private set; }
    /// <summary>The loaded scene, or null when the load failed (see <see cref="Error"/>).</summary>
    public Scene Scene { get; private set; }
    public string Error { get; private set; }

    /// <summary>Runs when the load ends; added after that, at once.</summary>
    public event Action<SceneLoadOperation> Completed
    {
        add
        {
            if (IsDone) { value?.Invoke(this); return; }
            completed += value;
        }
        remove => completed -= value;
    }

    internal void Finish(Scene scene, string error)
    {
        Scene = scene;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        if (c == null) return;
        try { c(this); }
        catch (Exception e) { Log.Error("scene load " + SceneName + ": completion failed: " + e); }
    }
}

public static partial class SceneManager
{
    /// <summary>
    /// One scene in the background. A scene of a bundle is read and parsed on a worker thread, then
    /// built a slice per frame at the end of frames, under inactive roots, and switched on in one go
    /// at the end of the next frame;
    /// a scene of a builder is built at the end of the next frame.
    /// </summary>
    sealed class BackgroundLoad
    {
        public SceneLoadOperation Operation;
        public Scene Scene;
        public Action Builder;
        public SceneAssetInfo Source;
        // Set by the worker (read once Parsed is true, on the main thread).
        public volatile bool Parsed;
        public TemplateDocument Document;
        public TemplateBuilder Build;
        public string Error;
    }

    static readonly List<BackgroundLoad> Background = new();
    static readonly Stopwatch SliceClock = new();

    /// <summary>Most build steps (an object, or a component's fields) a background load takes per frame.</summary>
    public static int BackgroundStepsPerFrame { get; set; } = 400;

    /// <summary>Milliseconds the background loads took at the end of the last frame (the overlay and benchmarks read it).</summary>
    public static double LastBackgroundMilliseconds { get; private set; }

    /// <summary>Milliseconds of a frame a background load may take building (0: the step count alone decides).</summary>
    public static float BackgroundSliceMilliseconds { get; set; } = 3f;

    /// <summary>
    /// Loads a scene in the background: a scene of an open bundle, else one of a registered builder.
    /// Null (with an error line) when neither has the name. The operation reports progress and ends
    /// at the end of a frame, with the scene in and, for <see cref="LoadSceneMode.Single"/>, the open
    /// scenes gone and the new one active.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var source = FindBundleScene(name);
        if (source == null && (name == null || !Builders.ContainsKey(name)))
        {
            Log.Error("scene not found: " + name);
            return null;
        }
        var load = new BackgroundLoad
        {
            Operation = new SceneLoadOperation(name, mode),
            Scene = new Scene(source?.Name ?? name),
            Source = source,
        };
        if (source == null) load.Builder = Builders[name];
        else
        {
            var bundle = source.Bundle;
            var entry = source.Entry;
            load.Operation.Worker = Workers.Run(() =>
            {
                try
                {
                    var bytes = bundle.ReadEntry(entry);
                    var doc = TemplateDocument.Parse(bytes);
                    load.Document = doc;
                    load.Build = new TemplateBuilder(doc, new TemplateReadContext { Bundle = bundle }, asTemplate: false, load.Scene);
                    load.Scene.Settings = doc.Settings;
                }
                catch (Exception e) when (e is BundleException or TemplateException or InvalidDataException)
                {
                    load.Error = bundle.Name + ": " + (e is BundleException ? e.Message : "entry '" + entry + "': " + e.Message);
                }
                catch (Exception e)
                {
                    load.Error = bundle.Name + ": entry '" + entry + "': " + e.Message;
                }
                load.Parsed = true;
            });
        }
        Background.Add(load);
        return load.Operation;
    }

    /// <summary>A scene asset of an open bundle, by name (any letter case).</summary>
    static SceneAssetInfo FindBundleScene(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var bundles = AssetBundle.AllLoaded;
        for (int i = bundles.Count - 1; i >= 0; i--)
        {
            var b = bundles[i];
            foreach (var a in b.Assets)
                if (a.Kind == AssetKind.Scene && string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase))
                    return b.LoadAsset<SceneAssetInfo>(a.Name);
        }
        return null;
    }

    /// <summary>
    /// Runs a scene's builder as a template build: its objects become templates (nothing wakes, nothing
    /// joins the live scene) and the world settings it sets are handed back and then undone. Content
    /// tools write scenes out this way. Null when there is no such builder.
    /// </summary>
    public static List<SceneObject> BuildAsTemplates(string name, out SceneSettings settings)
    {
        settings = null;
        if (name == null || !Builders.TryGetValue(name, out var build)) return null;
        var before = SceneSettings.Capture();
        int first = World.TemplateRootCount;
        World.BeginTemplate();
        try { build(); }
        finally { World.EndTemplate(); }
        settings = SceneSettings.Capture();
        before.Apply();
        var roots = new List<SceneObject>();
        for (int i = first; i < World.TemplateRootCount; i++) roots.Add(World.GetTemplateRoot(i));
        return roots;
    }

    /// <summary>The open scene of that name, or null.</summary>
    public static Scene GetSceneByName(string name)
    {
        foreach (var s in OpenList)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Makes an open scene the active one (new objects join it; its world settings apply).</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (scene == null || !scene.IsLoaded) return false;
        ActiveScene = scene;
        scene.Settings?.Apply();
        return true;
    }

    /// <summary>Destroys the objects of an open scene (at once, or at the end of the frame during one).</summary>
    public static void UnloadScene(Scene scene)
    {
        if (scene == null || !scene.IsLoaded) return;
        scene.IsLoaded = false;
        OpenList.Remove(scene);
        if (GameLoop.InFrame) PendingUnloads.Add(scene);
        else { Raise(SceneUnloading, scene, "scene unloading"); World.DestroyScene(scene); }
        if (ActiveScene == scene) ActiveScene = OpenList.Count > 0 ? OpenList[^1] : null;
    }

    static readonly List<Scene> PendingUnloads = new();

    /// <summary>End of frame: unloads asked for, then a slice of each background load.</summary>
    static void AdvanceBackgroundLoads()
    {
        if (PendingUnloads.Count > 0)
        {
            foreach (var s in PendingUnloads) { Raise(SceneUnloading, s, "scene unloading"); World.DestroyScene(s); }
            PendingUnloads.Clear();
        }
        LastBackgroundMilliseconds = 0;
        if (Background.Count == 0) return;
        SliceClock.Restart();
        try { AdvanceOldestLoad(); }
        finally { LastBackgroundMilliseconds = SliceClock.Elapsed.TotalMilliseconds; }
    }

    static void AdvanceOldestLoad()
    {
        // One load at a time, oldest first, as they were asked for.
        var load = Background[0];
        if (load.Builder != null) { FinishBuilderLoad(load); return; }
        if (!load.Parsed) return;
        if (load.Error != null) { Fail(load, load.Error); return; }
        // Built in an earlier frame: the switch gets a frame to itself (the old scene's save and
        // destruction and the new one's waking are the largest single piece of a load).
        if (load.Build.Done) { SwitchTo(load); return; }
        try
        {
            int budget = Math.Max(1, BackgroundStepsPerFrame);
            // In small steps, so the time slice is looked at often.
            while (budget > 0)
            {
                int n = Math.Min(budget, 16);
                if (load.Build.Step(n)) break;
                budget -= n;
                if (BackgroundSliceMilliseconds > 0 && SliceClock.Elapsed.TotalMilliseconds >= BackgroundSliceMilliseconds) break;
            }
        }
        catch (TemplateException e)
        {
            load.Build.Discard();
            Fail(load, load.Source.Bundle.Name + ": entry '" + load.Source.Entry + "': " + e.Message);
            return;
        }
        load.Operation.Progress = Math.Min(0.999f, 0.05f + 0.95f * load.Build.Progress);
    }

    static void SwitchTo(BackgroundLoad load)
    {
        Background.RemoveAt(0);
        load.Document.Dispose();
        var scene = load.Scene;
        if (load.Operation.Mode == LoadSceneMode.Single) CloseAllScenes();
        scene.IsLoaded = true;
        OpenList.Add(scene);
        var previousLoading = loading;
        loading = scene;
        try
        {
            for (int i = 0; i < load.Build.Roots.Count; i++)
                if (load.Build.RootKeep[i]) SceneObject.DontDestroyOnLoad(load.Build.Roots[i]);
            load.Build.Activate();
        }
        finally { loading = previousLoading; }
        if (load.Operation.Mode == LoadSceneMode.Single) SetActiveScene(scene);
        RaiseLoaded(scene);
        load.Operation.Finish(scene, null);
    }

    static void FinishBuilderLoad(BackgroundLoad load)
    {
        Background.RemoveAt(0);
        var name = load.Operation.SceneName;
        if (load.Operation.Mode == LoadSceneMode.Single)
        {
            LoadNow(name);
            load.Operation.Finish(ActiveScene, null);
            return;
        }
        var scene = load.Scene;
        var previousActive = ActiveScene;
        loading = scene;
        World.BeginDeferred();
        try { load.Builder(); }
        catch (Exception e) { Log.Error("scene " + name + " failed to build: " + e); }
        finally
        {
            loading = null;
            scene.IsLoaded = true;
            OpenList.Add(scene);
            World.EndDeferred();
        }
        ActiveScene = previousActive ?? scene;
        RaiseLoaded(scene);
        load.Operation.Finish(scene, null);
    }

    static void Fail(BackgroundLoad load, string error)
    {
        Background.Remove(load);
        load.Document?.Dispose();
        load.Operation.Finish(null, error);
    }
}
