/*
 * Gives the board damaged or extreme saves and tables, then checks what is restored, logged and
 * saved back. Three tests go through StoreAndRestart, which stores a state with one boot and loads
 * it with a second on a fresh host. Ball and Record build the saved scene text, and
 * TablesWithSkinOneModel builds replacement tables. The test without ball models starts the game
 * by hand, because it must swap templates before the scene loads.
 */
using DataTool;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>Saves and tables the board cannot take as they are: it keeps the player's board and plays on.</summary>
public class BoardLoadFaultTests : BoardTest
{
    static string Ball(long value, float x, float y) => "{\"value\":" + value + ",\"pos\":{\"x\":" + x + ",\"y\":" + y + ",\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0}}";

    static string Record(params string[] balls) => "{\"version\":\"1\",\"data\":[" + string.Join(",", balls) + "]}";

    /// <summary>Boots once to store the state, then starts again, with other data tables if given.</summary>
    void StoreAndRestart(string sceneData, Action<GameData> more = null, byte[] dataTables = null)
    {
        // The first boot provides the GameData to fill and save. The table override has to be in
        // place before the second boot, which reads the tables, and the log is cleared just before
        // it so that errors from the first boot do not count.
        BootBoard();
        GameData.Singleton.sceneData = sceneData;
        more?.Invoke(GameData.Singleton);
        GameData.Singleton.Save();
        EngineRuntime.Reset();
        H = new HeadlessHost();
        if (dataTables != null)
            Resources.AddOverride((path, type) => path == "Data/data" ? new TextAsset("data", dataTables) : null);
        ClearLog();
        BootBoard();
    }

    static byte[] TablesWithSkinOneModel(string model)
    {
        var skin = TableSource.Parse("t_skin", "t_id:int32,model:string,icon:string,coin:int32\n1,\"" + model + "\",skin_box2,0\n2,jelly,skin_jelly,300\n");
        var anything = TableSource.Parse("t_anything", "t_id:int32,value:float32,text:string\n1,1,table version\n");
        return DataTableWriter.Write(new[] { skin, anything });
    }

    [Theory]
    [InlineData("bnx2")]   // one flipped bit of "box2"
    [InlineData("")]
    [InlineData("..")]
    public void ASkinModelThatCannotBeLoadedGivesTheBuiltInSkinAndKeepsTheBoard(string model)
    {
        float y = BoardValues.FloorTop + 0.7f; // resting on the floor, inside the box
        var stored = Record(Ball(8, -2, y), Ball(16, 0.2f, y), Ball(4, 2, y));
        StoreAndRestart(stored, dataTables: TablesWithSkinOneModel(model));
        Assert.Equal(new long[] { 8, 16, 4 }, Values());
        Assert.Equal(Level3d.BuiltInBallRes, Board.curBallRes);
        Assert.NotNull(Held);
        // Single fails on a second unexpected error too, so the fault must be reported once, not
        // once for each of the three balls.
        var line = Assert.Single(BoardErrors, e => !e.StartsWith("skin 1 is not in"));
        Assert.Contains("cannot be loaded; the balls use the built-in skin", line);
        // The next save writes the same balls back.
        H.Quit();
        var saved = JsonUtility.FromJson<Level3d.ItemData>(GameData.Singleton.sceneData);
        Assert.Equal(new long[] { 8, 16, 4 }, saved.data.Select(d => d.value));
    }

