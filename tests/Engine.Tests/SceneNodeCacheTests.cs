/*
 * Checks cached scene graph answers by asking once, changing the hierarchy or a transform, and
 * asking again. The first question matters: without it nothing would be cached, and a missed
 * invalidation would go unnoticed. One theory covers ActiveInHierarchy, the other covers world
 * placement, which needs the parent's inverse matrix. Each takes its cases as strings from a
 * TheoryData property and matches them in a switch, so a new case needs an entry in both places.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// What the scene graph keeps between changes (whether an object is active in the hierarchy, a node's
/// inverse world matrix) follows every change that can alter it, read back at once after the change.
/// </summary>
public class SceneNodeCacheTests : EngineTest
{
    public static TheoryData<string> HierarchyChanges => new()
    {
        "grandparent off", "grandparent off and on", "moved under an inactive object", "moved out from under an inactive object",
        "parent destroyed", "itself destroyed", "child taken out before its parent goes",
    };

    [Theory]
    [MemberData(nameof(HierarchyChanges))]
    public void ActiveInHierarchy_answers_for_the_hierarchy_as_it_is_after_each_change(string change)
    {
        var grandparent = new SceneObject("grandparent");
        var parent = new SceneObject("parent", grandparent.Node);
        var child = new SceneObject("child", parent.Node);
        var off = new SceneObject("off");
        off.SetActive(false);
        var plain = new SceneObject("plain");
        // Asked first, so that an answer is kept from before the change.
        Assert.True(child.ActiveInHierarchy);
        Assert.True(plain.ActiveInHierarchy);
        bool expected;
        switch (change)
        {
            case "grandparent off": grandparent.SetActive(false); expected = false; break;
            // The check in the middle makes the false answer the kept one, so switching back on
            // has to drop it again.
            case "grandparent off and on": grandparent.SetActive(false); Assert.False(child.ActiveInHierarchy); grandparent.SetActive(true); expected = true; break;
            case "moved under an inactive object": child.Node.SetParent(off.Node); expected = false; break;
            case "moved out from under an inactive object":
                child.Node.SetParent(off.Node);
                Assert.False(child.ActiveInHierarchy);
                child.Node.SetParent(grandparent.Node);
                expected = true;
                break;
            // Destroying the parent takes the child along, and a destroyed object answers false
            // even though its own active flag was never turned off.
            case "parent destroyed": SceneObject.DestroyImmediate(parent); expected = false; break;
            case "itself destroyed": SceneObject.DestroyImmediate(child); expected = false; break;
            case "child taken out before its parent goes":
                // Detached first, the child is a root of its own, so the parent's destruction must
                // neither reach it nor change its answer.
                child.Node.SetParent(null);
                SceneObject.DestroyImmediate(parent);
                expected = true;
                break;
            default: throw new ArgumentException(change);
        }
        Assert.Equal(expected, child.ActiveInHierarchy);
        // An object the change did not touch keeps its answer.
        Assert.True(plain.ActiveInHierarchy);
    }

    public static TheoryData<string> ParentChanges => new()
    {
        "parent moved", "parent turned", "parent scaled", "grandparent moved", "grandparent turned", "parent re-parented",
    };

    [Theory]
    [MemberData(nameof(ParentChanges))]
    public void A_world_placement_under_a_parent_that_changed_lands_where_it_was_asked(string change)
    {
        var grandparent = new SceneObject("grandparent");
        var other = new SceneObject("other");
        other.Node.Position = new Vector3(-4, 1, 2);
        var parent = new SceneObject("parent", grandparent.Node);
        parent.Node.LocalPosition = new Vector3(1, 2, 3);
        parent.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        var child = new SceneObject("child", parent.Node);
        // Placed once, so that the parent's inverse is kept from before the change.
        child.Node.Position = new Vector3(5, 5, 0);
        Assert.Equal(new Vector3(5, 5, 0), child.Node.Position, new Near());
        switch (change)
        {
            case "parent moved": parent.Node.LocalPosition += new Vector3(3, -1, 0); break;
            case "parent turned": parent.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f); break;
            case "parent scaled": parent.Node.LocalScale = new Vector3(2, 0.5f, 1); break;
            // The change is made two levels above the child, so it must reach the parent's kept
            // inverse as well as the grandparent's own.
            case "grandparent moved": grandparent.Node.Position = new Vector3(-7, 3, 1); break;
            case "grandparent turned": grandparent.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f); break;
            // Passing false keeps the local values, so the parent's world matrix really changes.
            // Keeping the world placement instead would leave the old inverse valid and the case
            // would prove nothing.
            case "parent re-parented": parent.Node.SetParent(other.Node, false); break;
            default: throw new ArgumentException(change);
        }
        // Differs from the first placement, so the setter has to compute a new local position
        // through the parent's current inverse; a stale one would land the child elsewhere.
        var target = new Vector3(0.5f, -2, 1.5f);
        child.Node.Position = target;
        Assert.Equal(target, child.Node.Position, new Near());
        // A node's own world position is the origin of its local space, which tests the parent's
        // inverse directly.
        Assert.Equal(Vector3.Zero, parent.Node.InverseTransformPoint(parent.Node.Position), new Near());
        // Both at once: the same as one after the other, bit for bit.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.9f);
        // The twin shares the parent and takes position and rotation through separate setters. Its
        // local values are compared without the tolerant comparer, so SetPositionAndRotation must
        // give exactly the same floats.
        var twin = new SceneObject("twin", parent.Node);
        twin.Node.Position = target;
        twin.Node.Rotation = turn;
        child.Node.SetPositionAndRotation(target, turn);
        Assert.Equal(twin.Node.LocalPosition, child.Node.LocalPosition);
        Assert.Equal(twin.Node.LocalRotation, child.Node.LocalRotation);
    }

    sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and closeness within a distance
        /// allows no finer hash than a constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
