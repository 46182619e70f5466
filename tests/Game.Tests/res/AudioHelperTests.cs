/*
 * Plays sounds and music through the game's AudioHelper and checks its pool of sources, its single
 * music source and how both follow the sound switch. A test starts a sound through Helper, moves
 * time on with Host, then reads Helper.cache, which keeps a list of idle sources for a sound name,
 * along with the count of created sources and the logged errors. A source leaves its list when
 * played and comes back once the hold time given to Play has passed, so what an assertion sees
 * depends on how far the host has run.
 */
using Engine;
using MergeBox;

namespace Game.Tests;

public class AudioHelperTests : GameTestBase
{
    AudioHelper Helper => AudioHelper.Singleton;

    /// <summary>
    /// Returns -1 when the name has no list yet, which differs from 0: a list exists but its
    /// sources are all out playing.
    /// </summary>
    int Idle(string name) => Helper.cache.TryGetValue(name, out var list) ? list.Count : -1;

    [Fact]
    public void Every_sound_of_the_game_has_a_template_whose_clip_fits_its_hold_time()
    {
        // Upper limits for the clip lengths, in seconds. A clip longer than its hold time would be
        // cut off when the source returns to the pool. The music has no entry, so "bgm" must take
        // its own branch below: hold["bgm"] would throw.
        var hold = new Dictionary<string, float>
        {
            ["button"] = 1, ["return"] = 1, ["merge"] = 1, ["explosion"] = 3,
            ["luckyreward"] = 4, ["levelup"] = 5, ["lucky"] = 6, ["tick"] = 0.1f, ["refuse"] = 1,
        };
        foreach (var name in hold.Keys.Append("bgm"))
        {
            var template = Resources.Load<SceneObject>("Audio/" + name);
            Assert.NotNull(template);
            var source = template.GetComponent<AudioSource>();
            Assert.NotNull(source.Clip);
            if (name == "bgm")
            {
                Assert.True(source.Loop);
                Assert.True(source.Clip.Length >= 30f);
            }
            else
            {
                Assert.False(source.Loop);
                Assert.InRange(source.Clip.Length, 0.05f, hold[name]);
            }
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Overlapping_plays_use_different_sources_and_both_return_after_the_hold_time()
    {
        Helper.Play("merge", 1, 1);
        // Ten frames end well before the one-second hold does, so the second Play finds no idle
        // source and has to create one.
        Host.RunFrames(10);
        Helper.Play("merge", 1, 1);
        var sources = new List<AudioSource>();
        SceneObject.FindObjectsOfType(sources);
        Assert.Equal(2, sources.Count);
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        Assert.All(sources, s => Assert.Equal("merge", s.SceneObject.Name));
        Assert.Equal(0, Idle("merge"));

        // 1.2 seconds covers the one-second hold of both sounds, since the second has been playing
        // from the start of this run.
        Host.RunSeconds(1.2f);
        Assert.Equal(2, Idle("merge"));
        Assert.All(Helper.cache["merge"], s => Assert.False(s.SceneObject.ActiveSelf));

        // Steady play reuses them: no new source.
        Helper.Play("merge", 1, 1);
        // The count stays at 2 because Play takes one of the two idle sources, which leaves 2 - 1
        // = 1 in the list.
        Assert.Equal(2, Audio.SourcesCreated);
        Assert.Equal(1, Idle("merge"));
    }

    [Fact]
    public void With_the_switch_off_or_an_ad_showing_nothing_is_created()
    {
        GameData.Singleton.audioToggle = false;
        Helper.Play("merge", 1, 1);
        Helper.PlayBGM("bgm");
        Assert.False(Helper.cache.ContainsKey("merge"));
        Assert.Null(Helper.bgm);

        GameData.Singleton.audioToggle = true;
        // Turning the switch on starts the music by itself, so it is stopped here before the ad
        // case is tried.
        Helper.StopBGM();
        GameData.Singleton.isAdShow = true;
        Helper.Play("button", 1, 1);
        Assert.False(Helper.cache.ContainsKey("button"));
        // The music source made by the switch is subtracted, so the zero speaks for sound effects
        // alone.
        Assert.Equal(0, Audio.SourcesCreated - (Helper.bgm != null ? 1 : 0));
    }

    [Fact]
    public void PlayBGM_twice_restarts_the_music_from_the_beginning()
    {
        Helper.PlayBGM("bgm");
        var music = Helper.bgm;
        Host.RunSeconds(2);
        Assert.True(music.IsPlaying);
        Assert.True(music.Time > 1.5f);
        Helper.PlayBGM("bgm");
        Assert.Same(music, Helper.bgm);
        // No frame runs between PlayBGM and this line, so the time can be compared with exactly
        // zero.
        Assert.Equal(0f, music.Time);
        Assert.True(music.IsPlaying);
        Helper.StopBGM();
        Assert.False(music.IsPlaying);
        Assert.Same(music, Helper.bgm);
        Assert.Equal(1, Audio.SourcesCreated);
    }

    [Fact]
    public void Music_outlives_its_clip_length_because_it_loops()
    {
        Helper.PlayBGM("bgm");
        Host.RunSeconds(Helper.bgm.Clip.Length + 3);
        Assert.True(Helper.bgm.IsPlaying);
    }

    [Fact]
    public void StopBGM_before_any_music_does_nothing()
    {
        Helper.StopBGM();
        Assert.Null(Helper.bgm);
        Assert.Equal(0, Audio.SourcesCreated);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_full_free_list_destroys_the_returned_source()
    {
        // These numbers rest on MaxIdleSources being 51. With nothing returned in between, 52
        // requests give 52 different sources. Fifty returns leave 50 idle, the 51st (index 50)
        // fills the list, and the 52nd (index 51) finds it full and is destroyed.
        var sources = Enumerable.Range(0, AudioHelper.MaxIdleSources + 1).Select(_ => Helper.GetAudioSource("button")).ToList();
        Assert.Equal(52, sources.Distinct().Count());
        for (int i = 0; i < 50; i++) Helper.PutAudioSource("button", sources[i]);
        Assert.Equal(50, Idle("button"));
        Helper.PutAudioSource("button", sources[50]);
        Assert.Equal(51, Idle("button"));
        Assert.False(sources[50].SceneObject.ActiveSelf);
        Helper.PutAudioSource("button", sources[51]);
        Assert.Equal(51, Idle("button"));
        Host.Step();
        Assert.True(sources[51].SceneObject.IsDestroyed);
        Assert.False(sources[50].SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    public void The_pitch_is_restored_when_the_source_returns(float previous)
    {
        var first = Helper.GetAudioSource("merge");
        // This becomes the pitch of the only idle source, so Play must pick it, set 2 for the
        // half-second hold, and put this value back. The 0.8 case shows that the earlier pitch is
        // restored and not a fixed 1.
        first.Pitch = previous;
        Helper.PutAudioSource("merge", first);

        Helper.Play("merge", 2, 0.5f);
        Assert.Equal(2f, first.Pitch);
        Host.RunSeconds(0.6f);
        Assert.Equal(previous, first.Pitch);
        Assert.Same(first, Helper.cache["merge"].Single());
    }

    [Fact]
    public void A_hold_time_shorter_than_the_clip_cuts_the_sound()
    {
        Helper.Play("levelup", 1, 0.25f);
        Host.RunSeconds(0.1f);
        var playing = new List<AudioSource>();
        SceneObject.FindObjectsOfType(playing);
        Assert.Single(playing, s => s.IsPlaying);
        // 0.1 + 0.3 = 0.4 seconds is past the 0.25 hold, so the source is back in its list and
        // silent.
        Host.RunSeconds(0.3f);
        Assert.False(Assert.Single(Helper.cache["levelup"]).IsPlaying);
    }

    [Fact]
    public void A_missing_sound_logs_once_and_plays_nothing()
    {
        Helper.Play("nosuch", 1, 1);
        Helper.Play("nosuch", 1, 1);
        Helper.PlayBGM("nosuch");
        Host.RunSeconds(1.5f);
        // Three requests for the same path leave one error line, so a failed load is not reported
        // again, whether Play or PlayBGM asks.
        Assert.Equal(new[] { "load res error:Audio/nosuch" }, Errors.ToArray());
        Assert.Null(Helper.bgm);
        Assert.Equal(0, Audio.SourcesCreated);
        // Zero and not -1: asking for an unknown sound still creates its empty list.
        Assert.Equal(0, Idle("nosuch"));
    }

    [Fact]
    public void A_sound_whose_file_is_missing_counts_as_missing()
    {
        // The content path is static and shared with other tests, so it is kept here and put back
        // in the finally block even if a call throws.
        var content = Engine.Application.ContentPath;
        var empty = Path.Combine(DataDir, "no-content");
        Directory.CreateDirectory(empty);
        Engine.Application.ContentPath = empty;
        try
        {
            Helper.Play("merge", 1, 1);
            Helper.PlayBGM("bgm");
        }
        finally
        {
            Engine.Application.ContentPath = content;
        }
        Assert.Equal(new[] { "load res error:Audio/merge", "load res error:Audio/bgm" }, Errors.ToArray());
        Assert.Equal(0, Audio.SourcesCreated);
    }

    [Fact]
    public void The_sound_switch_stops_and_restarts_the_music()
    {
        var data = GameData.Singleton;
        Assert.Null(Helper.bgm);
        // Setting the switch is enough to start the music, without a PlayBGM call. Turning it off
        // keeps the source, and turning it on again plays that same source from zero.
        data.audioToggle = true;
        var music = Helper.bgm;
        Assert.True(music.IsPlaying);
        Host.RunSeconds(1);
        data.audioToggle = false;
        Assert.False(music.IsPlaying);
        data.audioToggle = true;
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Time);
        Assert.Same(music, Helper.bgm);
    }

    [Fact]
    public void A_sound_playing_when_the_switch_turns_off_plays_on()
    {
        Helper.Play("levelup", 1, 5);
        GameData.Singleton.audioToggle = false;
        Host.RunSeconds(1);
        var playing = new List<AudioSource>();
        SceneObject.FindObjectsOfType(playing);
        // The name is part of the condition so that a music source cannot be counted as the sound.
        // The five-second hold is still running after one second.
        Assert.Single(playing, s => s.IsPlaying && s.SceneObject.Name == "levelup");
    }

    [Fact]
    public void Sources_survive_a_scene_load()
    {
        Helper.PlayBGM("bgm");
        Helper.Play("button", 1, 0.1f);
        SceneManager.RegisterBuilder("Empty", static () => { });
        SceneManager.LoadScene("Empty");
        // Twenty frames outlast the 0.1-second hold, so the button source is due back after the
        // scene change. Finding it idle shows that both the source and its pending return survived
        // the load.
        Host.RunFrames(20);
        Assert.True(SceneObject.Alive(Helper.bgm.SceneObject));
        Assert.True(Helper.bgm.IsPlaying);
        Assert.Equal(1, Idle("button"));
    }
}
