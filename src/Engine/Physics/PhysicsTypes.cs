using System.Numerics;

namespace Engine;

/// <summary>Axes a rigid body may not move along or turn about (values as game engines usually number them).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    /// <summary>Keeps the body on its plane z = const; contacts are flattened onto that plane so the solver stays sound.</summary>
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a body is kept from passing through thin walls at speed.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Discrete steps only (cheapest).</summary>
    Discrete,
    /// <summary>Continuous detection switched on while the body moves faster than <see cref="Physics.ContinuousSpeedThreshold"/>.</summary>
    ContinuousWhenFast,
    /// <summary>Continuous detection always on.</summary>
    Continuous,
}

public enum ForceMode
{
    /// <summary>A force (mass x acceleration) applied over the next fixed step.</summary>
    Force,
    /// <summary>An acceleration applied over the next fixed step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Surface properties of a collider. Shared between colliders; the body uses its first collider's.</summary>
public sealed class PhysicsMaterial
{
    public float Friction { get; set; } = 0.4f;
    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float Bounciness { get; set; }

    public PhysicsMaterial() { }
    public PhysicsMaterial(float friction, float bounciness) { Friction = friction; Bounciness = bounciness; }

    internal static readonly PhysicsMaterial Default = new();
}

/// <summary>
/// What a collision message tells the receiver about the other side. The engine reuses one instance for
/// every message: read it inside the call.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; }
    /// <summary>The receiver's own collider of this contact.</summary>
    public Collider ThisCollider { get; internal set; }
    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider?.SceneObject;
    /// <summary>The other collider's rigid body, or null for a static collider.</summary>
    public RigidBody RigidBody => Collider?.AttachedRigidBody;
    /// <summary>Mean world point of the touching contact points (the last known one for an exit).</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Unit world normal pointing from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>The receiver's velocity minus the other's.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public RigidBody RigidBody => Collider?.AttachedRigidBody;
    public SceneObject SceneObject => Collider?.SceneObject;
}
