using Toolkit;

namespace MergeBox;

/// <summary>References into the component "SigninWindow", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_SigninWindowByName
{
    public UIButton claimDoubleBtn;
    public UIButton claimBtn;
    public UIComponent root;

    public UIExport_SigninWindowByName(UIComponent ui)
    {
        claimDoubleBtn = ui?.GetChild("claimDoubleBtn") as UIButton;
        claimBtn = ui?.GetChild("claimBtn") as UIButton;
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
