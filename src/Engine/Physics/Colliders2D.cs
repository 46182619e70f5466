/*
 * Ties 2D collision shapes on scene objects to fixtures of the flat physics world. Enabling a
 * collider attaches it to that world and disabling detaches it; link is non-null only while it is
 * in there. Property setters store their value at once and touch the world only when linked,
 * mostly by having it rebuild the fixture through CreateFixture. ListenerHooks gives the set of
 * contact messages worth raising for this collider.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>A shape of the flat world; without a 2D rigid body above it, it is static.</summary>
public abstract class Collider2D : Component
{
    internal int id;
    internal Body2DLink link;
    internal Fixture fixture;
    bool isTrigger;
    Vector2 offset;
    PhysicsMaterial material;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (fixture != null) fixture.IsSensor = value;
            // The new flag must already be stored, since pairs are judged by comparing their kind
            // with it. Waking the body lets the next step look at its contacts again.
            if (link != null) { Physics2D.Current?.ResetPairs(this); link.Body.Awake = true; }
        }
    }

    public Vector2 Offset
    {
        get => offset;
        set { if (offset == value) return; offset = value; Rebuild(); }
    }

    public PhysicsMaterial Material
    {
        get => material;
        // No equality test here: assigning the same material again still rebuilds the fixture.
        set { material = value; Rebuild(); }
    }

    public RigidBody2D AttachedRigidBody => link != null ? link.Rigid : SceneObject?.GetComponentInParent<RigidBody2D>();
    public bool IsInWorld => link != null;

    int hooksVersion = -1, hooksRbVersion = -1, hooksAnyVersion = -1;
    RigidBody2D hooksRb;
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
        // -2 means no separate body object, distinct from the -1 of a cache never filled.
        int rv = ro?.componentsVersion ?? -2;
        // Some other object's components changed, but not these two objects' nor the body, so the
        // cached set still holds.
        if (o.componentsVersion == hooksVersion && rb == hooksRb && rv == hooksRbVersion) return hooks;
        hooksVersion = o.componentsVersion;
        hooksRb = rb;
        hooksRbVersion = rv;
        hooks = ContactHookCache.Union(o) | (ro != null ? ContactHookCache.Union(ro) : ContactHooks.None);
        return hooks;
    }

    /// <summary>True when this collider's shape overlaps the other's right now.</summary>
    public bool IsTouching(Collider2D other)
    {
        if (fixture == null || other?.fixture == null) return false;
        // Reads the body's existing contacts rather than testing shapes. The list also holds near
        // misses and contacts of sibling fixtures, and either fixture may come first, hence the
        // checks.
        for (var e = fixture.Body.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            if (c.IsTouching && (c.FixtureA == fixture && c.FixtureB == other.fixture || c.FixtureB == fixture && c.FixtureA == other.fixture)) return true;
        }
        return false;
    }

    protected void Rebuild()
    {
        if (link != null) Physics2D.Current?.RebuildFixture(this);
    }

    internal abstract Fixture CreateFixture(Body body, Vector2 scale, AVector2 offset);

    protected override void OnEnable() => Physics2D.World.AttachCollider(this);
    protected override void OnDisable() => Physics2D.Current?.DetachCollider(this);

    protected override void OnCloned(Component original)
    {
        // A clone starts outside the world; sharing the original's link or fixture would let two
        // colliders claim one shape.
        id = 0;
        link = null;
        fixture = null;
        hooksVersion = hooksRbVersion = -1;
        hooksRb = null;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    /// <summary>Radius in local units, scaled by the larger of the node's x and y scale.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            // Clamped before comparing, so setting 0 twice rebuilds once at most.
            value = MathF.Max(1e-4f, value);
            if (radius == value) return;
            radius = value;
            Rebuild();
        }
    }

    /// <summary>
    /// Radius 0.5 at scale (2, 3) gives 1.5. The second clamp covers a zero scale.
    /// </summary>
    internal override Fixture CreateFixture(Body body, Vector2 scale, AVector2 offset)
        => body.CreateCircle(MathF.Max(1e-4f, radius * MathF.Max(scale.X, scale.Y)), 1f, offset);
}

public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            value = Vector2.Max(value, new Vector2(1e-4f));
            if (size == value) return;
            size = value;
            Rebuild();
        }
    }

    internal override Fixture CreateFixture(Body body, Vector2 scale, AVector2 offset)
    {
        // Clamped per axis: size (1, 2) at scale (3, 0) gives 3 by 0.0001.
        var s = Vector2.Max(size * scale, new Vector2(1e-4f));
        return body.CreateRectangle(s.X, s.Y, 1f, offset);
    }
}
