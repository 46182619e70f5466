using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>A screen's package that is damaged: one error line, no window, and the board plays on.</summary>
public class BadPackageTests : ScreenTest
{
    [Theory]
    [InlineData("Main", "MainWindow")]
    [InlineData("Level", "LevelWindow")]
    public void A_damaged_package_leaves_its_window_closed_and_the_board_playing(string package, string window)
    {
        // An update of the package that is not a readable bundle.
        var update = Path.Combine(DataDir, "Config", "res");
        Directory.CreateDirectory(update);
        File.WriteAllText(Path.Combine(update, package.ToLowerInvariant()), "1");
        File.WriteAllBytes(Path.Combine(update, "ui_" + package.ToLowerInvariant() + ".aab"), new byte[] { 0x50, 0x4b, 0x03, 0x04, 1, 2, 3 });
        GameRandom.SetSeed(7);
        GameBoot.Start(DataDir);
        H.Step();
        Assert.Null(GameBoot.StartupFailure);

        if (window == "LevelWindow")
        {
            FillTheTopRow();
            DropAt(0);
            Assert.Contains("game over", BoardErrors);
            // A second game over tries again, and fails the same way.
            ClearLog();
            DropAt(0);
        }
        var lines = BoardErrors.Where(e => e.Contains(package) && e.Contains(window)).ToList();
        Assert.Single(lines);
        Assert.Equal("UI package " + package + ", item " + window + ": the package could not be loaded; " + window + " does not open", lines[0]);
        Assert.False(UIManager.Singleton.IsWindowOpen(window));
        Assert.Null(UIManager.Singleton.GetWindow(window));

        // The board goes on: a free spot still takes a drop.
        if (window == "LevelWindow") foreach (var b in Balls()) SceneObject.Destroy(b.SceneObject);
        H.Step();
        WaitForNewBall();
        DropAt(2f);
        Assert.Null(Board.curBall);
    }
}

/// <summary>The popups the main screen opens, with their package damaged: the same rule, and nothing of them left in the world.</summary>
public class BadPopupPackageTests : ScreenTest
{
    static int Cameras()
    {
        var all = new List<Camera>();
        SceneObject.FindObjectsOfType(all, true);
        return all.Count;
    }

    [Theory]
    [InlineData("LuckyDraw", "LuckyDrawWindow")]
    [InlineData("Signin", "SigninWindow")]
    [InlineData("Skin", "SkinWindow")]
    public void A_damaged_popup_package_opens_nothing_and_leaves_no_view_over_the_board(string package, string window)
    {
        var update = Path.Combine(DataDir, "Config", "res");
        Directory.CreateDirectory(update);
        File.WriteAllText(Path.Combine(update, package.ToLowerInvariant()), "1");
        File.WriteAllBytes(Path.Combine(update, "ui_" + package.ToLowerInvariant() + ".aab"), new byte[] { 0x50, 0x4b, 0x03, 0x04, 1, 2, 3 });
        BootScreens();
        var gravity = Physics.Gravity;
        int cameras = Cameras();
        ClearLog();

        // Twice, as a player who presses the button again.
        for (int i = 0; i < 2; i++)
        {
            UIManager.Singleton.OpenWindow(window, UILayer.HUD, true, 0);
            H.RunFrames(3);
        }

        var lines = BoardErrors.Where(e => !e.StartsWith("Load bundle error")).ToList();
        var expected = "UI package " + package + ", item " + window + ": the package could not be loaded; " + window + " does not open";
        Assert.Equal(new[] { expected, expected }, lines);
        Assert.False(UIManager.Singleton.IsWindowOpen(window));
        Assert.Equal(gravity, Physics.Gravity);
        // A preview made for a window that never showed would draw its camera's clear over the board.
        Assert.Equal(cameras, Cameras());
        Assert.Null(SceneObject.Find(ShopContent.SkinViewPath));

        WaitForNewBall();
        DropAt(2f);
        Assert.Null(Board.curBall);
    }
}
