/*
 * Checks when the engine calls component hooks and what happens when those hooks change the scene
 * or the loop while it is being walked. Small components record their calls in the static list
 * Calls, and most tests set up, step once, clear the list, act, and compare what was recorded.
 * SetActive takes effect at once, while Destroy marks objects and carries the work out at the end
 * of the frame. Further tests cover cloning from templates, systems added or removed during their
 * own stage, and the engine reset.
 */
using Engine;

namespace Engine.Tests;

public class LifecycleTests : EngineTest
{
    static readonly List<string> Calls = new();

    sealed class Probe : Component
    {
        /// <summary>
        /// Set after AddComponent returns, so Awake and OnEnable, which run inside that call, still
        /// record under "p".
        /// </summary>
        public string Tag = "p";
        protected override void Awake() => Calls.Add(Tag + ".Awake");
        protected override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected override void Start() => Calls.Add(Tag + ".Start");
        protected override void FixedUpdate() => Calls.Add(Tag + ".FixedUpdate");
        protected override void Update() => Calls.Add(Tag + ".Update");
        protected override void LateUpdate() => Calls.Add(Tag + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
    }

    sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The list is static and outlives the instance xUnit makes for each test, so it is emptied
    /// before each one.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    /// <summary>Leaves its parent when disabled, as a pooled child returning to its pool does.</summary>
    sealed class Leaver : Component
    {
        protected override void OnDisable()
        {
            Calls.Add(Name + ".OnDisable");
            // This changes the parent's set of children while the parent is still going through
            // them to deactivate them.
            if (Node.Parent != null) Node.SetParent(null);
        }
    }

    [Fact]
    public void A_child_that_leaves_its_parent_while_the_parent_deactivates_does_not_break_the_others()
    {
        var parent = new SceneObject("parent");
        var leaving = new SceneObject("leaving");
        // The leaving child is attached first, so that its departure could make a walk by index
        // skip the one after it.
        leaving.Node.SetParent(parent.Node);
        leaving.AddComponent<Leaver>();
        var staying = new SceneObject("staying");
        staying.Node.SetParent(parent.Node);
        staying.AddComponent<Probe>().Tag = "staying";
        Host.Step();
        Calls.Clear();

        // No step follows: the OnDisable calls have to arrive within SetActive itself.
        parent.SetActive(false);

        Assert.Contains("leaving.OnDisable", Calls);
        Assert.Contains("staying.OnDisable", Calls);
        Assert.Null(leaving.Node.Parent);
        Assert.False(staying.ActiveInHierarchy);
        Assert.Empty(Errors);
    }

    [Fact]
    public void FrameRunsHooksInEngineOrder()
    {
        GameLoop.Register(LoopStage.FixedStep, 0, () => Calls.Add("physics"));
        GameLoop.Register(LoopStage.Tweens, 0, () => Calls.Add("tweens"));
        var o = new SceneObject("a");
        o.AddComponent<Probe>();
        Routines.Start(RoutineSteps());
        // Drops the Awake and OnEnable records made by AddComponent, leaving just what the frame
        // itself calls.
        Calls.Clear();
        Host.Step();
        // A component's FixedUpdate comes before systems registered in the FixedStep stage, and
        // routines resume after Update but ahead of tweens. The one frame holds exactly one fixed
        // step.
        Assert.Equal(new[] { "p.Start", "p.FixedUpdate", "physics", "p.Update", "routine", "tweens", "p.LateUpdate" }, Calls);
    }

