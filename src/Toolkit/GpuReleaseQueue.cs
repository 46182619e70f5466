/*
 * Holds textures and render targets handed in during a frame and calls ReleaseGpu on them when
 * Flush runs, so a draw still pending can use them until then.
 */
using Engine;

namespace Toolkit;

/// <summary>Frees textures' GPU copies once the frame that may still draw them has ended (<see cref="LoopStage.EndOfFrame"/>).</summary>
internal static class GpuReleaseQueue
{
    static readonly List<Texture2D> toRelease = new();
    static readonly List<RenderTexture> targetsToRelease = new();

    internal static void ReleaseAfterFrame(Texture2D t) { if (t != null) toRelease.Add(t); }

    internal static void ReleaseAfterFrame(RenderTexture t) { if (t != null) targetsToRelease.Add(t); }

    internal static void Flush()
    {
        if (toRelease.Count > 0)
        {
            foreach (var t in toRelease) t.ReleaseGpu();
            toRelease.Clear();
        }
        if (targetsToRelease.Count > 0)
        {
            foreach (var t in targetsToRelease) t.ReleaseGpu();
            targetsToRelease.Clear();
        }
    }

    /// <summary>
    /// Drops the waiting entries without calling ReleaseGpu on them, unlike Flush, so whatever was
    /// queued keeps its GPU copy.
    /// </summary>
    internal static void Reset()
    {
        toRelease.Clear();
        targetsToRelease.Clear();
    }
}
