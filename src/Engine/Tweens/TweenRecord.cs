using System.Numerics;

namespace Engine;

/// <summary>What a tween drives each update.</summary>
internal enum TweenKind : byte
{
    /// <summary>Nothing: a delayed call (its callback runs at the end of every cycle).</summary>
    Timer,
    Float,
    Vector2,
    Vector3,
    Color,
    Quaternion,
    /// <summary>World position of a node.</summary>
    Move,
    /// <summary>World position of a node toward another node that may move.</summary>
    MoveToNode,
    MoveLocal,
    /// <summary>World y of a node.</summary>
    MoveY,
    /// <summary>Local scale of a node.</summary>
    Scale,
    /// <summary>World rotation of a node.</summary>
    Rotation,
    /// <summary>Degrees about a world axis, applied as the change since the last update.</summary>
    RotateAround,
}

/// <summary>An object that can end: a tween bound to it ends (without completing) when it is no longer alive.</summary>
public interface ILifetime
{
    bool IsAlive { get; }
}

/// <summary>
/// The working state of one tween. Records are pooled: a record is reused once its tween has ended,
/// under a new id, so everything outside the library reaches it through a <see cref="TweenHandle"/>
/// that checks the id.
/// </summary>
internal sealed class TweenRecord
{
    public int Id;
    public bool Alive;
    public bool Started;
    public bool Unscaled;
    public bool PingPong;
    public bool Reversed;
    public TweenKind Kind;
    public Ease Ease;
    public Func<float, float> CustomEase;
    public long StartFrame;

    public float Duration;
    /// <summary>1 / Duration (0 for an instant tween): a multiply per update instead of a divide.</summary>
    public double InverseDuration;
    public float DelayLeft;
    public double Passed;
    /// <summary>Cycles left including the current one; -1 repeats forever.</summary>
    public int LoopCount;
    public int Cycles;

    // Owner binding: the reference compared by Cancel(owner) and the typed views used for the liveness check.
    public object Owner;
    public SceneObject OwnerObject;
    public Component OwnerComponent;
    public ILifetime OwnerLife;

    public Vector4 From, To;
    public float Last;
    public SceneNode Node;
    public SceneNode TargetNode;

    public Action<float> OnFloat;
    public Action<Vector2> OnVector2;
    public Action<Vector3> OnVector3;
    public Action<Color> OnColor;
    public Action<Quaternion> OnQuaternion;
    public Action<float> OnProgress;

    public Action OnCycle;
    public Action<object> OnCycleObject;
    public object CycleParam;
    public Action OnComplete;
    public Action<object> OnCompleteObject;
    public object CompleteParam;

    /// <summary>True when any owner view is set (most tweens without an owner skip the checks).</summary>
    public bool HasOwnerCheck;

    public bool OwnerGone =>
        (OwnerObject != null && OwnerObject.IsDestroyed)
        || (OwnerComponent != null && OwnerComponent.IsDestroyed)
        || (OwnerLife != null && !OwnerLife.IsAlive);

    public void SetOwner(object owner)
    {
        Owner = owner;
        OwnerObject = owner as SceneObject;
        OwnerComponent = owner as Component;
        OwnerLife = owner as ILifetime;
        HasOwnerCheck = OwnerObject != null || OwnerComponent != null || OwnerLife != null;
    }

    /// <summary>Drops every reference so that an ended tween keeps nothing alive.</summary>
    public void Clear()
    {
        Owner = null; OwnerObject = null; OwnerComponent = null; OwnerLife = null; HasOwnerCheck = false;
        Node = null; TargetNode = null; CustomEase = null;
        OnFloat = null; OnVector2 = null; OnVector3 = null; OnColor = null; OnQuaternion = null; OnProgress = null;
        OnCycle = null; OnCycleObject = null; CycleParam = null;
        OnComplete = null; OnCompleteObject = null; CompleteParam = null;
    }
}
