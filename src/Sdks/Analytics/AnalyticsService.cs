using Engine;

namespace Sdks;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableOther,
}

/// <summary>
/// The analytics and remote-configuration service. Its dependency check (can the event file be
/// written?) and the remote fetch run on worker threads; events go to "analytics/analytics.jsonl".
/// </summary>
public static class AnalyticsService
{
    static readonly object Gate = new();
    static EventLog log;
    static RemoteConfig remoteConfig;
    static string folder;
    static bool hooked;

    /// <summary>Where the remote configuration comes from; read at each fetch.</summary>
    public static RemoteConfigSettings RemoteConfigSettings { get; private set; } = new();

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public static bool IsStarted
    {
        get { lock (Gate) return log != null; }
    }

    /// <summary>The remote configuration of this service.</summary>
    public static RemoteConfig RemoteConfig
    {
        get
        {
            lock (Gate)
            {
                Hook();
                return remoteConfig ??= new RemoteConfig(RemoteConfigSettings);
            }
        }
    }

    /// <summary>The event file, or null before <see cref="Start"/>.</summary>
    public static EventLog EventLog
    {
        get { lock (Gate) return log; }
    }

    /// <summary>
    /// Checks, on a worker thread, that the service can keep its event file in the user data folder
    /// (read here, on the caller's thread).
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var dir = EventLogs.Folder;
        // The event file is opened on the worker later; the engine's hooks are added here, on the caller's thread.
        EventLogs.Prepare();
        lock (Gate)
        {
            Hook();
            folder = dir;
        }
        return Task.Run(() => Check(dir));
    }

    static DependencyStatus Check(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".probe-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
        catch (IOException) { return DependencyStatus.UnavailableOther; }
        catch (ArgumentException) { return DependencyStatus.UnavailableInvalid; }
    }

    /// <summary>Starts the service (opens its event file); safe from any thread, once.</summary>
    public static void Start()
    {
        lock (Gate)
        {
            Hook();
            if (log != null) return;
            log = EventLogs.OpenLogAt(Path.Combine(folder ?? EventLogs.Folder, "analytics.jsonl"));
        }
        Write(EventRecord.Plain("start", null));
    }

    public static void LogEvent(string name) => Write(EventRecord.Plain("event", name));
    public static void LogEvent(string name, string parameterName, long value) => Write(EventRecord.WithLong("event", name, parameterName, value));
    public static void LogEvent(string name, string parameterName, double value) => Write(EventRecord.WithDouble("event", name, parameterName, value));
    public static void LogEvent(string name, string parameterName, string value) => Write(EventRecord.WithString("event", name, parameterName, value));

    static void Write(in EventRecord record)
    {
        // The log reference only changes at start and reset; a stale read drops one event at worst.
        var l = Volatile.Read(ref log);
        l?.TryWrite(record);
    }

    static void Hook()
    {
        if (hooked) return;
        hooked = true;
        EngineRuntime.AddResetHook(Reset);
    }

    static void Reset()
    {
        lock (Gate)
        {
            remoteConfig?.Dispose();
            remoteConfig = null;
            log = null;
            folder = null;
            RemoteConfigSettings = new RemoteConfigSettings();
        }
    }
}
