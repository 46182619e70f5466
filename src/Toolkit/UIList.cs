using Engine;

namespace Toolkit;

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

    public UIList() { Opaque = true; }

    /// <summary>Scrolling lists clip their items to their box and scroll by dragging or the mouse wheel.</summary>
    public ScrollType Scroll
    {
        get => _scroll;
        set { _scroll = value; ClipChildren = value != ScrollType.None; ArrangeItems(); }
    }
    ScrollType _scroll;

    /// <summary>Size of the laid-out items along the scroll direction.</summary>
    public float ContentSize { get; private set; }

    /// <summary>How far the items are scrolled (design units), kept between 0 and the content's overhang.</summary>
    public float ScrollPos
    {
        get => _scrollPos;
        set
        {
            float view = _scroll == ScrollType.Horizontal ? Width : Height;
            float v = Math.Clamp(value, 0, MathF.Max(0, ContentSize - view));
            if (_scroll == ScrollType.None) v = 0;
            if (v == _scrollPos) return;
            _scrollPos = v;
            ArrangeItems();
        }
    }

    /// <summary>Scrolls so that the item at an index is fully in view.</summary>
    public void ScrollToView(int index)
    {
        var c = GetChildAt(index);
        if (c == null || _scroll == ScrollType.None) return;
        bool vertical = _scroll == ScrollType.Vertical;
        float start = (vertical ? c.Y : c.X) + _scrollPos, size = vertical ? c.Height : c.Width, view = vertical ? Height : Width;
        if (start < _scrollPos) ScrollPos = start;
        else if (start + size > _scrollPos + view) ScrollPos = start + size - view;
    }

    /// <summary>URL of the item made when no URL is given ("ui://Package/item").</summary>
    public string DefaultItem = "";
    public ListLayoutType Layout = ListLayoutType.SingleColumn;
    public float LineGap, ColumnGap;
    /// <summary>Items per line of a grid; 0 fits as many as the width allows.</summary>
    public int ColumnCount;
    public ListItemRenderer ItemRenderer;

    public EventListener OnClickItem => GetListener(UIEvents.ClickItem);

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
        url = string.IsNullOrEmpty(url) ? DefaultItem : url;
        if (pool.TryGetValue(url, out var s))
            while (s.Count > 0)
            {
                // An item disposed while it waited in the pool is dropped, not handed out.
                var o = s.Pop();
                if (o.IsDisposed) continue;
                o.Visible = true;
                return o;
            }
        var made = UIPackage.CreateObjectFromURL(url);
        if (made == null) Log.Error("UI list " + Name + ": no item " + url);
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
        if (o == null || o.IsDisposed) return;
        var key = o.PackageItem != null ? o.PackageItem.Url : DefaultItem;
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
        for (int i = NumChildren - 1; i >= 0; i--) RemoveChildToPoolAt(i);
    }

    /// <summary>The number of items; setting it adds or pools items and calls <see cref="ItemRenderer"/> for each.</summary>
    public int NumItems
    {
        get => NumChildren;
        set
        {
            while (NumChildren > value) RemoveChildToPoolAt(NumChildren - 1);
            while (NumChildren < value) if (AddItemFromPool() == null) break;
            if (ItemRenderer != null)
                for (int i = 0; i < NumChildren; i++) ItemRenderer(i, GetChildAt(i));
        }
    }

    protected override void ChildrenChanged() => ArrangeItems();

    /// <summary>Places the items: column, row or grid, with the gaps.</summary>
    public void ArrangeItems()
    {
        float cx = 0, cy = 0, lineH = 0;
        int inLine = 0;
        for (int i = 0; i < NumChildren; i++)
        {
            var c = GetChildAt(i);
            if (!c.Visible) continue;
            switch (Layout)
            {
                case ListLayoutType.SingleColumn:
                    c.SetXY(c.X, cy);
                    cy += c.Height + LineGap;
                    break;
                case ListLayoutType.SingleRow:
                    c.SetXY(cx, c.Y);
                    cx += c.Width + ColumnGap;
                    break;
                default:
                    bool full = ColumnCount > 0 ? inLine >= ColumnCount : inLine > 0 && cx + c.Width > Width;
                    if (full) { cx = 0; cy += lineH + LineGap; lineH = 0; inLine = 0; }
                    c.SetXY(cx, cy);
                    cx += c.Width + ColumnGap;
                    lineH = MathF.Max(lineH, c.Height);
                    inLine++;
                    break;
            }
        }
        PlaceScrolled();
    }

    void PlaceScrolled()
    {
        float end = 0;
        for (int i = 0; i < NumChildren; i++)
        {
            var c = GetChildAt(i);
            if (!c.Visible) continue;
            end = MathF.Max(end, _scroll == ScrollType.Horizontal ? c.X + c.Width : c.Y + c.Height);
        }
        ContentSize = end;
        float view = _scroll == ScrollType.Horizontal ? Width : Height;
        float max = MathF.Max(0, ContentSize - view);
        if (_scrollPos > max) _scrollPos = max;
        if (_scrollPos == 0 || _scroll == ScrollType.None) return;
        for (int i = 0; i < NumChildren; i++)
        {
            var c = GetChildAt(i);
            if (_scroll == ScrollType.Horizontal) c.SetXY(c.X - _scrollPos, c.Y);
            else c.SetXY(c.X, c.Y - _scrollPos);
        }
    }

    internal override void BeforeEvent(string type, EventContext context)
    {
        if (type != UIEvents.Click || context.Initiator == this) return;
        UIObject item = context.Initiator;
        while (item != null && item.Parent != this) item = item.Parent;
        if (item != null) DispatchEvent(UIEvents.ClickItem, item, context.InputEvent, false);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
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
