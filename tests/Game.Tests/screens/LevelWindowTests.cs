/*
 * Plays LevelWindow through its three states, levelUp, fail and replay, on a fully booted game. A
 * test boots the screens, brings the window up through the score, a game over, the replay button
 * or a window message, then clicks and runs simulated time forward. The outcome is read from
 * BoardWindows, where a null LevelState means the window is not showing, and from the balls left
 * on the board. Video results are steered through the shared AdNetwork, which must have a video
 * ready before the watch button is clicked.
 */
using Engine;
using MergeBox;
using Sdks;

namespace Game.Tests;

public class LevelWindowTests : ScreenTest
{
    /// <summary>
    /// Needs booted screens. Fills the top row, drops one more ball and leaves the window in its
    /// fail state.
    /// </summary>
    void GameOver()
    {
        FillTheTopRow();
        DropAt(0);
        Assert.Contains("game over", BoardErrors);
        Assert.Equal("fail", BoardWindows.LevelState());
    }

    [Fact]
    public void A_level_up_shows_the_new_level_and_hides_itself_into_the_main_screens_level_up_page()
    {
        BootScreens();
        GameData.Singleton.curScore = 199;
        // Assigning the score is enough to raise the level-up; at 200 points the level becomes 2.
        GameData.Singleton.curScore = 200;
        Assert.Equal("levelUp", BoardWindows.LevelState());
        Assert.Equal("2", ((Toolkit.UITextField)Result.contentPane.GetChild("levelTxt")).Text);
        Assert.True(Result.uis.levelupTransition.Playing);
        Assert.False(Result.uis.watchAdBtn.IsShown || Result.uis.noTksBtn.IsShown);
        // Brackets the automatic hide: still showing after 2.4 seconds, gone after 2.6.
        H.RunSeconds(2.4f);
        Assert.Equal("levelUp", BoardWindows.LevelState());
        H.RunSeconds(0.2f);
        Assert.Null(BoardWindows.LevelState());
        Assert.Equal("levelup", BoardWindows.MainPage());
    }

    [Fact]
    public void A_level_up_closed_early_by_hand_still_ends_in_the_main_screens_level_up_page()
    {
        BootScreens();
        GameData.Singleton.curScore = 200;
        H.RunSeconds(1f);
        Click(Result.uis.backLoader);
        Assert.Null(BoardWindows.LevelState());
        Assert.NotEqual("levelup", BoardWindows.MainPage());
        // Closing by hand does not bring the page change forward: it comes when the original delay
        // runs out, 1 + 1.6 = 2.6 seconds after the level-up.
        H.RunSeconds(1.6f);
        Assert.Equal("levelup", BoardWindows.MainPage());
        Assert.Null(BoardWindows.LevelState()); // hiding a hidden window does nothing
    }

    [Theory]
    [InlineData(2, "fail")]
    [InlineData(3, "replay")]
    public void Each_offer_shows_the_score_and_both_choices(int msg, string state)
    {
        BootScreens();
        GameData.Singleton.curTotalScore = 4321;
        UIManager.Singleton.OpenWindow("LevelWindow", UILayer.HUD, true, 0);
        // Opening alone does not choose an offer; the message does, 2 for fail and 3 for replay.
        UIManager.Singleton.SendWindowMessage("LevelWindow", msg, null);
        Assert.Equal(state, BoardWindows.LevelState());
        H.RunSeconds(0.5f);
        Assert.Equal("4321", ((Toolkit.UITextField)Result.contentPane.GetChild("scoreTxt")).Text);
        Assert.True(Result.uis.watchAdBtn.IsShown && Result.uis.noTksBtn.IsShown && Result.uis.backLoader.IsShown);
        UIManager.Singleton.SendWindowMessage("LevelWindow", 42, null); // unknown: nothing
        Assert.Equal(state, BoardWindows.LevelState());
        // The board does not take presses through the offer.
        Press();
        Assert.False(Board.canDrag);
        Release();
    }

