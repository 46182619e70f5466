/*
 * Runs the flat physics of the scene on the Aether library and keeps its bodies and the scene
 * nodes in step. A Body2DLink ties one library body to one node and remembers the pose the two
 * last agreed on, so either side's change can be told from the other's. Components attach and
 * detach through Physics2DWorld, which builds the fixtures; the game loop then calls Step, which
 * pushes moved nodes into bodies, simulates, pulls awake bodies back to their nodes, and collects
 * contacts in a ledger that delivers the messages. Queries push moved nodes first as well, so they
 * need no step in between.
 */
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
/// The library body's Tag points back here. A rigid body's link collects the colliders beneath it,
/// while a collider without a rigid body gets a static link of its own, on its own node.
/// </summary>
internal sealed class Body2DLink
{
    public ABody Body;
    public RigidBody2D Rigid;
    public SceneNode Node;
    public readonly List<Collider2D> Colliders = new(1);
    /// <summary>
    /// The node version last seen or written by the world. A different Node.Version means something
    /// else changed the node since, and its pose must be pushed to the body.
    /// </summary>
    public int NodeVersion;
    /// <summary>
    /// With SyncedAngle, the last finite pose shared by node and body. Both directions compare
    /// against it to skip needless writes, and return to it when a pose turns out NaN or infinite.
    /// </summary>
    public Vector2 SyncedPos;
    public float SyncedAngle;
    /// <summary>
    /// The scale the fixtures were built for. Bodies carry no scale, so a change here means
    /// building the fixtures again.
    /// </summary>
    public Vector3 SyncedScale = Vector3.One;
    public bool IsStatic => Rigid == null;
}

/// <summary>
/// Created on first use by Physics2D.World with the gravity set so far, and disposed by the
/// engine's reset hook.
/// </summary>
internal sealed class Physics2DWorld
{
    public readonly AWorld Aether;
    readonly List<Body2DLink> links = new();
    /// <summary>
    /// One delegate instance held for the world's lifetime, so that Dispose unregisters the same
    /// one the constructor registered.
    /// </summary>
    readonly Action stepAction;

    public Physics2DWorld(Vector2 gravity)
    {
        Aether = new AWorld(A(gravity));
        stepAction = Step;
        GameLoop.Register(LoopStage.FixedStep, LoopOrder.FixedStep.Physics2D, stepAction, "physics 2D");
    }

    /// <summary>
    /// Counts static bodies made for lone colliders too, not just rigid bodies.
    /// </summary>
    public int BodyCount => links.Count;

    /// <summary>
    /// Leaves the game loop first, so that no step can run on the emptied world.
    /// </summary>
    public void Dispose()
    {
        GameLoop.Unregister(LoopStage.FixedStep, stepAction);
        Aether.Clear();
        links.Clear();
        contacts.Clear();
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
        // The body starts at the node's present pose, with the version recorded just above, so the
        // next sync has nothing to push unless the node changes again.
        link.Body = Aether.CreateBody(A(link.SyncedPos), link.SyncedAngle, rigid == null ? BodyType.Static : BodyType.Dynamic);
        link.Body.Tag = link;
        links.Add(link);
        return link;
    }

    void RemoveLink(Body2DLink link)
    {
        links.Remove(link);
        // A body that no longer belongs to a world must not be removed a second time.
        if (link.Body.World != null) Aether.Remove(link.Body);
    }

    /// <summary>
    /// Gathers the enabled colliders of this object and its children. rb.link is set before the
    /// loop because AttachCollider looks the body up through it; without it each collider would get
    /// a static body again.
    /// </summary>
    public void AddRigidBody(RigidBody2D rb)
    {
        if (rb.link != null) return;
        var link = CreateLink(rb.Node, rb);
        rb.link = link;
        var found = new List<Collider2D>();
        rb.SceneObject.GetComponentsInChildren(found);
        foreach (var c in found)
        {
            // A collider under a nested rigid body finds that one first and stays with it.
            if (!c.IsActiveAndEnabled || c.SceneObject.GetComponentInParent<RigidBody2D>() != rb || c.link == link) continue;
            if (c.link != null) DetachCollider(c);
            AttachCollider(c);
        }
        rb.ApplyAll();
    }

