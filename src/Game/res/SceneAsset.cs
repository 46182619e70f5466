using System.Collections;
using Engine;

namespace MergeBox;

/// <summary>
/// A scene bundle ("s_" + name, dependencies in "dep_" + name). Its load ends by loading the scene in
/// the background; progress goes to <see cref="onLoadUpdate"/>: 0 to 0.7 for the bundles, 0.7 to 0.967
/// while the scene builds, then exactly 1.0 once, before the completion callbacks.
/// </summary>
public class SceneAsset : BundleAsset
{
    /// <summary>The scene's name with its letter case (only key and bundle names are lower case).</summary>
    public string sceneName = "";
    public Action<float> onLoadUpdate;
    public LoadSceneMode mode = LoadSceneMode.Additive;
    /// <summary>The scene once loaded.</summary>
    public Scene scene;

    public SceneAsset() => asyncLoadProcess = p => onLoadUpdate?.Invoke(0.7f * p);

    public override void Load() => Log.Error("scene res sync Load error!!");

    public override void OnLoadCmp()
    {
        if (!IsFinishingLoad) { base.OnLoadCmp(); return; }
        // Loaded now; the callbacks come when the scene is in.
        MarkLoaded();
        CoroutineManager.Singleton.AddCoroutine(LoadSceneRoutine());
    }

    IEnumerator LoadSceneRoutine()
    {
        var op = SceneManager.LoadSceneAsync(sceneName, mode);
        while (op != null && !op.IsDone)
        {
            onLoadUpdate?.Invoke(0.7f + 0.267f * op.Progress);
            yield return null;
        }
        // The container goes; what the scene loaded from it stays.
        bundle?.Unload(false);
        bundle = null;
        scene = op?.Scene;
        if (scene != null) SceneManager.SetActiveScene(scene);
        Engine.Resources.UnloadUnusedAssets();
        if (!HasRoot(scene, sceneName))
            Log.Error("得到场景root失败;" + sceneName + (op?.Error != null ? " (" + op.Error + ")" : ""));
        var update = onLoadUpdate;
        onLoadUpdate = null;
        update?.Invoke(1f);
        base.OnLoadCmp();
    }

    static bool HasRoot(Scene scene, string name)
    {
        if (scene == null) return false;
        var roots = new List<SceneObject>();
        scene.GetRootObjects(roots);
        return roots.Any(r => r.Name == name);
    }

    public override void Unload()
    {
        if (scene != null && scene.IsLoaded) SceneManager.UnloadScene(scene);
        scene = null;
        base.Unload();
    }
}

public class SceneAssetManager : AssetManager<SceneAssetManager>
{
    protected override ResourceType Kind => ResourceType.Scene;

    public override BundleAsset getOrCreateResourceRefObj(string name)
        => GetOrCreate(name, key => new SceneAsset { sceneName = name, bundleName = "s_" + key, depBundleName = "dep_" + key });

    /// <summary>Scenes only load in the background: use <see cref="LoadScene"/>.</summary>
    public override BundleAsset Load(string name)
    {
        Log.Error("Load scene error,use LoadScene function!!");
        return null;
    }

    /// <summary>
    /// Loads a scene bundle and then its scene in the background (<paramref name="mode"/>); a scene
    /// loaded before is unloaded first. <paramref name="progress"/> hears the progress bands,
    /// <paramref name="completion"/> the end.
    /// </summary>
    public SceneAsset LoadScene(string name, Action<float> progress, Action completion, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (getOrCreateResourceRefObj(name) is not SceneAsset record) return null;
        if (record.ResState == AssetLoadingState.Loaded) record.Unload();
        record.mode = mode;
        record.onLoadUpdate += progress;
        record.AsyncLoad((Action<BundleAsset>)(_ => completion?.Invoke()));
        return record;
    }
}
