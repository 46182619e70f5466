/*
 * The constructor resolves the skin window's buttons, item list and page controller by name into
 * typed fields. A null component is accepted and leaves all of them null.
 */
using Toolkit;

namespace MergeBox;

/// <summary>References into the component "SkinWindow", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_SkinWindowByName
{
    public UIButton closeBtn;
    public UIButton coinBtn;
    public UIList itemList;
    public UIButton buyBtn;
    public UIButton watchAdCoinBtn;
    public UIButton addCoinBtn;
    public Controller pageCtr;
    public UIComponent root;

    public UIExport_SkinWindowByName(UIComponent ui)
    {
        closeBtn = ui?.GetChild("closeBtn") as UIButton;
        coinBtn = ui?.GetChild("coinBtn") as UIButton;
        itemList = ui?.GetChild("itemList") as UIList;
        buyBtn = ui?.GetChild("buyBtn") as UIButton;
        watchAdCoinBtn = ui?.GetChild("watchAdCoinBtn") as UIButton;
        addCoinBtn = ui?.GetChild("addCoinBtn") as UIButton;
        // The controller is called "page" in the package, without the field's ending, so renaming
        // it there must be matched in this string.
        pageCtr = ui?.GetController("page");
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
