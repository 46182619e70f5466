using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>The runtime's allocation samples (one about every 100 KB allocated), counted by type, for finding what allocates.</summary>
sealed class AllocTypes : EventListener
{
    public readonly Dictionary<string, int> Counts = new();
    // Events arrive late, on another thread: each is placed by its own time stamp in the windows measured.
    readonly List<(DateTime From, DateTime To)> windows = new();
    readonly List<(DateTime At, string Type)> seen = new();
    DateTime from;

    public void Begin() => from = DateTime.UtcNow;
    public void End() { lock (windows) windows.Add((from, DateTime.UtcNow)); }

    public Dictionary<string, int> Tally()
    {
        Thread.Sleep(1500);
        var counts = new Dictionary<string, int>();
        lock (seen) lock (windows)
            foreach (var (at, type) in seen)
                if (windows.Any(w => at >= w.From && at <= w.To)) counts[type] = counts.TryGetValue(type, out var n) ? n + 1 : 1;
        return counts;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0) return;
        var name = e.Payload[i] as string ?? "?";
        lock (seen) seen.Add((e.TimeStamp.ToUniversalTime(), name));
    }
}
