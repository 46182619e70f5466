/*
 * Checks the tween helpers that move interface elements in two dimensions. Elements are placed in
 * panels on the shared root, a movement is started, and simulated time runs until the element
 * should have arrived. Positions are in the units of the element's own parent, which matters when
 * mover and goal sit in different panels. The tests also separate two kinds of loss: a disposed
 * mover ends the move without its callback, while a disposed goal still completes it.
 */
using System.Numerics;
using Engine;
using MergeBox;
using Toolkit;

namespace Game.Tests.core;

public class TweenExtUITests : GameTestBase
{
    /// <summary>
    /// Adds the element to its parent before setting x and y, which are therefore offsets within
    /// that parent.
    /// </summary>
    static UIObject Element(UIComponent parent, float x, float y)
    {
        var o = new UIObject();
        parent.AddChild(o);
        o.SetXY(x, y);
        return o;
    }

    static UIComponent Panel(float x, float y)
    {
        var c = new UIComponent();
        UIRoot.Instance.AddChild(c);
        c.SetXY(x, y);
        return c;
    }

    [Fact]
    public void ThreeBezierStartsAtTheElementAndEndsExactlyAtTheTarget()
    {
        // Fixes the random inner points, so that the distance covered in the first frame is
        // repeatable.
        GameRandom.SetSeed(11);
        var coin = Element(Panel(0, 0), 100, 200);
        var target = new Vector3(400, 900, 0);
        var path = new List<Vector2>();
        int done = 0;
        int id = TweenExt.MoveUIThreeBezier(coin, target, 1000f, 0f, () => done++); // 0.76 s
        Assert.Equal(MathF.Sqrt(300 * 300 + 700 * 700) / 1000f, Tween.Find(id).Duration, 4);
        Tween.Find(id).SetOnProgress(_ => path.Add(coin.XY));
        Host.RunSeconds(1f);
        Assert.True(Vector2.Distance(new Vector2(100, 200), path[0]) < 60f); // one frame in
        Assert.Equal(new Vector2(400, 900), coin.XY);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ThreeBezierInnerPointsLieOnOppositeSidesOfTheTarget()
    {
        var p0 = new Vector3(100, 200, 0);
        var target = new Vector3(400, 900, 0);
        // Tries many seeds because the points are random and one draw would say little about the
        // limits.
        for (int seed = 0; seed < 300; seed++)
        {
            GameRandom.SetSeed(seed);
            TweenExt.ThreeBezierControls(p0, target, out var p1, out var p2);
            float d1 = p1.X - target.X, d2 = p2.X - target.X;
            // Two zeros would also pass this comparison; the range checks that follow rule them
            // out.
            Assert.True(MathF.Sign(d1) == -MathF.Sign(d2), "opposite sides");
            // With the target at x = 400, a point lies from 900 to 1199 on one side or from -399
            // to -100 on the other.
            Assert.InRange(MathF.Abs(d1), 500f, 799f);
            Assert.InRange(MathF.Abs(d2), 500f, 799f);
            // Measures height as a share of the way from start to target: the first point falls
            // between y = 340 and 473, the second between 550 and 823.
            Assert.InRange((p1.Y - p0.Y) / (target.Y - p0.Y), 0.2f - 1e-4f, 0.39f + 1e-4f);
            Assert.InRange((p2.Y - p0.Y) / (target.Y - p0.Y), 0.5f - 1e-4f, 0.89f + 1e-4f);
        }
    }

    [Fact]
    public void ThreeBezierWithoutAnElementLogsAndRefuses()
    {
        Assert.Equal(-1, TweenExt.MoveUIThreeBezier(null, Vector3.Zero, 100f, 0f, null));
        Assert.Single(Errors, e => e.Contains("MoveUIThreeBezier") && e.Contains("must not be"));
    }

    [Fact]
    public void UIMovesEndWhenTheElementIsDisposed()
    {
        var coin = Element(Panel(0, 0), 0, 0);
        int done = 0;
        int id = TweenExt.MoveUIThreeBezier(coin, new Vector3(500, 500, 0), 100f, 0f, () => done++);
        Host.RunFrames(5);
        coin.Dispose();
        // The distance of about 707 takes 7 s at speed 100, so a tween that outlived its element
        // would have completed and raised the count.
        Host.RunSeconds(10f);
        Assert.False(Tween.IsTweening(id));
        Assert.Equal(0, done);
    }

    [Fact]
    public void MoveUIObjPassesItsEasingThrough()
    {
        var o = Element(Panel(0, 0), 0, 0);
        int done = 0;
        TweenExt.MoveUIObj(o, new Vector2(0, 0), new Vector2(100, 40), 1f, Ease.InQuad, () => done++);
        Host.RunSeconds(0.5f);
        // InQuad squares the progress: 0.5 * 0.5 * 100 = 25, where a linear move would stand at
        // 50.
        Assert.Equal(25f, o.X, 0);
        Host.RunSeconds(0.6f);
        Assert.Equal(new Vector2(100, 40), o.XY);
        Assert.Equal(1, done);
    }

    [Fact]
    public void MoveUIBezierEndsAtItsPoint()
    {
        GameRandom.SetSeed(5);
        var o = Element(Panel(0, 0), 540, 1800);
        int done = 0;
        TweenExt.MoveUIBezier(o, new Vector2(100, 100), 2000f, Ease.OutQuad, () => done++);
        // The straight distance is about 1756, or 0.88 s at speed 2000.
        Host.RunSeconds(1.2f);
        Assert.Equal(new Vector2(100, 100), o.XY);
        Assert.Equal(1, done);
    }

    [Fact]
    public void MoveToUIObjectArrivesAtTheOtherElementsOriginInItsParentsUnits()
    {
        var mover = Element(Panel(100, 100), 0, 0);
        var goal = Element(Panel(500, 300), 20, 30); // at (520, 330) on the root: (420, 230) for the mover
        // The distance is about 479, which takes 0.16 s at this speed.
        int id = TweenExt.MoveToUIObject(mover, goal, 3000f);
        Host.RunSeconds(1f);
        Assert.Equal(new Vector2(420, 230), mover.XY);
        Assert.False(Tween.IsTweening(id));
        Assert.Equal(-1, TweenExt.MoveToUIObject(null, goal, 10f));
    }

    [Fact]
    public void MoveToWorkerCatchesAMovingElementAndCompletes()
    {
        var coin = Element(Panel(0, 0), 0, 0);
        var purse = Element(Panel(0, 0), 800, 0);
        int done = 0;
        TweenExt.MoveToWorker(coin, purse, 600f, 0.5f, () => done++);
        Host.RunSeconds(0.5f);
        // Moves the goal in mid-flight, so heading for its first position would end hundreds of
        // units off.
        purse.SetXY(900, 400); // the goal moves away
        Assert.True(Host.RunUntil(() => done > 0, 600));
        Assert.True(Vector2.Distance(coin.XY, purse.XY) < 1f);
        // A few more frames would reveal a callback that repeats after arrival.
        Host.RunFrames(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void MoveToWorkerWithTheGoalGoneLogsAndCompletes()
    {
        var coin = Element(Panel(0, 0), 0, 0);
        var purse = Element(Panel(0, 0), 800, 0);
        int done = 0;
        TweenExt.MoveToWorker(coin, purse, 100f, 1f, () => done++);
        // Three frames at speed 100 leave the coin far from x = 800, so completion can come from
        // the missing goal alone.
        Host.RunFrames(3);
        purse.Dispose();
        Host.RunFrames(3);
        Assert.Equal(1, done);
        Assert.Single(Errors, e => e == "ToTrans can be null");
    }
}
