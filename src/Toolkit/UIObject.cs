using System.Numerics;
using Engine;

namespace Toolkit;

/// <summary>Event names of the toolkit.</summary>
public static class UIEvents
{
    public const string Click = "onClick";
    public const string TouchBegin = "onTouchBegin";
    public const string TouchMove = "onTouchMove";
    public const string TouchEnd = "onTouchEnd";
    public const string AddedToStage = "onAddedToStage";
    public const string RemovedFromStage = "onRemovedFromStage";
    public const string DragStart = "onDragStart";
    public const string DragMove = "onDragMove";
    public const string DragEnd = "onDragEnd";
    public const string ClickItem = "onClickItem";
    public const string SizeChanged = "onSizeChanged";
    public const string Changed = "onChanged";
}

/// <summary>
/// A UI object: placement (position, size, scale, rotation about its pivot) in its parent's units
/// (the stage's design units at the root, y down), alpha, visibility, touchability, sorting order, a
/// name and attached data. Each object has a scene object that mirrors the UI tree, so that scene
/// code can bind tweens and calls to it; UI scene objects survive scene loads.
/// </summary>
public class UIObject
{
    static int nextId;

    float _x, _y, _width, _height, _scaleX = 1, _scaleY = 1, _rotation, _alpha = 1, _pivotX, _pivotY;
    bool _visible = true, _touchable = true, _grayed, _draggable;
    int _sortingOrder;
    List<EventListener> listeners;
    internal Relations _relations;
    internal Gears _gears;
    internal bool gearVisible = true;
    internal bool underConstruct;

