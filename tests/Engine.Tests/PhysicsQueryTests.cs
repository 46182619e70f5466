/*
 * Checks the physics queries against small scenes with known geometry, then stresses the solver
 * with fast balls, crowded piles and objects that change while they are in contact. The query
 * tests build a few shapes, step once and compare results with distances that can be worked out by
 * hand. The robustness tests run hundreds of frames and check bounds, finite positions and
 * repeatability instead of exact paths. Random choices come from fixed seeds, so a failing case
 * can be run again.
 */
using System.Numerics;
using Engine.TestScenes;

namespace Engine.Tests;

public class PhysicsQueryTests : EngineTest
{
    // Balls of radius 0.5 at x = -3, 0, 3 (y = 5, no gravity); a trigger ball at x = 6; a static box at x = 10.
    void BuildRow()
    {
        foreach (var (name, x) in new[] { ("l", -3f), ("m", 0f), ("r", 3f), ("t", 6f) })
        {
            var b = PhysicsBuild.Ball(name, new Vector3(x, 5, 0));
            b.UseGravity = false;
            if (name == "t") b.GetComponent<SphereCollider>().IsTrigger = true;
        }
        PhysicsBuild.StaticBox("box", new Vector3(10, 5, 0), new Vector3(1, 1, 1));
        var hidden = PhysicsBuild.Ball("layer5", new Vector3(0, 8, 0));
        hidden.UseGravity = false;
        // Layer 5 is bit 5 of a mask, so the mask 1 used in Cases leaves this ball out while
        // AllLayers lets it in.
        hidden.SceneObject.Layer = 5;
    }

