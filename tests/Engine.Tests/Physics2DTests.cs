/*
 * Exercises the 2D physics layer through scene objects: resting, constraints, contact and trigger
 * messages, and overlap queries. Tests build a small world from the two helpers, advance it with
 * the host, and then read nodes, bodies or a log component attached to the object. Node writes are
 * followed by a step before a collider query is expected to see them. Most distances are chosen
 * around a ball radius of 0.5, so two balls touch when their centres are 1 apart.
 */
using System.Numerics;

namespace Engine.Tests;

public class Physics2DTests : EngineTest
{
    /// <summary>
    /// The box is 1 high and centred at -0.5, which puts its top at y = 0, so a ball of radius 0.5
    /// comes to rest at y = 0.5. It has no rigid body and acts as static ground.
    /// </summary>
    static SceneObject Ground()
    {
        var g = new SceneObject("ground");
        g.Node.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider2D>().Size = new Vector2(40, 1);
        return g;
    }

    static RigidBody2D Circle(string name, Vector2 pos, float radius = 0.5f)
    {
        var o = new SceneObject(name);
        // The z of 0.25 plays no part in the flat simulation; it is there so a test can prove that
        // writing a body's pose back leaves the node's depth alone.
        o.Node.Position = new Vector3(pos, 0.25f);
        var rb = o.AddComponent<RigidBody2D>();
        o.AddComponent<CircleCollider2D>().Radius = radius;
        return rb;
    }

    [Fact]
    public void CircleFallsOntoStaticGroundAndKeepsItsZ()
    {
        Ground();
        var ball = Circle("ball", new Vector2(0, 4));
        Assert.True(Host.RunUntil(() => ball.IsSleeping, 900), "comes to rest");
        Assert.InRange(ball.Node.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0.25f, ball.Node.Position.Z);
        // The ground counts as a body although it has only a collider.
        Assert.Equal(2, Physics2D.BodyCount);
    }

    [Fact]
    public void EqualBallsTouchingGetEnterStayAndExitOnBothSides()
    {
        Ground();
        var a = Circle("a", new Vector2(0, 0.5f));
        var b = Circle("b", new Vector2(0, 2f));
        var la = a.SceneObject.AddComponent<ContactLog2D>();
        var lb = b.SceneObject.AddComponent<ContactLog2D>();
        Host.RunFrames(60);
        // Ball a starts at its rest height and b drops from 2 to touch it at about 1.5. An exact
        // count of one means that settling must not produce a second enter.
        Assert.Equal(1, la.Events.Count(e => e == "enter:b"));
        Assert.Equal(1, lb.Events.Count(e => e == "enter:a"));
        Assert.Contains("stay:a", lb.Events);
        SceneObject.Destroy(b.SceneObject);
        Host.RunFrames(2);
        // The survivor hears the exit although its partner no longer exists; the ground and a make
        // up the two remaining bodies.
        Assert.Equal(1, la.Events.Count(e => e == "exit:b"));
        Assert.Equal(2, Physics2D.BodyCount);
    }

    [Fact]
    public void FrozenBallHangsAndFallsWhenOnlyRotationIsFrozen()
    {
        Ground();
        var ball = Circle("held", new Vector2(0, 8));
        ball.Constraints = RigidbodyConstraints2D.FreezeAll;
        Host.RunFrames(60);
        Assert.Equal(8f, ball.Node.Position.Y, 4);
        // Assigning replaces the earlier flags, so position is free again while rotation stays
        // locked. The spin set on the next line must therefore read back as 0.
        ball.Constraints = RigidbodyConstraints2D.FreezeRotation;
        ball.AngularVelocity = 90;
        Host.RunFrames(120);
        Assert.True(ball.Node.Position.Y < 1f);
        Assert.Equal(0f, ball.AngularVelocity);
    }

    [Fact]
    public void KinematicAndUnsimulatedBodiesIgnoreGravity()
    {
        var kin = Circle("kin", new Vector2(-3, 5));
        kin.IsKinematic = true;
        var off = Circle("off", new Vector2(3, 5));
        off.Simulated = false;
        Host.RunFrames(60);
        Assert.Equal(5f, kin.Node.Position.Y, 4);
        Assert.Equal(5f, off.Node.Position.Y, 4);
        // A body that is not simulated is also hidden from queries, whereas the kinematic one is
        // still found.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 5)));
        Assert.Equal("kin", Physics2D.OverlapPoint(new Vector2(-3, 5)).SceneObject.Name);
    }

    [Fact]
    public void OverlapQueriesAndImpulses()
    {
        var a = Circle("a", new Vector2(0, 5));
        var b = Circle("b", new Vector2(2, 5));
        a.GravityScale = b.GravityScale = 0;
        Host.Step();
        var list = new List<Collider2D>();
        // The balls' facing edges are at x = 0.5 and 1.5. A circle at x = 1 with radius 0.6 spans
        // 0.4 to 1.6 and meets both; with radius 0.4 it spans 0.6 to 1.4 and meets neither.
        Assert.Equal(2, Physics2D.OverlapCircle(new Vector2(1, 5), 0.6f, list));
        Assert.Equal(1, Physics2D.OverlapCircle(new Vector2(-0.8f, 5), 0.4f, list));
        Assert.Equal(0, Physics2D.OverlapCircle(new Vector2(1, 5), 0.4f, list));
        // A collider does not report itself, so with a gap of 1 between the balls the answer is
        // zero.
        Assert.Equal(0, Physics2D.OverlapCollider(a.GetComponent<Collider2D>(), list));
        // Centres 0.8 apart are closer than the combined radii of 1, so the balls now overlap. The
        // step carries the node's new place to the body before the next query.
        b.Node.Position = new Vector3(0.8f, 5, 0);
        Host.Step();
        Assert.Equal(1, Physics2D.OverlapCollider(a.GetComponent<Collider2D>(), list));
        Assert.Equal(1, a.OverlapColliders(list));
        Assert.Equal("b", list[0].SceneObject.Name);
        a.Mass = 2;
        a.AddImpulse(new Vector2(-4, 0));
        // Impulse divided by mass, -4 / 2 = -2, readable at once without a step.
        Assert.Equal(-2f, a.Velocity.X, 3);
        Host.RunFrames(30);
        Assert.True(a.Node.Position.X < -0.5f);
    }

