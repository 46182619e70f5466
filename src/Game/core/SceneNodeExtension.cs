/*
 * Changes a scene node's transform through small extension methods, nearly all of which read one
 * vector from the node, alter the named components and write the vector back. The set helpers
 * replace a component, the translate helpers add to it and the scale helpers multiply it; the
 * flips are scalings by -1. The single-axis rotation setters work differently, because they build
 * a whole new rotation instead of editing the current one. The hierarchy helpers at the end
 * collect active nodes, or attach a node to a parent and then overwrite its local placement.
 * Nothing is stored here, so each call depends only on the node's state at that moment.
 */
using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// Setting, shifting, scaling, flipping and rotating a scene node one axis at a time. "set"/"translate"
/// work on the world position, the Local variants on the local position, scale operations on the local
/// scale; rotations are Euler degrees.
/// </summary>
public static class SceneNodeExtension
{
    // ---- world position ----

    public static void setX(this SceneNode node, float x) { var p = node.Position; p.X = x; node.Position = p; }
    /// <summary>
    /// Vector3 is a struct, so p is a copy: the node does not move until the changed copy is
    /// assigned back. X and Z return with the values just read.
    /// </summary>
    public static void setY(this SceneNode node, float y) { var p = node.Position; p.Y = y; node.Position = p; }
    public static void setZ(this SceneNode node, float z) { var p = node.Position; p.Z = z; node.Position = p; }
    /// <summary>
    /// Only the named axes change: setXY(5, 6) on a node at (1, 2, 3) gives (5, 6, 3), in a single
    /// write of the position.
    /// </summary>
    public static void setXY(this SceneNode node, float x, float y) { var p = node.Position; p.X = x; p.Y = y; node.Position = p; }
    public static void setYZ(this SceneNode node, float y, float z) { var p = node.Position; p.Y = y; p.Z = z; node.Position = p; }
    public static void setXZ(this SceneNode node, float x, float z) { var p = node.Position; p.X = x; p.Z = z; node.Position = p; }

    /// <summary>
    /// Shifts accumulate, unlike the set helpers: from x = 1, two calls with 2 end at x = 5. The
    /// shift follows the world x axis, whichever way the node is turned.
    /// </summary>
    public static void translateX(this SceneNode node, float x) { var p = node.Position; p.X += x; node.Position = p; }
    public static void translateY(this SceneNode node, float y) { var p = node.Position; p.Y += y; node.Position = p; }
    public static void translateZ(this SceneNode node, float z) { var p = node.Position; p.Z += z; node.Position = p; }
    public static void translateXY(this SceneNode node, float x, float y) { var p = node.Position; p.X += x; p.Y += y; node.Position = p; }
    public static void translateXZ(this SceneNode node, float x, float z) { var p = node.Position; p.X += x; p.Z += z; node.Position = p; }
    public static void translateYZ(this SceneNode node, float y, float z) { var p = node.Position; p.Y += y; p.Z += z; node.Position = p; }

    /// <summary>
    /// This is the world origin, so a node under a displaced parent ends up with a local position
    /// that is not zero; resetLocalPosition puts it on the parent instead.
    /// </summary>
    public static void resetPosition(this SceneNode node) => node.Position = Vector3.Zero;

    /// <summary>Local position 0, local scale 1, local rotation none, in that order.</summary>
    public static void ResetTransfrom(this SceneNode node)
    {
        node.LocalPosition = Vector3.Zero;
        node.LocalScale = Vector3.One;
        node.LocalRotation = Quaternion.Identity;
    }

    // ---- local position ----

    public static void setLocalX(this SceneNode node, float x) { var p = node.LocalPosition; p.X = x; node.LocalPosition = p; }
    public static void setLocalY(this SceneNode node, float y) { var p = node.LocalPosition; p.Y = y; node.LocalPosition = p; }
    public static void setLocalZ(this SceneNode node, float z) { var p = node.LocalPosition; p.Z = z; node.LocalPosition = p; }
    public static void setLocalXY(this SceneNode node, float x, float y) { var p = node.LocalPosition; p.X = x; p.Y = y; node.LocalPosition = p; }
    public static void setLocalYZ(this SceneNode node, float y, float z) { var p = node.LocalPosition; p.Y = y; p.Z = z; node.LocalPosition = p; }
    public static void setLocalXZ(this SceneNode node, float x, float z) { var p = node.LocalPosition; p.X = x; p.Z = z; node.LocalPosition = p; }
    /// <summary>Sets local x and z (the same as <see cref="setLocalXZ"/>).</summary>
    public static void setLocajsw(this SceneNode node, float x, float z) => node.setLocalXZ(x, z);

