using System.Globalization;
using System.Text;
using Engine;

namespace MergeBox;

/// <summary>
/// Everything the game remembers about the player. Property setters and statistic writes announce
/// themselves on the event bus at once; <see cref="Load"/> and <see cref="Save"/> move the whole state
/// to and from the save archive, one text value per key. Main thread only.
/// </summary>
public class GameData : SingletonTemplate<GameData>
{
    public int curUsedBallId = 1;
    public string userId = "Brivo_v2";
    /// <summary>Statistic counters keyed by <see cref="EventID"/> value, in order of first insertion.</summary>
    public OrderedDictionary<int, long> statisticsMap = new();
    /// <summary>Entry (id - 1) is 1 when the skin with that id is unlocked.</summary>
    public List<int> unlockBallIds = new();
    bool _audioToggle = true;
    /// <summary>While true, sound playback plays nothing.</summary>
    public bool isAdShow = false;
    public bool shakeToggle = true;
    public bool noAds = false;
    public bool noAdsUnlockAllSkin = false;
    long _curUnlockRoomValue = 0;
    public string sceneData = "";
    int _curLevelValue = 0;
    /// <summary>Level score needed for the next level; set by the board.</summary>
    public long levelNeedScore = 200;
    long _curScoreValue = 0;
    long _curTotalScore = 0;
    long _bestScore = 0;
    /// <summary>Day number of the last save.</summary>
    public long dayCount = -1;
    public long signinDayCount = 0;
    /// <summary>Sum of all coin increases.</summary>
    public long totalCollectCoin = -1;
    /// <summary>Sum of all coin decreases (zero or below).</summary>
    public long totalUseCoin = 0;
    /// <summary>The coins as last seen by the coin accounting.</summary>
    public long curCoin = 0;

    static readonly object LogFlag = true;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static EventDispatcher Bus => EventDispatcher.Singleton;

    /// <summary>Sound on or off; switching it starts or stops the background music.</summary>
    public bool audioToggle
    {
        get => _audioToggle;
        set
        {
            _audioToggle = value;
            if (value) AudioHelper.Singleton.PlayBGM("bgm");
            else AudioHelper.Singleton.StopBGM();
        }
    }

    public long curUnlockRoomValue
    {
        get => _curUnlockRoomValue;
        set => _curUnlockRoomValue = value;
    }

    public int curLevel
    {
        get => _curLevelValue;
        set
        {
            int old = _curLevelValue;
            _curLevelValue = value;
            if (value > old) Bus.DispatchEvent(EventID.LevelUp, null);
        }
    }

    /// <summary>Reaching the level's need raises the level (while the score still holds the new value) and clears the score; the excess is dropped.</summary>
    public long curScore
    {
        get => _curScoreValue;
        set
        {
            _curScoreValue = value;
            if (value >= levelNeedScore)
            {
                curLevel = curLevel + 1;
                _curScoreValue = 0;
            }
            Bus.DispatchEvent(EventID.CurLevelScore, null);
        }
    }

    public long curTotalScore
    {
        get => _curTotalScore;
        set
        {
            _curTotalScore = value;
            Bus.DispatchEvent(EventID.TotalScore, null);
            if (_bestScore < value) bestScore = value;
        }
    }

    public long bestScore
    {
        get => _bestScore;
        set
        {
            _bestScore = value;
            Bus.DispatchEvent(EventID.BestScore, null);
        }
    }

    static ArchiveManager Archive => ArchiveManager.Singleton;

    /// <summary>True once <see cref="Load"/> has run in this process.</summary>
    public bool isLoaded { get; private set; }

