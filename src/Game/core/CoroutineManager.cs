using System.Collections;
using System.Globalization;
using Engine;

namespace MergeBox;

/// <summary>
/// Runs routines on the engine's routine runner under 64-bit ids, so callers can stop, pause and
/// resume them by id. Lives on its own object "_CoroutineManager_" that survives scene changes.
/// A stop or pause takes effect when the routine next resumes: a wait under way runs out first.
/// </summary>
public class CoroutineManager : Component
{
    // Process-wide state: forgotten by an engine reset, as between tests.
    static CoroutineManager() => EngineRuntime.AddResetHook(ResetForTests);

    public sealed class CoroutineTask
    {
        public long Id;
        public bool Running;
        public bool Paused;
    }

    static CoroutineManager instance;
    static Dictionary<string, CoroutineTask> mCoroutines = new();

    /// <summary>The manager, made on first use and again after it was destroyed.</summary>
    public static CoroutineManager Singleton
    {
        get
        {
            if (instance == null || instance.IsDestroyed || !SceneObject.Alive(instance.SceneObject))
            {
                var obj = new SceneObject("_CoroutineManager_");
                SceneObject.DontDestroyOnLoad(obj);
                instance = obj.AddComponent<CoroutineManager>();
            }
            return instance;
        }
    }

    /// <summary>Live routines (for checks and tests).</summary>
    internal static int LiveCount => mCoroutines.Count;

    internal static bool IsLive(long id) => mCoroutines.ContainsKey(Key(id));

    static string Key(long id) => id.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        instance = this;
        mCoroutines = new Dictionary<string, CoroutineTask>();
    }

    /// <summary>Starts a routine (its first step runs now); answers its id, or -1 when the manager is inactive or there is no routine.</summary>
    public long AddCoroutine(IEnumerator routine)
    {
        if (routine == null || !SceneObject.ActiveInHierarchy) return -1;
        long id = IdAssginer.getId(IdAssginer.IdType.CoroutineId);
        var task = new CoroutineTask { Id = id, Running = true, Paused = false };
        string key = Key(id);
        mCoroutines[key] = task;
        StartRoutine(Wrap(task, key, routine));
        return id;
    }

    /// <summary>Stops the routine at its next resumption; an id that is not live is ignored.</summary>
    public void RemoveCoroutine(long id)
    {
        if (mCoroutines.TryGetValue(Key(id), out var task)) task.Running = false;
    }

    public void PauseCoroutine(long id)
    {
        if (mCoroutines.TryGetValue(Key(id), out var task)) task.Paused = true;
        else Log.Error("coroutine: " + id.ToString(CultureInfo.InvariantCulture) + " is not exist!");
    }

    public void ResumeCoroutine(long id)
    {
        if (mCoroutines.TryGetValue(Key(id), out var task)) task.Paused = false;
        else Log.Error("coroutine: " + id.ToString(CultureInfo.InvariantCulture) + " is not exist!");
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delayedTime"/> seconds of game time; a negative time calls it at once.</summary>
    public long DelayedCall(float delayedTime, Action callback) => AddCoroutine(DelayedRoutine(delayedTime, callback));

    static IEnumerator DelayedRoutine(float delayedTime, Action callback)
    {
        if (delayedTime >= 0f) yield return new WaitForSeconds(delayedTime);
        callback?.Invoke();
    }

    // One pass per resumption by the engine.
    static IEnumerator Wrap(CoroutineTask task, string key, IEnumerator routine)
    {
        while (true)
        {
            if (!task.Running) { Forget(key, task); yield break; }
            if (task.Paused) { yield return null; continue; }
            bool more;
            try { more = routine.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("coroutine: " + task.Id.ToString(CultureInfo.InvariantCulture) + " failed: " + e);
                more = false;
            }
            if (!more)
            {
                task.Running = false;
                Forget(key, task);
                yield break;
            }
            yield return routine.Current;
        }
    }

    static void Forget(string key, CoroutineTask task)
    {
        if (mCoroutines.TryGetValue(key, out var t) && t == task) mCoroutines.Remove(key);
    }

    // The engine stops the routines of an inactive object; their tasks end with them.
    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy) EndAll();
    }

    protected override void OnDestroy()
    {
        EndAll();
        if (instance == this) instance = null;
    }

    static void EndAll()
    {
        foreach (var task in mCoroutines.Values) task.Running = false;
        mCoroutines.Clear();
    }

    internal static void ResetForTests()
    {
        instance = null;
        mCoroutines = new Dictionary<string, CoroutineTask>();
    }
}
