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
        id = "o" + (++nextId);
        sceneObject = new SceneObject("UIObject");
        SceneObject.DontDestroyOnLoad(sceneObject);
    }

    public string id { get; }
    string _name = "";
    /// <summary>The object's name; its scene object carries the same name.</summary>
    public string name
    {
        get => _name;
        set { _name = value ?? ""; if (sceneObject != null) sceneObject.Name = _name; }
    }
    /// <summary>Anything the game attaches; packages can set a text here ("customData").</summary>
    public object data;
    public UIComponent parent { get; internal set; }
    public SceneObject sceneObject { get; }
    /// <summary>The package item this object was made from, when it was made from one.</summary>
    public PackageItem packageItem { get; internal set; }
    public bool isDisposed { get; private set; }

    // ---- placement ----

    public float x { get => _x; set => SetXY(value, _y); }
    public float y { get => _y; set => SetXY(_x, value); }
    public Vector2 xy { get => new(_x, _y); set => SetXY(value.X, value.Y); }
    public float width { get => _width; set => SetSize(value, _height); }
    public float height { get => _height; set => SetSize(_width, value); }
    public Vector2 size { get => new(_width, _height); set => SetSize(value.X, value.Y); }
    public float scaleX { get => _scaleX; set => SetScale(value, _scaleY); }
    public float scaleY { get => _scaleY; set => SetScale(_scaleX, value); }
    /// <summary>Rotation in degrees, clockwise on screen, about the pivot.</summary>
    public float rotation { get => _rotation; set => _rotation = value; }
    public float pivotX => _pivotX;
    public float pivotY => _pivotY;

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
        var r = (UIObject)parent ?? UIRoot.inst;
        SetXY((int)((r.width - width) / 2), (int)((r.height - height) / 2));
    }

    /// <summary>Sets the size to the stage root's size.</summary>
    public void MakeFullScreen() => SetSize(UIRoot.inst.width, UIRoot.inst.height);

    protected virtual void HandleSizeChanged() { }

    // ---- look and behaviour ----

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool visible { get => _visible; set => _visible = value; }
    /// <summary>Drawn and hit: visible, shown by its gears, scene object active.</summary>
    public bool isShown => _visible && gearVisible && sceneObject.ActiveSelf && !isDisposed;
    public virtual bool touchable { get => _touchable; set => _touchable = value; }
    public virtual bool grayed { get => _grayed; set => _grayed = value; }
    public bool draggable { get => _draggable; set => _draggable = value; }
    public bool dragging => Stage.draggingObject == this;

    /// <summary>Drawing order among siblings: higher draws later; 0 keeps the child order.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (value < 0) value = 0;
            if (_sortingOrder == value) return;
            int old = _sortingOrder;
            _sortingOrder = value;
            parent?.ChildSortingOrderChanged(this, old, value);
        }
    }

    /// <summary>True when the object is on the stage (its ancestors reach the stage root).</summary>
    public bool onStage
    {
        get
        {
            UIObject o = this;
            while (o.parent != null) o = o.parent;
            return o is UIRoot;
        }
    }

    public Relations relations => _relations ??= new Relations(this);
    internal Gears gears => _gears ??= new Gears(this);

    public void AddRelation(UIObject target, RelationType type) => relations.Add(target, type);
    public void RemoveRelation(UIObject target, RelationType type) => _relations?.Remove(target, type);

    public UIComponent asCom => this as UIComponent;
    public UIButton asButton => this as UIButton;
    public UILoader asLoader => this as UILoader;
    public UITextField asTextField => this as UITextField;
    public UIImage asImage => this as UIImage;
    public UIShape asGraph => this as UIShape;
    public UIList asList => this as UIList;

    /// <summary>The text the object shows (title of a button, text of a text field); empty otherwise.</summary>
    public virtual string text { get => ""; set { } }
    /// <summary>The icon URL the object shows (a button's or a loader's); empty otherwise.</summary>
    public virtual string icon { get => ""; set { } }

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
            for (var p = parent; p != null && p is not UIRoot; p = p.parent) m *= p.LocalMatrix;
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

    public EventListener onClick => GetListener(UIEvents.Click);
    public EventListener onTouchBegin => GetListener(UIEvents.TouchBegin);
    public EventListener onTouchMove => GetListener(UIEvents.TouchMove);
    public EventListener onTouchEnd => GetListener(UIEvents.TouchEnd);
    public EventListener onAddedToStage => GetListener(UIEvents.AddedToStage);
    public EventListener onRemovedFromStage => GetListener(UIEvents.RemovedFromStage);
    public EventListener onDragStart => GetListener(UIEvents.DragStart);
    public EventListener onDragMove => GetListener(UIEvents.DragMove);
    public EventListener onDragEnd => GetListener(UIEvents.DragEnd);
    public EventListener onSizeChanged => GetListener(UIEvents.SizeChanged);

    public EventListener GetListener(string type)
    {
        listeners ??= new List<EventListener>(2);
        foreach (var l in listeners)
            if (ReferenceEquals(l.type, type) || l.type == type) return l;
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
            if (ReferenceEquals(l.type, type) || l.type == type) return l;
        }
        return null;
    }

    public bool HasListener(string type)
    {
        var l = FindListener(type);
        return l != null && (!l.isEmpty || l.hasCapture);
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
                for (UIObject o = this; o != null && !ctx.stopped; o = o.parent)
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
        if (o.parent != null) Capture(o.parent, type, ctx);
        // A capture listener that stops the event keeps it from the objects below it.
        if (ctx.stopped) return;
        var l = o.FindListener(type);
        if (l != null && l.hasCapture) l.Invoke(ctx, true);
    }

    /// <summary>Built-in reaction of the object to an event it bubbles through, before its listeners.</summary>
    internal virtual void BeforeEvent(string type, EventContext context) { }

    // ---- dragging ----

    /// <summary>Starts dragging this object with the pointer of the touch.</summary>
    public void StartDrag(int touchId = -1) => Stage.StartDrag(this, touchId);
    public void StopDrag() { if (dragging) Stage.StopDrag(); }

    // ---- controllers ----

    internal virtual void HandleControllerChanged(Controller c) => _gears?.Apply(c);

    /// <summary>Removes the object from its parent and frees it; a second call does nothing.</summary>
    public virtual void Dispose()
    {
        if (isDisposed) return;
        if (Stage.draggingObject == this) Stage.StopDrag();
        parent?.RemoveChild(this);
        isDisposed = true;
        _relations?.Dispose();
        Stage.OnDisposed(this);
        SceneObject.Destroy(sceneObject);
    }

    /// <summary>Frees what the object holds outside the UI tree; a disposed ancestor calls it too.</summary>
    internal virtual void ReleaseOwned() { }

    internal void MarkDisposedTree()
    {
        isDisposed = true;
        _relations?.Dispose();
    }

    public override string ToString() => GetType().Name + "(" + name + ")";
}
