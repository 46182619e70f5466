using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>The scene's table of ball colours (one per value step, cycled) and the ball size curve.</summary>
public class Config : Component
{
    public static Config Instance;

    [Serializable]
    public class ColorPair
    {
        public int value;
        public Color color;
    }

    public List<ColorPair> colorPairs = new();
    /// <summary>The pairs used while the player asks for colour-blind numbers (empty: the usual ones).</summary>
    public List<ColorPair> colorBlindPairs = new();
    public Vector3 minScale = new(1f, 1f, 1f);
    public Vector3 maxScale = new(2.5f, 2.5f, 1f);
    public float scaleFactor = 0.083333f;

    protected override void Awake()
    {
        EngineRuntime.AddResetHook(ForgetInstance);
        Instance = this;
    }

    static void ForgetInstance() => Instance = null;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => PlayerSettings.Changed += Recolour;
    protected override void OnDisable() => PlayerSettings.Changed -= Recolour;

    // The palette may have changed: every ball takes its colour (and number size) again.
    static void Recolour()
    {
        var balls3d = new List<PropParam3d>();
        SceneObject.FindObjectsOfType(balls3d, true);
        foreach (var b in balls3d) b.UpdateValue(b.curValue, false);
        var balls2d = new List<PropParam>();
        SceneObject.FindObjectsOfType(balls2d, true);
        foreach (var b in balls2d) b.UpdateValue(b.value);
    }

    /// <summary>The colour pair of a value: 2^k takes pair (k - 1) mod n; 0 and 1 take pair 0. Alpha forced to 1.</summary>
    public ColorPair GetColorPair(long value)
    {
        var pairs = colorBlindPairs.Count > 0 && PlayerSettings.ColourBlindNumbers ? colorBlindPairs : colorPairs;
        if (pairs.Count == 0) return null;
        int a = -1;
        for (long v = value; v > 1; v /= 2) a++;
        int index = Math.Max(a % pairs.Count, 0);
        var pair = pairs[index];
        var c = pair.color;
        c.A = 1f;
        pair.color = c;
        return pair;
    }

    /// <summary>Ball scale of a size step, shifted by the board's pool level.</summary>
    public Vector3 GetScale(long v)
    {
        long minLevel = Level3d.Instance != null ? Level3d.Instance.poolMinLevel : 1;
        float t = Math.Clamp(scaleFactor * (v - minLevel + 1), 0f, 1f);
        return Vector3.Lerp(minScale, maxScale, t);
    }
}
