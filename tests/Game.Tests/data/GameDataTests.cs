/*
 * Checks the player's saved state: its defaults, the events its setters raise, the text form it is
 * stored in, and how damaged stored text is handled. The constructor fixes the clock, opens a
 * preferences file in the test's own folder and records events from the dispatcher. Tests then
 * work on the GameData singleton, which saves through ArchiveManager into one preferences entry.
 * Store puts chosen text into that entry, and Restart resets the singletons and opens the file
 * again, so the next Load acts like a later run. GameDataAnalyticsTests checks what the same
 * changes report to the analytics log.
 */
using Engine;
using MergeBox;

namespace Game.Tests;

public class GameDataTests : GameTestBase
{
    /// <summary>
    /// A fixed time makes the day number and the save time in the stored text predictable.
    /// </summary>
    static readonly DateTime Now = new(2024, 3, 5, 8, 30, 0, DateTimeKind.Utc);
    readonly List<(int Id, object Para)> events = new();
    string PrefsPath => Path.Combine(DataDir, "prefs.dat");

    public GameDataTests()
    {
        WallClock.Source = () => Now;
        Preferences.Open(PrefsPath);
        // Events land in the list in the order they are raised, which several tests compare.
        // Restart resets the dispatcher without adding these listeners again, so tests that check
        // events do so without a restart.
        foreach (var id in new[] { EventID.LevelUp, EventID.CurLevelScore, EventID.TotalScore, EventID.BestScore,
                     EventID.TotalCoinCount, EventID.ComplateLevelCount, EventID.PlayGameDayCount, EventID.LastTime })
            EventDispatcher.Singleton.AddListener(id, (e, p) => events.Add((e, p)));
    }

    static GameData Data => GameData.Singleton;
    /// <summary>
    /// Has to be the entry ArchiveManager uses, or Store would place text that Load does not find.
    /// </summary>
    const string Key = "Brivo_v2_allcfg_raw";

    /// <summary>A later run: fresh singletons over the same preferences file.</summary>
    void Restart()
    {
        // The singletons are reset before the file is opened again, so state has to come back
        // through the preferences. Clearing the log makes Errors cover the new run alone.
        GameData.ResetForTests();
        ArchiveManager.ResetForTests();
        EventDispatcher.ResetForTests();
        events.Clear();
        ClearLog();
        Preferences.Open(PrefsPath);
    }

    /// <summary>
    /// Must come before Data.Load, as it ends in a Restart that discards the current state.
    /// </summary>
    void Store(string json)
    {
        Preferences.SetString(Key, json);
        Preferences.Save();
        Restart();
    }

    /// <summary>
    /// Builds the stored form from pairs; curLevel and 3 give
    /// {"list":[{"key":"curLevel","value":"3"}]}. Nothing is escaped, so keys and values must not
    /// contain quotes or backslashes.
    /// </summary>
    static string Archive(params (string Key, string Value)[] pairs)
        => "{\"list\":[" + string.Join(",", pairs.Select(p => "{\"key\":\"" + p.Key + "\",\"value\":\"" + p.Value + "\"}")) + "]}";

