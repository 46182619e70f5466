/*
 * Boots the game and counts resource clean-ups as simulated time passes.
 */
using Engine;
using MergeBox;

namespace Game.Tests.core;

public class StartUpTimersTests : GameTestBase
{
    [Fact]
    public void StartUpMakesRoomForTheTweensAndCleansUpAtOnceAndEveryHundredSeconds()
    {
        Boot();
        Assert.True(Tween.Capacity >= 2000);
        Assert.Equal(1, Engine.Resources.UnloadCount); // during start-up
        // Running totals are 99.9, 100.1 and 200.1 seconds, just before and after the first
        // interval and just after the second.
        Host.RunSeconds(99.9f);
        Assert.Equal(1, Engine.Resources.UnloadCount);
        Host.RunSeconds(0.2f);
        Assert.Equal(2, Engine.Resources.UnloadCount);
        Host.RunSeconds(100f);
        Assert.Equal(3, Engine.Resources.UnloadCount);
        Assert.DoesNotContain(Logged, l => l.Text.StartsWith("tween pool grown"));
    }
}
