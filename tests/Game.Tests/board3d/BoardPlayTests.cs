/*
 * Drives the merge board through a headless harness and checks the rules of play: aiming and
 * dropping, merging and scoring, refused drops, clears, power-ups, room unlocks and restored
 * saves. A test boots a fresh board, places balls with Spawn or plays them with Press, DragBy,
 * Release and DropAt, then steps frames until physics and timed effects have run their course.
 * After a drop the hand is empty for half a second, so WaitForNewBall has to come before the next
 * use of the held ball. Sixty frames make one second, and a ball value of 0 stands for a random
 * ball. The last class plays one long session and checks the position of the balls in the box as
 * it goes.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

public class BoardPlayTests : BoardTest
{
    /// <summary>
    /// Follows one ball from hand to floor. While held it belongs to no box physics; the release
    /// must reparent it to the board and turn off both its trigger collider and its kinematic body,
    /// or it would neither fall nor collide.
    /// </summary>
    [Fact]
    public void PressDragToTheBorderAndReleaseDropsTheBall()
    {
        BootBoard();
        Assert.Empty(BoardErrors);
        Assert.Equal("guide", BoardWindows.MainPage());
        var held = Board.curBall;
        Press();
        Assert.True(Board.canDrag);
        Assert.Equal("play", BoardWindows.MainPage());
        Assert.True(Board.guidelineObj.ActiveSelf || H.RunUntil(() => Board.guidelineObj.ActiveSelf, 2));
        // Far more than the box is wide, so the ball has to stop at Board.border, and the
        // guideline with it.
        DragBy(400);
        Assert.Equal(Board.border, held.Node.Position.X, 3);
        Assert.Equal(Board.border, Board.guidelineObj.Node.Position.X, 3);
        Release();
        Assert.Null(Board.curBall);
        Assert.Same(Board.Node, held.Node.Parent);
        Assert.False(held.GetComponent<Collider>().IsTrigger);
        Assert.False(held.GetComponent<RigidBody>().IsKinematic);
        Assert.Equal(1, GameData.Singleton.GetStatisticCount(EventID.UseBallCount));
        // A third of a second, still short of the half second before the next ball.
        H.RunFrames(20);
        Assert.Null(Board.curBall); // the next ball comes 0.5 s after the drop
        WaitForNewBall();
        Assert.Equal(Board.ballInitPos, Board.curBall.Node.Position);
        Settle();
        Assert.True(held.Node.Position.Y < BoardValues.FloorTop + 1f, "the dropped ball fell onto the floor");
        Assert.InRange(held.Node.Position.X, -BoardValues.BoxHalfWidth, BoardValues.BoxHalfWidth);
    }

    /// <summary>Drops an 8, then another onto it; answers the score before the second drop.</summary>
    long DropTwoEightsAtTheMiddle()
    {
        Held.curValue = 8;
        DropAt(0);
        WaitForNewBall();
        Held.curValue = 8;
        // Read after the first drop and before the second, so the difference a caller measures
        // belongs to the second drop and its merge alone.
        long scoreBefore = GameData.Singleton.curScore;
        DropAt(0);
        return scoreBefore;
    }

    [Fact]
    public void HeadlessTwoEqualBallsMergeAndScoreWithoutMakingTheEffect()
    {
        BootBoard();
        long scoreBefore = DropTwoEightsAtTheMiddle();
        bool sawEffect = false;
        // The condition also samples for the effect each time it is polled and remembers a hit,
        // because an effect that came and went before the merge finished would be missed by a
        // single look afterwards.
        Assert.True(H.RunUntil(() => { sawEffect |= SceneObject.Find("Effect/effect_merge") != null; return Values().SequenceEqual(new long[] { 16 }); }, 300),
            "merged into 16: " + string.Join(",", Values()));
        // Gives an effect that starts late half a second to show up.
        H.RunFrames(30);
        Assert.False(sawEffect || SceneObject.Find("Effect/effect_merge") != null, "no merge effect in frames that are not drawn");
        // Two 8s that become a 16 add 4 points, with or without the effect.
        Assert.Equal(scoreBefore + 4, GameData.Singleton.curScore);
    }

    [Fact]
    public void TwoEqualBallsMergeScoreShowTheEffectAndAreSavedOnFocusLoss()
    {
        BootBoard();
        H.DrawsFrames = true; // the effect is only made in frames that are drawn (see the test below)
        long scoreBefore = DropTwoEightsAtTheMiddle();
        Assert.True(H.RunUntil(() => SceneObject.Find("Effect/effect_merge") != null, 300), "a merge effect plays");
        var effect = SceneObject.Find("Effect/effect_merge");
        // The sparks take the colour of the merged value, 16, not of the 8s that went into it.
        // Alpha is left out of the comparison.
        var sixteen = Config.Instance.GetColorPair(16).color;
        var ps = effect.GetComponentInChildren<ParticleSystem>();
        Assert.Equal((sixteen.R, sixteen.G, sixteen.B), (ps.StartColor.R, ps.StartColor.G, ps.StartColor.B));
        Assert.Equal(-2f, effect.Node.Position.Z);
        Assert.True(Sdks.Haptics.IsShaking, "a haptic pulse (a camera shake here) goes with the merge");
        H.RunFrames(30);
        Assert.Equal(new long[] { 16 }, Values());
        Assert.Equal(scoreBefore + 4, GameData.Singleton.curScore);
        Assert.Equal("16", Balls()[0].textObj.Text);
        Assert.Equal(16, Board.curMaxValue);
        Assert.True(H.RunUntil(() => SceneObject.Find("Effect/effect_merge") == null, 200), "the effect goes after 2 s");

        // Kept so that the check after the focus loss proves new text was written, not just that
        // some text is there.
        string before = GameData.Singleton.sceneData;
        H.SetFocus(false);
        var saved = SavedBoard();
        Assert.NotEqual(before, GameData.Singleton.sceneData);
        Assert.Equal(new long[] { 16 }, saved.data.Select(i => i.value));
        Assert.Equal(Engine.Application.Version, saved.version);
        // Pins the shape of the stored text: version comes first, and positions are objects with
        // named coordinates.
        Assert.StartsWith("{\"version\":\"", GameData.Singleton.sceneData);
        Assert.Contains("\"pos\":{\"x\":", GameData.Singleton.sceneData);
        // The archive must hold the very same text as the game data, since both are written by one
        // save.
        Assert.Equal(GameData.Singleton.sceneData, ArchiveManager.Singleton.Get("sceneData", ""));
    }

    /// <summary>
    /// The first value is the held ball and the second lies on the floor, with 0 for random. In the
    /// first row a random ball meets a 32 and leaves a 64 with its label shown; in the second, two
    /// random balls leave one random ball, no points and a hidden label.
    /// </summary>
    [Theory]
    [InlineData(0L, 32L, 64L)]  // a random ball joins anything: twice the other's value
    [InlineData(0L, 0L, 0L)]    // two random balls stay random
    public void RandomBallsMerge(long first, long second, long expected)
    {
        BootBoard();
        Spawn(second, 0, FloorY(second));
        Settle();
        // The power-up changes the ball already in hand, so there is no need to wait for a new
        // one.
        if (first == 0) Board.UseRandomBall(); else Held.curValue = first;
        long score = GameData.Singleton.curScore;
        DropAt(0);
        H.RunFrames(120);
        Assert.Equal(new[] { expected }, Values());
        if (expected == 0) Assert.Equal(score, GameData.Singleton.curScore);
        else Assert.Equal("64", Balls()[0].textObj.Text);
        Assert.Equal(expected != 0, Balls()[0].textObj.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The 8 is dropped in the same column as the 4, so the two do touch; a second of rest
    /// afterwards shows that contact alone does not merge unequal values. Sorting keeps the check
    /// free of child order.
    /// </summary>
    [Fact]
    public void UnequalBallsRestSideBySide()
    {
        BootBoard();
        Spawn(4, 0, FloorY(4));
        Settle();
        Held.curValue = 8;
        DropAt(0);
        Settle();
        H.RunFrames(60);
        Assert.Equal(new long[] { 4, 8 }, Values().OrderBy(v => v));
    }

    /// <summary>
    /// The centres start 1.2 apart sideways, so the contact is off-centre and brief. The merge has
    /// to begin from that short touch, as the balls may not stay together.
    /// </summary>
    [Fact]
    public void AnEqualBallThatHitsAnotherAtSpeedAndGlancesOffMerges()
    {
        BootBoard();
        // The falling 64 meets the lying one on its shoulder at about 13 units a second.
        Spawn(64, -0.6f, -4f);
        Spawn(64, 0.6f, -1f);
        Assert.True(H.RunUntil(() => Values().SequenceEqual(new long[] { 128 }), 240), "they merge: " + string.Join(",", Values()));
    }

    [Fact]
    public void ABlockedReleaseWithAFreeColumnKeepsTheBallHeld()
    {
        BootBoard();
        Held.curValue = 2;
        // The pinned 4 sits exactly where the 2 is held, so the release has no room in this
        // column, while the columns to the side are free. The values must differ: an equal ball
        // would not block the drop.
        Spawn(4, 0, Board.ballInitPos.Y, pinned: true);
        var held = Board.curBall;
        var model = Held.model;
        var label = Held.textObj.Node;
        var labelAt = label.LocalPosition;
        var sources = new List<AudioSource>();
        Press();
        Release();
        Assert.Same(held, Board.curBall);
        Assert.False(Board.canDrag);
        // A refused release neither counts as a used ball nor ends the game.
        Assert.Equal(0, GameData.Singleton.GetStatisticCount(EventID.UseBallCount));
        Assert.DoesNotContain("game over", BoardErrors);
        // The refusal is heard and seen: a soft sound, and the ball's looks shake side to side, then settle.
        SceneObject.FindObjectsOfType(sources);
        Assert.Contains(sources, s => s.SceneObject.Name == "refuse" && s.IsPlaying);
        float left = 0, right = 0;
        for (int i = 0; i < 25; i++)
        {
            H.Step();
            left = MathF.Min(left, model.LocalPosition.X);
            right = MathF.Max(right, model.LocalPosition.X);
            // Model and label must shift by the same amount in every frame, or the number would
            // slide off the ball. The label has its own resting offset, hence the subtraction.
            Assert.Equal(model.LocalPosition.X, label.LocalPosition.X - labelAt.X, 4);
        }
        Assert.True(left < -0.05f && right > 0.05f, $"the ball shakes both ways ({left:0.00} to {right:0.00})");
        // The shake has to end exactly at the start pose; any leftover would add up over repeated
        // refusals.
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        Assert.Equal(labelAt, label.LocalPosition);
        // Only the looks move. The ball's own node stays at x 0, so the aim is unchanged by the
        // shake.
        Assert.Equal(0f, held.Node.Position.X, 4);
        // A second try from a free spot drops it.
        DropAt(-4);
        Assert.Null(Board.curBall);
        Assert.Same(Board.Node, held.Node.Parent);
    }

    /// <summary>
    /// Goes through the end of a game in order: a refused drop into a full box, a random ball that
    /// drops regardless, the clear that keeps three balls, then the full reset.
    /// </summary>
    [Fact]
    public void AFullBoxEndsTheGameAndBothClearsEmptyIt()
    {
        BootBoard();
        FillTheTopRow();
        var held = Board.curBall;
        DropAt(0);
        Assert.Contains("game over", BoardErrors);
        Assert.Same(held, Board.curBall);
        Assert.Equal("fail", BoardWindows.LevelState());
        UIManager.Singleton.HideWindow("LevelWindow"); // the player closes the offer

        // A random ball always drops, even onto a full box.
        Board.UseRandomBall();
        DropAt(0);
        Assert.Null(Board.curBall);
        WaitForNewBall();

        int before = Balls().Count;
        // With true, three balls stay and the current score goes to 0. The clear takes time, hence
        // the wait before counting.
        Board.ClearBall(true);
        H.RunSeconds(0.6f);
        Assert.Equal(3, Balls().Count);
        Assert.True(before > 3);
        Assert.Equal(0, GameData.Singleton.curScore);

        // Level and best score are set to values a new game does not have, so the checks below can
        // tell a reset from a value that was never touched. The level returns to 1, while the best
        // score of 999 survives.
        GameData.Singleton.curLevel = 4;
        GameData.Singleton.bestScore = 999;
        Board.ClearBall(false);
        H.RunSeconds(0.6f);
        Assert.Equal("guide", BoardWindows.MainPage());
        Assert.Empty(Balls());
        Assert.Equal(1, GameData.Singleton.curLevel);
        Assert.Equal(0, GameData.Singleton.curTotalScore);
        Assert.Equal(256, GameData.Singleton.curUnlockRoomValue);
        Assert.Equal(999, GameData.Singleton.bestScore);
        Assert.Equal(new long[] { 2, 4, 8, 16 }, Board.randomPool);
        Assert.NotNull(Held);
        Assert.Empty(SavedBoard().data);
    }

    /// <summary>
    /// Of 8, 2, 4, 16 and 32 the clear leaves 32, 2 and 4 and removes 8 and 16, so the three kept
    /// are not simply the three highest values. The sort puts 32 first and the rest ascending,
    /// which makes the check independent of child order.
    /// </summary>
    [Fact]
    public void KeepThreeKeepsTheLargestInChildOrder()
    {
        BootBoard();
        long[] values = { 8, 2, 4, 16, 32 };
        var xs = AcrossTheFloor(values.Length);
        for (int i = 0; i < values.Length; i++) Spawn(values[i], xs[i], FloorY(values[i]));
        GameData.Singleton.curScore = 50;
        Board.ClearBall(true);
        H.RunSeconds(0.6f);
        Assert.Equal(new long[] { 32, 2, 4 }, Values().OrderBy(v => v == 32 ? 0 : 1).ThenBy(v => v));
        Assert.Equal(0, GameData.Singleton.curScore);
        Assert.Equal(3, SavedBoard().data.Count);
    }

    [Fact]
    public void ABallWhosePartnerIsClearedAwayMidMergeCanMergeAgain()
    {
        BootBoard();
        long[] values = { 64, 32, 8, 8 };
        var xs = AcrossTheFloor(values.Length);
        var balls = new List<PropParam3d>();
        for (int i = 0; i < values.Length; i++) balls.Add(Spawn(values[i], xs[i], FloorY(values[i])));
        Settle();
        foreach (var b in balls) b.rigidbody.Velocity = Vector3.Zero;
        // The magnet pulls the second 8 into the first; the keep-three clear takes the second away on its way.
        Board.UseMagnet();
        // Called with no frame in between, so the pull between the two 8s has begun but cannot
        // have finished.
        Board.ClearBall(true);
        H.RunSeconds(0.6f);
        Assert.True(balls[3].IsDestroyed);
        var kept = balls[2];
        // If these flags outlived the lost partner, the kept 8 would wait for a merge that can no
        // longer happen.
        Assert.False(kept.isAbsorb || kept.isMergeEffect, "the kept 8 is no longer part of a merge");
        H.RunSeconds(1.5f);
        // A fresh 8 from just above is the real proof: it joins the kept one into 16, beside the
        // untouched 32 and 64.
        Spawn(8, kept.Node.Position.X, kept.Node.Position.Y + 1.5f);
        H.RunSeconds(1.5f);
        Assert.Equal(new long[] { 16, 32, 64 }, Values().OrderBy(v => v));
    }

    /// <summary>
    /// Pairs are formed in spawn order. For 4, 8, 4, 4, 8 the 4s at indices 0 and 2 pair up, as do
    /// the 8s at 1 and 4; the 4 at index 3 is left over. The result is 8, 16 and the spare 4.
    /// </summary>
    [Fact]
    public void TheMagnetPairsTheFirstTwoBallsOfEachValue()
    {
        BootBoard();
        long[] values = { 4, 8, 4, 4, 8 };
        var xs = AcrossTheFloor(values.Length);
        var balls = new List<PropParam3d>();
        for (int i = 0; i < values.Length; i++) balls.Add(Spawn(values[i], xs[i], FloorY(values[i])));
        Settle();
        Board.UseMagnet();
        Assert.True(balls[0].isAbsorb && balls[2].isAbsorb && balls[1].isAbsorb && balls[4].isAbsorb);
        Assert.False(balls[3].isAbsorb);
        Assert.NotNull(SceneObject.Find("Effect/effect_mangenet"));
        H.RunSeconds(2.5f);
        Assert.Equal(new long[] { 4, 8, 16 }, Values().OrderBy(v => v));
        Assert.False(balls[3].IsDestroyed);
    }

    [Fact]
    public void AKillZoneDestroysABallOfTheBoxButNotTheHeldBall()
    {
        BootBoard();
        var ball = Spawn(8, 0, 0);
        var deep = Spawn(4, 0, -1001f, pinned: true);
        // Both balls are put outside the side walls, one on each side; only the one that belongs
        // to the box may be destroyed.
        ball.Node.Position = new Vector3(-9f, 0f, 0f);
        Board.curBall.Node.Position = new Vector3(9f, 0f, 0f);
        H.RunFrames(3);
        Assert.True(ball.IsDestroyed);
        Assert.True(deep.IsDestroyed, "a ball below y -1000 is destroyed");
        Assert.NotNull(Held);
    }

    [Fact]
    public void TheHeldBallNeverMergesAndAnEqualBallDoesNotBlockIt()
    {
        BootBoard();
        Held.curValue = 4;
        // An equal ball that overlaps the held one for half a second is the strongest temptation
        // to merge. The release then succeeds, unlike with an unequal ball in the same place.
        var under = Spawn(4, 0, Board.ballInitPos.Y - 0.3f, pinned: true);
        H.RunFrames(30);
        Assert.Equal(4, Held.curValue);
        Assert.Equal(4, under.curValue);
        var held = Board.curBall;
        Press();
        Release();
        Assert.Null(Board.curBall);
        Assert.Same(Board.Node, held.Node.Parent);
    }

    /// <summary>
    /// Used with a ball in hand, the power-up acts at once; used while the hand is empty, it is
    /// remembered for the next ball. It covers one ball only, so the ball after that has a normal
    /// value again.
    /// </summary>
    [Fact]
    public void TheRandomBallPowerUpTurnsTheHeldBallOrTheNextOne()
    {
        BootBoard();
        Board.UseRandomBall();
        Assert.Equal(0, Held.curValue);
        Assert.True(Board.IsRandomBall());
        DropAt(0);
        Assert.False(Board.IsRandomBall());
        Board.UseRandomBall(); // between the drop and the next ball
        Assert.True(Board.IsRandomBall());
        WaitForNewBall();
        Assert.Equal(0, Held.curValue);
        Assert.False(Held.textObj.SceneObject.ActiveSelf);
        DropAt(2);
        WaitForNewBall();
        Assert.NotEqual(0, Held.curValue);
    }

    [Fact]
    public void AMaximumPastTheUnlockValueWithoutAnExactBallStillOpensTheRoom()
    {
        BootBoard();
        // A hand-written save with a 512 but no 256, although the first room opens at 256. The
        // unlock therefore has to react to the maximum and cannot rely on finding a ball of the
        // exact value.
        GameData.Singleton.sceneData = "{\"data\":[{\"value\":512,\"pos\":{\"x\":0,\"y\":-5,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0}}]}";
        GameData.Singleton.Save();
        Restart();
        Assert.True(H.RunUntil(() => Board.isUnlocking, 10));
        Assert.True(H.RunUntil(() => !Board.isUnlocking, 60 * 9), "the board never locks up");
        // The next goal skips 512, which the board has already reached, and the 512 ball itself
        // stays in the box unchanged.
        Assert.Equal("1024", Board.rooms[0].textObj.Text);
        Assert.Equal(new long[] { 512 }, Values());
        Assert.Equal(512, Balls()[0].curValue);
        Assert.Equal(BoardValues.Border, Board.border);
        DropAt(0);
        Assert.Null(Board.curBall);
    }

    [Fact]
    public void AnUnlockBallThatIsMergedIntoDuringItsFlightStillLetsTheRoomOpen()
    {
        BootBoard();
        var firstRoom = Board.rooms[0];
        // The new 256 already touches a random ball that falls onto it: their merge begins in the
        // physics step before the unlock check, with the 256 as the ball that stays.
        var target = Spawn(256, -2f, FloorY(256), pinned: true);
        var random = Spawn(2, 2f, 2f);
        random.SetRandomBall();
        random.rigidbody.Velocity = new Vector3(0f, -3f, 0f);
        // Starts the merge by hand, so that it is under way before the unlock check sees the 256.
        // The random ball doubles its partner, which gives the 512 expected at the end.
        target.Merge(random, 0.25f);
        Assert.True(random.isAbsorb && target.isAbsorb);
        Assert.True(H.RunUntil(() => Board.isUnlocking, 10));
        Assert.True(H.RunUntil(() => !Board.isUnlocking, 60 * 9), "the board never locks up");
        Assert.Same(firstRoom, Board.rooms[^1]);
        Assert.True(BoardWindows.Main.uis.yunEnterTransition.Playing); // the room change has ended
        Assert.Equal(512, target.curValue);
        Assert.False(target.isAbsorb);
        Assert.False(target.rigidbody.IsKinematic);
    }

    [Fact]
    public void TheFirst256OpensTheRoomAndTheLabelThenReads512()
    {
        BootBoard();
        Assert.Equal("256", Board.rooms[0].textObj.Text);
        var firstRoom = Board.rooms[0];
        Spawn(128, -0.79f, FloorY(128));
        Spawn(128, 0.79f, FloorY(128));
        Assert.True(H.RunUntil(() => Board.isUnlocking, 120));
        // The goal moves on as soon as the unlock begins, while the label on the new front room is
        // checked only after the change has ended.
        Assert.Equal(512, GameData.Singleton.curUnlockRoomValue);
        // Drops are refused while the room opens.
        Press();
        Release();
        Assert.NotNull(Held);
        // The clouds stream past as the room opens, and greet the next room when the change ends.
        var clouds = BoardWindows.Main.uis;
        Assert.True(H.RunUntil(() => clouds.yunLeaveTransition.Playing, 60 * 3));
        Assert.True(Board.isUnlocking);
        Assert.False(clouds.yunEnterTransition.Playing);
        Assert.True(H.RunUntil(() => !Board.isUnlocking, 60 * 9));
        Assert.True(clouds.yunEnterTransition.Playing);
        // Rooms are reused in a ring: the opened one moves to the end of the list and the next one
        // takes the front place. The camera must also be back at its start, or later aiming would
        // be off.
        Assert.NotSame(firstRoom, Board.rooms[0]);
        Assert.Same(firstRoom, Board.rooms[^1]);
        Assert.Equal("512", Board.rooms[0].textObj.Text);
        Assert.Equal(Board.roomsPos[0], Board.rooms[0].Node.Position);
        Assert.Equal(Board.camInitPos, Camera.Main.Node.Position);
        var left = Balls();
        Assert.Single(left);
        Assert.Equal(256, left[0].curValue);
        Assert.InRange(left[0].Node.Position.Y, BoardValues.FloorTop - 0.5f, BoardValues.FloorTop + 3f);
        Assert.Equal(1, GameData.Singleton.GetStatisticCount(EventID.BallPassLevelCount + GameData.Singleton.curUsedBallId));
        Assert.True(Board.rooms[0].LockObj.ActiveSelf);
    }

    [Fact]
    public void LosingFocusDuringAnUnlockDoesNotSave()
    {
        BootBoard();
        Spawn(128, -0.79f, FloorY(128));
        Spawn(128, 0.79f, FloorY(128));
        Assert.True(H.RunUntil(() => Board.isUnlocking, 120));
        string atUnlock = GameData.Singleton.sceneData;
        Assert.Single(SavedBoard().data); // the unlock saved the board as it began
        // Added after the unlock's own save, so it would show up in the text if the focus loss
        // saved the half-changed board.
        Spawn(2, 3, FloorY(2));
        H.SetFocus(false);
        Assert.Equal(atUnlock, GameData.Singleton.sceneData);
    }

    /// <summary>
    /// Focus never changes here, so the restored box depends on the saves made by play and at quit.
    /// The count of 2 also shows that the ball in hand is not part of the box.
    /// </summary>
    [Fact]
    public void ClosingTheGameKeepsTheBoxOfThisSession()
    {
        BootBoard();
        DropAt(-2);
        WaitForNewBall();
        DropAt(2);
        WaitForNewBall();
        Settle();
        var values = Balls().Select(b => b.curValue).ToList();
        Assert.Equal(2, values.Count);
        H.Quit();
        Restart();
        Assert.Equal(values, Balls().Select(b => b.curValue));
    }

    [Fact]
    public void RestartingRestoresTheSavedBalls()
    {
        BootBoard();
        var xs = AcrossTheFloor(3, margin: 0.9f);
        Spawn(2, xs[0], FloorY(2));
        Spawn(64, xs[1], FloorY(64));
        Spawn(1024, xs[2], FloorY(1024));
        Settle();
        var before = Balls().Select(b => (b.curValue, b.Node.Position)).ToList();
        H.SetFocus(false);
        Restart();
        var after = Balls().Select(b => (b.curValue, b.Node.Position)).ToList();
        Assert.Equal(before.Select(b => b.curValue), after.Select(b => b.curValue));
        // A small tolerance in place of equality, as the balls may shift slightly while the board
        // starts again.
        for (int i = 0; i < before.Count; i++) Assert.True(Vector3.Distance(before[i].Position, after[i].Position) < 0.01f);
        Assert.Equal(1024, Board.curMaxValue);
        Assert.Equal("1024", Balls()[2].textObj.Text);
    }
}

/// <summary>
/// A long random session that looks for rare physics failures which short, staged tests would not
/// meet.
/// </summary>
public class BoardSessionTests : BoardTest
{
    [Fact]
    public void ALongSessionKeepsEveryBallInTheBoxWithoutNaNOrTunnelling()
    {
        BootBoard(seed: 3);
        int drops = 0, frames = 0;
        // Ends after 120 successful drops; the frame cap stops the loop if drops keep being
        // refused or an unlock never ends.
        while (drops < 120 && frames < 20000)
        {
            if (Board.curBall == null || Board.isUnlocking) { H.Step(); frames++; continue; }
            var held = Held.curValue;
            float x = GameRandom.Range(-4f, 4f);
            // Aims at the first ball of equal value when there is one, so that merges keep making
            // room and the box does not simply fill up.
            foreach (var b in Balls()) if (b.curValue == held) { x = b.Node.Position.X; break; }
            DropAt(x);
            frames += 6;
            // A refused ball is still in hand and does not count as a drop.
            if (Board.curBall == null) drops++;
            for (int i = 0; i < 12; i++) { H.Step(); frames++; }
            // During an unlock a ball may fly outside the usual limits, so positions are not
            // checked until it is over.
            if (Board.isUnlocking) continue;
            foreach (var b in Balls())
            {
                var p = b.Node.Position;
                // One test covers all three coordinates: a NaN or an infinity in any of them makes
                // the sum non-finite, and opposite infinities add up to NaN.
                Assert.True(float.IsFinite(p.X + p.Y + p.Z), "a ball turned into NaN");
                Assert.InRange(p.X, -BoardValues.BoxHalfWidth, BoardValues.BoxHalfWidth);
                Assert.InRange(p.Y, BoardValues.FloorTop - 0.05f, 12f);
                // Play is flat, so drift in depth would let balls slip past each other.
                Assert.Equal(0f, p.Z, 3);
            }
        }
        Assert.True(drops >= 120, "drops: " + drops);
        // The starting pool ends at 16, so a 64 shows that merging kept working throughout.
        Assert.True(Board.curMaxValue >= 64);
    }
}
