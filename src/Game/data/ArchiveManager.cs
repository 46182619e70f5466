using System.Globalization;
using System.Text.Json;
using Engine;

namespace MergeBox;

/// <summary>
/// The save archive: a flat map of text keys to text values, kept in insertion order and stored as
/// one compact JSON text in the preferences under the user id + "_allcfg_raw". Every save rewrites
/// the whole entry and flushes the preferences at once. Main thread only.
/// </summary>
public class ArchiveManager : SingletonTemplate<ArchiveManager>
{
    public class KeyValuePair
    {
        public string key;
        public string value;
    }

    public class KeyValues
    {
        public List<KeyValuePair> list = new();
    }

    const string StorageSuffix = "_allcfg_raw";

    readonly OrderedDictionary<string, string> valuesMap = new(StringComparer.Ordinal);
    readonly KeyValues tempList = new();

    // The text read at load and where it was read from, so that an unreadable part of it can be kept
    // before the next save overwrites the entry.
    string loadedText;
    string loadedKey;
    bool loadedTextKept;
    string keptKey;

    public static string StorageKey(string userId) => userId + StorageSuffix;

    public string Get(string key, string defaultValue)
        => key != null && valuesMap.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Inserts or replaces; a null value is ignored and leaves a stored value in place.</summary>
    public void Set(string key, string value)
    {
        if (key == null || value == null) return;
        valuesMap[key] = value;
    }

    public void Clear() => valuesMap.Clear();

    /// <summary>The keys in stored order (for tests and tools).</summary>
    public IEnumerable<string> Keys => valuesMap.Keys;

    public void Save(string userId)
    {
        double seconds = (GameTool.UtcNow() - DateTime.UnixEpoch).TotalSeconds;
        Set("saveTime", ((long)Math.Round(seconds, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture));
        // The pairs of the last save are filled again (a save comes once a second of play).
        var pairs = tempList.list;
        int n = 0;
        foreach (var kv in valuesMap)
        {
            if (n == pairs.Count) pairs.Add(new KeyValuePair());
            pairs[n].key = kv.Key;
            pairs[n].value = kv.Value;
            n++;
        }
        pairs.RemoveRange(n, pairs.Count - n);
        var text = JsonUtility.ToJson(tempList);
        Preferences.SetString(StorageKey(userId), text);
        Preferences.Save();
    }

    /// <summary>True when the preferences held an entry for this user, whether or not it could be read.</summary>
    public bool Load(string userId)
    {
        var key = StorageKey(userId);
        if (!Preferences.HasKey(key)) return false;
        loadedKey = key;
        loadedText = Preferences.GetString(key, "");
        loadedTextKept = false;
        parseData(loadedText);
        return true;
    }

    internal bool parseData(string str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        // Each pair on its own: one value of the wrong kind ({"key":"curLevel","value":7}) defaults
        // that key alone instead of the whole state.
        List<KeyValuePair> pairs;
        int bad;
        try
        {
            pairs = ReadPairs(str, out bad);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            var kept = KeepUnreadableText();
            Log.Error("save archive " + loadedKey + " is not readable (" + e.Message + "); starting from defaults, the stored text is kept under " + kept);
            return false;
        }
        valuesMap.Clear();
        foreach (var pair in pairs) valuesMap[pair.key] = pair.value;
        if (bad > 0)
        {
            var kept = KeepUnreadableText();
            Log.Error("save archive " + loadedKey + ": " + bad.ToString(CultureInfo.InvariantCulture) + " entr" + (bad == 1 ? "y" : "ies")
                      + " not readable as a key and a text; their keys take their defaults, the stored text is kept under " + kept);
        }
        return true;
    }

    /// <summary>The pairs of the stored list, in order; bad counts the entries that are not a key and a text.</summary>
    static List<KeyValuePair> ReadPairs(string str, out int bad)
    {
        bad = 0;
        var pairs = new List<KeyValuePair>();
        using var doc = JsonDocument.Parse(str, new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        // A missing or empty list is an empty archive, as the record reader had it.
        if (!root.TryGetProperty("list", out var list) || list.ValueKind == JsonValueKind.Null) return pairs;
        if (list.ValueKind != JsonValueKind.Array) throw new JsonException("list is not an array");
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Null) continue;
            if (e.ValueKind == JsonValueKind.Object
                && e.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String
                && e.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String)
            {
                var key = JsonText.GetString(k, out bool badKey);
                var value = JsonText.GetString(v, out bool badValue);
                if (!badKey && !badValue) { pairs.Add(new KeyValuePair { key = key, value = value }); continue; }
            }
            bad++;
        }
        return pairs;
    }

    /// <summary>
    /// Copies the text read at load to a key of its own (once per load), so that values the game could
    /// not read are not lost when the next save rewrites the entry. Returns that key.
    /// </summary>
    internal string KeepUnreadableText()
    {
        if (loadedKey == null) return null;
        if (loadedTextKept) return keptKey;
        var stamp = GameTool.UtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var copyKey = loadedKey + ".unreadable-" + stamp;
        int n = 1;
        while (Preferences.HasKey(copyKey) && Preferences.GetString(copyKey, null) != loadedText)
            copyKey = loadedKey + ".unreadable-" + stamp + "-" + n++;
        Preferences.SetString(copyKey, loadedText);
        loadedTextKept = true;
        keptKey = copyKey;
        return copyKey;
    }

    /// <summary>The key the unreadable text of this run's load was copied to, or null.</summary>
    public string KeptUnreadableKey => loadedTextKept ? keptKey : null;
}