    /// <summary>
    /// Turns the remaining colliders back into static ones. Clearing rb.link early matters:
    /// AttachCollider at the end still finds this component in the parents, and only the null link
    /// makes it create a static body.
    /// </summary>
    public void RemoveRigidBody(RigidBody2D rb)
    {
        var link = rb.link;
        if (link == null) return;
        rb.CaptureState();
        rb.link = null;
        // A copy, since link.Colliders is emptied before the colliders are attached again.
        var orphans = new List<Collider2D>(link.Colliders);
        foreach (var c in orphans)
        {
            // Pairs end while c.link is still set, because KeepUnseen and Describe read the body
            // through it.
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
        // Zero means no id yet. The id is kept through detaching and attaching, and the contact
        // pair keys are packed from it.
        if (c.id == 0) c.id = Collider.NextId();
        var rb = c.SceneObject.GetComponentInParent<RigidBody2D>();
        var link = rb?.link ?? CreateLink(c.Node, null);
        c.link = link;
        link.Colliders.Add(c);
        c.fixture = BuildFixture(c, link);
        if (!link.IsStatic) link.Rigid.ApplyMass();
    }

    /// <summary>
    /// A static link goes away with its last collider, body and fixture together. A rigid body
    /// stays even with no colliders left; it only loses the fixture, gets its mass worked out again
    /// and is woken to react to the change.
    /// </summary>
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

    /// <summary>
    /// Swaps the fixture for one with the current size, offset, scale and material. Unlike
    /// DetachCollider it does not end the collider's pairs, which are keyed by collider and not by
    /// fixture.
    /// </summary>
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
        // Enough when the collider sits on the body's own node: the offset only needs the scale,
        // used without its sign.
        var offset = c.Offset * s2;
        if (c.Node != link.Node)
        {
            // For a child node, the centre goes to world space and then into the body's unscaled
            // frame. With the body at (2, 0) turned by 90 degrees and the centre at world (2, 3),
            // the difference (0, 3) turned back gives (3, 0).
            var w = c.Node.TransformPoint(new Vector3(c.Offset, 0));
            var inv = Quaternion.Inverse(link.Node.Rotation);
            var local = Vector3.Transform(w - link.Node.Position, inv);
            offset = new Vector2(local.X, local.Y);
        }
        var f = c.CreateFixture(link.Body, s2, A(offset));
        // Contacts and queries get from a fixture to its collider through this tag; without it
        // they would pass the fixture over.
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

    /// <summary>
    /// The order matters: moved nodes go in before the library steps, so code that places an object
    /// wins over the old body pose, and messages go out last, when the nodes already show the new
    /// poses.
    /// </summary>
    void Step()
    {
        contacts.BeginStep();
        SyncMovedNodes();
        for (int i = 0; i < links.Count; i++) links[i].Rigid?.BeforeStep();
        Aether.Step(Time.FixedDeltaTime);
        for (int i = 0; i < links.Count; i++)
        {
            var l = links[i];
            if (l.Rigid == null) continue;
            l.Rigid.AfterStep();
            // AfterStep runs for sleeping bodies too, but only awake ones have their pose copied
            // to the node.
            if (l.Body.Awake) PullToNode(l);
        }
        CollectContacts();
        contacts.Deliver();
    }

    void PushFromNode(Body2DLink l)
    {
        var node = l.Node;
        l.NodeVersion = node.Version;
        var scale = node.LossyScale;
        if (Vector3.DistanceSquared(scale, l.SyncedScale) > 1e-10f)
        {
            l.SyncedScale = scale;
            // Scale is baked into the fixtures, so each one is rebuilt, even if the pose turns out
            // unchanged below.
            for (int i = 0; i < l.Colliders.Count; i++) RebuildFixture(l.Colliders[i]);
        }
        var p3 = node.Position;
        var p = new Vector2(p3.X, p3.Y);
        float a = AngleOf(node.Rotation);
        // One NaN or infinite term makes the whole sum non-finite, so a single test covers all
        // three.
        if (!float.IsFinite(p.X + p.Y + a))
        {
            Log.Error("physics: \"" + node.Object.Name + "\" was placed at an invalid (NaN) pose; it stays where it was");
            node.Position = new Vector3(l.SyncedPos, float.IsFinite(p3.Z) ? p3.Z : 0);
            node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, l.SyncedAngle);
            // Putting the pose back changed the node again; taking its version now keeps the next
            // sync from treating that as a move.
            l.NodeVersion = node.Version;
            return;
        }
        // A change of z alone ends here, as do moves under 0.00001 units. SyncedPos is not updated
        // then, so tiny moves add up: three of 0.000004 make 0.000012, and the third is pushed.
        if (Vector2.DistanceSquared(p, l.SyncedPos) < 1e-10f && MathF.Abs(a - l.SyncedAngle) < 1e-6f) return;
        l.SyncedPos = p;
        l.SyncedAngle = a;
        l.Body.SetTransform(A(p), a);
        l.Body.Awake = true;
    }