    [Fact]
    public void WithoutAnyBallModelTheStoredBoardIsNeverSavedOver()
    {
        var stored = Record(Ball(8, -2, -6), Ball(16, 1, -6));
        BootBoard();
        GameData.Singleton.sceneData = stored;
        GameData.Singleton.Save();
        EngineRuntime.Reset();
        H = new HeadlessHost();
        // Every ball model's template builds nothing (the content as a broken build would have it).
        GameRandom.SetSeed(7);
        // The start is spelled out here instead of calling BootBoard, since the templates have to
        // be replaced after GameContent.Register and before LoadScene.
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        Engine.Application.DataPath = DataDir;
        Preferences.Open(Path.Combine(DataDir, "prefs.dat"));
        GameContent.Register();
        // ToList copies the paths first, because the loop registers templates while it walks them.
        foreach (var path in Resources.TemplatePaths.Where(p => p.StartsWith("Model/")).ToList())
            Resources.RegisterTemplate(path, () => null);
        ClearLog();
        SceneManager.LoadScene(GameContent.StartScene);
        H.Step();
        Assert.NotNull(GameBoot.StartupFailure);
        H.Quit();
        // Quitting must not replace the stored board: the text is compared in memory here, then
        // again as read back from the preferences file.
        Assert.Equal(stored, GameData.Singleton.sceneData);
        Assert.True(Preferences.TryReadFile(Path.Combine(DataDir, "prefs.dat"), out var strings, out _, out _));
        var archive = new ArchiveManager();
        archive.parseData(strings[ArchiveManager.StorageKey("Brivo_v2")]);
        Assert.Equal(stored, archive.Get("sceneData", null));
    }

    [Fact]
    public void BallsAboveTheCeilingAreRestoredAtItAndTheBoardStillPlays()
    {
        // Both ball values exceed the ceiling, so both must come back as MaxBallValue; the unlock
        // value starts at the largest long.
        StoreAndRestart(Record(Ball(1L << 62, -2, -6), Ball(1L << 61, 2, -6)), d => d.curUnlockRoomValue = long.MaxValue);
        Assert.Equal(new[] { Level3d.MaxBallValue, Level3d.MaxBallValue }, Values());
        Assert.Contains(BoardErrors, e => e.Contains("above the largest value") && e.Contains("were restored at it"));
        Assert.Contains(BoardErrors, e => e.StartsWith("saved unlock value 9223372036854775807"));
        // The unlock that the ceiling reaches runs once, then the board plays on.
        Assert.True(H.RunUntil(() => !Board.isUnlocking, 60 * 12));
        // The unlock value ends at twice the ceiling, more than one ball can hold, so the unlock
        // must not start again in the second that follows.
        Assert.Equal(2 * Level3d.MaxBallValue, GameData.Singleton.curUnlockRoomValue);
        H.RunSeconds(1f);
        Assert.False(Board.isUnlocking, "the unlock came back");
        WaitForNewBall();
        DropAt(0);
        Assert.Null(Board.curBall);
        Assert.True(GameData.Singleton.curUnlockRoomValue > 0);
    }

    [Fact]
    public void TwoBallsAtTheCeilingDoNotMerge()
    {
        BootBoard();
        Spawn(Level3d.MaxBallValue, -1f, FloorY(4));
        // Starting 3 units higher in the same column, this ball falls onto the first. Both must
        // remain, and the unlock value must not have overflowed below zero.
        Spawn(Level3d.MaxBallValue, -1f, FloorY(4) + 3f);
        H.RunSeconds(4f);
        Assert.Equal(2, Values().Count(v => v == Level3d.MaxBallValue));
        Assert.True(GameData.Singleton.curUnlockRoomValue > 0);
    }

    [Fact]
    public void ASaveWithMoreBallsThanTheBoxHoldsRestoresWhatFitsAndSaysSo()
    {
        // Values cycle through 2 to 32, x through -4 to 4 and y through -6 to 5; ball 10 gets
        // value 2 at (-3, 4). The pattern repeats after 180 balls, so many share a spot and the
        // limit has to come from the count.
        var balls = Enumerable.Range(0, 3000).Select(i => Ball(2L << (i % 5), (i % 9) - 4f, -6f + i % 12)).ToArray();
        StoreAndRestart(Record(balls));
        int capacity = Board.BoxCapacity();
        Assert.InRange(capacity, 30, 400);
        Assert.Equal(capacity, Balls().Count);
        var line = Assert.Single(BoardErrors, e => e.Contains("more balls than the box holds"));
        Assert.Contains("the first " + capacity + " were restored and " + (3000 - capacity) + " left out", line);
        Assert.Contains("the stored text is kept under", line);
        Assert.NotNull(Held);
    }
}
