using System.Numerics;

namespace Engine;

/// <summary>Axes a 2D rigid body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode2D { Force, Impulse }

/// <summary>What a 2D collision message tells the receiver. Reused by the engine: read it inside the call.</summary>
public sealed class Collision2D
{
    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; internal set; }
    public Collider2D OtherCollider => Collider;
    /// <summary>The receiver's own collider.</summary>
    public Collider2D ThisCollider { get; internal set; }
    public SceneObject SceneObject => Collider?.SceneObject;
    public RigidBody2D RigidBody => Collider?.AttachedRigidBody;
    public Vector2 Point { get; internal set; }
    /// <summary>Unit normal pointing from the other collider towards the receiver.</summary>
    public Vector2 Normal { get; internal set; }
    /// <summary>The receiver's velocity minus the other's.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
}
