using Engine;

namespace Toolkit;

/// <summary>Frees textures' GPU copies once the frame that may still draw them has ended (<see cref="LoopStage.EndOfFrame"/>).</summary>
internal static class GpuReleaseQueue
{
    static readonly List<Texture2D> toRelease = new();

    internal static void ReleaseAfterFrame(Texture2D t) { if (t != null) toRelease.Add(t); }

    internal static void Flush()
    {
        if (toRelease.Count == 0) return;
        foreach (var t in toRelease) t.ReleaseGpu();
        toRelease.Clear();
    }

    internal static void Reset() => toRelease.Clear();
}
