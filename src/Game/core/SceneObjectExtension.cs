using Engine;

namespace MergeBox;

/// <summary>Shortcuts for finding, adding and removing components, listing children and setting render layers.</summary>
public static class SceneObjectExtension
{
    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component, new()
        => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static Component GetOrAddComponent(this SceneObject obj, Type type)
        => obj.GetComponent(type) ?? obj.AddComponent(type);

    /// <summary>The component of type T, or null with an error line naming the object and the type.</summary>
    public static T GetComponent<T>(SceneObject obj) where T : class
    {
        var c = obj.GetComponent<T>();
        if (c == null) Log.Error(obj.Name + "can not find component : " + typeof(T).Name);
        return c;
    }

    /// <summary>The component whose type has that name (short or full), or null.</summary>
    public static Component GetComponentByName(this SceneObject obj, string type)
    {
        if (type == null) return null;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c.IsDestroyed) continue;
            var t = c.GetType();
            if (t.Name == type || t.FullName == type) return c;
        }
        return null;
    }

    /// <summary>The component of that type name on the first direct child that has one; the object itself and deeper levels are not searched.</summary>
    public static Component GetComponentInChildByName(this SceneObject obj, string type)
    {
        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i).Object.GetComponentByName(type);
            if (c != null) return c;
        }
        return null;
    }

    public static T GetInterface<T>(this SceneObject obj) where T : class
    {
        if (!typeof(T).IsInterface)
        {
            Log.Error(typeof(T).Name + ": is not an actual interface!");
            return null;
        }
        return obj.GetComponent<T>();
    }

    public static IEnumerable<T> GetInterfaces<T>(this SceneObject obj) where T : class
    {
        var list = new List<T>();
        if (!typeof(T).IsInterface)
        {
            Log.Error(typeof(T).Name + ": is not an actual interface!");
            return list;
        }
        obj.GetComponents(list);
        return list;
    }

    /// <summary>The direct children's objects, in child order.</summary>
    public static SceneObject[] GetChilds(this SceneObject obj)
    {
        var node = obj.Node;
        var result = new SceneObject[node.ChildCount];
        for (int i = 0; i < result.Length; i++) result[i] = node.GetChild(i).Object;
        return result;
    }

    /// <summary>Destroys the object's component of type T (at the end of the frame).</summary>
    public static void RemoveComponent<T>(this SceneObject obj) where T : Component
    {
        var c = obj.GetComponent<T>();
        if (c != null) SceneObject.Destroy(c);
    }

    /// <summary>Sets the named render layer on the object, or with isCycle on it and every descendant (inactive ones too).</summary>
    public static void SetLayer(this SceneObject obj, string layerName, bool isCycle)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Error("unknown render layer: " + layerName);
            return;
        }
        if (isCycle) SetLayerRecursive(obj, layer);
        else obj.Layer = layer;
    }

    static void SetLayerRecursive(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) SetLayerRecursive(node.GetChild(i).Object, layer);
    }
}
