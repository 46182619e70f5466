using System.Numerics;
using Engine;

namespace Toolkit;

/// <summary>
/// A UI object with ordered children, controllers (named page switches) and transitions (named
/// animations). Children with a sorting order above 0 stay after the others, in ascending order.
/// Attaching under an object on the stage raises added-to-stage on the attached subtree, detaching
/// raises removed-from-stage, both at once.
/// </summary>
public class UIComponent : UIObject
{
    internal readonly List<UIObject> children = new();
    internal readonly List<Controller> controllers = new();
    internal readonly List<Transition> transitions = new();
    int sortedCount;

    /// <summary>Hit in its own empty area too (not only on its children).</summary>
    public bool Opaque { get; set; }
    /// <summary>Children are drawn and hit only inside the component's box.</summary>
    public bool ClipChildren { get; set; }
    /// <summary>Draws the subtree grouped by texture (fewer texture switches; overlapping children may reorder).</summary>
    public bool DrawBatching { get; set; }

    public int NumChildren => children.Count;
    public IReadOnlyList<Controller> Controllers => controllers;
    public IReadOnlyList<Transition> Transitions => transitions;

    public UIObject AddChild(UIObject child) => AddChildAt(child, children.Count);

    public UIObject AddChildAt(UIObject child, int index)
    {
        if (child == null || child == this || child.IsDisposed) return child;
        for (UIObject p = this; p != null; p = p.Parent)
            if (p == child) { Log.Error("UI: cannot add " + child.Name + " under its own descendant"); return child; }
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.Parent?.RemoveChild(child);
        int at = ClampIndex(child, index);
        children.Insert(at, child);
        if (child.SortingOrder != 0) sortedCount++;
        child.Parent = this;
        child.SceneObject.Node.SetParent(SceneObject.Node, false);
        // Only the children from the new one on can be out of place (an append: the new one alone).
        SyncSceneOrder(at);
        ChildrenChanged();
        if (OnStage) StageNotifications.NotifyAdded(child);
        return child;
    }

    int ClampIndex(UIObject child, int index)
    {
        int plain = children.Count - sortedCount;
        if (child.SortingOrder == 0) return Math.Clamp(index, 0, plain);
        // Sorted children: after every plain child and every sorted child of a lower or equal order.
        int at = plain;
        while (at < children.Count && children[at].SortingOrder <= child.SortingOrder) at++;
        return at;
    }

    public UIObject RemoveChild(UIObject child, bool dispose = false)
    {
        int i = children.IndexOf(child);
        if (i >= 0) RemoveChildAt(i, dispose);
        return child;
    }

    public UIObject RemoveChildAt(int index, bool dispose = false)
    {
        if ((uint)index >= (uint)children.Count) return null;
        var child = children[index];
        bool wasOnStage = OnStage;
        children.RemoveAt(index);
        if (child.SortingOrder != 0) sortedCount--;
        child.Parent = null;
        if (!child.SceneObject.IsDestroyed) child.SceneObject.Node.SetParent(null, false);
        ChildrenChanged();
        if (wasOnStage) StageNotifications.NotifyRemoved(child);
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        for (int i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) RemoveChildAt(i, dispose);
    }

    public UIObject GetChildAt(int index) => (uint)index < (uint)children.Count ? children[index] : null;

