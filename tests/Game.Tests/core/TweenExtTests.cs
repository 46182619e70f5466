/*
 * Checks the timing helpers: repeated calls, delays, calls deferred by frames, and value tweens
 * that thin out their updates. Callbacks write to a local counter or list, the host advances
 * simulated time, and the test then looks at how often and when they ran. Short delays follow game
 * time, while long ones compare against a wall clock that the tests hold still and move by hand.
 * Repeating and long calls are tied to an owner and must stop when it is destroyed.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests.core;

public class TweenExtTests : GameTestBase
{
    /// <summary>
    /// One simulated frame in seconds. A callback runs on a frame and not at an exact instant, so
    /// time checks allow this much either way.
    /// </summary>
    const float Frame = 1f / 60f;

    [Fact]
    public void RepeatCallWithFirstCallRunsBeforeReturningAndThenEveryInterval()
    {
        var owner = new SceneObject("poller");
        var times = new List<double>();
        // Calls fall at 0, 0.5, 1.0 and 1.5 s. The first happens inside RepeatCall itself, before
        // the host has run a frame.
        int id = TweenExt.RepeatCall(owner, 0.5f, () => { times.Add(Time.TimeSinceStart); return times.Count < 4; }, true);
        Assert.Equal(new[] { 0.0 }, times);
        Host.RunSeconds(3f);
        Assert.Equal(4, times.Count); // the fourth answer was false
        Assert.InRange(times[3] - times[1], 1.0 - Frame, 1.0 + Frame);
        Assert.False(Tween.IsTweening(id));
    }

    [Fact]
    public void AFalseFirstAnswerPreventsEveryLaterCall()
    {
        int calls = 0;
        // Although the callback ends the series before any interval has passed, the returned id
        // must not name a running tween.
        int id = TweenExt.RepeatCall(new SceneObject("o"), 0.1f, () => { calls++; return false; }, true);
        Host.RunSeconds(1f);
        Assert.Equal(1, calls);
        Assert.False(Tween.IsTweening(id));
    }

    [Fact]
    public void RepeatCallKeepsRunningPastItsRepeatCount()
    {
        int calls = 0;
        int id = TweenExt.RepeatCall(new SceneObject("o"), 0.1f, () => { calls++; return true; }, false);
        var descr = Tween.Find(id);
        // The repeat is built on a large finite count, unlike LoopCall, whose count is -1.
        Assert.Equal(2147483646, descr.LoopCount);
        // Moves the counter close to its end so that the refill can be observed without waiting
        // for the real count to run down.
        descr.LoopCount = 2; // as after 2147483644 intervals
        Host.RunSeconds(0.1f + Frame);
        Assert.Equal(1, calls);
        Assert.Equal(1, descr.LoopCount); // the last cycle of the count is under way
        Host.RunSeconds(0.1f);
        Assert.Equal(2, calls);
        Assert.Equal(2147483645, descr.LoopCount); // refreshed on the last cycle, then counted down
        // Total time is now about 1.22 s, which holds twelve intervals of 0.1 s.
        Host.RunSeconds(1f);
        Assert.Equal(12, calls);
        Assert.True(descr.IsAlive);
    }

    [Fact]
    public void RepeatCallEndsWithItsOwner()
    {
        var owner = new SceneObject("window");
        int calls = 0;
        TweenExt.RepeatCall(owner, 0.3f, () => { calls++; return true; }, true);
        // Calls come at 0, 0.3, 0.6 and 0.9 s; the one due at 1.2 s falls after the owner is gone.
        Host.RunSeconds(1f);
        Assert.Equal(4, calls);
        SceneObject.Destroy(owner);
        Host.RunSeconds(2f);
        Assert.Equal(4, calls);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void RepeatCallWithoutACallbackOrWithAFailingOneStopsQuietly()
    {
        var owner = new SceneObject("o");
        // With no callback there is nothing to repeat, and neither form may throw or leave a tween
        // behind.
        TweenExt.RepeatCall(owner, 0.1f, null, true);
        TweenExt.RepeatCall(owner, 0.1f, null, false);
        int calls = 0;
        // The exception must not reach the host loop. It is logged once and ends the series, so
        // the nine or so later intervals stay silent.
        TweenExt.RepeatCall(owner, 0.1f, () => { calls++; throw new InvalidOperationException("poll boom"); }, false);
        Host.RunSeconds(1f);
        Assert.Equal(1, calls);
        Assert.Equal(0, Tween.Count);
        Assert.Single(Errors, e => e.Contains("poll boom"));
    }

    /// <summary>
    /// The columns are count, first call, expected calls and time of the last call. An immediate
    /// call counts towards the total, so 3 ends at 0.2 s with it and at 0.3 s without. A count of 0
    /// still makes the immediate call when one is asked for.
    /// </summary>
    [Theory]
    [InlineData(3, true, 3, 0.2)]
    [InlineData(3, false, 3, 0.3)]
    [InlineData(1, true, 1, 0.0)]
    [InlineData(0, true, 1, 0.0)]
    [InlineData(0, false, 0, 0.0)]
    public void FixedCountRepeatMakesExactlyItsCalls(int count, bool firstCall, int expected, double lastAt)
    {
        var times = new List<double>();
        int id = TweenExt.RepeatCall(new SceneObject("o"), 0.1f, count, () => times.Add(Time.TimeSinceStart), firstCall);
        Host.RunSeconds(2f);
        Assert.Equal(expected, times.Count);
        if (expected > 0) Assert.InRange(times[^1], lastAt - Frame, lastAt + Frame);
        // When no calls remain after the immediate one, no tween is started and the id is -1.
        if (count - (firstCall ? 1 : 0) <= 0) Assert.Equal(-1, id);
    }

    [Fact]
    public void LoopCallRepeatsEndlesslyAndRefusesAMissingCallback()
    {
        Assert.Equal(-1, TweenExt.LoopCall(new SceneObject("o"), 0.1f, null, true));
        int calls = 0;
        // The thirtieth call returns false. With one call at once and 29 intervals, that happens
        // at about 2.9 s, well within the 4 s run.
        int id = TweenExt.LoopCall(new SceneObject("o"), 0.1f, () => ++calls < 30, true);
        Assert.Equal(-1, Tween.Find(id).LoopCount);
        Host.RunSeconds(4f);
        Assert.Equal(30, calls);
        Assert.False(Tween.IsTweening(id));
    }

    // The wall clock moves only when the test says so.
    DateTime wall = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The lambda reads the field whenever it is called, so assigning to wall later moves the clock
    /// for code that already holds the source.
    /// </summary>
    void FreezeWallClock() => WallClock.Source = () => wall;

    [Fact]
    public void TenSecondDelayIsAnOrdinaryGameTimeCall()
    {
        // With the wall clock frozen, a delay measured against it could not end; the call arriving
        // at all shows that game time is used.
        FreezeWallClock();
        var owner = new SceneObject("o");
        var got = new List<object>();
        TweenExt.delayedCall(owner, 10f, got.Add);
        Host.RunSeconds(10f - 2 * Frame);
        Assert.Empty(got);
        // Brings the total to one frame past 10 s. The callback receives the owner as its
        // argument.
        Host.RunSeconds(3 * Frame);
        Assert.Equal(new object[] { owner }, got);
    }

    [Fact]
    public void ElevenSecondDelayFiresOnTheFirstTickAtWhichTheWallClockHasArrived()
    {
        FreezeWallClock();
        int calls = 0;
        var descr = TweenExt.delayedCall(null, 11.7f, _ => calls++);
        Host.RunSeconds(30f); // game time runs, the wall clock does not
        Assert.Equal(0, calls);
        Assert.True(descr.IsAlive);
        wall = wall.AddSeconds(11); // 11.7 is cut to 11 whole seconds
        Host.RunSeconds(0.5f);
        Assert.Equal(0, calls); // waits for the next one-second tick
        // Game time passes from 30.5 to 31.1 s and so crosses the tick at 31 s, where the wall
        // clock is compared again.
        Host.RunSeconds(0.6f);
        Assert.Equal(1, calls);
        Assert.False(descr.IsAlive);
        // Moves the clock far past the due time to show that a finished delay does not fire a
        // second time.
        wall = wall.AddSeconds(100);
        Host.RunSeconds(5f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void LongDelayCountsWallTimeSpentAwayFromTheGame()
    {
        FreezeWallClock();
        double fired = -1;
        TweenExt.delayedCall(null, 60f, _ => fired = Time.TimeSinceStart);
        Host.RunSeconds(2.5f);
        // Game time stands at 2.5 s, so the next comparison, and with it the call, comes at 3 s.
        wall = wall.AddSeconds(60); // the game was in the background for a minute
        Host.RunSeconds(2f);
        Assert.InRange(fired, 3.0 - Frame, 3.0 + Frame);
    }

    [Fact]
    public void LongDelayBoundToAnOwnerEndsWithIt()
    {
        FreezeWallClock();
        var owner = new SceneObject("o");
        int calls = 0;
        TweenExt.delayedCall(owner, 20f, _ => calls++);
        Host.RunSeconds(1.5f);
        SceneObject.Destroy(owner);
        // The due time is reached after the owner is destroyed, and three more seconds give
        // several ticks on which a surviving timer would fire.
        wall = wall.AddSeconds(30);
        Host.RunSeconds(3f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void FrameDeferredCalls()
    {
        var order = new List<string>();
        TweenExt.WaitForFrameCall(0, () => order.Add("now"));
        Assert.Equal(new[] { "now" }, order); // at the routine's first step
        TweenExt.WaitForNextFrameCall(() => order.Add("next"));
        // Registered before the first step, so its count of 3 runs out on the third one; the
        // second step must add nothing.
        long threeId = TweenExt.WaitForFrameCall(3, () => order.Add("three"));
        long cancelled = TweenExt.WaitForNextFrameCall(() => order.Add("cancelled"));
        TweenExt.CancelWaitForNextFrameCall(cancelled);
        Assert.Equal(-1, TweenExt.WaitForNextFrameCall(null));
        Assert.Equal(-1, TweenExt.WaitForFrameCall(2, null));
        Assert.True(threeId > 0);
        Host.Step();
        Assert.Equal(new[] { "now", "next" }, order);
        Host.Step();
        Assert.Equal(2, order.Count);
        Host.Step();
        Assert.Equal(new[] { "now", "next", "three" }, order);
    }

    [Fact]
    public void NextFrameCallFromUpdateRunsAtTheEndOfThatFrame()
    {
        var seen = new List<string>();
        var o = new SceneObject("o");
        // Seen must be set before the host steps, because Update reads it without a null check.
        o.AddComponent<DefersInUpdate>().Seen = seen;
        Host.Step();
        Assert.Equal(new[] { "update", "late", "deferred" }, seen);
    }

    /// <summary>
    /// Records the order of events within one frame. The list's length serves as the state: Update
    /// acts on an empty list, and LateUpdate adds its entry when exactly one is present. Had the
    /// deferred call run before LateUpdate, the length would be 2 and "late" would be missing.
    /// </summary>
    sealed class DefersInUpdate : Component
    {
        public List<string> Seen;
        protected override void Update()
        {
            if (Seen.Count > 0) return;
            Seen.Add("update");
            TweenExt.WaitForNextFrameCall(() => Seen.Add("deferred"));
        }
        protected override void LateUpdate()
        {
            if (Seen.Count == 1) Seen.Add("late");
        }
    }

    [Fact]
    public void ValuePassesAboutOneUpdatePerIntervalAndAlwaysTheFirstAndLast()
    {
        var seen = new List<float>();
        int done = 0;
        int id = TweenExt.Value(0f, 10f, 1f, 0.25f, seen.Add, () => done++);
        Assert.True(Tween.IsTweening(id));
        Host.RunSeconds(1.1f);
        // The first update comes one frame in, at 10 / 60, about 0.167.
        Assert.Equal(10f * Frame, seen[0], 4);
        Assert.Equal(10f, seen[^1]);
        // The minimum step is 10 * 0.25 / 1 = 2.5. The last value is left out of the loop because
        // it is passed on whatever its distance from the one before.
        for (int i = 1; i < seen.Count - 1; i++) Assert.True(seen[i] - seen[i - 1] >= 2.5f - 1e-4f);
        Assert.InRange(seen.Count, 4, 6);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(0f, 0.25f, 1)]   // no time: the one update passes
    [InlineData(1f, 0f, 60)]     // no interval: every update passes
    public void ValueWithoutAMinimumStepPassesEveryUpdate(float time, float interval, int expected)
    {
        var seen = new List<float>();
        TweenExt.Value(3f, 5f, time, interval, seen.Add, null);
        Host.RunSeconds(1.5f);
        Assert.Equal(expected, seen.Count);
        Assert.Equal(5f, seen[^1]);
    }

    [Fact]
    public void ValueV3FollowsTheAxisThatMovesFurthest()
    {
        var from = new Vector3(1, 2, 3);
        var to = new Vector3(3, -6, 7);
        var seen = new List<Vector3>();
        // The axes move by 2, -8 and 4. Thinning goes by the size of the y movement, 8 * 0.2 = 1.6
        // per report, although y is falling.
        TweenExt.ValueV3(from, to, 1f, 0.2f, seen.Add, null);
        Host.RunSeconds(1.1f);
        Assert.InRange(seen.Count, 5, 7); // thinned on y, which moves 8
        foreach (var v in seen)
        {
            // Recovers the progress from y and predicts the rest from it: at y = -2 the fraction
            // is 0.5, so x must be 2 and z must be 5.
            float f = (v.Y - from.Y) / (to.Y - from.Y);
            Assert.Equal(from.X + f * 2, v.X, 4);
            Assert.Equal(from.Z + f * 4, v.Z, 4);
        }
        Assert.Equal(to, seen[^1]);
    }

    [Fact]
    public void ValueV3WithoutMovementReportsTheEnd()
    {
        var seen = new List<Vector3>();
        // None of the axes moves, so there is no span from which to work out progress; the reports
        // must still hold the plain end value.
        TweenExt.ValueV3(Vector3.One, Vector3.One, 0.5f, 0.1f, seen.Add, null);
        Host.RunSeconds(1f);
        Assert.NotEmpty(seen);
        Assert.All(seen, v => Assert.Equal(Vector3.One, v));
    }
}
