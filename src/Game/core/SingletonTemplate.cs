using Engine;

namespace MergeBox;

/// <summary>
/// Lazily created process-wide singleton: the first access of <see cref="Singleton"/> creates the one
/// T with its parameterless constructor; it is never replaced. Main thread only, so no lock.
/// </summary>
public class SingletonTemplate<T> where T : class, new()
{
    protected static T mSingleton;

    public static T Singleton
    {
        get
        {
            if (mSingleton == null)
            {
                mSingleton = new T();
                // An engine reset (as between tests) forgets the instance; the next access makes a fresh one.
                EngineRuntime.AddResetHook(ResetForTests);
            }
            return mSingleton;
        }
    }

    /// <summary>Forgets the instance (an engine reset, or a test that simulates a later run).</summary>
    internal static void ResetForTests() => mSingleton = null;
}