    /// <summary>
    /// The vector is added to the stored local position as it is, so the node's own rotation does
    /// not turn the shift.
    /// </summary>
    public static void translateLocal(this SceneNode node, Vector3 v) => node.LocalPosition += v;
    public static void translateLocalX(this SceneNode node, float x) { var p = node.LocalPosition; p.X += x; node.LocalPosition = p; }
    public static void translateLocalY(this SceneNode node, float y) { var p = node.LocalPosition; p.Y += y; node.LocalPosition = p; }
    public static void translateLocalZ(this SceneNode node, float z) { var p = node.LocalPosition; p.Z += z; node.LocalPosition = p; }
    public static void translateLocalXY(this SceneNode node, float x, float y) { var p = node.LocalPosition; p.X += x; p.Y += y; node.LocalPosition = p; }
    public static void translateLocalYZ(this SceneNode node, float y, float z) { var p = node.LocalPosition; p.Y += y; p.Z += z; node.LocalPosition = p; }
    /// <summary>Adds to local x and z.</summary>
    public static void translateLocajsw(this SceneNode node, float x, float z) { var p = node.LocalPosition; p.X += x; p.Z += z; node.LocalPosition = p; }

    public static void resetLocalPosition(this SceneNode node) => node.LocalPosition = Vector3.Zero;

    // ---- local scale ----

    public static void setScaleX(this SceneNode node, float x) { var s = node.LocalScale; s.X = x; node.LocalScale = s; }
    public static void setScaleY(this SceneNode node, float y) { var s = node.LocalScale; s.Y = y; node.LocalScale = s; }
    public static void setScaleZ(this SceneNode node, float z) { var s = node.LocalScale; s.Z = z; node.LocalScale = s; }
    public static void setScaleXY(this SceneNode node, float x, float y) { var s = node.LocalScale; s.X = x; s.Y = y; node.LocalScale = s; }
    public static void setScaleYZ(this SceneNode node, float y, float z) { var s = node.LocalScale; s.Y = y; s.Z = z; node.LocalScale = s; }
    public static void setScaleXZ(this SceneNode node, float x, float z) { var s = node.LocalScale; s.X = x; s.Z = z; node.LocalScale = s; }
    public static void setScaleXYZ(this SceneNode node, float x, float y, float z) => node.LocalScale = new Vector3(x, y, z);
    /// <summary>
    /// Drops size and mirroring together, whereas resetFilpXYZ removes only the minus signs and
    /// keeps the size.
    /// </summary>
    public static void resetScale(this SceneNode node) => node.LocalScale = Vector3.One;

    /// <summary>
    /// Multiplies the current factor, so a scale of 2 scaled by 3 becomes 6, and a component that
    /// is already 0 stays 0.
    /// </summary>
    public static void scaleX(this SceneNode node, float x) { var s = node.LocalScale; s.X *= x; node.LocalScale = s; }
    public static void scaleY(this SceneNode node, float y) { var s = node.LocalScale; s.Y *= y; node.LocalScale = s; }
    public static void scaleZ(this SceneNode node, float z) { var s = node.LocalScale; s.Z *= z; node.LocalScale = s; }
    public static void scaleXY(this SceneNode node, float x, float y) { var s = node.LocalScale; s.X *= x; s.Y *= y; node.LocalScale = s; }
    public static void scaleYZ(this SceneNode node, float y, float z) { var s = node.LocalScale; s.Y *= y; s.Z *= z; node.LocalScale = s; }
    public static void scaleXZ(this SceneNode node, float x, float z) { var s = node.LocalScale; s.X *= x; s.Z *= z; node.LocalScale = s; }
    public static void scaleXYZ(this SceneNode node, float x, float y, float z) => node.LocalScale *= new Vector3(x, y, z);

    /// <summary>
    /// Negates the sign and keeps the size, so a second call undoes the first: 1.5 becomes -1.5,
    /// then 1.5 again.
    /// </summary>
    public static void flipX(this SceneNode node) => node.scaleX(-1);
    public static void flipY(this SceneNode node) => node.scaleY(-1);
    public static void flipZ(this SceneNode node) => node.scaleZ(-1);
    public static void flipXY(this SceneNode node) => node.scaleXY(-1, -1);
    public static void flipYZ(this SceneNode node) => node.scaleYZ(-1, -1);
    public static void flipXZ(this SceneNode node) => node.scaleXZ(-1, -1);
    public static void flipXYZ(this SceneNode node) => node.scaleXYZ(-1, -1, -1);
    /// <summary>Every local-scale component made positive.</summary>
    public static void resetFilpXYZ(this SceneNode node) => node.LocalScale = Vector3.Abs(node.LocalScale);

