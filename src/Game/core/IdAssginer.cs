using Engine;
namespace MergeBox;

/// <summary>
/// Process-unique 64-bit ids, one number range per kind: the kind's value sits in the top byte, a
/// counter starting at 100 in the low 56 bits. The one lock-protected object of the game: ids may be
/// asked for from any thread.
/// </summary>
public static class IdAssginer
{
    // Process-wide state: forgotten by an engine reset, as between tests.
    static IdAssginer() => EngineRuntime.AddResetHook(ResetForTests);

    public enum IdType
    {
        CoroutineId = 1,
        ActorId = 2,
        AsyncHttpId = 3,
        PropsId = 4,
        Audio = 5,
        WWW = 6,
        CoolDown = 7,
    }

    public const long Default_ID_Begin = 100;
    const long CounterMask = (1L << 56) - 1;

    static readonly Dictionary<IdType, long> mIds = new();
    static readonly object mLock = new();

    public static long getId(IdType type)
    {
        long c;
        lock (mLock)
        {
            if (!mIds.TryGetValue(type, out c)) c = Default_ID_Begin;
            mIds[type] = c + 1;
        }
        return (c & CounterMask) | ((long)type << 56);
    }

    /// <summary>Starts every kind from 100 again, as in a fresh process.</summary>
    internal static void ResetForTests()
    {
        lock (mLock) mIds.Clear();
    }
}
