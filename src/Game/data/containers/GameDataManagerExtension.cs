namespace Data.Containers;

/// <summary>Language texts of the data tables; this build ships none.</summary>
public static class GameDataManagerExtension
{
    /// <summary>The language code.</summary>
    public static string curLaung = "cn";

    /// <summary>The text of a language id: the empty text for every id.</summary>
    public static string getLanguage(this GameDataManager gdm, int id) => "";
}
