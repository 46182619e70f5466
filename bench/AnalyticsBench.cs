/*
 * Boots the engine headless in a temporary data folder, brings up the two analytics services, then
 * prints what queued events cost the calling thread beside a synchronous write. Run drives Measure
 * once per kind of call, first in a burst and then paced by frames, and divides the result of
 * SyncWriteCost by the mean that Measure returned for the call without parameter. Measure flushes
 * the event logs before it returns, so one scenario's backlog is not carried into the next. The
 * services have to report ready before anything is measured.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using MergeBox;
using Sdks;

namespace Bench;

/// <summary>
/// The main thread's cost of analytics: 10 000 AnalyticsManager.LogEvent calls with both services
/// ready (each call queues one record per service), against writing the same JSON line to a file
/// and flushing it on the calling thread, which is what the queue spares the frame.
/// </summary>
static class AnalyticsBench
{
    /// <summary>
    /// Shared by the loops, the divisors and the percentile indexes: with 10 000 samples the median
    /// is index 5000 and the 99.9 % mark index 9990.
    /// </summary>
    const int Calls = 10_000;

    public static void Run()
    {
        Log.ToConsole = false;
        EngineRuntime.Reset();
        var dir = Path.Combine(Path.GetTempPath(), "mergebox-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Engine.Application.DataPath = dir;
            var host = new HeadlessHost();
            new SceneObject("Analytics").AddComponent<SocialAnalyticsManager>();
            RemoteConfigManager.Init();
            // A timeout only prints a message; the readiness check after the next frame decides
            // whether the run goes on.
            if (!RemoteConfigManager.InitTask.Wait(TimeSpan.FromSeconds(10))) Console.WriteLine("  remote configuration did not start");
            host.Step();
            if (!RemoteConfigManager.isInit || !SocialAnalytics.IsInitialized) { Console.WriteLine("  services not ready"); return; }

            // Warm up until the JIT has settled, then let the writers empty their buffers.
            for (int i = 0; i < 40_000; i++) AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "Score", (long)i);
            Thread.Sleep(300);
            for (int i = 0; i < 40_000; i++) AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "UserLevel", i);
            EventLogs.FlushAll();
            // Runs Measure itself once without printing, so its own loop is compiled before the
            // reported runs; the result is discarded.
            Measure("warm-up", i => AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "Score", (long)i), null, quiet: true);

            Console.WriteLine("  in one burst (the buffer holds " + AnalyticsService.EventLog.Capacity + " records per service):");
            Measure("long parameter", i => AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "Score", (long)i), null);
            Measure("int parameter", i => AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "UserLevel", i), null);
            // Kept as the divisor for the direct write below; both values are milliseconds per
            // call, so their quotient has no unit.
            var queued = Measure("no parameter", _ => AnalyticsManager.LogEvent(AnalyticsEvent.MainscreenSkin), null);
            Console.WriteLine("  paced, 50 calls per 16 ms frame over 200 frames:");
            Measure("long parameter", i => AnalyticsManager.LogEvent(AnalyticsEvent.UserData, "Score", (long)i), host);

            var sync = SyncWriteCost(Path.Combine(dir, "sync.jsonl"));
            Console.WriteLine($"  a direct write + flush of one JSON line on the caller's thread: {sync * 1000:0.00} us per event, " +
                              $"{sync / queued:0.0} x one queued LogEvent (which feeds two services)");
            long c0 = Stopwatch.GetTimestamp();
            // The sum is used in the printed line so that the compiler cannot discard the clock
            // reads as unused work.
            long ticks = 0;
            for (int i = 0; i < Calls; i++) ticks += WallClock.UtcNow.Ticks;
            long c1 = Stopwatch.GetTimestamp();
            Console.WriteLine($"  one wall-clock read (each record takes one): {(c1 - c0) * 1e9 / Stopwatch.Frequency / Calls:0} ns{(ticks == 0 ? "?" : "")}");
            var a = AnalyticsService.EventLog;
            Console.WriteLine($"  analytics file: {a.Written} records written, {a.Dropped} dropped (buffer {a.Capacity} records)");
        }
        finally
        {
            EngineRuntime.Reset();
            // A folder that cannot be deleted because of an IOException is left behind, so cleanup
            // does not hide the results or an earlier exception.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Prints and answers the mean milliseconds per call.</summary>
    static double Measure(string what, Action<int> call, HeadlessHost pacedBy, bool quiet = false)
    {
        var analytics = AnalyticsService.EventLog;
        // Dropped is a running count, so the difference at the end gives this run's share, for
        // this one log only.
        long droppedBefore = analytics.Dropped;
        // Allocated before the byte counter is read, so these 80 000 bytes of samples stay out of
        // the reported allocation.
        var each = new long[Calls];
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        long total = 0;
        long allocated = 0;
        for (int i = 0; i < Calls; i++)
        {
            // Pauses come before calls 50, 100 and so on up to 9950, which makes 199 pauses
            // between 200 groups.
            if (pacedBy != null && i % 50 == 0 && i > 0)
            {
                // Frames between the calls; their cost is left out.
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                // Banks the finished group; both baselines are read again after the sleep, and the
                // last group is added after the loop.
                total += Stopwatch.GetTimestamp() - start;
                pacedBy.Step();
                Thread.Sleep(16);
                before = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
            }
            // These clock reads lie inside the total too, so the mean includes them as well as the
            // call.
            long t0 = Stopwatch.GetTimestamp();
            call(i);
            each[i] = Stopwatch.GetTimestamp() - t0;
        }
        total += Stopwatch.GetTimestamp() - start;
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        var flush = Stopwatch.StartNew();
        // Timed apart from the calls: this is the backlog still to be written once the caller has
        // finished.
        EventLogs.FlushAll();
        flush.Stop();
        double msPerCall = total * 1000.0 / Stopwatch.Frequency / Calls;
        if (quiet) return msPerCall;
        // Ascending order turns positions into percentiles, with the slowest call last.
        Array.Sort(each);
        double us(long t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"    {Calls} LogEvent, {what}: {total * 1000.0 / Stopwatch.Frequency:0.00} ms on the main thread " +
                          $"(mean {msPerCall * 1e6:0} ns, per call median {us(each[Calls / 2]) * 1000:0} ns, 99.9 % under {us(each[Calls * 999 / 1000]):0.0} us, slowest {us(each[^1]):0} us), " +
                          $"{allocated} bytes allocated ({allocated / (double)Calls:0.0} per call), " +
                          $"{analytics.Dropped - droppedBefore} dropped; the writers needed {flush.Elapsed.TotalMilliseconds:0.0} ms more to reach the disk");
        return msPerCall;
    }

    /// <summary>
    /// Answers mean milliseconds per line. The line is encoded once and the file opened before the
    /// clock starts, so only Write and Flush count; Flush hands the data to the operating system
    /// without forcing it onto the disk.
    /// </summary>
    static double SyncWriteCost(string path)
    {
        const int n = 1000;
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        var line = Encoding.UTF8.GetBytes("{\"time\":\"2026-01-01T00:00:00.000Z\",\"kind\":\"event\",\"name\":\"UserData\",\"params\":{\"Score\":12345}}\n");
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            stream.Write(line);
            stream.Flush();
        }
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / n;
    }
}
