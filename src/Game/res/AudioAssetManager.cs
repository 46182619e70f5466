using Engine;

namespace MergeBox;

/// <summary>
/// A sound bundle. Its name is "snd_" + name + ".aab" and loading appends the suffix again, so the file
/// is "snd_merge.aab.aab": the tool builds sound bundles under that name.
/// </summary>
public class AudioAsset : BundleAsset
{
    public AudioClip ac;

    /// <summary>The clip (the main asset stays the bundle).</summary>
    public AudioClip GetAsset() => ac;

    public override void OnLoadCmp()
    {
        if (IsFinishingLoad)
        {
            var clips = bundle.LoadAllAssets<AudioClip>();
            ac = clips.Length > 0 ? clips[0] : null;
            if (ac == null)
            {
                Log.Error("Load bundle error：" + bundle.FilePath + " (" + (bundle.LastError ?? "no sound in the bundle") + ")");
                completionFailed = true;
            }
            bundle.Unload(false);
        }
        base.OnLoadCmp();
    }

    public override void Unload()
    {
        bool loaded = state == AssetLoadingState.Loaded;
        var clip = ac;
        base.Unload();
        if (loaded) clip?.Unload();
        ac = null;
        state = AssetLoadingState.Unload;
    }
}

/// <summary>
/// Plays sounds and music from sound bundles, with its own switches and volumes kept as preferences
/// ("MusicFlag", "SoundFlag": 0 is on; "MusicVolume", "AudioVolume": percentages). Sound objects are
/// pooled under "_audioHolder", which survives scene changes and carries the looping music source.
/// The game's own sounds go through <see cref="AudioHelper"/>; this player serves bundled content.
/// </summary>
public class AudioAssetManager : AssetManager<AudioAssetManager>
{
    protected override ResourceType Kind => ResourceType.Audio;

    public int mMaxSceneObjectPoolCount;
    public SceneObject mHolder;
    public AudioSource mBgAudioSource;
    public Stack<SceneObject> mPool = new();
    public Dictionary<long, (SceneObject Obj, AudioAsset Asset)> mPlayingIds = new();
    AudioAsset musicRecord;
    string lastMusic = "";

    public override BundleAsset getOrCreateResourceRefObj(string name)
        => GetOrCreate(name, key => new AudioAsset { bundleName = "snd_" + key + IOTools.abSuffix });

    protected override void OnCreated()
    {
        mMaxSceneObjectPoolCount = 12;
        mHolder = new SceneObject("_audioHolder");
        SceneObject.DontDestroyOnLoad(mHolder);
        mBgAudioSource = mHolder.AddComponent<AudioSource>();
        mBgAudioSource.Loop = true;
        mBgAudioSource.Volume = Preferences.GetInt("MusicVolume", 100) / 100f;
        mPool = new Stack<SceneObject>();
        mPlayingIds = new Dictionary<long, (SceneObject, AudioAsset)>();
    }

    /// <summary>On while the preference "MusicFlag" is 0; turning it on plays the music, off stops it.</summary>
    public bool MusicFlag
    {
        get => Preferences.GetInt("MusicFlag", 0) == 0;
        set
        {
            Preferences.SetInt("MusicFlag", value ? 0 : 1);
            if (!SceneObject.Alive(mHolder)) return;
            if (value) { if (mBgAudioSource.Clip != null) mBgAudioSource.Play(); }
            else mBgAudioSource.Stop();
        }
    }

    /// <summary>On while the preference "SoundFlag" is 0; gates new sounds only.</summary>
    public bool SoundFlag
    {
        get => Preferences.GetInt("SoundFlag", 0) == 0;
        set => Preferences.SetInt("SoundFlag", value ? 0 : 1);
    }

    /// <summary>Plays a sound of a bundle; its id, or -1 (sounds off, no name, no sound).</summary>
    public long PlaySound(string name, bool loop)
    {
        if (!SoundFlag) return -1;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("某处的音效播放参数为空！");
            return -1;
        }
        // A record whose bundle failed has no clip to play.
        if (Load(name) is not AudioAsset record || record.ac == null) return -1;
        if (!SceneObject.Alive(mHolder)) OnCreated();
        SceneObject obj = null;
        while (mPool.Count > 0 && obj == null)
        {
            var candidate = mPool.Pop();
            if (SceneObject.Alive(candidate)) obj = candidate;
        }
        if (obj == null)
        {
            obj = new SceneObject("audio", mHolder.Node);
            obj.AddComponent<AudioSource>().PlayOnAwake = false;
        }
        obj.SetActive(true);
        var source = obj.GetComponent<AudioSource>();
        source.Loop = loop;
        source.Clip = record.ac;
        source.Volume = Preferences.GetInt("AudioVolume", 100) / 100f;
        source.Play();
        long id = IdAssginer.getId(IdAssginer.IdType.Audio);
        mPlayingIds[id] = (obj, record);
        record.AddRef();
        if (!loop) CoroutineManager.Singleton.DelayedCall(record.ac.Length, () => CheckEnded(id));
        return id;
    }

    void CheckEnded(long id)
    {
        if (!mPlayingIds.TryGetValue(id, out var entry)) return;
        var source = SceneObject.Alive(entry.Obj) ? entry.Obj.GetComponent<AudioSource>() : null;
        if (source != null && source.IsPlaying) CoroutineManager.Singleton.DelayedCall(0.2f, () => CheckEnded(id));
        else RemoveSound(id);
    }

    public void RemoveSound(long id)
    {
        if (!mPlayingIds.Remove(id, out var entry)) return;
        entry.Asset.RemoveRef();
        if (!SceneObject.Alive(entry.Obj)) return;
        var source = entry.Obj.GetComponent<AudioSource>();
        if (source != null) source.Clip = null;
        entry.Obj.SetActive(false);
        if (mPool.Count < mMaxSceneObjectPoolCount) mPool.Push(entry.Obj);
        else SceneObject.Destroy(entry.Obj);
    }

    /// <summary>Plays the music of a sound bundle on the looping music source (when music is on).</summary>
    public void PlayBGM(string name)
    {
        musicRecord?.RemoveRef();
        musicRecord = null;
        if (!SceneObject.Alive(mHolder)) OnCreated();
        if (Load(name) is AudioAsset record && record.ac != null)
        {
            musicRecord = record;
            mBgAudioSource.Clip = record.ac;
            record.AddRef();
            lastMusic = name;
            if (MusicFlag) mBgAudioSource.Play();
        }
    }

    /// <summary>Stops the music; answers the name of the last music played.</summary>
    public string StopBGM()
    {
        if (SceneObject.Alive(mHolder)) mBgAudioSource.Stop();
        return lastMusic;
    }

    public void SetBGMVolume(float v)
    {
        if (SceneObject.Alive(mHolder)) mBgAudioSource.Volume = v;
    }

    /// <summary>The volume of the idle pooled sound objects (a played sound takes "AudioVolume" again).</summary>
    public void SetSoundVolume(float v)
    {
        foreach (var o in mPool)
            if (SceneObject.Alive(o)) o.GetComponent<AudioSource>().Volume = v;
    }

    /// <summary>Destroys the pooled objects and the playing sounds, giving back the references they held.</summary>
    public void Destroy()
    {
        foreach (var o in mPool) SceneObject.Destroy(o);
        mPool.Clear();
        foreach (var entry in mPlayingIds.Values)
        {
            entry.Asset.RemoveRef();
            SceneObject.Destroy(entry.Obj);
        }
        mPlayingIds.Clear();
    }
}
