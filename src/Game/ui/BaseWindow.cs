using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// Base of every screen: a UI component holding one content pane, attached under the layer the
/// window manager gives it. The first time it reaches the stage it runs <see cref="OnInit"/>; each
/// show and hide is announced on the event bus; closing disposes it. An optional frame in the
/// content pane ("frame" with "closeButton", "dragArea", "contentArea") is bound.
/// </summary>
public class BaseWindow : UIComponent
{
    bool _isClose, _isHide;
    public static readonly List<char> pathSegChar = new() { '/' };
    bool _bringToFontOnClick;
    protected UIComponent _frame;
    public UIComponent _root;
    protected UIComponent _contentPane;
    protected UIObject _modalWaitPane;
    protected UIObject _closeButton;
    protected UIObject _dragArea;
    protected UIObject _contentArea;
    protected bool _inited;
    protected bool _loading;

    readonly EventCallback0 addedHandler, removedHandler, closeHandler;
    readonly EventCallback1 touchHandler, dragStartHandler;

    public BaseWindow(string name)
    {
        _bringToFontOnClick = UIConfig.BringWindowToFrontOnClick;
        addedHandler = HandleAdded;
        removedHandler = HandleRemoved;
        closeHandler = Close;
        touchHandler = OnTouchBeginCapture;
        dragStartHandler = HandleDragStart;
        OnAddedToStage.Add(addedHandler);
        OnRemovedFromStage.Add(removedHandler);
        OnTouchBegin.AddCapture(touchHandler);
        SceneObject.Name = name;
        Name = name;
    }

    public bool isClose { get => _isClose; set => _isClose = value; }
    public bool IsClose { get => _isClose; set => _isClose = value; }
    public bool isHide { get => _isHide; set => _isHide = value; }
    public bool IsHide { get => _isHide; set => _isHide = value; }
    public bool bringToFontOnClick { get => _bringToFontOnClick; set => _bringToFontOnClick = value; }

    /// <summary>Neither hidden nor closed.</summary>
    public bool IsShow => !_isHide && !_isClose;
    /// <summary>Attached to a parent.</summary>
    public bool isShowing => Parent != null;
    /// <summary>Attached and the last child of its parent.</summary>
    public bool isTop => Parent != null && Parent.GetChildIndex(this) == Parent.NumChildren - 1;
    public UIComponent frame => _frame;
    public UIObject modalWaitingPane => _modalWaitPane;

    public UIComponent contentPane
    {
        get => _contentPane;
        set
        {
            if (value == _contentPane) return;
            if (_contentPane != null) RemoveChild(_contentPane);
            _contentPane = value;
            if (_contentPane == null)
            {
                _frame = null;
                return;
            }
            AddChild(_contentPane);
            MakeFullScreen();
            _contentPane.AddRelation(UIRoot.Instance, RelationType.Size);
            if (_contentPane.GetChild("frame") is UIComponent f)
            {
                _frame = f;
                closeButton = f.GetChild("closeButton");
                dragArea = f.GetChild("dragArea");
                _contentArea = f.GetChild("contentArea");
            }
            else _frame = null;
        }
    }

    public UIObject closeButton
    {
        get => _closeButton;
        set
        {
            _closeButton?.OnClick.Remove(closeHandler);
            _closeButton = value;
            _closeButton?.OnClick.Add(closeHandler);
        }
    }

    public UIObject dragArea
    {
        get => _dragArea;
        set
        {
            if (value == _dragArea) return;
            if (_dragArea != null)
            {
                _dragArea.Draggable = false;
                _dragArea.OnDragStart.Remove(dragStartHandler);
            }
            _dragArea = value;
            if (_dragArea == null) return;
            if (_dragArea is UIShape s && s.IsEmpty)
                s.DrawRect(s.Width, s.Height, 0, Color.Clear, Color.Clear);
            _dragArea.Draggable = true;
            _dragArea.OnDragStart.Add(dragStartHandler);
        }
    }

    public UIObject contentArea { get => _contentArea; set => _contentArea = value; }

    public UIComponent createUIPage(string package, string com) => UIManager.Singleton.CreateUIPage(package, com, true);

    public void SetRoot(UIComponent root) => _root = root;

    public void Show()
    {
        if (_root == null)
        {
            Log.Error("窗口root节点为空");
            return;
        }
        SceneObject.SetActive(true);
        Touchable = true;
        _isClose = false;
        _isHide = false;
        if (Parent != _root)
        {
            bool moved = Parent != null;
            _root.AddChild(this);
            if (moved)
            {
                // Leaving the old parent ran the removed handler (a hide), which deactivated it.
                SceneObject.SetActive(true);
                Touchable = true;
            }
        }
        _isHide = false;
        EventDispatcher.Singleton.DispatchEvent(EventID.WindowOpen, Name);
        OnShown();
        // A window whose content could not be built does not stay open: nothing to see, nothing to
        // click, and it must not hold the board back (CanOprScene). The next open tries again.
        if (contentFailed) UIManager.Singleton.CloseWindow(Name);
    }

