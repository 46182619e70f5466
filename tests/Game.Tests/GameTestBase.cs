using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>
/// Base of game tests: a fresh engine, fresh game singletons, a temporary data folder, captured log
/// lines and a headless host. <see cref="Boot"/> runs the real start-up.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "mergebox-test-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    /// <summary>Lines written by the test's own (main) thread: worker threads (remote configuration) log at their own pace.</summary>
    protected readonly List<string> MainThreadLines = new();
    readonly int mainThread = Environment.CurrentManagedThreadId;
    readonly Action<LogLevel, string> listener;

    /// <summary>Resets that game classes add (singletons, static instances), run before and after each test.</summary>
    static readonly List<Action> GameResets = new()
    {
        EventDispatcher.ResetForTests,
        ResHelper.ResetForTests,
        GameData.ResetForTests,
        AudioHelper.ResetForTests,
        ArchiveManager.ResetForTests,
        Data.Containers.GameDataManager.ResetForTests,
        IdAssginer.ResetForTests,
        CoroutineManager.ResetForTests,
        InputManager.ResetForTests,
        UIManager.ResetForTests,
        IOTools.ResetForTests,
        IOAndroidLoader.ResetForTests,
        Sdks.HostAssetReader.Reset,
    };

    protected GameTestBase()
    {
        ResetAll();
        // The shipped sound templates exist in every run, as the music starts whenever the player state loads.
        SoundTemplates.Register();
        Log.ToConsole = false;
        listener = (l, t) =>
        {
            lock (Logged)
            {
                Logged.Add((l, t));
                if (Environment.CurrentManagedThreadId == mainThread) MainThreadLines.Add(t);
            }
        };
        Log.Written += listener;
        Host = new HeadlessHost();
        Directory.CreateDirectory(DataDir);
    }

    /// <summary>A fresh engine and fresh game singletons (also for test bases that boot the game themselves).</summary>
    internal static void ResetAll()
    {
        EngineRuntime.Reset();
        foreach (var reset in GameResets) reset();
    }

    protected IEnumerable<string> Infos => Snapshot(LogLevel.Info);
    protected IEnumerable<string> Errors => Snapshot(LogLevel.Error);

    IEnumerable<string> Snapshot(LogLevel level)
    {
        lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    protected void ClearLog()
    {
        lock (Logged) { Logged.Clear(); MainThreadLines.Clear(); }
    }

    /// <summary>The real start-up: content, preferences in the temporary folder, the start scene, first frame.</summary>
    protected void Boot()
    {
        GameBoot.Start(DataDir);
        Host.Step();
    }

    public virtual void Dispose()
    {
        Log.Written -= listener;
        ResetAll();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
