using Engine;

namespace Sdks.Tests;

/// <summary>A fresh engine and headless host per test, a private data folder, log lines captured.</summary>
public abstract class SdkTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    protected readonly string DataDir;
    readonly Action<LogLevel, string> listener;

    protected SdkTest()
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        listener = (l, t) => { lock (Logged) Logged.Add((l, t)); };
        Log.Written += listener;
        Host = new HeadlessHost();
        DataDir = Path.Combine(Path.GetTempPath(), "sdks-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Engine.Application.DataPath = DataDir;
    }

    protected List<string> Errors
    {
        get { lock (Logged) return Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); }
    }

    protected List<string> Lines
    {
        get { lock (Logged) return Logged.Select(l => l.Text).ToList(); }
    }

    public virtual void Dispose()
    {
        EngineRuntime.Reset();
        Log.Written -= listener;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
