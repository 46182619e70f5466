using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>Shapes the engine adds to the library's bodies know their collider.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(Collider owner, float radius) : base(radius) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public ColliderBoxShape(Collider owner, JVector size) : base(size) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    public ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) { Owner = owner; }
    public Collider Owner { get; }
}

/// <summary>One body of the library, tied to a scene node: a rigid body's, or a static collider's own.</summary>
internal sealed class BodyLink
{
    public JBody Body;
    /// <summary>The rigid body component; null for a static body made for a lone collider.</summary>
    public RigidBody Rigid;
    public SceneNode Node;
    public readonly List<Collider> Colliders = new(1);
    /// <summary>Node version and world pose as last exchanged with the body.</summary>
    public int NodeVersion;
    public Vector3 SyncedPos;
    public Quaternion SyncedRot = Quaternion.Identity;
    public Vector3 SyncedScale = Vector3.One;
    public bool PlaneZ;
    /// <summary>Up to this step a pair of this body that the library stops reporting ends only if the shapes no longer overlap.</summary>
    public int SettleUntil;
    public bool CcdOn;
    public bool HasMove;
    public bool IsStatic => Rigid == null;
    public bool IsActive => Body.IsActive;
    public string Name => Node.Object.Name;
}

/// <summary>
/// The 3D world: the library's world, the links between its bodies and the scene, the step with its
/// pose exchange, and the contact bookkeeping that turns touching pairs into enter / stay / exit
/// messages delivered after the step. Everything runs on the main thread except the narrow-phase
/// filter, which may run on the library's workers when the step is multithreaded.
/// </summary>
internal sealed class PhysicsWorld : INarrowPhaseFilter
{
    public readonly JWorld JitterWorld;
    readonly List<BodyLink> links = new();
    readonly List<BodyLink> moving = new();
    readonly Action stepAction;
    int stepCount;

    public PhysicsWorld(Vector3 gravity)
    {
        JitterWorld = new JWorld();
        JitterWorld.Gravity = J(gravity);
        JitterWorld.NarrowPhaseFilter = this;
        contacts = new Contacts(this);
        stepAction = Step;
        GameLoop.Register(LoopStage.FixedStep, LoopOrder.FixedStep.Physics3D, stepAction, "physics 3D");
    }

    static int warmedUp;

