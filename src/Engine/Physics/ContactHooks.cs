/*
 * Finds by reflection which contact messages a component type overrides, so that messages nobody
 * hears are never queued. Of does the lookup once per type, while Union and AnyListens combine the
 * sets held by an object's components.
 */
using System.Reflection;

namespace Engine;

/// <summary>The contact messages a component type overrides.</summary>
[Flags]
internal enum ContactHooks
{
    /// <summary>
    /// One bit per message, so sets join with | and test with &amp;: CollisionEnter and TriggerExit
    /// together are 33.
    /// </summary>
    None = 0,
    CollisionEnter = 1, CollisionStay = 2, CollisionExit = 4,
    TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32,
    CollisionEnter2D = 64, CollisionStay2D = 128, CollisionExit2D = 256,
    TriggerEnter2D = 512, TriggerStay2D = 1024, TriggerExit2D = 2048,
}

internal static class ContactHookCache
{
    static readonly Dictionary<Type, ContactHooks> Cache = new();

    /// <summary>
    /// Name and argument type must both match the method on Component; a mismatch raises no error,
    /// the flag just stays unset.
    /// </summary>
    static readonly (string Method, Type Arg, ContactHooks Flag)[] Hooks =
    {
        ("OnCollisionEnter", typeof(Collision), ContactHooks.CollisionEnter),
        ("OnCollisionStay", typeof(Collision), ContactHooks.CollisionStay),
        ("OnCollisionExit", typeof(Collision), ContactHooks.CollisionExit),
        ("OnTriggerEnter", typeof(Collider), ContactHooks.TriggerEnter),
        ("OnTriggerStay", typeof(Collider), ContactHooks.TriggerStay),
        ("OnTriggerExit", typeof(Collider), ContactHooks.TriggerExit),
        ("OnCollisionEnter2D", typeof(Collision2D), ContactHooks.CollisionEnter2D),
        ("OnCollisionStay2D", typeof(Collision2D), ContactHooks.CollisionStay2D),
        ("OnCollisionExit2D", typeof(Collision2D), ContactHooks.CollisionExit2D),
        ("OnTriggerEnter2D", typeof(Collider2D), ContactHooks.TriggerEnter2D),
        ("OnTriggerStay2D", typeof(Collider2D), ContactHooks.TriggerStay2D),
        ("OnTriggerExit2D", typeof(Collider2D), ContactHooks.TriggerExit2D),
    };

    public static ContactHooks Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var set)) return set;
            set = ContactHooks.None;
            foreach (var (name, arg, flag) in Hooks)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { arg });
                // An override inherited from a middle class counts. Component's own method does
                // not, nor does one that merely hides it with new, as a virtual call would not
                // reach it.
                if (m != null && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component)) set |= flag;
            }
            // Stored even when None, so types without hooks are not searched again.
            Cache[t] = set;
            return set;
        }
    }

    /// <summary>Every hook some component of the object overrides.</summary>
    public static ContactHooks Union(SceneObject o)
    {
        var set = ContactHooks.None;
        var list = o.components;
        // Disabled components count too; delivery checks whether each is active.
        for (int i = 0; i < list.Count; i++) set |= list[i].ContactHookSet;
        return set;
    }

    /// <summary>True when some component of the object listens for one of the hooks.</summary>
    public static bool AnyListens(SceneObject o, ContactHooks hooks)
    {
        // A null object has no listeners. Otherwise one component with any of the given flags is
        // enough.
        if (o == null) return false;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].ContactHookSet & hooks) != 0) return true;
        return false;
    }
}
