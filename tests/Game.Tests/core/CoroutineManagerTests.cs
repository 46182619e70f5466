/*
 * Checks the life of CoroutineManager tasks: start, wait, pause, removal, failure and the loss of
 * the manager itself. AddCoroutine and DelayedCall return an id, which the other calls and IsLive
 * take, or -1 when nothing was started. A routine runs to its first yield inside AddCoroutine;
 * after that it advances only as the test host runs frames, so the expected counts follow from the
 * frames run.
 */
using System.Collections;
using Engine;
using MergeBox;

namespace Game.Tests.core;

public class CoroutineManagerTests : GameTestBase
{
    /// <summary>
    /// Looked up on each use, because a destroyed manager is replaced by a new one and a stored
    /// reference would go stale.
    /// </summary>
    static CoroutineManager Manager => CoroutineManager.Singleton;

    /// <summary>
    /// Notes the frame number before each yield, so the list shows both how many steps ran and in
    /// which frames.
    /// </summary>
    static IEnumerator CountFrames(List<long> frames, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            frames.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void TheManagerLivesOnItsOwnObjectAcrossScenesAndComesBackAfterDestruction()
    {
        var first = Manager;
        Assert.Equal("_CoroutineManager_", first.SceneObject.Name);
        Assert.Same(first, Manager);
        SceneManager.RegisterBuilder("other", () => new SceneObject("x"));
        SceneManager.LoadScene("other");
        Host.Step();
        Assert.Same(first, Manager);
        // Loading a scene leaves the manager alone; only destroying its object makes the next
        // access build a new one.
        SceneObject.Destroy(first.SceneObject);
        Host.Step();
        var second = Manager;
        Assert.NotSame(first, second);
        Assert.False(second.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ARoutineStepsOncePerFrameAndLeavesWhenItEnds()
    {
        var frames = new List<long>();
        long id = Manager.AddCoroutine(CountFrames(frames, 3));
        Assert.Equal(new long[] { 0 }, frames); // the first step runs inside AddCoroutine
        Assert.True(CoroutineManager.IsLive(id));
        // Frames 1 and 2 add their numbers; the resume in frame 3 finds the loop finished and ends
        // the routine. The remaining frames show that nothing more is added.
        Host.RunFrames(5);
        Assert.Equal(new long[] { 0, 1, 2 }, frames);
        Assert.False(CoroutineManager.IsLive(id));
        Assert.Equal(0, CoroutineManager.LiveCount);
    }

    [Fact]
    public void NegativeDelayCallsAtOnceAndZeroDelayWaitsForAFrame()
    {
        int now = 0, zero = 0;
        Manager.DelayedCall(-1f, () => now++);
        Manager.DelayedCall(0f, () => zero++);
        Assert.Equal(1, now);
        Assert.Equal(0, zero);
        Host.Step();
        Assert.Equal(1, zero);
    }

    [Fact]
    public void DelayedCallWaitsScaledGameTime()
    {
        int called = 0;
        Time.TimeScale = 0.5f;
        Manager.DelayedCall(1f, () => called++);
        // At half speed one game second takes two real ones: the call is not yet due after 1.9
        // seconds and has run by 2.1.
        Host.RunSeconds(1.9f);
        Assert.Equal(0, called);
        Host.RunSeconds(0.2f);
        Assert.Equal(1, called);
    }

    [Fact]
    public void RemovingDuringTheWaitMeansTheCallbackNeverRuns()
    {
        int called = 0;
        long id = Manager.DelayedCall(1f, () => called++);
        Host.RunSeconds(0.5f);
        Manager.RemoveCoroutine(id);
        // Removing an id twice, or one that was not live, must be silent; the empty error list at
        // the end checks that.
        Manager.RemoveCoroutine(id);
        Manager.RemoveCoroutine(123); // not live: ignored
        Host.RunSeconds(2f);
        Assert.Equal(0, called);
        Assert.False(CoroutineManager.IsLive(id));
        Assert.Empty(Errors);
    }

    [Fact]
    public void PauseHoldsTheRoutineAndResumeLetsItGoOn()
    {
        var frames = new List<long>();
        long id = Manager.AddCoroutine(CountFrames(frames, 100));
        Host.RunFrames(3);
        Manager.PauseCoroutine(id);
        // Gives a wait already under way time to run out before the count is taken; the next ten
        // frames must then add nothing.
        Host.RunFrames(10);
        int held = frames.Count;
        Host.RunFrames(10);
        Assert.Equal(held, frames.Count);
        Manager.ResumeCoroutine(id);
        Host.RunFrames(2);
        Assert.Equal(held + 2, frames.Count);
        Assert.True(CoroutineManager.IsLive(id));
    }

    [Fact]
    public void PauseLetsTheCurrentWaitRunOutFirst()
    {
        int steps = 0;
        // The routine is already at its one-second wait when this returns, so steps is 1 before
        // the pause.
        long id = Manager.AddCoroutine(Waits());
        IEnumerator Waits()
        {
            steps++;
            yield return new WaitForSeconds(1f);
            steps++;
            yield return null;
            steps++;
        }
        Manager.PauseCoroutine(id);
        Host.RunSeconds(3f);
        Assert.Equal(1, steps); // the step after the wait is held
        // The second step runs on resuming, then the null wait takes a frame before the third, so
        // three frames are enough.
        Manager.ResumeCoroutine(id);
        Host.RunFrames(3);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void PauseOrResumeOfAnEndedRoutineLogsTheError()
    {
        // A negative delay runs the callback at once, so the id belongs to a task that is over by
        // the time it is paused.
        long id = Manager.DelayedCall(-1f, () => { });
        Host.Step();
        Manager.PauseCoroutine(id);
        Manager.ResumeCoroutine(id);
        Assert.Equal(new[]
        {
            "coroutine: " + id + " is not exist!",
            "coroutine: " + id + " is not exist!",
        }, Errors);
    }

    [Fact]
    public void AnInactiveManagerStartsNothing()
    {
        Manager.SceneObject.SetActive(false);
        bool ran = false;
        IEnumerator Mark() { ran = true; yield break; }
        Assert.Equal(-1, Manager.AddCoroutine(Mark()));
        // Even a negative delay, which otherwise calls back immediately, runs nothing here.
        Assert.Equal(-1, Manager.DelayedCall(-1f, () => ran = true));
        Assert.False(ran);
        Assert.Equal(-1, Manager.AddCoroutine(null));
    }

    [Fact]
    public void DeactivatingOrDestroyingTheManagerEndsEveryTask()
    {
        int called = 0;
        long a = Manager.DelayedCall(1f, () => called++);
        Manager.SceneObject.SetActive(false);
        // Deactivation ends the task at once, with no frame in between, and reactivating does not
        // bring it back. Destruction, tested next, needs a step first.
        Assert.False(CoroutineManager.IsLive(a));
        Manager.SceneObject.SetActive(true);
        long b = Manager.DelayedCall(1f, () => called++);
        SceneObject.Destroy(Manager.SceneObject);
        Host.Step();
        Assert.False(CoroutineManager.IsLive(b));
        Host.RunSeconds(2f);
        Assert.Equal(0, called);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndRemovedWhileOthersGoOn()
    {
        var frames = new List<long>();
        long bad = Manager.AddCoroutine(Fails());
        static IEnumerator Fails()
        {
            // Puts the exception in a later frame, outside AddCoroutine, where the manager has to
            // catch it while the other routine still gets its turns.
            yield return null;
            throw new InvalidOperationException("routine boom");
        }
        Manager.AddCoroutine(CountFrames(frames, 5));
        Host.RunFrames(5);
        Assert.False(CoroutineManager.IsLive(bad));
        Assert.Equal(5, frames.Count);
        Assert.Single(Errors, e => e.Contains("routine boom"));
    }
}
