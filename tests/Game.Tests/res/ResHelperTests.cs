/*
 * Covers how scene objects are made from templates, destroyed and pooled. ResHelperTests registers
 * a template under a path, instantiates it through ResHelper and also clears the two static pools,
 * while InstanceSceneObjectCacheTests works on a cache of its own. Timing matters throughout: some
 * operations destroy at once and are checked straight away, others mark the object and need
 * Host.Step to end the frame before IsDestroyed turns true. Keys are matched without regard to
 * case, so the cache tests mix spellings such as "Ball" and "BALL" on purpose.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

public class ResHelperTests : GameTestBase
{
    /// <summary>
    /// Lets a test see that components come along with an instance and that Awake ran on it exactly
    /// once.
    /// </summary>
    sealed class Marker : Component
    {
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    static void RegisterEffect(string path)
    {
        // The template is named "template" and given a child, so a test can tell that the instance
        // was renamed and that its children were copied.
        Resources.RegisterTemplate(path, () =>
        {
            var o = new SceneObject("template");
            o.AddComponent<Marker>();
            new SceneObject("child", o.Node);
            return o;
        });
    }

    [Fact]
    public void Missing_template_returns_null_and_logs_the_path()
    {
        Assert.Null(ResHelper.InstantiateResourcesModel("Effect/nothing_here"));
        Assert.Equal(new[] { "load res error:Effect/nothing_here" }, Errors.ToArray());
    }

    [Fact]
    public void Instance_is_a_live_root_named_after_the_whole_path()
    {
        RegisterEffect("Effect/effect_roller");
        var a = ResHelper.InstantiateResourcesModel("Effect/effect_roller");
        var b = ResHelper.InstantiateResourcesModel("Effect/effect_roller");
        Assert.Equal("Effect/effect_roller", a.Name);
        Assert.NotSame(a, b);
        Assert.True(a.IsLive);
        // The instance is not attached to a parent; a caller that wants it under another node has
        // to do that itself.
        Assert.Null(a.Node.Parent);
        Assert.Equal(1, a.GetComponent<Marker>().awakeCount);
        Assert.NotNull(a.Node.Find("child"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void DestroySceneObject_takes_effect_at_the_end_of_the_frame_and_ignores_null()
    {
        RegisterEffect("Effect/x");
        var a = ResHelper.InstantiateResourcesModel("Effect/x");
        ResHelper.DestroySceneObject(a);
        ResHelper.DestroySceneObject(null);
        // Destruction is deferred: the object stays usable for the rest of the frame and is gone
        // after Host.Step.
        Assert.False(a.IsDestroyed);
        Host.Step();
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void ClearAllCache_empties_both_pools_at_once()
    {
        var m = new SceneObject("m");
        var e = new SceneObject("e");
        ResHelper.modelPools.PushItem(m, "Model/box2");
        ResHelper.effectPools.PushItem(e, "Effect/effect_merge");
        ResHelper.ClearAllCache();
        // No Host.Step comes before these checks, so clearing has to destroy immediately, unlike
        // DestroySceneObject.
        Assert.True(m.IsDestroyed);
        Assert.True(e.IsDestroyed);
        Assert.False(ResHelper.modelPools.contains("Model/box2"));
        Assert.False(ResHelper.effectPools.contains("Effect/effect_merge"));
    }
}

public class InstanceSceneObjectCacheTests : GameTestBase
{
    /// <summary>
    /// xUnit creates a new test object per test and per theory row, so counts, capacities and the
    /// hero counter start fresh.
    /// </summary>
    readonly InstanceSceneObjectCache cache = new();

    [Fact]
    public void Pushed_object_is_parked_inactive_and_pops_back_active_at_the_origin()
    {
        var o = new SceneObject("ball");
        o.Node.Position = new Vector3(1, 2, 3);
        cache.PushItem(o, "Ball");
        Assert.False(o.ActiveSelf);
        // Parking moves the object far away as well as deactivating it.
        Assert.Equal(new Vector3(50000, 50000, 50000), o.Node.Position);
        Assert.Equal(1, cache.GetCurCount("BALL"));

        var back = cache.PopItem("ball");
        Assert.Same(o, back);
        Assert.True(o.ActiveSelf);
        // Popping resets the position to zero and does not bring back the 1, 2, 3 from before the
        // push, so the caller must place the object again.
        Assert.Equal(Vector3.Zero, o.Node.Position);
        Assert.Equal(0, cache.GetCurCount("ball"));
    }

    [Fact]
    public void Pop_is_last_in_first_out()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        cache.PushItem(a, "k");
        cache.PushItem(b, "k");
        Assert.Same(b, cache.PopItem("k"));
        Assert.Same(a, cache.PopItem("k"));
    }

    [Fact]
    public void Pushing_an_already_pooled_object_changes_nothing()
    {
        var o = new SceneObject("o");
        cache.PushItem(o, "Ball");
        cache.PushItem(o, "ball");
        Assert.Equal(1, cache.GetCurCount("ball"));
        // The repeated push must not be treated like an overflow, which would destroy an object
        // the pool still holds.
        Assert.False(o.IsDestroying);
    }

    [Fact]
    public void Push_beyond_capacity_destroys_the_object()
    {
        // With room for two, objects 0 and 1 are parked. Object 2 is never deactivated and is
        // destroyed at the end of the frame.
        cache.SetSceneObjectMaxCount("Ball", 2);
        var objs = Enumerable.Range(0, 3).Select(i => new SceneObject("o" + i)).ToArray();
        foreach (var o in objs) cache.PushItem(o, "ball");
        Assert.Equal(2, cache.GetCurCount("ball"));
        Assert.True(objs[2].ActiveSelf);
        Host.Step();
        Assert.True(objs[2].IsDestroyed);
        Assert.False(objs[0].IsDestroyed);
    }

    [Fact]
    public void A_second_capacity_for_a_key_is_refused_with_an_error()
    {
        cache.SetSceneObjectMaxCount("Ball", 2);
        cache.SetSceneObjectMaxCount("ball", 7);
        // The first capacity wins: 7 is rejected with one error and 2 stays. A key without a
        // setting gets 200, and ResetMaxCount takes "ball" back to that as well.
        Assert.Equal(2, cache.GetSceneObjectMaxCount("BALL"));
        Assert.Equal(200, cache.GetSceneObjectMaxCount("other"));
        Assert.Single(Errors);
        cache.ResetMaxCount();
        Assert.Equal(200, cache.GetSceneObjectMaxCount("ball"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pop_of_an_empty_or_missing_key_is_null(bool createList)
    {
        // The true row uses a key and empties it again; contains must answer false for it just as
        // for a key never seen.
        if (createList)
        {
            cache.PushItem(new SceneObject("o"), "k");
            cache.PopItem("k");
        }
        Assert.Null(cache.PopItem("k"));
        Assert.False(cache.contains("k"));
    }

    [Fact]
    public void Null_item_or_key_is_ignored()
    {
        cache.PushItem(null, "k");
        var o = new SceneObject("o");
        cache.PushItem(o, null);
        Assert.Equal(0, cache.GetCurCount("k"));
        // Without a key the object is not parked: it stays active and remains the caller's to
        // handle.
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void DestroyExistItem_removes_the_object_from_its_list()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        cache.PushItem(a, "k");
        cache.PushItem(b, "k");
        // The key is given in the other case, and the object is taken out of its list before it
        // dies, so a later pop cannot return it.
        cache.DestroyExistItem(a, "K");
        cache.DestroyExistItem(null, "k");
        Assert.Equal(1, cache.GetCurCount("k"));
        Host.Step();
        Assert.True(a.IsDestroyed);
        Assert.Same(b, cache.PopItem("k"));
    }

    [Fact]
    public void ClearSomeObj_destroys_the_newest_fifth_plus_one_of_each_list()
    {
        var lists = new Dictionary<string, List<SceneObject>>();
        foreach (var (key, n) in new[] { ("a", 1), ("b", 5), ("c", 12) })
        {
            lists[key] = Enumerable.Range(0, n).Select(i => new SceneObject(key + i)).ToList();
            foreach (var o in lists[key]) cache.PushItem(o, key);
        }
        cache.clearSomeObj();
        // Each list loses n / 5 + 1 objects in integer division: 1 loses 1 and keeps 0, 5 loses 2
        // and keeps 3, 12 loses 3 and keeps 9.
        Assert.Equal(0, cache.GetCurCount("a"));
        Assert.Equal(3, cache.GetCurCount("b"));
        Assert.Equal(9, cache.GetCurCount("c"));
        // At once, and the newest go first.
        Assert.True(lists["c"].Skip(9).All(o => o.IsDestroyed));
        Assert.True(lists["c"].Take(9).All(o => !o.IsDestroyed));
    }

    [Fact]
    public void ClearSomeHeroObj_acts_on_every_fourth_call_on_single_object_lists_only()
    {
        var hero = new SceneObject("Model/HeroKnight");
        var plain = new SceneObject("Model/box2");
        var pairA = new SceneObject("hero_a");
        var pairB = new SceneObject("hero_b");
        cache.PushItem(hero, "hero");
        cache.PushItem(plain, "box");
        // Two objects under one key: although their names contain "hero", the list is passed over
        // because it does not hold exactly one.
        cache.PushItem(pairA, "pair");
        cache.PushItem(pairB, "pair");

        // Three calls only advance the counter; the fourth does the work and sets clearHeroFlag
        // back to 0.
        for (int i = 0; i < 3; i++) cache.clearSomeHeroObj();
        Assert.Equal(1, cache.GetCurCount("hero"));
        Assert.Equal(1, cache.GetCurCount("box"));

        cache.clearSomeHeroObj();
        Assert.True(hero.IsDestroyed);
        // Both single-object lists end up empty, but at this point only the object with Hero in
        // its name has been destroyed.
        Assert.False(plain.IsDestroyed);
        Assert.Equal(0, cache.GetCurCount("hero"));
        Assert.Equal(0, cache.GetCurCount("box"));
        Assert.Equal(2, cache.GetCurCount("pair"));
        Assert.Equal(0, cache.clearHeroFlag);
    }

    [Fact]
    public void CleanAll_destroys_everything_at_once_and_forgets_capacities()
    {
        cache.SetSceneObjectMaxCount("k", 3);
        var a = new SceneObject("a");
        cache.PushItem(a, "k");
        cache.cleanAll();
        Assert.True(a.IsDestroyed);
        Assert.False(cache.contains("k"));
        // The capacity of 3 goes together with the objects, so code that clears the cache has to
        // set its limits again.
        Assert.Equal(200, cache.GetSceneObjectMaxCount("k"));
    }
}
