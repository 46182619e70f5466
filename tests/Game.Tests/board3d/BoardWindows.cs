using MergeBox;

namespace Game.Tests;

/// <summary>What the board's two windows show, read from the real windows the board opens.</summary>
static class BoardWindows
{
    public static MainWindow Main => (MainWindow)UIManager.Singleton.GetWindow("MainWindow");

    /// <summary>The main screen's guide page ("guide", "play", "levelup").</summary>
    public static string MainPage() => Main?.uis?.guideCtr?.SelectedPage;

    /// <summary>The result window's state while it shows ("levelUp", "fail", "replay"), else null.</summary>
    public static string LevelState()
        => UIManager.Singleton.IsWindowOpen("LevelWindow")
            ? ((LevelWindow)UIManager.Singleton.GetWindow("LevelWindow")).uis?.stateCtr?.SelectedPage
            : null;
}
