/*
 * Loads scenes and sounds from bundles that the tests write themselves into the update directory.
 * SceneBundle and SoundBundle create the files, the SceneAssetManager and AudioAssetManager
 * singletons load them by name, and the Host is run forward until a load completes or a sound
 * ends. The constructor sets DataPath before IOTools.Init, because the bundles are written under
 * the path that Init sets up. Reference counts on the asset records show when a sound takes hold
 * of its clip and when it lets go.
 */
using System.Text;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>Scene bundles with their progress bands, and the bundle-based sound player with its preferences.</summary>
public class SceneAndAudioAssetTests : GameTestBase
{
    public SceneAndAudioAssetTests()
    {
        Engine.Application.DataPath = DataDir;
        Preferences.Open(Path.Combine(DataDir, "prefs.dat"));
        IOTools.Init();
        Workers.Inline = true;
        // Small slices spread a scene load over several frames; the first test relies on that,
        // since it wants at least three reports between the first and the last.
        SceneManager.BackgroundStepsPerFrame = 4;
        SceneManager.BackgroundSliceMilliseconds = 0;
    }

    string Update => IOTools.updateResBasePath;

    /// <summary>
    /// Writes two bundles per scene, the scene and its dependency list, here an empty one. "Flat"
    /// gives s_flat.aab and dep_flat.aab: file names are lower case, while the asset inside keeps
    /// its spelling. A load logs an error unless rootName matches the scene name.
    /// </summary>
    void SceneBundle(string sceneName, string rootName, int extraObjects)
    {
        var roots = new List<SceneObject>();
        roots.Add(Resources.BuildTemplate(() => new SceneObject(rootName)));
        for (int i = 0; i < extraObjects; i++) roots.Add(Resources.BuildTemplate(() => new SceneObject("thing" + i)));
        var json = TemplateJson.WriteScene(roots, new SceneSettings());
        var lower = sceneName.ToLowerInvariant();
        new BundleWriter("s_" + lower).Add(sceneName, AssetKind.Scene, json).WriteTo(Update + "s_" + lower + ".aab");
        new BundleWriter("dep_" + lower).Add("dep_" + lower, AssetKind.Data, Encoding.UTF8.GetBytes(JsonUtility.ToJson(new DependciesInfo())))
            .WriteTo(Update + "dep_" + lower + ".aab");
    }

    [Fact]
    public void ASceneLoadReportsItsBandsThenExactlyOneOnceBeforeItCompletes()
    {
        SceneBundle("Flat", "Flat", 12);
        var seen = new List<float>();
        int completedAt = -1;
        // Stores how many reports had arrived when completion was signalled. If it equals the
        // final count, the closing 1 came before completion and nothing came after.
        var record = SceneAssetManager.Singleton.LoadScene("Flat", seen.Add, () => completedAt = seen.Count);
        Assert.Equal("Flat", record.sceneName);
        Assert.Equal(("s_flat", "dep_flat"), (record.bundleName, record.depBundleName));
        Assert.True(Host.RunUntil(() => completedAt >= 0, 600));
        Assert.Equal(0.7f, seen[0], 5);
        // Drops the first report, 0.7, and the last, 1, leaving those made while objects are
        // built.
        var building = seen.Skip(1).Take(seen.Count - 2).ToList();
        Assert.True(building.Count >= 3, string.Join(", ", seen));
        Assert.All(building, p => Assert.InRange(p, 0.7f, 0.967f));
        // Equal to its own sorted copy, so progress never runs backwards.
        Assert.Equal(building.OrderBy(p => p), building);
        Assert.Equal(1f, seen[^1]);
        Assert.Single(seen, p => p == 1f);
        Assert.Equal(seen.Count, completedAt);
        Assert.Same(record.scene, SceneManager.ActiveScene);
        Assert.NotNull(SceneObject.Find("Flat"));
        // The record lets go of the progress callback once the load is over.
        Assert.Null(record.onLoadUpdate);
        Assert.Empty(Errors);
        // Loading it again unloads the scene first.
        var first = record.scene;
        // The lower-case name reaches the same scene, and the old one is unloaded within the call,
        // before another frame runs.
        SceneAssetManager.Singleton.LoadScene("flat", null, null);
        Assert.False(first.IsLoaded);
    }

    [Fact]
    public void ASceneWithoutItsRootSaysSoAndScenesNeverLoadAtOnce()
    {
        // The root is called "other", so the lookup by scene name fails. The load still completes
        // and reports the missing root as an error.
        SceneBundle("Room", "other", 0);
        bool done = false;
        SceneAssetManager.Singleton.LoadScene("Room", null, () => done = true);
        Assert.True(Host.RunUntil(() => done, 600));
        Assert.Contains("得到场景root失败;Room", Errors);
        ClearLog();
        Assert.Null(SceneAssetManager.Singleton.Load("Room"));
        Assert.Equal(new[] { "Load scene error,use LoadScene function!!" }, Errors);
        ClearLog();
        // Goes to the record directly, past the manager, and meets a second guard with its own
        // message.
        SceneAssetManager.Singleton.getOrCreateResourceRefObj("Room").Load();
        Assert.Equal(new[] { "scene res sync Load error!!" }, Errors);
    }

