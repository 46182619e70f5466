namespace Toolkit;

/// <summary>Added-to-stage and removed-from-stage, raised on a subtree as it is attached or detached.</summary>
internal static class StageNotifications
{
    // The children are taken before the handler runs: one it adds is notified by AddChild itself, and
    // one it takes away has left the stage (added: skipped) or was on it when the removal began
    // (removed: still told).
    internal static void NotifyAdded(UIObject o)
    {
        var children = o is UIComponent c && c.children.Count > 0 ? c.children.ToArray() : null;
        if (o.HasListener(UIEvents.AddedToStage)) o.DispatchEvent(UIEvents.AddedToStage, null, null, false);
        if (children == null) return;
        foreach (var child in children)
            if (child.Parent == o) NotifyAdded(child);
    }

    internal static void NotifyRemoved(UIObject o)
    {
        var children = o is UIComponent c && c.children.Count > 0 ? c.children.ToArray() : null;
        if (o.HasListener(UIEvents.RemovedFromStage)) o.DispatchEvent(UIEvents.RemovedFromStage, null, null, false);
        if (children == null) return;
        foreach (var child in children) NotifyRemoved(child);
    }
}
