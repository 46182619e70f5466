using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A collision shape on an object. It belongs to the object's rigid body (or the nearest one above it);
/// without one it is a static part of the world. A trigger reports overlaps and never collides.
/// Disabling the component takes the shape out of the world.
/// </summary>
public abstract class Collider : Component
{
    static int nextId;
    internal static int NextId() => ++nextId;

    internal int id;
    internal BodyLink link;
    internal RigidBodyShape shape;
    internal bool isTrigger;
    Vector3 center;
    PhysicsMaterial material;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (link == null) return;
            // Contacts kept from before would go on pushing (or never start): begin afresh.
            if (link.Body.IsValid) link.Body.ClearContactCache();
            Physics.Current?.ResetPairs(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; Rebuild(); }
    }

    public PhysicsMaterial Material
    {
        get => material;
        set
        {
            material = value;
            if (link != null) PhysicsWorld.ApplyMaterial(link);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody AttachedRigidBody => link != null ? link.Rigid : SceneObject?.GetComponentInParent<RigidBody>();

    int hooksVersion = -1, hooksRbVersion = -1, hooksAnyVersion = -1;
    RigidBody hooksRb;
    ContactHooks hooks;

    /// <summary>The contact messages some component of this collider's object (or its body's) listens for; cached.</summary>
    internal ContactHooks ListenerHooks()
    {
        var rb = link?.Rigid;
        // No object's components changed since the last look, and the same body: the same listeners.
        int any = SceneObject.anyComponentsVersion;
        if (any == hooksAnyVersion && rb == hooksRb) return hooks;
        hooksAnyVersion = any;
        var o = SceneObject;
        var ro = rb != null && rb.SceneObject != o ? rb.SceneObject : null;
        int rv = ro?.componentsVersion ?? -2;
        if (o.componentsVersion == hooksVersion && rb == hooksRb && rv == hooksRbVersion) return hooks;
        hooksVersion = o.componentsVersion;
        hooksRb = rb;
        hooksRbVersion = rv;
        hooks = ContactHookCache.Union(o) | (ro != null ? ContactHookCache.Union(ro) : ContactHooks.None);
        return hooks;
    }

    /// <summary>True while the shape is part of the world.</summary>
    public bool IsInWorld => link != null;

    protected void Rebuild()
    {
        if (link != null) Physics.Current?.RebuildShape(this);
    }

    /// <summary>The library shape at the given scale; owned shapes know this collider.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, bool owned);

    protected override void OnEnable() => Physics.World.AttachCollider(this);
    protected override void OnDisable() => Physics.Current?.DetachCollider(this);

    protected override void OnCloned(Component original)
    {
        id = 0;
        link = null;
        shape = null;
        hooksVersion = hooksRbVersion = -1;
        hooksRb = null;
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    /// <summary>Radius in local units; the world radius is this times the largest axis of the object's scale.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            value = MathF.Max(1e-4f, value);
            if (radius == value) return;
            radius = value;
            Rebuild();
        }
    }

    public float WorldRadius
    {
        get
        {
            var s = Node.LossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, bool owned)
    {
        float r = MathF.Max(1e-4f, radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        return owned ? new ColliderSphereShape(this, r) : new SphereShape(r);
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in local units (scaled by the object's scale).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            value = Vector3.Max(value, new Vector3(1e-4f));
            if (size == value) return;
            size = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, bool owned)
    {
        var s = Vector3.Max(size * scale, new Vector3(1e-4f));
        var js = new JVector(s.X, s.Y, s.Z);
        return owned ? new ColliderBoxShape(this, js) : new BoxShape(js);
    }
}
