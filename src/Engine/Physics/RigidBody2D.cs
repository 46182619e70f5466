using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// A body of the flat world, moving in the x-y plane of its node (z is kept). A body that is not
/// simulated takes no part in the world at all; a kinematic one is moved only by code.
/// </summary>
public sealed class RigidBody2D : Component
{
    internal Body2DLink link;
    bool simulated = true;
    bool isKinematic;
    float mass = 1f;
    float gravityScale = 1f;
    float drag, angularDrag = 0.05f;
    RigidbodyConstraints2D constraints;
    Vector2 velocity;
    float angularVelocity;
    Vector2 frozenPos;
    bool hasMove;

    Body Body => link?.Body;

    /// <summary>Off: the body and its colliders leave the world (no contacts, no queries) until switched on.</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value) return;
            simulated = value;
            if (link != null) link.Body.Enabled = value;
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            ApplyType();
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { Log.Error("physics: mass must be positive (" + Name + ")"); return; }
            mass = value;
            ApplyMass();
        }
    }

    /// <summary>How strongly world gravity pulls this body (0: not at all).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set { gravityScale = value; if (link != null) link.Body.IgnoreGravity = value != 1f; }
    }

    public RigidbodyConstraints2D Constraints
    {
        get => constraints;
        set { constraints = value; ApplyType(); }
    }

    [NotSaved]
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => Constraints = value ? constraints | RigidbodyConstraints2D.FreezeRotation : constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    [NotSaved]
    public Vector2 Velocity
    {
        get => link != null ? Physics2DWorld.N(link.Body.LinearVelocity) : velocity;
        set
        {
            if (!float.IsFinite(value.X + value.Y)) return;
            velocity = Mask(value);
            if (link == null) return;
            link.Body.LinearVelocity = Physics2DWorld.A(velocity);
            link.Body.Awake = true;
        }
    }

    /// <summary>Spin in degrees per second (counter-clockwise seen from -z).</summary>
    [NotSaved]
    public float AngularVelocity
    {
        get => link != null ? link.Body.AngularVelocity * EulerMath.Rad2Deg : angularVelocity;
        set
        {
            if (!float.IsFinite(value)) return;
            angularVelocity = FreezeRotation ? 0 : value;
            if (link == null) return;
            link.Body.AngularVelocity = angularVelocity * EulerMath.Deg2Rad;
            link.Body.Awake = true;
        }
    }

    public float Speed => Velocity.Length();

    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0, value); if (link != null) link.Body.LinearDamping = drag; }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0, value); if (link != null) link.Body.AngularDamping = angularDrag; }
    }

    [NotSaved]
    public Vector2 Position
    {
        get => link != null ? Physics2DWorld.N(link.Body.Position) : new Vector2(Node.Position.X, Node.Position.Y);
        set => Node.Position = new Vector3(value, Node.Position.Z);
    }

    public bool IsSleeping => link == null || !link.Body.Awake;

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping any of this body's colliders, triggers included.</summary>
    public int OverlapColliders(List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var world = Physics2D.Current;
        if (link == null || world == null) return 0;
        var scratch = overlapScratch;
        scratch.Clear();
        foreach (var c in link.Colliders)
        {
            world.OverlapCollider(c, scratch);
            foreach (var o in scratch)
                if (o.link != link && !results.Contains(o)) results.Add(o);
            scratch.Clear();
        }
        return results.Count;
    }

    // Main thread only, like every query.
    static readonly List<Collider2D> overlapScratch = new();

    public void WakeUp() { if (link != null) link.Body.Awake = true; }
    public void Sleep() { if (link != null) link.Body.Awake = false; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (link == null || isKinematic || !float.IsFinite(force.X + force.Y)) return;
        var f = Physics2DWorld.A(Mask(force));
        if (mode == ForceMode2D.Impulse) link.Body.ApplyLinearImpulse(ref f);
        else link.Body.ApplyForce(ref f);
        link.Body.Awake = true;
    }

    public void AddImpulse(Vector2 impulse) => AddForce(impulse, ForceMode2D.Impulse);

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (link == null || isKinematic || FreezeRotation) return;
        if (mode == ForceMode2D.Impulse) link.Body.ApplyAngularImpulse(torque);
        else link.Body.ApplyTorque(torque);
        link.Body.Awake = true;
    }

    /// <summary>Kinematic: moves to the target during the next step. Otherwise: teleports.</summary>
    public void MovePosition(Vector2 target)
    {
        if (link == null || !isKinematic) { Position = target; return; }
        link.Body.LinearVelocity = Physics2DWorld.A((target - Physics2DWorld.N(link.Body.Position)) / Time.FixedDeltaTime);
        link.Body.Awake = true;
        hasMove = true;
    }

    protected override void OnEnable() => Physics2D.World.AddRigidBody(this);
    protected override void OnDisable() => Physics2D.Current?.RemoveRigidBody(this);
    protected override void OnCloned(Component original) => link = null;

    internal void ApplyAll()
    {
        var b = Body;
        b.Enabled = simulated;
        b.LinearDamping = drag;
        b.AngularDamping = angularDrag;
        b.IgnoreGravity = gravityScale != 1f;
        ApplyType();
        ApplyMass();
        if (!isKinematic)
        {
            b.LinearVelocity = Physics2DWorld.A(velocity);
            b.AngularVelocity = angularVelocity * EulerMath.Deg2Rad;
        }
    }

    internal void CaptureState()
    {
        var b = Body;
        if (b == null) return;
        velocity = Physics2DWorld.N(b.LinearVelocity);
        angularVelocity = b.AngularVelocity * EulerMath.Rad2Deg;
    }

    internal void ApplyMass()
    {
        var b = Body;
        if (b == null || b.BodyType != BodyType.Dynamic) return;
        // The library derives mass from density and area; keep the mass that was asked for, and scale
        // the inertia with it so that spin answers as the shape would at that mass.
        b.ResetMassData();
        float derived = b.Mass;
        float inertia = b.Inertia;
        b.Mass = mass;
        if (derived > 0 && inertia > 0 && !b.FixedRotation) b.Inertia = inertia * (mass / derived);
    }

    void ApplyType()
    {
        var b = Body;
        if (b == null) return;
        // With every axis frozen the body is held still by the world while still colliding, which the
        // library does as a kinematic body.
        bool holdStill = (constraints & RigidbodyConstraints2D.FreezePosition) == RigidbodyConstraints2D.FreezePosition;
        var type = isKinematic || holdStill ? BodyType.Kinematic : BodyType.Dynamic;
        if (b.BodyType != type)
        {
            b.BodyType = type;
            if (type == BodyType.Kinematic) { b.LinearVelocity = AVector2.Zero; b.AngularVelocity = 0; }
            ApplyMass();
        }
        b.FixedRotation = FreezeRotation;
        if (FreezeRotation) b.AngularVelocity = 0;
        frozenPos = Physics2DWorld.N(b.Position);
        b.Awake = true;
    }

    Vector2 Mask(Vector2 v)
    {
        if ((constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
        return v;
    }

    internal void BeforeStep()
    {
        var b = link.Body;
        if (b.BodyType != BodyType.Dynamic) return;
        if (gravityScale != 1f && gravityScale != 0f && b.Awake)
        {
            var g = Physics2DWorld.A(Physics2D.Gravity * (gravityScale * b.Mass));
            b.ApplyForce(ref g);
        }
        if ((constraints & RigidbodyConstraints2D.FreezePosition) != 0) frozenPos = Physics2DWorld.N(b.Position);
    }

    internal void AfterStep()
    {
        var b = link.Body;
        if (hasMove)
        {
            hasMove = false;
            b.LinearVelocity = AVector2.Zero;
        }
        if (b.BodyType != BodyType.Dynamic || (constraints & RigidbodyConstraints2D.FreezePosition) == 0) return;
        // One frozen axis: the library has no such lock, so put that coordinate back after the step.
        var p = Physics2DWorld.N(b.Position);
        var v = Physics2DWorld.N(b.LinearVelocity);
        if ((constraints & RigidbodyConstraints2D.FreezePositionX) != 0) { p.X = frozenPos.X; v.X = 0; }
        if ((constraints & RigidbodyConstraints2D.FreezePositionY) != 0) { p.Y = frozenPos.Y; v.Y = 0; }
        b.LinearVelocity = Physics2DWorld.A(v);
        if (p != Physics2DWorld.N(b.Position)) b.SetTransform(Physics2DWorld.A(p), b.Rotation);
    }
}
