namespace Engine;

/// <summary>Places in the frame where engine systems and platform layers hook in.</summary>
public enum LoopStage
{
    /// <summary>After input is polled and main-thread work has run; before the fixed steps (UI input, gestures).</summary>
    EarlyUpdate,
    /// <summary>Each fixed step, after FixedUpdate (physics worlds step and deliver contact messages).</summary>
    FixedStep,
    /// <summary>After routines: tweens and delayed calls.</summary>
    Tweens,
    /// <summary>After LateUpdate, before drawing: state the drawing will read (UI layout, cameras).</summary>
    PreDraw,
    /// <summary>Drawing into offscreen textures (3D views inside the UI), before the window's frame begins. Skipped headless.</summary>
    Offscreen,
    /// <summary>Drawing to the window, by order: 3D scene (0), UI (100), overlays (200), debug (300). Skipped headless.</summary>
    Draw,
    /// <summary>End of the frame, after end-of-frame routines and destroys.</summary>
    EndOfFrame,
}

/// <summary>
/// The order of every platform system within its stage (lower runs first): the one table of the
/// frame's order, read with <see cref="GameLoop"/>'s stages. Game code registers no systems; it runs
/// through the scene's component hooks.
/// </summary>
public static class LoopOrder
{
    public static class EarlyUpdate
    {
        /// <summary>The debug overlay starts timing the frame, before anything else runs.</summary>
        public const int FrameTimer = int.MinValue;
        /// <summary>Full-window adverts take the pointer and keys before anyone else reads them.</summary>
        public const int Adverts = -1000;
        /// <summary>Streamed music is refilled.</summary>
        public const int Audio = -500;
        /// <summary>Gesture recognisers read the pointer and touches.</summary>
        public const int Gestures = 20;
        /// <summary>The UI turns the pointer into its touch, click and drag events.</summary>
        public const int UIInput = 100;
    }

    public static class FixedStep
    {
        /// <summary>The 3D world steps and delivers its contact messages.</summary>
        public const int Physics3D = 0;
        /// <summary>The 2D world steps and delivers its contact messages.</summary>
        public const int Physics2D = 10;
    }

    public static class Tweens
    {
        /// <summary>Tweens and delayed calls.</summary>
        public const int TweenLibrary = 0;
        /// <summary>The UI's transitions (on unscaled time).</summary>
        public const int UITransitions = 100;
    }

    public static class PreDraw
    {
        /// <summary>3D views inside the UI follow their shapes' size and visibility.</summary>
        public const int UIViews = 0;
        /// <summary>Glyphs of the UI's texts at sizes not drawn before start on workers, while the 3D scene draws.</summary>
        public const int UIText = 10;
        /// <summary>The haptic camera shake offsets the cameras for this frame's drawing.</summary>
        public const int CameraShake = 1000;
        /// <summary>The debug overlay notes the end of the update part.</summary>
        public const int FrameTimer = int.MaxValue;
    }

    public static class Offscreen
    {
        /// <summary>The debug overlay notes the start of drawing.</summary>
        public const int FrameTimer = int.MinValue;
        /// <summary>Cameras that draw into textures.</summary>
        public const int RenderTextures = 0;
    }

    public static class Draw
    {
        /// <summary>The 3D scene.</summary>
        public const int Scene = 0;
        /// <summary>The UI over it.</summary>
        public const int UI = 100;
        /// <summary>The progress of a scene loading in the background, over the UI.</summary>
        public const int Loading = 150;
        /// <summary>Banners and full-window adverts over the UI.</summary>
        public const int Adverts = 200;
        /// <summary>The debug overlay's panel, over everything.</summary>
        public const int DebugOverlay = 300;
        /// <summary>The debug overlay notes the end of drawing.</summary>
        public const int FrameTimer = int.MaxValue;
    }

    public static class EndOfFrame
    {
        /// <summary>The camera shake's offset is taken back before anything reads the cameras again.</summary>
        public const int CameraShakeUndo = -1000;
        /// <summary>GPU copies of textures the UI no longer draws are freed.</summary>
        public const int UITextureRelease = 100;
        /// <summary>The debug overlay closes the frame's figures.</summary>
        public const int FrameTimer = int.MaxValue;
    }
}

/// <summary>A system registered with the loop, as the debug overlay lists it.</summary>
public readonly record struct LoopSystem(LoopStage Stage, int Order, string Name);

/// <summary>
/// One frame of the engine, the same for every host: poll input -> main-thread queue -> focus / pause
/// notifications -> EarlyUpdate -> fixed steps of 1/60 s from an accumulator (FixedUpdate, FixedStep
/// systems) -> Update -> routines -> Tweens -> LateUpdate -> PreDraw -> Draw -> end-of-frame routines ->
/// destroys -> scene load -> EndOfFrame.
/// </summary>
public static class GameLoop
{
    sealed class Entry
    {
        public int Order;
        public Action Action;
        public string Name;
        public bool Removed;
    }

    sealed class StageSystems
    {
        public readonly List<Entry> Entries = new();
        /// <summary>What a run walks; remade after a change, so a system added or taken away while the
        /// stage runs moves no other system (one ran twice, or was skipped, for that frame).</summary>
        public Entry[] Snapshot;
    }

    static readonly Dictionary<LoopStage, StageSystems> Stages = new();
    static double accumulator;

    /// <summary>Most fixed steps one frame may run; a slower frame lets physics fall behind instead of spiralling.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 4;

    public static bool InFrame { get; private set; }

