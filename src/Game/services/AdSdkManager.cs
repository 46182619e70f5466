using Engine;

namespace MergeBox;

/// <summary>Finds the ad facade of the scene (the first <see cref="MediationAdManager"/>) and keeps it.</summary>
public static class AdSdkManager
{
    static AdSdkBase instance;

    /// <summary>The scene's facade, or null when the scene holds none.</summary>
    public static AdSdkBase Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed || !SceneObject.Alive(instance.SceneObject))
                instance = SceneObject.FindObjectOfType<MediationAdManager>();
            return instance;
        }
    }
}