    [Fact]
    public void SensorReportsTriggerMessagesAndDoesNotCollide()
    {
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4, 1);
        box.IsTrigger = true;
        var log = zone.AddComponent<ContactLog2D>();
        // With no ground below, the ball drops through the zone and out of the other side. A solid
        // box would have stopped it, and the exit would not arrive.
        Circle("ball", new Vector2(0, 3));
        Host.RunFrames(120);
        Assert.Equal(1, log.Count("tenter"));
        Assert.Equal(1, log.Count("texit"));
    }

    /// <summary>
    /// Keeps the normal with each message, so a test can compare what the two sides of one contact
    /// were told. The recorded name is that of the object holding the other collider, which need
    /// not be the one holding the body.
    /// </summary>
    sealed class NormalLog2D : Component
    {
        public readonly List<(string Kind, string Other, Vector2 Normal)> Seen = new();
        protected override void OnCollisionEnter2D(Collision2D c) => Seen.Add(("enter", c.SceneObject.Name, c.Normal));
        protected override void OnCollisionExit2D(Collision2D c) => Seen.Add(("exit", c.SceneObject.Name, c.Normal));
    }

    [Fact]
    public void NormalsPointAtEachReceiverABodyHearsItsChildColliderAndDisablingEndsBothSides()
    {
        Ground();
        // The upper ball's shape sits on a child object; the body (and its listener) on the parent.
        var upper = new SceneObject("upper");
        upper.Node.Position = new Vector3(0, 2f, 0);
        upper.AddComponent<RigidBody2D>();
        var shape = new SceneObject("shape", upper.Node);
        var child = shape.AddComponent<CircleCollider2D>();
        var upperLog = upper.AddComponent<NormalLog2D>();
        var lower = Circle("lower", new Vector2(0, 0.5f));
        var lowerLog = lower.SceneObject.AddComponent<NormalLog2D>();
        Host.RunFrames(90);

        var down = upperLog.Seen.First(e => e.Kind == "enter" && e.Other == "lower").Normal;
        // The lower ball sees "shape", the child that carries the collider, while the listener on
        // the parent body hears about "lower".
        var up = lowerLog.Seen.First(e => e.Kind == "enter" && e.Other == "shape").Normal;
        // The normal points from the other object to the receiver, so the two sides get opposite
        // signs.
        Assert.True(down.Y > 0.9f, "towards the upper ball: " + down);
        Assert.True(up.Y < -0.9f, "towards the lower ball: " + up);

        // Only the collider goes; the upper body and its listener remain, and both sides must
        // still get one exit after the next step.
        child.Enabled = false;
        Host.Step();
        Assert.Single(upperLog.Seen, e => e.Kind == "exit" && e.Other == "lower");
        Assert.Single(lowerLog.Seen, e => e.Kind == "exit" && e.Other == "shape");
    }

    // The held ball of the flat board is made at the origin and then moved by its node, held still.
    [Theory]
    [InlineData("created in place", false)]
    [InlineData("moved from the origin, held still", true)]
    [InlineData("moved from the origin, free", false)]
    public void OverlapColliderFindsTheNeighbourHoweverTheBodyGotThere(string how, bool frozen)
    {
        // The ball ends at x = 3, so the centres are 0.9 apart and the circles overlap by 0.1
        // whichever way it arrives.
        var neighbour = Circle("neighbour", new Vector2(3.9f, 5));
        neighbour.GravityScale = 0;
        bool inPlace = how == "created in place";
        var ball = Circle("ball", inPlace ? new Vector2(3, 5) : Vector2.Zero);
        if (frozen) ball.Constraints = RigidbodyConstraints2D.FreezeAll;
        else ball.GravityScale = 0;
        // The moved cases reach x = 3 in four hops of 0.75 with a step after each, so the query is
        // tested on a body that has left its first place. The in-place case only steps.
        for (int i = 1; i <= 4; i++)
        {
            if (!inPlace) ball.Node.Position = new Vector3(0.75f * i, 5, 0);
            Host.Step();
        }
        // The engine writes the node back only for bodies the library moved: put the free one in place again.
        ball.Node.Position = new Vector3(3, 5, 0);
        var list = new List<Collider2D>();
        Assert.Equal(2, Physics2D.OverlapCircle(new Vector2(3, 5), 0.5f, list)); // the ball and its neighbour
        // Unlike the circle query above, the collider query leaves out the ball itself, so 2
        // becomes 1.
        Assert.Equal(1, Physics2D.OverlapCollider(ball.GetComponent<Collider2D>(), list));
        Assert.Equal("neighbour", list[0].SceneObject.Name);
        Assert.Equal(1, ball.OverlapColliders(list));
    }
}

