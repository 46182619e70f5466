using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>Play saves itself: after a drop settles, after a merge, at most once a second, and at quit.</summary>
public class BoardPlaySavesTests : BoardTest
{
    /// <summary>The board as the file on disk holds it (what a killed game would find at its next start).</summary>
    Level3d.ItemData BoardOnDisk()
    {
        Assert.True(Preferences.WaitForDurability());
        var path = Path.Combine(DataDir, "prefs.dat");
        if (!File.Exists(path)) return null;
        Assert.True(Preferences.TryReadFile(path, out var strings, out _, out var failure), failure);
        if (!strings.TryGetValue(ArchiveManager.StorageKey(GameData.Singleton.userId), out var entry)) return null;
        var archive = new ArchiveManager();
        archive.parseData(entry);
        return JsonUtility.FromJson<Level3d.ItemData>(archive.Get("sceneData", "{}")) ?? new Level3d.ItemData();
    }

    [Fact]
    public void ADropIsOnDiskOnceItHasSettledWithoutAnyFocusChange()
    {
        BootBoard();
        Held.curValue = 8;
        DropAt(-2);
        Assert.True(Settle());
        H.RunSeconds(1.2f);
        var saved = BoardOnDisk();
        Assert.NotNull(saved);
        var ball = Assert.Single(saved.data);
        Assert.Equal(8, ball.value);
        Assert.Equal(Balls()[0].Node.Position.X, ball.pos.x, 2);
    }

    [Fact]
    public void AMergeIsOnDiskAfterItCompletes()
    {
        BootBoard();
        Spawn(16, -1f, FloorY(16));
        Spawn(16, -1f, FloorY(16) + 2.5f);
        Assert.True(H.RunUntil(() => Values().SequenceEqual(new long[] { 32 }), 600), "the two 16s merge");
        H.RunSeconds(1.5f);
        Assert.Equal(new long[] { 32 }, BoardOnDisk().data.Select(i => i.value));
    }

    [Fact]
    public void PlaySavesComeAtMostOnceASecondAndLoseAtMostAboutASecond()
    {
        BootBoard();
        var seconds = new List<double>();
        float x = -4f;
        // A drop every 0.6 s for 12 s.
        while (Time.UnscaledTime < 12)
        {
            if (Held != null) { DropAt(x); x = x >= 4f ? -4f : x + 1.3f; }
            int before = Board.PlaySaves;
            H.RunSeconds(0.6f);
            if (Board.PlaySaves > before) seconds.Add(Time.UnscaledTime);
        }
        Assert.InRange(Board.PlaySaves, 6, 13);
        for (int i = 1; i < seconds.Count; i++) Assert.True(seconds[i] - seconds[i - 1] >= 0.59, "saves " + seconds[i - 1] + " and " + seconds[i]);
        // Whatever play changed is saved within the interval and the settle wait (about two seconds);
        // at that moment the disk holds every ball the box holds.
        for (int round = 0; round < 5; round++)
        {
            H.RunFrames(37);
            Assert.True(H.RunUntil(() => !Board.HasUnsavedPlay, 130), "a change waited more than two seconds for its save");
            Assert.Equal(Values(), BoardOnDisk().data.Select(d => d.value));
        }
    }

    [Fact]
    public void QuittingWithoutFocusStillSavesWhatHappenedSince()
    {
        BootBoard();
        H.SetFocus(false); // saved here, with an empty box
        Assert.Empty(BoardOnDisk().data);
        Held.curValue = 4;
        DropAt(3);
        H.RunFrames(3);
        H.Quit();
        Assert.Single(BoardOnDisk().data);
    }

    [Fact]
    public void TheSavedTextIsWhatTheRecordWriterWritesWhileBallsMoveAndRest()
    {
        BootBoard();
        for (int i = 0; i < 8; i++) Spawn(2L << i, -4f + i * 1.1f, FloorY(2L << i) + (i % 3) * 1.5f);
        for (int round = 0; round < 12; round++)
        {
            H.RunFrames(round < 6 ? 7 : 40);
            if (round == 8) Balls()[2].curValue = 1024; // a value change without a move
            var record = new Level3d.ItemData { version = Engine.Application.Version };
            foreach (var b in Balls())
                record.data.Add(new Level3d.Item { value = b.curValue, pos = new Level3d.Vec3(b.Node.Position), rot = new Level3d.Vec3(b.Node.EulerAngles) });
            Assert.Equal(JsonUtility.ToJson(record), Board.BoardText());
        }
    }

    [Fact]
    public void TheCalendarIsStillOfferedOnANewDayWhenPlayHasSavedBeforeTheCheck()
    {
        BootBoard();
        GameData.Singleton.dayCount = GameTool.GetTimeStampDay() - 1; // the last save was yesterday
        DropAt(0);
        Assert.True(H.RunUntil(() => Board.PlaySaves > 0, 110), "a play save before the main screen's check at 2 s");
        Assert.True(Time.UnscaledTime < MainWindow.SigninDelay);
        H.RunSeconds(MainWindow.SigninDelay + 0.3f - (float)Time.UnscaledTime);
        Assert.NotNull(UIManager.Singleton.GetWindow("SigninWindow"));
        // The save holds today: the next start is not a new day.
        Assert.Equal(GameTool.GetTimeStampDay().ToString(), ArchiveManager.Singleton.Get("dayCount", null));
    }
}
