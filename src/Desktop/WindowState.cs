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

    public static WindowState Load(string file)
    {
        try
        {
            if (!File.Exists(file)) return new WindowState();
            var s = JsonUtility.FromJson<WindowState>(File.ReadAllText(file)) ?? new WindowState();
            if (s.width < 90 || s.height < 160 || s.width > 16384 || s.height > 16384) { s.width = 540; s.height = 960; }
            return s;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("window state unreadable, using the default size: " + e.Message);
            return new WindowState();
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
