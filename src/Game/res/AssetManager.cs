using Engine;

namespace MergeBox;

/// <summary>
/// Base of the managers of one kind of bundle content: records by lower-cased content name, created on
/// first use and kept for the run (unloading returns them to Unload). Each kind's manager is a lazily
/// made singleton that registers itself in <see cref="resMgrMaps"/> when made.
/// </summary>
public abstract class AssetManager
{
    public static Dictionary<ResourceType, AssetManager> resMgrMaps = new();
    public Dictionary<string, BundleAsset> assets = new();

    static AssetManager() => EngineRuntime.AddResetHook(ResetForTests);

    /// <summary>The record for a name, made on first use; the base has none.</summary>
    public virtual BundleAsset getOrCreateResourceRefObj(string name) => null;

    /// <summary>Gets or makes the record and loads it now unless it is loaded already.</summary>
    public virtual BundleAsset Load(string name)
    {
        var record = getOrCreateResourceRefObj(name);
        // A record still loading in the background is completed here, as its own Load does.
        if (record != null && record.ResState != AssetLoadingState.Loaded) record.Load();
        return record;
    }

    public virtual BundleAsset AsyncLoad(string name, Action<BundleAsset> callback)
    {
        var record = getOrCreateResourceRefObj(name);
        record?.AsyncLoad(callback);
        return record;
    }

    public virtual BundleAsset AsyncLoad(string name, Action<object> callback)
    {
        var record = getOrCreateResourceRefObj(name);
        record?.AsyncLoad(callback);
        return record;
    }

    public virtual void addRef(string name) => GetAsset(name)?.AddRef();
    public virtual void RemoveRef(string name) => GetAsset(name)?.RemoveRef();
    public virtual void Unload(string name) => GetAsset(name)?.Unload();

    /// <summary>Unloads every loaded record of this manager that nobody holds.</summary>
    public virtual void UnloadUnreferencedResources()
    {
        foreach (var record in assets.Values.ToList())
            if (record.ReferenceCount <= 0 && record.state != AssetLoadingState.Unload) record.Unload();
    }

    public static void AddResourceMgr(ResourceType type, AssetManager manager) => resMgrMaps[type] = manager;

    public static AssetManager getResourceMgr(ResourceType type) => resMgrMaps.TryGetValue(type, out var m) ? m : null;

    public static void UnloadAllUnusedAsset()
    {
        foreach (var m in resMgrMaps.Values.ToList()) m.UnloadUnreferencedResources();
    }

    /// <summary>The record for a name (any letter case), or null; nothing is made.</summary>
    public BundleAsset GetAsset(string name)
    {
        if (name == null) return null;
        return assets.TryGetValue(StringExtension.toLower(name), out var r) ? r : null;
    }

    /// <summary>Whether the name has a loaded record; false for a name without one.</summary>
    public bool IsAssetLoaded(string name) => GetAsset(name)?.ResState == AssetLoadingState.Loaded;

    /// <summary>The record for the lower-cased name, made by <paramref name="make"/> on first use.</summary>
    protected T GetOrCreate<T>(string name, Func<string, T> make) where T : BundleAsset
    {
        if (string.IsNullOrEmpty(name)) return null;
        var key = StringExtension.toLower(name);
        if (assets.TryGetValue(key, out var found)) return found as T;
        var record = make(key);
        record.creator = this;
        assets[key] = record;
        return record;
    }

    /// <summary>Forgets every manager and record (an engine reset, as between tests).</summary>
    internal static void ResetForTests() => resMgrMaps = new Dictionary<ResourceType, AssetManager>();
}

/// <summary>The lazily made singleton of one manager kind, registered under its type when made.</summary>
public abstract class AssetManager<TSelf> : AssetManager where TSelf : AssetManager<TSelf>, new()
{
    static TSelf instance;

    protected abstract ResourceType Kind { get; }

    public static TSelf Singleton
    {
        get
        {
            // After an engine reset the registry is empty: a fresh manager is made.
            if (instance == null || getResourceMgr(instance.Kind) != instance)
            {
                instance = new TSelf();
                AddResourceMgr(instance.Kind, instance);
                instance.OnCreated();
            }
            return instance;
        }
    }

    /// <summary>Set-up run once when the singleton is made.</summary>
    protected virtual void OnCreated() { }
}
