using Engine;

namespace MergeBox;

/// <summary>
/// Plays every sound effect and the music. Each sound name has a free list of idle sources made from
/// the template "Audio/" + name, so a sound that plays often reuses a few sources and copies of it
/// can overlap; a source stays out of its list for the hold time its caller gives. Everything is gated
/// by the player's sound switch. Main thread only.
/// </summary>
public class AudioHelper : SingletonTemplate<AudioHelper>
{
    /// <summary>A free list that already holds this many sources destroys a returned one instead.</summary>
    public const int MaxIdleSources = 51;

    public Dictionary<string, List<AudioSource>> cache = new();
    public AudioSource bgm;

    /// <summary>What one play needs to put its source back: kept in a pool so steady play allocates nothing.</summary>
    sealed class PlayRecord
    {
        public AudioSource source;
        public float pitch;
        public AudioHelper helper;
        public string name;
    }

    readonly Stack<PlayRecord> freeRecords = new();
    readonly HashSet<string> reportedMissing = new();
    static readonly Action<object> ReturnSource = static o => ((PlayRecord)o).helper.Return((PlayRecord)o);

    static bool Muted
    {
        get
        {
            var data = GameData.Singleton;
            return !data.audioToggle || data.isAdShow;
        }
    }

    /// <summary>Plays <paramref name="name"/> once at <paramref name="pitch"/>; its source returns to the pool after <paramref name="time"/> seconds.</summary>
    public void Play(string name, float pitch, float time)
    {
        if (Muted) return;
        var source = GetAudioSource(name);
        if (source == null) return;
        var record = freeRecords.Count > 0 ? freeRecords.Pop() : new PlayRecord();
        record.source = source;
        record.pitch = source.Pitch;
        record.helper = this;
        record.name = name;
        source.Pitch = pitch;
        source.Play();
        Tween.DelayedCall(null, time, ReturnSource, record);
    }

    void Return(PlayRecord record)
    {
        var source = record.source;
        var name = record.name;
        record.source = null;
        record.name = null;
        freeRecords.Push(record);
        if (source == null || !SceneObject.Alive(source.SceneObject)) return;
        source.Pitch = record.pitch;
        PutAudioSource(name, source);
    }

    /// <summary>Starts the music <paramref name="name"/> from the beginning; the music source is kept for the whole run.</summary>
    public void PlayBGM(string name)
    {
        if (Muted) return;
        bool exists = bgm != null && SceneObject.Alive(bgm.SceneObject);
        if (exists && bgm.SceneObject.Name == name) bgm.Stop();
        if (!exists)
        {
            bgm = GetAudioSource(name);
            if (bgm == null) return;
        }
        bgm.Play();
    }

    public void StopBGM()
    {
        if (bgm != null && SceneObject.Alive(bgm.SceneObject)) bgm.Stop();
    }

    /// <summary>An active source for <paramref name="name"/>: an idle one (last in, first out) or a new one; null when the template is missing.</summary>
    public AudioSource GetAudioSource(string name)
    {
        if (name == null) return null;
        if (!cache.TryGetValue(name, out var list)) cache[name] = list = new List<AudioSource>();
        AudioSource source = null;
        while (source == null && list.Count > 0)
        {
            var idle = list[^1];
            list.RemoveAt(list.Count - 1);
            if (idle != null && SceneObject.Alive(idle.SceneObject)) source = idle;
        }
        if (source == null)
        {
            source = CreateSource(name);
            if (source == null) return null;
        }
        source.SceneObject.SetActive(true);
        return source;
    }

    AudioSource CreateSource(string name)
    {
        var path = "Audio/" + name;
        var template = Resources.Load<SceneObject>(path);
        if (template == null)
        {
            // One line per name: a missing sound must not flood the log at every merge.
            if (reportedMissing.Add(name)) Log.Error("load res error:" + path);
            return null;
        }
        var obj = SceneObject.Instantiate(template);
        var source = obj.GetComponent<AudioSource>();
        if (source == null)
        {
            if (reportedMissing.Add(name)) Log.Error("sound template without an audio source: " + path);
            SceneObject.DestroyImmediate(obj);
            return null;
        }
        obj.Name = name;
        // Sources belong to the helper, which lives for the whole run, not to one scene.
        SceneObject.DontDestroyOnLoad(obj);
        return source;
    }

    /// <summary>Returns a source to the free list of <paramref name="name"/>, or destroys it when the list is full.</summary>
    public void PutAudioSource(string name, AudioSource source)
    {
        if (name == null || source == null || !SceneObject.Alive(source.SceneObject)) return;
        if (!cache.TryGetValue(name, out var list)) cache[name] = list = new List<AudioSource>();
        if (list.Count >= MaxIdleSources)
        {
            SceneObject.Destroy(source.SceneObject);
            return;
        }
        source.SceneObject.SetActive(false);
        list.Add(source);
    }
}
