namespace Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/>: play, stop, pause, pitch, volume, loop. Playback runs on unscaled
/// time. With a device the source owns one voice on it (created on its first play, so overlapping
/// plays of one clip need one source each); without one it keeps a silent playhead. Deactivating the
/// object or disabling the component stops the sound.
/// </summary>
public sealed class AudioSource : Component
{
    enum State { Stopped, Playing, Paused }

    AudioClip clip;
    float pitch = 1f, volume = 1f;
    bool loop;
    State state;
    float playhead;
    AudioVoice voice;
    internal bool listed;

    /// <summary>Starts playing when the source becomes active.</summary>
    public bool PlayOnAwake;

    public AudioClip Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            ReleaseVoice();
            clip = value;
        }
    }

    /// <summary>Playback speed (and pitch) factor; 1 is the clip as recorded. Kept between 0.01 and 100.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 100f) : 1f;
            voice?.SetPitch(pitch);
        }
    }

    /// <summary>Volume from 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            voice?.SetVolume(volume);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            voice?.SetLoop(loop);
        }
    }

    /// <summary>True from Play until the clip ends (never, when looping), Stop or Pause.</summary>
    public bool IsPlaying => state == State.Playing;

    /// <summary>True while a voice on the sound device plays this source.</summary>
    public bool IsAudible => state == State.Playing && voice != null && voice.Alive;

    /// <summary>Seconds into the clip. Streams report the device's position; other clips the playhead.</summary>
    [NotSaved]
    public float Time
    {
        get
        {
            if (voice != null && voice.Alive && state != State.Stopped)
            {
                float p = voice.Position;
                if (p >= 0f) return p;
            }
            return playhead;
        }
        set
        {
            if (clip == null) return;
            playhead = Math.Clamp(value, 0f, clip.Length);
            if (voice != null && voice.Alive) voice.Seek(playhead);
        }
    }

    /// <summary>Plays the clip from the start (restarting it if it plays).</summary>
    public void Play()
    {
        if (clip == null || SceneObject == null || SceneObject.IsTemplate) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning("cannot play a disabled audio source: " + Name);
            return;
        }
        playhead = 0f;
        state = State.Playing;
        if (voice != null && !voice.Alive) voice = null;
        var device = Audio.Device;
        if (voice == null && device != null)
        {
            voice = device.CreateVoice(clip);
            if (voice != null)
            {
                voice.SetPitch(pitch);
                voice.SetVolume(volume);
                voice.SetLoop(loop);
            }
        }
        voice?.Play();
        Audio.AddPlaying(this);
    }

    public void Stop()
    {
        if (state == State.Stopped) return;
        state = State.Stopped;
        playhead = 0f;
        if (voice != null && voice.Alive) voice.Stop();
    }

    public void Pause()
    {
        if (state != State.Playing) return;
        state = State.Paused;
        if (voice != null && voice.Alive) voice.Pause();
    }

    public void UnPause()
    {
        if (state != State.Paused) return;
        state = State.Playing;
        if (voice != null && voice.Alive) voice.Resume();
        Audio.AddPlaying(this);
    }

    /// <summary>One frame of playback; false once the source no longer plays.</summary>
    internal bool Advance(float dt)
    {
        if (state != State.Playing || clip == null) return false;
        playhead += dt * pitch;
        if (voice != null && voice.Alive)
        {
            voice.Update();
            if (loop && clip.Length > 0f) playhead %= clip.Length;
            if (voice.IsPlaying) return true;
            if (loop)
            {
                // A decoded clip has no loop of its own on the device: start it again.
                voice.Play();
                return true;
            }
            state = State.Stopped;
            playhead = 0f;
            return false;
        }
        if (playhead < clip.Length) return true;
        if (loop && clip.Length > 0f)
        {
            playhead %= clip.Length;
            return true;
        }
        state = State.Stopped;
        playhead = 0f;
        return false;
    }

    void ReleaseVoice()
    {
        voice?.Release();
        voice = null;
    }

    protected override void Awake() => Audio.SourcesCreated++;

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        state = State.Stopped;
        ReleaseVoice();
    }

    protected override void OnCloned(Component original)
    {
        // A clone starts silent with no voice of its own yet.
        voice = null;
        state = State.Stopped;
        playhead = 0f;
        listed = false;
    }
}
