using Engine;

namespace Toolkit;

public enum ButtonMode { Common, Check }

/// <summary>
/// A component that acts as a button: its "title" child shows the title, its "icon" child the icon;
/// its controller "button" follows the press ("up", "down", and "selectedUp" / "selectedDown" for a
/// check button; "disabled" when present). A click plays the button's sound or the default one.
/// </summary>
public class UIButton : UIComponent
{
    bool _enabled = true, _selected, down;
    string _title = "", _icon = "";

    public UIButton() { opaque = true; }

    public ButtonMode mode = ButtonMode.Common;
    /// <summary>The button's own click sound; null uses <see cref="UIConfig.buttonSound"/>.</summary>
    public UISound sound;
    public float soundVolumeScale = 1f;
    /// <summary>A press scales the button down a little for feedback (1 = off).</summary>
    public float downScale = 1f;

    public Controller buttonController => GetController("button");

    public string title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            var t = GetChild("title");
            if (t != null) t.text = _title;
        }
    }

    public override string text { get => title; set => title = value; }

    public override string icon
    {
        get => _icon;
        set
        {
            _icon = value ?? "";
            var l = GetChild("icon");
            if (l != null) l.icon = _icon;
        }
    }

    /// <summary>
    /// A disabled button is grayed and gives no press, click or sound; it still covers what lies
    /// behind it, so a press on it never reaches the scene.
    /// </summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            grayed = !value;
            // A disabled button hears no release, so a press in progress ends here.
            if (!value && down)
            {
                down = false;
                if (downScale != 1f) SetScale(1, 1);
            }
            UpdateState();
        }
    }

    public bool selected
    {
        get => _selected;
        set { if (_selected != value) { _selected = value; UpdateState(); } }
    }

    /// <summary>Called once the package has built the children: title and icon go to them.</summary>
    internal void ConstructFinished()
    {
        if (_title.Length > 0) title = _title;
        else if (GetChild("title") is { } t) _title = t.text;
        if (_icon.Length > 0) icon = _icon;
        else if (GetChild("icon") is { } l) _icon = l.icon;
        UpdateState();
    }

    void UpdateState()
    {
        var c = buttonController;
        if (c == null) return;
        string page;
        if (!_enabled && c.HasPage("disabled")) page = "disabled";
        else if (_selected) page = down ? "selectedDown" : "selectedUp";
        else page = down ? "down" : "up";
        if (!c.HasPage(page) && page == "selectedDown") page = "selectedUp";
        if (!c.HasPage(page) && page == "selectedUp") page = "down";
        c.selectedPage = page;
    }

    internal override void BeforeEvent(string type, EventContext context)
    {
        if (!_enabled)
        {
            if (type == UIEvents.Click || type == UIEvents.TouchBegin || type == UIEvents.TouchEnd) context.StopPropagation();
            return;
        }
        if (type == UIEvents.TouchBegin)
        {
            down = true;
            if (downScale != 1f) { SetPivot(0.5f, 0.5f); SetScale(downScale, downScale); }
            UpdateState();
        }
        else if (type == UIEvents.TouchEnd)
        {
            down = false;
            if (downScale != 1f) SetScale(1, 1);
            UpdateState();
        }
        else if (type == UIEvents.Click)
        {
            UIConfig.PlaySound(sound ?? UIConfig.buttonSound, soundVolumeScale * UIConfig.buttonSoundVolumeScale);
            if (mode == ButtonMode.Check) selected = !selected;
        }
    }
}

public enum ListLayoutType { SingleColumn, SingleRow, FlowHorizontal }

public delegate void ListItemRenderer(int index, UIObject item);

public enum ScrollType { None, Vertical, Horizontal }

/// <summary>
/// A component that lays its children out as a column, a row or a grid, makes items from a
/// default item URL and keeps removed items in a pool for reuse. A click on an item raises
/// onClickItem with the item as data.
/// </summary>
public class UIList : UIComponent
{
    readonly Dictionary<string, Stack<UIObject>> pool = new(StringComparer.Ordinal);
    float _scrollPos;

    public UIList() { opaque = true; }

    /// <summary>Scrolling lists clip their items to their box and scroll by dragging or the mouse wheel.</summary>
    public ScrollType scroll
    {
        get => _scroll;
        set { _scroll = value; clipChildren = value != ScrollType.None; Layout(); }
    }
    ScrollType _scroll;

    /// <summary>Size of the laid-out items along the scroll direction.</summary>
    public float contentSize { get; private set; }

    /// <summary>How far the items are scrolled (design units), kept between 0 and the content's overhang.</summary>
    public float scrollPos
    {
        get => _scrollPos;
        set
        {
            float view = _scroll == ScrollType.Horizontal ? width : height;
            float v = Math.Clamp(value, 0, MathF.Max(0, contentSize - view));
            if (_scroll == ScrollType.None) v = 0;
            if (v == _scrollPos) return;
            _scrollPos = v;
            Layout();
        }
    }

