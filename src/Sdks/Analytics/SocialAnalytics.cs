using Engine;

namespace Sdks;

/// <summary>
/// The social network's analytics: app activations and app events to "analytics/social.jsonl".
/// <see cref="Init"/> completes on a later frame (the callback arrives through the main-thread queue);
/// until then events are not accepted. Call on the main thread.
/// </summary>
public static class SocialAnalytics
{
    static EventLog log;
    static bool initializing, hooked;

    public static bool IsInitialized { get; private set; }

    /// <summary>When on, the service records app launches by itself.</summary>
    public static bool AutoLogAppEventsEnabled { get; set; }

    /// <summary>Starts the service; <paramref name="onInitComplete"/> runs when it is ready.</summary>
    public static void Init(Action onInitComplete = null)
    {
        if (!hooked)
        {
            hooked = true;
            EngineRuntime.AddResetHook(Reset);
        }
        if (IsInitialized)
        {
            onInitComplete?.Invoke();
            return;
        }
        if (initializing) return;
        initializing = true;
        log = EventLogs.OpenLog("social.jsonl");
        var opened = log;
        MainThread.Post(() =>
        {
            if (log != opened) return;
            initializing = false;
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    /// <summary>Records that the app came to the front.</summary>
    public static void ActivateApp()
    {
        if (IsInitialized) log.TryWrite(EventRecord.Plain("activate", null));
    }

    /// <summary>An app event without parameters; <paramref name="valueToSum"/> is recorded when given.</summary>
    public static void LogAppEvent(string name, float? valueToSum = null)
    {
        if (!IsInitialized) return;
        log.TryWrite(valueToSum.HasValue ? EventRecord.WithDouble("event", name, "_valueToSum", valueToSum.Value) : EventRecord.Plain("event", name));
    }

    /// <summary>An app event with a table of one parameter; values of any type (numbers stay numbers).</summary>
    public static void LogAppEvent<T>(string name, float? valueToSum, string parameterName, T value)
    {
        if (!IsInitialized) return;
        log.TryWrite(Record(name, parameterName, value));
    }

    // The casts through object are folded away for value types, so numbers are not boxed.
    static EventRecord Record<T>(string name, string parameter, T value)
    {
        if (typeof(T) == typeof(int)) return EventRecord.WithLong("event", name, parameter, (int)(object)value);
        if (typeof(T) == typeof(long)) return EventRecord.WithLong("event", name, parameter, (long)(object)value);
        if (typeof(T) == typeof(double)) return EventRecord.WithDouble("event", name, parameter, (double)(object)value);
        if (typeof(T) == typeof(float)) return EventRecord.WithDouble("event", name, parameter, (float)(object)value);
        if (typeof(T) == typeof(bool)) return EventRecord.WithBool("event", name, parameter, (bool)(object)value);
        return value switch
        {
            null => EventRecord.WithString("event", name, parameter, null),
            string s => EventRecord.WithString("event", name, parameter, s),
            int i => EventRecord.WithLong("event", name, parameter, i),
            long l => EventRecord.WithLong("event", name, parameter, l),
            double d => EventRecord.WithDouble("event", name, parameter, d),
            float f => EventRecord.WithDouble("event", name, parameter, f),
            bool b => EventRecord.WithBool("event", name, parameter, b),
            _ => EventRecord.WithString("event", name, parameter, value.ToString()),
        };
    }

    static void Reset()
    {
        log = null;
        IsInitialized = false;
        initializing = false;
        AutoLogAppEventsEnabled = false;
    }
}

/// <summary>
/// Usage statistics by distribution channel: one "start" record with the channel in
/// "analytics/channel.jsonl". The application key is never written in full.
/// </summary>
public static class ChannelAnalytics
{
    static bool hooked;

    public static bool IsStarted { get; private set; }
    public static string Channel { get; private set; }

    public static void Start(string appKey, string channel)
    {
        if (!hooked)
        {
            hooked = true;
            EngineRuntime.AddResetHook(static () => { IsStarted = false; Channel = null; });
        }
        if (IsStarted) return;
        IsStarted = true;
        Channel = channel ?? "";
        var log = EventLogs.OpenLog("channel.jsonl");
        log.TryWrite(EventRecord.WithString("start", Secrets.Mask(appKey), "channel", Channel));
        Log.Info("channel analytics: started for channel " + Channel + ", key " + Secrets.Mask(appKey));
    }
}
