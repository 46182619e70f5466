using System.Reflection;

namespace Engine;

/// <summary>
/// The application as the host sees it: version, data and content folders, frame-rate target, and
/// the focus, pause and quit notifications (raised on the main thread at the start of a frame).
/// </summary>
public static class Application
{
    static string version;

    /// <summary>The entry assembly's informational version ("1.0.0").</summary>
    public static string Version
    {
        get
        {
            if (version != null) return version;
            var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (info != null)
            {
                int plus = info.IndexOf('+');
                if (plus >= 0) info = info[..plus];
            }
            version = info ?? asm.GetName().Version?.ToString(3) ?? "0.0.0";
            return version;
        }
        set => version = value;
    }

    /// <summary>Frames per second the window host aims for; -1 means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Folder for preferences, logs and other per-user files.</summary>
    public static string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "engine-data");

    /// <summary>Folder of the shipped content files (assets).</summary>
    public static string ContentPath { get; set; } = DefaultContentPath;

    static string DefaultContentPath => Path.Combine(AppContext.BaseDirectory, "assets");

    public static bool IsHeadless { get; internal set; } = true;
    public static bool IsFocused { get; private set; } = true;
    public static bool IsPaused { get; private set; }
    public static bool IsQuitting { get; private set; }
    static volatile bool quitRequested;
    static volatile int exitCode;

    /// <summary>Set by <see cref="Quit"/> from any thread; the host ends after the current frame.</summary>
    public static bool QuitRequested => quitRequested;

    /// <summary>What the process should exit with: 0, or the code of the first <see cref="Quit(int)"/> that gave one.</summary>
    public static int ExitCode => exitCode;

    /// <summary>Focus gained (true) or lost (false).</summary>
    public static event Action<bool> FocusChanged;
    /// <summary>Paused (true: minimised or hidden) or resumed (false).</summary>
    public static event Action<bool> PauseChanged;
    /// <summary>The application is about to quit.</summary>
    public static event Action Quitting;

    /// <summary>Asks the host to close after the current frame. Safe from any thread (signal handlers).</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>As <see cref="Quit()"/>, with an exit code for the process (a failed start, a signal); the first non-zero code holds.</summary>
    public static void Quit(int code)
    {
        if (code != 0 && exitCode == 0) exitCode = code;
        quitRequested = true;
    }

    internal static void NotifyFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Raise(FocusChanged, focused, "focus");
    }

    internal static void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Raise(PauseChanged, paused, "pause");
    }

    /// <summary>Runs the quit notifications once (hosts call it as they close; also a last-moment exit, such as a lost display).</summary>
    public static void NotifyQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        // A closing window leaves the foreground first, as a phone app does before it is stopped:
        // what saves on focus loss (the board does) saves now too.
        NotifyFocus(false);
        // Each handler on its own: one that fails must not keep the others (the saves) from running.
        if (Quitting != null)
            foreach (Action handler in Quitting.GetInvocationList())
            {
                try { handler(); }
                catch (Exception e) { Log.Error("quit handler failed: " + e); }
            }
        Preferences.WaitForDurability();
    }

    static void Raise(Action<bool> handlers, bool value, string what)
    {
        if (handlers == null) return;
        foreach (Action<bool> handler in handlers.GetInvocationList())
        {
            try { handler(value); }
            catch (Exception e) { Log.Error(what + " handler failed: " + e); }
        }
    }

    internal static void Reset()
    {
        IsFocused = true;
        IsPaused = false;
        IsQuitting = false;
        quitRequested = false;
        exitCode = 0;
        TargetFrameRate = -1;
        ContentPath = DefaultContentPath;
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
    }
}
