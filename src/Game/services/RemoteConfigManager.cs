using System.Globalization;
using Engine;
using Sdks;

namespace MergeBox;

/// <summary>
/// Starts the analytics and remote-configuration service, fetches the remote configuration once per
/// run and answers typed lookups with the caller's default. The dependency check and the fetch finish
/// on a worker thread, which sets <see cref="isInit"/> and builds the new cache as a fresh dictionary;
/// the log lines and the swap of the cache reference are handed to the main thread (MainThread.Post),
/// so the swap and every lookup run on one thread and never overlap.
/// </summary>
public static class RemoteConfigManager
{
    static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>(StringComparer.Ordinal);

    static int initFlag;
    static int running;
    static int generation;
    static IReadOnlyDictionary<string, string> cache = Empty;
    // Keys whose bad value was already reported for the current cache (main thread only).
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);
    static IReadOnlyDictionary<string, string> reportedFor;

    static RemoteConfigManager() => EngineRuntime.AddResetHook(ResetForTests);

    /// <summary>True once the service reported its dependencies available; it never goes back.</summary>
    public static bool isInit => Volatile.Read(ref initFlag) != 0;

    /// <summary>Every remote key and its value as text; empty until the first successful fetch.</summary>
    public static IReadOnlyDictionary<string, string> remoteCfgCache => Volatile.Read(ref cache);

    /// <summary>The start running on the worker thread (tests wait for it).</summary>
    internal static Task InitTask { get; private set; } = Task.CompletedTask;

    public static bool CanUse() => isInit;

    /// <summary>Returns at once; the service becomes ready later on its own.</summary>
    public static void Init()
    {
        if (isInit) return;
        // One start at a time: a second call while the first is still checking does nothing.
        if (Interlocked.Exchange(ref running, 1) == 1) return;
        int gen = Volatile.Read(ref generation);
        InitTask = Run(gen);
    }

    static async Task Run(int gen)
    {
        try
        {
            var status = await AnalyticsService.CheckAndFixDependenciesAsync().ConfigureAwait(false);
            if (gen != Volatile.Read(ref generation)) return;
            if (status != DependencyStatus.Available)
            {
                OnMain(gen, () => Log.Error("Could not resolve all dependencies: " + status));
                return;
            }
            AnalyticsService.Start();
            Volatile.Write(ref initFlag, 1);

            var config = AnalyticsService.RemoteConfig;
            var fetch = config.FetchAsync(TimeSpan.Zero);
            try { await fetch.ConfigureAwait(false); }
            catch (Exception) { /* the task's state says what happened */ }
            if (gen != Volatile.Read(ref generation)) return;

            string taskLine = fetch.IsCanceled ? "Fetch canceled." : fetch.IsFaulted ? "Fetch encountered an error." : "Fetch completed successfully!";
            bool taskFailed = !fetch.IsCompletedSuccessfully;
            var info = config.Info;
            string statusLine = null;
            bool statusFailed = true;
            Dictionary<string, string> next = null;
            switch (info.LastFetchStatus)
            {
                case LastFetchStatus.Success:
                    statusLine = "Remote data loaded and ready.";
                    statusFailed = false;
                    config.Activate();
                    next = Merge(Volatile.Read(ref cache), config.AllValues);
                    break;
                case LastFetchStatus.Pending:
                    statusLine = "Latest Fetch call still pending.";
                    statusFailed = false;
                    break;
                case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                    statusLine = "Fetch throttled until " + info.ThrottledEndTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
                    break;
                case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                    statusLine = "Fetch failed for unknown reason";
                    break;
            }
            // The new cache is complete before the main thread sees it; the swap and the lookups share a thread.
            OnMain(gen, () =>
            {
                if (taskFailed) Log.Error(taskLine);
                else Log.Info(taskLine);
                if (statusLine != null)
                {
                    if (statusFailed) Log.Error(statusLine);
                    else Log.Info(statusLine);
                }
                if (next != null) Volatile.Write(ref cache, next);
            });
        }
        catch (Exception e)
        {
            OnMain(gen, () => Log.Error("remote configuration start failed: " + e.Message));
        }
        finally
        {
            if (gen == Volatile.Read(ref generation)) Volatile.Write(ref running, 0);
        }
    }

    /// <summary>Runs the action at the start of the next frame, unless the engine was reset meanwhile.</summary>
    static void OnMain(int gen, Action action)
        => MainThread.Post(() =>
        {
            if (gen == Volatile.Read(ref generation)) action();
        });

    /// <summary>A new dictionary: the old cache with the fetched values over it.</summary>
    static Dictionary<string, string> Merge(IReadOnlyDictionary<string, string> old, IReadOnlyDictionary<string, string> values)
    {
        var next = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in old) next[kv.Key] = kv.Value;
        foreach (var kv in values) next[kv.Key] = kv.Value;
        return next;
    }

    static bool TryGet(string key, out string text)
    {
        text = null;
        return key != null && Volatile.Read(ref cache).TryGetValue(key, out text);
    }

    public static int GetRemoteConfigPara(string key, int defaultValue)
    {
        if (!TryGet(key, out var text)) return defaultValue;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        return Unparsed(key, text, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
    }

    public static long GetRemoteConfigPara(string key, long defaultValue)
    {
        if (!TryGet(key, out var text)) return defaultValue;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        return Unparsed(key, text, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
    }

    public static float GetRemoteConfigPara(string key, float defaultValue)
    {
        if (!TryGet(key, out var text)) return defaultValue;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        return Unparsed(key, text, "a number", defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
    }

    public static string GetRemoteConfigPara(string key, string defaultValue)
        => TryGet(key, out var text) ? text : defaultValue;

    public static bool GetRemoteConfigPara(string key, bool defaultValue)
    {
        if (!TryGet(key, out var text)) return defaultValue;
        var t = text.Trim();
        if (t == "1" || t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (t == "0" || t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        return Unparsed(key, text, "true or false", defaultValue ? "true" : "false", defaultValue);
    }

    // One error line per key and fetched cache, so a lookup made at every drop does not flood the log.
    static T Unparsed<T>(string key, string text, string expected, string shownDefault, T defaultValue)
    {
        var current = Volatile.Read(ref cache);
        if (reportedFor != current)
        {
            reported.Clear();
            reportedFor = current;
        }
        if (reported.Add(key))
        {
            var shown = text.Length > 40 ? text[..40] + "..." : text;
            Log.Error("remote config value of " + key + " is not " + expected + ": \"" + shown + "\"; using " + shownDefault);
        }
        return defaultValue;
    }

    /// <summary>Back to the state at process start; a start still running on a worker is ignored from here on.</summary>
    internal static void ResetForTests()
    {
        Interlocked.Increment(ref generation);
        Volatile.Write(ref initFlag, 0);
        Volatile.Write(ref running, 0);
        Volatile.Write(ref cache, Empty);
        reported.Clear();
        reportedFor = null;
        InitTask = Task.CompletedTask;
    }
}