    [Fact]
    public void Watching_the_video_after_a_game_over_keeps_three_balls_and_a_failed_video_keeps_the_offer()
    {
        BootScreens(fill: 1f);
        var net = AdNetwork.Shared;
        GameOver();

        // Closed before it pays: nothing cleared, the offer stays, the event was logged all the same.
        Assert.True(H.RunUntil(() => net.IsRewardedVideoAvailable(), 10));
        Click(Result.uis.watchAdBtn);
        Assert.Contains("resultClear", Events());
        // Only a moment passes, so the video is closed before it has earned its reward.
        H.RunSeconds(0.1f);
        Assert.True(net.Close());
        H.RunSeconds(1f);
        Assert.Equal("fail", BoardWindows.LevelState());
        Assert.Null(SceneObject.Find("Effect/effect_blast"));

        // The closed video was used up, so the test waits until another one is ready.
        Assert.True(H.RunUntil(() => net.IsRewardedVideoAvailable(), 10));
        Click(Result.uis.watchAdBtn);
        WatchVideoToTheEnd();
        Assert.Null(BoardWindows.LevelState());
        // Gives the clear time to finish before the balls are counted.
        H.RunSeconds(0.6f);
        Assert.Equal(3, Balls().Count);
        Assert.Equal(0, GameData.Singleton.curScore);
    }

    [Fact]
    public void Watching_in_the_replay_offer_keeps_three_balls_without_a_game_over()
    {
        BootScreens(fill: 1f);
        // Distinct values show which balls survive. Of the five, 8 and 16 go while 2, 4 and 32
        // stay, so the rule is not simply the three lowest or the three highest.
        long[] values = { 8, 2, 4, 16, 32 };
        var xs = AcrossTheFloor(values.Length);
        for (int i = 0; i < values.Length; i++) Spawn(values[i], xs[i], FloorY(values[i]));
        Click(Main.uis.replayLoader);
        Assert.Equal("replay", BoardWindows.LevelState());
        Assert.True(H.RunUntil(() => AdNetwork.Shared.IsRewardedVideoAvailable(), 10));
        Click(Result.uis.watchAdBtn);
        WatchVideoToTheEnd();
        H.RunSeconds(0.6f);
        Assert.Equal(new long[] { 2, 4, 32 }, Values().OrderBy(v => v));
        Assert.DoesNotContain("game over", BoardErrors);
        Assert.Contains("MainscreenRestart", Events());
    }

    [Theory]
    [InlineData(null, false)]                              // the shipped default: 0 %
    [InlineData("{\"CancelClearProbability\": \"100\"}", true)]
    public void Declining_starts_over_and_asks_for_an_interstitial_as_often_as_remote_configuration_says(string remote, bool interstitial)
    {
        BootScreens(remote: remote);
        // Raised so that the checks at the end mean something: declining must bring the level back
        // to 1 but leave the best score at 900.
        GameData.Singleton.curLevel = 5;
        GameData.Singleton.bestScore = 900;
        H.RunSeconds(2.6f); // the level-up shows, hides, and the main screen waits for a tap
        // This tap answers the waiting main screen; the drops in GameOver come after it.
        Press();
        Release();
        GameOver();
        // Sampled after the game over and right before the click, so loads requested earlier do
        // not count as a result of declining.
        int loads = AdNetwork.Shared.LoadCount(AdFormat.Interstitial);
        Click(Result.uis.noTksBtn);
        Assert.Null(BoardWindows.LevelState());
        Assert.Contains("ResultCancel", Events());
        // No interstitial is ready in this run, so a request shows up as a new load.
        Assert.Equal(interstitial, AdNetwork.Shared.LoadCount(AdFormat.Interstitial) > loads);
        H.RunSeconds(0.6f);
        Assert.Empty(Balls());
        Assert.Equal(1, GameData.Singleton.curLevel);
        Assert.Equal(900, GameData.Singleton.bestScore);
        Assert.Equal("guide", BoardWindows.MainPage());
        Assert.NotNull(Held);
    }

    [Fact]
    public void A_game_over_waits_for_the_players_choice()
    {
        BootScreens();
        GameOver();
        int balls = Balls().Count;
        // Longer than the roughly 2.6 seconds after which a level-up hides itself, so a fail offer
        // on the same timer would be caught.
        H.RunSeconds(3f);
        Assert.Equal("fail", BoardWindows.LevelState());
        Assert.Null(SceneObject.Find("Effect/effect_blast"));
        // A clear leaves exactly three balls, so more than three proves that none took place.
        Assert.True(Balls().Count > 3, "no clear without a choice: " + balls + " -> " + Balls().Count);
    }
}