    /// <summary>Scrolls so that the item at an index is fully in view.</summary>
    public void ScrollToView(int index)
    {
        var c = GetChildAt(index);
        if (c == null || _scroll == ScrollType.None) return;
        bool vertical = _scroll == ScrollType.Vertical;
        float start = (vertical ? c.y : c.x) + _scrollPos, size = vertical ? c.height : c.width, view = vertical ? height : width;
        if (start < _scrollPos) scrollPos = start;
        else if (start + size > _scrollPos + view) scrollPos = start + size - view;
    }

    /// <summary>URL of the item made when no URL is given ("ui://Package/item").</summary>
    public string defaultItem = "";
    public ListLayoutType layout = ListLayoutType.SingleColumn;
    public float lineGap, columnGap;
    /// <summary>Items per line of a grid; 0 fits as many as the width allows.</summary>
    public int columnCount;
    public ListItemRenderer itemRenderer;

    public EventListener onClickItem => GetListener(UIEvents.ClickItem);

    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var s in pool.Values) n += s.Count;
            return n;
        }
    }

    public UIObject GetFromPool(string url = null)
    {
        url = string.IsNullOrEmpty(url) ? defaultItem : url;
        if (pool.TryGetValue(url, out var s))
            while (s.Count > 0)
            {
                // An item disposed while it waited in the pool is dropped, not handed out.
                var o = s.Pop();
                if (o.isDisposed) continue;
                o.visible = true;
                return o;
            }
        var made = UIPackage.CreateObjectFromURL(url);
        if (made == null) Log.Error("UI list " + name + ": no item " + url);
        return made;
    }

    public UIObject AddItemFromPool(string url = null)
    {
        var o = GetFromPool(url);
        if (o != null) AddChild(o);
        return o;
    }

    public void ReturnToPool(UIObject o)
    {
        if (o == null || o.isDisposed) return;
        var key = o.packageItem != null ? o.packageItem.url : defaultItem;
        if (!pool.TryGetValue(key, out var s)) pool[key] = s = new Stack<UIObject>();
        if (!s.Contains(o)) s.Push(o);
    }

    public void RemoveChildToPoolAt(int index)
    {
        var o = RemoveChildAt(index);
        ReturnToPool(o);
    }

    public void RemoveChildToPool(UIObject child)
    {
        int i = GetChildIndex(child);
        if (i >= 0) RemoveChildToPoolAt(i);
    }

    public void RemoveChildrenToPool()
    {
        for (int i = numChildren - 1; i >= 0; i--) RemoveChildToPoolAt(i);
    }

    /// <summary>The number of items; setting it adds or pools items and calls <see cref="itemRenderer"/> for each.</summary>
    public int numItems
    {
        get => numChildren;
        set
        {
            while (numChildren > value) RemoveChildToPoolAt(numChildren - 1);
            while (numChildren < value) if (AddItemFromPool() == null) break;
            if (itemRenderer != null)
                for (int i = 0; i < numChildren; i++) itemRenderer(i, GetChildAt(i));
        }
    }

    protected override void ChildrenChanged() => Layout();

    /// <summary>Places the items: column, row or grid, with the gaps.</summary>
    public void Layout()
    {
        float cx = 0, cy = 0, lineH = 0;
        int inLine = 0;
        for (int i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            if (!c.visible) continue;
            switch (layout)
            {
                case ListLayoutType.SingleColumn:
                    c.SetXY(c.x, cy);
                    cy += c.height + lineGap;
                    break;
                case ListLayoutType.SingleRow:
                    c.SetXY(cx, c.y);
                    cx += c.width + columnGap;
                    break;
                default:
                    bool full = columnCount > 0 ? inLine >= columnCount : inLine > 0 && cx + c.width > width;
                    if (full) { cx = 0; cy += lineH + lineGap; lineH = 0; inLine = 0; }
                    c.SetXY(cx, cy);
                    cx += c.width + columnGap;
                    lineH = MathF.Max(lineH, c.height);
                    inLine++;
                    break;
            }
        }
        PlaceScrolled();
    }

    void PlaceScrolled()
    {
        float end = 0;
        for (int i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            if (!c.visible) continue;
            end = MathF.Max(end, _scroll == ScrollType.Horizontal ? c.x + c.width : c.y + c.height);
        }
        contentSize = end;
        float view = _scroll == ScrollType.Horizontal ? width : height;
        float max = MathF.Max(0, contentSize - view);
        if (_scrollPos > max) _scrollPos = max;
        if (_scrollPos == 0 || _scroll == ScrollType.None) return;
        for (int i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            if (_scroll == ScrollType.Horizontal) c.SetXY(c.x - _scrollPos, c.y);
            else c.SetXY(c.x, c.y - _scrollPos);
        }
    }

    internal override void BeforeEvent(string type, EventContext context)
    {
        if (type != UIEvents.Click || context.initiator == this) return;
        UIObject item = context.initiator;
        while (item != null && item.parent != this) item = item.parent;
        if (item != null) DispatchEvent(UIEvents.ClickItem, item, context.inputEvent, false);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        ReleaseOwned();
        base.Dispose();
    }

    // Pooled items hang under no parent, so nothing else frees them.
    internal override void ReleaseOwned()
    {
        foreach (var s in pool.Values)
            foreach (var o in s) o.Dispose();
        pool.Clear();
    }
}
