namespace MergeBox;

/// <summary>Registers the window classes with the window manager at start-up.</summary>
public static class CSWindowRegister
{
    /// <summary>The window classes in registration order, by name; classes not built into this program are left out.</summary>
    internal static readonly string[] WindowClassNames =
    {
        "MainWindow", "SplashWindow", "SelectModeWindow", "LevelWindow",
        "SkinWindow", "SettingWindow", "LuckyDrawWindow", "SigninWindow",
    };

    public static void Register()
    {
        var asm = typeof(CSWindowRegister).Assembly;
        foreach (var name in WindowClassNames)
        {
            var type = asm.GetType("MergeBox." + name);
            if (type != null && typeof(BaseWindow).IsAssignableFrom(type) && !type.IsAbstract)
                UIManager.Singleton.ReqisterWindowType(type);
        }
    }
}