    static IEnumerator<object> RoutineSteps()
    {
        // Holds the rest back until the next frame, so "routine" is recorded during the step and
        // not by Routines.Start.
        yield return null;
        Calls.Add("routine");
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrame()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        Host.Step();
        Calls.Clear();
        SceneObject.Destroy(o);
        // Until the frame ends, the object counts as alive and its components can still be found.
        Assert.False(o.IsDestroyed);
        Assert.Same(p, o.GetComponent<Probe>());
        Host.Step();
        Assert.True(o.IsDestroyed);
        // The doomed object still gets its full round of updates in this frame; OnDisable and then
        // OnDestroy follow after LateUpdate.
        Assert.Equal(new[] { "p.FixedUpdate", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, Calls);
        Calls.Clear();
        Host.Step();
        Assert.Empty(Calls);
    }

    [Fact]
    public void FailingHookIsLoggedWithObjectNameAndFrameGoesOn()
    {
        // The failing object is made first, so the good one's Update shows that the exception did
        // not stop the hooks after it.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Probe>();
        Host.Step();
        Assert.Contains(Errors, e => e.StartsWith("bad Thrower.Update failed"));
        Assert.Contains("p.Update", Calls);
    }

    [Fact]
    public void InstantiateClonesTreeAndRemapsInnerReferences()
    {
        SceneObject template;
        Resources.RegisterTemplate("T/ball", () =>
        {
            var root = new SceneObject("ball");
            var child = new SceneObject("model", root.Node);
            var holder = root.AddComponent<Holder>();
            // Both fields point inside the template's own tree. A clone that copied them as they
            // are would hold the template's child instead of its own.
            holder.Model = child;
            holder.Items = new List<SceneObject> { child };
            return root;
        });
        template = Resources.Load<SceneObject>("T/ball");
        Assert.True(template.IsTemplate);
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        var ha = a.GetComponent<Holder>();
        Assert.Same(a.Node.Find("model").Object, ha.Model);
        Assert.Same(ha.Model, ha.Items[0]);
        // The list itself has to be copied as well; if clones shared it, a change in one would
        // show in the other.
        Assert.NotSame(ha.Items, b.GetComponent<Holder>().Items);
        Assert.Equal(1, ha.Awakes);
        Assert.False(a.IsTemplate);
    }

    sealed class Holder : Component
    {
        public SceneObject Model;
        public List<SceneObject> Items;
        public int Awakes;
        /// <summary>
        /// Cloning has to fill in the fields before it calls Awake, because Model is expected to be
        /// there already.
        /// </summary>
        protected override void Awake() { Awakes++; Assert.NotNull(Model); }
    }

    /// <summary>Turns its own object back from inside OnEnable or OnDisable, as a panel with nothing to show does.</summary>
    sealed class Flipper : Component
    {
        /// <summary>
        /// Both stay false during setup and are raised just before the change under test, or the
        /// setup itself would flip the object.
        /// </summary>
        public bool HideOnEnable, ShowOnDisable;
        protected override void OnEnable() { Calls.Add("flip.OnEnable"); if (HideOnEnable) SceneObject.SetActive(false); }
        protected override void OnDisable() { Calls.Add("flip.OnDisable"); if (ShowOnDisable) SceneObject.SetActive(true); }
    }

    [Theory]
    [InlineData(true, false)]   // shown, hides itself again in OnEnable
    [InlineData(true, true)]    // the same, the other component on a child
    [InlineData(false, false)]  // hidden, shows itself again in OnDisable
    [InlineData(false, true)]
    public void A_hook_that_turns_its_object_back_leaves_the_other_components_matching_it(bool showing, bool onChild)
    {
        var o = new SceneObject("o");
        var flip = o.AddComponent<Flipper>();
        var holder = onChild ? new SceneObject("child", o.Node) : o;
        holder.AddComponent<Probe>();
        // The object has to start in the opposite state, or the SetActive under test would change
        // nothing and call no hooks.
        if (showing) o.SetActive(false);
        Host.Step();
        Calls.Clear();
        flip.HideOnEnable = showing;
        flip.ShowOnDisable = !showing;

        // With showing true, OnEnable of the Flipper hides the object again before this call
        // returns. It therefore ends hidden, and the Probe, whose turn had not come, must not be
        // enabled afterwards.
        o.SetActive(showing);

        Assert.Equal(!showing, o.ActiveInHierarchy);
        // The other component ends where its object ended: never enabled while hidden, never disabled while shown.
        Assert.DoesNotContain(showing ? "p.OnEnable" : "p.OnDisable", Calls);
        Assert.Equal(showing ? new[] { "flip.OnEnable", "flip.OnDisable" } : new[] { "flip.OnDisable", "flip.OnEnable" },
            Calls.Where(c => c.StartsWith("flip.")));
        Calls.Clear();
        // With the flips off, the next change stays as it is set. It reaches the Probe only if the
        // engine's record of its enabled state matches the object.
        flip.HideOnEnable = flip.ShowOnDisable = false;
        o.SetActive(!o.ActiveSelf);
        // Turned over once more, the other component hears of it (it was left in the wrong state before).
        Assert.Contains(showing ? "p.OnEnable" : "p.OnDisable", Calls);
    }

    /// <summary>Takes another component down with it, as an owner removing what it added does.</summary>
    sealed class Remover : Component
    {
        public Component Other;
        /// <summary>
        /// Runs while the engine is already carrying out destroys, so the request arrives in the
        /// middle of that work.
        /// </summary>
        protected override void OnDestroy() => SceneObject.Destroy(Other);
    }

    [Fact]
    public void A_component_destroy_asked_for_while_objects_are_destroyed_lands_in_the_same_frame()
    {
        var owner = new SceneObject("owner");
        var other = new SceneObject("other");
        var victim = other.AddComponent<Probe>();
        // The victim sits on a separate object, so nothing but the Remover's request can destroy
        // it.
        owner.AddComponent<Remover>().Other = victim;
        Host.Step();
        SceneObject.Destroy(owner);
        Host.Step();
        Assert.True(victim.IsDestroyed);
        Assert.Null(other.GetComponent<Probe>());
        Calls.Clear();
        Host.Step();
        Assert.Empty(Calls);
    }

    [Fact]
    public void A_child_taken_out_of_an_object_being_destroyed_lives_on_and_can_be_destroyed_later()
    {
        var box = new SceneObject("box");
        var ball = new SceneObject("ball", box.Node);
        var part = new SceneObject("part", ball.Node);
        ball.AddComponent<Probe>();
        var pool = new SceneObject("pool");
        Host.Step();

        SceneObject.Destroy(box);
        ball.Node.SetParent(pool.Node);   // pulled back into the pool in the same frame
        // Destroy had marked the whole tree under box. Moving ball out clears the mark on ball and
        // also on part, which came along as its child.
        Assert.False(ball.IsDestroying);
        Assert.False(part.IsDestroying);
        Host.Step();
        Assert.True(box.IsDestroyed);
        Assert.False(ball.IsDestroyed);

        // If any trace of the first destroy were left, this second request could be taken for one
        // already made and be ignored.
        SceneObject.Destroy(ball);
        Host.Step();
        Assert.True(ball.IsDestroyed);
        Assert.True(part.IsDestroyed);
        Assert.Contains("p.OnDestroy", Calls);
    }

    [Fact]
    public void An_object_put_into_an_object_being_destroyed_is_marked_as_going_with_it()
    {
        var box = new SceneObject("box");
        var ball = new SceneObject("ball");
        Host.Step();
        SceneObject.Destroy(box);
        ball.Node.SetParent(box.Node);
        // The mark is passed on at the moment of parenting, before any frame has run.
        Assert.True(ball.IsDestroying);
        Host.Step();
        Assert.True(ball.IsDestroyed);
    }

    [Theory]
    [InlineData("add before")]   // a sound played from a UI click registers the audio system ahead of the UI
    [InlineData("remove self")]  // a one-shot system taking itself away
    [InlineData("remove next")]
    public void A_system_added_or_taken_away_while_its_stage_runs_moves_no_other_system(string change)
    {
        // Kept in variables because Unregister has to be given a delegate equal to the registered
        // one.
        Action late = () => Calls.Add("late");
        Action added = () => Calls.Add("added");
        // Assigned in two steps because the lambda refers to the variable that holds it.
        Action self = null;
        self = () =>
        {
            Calls.Add("self");
            switch (change)
            {
                case "add before": GameLoop.Register(LoopStage.EarlyUpdate, -500, added); break;
                case "remove self": GameLoop.Unregister(LoopStage.EarlyUpdate, self); break;
                case "remove next": GameLoop.Unregister(LoopStage.EarlyUpdate, late); break;
            }
        };
        GameLoop.Register(LoopStage.EarlyUpdate, 0, () => Calls.Add("early"));
        GameLoop.Register(LoopStage.EarlyUpdate, 100, self);
        GameLoop.Register(LoopStage.EarlyUpdate, 200, late);

        Host.Step();
        // A system added at -500 has missed its turn, since the stage is already at 100, and waits
        // for the next frame. A removal works at once: late, at 200, no longer runs. In no case
        // does a system run twice or get skipped because its neighbours shifted.
        Assert.Equal(change == "remove next" ? new[] { "early", "self" } : new[] { "early", "self", "late" }, Calls);
        Calls.Clear();
        Host.Step();
        var next = change switch
        {
            "add before" => new[] { "added", "early", "self", "late" },
            "remove self" => new[] { "early", "late" },
            _ => new[] { "early", "self" },
        };
        Assert.Equal(next, Calls);
    }

    [Fact]
    public void An_engine_reset_returns_the_screen_to_its_start_size()
    {
        // A window test at another size must not leave later (headless) runs with its pixels.
        Screen.Set(1280, 1024, 120f);
        Screen.Cursor = CursorShape.PointingHand;
        EngineRuntime.Reset();
        // Size, density and cursor are static state shared by the whole test process, so Reset has
        // to restore each of them.
        Assert.Equal((540, 960, 96f), (Screen.Width, Screen.Height, Screen.Dpi));
        Assert.Equal(CursorShape.Default, Screen.Cursor);
    }
}