    /// <summary>
    /// Columns are x, y, radius, include triggers, layer mask and expected names. Balls touch when
    /// the centre distance is within the sum of the radii: at y = 5.9 it is 0.9 against 1.0, a hit;
    /// at y = 6.1 it is 1.1, a miss. The box's near corner is (9.5, 5.5): from (9.1, 5.7) it is
    /// 0.45 away, within 0.5; from (9.3, 5.7) it is 0.28 away, beyond 0.25.
    /// </summary>
    public static IEnumerable<object[]> Cases => new[]
    {
        new object[] { 0f, 5f, 0.2f, true, Physics.AllLayers, "m" },
        new object[] { 0f, 5.9f, 0.5f, true, Physics.AllLayers, "m" },      // touching the top of m
        new object[] { 0f, 6.1f, 0.5f, true, Physics.AllLayers, "" },       // just above it
        new object[] { -1.5f, 5f, 1.1f, true, Physics.AllLayers, "l,m" },
        new object[] { 4.5f, 5f, 1.2f, true, Physics.AllLayers, "r,t" },
        new object[] { 4.5f, 5f, 1.2f, false, Physics.AllLayers, "r" },     // triggers left out
        new object[] { 9.1f, 5.7f, 0.5f, true, Physics.AllLayers, "box" },  // over a corner of the box
        new object[] { 9.3f, 5.7f, 0.25f, true, Physics.AllLayers, "" },    // bounding boxes meet, the corner is just out of reach
        new object[] { 0f, 7f, 1.6f, true, Physics.AllLayers, "layer5,m" },
        new object[] { 0f, 7f, 1.6f, true, 1, "m" },                        // layer 0 only
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OverlapSphereFindsExactlyTheShapesItTouches(float x, float y, float r, bool triggers, int mask, string expected)
    {
        BuildRow();
        Host.Step();
        var results = new List<Collider>();
        int n = Physics.OverlapSphere(new Vector3(x, y, 0), r, results, mask, triggers);
        // Both sides are sorted, so the test does not depend on the order in which the query
        // reports its hits.
        var names = results.Select(c => c.SceneObject.Name).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        // The empty case is handled apart because splitting an empty string gives one empty name,
        // not an empty array.
        var want = expected.Length == 0 ? Array.Empty<string>() : expected.Split(',').OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(want, names);
        Assert.Equal(n, results.Count);
    }

    [Fact]
    public void OverlapSphereSkipsDisabledCollidersAndReusesTheList()
    {
        BuildRow();
        Host.Step();
        // The two nulls play the part of old results: the query has to clear the list even when it
        // finds nothing.
        var results = new List<Collider> { null, null };
        GameObjectByName("m").GetComponent<SphereCollider>().Enabled = false;
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0, 5, 0), 0.2f, results));
        Assert.Empty(results);
        GameObjectByName("m").GetComponent<SphereCollider>().Enabled = true;
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0, 5, 0), 0.2f, results));
    }

    [Fact]
    public void OverlapSphereAllocatesNothing()
    {
        BuildRow();
        Host.Step();
        var results = new List<Collider>(8);
        // Warm-up calls let one-time allocations happen before the counter is read. The expected
        // hits, l and m, fit the list's capacity of 8, so the list has no need to grow while
        // measured.
        for (int i = 0; i < 10; i++) Physics.OverlapSphere(new Vector3(-1.5f, 5, 0), 1.1f, results);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Physics.OverlapSphere(new Vector3(-1.5f, 5, 0), 1.1f, results);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void QueriesSeeNodesMovedSinceTheLastStep()
    {
        var b = PhysicsBuild.Ball("b", new Vector3(0, 5, 0));
        b.UseGravity = false;
        Host.Step();
        var results = new List<Collider>();
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0, 5, 0), 0.1f, results));
        // No step follows the move, so the queries below must take up the new node position
        // themselves.
        b.Node.Position = new Vector3(3, 5, 0);
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0, 5, 0), 0.1f, results));
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(3, 5, 0), 0.1f, results));
        Assert.True(Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitY, out var hit));
        // The ray starts at y = 0 and the ball's underside is at 5 - 0.5 = 4.5; the 2 is the
        // number of decimal places compared.
        Assert.Equal(4.5f, hit.Distance, 2);
    }

    [Fact]
    public void RaycastHitsTheNearestShape()
    {
        BuildRow();
        Host.Step();
        Assert.True(Physics.Raycast(new Vector3(-10, 5, 0), Vector3.UnitX, out var hit));
        Assert.Equal("l", hit.SceneObject.Name);
        // Ball l begins at x = -3.5, which is 6.5 from the start at -10. The same ray limited to 5
        // therefore ends before reaching it.
        Assert.Equal(6.5f, hit.Distance, 2);
        Assert.True(hit.Normal.X < -0.9f);
        Assert.False(Physics.Raycast(new Vector3(-10, 5, 0), Vector3.UnitX, out _, maxDistance: 5f));
        // The start at x = 4.5 lies between r and the trigger ball t, so leaving triggers out
        // makes the box the first shape ahead.
        Assert.True(Physics.Raycast(new Vector3(4.5f, 5, 0), Vector3.UnitX, out hit, includeTriggers: false));
        Assert.Equal("box", hit.SceneObject.Name);
    }

    /// <summary>
    /// Turned by 45 degrees, the 2 by 2 section covers the points where |x| + |y| is at most 1.414.
    /// So (1.2, 0) is inside although an upright box ends at 1, while (0.9, 0.9) sums to 1.8 and
    /// lies about 0.27 outside, more than the probe radius of 0.05.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0f, true)]     // inside the turned box's corner, outside an upright one
    [InlineData(0.9f, 0.9f, false)]  // inside an upright box, outside the turned one
    [InlineData(0f, 1.3f, true)]
    public void StaticBoxesKeepTheirNodesRotation(float x, float y, bool hit)
    {
        var box = PhysicsBuild.StaticBox("diamond", Vector3.Zero, new Vector3(2, 2, 2));
        box.Node.EulerAngles = new Vector3(0, 0, 45);
        Host.Step();
        Assert.Equal(hit, Physics.OverlapSphere(new Vector3(x, y, 0), 0.05f, new List<Collider>()) == 1);
    }

    [Fact]
    public void ColliderCentreIsScaledWithTheNodeAndFollowsChanges()
    {
        var o = new SceneObject("offset");
        var col = o.AddComponent<SphereCollider>();
        col.Center = new Vector3(2, 0, 0);
        Host.Step();
        var list = new List<Collider>();
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(2, 0, 0), 0.1f, list));
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 0.1f, list));
        // The scale moves the centre from x = 2 to x = 4. The probe at 4.9 then hits only if the
        // radius has grown too, to at least 0.85, and the old place at x = 2 must be empty. No
        // step runs between these changes and the queries.
        o.Node.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(4.9f, 0, 0), 0.05f, list));
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(2, 0, 0), 0.1f, list));
        col.Center = Vector3.Zero;
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0.9f, 0, 0), 0.05f, list));
        var box = o.AddComponent<BoxCollider>();
        // A height of 4 at scale 2 reaches y = 4, so the probe at 3.8 meets the box. The type
        // check below shows that the hit is the box and not the sphere on the same object.
        box.Size = new Vector3(1, 4, 1);
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0, 3.8f, 0), 0.05f, list));
        Assert.Equal("offset", list[0].SceneObject.Name);
        Assert.IsType<BoxCollider>(list[0]);
    }

    static SceneObject GameObjectByName(string name) => SceneObject.Find(name);
}

