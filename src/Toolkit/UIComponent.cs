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
    public bool opaque { get; set; }
    /// <summary>Children are drawn and hit only inside the component's box.</summary>
    public bool clipChildren { get; set; }
    /// <summary>Draws the subtree grouped by texture (fewer texture switches; overlapping children may reorder).</summary>
    public bool drawBatching { get; set; }

    public int numChildren => children.Count;
    public IReadOnlyList<Controller> Controllers => controllers;
    public IReadOnlyList<Transition> Transitions => transitions;

    public UIObject AddChild(UIObject child) => AddChildAt(child, children.Count);

    public UIObject AddChildAt(UIObject child, int index)
    {
        if (child == null || child == this || child.isDisposed) return child;
        for (UIObject p = this; p != null; p = p.parent)
            if (p == child) { Log.Error("UI: cannot add " + child.name + " under its own descendant"); return child; }
        if (child.parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.parent?.RemoveChild(child);
        int at = ClampIndex(child, index);
        children.Insert(at, child);
        if (child.sortingOrder != 0) sortedCount++;
        child.parent = this;
        child.sceneObject.Node.SetParent(sceneObject.Node, false);
        SyncSceneOrder();
        ChildrenChanged();
        if (onStage) Stage.NotifyAdded(child);
        return child;
    }

    int ClampIndex(UIObject child, int index)
    {
        int plain = children.Count - sortedCount;
        if (child.sortingOrder == 0) return Math.Clamp(index, 0, plain);
        // Sorted children: after every plain child and every sorted child of a lower or equal order.
        int at = plain;
        while (at < children.Count && children[at].sortingOrder <= child.sortingOrder) at++;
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
        bool wasOnStage = onStage;
        children.RemoveAt(index);
        if (child.sortingOrder != 0) sortedCount--;
        child.parent = null;
        if (!child.sceneObject.IsDestroyed) child.sceneObject.Node.SetParent(null, false);
        ChildrenChanged();
        if (wasOnStage) Stage.NotifyRemoved(child);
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
            if (children[i].name == childName) return children[i];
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
        if (child.sortingOrder != 0) sortedCount--;
        int at = ClampIndex(child, index);
        children.Insert(at, child);
        if (child.sortingOrder != 0) sortedCount++;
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

    void SyncSceneOrder()
    {
        for (int i = 0; i < children.Count; i++)
        {
            var node = children[i].sceneObject.Node;
            if (node.Parent == sceneObject.Node && node.SiblingIndex != i) node.SiblingIndex = i;
        }
    }

    protected virtual void ChildrenChanged() { }

    // ---- controllers and transitions ----

    public Controller GetController(string controllerName)
    {
        foreach (var c in controllers)
            if (c.name == controllerName) return c;
        return null;
    }

    public Controller GetControllerAt(int index) => (uint)index < (uint)controllers.Count ? controllers[index] : null;

    public void AddController(Controller c)
    {
        if (c == null || controllers.Contains(c)) return;
        c.parent = this;
        controllers.Add(c);
    }

    public Transition GetTransition(string transitionName)
    {
        foreach (var t in transitions)
            if (t.name == transitionName) return t;
        return null;
    }

    public void AddTransition(Transition t)
    {
        if (t == null || transitions.Contains(t)) return;
        t.owner = this;
        transitions.Add(t);
    }

    /// <summary>A controller switched page: the gears of this component and its children that follow it apply.</summary>
    internal void ApplyController(Controller c)
    {
        HandleControllerChanged(c);
        for (int i = 0; i < children.Count; i++) children[i].HandleControllerChanged(c);
    }

    public override bool HitTestLocal(Vector2 p) => opaque && base.HitTestLocal(p);

    public override void Dispose()
    {
        if (isDisposed) return;
        foreach (var t in transitions) t.Stop(false);
        for (int i = children.Count - 1; i >= 0; i--) DisposeTree(children[i]);
        base.Dispose();
    }

    static void DisposeTree(UIObject o)
    {
        if (o is UIComponent c)
        {
            foreach (var t in c.transitions) t.Stop(false);
            for (int i = c.children.Count - 1; i >= 0; i--) DisposeTree(c.children[i]);
        }
        o.ReleaseOwned();
        Stage.OnDisposed(o);
        o.MarkDisposedTree();
    }
}

/// <summary>The stage root: a component of the design size that the stage scales into the window.</summary>
public sealed class UIRoot : UIComponent
{
    static UIRoot instance;

    /// <summary>The root, created on first use.</summary>
    public static UIRoot inst => instance == null || instance.isDisposed ? (instance = new UIRoot()) : instance;

    internal static bool Exists => instance != null && !instance.isDisposed;

    UIRoot()
    {
        name = "UIRoot";
        SetSize(Stage.DesignWidth, Stage.DesignHeight);
        Stage.EnsureRegistered();
    }

    internal static void ResetInstance() => instance = null;
}
