/*
 * Opens a real window with a start-up callback and checks where and when that callback ran. The
 * callback runs on a worker while Open waits for it, records what it can see of the engine, and
 * starts a component before the first frame. The main thread then runs two frames, and the shared
 * list shows in which frame each component started.
 */
namespace Engine.Tests;

/// <summary>A start-up that runs on a worker while the window opens (the game's window run does).</summary>
public class WindowStartUpTests : EngineTest
{
    sealed class Starter : Component
    {
        public static readonly List<string> Started = new();
        public bool MakesAnother;

        protected override void Start()
        {
            // The list is static and filled from the worker as well as from the frame loop, hence
            // the lock.
            lock (Started) Started.Add(SceneObject.Name + " in frame " + Time.FrameCount);
            if (MakesAnother) new SceneObject("made by its start").AddComponent<Starter>();
        }
    }

    [SkippableFact]
    public void The_start_up_runs_on_a_worker_as_in_a_window_run_without_the_gpu_and_is_done_before_the_first_frame()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        Starter.Started.Clear();
        // These begin at the opposite of what is expected, so a callback that never ran fails the
        // checks.
        int mainThread = Environment.CurrentManagedThreadId, ranOn = mainThread;
        bool headless = true, gpu = true, done = false;
        (int, int) screen = default;
        var host = new WindowHost(new WindowOptions { Title = "start-up-" + Environment.ProcessId, Width = 320, Height = 480, FrameLimit = 2 });
        Assert.True(host.Open(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            headless = Application.IsHeadless;
            gpu = Graphics2D.IsAvailable;
            screen = (Screen.Width, Screen.Height);
            new SceneObject("board").AddComponent<Starter>().MakesAnother = true;
            GameLoop.RunStartsBeforeFirstFrame();
            // Longer than the window takes to open: Open returns only once this is done.
            Thread.Sleep(400);
            done = true;
        }), "window did not open");
        Assert.True(done, "Open returned before the start-up was done");
        Assert.NotEqual(mainThread, ranOn);
        Assert.False(headless, "the start-up saw a headless run");
        Assert.False(gpu, "the start-up could draw from its worker");
        Assert.Equal((320, 480), screen);
        Assert.True(Graphics2D.IsAvailable);
        Assert.True(MainThread.IsMainThread);
        host.Run();
        // The board starts on the worker at frame 0. The object made inside that start is not
        // started in the same pass but waits for frame 1.
        Assert.Equal(new[] { "board in frame 0", "made by its start in frame 1" }, Starter.Started);
    }
}
