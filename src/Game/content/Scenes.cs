using Engine;

namespace MergeBox;

/// <summary>Scene builders.</summary>
public static class Scenes
{
    /// <summary>The start scene: the start-up component, the camera and the stage.</summary>
    public static void BuildLaunch3d()
    {
        var launch = new SceneObject("Launch");
        launch.AddComponent<Launch>();

        // The board with its rooms, camera and light.
        BoardContent.BuildScene();

        // The ad facade and the analytics components live for the whole run.
        var ads = new SceneObject("AdSdk");
        ads.AddComponent<MediationAdManager>();
        SceneObject.DontDestroyOnLoad(ads);
        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<SocialAnalyticsManager>();
        analytics.AddComponent<ChannelAnalyticsManager>();
        SceneObject.DontDestroyOnLoad(analytics);

        // The sky behind the board; it brings the stage camera if the scene has none.
        new SceneObject("Backdrop").AddComponent<Backdrop>();
    }
}
