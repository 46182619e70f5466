using Engine;

namespace MergeBox.Desktop;

/// <summary>
/// The window's size, position and fullscreen flag, kept for the next start in the data folder; and the
/// graphics setting: msaa "auto" (off on software GL, on with a GPU), "on" or "off", with whether the
/// last run's renderer was software GL (auto decides before the window, so before the renderer, exists).
/// </summary>
[Serializable]
public sealed class WindowState
{
    public int x = int.MinValue, y = int.MinValue, width = 540, height = 960;
    public bool fullScreen;
    public string msaa = "auto";
    public bool softwareGl;

    /// <summary>The msaa setting; an unknown word counts as "auto".</summary>
    public MsaaMode Msaa => msaa?.Trim().ToLowerInvariant() switch
    {
        "on" => MsaaMode.On,
        "off" => MsaaMode.Off,
        _ => MsaaMode.Auto,
    };

    /// <summary>False when a file that could not be read is still in the way (it could not be moved aside): it is not overwritten.</summary>
    [NonSerialized] public bool Writable = true;

    /// <summary>Largest file read; a window state is a few dozen bytes.</summary>
    const long MaxBytes = 64 * 1024;

    public static WindowState Load(string file)
    {
        string text;
        try
        {
            if (!File.Exists(file)) return new WindowState();
            if (new FileInfo(file).Length > MaxBytes) return Unreadable(file, "larger than " + MaxBytes / 1024 + " KB");
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("window state unreadable, using the default size: " + e.Message);
            // Unreadable now is not damaged: keep it, and do not write over it.
            return new WindowState { Writable = false };
        }
        WindowState s;
        try
        {
            s = JsonUtility.FromJson<WindowState>(text);
        }
        catch (ArgumentException e)
        {
            return Unreadable(file, e.Message);
        }
        if (s == null) return Unreadable(file, "empty");
        s.Writable = true;
        if (s.width < 90 || s.height < 160 || s.width > 16384 || s.height > 16384) { s.width = 540; s.height = 960; }
        return s;
    }

    // The damaged file is moved aside with a time stamp, as the preferences do, so the save at exit
    // does not destroy what someone may want to look at.
    static WindowState Unreadable(string file, string why)
    {
        var aside = file + ".damaged-" + WallClock.UtcNow.ToString("yyyyMMdd-HHmmss");
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = file + ".damaged-" + WallClock.UtcNow.ToString("yyyyMMdd-HHmmss") + "-" + n;
        try
        {
            File.Move(file, aside);
            Log.Warning("window state unreadable (" + why + "), moved to " + aside + "; using the default size");
            return new WindowState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("window state unreadable (" + why + ") and could not be moved aside (" + e.Message + "); using the default size, the file is left as it is");
            return new WindowState { Writable = false };
        }
    }

    public void Save(string file)
    {
        try
        {
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, JsonUtility.ToJson(this));
            File.Move(tmp, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("window state not saved: " + e.Message);
        }
    }
}