    /// <summary>Fills the state from the archive; false on a first run (nothing stored).</summary>
    public bool Load()
    {
        isLoaded = true;
        bool stored = Archive.Load(userId);
        unlockBallIds = deserializeIntArray(Archive.Get("unlockBallIds", ""));
        statisticsMap = deserializeIntMap(Archive.Get("statistics", ""));
        curUsedBallId = ReadInt("curUsedBallId", "1");
        audioToggle = ReadBool("audioToggle", "1");
        shakeToggle = ReadBool("shakeToggle", "1");
        noAds = ReadBool("noads", "0");
        noAdsUnlockAllSkin = ReadBool("noadsskin", "0");
        _curUnlockRoomValue = ReadLong("curUnlockRoomValue", "256");
        sceneData = Archive.Get("sceneData", "{}");
        curLevel = ReadInt("curLevel", "1");
        curScore = ReadLong("curScore", "0");
        curTotalScore = ReadLong("curTotalScore", "0");
        bestScore = ReadLong("bestScore", "0");
        curCoin = GetStatisticCount(EventID.TotalCoinCount);
        totalCollectCoin = ReadLong("totalCollectCoin", curCoin.ToString(Inv));
        totalUseCoin = ReadLong("totalUseCoin", "0");
        dayCount = ReadLong("dayCount", "0");
        signinDayCount = ReadLong("signinDayCount", "0");
        if (statisticsMap.Count == 0) unlockBallIds.Add(1);
        if (GetStatisticCount(EventID.ComplateLevelCount) == 0) SetStatisticCount(EventID.ComplateLevelCount, 1, true);
        // Loaded again (a test, a reload): the coin accounting listens once, not once per load.
        Bus.RemoveListener(EventID.TotalCoinCount, onCoinUpdate);
        Bus.AddListener(EventID.TotalCoinCount, onCoinUpdate);
        AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "Score", bestScore);
        return stored;
    }

    public void Save()
    {
        var a = Archive;
        a.Set("unlockBallIds", serializeIntArray(unlockBallIds));
        a.Set("statistics", serializeIntMap(statisticsMap));
        a.Set("curUsedBallId", curUsedBallId.ToString(Inv));
        a.Set("audioToggle", Bool(audioToggle));
        a.Set("shakeToggle", Bool(shakeToggle));
        a.Set("noads", Bool(noAds));
        a.Set("noadsskin", Bool(noAdsUnlockAllSkin));
        if (_curUnlockRoomValue <= 0) _curUnlockRoomValue = 256;
        a.Set("curUnlockRoomValue", _curUnlockRoomValue.ToString(Inv));
        a.Set("sceneData", sceneData);
        a.Set("curScore", curScore.ToString(Inv));
        a.Set("curLevel", curLevel.ToString(Inv));
        a.Set("curTotalScore", curTotalScore.ToString(Inv));
        a.Set("bestScore", bestScore.ToString(Inv));
        a.Set("totalCollectCoin", totalCollectCoin.ToString(Inv));
        a.Set("totalUseCoin", totalUseCoin.ToString(Inv));
        // Today goes into the save; the field keeps the day of the last save before this run. The board
        // saves within a second of the first drop, and the main screen asks "has the day changed since
        // the last save?" 2 s after the start: it must still see the previous run's day, or the
        // calendar would never be offered to a player who starts playing at once.
        a.Set("dayCount", GameTool.GetTimeStampDay().ToString(Inv));
        a.Set("signinDayCount", signinDayCount.ToString(Inv));
        a.Save(userId);
        AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "Score", bestScore);
    }

    // ---- statistics ----

    public long GetStatisticCount(int id) => statisticsMap.TryGetValue(id, out var v) ? v : 0;

    public void SetStatisticCount(int id, long value, bool triggerLog)
    {
        if (id == EventID.LastTime)
        {
            long last = GetStatisticCount(EventID.LastTime);
            if (last == 0 || value > last)
            {
                AddStatisticCount(EventID.PlayGameDayCount, 1, true);
                statisticsMap[EventID.LastTime] = value;
            }
        }
        statisticsMap[id] = value;
        Bus.DispatchEvent(id, triggerLog ? LogFlag : null);
    }

    public void AddStatisticCount(int id, long v, bool triggerEvent)
        => SetStatisticCount(id, GetStatisticCount(id) + v, triggerEvent);

    public void MaxStatisticCount(int id, int value)
    {
        if (GetStatisticCount(id) < value) SetStatisticCount(id, value, true);
    }

    /// <summary>Keeps the lifetime coin totals in step with every change of the coins.</summary>
    void onCoinUpdate(int eid, object para)
    {
        long count = GetStatisticCount(EventID.TotalCoinCount);
        long diff = count - curCoin;
        if (diff >= 1) totalCollectCoin += diff;
        else totalUseCoin += diff;
        curCoin = count;
        if (para is true)
        {
            AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "Coin", totalCollectCoin);
            AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "CoinCost", totalUseCoin);
            AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "CoinRest", curCoin);
        }
    }

    // ---- skins ----

    public bool IsBallUnlock(int id)
    {
        if (id < 1 || unlockBallIds.Count < id) return false;
        return unlockBallIds[id - 1] == 1;
    }

    public void SetBallUnlock(int id)
    {
        // Skin ids start at 1; anything lower names no entry.
        if (id < 1) return;
        while (unlockBallIds.Count < id) unlockBallIds.Add(0);
        unlockBallIds[id - 1] = 1;
    }

    public void UnlockAllBall()
    {
        for (int id = 1; id <= 30; id++) SetBallUnlock(id);
    }

    /// <summary>True when the day has changed since the last save (or nothing was saved yet).</summary>
    public bool isCrossDay() => dayCount < GameTool.GetTimeStampDay();

    // ---- text encodings ----

    static string Bool(bool b) => b ? "1" : "0";

    internal static string serializeIntArray(List<int> list)
    {
        var sb = new StringBuilder(list.Count * 2);
        foreach (var v in list) sb.Append(v.ToString(Inv)).Append('|');
        return sb.ToString();
    }

    internal static string serializeIntMap(OrderedDictionary<int, long> map)
    {
        var sb = new StringBuilder(map.Count * 10);
        foreach (var kv in map) sb.Append(kv.Key.ToString(Inv)).Append(',').Append(kv.Value.ToString(Inv)).Append('|');
        return sb.ToString();
    }

    internal List<int> deserializeIntArray(string text)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(text)) return list;
        string bad = null;
        int badCount = 0;
        foreach (var piece in text.Split('|'))
        {
            if (piece.Length == 0) continue;
            if (int.TryParse(piece, NumberStyles.Integer, Inv, out var v)) list.Add(v);
            else
            {
                // Keep the place: the entry's position is the skin id.
                list.Add(0);
                bad ??= piece;
                badCount++;
            }
        }
        if (bad != null) ReportUnreadable("unlockBallIds", text, badCount + " unreadable entr" + (badCount == 1 ? "y" : "ies") + " (first \"" + bad + "\") read as locked");
        return list;
    }

    internal OrderedDictionary<int, long> deserializeIntMap(string text)
    {
        var map = new OrderedDictionary<int, long>();
        if (string.IsNullOrEmpty(text)) return map;
        string bad = null;
        int badCount = 0;
        foreach (var piece in text.Split('|'))
        {
            if (piece.Length == 0) continue;
            var parts = piece.Split(',');
            if (parts.Length >= 2
                && int.TryParse(parts[0], NumberStyles.Integer, Inv, out var key)
                && long.TryParse(parts[1], NumberStyles.Integer, Inv, out var value))
            {
                map[key] = value;
                continue;
            }
            bad ??= piece;
            badCount++;
        }
        if (bad != null) ReportUnreadable("statistics", text, badCount + " unreadable piece" + (badCount == 1 ? "" : "s") + " (first \"" + bad + "\") skipped");
        return map;
    }

    int ReadInt(string key, string defaultText)
    {
        var text = Archive.Get(key, defaultText);
        if (int.TryParse(text, NumberStyles.Integer, Inv, out var v)) return v;
        int fallback = int.Parse(defaultText, Inv);
        ReportUnreadable(key, text, "using " + defaultText);
        return fallback;
    }

    long ReadLong(string key, string defaultText)
    {
        var text = Archive.Get(key, defaultText);
        if (long.TryParse(text, NumberStyles.Integer, Inv, out var v)) return v;
        long fallback = long.Parse(defaultText, Inv);
        ReportUnreadable(key, text, "using " + defaultText);
        return fallback;
    }

    // Stored switches are "1" or "0"; anything else (a damaged or hand-edited value) is not read as
    // off without a word: it takes the default, with one line and the stored text kept.
    bool ReadBool(string key, string defaultText)
    {
        var text = Archive.Get(key, defaultText);
        if (text == "1") return true;
        if (text == "0") return false;
        ReportUnreadable(key, text, "using " + defaultText);
        return defaultText == "1";
    }

    static void ReportUnreadable(string key, string text, string what)
    {
        var kept = Archive.KeepUnreadableText();
        Log.Error("saved value \"" + key + "\" is not readable (\"" + Shorten(text) + "\"): " + what
                  + (kept != null ? "; the stored text is kept under " + kept : ""));
    }

    static string Shorten(string s) => s.Length <= 80 ? s : s.Substring(0, 80) + "...";
}
