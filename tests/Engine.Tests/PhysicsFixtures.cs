/*
 * Supplies the physics tests with recording components and a small factory for scene objects. A
 * log added to an object turns the contact callbacks it overrides into strings such as
 * "enter:floor", so a test can run frames and afterwards check order and counts. The 3D log also
 * keeps normal, point and frame number, and can call a handler while the event is being delivered.
 * The builders create objects and set their properties; stepping the simulation is left to the
 * caller.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Records the contact messages an object receives, in order.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    public readonly List<(string Kind, string Other, Vector3 Normal, Vector3 Point, long Frame)> Details = new();
    /// <summary>
    /// Called from inside the contact callback, after both lists are updated, so a handler already
    /// finds the current event in them.
    /// </summary>
    public Action<string, SceneObject> OnEvent;

    /// <summary>
    /// Trigger callbacks pass no contact geometry, so their entries carry zero vectors as normal
    /// and point.
    /// </summary>
    void Add(string kind, Collider other, Vector3 normal = default, Vector3 point = default)
    {
        Events.Add(kind + ":" + other.SceneObject.Name);
        Details.Add((kind, other.SceneObject.Name, normal, point, Time.FrameCount));
        OnEvent?.Invoke(kind, other.SceneObject);
    }

    protected override void OnCollisionEnter(Collision c) => Add("enter", c.Collider, c.Normal, c.Point);
    protected override void OnCollisionStay(Collision c) => Add("stay", c.Collider, c.Normal, c.Point);
    protected override void OnCollisionExit(Collision c) => Add("exit", c.Collider, c.Normal, c.Point);
    protected override void OnTriggerEnter(Collider other) => Add("tenter", other);
    protected override void OnTriggerStay(Collider other) => Add("tstay", other);
    protected override void OnTriggerExit(Collider other) => Add("texit", other);

    public int Count(string kind) => Details.Count(d => d.Kind == kind);
    public int Count(string kind, string other) => Details.Count(d => d.Kind == kind && d.Other == other);

    /// <summary>The kinds in order with consecutive repeats folded: enter, stay, exit.</summary>
    public List<string> Folded(string other)
    {
        var list = new List<string>();
        // Entries of other objects are skipped before the comparison, so they do not split a run:
        // enter, stay, stay, exit, enter folds to enter, stay, exit, enter.
        foreach (var d in Details)
            if (d.Other == other && (list.Count == 0 || list[^1] != d.Kind)) list.Add(d.Kind);
        return list;
    }
}

public sealed class ContactLog2D : Component
{
    public readonly List<string> Events = new();
    protected override void OnCollisionEnter2D(Collision2D c) => Events.Add("enter:" + c.SceneObject.Name);
    protected override void OnCollisionStay2D(Collision2D c) => Events.Add("stay:" + c.SceneObject.Name);
    protected override void OnCollisionExit2D(Collision2D c) => Events.Add("exit:" + c.SceneObject.Name);
    protected override void OnTriggerEnter2D(Collider2D c) => Events.Add("tenter:" + c.SceneObject.Name);
    protected override void OnTriggerExit2D(Collider2D c) => Events.Add("texit:" + c.SceneObject.Name);
    /// <summary>
    /// The added colon makes the match cover the whole kind: "e" counts nothing, though "enter:"
    /// and "exit:" both begin with it.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix + ":"));
}

static class PhysicsBuild
{
    public static SceneObject StaticBox(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Node.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static RigidBody Ball(string name, Vector3 pos, float radius = 0.5f, bool plane = false)
    {
        var o = new SceneObject(name);
        o.Node.Position = pos;
        var rb = o.AddComponent<RigidBody>();
        o.AddComponent<SphereCollider>().Radius = radius;
        // Leaves movement in X and Y and spin about Z free, which holds the ball in the plane of
        // its starting Z.
        if (plane) rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        return rb;
    }

    /// <summary>
    /// A height of 1 centred on y = -0.5 puts the top face at y = 0.
    /// </summary>
    public static SceneObject Floor() => StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
}
