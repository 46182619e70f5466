using Engine;

namespace MergeBox;

/// <summary>A model bundle ("m_" + name, dependencies in "dep_" + name): its main asset is the template object.</summary>
public class ModelAsset : BundleAsset
{
    public string modelName = "";
    public SceneObject prefab;

    public override object GetMainAsset() => prefab;

    /// <summary>At the end of the load: the template named <see cref="modelName"/>, then the container is let go (the template stays).</summary>
    public override void OnLoadCmp()
    {
        if (IsFinishingLoad)
        {
            prefab = bundle.LoadAsset<SceneObject>(modelName);
            if (prefab == null)
            {
                Log.Error("Load bundle error：" + bundle.FilePath + " (" + bundle.LastError + ")");
                completionFailed = true;
            }
            bundle.Unload(false);
            bundle = null;
        }
        base.OnLoadCmp();
    }

    public override void Unload()
    {
        if (state == AssetLoadingState.Loaded && prefab != null) SceneObject.DestroyTemplate(prefab);
        prefab = null;
        base.Unload();
    }
}

/// <summary>An effect bundle ("eft_" + name): as a model.</summary>
public class EffectAsset : ModelAsset { }

/// <summary>A texture bundle ("t_" + name): its main asset is the texture.</summary>
public class TextureAsset : BundleAsset
{
    public string textureName = "";
    public Texture2D texture;

    public override object GetMainAsset() => texture;

    public override void OnLoadCmp()
    {
        if (IsFinishingLoad)
        {
            texture = bundle.LoadAsset<Texture2D>(textureName);
            if (texture == null)
            {
                Log.Error("Load bundle error：" + bundle.FilePath + " (" + bundle.LastError + ")");
                completionFailed = true;
            }
            bundle.Unload(false);
            bundle = null;
        }
        base.OnLoadCmp();
    }

    public override void Unload()
    {
        if (state == AssetLoadingState.Loaded) texture?.ReleaseGpu();
        texture = null;
        base.Unload();
    }
}

/// <summary>An animation clip bundle ("c_" + name): the bundle stays open and is the main asset.</summary>
public class AnimationClipAsset : BundleAsset { }

/// <summary>A mesh bundle ("ms_" + name): the bundle stays open and is the main asset.</summary>
public class MeshAsset : BundleAsset { }

/// <summary>A sprite bundle ("sp_" + name): the bundle stays open and is the main asset.</summary>
public class SpriteAsset : BundleAsset { }

public class ModelAssetManager : AssetManager<ModelAssetManager>
{
    protected override ResourceType Kind => ResourceType.Model;

    public override BundleAsset getOrCreateResourceRefObj(string name)
        => GetOrCreate(name, key => new ModelAsset { modelName = key, bundleName = "m_" + key, depBundleName = "dep_" + key });
}

public class EffectAssetManager : AssetManager<EffectAssetManager>
{
    protected override ResourceType Kind => ResourceType.Effect;

    public override BundleAsset getOrCreateResourceRefObj(string name)
        => GetOrCreate(name, key => new EffectAsset { modelName = key, bundleName = "eft_" + key, depBundleName = "dep_" + key });
}

public class TextureAssetManager : AssetManager<TextureAssetManager>
{
    protected override ResourceType Kind => ResourceType.Texture;

    public override BundleAsset getOrCreateResourceRefObj(string name)
        => GetOrCreate(name, key => new TextureAsset { textureName = key, bundleName = "t_" + key });
}

public class AnimationClipAssetManager : AssetManager<AnimationClipAssetManager>
{
    protected override ResourceType Kind => ResourceType.AnimationClip;

    public override BundleAsset getOrCreateResourceRefObj(string name)
        => GetOrCreate(name, key => new AnimationClipAsset { bundleName = "c_" + key });
}

public class MeshAssetManager : AssetManager<MeshAssetManager>
{
    protected override ResourceType Kind => ResourceType.Mesh;

    public override BundleAsset getOrCreateResourceRefObj(string name)
        => GetOrCreate(name, key => new MeshAsset { bundleName = "ms_" + key });
}

public class SpriteAssetManager : AssetManager<SpriteAssetManager>
{
    protected override ResourceType Kind => ResourceType.Sprite;

    public override BundleAsset getOrCreateResourceRefObj(string name)
        => GetOrCreate(name, key => new SpriteAsset { bundleName = "sp_" + key });
}

/// <summary>
/// What a model, effect or scene needs from other bundles, stored in its dependency bundle under that
/// bundle's own name: materials whose textures live in texture bundles, and sprite, mesh and clip names.
/// </summary>
public class DependciesInfo
{
    public List<MaterialAllTextureInfo> allMatDepInfos = new();
    public List<string> allSpriteDeps = new();
    public List<string> allMeshDeps = new();
    public List<string> allAniClipDeps = new();
    public int depCount;

    public class MaterialAllTextureInfo
    {
        /// <summary>The material of the dependency bundle, found by <see cref="materialName"/> when the description is read.</summary>
        [NonSerialized] public Material material;
        public string materialName = "";
        public MaterialTextureInfo[] matTexInfos = Array.Empty<MaterialTextureInfo>();
    }

    public class MaterialTextureInfo
    {
        public string attribute = "";
        public string texName = "";
    }

    /// <summary>Points each entry at its material in the dependency bundle.</summary>
    internal void ResolveMaterials(AssetBundle depBundle)
    {
        if (allMatDepInfos == null) return;
        foreach (var m in allMatDepInfos)
            if (m != null && m.material == null && !string.IsNullOrEmpty(m.materialName)) m.material = depBundle.LoadAsset<Material>(m.materialName);
        allMatDepInfos.RemoveAll(m => m == null);
    }
}

/// <summary>A second description kind (meshes and clips); nothing reads it.</summary>
public class AssetDependciesInfo
{
    public List<string> meshAssets = new();
    [NonSerialized] public List<AnimationClip> aniClips = new();
}

/// <summary>Keeps a bundle alive for as long as its object exists: a reference taken when made, given back when destroyed.</summary>
public class InstanceAssetRefHolder : Component
{
    public ResourceType resType;
    public string assetName = "";
    public AssetManager resMgr;

    protected override void Awake()
    {
        resMgr = AssetManager.getResourceMgr(resType);
        resMgr?.addRef(assetName);
    }

    protected override void OnDestroy()
    {
        resMgr ??= AssetManager.getResourceMgr(resType);
        resMgr?.RemoveRef(assetName);
    }
}

/// <summary>Keeps a set of shaders (by name) referenced from the scene.</summary>
public class ShaderList : Component
{
    public string[] Shaders = Array.Empty<string>();
}
