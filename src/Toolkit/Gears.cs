using System.Numerics;

namespace Toolkit;

/// <summary>
/// What controllers do to an object: per controller, the pages on which it is shown, and per page
/// where it stands and how opaque it is. Gears follow controllers of the object's parent (or of the
/// object itself, for a component).
/// </summary>
internal sealed class Gears
{
    sealed class DisplayGear { public Controller Controller; public HashSet<string> Pages; }
    sealed class XYGear { public Controller Controller; public Dictionary<string, Vector2> Values; }
    sealed class AlphaGear { public Controller Controller; public Dictionary<string, float> Values; }

    readonly UIObject owner;
    readonly List<DisplayGear> display = new();
    readonly List<XYGear> xy = new();
    readonly List<AlphaGear> alpha = new();

    public Gears(UIObject owner) { this.owner = owner; }

    public void AddDisplay(Controller c, IEnumerable<string> pages)
    {
        display.Add(new DisplayGear { Controller = c, Pages = new HashSet<string>(pages) });
        Apply(c);
    }

    public void AddXY(Controller c, Dictionary<string, Vector2> values)
    {
        xy.Add(new XYGear { Controller = c, Values = values });
        Apply(c);
    }

    public void AddAlpha(Controller c, Dictionary<string, float> values)
    {
        alpha.Add(new AlphaGear { Controller = c, Values = values });
        Apply(c);
    }

    public void Apply(Controller c)
    {
        bool touched = false;
        foreach (var g in display) if (g.Controller == c) touched = true;
        if (touched)
        {
            bool show = true;
            foreach (var g in display)
                if (g.Controller.SelectedPage == null || !g.Pages.Contains(g.Controller.SelectedPage)) show = false;
            owner.gearVisible = show;
        }
        foreach (var g in xy)
            if (g.Controller == c && c.SelectedPage != null && g.Values.TryGetValue(c.SelectedPage, out var p))
                owner.SetXY(p.X, p.Y);
        foreach (var g in alpha)
            if (g.Controller == c && c.SelectedPage != null && g.Values.TryGetValue(c.SelectedPage, out var a))
                owner.Alpha = a;
    }
}
