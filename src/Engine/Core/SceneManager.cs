namespace Engine;

/// <summary>A loaded scene: the objects its builder created (objects kept across loads excepted).</summary>
public sealed class Scene
{
    internal Scene(string name) { Name = name; }
    public string Name { get; }
    /// <summary>True from the end of its load until it is unloaded or replaced.</summary>
    public bool IsLoaded { get; internal set; }
    /// <summary>World settings the scene brought (a scene from a bundle), applied when it becomes active.</summary>
    internal SceneSettings Settings;

    /// <summary>Adds the scene's live root objects, in creation order, to the list.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        for (int i = 0; i < World.RootCount; i++)
        {
            var r = World.GetRoot(i);
            if (r.Scene == this && !r.IsDestroyed) results.Add(r);
        }
    }

    public override string ToString() => Name;
}

/// <summary>How a loaded scene joins the open ones.</summary>
public enum LoadSceneMode
{
    /// <summary>Replaces every open scene (objects kept across loads stay).</summary>
    Single,
    /// <summary>Joins the open scenes; the active scene stays active.</summary>
    Additive,
}

/// <summary>
/// Scenes are made by named builders that the game registers. Loading a scene destroys the objects
/// of the current one (except those kept across loads) and runs the builder; the new objects wake
/// (Awake, OnEnable) in creation order once the builder has finished.
/// </summary>
public static partial class SceneManager
{
    static readonly Dictionary<string, Action> Builders = new();
    static readonly List<Scene> OpenList = new();
    static string pendingLoad;
    static Scene loading;

    public static Scene ActiveScene { get; private set; }

    /// <summary>The loaded scenes, oldest first; the active one among them.</summary>
    public static IReadOnlyList<Scene> OpenScenes => OpenList;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<Scene> SceneLoaded;

    /// <summary>Raised before a scene is replaced, while its objects still stand (to save what they hold).</summary>
    public static event Action<Scene> SceneUnloading;

    internal static Scene SceneForNewObjects => loading ?? ActiveScene;

    public static void RegisterBuilder(string name, Action build) => Builders[name] = build;
    public static bool HasBuilder(string name) => Builders.ContainsKey(name);

    /// <summary>
    /// Loads a scene. Called during a frame, the load happens at the end of that frame; called
    /// outside the loop (at boot), at once.
    /// </summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name)) { Log.Error("scene not found: " + name); return; }
        if (GameLoop.InFrame) pendingLoad = name;
        else LoadNow(name);
    }

    internal static void ProcessPendingLoad()
    {
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            LoadNow(name);
        }
        AdvanceBackgroundLoads();
    }

    static void LoadNow(string name)
    {
        var build = Builders[name];
        CloseAllScenes();
        var scene = new Scene(name);
        loading = scene;
        World.BeginDeferred();
        try { build(); }
        catch (Exception e) { Log.Error("scene " + name + " failed to build: " + e); }
        finally
        {
            ActiveScene = scene;
            scene.IsLoaded = true;
            OpenList.Add(scene);
            loading = null;
            World.EndDeferred();
        }
        RaiseLoaded(scene);
    }

    /// <summary>Every open scene goes (each announced first); objects kept across loads stay.</summary>
    static void CloseAllScenes()
    {
        // The scene in force before any was listed (a test's objects, a boot scene) goes too.
        if (ActiveScene != null && !OpenList.Contains(ActiveScene)) OpenList.Insert(0, ActiveScene);
        foreach (var open in OpenList.ToArray())
        {
            Raise(SceneUnloading, open, "scene unloading");
            World.DestroyScene(open);
            open.IsLoaded = false;
        }
        OpenList.Clear();
    }

    static void RaiseLoaded(Scene scene) => Raise(SceneLoaded, scene, "scene loaded");

    static void Raise(Action<Scene> handlers, Scene scene, string what)
    {
        if (handlers == null) return;
        foreach (Action<Scene> handler in handlers.GetInvocationList())
        {
            try { handler(scene); }
            catch (Exception e) { Log.Error(what + " handler failed: " + e); }
        }
    }

    internal static void Reset()
    {
        Builders.Clear();
        OpenList.Clear();
        Background.Clear();
        pendingLoad = null;
        loading = null;
        ActiveScene = null;
        SceneLoaded = null;
        SceneUnloading = null;
    }
}
