namespace Engine;

/// <summary>The sound device as the engine sees it; the one implementation lives in the backend folder.</summary>
internal interface IAudioBackend
{
    /// <summary>A voice that plays the clip, or null when the clip cannot be decoded.</summary>
    AudioVoice CreateVoice(AudioClip clip);
    void SetMasterVolume(float volume);
    /// <summary>Frees what the device decoded for a clip; voices already made from it may stop.</summary>
    void ReleaseClip(AudioClip clip) { }
    /// <summary>Stops and releases every voice and clip, then closes the device.</summary>
    void Close();
}

/// <summary>One playing instance of a clip on the device, owned by one audio source.</summary>
internal abstract class AudioVoice
{
    /// <summary>False once released (the source or the device went away).</summary>
    public bool Alive { get; protected set; } = true;
    public abstract void Play();
    public abstract void Stop();
    public abstract void Pause();
    public abstract void Resume();
    public abstract bool IsPlaying { get; }
    /// <summary>Seconds into the clip as the device reports them, or a negative value when it cannot tell.</summary>
    public abstract float Position { get; }
    public abstract void Seek(float seconds);
    public abstract void SetPitch(float pitch);
    public abstract void SetVolume(float volume);
    public abstract void SetLoop(bool loop);
    /// <summary>Called every frame while playing (refills streams).</summary>
    public abstract void Update();
    public abstract void Release();
}
