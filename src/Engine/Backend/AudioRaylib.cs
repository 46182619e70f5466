/*
 * Gives each audio source a voice on the Raylib device. CreateVoice opens either a stream or an
 * alias of a cached Sound and lists the voice in voices; the voice takes itself off that list
 * through Forget when it is released. Aliases must be unloaded before the Sound whose samples they
 * share, so ReleaseClip and Close release voices first and unload sounds after. Release clears
 * Alive, and from then on the voice's calls do nothing, so a source may still hold a voice that
 * the backend has already released.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The sound device through Raylib (miniaudio). Short clips are decoded once into a Sound and each
/// source plays its own alias of it, so overlapping plays share the samples; long clips stream from
/// their file as a Music per source, refilled every frame.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    readonly Dictionary<AudioClip, Sound> sounds = new();
    /// <summary>
    /// Clips that failed to decode. CreateVoice answers null for them at once, so a bad clip is
    /// logged a single time instead of on each play; ReleaseClip clears the mark and allows another
    /// try.
    /// </summary>
    readonly HashSet<AudioClip> broken = new();
    readonly List<AudioVoice> voices = new();

    RaylibAudioBackend() { }

    /// <summary>Opens the default device; null when there is none.</summary>
    public static IAudioBackend TryOpen()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        return new RaylibAudioBackend();
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public AudioVoice CreateVoice(AudioClip clip)
    {
        if (clip == null || broken.Contains(clip)) return null;
        AudioVoice voice = clip.Streamed ? OpenStream(clip) : OpenAlias(clip);
        if (voice == null)
        {
            broken.Add(clip);
            Log.Error("audio clip could not be decoded: " + clip.FilePath);
            return null;
        }
        voices.Add(voice);
        return voice;
    }

    AudioVoice OpenStream(AudioClip clip)
    {
        if (clip.Data == null)
        {
            var music = Raylib.LoadMusicStream(clip.FilePath);
            if (!Raylib.IsMusicValid(music)) return null;
            // The default handle is not allocated, which tells Release that there is nothing to
            // unpin for a stream read from its file.
            return new StreamVoice(this, music, default);
        }
        // The decoder reads the encoded bytes while it plays: they stay pinned for the voice's life.
        var pin = GCHandle.Alloc(clip.Data, GCHandleType.Pinned);
        var fromMemory = LoadMusic(clip, pin);
        if (!Raylib.IsMusicValid(fromMemory)) { pin.Free(); return null; }
        return new StreamVoice(this, fromMemory, pin);
    }

    static unsafe Music LoadMusic(AudioClip clip, GCHandle pin)
    {
        // The native call takes a C string, so the terminating zero is added by hand.
        var kind = System.Text.Encoding.ASCII.GetBytes(clip.FileType + "\0");
        fixed (byte* k = kind) return Raylib.LoadMusicStreamFromMemory((sbyte*)k, (byte*)pin.AddrOfPinnedObject(), clip.Data.Length);
    }

    AudioVoice OpenAlias(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var source))
        {
            if (clip.Data != null)
            {
                var wave = Raylib.LoadWaveFromMemory(clip.FileType, clip.Data);
                if (!Raylib.IsWaveValid(wave)) return null;
                source = Raylib.LoadSoundFromWave(wave);
                // LoadSoundFromWave has made its own copy of the samples, so the decoded wave can
                // go at once.
                Raylib.UnloadWave(wave);
            }
            else source = Raylib.LoadSound(clip.FilePath);
            if (!Raylib.IsSoundValid(source)) return null;
            // Cached only once valid, so each later voice for this clip skips decoding and takes
            // an alias of this Sound.
            sounds[clip] = source;
        }
        return new SoundVoice(this, Raylib.LoadSoundAlias(source)) { Clip = clip };
    }

    public void ReleaseClip(AudioClip clip)
    {
        broken.Remove(clip);
        // Streamed clips have no entry in sounds and return here; their voices last until their
        // source releases them or Close runs.
        if (!sounds.Remove(clip, out var source)) return;
        // Aliases share the samples: they go first.
        foreach (var v in voices.ToArray())
            if (v is SoundVoice sv && sv.Clip == clip) v.Release();
        Raylib.UnloadSound(source);
    }

    void Forget(AudioVoice voice) => voices.Remove(voice);

    public void Close()
    {
        // Release calls Forget, which removes from voices, so the loop walks a copy; changing the
        // list under its own enumerator would throw.
        foreach (var v in voices.ToArray()) v.Release();
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    sealed class SoundVoice : AudioVoice
    {
        readonly RaylibAudioBackend owner;
        readonly Sound sound;

        public SoundVoice(RaylibAudioBackend owner, Sound sound) { this.owner = owner; this.sound = sound; }
        /// <summary>
        /// Lets ReleaseClip find the aliases made from a clip.
        /// </summary>
        public AudioClip Clip;

        public override void Play() { if (Alive) Raylib.PlaySound(sound); }
        public override void Stop() { if (Alive) Raylib.StopSound(sound); }
        public override void Pause() { if (Alive) Raylib.PauseSound(sound); }
        public override void Resume() { if (Alive) Raylib.ResumeSound(sound); }
        public override bool IsPlaying => Alive && Raylib.IsSoundPlaying(sound);
        // Raylib does not report a sound's position.
        public override float Position => -1f;
        public override void Seek(float seconds) { }
        public override void SetPitch(float pitch) { if (Alive) Raylib.SetSoundPitch(sound, pitch); }
        public override void SetVolume(float volume) { if (Alive) Raylib.SetSoundVolume(sound, volume); }
        /// <summary>
        /// A Sound has no loop flag. AudioSource.Advance sees IsPlaying turn false at the end and
        /// calls Play again.
        /// </summary>
        public override void SetLoop(bool loop) { }
        public override void Update() { }

        public override void Release()
        {
            if (!Alive) return;
            // Cleared before the native calls, so a second Release returns early and cannot unload
            // the alias twice.
            Alive = false;
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
            owner.Forget(this);
        }
    }

    sealed class StreamVoice : AudioVoice
    {
        readonly RaylibAudioBackend owner;
        /// <summary>
        /// Not readonly, because SetLoop writes the struct's Looping field and later Raylib calls
        /// pass the changed struct.
        /// </summary>
        Music music;
        GCHandle pin;

        public StreamVoice(RaylibAudioBackend owner, Music music, GCHandle pin) { this.owner = owner; this.music = music; this.pin = pin; }

        public override void Play()
        {
            if (!Alive) return;
            // Stopping rewinds the decoder, so a playing stream starts again from the beginning.
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
        }

        public override void Stop() { if (Alive) Raylib.StopMusicStream(music); }
        public override void Pause() { if (Alive) Raylib.PauseMusicStream(music); }
        public override void Resume() { if (Alive) Raylib.ResumeMusicStream(music); }
        public override bool IsPlaying => Alive && Raylib.IsMusicStreamPlaying(music);
        public override float Position => Alive ? Raylib.GetMusicTimePlayed(music) : -1f;
        public override void Seek(float seconds) { if (Alive) Raylib.SeekMusicStream(music, seconds); }
        public override void SetPitch(float pitch) { if (Alive) Raylib.SetMusicPitch(music, pitch); }
        public override void SetVolume(float volume) { if (Alive) Raylib.SetMusicVolume(music, volume); }
        public override void SetLoop(bool loop) { if (Alive) music.Looping = loop; }
        /// <summary>
        /// Refills the stream's buffers, so it has to run regularly while playing or the sound runs
        /// dry; AudioSource.Advance calls it each frame before it reads IsPlaying.
        /// </summary>
        public override void Update() { if (Alive) Raylib.UpdateMusicStream(music); }

        public override void Release()
        {
            if (!Alive) return;
            Alive = false;
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            // Unpinned only after the stream is unloaded, since the decoder reads these bytes
            // until then.
            if (pin.IsAllocated) pin.Free();
            owner.Forget(this);
        }
    }
}