    /// <summary>
    /// The suffix is doubled on purpose: the sound's bundle name already ends in .aab, and the
    /// loader appends the suffix once more to get the file name.
    /// </summary>
    void SoundBundle(string name, float seconds)
        => new BundleWriter("snd_" + name).Add(name, AssetKind.AudioClip, Wav(seconds)).WriteTo(Update + "snd_" + name + ".aab.aab");

    /// <summary>
    /// Builds a mono 16-bit PCM file in memory. For 0.2 seconds at 8000 Hz that is 1600 frames and
    /// 3200 data bytes, and the RIFF size is 36 + 3200 = 3236.
    /// </summary>
    static byte[] Wav(float seconds, int rate = 8000)
    {
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // BinaryWriter picks the width from the argument's type, so the casts to short are needed
        // for the two-byte fields. The u8 literals are written without the length prefix a string
        // would get.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(2000 * Math.Sin(i * 0.3)));
        w.Flush();
        return ms.ToArray();
    }

    AudioAssetManager Player => AudioAssetManager.Singleton;

    [Fact]
    public void PlaySoundWithoutANameWarnsAndPlaysNothing()
    {
        Assert.Equal(-1, Player.PlaySound("", false));
        Assert.Equal(-1, Player.PlaySound(null, true));
        Assert.Equal(new[] { "某处的音效播放参数为空！", "某处的音效播放参数为空！" }, Warnings);
        Assert.Empty(Player.mPlayingIds);
    }

    [Fact]
    public void ASoundOfABundlePlaysHoldsItsRecordAndGoesBackToThePool()
    {
        SoundBundle("beep", 0.2f);
        long id = Player.PlaySound("Beep", false);
        Assert.NotEqual(-1, id);
        var record = (AudioAsset)Player.GetAsset("beep");
        Assert.Equal("snd_beep.aab", record.bundleName);
        // A playing sound holds one reference on its record, which keeps the clip in use until the
        // sound ends or is removed.
        Assert.Equal(1, record.ReferenceCount);
        var obj = Player.mPlayingIds[id].Obj;
        Assert.Equal("audio", obj.Name);
        Assert.Same(Player.mHolder.Node, obj.Node.Parent);
        Assert.Same(record.ac, obj.GetComponent<AudioSource>().Clip);
        // One second is well past the 0.2-second clip, so the sound ends by itself: its id
        // disappears, the reference is released and the object is parked inactive.
        Host.RunSeconds(1f);
        Assert.Empty(Player.mPlayingIds);
        Assert.Equal(0, record.ReferenceCount);
        Assert.Contains(obj, Player.mPool);
        Assert.False(obj.ActiveSelf);
        // The next sound reuses the pooled object.
        long again = Player.PlaySound("beep", true);
        Assert.Same(obj, Player.mPlayingIds[again].Obj);
        Assert.True(obj.GetComponent<AudioSource>().Loop);
        // A looping sound does not run out, so it has to be removed by id to release its
        // reference.
        Player.RemoveSound(again);
        Assert.Equal(0, record.ReferenceCount);
    }

    [Fact]
    public void TheSwitchesAndVolumesAreItsOwnPreferences()
    {
        SoundBundle("tune", 0.5f);
        // Volumes are stored as whole percentages: 40 becomes 0.4 on the music source and 25
        // becomes 0.25 on a sound.
        Preferences.SetInt("MusicVolume", 40);
        Preferences.SetInt("AudioVolume", 25);
        Assert.True(Player.MusicFlag);
        Assert.Equal(0.4f, Player.mBgAudioSource.Volume, 3);
        Assert.True(Player.mBgAudioSource.Loop);
        Player.PlayBGM("tune");
        Assert.True(Player.mBgAudioSource.IsPlaying);
        Assert.Equal(1, Player.GetAsset("tune").ReferenceCount);
        Player.MusicFlag = false;
        // The stored value is inverted: 1 means off, and a missing entry counts as on.
        Assert.Equal(1, Preferences.GetInt("MusicFlag", 0));
        Assert.False(Player.mBgAudioSource.IsPlaying);
        // The tune's name is still known after the switch silenced it.
        Assert.Equal("tune", Player.StopBGM());

        long id = Player.PlaySound("tune", false);
        Assert.Equal(0.25f, Player.mPlayingIds[id].Obj.GetComponent<AudioSource>().Volume, 3);
        Player.SoundFlag = false;
        Assert.Equal(1, Preferences.GetInt("SoundFlag", 0));
        // The bundle exists and played a moment ago, so -1 here comes from the switch alone.
        Assert.Equal(-1, Player.PlaySound("tune", false));
        // A sound whose bundle is missing plays nothing.
        Player.SoundFlag = true;
        Assert.Equal(-1, Player.PlaySound("none", false));
        Assert.Contains(Errors, e => e.StartsWith("Load bundle error：") && e.Contains("snd_none.aab.aab"));
        Assert.Equal("_audioHolder", Player.mHolder.Name);
        Assert.True(Player.mHolder.KeepAcrossLoads);
    }
}