    [Fact]
    public void First_run_takes_the_defaults()
    {
        // False means that no entry was stored, while the defaults are applied all the same.
        Assert.False(Data.Load());
        Assert.Equal(new[] { 1 }, Data.unlockBallIds);
        // A new player starts with this statistic at 1, not 0, and the event for it is raised with
        // true.
        Assert.Equal(new[] { KeyValuePair.Create(EventID.ComplateLevelCount, 1L) }, Data.statisticsMap);
        Assert.Equal(1, Data.curLevel);
        Assert.Contains(events, e => e.Id == EventID.LevelUp);
        Assert.Contains(events, e => e.Id == EventID.ComplateLevelCount && Equals(e.Para, true));
        Assert.Equal(256, Data.curUnlockRoomValue);
        Assert.Equal("{}", Data.sceneData);
        Assert.True(Data.audioToggle);
        Assert.True(Data.shakeToggle);
        Assert.False(Data.noAds);
        Assert.Equal(0, Data.dayCount);
        Assert.Equal(0, Data.totalCollectCoin);
        Assert.Equal(1, Data.curUsedBallId);
        // The stored day is still 0, so the first run counts as a new day.
        Assert.True(Data.isCrossDay());
        Assert.True(Data.IsBallUnlock(1));
        Assert.False(Data.IsBallUnlock(2));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_saved_entry_is_the_compact_key_value_list()
    {
        Data.Load();
        // Going from 0 to 150 coins also feeds the lifetime total, which is why totalCollectCoin
        // is 150 in the expected text.
        Data.SetStatisticCount(EventID.TotalCoinCount, 150, true);
        Data.SetStatisticCount(EventID.RandomBallCount, 2, true);
        Data.sceneData = "{\"balls\":[{\"v\":4}]}";
        // Beats the best score of 0, so bestScore is stored as 42 too.
        Data.curTotalScore = 42;
        Data.Save();
        long day = GameTool.GetTimeStampDay();
        long unix = new DateTimeOffset(Now).ToUnixTimeSeconds();
        // Pins the exact text, including the key order. Values are strings, switches are 1 or 0,
        // statistics are id,count pairs closed by a bar, and sceneData is JSON escaped inside
        // JSON. A change here affects saves that players already have.
        var expected = "{\"list\":["
            + "{\"key\":\"unlockBallIds\",\"value\":\"1|\"},"
            + "{\"key\":\"statistics\",\"value\":\"103,1|109,150|401,2|\"},"
            + "{\"key\":\"curUsedBallId\",\"value\":\"1\"},"
            + "{\"key\":\"audioToggle\",\"value\":\"1\"},"
            + "{\"key\":\"shakeToggle\",\"value\":\"1\"},"
            + "{\"key\":\"noads\",\"value\":\"0\"},"
            + "{\"key\":\"noadsskin\",\"value\":\"0\"},"
            + "{\"key\":\"curUnlockRoomValue\",\"value\":\"256\"},"
            + "{\"key\":\"sceneData\",\"value\":\"{\\\"balls\\\":[{\\\"v\\\":4}]}\"},"
            + "{\"key\":\"curScore\",\"value\":\"0\"},"
            + "{\"key\":\"curLevel\",\"value\":\"1\"},"
            + "{\"key\":\"curTotalScore\",\"value\":\"42\"},"
            + "{\"key\":\"bestScore\",\"value\":\"42\"},"
            + "{\"key\":\"totalCollectCoin\",\"value\":\"150\"},"
            + "{\"key\":\"totalUseCoin\",\"value\":\"0\"},"
            + "{\"key\":\"dayCount\",\"value\":\"" + day + "\"},"
            + "{\"key\":\"signinDayCount\",\"value\":\"0\"},"
            + "{\"key\":\"saveTime\",\"value\":\"" + unix + "\"}"
            + "]}";
        Assert.Equal(expected, Preferences.GetString(Key, null));
        // Save must also write the preferences out, not just change them in memory.
        Assert.False(Preferences.IsDirty);
    }

    [Fact]
    public void A_saved_state_comes_back_in_a_later_run()
    {
        Data.Load();
        Data.SetBallUnlock(4);
        Data.curUsedBallId = 4;
        Data.audioToggle = false;
        Data.shakeToggle = false;
        Data.noAds = true;
        Data.curUnlockRoomValue = 1024;
        Data.curLevel = 7;
        Data.curScore = 150;
        Data.curTotalScore = 9000;
        Data.signinDayCount = 3;
        Data.SetStatisticCount(EventID.TotalCoinCount, 500, true);
        // Dropping from 500 to 380 counts as spending: the lifetime use becomes 380 - 500 = -120,
        // kept as a negative number, and the collected total stays at 500.
        Data.SetStatisticCount(EventID.TotalCoinCount, 380, true);
        Data.SetStatisticCount(EventID.BallPassLevelCount + 4, 2, true);
        // The text holds quotes, backslashes and non-ASCII characters, so it comes back intact
        // only if escaping and unescaping match.
        Data.sceneData = "{\"x\":\"é \\\\ 合\"}";
        Data.Save();

        Restart();
        Assert.True(Data.Load());
        // Skin id n sits at index n - 1. Unlocking 4 therefore adds locked places for 2 and 3.
        Assert.Equal(new[] { 1, 0, 0, 1 }, Data.unlockBallIds);
        Assert.Equal(4, Data.curUsedBallId);
        Assert.False(Data.audioToggle);
        Assert.False(Data.shakeToggle);
        Assert.True(Data.noAds);
        Assert.Equal(1024, Data.curUnlockRoomValue);
        Assert.Equal(7, Data.curLevel);
        Assert.Equal(150, Data.curScore);
        Assert.Equal(9000, Data.curTotalScore);
        Assert.Equal(9000, Data.bestScore);
        Assert.Equal(3, Data.signinDayCount);
        Assert.Equal(380, Data.curCoin);
        Assert.Equal(500, Data.totalCollectCoin);
        Assert.Equal(-120, Data.totalUseCoin);
        Assert.Equal(2, Data.GetStatisticCount(EventID.BallPassLevelCount + 4));
        Assert.Equal("{\"x\":\"é \\\\ 合\"}", Data.sceneData);
        Assert.Equal(GameTool.GetTimeStampDay(), Data.dayCount);
        Assert.False(Data.isCrossDay());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Level 1 needs 200 points. Reaching it clears the score completely, so with 250 the 50 points
    /// left over are not carried into level 2.
    /// </summary>
    [Theory]
    [InlineData(199L, 1, 199L, false)]
    [InlineData(200L, 2, 0L, true)]
    [InlineData(250L, 2, 0L, true)]
    public void Reaching_the_level_need_raises_the_level_and_clears_the_score(long score, int level, long left, bool levelUp)
    {
        Data.curLevel = 1;
        events.Clear();
        // The -1 shows whether the listener ran. It reads the score during the event, which proves
        // that listeners still see the old score and that it is cleared afterwards.
        long scoreAtLevelUp = -1;
        EventDispatcher.Singleton.AddListener(EventID.LevelUp, (e, p) => scoreAtLevelUp = Data.curScore);
        Data.curScore = score;
        Assert.Equal(level, Data.curLevel);
        Assert.Equal(left, Data.curScore);
        var expected = levelUp ? new[] { EventID.LevelUp, EventID.CurLevelScore } : new[] { EventID.CurLevelScore };
        Assert.Equal(expected, events.Select(e => e.Id));
        if (levelUp) Assert.Equal(score, scoreAtLevelUp);
    }

    [Fact]
    public void A_stored_score_at_the_need_raises_the_level_during_the_load()
    {
        // 230 meets the need of level 3, so the load itself raises the level to 4 and clears the
        // score, as the setter does during play.
        Store(Archive(("statistics", "109,5|"), ("curLevel", "3"), ("curScore", "230")));
        Assert.True(Data.Load());
        Assert.Equal(4, Data.curLevel);
        Assert.Equal(0, Data.curScore);
    }

    [Fact]
    public void Setting_the_same_or_a_lower_level_raises_nothing()
    {
        Data.curLevel = 5;
        events.Clear();
        Data.curLevel = 5;
        // A lower level is stored, but without a level-up event.
        Data.curLevel = 2;
        Assert.DoesNotContain(events, e => e.Id == EventID.LevelUp);
        Assert.Equal(2, Data.curLevel);
    }

    [Fact]
    public void A_new_best_total_raises_the_total_then_the_best()
    {
        Data.bestScore = 100;
        events.Clear();
        // 150 beats 100, so the best follows the total and its event comes second. The later 120
        // raises the total's event alone.
        Data.curTotalScore = 150;
        Assert.Equal(new[] { EventID.TotalScore, EventID.BestScore }, events.Select(e => e.Id));
        Assert.Equal(150, Data.bestScore);
        events.Clear();
        Data.curTotalScore = 120;
        Assert.Equal(new[] { EventID.TotalScore }, events.Select(e => e.Id));
        Assert.Equal(150, Data.bestScore);
    }

    [Fact]
    public void Coin_changes_add_up_into_the_lifetime_totals()
    {
        Data.Load();
        // The balance goes 100, 250, 200, 200. Rises add up to 250 collected, the one drop gives
        // -50 used, and setting the same value again changes neither total.
        Data.SetStatisticCount(EventID.TotalCoinCount, 100, true);
        Assert.Equal(100, Data.totalCollectCoin);
        Data.AddStatisticCount(EventID.TotalCoinCount, 150, true);
        Assert.Equal(250, Data.totalCollectCoin);
        Data.SetStatisticCount(EventID.TotalCoinCount, 200, false);
        Assert.Equal(-50, Data.totalUseCoin);
        Assert.Equal(200, Data.curCoin);
        Data.SetStatisticCount(EventID.TotalCoinCount, 200, true);
        Assert.Equal(250, Data.totalCollectCoin);
        Assert.Equal(-50, Data.totalUseCoin);
        var paras = events.Where(e => e.Id == EventID.TotalCoinCount).Select(e => e.Para).ToList();
        // The last argument of a change arrives as the event's parameter: true stays true and
        // false becomes null. The fourth entry shows that an unchanged value still raises the
        // event.
        Assert.Equal(new object[] { true, true, null, true }, paras);
    }

    [Fact]
    public void Statistics_read_zero_when_missing_and_keep_their_first_place()
    {
        Assert.Equal(0, Data.GetStatisticCount(EventID.MagnetCount));
        Data.SetStatisticCount(EventID.MagnetCount, 2, true);
        Data.SetStatisticCount(EventID.RandomBallCount, 2, true);
        // A count may go below zero: 2 - 3 = -1.
        Data.AddStatisticCount(EventID.MagnetCount, -3, false);
        Assert.Equal(-1, Data.GetStatisticCount(EventID.MagnetCount));
        Data.MaxStatisticCount(EventID.RandomBallCount, 1);
        Data.MaxStatisticCount(EventID.RandomBallCount, 5);
        // The magnet entry was set first and stays first, although its id is higher and it was
        // changed later. The maximum of 2 and 1 leaves the value alone; 5 replaces it.
        Assert.Equal("402,-1|401,5|", GameData.serializeIntMap(Data.statisticsMap));
    }

    [Fact]
    public void A_later_last_time_counts_a_play_day()
    {
        // 10 is later than the initial 0 and counts a day, 5 is earlier and does not, and 11 is
        // later again, which makes 2 days.
        Data.SetStatisticCount(EventID.LastTime, 10, false);
        Data.SetStatisticCount(EventID.LastTime, 5, false);
        Data.SetStatisticCount(EventID.LastTime, 11, false);
        Assert.Equal(2, Data.GetStatisticCount(EventID.PlayGameDayCount));
        Assert.Equal(11, Data.GetStatisticCount(EventID.LastTime));
        // The day count is raised before the last time that caused it, and the earlier time 5
        // still raises its own event.
        Assert.Equal(new[] { EventID.PlayGameDayCount, EventID.LastTime, EventID.LastTime, EventID.PlayGameDayCount, EventID.LastTime },
            events.Select(e => e.Id));
    }

    [Fact]
    public void Skin_unlocks_grow_the_list_with_locked_entries()
    {
        Data.unlockBallIds = new List<int> { 1, 0, 1 };
        Assert.False(Data.IsBallUnlock(5));
        Assert.True(Data.IsBallUnlock(3));
        Assert.False(Data.IsBallUnlock(2));
        // The list grows from 3 to 5 places, with 0 for skin 4, which stays locked.
        Data.SetBallUnlock(5);
        Assert.Equal(new[] { 1, 0, 1, 0, 1 }, Data.unlockBallIds);
        Assert.False(Data.IsBallUnlock(0));
        Assert.False(Data.IsBallUnlock(-1));
        // Ids start at 1, so 0 is ignored and the list keeps its 5 places.
        Data.SetBallUnlock(0);
        Assert.Equal(5, Data.unlockBallIds.Count);
        Data.UnlockAllBall();
        Assert.Equal(30, Data.unlockBallIds.Count);
        Assert.All(Data.unlockBallIds, v => Assert.Equal(1, v));
    }

    [Fact]
    public void Saving_an_unset_room_value_stores_256()
    {
        // Save treats 0 as not set and puts 256 both in memory and in the archive.
        Data.curUnlockRoomValue = 0;
        Data.Save();
        Assert.Equal(256, Data.curUnlockRoomValue);
        Assert.Equal("256", ArchiveManager.Singleton.Get("curUnlockRoomValue", null));
    }

    /// <summary>
    /// Empty pieces between bars are dropped without an error, and the closing bar is optional when
    /// reading.
    /// </summary>
    [Theory]
    [InlineData("", new int[0])]
    [InlineData("1|0|1|", new[] { 1, 0, 1 })]
    [InlineData("1||2|", new[] { 1, 2 })]
    [InlineData("1|2", new[] { 1, 2 })]
    public void Int_lists_read_back(string text, int[] expected)
    {
        Assert.Equal(expected, Data.deserializeIntArray(text));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Int_encodings_write_every_entry_with_a_bar()
    {
        Assert.Equal("1|0|1|", GameData.serializeIntArray(new List<int> { 1, 0, 1 }));
        Assert.Equal("", GameData.serializeIntArray(new List<int>()));
        var map = new OrderedDictionary<int, long> { [109] = 150, [401] = 2 };
        Assert.Equal("109,150|401,2|", GameData.serializeIntMap(map));
        Assert.Equal(map, Data.deserializeIntMap("109,150|401,2|"));
        // When an id occurs twice, the later value wins but the entry keeps its first place.
        var repeated = Data.deserializeIntMap("109,150|401,2|109,7|");
        Assert.Equal("109,7|401,2|", GameData.serializeIntMap(repeated));
        Assert.Equal(new[] { KeyValuePair.Create(109, 150L) }, Data.deserializeIntMap("109,150|"));
    }

    /// <summary>
    /// Just the exact texts 1 and 0 are accepted; a leading space already makes the value
    /// unreadable. The default differs by switch: sound and shake fall back to on, noads to off.
    /// </summary>
    [Theory]
    [InlineData("shakeToggle", "1", true, false)]
    [InlineData("shakeToggle", "0", false, false)]
    [InlineData("shakeToggle", "true", true, true)]    // not a stored switch: the default (on), said
    [InlineData("shakeToggle", "", true, true)]
    [InlineData("shakeToggle", " 1", true, true)]
    [InlineData("noads", "99999", false, true)]        // not read as off in silence: the default (off), said
    [InlineData("audioToggle", "on", true, true)]
    public void Switches_read_1_and_0_and_anything_else_takes_its_default_with_one_line(string key, string text, bool expected, bool said)
    {
        var stored = Archive(("statistics", "109,1|"), (key, text));
        Store(stored);
        Data.Load();
        Assert.Equal(expected, key switch { "noads" => Data.noAds, "audioToggle" => Data.audioToggle, _ => Data.shakeToggle });
        if (!said) { Assert.Empty(Errors); return; }
        var error = Assert.Single(Errors);
        Assert.Contains("\"" + key + "\"", error);
        // Taken before Restart, which resets the ArchiveManager that knows the name of the copy.
        var copyKey = ArchiveManager.Singleton.KeptUnreadableKey;
        Assert.Contains(copyKey, error);
        Data.Save();
        Restart();
        // After a save and a restart, the copy must still hold the complete stored text, not just
        // the bad value.
        Assert.Equal(stored, Preferences.GetString(copyKey, null));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_defaults_its_own_key_only()
    {
        // Three entries are unreadable: curLevel is a number instead of a string, shakeToggle is
        // null, and one entry has no key. They share one log line, and the others load as usual.
        var stored = "{\"list\":[{\"key\":\"curLevel\",\"value\":7},{\"key\":\"bestScore\",\"value\":\"500\"},"
                     + "{\"key\":\"statistics\",\"value\":\"109,77|\"},{\"key\":\"shakeToggle\",\"value\":null},{\"value\":\"3\"},"
                     + "{\"key\":\"curUsedBallId\",\"value\":\"2\"}]}";
        Store(stored);
        Assert.True(Data.Load());
        Assert.Equal(1, Data.curLevel);
        Assert.Equal(500, Data.bestScore);
        Assert.Equal(77, Data.GetStatisticCount(EventID.TotalCoinCount));
        Assert.Equal(2, Data.curUsedBallId);
        Assert.True(Data.shakeToggle);
        var error = Assert.Single(Errors);
        Assert.Contains("3 entries not readable", error);
        var copyKey = ArchiveManager.Singleton.KeptUnreadableKey;
        Data.Save();
        Restart();
        Assert.Equal(stored, Preferences.GetString(copyKey, null));
    }

    /// <summary>
    /// Covers text that is no number, a number too large for an int, and a fraction. The last is
    /// refused, not rounded.
    /// </summary>
    [Theory]
    [InlineData("curLevel", "abc", 1)]
    [InlineData("curLevel", "99999999999", 1)]
    [InlineData("curUsedBallId", "2.5", 1)]
    public void An_unreadable_number_takes_its_default_and_the_stored_text_is_kept(string key, string text, int expected)
    {
        var stored = Archive(("statistics", "109,77|"), (key, text), ("bestScore", "500"));
        Store(stored);
        Assert.True(Data.Load());
        Assert.Equal(expected, key == "curLevel" ? Data.curLevel : Data.curUsedBallId);
        Assert.Equal(500, Data.bestScore);
        Assert.Equal(77, Data.GetStatisticCount(EventID.TotalCoinCount));
        var error = Assert.Single(Errors);
        Assert.Contains("\"" + key + "\"", error);
        var copyKey = ArchiveManager.Singleton.KeptUnreadableKey;
        Assert.Contains(copyKey, error);

        Data.Save();
        Restart();
        Assert.Equal(stored, Preferences.GetString(copyKey, null));
        // Save has replaced the bad value in the main entry with the default, so this load is
        // quiet while the copy keeps the old text.
        Assert.True(Data.Load());
        Assert.Equal(500, Data.bestScore);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unreadable_statistic_pieces_are_skipped_and_the_rest_kept()
    {
        // "oops" and "401,x" are the two pieces to be reported; 109 and 402 around them must
        // survive. The x in unlockBallIds becomes 0 instead of vanishing, as dropping it would
        // turn skin 3 into skin 2.
        Store(Archive(("statistics", "109,300|oops|401,x|402,4|"), ("unlockBallIds", "1|x|1|")));
        Data.Load();
        Assert.Equal(300, Data.GetStatisticCount(EventID.TotalCoinCount));
        Assert.Equal(4, Data.GetStatisticCount(EventID.MagnetCount));
        Assert.Equal(0, Data.GetStatisticCount(EventID.RandomBallCount));
        // The entry's place is the skin id, so an unreadable entry stays as a locked place.
        Assert.Equal(new[] { 1, 0, 1 }, Data.unlockBallIds);
        Assert.True(Data.IsBallUnlock(3));
        var errors = Errors.ToList();
        // One line for each damaged key, not one for each bad piece.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("\"statistics\"") && e.Contains("2 unreadable pieces") && e.Contains("oops"));
        Assert.Contains(errors, e => e.Contains("\"unlockBallIds\""));
        Assert.NotNull(ArchiveManager.Singleton.KeptUnreadableKey);
    }

    /// <summary>
    /// The texts are cut short, not JSON, an array instead of an object, and a list whose one entry
    /// is unreadable. In the first, the complete curLevel entry is not rescued: the level starts at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("{\"list\":[{\"key\":\"curLevel\",\"value\":\"4\"}")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"list\":[{\"key\":\"curLevel\",\"value\":4}]}")]
    public void An_unreadable_archive_starts_from_defaults_and_is_kept(string stored)
    {
        Store(stored);
        // True reports that something was stored, even though nothing could be used.
        Assert.True(Data.Load());
        Assert.Equal(1, Data.curLevel);
        Assert.Equal(new[] { 1 }, Data.unlockBallIds);
        var error = Assert.Single(Errors);
        Assert.Contains(Key, error);
        var copyKey = ArchiveManager.Singleton.KeptUnreadableKey;
        Assert.NotNull(copyKey);
        Data.Save();
        Restart();
        Assert.Equal(stored, Preferences.GetString(copyKey, null));
        // The main entry now holds a fresh, readable list, while the damaged text lives on under
        // the copy's key.
        Assert.StartsWith("{\"list\":[", Preferences.GetString(Key, null));
    }

    [Fact]
    public void An_empty_stored_entry_counts_as_stored_but_gives_defaults()
    {
        // Unlike a missing entry, an empty one makes Load return true; unlike damaged text, it
        // logs nothing.
        Store("");
        Assert.True(Data.Load());
        Assert.Equal(256, Data.curUnlockRoomValue);
        Assert.Empty(Errors);
    }
}

/// <summary>
/// Follows GameData changes through SocialAnalyticsManager into the log file, to check which
/// changes are reported, with which numbers and in which order.
/// </summary>
public class GameDataAnalyticsTests : GameTestBase
{
    List<(string Name, string Param, long Value)> SocialEvents()
    {
        // Flushing first makes sure that events still waiting in memory are in the file before it
        // is read.
        Sdks.EventLogs.FlushAll();
        var path = Path.Combine(DataDir, "analytics", "social.jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "event" && e.GetProperty("name").GetString() == "UserData")
            .Select(e =>
            {
                // Single throws if an event has more than one parameter, so the test also checks
                // that each total is sent as its own event.
                var p = e.GetProperty("params").EnumerateObject().Single();
                return ("UserData", p.Name, p.Value.GetInt64());
            }).ToList();
    }

    [Fact]
    public void Loads_saves_and_logged_coin_changes_report_the_player_totals()
    {
        Engine.Application.DataPath = DataDir;
        Preferences.Open(Path.Combine(DataDir, "prefs.dat"));
        // The manager has to exist and get one Host.Step before the load, so that it is there to
        // report the first score.
        new SceneObject("Analytics").AddComponent<SocialAnalyticsManager>();
        Host.Step();
        var data = GameData.Singleton;
        data.Load();
        data.SetStatisticCount(EventID.TotalCoinCount, 300, true);
        // The change made with false is not reported by itself, but its -50 still counts towards
        // the next report.
        data.SetStatisticCount(EventID.TotalCoinCount, 250, false);
        data.SetStatisticCount(EventID.TotalCoinCount, 100, true);
        data.bestScore = 77;
        data.Save();
        // The load reports score 0. The first coin change reports 300 collected, 0 used, 300 left.
        // The third reports -50 - 150 = -200 used and 100 left, with 300 collected as before. The
        // save then reports the best score of 77.
        Assert.Equal(new[]
        {
            ("UserData", "Score", 0L),
            ("UserData", "Coin", 300L), ("UserData", "CoinCost", 0L), ("UserData", "CoinRest", 300L),
            ("UserData", "Coin", 300L), ("UserData", "CoinCost", -200L), ("UserData", "CoinRest", 100L),
            ("UserData", "Score", 77L),
        }, SocialEvents());
    }
}
