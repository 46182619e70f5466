using Engine;

namespace MergeBox;

/// <summary>Scene builders.</summary>
public static class Scenes
{
    /// <summary>The start scene: the start-up objects, the 3D board with its camera, and the sky.</summary>
    public static void BuildLaunch3d()
    {
        StartUpObjects();

        // The board with its rooms, camera and light.
        BoardContent.BuildScene();

        // The sky behind the board; it brings the stage camera if the scene has none.
        new SceneObject("Backdrop").AddComponent<Backdrop>();
    }

    /// <summary>The flat board's scene: the start-up objects (for a run that starts here), the flat board, and the sky.</summary>
    public static void BuildLaunch2d()
    {
        StartUpObjects();
        FlatBoardContent.BuildScene();
        new SceneObject("Backdrop").AddComponent<Backdrop>();
    }

    /// <summary>
    /// The board on its own (rooms, camera, light, sky), without the start-up and service objects that
    /// live for the whole run: the scene an update ships when only the board changes. Loaded after the
    /// start, the start-up component starts its board.
    /// </summary>
    public static void BuildBoard3d()
    {
        BoardContent.BuildScene();
        new SceneObject("Backdrop").AddComponent<Backdrop>();
        // Its root carries the scene's name, as scene bundles expect.
        new SceneObject(GameContent.BoardScene);
    }

    /// <summary>
    /// The objects that live for the whole run: the start-up component, the ad facade and the analytics
    /// components. Every scene that can start the game makes them, but only the first scene of a run:
    /// a later scene finds them kept from before and makes none.
    /// </summary>
    public static void StartUpObjects()
    {
        if (Launch.Singleton != null) return;

        var launch = new SceneObject("Launch");
        launch.AddComponent<Launch>();

        var ads = new SceneObject("AdSdk");
        ads.AddComponent<MediationAdManager>();
        SceneObject.DontDestroyOnLoad(ads);
        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<SocialAnalyticsManager>();
        analytics.AddComponent<ChannelAnalyticsManager>();
        SceneObject.DontDestroyOnLoad(analytics);
    }
}
