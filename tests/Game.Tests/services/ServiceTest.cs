using Engine;

namespace MergeBox.Tests;

/// <summary>A fresh engine and headless host per test, a private data folder, log lines captured.</summary>
public abstract class ServiceTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly string DataDir;
    readonly List<(LogLevel Level, string Text)> logged = new();
    readonly Action<LogLevel, string> listener;

    protected ServiceTest()
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        listener = (l, t) => { lock (logged) logged.Add((l, t)); };
        Log.Written += listener;
        Host = new HeadlessHost();
        DataDir = Path.Combine(Path.GetTempPath(), "services-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Engine.Application.DataPath = DataDir;
    }

    protected List<string> Lines
    {
        get { lock (logged) return logged.Select(l => l.Text).ToList(); }
    }

    protected List<string> Errors
    {
        get { lock (logged) return logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); }
    }

    public virtual void Dispose()
    {
        EngineRuntime.Reset();
        Log.Written -= listener;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
