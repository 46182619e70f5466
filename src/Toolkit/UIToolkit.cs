using Engine;

namespace Toolkit;

/// <summary>
/// The toolkit's place in the frame and its process-wide state. Its systems join the loop when the
/// stage root is first made: input (<see cref="StageInput"/>), transitions, 3D views, drawing and the
/// deferred release of GPU textures. <see cref="Reset"/> forgets the stage, settings, fonts and packages.
/// </summary>
public static class UIToolkit
{
    static bool registered;
    static readonly Action InputAction = StageInput.Process;
    static readonly Action TransitionsAction = TransitionPlayer.Tick;
    static readonly Action ViewsAction = SceneViews.Sync;
    static readonly Action DrawAction = UIRenderer.Draw;
    static readonly Action PrepareTextAction = UIRenderer.PrepareText;
    static readonly Action ReleaseAction = GpuReleaseQueue.Flush;

    static UIToolkit() => EngineRuntime.AddResetHook(Reset);

    /// <summary>Transitions playing now.</summary>
    public static int PlayingTransitions => TransitionPlayer.Count;

    internal static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        GameLoop.Register(LoopStage.EarlyUpdate, LoopOrder.EarlyUpdate.UIInput, InputAction, "UI input");
        GameLoop.Register(LoopStage.Tweens, LoopOrder.Tweens.UITransitions, TransitionsAction, "UI transitions");
        GameLoop.Register(LoopStage.PreDraw, LoopOrder.PreDraw.UIViews, ViewsAction, "UI 3D views");
        GameLoop.Register(LoopStage.PreDraw, LoopOrder.PreDraw.UIText, PrepareTextAction, "UI text glyphs");
        GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.UI, DrawAction, "UI");
        GameLoop.Register(LoopStage.EndOfFrame, LoopOrder.EndOfFrame.UITextureRelease, ReleaseAction, "UI texture release");
    }

    /// <summary>
    /// Makes ahead what a page not on the stage yet will need for its first frame (its text sizes'
    /// glyphs, its vector images), for a page that will be shown later without being asked for.
    /// </summary>
    public static void PrepareToShow(UIComponent page) => UIRenderer.PrepareText(page);

    /// <summary>Makes sure an engine reset also forgets the toolkit (run by any type that holds toolkit state).</summary>
    internal static void EnsureResetHook() => EngineRuntime.AddResetHook(Reset);

    /// <summary>Forgets the stage (tests): the root, input state, transitions, views, settings, fonts, packages.</summary>
    public static void Reset()
    {
        registered = false;
        TransitionPlayer.Reset();
        SceneViews.Reset();
        GpuReleaseQueue.Reset();
        Stage.Reset();
        StageInput.Reset();
        UIRoot.ResetInstance();
        UIConfig.Reset();
        FontRegistry.Reset();
        UIPackage.RemoveAllPackages();
    }
}
