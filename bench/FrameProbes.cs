using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// Probes at the ends of the frame loop's stages: the time and the bytes of each part of the frame, in
/// frame order, summed while <see cref="On"/>. The fixed-step part holds every fixed step of the frame.
/// </summary>
sealed class FrameProbes
{
    public static readonly string[] Parts =
    {
        "input, early update", "fixed update hooks", "physics step", "update, routines", "tweens", "late update", "pre-draw", "end of frame, destroys",
    };

    public readonly long[] Ticks = new long[Parts.Length];
    public readonly long[] Bytes = new long[Parts.Length];
    public bool On;
    long markTicks, markBytes;

    public FrameProbes()
    {
        GameLoop.Register(LoopStage.EarlyUpdate, int.MinValue, () => Probe(-1), "bench probe");
        GameLoop.Register(LoopStage.EarlyUpdate, int.MaxValue, () => Probe(0), "bench probe");
        GameLoop.Register(LoopStage.FixedStep, int.MinValue, () => Probe(1), "bench probe");
        GameLoop.Register(LoopStage.FixedStep, int.MaxValue, () => Probe(2), "bench probe");
        GameLoop.Register(LoopStage.Tweens, int.MinValue, () => Probe(3), "bench probe");
        GameLoop.Register(LoopStage.Tweens, int.MaxValue, () => Probe(4), "bench probe");
        GameLoop.Register(LoopStage.PreDraw, int.MinValue, () => Probe(5), "bench probe");
        GameLoop.Register(LoopStage.PreDraw, int.MaxValue, () => Probe(6), "bench probe");
        GameLoop.Register(LoopStage.EndOfFrame, int.MaxValue, () => Probe(7), "bench probe");
    }

    void Probe(int part)
    {
        long t = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
        if (On && part >= 0)
        {
            Ticks[part] += t - markTicks;
            Bytes[part] += b - markBytes;
        }
        markTicks = t;
        markBytes = b;
    }

    public void Clear()
    {
        Array.Clear(Ticks);
        Array.Clear(Bytes);
    }

    /// <summary>"part 12.3 us, ..." per frame, parts with nothing left out.</summary>
    public string MicrosPerFrame(int frames) => string.Join(", ", Enumerable.Range(0, Parts.Length)
        .Where(i => Ticks[i] > 0).Select(i => $"{Parts[i]} {Ticks[i] / (double)Stopwatch.Frequency / frames * 1e6:F1}"));

    public string BytesPerFrame(int frames) => string.Join(", ", Enumerable.Range(0, Parts.Length)
        .Where(i => Bytes[i] > 0).Select(i => $"{Parts[i]} {Bytes[i] / (double)frames:F0}"));
}
