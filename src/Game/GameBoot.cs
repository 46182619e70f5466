using Engine;

namespace MergeBox;

/// <summary>Starts the game on a host: content registered, preferences opened, start scene loaded.</summary>
public static class GameBoot
{
    static GameBoot() => EngineRuntime.AddResetHook(static () => StartupFailure = null);

    /// <summary>
    /// Work that start-up will need, begun on worker threads while the window opens: the UI packages'
    /// icons read and parsed (the packages take them), the physics library's step, and (for a window)
    /// the 3D labels' font atlas. Where code is compiled as it runs, also the code that first runs in the
    /// middle of play: loading a scene from a bundle, saving, and the components that wake and go with a scene.
    /// </summary>
    public static void Prewarm(bool window = true)
    {
        var content = Engine.Application.ContentPath;
        // The shared kit first (every screen uses it), then the main screen's, then the rest.
        var icons = new List<string>();
        try
        {
            var ui = Path.Combine(content, "UI");
            var dirs = Directory.GetDirectories(ui).OrderBy(d => Path.GetFileName(d) switch { "Base" => 0, "Main" => 1, _ => 2 }).ThenBy(d => d, StringComparer.Ordinal);
            foreach (var d in dirs) icons.AddRange(Directory.GetFiles(d, "*.svg").OrderBy(f => f, StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Toolkit.UIPackage.PrewarmImages(icons);
        Physics.WarmUp();
        AssetBundle.WarmUp();
        CodeWarmUp.Compile(new[]
        {
            typeof(BundleAsset), typeof(ModelAsset), typeof(TextureAsset), typeof(MeshAsset), typeof(SceneAsset), typeof(AssetManager),
            typeof(SceneAssetManager), typeof(MeshAssetManager), typeof(TextureAssetManager), typeof(ModelAssetManager), typeof(DependciesInfo),
            typeof(SceneLoadBar), typeof(IOTools), typeof(CoroutineManager), typeof(IdAssginer),
            typeof(GameData), typeof(ArchiveManager), typeof(AnalyticsManager), typeof(Sdks.AnalyticsService), typeof(Preferences),
        }.Concat(ComponentTypes(typeof(Component).Assembly)).Concat(ComponentTypes(typeof(GameBoot).Assembly)));
        if (window) Font.PrepareLabelAtlas(Path.Combine(content, "Fonts", "Saira-Black.ttf"));
    }

    static IEnumerable<Type> ComponentTypes(System.Reflection.Assembly a)
        => a.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);

    /// <summary>The game runs with --dev: the packages' test controls are shown.</summary>
    public static bool DevMode { get; set; }

    /// <summary>Why start-up failed (the first failure), or null while it has not.</summary>
    public static string StartupFailure { get; private set; }

    /// <summary>Records a failed start-up and asks the host to end the run with exit code 1.</summary>
    public static void FailStartUp(string why)
    {
        Log.Error("start-up failed: " + why);
        StartupFailure ??= why;
        Engine.Application.Quit(1);
    }

    /// <summary>Prepares a run whose user files live in dataDir; the host then runs the frames.</summary>
    public static void Start(string dataDir, string mode = "3d")
    {
        StartupFailure = null;
        try { StartScene(dataDir, mode); }
        catch (Exception e) { FailStartUp(e.ToString()); }
        if (StartupFailure == null && Launch.Singleton == null) FailStartUp("the start scene " + (SceneManager.ActiveScene?.Name ?? GameContent.StartScene) + " has no start-up object");
    }

    static void StartScene(string dataDir, string mode)
    {
        Engine.Application.DataPath = dataDir;
        Directory.CreateDirectory(dataDir);
        Preferences.Open(Path.Combine(dataDir, "prefs.dat"));
        GameContent.Register();
        // The flat board, which the phone build never opens, is the desktop's second mode.
        SceneManager.LoadScene(mode == "2d" ? FlatBoardContent.SceneName : GameContent.StartScene);
    }
}
