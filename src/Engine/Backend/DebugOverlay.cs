using System.Diagnostics;
using System.Numerics;

namespace Engine;

/// <summary>
/// F3 toggles a corner panel with the frame time, the update part (input to the end of LateUpdate
/// and PreDraw), the drawing part (offscreen views to the last draw system), the rest of the frame
/// (presenting, waiting for the frame rate cap, end-of-frame work), the 3D draw calls and the managed
/// bytes allocated in the last frame, and below it the frame's systems, stage by stage with their
/// orders. Formats into reused buffers, and lists the systems again only when the registrations
/// change, so a steady frame allocates nothing.
/// </summary>
public static class DebugOverlay
{
    static readonly Action BeginAction = OnFrameBegin, UpdatedAction = OnUpdated, DrawBeginAction = OnDrawBegin, DrawAction = Draw,
        DrawEndAction = OnDrawEnd, EndAction = OnFrameEnd;
    static readonly Action ResetAction = Reset;
    static readonly char[] buffer = new char[256];
    static long frameStart, updateEnd, drawStart, drawEnd, lastAllocated;
    static double frameMs, updateMs, drawMs, restMs, draw3DMs;
    static int drawCalls;
    static long allocatedLastFrame;
    static readonly List<LoopSystem> systems = new();
    static string systemsText = "";
    static int systemsVersion = -1;

    public static bool Visible { get; set; }
    /// <summary>The typeface of the panel (none: the panel draws no text).</summary>
    public static Font Font { get; set; }

    /// <summary>Hooks the overlay into the frame (done when rendering starts; safe to call again).</summary>
    public static void Register()
    {
        EngineRuntime.AddResetHook(ResetAction);
        GameLoop.Register(LoopStage.EarlyUpdate, LoopOrder.EarlyUpdate.FrameTimer, BeginAction, "frame timer");
        GameLoop.Register(LoopStage.PreDraw, LoopOrder.PreDraw.FrameTimer, UpdatedAction, "frame timer");
        GameLoop.Register(LoopStage.Offscreen, LoopOrder.Offscreen.FrameTimer, DrawBeginAction, "frame timer");
        GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.DebugOverlay, DrawAction, "debug overlay");
        GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.FrameTimer, DrawEndAction, "frame timer");
        GameLoop.Register(LoopStage.EndOfFrame, LoopOrder.EndOfFrame.FrameTimer, EndAction, "frame timer");
    }

    static void Reset()
    {
        Visible = false;
        Font = null;
        frameStart = updateEnd = drawStart = drawEnd = lastAllocated = 0;
    }

    static void OnFrameBegin()
    {
        long now = Stopwatch.GetTimestamp();
        if (frameStart != 0) frameMs = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        frameStart = now;
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        if (lastAllocated != 0) allocatedLastFrame = alloc - lastAllocated;
        lastAllocated = alloc;
        if (Input.GetKeyDown(KeyCode.F3)) Visible = !Visible;
    }

    static void OnUpdated()
    {
        updateEnd = Stopwatch.GetTimestamp();
        updateMs = Stopwatch.GetElapsedTime(frameStart, updateEnd).TotalMilliseconds;
    }

    static void OnDrawBegin() => drawStart = Stopwatch.GetTimestamp();

    static void OnDrawEnd()
    {
        drawEnd = Stopwatch.GetTimestamp();
        if (drawStart != 0) drawMs = Stopwatch.GetElapsedTime(drawStart, drawEnd).TotalMilliseconds;
        // Shown next frame, with the other figures of this one.
        draw3DMs = Renderer.LastDrawMs;
        drawCalls = Renderer.LastDrawCalls;
    }

    static void OnFrameEnd()
    {
        if (drawEnd != 0) restMs = Stopwatch.GetElapsedTime(drawEnd).TotalMilliseconds;
    }

    static void Draw()
    {
        if (!Visible || !Graphics2D.IsAvailable) return;
        var font = Font ?? TextMesh.DefaultFont;
        if (font == null) return;
        int n = 0;
        Append("frame ", ref n); Number(frameMs, ref n); Append(" ms\nupdate ", ref n); Number(updateMs, ref n);
        Append(" ms\ndraw ", ref n); Number(drawMs, ref n); Append(" ms (3D ", ref n); Number(draw3DMs, ref n);
        Append(", ", ref n); Integer(drawCalls, ref n); Append(" draws)\npresent and wait ", ref n);
        Number(restMs, ref n); Append(" ms\nalloc ", ref n);
        Integer(allocatedLastFrame, ref n); Append(" B/frame", ref n);
        var text = new ReadOnlySpan<char>(buffer, 0, n);
        float size = MathF.Max(12f, Screen.Height / 60f);
        var box = font.MeasureText(text, size);
        Graphics2D.DrawRoundedRect(new Rect(6, 6, box.X + 16, box.Y + 12), 6, new Color(0, 0, 0, 0.6f));
        Graphics2D.DrawText(font, text, new Vector2(14, 12), size, new Color(0.8f, 1f, 0.8f));

        if (systemsVersion != GameLoop.Version) { systemsText = ListSystems(); systemsVersion = GameLoop.Version; }
        float small = size * 0.8f;
        var list = font.MeasureText(systemsText, small);
        float top = 6 + box.Y + 12 + 6;
        Graphics2D.DrawRoundedRect(new Rect(6, top, list.X + 16, list.Y + 12), 6, new Color(0, 0, 0, 0.6f));
        Graphics2D.DrawText(font, systemsText, new Vector2(14, top + 6), small, new Color(0.8f, 0.9f, 1f));
    }

    /// <summary>"stage: order system" lines in frame order (made only when the registrations change).</summary>
    internal static string ListSystems()
    {
        GameLoop.ListSystems(systems);
        var sb = new System.Text.StringBuilder();
        LoopStage? current = null;
        foreach (var s in systems)
        {
            if (s.Stage != current) { sb.Append(s.Stage).Append('\n'); current = s.Stage; }
            sb.Append("  ").Append(OrderText(s.Order)).Append("  ").Append(s.Name).Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }

    static string OrderText(int order) => order switch
    {
        int.MinValue => "first",
        int.MaxValue => "last",
        _ => order.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    static void Append(string s, ref int n)
    {
        int k = Math.Min(s.Length, buffer.Length - n);
        s.AsSpan(0, k).CopyTo(buffer.AsSpan(n));
        n += k;
    }

    static void Number(double v, ref int n)
    {
        if (v.TryFormat(buffer.AsSpan(n), out int w, "0.00", System.Globalization.CultureInfo.InvariantCulture)) n += w;
    }

    static void Integer(long v, ref int n)
    {
        if (v.TryFormat(buffer.AsSpan(n), out int w, default, System.Globalization.CultureInfo.InvariantCulture)) n += w;
    }
}
