namespace Engine;

/// <summary>
/// The sound device. A window run opens it on the first play; a headless run never touches it unless
/// <see cref="OpenDevice"/> is called. Where no device opens, one warning line says so and every source
/// plays silently: its playhead still runs on unscaled time, so the game behaves the same.
/// </summary>
public static class Audio
{
    static IAudioBackend backend;
    static bool attempted, registered;
    static float masterVolume = 1f;
    static readonly List<AudioSource> playing = new();
    static readonly Action UpdateAction = Update;

    /// <summary>Opens the device (for tests: the backend may be replaced).</summary>
    internal static Func<IAudioBackend> BackendFactory = RaylibAudioBackend.TryOpen;

    static Audio() => EngineRuntime.AddResetHook(Reset);

    /// <summary>True while a sound device is open.</summary>
    public static bool IsDeviceReady => backend != null;

    /// <summary>Volume of everything, 0 to 1.</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            backend?.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>False keeps a window run from opening the device (benchmarks, quiet runs); <see cref="OpenDevice"/> still can.</summary>
    public static bool DeviceAllowed { get; set; } = true;

    /// <summary>Audio sources created in live scenes since the start (templates excluded).</summary>
    public static int SourcesCreated { get; internal set; }

    /// <summary>Sources playing now (audible or silent).</summary>
    public static int PlayingCount => playing.Count;

    /// <summary>Opens the sound device now, also in a headless run. False (with one warning line) when none opens.</summary>
    public static bool OpenDevice()
    {
        if (backend != null) return true;
        attempted = true;
        try { backend = BackendFactory?.Invoke(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            backend = null;
        }
        if (backend == null)
        {
            Log.Warning("no audio device");
            return false;
        }
        backend.SetMasterVolume(masterVolume);
        Application.Quitting += CloseDevice;
        return true;
    }

    /// <summary>Stops every sound and closes the device; sources go on silently.</summary>
    public static void CloseDevice()
    {
        if (backend == null) return;
        Application.Quitting -= CloseDevice;
        var b = backend;
        backend = null;
        b.Close();
    }

    /// <summary>The open device; a window run opens it on first use.</summary>
    internal static IAudioBackend Device
    {
        get
        {
            if (backend == null && !attempted && DeviceAllowed && !Application.IsHeadless) OpenDevice();
            return backend;
        }
    }

    /// <summary>Stops the sources that play a clip and frees the device's copy of it (a bundle unloaded with its objects).</summary>
    internal static void ReleaseClip(AudioClip clip)
    {
        if (clip == null) return;
        for (int i = playing.Count - 1; i >= 0; i--)
            if (i < playing.Count && ReferenceEquals(playing[i].Clip, clip)) playing[i].Stop();
        backend?.ReleaseClip(clip);
    }

    internal static void AddPlaying(AudioSource source)
    {
        if (!registered)
        {
            GameLoop.Register(LoopStage.EarlyUpdate, LoopOrder.EarlyUpdate.Audio, UpdateAction, "audio streams");
            registered = true;
        }
        if (!source.listed)
        {
            source.listed = true;
            playing.Add(source);
        }
    }

    /// <summary>Advances every playing source; those that ended leave the list.</summary>
    static void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (s.Advance(dt)) continue;
            s.listed = false;
            playing[i] = playing[^1];
            playing.RemoveAt(playing.Count - 1);
        }
    }

    static void Reset()
    {
        foreach (var s in playing) s.listed = false;
        playing.Clear();
        CloseDevice();
        attempted = false;
        registered = false;
        masterVolume = 1f;
        DeviceAllowed = true;
        SourcesCreated = 0;
        BackendFactory = RaylibAudioBackend.TryOpen;
    }
}