    // ---- rotation ----

    public static void setRotation(this SceneNode node, Vector3 euler) => node.EulerAngles = euler;
    /// <summary>
    /// The other two angles are set to 0, not kept: a node at (10, 20, 30) ends at (45, 0, 0) after
    /// setRotationX(45). To set several angles, pass them together to setRotation, as successive
    /// single-axis calls erase each other.
    /// </summary>
    public static void setRotationX(this SceneNode node, float x) => node.EulerAngles = new Vector3(x, 0, 0);
    public static void setRotationY(this SceneNode node, float y) => node.EulerAngles = new Vector3(0, y, 0);
    public static void setRotationZ(this SceneNode node, float z) => node.EulerAngles = new Vector3(0, 0, z);

    public static void setLocalRotation(this SceneNode node, float x, float y, float z) => node.LocalRotation = EulerMath.FromEuler(x, y, z);
    /// <summary>
    /// Replaces the whole local rotation, so any earlier turn about y or z is lost, as with
    /// setRotationX.
    /// </summary>
    public static void setLocalRotationX(this SceneNode node, float x) => node.LocalRotation = EulerMath.FromEuler(x, 0, 0);
    public static void setLocalRotationY(this SceneNode node, float y) => node.LocalRotation = EulerMath.FromEuler(0, y, 0);
    public static void setLocalRotationZ(this SceneNode node, float z) => node.LocalRotation = EulerMath.FromEuler(0, 0, z);

    /// <summary>Rotates about the node's own x axis.</summary>
    public static void rotateX(this SceneNode node, float angle) => node.Rotate(new Vector3(angle, 0, 0));
    /// <summary>
    /// Turns the node further from its present rotation, so repeated calls add up, where
    /// setRotationY starts afresh.
    /// </summary>
    public static void rotateY(this SceneNode node, float angle) => node.Rotate(new Vector3(0, angle, 0));
    public static void rotateZ(this SceneNode node, float angle) => node.Rotate(new Vector3(0, 0, angle));

    // ---- hierarchy ----

    /// <summary>The node and all its active descendants, the node first, depth first.</summary>
    public static SceneNode[] getChilds(this SceneNode node)
    {
        // The starting node goes in without an activity check, so the result holds at least one
        // entry even when that node is inactive.
        var list = new List<SceneNode> { node };
        AddActiveDescendants(node, list);
        return list.ToArray();
    }

    static void AddActiveDescendants(SceneNode node, List<SceneNode> list)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            // Skipping a child also skips everything below it, even descendants whose own flag is
            // on. With A holding an inactive B (parent of C) and an active D, the result is A, D.
            if (!child.Object.ActiveSelf) continue;
            // Adding before descending puts each parent ahead of its children: A with B (parent of
            // C) and D gives A, B, C, D.
            list.Add(child);
            AddActiveDescendants(child, list);
        }
    }

    /// <summary>
    /// Ends with the same three values as ResetTransfrom; only the order of the rotation and scale
    /// writes differs.
    /// </summary>
    public static void resetLocal(this SceneNode node)
    {
        node.LocalPosition = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
    }

    public static void resetGlobal(this SceneNode node)
    {
        node.Position = Vector3.Zero;
        node.Rotation = Quaternion.Identity;
        // Only the scale is reset locally: under a parent scaled by 2 the node still appears at
        // twice its size.
        node.LocalScale = Vector3.One;
    }

    /// <summary>Attaches the node to parent (when there is one), then clears its local placement.</summary>
    public static void ResetParent(this SceneNode node, SceneNode parent) => node.ResetParent(parent, Vector3.Zero);

    /// <summary>
    /// The pos argument is an offset within the parent: under an unrotated, unscaled parent at (10,
    /// 0, 0), a pos of (1, 0, 0) puts the node at world x = 11.
    /// </summary>
    public static void ResetParent(this SceneNode node, SceneNode parent, Vector3 pos)
    {
        // A null parent does not detach the node; it keeps its present parent and is reset
        // relative to that one. Attaching comes first so that the local values written next are
        // relative to the new parent.
        if (parent != null) node.SetParent(parent, false);
        node.LocalPosition = pos;
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
    }
}
