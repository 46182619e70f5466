namespace Engine;

/// <summary>
/// The sound device. A window run opens it on the first play (or takes the one that
/// <see cref="BeginOpeningDevice"/> opened meanwhile on a worker); a headless run never touches it
/// unless <see cref="OpenDevice"/> is called. Where no device opens, one warning line says so and every
/// source plays silently: its playhead still runs on unscaled time, so the game behaves the same.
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

    static Task<IAudioBackend> opening;

    /// <summary>
    /// Starts opening the device on a worker thread (a window run calls this before its window opens:
    /// the sound system's start then costs the main thread nothing). The first play, or
    /// <see cref="OpenDevice"/>, takes the device, waiting for the worker if it is not done yet.
    /// </summary>
    public static void BeginOpeningDevice()
    {
        if (backend != null || opening != null || attempted || !DeviceAllowed) return;
        var factory = BackendFactory;
        opening = Task.Run(() => TryFactory(factory));
    }

    static IAudioBackend TryFactory(Func<IAudioBackend> factory)
    {
        try { return factory?.Invoke(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Opens the sound device now, also in a headless run. False (with one warning line) when none opens.</summary>
    public static bool OpenDevice()
    {
        if (backend != null) return true;
        attempted = true;
        if (opening != null)
        {
            backend = opening.Result;
            opening = null;
        }
        else backend = TryFactory(BackendFactory);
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
        if (opening != null)
        {
            // Opened on the worker but never taken: still closed here, once it is open.
            var pending = opening.Result;
            opening = null;
            pending?.Close();
        }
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
