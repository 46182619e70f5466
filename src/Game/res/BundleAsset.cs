using System.Collections;
using Engine;

namespace MergeBox;

public enum AssetLoadingState
{
    Unload = 0,
    Loading = 1,
    Loaded = 2,
}

public enum ResourceType
{
    None = 0,
    Model = 1,
    Audio = 2,
    Effect = 3,
    Texture = 4,
    Scene = 5,
    AnimationClip = 6,
    Mesh = 7,
    Sprite = 8,
}

/// <summary>
/// The record of one bundle: its file name, loading state, holders and the dependency records it
/// holds. A record loads at once (<see cref="Load"/>) or as a background routine
/// (<see cref="AsyncLoad(Action{BundleAsset})"/>) whose completion callbacks run once, in the order
/// they were given; a record that fails to load stays Unload and drops them. A freshly loaded record
/// has no holders: whoever keeps it calls <see cref="AddRef"/>, or the next clean-up unloads it.
/// Main thread only.
/// </summary>
public class BundleAsset
{
    public AssetManager creator;
    public AssetLoadingState state;
    public string bundleName = "";
    public string depBundleName = "";
    public AssetBundle bundle;
    public AssetBundle depBundle;
    public long refCount;
    public Action<BundleAsset> onLoadCmpCall0;
    public Action<object> onLoadCmpCall1;
    public Action<float> asyncLoadProcess;
    public int needLoadTotalCount;
    public int curLoadCount;
    public long asyncCoroId = -1;
    public List<BundleAsset> refAssets = new();

    /// <summary>Follows <see cref="state"/>, so that a loaded record is not loaded again and reads as loaded.</summary>
    public AssetLoadingState ResState => state;

    // Set while the end of a load runs: the kind's completion work, then Loaded, then the callbacks.
    bool finishing;
    // Set by a kind whose completion work failed (its asset could not be read): the load fails.
    protected bool completionFailed;
    // A background open that a synchronous load overtook: its bundle is let go when it arrives.
    AssetBundleCreateRequest pendingOpen;

    public virtual long ReferenceCount => refCount;

    public AssetManager GetCreator() => creator;

    /// <summary>What the callbacks taking the main asset receive: here the bundle container.</summary>
    public virtual object GetMainAsset() => bundle;

    /// <summary>Loads now. A background load under way is stopped and the load completed here.</summary>
    public virtual void Load()
    {
        if (state == AssetLoadingState.Loading)
        {
            StopBackgroundLoad();
            if (bundle == null && depBundle != null) ReleaseRefAssets();
            state = AssetLoadingState.Unload;
        }
        else if (state == AssetLoadingState.Loaded) return;
        if (!string.IsNullOrEmpty(depBundleName) && depBundle == null) depBundle = LoadBundle(depBundleName + IOTools.abSuffix, 0);
        if (depBundle != null) LoadDeps();
        if (bundle == null) bundle = LoadBundle(bundleName + IOTools.abSuffix, 0);
        if (bundle == null) { FailLoad(); return; }
        FinishLoad();
    }

    /// <summary>
    /// Delivers and clears the pending callbacks: the record callbacks, then the main-asset callbacks.
    /// Kinds do their completion work first (only at the end of a load) and then call this.
    /// </summary>
    public virtual void OnLoadCmp()
    {
        if (finishing)
        {
            finishing = false;
            if (completionFailed) { FailLoad(); return; }
            // Loaded before the callbacks run, so that a callback that takes a reference keeps it.
            refCount = 0;
            state = AssetLoadingState.Loaded;
        }
        var call0 = onLoadCmpCall0;
        var call1 = onLoadCmpCall1;
        onLoadCmpCall0 = null;
        onLoadCmpCall1 = null;
        if (call0 != null)
            foreach (Action<BundleAsset> c in call0.GetInvocationList())
            {
                try { c(this); }
                catch (Exception e) { Log.Error(bundleName + " load callback failed: " + e); }
            }
        if (call1 != null)
        {
            var main = GetMainAsset();
            foreach (Action<object> c in call1.GetInvocationList())
            {
                try { c(main); }
                catch (Exception e) { Log.Error(bundleName + " load callback failed: " + e); }
            }
        }
    }

    /// <summary>True while the end of a load runs (the kind's completion work happens then only).</summary>
    protected bool IsFinishingLoad => finishing;

