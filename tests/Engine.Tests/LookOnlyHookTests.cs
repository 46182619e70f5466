using Engine;

namespace Engine.Tests;

/// <summary>Hooks marked look-only run in frames that are drawn, in their place among the others, and in no other frame.</summary>
public class LookOnlyHookTests : EngineTest
{
    static readonly List<string> Calls = new();

    public LookOnlyHookTests() => Calls.Clear();

    class Looks : Component
    {
        [LookOnly] protected override void Update() => Calls.Add(Name + ".Update");
        [LookOnly] protected override void LateUpdate() => Calls.Add(Name + ".LateUpdate");
    }

    sealed class Rules : Component
    {
        protected override void FixedUpdate() => Calls.Add(Name + ".FixedUpdate");
        protected override void Update() => Calls.Add(Name + ".Update");
        protected override void LateUpdate() => Calls.Add(Name + ".LateUpdate");
    }

    /// <summary>Overrides a look-only hook without saying so: it may do more than the look, so it always runs.</summary>
    sealed class MoreThanLooks : Looks
    {
        protected override void Update() => Calls.Add(Name + ".Update");
    }

    [Fact]
    public void Look_only_hooks_wait_for_a_drawn_frame_and_keep_their_place()
    {
        new SceneObject("a").AddComponent<Rules>();
        new SceneObject("b").AddComponent<Looks>();
        new SceneObject("c").AddComponent<MoreThanLooks>();
        new SceneObject("d").AddComponent<Rules>();
        Host.Step(); // Start
        Calls.Clear();

        Host.Step();
        Assert.Equal(new[] { "a.FixedUpdate", "d.FixedUpdate", "a.Update", "c.Update", "d.Update", "a.LateUpdate", "d.LateUpdate" }, Calls);

        Calls.Clear();
        Host.DrawsFrames = true;
        Host.Step();
        Assert.Equal(new[] { "a.FixedUpdate", "d.FixedUpdate", "a.Update", "b.Update", "c.Update", "d.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate", "d.LateUpdate" }, Calls);
    }
}
