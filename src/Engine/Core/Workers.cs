namespace Engine;

/// <summary>
/// Work the engine hands to worker threads (bundle opens, scene parsing). Its result always reaches
/// the main thread through <see cref="MainThread"/> or a flag polled there, so <see cref="Inline"/>
/// (for tests: the work runs on the calling thread) changes when it is done, not what is seen.
/// </summary>
public static class Workers
{
    static Workers() => EngineRuntime.AddResetHook(() => Inline = false);

    /// <summary>Run worker jobs at once on the calling thread (tests that count frames).</summary>
    public static bool Inline { get; set; }

    public static Task Run(Action work)
    {
        if (!Inline) return Task.Run(work);
        work();
        return Task.CompletedTask;
    }
}
