using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>
/// The background loop: 12 bars at 90 beats per minute (32 s) of soft pads, a bass, a plucked
/// arpeggio and a bell melody over C - Am - F - G twice, then Am - Em - F - G. Everything is mixed into
/// a circular buffer, so tails that run past the end sound at the start and the loop has no seam.
/// </summary>
static class Music
{
    public const int Rate = 22050;
    const float Beat = 60f / 90f;
    const float Bar = 4 * Beat;
    const int Bars = 12;

    // Pad voicings (close, smooth voice leading) and bass roots per bar.
    static readonly int[][] Pads =
    [
        [60, 64, 67], [60, 64, 69], [60, 65, 69], [59, 62, 67],
        [60, 64, 67], [60, 64, 69], [60, 65, 69], [59, 62, 67],
        [60, 64, 69], [59, 64, 67], [60, 65, 69], [59, 62, 67],
    ];
    static readonly int[] Roots = [36, 33, 41, 43, 36, 33, 41, 43, 33, 40, 41, 43];

    // (bar, beat, note, beats held)
    static readonly (int Bar, float Beat, int Note, float Hold)[] Melody =
    [
        (4, 0, 76, 1.5f), (4, 1.5f, 74, 0.5f), (4, 2, 72, 2), (5, 0, 76, 2), (5, 2, 79, 2),
        (6, 0, 77, 1.5f), (6, 1.5f, 76, 0.5f), (6, 2, 72, 2), (7, 0, 74, 3),
        (8, 0, 72, 1.5f), (8, 1.5f, 71, 0.5f), (8, 2, 69, 2), (9, 0, 71, 2), (9, 2, 67, 2),
        (10, 0, 69, 1), (10, 1, 72, 1), (10, 2, 77, 2), (11, 0, 74, 3), (11, 3, 71, 1),
    ];

    public static float[] Render()
    {
        int n = (int)MathF.Round(Bars * Bar * Rate);
        var mix = new float[n];
        for (int bar = 0; bar < Bars; bar++)
        {
            float t0 = bar * Bar;
            foreach (var note in Pads[bar]) AddPad(mix, t0, Midi(note), Bar, 0.09f);
            AddBass(mix, t0, Midi(Roots[bar]), 0.28f);
            AddBass(mix, t0 + 2 * Beat, Midi(Roots[bar]), 0.2f);
            AddArpeggio(mix, bar, t0);
        }
        foreach (var m in Melody) AddBell(mix, m.Bar * Bar + m.Beat * Beat, Midi(m.Note), m.Hold * Beat, 0.11f);
        return Reverb(mix);
    }

    static void AddWrapped(float[] mix, float start, float[] note)
    {
        int from = (int)(start * Rate);
        for (int j = 0; j < note.Length; j++) mix[(from + j) % mix.Length] += note[j];
    }

    /// <summary>Three slightly detuned voices with soft harmonics, slow attack and a long release.</summary>
    static void AddPad(float[] mix, float start, float f, float length, float amp)
    {
        const float attack = 0.7f, release = 1.4f;
        var note = new float[(int)((length + release) * Rate)];
        ReadOnlySpan<float> detune = [0.9965f, 1f, 1.0035f];
        for (int j = 0; j < note.Length; j++)
        {
            float t = j / (float)Rate;
            float env = Ahr(t, attack, length - attack, release);
            float v = 0;
            foreach (var d in detune)
            {
                float p = TwoPi * f * d * t;
                v += MathF.Sin(p) + 0.22f * MathF.Sin(2 * p) + 0.07f * MathF.Sin(3 * p);
            }
            note[j] = amp * env * v / 3f;
        }
        AddWrapped(mix, start, note);
    }

    static void AddBass(float[] mix, float start, float f, float amp)
    {
        var note = new float[(int)(1.6f * Rate)];
        for (int j = 0; j < note.Length; j++)
        {
            float t = j / (float)Rate;
            float p = TwoPi * f * t;
            note[j] = amp * Pluck(t, 0.015f, 0.55f) * (MathF.Sin(p) + 0.3f * MathF.Sin(2 * p)) * MathF.Min(1f, (note.Length - j) / 400f);
        }
        AddWrapped(mix, start, note);
    }

    /// <summary>Chord tones an octave up, plucked (Karplus-Strong): quarters in the first four bars, eighths after.</summary>
    static void AddArpeggio(float[] mix, int bar, float t0)
    {
        var chord = Pads[bar];
        int[] pattern = [0, 1, 2, 1, 0, 1, 2, 3];
        bool eighths = bar >= 4;
        int steps = eighths ? 8 : 4;
        float step = eighths ? Beat / 2 : Beat;
        for (int k = 0; k < steps; k++)
        {
            int idx = pattern[eighths ? k : k * 2];
            int note = idx == 3 ? chord[0] + 24 : chord[idx] + 12;
            float accent = k % (eighths ? 4 : 2) == 0 ? 1f : 0.75f;
            AddWrapped(mix, t0 + k * step, KarplusStrong(Midi(note), 0.085f * accent, (uint)(bar * 16 + k + 1)));
        }
    }

    static float[] KarplusStrong(float f, float amp, uint seed)
    {
        var note = new float[(int)(1.2f * Rate)];
        int period = Math.Max(2, (int)MathF.Round(Rate / f));
        var ring = new float[period];
        var noise = new Noise(seed * 2654435761u);
        // A soft excitation (smoothed noise) keeps the pluck mellow.
        float prev = 0;
        for (int i = 0; i < period; i++) { prev = 0.5f * prev + 0.5f * noise.Next(); ring[i] = prev; }
        for (int j = 0; j < note.Length; j++)
        {
            int i = j % period;
            int next = (i + 1) % period;
            float v = ring[i];
            ring[i] = 0.996f * 0.5f * (ring[i] + ring[next]);
            float fade = MathF.Min(1f, (note.Length - j) / 600f);
            note[j] = amp * v * fade * MathF.Min(1f, j / 20f);
        }
        return note;
    }

    static void AddBell(float[] mix, float start, float f, float hold, float amp)
    {
        var note = new float[(int)((hold + 1.6f) * Rate)];
        for (int j = 0; j < note.Length; j++)
        {
            float t = j / (float)Rate;
            float p = TwoPi * f * t;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / (0.5f + 0.3f * hold)) * MathF.Min(1f, (note.Length - j) / 600f);
            note[j] = amp * env * (MathF.Sin(p) + 0.28f * MathF.Sin(2 * p) * MathF.Exp(-t / 0.3f) + 0.08f * MathF.Sin(3.01f * p) * MathF.Exp(-t / 0.15f));
        }
        AddWrapped(mix, start, note);
    }

    /// <summary>Two feedback echoes around the loop (several passes, so the tail wraps), mixed in lightly.</summary>
    static float[] Reverb(float[] dry)
    {
        int n = dry.Length;
        var wet = new float[n];
        foreach (var (delay, gain) in new[] { (0.137f, 0.45f), (0.211f, 0.4f), (0.293f, 0.35f) })
        {
            int d = (int)(delay * Rate);
            var y = (float[])dry.Clone();
            for (int pass = 0; pass < 6; pass++)
                for (int i = 0; i < n; i++) y[i] = dry[i] + gain * y[(i - d + n) % n];
            // The echoes are darker than the dry sound.
            float lp = 0;
            float a = LowPassCoef(2500f, Rate);
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < n; i++) { lp += a * (y[i] - dry[i] - lp); if (pass == 1) wet[i] += lp; }
        }
        var outp = new float[n];
        for (int i = 0; i < n; i++) outp[i] = dry[i] + 0.22f * wet[i];
        return outp;
    }
}
