using System.Globalization;
using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The ball of the flat board: its value (a multiple of 3) and the looks that follow it (label, tint,
/// size), the instant merge with an equal ball it touches and the push away from a ball it parts from.
/// </summary>
public class PropParam : Component
{
    public long value = 1;
    public TextMesh textObj;
    public RigidBody2D rigidbody;
    /// <summary>The renderer whose own material carries the ball's tint.</summary>
    public MeshRenderer model;

    /// <summary>How long a merge's "hitEft" stays, in seconds.</summary>
    public const float HitEffectTime = 1.2f;
    /// <summary>The push a ball gets when it parts from another (a force over one step).</summary>
    public const float PartingPush = 240f;

    protected override void Start() => UpdateValue(value);

    /// <summary>Stores the value; label, tint and size follow it.</summary>
    public void UpdateValue(long v)
    {
        value = v;
        if (textObj != null) textObj.Text = v.ToString(CultureInfo.InvariantCulture);
        var pair = Config.Instance?.GetColorPair(v);
        if (pair != null && model != null)
        {
            var c = pair.color;
            c.A = 1f;
            model.Material.SetColor("_TintColor", c * 0.75f);
            // The number on a coloured ground: outlined in a darker shade of it.
            textObj?.Material.SetColor("_OutlineColor", new Color(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, 1f));
        }
        Node.LocalScale = ScaleOf(v);
    }

    /// <summary>
    /// The ball's size: the value's step above 3 (3, 6, 12, ... are steps 0, 1, 2, ...) on the scene's
    /// size curve, so every merge makes the ball visibly bigger until the largest size.
    /// </summary>
    public static Vector3 ScaleOf(long v)
    {
        var config = Config.Instance;
        var min = config?.minScale ?? FlatBoardValues.MinScale;
        var max = config?.maxScale ?? FlatBoardValues.MaxScale;
        float factor = config?.scaleFactor ?? FlatBoardValues.ScaleFactor;
        return Vector3.Lerp(min, max, Math.Clamp(factor * (Step(v) + 1), 0f, 1f));
    }

    /// <summary>How many doublings above 3 the value is (0 for 3 and below).</summary>
    public static int Step(long v)
    {
        int k = 0;
        for (long q = v / 3; q > 1; q /= 2) k++;
        return k;
    }

    /// <summary>A value of the flat board: 3 times a power of two.</summary>
    public static bool IsBoardValue(long v)
    {
        if (v < 3 || v % 3 != 0) return false;
        long q = v / 3;
        return (q & (q - 1)) == 0;
    }

    /// <summary>The ball lies on the board: it has a parent.</summary>
    public bool isSceneBall() => Node.Parent != null;

    // The engine's contact messages reach the ball's object for every part of its model.
    protected override void OnCollisionEnter2D(Collision2D collision) => CollisionEnter2D(collision.SceneObject);
    protected override void OnCollisionStay2D(Collision2D collision) => CollisionStay2D(collision.SceneObject);
    protected override void OnCollisionExit2D(Collision2D collision) => CollisionExit2D(collision.SceneObject);

    public void CollisionEnter2D(SceneObject other) => MergeWith(other);
    public void CollisionStay2D(SceneObject other) => MergeWith(other);

    /// <summary>An equal ball touching this one: this one doubles at once, the other goes.</summary>
    void MergeWith(SceneObject other)
    {
        var param = other?.GetComponentInParent<PropParam>();
        if (param == null || param == this || param.value != value || param.IsDestroyed) return;
        if (!isSceneBall() || !param.isSceneBall()) return;
        UpdateValue(value * 2);
        param.Node.SetParent(null);
        SpawnHit(Node.Position);
        // The 3D board's merge sound (silent when the player turned sound off).
        AudioHelper.Singleton.Play("merge", 1, 1);
        ResHelper.DestroySceneObject(param.SceneObject);
        Level.Instance?.OnMerged(this);
    }

    public void CollisionExit2D(SceneObject other)
    {
        var param = other?.GetComponentInParent<PropParam>();
        if (param == null || param == this || rigidbody == null) return;
        var away = new Vector2(Node.Position.X - param.Node.Position.X, Node.Position.Y - param.Node.Position.Y);
        // Two balls at one point have no direction to part in.
        if (away.LengthSquared() < 1e-10f) return;
        rigidbody.AddForce(Vector2.Normalize(away) * PartingPush);
    }

    /// <summary>The flat board's hit effect just in front of a point, gone after <see cref="HitEffectTime"/>.</summary>
    internal static void SpawnHit(Vector3 at)
    {
        var effect = ResHelper.InstantiateResourcesModel("hitEft");
        if (effect == null) return;
        effect.Node.Position = at - new Vector3(0f, 0f, 1f);
        Tween.DelayedCall(null, HitEffectTime, () => ResHelper.DestroySceneObject(effect));
    }
}
