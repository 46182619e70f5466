/*
 * Pairs a UI package with one of its components, so that UIManager.CreateUIPage can load the
 * package and build the component from a single value. WinResConfig holds one shared pair per
 * window; the strings must match the names in the packages, which the compiler cannot check.
 */
namespace MergeBox;

/// <summary>A UI package and a component of it.</summary>
public class PackageComNamePair
{
    public string package;
    public string comName;

    public PackageComNamePair(string package, string comName)
    {
        this.package = package;
        this.comName = comName;
    }
}

/// <summary>Which package component each window shows.</summary>
public static class WinResConfig
{
    public static readonly PackageComNamePair MainWindow = new("Main", "MainWindow");
    public static readonly PackageComNamePair SplashWindow = new("Splash", "SplashWindow");
    /// <summary>
    /// Comes from Base, which UIManager.Init has already loaded, so it needs no package of its own.
    /// </summary>
    public static readonly PackageComNamePair SelectModeWindow = new("Base", "SelectModeWindow");
    public static readonly PackageComNamePair LevelWindow = new("Level", "LevelWindow");
    public static readonly PackageComNamePair SkinWindow = new("Skin", "SkinWindow");
    public static readonly PackageComNamePair SettingWindow = new("Setting", "SettingWindow");
    public static readonly PackageComNamePair LuckyDrawWindow = new("LuckyDraw", "LuckyDrawWindow");
    public static readonly PackageComNamePair SigninWindow = new("Signin", "SigninWindow");
}
