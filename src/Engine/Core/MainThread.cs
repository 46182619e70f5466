using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Hands work from worker threads to the main thread. Posted actions run at the start of the next
/// frame, after input is polled, in the order they were posted.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();
    static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues an action for the main thread. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        if (action != null) Queue.Enqueue(action);
    }

    internal static void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs everything queued so far; actions posted while draining wait for the next frame.</summary>
    internal static void Drain()
    {
        int count = Queue.Count;
        while (count-- > 0 && Queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error("main-thread action failed: " + e); }
        }
    }

    internal static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
    }
}
