/*
 * Covers the life of a 3D rigid body as game code sees it: switching between kinematic and
 * dynamic, falling asleep and waking, node writes, forces, and colliders joining or leaving a
 * body. Each test builds balls and a floor, changes them through components or nodes, advances the
 * host, and compares node and body state. Velocity changes can be read at once, while node writes
 * and deferred destruction are given a step to take effect. Two tests feed in NaN to check that
 * the engine recovers and logs the object's name. Balls of radius 0.5 rest at y = 0.5, which
 * explains the ranges from 0.45 to 0.55.
 */
using System.Numerics;
using Engine.TestScenes;

namespace Engine.Tests;

public class PhysicsBodyTests : EngineTest
{
    [Fact]
    public void KinematicBallHangsUntilReleasedThenFallsAndRests()
    {
        PhysicsBuild.Floor();
        var ball = PhysicsBuild.Ball("held", new Vector3(0, 7.5f, 0), plane: true);
        // Kinematic and without gravity is the held state used throughout these tests; the release
        // further down reverses both settings.
        ball.IsKinematic = true;
        ball.UseGravity = false;
        Host.RunFrames(90);
        Assert.Equal(7.5f, ball.Node.Position.Y, 4);

        ball.IsKinematic = false;
        ball.UseGravity = true;
        Host.RunFrames(20);
        Assert.True(ball.Node.Position.Y < 7f, "released ball falls");
        Assert.True(Host.RunUntil(() => ball.IsSleeping, 900), "comes to rest");
        Assert.InRange(ball.Node.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ABallThatFallsAsleepWhileStillCreepingReadsAtRest()
    {
        PhysicsBuild.Floor();
        var ball = PhysicsBuild.Ball("creeper", new Vector3(0, 0.5f, 0), plane: true);
        // Lets the ball settle on the floor first, so that the small speed given next is the only
        // motion left.
        Host.RunFrames(30);
        // Slow enough for the library to put it to sleep with that speed still in its record.
        ball.Velocity = new Vector3(0.09f, 0, 0);
        Assert.True(Host.RunUntil(() => ball.IsSleeping, 900), "falls asleep");
        // Exact zero is required: the speed left in the library's record must not show through
        // once the body sleeps.
        Assert.Equal(0f, ball.Speed);
        Assert.Equal(Vector3.Zero, ball.AngularVelocity);
        var at = ball.Node.Position;
        Host.RunFrames(60);
        // An exact comparison, because a sleeping body must not drift even by rounding.
        Assert.Equal(at, ball.Node.Position);
    }

    [Fact]
    public void TurningADynamicBallKinematicStopsItWhereItIs()
    {
        var ball = PhysicsBuild.Ball("b", new Vector3(0, 10, 0));
        Host.RunFrames(30);
        // Proves the ball was really moving, otherwise the zero velocity checked after the switch
        // would mean nothing.
        Assert.True(ball.Velocity.Y < -2f);
        ball.IsKinematic = true;
        // Taken after the switch and before any step, so the fall that was under way must not
        // carry on for even one step.
        var at = ball.Node.Position;
        Host.RunFrames(30);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        Assert.True(Vector3.Distance(at, ball.Node.Position) < 1e-4f);
        ball.IsKinematic = false;
        Host.RunFrames(30);
        Assert.True(ball.Node.Position.Y < at.Y - 0.5f, "dynamic again: falls");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReleasingAKinematicBodyBeforeItsPendingMoveStartsItAtRest(bool turn)
    {
        var ball = PhysicsBuild.Ball("held", new Vector3(0, 5, 0));
        ball.IsKinematic = true;
        ball.UseGravity = false;
        Host.RunFrames(3);
        // Queues a turn or a shift and does not step, so the move is still pending when the body
        // turns dynamic.
        if (turn) ball.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f));
        else ball.MovePosition(new Vector3(1, 5, 0));
        ball.IsKinematic = false;
        Host.RunFrames(10);
        // Gravity is off, so speed found here could only come from the queued move being turned
        // into velocity.
        Assert.True(ball.Velocity.Length() < 1e-3f, "no speed left from the move: " + ball.Velocity);
        Assert.True(ball.AngularVelocity.Length() < 1e-3f, "no spin left from the move: " + ball.AngularVelocity);
        // Accepts the ball at x = 0, at x = 1 or between them: the test fixes the speed after
        // release, not whether the move itself is carried out.
        Assert.InRange(ball.Node.Position.X, -1e-3f, 1.001f);
    }

    [Fact]
    public void GravityIsPerBodyAndSwitchingItOnWakesASleepingBody()
    {
        var floating = PhysicsBuild.Ball("floating", new Vector3(-3, 5, 0));
        floating.UseGravity = false;
        var falling = PhysicsBuild.Ball("falling", new Vector3(3, 5, 0));
        Host.RunFrames(30);
        Assert.Equal(5f, floating.Node.Position.Y, 4);
        Assert.True(falling.Node.Position.Y < 4.5f);

        Assert.True(Host.RunUntil(() => floating.IsSleeping, 600), "a still body falls asleep");
        // The body sleeps in mid-air, so the setter itself has to wake it; nothing else touches
        // it.
        floating.UseGravity = true;
        Host.RunFrames(30);
        Assert.True(floating.Node.Position.Y < 4.5f, "switching gravity on wakes it");
    }

    [Fact]
    public void ChangingWorldGravityMovesARestingPile()
    {
        var scene = PhysicsBoxScene.Build(12);
        Assert.True(Host.RunUntil(() => scene.Sleeping == scene.Balls.Count, 1800), "the pile sleeps");
        // The average is compared because single balls may roll over one another in other
        // directions.
        float meanX = scene.Balls.Average(b => b.Node.Position.X);
        // Nothing is done to the balls themselves, so changing the world's gravity has to wake
        // bodies that are asleep. The new pull leans 45 degrees towards negative x.
        Physics.Gravity = new Vector3(-9.81f, -9.81f, 0);
        Host.RunFrames(120);
        Assert.True(scene.Balls.Average(b => b.Node.Position.X) < meanX - 0.5f, "balls slide towards the new pull");
        Assert.Equal(new Vector3(-9.81f, -9.81f, 0), Physics.Gravity);
    }

    [Fact]
    public void FrozenRotationAxesHoldAgainstSpinAndContacts()
    {
        PhysicsBuild.Floor();
        var ball = PhysicsBuild.Ball("b", new Vector3(0, 3, 0), plane: true);
        // Spin about all three axes and a push along z: a ball built with plane set may keep only
        // the z spin and the motion in x and y.
        ball.AngularVelocity = new Vector3(5, 5, 5);
        ball.Velocity = new Vector3(3, 0, 2);
        Host.RunFrames(180);
        var e = ball.Node.EulerAngles;
        Assert.True(Near0(e.X) && Near0(e.Y), "only z turns: " + e);
        Assert.Equal(0f, ball.AngularVelocity.X);
        Assert.Equal(0f, ball.AngularVelocity.Y);
        // Exactly zero, so the z speed of 2 must have been discarded rather than corrected
        // afterwards.
        Assert.Equal(0f, ball.Node.Position.Z);
    }

    /// <summary>
    /// Angles are in degrees and a tiny negative turn can read as just under 360, so both ends of
    /// the circle count: 0.03 and 359.97 pass, 1 does not.
    /// </summary>
    static bool Near0(float deg) => deg < 0.05f || deg > 359.95f;

    [Fact]
    public void AngularVelocityIsLimited()
    {
        var ball = PhysicsBuild.Ball("b", new Vector3(0, 3, 0));
        ball.UseGravity = false;
        ball.AngularVelocity = new Vector3(0, 0, 200);
        // Read before any step, which shows that the limit is applied when the value is set; the
        // later check covers stepping.
        Assert.Equal(ball.MaxAngularVelocity, ball.AngularVelocity.Length(), 3);
        Host.RunFrames(2);
        Assert.True(ball.AngularVelocity.Length() <= ball.MaxAngularVelocity + 1e-3f);
    }

    [Fact]
    public void MovingTheNodeTeleportsASleepingBody()
    {
        PhysicsBuild.Floor();
        var ball = PhysicsBuild.Ball("b", new Vector3(0, 0.5f, 0));
        Assert.True(Host.RunUntil(() => ball.IsSleeping, 600));
        ball.Node.Position = new Vector3(4, 6, 0);
        // The step takes the node's new place to the body; only then does the body's own position
        // show it.
        Host.Step();
        Assert.Equal(4f, ball.Position.X, 3);
        // Allows for the little the ball falls during that one step.
        Assert.True(ball.Position.Y > 5.5f);
        // If the teleport had not woken the ball, this wait would end at once and the height check
        // below would find it still near 6.
        Assert.True(Host.RunUntil(() => ball.IsSleeping, 900));
        Assert.Equal(4f, ball.Node.Position.X, 2);
        Assert.InRange(ball.Node.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>Game code that writes the pose it just read every step must not disturb a resting pile.</summary>
    sealed class ZeroZ : Component
    {
        protected override void FixedUpdate()
        {
            var p = Node.Position;
            Node.Position = new Vector3(p.X, p.Y, 0);
            var e = Node.EulerAngles;
            // Turning a rotation into Euler angles and back can change its last bits, so this
            // write may differ slightly from the pose just read, and that difference must not
            // count as a move.
            Node.EulerAngles = new Vector3(0, 0, e.Z);
        }
    }

    [Fact]
    public void RewritingTheSamePoseEveryStepKeepsThePileAsleep()
    {
        var scene = PhysicsBoxScene.Build(20);
        foreach (var b in scene.Balls) b.SceneObject.AddComponent<ZeroZ>();
        Assert.True(Host.RunUntil(() => scene.Sleeping == scene.Balls.Count, 2400), "the pile sleeps even though its nodes are written each step");
        Host.RunFrames(120);
        Assert.Equal(scene.Balls.Count, scene.Sleeping);
    }

    [Fact]
    public void ScalingTheNodeScalesTheSphere()
    {
        PhysicsBuild.Floor();
        var ball = PhysicsBuild.Ball("b", new Vector3(0, 3, 0), radius: 0.5f);
        // The axes are scaled unequally on purpose: the sphere stays a sphere with radius 0.5 * 2
        // = 1, and the smaller z scale does not shrink it.
        ball.Node.LocalScale = new Vector3(2, 2, 1);
        Assert.True(Host.RunUntil(() => ball.IsSleeping, 900));
        Assert.InRange(ball.Node.Position.Y, 0.95f, 1.05f);
        Assert.Equal(1f, ((SphereCollider)ball.GetComponent<Collider>()).WorldRadius, 4);
    }

    [Fact]
    public void MovePositionCarriesAKinematicBodyAndPushesDynamicOnes()
    {
        PhysicsBuild.Floor();
        var pusher = PhysicsBuild.Ball("pusher", new Vector3(-3, 0.5f, 0));
        pusher.IsKinematic = true;
        var ball = PhysicsBuild.Ball("ball", new Vector3(0, 0.5f, 0));
        Host.RunFrames(10);
        for (int i = 0; i < 60; i++)
        {
            // Each target is measured from the body's current position, so the moves add up only
            // if every step completes its own: 60 * 0.05 = 3, from x = -3 to 0.
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0, 0));
            Host.Step();
        }
        Assert.Equal(0f, pusher.Node.Position.X, 2);
        // With the pusher at 0 the touching distance puts the ball near x = 1; 0.8 leaves some
        // slack.
        Assert.True(ball.Node.Position.X > 0.8f, "the kinematic body pushed the ball: " + ball.Node.Position.X);
        Host.RunFrames(10);
        // Once the moves stop, the pusher must stay put and keep none of the speed it was carried
        // with.
        Assert.Equal(0f, pusher.Node.Position.X, 2);
    }

    [Fact]
    public void ImpulsesAndForcesFollowMass()
    {
        var light = PhysicsBuild.Ball("light", new Vector3(-5, 5, 0));
        var heavy = PhysicsBuild.Ball("heavy", new Vector3(5, 5, 0));
        light.UseGravity = heavy.UseGravity = false;
        heavy.Mass = 4;
        light.AddImpulse(new Vector3(4, 0, 0));
        heavy.AddImpulse(new Vector3(4, 0, 0));
        Assert.Equal(4f, light.Velocity.X, 3);
        // The same impulse gives 4 / 4 = 1 here and 4 for the light ball.
        Assert.Equal(1f, heavy.Velocity.X, 3);
        heavy.AddForce(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        // VelocityChange ignores mass: the speed is 2, not 2 / 4 = 0.5.
        Assert.Equal(2f, heavy.Velocity.Y, 3);
    }

    [Fact]
    public void DeactivatingRemovesBodiesAndReactivatingRestoresThem()
    {
        var floor = PhysicsBuild.Floor();
        var ball = PhysicsBuild.Ball("b", new Vector3(0, 3, 0));
        Assert.Equal(2, Physics.BodyCount);
        ball.SceneObject.SetActive(false);
        // The count changes as soon as the object is deactivated, without a step.
        Assert.Equal(1, Physics.BodyCount);
        Host.RunFrames(30);
        Assert.Equal(3f, ball.Node.Position.Y, 4);
        ball.SceneObject.SetActive(true);
        Assert.Equal(2, Physics.BodyCount);
        Host.RunFrames(30);
        Assert.True(ball.Node.Position.Y < 2.5f);
        SceneObject.Destroy(floor);
        // Destroy is deferred, so the floor's body is counted out after a step.
        Host.Step();
        Assert.Equal(1, Physics.BodyCount);
    }

    [Fact]
    public void InstantiatedBallsHaveTheirOwnBodies()
    {
        var template = new SceneObject("tpl");
        template.AddComponent<RigidBody>();
        template.AddComponent<SphereCollider>().Radius = 0.5f;
        // An inactive template has no body in the world, which is why the final count is 2 and not
        // 3.
        template.SetActive(false);
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        a.SetActive(true);
        b.SetActive(true);
        // Both copies start at the template's place, so they are moved apart before the first step
        // can make them collide. Different heights reveal a body shared by mistake.
        a.Node.Position = new Vector3(-2, 5, 0);
        b.Node.Position = new Vector3(2, 8, 0);
        Host.RunFrames(10);
        Assert.NotEqual(a.Node.Position.Y, b.Node.Position.Y);
        Assert.Equal(-2f, a.Node.Position.X, 3);
        Assert.Equal(2f, b.Node.Position.X, 3);
        Assert.Equal(0f, template.Node.Position.Y);
        Assert.Equal(2, Physics.BodyCount);
    }

    [Fact]
    public void ColliderAddedBeforeTheRigidBodyJoinsIt()
    {
        PhysicsBuild.Floor();
        var o = new SceneObject("late");
        o.Node.Position = new Vector3(0, 4, 0);
        o.AddComponent<SphereCollider>();
        // A collider on its own is a static body. Adding the rigid body must take that one over,
        // so the count stays at 2.
        Assert.Equal(2, Physics.BodyCount);
        var rb = o.AddComponent<RigidBody>();
        Assert.Equal(2, Physics.BodyCount);
        Assert.Same(rb, o.GetComponent<SphereCollider>().AttachedRigidBody);
        Assert.True(Host.RunUntil(() => rb.IsSleeping, 900));
        Assert.InRange(o.Node.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void DestroyingOnlyTheRigidBodyLeavesAStaticCollider()
    {
        var ball = PhysicsBuild.Ball("b", new Vector3(0, 5, 0));
        Host.RunFrames(10);
        SceneObject.Destroy(ball);
        Host.Step();
        // Read after the step that carries out the destruction; from here on the collider is
        // static and may not move at all.
        float y = ball.Node.Position.Y;
        Host.RunFrames(30);
        Assert.Equal(y, ball.Node.Position.Y);
        var col = ball.SceneObject.GetComponent<SphereCollider>();
        Assert.True(col.IsInWorld);
        Assert.Null(col.AttachedRigidBody);
        Assert.Equal(1, Physics.OverlapSphere(ball.Node.Position, 0.1f, new List<Collider>()));
        var falling = PhysicsBuild.Ball("falling", ball.Node.Position + new Vector3(0, 3, 0));
        Host.RunFrames(90);
        // The second ball lands on the first and rests one diameter above it, which shows that the
        // leftover collider is still solid.
        Assert.InRange(falling.Node.Position.Y - y, 0.95f, 1.05f);
    }

    [Fact]
    public void ChildColliderMovesWithItsParentsBody()
    {
        PhysicsBuild.Floor();
        var o = new SceneObject("parent");
        o.Node.Position = new Vector3(0, 4, 0);
        var rb = o.AddComponent<RigidBody>();
        var child = new SceneObject("foot", o.Node);
        child.Node.LocalPosition = new Vector3(0, -1, 0);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        // The floor and the parent make two: the child's collider joins the parent's body instead
        // of getting its own.
        Assert.Equal(2, Physics.BodyCount);
        // The body balances on a single sphere below its centre, so without this it could topple
        // and miss the expected height of 1 + 0.5 = 1.5.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        Assert.True(Host.RunUntil(() => rb.IsSleeping, 900));
        Assert.InRange(o.Node.Position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void NaNPlacementFromGameCodeIsRefused()
    {
        var ball = PhysicsBuild.Ball("misplaced", new Vector3(0, 3, 0));
        ball.UseGravity = false;
        // Gives the engine a good pose to return to before the bad one is written.
        Host.Step();
        ball.Node.Position = new Vector3(float.NaN, 0, 0);
        Host.Step();
        Assert.Contains(Errors, e => e.Contains("\"misplaced\"") && e.Contains("NaN"));
        Assert.Equal(new Vector3(0, 3, 0), ball.Position);
        // The node is put back as well as the body, otherwise the same NaN would be read again on
        // the next step.
        Assert.Equal(new Vector3(0, 3, 0), ball.Node.Position);
        // A refused pose must not block later ones.
        ball.Node.Position = new Vector3(1, 3, 0);
        Host.Step();
        Assert.Equal(1f, ball.Position.X, 4);
    }

    [Fact]
    public void NaNBodyIsResetAndReported()
    {
        var ball = PhysicsBuild.Ball("broken", new Vector3(0, 3, 0));
        Host.RunFrames(5);
        var before = ball.Node.Position;
        // Writes straight into the library's record, past the engine's own setters, to imitate a
        // simulation that has broken down.
        ref var data = ref ball.link.Body.Data;
        data.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        Host.Step();
        Assert.Contains(Errors, e => e.Contains("\"broken\"") && e.Contains("NaN"));
        Assert.True(float.IsFinite(ball.Node.Position.X));
        Assert.True(Vector3.Distance(before, ball.Node.Position) < 0.5f);
        Host.RunFrames(10);
        // One check covers three values, since NaN or infinity in any term makes the sum not
        // finite.
        Assert.True(float.IsFinite(ball.Position.X + ball.Position.Y + ball.Velocity.X));
    }
}
