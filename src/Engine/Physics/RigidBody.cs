using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Puts the object under physics: the world moves it after each fixed step, and moving its node from
/// game code teleports the body. Kinematic bodies are moved only by code (<see cref="MovePosition"/> or
/// the node) and push dynamic ones. Colliders on the object and its children form the body's shape.
/// </summary>
public sealed class RigidBody : Component
{
    internal BodyLink link;
    float mass = 1f;
    bool isKinematic;
    bool useGravity = true;
    float drag = 0.12f, angularDrag = 0.3f;
    float maxAngularVelocity = 7f;
    RigidbodyConstraints constraints;
    CollisionDetectionMode detection = CollisionDetectionMode.ContinuousWhenFast;
    Vector3 velocity, angularVelocity;

    Jitter2.Dynamics.RigidBody Body => link?.Body;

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

    /// <summary>Kinematic bodies ignore forces and gravity; switching back to dynamic wakes the body at rest.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            var b = Body;
            if (b == null) return;
            if (value)
            {
                // A kinematic body keeps its velocity in the library and would glide on: stop it.
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                b.MotionType = MotionType.Kinematic;
            }
            else
            {
                // The only speed a kinematic body has is a pending MovePosition / MoveRotation: released,
                // the body would keep it and fly off, so it starts at rest.
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                b.MotionType = MotionType.Dynamic;
                ApplyMass();
                b.SetActivationState(true);
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value) return;
            useGravity = value;
            var b = Body;
            if (b == null) return;
            b.AffectedByGravity = value;
            b.SetActivationState(true);
        }
    }

    /// <summary>World velocity in units per second. Ignored (kept at zero) while kinematic; zero while asleep.</summary>
    [NotSaved]
    public Vector3 Velocity
    {
        // The library puts a body to sleep with whatever small speed it still had and keeps it in its record.
        get => link == null ? velocity : link.Body.IsActive ? PhysicsWorld.V(link.Body.Velocity) : Vector3.Zero;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) { Log.Error("physics: velocity must be finite (" + Name + ")"); return; }
            velocity = MaskLinear(value);
            var b = Body;
            if (b == null || isKinematic) return;
            b.Velocity = PhysicsWorld.J(velocity);
            if (velocity != Vector3.Zero) b.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second, limited to <see cref="MaxAngularVelocity"/>; zero while asleep.</summary>
    [NotSaved]
    public Vector3 AngularVelocity
    {
        get => link == null ? angularVelocity : link.Body.IsActive ? PhysicsWorld.V(link.Body.AngularVelocity) : Vector3.Zero;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) { Log.Error("physics: angular velocity must be finite (" + Name + ")"); return; }
            value = MaskAngular(value);
            float len = value.Length();
            if (len > maxAngularVelocity) value *= maxAngularVelocity / len;
            angularVelocity = value;
            var b = Body;
            if (b == null || isKinematic) return;
            b.AngularVelocity = PhysicsWorld.J(value);
            if (value != Vector3.Zero) b.SetActivationState(true);
        }
    }

    public float Speed => Velocity.Length();

    /// <summary>Upper limit of the spin speed (radians per second), as game engines usually keep one.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = MathF.Max(0, value);
    }

    /// <summary>Linear slowing per second (0: none).</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0, value); ApplyDamping(); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0, value); ApplyDamping(); }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; ApplyConstraints(); }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => detection;
        set { detection = value; ApplyDetection(); }
    }

    /// <summary>The body's world position (the node's, between steps).</summary>
    [NotSaved]
    public Vector3 Position
    {
        get => link != null ? PhysicsWorld.V(link.Body.Position) : Node.Position;
        set { Node.Position = value; if (link != null) Physics.World.SyncNow(link); }
    }

    [NotSaved]
    public Quaternion Rotation
    {
        get => link != null ? PhysicsWorld.Q(link.Body.Orientation) : Node.Rotation;
        set { Node.Rotation = value; if (link != null) Physics.World.SyncNow(link); }
    }

    /// <summary>Asleep: at rest and skipped by the step until something wakes it.</summary>
    public bool IsSleeping => link == null || !link.Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b == null || isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        var f = PhysicsWorld.J(force);
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(f, true); break;
            case ForceMode.Acceleration: f *= mass; b.AddForce(f, true); break;
            case ForceMode.Impulse: b.ApplyImpulse(f, true); break;
            case ForceMode.VelocityChange: Velocity = Velocity + force; break;
        }
    }

    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Kinematic: moves to the target during the next step, pushing what is in the way. Dynamic: teleports.</summary>
    public void MovePosition(Vector3 target)
    {
        if (link == null || !isKinematic) { Position = target; return; }
        var dt = Time.FixedDeltaTime;
        var v = (target - PhysicsWorld.V(link.Body.Position)) / dt;
        link.Body.Velocity = PhysicsWorld.J(MaskLinear(v));
        Physics.World.BeginMove(link);
    }

    /// <summary>Kinematic: turns to the target during the next step. Dynamic: sets the rotation.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (link == null || !isKinematic) { Rotation = target; return; }
        var current = PhysicsWorld.Q(link.Body.Orientation);
        var delta = Quaternion.Normalize(target) * Quaternion.Inverse(current);
        if (delta.W < 0) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0, 1 - delta.W * delta.W));
        var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.UnitZ;
        link.Body.AngularVelocity = PhysicsWorld.J(MaskAngular(axis * (angle / Time.FixedDeltaTime)));
        Physics.World.BeginMove(link);
    }

    protected override void OnEnable() => Physics.World.AddRigidBody(this);
    protected override void OnDisable() => Physics.Current?.RemoveRigidBody(this);
    protected override void OnCloned(Component original) => link = null;

    // ---- applying settings to the library's body ----

    internal void ApplyAll()
    {
        var b = Body;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        ApplyConstraints();
        ApplyDamping();
        ApplyDetection();
        if (!isKinematic)
        {
            b.Velocity = PhysicsWorld.J(velocity);
            b.AngularVelocity = PhysicsWorld.J(angularVelocity);
        }
    }

    /// <summary>Remembers velocities when the body leaves the world, so reading them still answers.</summary>
    internal void CaptureState()
    {
        var b = Body;
        if (b == null || !b.IsValid) return;
        velocity = PhysicsWorld.V(b.Velocity);
        angularVelocity = PhysicsWorld.V(b.AngularVelocity);
    }

    internal void ApplyMass()
    {
        var b = Body;
        if (b == null || !b.IsValid) return;
        b.SetMassInertia(mass);
    }

    void ApplyDamping()
    {
        var b = Body;
        if (b == null) return;
        float dt = Time.FixedDeltaTime;
        b.Damping = (Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f), Math.Clamp(1f - 1f / (1f + angularDrag * dt), 0f, 1f));
    }

    void ApplyConstraints()
    {
        if (link == null) return;
        var allowed = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        Physics.Current?.Resettle(link);
        link.Body.AllowedMotion = allowed;
        link.PlaneZ = (constraints & RigidbodyConstraints.FreezePositionZ) != 0;
        link.Body.SetActivationState(true);
    }

    void ApplyDetection()
    {
        if (link == null) return;
        bool on = detection == CollisionDetectionMode.Continuous;
        link.CcdOn = on;
        link.Body.EnableCcd = on;
    }

    Vector3 MaskLinear(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    Vector3 MaskAngular(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        return v;
    }
}
