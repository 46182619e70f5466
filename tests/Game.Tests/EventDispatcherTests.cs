/*
 * Pins down the delivery rules of the event dispatcher: order, duplicates, one-shot listeners, and
 * changes made while a dispatch is running. Each test registers handlers on the singleton,
 * dispatches an id, and compares a log written by the handlers with the exact expected sequence.
 * Delivery is synchronous, so the log is complete when DispatchEvent returns.
 */
using MergeBox;

namespace Game.Tests;

public class EventDispatcherTests : GameTestBase
{
    sealed class Listener
    {
        readonly List<string> log;
        readonly string name;
        public Listener(List<string> log, string name) { this.log = log; this.name = name; }
        /// <summary>
        /// Writes name, id and argument, with a dash for null: "a:107:-" is listener a receiving
        /// event 107 without an argument.
        /// </summary>
        public void On(int id, object para) => log.Add(name + ":" + id + ":" + (para ?? "-"));
    }

    EventDispatcher Bus => EventDispatcher.Singleton;

    [Fact]
    public void SingletonIsCreatedOnce()
    {
        Assert.Same(EventDispatcher.Singleton, EventDispatcher.Singleton);
    }

    [Fact]
    public void DuplicateAddIsRefusedWithTheLogLine()
    {
        var log = new List<string>();
        var a = new Listener(log, "a");
        Bus.AddListener(EventID.LevelUp, a.On);
        Bus.AddListener(EventID.LevelUp, a.On);
        Bus.DispatchEvent(EventID.LevelUp, null);
        Assert.Equal(new[] { "a:107:-" }, log);
        // The refusal must also appear as an error whose whole text, id included, equals this
        // string.
        Assert.Contains("多次添加事件:107", Errors);
    }

    [Fact]
    public void DistinctObjectsWithTheSameMethodAreBothCalledInOrder()
    {
        var log = new List<string>();
        // Delegates are equal only if both target and method match, so two objects sharing a
        // method are not duplicates.
        Bus.AddListener(5, new Listener(log, "x").On);
        Bus.AddListener(5, new Listener(log, "y").On);
        Bus.DispatchEvent(5, true);
        Assert.Equal(new[] { "x:5:True", "y:5:True" }, log);
    }

    [Fact]
    public void OneShotListenersRunAfterStandingOnesAndOnlyOnce()
    {
        var log = new List<string>();
        var a = new Listener(log, "a");
        var once1 = new Listener(log, "o1");
        var once2 = new Listener(log, "o2");
        Bus.AddListenerOnce(9, once1.On);
        Bus.AddListenerOnce(9, once2.On);
        Bus.AddListenerOnce(9, a.On);
        // The same handler may be both one-shot and standing. The first dispatch logs the standing
        // a, then o1, o2 and the one-shot a; the second logs only the standing a.
        Bus.AddListener(9, a.On);
        Bus.DispatchEvent(9, null);
        Bus.DispatchEvent(9, null);
        Assert.Equal(new[] { "a:9:-", "o1:9:-", "o2:9:-", "a:9:-", "a:9:-" }, log);
    }

    [Fact]
    public void OneShotAddedByAStandingListenerRunsInTheSameDispatch()
    {
        var log = new List<string>();
        var once = new Listener(log, "once");
        // The one-shot listeners must be read after the standing ones have run, or this one would
        // wait for the next dispatch.
        Bus.AddListener(3, (id, p) => { log.Add("standing"); Bus.AddListenerOnce(3, once.On); });
        Bus.DispatchEvent(3, null);
        Assert.Equal(new[] { "standing", "once:3:-" }, log);
    }

    [Fact]
    public void RemovalDuringADispatchHoldsFromTheNextOne()
    {
        var log = new List<string>();
        var later = new Listener(log, "later");
        // The running dispatch still reaches the removed listener. In the second dispatch this
        // removal is repeated and finds nothing to remove.
        Bus.AddListener(4, (id, p) => { log.Add("first"); Bus.RemoveListener(4, later.On); });
        Bus.AddListener(4, later.On);
        Bus.DispatchEvent(4, null);
        Bus.DispatchEvent(4, null);
        Assert.Equal(new[] { "first", "later:4:-", "first" }, log);
    }

    [Fact]
    public void AFailingListenerEndsTheDispatch()
    {
        var log = new List<string>();
        Bus.AddListener(8, (id, p) => throw new InvalidOperationException("listener fault"));
        Bus.AddListener(8, new Listener(log, "after").On);
        // The exception passes through to the caller, and listeners registered after the failing
        // one are skipped.
        Assert.Throws<InvalidOperationException>(() => Bus.DispatchEvent(8, null));
        Assert.Empty(log);
    }

    [Fact]
    public void NestedDispatchRunsToItsEndFirst()
    {
        var log = new List<string>();
        // The inner event is delivered inside this call and not queued, so its entry falls between
        // the two outer ones.
        Bus.AddListener(1, (id, p) => { log.Add("outer-start"); Bus.DispatchEvent(2, null); log.Add("outer-end"); });
        Bus.AddListener(2, (id, p) => log.Add("inner"));
        Bus.DispatchEvent(1, null);
        Assert.Equal(new[] { "outer-start", "inner", "outer-end" }, log);
    }

    [Fact]
    public void UnknownIdsAndUnknownHandlersDoNothing()
    {
        Bus.DispatchEvent(12345, null);
        Bus.RemoveListener(12345, (id, p) => { });
        Assert.Empty(Errors);
    }
}
