using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>The short effects, each a little longer than it needs and well inside its hold time.</summary>
static class Effects
{
    public const int Rate = 44100;

    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A soft pop: a sine whose pitch drops fast, with a touch of octave.</summary>
    public static float[] Button()
    {
        var s = Buffer(0.16f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 480f + 620f * MathF.Exp(-t / 0.012f);
            phase += TwoPi * f / Rate;
            s[i] = MathF.Sin((float)phase) * Pluck(t, 0.0015f, 0.035f)
                   + 0.25f * MathF.Sin((float)(2 * phase)) * Pluck(t, 0.0015f, 0.012f);
        }
        return s;
    }

    /// <summary>Two soft falling notes (G5, C5): "back".</summary>
    public static float[] Return()
    {
        var s = Buffer(0.36f);
        AddTone(s, 0.0f, Midi(79), 0.055f, 0.5f);
        AddTone(s, 0.075f, Midi(72), 0.08f, 0.6f);
        return s;
    }

    static void AddTone(float[] s, float start, float f, float decay, float amp)
    {
        int from = (int)(start * Rate);
        for (int i = from; i < s.Length; i++)
        {
            float t = (i - from) / (float)Rate;
            float p = TwoPi * f * t;
            s[i] += amp * Pluck(t, 0.003f, decay) * (MathF.Sin(p) + 0.18f * MathF.Sin(3 * p) * MathF.Exp(-t / 0.02f));
        }
    }

    /// <summary>"Uh-uh": two short, soft, muffled knocks, the second lower (a drop that is not allowed).</summary>
    public static float[] Refuse()
    {
        var s = Buffer(0.34f);
        AddKnock(s, 0.0f, Midi(57), 0.045f, 0.8f);
        AddKnock(s, 0.12f, Midi(52), 0.06f, 0.9f);
        return s;
    }

    // A rounded tone whose pitch sags a little as it dies, its upper partial gone at once: a knock on wood.
    static void AddKnock(float[] s, float start, float f, float decay, float amp)
    {
        int from = (int)(start * Rate);
        double phase = 0;
        for (int i = from; i < s.Length; i++)
        {
            float t = (i - from) / (float)Rate;
            phase += TwoPi * f * (1f - 0.08f * MathF.Min(1f, t / 0.06f)) / Rate;
            float p = (float)phase;
            s[i] += amp * Pluck(t, 0.004f, decay) * (MathF.Sin(p) + 0.3f * MathF.Sin(2 * p) * MathF.Exp(-t / 0.01f));
        }
    }

    /// <summary>A bubbly "bloop" rising in pitch, with a small chime on top.</summary>
    public static float[] Merge()
    {
        var s = Buffer(0.6f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 260f + 640f * (1f - MathF.Exp(-t / 0.035f));
            phase += TwoPi * f / Rate;
            s[i] = 0.9f * MathF.Sin((float)phase) * Pluck(t, 0.004f, 0.07f);
        }
        AddBell(s, 0.03f, Midi(88), 0.22f, 0.22f);
        return s;
    }

    /// <summary>A bell: a few inharmonic partials that die away at different speeds.</summary>
    static void AddBell(float[] s, float start, float f, float decay, float amp)
    {
        ReadOnlySpan<float> ratio = [1f, 2.0f, 2.76f, 4.07f];
        ReadOnlySpan<float> level = [1f, 0.35f, 0.18f, 0.08f];
        int from = (int)(start * Rate);
        for (int i = from; i < s.Length; i++)
        {
            float t = (i - from) / (float)Rate;
            float v = 0;
            for (int k = 0; k < ratio.Length; k++)
                v += level[k] * MathF.Sin(TwoPi * f * ratio[k] * t) * MathF.Exp(-t * (1 + k) / decay);
            s[i] += amp * v * MathF.Min(1f, t / 0.002f);
        }
    }

