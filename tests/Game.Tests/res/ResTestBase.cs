/*
 * Resets the static engine runtime and ResHelper before and after a test, and listens to the log
 * in between; the host is created last, on the reset engine.
 */
using Engine;

namespace MergeBox.Tests;

/// <summary>A fresh engine, headless host and resource pools per test, with the log captured.</summary>
public abstract class ResTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    /// <summary>
    /// Kept so that Dispose can remove the same delegate from the static event.
    /// </summary>
    readonly Action<LogLevel, string> listener;

    protected ResTestBase()
    {
        EngineRuntime.Reset();
        ResHelper.ResetForTests();
        Log.ToConsole = false;
        listener = (l, t) => { lock (Logged) Logged.Add((l, t)); };
        Log.Written += listener;
        Host = new HeadlessHost();
    }

    protected List<string> Errors => Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public virtual void Dispose()
    {
        Log.Written -= listener;
        ResHelper.ResetForTests();
        EngineRuntime.Reset();
    }
}
