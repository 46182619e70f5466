using Engine;

namespace Toolkit;

public enum ButtonMode { Common, Check }

/// <summary>
/// A component that acts as a button: its "title" child shows the title, its "icon" child the icon;
/// its controller "button" follows the press ("up", "down", and "selectedUp" / "selectedDown" for a
/// check button; "disabled" when present). A click plays the button's sound or the default one.
/// </summary>
public class UIButton : UIComponent
{
    bool _enabled = true, _selected, down;
    string _title = "", _icon = "";

    public UIButton() { Opaque = true; }

    public ButtonMode Mode = ButtonMode.Common;
    /// <summary>The button's own click sound; null uses <see cref="UIConfig.ButtonSound"/>.</summary>
    public UISound Sound;
    public float SoundVolumeScale = 1f;
    /// <summary>A press scales the button down a little for feedback (1 = off).</summary>
    public float DownScale = 1f;

    public Controller ButtonController => GetController("button");

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            var t = GetChild("title");
            if (t != null) t.Text = _title;
        }
    }

    public override string Text { get => Title; set => Title = value; }

    public override string Icon
    {
        get => _icon;
        set
        {
            _icon = value ?? "";
            var l = GetChild("icon");
            if (l != null) l.Icon = _icon;
        }
    }

    /// <summary>
    /// A disabled button is grayed and gives no press, click or sound; it still covers what lies
    /// behind it, so a press on it never reaches the scene.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Grayed = !value;
            // A disabled button hears no release, so a press in progress ends here.
            if (!value && down)
            {
                down = false;
                if (DownScale != 1f) SetScale(1, 1);
            }
            UpdateState();
        }
    }

    public bool Selected
    {
        get => _selected;
        set { if (_selected != value) { _selected = value; UpdateState(); } }
    }

    /// <summary>Called once the package has built the children: title and icon go to them.</summary>
    internal void ConstructFinished()
    {
        if (_title.Length > 0) Title = _title;
        else if (GetChild("title") is { } t) _title = t.Text;
        if (_icon.Length > 0) Icon = _icon;
        else if (GetChild("icon") is { } l) _icon = l.Icon;
        UpdateState();
    }

    void UpdateState()
    {
        var c = ButtonController;
        if (c == null) return;
        string page;
        if (!_enabled && c.HasPage("disabled")) page = "disabled";
        else if (_selected) page = down ? "selectedDown" : "selectedUp";
        else page = down ? "down" : "up";
        if (!c.HasPage(page) && page == "selectedDown") page = "selectedUp";
        if (!c.HasPage(page) && page == "selectedUp") page = "down";
        c.SelectedPage = page;
    }

    internal override void BeforeEvent(string type, EventContext context)
    {
        if (!_enabled)
        {
            if (type == UIEvents.Click || type == UIEvents.TouchBegin || type == UIEvents.TouchEnd) context.StopPropagation();
            return;
        }
        if (type == UIEvents.TouchBegin)
        {
            down = true;
            if (DownScale != 1f) { SetPivot(0.5f, 0.5f); SetScale(DownScale, DownScale); }
            UpdateState();
        }
        else if (type == UIEvents.TouchEnd)
        {
            down = false;
            if (DownScale != 1f) SetScale(1, 1);
            UpdateState();
        }
        else if (type == UIEvents.Click)
        {
            UIConfig.PlaySound(Sound ?? UIConfig.ButtonSound, SoundVolumeScale * UIConfig.ButtonSoundVolumeScale);
            if (Mode == ButtonMode.Check) Selected = !Selected;
        }
    }
}
