using System.Text;
using Engine;

namespace MergeBox;

/// <summary>
/// Saves that follow play, so that a crash or a kill loses at most about a second: the board is saved
/// once a drop has settled or a merge has completed, at most once a second of play, and at quit. The
/// saves of losing focus, of a room unlock and of a clear stay as they are.
/// </summary>
public partial class Level3d
{
    /// <summary>Least time between two saves that play asks for, in seconds.</summary>
    public const float PlaySaveInterval = 1f;
    /// <summary>A dropped ball still moving this long after the oldest unsaved change is saved as it is.</summary>
    public const float SettleWait = 1f;
    /// <summary>A dropped ball counts as settled no sooner than this after it was let go.</summary>
    const float MinFallTime = 0.25f;
    /// <summary>Below this speed (units per second) a dropped ball counts as settled.</summary>
    const float SettledSpeed = 0.08f;

    // When play first changed the box since the last save (-1: nothing to save), the ball dropped last,
    // and when the board was last saved.
    double changedAt = -1, droppedAt = -1, savedAt = double.NegativeInfinity;
    PropParam3d lastDropped;

    /// <summary>True while a drop or a merge waits for its save.</summary>
    public bool HasUnsavedPlay => changedAt >= 0;

    /// <summary>Saves made because of play (for tests and the autoplay summary).</summary>
    public int PlaySaves { get; private set; }

    // The host's real clock: in the window, slow frames lose game time, but a kill loses real time.
    // Headless, it is the fixed frame clock, so runs repeat.
    static double PlayClock => Time.RealtimeSinceStartup;

    void RegisterPlaySaves() => Launch.Singleton?.RegisterApplicationQuitAct(SaveAtQuit);

    // Closing can come while the window has no focus (its focus-loss save is then long past).
    void SaveAtQuit() => Save(false);

    /// <summary>A drop: the save waits until the ball settles (or <see cref="SettleWait"/> passes).</summary>
    void NoteDrop(PropParam3d ball)
    {
        lastDropped = ball;
        droppedAt = PlayClock;
        if (changedAt < 0) changedAt = PlayClock;
    }

    /// <summary>A merge has completed, or a room unlock has re-based the box: it is worth saving.</summary>
    void NoteBoxChanged()
    {
        if (changedAt < 0) changedAt = PlayClock;
    }

    void NoteSaved()
    {
        savedAt = PlayClock;
        changedAt = -1;
    }

    /// <summary>Every frame: the save that play asks for, once it is due.</summary>
    void UpdatePlaySaves()
    {
        if (changedAt < 0 || !isLoad || isUnlocking) return;
        double now = PlayClock;
        if (now - savedAt < PlaySaveInterval) return;
        if (lastDropped != null)
        {
            bool gone = lastDropped.IsDestroyed || lastDropped.SceneObject.IsDestroying;
            // A ball let go this very moment is still (it has not started to fall): it has settled
            // only once it has been on its way for a moment and comes to rest.
            bool settled = gone || lastDropped.rigidbody == null
                           || (lastDropped.rigidbody.Speed < SettledSpeed && now - droppedAt >= MinFallTime);
            // Measured from the oldest unsaved change: drops in quick succession must not push it on.
            if (!settled && now - changedAt < SettleWait) return;
            lastDropped = null;
        }
        PlaySaves++;
        Save(false);
    }

    // The saved text of each ball as of its last placement: a ball at rest (most of a full box) is
    // not written again, so a save costs the frame little more than the balls that moved.
    readonly Dictionary<PropParam3d, (int Version, long Value, string Text)> ballTexts = new();
    readonly StringBuilder boardText = new(4096);
    readonly List<PropParam3d> goneTexts = new();
    string boardHead, boardHeadVersion;

