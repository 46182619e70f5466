/*
 * Checks the tween helpers that move, turn and scale scene objects. A test starts a movement, lets
 * the host run simulated frames and then compares the node with a position worked out by hand.
 * Some helpers run for a time fixed at the start from distance and speed, while others chase a
 * live target frame by frame. The returned id leads to the running tween, and -1 means that
 * nothing was started. Tests with random curve points set the seed before the move begins.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests.core;

public class TweenExtMoveTests : GameTestBase
{
    /// <summary>
    /// Length of one simulated frame in seconds, used to allow for movement that is a frame early
    /// or late.
    /// </summary>
    const float Frame = 1f / 60f;

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void BezierFliesFromWhereTheObjectIsToTheTargetInDistanceOverSpeed()
    {
        var o = new SceneObject("ball");
        o.Node.Position = new Vector3(0, 4, 0);
        var target = new Vector3(6, 0, 8); // 10 units away across x-z
        int done = 0;
        var path = new List<Vector3>();
        int id = TweenExt.MoveWithBezier(o, target, 5f, 2f, () => done++);
        // Records the path after each progress update, so the last two entries give the direction
        // of travel.
        Tween.Find(id).SetOnProgress(_ => path.Add(o.Node.Position));
        // Duration is 10 / 5 = 2 s because height is left out of the distance; one second is
        // therefore t = 0.5. The weighted sum below comes to (3, 3, 4).
        Host.RunSeconds(1f);
        // t = 0.5: P1 is the midpoint (3, 2, 4) with y = 0 + (2 - 0) * 2 = 4
        Near(0.25f * new Vector3(0, 4, 0) + 0.5f * new Vector3(3, 4, 4) + 0.25f * target, o.Node.Position, 0.05f);
        var step = path[^1] - path[^2];
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(step), o.Node.Forward), 3); // faces along its motion
        Host.RunSeconds(1.1f);
        // Exact equality: the end must be the target itself, without the rounding of the curve
        // formula.
        Assert.Equal(target, o.Node.Position);
        Assert.Equal(1, done);
        Assert.Equal(-1, TweenExt.MoveWithBezier(null, target, 5f, 2f, () => done++));
    }

    [Fact]
    public void ShortMovesTakeAtLeastATenthOfASecond()
    {
        var o = new SceneObject("ball");
        // Distance over speed would be 0.01 / 100 = 0.0001 s, far less than a frame, so the lower
        // limit of 0.1 s applies.
        int id = TweenExt.MoveWithBezier(o, new Vector3(0.01f, 0, 0), 100f, 1f, null);
        Assert.Equal(0.1f, Tween.Find(id).Duration, 5);
    }

    [Fact]
    public void ThreeBezierEndsOnTheTargetAndIsRefusedWithoutAnObject()
    {
        // The inner curve points are random; a fixed seed makes the path repeatable.
        GameRandom.SetSeed(7);
        var o = new SceneObject("coin");
        o.Node.Position = new Vector3(-3, 0, 0);
        var target = new Vector3(3, 1, 0);
        int done = 0;
        float top = float.MinValue;
        // The x-z distance is 6, and 6 / 6 gives 1 s; the rise of 1 in y does not count.
        int id = TweenExt.MoveWithThreeBezier(o, target, 6f, 0f, () => done++); // time 1 s
        Tween.Find(id).SetOnProgress(_ => top = MathF.Max(top, o.Node.Position.Y));
        Host.RunSeconds(1.1f);
        Assert.Equal(target, o.Node.Position);
        Assert.Equal(1, done);
        Assert.InRange(top, 1f - 1e-3f, 13f); // inner points are raised 1 to 13 x time
        Assert.Equal(-1, TweenExt.MoveWithThreeBezier(null, target, 6f, 0f, null));
    }

    [Fact]
    public void CurveGoesInTwoLegsAndCompletesOnce()
    {
        GameRandom.SetSeed(3);
        var o = new SceneObject("o");
        var target = new Vector3(0, 0, 10);
        int done = 0;
        TweenExt.MoveWithcurve(o, target, 10f, 1f, () => done++);
        // The call without an object must leave the callback alone too, since the final count of 1
        // covers both calls.
        TweenExt.MoveWithcurve(null, target, 10f, 1f, () => done++);
        Host.RunSeconds(0.5f);
        Assert.Equal(0, done);
        Host.RunSeconds(3f);
        Assert.Equal(target, o.Node.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void MoveToTransformChasesAMovingTargetAndStopsThere()
    {
        var o = new SceneObject("chaser");
        var goal = new SceneObject("goal");
        goal.Node.Position = new Vector3(2, 0, 0);
        int id = TweenExt.MoveToTransform(o, goal.Node, 10f); // a step of 1/6 per frame: faster than the last gap
        // After about 0.1 s the chaser has gone roughly 1 unit. The goal's jump leaves some 3.2
        // units, a third of a second at speed 10, so the next second is ample.
        Host.RunSeconds(0.1f);
        goal.Node.Position = new Vector3(2, 3, 0);
        Host.RunSeconds(1f);
        Assert.Equal(goal.Node.Position, o.Node.Position);
        Assert.False(Tween.IsTweening(id));
    }

    [Fact]
    public void MoveToTransformEndsWhenTheTargetGoes()
    {
        var o = new SceneObject("chaser");
        var goal = new SceneObject("goal");
        goal.Node.Position = new Vector3(100, 0, 0);
        // At speed 1 the goal is 100 s away, so the tween can end here through the loss of its
        // goal but not by arriving.
        int id = TweenExt.MoveToTransform(o, goal.Node, 1f);
        Host.RunFrames(10);
        SceneObject.Destroy(goal);
        // Leaves time for the destruction to take effect and for the tween to notice it before the
        // resting position is read.
        Host.RunFrames(2);
        var at = o.Node.Position;
        Host.RunFrames(10);
        Assert.Equal(at, o.Node.Position);
        Assert.False(Tween.IsTweening(id));
    }

    [Fact]
    public void MoveToTransClosesAFractionPerFrameThenCompletes()
    {
        var o = new SceneObject("o");
        var goal = new SceneObject("goal");
        goal.Node.Position = new Vector3(0, 10, 0);
        int done = 0;
        TweenExt.MoveToTrans(o, goal.Node, 0.5f, () => done++);
        // One frame closes half of the gap: 10 becomes 5.
        Host.Step();
        Assert.Equal(new Vector3(0, 5, 0), o.Node.Position);
        // The gap halves per frame, and 10 / 2^10 is about 0.0098, so it falls under 0.01 on the
        // tenth frame; the callback must then run once, not on the frames after.
        Host.RunFrames(20);
        Assert.True(Vector3.Distance(o.Node.Position, goal.Node.Position) < 0.01f);
        Assert.Equal(1, done);

        var other = new SceneObject("other");
        var gone = new SceneObject("gone");
        gone.Node.Position = new Vector3(50, 0, 0);
        // Closing one hundredth per frame leaves the object far away when the goal is destroyed.
        // The callback still runs, which brings the count to 2.
        TweenExt.MoveToTrans(other, gone.Node, 0.01f, () => done++);
        Host.RunFrames(3);
        SceneObject.Destroy(gone);
        Host.RunFrames(3);
        Assert.Equal(2, done);
    }

    [Fact]
    public void TransPosRotScaleEndsExactlyOnTheOtherObject()
    {
        var parent = new SceneObject("parent");
        // A scaled parent makes local and world scale differ: to end at world scale 3 the object
        // needs local scale 1.5.
        parent.Node.LocalScale = new Vector3(2);
        var o = new SceneObject("o", parent.Node);
        var to = new SceneObject("to");
        to.Node.Position = new Vector3(1, 2, 3);
        to.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        to.Node.LocalScale = new Vector3(3);
        TweenExt.TransPosRotScale(o, to.Node, 0.5f);
        Host.RunSeconds(0.25f);
        Assert.InRange(o.Node.LossyScale.X, 2.2f, 2.8f); // from world scale 2 toward 3
        Host.RunSeconds(0.3f);
        Near(to.Node.Position, o.Node.Position);
        Near(to.Node.LossyScale, o.Node.LossyScale);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(to.Node.Rotation, o.Node.Rotation)), 4);
    }

    [Fact]
    public void AlwaysRotateYTurnsAtItsSpeedUntilTheObjectGoes()
    {
        var o = new SceneObject("o");
        int id = TweenExt.AlwaysRotateY(o, 90f);
        Host.RunSeconds(1f);
        // A quarter turn about y takes forward from +z to +x, and the second one takes it to -z.
        // The tolerance covers a frame's turn of 1.5 degrees.
        Near(Vector3.UnitX, o.Node.Forward, 0.05f);
        Host.RunSeconds(1f);
        Near(-Vector3.UnitZ, o.Node.Forward, 0.05f);
        Assert.Equal(-1, Tween.Find(id).LoopCount);
        SceneObject.Destroy(o);
        Host.Step();
        Host.Step();
        Assert.False(Tween.IsTweening(id));
    }

    [Fact]
    public void MoveWithDirMovesAlongTheObjectsOwnAxesForItsTime()
    {
        var o = new SceneObject("o");
        o.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward is now +x
        // The direction's length of 5 has no effect: speed 2 for 1 s gives 2 units, and the second
        // half of the run adds nothing.
        TweenExt.MoveWithDir(o, new Vector3(0, 0, 5), 2f, 1f);
        Host.RunSeconds(2f);
        Near(new Vector3(2, 0, 0), o.Node.Position, 2f * Frame + 1e-3f);
    }

    [Fact]
    public void LookRotationPointsForwardAlongTheDirection()
    {
        // Vector3.UnitY is the special case: it is parallel to the up vector, so the two do not
        // define a sideways axis.
        foreach (var dir in new[] { Vector3.UnitX, new Vector3(1, 1, 0), -Vector3.UnitZ, Vector3.UnitY, new Vector3(0.3f, -2, 5) })
        {
            var q = TweenExt.LookRotation(dir, Vector3.UnitY);
            Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q));
        }
    }
}
