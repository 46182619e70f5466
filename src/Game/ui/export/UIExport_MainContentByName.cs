using Toolkit;

namespace MergeBox;

/// <summary>References into the component "MainContent", looked up once by name; a missing child leaves its reference null.</summary>
public class UIExport_MainContentByName
{
    public UIButton videoBattleBtn;
    public UIList gameList;
    public UIComponent root;

    public UIExport_MainContentByName(UIComponent ui)
    {
        videoBattleBtn = ui?.GetChild("videoBattleBtn") as UIButton;
        gameList = ui?.GetChild("gameList") as UIList;
        root = ui;
        InitLanguage(ui);
    }

    /// <summary>The text "txt1" shows the language entry whose id is its custom data.</summary>
    public void InitLanguage(UIComponent ui)
    {
        if (ui?.GetChild("txt1") is not UITextField txt) return;
        if (!int.TryParse(txt.Data?.ToString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id)) return;
        txt.Text = Data.Containers.GameDataManagerExtension.getLanguage(Data.Containers.GameDataManager.Instance, id);
    }
}
