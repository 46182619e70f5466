using Engine;

namespace Engine.Tests;

/// <summary>Base of engine tests: a fresh engine and a headless host per test, log lines captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    readonly Action<LogLevel, string> listener;

    protected EngineTest()
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        listener = (l, t) => { lock (Logged) Logged.Add((l, t)); };
        Log.Written += listener;
        Host = new HeadlessHost();
    }

    protected IEnumerable<string> Errors => Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public virtual void Dispose()
    {
        Log.Written -= listener;
        EngineRuntime.Reset();
    }
}
