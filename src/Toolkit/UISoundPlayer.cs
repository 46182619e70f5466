using Engine;

namespace Toolkit;

/// <summary>Plays UI sounds through the engine's audio: a few sources on one kept object, used in turn.</summary>
internal static class UISoundPlayer
{
    const int Voices = 4;
    static SceneObject holder;
    static readonly AudioSource[] sources = new AudioSource[Voices];
    static int next;

    public static void Play(UISound sound, float volume)
    {
        if (sound.Clip is not AudioClip clip)
        {
            if (sound.Clip != null) return;
            try { clip = AudioClip.LoadFile(sound.FilePath ?? SpillToFile(sound)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error("UI sound " + sound.Name + " cannot be read: " + e.Message);
                sound.Clip = false; // remembered, so the error is written once
                return;
            }
            sound.Clip = clip;
        }
        if (holder == null || holder.IsDestroyed)
        {
            holder = new SceneObject("UISound");
            SceneObject.DontDestroyOnLoad(holder);
            for (int i = 0; i < Voices; i++) sources[i] = holder.AddComponent<AudioSource>();
        }
        var src = sources[next];
        next = (next + 1) % Voices;
        src.Stop();
        src.Clip = clip;
        src.Volume = Math.Clamp(volume, 0f, 1f);
        src.Play();
    }

    /// <summary>Clips play from files: a sound from a bundle is written once to the temporary folder.</summary>
    static string SpillToFile(UISound sound)
    {
        if (sound.Bytes == null) throw new InvalidDataException("no data");
        var dir = Path.Combine(Path.GetTempPath(), "ui-sounds");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(sound.Bytes)) + ".wav");
        if (!File.Exists(file)) File.WriteAllBytes(file, sound.Bytes);
        return file;
    }

    public static void Reset()
    {
        holder = null;
        Array.Clear(sources);
        next = 0;
    }
}
