/*
 * Checks the helper methods that place, rotate, scale, re-parent and search scene nodes, and those
 * that handle components, interfaces and layers. A test builds a small tree of scene objects,
 * calls several helpers in a row and compares the result after the calls, so later expectations
 * rest on the state that earlier lines left behind. Refused or failed lookups are checked through
 * the messages collected in Errors. Only the removal test steps the host; the other helpers must
 * take effect at once.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

public class SceneExtensionTests : GameTestBase
{
    /// <summary>
    /// Marked carries the interface and Plain does not, which lets the lookup tests tell a match
    /// from a near miss.
    /// </summary>
    interface IMarker { }
    sealed class Marked : Component, IMarker { }
    sealed class Plain : Component { }

    /// <summary>
    /// Compares by distance, because passing through a parent's scale or a rotation leaves small
    /// float errors that exact equality would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);
    }

    [Fact]
    public void Setting_one_world_axis_keeps_the_others_under_a_moved_parent()
    {
        var parent = new SceneObject("p");
        parent.Node.LocalPosition = new Vector3(10, 20, 30);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Node);
        child.Node.LocalPosition = new Vector3(1, 1, 1);
        // The child starts at world (10 + 1 * 2, 20 + 1 * 2, 30 + 1 * 2) = (12, 22, 32), so
        // setting x must leave 22 and 32 alone.
        child.Node.setX(0);
        Near(new Vector3(0, 22, 32), child.Node.Position);
        child.Node.translateYZ(1, -2);
        Near(new Vector3(0, 23, 30), child.Node.Position);
        // World y 23 is local (23 - 20) / 2 = 1.5, the value that must survive a change of local x
        // and z.
        child.Node.setLocalXZ(5, 6);
        Near(new Vector3(5, 1.5f, 6), child.Node.LocalPosition);
        // The reset is in world space: with this parent the local position becomes (-5, -10, -15),
        // not zero.
        child.Node.resetPosition();
        Near(Vector3.Zero, child.Node.Position);
    }

    [Fact]
    public void Setting_one_rotation_axis_clears_the_others()
    {
        var o = new SceneObject("o");
        // Gives x a value first, so that the next call has something to clear.
        o.Node.rotateX(30);
        o.Node.setRotationY(90);
        Near(new Vector3(0, 90, 0), o.Node.EulerAngles);
        o.Node.setLocalRotation(10, 20, 30);
        Near(new Vector3(10, 20, 30), o.Node.LocalEulerAngles);
        o.Node.setLocalRotationZ(45);
        Near(new Vector3(0, 0, 45), o.Node.LocalEulerAngles);
    }

    [Fact]
    public void Flips_undo_themselves_and_the_flip_reset_makes_scales_positive()
    {
        var o = new SceneObject("o");
        o.Node.setScaleXYZ(2, 3, 4);
        o.Node.flipX();
        Near(new Vector3(-2, 3, 4), o.Node.LocalScale);
        o.Node.flipX();
        Near(new Vector3(2, 3, 4), o.Node.LocalScale);
        o.Node.flipXYZ();
        Near(new Vector3(-2, -3, -4), o.Node.LocalScale);
        // The reset takes the size of each axis without its sign; it does not go back to a scale
        // of one.
        o.Node.resetFilpXYZ();
        Near(new Vector3(2, 3, 4), o.Node.LocalScale);
        // Multiplies the current scale: 2 * 0.5 = 1 and 4 * 2 = 8, with y untouched.
        o.Node.scaleXZ(0.5f, 2);
        Near(new Vector3(1, 3, 8), o.Node.LocalScale);
    }

    [Fact]
    public void Reset_parent_attaches_and_clears_the_local_placement()
    {
        var parent = new SceneObject("p");
        parent.Node.LocalPosition = new Vector3(5, 0, 0);
        var o = new SceneObject("o");
        o.Node.LocalPosition = new Vector3(1, 2, 3);
        o.Node.LocalScale = new Vector3(3, 3, 3);
        o.Node.setLocalRotationY(40);
        // The offset is local to the new parent, hence world (5 + 0, 0 + 1, 0). The earlier
        // position, turn and scale must not leak into the result.
        o.Node.ResetParent(parent.Node, new Vector3(0, 1, 0));
        Assert.Same(parent.Node, o.Node.Parent);
        Near(new Vector3(5, 1, 0), o.Node.Position);
        Near(Vector3.One, o.Node.LocalScale);
        Assert.Equal(Quaternion.Identity, o.Node.LocalRotation);
        // A null parent does not detach the node; the call still clears the local position, as no
        // offset is given.
        o.Node.ResetParent(null);
        Assert.Same(parent.Node, o.Node.Parent);
        Near(Vector3.Zero, o.Node.LocalPosition);
    }

    [Fact]
    public void GetChilds_lists_the_node_then_its_active_descendants()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Node);
        var a1 = new SceneObject("a1", a.Node);
        var b = new SceneObject("b", root.Node);
        new SceneObject("b1", b.Node);
        // Switching off b also hides b1 from the node listing, though b1 itself was not switched
        // off.
        b.SetActive(false);
        Assert.Equal(new[] { "root", "a", "a1" }, root.Node.getChilds().Select(n => n.Name));
        // The object version differs from the node version: it leaves out the object itself, stops
        // at direct children and includes the inactive b.
        Assert.Equal(new[] { a, b }, root.GetChilds());
        Assert.Empty(a1.GetChilds());
    }

    [Fact]
    public void Component_lookups_by_name_search_the_object_or_its_direct_children_only()
    {
        var root = new SceneObject("root");
        root.AddComponent<Plain>();
        var child = new SceneObject("child", root.Node);
        var grandchild = new SceneObject("grandchild", child.Node);
        // Two levels below the root, so a search that went deeper than direct children would
        // wrongly find it.
        grandchild.AddComponent<Marked>();
        Assert.IsType<Plain>(root.GetComponentByName("Plain"));
        Assert.Null(root.GetComponentByName("Marked"));
        Assert.Null(root.GetComponentInChildByName("Marked"));
        // The root has a Plain of its own, which the child search must pass over.
        Assert.Null(root.GetComponentInChildByName("Plain"));
        var second = new SceneObject("second", root.Node);
        var found = second.AddComponent<Marked>();
        Assert.Same(found, root.GetComponentInChildByName("Marked"));
    }

    [Fact]
    public void A_missing_component_is_logged_with_the_object_name()
    {
        var o = new SceneObject("ball");
        // Called as a static method so that the extension runs even if the object has an instance
        // method of the same name.
        Assert.Null(SceneObjectExtension.GetComponent<Plain>(o));
        Assert.Equal("ballcan not find component : Plain", Assert.Single(Errors));
        var added = o.GetOrAddComponent<Plain>();
        Assert.Same(added, o.GetOrAddComponent<Plain>());
        // The overload taking a Type must find the same instance; the count of 1 below shows that
        // none of the repeated calls added another.
        Assert.Same(added, o.GetOrAddComponent(typeof(Plain)));
        Assert.Equal(1, o.ComponentCount);
    }

    [Fact]
    public void Interfaces_are_found_and_non_interfaces_refused()
    {
        var o = new SceneObject("o");
        o.AddComponent<Plain>();
        var m1 = o.AddComponent<Marked>();
        var m2 = o.AddComponent<Marked>();
        Assert.Same(m1, o.GetInterface<IMarker>());
        Assert.Equal(new IMarker[] { m1, m2 }, o.GetInterfaces<IMarker>());
        // The object does hold a Plain, so the null comes from the refusal of a class as type
        // argument and not from a failed search. Both calls log the same message, hence two
        // entries.
        Assert.Null(o.GetInterface<Plain>());
        Assert.Empty(o.GetInterfaces<Plain>());
        Assert.Equal(new[] { "Plain: is not an actual interface!", "Plain: is not an actual interface!" }, Errors);
    }

    [Fact]
    public void RemoveComponent_destroys_at_the_end_of_the_frame()
    {
        var o = new SceneObject("o");
        o.AddComponent<Plain>();
        o.RemoveComponent<Plain>();
        // Removal is deferred, so a frame has to pass before the lookup can come back empty.
        Host.Step();
        Assert.Null(o.GetComponent<Plain>());
    }

    [Fact]
    public void SetLayer_sets_the_object_alone_or_the_whole_tree_with_inactive_parts()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Node);
        var hidden = new SceneObject("hidden", child.Node);
        hidden.SetActive(false);
        int shop = Layers.NameToLayer("shop");
        // Default is layer 0, so shop must differ from it or the checks below would prove nothing.
        Assert.True(shop > 0);
        root.SetLayer("shop", false);
        Assert.Equal(shop, root.Layer);
        Assert.Equal(Layers.Default, child.Layer);
        root.SetLayer("shop", true);
        Assert.Equal(shop, hidden.Layer);
        root.SetLayer("Default", true);
        Assert.Equal(0, hidden.Layer);
        // An unknown layer name leaves the tree on layer 0 and logs one error.
        root.SetLayer("nowhere", true);
        Assert.Equal(0, root.Layer);
        Assert.Single(Errors);
    }
}
