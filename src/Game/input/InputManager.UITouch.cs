using Engine;
using Toolkit;

namespace MergeBox;

public delegate void OnUITouchCallBack(UIObject target);

/// <summary>
/// The input manager's view of the UI: whether the pointer is over it, and the UI-touch watch that
/// calls back when a moving touch comes onto a UI object whose name holds a registered keyword.
/// </summary>
public partial class InputManager
{
    List<string> uiNameKeyWords;
    List<OnUITouchCallBack> uiTouchCallBacks;
    public bool RegisterUITouch;
    UIObject uiFollowObj;
    UIObject OldTouchObj;
    EventCallback1 uiTouchBegin, uiTouchMove;

    /// <summary>The toolkit's flag: the current touch or pointer is over a UI object.</summary>
    public bool IsTouchUI() => StageInput.IsTouchOnUI;

    /// <summary>The UI object under the current touch, or none.</summary>
    public UIObject GetUITouchTarget() => StageInput.TouchTarget;

    public void RegisterUITouchMoveHandle(string name, OnUITouchCallBack handle)
    {
        if (uiNameKeyWords == null)
        {
            uiNameKeyWords = new List<string> { name };
            uiTouchCallBacks = new List<OnUITouchCallBack> { handle };
        }
        else
        {
            int at = uiNameKeyWords.IndexOf(name);
            if (at >= 0) uiTouchCallBacks[at] += handle;
            else
            {
                uiNameKeyWords.Add(name);
                uiTouchCallBacks.Add(handle);
            }
        }
        if (RegisterUITouch) return;
        uiTouchBegin ??= UITouchBegin;
        uiTouchMove ??= handleUITouch;
        StageInput.OnTouchBegin.Add(uiTouchBegin);
        StageInput.OnTouchMove.Add(uiTouchMove);
        RegisterUITouch = true;
    }

    public void UnRegisterUITouchMoveHandle(string name, OnUITouchCallBack handle)
    {
        if (uiNameKeyWords == null) return;
        int at = uiNameKeyWords.IndexOf(name);
        if (at >= 0)
        {
            uiTouchCallBacks[at] -= handle;
            if (uiTouchCallBacks[at] == null)
            {
                uiNameKeyWords.RemoveAt(at);
                uiTouchCallBacks.RemoveAt(at);
            }
        }
        if (uiNameKeyWords.Count > 0) return;
        if (uiTouchBegin != null) StageInput.OnTouchBegin.Remove(uiTouchBegin);
        if (uiTouchMove != null) StageInput.OnTouchMove.Remove(uiTouchMove);
        OldTouchObj = null;
        RegisterUITouch = false;
    }

    // Every touch begin: make sure the move listener is attached (attaching twice keeps one).
    void UITouchBegin(EventContext context) => StageInput.OnTouchMove.Add(uiTouchMove);

    void handleUITouch(EventContext context)
    {
        if (uiFollowObj != null) uiFollowObj.XY = UIRoot.Instance.GlobalToLocal(Input.MousePosition);
        var target = GetUITouchTarget();
        if (target == null || target == OldTouchObj || uiNameKeyWords == null) return;
        var name = target.Name ?? "";
        for (int i = 0; i < uiNameKeyWords.Count; i++)
        {
            if (!name.Contains(uiNameKeyWords[i], StringComparison.Ordinal)) continue;
            uiTouchCallBacks[i]?.Invoke(target);
            OldTouchObj = target;
        }
    }

    public void RegisterTouchFollow(UIObject ui)
    {
        if (uiFollowObj == null && ui != null) UIRoot.Instance.AddChild(ui);
        uiFollowObj = ui;
    }

    public void UnRegisterTouchFollow() => uiFollowObj = null;
}
