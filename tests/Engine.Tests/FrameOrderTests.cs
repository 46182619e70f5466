/*
 * Registers four named systems in scrambled order over two stages, then holds three views of the
 * loop to the same order: the list it returns, the callbacks as they run, and the overlay's text.
 */
namespace Engine.Tests;

/// <summary>The frame's systems as the debug overlay lists them: stages in frame order, each in its run order.</summary>
public class FrameOrderTests : EngineTest
{
    [Fact]
    public void Systems_are_listed_by_stage_in_frame_order_then_by_order_with_their_names()
    {
        var ran = new List<string>();
        GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.UI, () => ran.Add("ui"), "ui");
        GameLoop.Register(LoopStage.EarlyUpdate, LoopOrder.EarlyUpdate.UIInput, () => ran.Add("input"), "input");
        GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.Scene, () => ran.Add("scene"), "scene");
        GameLoop.Register(LoopStage.EarlyUpdate, LoopOrder.EarlyUpdate.Adverts, () => ran.Add("adverts"), "adverts");

        var listed = new List<LoopSystem>();
        GameLoop.ListSystems(listed);
        // Picking out these four names keeps systems registered elsewhere from disturbing the
        // comparison.
        var mine = listed.Where(s => s.Name is "ui" or "input" or "scene" or "adverts").Select(s => s.Stage + " " + s.Name);
        Assert.Equal(new[] { "EarlyUpdate adverts", "EarlyUpdate input", "Draw scene", "Draw ui" }, mine);

        GameLoop.RunStage(LoopStage.EarlyUpdate);
        GameLoop.RunStage(LoopStage.Draw);
        Assert.Equal(new[] { "adverts", "input", "scene", "ui" }, ran);

        string text = DebugOverlay.ListSystems();
        Assert.True(text.IndexOf("EarlyUpdate", StringComparison.Ordinal) < text.IndexOf("Draw", StringComparison.Ordinal));
        // The overlay prints the order number between double spaces, so these lines also pin
        // Adverts to -1000 and UI to 100.
        Assert.Contains("  -1000  adverts", text);
        Assert.Contains("  100  ui", text);
    }
}