    /// <summary>The box as the saved record's JSON: exactly what JsonUtility writes for an <see cref="ItemData"/> of the balls.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public string BoardText()
    {
        var version = Engine.Application.Version;
        if (boardHeadVersion != version)
        {
            // {"version":"...","data":[]} less its closing "]}".
            var empty = JsonUtility.ToJson(new ItemData { version = version });
            boardHead = empty.Substring(0, empty.Length - 2);
            boardHeadVersion = version;
        }
        var sb = boardText.Clear().Append(boardHead);
        int written = 0;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            var param = child.Object.GetComponent<PropParam3d>();
            if (param == null || child.Object.IsDestroying) continue;
            if (!ballTexts.TryGetValue(param, out var cached) || cached.Version != child.Version || cached.Value != param.curValue)
            {
                var item = new Item { value = param.curValue, pos = new Vec3(child.Position), rot = new Vec3(child.EulerAngles) };
                cached = (child.Version, param.curValue, JsonUtility.ToJson(item));
                ballTexts[param] = cached;
            }
            if (written++ > 0) sb.Append(',');
            sb.Append(cached.Text);
        }
        sb.Append("]}");
        if (ballTexts.Count > written + 16)
        {
            foreach (var p in ballTexts.Keys)
                if (p.IsDestroyed || p.Node.Parent != Node) goneTexts.Add(p);
            foreach (var p in goneTexts) ballTexts.Remove(p);
            goneTexts.Clear();
        }
        return sb.ToString();
    }

    /// <summary>The largest ball value: twice it is the highest unlock value a 64-bit number holds.</summary>
    public const long MaxBallValue = 1L << 61;
    /// <summary>The skin every build has; it stands in for a skin whose model cannot be loaded.</summary>
    public const string BuiltInBallRes = "Model/box2";

    // True when the saved balls could not be made (no ball model at all): the box is then not the
    // saved board, and saving must not write over it.
    bool boardNotRestored;

    /// <summary>The resource path of a skin's model; the built-in skin, with one line, when that model cannot be loaded.</summary>
    string BallModelPath(string model)
    {
        var path = "Model/" + model;
        if (Resources.Load<SceneObject>(path) != null) return path;
        Log.Error("skin model \"" + model + "\" cannot be loaded; the balls use the built-in skin " + BuiltInBallRes);
        if (Resources.Load<SceneObject>(BuiltInBallRes) == null)
        {
            boardNotRestored = true;
            GameBoot.FailStartUp("no ball model can be loaded (not even " + BuiltInBallRes + ")");
        }
        return BuiltInBallRes;
    }

    /// <summary>How many balls the box can hold: its inside packed with the smallest balls.</summary>
    internal int BoxCapacity()
    {
        float smallest = colliderSize.X * (Config.Instance?.GetScale(1).X ?? 1f);
        float area = (boxMax.X - boxMin.X) * (boxMax.Y - boxMin.Y);
        return Math.Max(1, (int)MathF.Ceiling(area / (smallest * smallest * 0.8660254f)));
    }

    void ReportRestoreLimits(int capped, int overCapacity, int capacity)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (capped > 0)
            Log.Error("sceneData: " + capped.ToString(inv) + " balls above the largest value " + MaxBallValue.ToString(inv) + " were restored at it" + KeptNote());
        if (overCapacity > 0)
            Log.Error("sceneData: more balls than the box holds; the first " + capacity.ToString(inv) + " were restored and " + overCapacity.ToString(inv) + " left out" + KeptNote());
    }

    /// <summary>An unlock value no board could have (zero, negative, not a power of two, beyond the ceiling) becomes the next one above the box.</summary>
    void RepairUnlockValue(GameData data)
    {
        long v = data.curUnlockRoomValue;
        if (v >= 256 && (v & (v - 1)) == 0 && v <= 2 * MaxBallValue) return;
        long next = 256;
        while (next <= curMaxValue && next < 2 * MaxBallValue) next *= 2;
        Log.Error("saved unlock value " + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not one a board can have; using " + next.ToString(System.Globalization.CultureInfo.InvariantCulture));
        data.curUnlockRoomValue = next;
    }
}
