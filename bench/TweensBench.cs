/*
 * Times the tween library against a hand-written loop and counts the bytes it allocates. Run
 * starts N value tweens, warms them up through real frames, and then in each round times
 * Tween.Update and BareFrame one after the other, so slow drift of the machine touches both. Whole
 * engine frames follow, and last MixedKinds, which cancels those tweens and measures a set of
 * other kinds. Both sides of the comparison write their results to Sink.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// 2000 running tweens per frame: bytes allocated per frame (target 0) and the library's update time
/// against a bare loop doing the same float interpolations (elapsed, ratio, easing, lerp, store).
/// </summary>
static class TweensBench
{
    /// <summary>
    /// Must stay a multiple of 5 for MixedKinds to start exactly N tweens, since it makes five for
    /// each of N / 5 objects.
    /// </summary>
    const int N = 2000;
    const int Frames = 2000;
    /// <summary>
    /// Odd, so that index Rounds / 2 of the sorted times is the true middle: index 3 of 7.
    /// </summary>
    const int Rounds = 7;
    const float Dt = 1f / 60f;

    public static void Register() => Program.Add("tweens", "2000 running tweens per frame: allocation and time against a bare loop", Run);

    static readonly float[] Sink = new float[N];

    static void Run()
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        var host = new HeadlessHost(Dt);
        Tween.Init(N);
        var callbacks = new Action<float>[N];
        for (int i = 0; i < N; i++)
        {
            // The for loop has a single i shared by all passes, so each callback needs its own
            // copy. Capturing i itself would make them all use its final value 2000, one past the
            // end of Sink.
            int slot = i;
            callbacks[i] = v => Sink[slot] = v;
            // At 1/60 s per frame, 1e6 seconds last about 60 million frames, so no tween ends
            // during the bench and the load stays constant.
            Tween.Value(0f, i, 1e6f, callbacks[i]).SetEase(Ease.InOutQuad);
        }
        host.RunFrames(60); // warm up through real frames

        // Bare loop over the same work, with the same data layout a hand-written loop would use.
        var from = new float[N]; var to = new float[N]; var duration = new float[N]; var passed = new double[N];
        // The start values stay at the array default of 0, matching the 0f given to the tweens.
        for (int i = 0; i < N; i++) { to[i] = i; duration[i] = 1e6f; }

        var lib = new double[Rounds];
        var bare = new double[Rounds];
        long libBytes = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < Frames; f++)
            {
                // Tween.Update is called without a host frame around it here, so the frame counter
                // is advanced by hand.
                Time.FrameCount++;
                Tween.Update();
            }
            sw.Stop();
            // Summed over all rounds and divided by Rounds * Frames = 14000 when printed, whereas
            // the times are kept per round for the median.
            libBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            lib[round] = sw.Elapsed.TotalMilliseconds / Frames;

            sw.Restart();
            for (int f = 0; f < Frames; f++) BareFrame(from, to, duration, passed);
            sw.Stop();
            bare[round] = sw.Elapsed.TotalMilliseconds / Frames;
        }

        // Whole engine frames with the tweens running (input, update, routines, tweens, destroys).
        long frameBefore = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(Frames);
        double frameBytes = (GC.GetAllocatedBytesForCurrentThread() - frameBefore) / (double)Frames;

        double mixedBytes = MixedKinds(host);

        Array.Sort(lib);
        Array.Sort(bare);
        double libMs = lib[Rounds / 2], bareMs = bare[Rounds / 2];
        Console.WriteLine($"running tweens:                 {Tween.Count}");
        Console.WriteLine($"tween update, bytes per frame:  {libBytes / (double)(Rounds * Frames):0.###}");
        Console.WriteLine($"engine frame, bytes per frame:  {frameBytes:0.###}");
        Console.WriteLine($"mixed kinds, bytes per frame:   {mixedBytes:0.###}  (moves, scales, spins, vectors, repeating calls)");
        Console.WriteLine($"tween update, ms per frame:     {libMs:0.0000}  (median of {Rounds} x {Frames} frames)");
        Console.WriteLine($"bare loop, ms per frame:        {bareMs:0.0000}");
        Console.WriteLine($"ratio tween / bare:             {libMs / bareMs:0.00}");
        EngineRuntime.Reset();
    }

    static void BareFrame(float[] from, float[] to, float[] duration, double[] passed)
    {
        for (int i = 0; i < N; i++)
        {
            passed[i] += Dt;
            // Clamps to 1 once the duration is reached, which also keeps a duration of 0 from
            // dividing by zero. In this bench the ratio stays tiny: after 60 frames it is 1 / 1e6.
            float ratio = passed[i] >= duration[i] ? 1f : (float)(passed[i] / duration[i]);
            float e = Easing.Evaluate<Easing.InOutQuad>(ratio);
            Sink[i] = from[i] + (to[i] - from[i]) * e;
        }
    }

    /// <summary>
    /// Clears the tweens Run started, so it has to come after the figures that depend on them.
    /// Creating the new set and its first 60 frames are left out of the count.
    /// </summary>
    static double MixedKinds(HeadlessHost host)
    {
        Tween.CancelAll();
        for (int i = 0; i < N / 5; i++)
        {
            var o = new SceneObject("m" + i);
            Tween.Move(o, new Vector3(i, 1, 0), 1e6f).SetEase(Ease.OutBack);
            Tween.Scale(o, new Vector3(2), 1e6f).SetEase(Ease.InOutQuad);
            // These repeat within the measurement, unlike the 1e6-second ones: a turn takes 10 s
            // or about 600 frames, and the delayed call comes round about every third frame. The
            // 2000 frames thus include restarts and callbacks.
            Tween.RotateAround(o, Vector3.UnitY, 360f, 10f).SetRepeat(-1);
            Tween.Value(o, Vector3.Zero, Vector3.One, 1e6f, null).SetEase(Ease.OutExpo);
            Tween.DelayedCall(o, 0.05f, () => { }).SetRepeat(-1);
        }
        host.RunFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            Time.FrameCount++;
            Time.DeltaTime = Dt;
            Tween.Update();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    }
}
