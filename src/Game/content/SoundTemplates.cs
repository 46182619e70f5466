using Engine;

namespace MergeBox;

/// <summary>The sound templates "Audio/" + name: one audio source with its clip (assets/Audio) and settings.</summary>
public static class SoundTemplates
{
    /// <summary>Name, volume, loop. The music loops; the effects are a little quieter than full scale.</summary>
    static readonly (string Name, float Volume, bool Loop)[] Sounds =
    {
        ("button", 0.8f, false),
        ("return", 0.8f, false),
        ("merge", 0.9f, false),
        ("explosion", 0.9f, false),
        ("luckyreward", 0.9f, false),
        ("levelup", 0.9f, false),
        ("lucky", 0.8f, false),
        // The wheel's peg passing the pointer, one per sector (held 0.1 s).
        ("tick", 0.6f, false),
        ("refuse", 0.7f, false),
        ("bgm", 0.45f, true),
    };

    public static void Register()
    {
        foreach (var (name, volume, loop) in Sounds)
        {
            var path = "Audio/" + name;
            Resources.RegisterTemplate(path, () => Build(path, volume, loop));
        }
    }

    /// <summary>Null when the clip file is missing, so the path answers no template and the player reports it.</summary>
    static SceneObject Build(string path, float volume, bool loop)
    {
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null) return null;
        var o = new SceneObject(path);
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        return o;
    }
}
