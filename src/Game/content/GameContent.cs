using Engine;

namespace MergeBox;

/// <summary>
/// What an editor would have made: the scenes, object templates and scene values of the game,
/// registered with the engine by code.
/// </summary>
public static class GameContent
{
    public const string StartScene = "Launch3d";
    /// <summary>The board part of the start scene as a scene of its own (see <see cref="Scenes.BuildBoard3d"/>).</summary>
    public const string BoardScene = "Board3d";

    /// <summary>The colour behind everything: a deep night blue.</summary>
    public static readonly Color32 ClearColor = new(24, 28, 48);

    /// <summary>The smallest window: a quarter of the 1080 x 1920 design each way, where the box still reads.</summary>
    public const int MinWindowWidth = 270, MinWindowHeight = 480;

    /// <summary>Resource path of the game's typeface (Saira Black).</summary>
    public const string FontName = "SAIRA-BLACK";

    /// <summary>Registers every scene builder and template. Safe to call again after an engine reset.</summary>
    public static void Register()
    {
        SceneManager.RegisterBuilder(StartScene, Scenes.BuildLaunch3d);
        SceneManager.RegisterBuilder(BoardScene, Scenes.BuildBoard3d);
        SceneManager.RegisterBuilder(FlatBoardContent.SceneName, Scenes.BuildLaunch2d);
        BoardContent.Register();
        ShopContent.Register();
        FlatBoardContent.Register();
        SoundTemplates.Register();
        RollerEffect.Register();
        // A bundle in the update directory replaces the built-in template of its name.
        BundleOverrides.Register();
        Resources.RegisterAsset(FontName, static () => Resources.Load<Font>("Fonts/Saira-Black"));
        // Ball labels and the debug panel use the game's typeface unless told otherwise.
        TextMesh.DefaultFont = Resources.Load<Font>(FontName);
        // The board keeps the portrait shape of the UI (9:16) in any window, with bars beside it.
        Camera.LetterboxAspect = 9f / 16f;
    }
}
