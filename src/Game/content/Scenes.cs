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
    }
}
