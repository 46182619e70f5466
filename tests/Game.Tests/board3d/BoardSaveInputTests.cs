/*
 * Starts the game on saves that are damaged, out of range or in order, and checks what the board
 * restores, what it logs and whether play goes on. RestartWith writes the save and boots again on
 * the same data folder. Losing focus makes the game save, and AssertKeptAside then checks that the
 * text which could not be fully read survived that save.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>A save that the board cannot take as it is: it keeps what it can read and plays on.</summary>
public class BoardSaveInputTests : BoardTest
{
    /// <summary>
    /// Boots once just to have a live GameData to write through, then restarts so the board loads
    /// the planted text. The log is cleared in between, so BoardErrors holds only what the second
    /// start reports.
    /// </summary>
    void RestartWith(string sceneData, int skin = 1)
    {
        BootBoard();
        GameData.Singleton.sceneData = sceneData;
        GameData.Singleton.curUsedBallId = skin;
        GameData.Singleton.Save();
        ClearLog();
        Restart();
    }

    /// <summary>
    /// The turn of 33 degrees about Z lets a test see that rotation is restored along with value
    /// and place.
    /// </summary>
    string Ball(long value, float x, float y) => "{\"value\":" + value + ",\"pos\":{\"x\":" + x + ",\"y\":" + y + ",\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":33}}";

    void AssertPlayable()
    {
        Assert.NotNull(Held);
        // This drop leaves a ball in the box, which callers have to count in when they look at the
        // next save.
        DropAt(0);
        Assert.Null(Board.curBall);
        WaitForNewBall();
    }

    [Fact]
    public void TextThatIsNotJsonGivesAnEmptyBoxAndIsKeptAsideAtTheNextSave()
    {
        const string broken = "{\"version\":\"1\",\"data\":[{\"value\":8,";
        RestartWith(broken);
        Assert.Single(BoardErrors, e => e.StartsWith("sceneData could not be read"));
        Assert.Empty(Balls());
        // Loading alone leaves the unreadable text in place; only the save below replaces it, with
        // the one ball dropped by AssertPlayable.
        Assert.Equal(broken, GameData.Singleton.sceneData);
        AssertPlayable();
        H.SetFocus(false);
        Assert.Single(SavedBoard().data);
        AssertKeptAside(broken);
    }

    // The save that replaced the box's text left the text as it was read under a key of its own.
    void AssertKeptAside(string sceneData)
    {
        var key = ArchiveManager.Singleton.KeptUnreadableKey;
        Assert.NotNull(key);
        Assert.Contains(key, BoardErrors.Single());
        // A fresh manager parses what was stored under the key, so the check covers the persisted
        // copy and not the live singleton's memory.
        var kept = new ArchiveManager();
        kept.parseData(Preferences.GetString(key, null));
        Assert.Equal(sceneData, kept.Get("sceneData", null));
    }

    [Fact]
    public void BallsWithValuesThatAreNotBallValuesAreSkipped()
    {
        float y = BoardValues.FloorTop + 1f; // inside the box: only the values are wrong
        // 3, -4 and 1 are refused. 0 is kept because it is the value of a random ball, so 8, 0 and
        // 16 remain in their stored order.
        var stored = "{\"version\":\"1\",\"data\":[" + string.Join(",", Ball(8, -2, y), Ball(3, 0, y), Ball(-4, 1, y), Ball(0, 0.4f, y), Ball(16, 2.2f, y), Ball(1, 3, y)) + "]}";
        RestartWith(stored);
        Assert.Single(BoardErrors);
        Assert.Contains("skipped 3 balls", BoardErrors.Single());
        Assert.Equal(new long[] { 8, 0, 16 }, Values());
        Assert.Equal(33f, Balls()[0].Node.EulerAngles.Z, 1);
        AssertPlayable();
        H.SetFocus(false);
        AssertKeptAside(stored);
    }

    [Fact]
    public void BallsOutsideTheBoxAreBroughtInside()
    {
        RestartWith("{\"data\":[" + Ball(8, 100, -50) + "," + Ball(4, -30, 300) + "]}");
        Assert.Single(BoardErrors);
        Assert.Contains("back inside", BoardErrors.Single());
        foreach (var b in Balls())
        {
            var p = b.Node.Position;
            Assert.InRange(p.X, -BoardValues.BoxHalfWidth, BoardValues.BoxHalfWidth);
            Assert.InRange(p.Y, BoardValues.FloorTop, Board.ballInitPos.Y);
            Assert.Equal(0f, p.Z);
        }
        // Brought right inside, touching the wall and the floor, not sunk into them.
        var eight = Balls().Single(b => b.curValue == 8);
        // The radius is the ball's scale times half the collider size. The 8 was stored at (100,
        // -50), so its centre must end exactly one radius in from the right wall and one above the
        // floor.
        float r = eight.Node.LocalScale.X * Board.colliderSize.X * 0.5f;
        Assert.Equal(new Vector3(Board.boxMax.X - r, Board.boxMin.Y + r, 0f), eight.Node.Position);
        AssertPlayable();
    }

    [Fact]
    public void ABoxPlayedToRestComesBackAsItWasWithoutAnError()
    {
        BootBoard(seed: 3);
        // Balls against the walls, on the floor and on each other, as a player leaves them.
        foreach (float x in new[] { -5f, 5f, -5f, 5f, 0f, -2.5f, 2.5f, -5f, 5f, 1f, -1f, 4f, -4f, 0f, 5f, -5f })
        {
            // The remainder is taken before the shift: x = 5 gives 15 % 6 = 3 and a 16, 2.5 gives
            // 7 % 6 = 1 and a 4, 0 gives a 2.
            Held.curValue = 2L << (int)MathF.Abs(x * 3) % 6;
            DropAt(x);
            WaitForNewBall();
        }
        // Waits for sleep, not just low speed, because the saved positions are later compared for
        // exact equality.
        Assert.True(H.RunUntil(() => Balls().All(b => b.rigidbody.IsSleeping), 1200), "the box comes to rest");
        H.SetFocus(false);
        var saved = SavedBoard().data;
        ClearLog();
        Restart();
        Assert.Empty(BoardErrors);
        Assert.Equal(saved.Select(i => i.pos.ToVector3()), Balls().Select(b => b.Node.Position));
    }

    [Fact]
    public void ASkinTheTableLacksFallsBackToSkinOne()
    {
        // An empty object holds no balls and is no error, so the single line logged is about the
        // skin.
        RestartWith("{}", skin: 99);
        Assert.Single(BoardErrors, e => e.Contains("skin 99"));
        Assert.Equal("Model/box2", Board.curBallRes);
        Assert.Equal(1, GameData.Singleton.curUsedBallId);
        AssertPlayable();
    }

    [Fact]
    public void TheFirstRunGivesTwoOfEachPowerUpAndAnEmptyBox()
    {
        BootBoard();
        Assert.Equal(2, GameData.Singleton.GetStatisticCount(EventID.MagnetCount));
        Assert.Equal(2, GameData.Singleton.GetStatisticCount(EventID.RandomBallCount));
        Assert.Empty(Balls());
        Assert.Equal(new long[] { 2, 4, 8, 16 }, Board.randomPool);
        Assert.Equal(200, GameData.Singleton.levelNeedScore);
    }
}
