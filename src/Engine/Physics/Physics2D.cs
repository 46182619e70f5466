using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;

namespace Engine;

/// <summary>
/// The flat physics world (the x-y plane of the scene): gravity and point / circle queries. It steps in
/// every fixed step after the 3D world; contact messages follow the step.
/// </summary>
public static class Physics2D
{
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);
    static Physics2DWorld world;
    static Vector2 gravity = DefaultGravity;

    public static Vector2 Gravity
    {
        get => gravity;
        set
        {
            if (!float.IsFinite(value.X + value.Y)) { Log.Error("physics: gravity must be finite"); return; }
            gravity = value;
            if (world == null) return;
            world.Aether.Gravity = Physics2DWorld.A(value);
            world.WakeAll();
        }
    }

    public static int BodyCount => world?.BodyCount ?? 0;

    internal static Physics2DWorld Current => world;

    internal static Physics2DWorld World
    {
        get
        {
            if (world != null) return world;
            EngineRuntime.AddResetHook(ResetWorld);
            world = new Physics2DWorld(gravity);
            return world;
        }
    }

    static void ResetWorld()
    {
        world?.Dispose();
        world = null;
        gravity = DefaultGravity;
    }

    /// <summary>A collider whose shape contains the point, or null.</summary>
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = Physics.AllLayers)
        => world?.OverlapPoint(point, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the circle; answers how many.</summary>
    public static int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask = Physics.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return world?.OverlapCircle(center, radius, results, layerMask) ?? 0;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the given one, triggers included.</summary>
    public static int OverlapCollider(Collider2D collider, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return collider?.link == null ? 0 : world?.OverlapCollider(collider, results) ?? 0;
    }
}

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

internal sealed class Body2DLink
{
    public ABody Body;
    public RigidBody2D Rigid;
    public SceneNode Node;
    public readonly List<Collider2D> Colliders = new(1);
    public int NodeVersion;
    public Vector2 SyncedPos;
    public float SyncedAngle;
    public Vector3 SyncedScale = Vector3.One;
    public bool IsStatic => Rigid == null;
}

internal sealed class Physics2DWorld
{
    public readonly AWorld Aether;
    readonly List<Body2DLink> links = new();
    readonly Action stepAction;
    int stepCount;

    public Physics2DWorld(Vector2 gravity)
    {
        Aether = new AWorld(A(gravity));
        stepAction = Step;
        GameLoop.Register(LoopStage.FixedStep, LoopOrder.FixedStep.Physics2D, stepAction, "physics 2D");
    }

    public int BodyCount => links.Count;

    public void Dispose()
    {
        GameLoop.Unregister(LoopStage.FixedStep, stepAction);
        Aether.Clear();
        links.Clear();
        pairs.Clear();
        pairList.Clear();
        messages.Clear();
        pendingExits.Clear();
    }

