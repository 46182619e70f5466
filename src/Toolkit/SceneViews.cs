using Engine;

namespace Toolkit;

/// <summary>
/// 3D views shown in shapes: before drawing (<see cref="LoopStage.PreDraw"/>), each view's camera
/// follows its shape's box and size in window pixels, the views of hidden shapes rest, and the views
/// of disposed shapes go.
/// </summary>
internal static class SceneViews
{
    static readonly List<UIShape> views = new();

    internal static void Add(UIShape s)
    {
        UIToolkit.EnsureRegistered();
        if (!views.Contains(s)) views.Add(s);
    }

    internal static void Sync()
    {
        for (int i = views.Count - 1; i >= 0; i--)
        {
            var s = views[i];
            var w = s.DisplayObject;
            if (w == null) { views.RemoveAt(i); continue; }
            if (s.IsDisposed)
            {
                w.Release();
                views.RemoveAt(i);
                continue;
            }
            bool shown = s.OnStage;
            for (UIObject o = s; o != null && shown; o = o.Parent) shown = o.IsShown;
            var m = s.LocalToRootMatrix;
            float k = Stage.ContentScale;
            int pw = Math.Max(1, (int)MathF.Round(s.Width * k * MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12)));
            int ph = Math.Max(1, (int)MathF.Round(s.Height * k * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22)));
            w.Sync(s.Width, s.Height, pw, ph, shown);
        }
    }

    internal static void Reset()
    {
        views.Clear();
        SceneObjectWrapper.Reset();
    }
}