    /// <summary>
    /// Writes x, y and the turn about z. The node keeps its own z, but a tilt about x or y is
    /// replaced.
    /// </summary>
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
        // Recorded after the write, or the world's own change would look like a move by game code
        // and be pushed back at the next step.
        l.NodeVersion = l.Node.Version;
    }

    // ---- contacts ----

    /// <summary>The 2D side of the shared contact ledger: keys, hooks and messages of <see cref="Collider2D"/>s.</summary>
    sealed class Contacts : ContactLedger<Collider2D, Vector2>
    {
        static readonly ContactHooks[] Hooks =
        {
            ContactHooks.CollisionEnter2D, ContactHooks.CollisionStay2D, ContactHooks.CollisionExit2D,
            ContactHooks.TriggerEnter2D, ContactHooks.TriggerStay2D, ContactHooks.TriggerExit2D,
        };

        readonly Collision2D collision = new();

        public Contacts() : base(Hooks) { }

        protected override long KeyOf(Collider2D a, Collider2D b, bool trigger) => PackKey(a.id, b.id, trigger);
        protected override ContactHooks ListenerHooks(Collider2D c) => c.ListenerHooks();
        protected override bool IsTrigger(Collider2D c) => c.IsTrigger;
        protected override SceneObject BodyObjectOf(Collider2D c) => c.AttachedRigidBody?.SceneObject;
        protected override Vector2 Negate(Vector2 v) => -v;

        // The library keeps the contacts of sleeping bodies but the step skips them: such a pair still touches.
        protected override bool KeepUnseen(Pair p) => !p.A.link.Body.Awake && !p.B.link.Body.Awake;

        protected override void Invoke(Component comp, in Message m)
        {
            switch (m.Kind)
            {
                case ContactKind.CollisionEnter: comp.InvokeCollisionEnter2D(Fill(m)); break;
                case ContactKind.CollisionStay: comp.InvokeCollisionStay2D(Fill(m)); break;
                case ContactKind.CollisionExit: comp.InvokeCollisionExit2D(Fill(m)); break;
                case ContactKind.TriggerEnter: comp.InvokeTriggerEnter2D(m.Other); break;
                case ContactKind.TriggerStay: comp.InvokeTriggerStay2D(m.Other); break;
                case ContactKind.TriggerExit: comp.InvokeTriggerExit2D(m.Other); break;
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
    }

    readonly Contacts contacts = new();

    public int PairCount => contacts.PairCount;

    // The contacts of awake bodies only, as in the 3D world: a pair asleep on both sides is quiet until
    // it wakes (and still touching, see KeepUnseen). A pair of two awake bodies is seen from its
    // fixture A's body.
    void CollectContacts()
    {
        for (int i = 0; i < links.Count; i++)
        {
            var body = links[i].Body;
            if (!body.Awake || !body.Enabled) continue;
            for (var edge = body.ContactList; edge != null; edge = edge.Next)
            {
                var contact = edge.Contact;
                // Two awake bodies both list this contact, so only fixture A's side handles it. If
                // the other body sleeps, its list is not walked, and the contact must be taken
                // here whichever side it is on.
                if (edge.Other.Awake && contact.FixtureA.Body != body) continue;
                if (!contact.IsTouching || !contact.Enabled) continue;
                if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) continue;
                if (a.link == null || b.link == null) continue;
                bool trigger = a.IsTrigger || b.IsTrigger;
                var p = contacts.Touch(a, b, trigger, out bool isNew);
                if (p == null) continue;
                if (!trigger) Describe(p, contact);
                contacts.Queue(p, isNew);
            }
        }
        // Has to follow the whole loop, since a pair not touched yet may still turn up on a later
        // body.
        contacts.EndUntouched();
    }

    /// <summary>Fills the pair's point, normal (towards A) and relative velocity (A minus B) from the contact.</summary>
    static void Describe(Contacts.Pair p, Contact contact)
    {
        var a = p.A;
        contact.GetWorldManifold(out var normal, out var points);
        int n = contact.Manifold.PointCount;
        // Two points give their middle, (1, 0) and (3, 0) becoming (2, 0); one is used as it is;
        // with none, the position of A's body stands in.
        p.Point = n >= 2 ? (N(points[0]) + N(points[1])) * 0.5f : n == 1 ? N(points[0]) : N(a.link.Body.Position);
        // The manifold's normal points from its fixture A to its B; ours points towards the pair's A.
        var nrm = N(normal);
        if (contact.FixtureA.Tag != a) nrm = -nrm;
        // Example with A resting on B: if the contact lists A first, its normal is (0, -1) and is
        // negated to (0, 1). If it lists B first, (0, 1) is flipped above and negated here, giving
        // (0, 1) again.
        p.Normal = -nrm;
        p.RelVel = N(a.link.Body.LinearVelocity) - N(p.B.link.Body.LinearVelocity);
    }

    void EndPairsOf(Collider2D c) => contacts.EndPairsOf(c);

    /// <summary>
    /// Repeats the contact part of a step without simulating. The messages are real, so listeners
    /// are called.
    /// </summary>
    internal void CollectAndDeliverForBench() { contacts.BeginStep(); CollectContacts(); contacts.Deliver(); }

    public void ResetPairs(Collider2D c) => contacts.ResetPairs(c);

    // ---- queries ----

    static bool InMask(Collider2D c, int mask) => (mask & (1 << (c.SceneObject.Layer & 31))) != 0;

    /// <summary>
    /// A tiny box around the point picks candidates and TestPoint decides. The search stops at the
    /// first match, so where colliders overlap, the tree's order chooses which one is returned.
    /// </summary>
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

    /// <summary>
    /// Reused by the circle queries; only its radius changes, and the transform passed along places
    /// it.
    /// </summary>
    readonly nkast.Aether.Physics2D.Collision.Shapes.CircleShape queryCircle = new(1f, 1f);

    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask)
    {
        // Written this way round so that NaN is turned away along with zero and negative radii.
        if (!(radius > 0)) return 0;
        SyncMovedNodes();
        queryCircle.Radius = radius;
        var xf = new ATransform(A(center), 0f);
        var box = new AABB(A(center) - new AVector2(radius), A(center) + new AVector2(radius));
        Aether.QueryAABB(f =>
        {
            // A shape with several children can bring its fixture up more than once, so colliders
            // already listed are skipped. The list must come in empty, because its count is the
            // answer.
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
        // Read after the sync, which may have rebuilt the fixture for a new scale.
        var fx = collider.fixture;
        if (fx == null) return 0;
        fx.Body.GetTransform(out var xf);
        // The box from the shape where the body is now: the fixture's stored box is the one it was made
        // with (the library never writes the moved box back), so a body made elsewhere found nothing.
        fx.Shape.ComputeAABB(out var box, ref xf, 0);
        Aether.QueryAABB(f =>
        {
            // Only the collider itself is left out; others on the same body are reported if they
            // overlap.
            if (f == fx || f.Tag is not Collider2D c || c == collider || c.link == null || results.Contains(c)) return true;
            f.Body.GetTransform(out var bxf);
            for (int i = 0; i < f.Shape.ChildCount; i++)
                if (ACollision.TestOverlap(fx.Shape, 0, f.Shape, i, ref xf, ref bxf)) { results.Add(c); break; }
            return true;
        }, ref box);
        return results.Count;
    }
}
