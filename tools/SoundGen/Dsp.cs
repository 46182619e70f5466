/*
 * Provides the parts that sounds are built from: pitches, envelopes, filters, repeatable noise and
 * a WAV writer. The envelopes take seconds since a note began and return a gain for one sample,
 * while Normalise, RemoveDc and Fade rewrite a whole buffer in place. A peak set by Normalise
 * holds only until a later step changes the samples.
 */
namespace SoundGen;

/// <summary>Small signal helpers: envelopes, filters, level.</summary>
static class Dsp
{
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Twelve notes double the frequency around note 69 at 440 Hz, so 81 gives 880 and 57 gives
    /// 220.
    /// </summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Attack-then-exponential-decay envelope.</summary>
    public static float Pluck(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        // Starts from 1 where the attack ends; decay is the time to fall to about 0.37, not the
        // length of the sound.
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Linear attack, hold, linear release.</summary>
    public static float Ahr(float t, float attack, float hold, float release)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        if (t < attack + hold) return 1;
        float r = t - attack - hold;
        return r < release ? 1 - r / release : 0;
    }

    public static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        // A silent or empty buffer has no peak to divide by.
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    public static void RemoveDc(float[] s)
    {
        // One-pole high-pass at about 20 Hz.
        float prevIn = 0, prevOut = 0;
        // The corner scales with the sample rate: 0.003 * 44100 / TwoPi is about 21 Hz.
        const float r = 0.997f;
        for (int i = 0; i < s.Length; i++)
        {
            float y = s[i] - prevIn + r * prevOut;
            // The raw input must be saved before s[i] is overwritten.
            prevIn = s[i];
            prevOut = y;
            s[i] = y;
        }
    }

    public static void Fade(float[] s, int rate, float fadeIn, float fadeOut)
    {
        int a = (int)(fadeIn * rate), b = (int)(fadeOut * rate);
        for (int i = 0; i < a && i < s.Length; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>One-pole low-pass coefficient for a cut-off frequency.</summary>
    public static float LowPassCoef(float cutoff, int rate) => 1f - MathF.Exp(-TwoPi * cutoff / rate);
}

/// <summary>Deterministic noise (xorshift), so every run writes the same files.</summary>
sealed class Noise
{
    uint state;
    /// <summary>
    /// Xorshift never leaves a zero state, so seed 0 becomes 1.
    /// </summary>
    public Noise(uint seed) { state = seed == 0 ? 1u : seed; }

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}

static class Wav
{
    /// <summary>16-bit PCM mono; samples are clamped to [-1, 1].</summary>
    public static void Write(string path, float[] samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the format chunk, 8 for the data
        // header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var v in samples)
            w.Write((short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f));
    }
}