    public UIObject()
    {
        Id = "o" + (++nextId);
        SceneObject = new SceneObject("UIObject");
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    public string Id { get; }
    string _name = "";
    /// <summary>The object's name; its scene object carries the same name.</summary>
    public string Name
    {
        get => _name;
        set { _name = value ?? ""; if (SceneObject != null) SceneObject.Name = _name; }
    }
    /// <summary>Anything the game attaches; packages can set a text here ("customData").</summary>
    public object Data;
    public UIComponent Parent { get; internal set; }
    public SceneObject SceneObject { get; }
    /// <summary>The package item this object was made from, when it was made from one.</summary>
    public PackageItem PackageItem { get; internal set; }
    public bool IsDisposed { get; private set; }

    // ---- placement ----

    public float X { get => _x; set => SetXY(value, _y); }
    public float Y { get => _y; set => SetXY(_x, value); }
    public Vector2 XY { get => new(_x, _y); set => SetXY(value.X, value.Y); }
    public float Width { get => _width; set => SetSize(value, _height); }
    public float Height { get => _height; set => SetSize(_width, value); }
    public Vector2 Size { get => new(_width, _height); set => SetSize(value.X, value.Y); }
    public float ScaleX { get => _scaleX; set => SetScale(value, _scaleY); }
    public float ScaleY { get => _scaleY; set => SetScale(_scaleX, value); }
    /// <summary>Rotation in degrees, clockwise on screen, about the pivot.</summary>
    public float Rotation { get => _rotation; set => _rotation = value; }
    public float PivotX => _pivotX;
    public float PivotY => _pivotY;

    public void SetXY(float nx, float ny)
    {
        if (nx == _x && ny == _y) return;
        float dx = nx - _x, dy = ny - _y;
        _x = nx; _y = ny;
        if (_relations != null && !underConstruct) _relations.OnOwnerMoved(dx, dy);
    }

    public void SetSize(float w, float h)
    {
        if (w < 0) w = 0;
        if (h < 0) h = 0;
        if (w == _width && h == _height) return;
        float dw = w - _width, dh = h - _height;
        _width = w; _height = h;
        HandleSizeChanged();
        if (_relations != null && !underConstruct) _relations.OnOwnerSizeChanged(dw, dh);
        if (HasListener(UIEvents.SizeChanged)) DispatchEvent(UIEvents.SizeChanged, null, null, false);
    }

    public void SetScale(float sx, float sy) { _scaleX = sx; _scaleY = sy; }

    /// <summary>The pivot as a fraction of the size (0, 0 = top left); rotation and scale turn about it.</summary>
    public void SetPivot(float px, float py) { _pivotX = px; _pivotY = py; }

    /// <summary>Centres the object in its parent (or the stage root).</summary>
    public void Center()
    {
        var r = (UIObject)Parent ?? UIRoot.Instance;
        SetXY((int)((r.Width - Width) / 2), (int)((r.Height - Height) / 2));
    }

    /// <summary>Sets the size to the stage root's size.</summary>
    public void MakeFullScreen() => SetSize(UIRoot.Instance.Width, UIRoot.Instance.Height);

    protected virtual void HandleSizeChanged() { }

    // ---- look and behaviour ----

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Visible { get => _visible; set => _visible = value; }
    /// <summary>Drawn and hit: visible, shown by its gears, scene object active.</summary>
    public bool IsShown => _visible && gearVisible && SceneObject.ActiveSelf && !IsDisposed;
    public virtual bool Touchable { get => _touchable; set => _touchable = value; }
    public virtual bool Grayed { get => _grayed; set => _grayed = value; }
    public bool Draggable { get => _draggable; set => _draggable = value; }
    public bool Dragging => StageInput.DraggingObject == this;

    /// <summary>Drawing order among siblings: higher draws later; 0 keeps the child order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (value < 0) value = 0;
            if (_sortingOrder == value) return;
            int old = _sortingOrder;
            _sortingOrder = value;
            Parent?.ChildSortingOrderChanged(this, old, value);
        }
    }

    /// <summary>True when the object is on the stage (its ancestors reach the stage root).</summary>
    public bool OnStage
    {
        get
        {
            UIObject o = this;
            while (o.Parent != null) o = o.Parent;
            return o is UIRoot;
        }
    }

    public Relations Relations => _relations ??= new Relations(this);
    internal Gears gears => _gears ??= new Gears(this);

    public void AddRelation(UIObject target, RelationType type) => Relations.Add(target, type);
    public void RemoveRelation(UIObject target, RelationType type) => _relations?.Remove(target, type);

    public UIComponent AsCom => this as UIComponent;
    public UIButton AsButton => this as UIButton;
    public UILoader AsLoader => this as UILoader;
    public UITextField AsTextField => this as UITextField;
    public UIImage AsImage => this as UIImage;
    public UIShape AsGraph => this as UIShape;
    public UIList AsList => this as UIList;

    /// <summary>The text the object shows (title of a button, text of a text field); empty otherwise.</summary>
    public virtual string Text { get => ""; set { } }
    /// <summary>The icon URL the object shows (a button's or a loader's); empty otherwise.</summary>
    public virtual string Icon { get => ""; set { } }

    // ---- coordinates ----

    /// <summary>Matrix from this object's local units to its parent's units.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            float px = _pivotX * _width, py = _pivotY * _height;
            if (_scaleX == 1 && _scaleY == 1 && _rotation == 0) return Matrix3x2.CreateTranslation(_x, _y);
            return Matrix3x2.CreateTranslation(-px, -py)
                   * Matrix3x2.CreateScale(_scaleX, _scaleY)
                   * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                   * Matrix3x2.CreateTranslation(_x + px, _y + py);
        }
    }

    /// <summary>Matrix from this object's local units to the stage root's units.</summary>
    public Matrix3x2 LocalToRootMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null && p is not UIRoot; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>A point of this object in stage root units.</summary>
    public Vector2 LocalToRoot(Vector2 p) => Vector2.Transform(p, LocalToRootMatrix);

    public Vector2 RootToLocal(Vector2 p) => Matrix3x2.Invert(LocalToRootMatrix, out var inv) ? Vector2.Transform(p, inv) : p;

    /// <summary>A point of this object in window pixels.</summary>
    public Vector2 LocalToGlobal(Vector2 p) => Stage.RootToScreen(LocalToRoot(p));

    /// <summary>A point in window pixels in this object's units.</summary>
    public Vector2 GlobalToLocal(Vector2 p) => RootToLocal(Stage.ScreenToRoot(p));

    /// <summary>Whether a local point hits the object itself (children are tested separately).</summary>
    public virtual bool HitTestLocal(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < _width && p.Y < _height;

    // ---- events ----

    public EventListener OnClick => GetListener(UIEvents.Click);
    public EventListener OnTouchBegin => GetListener(UIEvents.TouchBegin);
    public EventListener OnTouchMove => GetListener(UIEvents.TouchMove);
    public EventListener OnTouchEnd => GetListener(UIEvents.TouchEnd);
    public EventListener OnAddedToStage => GetListener(UIEvents.AddedToStage);
    public EventListener OnRemovedFromStage => GetListener(UIEvents.RemovedFromStage);
    public EventListener OnDragStart => GetListener(UIEvents.DragStart);
    public EventListener OnDragMove => GetListener(UIEvents.DragMove);
    public EventListener OnDragEnd => GetListener(UIEvents.DragEnd);
    public EventListener OnSizeChanged => GetListener(UIEvents.SizeChanged);

    public EventListener GetListener(string type)
    {
        listeners ??= new List<EventListener>(2);
        foreach (var l in listeners)
            if (ReferenceEquals(l.Type, type) || l.Type == type) return l;
        var nl = new EventListener(this, type);
        listeners.Add(nl);
        return nl;
    }

    internal EventListener FindListener(string type)
    {
        if (listeners == null) return null;
        for (int i = 0; i < listeners.Count; i++)
        {
            var l = listeners[i];
            if (ReferenceEquals(l.Type, type) || l.Type == type) return l;
        }
        return null;
    }

    public bool HasListener(string type)
    {
        var l = FindListener(type);
        return l != null && (!l.IsEmpty || l.HasCapture);
    }

    /// <summary>
    /// Raises an event: with <paramref name="bubble"/>, capture listeners run from the root down to
    /// this object, then the listeners of this object and its ancestors up to the root (until one
    /// stops the propagation). Answers whether the default action was cancelled.
    /// </summary>
    internal bool DispatchEvent(string type, object data, InputEvent input, bool bubble)
    {
        var ctx = EventContext.Get(type, this, data, input);
        try
        {
            if (bubble)
            {
                Capture(this, type, ctx);
                for (UIObject o = this; o != null && !ctx.stopped; o = o.Parent)
                {
                    o.BeforeEvent(type, ctx);
                    if (ctx.stopped) break;
                    o.FindListener(type)?.Invoke(ctx, false);
                }
            }
            else FindListener(type)?.Invoke(ctx, false);
            return ctx.defaultPrevented;
        }
        finally { EventContext.Return(ctx); }
    }

    static void Capture(UIObject o, string type, EventContext ctx)
    {
        if (o.Parent != null) Capture(o.Parent, type, ctx);
        // A capture listener that stops the event keeps it from the objects below it.
        if (ctx.stopped) return;
        var l = o.FindListener(type);
        if (l != null && l.HasCapture) l.Invoke(ctx, true);
    }

    /// <summary>Built-in reaction of the object to an event it bubbles through, before its listeners.</summary>
    internal virtual void BeforeEvent(string type, EventContext context) { }

    // ---- dragging ----

    /// <summary>Starts dragging this object with the pointer of the touch.</summary>
    public void StartDrag(int touchId = -1) => StageInput.StartDrag(this, touchId);
    public void StopDrag() { if (Dragging) StageInput.StopDrag(); }

    // ---- controllers ----

    internal virtual void HandleControllerChanged(Controller c) => _gears?.Apply(c);

    /// <summary>Removes the object from its parent and frees it; a second call does nothing.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        if (StageInput.DraggingObject == this) StageInput.StopDrag();
        Parent?.RemoveChild(this);
        IsDisposed = true;
        _relations?.Dispose();
        StageInput.OnDisposed(this);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Frees what the object holds outside the UI tree; a disposed ancestor calls it too.</summary>
    internal virtual void ReleaseOwned() { }

    internal void MarkDisposedTree()
    {
        IsDisposed = true;
        _relations?.Dispose();
    }

    public override string ToString() => GetType().Name + "(" + Name + ")";
}
