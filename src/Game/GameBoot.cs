using Engine;

namespace MergeBox;

/// <summary>Starts the game on a host: content registered, preferences opened, start scene loaded.</summary>
public static class GameBoot
{
    /// <summary>Work that start-up will need, begun on worker threads while the window opens.</summary>
    public static void Prewarm() => Toolkit.UIPackage.PrewarmImages();

    /// <summary>Prepares a run whose user files live in dataDir; the host then runs the frames.</summary>
    public static void Start(string dataDir, string mode = "3d")
    {
        Engine.Application.DataPath = dataDir;
        Directory.CreateDirectory(dataDir);
        Preferences.Open(Path.Combine(dataDir, "prefs.dat"));
        GameContent.Register();
        // The flat board has no scene in this build yet: say so rather than pretend.
        if (mode == "2d") Log.Error("--mode 2d: the flat board is not built yet; starting the 3D board");
        SceneManager.LoadScene(GameContent.StartScene);
    }
}
