using System.Numerics;
using Engine;
using MergeBox;
using SkiaSharp;

namespace Game.Tests;

/// <summary>
/// How the board feels in a real window (where a display exists), photographed: the held ball under the
/// pointer, a refused drop shaking, two equal balls touching as they merge, and a full box whose
/// numbers all read upright.
/// </summary>
public class BoardFeelWindowTests : BoardTest
{
    // One folder per test process: runs of other checkouts at the same time would wipe a shared one.
    public static string ShotDir => Path.Combine(Path.GetTempPath(), "mergebox-feel-shots-" + Environment.ProcessId);

    static string Shot(string name) => Path.Combine(ShotDir, name + ".png");

    /// <summary>Runs a script of steps, one per frame, on the running game; its asserts end the run.</summary>
    sealed class Script : Component
    {
        public IEnumerator<bool> Steps;
        public Exception Failure;

        protected override void Update()
        {
            try
            {
                // These pictures are of the board: nothing may open over it.
                ClosePopups();
                if (!Steps.MoveNext()) Engine.Application.Quit();
            }
            catch (Exception e)
            {
                Failure = e;
                Engine.Application.Quit();
            }
        }
    }

    void Run(WindowOptions options, Func<ScriptedInput, IEnumerable<bool>> script, string data = "")
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        Directory.CreateDirectory(ShotDir);
        options.ClearColor = GameContent.ClearColor;
        options.FrameLimit = 60 * 60;
        var host = new WindowHost(options);
        Assert.True(host.Open(), "window did not open");
        GameRandom.SetSeed(5);
        GameBoot.Start(Path.Combine(DataDir, data));
        var input = new ScriptedInput();
        Engine.Input.Source = input;
        var runner = new SceneObject("Script").AddComponent<Script>();
        runner.Steps = script(input).GetEnumerator();
        SceneObject.DontDestroyOnLoad(runner.SceneObject);
        host.Run();
        if (runner.Failure != null) throw runner.Failure;
    }

    static IEnumerable<bool> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return true;
    }

    static IEnumerable<bool> WaitForHeld()
    {
        while (Level3d.Instance == null || Level3d.Instance.curBall == null || Level3d.Instance.isUnlocking) yield return true;
        foreach (var f in Frames(5)) yield return f;
    }

    /// <summary>Closes the windows over the board (the daily reward opens by itself on a first start).</summary>
    static void ClosePopups()
    {
        var ui = UIManager.Singleton;
        foreach (var name in ui.winInfos.Keys.ToList())
        {
            var win = ui.winInfos[name].ins;
            if (name != "MainWindow" && win != null && !win.isClose && !win.isHide) ui.CloseWindow(name);
        }
    }

    static float BallScreenX() => Camera.Main.WorldToScreenPoint(Level3d.Instance.curBall.Node.Position).X;

    static PropParam3d Place(long value, float x, float y, float spin = 0f)
    {
        var board = Level3d.Instance;
        var ball = ResHelper.InstantiateResourcesModel(board.curBallRes);
        var p = ball.GetComponent<PropParam3d>();
        p.curValue = value;
        ball.Node.Position = new Vector3(x, y, 0f);
        ball.Node.SetParent(board.Node);
        if (spin != 0f)
        {
            ball.Node.EulerAngles = new Vector3(0f, 0f, spin);
            p.rigidbody.AngularVelocity = new Vector3(0f, 0f, spin * 0.05f);
        }
        return p;
    }

    /// <summary>A press held at a pointer column, photographed, then let go.</summary>
    static IEnumerable<bool> AimAndDrop(ScriptedInput input, Func<float> column, string shot)
    {
        foreach (var f in WaitForHeld()) yield return f;
        float x = column();
        float y = Camera.Main.WorldToScreenPoint(Vector3.Zero).Y;
        input.MoveTo(x, y);
        input.Press();
        foreach (var f in Frames(8)) yield return f;
        Assert.InRange(BallScreenX() - x, -0.5f, 0.5f);
        WindowHost.RequestScreenshot(Shot(shot));
        yield return true;
        input.Release();
        foreach (var f in Frames(2)) yield return f;
    }

    [SkippableFact]
    public void TheHeldBallFollowsThePointerInAWindowAndInFullscreen()
    {
        foreach (var (name, options) in new[]
        {
            ("aim-540x960", new WindowOptions { Title = "feel", Width = 540, Height = 960 }),
            ("aim-fullscreen", new WindowOptions { Title = "feel", Width = 540, Height = 960, FullScreen = true }),
        })
        {
            if (File.Exists(Shot(name))) File.Delete(Shot(name));
            Run(options, input => AimAndDrop(input, () => Screen.Width * 0.5f - Screen.Height * 0.12f, name), name);
            using var bmp = SKBitmap.Decode(Shot(name));
            Assert.NotNull(bmp);
            EngineRuntime.Reset();
            H = new HeadlessHost();
        }
    }

    [SkippableFact]
    public void ARefusedDropShakesTwoEqualBallsMergeAndAFullBoxReadsUpright()
    {
        foreach (var n in new[] { "refuse-1", "refuse-2", "merge-touch", "merge-done", "upright-full" })
            if (File.Exists(Shot(n))) File.Delete(Shot(n));
        Run(new WindowOptions { Title = "feel", Width = 540, Height = 960 }, Session);
        foreach (var n in new[] { "refuse-1", "refuse-2", "merge-touch", "merge-done", "upright-full" })
        {
            using var bmp = SKBitmap.Decode(Shot(n));
            Assert.True(bmp != null, "no picture " + n);
        }
    }

    static IEnumerable<bool> Session(ScriptedInput input)
    {
        var board = Level3d.Instance;
        foreach (var f in WaitForHeld()) yield return f;

        // A refused drop: a ball of another value right under the held one blocks its spot.
        board = Level3d.Instance;
        var held = board.curBall.GetComponent<PropParam3d>();
        held.curValue = 8;
        var blocker = Place(32, 0f, board.ballInitPos.Y - 1.1f);
        blocker.rigidbody.IsKinematic = true;
        blocker.rigidbody.UseGravity = false;
        var column = Camera.Main.WorldToScreenPoint(board.curBall.Node.Position).X;
        input.MoveTo(column, Camera.Main.WorldToScreenPoint(Vector3.Zero).Y);
        // Slowed down, so that a busy machine's long frames still catch a swing to each side.
        Time.TimeScale = 0.2f;
        input.Tap();
        // Photographed at a swing to each side.
        int shots = 0;
        var seen = new List<float>();
        for (int i = 0; i < 300 && shots < 2; i++)
        {
            yield return true;
            Assert.NotNull(board.curBall);
            float dx = held.model.LocalPosition.X;
            seen.Add(dx);
            if (shots == 0 && dx < -0.05f) { WindowHost.RequestScreenshot(Shot("refuse-1")); shots++; }
            else if (shots == 1 && dx > 0.05f) { WindowHost.RequestScreenshot(Shot("refuse-2")); shots++; }
        }
        Assert.True(shots == 2, "the held ball shook both ways: " + string.Join(" ", seen.Select(v => v.ToString("0.000"))));
        Time.TimeScale = 1f;
        foreach (var f in Frames(30)) yield return f;
        ResHelper.DestroySceneObject(blocker.SceneObject);
        foreach (var f in Frames(2)) yield return f;

        // Two equal balls fall side by side and touch: the merge starts the moment they do.
        var a = Place(64, -0.6f, -4f);
        var b = Place(64, 0.6f, -1f);
        for (int i = 0; !a.isAbsorb && !b.isAbsorb; i++)
        {
            Assert.True(i < 300, $"no merge: {a.Node.Position} {a.rigidbody.IsKinematic} {a.isSceneBall()} / {b.Node.Position} {b.IsDestroyed}");
            yield return true;
        }
        WindowHost.RequestScreenshot(Shot("merge-touch"));
        foreach (var f in Frames(12)) yield return f;
        WindowHost.RequestScreenshot(Shot("merge-done"));
        foreach (var f in Frames(60)) yield return f;

        // A full box, every ball dropped turned and spinning (no room opens meanwhile: this is about the numbers).
        GameData.Singleton.curUnlockRoomValue = 1L << 30;
        long[] values = { 2, 4, 8, 16, 32, 64, 128 };
        int k = 0;
        for (int row = 0; row < 9; row++)
            for (int col = 0; col < 8; col++, k++)
                Place(values[k % values.Length], -4.4f + col * 1.25f + (row % 2) * 0.3f, -5f + row * 1.9f, 37f * k % 360f - 180f);
        // Until the pile has lain still (no ball awake, none merging) for a second and a half.
        for (int i = 0, still = 0; i < 3000 && still < 90; i++)
        {
            bool asleep = true;
            for (int c = 0; c < board.Node.ChildCount && asleep; c++)
            {
                var p = board.Node.GetChild(c).Object.GetComponent<PropParam3d>();
                asleep = p == null || (p.rigidbody.IsSleeping && !p.isAbsorb);
            }
            still = asleep ? still + 1 : 0;
            yield return true;
        }
        for (int c = 0; c < board.Node.ChildCount; c++)
        {
            var p = board.Node.GetChild(c).Object.GetComponent<PropParam3d>();
            if (p == null || p.IsDestroyed || p.isAbsorb) continue;
            float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.textObj.Node.Up), Vector3.UnitY), -1f, 1f)) * EulerMath.Rad2Deg;
            Assert.True(tilt < 1f, $"{p.curValue} reads {tilt:0.#} degrees off upright");
        }
        WindowHost.RequestScreenshot(Shot("upright-full"));
        foreach (var f in Frames(3)) yield return f;
    }
}
