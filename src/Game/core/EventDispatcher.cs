using System.Globalization;
using Engine;

namespace MergeBox;

/// <summary>A listener of the event bus: the event id and one untyped parameter.</summary>
public delegate void EventAction(int evtId, object para);

/// <summary>
/// The process-wide integer event bus. Standing listeners are called in the order they were added,
/// then the one-shot listeners of the id (read only after the standing ones ran). A failure inside a
/// listener ends that dispatch. Main thread only.
/// </summary>
public class EventDispatcher : SingletonTemplate<EventDispatcher>
{
    readonly Dictionary<int, List<EventAction>> mEventHandlers = new();
    readonly Dictionary<int, List<EventAction>> mEventOnceHandlers = new();

    public void AddListener(int evtType, EventAction handler) => addListener(mEventHandlers, evtType, handler);

    public void AddListenerOnce(int evtType, EventAction handler) => addListener(mEventOnceHandlers, evtType, handler);

    public void RemoveListener(int evtType, EventAction handler)
    {
        removeListener(mEventHandlers, evtType, handler);
        removeListener(mEventOnceHandlers, evtType, handler);
    }

    public void DispatchEvent(int evtId, object parameter = null)
    {
        var standing = getHandler(mEventHandlers, evtId);
        if (standing != null)
        {
            // Listeners may add or remove during the dispatch: call the list as it stood.
            var snapshot = standing.Count == 1 ? null : standing.ToArray();
            if (snapshot == null) standing[0](evtId, parameter);
            else foreach (var h in snapshot) h(evtId, parameter);
        }
        var once = getHandler(mEventOnceHandlers, evtId);
        if (once != null)
        {
            mEventOnceHandlers.Remove(evtId);
            foreach (var h in once) h(evtId, parameter);
        }
    }

    public void Clear()
    {
        mEventHandlers.Clear();
        mEventOnceHandlers.Clear();
    }

    void addListener(Dictionary<int, List<EventAction>> map, int evtType, EventAction handler)
    {
        if (handler == null) return;
        var list = getHandler(map, evtType);
        if (list != null && list.Contains(handler))
        {
            Log.Error("多次添加事件:" + evtType.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (list != null) list.Add(handler);
        else map[evtType] = new List<EventAction> { handler };
    }

    void removeListener(Dictionary<int, List<EventAction>> map, int evtType, EventAction handler)
    {
        var list = getHandler(map, evtType);
        if (list == null || handler == null) return;
        int at = list.LastIndexOf(handler);
        if (at < 0) return;
        list.RemoveAt(at);
        if (list.Count == 0) map.Remove(evtType);
    }

    List<EventAction> getHandler(Dictionary<int, List<EventAction>> map, int evtType)
        => map.TryGetValue(evtType, out var list) ? list : null;
}
