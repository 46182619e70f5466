/*
 * Cloning takes two passes, because a component may refer to an object that is copied later than
 * itself. CloneTree walks the tree depth first, recording each original and its copy in one
 * identity map and pairing the components in two parallel lists. Once the map is complete, Remap
 * rewrites the fields of each cloned component through it, and only then do the OnCloned hooks
 * run. Instantiate holds World in its deferred state throughout.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Instantiation: copies an object tree with its components' fields, then points every reference to
/// an object, node or component inside the original tree at its copy. Lists and arrays are copied
/// (never shared between clones); other references (meshes, materials, data) are shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Filled by FieldsOf on the first clone of each concrete component type; it has no lock, so
    /// cloning must stay on one thread.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Instantiate(SceneObject original, SceneNode parent, bool worldPositionStays)
    {
        if (original == null) { Log.Error("Instantiate: the original is null"); return null; }
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clones = new List<Component>();
        var originals = new List<Component>();
        World.BeginDeferred();
        SceneObject root;
        try
        {
            root = CloneTree(original, map, clones, originals);
            if (parent != null) root.Node.SetParent(parent, worldPositionStays);
            // Every clone is remapped before the first OnCloned, so a hook can follow references
            // to any other clone.
            foreach (var c in clones) Remap(c, map);
            for (int i = 0; i < clones.Count; i++)
            {
                try { clones[i].InvokeOnCloned(originals[i]); }
                catch (Exception e) { World.ReportHookFailure(clones[i], "OnCloned", e); }
            }
        }
        finally
        {
            // In the finally, so that an exception while copying cannot leave World deferred.
            World.EndDeferred();
        }
        return root;
    }

    /// <summary>Copies the tree; <paramref name="clones"/>[i] is the copy of <paramref name="originals"/>[i].</summary>
    static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map, List<Component> clones, List<Component> originals)
    {
        var o = new SceneObject(src.Name, (SceneNode)null);
        o.Layer = src.Layer;
        o.Tag = src.Tag;
        o.Node.CopyLocalFrom(src.Node);
        if (!src.ActiveSelf) o.SetActive(false);
        map[src] = o;
        map[src.Node] = o.Node;
        foreach (var c in src.components)
        {
            // A skipped component never enters the map, so fields that refer to it keep the
            // original reference.
            if (c.IsDestroyed) continue;
            // The shallow copy still holds the source's SceneObject and its very lists and arrays;
            // the next line replaces the first, Remap the others.
            var k = c.CloneShallow();
            k.SceneObject = o;
            o.components.Add(k);
            o.componentsVersion++;
            SceneObject.anyComponentsVersion++;
            map[c] = k;
            clones.Add(k);
            originals.Add(c);
            if (!o.IsTemplate) World.OnComponentAdded(k);
        }
        foreach (var child in src.Node.children)
        {
            var cc = CloneTree(child.Object, map, clones, originals);
            cc.Node.SetParent(o.Node, false);
        }
        return o;
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            if (map.TryGetValue(value, out var mapped)) { f.SetValue(c, mapped); continue; }
            // The declared type counts too: an array held in a field of type object stays shared.
            // Copying goes one level deep, so unmapped elements, inner arrays included, are
            // shared.
            if (value is Array array && f.FieldType.IsArray)
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
                f.SetValue(c, copy);
            }
            else if (value is IList list && IsGenericList(f.FieldType))
            {
                var copy = (IList)Activator.CreateInstance(value.GetType());
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(c, copy);
            }
        }
    }

    static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    static FieldInfo[] FieldsOf(Type t)
    {
        if (FieldCache.TryGetValue(t, out var fields)) return fields;
        var list = new List<FieldInfo>();
        // Reflection omits a base class's private fields, hence the walk up level by level. It
        // stops before Component, whose own state CloneShallow and CloneTree set. Struct fields
        // are left out, so references inside them are not remapped.
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    list.Add(f);
        fields = list.ToArray();
        FieldCache[t] = fields;
        return fields;
    }
}
