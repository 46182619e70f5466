using Engine;

namespace Sdks;

/// <summary>
/// The event files of the analytics stand-ins, in "analytics/" under the user data folder. Every open
/// log is flushed when the application quits; an engine reset closes them all.
/// </summary>
public static class EventLogs
{
    static readonly List<EventLog> Open = new();
    static readonly object Gate = new();
    static bool hooked, quitHooked;

    /// <summary>Records each log's buffer holds before new ones are dropped.</summary>
    public static int Capacity { get; set; } = 4096;

    /// <summary>The folder of the event files (read from the data folder at each open).</summary>
    public static string Folder => Path.Combine(Engine.Application.DataPath, "analytics");

    /// <summary>Opens the log of one service ("analytics.jsonl"); call on the main thread.</summary>
    public static EventLog OpenLog(string fileName) => OpenLogAt(Path.Combine(Folder, fileName));

    /// <summary>Registers the engine reset hook; call on the main thread before a log may be opened on a worker.</summary>
    public static void Prepare()
    {
        lock (Gate)
        {
            if (hooked) return;
            hooked = true;
        }
        EngineRuntime.AddResetHook(CloseAll);
    }

    public static EventLog OpenLogAt(string path)
    {
        Prepare();
        var log = new EventLog(path, Capacity);
        lock (Gate)
        {
            Open.Add(log);
            if (!quitHooked)
            {
                quitHooked = true;
                Engine.Application.Quitting += FlushAll;
            }
        }
        return log;
    }

    /// <summary>Writes every queued record to disk, waiting at most two seconds per log.</summary>
    public static void FlushAll()
    {
        EventLog[] logs;
        lock (Gate) logs = Open.ToArray();
        foreach (var log in logs)
            if (!log.Flush(TimeSpan.FromSeconds(2))) Log.Error("analytics: " + log.Path + " was not written in time");
    }

    /// <summary>Flushes and closes every log.</summary>
    public static void CloseAll()
    {
        EventLog[] logs;
        lock (Gate)
        {
            logs = Open.ToArray();
            Open.Clear();
            // Application.Reset drops its handlers along with ours.
            quitHooked = false;
        }
        foreach (var log in logs) log.Dispose();
    }
}
