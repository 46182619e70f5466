namespace Toolkit;

/// <summary>How an object follows another: its size, its centre or its middle.</summary>
public enum RelationType
{
    /// <summary>Width and height change by the target's change.</summary>
    Size,
    Width,
    Height,
    /// <summary>Horizontal centre stays at the same distance from the target's centre.</summary>
    Center_Center,
    /// <summary>Vertical middle stays at the same distance from the target's middle.</summary>
    Middle_Middle,
}

/// <summary>
/// The relations of an object to its targets. When a target changes size (or, when it is not the
/// parent, moves), the object follows. A target keeps a list of the objects that follow it.
/// </summary>
public sealed class Relations
{
    readonly UIObject owner;
    readonly List<(UIObject target, RelationType type)> items = new();
    readonly List<UIObject> dependents = new();

    internal Relations(UIObject owner) { this.owner = owner; }

    public int Count => items.Count;

    public void Add(UIObject target, RelationType type)
    {
        if (target == null || target == owner) return;
        foreach (var it in items)
            if (it.target == target && it.type == type) return;
        items.Add((target, type));
        var tr = target.Relations;
        if (!tr.dependents.Contains(owner)) tr.dependents.Add(owner);
    }

    public void Remove(UIObject target, RelationType type)
    {
        items.RemoveAll(it => it.target == target && it.type == type);
        bool still = false;
        foreach (var it in items) if (it.target == target) still = true;
        if (!still) target._relations?.dependents.Remove(owner);
    }

    public bool Contains(UIObject target, RelationType type)
    {
        foreach (var it in items) if (it.target == target && it.type == type) return true;
        return false;
    }

    internal void OnOwnerSizeChanged(float dw, float dh)
    {
        for (int i = 0; i < dependents.Count; i++)
        {
            var d = dependents[i];
            if (d.IsDisposed) continue;
            d._relations?.TargetResized(owner, dw, dh);
        }
    }

    internal void OnOwnerMoved(float dx, float dy)
    {
        for (int i = 0; i < dependents.Count; i++)
        {
            var d = dependents[i];
            if (d.IsDisposed || d.Parent == owner) continue;
            d._relations?.TargetMoved(owner, dx, dy);
        }
    }

    void TargetResized(UIObject target, float dw, float dh)
    {
        foreach (var (t, type) in items)
        {
            if (t != target) continue;
            switch (type)
            {
                case RelationType.Size: owner.SetSize(owner.Width + dw, owner.Height + dh); break;
                case RelationType.Width: owner.SetSize(owner.Width + dw, owner.Height); break;
                case RelationType.Height: owner.SetSize(owner.Width, owner.Height + dh); break;
                case RelationType.Center_Center: owner.SetXY(owner.X + dw / 2, owner.Y); break;
                case RelationType.Middle_Middle: owner.SetXY(owner.X, owner.Y + dh / 2); break;
            }
        }
    }

    void TargetMoved(UIObject target, float dx, float dy)
    {
        // A target that is the parent moves its children with it; only other targets pull.
        foreach (var (t, type) in items)
        {
            if (t != target) continue;
            if (type == RelationType.Center_Center) owner.SetXY(owner.X + dx, owner.Y);
            else if (type == RelationType.Middle_Middle) owner.SetXY(owner.X, owner.Y + dy);
        }
    }

    internal void Dispose()
    {
        foreach (var (t, _) in items) t._relations?.dependents.Remove(owner);
        items.Clear();
        dependents.Clear();
    }
}
