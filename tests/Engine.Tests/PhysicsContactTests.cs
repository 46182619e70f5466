/*
 * Tests the collision and trigger messages that 3D physics sends to components. Each test places
 * balls, a floor or a trigger zone, attaches a log component to the objects concerned, advances
 * the host, and compares counts or the order of messages per partner. The common rule is that a
 * pair sends one enter, then stays, then one exit, even when bodies sleep, are edited by code, or
 * are destroyed or disabled from inside a handler. Several tests change a body right after its
 * collider so that it neither falls nor gets pushed while the pair is being checked.
 */
using System.Numerics;
using Engine.TestScenes;

namespace Engine.Tests;

public class PhysicsContactTests : EngineTest
{
    [Fact]
    public void TwoBallsGetEnterThenStayThenExitAfterTheStep()
    {
        PhysicsBuild.Floor();
        var a = PhysicsBuild.Ball("a", new Vector3(0, 0.5f, 0));
        var b = PhysicsBuild.Ball("b", new Vector3(0, 3f, 0));
        var la = a.SceneObject.AddComponent<ContactLog>();
        var lb = b.SceneObject.AddComponent<ContactLog>();
        // Stays at -1 if no enter arrives, which fails the range check below.
        float gapAtEnter = -1;
        bool inStep = false;
        // Samples the world from inside the message itself, because the moment of delivery is what
        // is being tested.
        lb.OnEvent = (kind, other) =>
        {
            if (kind != "enter" || other.Name != "a") return;
            gapAtEnter = Vector3.Distance(a.Node.Position, b.Node.Position);
            inStep = Time.InFixedStep;
        };
        Host.RunFrames(90);
        Assert.Equal(1, la.Count("enter", "b"));
        Assert.Equal(1, lb.Count("enter", "a"));
        Assert.True(lb.Count("stay", "a") > 10);
        // Delivered after the step: the nodes already show the touching pose.
        Assert.InRange(gapAtEnter, 0.9f, 1.02f);
        Assert.True(inStep, "messages arrive inside the fixed step, after the world moved");
        var enter = lb.Details.First(d => d.Kind == "enter" && d.Other == "a");
        Assert.True(enter.Normal.Y > 0.9f, "normal points from the other ball towards the receiver: " + enter.Normal);
        // Ball a spans y from 0 to 1, so the two balls meet near y = 1.
        Assert.InRange(enter.Point.Y, 0.9f, 1.1f);

        b.Node.Position = new Vector3(6, 0.5f, 0);
        Host.RunFrames(3);
        // Folded merges a run of equal messages into one entry, so the many stays counted above
        // appear as a single one.
        Assert.Equal(new[] { "enter", "stay", "exit" }, lb.Folded("a"));
        Assert.Equal(new[] { "enter", "stay", "exit" }, la.Folded("b"));
        // Ball b is set down on the floor at its rest height, so that new contact must not have
        // ended.
        Assert.DoesNotContain("exit", lb.Folded("floor"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AFastGlancingHitThatIsApartAgainByTheEndOfTheStepIsAContact()
    {
        PhysicsBuild.Floor();
        var a = PhysicsBuild.Ball("a", new Vector3(0, 0.5f, 0), plane: true);
        // Falling past a's shoulder at about 12 units a second: one step solves the hit and they part.
        var b = PhysicsBuild.Ball("b", new Vector3(0.9f, 8f, 0), plane: true);
        var lb = b.SceneObject.AddComponent<ContactLog>();
        float closest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            Host.Step();
            // Measured only after whole steps, so it can miss the moment of touch; it is kept to
            // explain a failure.
            closest = MathF.Min(closest, Vector3.Distance(a.Node.Position, b.Node.Position));
        }
        // Shows that the hit took place: b fell at x = 0.9, inside the combined radius of 1, and
        // was thrown outwards.
        Assert.True(b.Node.Position.X > 1.2f, "b was knocked aside by a");
        Assert.True(lb.Count("enter", "a") >= 1, $"the hit was reported (closest {closest:0.000})");
    }

    /// <summary>
    /// A sleeping ball placed, turned, resized or given new constraints by code while it keeps touching its
    /// neighbours: the library drops and remakes its contacts, which must not read as leaving and touching again.
    /// </summary>
    [Theory]
    [InlineData("nudge")]
    [InlineData("turn")]
    [InlineData("radius")]
    [InlineData("scale")]
    [InlineData("center")]
    [InlineData("constraints")]
    public void ChangingASleepingBallThatStaysInContactSendsNoExit(string how)
    {
        PhysicsBuild.Floor();
        var a = PhysicsBuild.Ball("a", new Vector3(0, 0.5f, 0), plane: true);
        var b = PhysicsBuild.Ball("b", new Vector3(0, 1.5f, 0), plane: true);
        var la = a.SceneObject.AddComponent<ContactLog>();
        var lb = b.SceneObject.AddComponent<ContactLog>();
        // Both must be asleep first, since the case under test is an edit to a body that the
        // simulation is no longer moving.
        Assert.True(Host.RunUntil(() => a.IsSleeping && b.IsSleeping, 900));
        var col = a.GetComponent<SphereCollider>();
        switch (how)
        {
            // Each edit is small enough for the ball to go on touching both the floor and b, such
            // as a shift of 0.01 or a radius of 0.51 instead of 0.5.
            case "nudge": a.Node.Position += new Vector3(0.01f, 0, 0); break;
            case "turn": a.Node.EulerAngles = new Vector3(0, 0, 30); break;
            case "radius": col.Radius = 0.51f; break;
            case "scale": a.Node.LocalScale = Vector3.One * 1.02f; break;
            case "center": col.Center = new Vector3(0.01f, 0, 0); break;
            case "constraints": a.Constraints = RigidbodyConstraints.FreezePositionZ; break;
        }
        Host.RunFrames(20);
        // Neither an exit nor a second enter may appear, since either would add an entry to the
        // folded list.
        Assert.Equal(new[] { "enter", "stay" }, la.Folded("floor"));
        Assert.Equal(new[] { "enter", "stay" }, la.Folded("b"));
        Assert.Equal(new[] { "enter", "stay" }, lb.Folded("a"));

        // Taken away for real, the contacts end at once.
        a.Node.Position = new Vector3(8, 3, 0);
        Host.RunFrames(2);
        Assert.Equal(1, la.Count("exit", "floor"));
        Assert.Equal(1, lb.Count("exit", "a"));
    }

    [Fact]
    public void TriggerReportsEnterStayExitToBothSidesAndNeverCollides()
    {
        var zone = PhysicsBuild.StaticBox("zone", new Vector3(0, 0, 0), new Vector3(4, 1, 4), trigger: true);
        var lz = zone.AddComponent<ContactLog>();
        var ball = PhysicsBuild.Ball("ball", new Vector3(0, 3, 0));
        var lb = ball.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(120);
        // There is no floor in this world, so the ball falls right through the zone and out below
        // it.
        Assert.True(ball.Node.Position.Y < -3f, "a trigger does not hold the ball up");
        Assert.Equal(new[] { "tenter", "tstay", "texit" }, lz.Folded("ball"));
        Assert.Equal(new[] { "tenter", "tstay", "texit" }, lb.Folded("zone"));
        // No solid contact may be reported alongside the trigger messages.
        Assert.Equal(0, lb.Count("enter"));
    }

    [Fact]
    public void BallAsleepInsideATriggerStaysInside()
    {
        PhysicsBuild.Floor();
        var zone = PhysicsBuild.StaticBox("zone", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: true);
        var lz = zone.AddComponent<ContactLog>();
        var ball = PhysicsBuild.Ball("ball", new Vector3(0, 2, 0));
        Assert.True(Host.RunUntil(() => ball.IsSleeping, 900));
        // A long wait with the ball asleep: the pair gets no fresh motion to renew it and still
        // must not be taken for a departure.
        Host.RunFrames(300);
        Assert.True(ball.IsSleeping);
        Assert.Equal(1, lz.Count("tenter"));
        Assert.Equal(0, lz.Count("texit"));
        // Moving the ball out by its node has to end the overlap even though it was asleep.
        ball.Node.Position = new Vector3(10, 0.5f, 0);
        Host.RunFrames(3);
        Assert.Equal(1, lz.Count("texit"));
    }

    [Fact]
    public void KinematicTriggerBallOverlapsWithoutPushingAndCollidesOnceSolid()
    {
        PhysicsBuild.Floor();
        var resting = PhysicsBuild.Ball("resting", new Vector3(0, 0.5f, 0), plane: true);
        Assert.True(Host.RunUntil(() => resting.IsSleeping, 900));
        // Its centre is 0.5 from the resting ball's (0.3 across, 0.4 up), well inside the touching
        // distance of 1, so the two overlap from the start.
        var held = PhysicsBuild.Ball("held", new Vector3(0.3f, 0.9f, 0), plane: true);
        held.IsKinematic = true;
        held.UseGravity = false;
        var col = held.GetComponent<SphereCollider>();
        col.IsTrigger = true;
        var log = held.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(30);
        Assert.True(log.Count("tenter", "resting") == 1);
        // The resting ball has not been pushed, although the overlap is half a diameter deep.
        Assert.Equal(0f, resting.Node.Position.X, 3);

        col.IsTrigger = false;
        held.IsKinematic = false;
        held.UseGravity = true;
        Host.RunFrames(60);
        // Turning solid closes the trigger pair and opens a collision pair, so the same partner
        // gives one texit and one enter.
        Assert.Equal(1, log.Count("texit", "resting"));
        Assert.Equal(1, log.Count("enter", "resting"));
        Assert.True(Vector3.Distance(held.Node.Position, resting.Node.Position) > 0.95f, "solid again: the balls push apart");
    }

    [Fact]
    public void TogglingABallsTriggerFlagInsideAZoneKeepsTheZonePairButSwapsItsOwnContacts()
    {
        PhysicsBuild.Floor();
        var zone = PhysicsBuild.StaticBox("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
        var lz = zone.AddComponent<ContactLog>();
        var ball = PhysicsBuild.Ball("ball", new Vector3(0, 0.5f, 0));
        var lb = ball.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(30);
        var col = ball.GetComponent<SphereCollider>();
        col.IsTrigger = true;
        // While it is a trigger the floor no longer holds the ball up, so it is made kinematic to
        // stay in place.
        ball.IsKinematic = true;
        Host.RunFrames(5);
        col.IsTrigger = false;
        ball.IsKinematic = false;
        Host.RunFrames(5);
        Assert.Equal(1, lz.Count("tenter", "ball"));
        // The zone is a trigger itself, so the pair is of the trigger kind whichever way the
        // ball's flag is set, and it goes on unbroken.
        Assert.Equal(0, lz.Count("texit", "ball"));
        // With the solid floor the kind of pair depends on the ball's flag, so each change ends
        // the old kind before the new one starts.
        Assert.Equal(new[] { "enter", "stay", "exit", "tenter", "tstay", "texit", "enter", "stay" }, lb.Folded("floor"));
    }

    [Fact]
    public void KinematicBallMovedByCodeEntersAndLeavesAStaticTrigger()
    {
        var zone = PhysicsBuild.StaticBox("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var lz = zone.AddComponent<ContactLog>();
        var held = PhysicsBuild.Ball("held", new Vector3(-5, 0, 0));
        held.IsKinematic = true;
        held.UseGravity = false;
        Host.RunFrames(5);
        // Moves the ball 0.1 per step from x = -5 to 5, right through the zone. Neither object is
        // moved by the simulation, yet the overlap must still be found.
        for (int i = 0; i <= 100; i++)
        {
            held.Node.Position = new Vector3(-5 + i * 0.1f, 0, 0);
            Host.Step();
        }
        Assert.Equal(new[] { "tenter", "tstay", "texit" }, lz.Folded("held"));
    }

    /// <summary>Removes the other object as soon as it touches: bodies leave the world from a contact handler.</summary>
    sealed class Eater : Component
    {
        /// <summary>
        /// Selects removal inside the handler itself instead of the deferred kind, the harder case
        /// for a delivery already under way.
        /// </summary>
        public bool Immediate;
        protected override void OnCollisionEnter(Collision c)
        {
            // The eater rests on the floor, which must survive the test.
            if (c.SceneObject.Name == "floor") return;
            if (Immediate) SceneObject.DestroyImmediate(c.SceneObject);
            else SceneObject.Destroy(c.SceneObject);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingTheOtherSideFromAHandlerSendsTheSurvivorOneExit(bool immediate)
    {
        PhysicsBuild.Floor();
        var eater = PhysicsBuild.Ball("eater", new Vector3(0, 0.5f, 0));
        eater.SceneObject.AddComponent<Eater>().Immediate = immediate;
        // Added after the eater, so this log has to hear the enter even when the partner has
        // already been destroyed by the component before it.
        var log = eater.SceneObject.AddComponent<ContactLog>();
        var food = PhysicsBuild.Ball("food", new Vector3(0, 2.5f, 0));
        var foodLog = food.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(90);
        Assert.True(food.SceneObject.IsDestroyed);
        Assert.Equal(1, log.Count("enter", "food"));
        Assert.Equal(1, log.Count("exit", "food"));
        Assert.Equal("exit", log.Folded("food").Last());
        // The destroyed side hears no exit; only the survivor does.
        Assert.Equal(0, foodLog.Count("exit"));
        Assert.Equal(2, Physics.BodyCount);
        Assert.Empty(Errors);
    }

    /// <summary>Takes its own collider out of the world from its fifth stay with another ball.</summary>
    sealed class Quitter : Component
    {
        /// <summary>
        /// Counts stays with balls only: the name test below comes first, and the || then skips the
        /// increment for the floor.
        /// </summary>
        int stays;
        /// <summary>
        /// Remains -1 until the collider has been taken out; the test uses it to find the partner's
        /// message from the same frame.
        /// </summary>
        public long QuitFrame = -1;

        protected override void OnCollisionStay(Collision c)
        {
            // Equality with 5 makes the handler act once, even if further stays arrive.
            if (c.Collider.SceneObject.Name == "floor" || ++stays != 5) return;
            GetComponent<SphereCollider>().Enabled = false;
            QuitFrame = Time.FrameCount;
        }
    }

    [Theory]
    [InlineData("a")]
    [InlineData("b")]
    public void AHandlerThatTakesItsOwnColliderOutStillLetsThePartnerHearThatStepsContact(string quitter)
    {
        PhysicsBuild.Floor();
        var a = PhysicsBuild.Ball("a", new Vector3(0, 0.5f, 0));
        var b = PhysicsBuild.Ball("b", new Vector3(0, 1.5f, 0));
        var la = a.SceneObject.AddComponent<ContactLog>();
        var lb = b.SceneObject.AddComponent<ContactLog>();
        // Run with either ball as the quitter, so that both orders of delivery between the two
        // sides are covered.
        var q = (quitter == "a" ? a : b).SceneObject.AddComponent<Quitter>();
        var partnerLog = quitter == "a" ? lb : la;
        var quitterLog = quitter == "a" ? la : lb;
        Host.RunFrames(30);
        Assert.True(q.QuitFrame > 0);
        // Whichever side heard first, the partner hears the contact of the step in which the quitter left, as it was.
        var last = partnerLog.Details.Last(d => d.Kind == "stay" && d.Other == quitter);
        // The partner's last stay must come from the very frame in which the collider left, not
        // from the one before.
        Assert.Equal(q.QuitFrame, last.Frame);
        Assert.True(MathF.Abs(last.Normal.Y) > 0.9f, "the contact's own normal: " + last.Normal);
        Assert.InRange(last.Point.Y, 0.9f, 1.1f);
        Assert.Equal(1, partnerLog.Count("exit", quitter));
        Assert.Equal(1, quitterLog.Count("exit", partnerLog.SceneObject.Name));
        Assert.Equal(new[] { "enter", "stay", "exit" }, partnerLog.Folded(quitter));
        Assert.Empty(Errors);
    }

    [Fact]
    public void DisablingAColliderEndsItsContactsOnBothSidesAndEnablingStartsThemAgain()
    {
        PhysicsBuild.Floor();
        var a = PhysicsBuild.Ball("a", new Vector3(0, 0.5f, 0));
        var b = PhysicsBuild.Ball("b", new Vector3(0, 1.5f, 0));
        var la = a.SceneObject.AddComponent<ContactLog>();
        var lb = b.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(30);
        var col = b.GetComponent<SphereCollider>();
        col.Enabled = false;
        // Without a collider the ball would fall through a, so it is held in place until the
        // collider returns.
        b.IsKinematic = true;
        Host.RunFrames(5);
        Assert.Equal(1, la.Count("exit", "b"));
        Assert.Equal(1, lb.Count("exit", "a"));
        Assert.False(col.IsInWorld);
        // At 1.4 the balls overlap by 0.1, so enabling the collider is certain to make a contact.
        b.Node.Position = new Vector3(0, 1.4f, 0);
        col.Enabled = true;
        Host.RunFrames(5);
        Assert.Equal(2, la.Count("enter", "b"));
    }

    [Fact]
    public void ListenersAddedOrRemovedDuringAContactAreHeardFromTheNextStep()
    {
        PhysicsBuild.Floor();
        var ball = PhysicsBuild.Ball("b", new Vector3(0, 0.5f, 0));
        // Keeps the ball rolling: a sleeping body sends no stays, and the counts below would prove
        // nothing.
        ball.Velocity = new Vector3(2, 0, 0);
        Host.RunFrames(10);
        var late = ball.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(3);
        Assert.True(late.Count("stay", "floor") >= 2, "a listener added mid-contact hears the stays");
        SceneObject.Destroy(late);
        Host.Step();
        // Taken after the step that carries out the destruction, so later growth would mean that a
        // removed listener is still being called.
        int heard = late.Count("stay", "floor");
        // A fresh listener shows that stays are still being sent, so the old one's silence comes
        // from its removal.
        var other = ball.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(3);
        Assert.Equal(heard, late.Count("stay", "floor"));
        Assert.True(other.Count("stay", "floor") >= 2);
    }

    sealed class Thrower : Component
    {
        protected override void OnCollisionEnter(Collision c) => throw new InvalidOperationException("handler broke");
    }

    [Fact]
    public void AFailingHandlerIsLoggedWithItsObjectAndOthersStillHearTheContact()
    {
        PhysicsBuild.Floor();
        var ball = PhysicsBuild.Ball("clumsy", new Vector3(0, 1, 0));
        // Added before the log, so its exception is thrown ahead of the listener that must still
        // hear the contact.
        ball.SceneObject.AddComponent<Thrower>();
        var log = ball.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(60);
        Assert.Contains(Errors, e => e.Contains("clumsy") && e.Contains("handler broke"));
        Assert.Equal(1, log.Count("enter", "floor"));
        Assert.True(ball.Node.Position.Y < 0.6f, "the frame went on");
    }

    [Fact]
    public void MessagesReachTheRigidBodysObjectForAChildCollider()
    {
        PhysicsBuild.Floor();
        var o = new SceneObject("parent");
        o.Node.Position = new Vector3(0, 3, 0);
        o.AddComponent<RigidBody>();
        var parentLog = o.AddComponent<ContactLog>();
        var child = new SceneObject("shape", o.Node);
        child.AddComponent<SphereCollider>();
        var childLog = child.AddComponent<ContactLog>();
        Host.RunFrames(90);
        // One contact reaches the object with the body and the object with the collider, once
        // each.
        Assert.Equal(1, parentLog.Count("enter", "floor"));
        Assert.Equal(1, childLog.Count("enter", "floor"));
    }

    [Fact]
    public void SleepingPileIsQuietButStillTouching()
    {
        var scene = PhysicsBoxScene.Build(10);
        var log = scene.Balls[0].SceneObject.AddComponent<ContactLog>();
        Assert.True(Host.RunUntil(() => scene.Sleeping == scene.Balls.Count, 1800));
        // Both counts are taken once the whole pile sleeps, so the comparison below covers
        // sleeping frames only.
        int exits = log.Count("exit");
        int stays = log.Count("stay");
        Host.RunFrames(120);
        Assert.Equal(exits, log.Count("exit"));
        Assert.Equal(stays, log.Count("stay"));
        // Silence must not mean that the contacts were dropped: the pairs are still held, so no
        // exit is due.
        Assert.True(Physics.Current.PairCount > 0);
    }
}
