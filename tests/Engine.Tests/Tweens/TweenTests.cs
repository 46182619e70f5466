/*
 * Runs tweens, delayed calls and easing curves against a headless engine and checks what their
 * callbacks recorded. A typical test starts tweens through the static Tween API, advances the
 * inherited Host by steps, frames or seconds, then compares lists and counters filled by lambdas.
 * Tween state is static, so the checks that Tween.Count is zero need a test to begin with no live
 * tweens. Expected numbers rest on 1/60 s frames, and the margins in delays and run lengths are
 * chosen around that step.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Tweens;

public class TweenTests : EngineTest
{
    /// <summary>
    /// Step length that the expected values assume for one Host.Step; a host with another step
    /// would break the frame counts as well as the sums that use it.
    /// </summary>
    const float Frame = 1f / 60f;

    [Fact]
    public void ValueTweenStartsNextFrameEndsExactlyAndCompletesOnce()
    {
        var seen = new List<float>();
        int completed = 0;
        var h = Tween.Value(2f, 4f, 0.5f, seen.Add).SetOnComplete(() => completed++);
        Assert.Empty(seen); // nothing until a frame runs
        Host.Step();
        Assert.Single(seen);
        // One frame is 1/30 of the half second, so the first value is 2 + 2/30, about 2.0667: the
        // first update already carries a full frame of time and does not report the start value.
        Assert.Equal(2f + 2f * Frame / 0.5f, seen[0], 4);
        // Only 29 more frames are needed, so the surplus would expose a late extra update or a
        // second completion.
        Host.RunFrames(40);
        Assert.Equal(4f, seen[^1]);
        Assert.Equal(30, seen.Count); // 0.5 s of 1/60 s frames, the last one lands exactly on the end
        Assert.Equal(1, completed);
        Assert.False(h.IsAlive);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void TweenStartedDuringAFrameCountsFromTheNextFrame()
    {
        int fired = 0;
        var o = new SceneObject("starter");
        o.AddComponent<StartsTimerInUpdate>().OnFire = () => fired++;
        Host.Step(); // Update starts a 3-frame timer in this frame
        // The starting frame counts for nothing, so these two bring the timer to 2/60 s, short of
        // its 3/60 s. Had the starting frame counted, the timer would fire here.
        Host.RunFrames(2);
        Assert.Equal(0, fired);
        Host.Step();
        Assert.Equal(1, fired);
    }

    sealed class StartsTimerInUpdate : Component
    {
        public Action OnFire;
        bool done;
        protected override void Update()
        {
            if (done) return;
            done = true;
            // The 1e-4 s taken off keeps rounding in the summed frame times from pushing the call
            // into a fourth frame.
            Tween.DelayedCall(3f / 60f - 1e-4f, OnFire);
        }
    }

    /// <summary>
    /// Each row is an ease, a time and the expected result, worked from the curve: InOutQuad at
    /// 0.25 is 2 * 0.25², or 0.125, and OutExpo at 0.5 is 1 - 2^-5, or 0.96875. OutBounce is
    /// sampled where its first arc ends and touches 1.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseSamples => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.OutBounce, 1f / 2.75f, 1f },
    };

    [Theory]
    [MemberData(nameof(EaseSamples))]
    public void EasingsHitTheirKnownValues(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.InQuad)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)] [InlineData(Ease.OutCubic)] [InlineData(Ease.InOutCubic)] [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)] [InlineData(Ease.InOutSine)] [InlineData(Ease.InExpo)] [InlineData(Ease.OutExpo)]
    [InlineData(Ease.InOutExpo)] [InlineData(Ease.InBack)] [InlineData(Ease.OutBack)] [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutBounce)] [InlineData(Ease.OutElastic)]
    public void EveryEasingStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // The bare exponential curve gives 2^-10, about 0.00098, at time 0. Five decimals reject
        // that, so such curves have to land on their ends.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void OutBackOvershootsBeforeSettling()
    {
        float max = 0;
        var o = new SceneObject("spin");
        // The peak is kept because the last value is back at 360 and would not show the overshoot.
        Tween.Value(o, 0f, 360f, 1f, v => max = MathF.Max(max, v)).SetEase(Ease.OutBack);
        Host.RunFrames(61);
        Assert.True(max > 360f, "an OutBack tween passes its end value");
    }

    [Fact]
    public void StructEasingIsUsedThroughTheGenericSetter()
    {
        float last = -1;
        // The curve is picked by a struct type argument instead of an enum value. Half way
        // through, InQuad gives 0.25 where a linear tween would give 0.5.
        Tween.Value(0f, 1f, 1f, v => last = v).SetEase<Easing.InQuad>();
        Host.RunFrames(30);
        Assert.Equal(0.25f, last, 3);
    }

    [Fact]
    public void DestroyingTheOwnerEndsItsTweensWithoutCompleting()
    {
        var o = new SceneObject("owner");
        int updates = 0, completes = 0, calls = 0;
        Tween.Value(o, 0f, 1f, 1f, _ => updates++).SetOnComplete(() => completes++);
        Tween.DelayedCall(o, 0.5f, () => calls++);
        // Adds 100 where the bound call adds 1, so the final total tells which of the two ran.
        var free = Tween.DelayedCall(0.5f, () => calls += 100);
        Host.RunFrames(5);
        SceneObject.Destroy(o);
        Host.Step(); // the object lives until the end of this frame
        // Taken after the frame in which the object dies, since an update in that frame is
        // allowed. The 70 frames that follow reach about 1.27 s, past both the 0.5 s calls and the
        // 1 s tween.
        int seen = updates;
        Host.RunFrames(70);
        Assert.Equal(seen, updates);
        Assert.Equal(0, completes);
        Assert.Equal(100, calls); // only the unbound call ran
        Assert.False(free.IsAlive);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void ComponentAndLifetimeOwnersBindToo()
    {
        var o = new SceneObject("c");
        var comp = o.AddComponent<StartsTimerInUpdate>();
        var life = new FlagLifetime();
        int ran = 0;
        Tween.DelayedCall(comp, 0.1f, () => ran++);
        Tween.DelayedCall(life, 0.1f, () => ran++);
        SceneObject.Destroy(comp);
        // This lifetime raises no event, so the tween system can learn of its end only by reading
        // IsAlive.
        life.IsAlive = false;
        Host.RunFrames(20);
        Assert.Equal(0, ran);
    }

    sealed class FlagLifetime : ILifetime
    {
        public bool IsAlive { get; set; } = true;
    }

    [Fact]
    public void CancelByIdAndByOwner()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var ran = new List<string>();
        var byId = Tween.DelayedCall(0.1f, () => ran.Add("id"));
        Tween.DelayedCall(a, 0.1f, () => ran.Add("a1"));
        Tween.Value(a, 0f, 1f, 0.1f, null).SetOnComplete(() => ran.Add("a2"));
        Tween.DelayedCall(b, 0.1f, () => ran.Add("b"));
        Tween.Cancel(byId.Id);
        // One call ends both tweens bound to this owner. Completion is not asked for, so "a2" must
        // stay out of the list just as "a1" does.
        Tween.Cancel(a);
        Tween.Cancel(12345); // unknown: ignored
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b));
        Host.RunFrames(10);
        Assert.Equal(new[] { "b" }, ran);
    }

    [Fact]
    public void CancelWithCompleteRunsTheCompletionOnce()
    {
        int done = 0;
        var h = Tween.Value(0f, 1f, 1f, null).SetOnComplete(() => done++);
        h.Cancel(complete: true);
        // The handle has already ended, so this must do nothing. The 70 frames then pass the 1 s
        // duration, where a tween that had survived would complete again.
        h.Cancel(complete: true);
        Host.RunFrames(70);
        Assert.Equal(1, done);
    }

    [Fact]
    public void CancellingAnOwnerReachesEveryTweenEvenWhenCompletionsStartNewOnes()
    {
        // Room for two records, both taken by the owner's tweens, so the calls started by the
        // completions need records while the cancel is still under way.
        Tween.Init(2);
        var owner = new SceneObject("full");
        int done = 0;
        for (int i = 0; i < 2; i++)
            Tween.Value(owner, 0f, 1f, 5f, null).SetOnComplete(() => { done++; Tween.DelayedCall(1f, () => { }); });
        Tween.Cancel(owner, complete: true);
        Assert.Equal(2, done);
        // The calls started by the completions have no owner, so they do not count here even
        // though they are still pending.
        Assert.False(Tween.IsTweening(owner));
    }

    [Fact]
    public void RepeatedDelayedCallRunsOncePerCycleThenCompletes()
    {
        var counts = new List<int>();
        // Assigned first because the lambda below captures it before the real handle exists. The
        // callback runs only in a later frame, when the handle is set.
        TweenHandle h = default;
        int completes = 0;
        h = Tween.DelayedCall(0.1f, () => counts.Add(h.LoopCount)).SetRepeat(3).SetOnComplete(() => completes++);
        Host.RunSeconds(1f);
        Assert.Equal(new[] { 3, 2, 1 }, counts); // the count seen by a cycle includes that cycle
        Assert.Equal(1, completes);
    }

    [Fact]
    public void WritingTheLoopCounterExtendsOrEndsTheRepetition()
    {
        int calls = 0;
        TweenHandle h = default;
        h = Tween.DelayedCall(0.1f, () =>
        {
            calls++;
            // Starting from 1, each of the first four calls raises the count to 2 and the end of
            // the cycle takes it back to 1. The fifth call leaves it at 1, so it drops to 0 and
            // the repetition ends.
            if (calls < 5 && h.LoopCount <= 1) h.LoopCount = 2; // keep going past the count it was given
        }).SetRepeat(1);
        Host.RunSeconds(2f);
        Assert.Equal(5, calls);

        int endless = 0;
        var e = Tween.DelayedCall(0.1f, () => endless++).SetRepeat(-1);
        // Stops half way through the eleventh cycle, so rounding cannot change the ten calls
        // counted, and the write below lands in the middle of a cycle.
        Host.RunSeconds(1.05f);
        Assert.Equal(-1, e.LoopCount);
        Assert.Equal(10, endless);
        e.LoopCount = 0; // ends after the current cycle
        Host.RunSeconds(1f);
        Assert.Equal(11, endless);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void LongIntervalsDoNotDriftByAFramePerCycle()
    {
        var times = new List<double>();
        // The interval is 60.3 frames. Restarting from zero each time would round every cycle up
        // to 61 frames, and 100 cycles would need about 101.7 s. Carrying the remainder over puts
        // the hundredth call near 100.5 s, inside the 101 s run.
        Tween.DelayedCall(1.005f, () => times.Add(Time.TimeSinceStart)).SetRepeat(-1);
        Host.RunSeconds(101f);
        Assert.Equal(100, times.Count);
        Assert.InRange(times[^1], 100.5 - Frame, 100.5 + 2 * Frame);
    }

    [Fact]
    public void ScaledAndUnscaledTime()
    {
        int scaled = 0, unscaled = 0;
        Tween.DelayedCall(0.5f, () => scaled++);
        Tween.DelayedCall(0.5f, () => unscaled++).SetIgnoreTimeScale();
        Time.TimeScale = 0f;
        Host.RunSeconds(1f);
        Assert.Equal(0, scaled);
        Assert.Equal(1, unscaled);
        Time.TimeScale = 2f;
        // At double speed 0.3 s counts as 0.6 s, enough for the 0.5 s call, which gained nothing
        // while the scale was 0.
        Host.RunSeconds(0.3f);
        Assert.Equal(1, scaled);
    }

    [Fact]
    public void DelayPostponesTheStartAndTheStartValue()
    {
        var o = new SceneObject("m");
        Tween.Move(o, new Vector3(10, 0, 0), 0.5f).SetDelay(0.5f);
        Host.RunSeconds(0.25f);
        o.Node.Position = new Vector3(0, 5, 0); // moved before the tween starts: it starts from here
        // Brings the total to 0.55 s, about 0.05 s into the movement itself, so X has left 0 but
        // is far from 10.
        Host.RunSeconds(0.3f);
        Assert.True(o.Node.Position.X > 0 && o.Node.Position.X < 10);
        Host.RunSeconds(1f);
        Assert.Equal(new Vector3(10, 0, 0), o.Node.Position);
    }

    [Fact]
    public void SceneTweensReachTheirTargets()
    {
        var mover = new SceneObject("mover");
        var goal = new SceneObject("goal");
        var scaler = new SceneObject("scaler");
        var spinner = new SceneObject("spinner");
        var lifter = new SceneObject("lifter");
        lifter.Node.Position = new Vector3(3, 1, 2);
        Tween.Move(mover, goal.Node, 1f).SetEase(Ease.InOutQuad);
        Tween.Scale(scaler, new Vector3(1.7f), 0.1f);
        Tween.RotateAround(spinner, Vector3.UnitY, 360f, 0.5f).SetEase(Ease.OutBack);
        Tween.MoveY(lifter, -4f, 0.5f);
        // Stops while the 1 s move is half done, so the goal is shifted under a running tween. The
        // mover can end on the new place only if the target is read again during the tween.
        Host.RunSeconds(0.5f);
        goal.Node.Position = new Vector3(5, 6, 7); // the goal moves: the mover follows
        Host.RunSeconds(0.6f);
        Assert.Equal(new Vector3(5, 6, 7), mover.Node.Position);
        Assert.Equal(new Vector3(1.7f), scaler.Node.LocalScale);
        // Only Y was tweened; X and Z must keep the values set at the start. These comparisons
        // have no tolerance, so the last update has to write the target itself and not a rounded
        // interpolation.
        Assert.Equal(new Vector3(3, -4, 2), lifter.Node.Position);
        var fwd = spinner.Node.Forward;
        Assert.Equal(1f, Vector3.Dot(fwd, Vector3.UnitZ), 3); // a full turn ends where it began
    }

    [Fact]
    public void VectorColourAndRotationValues()
    {
        Vector2 v2 = default; Vector3 v3 = default; Color c = default; Quaternion q = default;
        var o = new SceneObject("o");
        Tween.Value(o, Vector2.Zero, new Vector2(2, 4), 0.2f, v => v2 = v);
        Tween.Value(o, Vector3.One, new Vector3(3, 3, 3), 0.2f, v => v3 = v);
        Tween.Value(o, Color.Black, Color.White, 0.2f, v => c = v);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Tween.Value(o, Quaternion.Identity, turn, 0.2f, v => q = v);
        Host.RunSeconds(0.1f);
        Assert.Equal(1f, v2.X, 3);
        Assert.Equal(0.5f, c.R, 3);
        // W is the cosine of half the angle, so 2 * acos(W) recovers it: half way through a 90
        // degree turn that is 45 degrees, or PI / 4.
        Assert.Equal(MathF.PI / 4, 2 * MathF.Acos(q.W), 3);
        Host.RunSeconds(0.2f);
        Assert.Equal(new Vector2(2, 4), v2);
        Assert.Equal(new Vector3(3), v3);
        Assert.Equal(Color.White, c);
        Assert.Equal(turn, q);
    }

    [Fact]
    public void PingPongRunsBackOnEveryOtherCycle()
    {
        var seen = new List<float>();
        Tween.Value(0f, 1f, 0.25f, seen.Add).SetRepeat(2).SetPingPong();
        Host.RunSeconds(1f);
        // A cycle of 0.25 s is 15 frames, so index 14 is the end of the way out and index 29 the
        // end of the way back. Two repeats mean two cycles in total, one in each direction.
        Assert.Equal(1f, seen[14]);
        Assert.Equal(0f, seen[^1]);
        Assert.Equal(30, seen.Count);
    }

    [Fact]
    public void ZeroAndInvalidDurationsCompleteAtTheFirstUpdate()
    {
        var seen = new List<float>();
        Tween.Value(0f, 5f, 0f, seen.Add);
        Tween.Value(0f, 7f, float.NaN, seen.Add);
        Tween.Value(0f, 9f, -1f, seen.Add);
        Host.Step();
        // Zero, NaN and negative durations each deliver the end value once, in the order the
        // tweens were started.
        Assert.Equal(new[] { 5f, 7f, 9f }, seen);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void FailingAndMissingCallbacksNeverReachTheFrame()
    {
        int good = 0;
        Tween.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("update boom"));
        Tween.DelayedCall(0.1f, () => throw new InvalidOperationException("call boom")).SetRepeat(-1);
        Tween.Value(0f, 1f, 0.1f, null).SetOnComplete(() => throw new InvalidOperationException("done boom"));
        // Missing callbacks must still give a handle on which further setters can be chained.
        Tween.DelayedCall(0.1f, (Action)null).SetOnComplete((Action)null).SetOnProgress(null);
        Tween.DelayedCall(null, 0.1f, (Action<object>)null, null);
        // With nothing to move, the completion must not run either; it would add 100 to the count
        // below.
        Tween.Move(null, Vector3.One, 1f).SetEase(Ease.OutBack).SetOnComplete(() => good += 100);
        Tween.DelayedCall(0.2f, () => good++).SetRepeat(3);
        Host.RunSeconds(1f);
        // Three calls at 0.2 s intervals finish by 0.6 s, which shows that one tween's exception
        // does not stop the others being updated.
        Assert.Equal(3, good);
        Assert.Equal(0, Tween.Count);
        Assert.Contains(Errors, e => e.Contains("update boom"));
        Assert.Single(Errors, e => e.Contains("call boom")); // a failing call ends its repetition
        Assert.Contains(Errors, e => e.Contains("done boom"));
        Assert.Contains(Errors, e => e.Contains("must not be missing"));
    }

    [Fact]
    public void AnEndedHandleDoesNotTouchTheTweenThatReusesItsRecord()
    {
        // With a single record, the second call takes the one the first call gave up, so the old
        // and the new handle point at the same place and differ only by id.
        Tween.Init(1);
        int first = 0, second = 0;
        var old = Tween.DelayedCall(0.05f, () => first++);
        Host.RunSeconds(0.2f);
        var fresh = Tween.DelayedCall(0.5f, () => second++);
        old.LoopCount = 0;
        old.Cancel();
        // Had any of the three writes through the old handle reached the new tween, it would have
        // ended early or added 100 to the second counter.
        old.SetOnComplete(() => second += 100);
        Assert.True(fresh.IsAlive);
        Assert.NotEqual(old.Id, fresh.Id);
        Host.RunSeconds(1f);
        Assert.Equal(1, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void PoolGrowsPastItsCapacityWithAWarning()
    {
        Tween.Init(4);
        int ran = 0;
        // Ten calls against room for four: growing must keep the calls already waiting, since all
        // ten have to run.
        for (int i = 0; i < 10; i++) Tween.DelayedCall(0.1f, () => ran++);
        Assert.True(Tween.Capacity >= 10);
        Host.RunSeconds(0.5f);
        Assert.Equal(10, ran);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.StartsWith("tween pool grown"));
    }

    [Fact]
    public void CallbacksMayStartAndCancelTweensWhileTheyRun()
    {
        var order = new List<string>();
        TweenHandle victim = default;
        Tween.DelayedCall(0.1f, () =>
        {
            order.Add("first");
            // Both calls fall due in the same frame and this one was started first, so the cancel
            // has to take effect within the update pass already running.
            victim.Cancel();
            Tween.DelayedCall(0f, () => order.Add("started"));
        });
        victim = Tween.DelayedCall(0.1f, () => order.Add("victim"));
        // The extra frame is for the zero-delay call, which is started during an update and so
        // runs in the next one.
        Host.RunSeconds(0.1f + Frame);
        Assert.Equal(new[] { "first", "started" }, order);
    }

    [Fact]
    public void TweensRunAgainAfterAnEngineReset()
    {
        Tween.Init(8);
        Tween.DelayedCall(0.1f, () => { });
        EngineRuntime.Reset();
        Assert.Equal(0, Tween.Count);
        // Frames after the reset come from this new host, not from the inherited one.
        var host = new HeadlessHost();
        int ran = 0;
        Tween.DelayedCall(0.1f, () => ran++); // registers itself again
        host.RunSeconds(0.2f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void RunningTweensAllocateNothingPerUpdate()
    {
        // The loop below starts 400 tweens, so the pool does not have to grow while allocations
        // are measured.
        Tween.Init(512);
        var o = new SceneObject("o");
        float sink = 0;
        Action<float> f = v => sink += v;
        Action<Vector3> v3 = v => sink += v.X;
        for (int i = 0; i < 100; i++)
        {
            // The 100 s durations keep these tweens from ending during the measurement, and the
            // remainder spreads them over ease values 0 to 17.
            Tween.Value(o, 0f, 1f, 100f, f).SetEase((Ease)(i % 18));
            Tween.Value(o, Vector3.Zero, Vector3.One, 100f, v3).SetRepeat(-1);
            Tween.Move(new SceneObject("m" + i), Vector3.One, 100f).SetOnProgress(f);
            Tween.DelayedCall(o, 0.01f, () => sink++).SetRepeat(-1);
        }
        Host.RunFrames(30); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            // Tween.Update is called on its own, with the frame number advanced by hand, so the
            // rest of a host frame does not enter the byte count.
            Time.FrameCount++;
            Tween.Update();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Guards against a zero reached only because no callback ran.
        Assert.True(sink > 0);
    }
}