    /// <summary>A soft boom: filtered noise whose brightness falls, over a low thump.</summary>
    public static float[] Explosion()
    {
        var s = Buffer(2.1f);
        var noise = new Noise(7);
        float lp1 = 0, lp2 = 0;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float cutoff = 180f + 2600f * MathF.Exp(-t / 0.25f);
            float a = LowPassCoef(cutoff, Rate);
            lp1 += a * (noise.Next() - lp1);
            lp2 += a * (lp1 - lp2);
            float f = 38f + 50f * MathF.Exp(-t / 0.08f);
            phase += TwoPi * f / Rate;
            s[i] = 1.6f * lp2 * Pluck(t, 0.006f, 0.45f) + 0.9f * MathF.Sin((float)phase) * Pluck(t, 0.004f, 0.3f);
        }
        return s;
    }

    /// <summary>Two coin clinks and a bright rising arpeggio with a sparkle tail.</summary>
    public static float[] LuckyReward()
    {
        var s = Buffer(2.7f);
        AddBell(s, 0.00f, 2350f, 0.09f, 0.35f);
        AddBell(s, 0.09f, 2760f, 0.09f, 0.3f);
        int[] notes = [84, 88, 91, 96];
        for (int k = 0; k < notes.Length; k++) AddBell(s, 0.16f + 0.1f * k, Midi(notes[k]), 0.55f, 0.28f);
        var noise = new Noise(11);
        for (int k = 0; k < 14; k++)
        {
            float start = 0.55f + 0.11f * k + 0.05f * noise.Next();
            AddBell(s, start, Midi(96 + (int)(6 * (noise.Next() + 1))), 0.12f, 0.07f * (1f - k / 16f));
        }
        return s;
    }

    /// <summary>A rising arpeggio into a warm sustained major chord.</summary>
    public static float[] LevelUp()
    {
        var s = Buffer(3.0f);
        int[] run = [72, 76, 79, 84];
        for (int k = 0; k < run.Length; k++) AddSoft(s, 0.11f * k, Midi(run[k]), 0.05f, 0.22f, 0.35f);
        foreach (var n in new[] { 60, 64, 67, 72, 76 }) AddSoft(s, 0.46f, Midi(n), 0.9f, 1.5f, 0.2f);
        AddBell(s, 0.46f, Midi(96), 0.6f, 0.12f);
        return s;
    }

    /// <summary>A triangle-like tone (odd harmonics) with a slight vibrato.</summary>
    static void AddSoft(float[] s, float start, float f, float hold, float release, float amp)
    {
        int from = (int)(start * Rate);
        for (int i = from; i < s.Length; i++)
        {
            float t = (i - from) / (float)Rate;
            float env = Ahr(t, 0.012f, hold, release);
            if (env <= 0 && t > 0.1f) break;
            float vib = 1f + 0.003f * MathF.Sin(TwoPi * 5.5f * t) * MathF.Min(1f, t / 0.4f);
            float p = TwoPi * f * vib * t;
            s[i] += amp * env * (MathF.Sin(p) - MathF.Sin(3 * p) / 9f + MathF.Sin(5 * p) / 25f);
        }
    }

    /// <summary>
    /// The wheel's spin: a whoosh over 5 s that follows the speed of a 5400+ degree turn with an
    /// ease-out-exponential slow-down. The ticks are the wheel's own ("tick", played as each sector
    /// passes the pointer), so they stay in step with wherever the wheel really stops.
    /// </summary>
    public static float[] Lucky()
    {
        const float spin = 5.0f;
        var s = Buffer(5.4f);
        var noise = new Noise(3);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float speed = t >= spin ? 0 : MathF.Pow(2f, -10f * t / spin);
            lp += LowPassCoef(300f + 1500f * speed, Rate) * (noise.Next() - lp);
            s[i] += 0.35f * lp * speed * MathF.Min(1f, t / 0.05f);
        }
        return s;
    }

    /// <summary>One click of the wheel's peg against the pointer: short, bright, a little woody.</summary>
    public static float[] Tick()
    {
        var s = Buffer(0.06f);
        AddTick(s, 0, 1750f);
        return s;
    }

    static void AddTick(float[] s, int from, float f)
    {
        int len = (int)(0.03f * Rate);
        for (int j = 0; j < len && from + j < s.Length; j++)
        {
            float t = j / (float)Rate;
            s[from + j] += 0.5f * MathF.Sin(TwoPi * f * t) * MathF.Exp(-t / 0.006f)
                           + 0.25f * MathF.Sin(TwoPi * f * 2.3f * t) * MathF.Exp(-t / 0.002f);
        }
    }
}
