/*
 * Plays the flat board's rules frame by frame on a headless host: drawing, aiming, dropping,
 * merging, saving, smashing and the sandbox. A test boots with BootFlat, in some cases after
 * StoreBeforeBoot has planted a save, then places balls with Spawn or drops the held one, and
 * reads Board, Held, Balls or the stored text. Scripted input is set first and acted on when the
 * host steps, so the two alternate throughout. The seed given to BootFlat makes the random draws
 * repeatable. Heights near the floor are counted from FlatBoardValues.FloorTop.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

public class FlatBoardTests : FlatBoardTest
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"version\":\"1\",\"data\":[]}")]
    public void AnEmptySaveGivesAnEmptyBoardAndOneHeldBallOf3Or6Or12(string stored)
    {
        // Null means no stored entry at all, as on a first run; the other cases plant their text
        // before the boot reads it.
        if (stored != null) StoreBeforeBoot(stored);
        BootFlat();
        Assert.Empty(Balls());
        Assert.NotNull(Held);
        Assert.Contains(Held.value, new long[] { 3, 6, 12 });
        Assert.Equal(Level.HoldPosition, Board.curBall.Node.Position);
        Assert.Empty(BoardErrors);
    }

    [Fact]
    public void TheLastValueOfThePoolIsNeverDrawn()
    {
        BootFlat();
        var seen = new Dictionary<long, int>();
        for (int i = 0; i < 300; i++)
        {
            var old = Board.curBall;
            Board.newBall();
            // newBall has already put a new ball in Board.curBall, so the old one is destroyed
            // here at once; otherwise 300 of them would pile up at the holding point.
            SceneObject.DestroyImmediate(old);
            long v = Held.value;
            seen[v] = seen.GetValueOrDefault(v) + 1;
        }
        Assert.Equal(new long[] { 3, 6, 12 }, seen.Keys.OrderBy(v => v));
        // 300 draws over three values average 100 each; the wide band tests for a roughly even
        // draw, not for exact counts.
        Assert.All(seen.Values, n => Assert.InRange(n, 60, 140));
        // The pool still holds 24 although it was never drawn, so the draw leaves out the last
        // entry rather than the pool lacking it.
        Assert.Equal(new long[] { 3, 6, 12, 24 }, Board.randomPool);
    }

    [Fact]
    public void ADropFallsAndTheNextBallComes065sLater()
    {
        BootFlat();
        // Kept in a local because Held turns null as soon as the ball is let go.
        var held = Held;
        DropAt(2.5f);
        Assert.Null(Board.curBall);
        // Letting go moves the ball under the board's node, and being a child there is what makes
        // Balls() count it.
        Assert.Same(Board.Node, held.Node.Parent);
        Assert.Equal(2.5f, held.Node.Position.X, 2);
        // 0.65 s after the release (the release frame counted).
        H.RunFrames(37);
        // At 60 frames a second 0.65 s is 39 frames. The release frame and 37 more make 38, so
        // there is no ball yet; two more make 40 and it has come.
        Assert.Null(Board.curBall);
        H.RunFrames(2);
        Assert.NotNull(Held);
        Assert.True(Settle());
        Assert.InRange(held.Node.Position.Y, FlatBoardValues.FloorTop, FlatBoardValues.FloorTop + 2f);
        Assert.Equal(RigidbodyConstraints2D.FreezeRotation, held.rigidbody.Constraints);
    }

    [Theory]
    [InlineData(-20f, -6f)]
    [InlineData(-3f, -3f)]
    [InlineData(20f, 6f)]
    public void TheMouseAimsUnderThePointerWithinSixOfTheMiddle(float pointerX, float ballX)
    {
        BootFlat();
        var held = Held;
        H.Input.MoveTo(Pixel(pointerX, 0));
        // The button stays down, so the ball is looked at while it is being aimed and not after a
        // drop.
        H.Input.Press();
        H.Step();
        // -3 passes through unchanged, while -20 and 20 are cut to -6 and 6.
        Assert.Equal(ballX, held.Node.Position.X, 2);
    }

    [Fact]
    public void ATouchDragMovesThreeUnitsPerCentimetreClampedToSix()
    {
        BootFlat();
        var held = Held;
        var at = Finger;
        void FingerAt(Vector2 p, TouchPhase phase)
        {
            // Pointer and touch are set to the same place before each step, so the frame sees both
            // agree.
            H.Input.MoveTo(p);
            H.Input.SetTouches(new Touch { FingerId = 0, Position = p, Phase = phase });
            H.Step();
        }
        H.Input.Press();
        FingerAt(at, TouchPhase.Began);
        // 18 px of travel at 96 dpi: 0.47625 cm, 1.43 units.
        for (int i = 1; i <= 3; i++) FingerAt(at + new Vector2(6 * i, 0), TouchPhase.Moved);
        Assert.Equal(3f * 0.47625f, held.Node.Position.X, 3);
        // A further 400 px is about 10.6 cm, or 31.75 units, far more than the limit, so the ball
        // must stop at 6.
        for (int i = 1; i <= 10; i++) FingerAt(at + new Vector2(18 + 40 * i, 0), TouchPhase.Moved);
        Assert.Equal(6f, held.Node.Position.X, 3);
    }

    [Fact]
    public void AReleaseOverABallOfAnotherValueKeepsTheBallHeldUntilTheNextPress()
    {
        BootFlat(seed: 3);
        var held = Held;
        // Picks a value that differs from the held one yet is valid on the board: 3 gives 6, 6
        // gives 12 and 12 gives 6.
        long other = held.value == 12 ? 6 : held.value * 2;
        // Hangs beside the holding point, near enough to overlap the held ball at x 0; pinned, it
        // does not fall away before the release.
        var blocker = Spawn(other, 0.9f, Level.HoldPosition.Y, pinned: true);
        H.Step();
        ClickAt(Pixel(0, 0));
        Assert.Same(held.SceneObject, Board.curBall);
        Assert.Null(held.Node.Parent);
        // The refused release turns dragging off and puts the ball back at its holding point; it
        // stays off until a new press turns it on.
        Assert.False(Board.canDrag);
        Assert.Equal(Level.HoldPosition, held.Node.Position);
        // The next press may try again: with the blocker gone the ball drops.
        SceneObject.Destroy(blocker.SceneObject);
        H.Input.MoveTo(Pixel(0, 0));
        H.Input.Press();
        H.Step();
        Assert.True(Board.canDrag);
        H.Input.Release();
        H.Step();
        Assert.Null(Board.curBall);
    }

    [Fact]
    public void AReleaseOverABallOfTheSameValueDropsAndTheyMerge()
    {
        BootFlat(seed: 3);
        var held = Held;
        long v = held.value;
        // Same place as a blocking ball would have, but the equal value lets the release through.
        Spawn(v, 0.9f, Level.HoldPosition.Y, pinned: true);
        H.Step();
        ClickAt(Pixel(0, 0));
        Assert.Null(Board.curBall);
        // The dropped ball and the pinned one count as two until they merge, so a count of one
        // marks the merge.
        Assert.True(H.RunUntil(() => Balls().Count == 1, 30));
        Assert.Equal(new[] { v * 2 }, Values());
    }

    [Fact]
    public void TwoSixesTouchingBecomeOneTwelveAtOnce()
    {
        BootFlat();
        // The centres are 1 apart and both balls have scale 1.25, so they touch from the first
        // physics step without having to roll together.
        var a = Spawn(6, -0.5f, FlatBoardValues.FloorTop + 0.8f);
        var b = Spawn(6, 0.5f, FlatBoardValues.FloorTop + 0.8f);
        ClearLog();
        H.Step();
        H.Step();
        Assert.Equal(new long[] { 12 }, Values());
        var survivor = Balls().Single();
        // Which of the two survives is left open; only the survivor's value, size and text are
        // fixed.
        Assert.True(survivor == a || survivor == b);
        Assert.Equal(PropParam.ScaleOf(12), survivor.Node.LocalScale);
        Assert.Equal("12", survivor.textObj.Text);
        Assert.NotNull(SceneObject.Find("hitEft"));
        H.RunSeconds(1.3f);
        Assert.Null(SceneObject.Find("hitEft"));
        Assert.Empty(BoardErrors);
    }

    [Fact]
    public void ThreeEqualBallsInOneHeapMergeOnlyTwoOfThem()
    {
        BootFlat();
        // The middle ball touches both others. Once a pair has become 12 the third ball's 6 no
        // longer matches, so a result such as a lone ball, or three sixes still there, fails.
        Spawn(6, -0.9f, FlatBoardValues.FloorTop + 0.8f);
        Spawn(6, 0f, FlatBoardValues.FloorTop + 0.8f);
        Spawn(6, 0.9f, FlatBoardValues.FloorTop + 0.8f);
        H.RunFrames(3);
        Assert.Equal(new long[] { 6, 12 }, Values());
    }

    /// <summary>
    /// Values are 3 times a power of two, and the step is that power: 12 is 3 x 4, step 2. At step
    /// 10 the colour of step 0 comes round again, while the size goes on growing.
    /// </summary>
    [Theory]
    [InlineData(3L, "#FF5A5F", 0)]
    [InlineData(6L, "#FF8A1F", 1)]
    [InlineData(12L, "#FFE347", 2)]
    [InlineData(1536L, "#FFC75F", 9)]
    [InlineData(3072L, "#FF5A5F", 10)]
    public void ColourAndSizeFollowTheValue(long value, string colour, int step)
    {
        BootFlat();
        var p = Spawn(value, 0, 0, pinned: true);
        var tint = p.model.Material.GetColor("_TintColor");
        var expected = Color.FromHex(colour) * 0.75f;
        Assert.Equal(expected.R, tint.R, 3);
        Assert.Equal(expected.G, tint.G, 3);
        Assert.Equal(0.75f, tint.A, 3);
        Assert.Equal(step, PropParam.Step(value));
        // For 12 this is 3/12, giving a scale of 1.375; for 3072 it is 11/12, giving 2.375. The
        // clamp stops growth at 2.5.
        float t = Math.Clamp((step + 1) / 12f, 0f, 1f);
        Assert.Equal(1f + 1.5f * t, p.Node.LocalScale.X, 3);
        Assert.Equal(value.ToString(), p.textObj.Text);
    }

    [Fact]
    public void PartingBallsArePushedApart()
    {
        BootFlat();
        var a = Spawn(3, -0.5f, 0f);
        var b = Spawn(6, 0.5f, 0f);
        // Without gravity, any speed seen at the end comes from the contact and its end.
        a.rigidbody.GravityScale = b.rigidbody.GravityScale = 0;
        H.Step();
        // Clears what the overlap gave the balls in the first step, so only the push at parting is
        // measured.
        a.rigidbody.Velocity = b.rigidbody.Velocity = Vector2.Zero;
        var before = a.Node.Position.X;
        // Pull them apart by hand: the contact ends and each is pushed away from the other.
        a.Node.Position = new Vector3(-1f, 0, 0);
        b.Node.Position = new Vector3(1f, 0, 0);
        H.RunFrames(3);
        Assert.True(a.rigidbody.Velocity.X < -0.2f, "a: " + a.rigidbody.Velocity);
        Assert.True(b.rigidbody.Velocity.X > 0.2f, "b: " + b.rigidbody.Velocity);
    }

    [Fact]
    public void LosingFocusSavesTheBoardAndGainingItDoesNot()
    {
        BootFlat();
        DropAt(-3f);
        WaitForNewBall();
        DropAt(3f);
        WaitForNewBall();
        Assert.True(Settle());
        H.RunSeconds(1.5f); // past the last save made after a change
        // The marker shows whether anything writes the entry: gaining focus must leave it, losing
        // focus must replace it with the board.
        Preferences.SetString(Level.SaveKey, "marker");
        H.SetFocus(true);
        Assert.Equal("marker", Stored);
        H.SetFocus(false);
        var saved = StoredBoard();
        Assert.Equal(Values(), saved.data.Select(i => i.value).OrderBy(v => v));
        Assert.Equal(Engine.Application.Version, saved.version);
        // The leftmost ball and the leftmost saved item are paired by position, as the order of
        // the saved list is not relied on.
        var ball = Balls().OrderBy(b => b.Node.Position.X).First();
        var item = saved.data.OrderBy(i => i.pos.x).First();
        Assert.Equal(ball.Node.Position.X, item.pos.x, 3);
        Assert.Equal(ball.Node.Position.Y, item.pos.y, 3);
        // Reads the raw text as well, since parsing alone would not notice a change in its field
        // names or order.
        Assert.StartsWith("{\"version\":\"", Stored);
        Assert.Contains("\"data\":[{\"value\":", Stored);
    }

    [Fact]
    public void TheBoardComesBackAfterARestart()
    {
        BootFlat();
        Spawn(6, -3f, FlatBoardValues.FloorTop + 0.8f);
        // A 24 has scale 1.5 against 1.25 for a 6, so it starts a little higher above the floor.
        Spawn(24, 3f, FlatBoardValues.FloorTop + 1.1f);
        Assert.True(Settle());
        // ToList takes the values and positions now; after the restart these balls no longer
        // exist.
        var before = Balls().OrderBy(b => b.Node.Position.X).Select(b => (b.value, b.Node.Position)).ToList();
        // Losing focus writes the save that the restarted board loads.
        H.SetFocus(false);
        Restart();
        var after = Balls().OrderBy(b => b.Node.Position.X).Select(b => (b.value, b.Node.Position)).ToList();
        Assert.Equal(before.Select(b => b.value), after.Select(b => b.value));
        for (int i = 0; i < before.Count; i++) Assert.True(Vector3.Distance(before[i].Position, after[i].Position) < 0.01f);
        Assert.Empty(BoardErrors);
        Assert.NotNull(Held);
    }

    [Fact]
    public void ADamagedSaveGivesOneErrorLineAnEmptyBoardAndIsKeptAside()
    {
        // Cut off inside the first ball, so the text cannot be parsed as a whole.
        const string broken = "{\"version\":\"1\",\"data\":[{\"value\":6,";
        StoreBeforeBoot(broken);
        BootFlat();
        Assert.Single(BoardErrors);
        Assert.StartsWith("data2d could not be read, the board starts empty", BoardErrors[0]);
        Assert.Empty(Balls());
        Assert.NotNull(Held);
        // The error line ends with the key of the kept copy: the text after its last space is that
        // key.
        var keptKey = BoardErrors[0][(BoardErrors[0].LastIndexOf(' ') + 1)..];
        Assert.StartsWith("data2d.unreadable-", keptKey);
        Assert.Equal(broken, Preferences.GetString(keptKey, null));
        // The board plays on; its next save replaces the entry, and the copy survives it.
        DropAt(0);
        WaitForNewBall();
        // Saves the one dropped ball over the damaged entry; the second restart then checks that
        // the new board loads and the copy is still there.
        H.SetFocus(false);
        Assert.Single(StoredBoard().data);
        Restart();
        Assert.Equal(broken, Preferences.GetString(keptKey, null));
        Assert.Single(Balls());
    }

    [Fact]
    public void BallsWithValuesOffTheBoardAreSkippedAndOneLineSaysSo()
    {
        string Ball(long v, float x) => "{\"value\":" + v + ",\"pos\":{\"x\":" + x + ",\"y\":-9,\"z\":0}}";
        // Only 6 and 48 are 3 times a power of two. 4, 0 and -3 are not, nor is 9, although it
        // divides by 3, which makes four skipped.
        var stored = "{\"version\":\"1\",\"data\":[" + string.Join(",", Ball(6, -4), Ball(4, -2), Ball(0, 0), Ball(-3, 1), Ball(48, 2), Ball(9, 4)) + "]}";
        StoreBeforeBoot(stored);
        BootFlat();
        Assert.Equal(new long[] { 6, 48 }, Values());
        Assert.Single(BoardErrors);
        Assert.Contains("skipped 4 balls", BoardErrors[0]);
    }

    [Fact]
    public void TheSmashKnocksOutTheBallUnderThePointerAndScattersItsNeighbours()
    {
        BootFlat();
        Board.Zhui();
        Assert.Equal(Level.OprState.Normal, Board.state); // an empty board has nothing to smash
        float floor = FlatBoardValues.FloorTop + 0.8f;
        var target = Spawn(6, 0f, floor);
        // One neighbour 1.4 away and one ball 5.5 away on the other side stand for inside and
        // outside the smash's reach.
        var near = Spawn(3, 1.4f, floor);
        var far = Spawn(3, -5.5f, floor);
        Assert.True(Settle());
        var nearBefore = near.Node.Position;
        var farBefore = far.Node.Position;
        // The X key starts the same smash state as calling Zhui(), now that there are balls to
        // hit.
        H.Input.KeyTap(KeyCode.X);
        H.Step();
        Assert.Equal(Level.OprState.Zhui, Board.state);
        Assert.True(Board.ZhuiObj.ActiveSelf);
        // A release over the held ball or over nothing smashes nothing.
        ClickAt(Pixel(0, Level.HoldPosition.Y));
        ClickAt(Pixel(4f, 4f));
        Assert.Equal(Level.OprState.Zhui, Board.state);
        // In the smash state a release does not drop the held ball, so the ball is still held and
        // the board still has three.
        Assert.NotNull(Held);
        Assert.Equal(3, Balls().Count);
        // Read just before the click, as settling may have moved the ball from where it was
        // spawned.
        var at = target.Node.Position;
        ClickAt(Pixel(at.X, at.Y));
        Assert.Equal(Level.OprState.Normal, Board.state);
        Assert.False(Board.ZhuiObj.ActiveSelf);
        Assert.True(target.IsDestroyed);
        Assert.NotNull(SceneObject.Find("hitEft"));
        H.RunFrames(10);
        Assert.True(Vector3.Distance(near.Node.Position, nearBefore) > 0.3f, "the neighbour was scattered");
        Assert.True(Vector3.Distance(far.Node.Position, farBefore) < 0.05f, "a ball out of reach stays");
    }

    [Fact]
    public void AClickOnAWindowOverTheBoardSmashesNothingBehindIt()
    {
        BootFlat();
        var ui = UIManager.Singleton;
        var settings = (SettingWindow)ui.OpenWindow("SettingWindow", UILayer.HUD, true, 0);
        H.RunFrames(30);
        // A ball hangs under the sound switch, another under the dimmed background above the card.
        var sound = settings.uis.audioBtn;
        var switchPixel = sound.LocalToGlobal(new Vector2(sound.Width / 2, sound.Height / 2));
        var backdropPixel = new Vector2(270, 150);
        // Makes sure the chosen pixel really hits the window's background, or the second click
        // would prove nothing.
        Assert.Equal("bgGraph", Toolkit.StageInput.HitTest(backdropPixel)?.Name);
        PropParam BallUnder(Vector2 pixel)
        {
            var cam = Camera.Main;
            // The depth given is the camera's distance to the plane z = 0, so the returned point
            // lies on the board's plane right under the pixel.
            var w = cam.ScreenToWorldPoint(new Vector3(pixel, -cam.Node.Position.Z));
            return Spawn(6, w.X, w.Y, pinned: true);
        }
        var underSwitch = BallUnder(switchPixel);
        var underBackdrop = BallUnder(backdropPixel);
        H.Step();
        Board.Zhui();
        Assert.Equal(Level.OprState.Zhui, Board.state);

        ClickAt(switchPixel);
        // The sound switch going off shows that the click reached the window; below, the window
        // closing shows the same for the background. Neither click may also smash the ball behind
        // it.
        Assert.False(GameData.Singleton.audioToggle);
        ClickAt(backdropPixel);
        Assert.False(ui.IsWindowOpen("SettingWindow"));
        Assert.False(underSwitch.IsDestroyed);
        Assert.False(underBackdrop.IsDestroyed);
        Assert.Equal(Level.OprState.Zhui, Board.state);
    }

    [Fact]
    public void KeysMoveAndDropTheHeldBall()
    {
        BootFlat();
        var held = Held;
        H.Input.KeyDown(KeyCode.RightArrow);
        H.RunFrames(30);
        H.Input.KeyUp(KeyCode.RightArrow);
        // One frame with the key up, which must add nothing to the distance.
        H.Step();
        // Thirty frames held: the first press of the key moves the ball in its own frame.
        Assert.Equal(30 * 9f / 60f, held.Node.Position.X, 2);
        H.Input.KeyTap(KeyCode.Space);
        H.Step();
        Assert.Null(Board.curBall);
        Assert.Same(Board.Node, held.Node.Parent);
    }

    [Fact]
    public void TheSandboxSpawnsAGrowingBubbleOnlyOnAFreeSpotAndItFallsWhenLetGo()
    {
        BootFlat();
        var sandbox = SceneObject.Find("Sandbox");
        Assert.False(sandbox.ActiveSelf);
        sandbox.SetActive(true);
        Board.SceneObject.SetActive(false); // the board would take the press too
        // Not on the board, which is off.
        var blocker = Spawn(6, 3f, 0f, pinned: true);
        // Spawn puts the ball under the board's node, which was just switched off; taken out, it
        // is active again and can block the spot.
        blocker.Node.SetParent(null);
        H.Input.MoveTo(Pixel(3f, 0f));
        H.Input.Press();
        H.Step();
        Assert.Null(FindGrow());
        // Lets go after the refused try, so that the next one starts with a new press.
        H.Input.Release();
        H.Step();
        H.Input.MoveTo(Pixel(-3f, 2f));
        H.Input.Press();
        H.Step();
        var grow = FindGrow();
        Assert.NotNull(grow);
        Assert.True(grow.growing);
        // The size is noted while the button is still down; half a second of holding must add more
        // than 2 to it.
        float startScale = grow.Node.LocalScale.X;
        H.RunSeconds(0.5f);
        Assert.True(grow.Node.LocalScale.X > startScale + 2f, "it grows while held: " + grow.Node.LocalScale.X);
        Assert.True(grow.GetComponent<RigidBody2D>().Mass > 1f);
        // The height is taken just before the release as the mark the falling bubble must drop
        // below.
        float y = grow.Node.Position.Y;
        H.Input.Release();
        H.Step();
        Assert.False(grow.growing);
        Assert.False(grow.GetComponent<RigidBody2D>().IsKinematic);
        H.RunFrames(30);
        Assert.True(grow.Node.Position.Y < y - 0.5f, "it falls once let go");
        _ = blocker;
    }

    /// <summary>
    /// Null when there is no bubble, which is how the test sees that a press on an occupied spot
    /// made nothing.
    /// </summary>
    static Grow FindGrow()
    {
        var list = new List<Grow>();
        SceneObject.FindObjectsOfType(list);
        return list.FirstOrDefault();
    }
}
