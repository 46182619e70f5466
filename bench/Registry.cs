/*
 * Fills the table in which Program.Main looks benchmark names up. Main calls Register once, past
 * the startup-bare shortcut and before listing or running anything. Program.Add assigns by key, so
 * a name registered twice keeps the later entry's text and action.
 */
namespace Bench;

/// <summary>The list of benchmarks; each adds one line here.</summary>
static class Registry
{
    public static void Register()
    {
        TweensBench.Register();
        BoardBench.Register();
        FlatBoardBench.Register();
        RenderBench.Register();
        UiBench.Register();
        ShopBench.Register();
        HudBench.Register();
        PhysicsBench.Register();
        Program.Add("audio", "1000 plays of one sound: sources created vs. plays overlapping", AudioBench.Run);
        Program.Add("analytics", "10 000 LogEvent calls on the main thread: time, allocation, drops; against a direct write per event", AnalyticsBench.Run);
        SaveBench.Register();
        RewardsBench.Register();
        BundleBench.Register();
        Program.Add("data", "loading Data/data; GameData.Save against a direct write + flush of the same bytes", DataBench.Run);
    }
}
