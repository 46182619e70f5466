using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Hooks, in the order the engine calls them:
/// Awake (once, when the component first exists on an active live object) -> OnEnable (each time it
/// becomes enabled and active) -> Start (once, before its first FixedUpdate or Update) -> FixedUpdate
/// (each fixed step) / Update (each frame) / LateUpdate (each frame, after tweens) -> OnDisable -> OnDestroy
/// (at the end of the frame of its destruction). An exception in a hook is logged with the object's
/// name and the frame goes on.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awoken, started, enabledCalled;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    /// <summary>Update / LateUpdate is marked <see cref="LookOnlyAttribute"/>: not called in frames that are not drawn.</summary>
    internal bool lookOnlyUpdate, lookOnlyLate;

    public SceneObject SceneObject { get; internal set; }
    public SceneNode Node => SceneObject.Node;
    public string Name => SceneObject?.Name;
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (SceneObject != null && !SceneObject.IsTemplate) World.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active live object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject != null && !SceneObject.IsTemplate && SceneObject.ActiveInHierarchy;

    /// <summary>Called once when the component first exists on an active live object.</summary>
    protected virtual void Awake() { }
    /// <summary>Called when the component becomes enabled and active.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called once before the component's first FixedUpdate or Update.</summary>
    protected virtual void Start() { }
    /// <summary>Called every fixed step of 1/60 s, before the physics step.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Called every frame, after the fixed steps.</summary>
    protected virtual void Update() { }
    /// <summary>Called every frame after routines and tweens have run.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Called when the component becomes disabled or inactive, and before OnDestroy.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once when the component (or its object) is destroyed, at the end of the frame.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Called on the clone after <see cref="SceneObject.Instantiate"/> has copied fields and remapped
    /// references into the cloned tree; deep-copy per-instance state here.
    /// </summary>
    protected virtual void OnCloned(Component original) { }

    // Contact messages of the physics worlds, delivered after each fixed step to every component on the
    // objects of the two colliders (and of their rigid bodies). The Collision passed in is reused by the
    // engine: read it inside the call, do not keep it.
    /// <summary>A collider of this object began touching another collider.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Every fixed step while the two colliders keep touching (not while both bodies sleep).</summary>
    protected virtual void OnCollisionStay(Collision collision) { }
    /// <summary>The colliders stopped touching, or one of them left the world (disabled, destroyed).</summary>
    protected virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A trigger collider and another collider began to overlap.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Every fixed step while they overlap (not while both bodies sleep).</summary>
    protected virtual void OnTriggerStay(Collider other) { }
    /// <summary>They stopped overlapping, or one of them left the world.</summary>
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    // The engine calls the hooks through these, so that games override plain protected members.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnCloned(Component original) => OnCloned(original);
    internal void InvokeCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void InvokeCollisionStay(Collision c) => OnCollisionStay(c);
    internal void InvokeCollisionExit(Collision c) => OnCollisionExit(c);
    internal void InvokeTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void InvokeTriggerStay(Collider c) => OnTriggerStay(c);
    internal void InvokeTriggerExit(Collider c) => OnTriggerExit(c);
    internal void InvokeCollisionEnter2D(Collision2D c) => OnCollisionEnter2D(c);
    internal void InvokeCollisionStay2D(Collision2D c) => OnCollisionStay2D(c);
    internal void InvokeCollisionExit2D(Collision2D c) => OnCollisionExit2D(c);
    internal void InvokeTriggerEnter2D(Collider2D c) => OnTriggerEnter2D(c);
    internal void InvokeTriggerStay2D(Collider2D c) => OnTriggerStay2D(c);
    internal void InvokeTriggerExit2D(Collider2D c) => OnTriggerExit2D(c);

    /// <summary>Which contact messages this component's type overrides (computed once per type).</summary>
    internal ContactHooks ContactHookSet => contactHooks ??= ContactHookCache.Of(GetType());
    ContactHooks? contactHooks;

    public T GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it stops when the component's object is destroyed or made inactive.</summary>
    public Routine StartRoutine(IEnumerator steps) => Routines.Start(steps, this);
    public void StopRoutine(Routine routine) => Routines.Stop(routine);
    public void StopAllRoutines() => Routines.StopAll(this);

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.awoken = c.started = c.enabledCalled = false;
        c.updateSlot = c.fixedSlot = c.lateSlot = -1;
        c.IsDestroyed = false;
        return c;
    }

    public override string ToString() => (SceneObject?.Name ?? "?") + " (" + GetType().Name + ")";
}