public class PhysicsRobustnessTests : EngineTest
{
    /// <summary>
    /// The danger is a ball that moves further in one step than the wall is thick: with a step of
    /// 1/60 s, for example, speed 80 covers 1.33 units against a wall of 0.5.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.2f)]
    [InlineData(40f, 0.2f)]
    [InlineData(80f, 0.5f)]
    public void FastBallDoesNotTunnelThroughAWall(float speed, float thickness)
    {
        PhysicsBuild.StaticBox("wall", new Vector3(5, 5, 0), new Vector3(thickness, 10, 10));
        var ball = PhysicsBuild.Ball("fast", new Vector3(0, 5, 0), radius: 0.3f, plane: true);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(speed, 0, 0);
        Host.RunFrames(60);
        // The wall is centred on x = 5, so the check fails once the ball's centre reaches the
        // middle of the wall. Bouncing back or resting against it both pass.
        Assert.True(ball.Node.Position.X < 5f, "stayed on its side: x = " + ball.Node.Position.X);
    }

    [Fact]
    public void BallsDroppedFromHighStayInTheBox()
    {
        var scene = PhysicsBoxScene.Build(0);
        var balls = new List<RigidBody>();
        for (int i = 0; i < 8; i++)
        {
            // The balls start one unit apart at x = -4 to 3, and the downward speed adds to what
            // they gain in the fall.
            var b = scene.AddBall("drop" + i, new Vector3(-4 + i, 13, 0));
            b.Velocity = new Vector3(0, -15, 0);
            balls.Add(b);
        }
        Host.RunFrames(240);
        foreach (var b in balls)
        {
            Assert.InRange(b.Node.Position.Y, 0.3f, 14f);
            Assert.InRange(b.Node.Position.X, -5f, 5f);
        }
    }

