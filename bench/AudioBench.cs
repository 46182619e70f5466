/*
 * Plays one sound a thousand times at two rates and prints how many sources that created beside
 * the peak in use. Run calls Measure per rate, which resets the engine before and after, because
 * the player and the source count are reached through static members. Sources in use are the live
 * ones from LiveSources less those waiting in the player's cache, counted by Idle.
 */
using Engine;
using MergeBox;

namespace Bench;

/// <summary>
/// 1000 plays of one sound through the sound player, headless with the device off: how many sources
/// were created compared with how many plays overlapped at most.
/// </summary>
static class AudioBench
{
    public static void Run()
    {
        Log.ToConsole = false;
        // At 60 frames a second, one play every third frame gives 20 a second, and ten every frame
        // give 600.
        foreach (var (label, playsPerFrame, everyFrames) in new[] { ("steady, 20 plays/s", 1, 3), ("burst, 600 plays/s", 10, 1) })
            Measure(label, playsPerFrame, everyFrames);
    }

    static void Measure(string label, int playsPerFrame, int everyFrames)
    {
        EngineRuntime.Reset();
        var host = new HeadlessHost();
        Audio.DeviceAllowed = false;
        GameContent.Register();
        var helper = AudioHelper.Singleton;
        const int plays = 1000;
        const float hold = 1f;
        int done = 0, frame = 0, maxInUse = 0;
        long allocated = 0;
        while (done < plays)
        {
            if (frame++ % everyFrames == 0)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < playsPerFrame && done < plays; i++, done++) helper.Play("merge", 1, hold);
                // Counts only batches ending past play 500, which add up to 500 plays at either
                // rate and match the divisor below.
                if (done > plays / 2) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                // Sampled right after the plays and before the frame step, while the new sounds
                // are still held.
                maxInUse = Math.Max(maxInUse, LiveSources() - Idle(helper));
            }
            host.Step();
        }
        // Runs slightly past the hold time so the last sounds can end before the idle count is
        // read.
        host.RunSeconds(hold + 0.1f);
        int created = Audio.SourcesCreated;
        Console.WriteLine($"  {label,-20} plays {plays}  sources created {created}  most in use at once {maxInUse}  " +
                          $"idle after {Idle(helper)}  created/overlap {created / (double)Math.Max(1, maxInUse):0.00}  " +
                          $"bytes per play (second half) {allocated / (plays / 2.0):0}  device open {Audio.IsDeviceReady}");
        AudioHelper.ResetForTests();
        EngineRuntime.Reset();
    }

    static int Idle(AudioHelper helper) => helper.cache.TryGetValue("merge", out var list) ? list.Count : 0;

    static readonly List<AudioSource> Live = new();

    /// <summary>
    /// Inactive sources are counted too, since Idle is subtracted from this number.
    /// </summary>
    static int LiveSources()
    {
        Live.Clear();
        SceneObject.FindObjectsOfType(Live, includeInactive: true);
        return Live.Count;
    }
}
