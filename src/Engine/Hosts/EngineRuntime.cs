namespace Engine;

/// <summary>
/// Process-wide engine state: reset between test runs, and the hooks that modules outside the core
/// (physics, tweens, UI) add so that a reset clears them too.
/// </summary>
public static class EngineRuntime
{
    static readonly List<Action> ResetHooks = new();

    /// <summary>Adds a hook run by <see cref="Reset"/> (after the scene is gone). Added once per action.</summary>
    public static void AddResetHook(Action hook)
    {
        if (!ResetHooks.Contains(hook)) ResetHooks.Add(hook);
    }

    /// <summary>Destroys every object and returns the engine to its state at process start.</summary>
    public static void Reset()
    {
        World.Reset();
        foreach (var hook in ResetHooks.ToArray())
        {
            try { hook(); }
            catch (Exception e) { Log.Error("reset hook failed: " + e.Message); }
        }
        SceneManager.Reset();
        Routines.Reset();
        Resources.Reset();
        Input.Reset();
        Application.Reset();
        GameLoop.Reset();
        MainThread.Clear();
        MainThread.BindToCurrentThread();
        Time.Reset();
        Screen.Reset();
        WallClock.Source = null;
    }
}

/// <summary>A host runs the frame loop: a window with a GPU, or headless with a fixed frame time.</summary>
public interface IHost
{
    /// <summary>Runs frames until the application quits (or, headless, for the given count).</summary>
    int Run();
}
