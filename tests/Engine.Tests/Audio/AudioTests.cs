/*
 * Tests clip loading, playback and device handling, first with fake backends and then on the
 * machine's own device. Each test writes WAV files into its own content folder, loads them by path
 * without extension, plays them through an AudioSource and moves time on with Host. AudioTests
 * puts CountingFactory or GatedBackend into Audio.BackendFactory to see whether, when and on which
 * thread the device is opened. AudioDeviceTests leaves the factory alone and skips where no device
 * opens. Factory, IsHeadless and DeviceAllowed are static settings, so a test sets them before the
 * Play or BeginOpeningDevice they are meant to affect.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Clips, sources and the device as a headless run and a run without a device see them.</summary>
public class AudioTests : EngineTest
{
    /// <summary>
    /// A fresh name per test object keeps the files of one test out of another's lookups.
    /// </summary>
    readonly string content = Path.Combine(Path.GetTempPath(), "engine-audio-" + Guid.NewGuid().ToString("N"));

    public AudioTests() => Application.ContentPath = content;

    public override void Dispose()
    {
        base.Dispose();
        // A test that wrote no file has no folder to delete; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed too.
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    /// <summary>A backend that must never be asked for: counts the attempts.</summary>
    sealed class CountingFactory
    {
        public int Calls;
        /// <summary>
        /// Null stands for a machine without a device, so the engine has to carry on silently after
        /// the call.
        /// </summary>
        public IAudioBackend Open() { Calls++; return null; }
    }

    AudioSource NewSource(AudioClip clip, bool loop = false)
    {
        var o = new SceneObject("sound");
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    [Theory]
    [InlineData(0.5f, 22050, 1)]
    [InlineData(2.0f, 44100, 2)]
    public void Wav_header_gives_the_clip_its_length(float seconds, int rate, int channels)
    {
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "tone.wav"), seconds, rate, channels);
        var clip = Resources.Load<AudioClip>("Audio/tone");
        Assert.NotNull(clip);
        Assert.Equal("tone", clip.Name);
        // Compared to three decimals, as the length comes from a whole number of frames divided by
        // the rate.
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.False(clip.Streamed);
    }

    [Fact]
    public void A_file_that_is_not_a_sound_answers_null_with_an_error_naming_the_path()
    {
        Directory.CreateDirectory(Path.Combine(content, "Audio"));
        // Begins with the right four letters, so the loader has to look further than the signature
        // to refuse it.
        File.WriteAllText(Path.Combine(content, "Audio", "bad.wav"), "RIFF but not really a wave file");
        Assert.Null(Resources.Load<AudioClip>("Audio/bad"));
        // Checked before the missing path is loaded, so the single error can only come from the
        // bad file.
        Assert.Single(Errors, e => e.Contains("Audio/bad"));
        Assert.Null(Resources.Load<AudioClip>("Audio/missing"));
    }

    [Fact]
    public void Headless_play_never_opens_the_device_and_runs_a_silent_playhead()
    {
        var factory = new CountingFactory();
        Audio.BackendFactory = factory.Open;
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "tone.wav"), 0.5f);
        var s = NewSource(Resources.Load<AudioClip>("Audio/tone"));
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.False(s.IsAudible);
        // The bounds fit steps of about 1/60 s: 15 frames put the playhead near 0.25 s, and 20
        // more bring it to about 0.58 s, past the end of the 0.5 s clip.
        Host.RunFrames(15);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.2f, 0.3f);
        Host.RunFrames(20);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, factory.Calls);
        Assert.False(Audio.IsDeviceReady);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Pitch_speeds_the_playhead_and_loop_keeps_it_going()
    {
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "tone.wav"), 0.5f);
        var clip = Resources.Load<AudioClip>("Audio/tone");
        var fast = NewSource(clip);
        fast.Pitch = 2f;
        var looped = NewSource(clip, loop: true);
        fast.Play();
        looped.Play();
        // About 0.3 s of frames at double pitch is 0.6 s of sound, more than the clip holds. The
        // looped source at normal pitch has by the end run 78 frames, about 1.3 s, and must have
        // wrapped round to stay within 0.5 s.
        Host.RunFrames(18);
        Assert.False(fast.IsPlaying);
        Host.RunFrames(60);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Time, 0f, 0.5f);
    }

    [Fact]
    public void Without_a_device_a_window_run_warns_once_and_stays_silent()
    {
        var factory = new CountingFactory();
        Audio.BackendFactory = factory.Open;
        // In a window run Play does ask for the device, so here the factory is expected to be
        // called.
        Application.IsHeadless = false;
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "tone.wav"), 0.2f);
        var clip = Resources.Load<AudioClip>("Audio/tone");
        var a = NewSource(clip);
        var b = NewSource(clip);
        a.Play();
        b.Play();
        Host.RunFrames(3);
        // A third play, some frames later, must neither ask the factory again nor repeat the
        // warning: the failed opening is remembered.
        a.Play();
        Assert.Equal(1, factory.Calls);
        Assert.Equal(new[] { "no audio device" }, Logged.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
        Assert.True(a.IsPlaying);
        Assert.False(a.IsAudible);
        // Thirty frames are about half a second, enough for the silent playheads to pass the end
        // of the 0.2 s clip.
        Host.RunFrames(30);
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        Assert.Empty(Errors);
    }

    /// <summary>A device that opens when the test lets it, on whatever thread asks; its voices only record plays.</summary>
    sealed class GatedBackend : IAudioBackend
    {
        /// <summary>
        /// Closed at first: Open blocks on it until the test calls Set, which holds the device in
        /// the state of still opening.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(false);
        /// <summary>
        /// Open may run on a worker, so Opens is raised with Interlocked and polled with
        /// Volatile.Read. OpenedOnThread stays -1 until Open is entered.
        /// </summary>
        public int OpenedOnThread = -1, Opens, Closes;
        public readonly List<string> Played = new();
        public IAudioBackend Open()
        {
            Interlocked.Increment(ref Opens);
            OpenedOnThread = Environment.CurrentManagedThreadId;
            // The timeout keeps a worker from hanging for good when a test fails before it sets
            // the gate.
            Assert.True(Gate.Wait(10_000), "the test never let the device open");
            return this;
        }
        public AudioVoice CreateVoice(AudioClip clip) => new Voice(this, clip.Name);
        public void SetMasterVolume(float volume) { }
        public void Close() => Closes++;

        sealed class Voice : AudioVoice
        {
            readonly GatedBackend owner;
            readonly string name;
            public Voice(GatedBackend owner, string name) { this.owner = owner; this.name = name; }
            public override void Play() => owner.Played.Add(name);
            public override void Stop() { }
            public override void Pause() { }
            public override void Resume() { }
            /// <summary>
            /// The voice never reports an end, so a source on this backend does not finish by
            /// itself.
            /// </summary>
            public override bool IsPlaying => true;
            public override float Position => -1f;
            public override void Seek(float seconds) { }
            public override void SetPitch(float pitch) { }
            public override void SetVolume(float volume) { }
            public override void SetLoop(bool loop) { }
            public override void Update() { }
            public override void Release() => Alive = false;
        }
    }

    [Fact]
    public void A_device_opened_on_a_worker_is_the_one_the_first_play_takes_even_before_it_is_ready()
    {
        var device = new GatedBackend();
        Audio.BackendFactory = device.Open;
        Application.IsHeadless = false;
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "click.wav"), 0.2f);
        var s = NewSource(Resources.Load<AudioClip>("Audio/click"));

        Audio.BeginOpeningDevice();
        // Once Opens is 1 the worker is inside Open and held by the gate, so the next check surely
        // sees a device on its way but not ready.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref device.Opens) == 1, 10_000), "the worker did not start opening the device");
        Assert.False(Audio.IsDeviceReady);
        // The first play comes while the device is still opening: it waits for it, it does not go silent.
        var letOpen = Task.Run(() => { Thread.Sleep(100); device.Gate.Set(); });
        s.Play();
        letOpen.Wait();
        Assert.True(s.IsAudible);
        Assert.Equal(new[] { "click" }, device.Played);
        // One opening in all: Play took over the one already under way instead of starting its
        // own, and the thread check below shows that it ran on the worker.
        Assert.Equal(1, device.Opens);
        Assert.NotEqual(Environment.CurrentManagedThreadId, device.OpenedOnThread);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_device_opened_on_a_worker_and_never_played_is_closed_with_the_rest(bool reset)
    {
        var device = new GatedBackend();
        // Set beforehand, so the worker's Open returns without waiting for the test.
        device.Gate.Set();
        Audio.BackendFactory = device.Open;
        Audio.BeginOpeningDevice();
        if (reset) EngineRuntime.Reset();
        else Audio.CloseDevice();
        // Nothing waits between the close and these counts, so both ways of closing must
        // themselves wait for the pending opening and then close what it brought. Otherwise Opens
        // or Closes could still be 0 here.
        Assert.Equal(1, device.Opens);
        Assert.Equal(1, device.Closes);
        Assert.False(Audio.IsDeviceReady);
    }

    [Fact]
    public void Kept_off_the_device_is_not_opened_in_the_background_either()
    {
        var device = new GatedBackend();
        device.Gate.Set();
        Audio.BackendFactory = device.Open;
        // Has to come before BeginOpeningDevice, which is the first of the two calls that could
        // open the device; the Play below is the second.
        Audio.DeviceAllowed = false;
        Audio.BeginOpeningDevice();
        Application.IsHeadless = false;
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "click.wav"), 0.2f);
        NewSource(Resources.Load<AudioClip>("Audio/click")).Play();
        // Closing first settles an opening that might be under way, so the zero below does not
        // depend on the speed of a worker.
        Audio.CloseDevice();
        Assert.Equal(0, device.Opens);
    }

    [Fact]
    public void Deactivating_the_object_stops_the_sound_and_an_inactive_source_does_not_start()
    {
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "tone.wav"), 1f);
        var s = NewSource(Resources.Load<AudioClip>("Audio/tone"));
        s.Play();
        Host.Step();
        // Deactivating ends the sound at once, with no step in between. The second Play is then
        // refused with a warning instead of being held until the object is active again.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("disabled audio source"));
    }

    [Fact]
    public void Pause_holds_the_playhead_until_unpaused()
    {
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "tone.wav"), 1f);
        var s = NewSource(Resources.Load<AudioClip>("Audio/tone"));
        s.Play();
        Host.RunFrames(10);
        s.Pause();
        float at = s.Time;
        Host.RunFrames(30);
        Assert.False(s.IsPlaying);
        // Exact equality is meant: over 30 frames a paused playhead must not move at all.
        Assert.Equal(at, s.Time);
        s.UnPause();
        Host.RunFrames(10);
        Assert.True(s.IsPlaying);
        Assert.True(s.Time > at);
    }

    [Fact]
    public void A_cloned_source_plays_on_its_own()
    {
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "tone.wav"), 1f);
        var clip = Resources.Load<AudioClip>("Audio/tone");
        // The template shares its path with the WAV file; the type asked of Resources.Load decides
        // which of the two comes back.
        Resources.RegisterTemplate("Audio/tone", () =>
        {
            var o = new SceneObject("Audio/tone");
            o.AddComponent<AudioSource>().Clip = clip;
            return o;
        });
        var template = Resources.Load<SceneObject>("Audio/tone");
        var a = SceneObject.Instantiate(template).GetComponent<AudioSource>();
        var b = SceneObject.Instantiate(template).GetComponent<AudioSource>();
        Assert.Same(clip, a.Clip);
        a.Play();
        Host.RunFrames(5);
        Assert.True(a.IsPlaying);
        Assert.False(b.IsPlaying);
        // Only the two clones count. The source on the template is not included, and playing it
        // below has no effect.
        Assert.Equal(2, Audio.SourcesCreated);
        template.GetComponent<AudioSource>().Play();
        Assert.False(template.GetComponent<AudioSource>().IsPlaying);
    }
}

/// <summary>The real sound path on whatever device the machine has (the ALSA null device in CI).</summary>
public class AudioDeviceTests : EngineTest
{
    /// <summary>
    /// A different prefix from the tests above, again with a fresh name for each test object.
    /// </summary>
    readonly string content = Path.Combine(Path.GetTempPath(), "engine-audio-dev-" + Guid.NewGuid().ToString("N"));

    public AudioDeviceTests() => Application.ContentPath = content;

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Sounds_and_streams_play_on_the_device()
    {
        // The device is opened outright here, so the test does not depend on the first Play doing
        // it.
        Skip.IfNot(Audio.OpenDevice(), "no audio device on this machine");
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "short.wav"), 0.5f);
        // Long enough to be streamed, as the check below confirms, while the clips of up to 2 s in
        // the tests above are loaded whole.
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "long.wav"), 12f);
        var shortClip = Resources.Load<AudioClip>("Audio/short");
        var longClip = Resources.Load<AudioClip>("Audio/long");
        Assert.True(longClip.Streamed);

        var o = new SceneObject("player");
        var a = o.AddComponent<AudioSource>();
        var b = o.AddComponent<AudioSource>();
        var music = o.AddComponent<AudioSource>();
        // Two sources share one clip on the same object and must both be heard, so a clip cannot
        // be tied to a single voice.
        a.Clip = b.Clip = shortClip;
        music.Clip = longClip;
        music.Loop = true;
        a.Play();
        b.Play();
        music.Play();
        Assert.True(a.IsAudible);
        Assert.True(b.IsAudible);
        Assert.True(music.IsAudible);

        // The null device runs much faster than real time, so only the direction of time is checked.
        float before = music.Time;
        // The condition steps the engine itself, since the test has no running frame loop to move
        // the sources on.
        Assert.True(SpinUntil(() => { Host.Step(); return music.Time > before; }));
        Assert.True(music.IsPlaying);
        // The short clips end when the device has played them through.
        Assert.True(SpinUntil(() => { Host.Step(); return !a.IsPlaying && !b.IsPlaying; }));
        music.Stop();
        Assert.False(music.IsPlaying);
        // Stop rewinds to the start, unlike Pause, which keeps the position.
        Assert.Equal(0f, music.Time);
        Assert.Empty(Errors);
    }

    [SkippableFact]
    public void A_window_run_opens_the_device_on_the_first_play_unless_kept_off()
    {
        Application.IsHeadless = false;
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "short.wav"), 0.5f);
        var o = new SceneObject("player");
        var s = o.AddComponent<AudioSource>();
        s.Clip = Resources.Load<AudioClip>("Audio/short");

        // With the device kept off, Play falls back to the silent playhead: the source counts as
        // playing though nothing is opened.
        Audio.DeviceAllowed = false;
        s.Play();
        Assert.False(Audio.IsDeviceReady);
        Assert.True(s.IsPlaying);

        Audio.DeviceAllowed = true;
        s.Play();
        // The skip stands here and not at the top, so the part before it, which needs no device,
        // is checked on every machine.
        Skip.IfNot(Audio.IsDeviceReady, "no audio device on this machine");
        Assert.True(s.IsAudible);
        Audio.CloseDevice();
        // Closing the device takes the voice away but does not end the sound; after a step the
        // source still plays, now silently.
        Assert.False(s.IsAudible);
        Host.Step();
        Assert.True(s.IsPlaying);
    }

    [SkippableFact]
    public void The_device_opened_while_the_window_opens_plays_the_first_sound()
    {
        Application.IsHeadless = false;
        AudioTestFiles.WriteWav(Path.Combine(content, "Audio", "click.wav"), 0.3f);
        var o = new SceneObject("player");
        var s = o.AddComponent<AudioSource>();
        s.Clip = Resources.Load<AudioClip>("Audio/click");
        Audio.BeginOpeningDevice();
        s.Play();
        // Play waits for the opening begun above, so by now the device is either ready or has
        // failed to open, and the skip is not decided too early.
        Skip.IfNot(Audio.IsDeviceReady, "no audio device on this machine");
        Assert.True(s.IsAudible);
        Assert.True(SpinUntil(() => { Host.Step(); return !s.IsPlaying; }), "the sound never played through");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Calls the condition until it holds or five seconds of real time have passed. The condition
    /// may have side effects: callers step the engine in it, so each round is also a frame.
    /// </summary>
    static bool SpinUntil(Func<bool> condition)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 5)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }
}