    /// <summary>Fixed steps run in the last frame.</summary>
    public static int FixedStepsLastFrame { get; private set; }
    /// <summary>
    /// Whether the running frame will be drawn (the window host draws every frame; headless, nothing
    /// is). Work that only changes what is drawn, never the game (a mesh's wobble), may skip itself
    /// when it is false.
    /// </summary>
    public static bool FrameIsDrawn { get; private set; }

    /// <summary>Changes with every registration and removal (the debug overlay rebuilds its list then).</summary>
    public static int Version { get; private set; }

    /// <summary>
    /// Adds a system to a stage; lower order runs first (<see cref="LoopOrder"/> holds the orders).
    /// Adding the same action twice is ignored. <paramref name="name"/> is what the debug overlay shows
    /// (default: the method's type and name).
    /// </summary>
    public static void Register(LoopStage stage, int order, Action action, string name = null)
    {
        if (!Stages.TryGetValue(stage, out var systems)) Stages[stage] = systems = new StageSystems();
        var list = systems.Entries;
        foreach (var e in list)
            if (e.Action == action) return;
        int at = list.Count;
        while (at > 0 && list[at - 1].Order > order) at--;
        list.Insert(at, new Entry { Order = order, Action = action, Name = name ?? NameOf(action) });
        systems.Snapshot = null;
        Version++;
    }

    static string NameOf(Action a) => a.Method.DeclaringType is { } t ? t.Name + "." + a.Method.Name : a.Method.Name;

    /// <summary>Every registered system, stage by stage in frame order, each stage in its run order.</summary>
    public static void ListSystems(List<LoopSystem> into)
    {
        into.Clear();
        foreach (LoopStage stage in Enum.GetValues<LoopStage>())
        {
            if (!Stages.TryGetValue(stage, out var systems)) continue;
            foreach (var e in systems.Entries) into.Add(new LoopSystem(stage, e.Order, e.Name));
        }
    }

    public static void Unregister(LoopStage stage, Action action)
    {
        if (!Stages.TryGetValue(stage, out var systems)) return;
        var list = systems.Entries;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Action != action) continue;
            list[i].Removed = true;
            list.RemoveAt(i);
            systems.Snapshot = null;
            Version++;
        }
    }

    /// <summary>
    /// Runs the first step (Start) of the components made so far, outside a frame: a start-up that is
    /// done before the first frame (the window host's, while its window opens). Components those
    /// steps make start in the first frame, as always.
    /// </summary>
    public static void RunStartsBeforeFirstFrame()
    {
        if (InFrame) throw new InvalidOperationException("inside a frame, components start from the frame");
        World.RunPendingStarts();
    }

    /// <summary>Runs the systems of one stage (hosts run the drawing stages inside their frame).</summary>
    public static void RunStage(LoopStage stage) => Run(stage);

    static void Run(LoopStage stage)
    {
        if (!Stages.TryGetValue(stage, out var systems)) return;
        var run = systems.Snapshot ??= systems.Entries.ToArray();
        for (int i = 0; i < run.Length; i++)
        {
            var entry = run[i];
            if (entry.Removed) continue;
            try { entry.Action(); }
            catch (Exception e) { Log.Error(stage + " system failed: " + e); }
        }
    }

    /// <summary>
    /// Runs one frame. <paramref name="unscaledDt"/> is the real duration of the last frame;
    /// <paramref name="poll"/> reads window events; <paramref name="draw"/> (null headless) draws the
    /// frame, normally by running the Offscreen and Draw stages around the window's begin and end.
    /// </summary>
    public static void RunFrame(float unscaledDt, Action poll, Action draw)
    {
        InFrame = true;
        try
        {
            unscaledDt = Math.Clamp(unscaledDt, 0f, Time.MaximumDeltaTime);
            Time.FrameCount++;
            Time.UnscaledDeltaTime = unscaledDt;
            Time.DeltaTime = unscaledDt * Time.TimeScale;
            Time.UnscaledTime += unscaledDt;
            Time.TimeSinceStart += Time.DeltaTime;
            FrameIsDrawn = draw != null;

            Input.BeginFrame();
            poll?.Invoke();
            MainThread.Drain();
            Run(LoopStage.EarlyUpdate);

            accumulator += Time.DeltaTime;
            int steps = 0;
            float fixedDt = Time.FixedDeltaTime;
            while (accumulator >= fixedDt && steps < MaxFixedStepsPerFrame)
            {
                Time.InFixedStep = true;
                World.RunPendingStarts();
                World.RunFixedUpdate();
                Run(LoopStage.FixedStep);
                Time.InFixedStep = false;
                accumulator -= fixedDt;
                steps++;
            }
            if (steps == MaxFixedStepsPerFrame && accumulator > fixedDt) accumulator = fixedDt * 0.5;
            FixedStepsLastFrame = steps;

            World.RunPendingStarts();
            World.RunUpdate();
            Routines.Tick();
            Run(LoopStage.Tweens);
            World.RunLateUpdate();
            Run(LoopStage.PreDraw);
            if (draw != null)
            {
                try { draw(); }
                catch (Exception e) { Log.Error("drawing failed: " + e); }
            }

            Routines.TickEndOfFrame();
            World.ProcessDestroys();
            SceneManager.ProcessPendingLoad();
            Run(LoopStage.EndOfFrame);
        }
        finally
        {
            Time.InFixedStep = false;
            InFrame = false;
        }
    }

    /// <summary>Clears every stage registration: modules register again when next initialised.</summary>
    internal static void Reset()
    {
        Stages.Clear();
        Version++;
        accumulator = 0;
        FixedStepsLastFrame = 0;
        FrameIsDrawn = false;
        MaxFixedStepsPerFrame = 4;
    }
}
