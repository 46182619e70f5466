using Engine;

namespace Testing;

/// <summary>
/// What every test starts from: a fresh engine (every module and game singleton forgets its state
/// through the engine's reset hooks, which each registers when it first holds state), the log
/// captured instead of printed, and a headless host with a fixed clock. Linked into each test project.
/// </summary>
public abstract class EngineHarness : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    /// <summary>Lines written by the test's own (main) thread: worker threads log at their own pace.</summary>
    protected readonly List<string> MainThreadLines = new();
    readonly int mainThread = Environment.CurrentManagedThreadId;
    readonly Action<LogLevel, string> listener;

    protected EngineHarness()
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        listener = (level, text) =>
        {
            lock (Logged)
            {
                Logged.Add((level, text));
                if (Environment.CurrentManagedThreadId == mainThread) MainThreadLines.Add(text);
            }
        };
        Log.Written += listener;
        Host = new HeadlessHost();
    }

    protected List<string> Errors => Lines(LogLevel.Error);
    protected List<string> Warnings => Lines(LogLevel.Warning);
    protected List<string> Infos => Lines(LogLevel.Info);

    /// <summary>Every captured line, of any level, in order.</summary>
    protected List<string> AllLines
    {
        get { lock (Logged) return Logged.Select(l => l.Text).ToList(); }
    }

    List<string> Lines(LogLevel level)
    {
        lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    protected void ClearLog()
    {
        lock (Logged) { Logged.Clear(); MainThreadLines.Clear(); }
    }

    public virtual void Dispose()
    {
        Log.Written -= listener;
        EngineRuntime.Reset();
        GC.SuppressFinalize(this);
    }
}