    void FinishLoad()
    {
        finishing = true;
        completionFailed = false;
        OnLoadCmp();
        // A kind that delivers its callbacks later (a scene) still becomes Loaded now.
        if (finishing) MarkLoaded();
    }

    /// <summary>The end of a load whose callbacks a kind delivers later (see <see cref="SceneAsset"/>).</summary>
    protected void MarkLoaded()
    {
        finishing = false;
        if (completionFailed) { FailLoad(); return; }
        refCount = 0;
        state = AssetLoadingState.Loaded;
    }

    void FailLoad()
    {
        finishing = false;
        state = AssetLoadingState.Unload;
        onLoadCmpCall0 = null;
        onLoadCmpCall1 = null;
        asyncCoroId = -1;
    }

    public virtual void AsyncLoad(Action<object> callback)
    {
        if (callback != null) onLoadCmpCall1 += callback;
        StartOrDeliver();
    }

    public virtual void AsyncLoad(Action<BundleAsset> callback)
    {
        if (callback != null) onLoadCmpCall0 += callback;
        StartOrDeliver();
    }

    void StartOrDeliver()
    {
        if (state == AssetLoadingState.Loaded) OnLoadCmp();
        else if (state == AssetLoadingState.Unload) asyncCoroId = CoroutineManager.Singleton.AddCoroutine(AsyncLoadRoutine());
    }

    IEnumerator AsyncLoadRoutine()
    {
        if (state != AssetLoadingState.Unload) yield break;
        state = AssetLoadingState.Loading;
        needLoadTotalCount = 1;
        curLoadCount = 0;
        if (!string.IsNullOrEmpty(depBundleName) && depBundle == null) depBundle = LoadBundle(depBundleName + IOTools.abSuffix, 0);
        if (depBundle != null)
        {
            var deps = LoadDepsRoutine();
            while (deps.MoveNext()) yield return deps.Current;
        }
        var request = asyncLoadBundle(bundleName + IOTools.abSuffix);
        pendingOpen = request;
        if (request != null) yield return new WaitUntil(() => request.IsDone);
        else yield return null;
        pendingOpen = null;
        var opened = request?.AssetBundle;
        if (opened == null)
        {
            Log.Error("加载bundle出错:" + bundleName + IOTools.abSuffix + (request?.Error != null ? " (" + request.Error + ")" : ""));
            FailLoad();
            yield break;
        }
        bundle = opened;
        asyncCoroId = -1;
        UpdateAsyncLoadProcess(1);
        FinishLoad();
    }

    void StopBackgroundLoad()
    {
        if (asyncCoroId != -1) CoroutineManager.Singleton.RemoveCoroutine(asyncCoroId);
        asyncCoroId = -1;
        // A bundle still opening in the background belongs to nobody now: it is let go when it arrives.
        var open = pendingOpen;
        pendingOpen = null;
        if (open != null) open.Completed += r => r.AssetBundle?.Unload(true);
    }

    void ReleaseRefAssets()
    {
        foreach (var r in refAssets) r.RemoveRef();
        refAssets.Clear();
    }

    /// <summary>Releases both bundles with what was loaded from them and the references held on dependencies.</summary>
    public virtual void Unload()
    {
        if (state == AssetLoadingState.Loading)
        {
            // Its callbacks would never come: they go with the load.
            StopBackgroundLoad();
            onLoadCmpCall0 = null;
            onLoadCmpCall1 = null;
        }
        depBundle?.Unload(true);
        depBundle = null;
        bundle?.Unload(true);
        bundle = null;
        ReleaseRefAssets();
        state = AssetLoadingState.Unload;
        refCount = 0;
    }

    public virtual void AddRef()
    {
        if (state == AssetLoadingState.Unload) return;
        if (refCount < 0) refCount = 0;
        refCount++;
    }

    public virtual void RemoveRef()
    {
        if (state == AssetLoadingState.Unload) return;
        refCount = Math.Max(0, refCount - 1);
    }

