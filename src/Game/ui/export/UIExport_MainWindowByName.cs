/*
 * The constructor looks up the main window's buttons, loaders, texts, controllers and transitions
 * by name and keeps them as typed fields. Each lookup stands alone, so one missing element does
 * not stop the others from being resolved. Code that uses a field must allow for null.
 */
using Toolkit;

namespace MergeBox;

/// <summary>References into the component "MainWindow", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_MainWindowByName
{
    public UIButton rewardTestBtn;
    public UIButton chayeTestBtn;
    public UIButton bannerTestBtn;
    public UILoader tapContinueLoader;
    public UILoader settingLoader;
    public UILoader replayLoader;
    public UIImage progressImage;
    public UITextField curLevelTxt;
    public UIButton coinBtn;
    public UIButton shopBtn;
    public UITextField bestTxt;
    public UITextField scoreTxt;
    public UIButton magnetBtn;
    public UIButton shop2Btn;
    public UITextField citieCountTxt;
    public UIButton zpBtn;
    public UIButton randomBtn;
    public UITextField randomCountTxt;
    public Controller guideCtr;
    public Controller randomBallCountCtr;
    public Controller citieCountCtr;
    public Transition yunEnterTransition;
    public Transition yunLeaveTransition;
    public UIComponent root;

    public UIExport_MainWindowByName(UIComponent ui)
    {
        // The cast gives null for a child of another type, just as for a missing one, so a button
        // turned into a plain component in the package also ends up null here.
        rewardTestBtn = ui?.GetChild("rewardTestBtn") as UIButton;
        chayeTestBtn = ui?.GetChild("chayeTestBtn") as UIButton;
        bannerTestBtn = ui?.GetChild("bannerTestBtn") as UIButton;
        tapContinueLoader = ui?.GetChild("tapContinueLoader") as UILoader;
        settingLoader = ui?.GetChild("settingLoader") as UILoader;
        replayLoader = ui?.GetChild("replayLoader") as UILoader;
        progressImage = ui?.GetChild("progressImage") as UIImage;
        curLevelTxt = ui?.GetChild("curLevelTxt") as UITextField;
        coinBtn = ui?.GetChild("coinBtn") as UIButton;
        shopBtn = ui?.GetChild("shopBtn") as UIButton;
        bestTxt = ui?.GetChild("bestTxt") as UITextField;
        scoreTxt = ui?.GetChild("scoreTxt") as UITextField;
        magnetBtn = ui?.GetChild("magnetBtn") as UIButton;
        shop2Btn = ui?.GetChild("shop2Btn") as UIButton;
        citieCountTxt = ui?.GetChild("citieCountTxt") as UITextField;
        zpBtn = ui?.GetChild("zpBtn") as UIButton;
        randomBtn = ui?.GetChild("randomBtn") as UIButton;
        randomCountTxt = ui?.GetChild("randomCountTxt") as UITextField;
        // Controllers have their own lookup, and their names lack the "Ctr" ending of the fields:
        // guideCtr is "guide" in the package.
        guideCtr = ui?.GetController("guide");
        randomBallCountCtr = ui?.GetController("randomBallCount");
        citieCountCtr = ui?.GetController("citieCount");
        // Transitions are looked up under the full field name, ending included.
        yunEnterTransition = ui?.GetTransition("yunEnterTransition");
        yunLeaveTransition = ui?.GetTransition("yunLeaveTransition");
        // Keeps the component itself, and is null when the constructor was given null.
        root = ui;
    }

    public void InitLanguage(UIComponent ui) { }
}