    internal static AVector2 A(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 N(AVector2 v) => new(v.X, v.Y);

    /// <summary>Angle about z (radians) of a world rotation.</summary>
    internal static float AngleOf(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    // ---- bodies ----

    Body2DLink CreateLink(SceneNode node, RigidBody2D rigid)
    {
        var p = node.Position;
        var link = new Body2DLink { Node = node, Rigid = rigid };
        link.SyncedPos = new Vector2(p.X, p.Y);
        link.SyncedAngle = AngleOf(node.Rotation);
        link.SyncedScale = node.LossyScale;
        link.NodeVersion = node.Version;
        link.Body = Aether.CreateBody(A(link.SyncedPos), link.SyncedAngle, rigid == null ? BodyType.Static : BodyType.Dynamic);
        link.Body.Tag = link;
        links.Add(link);
        return link;
    }

    void RemoveLink(Body2DLink link)
    {
        links.Remove(link);
        if (link.Body.World != null) Aether.Remove(link.Body);
    }

    public void AddRigidBody(RigidBody2D rb)
    {
        if (rb.link != null) return;
        var link = CreateLink(rb.Node, rb);
        rb.link = link;
        var found = new List<Collider2D>();
        rb.SceneObject.GetComponentsInChildren(found);
        foreach (var c in found)
        {
            if (!c.IsActiveAndEnabled || c.SceneObject.GetComponentInParent<RigidBody2D>() != rb || c.link == link) continue;
            if (c.link != null) DetachCollider(c);
            AttachCollider(c);
        }
        rb.ApplyAll();
    }

    public void RemoveRigidBody(RigidBody2D rb)
    {
        var link = rb.link;
        if (link == null) return;
        rb.CaptureState();
        rb.link = null;
        var orphans = new List<Collider2D>(link.Colliders);
        foreach (var c in orphans)
        {
            EndPairsOf(c);
            c.link = null;
            c.fixture = null;
        }
        link.Colliders.Clear();
        RemoveLink(link);
        foreach (var c in orphans)
            if (c.IsActiveAndEnabled && !c.SceneObject.IsDestroying) AttachCollider(c);
    }

    public void AttachCollider(Collider2D c)
    {
        if (c.link != null) return;
        if (c.id == 0) c.id = Collider.NextId();
        var rb = c.SceneObject.GetComponentInParent<RigidBody2D>();
        var link = rb?.link ?? CreateLink(c.Node, null);
        c.link = link;
        link.Colliders.Add(c);
        c.fixture = BuildFixture(c, link);
        if (!link.IsStatic) link.Rigid.ApplyMass();
    }

    public void DetachCollider(Collider2D c)
    {
        var link = c.link;
        if (link == null) return;
        EndPairsOf(c);
        link.Colliders.Remove(c);
        if (link.IsStatic && link.Colliders.Count == 0) RemoveLink(link);
        else
        {
            if (c.fixture != null) link.Body.Remove(c.fixture);
            if (!link.IsStatic) { link.Rigid.ApplyMass(); link.Body.Awake = true; }
        }
        c.link = null;
        c.fixture = null;
    }

    public void RebuildFixture(Collider2D c)
    {
        var link = c.link;
        if (link == null) return;
        if (c.fixture != null) link.Body.Remove(c.fixture);
        c.fixture = BuildFixture(c, link);
        if (!link.IsStatic) { link.Rigid.ApplyMass(); link.Body.Awake = true; }
    }

    static Fixture BuildFixture(Collider2D c, Body2DLink link)
    {
        var scale = c.Node.LossyScale;
        var s2 = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var offset = c.Offset * s2;
        if (c.Node != link.Node)
        {
            var w = c.Node.TransformPoint(new Vector3(c.Offset, 0));
            var inv = Quaternion.Inverse(link.Node.Rotation);
            var local = Vector3.Transform(w - link.Node.Position, inv);
            offset = new Vector2(local.X, local.Y);
        }
        var f = c.CreateFixture(link.Body, s2, A(offset));
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        var mat = c.Material ?? PhysicsMaterial.Default;
        f.Friction = Math.Max(0, mat.Friction);
        f.Restitution = Math.Clamp(mat.Bounciness, 0, 1);
        return f;
    }

    public void WakeAll()
    {
        foreach (var l in links)
            if (!l.IsStatic) l.Body.Awake = true;
    }

    // ---- the step ----

    /// <summary>Brings bodies up to nodes moved since the last step, so a query sees the scene as it is now.</summary>
    void SyncMovedNodes()
    {
        for (int i = 0; i < links.Count; i++)
        {
            var l = links[i];
            if (l.Node.Version != l.NodeVersion) PushFromNode(l);
        }
    }

    void Step()
    {
        stepCount++;
        SyncMovedNodes();
        for (int i = 0; i < links.Count; i++) links[i].Rigid?.BeforeStep();
        Aether.Step(Time.FixedDeltaTime);
        for (int i = 0; i < links.Count; i++)
        {
            var l = links[i];
            if (l.Rigid == null) continue;
            l.Rigid.AfterStep();
            if (l.Body.Awake) PullToNode(l);
        }
        CollectContacts();
        Deliver();
    }

    void PushFromNode(Body2DLink l)
    {
        var node = l.Node;
        l.NodeVersion = node.Version;
        var scale = node.LossyScale;
        if (Vector3.DistanceSquared(scale, l.SyncedScale) > 1e-10f)
        {
            l.SyncedScale = scale;
            for (int i = 0; i < l.Colliders.Count; i++) RebuildFixture(l.Colliders[i]);
        }
        var p3 = node.Position;
        var p = new Vector2(p3.X, p3.Y);
        float a = AngleOf(node.Rotation);
        if (!float.IsFinite(p.X + p.Y + a))
        {
            Log.Error("physics: \"" + node.Object.Name + "\" was placed at an invalid (NaN) pose; it stays where it was");
            node.Position = new Vector3(l.SyncedPos, float.IsFinite(p3.Z) ? p3.Z : 0);
            node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, l.SyncedAngle);
            l.NodeVersion = node.Version;
            return;
        }
        if (Vector2.DistanceSquared(p, l.SyncedPos) < 1e-10f && MathF.Abs(a - l.SyncedAngle) < 1e-6f) return;
        l.SyncedPos = p;
        l.SyncedAngle = a;
        l.Body.SetTransform(A(p), a);
        l.Body.Awake = true;
    }

    void PullToNode(Body2DLink l)
    {
        var p = N(l.Body.Position);
        float a = l.Body.Rotation;
        if (!float.IsFinite(p.X + p.Y + a))
        {
            Log.Error("physics: the 2D body of \"" + l.Node.Object.Name + "\" became invalid (NaN) and was reset to its last pose");
            l.Body.SetTransform(A(l.SyncedPos), l.SyncedAngle);
            l.Body.LinearVelocity = AVector2.Zero;
            l.Body.AngularVelocity = 0;
            return;
        }
        if (Vector2.DistanceSquared(p, l.SyncedPos) > 1e-12f || MathF.Abs(a - l.SyncedAngle) > 1e-7f)
        {
            l.SyncedPos = p;
            l.SyncedAngle = a;
            var node = l.Node;
            node.Position = new Vector3(p.X, p.Y, node.Position.Z);
            node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        }
        l.NodeVersion = l.Node.Version;
    }

    // ---- contacts ----

    sealed class Pair
    {
        public long Key;
        public Collider2D A, B;
        public bool Trigger;
        public int Stamp;
        public Vector2 Point, Normal, RelVel;
    }

    enum Kind : byte { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    struct Message
    {
        public Kind Kind;
        public Collider2D Self, Other;
        public Vector2 Point, Normal, RelVel;
    }

    readonly Dictionary<long, Pair> pairs = new();
    readonly List<Pair> pairList = new();
    readonly List<Message> messages = new();
    readonly List<Message> pendingExits = new();
    readonly List<Message> delivering = new();
    readonly Collision2D collision = new();

    const ContactHooks CollisionHooks = ContactHooks.CollisionEnter2D | ContactHooks.CollisionStay2D | ContactHooks.CollisionExit2D;
    const ContactHooks TriggerHooks = ContactHooks.TriggerEnter2D | ContactHooks.TriggerStay2D | ContactHooks.TriggerExit2D;

    void CollectContacts()
    {
        foreach (var contact in Aether.ContactList)
        {
            if (!contact.IsTouching || !contact.Enabled) continue;
            if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) continue;
            if (a.link == null || b.link == null) continue;
            Touch(a, b, a.IsTrigger || b.IsTrigger, contact);
        }
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (p.Stamp == stepCount) continue;
            QueueEnd(p, messages);
            RemovePairAt(i);
        }
    }