    /// <summary>
    /// The library's contact and solver code is compiled on first use, which made the first ball to land
    /// stall a frame for about 30 ms. A private world with one ball dropped on a box pays that once,
    /// started on a worker thread at start-up (<see cref="Physics.WarmUp"/>), or else when the first
    /// world is made. Compiled code serves every thread; a natively compiled build has nothing to warm.
    /// </summary>
    internal static void WarmUpOnce()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) != 0) return;
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return;
        try
        {
            var w = new JWorld();
            w.Gravity = new JVector(0, -9.81f, 0);
            var floor = w.CreateRigidBody();
            floor.AddShape(new BoxShape(new JVector(4, 1, 4)));
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            var ball = w.CreateRigidBody();
            ball.AddShape(new SphereShape(0.5f));
            ball.Position = new JVector(0, 0.6f, 0);
            ball.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.AngularZ;
            ball.EnableCcd = true;
            ball.Velocity = new JVector(1, -8, 0);
            // A fast ball landing on the first one: sphere pairs and their continuous sweep.
            var second = w.CreateRigidBody();
            second.AddShape(new SphereShape(0.4f));
            second.Position = new JVector(0.2f, 2.5f, 0);
            second.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.AngularZ;
            second.EnableCcd = true;
            second.Velocity = new JVector(0, -20, 0);
            // Deep overlaps (a ball grown in a pile) take the library's slower penetration path.
            var deep = w.CreateRigidBody();
            deep.AddShape(new SphereShape(0.5f));
            deep.Position = new JVector(1.5f, -0.2f, 0);
            var overlap = w.CreateRigidBody();
            overlap.AddShape(new SphereShape(0.5f));
            overlap.Position = new JVector(1.6f, 0.1f, 0);
            for (int i = 0; i < 40; i++)
            {
                w.Step(1f / 60f, false);
                foreach (var arb in ball.Contacts) _ = arb.Handle.Data.UsageMask;
            }
            w.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("physics: warm-up failed: " + e.Message);
        }
    }

    public int BodyCount => links.Count;

    /// <summary>Time spent inside the library's own step, the steps taken and the awake bodies they
    /// stepped, summed (what the game costs on top of the library is measured against these).</summary>
    internal long LibraryStepTicks, LibrarySteps, LibraryAwakeBodies;
    /// <summary>Bytes the library's own step allocated, summed (on this thread).</summary>
    internal long LibraryStepBytes;
    internal Action StepAction => stepAction;

    public void Dispose()
    {
        GameLoop.Unregister(LoopStage.FixedStep, stepAction);
        JitterWorld.Clear();
        links.Clear();
        contacts.Clear();
    }

    // ---- conversions ----

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    static bool Moved(Vector3 a, Vector3 b)
        => MathF.Abs(a.X - b.X) > 1e-5f || MathF.Abs(a.Y - b.Y) > 1e-5f || MathF.Abs(a.Z - b.Z) > 1e-5f;

    static bool Turned(Quaternion a, Quaternion b)
    {
        if (a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W < 0) b = -b;
        return MathF.Abs(a.X - b.X) > 2e-6f || MathF.Abs(a.Y - b.Y) > 2e-6f || MathF.Abs(a.Z - b.Z) > 2e-6f || MathF.Abs(a.W - b.W) > 2e-6f;
    }

    // ---- bodies ----

    BodyLink CreateLink(SceneNode node, RigidBody rigid)
    {
        var link = new BodyLink { Node = node, Rigid = rigid };
        var b = JitterWorld.CreateRigidBody();
        b.Tag = link;
        link.Body = b;
        link.SyncedPos = node.Position;
        link.SyncedRot = node.Rotation;
        link.SyncedScale = node.LossyScale;
        link.NodeVersion = node.Version;
        b.Position = J(link.SyncedPos);
        b.Orientation = J(link.SyncedRot);
        if (rigid == null) b.MotionType = MotionType.Static;
        links.Add(link);
        return link;
    }

    void RemoveLink(BodyLink link)
    {
        links.Remove(link);
        moving.Remove(link);
        if (link.Body.IsValid) JitterWorld.Remove(link.Body);
    }

    public void AddRigidBody(RigidBody rb)
    {
        if (rb.link != null) return;
        var link = CreateLink(rb.Node, rb);
        rb.link = link;
        rb.ApplyAll();
        // Colliders of this object and its children that were static bodies (or waiting) join it.
        var found = ListPool.Colliders();
        rb.SceneObject.GetComponentsInChildren(found);
        foreach (var c in found)
        {
            if (!c.IsActiveAndEnabled || c.SceneObject.GetComponentInParent<RigidBody>() != rb) continue;
            if (c.link == link) continue;
            if (c.link != null) DetachCollider(c);
            AttachCollider(c);
        }
        ListPool.Return(found);
        rb.ApplyMass();
    }

    public void RemoveRigidBody(RigidBody rb)
    {
        var link = rb.link;
        if (link == null) return;
        rb.CaptureState();
        rb.link = null;
        for (int i = link.Colliders.Count - 1; i >= 0; i--)
        {
            var c = link.Colliders[i];
            EndPairsOf(c);
            c.link = null;
            c.shape = null;
        }
        var orphans = ListPool.Colliders();
        orphans.AddRange(link.Colliders);
        link.Colliders.Clear();
        RemoveLink(link);
        // Colliders that stay enabled without their rigid body become static, as they would be when created so.
        foreach (var c in orphans)
            if (c.IsActiveAndEnabled && !c.SceneObject.IsDestroying) AttachCollider(c);
        ListPool.Return(orphans);
    }

    public void AttachCollider(Collider c)
    {
        if (c.link != null) return;
        if (c.id == 0) c.id = Collider.NextId();
        var rb = c.SceneObject.GetComponentInParent<RigidBody>();
        var link = rb?.link ?? CreateLink(c.Node, null);
        c.link = link;
        link.Colliders.Add(c);
        c.shape = BuildShape(c, link);
        link.Body.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        ApplyMaterial(link);
        if (!link.IsStatic)
        {
            link.Rigid.ApplyMass();
            link.Body.SetActivationState(true);
        }
    }

    public void DetachCollider(Collider c)
    {
        var link = c.link;
        if (link == null) return;
        EndPairsOf(c);
        link.Colliders.Remove(c);
        if (link.IsStatic && link.Colliders.Count == 0)
        {
            RemoveLink(link);
        }
        else
        {
            if (c.shape != null && link.Body.IsValid) link.Body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            ApplyMaterial(link);
            if (!link.IsStatic)
            {
                link.Rigid.ApplyMass();
                link.Body.SetActivationState(true);
            }
        }
        c.link = null;
        c.shape = null;
    }

    /// <summary>Replaces a collider's shape after its size, centre or the node's scale changed.</summary>
    public void RebuildShape(Collider c)
    {
        var link = c.link;
        if (link == null) return;
        Resettle(link);
        link.Body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.shape = BuildShape(c, link);
        link.Body.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        if (!link.IsStatic)
        {
            link.Rigid.ApplyMass();
            link.Body.SetActivationState(true);
        }
    }

    static RigidBodyShape BuildShape(Collider c, BodyLink link)
    {
        var scale = c.Node.LossyScale;
        scale = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        // Placement of the shape in the body's frame: the collider's centre, plus the child node's offset.
        var offset = c.Center * scale;
        var rot = Quaternion.Identity;
        if (c.Node != link.Node)
        {
            var world = c.Node.TransformPoint(c.Center);
            var inv = Quaternion.Inverse(link.Node.Rotation);
            offset = Vector3.Transform(world - link.Node.Position, inv);
            rot = inv * c.Node.Rotation;
        }
        if (offset.LengthSquared() < 1e-12f && MathF.Abs(rot.W) > 0.999999f) return c.CreateShape(scale, true);
        var m = JMatrix.CreateFromQuaternion(J(rot));
        return new ColliderOffsetShape(c, c.CreateShape(scale, false), J(offset), m);
    }

    internal static void ApplyMaterial(BodyLink link)
    {
        if (!link.Body.IsValid) return;
        var mat = link.Colliders.Count > 0 ? link.Colliders[0].Material ?? PhysicsMaterial.Default : PhysicsMaterial.Default;
        link.Body.Friction = Math.Max(0, mat.Friction);
        link.Body.Restitution = Math.Clamp(mat.Bounciness, 0, 1);
    }

    public void WakeAll()
    {
        foreach (var l in links)
            if (!l.IsStatic) l.Body.SetActivationState(true);
    }

    /// <summary>
    /// A sleeping body is about to be placed, reshaped or reconstrained by code. The library then drops its
    /// contacts and finds them again only a step after the body wakes: pairs that still overlap meanwhile
    /// carry on instead of ending and entering again.
    /// </summary>
    public void Resettle(BodyLink link)
    {
        if (!link.Body.IsActive) link.SettleUntil = stepCount + 3;
    }

    public void BeginMove(BodyLink link)
    {
        if (link.HasMove) return;
        link.HasMove = true;
        moving.Add(link);
    }

    // ---- the step ----

    void Step()
    {
        float dt = Time.FixedDeltaTime;
        stepCount++;
        contacts.BeginStep();

        // Game code moved nodes since the last step: teleport those bodies (only those).
        SyncMovedNodes();

        bool multi = links.Count >= Physics.MultiThreadBodyCount;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        JitterWorld.Step(dt, multi);
        LibraryStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - before;
        LibraryStepBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        LibrarySteps++;
        LibraryAwakeBodies += JitterWorld.RigidBodies.Active.Length;

        for (int i = 0; i < moving.Count; i++)
        {
            var l = moving[i];
            l.HasMove = false;
            if (l.Body.IsValid && l.Body.MotionType == MotionType.Kinematic)
            {
                l.Body.Velocity = JVector.Zero;
                l.Body.AngularVelocity = JVector.Zero;
            }
        }
        moving.Clear();

        var active = JitterWorld.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is BodyLink l) PullToNode(l);
        FindKinematicTriggerOverlaps();

        CollectContacts(active.Length > 0);
        contacts.Deliver();
    }

    void PushFromNode(BodyLink l)
    {
        var node = l.Node;
        l.NodeVersion = node.Version;
        var scale = node.LossyScale;
        if (Moved(scale, l.SyncedScale))
        {
            l.SyncedScale = scale;
            for (int i = 0; i < l.Colliders.Count; i++) RebuildShape(l.Colliders[i]);
        }
        var p = node.Position;
        var r = node.Rotation;
        if (!float.IsFinite(p.X + p.Y + p.Z + r.X + r.Y + r.Z + r.W))
        {
            Log.Error("physics: \"" + l.Name + "\" was placed at an invalid (NaN) pose; it stays where it was");
            node.Position = l.SyncedPos;
            node.Rotation = l.SyncedRot;
            l.NodeVersion = node.Version;
            return;
        }
        bool moved = Moved(p, l.SyncedPos), turned = Turned(r, l.SyncedRot);
        if (!moved && !turned) return;
        Resettle(l);
        l.SyncedPos = p;
        l.SyncedRot = r;
        if (moved) l.Body.Position = J(p);
        if (turned) l.Body.Orientation = J(r);
    }

    void PullToNode(BodyLink l)
    {
        var b = l.Body;
        ref var data = ref b.Data;
        var p = V(data.Position);
        var q = Q(data.Orientation);
        if (!float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W) || !float.IsFinite(data.Velocity.X + data.Velocity.Y + data.Velocity.Z + data.AngularVelocity.X + data.AngularVelocity.Y + data.AngularVelocity.Z))
        {
            Recover(l);
            return;
        }
        if (Moved(p, l.SyncedPos) || Turned(q, l.SyncedRot))
        {
            l.SyncedPos = p;
            l.SyncedRot = q;
            // One change of the node (and its children) instead of two: every moving body, every step.
            l.Node.SetPositionAndRotation(p, q);
        }
        l.NodeVersion = l.Node.Version;
        var rb = l.Rigid;
        if (rb == null || data.MotionType != MotionType.Dynamic) return;

        float w2 = data.AngularVelocity.LengthSquared(), wMax = rb.MaxAngularVelocity;
        if (w2 > wMax * wMax) b.AngularVelocity = data.AngularVelocity * (wMax / MathF.Sqrt(w2));

        if (rb.CollisionDetection == CollisionDetectionMode.ContinuousWhenFast)
        {
            float v2 = data.Velocity.LengthSquared(), th = Physics.ContinuousSpeedThreshold;
            if (!l.CcdOn && v2 > th * th) { l.CcdOn = true; b.EnableCcd = true; }
            else if (l.CcdOn && v2 < th * th * 0.5f) { l.CcdOn = false; b.EnableCcd = false; }
        }
    }

    /// <summary>A body turned into NaN (a solver failure): put it back where it last was, at rest, and say so.</summary>
    void Recover(BodyLink l)
    {
        Log.Error("physics: the body of \"" + l.Name + "\" became invalid (NaN) and was reset to its last pose");
        var b = l.Body;
        b.Position = J(l.SyncedPos);
        b.Orientation = J(l.SyncedRot);
        if (b.MotionType != MotionType.Static)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        b.ClearContactCache();
    }

    // ---- narrow phase: triggers and the plane of z-locked bodies ----

    readonly object triggerGate = new();
    readonly List<(Collider A, Collider B)> triggerHits = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var ca = (shapeA as IColliderShape)?.Owner;
        var cb = (shapeB as IColliderShape)?.Owner;
        if (ca == null || cb == null) return true;
        if (ca.isTrigger || cb.isTrigger)
        {
            if (penetration >= 0)
                lock (triggerGate) triggerHits.Add((ca, cb));
            return false;
        }
        var la = ca.link;
        var lb = cb.link;
        if (la == null || lb == null) return true;
        if (la.PlaneZ || lb.PlaneZ)
        {
            // Locking z lets the solver pick a friction direction along the locked axis (NaN); contacts that
            // lie in the plane keep every direction it uses inside it.
            float z = la.PlaneZ ? la.Body.Data.Position.Z : lb.Body.Data.Position.Z;
            pointA.Z = z;
            pointB.Z = z;
            float len2 = normal.X * normal.X + normal.Y * normal.Y;
            if (len2 < 0.01f) return false;
            float inv = 1f / MathF.Sqrt(len2);
            normal = new JVector(normal.X * inv, normal.Y * inv, 0);
        }
        return true;
    }

    /// <summary>
    /// The library never tests a kinematic body against static or kinematic ones, but a trigger among
    /// them (a held ball over a kill zone) should still report: test those overlaps here.
    /// </summary>
    void FindKinematicTriggerOverlaps()
    {
        var active = JitterWorld.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var b = active[i];
            if (b.Data.MotionType != MotionType.Kinematic || b.Tag is not BodyLink l) continue;
            for (int k = 0; k < l.Colliders.Count; k++)
            {
                var c = l.Colliders[k];
                var shape = c.shape;
                var box = shape.WorldBoundingBox;
                proxies.Clear();
                JitterWorld.DynamicTree.Query(proxies, in box);
                for (int j = 0; j < proxies.Count; j++)
                {
                    if (proxies[j] is not RigidBodyShape other || other is not IColliderShape owned) continue;
                    var oc = owned.Owner;
                    var ol = oc.link;
                    if (ol == null || ol == l || !(c.isTrigger || oc.isTrigger)) continue;
                    if (ol.Body.Data.MotionType == MotionType.Dynamic) continue; // the library tests these itself
                    var ob = ol.Body;
                    if (NarrowPhase.Overlap(in shape, in other, in b.Data.Orientation, in ob.Data.Orientation, in b.Data.Position, in ob.Data.Position))
                        triggerHits.Add((c, oc));
                }
                proxies.Clear();
            }
        }
    }

    // ---- contact pairs ----

    /// <summary>The 3D side of the shared contact ledger: keys, hooks and messages of <see cref="Collider"/>s.</summary>
    sealed class Contacts : ContactLedger<Collider, Vector3>
    {
        static readonly ContactHooks[] Hooks =
        {
            ContactHooks.CollisionEnter, ContactHooks.CollisionStay, ContactHooks.CollisionExit,
            ContactHooks.TriggerEnter, ContactHooks.TriggerStay, ContactHooks.TriggerExit,
        };

        readonly PhysicsWorld world;
        readonly Collision collision = new();

        public Contacts(PhysicsWorld world) : base(Hooks) { this.world = world; }

        protected override long KeyOf(Collider a, Collider b, bool trigger) => PackKey(a.id, b.id, trigger);
        protected override ContactHooks ListenerHooks(Collider c) => c.ListenerHooks();
        protected override bool IsTrigger(Collider c) => c.isTrigger;
        protected override SceneObject BodyObjectOf(Collider c) => c.AttachedRigidBody?.SceneObject;
        protected override Vector3 Negate(Vector3 v) => -v;

        // The library does not test sleeping pairs, so a pile (or a ball asleep inside a trigger) keeps
        // touching; a body just placed by code keeps the pairs it still overlaps while the library catches up.
        protected override bool KeepUnseen(Pair p)
        {
            if (!p.A.link.IsActive && !p.B.link.IsActive) return true;
            int step = world.stepCount;
            if ((p.A.link.SettleUntil >= step || p.B.link.SettleUntil >= step) && StillOverlaps(p)) return true;
            // A body the solver stopped just short of another hovers there (the library has no contact
            // between them then) for a step or two before it settles: that is still touching.
            return !p.Trigger && WithinTouchGap(p);
        }

        protected override void Invoke(Component comp, in Message m)
        {
            switch (m.Kind)
            {
                case ContactKind.CollisionEnter: comp.InvokeCollisionEnter(Fill(m)); break;
                case ContactKind.CollisionStay: comp.InvokeCollisionStay(Fill(m)); break;
                case ContactKind.CollisionExit: comp.InvokeCollisionExit(Fill(m)); break;
                case ContactKind.TriggerEnter: comp.InvokeTriggerEnter(m.Other); break;
                case ContactKind.TriggerStay: comp.InvokeTriggerStay(m.Other); break;
                case ContactKind.TriggerExit: comp.InvokeTriggerExit(m.Other); break;
            }
        }

        Collision Fill(in Message m)
        {
            collision.Collider = m.Other;
            collision.ThisCollider = m.Self;
            collision.Point = m.Point;
            collision.Normal = m.Normal;
            collision.RelativeVelocity = m.RelVel;
            return collision;
        }
    }

    readonly Contacts contacts;

    public int PairCount => contacts.PairCount;

    /// <summary>The contact bookkeeping of a step alone, again on the bodies as they are (for the board bench).</summary>
    internal void CollectAndDeliverForBench() { contacts.BeginStep(); CollectContacts(true); contacts.Deliver(); }

    void CollectContacts(bool anyActive)
    {
        if (!anyActive && triggerHits.Count == 0) return;
        var active = JitterWorld.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var b = active[i];
            if (b.Tag is not BodyLink la) continue;
            foreach (var arb in b.Contacts)
            {
                var other = arb.Body1;
                if (other == b) other = arb.Body2;
                else if (other.IsActive) continue; // both awake: seen from Body1's side
                if (other.Tag is not BodyLink lb) continue;
                ref var cd = ref arb.Handle.Data;
                uint touched = TouchedPoints(ref cd);
                if (touched == 0) continue;
                var ca = ColliderOf(la, cd.Key);
                var cb = ColliderOf(lb, cd.Key);
                if (ca == null || cb == null || ca.isTrigger || cb.isTrigger) continue;
                var p = contacts.Touch(ca, cb, false, out bool isNew);
                if (p == null) continue;
                Describe(p, ref cd, touched);
                contacts.Queue(p, isNew);
            }
        }
        for (int i = 0; i < triggerHits.Count; i++)
        {
            var (a, c) = triggerHits[i];
            if (a.link == null || c.link == null) continue;
            var p = contacts.Touch(a, c, true, out bool isNew);
            if (p != null) contacts.Queue(p, isNew);
        }
        triggerHits.Clear();
        contacts.EndUntouched();
    }

    static bool StillOverlaps(Contacts.Pair p)
    {
        var sa = p.A.shape;
        var sb = p.B.shape;
        if (sa == null || sb == null) return false;
        var ba = p.A.link.Body;
        var bb = p.B.link.Body;
        return NarrowPhase.Overlap(in sa, in sb, in ba.Data.Orientation, in bb.Data.Orientation, in ba.Data.Position, in bb.Data.Position);
    }

    static bool WithinTouchGap(Contacts.Pair p)
    {
        var sa = p.A.shape;
        var sb = p.B.shape;
        if (sa == null || sb == null) return false;
        var ba = p.A.link.Body;
        var bb = p.B.link.Body;
        if (!NarrowPhase.Distance(in sa, in sb, in ba.Data.Orientation, in bb.Data.Orientation, in ba.Data.Position, in bb.Data.Position,
                out _, out _, out _, out float distance)) return true;
        return distance <= TouchGap;
    }

    static Collider ColliderOf(BodyLink link, ArbiterKey key)
    {
        var list = link.Colliders;
        if (list.Count == 1) return list[0];
        for (int i = 0; i < list.Count; i++)
        {
            var id = list[i].shape.ShapeId;
            if (id == key.Key1 || id == key.Key2) return list[i];
        }
        return null;
    }

    /// <summary>
    /// The contact points that touch: those still valid after the step (the library breaks a point once
    /// the bodies are 0.002 apart), and those the solver used during it that are still within
    /// <see cref="TouchGap"/> (bits 4-7 mark the points it used). A fast hit is solved and already apart
    /// by the end of its step, and a ball stopped short of the floor hovers a few thousandths above it
    /// before it settles: both are touching, as the player sees them.
    /// </summary>
    static uint TouchedPoints(ref ContactData cd)
    {
        uint mask = cd.UsageMask;
        uint touched = mask & ContactData.MaskContactAll;
        // Points the solver used that are no longer valid; usually none.
        uint broken = (mask >> 4) & ~mask & ContactData.MaskContactAll;
        if (broken == 0) return touched;
        ref var b1 = ref cd.Body1.Data;
        ref var b2 = ref cd.Body2.Data;
        if ((broken & ContactData.MaskContact0) != 0 && Near(ref b1, ref b2, ref cd.Contact0)) touched |= ContactData.MaskContact0;
        if ((broken & ContactData.MaskContact1) != 0 && Near(ref b1, ref b2, ref cd.Contact1)) touched |= ContactData.MaskContact1;
        if ((broken & ContactData.MaskContact2) != 0 && Near(ref b1, ref b2, ref cd.Contact2)) touched |= ContactData.MaskContact2;
        if ((broken & ContactData.MaskContact3) != 0 && Near(ref b1, ref b2, ref cd.Contact3)) touched |= ContactData.MaskContact3;
        return touched;
    }

    // How far the point's two sides are apart along its normal now (the offsets are from the solve, close
    // enough within one step), against the touching gap.
    static bool Near(ref RigidBodyData b1, ref RigidBodyData b2, ref ContactData.Contact c)
    {
        var apart = b1.Position + c.RelativePosition1 - (b2.Position + c.RelativePosition2);
        return JVector.Dot(apart, c.Normal) >= -TouchGap;
    }

    /// <summary>Largest gap between two shapes that still counts as touching (the library's own break distance).</summary>
    const float TouchGap = 0.02f;

    /// <summary>Fills the pair's point, normal (towards A) and relative velocity (A minus B) from the contact.</summary>
    static void Describe(Contacts.Pair p, ref ContactData cd, uint mask)
    {
        ref var b1 = ref cd.Body1.Data;
        var sum = Vector3.Zero;
        var n = Vector3.Zero;
        int count = 0;
        if ((mask & ContactData.MaskContact0) != 0) { sum += V(b1.Position + cd.Contact0.RelativePosition1); n = V(cd.Contact0.Normal); count++; }
        if ((mask & ContactData.MaskContact1) != 0) { sum += V(b1.Position + cd.Contact1.RelativePosition1); n = V(cd.Contact1.Normal); count++; }
        if ((mask & ContactData.MaskContact2) != 0) { sum += V(b1.Position + cd.Contact2.RelativePosition1); n = V(cd.Contact2.Normal); count++; }
        if ((mask & ContactData.MaskContact3) != 0) { sum += V(b1.Position + cd.Contact3.RelativePosition1); n = V(cd.Contact3.Normal); count++; }
        if (count == 0) return;
        var point = sum / count;
        var bodyA = p.A.link.Body;
        var bodyB = p.B.link.Body;
        var toA = V(bodyA.Data.Position) - point;
        if (Vector3.Dot(n, toA) < 0) n = -n;
        if (n.LengthSquared() > 0) n = Vector3.Normalize(n);
        p.Point = point;
        p.Normal = n;
        p.RelVel = V(bodyA.Data.Velocity) - V(bodyB.Data.Velocity);
    }

    /// <summary>A collider leaves the world: its pairs end, and both sides hear so after the next step.</summary>
    void EndPairsOf(Collider c) => contacts.EndPairsOf(c);

    /// <summary>A collider became (or stopped being) a trigger: its pairs of the other kind end at once.</summary>
    public void ResetPairs(Collider c)
    {
        contacts.ResetPairs(c);
        if (c.link != null && !c.link.IsStatic) c.link.Body.SetActivationState(true);
    }

    /// <summary>Brings bodies up to nodes moved since the last step, so a query sees the scene as it is now.</summary>
    public void SyncMovedNodes()
    {
        for (int i = 0; i < links.Count; i++)
        {
            var l = links[i];
            if (l.Node.Version != l.NodeVersion) PushFromNode(l);
        }
    }

    public void SyncNow(BodyLink l)
    {
        if (l.Node.Version != l.NodeVersion) PushFromNode(l);
    }

    // ---- queries ----

    readonly List<IDynamicTreeProxy> proxies = new();
    readonly SphereShape querySphere = new(0.5f);

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool includeTriggers)
    {
        results.Clear();
        if (!(radius > 0) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        SyncMovedNodes();
        querySphere.Radius = radius;
        var c = J(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        proxies.Clear();
        JitterWorld.DynamicTree.Query(proxies, in box);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < proxies.Count; i++)
        {
            if (proxies[i] is not RigidBodyShape shape || shape is not IColliderShape owned) continue;
            var col = owned.Owner;
            if (col.link == null || (!includeTriggers && col.isTrigger)) continue;
            if ((layerMask & (1 << (col.SceneObject.Layer & 31))) == 0) continue;
            var body = shape.RigidBody;
            if (body == null) continue;
            var sphere = querySphere;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in body.Data.Orientation, in c, in body.Data.Position))
                results.Add(col);
        }
        proxies.Clear();
        return results.Count;
    }

    int rayMask;
    bool rayTriggers;
    DynamicTree.RayCastFilterPre rayPre;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        SyncMovedNodes();
        rayMask = layerMask;
        rayTriggers = includeTriggers;
        rayPre ??= proxy =>
        {
            if (proxy is not IColliderShape owned) return false;
            var col = owned.Owner;
            if (col.link == null || (!rayTriggers && col.isTrigger)) return false;
            return (rayMask & (1 << (col.SceneObject.Layer & 31))) != 0;
        };
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!JitterWorld.DynamicTree.RayCast(J(origin), J(dir), max, rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not IColliderShape hitShape) return false;
        hit.Collider = hitShape.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = V(normal);
        return true;
    }
}

/// <summary>Small reused lists for the rare paths (attach and detach), so they do not allocate each time.</summary>
internal static class ListPool
{
    static readonly Stack<List<Collider>> Free = new();

    public static List<Collider> Colliders() => Free.Count > 0 ? Free.Pop() : new List<Collider>();

    public static void Return(List<Collider> list)
    {
        list.Clear();
        Free.Push(list);
    }
}