    /// <summary>The first direct child of that name, or null.</summary>
    public UIObject GetChild(string childName)
    {
        if (childName == null) return null;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == childName) return children[i];
        return null;
    }

    /// <summary>A descendant by names separated by "." ("frame.closeButton").</summary>
    public UIObject GetChildByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        UIObject cur = this;
        foreach (var part in path.Split('.'))
        {
            if (cur is not UIComponent c) return null;
            cur = c.GetChild(part);
            if (cur == null) return null;
        }
        return cur;
    }

    public int GetChildIndex(UIObject child) => children.IndexOf(child);

    /// <summary>Moves a child to an index (clamped to the range its sorting order allows).</summary>
    public void SetChildIndex(UIObject child, int index)
    {
        int old = children.IndexOf(child);
        if (old < 0) return;
        children.RemoveAt(old);
        if (child.SortingOrder != 0) sortedCount--;
        int at = ClampIndex(child, index);
        children.Insert(at, child);
        if (child.SortingOrder != 0) sortedCount++;
        if (at != old) { SyncSceneOrder(); ChildrenChanged(); }
    }

    internal void ChildSortingOrderChanged(UIObject child, int oldValue, int newValue)
    {
        int i = children.IndexOf(child);
        if (i < 0) return;
        children.RemoveAt(i);
        if (oldValue != 0) sortedCount--;
        int at = ClampIndex(child, newValue == 0 ? children.Count : 0);
        children.Insert(at, child);
        if (newValue != 0) sortedCount++;
        SyncSceneOrder();
        ChildrenChanged();
    }

    // A child already at its place costs one comparison: asking each node for its index searched the
    // whole list, so building a component of n children cost n^3.
    void SyncSceneOrder(int from = 0)
    {
        var parent = SceneObject.Node;
        for (int i = from; i < children.Count; i++)
        {
            var node = children[i].SceneObject.Node;
            if (node.Parent != parent || (i < parent.ChildCount && parent.GetChild(i) == node)) continue;
            node.SiblingIndex = i;
        }
    }

    protected virtual void ChildrenChanged() { }

    // ---- cached layers ----

    internal List<UICachedLayer> cachedLayers;

    public IReadOnlyList<UICachedLayer> CachedLayers => (IReadOnlyList<UICachedLayer>)cachedLayers ?? Array.Empty<UICachedLayer>();

    /// <summary>
    /// Draws the children from first to last (both children of this component, first not after last)
    /// through a texture while what they draw stays the same (see <see cref="UICachedLayer"/>).
    /// Null, with an error line, for children that are not this component's.
    /// </summary>
    public UICachedLayer AddCachedLayer(UIObject first, UIObject last)
    {
        if (first == null || last == null || first.Parent != this || last.Parent != this)
        {
            Log.Error("UI: a cached layer of " + Name + " needs two of its children (" + (first?.Name ?? "null") + ", " + (last?.Name ?? "null") + ")");
            return null;
        }
        var layer = new UICachedLayer(this, first, last);
        (cachedLayers ??= new()).Add(layer);
        return layer;
    }

    /// <summary>The layer's children are drawn directly again; its texture is freed after the frame.</summary>
    public void RemoveCachedLayer(UICachedLayer layer)
    {
        if (layer == null || cachedLayers == null || !cachedLayers.Remove(layer)) return;
        layer.Release();
    }

    // ---- controllers and transitions ----

    public Controller GetController(string controllerName)
    {
        foreach (var c in controllers)
            if (c.Name == controllerName) return c;
        return null;
    }

    public Controller GetControllerAt(int index) => (uint)index < (uint)controllers.Count ? controllers[index] : null;

    public void AddController(Controller c)
    {
        if (c == null || controllers.Contains(c)) return;
        c.Parent = this;
        controllers.Add(c);
    }

    public Transition GetTransition(string transitionName)
    {
        foreach (var t in transitions)
            if (t.Name == transitionName) return t;
        return null;
    }

    public void AddTransition(Transition t)
    {
        if (t == null || transitions.Contains(t)) return;
        t.Owner = this;
        transitions.Add(t);
    }

    /// <summary>A controller switched page: the gears of this component and its children that follow it apply.</summary>
    internal void ApplyController(Controller c)
    {
        HandleControllerChanged(c);
        for (int i = 0; i < children.Count; i++) children[i].HandleControllerChanged(c);
    }

    public override bool HitTestLocal(Vector2 p) => Opaque && base.HitTestLocal(p);

    public override void Dispose()
    {
        if (IsDisposed) return;
        foreach (var t in transitions) t.Stop(false);
        for (int i = children.Count - 1; i >= 0; i--) DisposeTree(children[i]);
        ReleaseLayers();
        base.Dispose();
    }

    void ReleaseLayers()
    {
        if (cachedLayers == null) return;
        foreach (var l in cachedLayers) l.Release();
        cachedLayers.Clear();
    }

    static void DisposeTree(UIObject o)
    {
        if (o is UIComponent c)
        {
            foreach (var t in c.transitions) t.Stop(false);
            for (int i = c.children.Count - 1; i >= 0; i--) DisposeTree(c.children[i]);
            c.ReleaseLayers();
        }
        o.ReleaseOwned();
        StageInput.OnDisposed(o);
        o.MarkDisposedTree();
    }
}

/// <summary>The stage root: a component of the design size that the stage scales into the window.</summary>
public sealed class UIRoot : UIComponent
{
    static UIRoot instance;

    /// <summary>The root, created on first use.</summary>
    public static UIRoot Instance => instance == null || instance.IsDisposed ? (instance = new UIRoot()) : instance;

    internal static bool Exists => instance != null && !instance.IsDisposed;

    UIRoot()
    {
        Name = "UIRoot";
        SetSize(Stage.DesignWidth, Stage.DesignHeight);
        UIToolkit.EnsureRegistered();
    }

    internal static void ResetInstance() => instance = null;
}
