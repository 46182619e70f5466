namespace MergeBox;

/// <summary>Registers the window classes with the window manager at start-up.</summary>
public static class CSWindowRegister
{
    /// <summary>
    /// Registers each window class by type, so a class that is renamed or missing is a build error.
    /// The order is fixed: MainWindow, SplashWindow, SelectModeWindow, LevelWindow, SkinWindow,
    /// SettingWindow, LuckyDrawWindow, SigninWindow; each screen adds its line in its place.
    /// </summary>
    public static void Register()
    {
        UIManager.Singleton.ReqisterWindowType(typeof(MainWindow));
        UIManager.Singleton.ReqisterWindowType(typeof(SplashWindow));
        UIManager.Singleton.ReqisterWindowType(typeof(SelectModeWindow));
        UIManager.Singleton.ReqisterWindowType(typeof(LevelWindow));
        UIManager.Singleton.ReqisterWindowType(typeof(SkinWindow));
        UIManager.Singleton.ReqisterWindowType(typeof(SettingWindow));
        UIManager.Singleton.ReqisterWindowType(typeof(LuckyDrawWindow));
        UIManager.Singleton.ReqisterWindowType(typeof(SigninWindow));
    }
}