    /// <summary>
    /// Runs one simulation on a host of its own and flattens the result to x, y, z for each ball in
    /// list order, so two runs can be compared as plain arrays.
    /// </summary>
    static float[] Run(int balls, int seed, int frames)
    {
        var scene = PhysicsBoxScene.Build(balls, seed);
        var host = new HeadlessHost();
        host.RunFrames(frames);
        return scene.Balls.SelectMany(b => new[] { b.Node.Position.X, b.Node.Position.Y, b.Node.Position.Z }).ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void HundredBallsStayOnThePlaneWithoutNaN(int seed)
    {
        var scene = PhysicsBoxScene.Build(100, seed);
        for (int f = 0; f < 1800; f++)
        {
            Host.Step();
            // Gravity leans towards -X at frames 150, 750 and 1350 and towards +X at 450, 1050 and
            // 1650, for 60 frames each time. The last pull ends at 1710, which leaves 89 steps to
            // settle before the checks.
            if (f % 300 == 150)
            {
                // Stir the pile: wake it with a sideways pull, then restore gravity.
                Physics.Gravity = f % 600 == 150 ? new Vector3(-6, -9.81f, 0) : new Vector3(6, -9.81f, 0);
            }
            else if (f % 300 == 210) Physics.Gravity = Physics.DefaultGravity;
        }
        Assert.DoesNotContain(Errors, e => e.Contains("NaN"));
        foreach (var b in scene.Balls)
        {
            var p = b.Node.Position;
            // A NaN or an infinity in one coordinate carries into the sum, so a single test covers
            // all three.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), b.Name + " is finite");
            Assert.Equal(0f, p.Z);
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Y, 0f, scene.InnerHeight);
            // A tiny negative turn can read as just under 360, so both ends of the range count as
            // zero. Z is not checked because rolling in the plane turns the ball about it.
            var e = b.Node.EulerAngles;
            Assert.True((e.X < 0.05f || e.X > 359.95f) && (e.Y < 0.05f || e.Y > 359.95f), b.Name + " turned off its plane: " + e);
        }
    }

    /// <summary>Board-like churn: balls grow in the pile, lose their shape, vanish and new ones drop in.</summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void MergeLikeChurnKeepsThePileSoundAndInTheBox(int seed)
    {
        var scene = PhysicsBoxScene.Build(60, seed);
        var rng = new Random(seed);
        Host.RunFrames(240);
        int spawned = 0;
        for (int f = 0; f < 1500; f++)
        {
            if (f % 10 == 0)
            {
                // Balls that are destroyed, or about to be, must not be picked, as the cases below
                // change the picked object.
                var live = scene.Balls.Where(b => !b.SceneObject.IsDestroying && !b.SceneObject.IsDestroyed).ToList();
                var pick = live[rng.Next(live.Count)];
                switch (rng.Next(3))
                {
                    case 0:
                        var s = pick.Node.LocalScale.X;
                        // Growth stops once the scale has reached 2, so the last increase, from
                        // just under 2, ends below 2.3.
                        if (s < 2f) pick.Node.LocalScale = new Vector3(s * 1.15f, s * 1.15f, 1);
                        pick.AngularVelocity = new Vector3(rng.Next(-100, 100), rng.Next(-100, 100), rng.Next(-200, 200));
                        break;
                    case 1:
                        // The shape goes before the object does, so the destruction meets a body
                        // whose collider is already disabled while its neighbours may still lean
                        // on it.
                        pick.GetComponent<SphereCollider>().Enabled = false;
                        SceneObject.Destroy(pick.SceneObject);
                        // The upper bound of Next is exclusive, so the new ball drops at a whole x
                        // from -4 to 4.
                        scene.AddBall("new" + spawned++, new Vector3(rng.Next(-4, 5), scene.InnerHeight - 1, 0));
                        break;
                    default:
                        pick.WakeUp();
                        break;
                }
            }
            Host.Step();
        }
        Assert.DoesNotContain(Errors, e => e.Contains("NaN"));
        foreach (var b in scene.Balls.Where(b => !b.SceneObject.IsDestroyed))
        {
            var p = b.Node.Position;
            Assert.Equal(0f, p.Z);
            float r = b.GetComponent<SphereCollider>().WorldRadius;
            // The ball may sink into a side by a fifth of its radius: with r = 0.5 its centre may
            // reach 4.6, where exact contact would be 4.5.
            Assert.InRange(p.X, -5f + r * 0.8f, 5f - r * 0.8f);
            Assert.InRange(p.Y, r * 0.8f, scene.InnerHeight + 5f);
        }
    }

    [Fact]
    public void SameSeedGivesTheSamePile()
    {
        var first = Run(40, 7, 400);
        // Clears the engine state between the runs; otherwise the second would start with what the
        // first left behind.
        EngineRuntime.Reset();
        var second = Run(40, 7, 400);
        // The floats are compared exactly, so the slightest difference in the order or result of a
        // calculation fails the test.
        Assert.Equal(first, second);
    }
}