    void Touch(Collider2D a, Collider2D b, bool trigger, Contact contact)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        long key = ((long)lo << 32) | ((long)(uint)hi << 1) | (trigger ? 1L : 0L);
        bool isNew = !pairs.TryGetValue(key, out var p);
        if (!isNew && p.Stamp == stepCount) return;
        if (isNew)
        {
            p = new Pair { Key = key, A = a, B = b, Trigger = trigger };
            pairs.Add(key, p);
            pairList.Add(p);
        }
        p.Stamp = stepCount;
        var hooks = trigger ? TriggerHooks : CollisionHooks;
        bool la = Listens(a, hooks), lb = Listens(b, hooks);
        if (!la && !lb) return;
        if (!trigger)
        {
            contact.GetWorldManifold(out var normal, out var points);
            int n = contact.Manifold.PointCount;
            var point = n >= 2 ? (N(points[0]) + N(points[1])) * 0.5f : n == 1 ? N(points[0]) : N(a.link.Body.Position);
            // The manifold's normal points from A to B; ours points towards the receiver.
            var nrm = N(normal);
            if (contact.FixtureA.Tag != a) nrm = -nrm;
            p.Point = point;
            p.Normal = -nrm;
            p.RelVel = N(a.link.Body.LinearVelocity) - N(b.link.Body.LinearVelocity);
        }
        // A pair asleep on both sides is quiet until it wakes, as in the 3D world.
        if (!isNew && !a.link.Body.Awake && !b.link.Body.Awake) return;
        var kind = trigger ? (isNew ? Kind.TriggerEnter : Kind.TriggerStay) : (isNew ? Kind.CollisionEnter : Kind.CollisionStay);
        if (la) messages.Add(new Message { Kind = kind, Self = a, Other = b, Point = p.Point, Normal = p.Normal, RelVel = p.RelVel });
        if (lb) messages.Add(new Message { Kind = kind, Self = b, Other = a, Point = p.Point, Normal = -p.Normal, RelVel = -p.RelVel });
    }

    static bool Listens(Collider2D c, ContactHooks hooks)
    {
        if (ContactHookCache.AnyListens(c.SceneObject, hooks)) return true;
        var rb = c.link?.Rigid;
        return rb != null && rb.SceneObject != c.SceneObject && ContactHookCache.AnyListens(rb.SceneObject, hooks);
    }

    void QueueEnd(Pair p, List<Message> into)
    {
        var kind = p.Trigger ? Kind.TriggerExit : Kind.CollisionExit;
        var hooks = p.Trigger ? TriggerHooks : CollisionHooks;
        if (Listens(p.A, hooks)) into.Add(new Message { Kind = kind, Self = p.A, Other = p.B, Point = p.Point, Normal = p.Normal, RelVel = p.RelVel });
        if (Listens(p.B, hooks)) into.Add(new Message { Kind = kind, Self = p.B, Other = p.A, Point = p.Point, Normal = -p.Normal, RelVel = -p.RelVel });
    }

    void RemovePairAt(int i)
    {
        var p = pairList[i];
        int last = pairList.Count - 1;
        pairList[i] = pairList[last];
        pairList.RemoveAt(last);
        pairs.Remove(p.Key);
    }

    void EndPairsOf(Collider2D c)
    {
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (p.A != c && p.B != c) continue;
            QueueEnd(p, pendingExits);
            RemovePairAt(i);
        }
    }

    public void ResetPairs(Collider2D c)
    {
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (p.A != c && p.B != c) continue;
            if (p.Trigger == (p.A.IsTrigger || p.B.IsTrigger)) continue;
            QueueEnd(p, pendingExits);
            RemovePairAt(i);
        }
    }

    void Deliver()
    {
        if (messages.Count == 0 && pendingExits.Count == 0) return;
        delivering.Clear();
        delivering.AddRange(pendingExits);
        delivering.AddRange(messages);
        pendingExits.Clear();
        messages.Clear();
        for (int i = 0; i < delivering.Count; i++)
        {
            var m = delivering[i];
            DeliverTo(m.Self.SceneObject, in m);
            var rb = m.Self.AttachedRigidBody;
            if (rb != null && rb.SceneObject != m.Self.SceneObject) DeliverTo(rb.SceneObject, in m);
        }
        delivering.Clear();
    }

    void DeliverTo(SceneObject o, in Message m)
    {
        if (o == null || o.IsDestroyed) return;
        var flag = m.Kind switch
        {
            Kind.CollisionEnter => ContactHooks.CollisionEnter2D,
            Kind.CollisionStay => ContactHooks.CollisionStay2D,
            Kind.CollisionExit => ContactHooks.CollisionExit2D,
            Kind.TriggerEnter => ContactHooks.TriggerEnter2D,
            Kind.TriggerStay => ContactHooks.TriggerStay2D,
            _ => ContactHooks.TriggerExit2D,
        };
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if ((comp.ContactHookSet & flag) == 0 || !comp.IsActiveAndEnabled) continue;
            try
            {
                switch (m.Kind)
                {
                    case Kind.CollisionEnter: comp.InvokeCollisionEnter2D(Fill(m)); break;
                    case Kind.CollisionStay: comp.InvokeCollisionStay2D(Fill(m)); break;
                    case Kind.CollisionExit: comp.InvokeCollisionExit2D(Fill(m)); break;
                    case Kind.TriggerEnter: comp.InvokeTriggerEnter2D(m.Other); break;
                    case Kind.TriggerStay: comp.InvokeTriggerStay2D(m.Other); break;
                    case Kind.TriggerExit: comp.InvokeTriggerExit2D(m.Other); break;
                }
            }
            catch (Exception e)
            {
                Engine.World.ReportHookFailure(comp, m.Kind + "2D", e);
            }
        }
    }

    Collision2D Fill(in Message m)
    {
        collision.Collider = m.Other;
        collision.ThisCollider = m.Self;
        collision.Point = m.Point;
        collision.Normal = m.Normal;
        collision.RelativeVelocity = m.RelVel;
        return collision;
    }

    // ---- queries ----

    static bool InMask(Collider2D c, int mask) => (mask & (1 << (c.SceneObject.Layer & 31))) != 0;

    public Collider2D OverlapPoint(Vector2 point, int layerMask)
    {
        SyncMovedNodes();
        var p = A(point);
        var box = new AABB(p - new AVector2(1e-4f), p + new AVector2(1e-4f));
        Collider2D found = null;
        Aether.QueryAABB(f =>
        {
            if (f.Tag is Collider2D c && c.link != null && InMask(c, layerMask) && f.TestPoint(ref p)) { found = c; return false; }
            return true;
        }, ref box);
        return found;
    }

    readonly nkast.Aether.Physics2D.Collision.Shapes.CircleShape queryCircle = new(1f, 1f);

    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask)
    {
        if (!(radius > 0)) return 0;
        SyncMovedNodes();
        queryCircle.Radius = radius;
        var xf = new ATransform(A(center), 0f);
        var box = new AABB(A(center) - new AVector2(radius), A(center) + new AVector2(radius));
        Aether.QueryAABB(f =>
        {
            if (f.Tag is Collider2D c && c.link != null && InMask(c, layerMask) && !results.Contains(c))
            {
                f.Body.GetTransform(out var bxf);
                for (int i = 0; i < f.Shape.ChildCount; i++)
                    if (ACollision.TestOverlap(queryCircle, 0, f.Shape, i, ref xf, ref bxf)) { results.Add(c); break; }
            }
            return true;
        }, ref box);
        return results.Count;
    }

    public int OverlapCollider(Collider2D collider, List<Collider2D> results)
    {
        SyncMovedNodes();
        var fx = collider.fixture;
        if (fx == null) return 0;
        fx.GetAABB(out var box, 0);
        fx.Body.GetTransform(out var xf);
        Aether.QueryAABB(f =>
        {
            if (f == fx || f.Tag is not Collider2D c || c == collider || c.link == null || results.Contains(c)) return true;
            f.Body.GetTransform(out var bxf);
            for (int i = 0; i < f.Shape.ChildCount; i++)
                if (ACollision.TestOverlap(fx.Shape, 0, f.Shape, i, ref xf, ref bxf)) { results.Add(c); break; }
            return true;
        }, ref box);
        return results.Count;
    }
}
