/*
 * Checks how the archive keeps key and value pairs in order, in memory and in the preferences
 * file. GameData or the test puts values into the archive, a save turns them into one JSON string
 * under a single preferences entry, and a later load rebuilds the map from it. Restart stands in
 * for a new run of the game: it drops the in-memory state and reopens the same file, so just the
 * data written to disk remains.
 */
using Engine;
using MergeBox;

namespace Game.Tests;

public class ArchiveManagerTests : GameTestBase
{
    string PrefsPath => Path.Combine(DataDir, "prefs.dat");
    /// <summary>
    /// The save name "Brivo_v2" followed by the suffix that the archive adds to it.
    /// </summary>
    const string Key = "Brivo_v2_allcfg_raw";
    DateTime now = new(2025, 6, 1, 10, 0, 0, DateTimeKind.Utc);

    public ArchiveManagerTests()
    {
        // The lambda reads the field when called, so a test can advance the time by assigning to
        // now.
        WallClock.Source = () => now;
        Preferences.Open(PrefsPath);
    }

    static ArchiveManager Archive => ArchiveManager.Singleton;

    /// <summary>
    /// Parses the stored text itself instead of asking the archive, so it shows the order that was
    /// written.
    /// </summary>
    static List<string> StoredKeys()
    {
        var kv = JsonUtility.FromJson<ArchiveManager.KeyValues>(Preferences.GetString(Key, null));
        return kv.list.Select(p => p.key).ToList();
    }

    void Restart()
    {
        GameData.ResetForTests();
        ArchiveManager.ResetForTests();
        EventDispatcher.ResetForTests();
        Preferences.Open(PrefsPath);
    }

    [Fact]
    public void The_key_order_stays_put_across_saves_and_runs()
    {
        GameData.Singleton.Load();
        GameData.Singleton.Save();
        var first = StoredKeys();
        Assert.Equal(new[] { "unlockBallIds", "statistics", "curUsedBallId", "audioToggle", "shakeToggle", "noads", "noadsskin",
            "curUnlockRoomValue", "sceneData", "curScore", "curLevel", "curTotalScore", "bestScore", "totalCollectCoin",
            "totalUseCoin", "dayCount", "signinDayCount", "saveTime" }, first);

        now = now.AddHours(30);
        GameData.Singleton.curTotalScore = 77;
        GameData.Singleton.Save();
        Assert.Equal(first, StoredKeys());

        Restart();
        GameData.Singleton.Load();
        // A new key goes behind those loaded from disk.
        Archive.Set("extraKey", "x");
        GameData.Singleton.Save();
        Assert.Equal(first.Append("extraKey"), StoredKeys());
        // The save time is the number of seconds since the Unix epoch, taken from the replaced
        // clock.
        Assert.Equal((now - DateTime.UnixEpoch).TotalSeconds.ToString(), Archive.Get("saveTime", null));
    }

    [Fact]
    public void A_key_that_was_stored_first_keeps_its_place_in_a_later_run()
    {
        Preferences.SetString(Key, "{\"list\":[{\"key\":\"saveTime\",\"value\":\"1\"},{\"key\":\"curLevel\",\"value\":\"3\"}]}");
        // Must come before Restart, which reopens the file and would otherwise not see the entry.
        Preferences.Save();
        Restart();
        GameData.Singleton.Load();
        GameData.Singleton.Save();
        var keys = StoredKeys();
        Assert.Equal("saveTime", keys[0]);
        Assert.Equal("curLevel", keys[1]);
        // Keys missing from the stored list follow it in the usual order, which begins with this
        // one.
        Assert.Equal("unlockBallIds", keys[2]);
    }

    [Fact]
    public void Set_ignores_a_missing_value_and_Get_answers_the_default_as_given()
    {
        Archive.Set("a", "1");
        Archive.Set("a", null);
        Assert.Equal("1", Archive.Get("a", "d"));
        Assert.Equal("", Archive.Get("absent", ""));
        Assert.Null(Archive.Get("absent", null));
        // Built at run time to get an instance of its own, so Assert.Same proves that the very
        // object passed in comes back.
        var def = new string('x', 3);
        Assert.Same(def, Archive.Get("absent", def));
    }

    [Fact]
    public void A_key_stored_twice_loads_its_later_value()
    {
        Preferences.SetString(Key, "{\"list\":[{\"key\":\"a\",\"value\":\"1\"},{\"key\":\"b\",\"value\":\"2\"},{\"key\":\"a\",\"value\":\"3\"}]}");
        Assert.True(Archive.Load("Brivo_v2"));
        Assert.Equal("3", Archive.Get("a", null));
        // The repeated key keeps the place of its first appearance but takes the value of its
        // last.
        Assert.Equal(new[] { "a", "b" }, Archive.Keys);
    }

    [Fact]
    public void Without_an_entry_Load_answers_false_and_keeps_the_map()
    {
        Archive.Set("kept", "1");
        Assert.False(Archive.Load("Brivo_v2"));
        Assert.Equal("1", Archive.Get("kept", null));
    }

    [Fact]
    public void Save_writes_through_to_disk_at_once()
    {
        // The quote and the backslash need escaping in JSON, and the last character is outside
        // ASCII.
        Archive.Set("k", "v\"q\\合");
        Archive.Save("someone");
        Assert.False(Preferences.IsDirty);
        Restart();
        Assert.True(Archive.Load("someone"));
        Assert.Equal("v\"q\\合", Archive.Get("k", null));
        // In the stored text the quote and backslash are escaped, while the non-ASCII character is
        // written as it is.
        Assert.Contains("\"key\":\"k\",\"value\":\"v\\\"q\\\\合\"", Preferences.GetString("someone_allcfg_raw", null));
    }
}
