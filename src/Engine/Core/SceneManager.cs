namespace Engine;

/// <summary>A loaded scene: the objects its builder created (objects kept across loads excepted).</summary>
public sealed class Scene
{
    internal Scene(string name) { Name = name; }
    public string Name { get; }
    public override string ToString() => Name;
}

/// <summary>
/// Scenes are made by named builders that the game registers. Loading a scene destroys the objects
/// of the current one (except those kept across loads) and runs the builder; the new objects wake
/// (Awake, OnEnable) in creation order once the builder has finished.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> Builders = new();
    static string pendingLoad;
    static Scene loading;

    public static Scene ActiveScene { get; private set; }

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
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;
        LoadNow(name);
    }

    static void LoadNow(string name)
    {
        var build = Builders[name];
        if (ActiveScene != null)
        {
            Raise(SceneUnloading, ActiveScene, "scene unloading");
            World.DestroyScene(ActiveScene);
        }
        var scene = new Scene(name);
        loading = scene;
        World.BeginDeferred();
        try { build(); }
        catch (Exception e) { Log.Error("scene " + name + " failed to build: " + e); }
        finally
        {
            ActiveScene = scene;
            loading = null;
            World.EndDeferred();
        }
        Raise(SceneLoaded, scene, "scene loaded");
    }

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
        pendingLoad = null;
        loading = null;
        ActiveScene = null;
        SceneLoaded = null;
        SceneUnloading = null;
    }
}
