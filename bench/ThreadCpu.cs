namespace Bench;

/// <summary>
/// CPU time of every thread of this process (Linux: /proc/self/task/*/schedstat, in nanoseconds). On a
/// loaded machine a frame's wall time swings with what others run; the CPU the process itself burns
/// (the software rasteriser's threads included) swings far less, so it shows what a piece costs.
/// </summary>
static class ThreadCpu
{
    public static bool Available => OperatingSystem.IsLinux() && Directory.Exists("/proc/self/task");

    /// <summary>Nanoseconds run so far by the threads alive now (0 where unavailable).</summary>
    public static long TotalNs()
    {
        if (!Available) return 0;
        long sum = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var text = File.ReadAllText(Path.Combine(task, "schedstat"));
                int space = text.IndexOf(' ');
                if (space > 0 && long.TryParse(text.AsSpan(0, space), out long ns)) sum += ns;
            }
            catch (IOException) { } // the thread ended meanwhile
        }
        return sum;
    }
}
