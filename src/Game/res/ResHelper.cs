using Engine;

namespace MergeBox;

/// <summary>
/// The one way the game makes scene objects from resource templates and removes them again. The two
/// pools exist for reuse; the game currently creates every object fresh and destroys it directly.
/// </summary>
public static class ResHelper
{
    // Process-wide state: forgotten by an engine reset, as between tests.
    static ResHelper() => EngineRuntime.AddResetHook(ResetForTests);

    public static InstanceSceneObjectCache modelPools = new();
    public static InstanceSceneObjectCache effectPools = new();
    /// <summary>Where pooled instances would hang; nothing sets it.</summary>
    public static SceneNode CacheParent;

    /// <summary>A new object cloned from the template at path <paramref name="name"/>, named after the path; null if there is none.</summary>
    public static SceneObject InstantiateResourcesModel(string name)
    {
        var template = Resources.Load<SceneObject>(name);
        if (template == null)
        {
            Log.Error("load res error:" + name);
            return null;
        }
        var obj = SceneObject.Instantiate(template);
        obj.Name = name;
        return obj;
    }

    /// <summary>Destroys the object at the end of the frame; nothing for null.</summary>
    public static void DestroySceneObject(SceneObject obj)
    {
        if (obj == null) return;
        SceneObject.Destroy(obj);
    }

    public static void ClearAllCache()
    {
        modelPools.cleanAll();
        effectPools.cleanAll();
    }

    /// <summary>Fresh pools, as at process start.</summary>
    internal static void ResetForTests()
    {
        modelPools = new InstanceSceneObjectCache();
        effectPools = new InstanceSceneObjectCache();
        CacheParent = null;
    }
}
