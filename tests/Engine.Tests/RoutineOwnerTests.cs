/*
 * Checks that deactivating an owner ends a routine already waiting for the end of the frame.
 * StartRoutine runs the first step at once, so the owner goes inactive mid-wait and the next Step
 * must not resume it.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class RoutineOwnerTests : EngineTest
{
    sealed class Holder : Component { }

    [Fact]
    public void ARoutineWaitingForTheEndOfFrameStopsWhenItsOwnerIsDeactivated()
    {
        var o = new SceneObject("owner");
        var holder = o.AddComponent<Holder>();
        var steps = new List<string>();
        IEnumerator Steps()
        {
            steps.Add("first");
            yield return WaitForEndOfFrame.Instance;
            steps.Add("after end of frame");
        }
        var r = holder.StartRoutine(Steps());
        o.SetActive(false);
        Host.Step();
        Assert.Equal(new[] { "first" }, steps);
        Assert.False(r.IsRunning);
    }
}
