using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>A kill zone: a ball of the box that overlaps its trigger is destroyed; held balls pass.</summary>
public class BorderTrigger : Component
{
    protected override void OnTriggerEnter(Collider other) => Kill(other);
    protected override void OnTriggerStay(Collider other) => Kill(other);
    protected override void OnTriggerExit(Collider other) => Kill(other);

    static void Kill(Collider other)
    {
        if (other == null) return;
        var ball = other.SceneObject.GetComponent<PropParam3d>();
        if (ball != null && ball.isSceneBall() && !ball.SceneObject.IsDestroying) ResHelper.DestroySceneObject(ball.SceneObject);
    }
}

/// <summary>Keeps a label readable: flips it upright once its ball has rolled it more than 100 degrees over.</summary>
public class AlwaysUp : Component
{
    public SceneNode trans;
    public bool AwalysFront;
    public Vector3 initLocalPos;

    protected override void Awake()
    {
        trans = Node;
        initLocalPos = Node.LocalPosition;
    }

    // Only the look: it turns the label each frame from where the ball is.
    [LookOnly]
    protected override void Update()
    {
        var parent = Node.Parent;
        if (AwalysFront && parent != null)
        {
            var center = parent.Position;
            Node.Position = center + initLocalPos * parent.LocalScale.X;
            var toParent = center - Node.Position;
            if (toParent.LengthSquared() > 1e-10f) Node.Rotation = PropParam3d.LookRotation(toParent, Vector3.UnitY);
        }
        var up = Node.Up;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(up), Vector3.UnitY), -1f, 1f)) * EulerMath.Rad2Deg;
        if (angle <= 100f) return;
        var e = trans.LocalEulerAngles;
        trans.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z > 100f ? 0f : 180f);
    }
}

/// <summary>Settings of an effect object; the board removes effects with its timed destroy.</summary>
public class EffectAutoDestory : Component
{
    public float lifeTime = 2f;
    public bool cache = true;
    public float delay;

    protected override void OnEnable() => delay = 0f;
}