    bool contentFailed;

    /// <summary>
    /// Builds the content pane from the window's entry (package and component, full-screen). When the
    /// package or the component cannot be made, one error line names both and the window closes
    /// itself as soon as it is shown; false then.
    /// </summary>
    protected bool BuildContentPane(PackageComNamePair cfg)
    {
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        if (contentPane != null) return true;
        var pkg = UIPackage.GetByName(cfg.package);
        contentFailed = true;
        // A package that did not load said why but not for which item; a missing item the toolkit named itself.
        if (pkg == null) Log.Error("UI package " + cfg.package + ", item " + cfg.comName + ": the package could not be loaded; " + Name + " does not open");
        else if (pkg.GetItem(cfg.comName) != null) Log.Error("UI package " + cfg.package + ", item " + cfg.comName + ": not a component; " + Name + " does not open");
        return false;
    }

    public void Hide()
    {
        _isHide = true;
        HideWindowImmediately(false);
        EventDispatcher.Singleton.DispatchEvent(EventID.WindowClose, Name);
        OnHide();
    }

    public void HideWindowImmediately(bool dispose)
    {
        if (dispose)
        {
            _root?.RemoveChild(this, true);
            Dispose();
        }
        else
        {
            Touchable = false;
            SceneObject.SetActive(false);
        }
    }

    public void Close()
    {
        _isClose = true;
        OnClose();
        HideWindowImmediately(true);
    }

    public void Init()
    {
        if (_inited || _loading) return;
        _inited = true;
        OnInit();
    }

    public void BringToFront()
    {
        if (Parent != null) Parent.SetChildIndex(this, Parent.NumChildren - 1);
    }

    /// <summary>Centres the window on r; with restraint it stays centred when r changes size.</summary>
    public void CenterOn(UIComponent r, bool restraint)
    {
        SetXY((int)((r.Width - Width) * 0.5f), (int)((r.Height - Height) * 0.5f));
        if (restraint)
        {
            AddRelation(r, RelationType.Center_Center);
            AddRelation(r, RelationType.Middle_Middle);
        }
    }

    public UIComponent GetUIObjectByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        UIComponent cur = _contentPane;
        foreach (var seg in path.Split(pathSegChar.ToArray()))
        {
            if (seg.Length == 0) continue;
            cur = cur?.GetChild(seg) as UIComponent;
            if (cur == null)
            {
                Log.Error("不能找到ui对象,win name:" + Name + ",:" + path);
                return null;
            }
        }
        return cur;
    }

    public override void Dispose()
    {
        if (_modalWaitPane != null && _modalWaitPane.Parent == null) _modalWaitPane.Dispose();
        base.Dispose();
    }

    protected virtual void OnInit() { }
    protected virtual void OnShown() { }
    protected virtual void OnHide() { }
    protected virtual void OnClose() { }
    public virtual void HandleMessage(int msgId, object para) { }

    // Desktop keys. The window manager offers each key press to the topmost shown window only
    // (UIManager.HandleKeyDown); a window answers true when the key did something.

    /// <summary>Esc while this is the topmost shown window: its back or close action.</summary>
    public virtual bool OnBackKey() => false;

    /// <summary>Enter while this is the topmost shown window: its primary action (take, claim, continue).</summary>
    public virtual bool OnPrimaryKey() => false;

    /// <summary>Any other key pressed while this is the topmost shown window (a screen's own shortcuts).</summary>
    public virtual bool OnShortcutKey(KeyCode key) => false;

    /// <summary>Clicks a button of this window the way the pointer would (its sound, its handlers); false when it cannot be clicked now.</summary>
    protected static bool ClickIfShown(UIObject button)
    {
        if (button == null || button.IsDisposed || !button.IsShown || !button.Touchable) return false;
        for (var o = button.Parent; o != null; o = o.Parent)
            if (!o.IsShown || !o.Touchable) return false;
        if (button is UIButton b && (!b.Enabled || b.Grayed)) return false;
        StageInput.SimulateClick(button);
        return true;
    }

    void HandleAdded() => Init();

    void HandleRemoved() => Hide();

    void OnTouchBeginCapture(EventContext context)
    {
        if (Parent != null && _bringToFontOnClick) BringToFront();
    }

    void HandleDragStart(EventContext context)
    {
        context.PreventDefault();
        StartDrag(context.InputEvent?.TouchId ?? 0);
    }
}
