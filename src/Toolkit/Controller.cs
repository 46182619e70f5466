namespace Toolkit;

/// <summary>
/// A named switch of a component with named pages; selecting a page makes the gears that follow
/// the controller (what each page shows, where a child stands) apply, then raises onChanged.
/// </summary>
public sealed class Controller
{
    readonly List<string> pageNames = new();
    readonly List<string> pageIds = new();
    int selected = -1;
    EventListener changed;

    public Controller(string name, params string[] pages)
    {
        Name = name ?? "";
        foreach (var p in pages) AddPage(p);
        if (pageNames.Count > 0) selected = 0;
    }

    public string Name { get; }
    public UIComponent Parent { get; internal set; }
    public int PageCount => pageNames.Count;
    public int PreviousIndex { get; private set; } = -1;

    public void AddPage(string pageName)
    {
        pageNames.Add(pageName ?? "");
        pageIds.Add(pageIds.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (selected < 0) selected = 0;
    }

    public string GetPageName(int index) => (uint)index < (uint)pageNames.Count ? pageNames[index] : null;
    public int GetPageIndex(string pageName) => pageNames.IndexOf(pageName);
    public bool HasPage(string pageName) => pageNames.Contains(pageName);

    public int SelectedIndex
    {
        get => selected;
        set
        {
            if (value < -1 || value >= pageNames.Count) return;
            if (value == selected) return;
            PreviousIndex = selected;
            selected = value;
            Parent?.ApplyController(this);
            changed?.InvokeDirect(Parent, this, null);
        }
    }

    /// <summary>The selected page's name; setting an unknown name changes nothing.</summary>
    public string SelectedPage
    {
        get => selected >= 0 ? pageNames[selected] : null;
        set
        {
            int i = pageNames.IndexOf(value);
            if (i >= 0) SelectedIndex = i;
        }
    }

    /// <summary>Listeners of page changes (owned by the controller's component).</summary>
    public EventListener OnChanged => changed ??= new EventListener(Parent ?? UIRoot.Instance, UIEvents.Changed);
}
