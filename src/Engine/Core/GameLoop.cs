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

    /// <summary>Adds a system to a stage; lower order runs first. Adding the same action twice is ignored.</summary>
    public static void Register(LoopStage stage, int order, Action action)
    {
        if (!Stages.TryGetValue(stage, out var systems)) Stages[stage] = systems = new StageSystems();
        var list = systems.Entries;
        foreach (var e in list)
            if (e.Action == action) return;
        int at = list.Count;
        while (at > 0 && list[at - 1].Order > order) at--;
        list.Insert(at, new Entry { Order = order, Action = action });
        systems.Snapshot = null;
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
        }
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
        accumulator = 0;
        FixedStepsLastFrame = 0;
        MaxFixedStepsPerFrame = 4;
    }
}
