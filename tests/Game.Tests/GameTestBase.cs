using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>
/// Base of game tests: the shared harness (a fresh engine, every game singleton forgotten, captured
/// log, headless host) and a temporary data folder. <see cref="Boot"/> runs the real start-up.
/// </summary>
public abstract class GameTestBase : EngineHarness
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "mergebox-test-" + Guid.NewGuid().ToString("N"));

    protected GameTestBase()
    {
        // The shipped sound templates exist in every run, as the music starts whenever the player state loads.
        SoundTemplates.Register();
        Directory.CreateDirectory(DataDir);
    }

    /// <summary>The real start-up: content, preferences in the temporary folder, the start scene, first frame.</summary>
    protected void Boot()
    {
        GameBoot.Start(DataDir);
        Host.Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        // A save still with the background writer would find its folder gone and log that in the next test.
        Preferences.WaitForDurability();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
