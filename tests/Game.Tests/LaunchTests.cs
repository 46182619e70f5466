/*
 * Checks that start-up creates the launch object and that it passes the host's focus, pause and
 * quit events on to registered callbacks. The callback tests boot first, since the callbacks are
 * registered on Launch.Singleton, then drive the headless host and compare what the delegates
 * recorded or what was logged. ClearLog marks the point from which logged lines count. The last
 * two tests let the host run to its end and compare its exit code with GameBoot.StartupFailure.
 */
using Engine;
using MergeBox;

namespace Game.Tests;

public class LaunchTests : GameTestBase
{
    /// <summary>
    /// Method groups taken from the same Counter compare equal, so OnFocus can be passed again
    /// later to unregister it; one taken from another Counter has a different target and matches
    /// nothing.
    /// </summary>
    sealed class Counter
    {
        public readonly List<bool> Seen = new();
        public void OnFocus(bool f) => Seen.Add(f);
    }

    [Fact]
    public void BootCreatesTheStartComponentThatSurvivesSceneLoads()
    {
        Boot();
        var launch = Launch.Singleton;
        Assert.NotNull(launch);
        Assert.Equal(60, Engine.Application.TargetFrameRate);
        // A second, trivial scene is enough to force a scene change, which the launch object must
        // outlive as the same instance.
        SceneManager.RegisterBuilder("other", () => new SceneObject("x"));
        SceneManager.LoadScene("other");
        Assert.Same(launch, Launch.Singleton);
        Assert.False(launch.SceneObject.IsDestroyed);
        Assert.Equal("android", Launch.GetPlatform());
    }

    [Fact]
    public void FocusLossWithOnlyTheBuiltInEntryWritesOneLine()
    {
        Boot();
        // Drops the lines written by the boot, so the exact comparison below sees only the focus
        // change.
        ClearLog();
        Host.SetFocus(false);
        Assert.Equal(new[] { "app focus:False" }, MainThreadLines);
        Host.SetFocus(true);
        Assert.Equal("app focus:True", MainThreadLines.Last());
    }

    [Fact]
    public void FocusCallbacksRunInListOrderAndUnregisterRemovesOneOccurrence()
    {
        Boot();
        var a = new Counter();
        var b = new Counter();
        var order = new List<string>();
        Action<bool> first = f => order.Add("first");
        Launch.Singleton.RegisterApplicationFocusAct(first);
        Launch.Singleton.RegisterApplicationFocusAct(a.OnFocus);
        // Registered twice on purpose: one focus loss then calls it twice, which gives the two
        // entries checked below.
        Launch.Singleton.RegisterApplicationFocusAct(a.OnFocus);
        Launch.Singleton.RegisterApplicationFocusAct(b.OnFocus);
        Launch.Singleton.UnRegisterApplicationFocusAct(new Counter().OnFocus); // never registered: no change

        Host.SetFocus(false);
        Assert.Equal(new[] { false, false }, a.Seen);
        Assert.Equal(new[] { false }, b.Seen);
        Assert.Equal(new[] { "first" }, order);

        // Removes one of the two registrations, so the focus gain adds a single true to the two
        // earlier entries.
        Launch.Singleton.UnRegisterApplicationFocusAct(a.OnFocus);
        Host.SetFocus(true);
        Assert.Equal(new[] { false, false, true }, a.Seen);
    }

    [Fact]
    public void CallbackAddedDuringANotificationCountsFromTheNextOne()
    {
        Boot();
        var late = new Counter();
        // The outer callback adds late.OnFocus at each notification. The second one therefore
        // finds it registered once and calls it once, even though another copy is added meanwhile.
        Launch.Singleton.RegisterApplicationFocusAct(_ => Launch.Singleton.RegisterApplicationFocusAct(late.OnFocus));
        Host.SetFocus(false);
        Assert.Empty(late.Seen);
        Host.SetFocus(true);
        Assert.Equal(new[] { true }, late.Seen);
    }

    [Fact]
    public void QuitRunsTheQuitListAndPauseTheirsInOrder()
    {
        Boot();
        var seen = new List<string>();
        Launch.Singleton.RegisterApplicationQuitAct(() => seen.Add("quit"));
        Launch.Singleton.RegisterApplicationPauseAct(p => seen.Add("pause:" + p));
        Launch.Singleton.RegisterApplicationFocusAct(f => seen.Add("focus:" + f));
        Host.SetPaused(true);
        // Clears the log after the pause, so the first two lines left belong to the quit.
        ClearLog();
        Host.Quit();
        // Quitting leaves the foreground first, so what saves on focus loss saves before the quit list.
        Assert.Equal(new[] { "pause:True", "focus:False", "quit" }, seen);
        Assert.Equal(new[] { "app focus:False", "app exit!" }, MainThreadLines.Take(2));
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheLaterOnesStillRun()
    {
        Boot();
        var seen = new List<string>();
        Launch.Singleton.RegisterApplicationFocusAct(_ => throw new InvalidOperationException("broken"));
        Launch.Singleton.RegisterApplicationFocusAct(f => seen.Add("focus:" + f));
        // Both lists start with a callback that throws. The one Quit below runs both lists, hence
        // two errors with "broken" and both later callbacks still recorded.
        Launch.Singleton.RegisterApplicationQuitAct(() => throw new InvalidOperationException("broken"));
        Launch.Singleton.RegisterApplicationQuitAct(() => seen.Add("quit"));
        ClearLog();
        Host.Quit();
        Assert.Equal(new[] { "focus:False", "quit" }, seen);
        Assert.Equal(2, Errors.Count(e => e.Contains("broken")));
    }

    [Fact]
    public void QuitAfterFocusWasLostDoesNotReportItTwice()
    {
        Boot();
        var seen = new List<string>();
        Launch.Singleton.RegisterApplicationFocusAct(f => seen.Add("focus:" + f));
        Host.SetFocus(false);
        // Focus is already gone here, so quitting must add no second "focus:False".
        Host.Quit();
        Assert.Equal(new[] { "focus:False" }, seen);
    }

    [Fact]
    public void AStartThatFailsEndsTheRunWithExitCode1()
    {
        // A data folder that cannot be made (a file stands where it should be).
        var file = Path.Combine(DataDir, "taken");
        File.WriteAllText(file, "x");
        GameBoot.Start(Path.Combine(file, "data"));
        Assert.NotNull(GameBoot.StartupFailure);
        Assert.Contains(Errors, e => e.StartsWith("start-up failed: "));
        // Caps the run at five frames, so a run that failed to end by itself would not hang the
        // test.
        Host.FrameLimit = 5;
        Assert.Equal(1, Host.Run());
        Assert.True(Engine.Application.QuitRequested);
    }

    [Fact]
    public void ANormalStartEndsTheRunWithExitCode0()
    {
        Boot();
        Assert.Null(GameBoot.StartupFailure);
        Host.FrameLimit = 5;
        Assert.Equal(0, Host.Run());
    }
}
