/*
 * Boots the real game on a headless host for each test, sets up one situation and reads the
 * outcome back from the shared singletons: Level3d, GameData, Config and the windows. BootBoard
 * has to come first, because the board, its pool and the held ball exist only after it. Some tests
 * then call a board method directly, while others change a ball or feed input and step frames so
 * that the game's own update logic reacts.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

public class BoardRulesTests : BoardTest
{
    /// <summary>
    /// Covers both sides of the first threshold: 2047 keeps the starting pool and 2048 moves it up.
    /// The next thresholds are 8192 and 32768, each four times the one before. Every move doubles
    /// the whole pool and the score needed for a level, so the need stays at 100 times the smallest
    /// pool value.
    /// </summary>
    [Theory]
    [InlineData(0L, new long[] { 2, 4, 8, 16 }, 200L, 1L)]
    [InlineData((1L << 11) - 1, new long[] { 2, 4, 8, 16 }, 200L, 1L)]
    [InlineData(1L << 11, new long[] { 4, 8, 16, 32 }, 400L, 1L)]
    [InlineData(1L << 13, new long[] { 8, 16, 32, 64 }, 800L, 2L)]
    [InlineData(1L << 15, new long[] { 16, 32, 64, 128 }, 1600L, 3L)]
    public void ThePoolMovesUpWithEveryFactorOfFourOfTheMaximum(long max, long[] pool, long need, long minLevel)
    {
        BootBoard();
        Board.curMaxValue = max;
        Board.updateRandomPool();
        Assert.Equal(pool, Board.randomPool);
        Assert.Equal(need, GameData.Singleton.levelNeedScore);
        Assert.Equal(minLevel, Board.poolMinLevel);
    }

    [Fact]
    public void TheWeightsBecomeRunningSumsAndDrawInProportion()
    {
        BootBoard();
        Assert.Equal(new[] { 30, 50, 65, 75 }, Board.randomWeight);
        Assert.Equal(75, Board.totalWeight);
        // Tries each possible roll once instead of sampling, so the counts are exact. The sums 30,
        // 50, 65, 75 stand for weights of 30, 20, 15 and 10. A boundary that took one roll too
        // many at every step would give 31, 20, 15, 9 and fail.
        var counts = new Dictionary<long, int>();
        for (int r = 0; r < 75; r++) { var v = Board.PoolValue(r); counts[v] = counts.GetValueOrDefault(v) + 1; }
        Assert.Equal(new[] { 30, 20, 15, 10 }, new long[] { 2, 4, 8, 16 }.Select(v => counts[v]));
    }

    /// <summary>
    /// The pair index is the power of two less one, modulo ten: 1024 is 2 to the 10th and gives 9,
    /// while 2048 wraps round to 0. Zero, the value of a random ball, has no power and is expected
    /// to use pair 0.
    /// </summary>
    [Theory]
    [InlineData(2L, 0)]
    [InlineData(4L, 1)]
    [InlineData(1024L, 9)]
    [InlineData(2048L, 0)]
    [InlineData(0L, 0)]
    public void ColoursCycleThroughTheTenPairs(long value, int pair)
    {
        BootBoard();
        Assert.Same(Config.Instance.colorPairs[pair], Config.Instance.GetColorPair(value));
    }

    /// <summary>
    /// Each step adds an eighth to the scale, so 8 at step 2 gives 1 + 2 * 0.125 = 1.25. A random
    /// ball still reports step 0 although it is drawn at 1.375. The Z scale stays 1 at every size.
    /// </summary>
    [Theory]
    [InlineData(2L, 1L, 1.125f)]
    [InlineData(8L, 2L, 1.25f)]
    [InlineData(0L, 0L, 1.375f)] // a random ball takes the size of step 3
    public void BallsGrowWithTheirValueStep(long value, long level, float scale)
    {
        BootBoard();
        var p = Spawn(value, 0, 0);
        Assert.Equal(level, p.valueLevel);
        Assert.Equal(scale, p.Node.LocalScale.X, 3);
        Assert.Equal(1f, p.Node.LocalScale.Z, 3);
    }

    [Fact]
    public void AMergeInto256ScoresEightAndCanRaiseTheLevel()
    {
        BootBoard();
        // The first level needs 200. With eight points for 256 the sum is 203, which crosses it,
        // and the score is then expected to be 0 rather than the surplus of 3.
        GameData.Singleton.curScore = 195;
        int level = GameData.Singleton.curLevel;
        Board.UpdateCurMaxValue(256, true);
        Assert.Equal(level + 1, GameData.Singleton.curLevel);
        Assert.Equal(0, GameData.Singleton.curScore);
        Assert.NotNull(Board.levelUpEft);
        Assert.Equal("levelUp", BoardWindows.LevelState());
        Assert.True(UIManager.Singleton.IsWindowOpen("LevelWindow"));
        Board.Replay();
        Assert.Equal("replay", BoardWindows.LevelState());
        Board.LevelUpContinue();
        // The effect is looked up only after a frame has run, since a destroyed object can still
        // be in the scene while it is marked as being destroyed.
        H.Step();
        Assert.Null(SceneObject.Find("Effect/effect_levelup"));
    }

    [Theory]
    [InlineData(1f, 0L)]   // an advert is ready: it shows and the count starts again
    [InlineData(0f, 25L)]  // none is ready: the next try comes 25 drops later
    public void TheFiftiethDropAsksForAnInterstitial(float fillRate, long countAfter)
    {
        BootBoard(adFillRate: fillRate);
        H.RunSeconds(2f); // the house network loads its advert
        // One short of fifty, so the single drop below reaches the limit. Without an advert the
        // count falls back to 25 instead of 0, which leaves 25 drops until the limit is met again.
        GameData.Singleton.SetStatisticCount(EventID.UseBallCount, 49, true);
        DropAt(0);
        Assert.Equal(countAfter, GameData.Singleton.GetStatisticCount(EventID.UseBallCount));
        Assert.Equal(fillRate > 0, Sdks.AdNetwork.Shared.CoversWindow);
    }

    [Fact]
    public void APressOverTheUiOrWithAnotherButtonDoesNotLetTheBallGo()
    {
        BootBoard();
        // Calls the handlers directly, with button 1 for the press. As that press never starts a
        // drag, the release of button 0 has nothing to finish and the same ball stays held.
        Board.onMouseDown(1, Finger);
        Assert.False(Board.canDrag);
        var held = Board.curBall;
        Board.onMouseUp(0, Finger);
        Assert.Same(held, Board.curBall);
    }

    [Fact]
    public void DesktopKeysMoveAndDropTheHeldBallByTheBoardsRules()
    {
        BootBoard();
        var held = Board.curBall;
        H.Input.KeyDown(KeyCode.RightArrow);
        H.RunFrames(60); // a second at the board's key speed: clamped at the border
        Assert.Equal(Board.border, held.Node.Position.X, 3);
        H.Input.KeyUp(KeyCode.RightArrow);
        H.Input.KeyDown(KeyCode.A);
        H.RunFrames(10);
        H.Input.KeyUp(KeyCode.A);
        // Ten frames at 60 per second are a sixth of a second of travel back from the border,
        // compared to one decimal place only.
        Assert.Equal(Board.border - Board.keyMoveSpeed * 10 / 60f, held.Node.Position.X, 1);
        H.Input.KeyDown(KeyCode.Space);
        H.Step();
        H.Input.KeyUp(KeyCode.Space);
        Assert.Null(Board.curBall);
        // A dropped ball becomes a child of the board's node, which is where Balls() finds the
        // contents of the box.
        Assert.Same(Board.Node, held.Node.Parent);
        // Space during an unlock is refused like a release.
        WaitForNewBall();
        // The flag is set by hand so that no real unlock has to run. It must be cleared before the
        // next part, or the refusal there could come from the unlock instead of the open window.
        Board.isUnlocking = true;
        H.Input.KeyDown(KeyCode.Space);
        H.Step();
        H.Input.KeyUp(KeyCode.Space);
        Assert.NotNull(Held);
        Board.isUnlocking = false;
        // An open window (the result window here) takes the keys away from the board.
        Board.GameOver();
        var stillHeld = Board.curBall;
        H.Input.KeyDown(KeyCode.LeftArrow);
        H.RunFrames(10);
        H.Input.KeyUp(KeyCode.LeftArrow);
        H.Input.KeyDown(KeyCode.Space);
        H.Step();
        H.Input.KeyUp(KeyCode.Space);
        Assert.Same(stillHeld, Board.curBall);
        Assert.Equal(0f, stillHeld.Node.Position.X);
    }

    [Fact]
    public void KeysPressedAndReleasedWithinOneFrameNudgeAndDropTheBall()
    {
        BootBoard();
        var held = Board.curBall;
        H.Input.KeyTap(KeyCode.LeftArrow);
        H.Step();
        H.Input.KeyTap(KeyCode.LeftArrow);
        H.Step();
        // Two taps left and one right, each in a frame of its own, leave one tap to the left:
        // -0.05 - 0.05 + 0.05 = -0.05 seconds of travel.
        H.Input.KeyTap(KeyCode.D);
        H.Step();
        // Each instant press is worth a short press: 0.05 s at the board's key speed.
        Assert.Equal(-0.05f * Board.keyMoveSpeed, held.Node.Position.X, 3);
        Assert.Equal(held.Node.Position.X, Board.guidelineObj.Node.Position.X, 3);
        H.Input.KeyTap(KeyCode.Space);
        H.Step();
        Assert.Same(Board.Node, held.Node.Parent);
    }

    [Fact]
    public void SkinChangeKeepsValuesPlacesAndARandomHeldBall()
    {
        BootBoard();
        Spawn(8, -2, FloorY(8));
        Spawn(32, 2, FloorY(32));
        Settle();
        // Positions are copied out before the change, so the comparison below does not depend on
        // the old ball objects.
        var places = Balls().Select(b => b.Node.Position).ToList();
        // Makes the held ball random before the skin changes, so the new held ball has to take
        // over that state, including its hidden number.
        Board.UseRandomBall();
        Board.ChangeModelSkin("jelly");
        H.Step();
        Assert.Equal("Model/jelly", Board.curBallRes);
        Assert.Equal(new long[] { 8, 32 }, Values());
        Assert.All(Balls(), b => Assert.Equal("Model/jelly", b.Name));
        Assert.True(Vector3.Distance(places[0], Balls()[0].Node.Position) < 0.05f);
        Assert.Equal("Model/jelly", Board.curBall.Name);
        Assert.True(Board.IsRandomBall());
        Assert.False(Held.textObj.SceneObject.ActiveSelf);
        var held = Board.curBall;
        Board.ChangeModelSkin("jelly"); // the skin in use: nothing happens
        Assert.Same(held, Board.curBall);
    }

    [Fact]
    public void EverySkinOfTheTableHasABallModelWithItsOwnMesh()
    {
        BootBoard();
        var skins = Data.Containers.GameDataManager.Instance.t_skinContainer;
        // Holds each distinct mesh once, so a count of six at the end proves that no two skins
        // share one.
        var meshes = new HashSet<Mesh>();
        for (int id = 1; id <= 6; id++)
        {
            var model = skins.GetBean(id).m_model;
            var ball = ResHelper.InstantiateResourcesModel("Model/" + model);
            Assert.NotNull(ball);
            var p = ball.GetComponent<PropParam3d>();
            Assert.NotNull(p.rigidbody);
            Assert.NotNull(ball.GetComponent<SphereCollider>());
            Assert.NotNull(p.textObj);
            Assert.NotNull(p.model.Object.GetComponent<RubberEffect>());
            // The mesh is read from the loaded template, because a ball in play can draw a mesh of
            // its own while it wobbles.
            var template = Resources.Load<SceneObject>("Model/" + model);
            meshes.Add(template.Node.Find("model").Object.GetComponent<MeshRenderer>().Mesh);
            // Setting the value is what paints the ball, so the material is checked straight after
            // it without stepping a frame.
            p.curValue = 64;
            Assert.Equal(Config.Instance.GetColorPair(64).color, p.model.Object.GetComponent<MeshRenderer>().Material.GetColor("_Color"));
        }
        Assert.Equal(6, meshes.Count);
    }

    [Fact]
    public void ALabelFlipsUprightOnceTurnedMoreThan100Degrees()
    {
        BootBoard();
        // The label only turns for the eye: in frames that are drawn (as a window draws every frame).
        H.DrawsFrames = true;
        var p = Spawn(8, 0, 0, pinned: true);
        // The label's own rule alone: the rest logic would also turn a resting ball's label upright.
        p.alwayFront = false;
        var label = p.textObj.Node;
        p.Node.EulerAngles = new Vector3(0, 0, 130);
        H.Step();
        // The ball's 130 degrees plus the label's own 180 make 310, so the number is only 50
        // degrees away from upright.
        Assert.Equal(180f, label.LocalEulerAngles.Z, 1);
        p.Node.EulerAngles = new Vector3(0, 0, 10);
        H.Step();
        Assert.Equal(0f, label.LocalEulerAngles.Z, 1);
        // Headless frames leave it as it is; the next drawn frame turns it from where the ball is.
        H.DrawsFrames = false;
        p.Node.EulerAngles = new Vector3(0, 0, 130);
        H.RunFrames(3);
        Assert.Equal(0f, label.LocalEulerAngles.Z, 1);
        H.DrawsFrames = true;
        H.Step();
        Assert.Equal(180f, label.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void ARestingBallTurnedAwayFromTheCameraTurnsBackAndIsReleased()
    {
        BootBoard();
        var p = Spawn(8, 0, FloorY(8));
        Settle();
        // Free to turn about every axis, number facing sideways: the rest logic has to bring it round.
        p.rigidbody.Constraints = RigidbodyConstraints.FreezePositionZ;
        p.Node.EulerAngles = new Vector3(0, 90, 0);
        // Degrees between the ball's forward direction and +Z: 90 at the start, 0 when the number
        // faces the right way. The clamp matters because rounding can push the dot product just
        // past 1, where Acos returns NaN and the wait could never succeed.
        float Angle() => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Node.Forward), Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI;
        // Both conditions must hold in the same frame, so a ball that has turned back but is still
        // kinematic does not pass.
        Assert.True(H.RunUntil(() => Angle() < 0.5f && !p.rigidbody.IsKinematic, 240),
            "turned back and released, now at " + Angle() + " degrees, kinematic " + p.rigidbody.IsKinematic);
    }

    /// <summary>
    /// Tilts about X alone, Y alone and both together, plus a ball already in its plane that must
    /// stay as it is. The ball is pinned, so physics cannot cause the correction, and one frame has
    /// to be enough.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 30f)]
    [InlineData(0f, 25f, 30f)]
    [InlineData(10f, 15f, 300f)]
    [InlineData(0f, 0f, 30f)]
    public void ABallOfTheBoxTiltedOutOfItsPlaneIsSetBackKeepingItsTurnAboutZ(float x, float y, float z)
    {
        BootBoard();
        var p = Spawn(8, 0, FloorY(8), pinned: true);
        p.Node.EulerAngles = new Vector3(x, y, z);
        H.Step();
        var e = p.Node.EulerAngles;
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    /// <summary>
    /// Counterpart of the tilt test: here the rotation about Z is frozen too, so the 30 degrees
    /// that would otherwise be kept must go back to 0.
    /// </summary>
    [Fact]
    public void EveryFrozenAxisOfABallIsKeptAtZero()
    {
        BootBoard();
        var p = Spawn(8, 0, FloorY(8), pinned: true);
        p.rigidbody.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        p.Node.EulerAngles = new Vector3(0, 0, 30);
        H.Step();
        Assert.Equal(0f, p.Node.EulerAngles.Z, 2);
    }
}
