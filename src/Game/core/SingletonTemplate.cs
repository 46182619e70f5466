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
            if (mSingleton == null) mSingleton = new T();
            return mSingleton;
        }
    }

    /// <summary>Forgets the instance so that a test starts from a fresh process state.</summary>
    internal static void ResetForTests() => mSingleton = null;
}