    /// <summary>
    /// Opens a bundle: the update directory's copy when there is one, else the packaged one, from byte
    /// <paramref name="offsetLen"/>. Null, with one error line naming the file (and the entry at fault), on failure.
    /// </summary>
    public static AssetBundle LoadBundle(string fileName, ulong offsetLen)
    {
        if (!IsSafeFileName(fileName))
        {
            Log.Error("Load bundle error：" + fileName + " (not a bundle file name)");
            return null;
        }
        string path = IOTools.IsResInUpdateDir(fileName) ? IOTools.getUpdateResPath(fileName) : IOTools.GetPackageResPath(fileName);
        if (AssetBundle.TryLoadFromFile(path, offsetLen, out var b, out var error)) return b;
        Log.Error("Load bundle error：" + path + " (" + error + ")");
        return null;
    }

    /// <summary>Starts a background open of the update directory's copy, else the packaged one if that file exists; null when there is none.</summary>
    public static AssetBundleCreateRequest asyncLoadBundle(string fileName)
    {
        if (!IsSafeFileName(fileName)) return null;
        if (IOTools.IsResInUpdateDir(fileName)) return AssetBundle.LoadFromFileAsync(IOTools.getUpdateResPath(fileName));
        var packaged = IOTools.GetPackageResPath(fileName);
        // Only inside an Android package can a file not be tested for; here it can.
        return File.Exists(packaged) ? AssetBundle.LoadFromFileAsync(packaged) : null;
    }

    // Names come from content (a skin table, a dependency list of a bundle): a plain file name only.
    static bool IsSafeFileName(string fileName)
        => !string.IsNullOrEmpty(fileName) && Engine.Resources.IsSafeRelative(fileName) && !fileName.Contains('/') && !fileName.Contains('\\');

    /// <summary>Loads what the dependency bundle's description lists, each synchronously, holding a reference on each.</summary>
    public void LoadDeps()
    {
        var deps = LoadDepsRoutine(waitFrames: false);
        while (deps.MoveNext()) { }
    }

    IEnumerator LoadDepsRoutine(bool waitFrames = true)
    {
        var materials = depBundle.LoadAllAssets<Material>();
        var info = depBundle.LoadData<DependciesInfo>(depBundleName);
        refAssets.Clear();
        if (info == null)
        {
            Log.Error("Load bundle error：" + depBundle.FilePath + " (" + (depBundle.LastError ?? "no dependency description") + ")");
            yield break;
        }
        info.ResolveMaterials(depBundle);
        if (waitFrames) needLoadTotalCount = info.depCount + 1;
        foreach (var name in info.allSpriteDeps ?? new List<string>())
        {
            TakeDependency(SpriteAssetManager.Singleton.Load(name));
            if (waitFrames) { UpdateAsyncLoadProcess(1); yield return null; }
        }
        foreach (var mat in info.allMatDepInfos ?? new List<DependciesInfo.MaterialAllTextureInfo>())
            foreach (var tex in mat.matTexInfos ?? Array.Empty<DependciesInfo.MaterialTextureInfo>())
            {
                var record = TextureAssetManager.Singleton.Load(tex.texName);
                if (record?.GetMainAsset() is not Texture2D texture) continue;
                mat.material?.SetTexture(tex.attribute, texture);
                TakeDependency(record);
                if (waitFrames) { UpdateAsyncLoadProcess(1); yield return null; }
            }
        foreach (var name in info.allMeshDeps ?? new List<string>())
        {
            TakeDependency(MeshAssetManager.Singleton.Load(name));
            if (waitFrames) { UpdateAsyncLoadProcess(1); yield return null; }
        }
        foreach (var name in info.allAniClipDeps ?? new List<string>())
        {
            TakeDependency(AnimationClipAssetManager.Singleton.Load(name));
            if (waitFrames) { UpdateAsyncLoadProcess(1); yield return null; }
        }
        GC.KeepAlive(materials);
    }

    void TakeDependency(BundleAsset record)
    {
        if (record == null || record == this) return;
        record.AddRef();
        refAssets.Add(record);
    }

    /// <summary>Advances the background load by <paramref name="add"/> steps and reports the share done, at most 1.</summary>
    public void UpdateAsyncLoadProcess(int add)
    {
        curLoadCount += add;
        float p = needLoadTotalCount > 0 ? Math.Min(1f, curLoadCount / (float)needLoadTotalCount) : 1f;
        asyncLoadProcess?.Invoke(p);
    }

    public override string ToString() => bundleName + " (" + state + ", " + refCount + ")";
}
