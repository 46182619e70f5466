using System.Numerics;
using Engine;

namespace Toolkit;

public delegate void EventCallback0();
public delegate void EventCallback1(EventContext context);

/// <summary>The pointer data of an input event: position in stage units, the touch id, the button.</summary>
public sealed class InputEvent
{
    public float X, Y;
    public int TouchId;
    public int Button;
    public Vector2 Position => new(X, Y);
}

/// <summary>
/// What a listener receives: the object that raised the event, the object whose listener runs, the
/// input data and a payload. Contexts are pooled; keep none beyond the call.
/// </summary>
public sealed class EventContext
{
    public UIObject Sender { get; internal set; }
    public UIObject Initiator { get; internal set; }
    public string Type { get; internal set; }
    public object Data { get; internal set; }
    public InputEvent InputEvent { get; internal set; }
    internal bool stopped, defaultPrevented;

    public bool IsDefaultPrevented => defaultPrevented;
    /// <summary>Stops the bubbling at the current object.</summary>
    public void StopPropagation() => stopped = true;
    /// <summary>Cancels the default action (a drag start, for example).</summary>
    public void PreventDefault() => defaultPrevented = true;

    static readonly Stack<EventContext> Pool = new();

    internal static EventContext Get(string type, UIObject initiator, object data, InputEvent input)
    {
        var c = Pool.Count > 0 ? Pool.Pop() : new EventContext();
        c.Type = type;
        c.Initiator = initiator;
        c.Data = data;
        c.InputEvent = input;
        c.stopped = c.defaultPrevented = false;
        return c;
    }

    internal static void Return(EventContext c)
    {
        c.Sender = c.Initiator = null;
        c.Data = null;
        c.InputEvent = null;
        Pool.Push(c);
    }
}

/// <summary>
/// The listeners of one event of one object: callbacks without arguments, callbacks with the
/// context, and capture-phase callbacks (called from the root down before the bubbling phase).
/// Adding a callback that is already there leaves one.
/// </summary>
public sealed class EventListener
{
    readonly List<EventCallback0> list0 = new();
    readonly List<EventCallback1> list1 = new();
    readonly List<EventCallback1> capture = new();

    public EventListener(UIObject owner, string type) { Owner = owner; Type = type; }

    public UIObject Owner { get; }
    public string Type { get; }

    public bool IsEmpty => list0.Count == 0 && list1.Count == 0;
    public bool HasCapture => capture.Count > 0;

    public void Add(EventCallback0 callback) { if (callback != null && !list0.Contains(callback)) list0.Add(callback); }
    public void Add(EventCallback1 callback) { if (callback != null && !list1.Contains(callback)) list1.Add(callback); }
    public void Remove(EventCallback0 callback) => list0.Remove(callback);
    public void Remove(EventCallback1 callback) => list1.Remove(callback);
    public void AddCapture(EventCallback1 callback) { if (callback != null && !capture.Contains(callback)) capture.Add(callback); }
    public void RemoveCapture(EventCallback1 callback) => capture.Remove(callback);

    /// <summary>Replaces every bubbling callback with this one.</summary>
    public void Set(EventCallback0 callback) { Clear(); Add(callback); }
    public void Set(EventCallback1 callback) { Clear(); Add(callback); }
    public void Clear() { list0.Clear(); list1.Clear(); }

    /// <summary>Raises the event on the owner only. Answers whether a listener cancelled the default action.</summary>
    public bool Call(object data = null) => Owner.DispatchEvent(Type, data, null, false);

    /// <summary>Raises the event on the owner and then on its ancestors.</summary>
    public bool BubbleCall(object data = null) => Owner.DispatchEvent(Type, data, null, true);

    /// <summary>Runs the listeners of this event alone (no bubbling), with the given initiator and data.</summary>
    internal void InvokeDirect(UIObject initiator, object data, InputEvent input)
    {
        if (IsEmpty) return;
        var ctx = EventContext.Get(Type, initiator, data, input);
        try { Invoke(ctx, false); }
        finally { EventContext.Return(ctx); }
    }

    internal void Invoke(EventContext context, bool capturePhase)
    {
        context.Sender = Owner;
        if (capturePhase)
        {
            for (int i = 0; i < capture.Count; i++)
            {
                var cb = capture[i];
                try { cb(context); }
                catch (Exception e) { Log.Error("UI event " + Type + " handler failed: " + e); }
                if (i < capture.Count && capture[i] != cb) i--;
            }
            return;
        }
        // A handler may remove itself (or others) while the list runs.
        for (int i = 0; i < list1.Count; i++)
        {
            var cb = list1[i];
            try { cb(context); }
            catch (Exception e) { Log.Error("UI event " + Type + " handler failed: " + e); }
            if (i < list1.Count && list1[i] != cb) i--;
        }
        for (int i = 0; i < list0.Count; i++)
        {
            var cb = list0[i];
            try { cb(); }
            catch (Exception e) { Log.Error("UI event " + Type + " handler failed: " + e); }
            if (i < list0.Count && list0[i] != cb) i--;
        }
    }
}
