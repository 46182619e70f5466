using Engine;

namespace MergeBox;

/// <summary>
/// The start-up component: the one object of the first scene that lives for the whole run. Before the
/// first frame it brings the services up in a fixed order; every frame it feeds the input manager; it
/// hands the application's pause, focus and quit notifications to the registered callbacks.
/// Scene changes keep it: the start-up sequence runs once per run, and a 3D board that comes with a
/// later scene is started the way the first one was (only its own start, step 9).
/// </summary>
public class Launch : Component
{
    static Launch instance;

    // Each list starts with a built-in entry, so none is ever empty.
    readonly List<Action<bool>> applicationPauseAction = new() { static _ => { } };
    readonly List<Action> applicationExit = new() { static () => Log.Info("app exit!") };
    readonly List<Action<bool>> applicationFocus = new() { static focus => Log.Info("app focus:" + (focus ? "True" : "False")) };

    bool startedUp, duplicate;

    public static Launch Singleton => instance;

    /// <summary>Callbacks in the focus list, the built-in entry included.</summary>
    internal int FocusActCount => applicationFocus.Count;

    public static string GetPlatform() => "android";

    public void RegisterApplicationPauseAct(Action<bool> act) => applicationPauseAction.Add(act);
    public void UnRegisterApplicationPauseAct(Action<bool> act) => RemoveLast(applicationPauseAction, act);
    public void RegisterApplicationQuitAct(Action act) => applicationExit.Add(act);
    public void UnRegisterApplicationQuitAct(Action act) => RemoveLast(applicationExit, act);
    public void RegisterApplicationFocusAct(Action<bool> act) => applicationFocus.Add(act);
    public void UnRegisterApplicationFocusAct(Action<bool> act) => RemoveLast(applicationFocus, act);

    static void RemoveLast<T>(List<T> list, T act) where T : Delegate
    {
        int at = list.LastIndexOf(act);
        if (at >= 0) list.RemoveAt(at);
    }

    protected override void Awake()
    {
        // One start-up object per run: a second one (a scene that brought its own) goes at once.
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            duplicate = true;
            Log.Error("start-up: a second Launch came with scene " + SceneObject.Scene + "; it is removed, the first one stays");
            SceneObject.Destroy(this);
            return;
        }
        instance = this;
        Engine.Application.FocusChanged += OnApplicationFocus;
        Engine.Application.PauseChanged += OnApplicationPause;
        Engine.Application.Quitting += OnApplicationQuit;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void Start()
    {
        if (duplicate || startedUp) return;
        startedUp = true;
        // A sequence that throws leaves no board to play: the run ends with a non-zero exit code.
        try { StartUp(); }
        catch (Exception e) { GameBoot.FailStartUp(e.ToString()); }
    }

    /// <summary>
    /// A scene loaded after the start-up: its 3D board (if it has one) gets the board start that step 9
    /// gave the first. The flat board starts itself.
    /// </summary>
    void OnSceneLoaded(Scene scene)
    {
        if (!startedUp) return; // the first scene: the start-up sequence starts its board
        Level3d.Instance?.Init();
    }

    /// <summary>Every frame: the input manager's poll with the frame's duration.</summary>
    protected override void Update() => InputManager.Singleton.HandleInput(Time.DeltaTime);

    /// <summary>The start-up sequence; the steps check nothing between them.</summary>
    void StartUp()
    {
        SdkManager.Init();
        Tween.Init(TweenCapacity);
        LoadDataTables();
        Engine.Application.TargetFrameRate = 60;
        SceneObject.DontDestroyOnLoad(SceneObject);
        InputManager.Singleton.Init();
        PlayerSettings.Apply();
        IOTools.Init();
        UIManager.Singleton.Init();
        TweenExt.RepeatCall(SceneObject, CleanUpInterval, UnloadUnusedResources, true);
        Level3d.Instance?.Init();
    }

    const int TweenCapacity = 2000;
    /// <summary>Seconds between two resource clean-ups; the first runs during start-up.</summary>
    const float CleanUpInterval = 100f;

    static bool UnloadUnusedResources()
    {
        Engine.Resources.UnloadUnusedAssets();
        return true; // never stops: the clean-up lasts as long as this object
    }

    /// <summary>The data tables from "Data/data"; a missing file leaves them empty, with an error line.</summary>
    static void LoadDataTables()
    {
        var bytes = Engine.Resources.LoadBytes("Data/data");
        if (bytes == null) Log.Error("data tables \"Data/data\" not found; the skin and text tables are empty");
        Data.Containers.GameDataManager.Instance.loadAll(bytes ?? Array.Empty<byte>());
    }

    protected override void OnDestroy()
    {
        if (duplicate) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        Engine.Application.FocusChanged -= OnApplicationFocus;
        Engine.Application.PauseChanged -= OnApplicationPause;
        Engine.Application.Quitting -= OnApplicationQuit;
        if (instance == this) instance = null;
    }

    // The lists are read once per notification: callbacks added or removed meanwhile count from the next one.
    // A callback that throws is logged and the rest still run: a later one may be the save.
    void OnApplicationPause(bool paused)
    {
        foreach (var act in applicationPauseAction.ToArray()) Run(act, paused, "pause");
    }

    void OnApplicationFocus(bool focus)
    {
        foreach (var act in applicationFocus.ToArray()) Run(act, focus, "focus");
    }

    void OnApplicationQuit()
    {
        foreach (var act in applicationExit.ToArray())
        {
            try { act?.Invoke(); }
            catch (Exception e) { Log.Error("quit callback failed: " + e); }
        }
    }

    static void Run(Action<bool> act, bool value, string what)
    {
        try { act?.Invoke(value); }
        catch (Exception e) { Log.Error(what + " callback failed: " + e); }
    }
}
