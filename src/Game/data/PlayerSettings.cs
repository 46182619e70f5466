using Engine;

namespace MergeBox;

/// <summary>
/// The player's own comfort settings beside the game's switches: reduced motion and colour-blind
/// numbers. They live in the preferences file as entries of their own, not in the saved player state,
/// and take effect at once: reduced motion turns off the camera shake, camera travel and cloud
/// transitions and keeps a quarter of the particles; colour-blind numbers colour the balls from a
/// palette that stays distinct for the common colour-vision deficiencies and draws the numbers large.
/// </summary>
public static class PlayerSettings
{
    public const string ReducedMotionKey = "ReducedMotion";
    public const string ColourBlindNumbersKey = "ColourBlindNumbers";
    /// <summary>Share of the particles effects keep under reduced motion.</summary>
    public const float ReducedParticles = 0.25f;

    static bool loaded, reducedMotion, colourBlindNumbers;

    static PlayerSettings() => EngineRuntime.AddResetHook(Forget);

    /// <summary>Raised after either setting changed (the boards recolour their balls).</summary>
    public static event Action Changed;

    public static bool ReducedMotion
    {
        get { EnsureLoaded(); return reducedMotion; }
        set { EnsureLoaded(); if (reducedMotion == value) return; reducedMotion = value; Store(ReducedMotionKey, value); }
    }

    public static bool ColourBlindNumbers
    {
        get { EnsureLoaded(); return colourBlindNumbers; }
        set { EnsureLoaded(); if (colourBlindNumbers == value) return; colourBlindNumbers = value; Store(ColourBlindNumbersKey, value); }
    }

    /// <summary>Reads the settings (once per run) and puts them into effect; start-up calls it.</summary>
    public static void Apply()
    {
        EnsureLoaded();
        Sdks.Haptics.Enabled = !reducedMotion;
        ParticleSystem.EmissionScale = reducedMotion ? ReducedParticles : 1f;
        LabelFit.LargeNumbers = colourBlindNumbers;
    }

    static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        reducedMotion = Preferences.GetInt(ReducedMotionKey, 0) == 1;
        colourBlindNumbers = Preferences.GetInt(ColourBlindNumbersKey, 0) == 1;
    }

    static void Store(string key, bool on)
    {
        Preferences.SetInt(key, on ? 1 : 0);
        Preferences.Save();
        Apply();
        var changed = Changed;
        if (changed == null) return;
        foreach (Action handler in changed.GetInvocationList())
        {
            try { handler(); }
            catch (Exception e) { Log.Error("settings changed handler failed: " + e); }
        }
    }

    static void Forget()
    {
        loaded = reducedMotion = colourBlindNumbers = false;
        Changed = null;
        ParticleSystem.EmissionScale = 1f;
        LabelFit.LargeNumbers = false;
    }
}
