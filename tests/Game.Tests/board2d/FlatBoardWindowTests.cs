/*
 * Plays one long scripted session through the window host and judges it by counters and
 * screenshots. The test stores a player's coins and skin, resets the engine, boots in 2D mode and
 * adds two components that outlive scene loads. Player advances its script from Update, acts
 * through the scripted input and notes results in Drops, Shots and Seen, while MergeCounter
 * watches the balls' values. When the script ends it quits the game, Run returns, and only then
 * are the results and pictures checked.
 */
using System.Numerics;
using Engine;
using MergeBox;
using SkiaSharp;
using Toolkit;

namespace Game.Tests;

/// <summary>
/// The flat board and the settings in the real game in a window (where a display exists), driven by a
/// scripted player and photographed: thirty drops with merges, the smash, the settings with both new
/// switches turned on and their effect, the mode select and the way back to the 3D board. The suite
/// runs it at 540 x 960; FLAT_SESSION=1080x1920 or FLAT_SESSION=fullscreen (a 1280 x 1024 screen) and
/// FLAT_SHOTS=folder run the same script at the other sizes.
/// </summary>
public class FlatBoardWindowTests : FlatBoardTest
{
    /// <summary>
    /// Runs the script as an iterator: each yielded number is the time in seconds to wait before
    /// the next step, and 0 means go on in the next frame.
    /// </summary>
    sealed class Player : Component
    {
        public ScriptedInput Input;
        public string ShotDir;
        public readonly List<string> Shots = new();
        public readonly Dictionary<string, long> Seen = new();
        public int Drops;
        IEnumerator<float> steps;
        float wait;

        /// <summary>
        /// Getting the enumerator runs none of the script; its first line runs at the first
        /// MoveNext in Update, when the test has set Input and ShotDir.
        /// </summary>
        protected override void Start() => steps = Script().GetEnumerator();

        protected override void Update()
        {
            // Counts in unscaled time, so a change of the game's time scale does not stretch the
            // script. The frame that uses up the wait still returns, and the script goes on in the
            // one after.
            if (wait > 0) { wait -= Time.UnscaledDeltaTime; return; }
            // The end of the script is what ends the whole session.
            if (!steps.MoveNext()) { Engine.Application.Quit(); return; }
            wait = steps.Current;
        }

        /// <summary>
        /// Only asks for the picture and notes its path; whether the file exists is checked after
        /// the run.
        /// </summary>
        void Shoot(string name)
        {
            var path = Path.Combine(ShotDir, name + ".png");
            Shots.Add(path);
            WindowHost.RequestScreenshot(path);
        }

        IEnumerable<float> Click(UIObject o) => SessionInput.Click(Input, o);

        /// <summary>
        /// Returns the topmost ball, which has none resting above it to catch the pointer. A
        /// negative value accepts every ball, otherwise only equal ones count; balls being
        /// destroyed are passed over, and null means no match.
        /// </summary>
        static PropParam Highest(Level board, long value = -1)
        {
            PropParam top = null;
            for (int i = 0; i < board.Node.ChildCount; i++)
            {
                var p = board.Node.GetChild(i).Object.GetComponent<PropParam>();
                if (p == null || p.SceneObject.IsDestroying || (value >= 0 && p.value != value)) continue;
                if (top == null || p.Node.Position.Y > top.Node.Position.Y) top = p;
            }
            return top;
        }

        /// <summary>
        /// Sums the live particles over the systems named "sparks", as a measure of how strong the
        /// hit effect is.
        /// </summary>
        static int Sparks()
        {
            var list = new List<ParticleSystem>();
            SceneObject.FindObjectsOfType(list);
            return list.Where(p => p.Name == "sparks").Sum(p => p.ParticleCount);
        }

        /// <summary>
        /// One smash at the highest ball. The sparks are counted 0.12 s after the release in both
        /// smashes, so the counts with and without reduced motion can be compared.
        /// </summary>
        IEnumerable<float> Smash(string shot)
        {
            var board = Level.Instance;
            Input.KeyTap(KeyCode.X);
            yield return 0;
            var top = Highest(board);
            Input.MoveTo(Pixel(top.Node.Position.X, top.Node.Position.Y));
            Input.Press();
            yield return 0.1f;
            // The aiming picture is taken only in the first smash, as the second would write to
            // the same file name.
            if (shot == "flat-smash-hit") Shoot("flat-smash-aim");
            yield return 0;
            Input.Release();
            yield return 0.12f;
            Seen[shot + " sparks"] = Sparks();
            Shoot(shot);
            yield return 0.5f;
        }

        IEnumerable<float> Script()
        {
            // Today's calendar counts as seen: its popup would hold the board.
            GameData.Singleton.dayCount = GameTool.GetTimeStampDay();
            var ui = UIManager.Singleton;
            // The splash, which the game itself never opens: two seconds, then it asks for the guide and hides.
            ui.OpenWindow("SplashWindow", UILayer.MainUI, true, 0);
            yield return 0.7f;
            Shoot("splash");
            while (ui.IsWindowOpen("SplashWindow")) yield return 0;
            yield return 0.3f;
            var board = Level.Instance;
            var main = (MainWindow)ui.GetWindow("MainWindow");
            // Yes or no answers are stored as 1 or 0, so that they share one table with the
            // counts.
            Seen["flat main screen"] = main.IsFlatBoard ? 1 : 0;
            while (Drops < 30)
            {
                while (board.curBall == null) yield return 0;
                long held = board.curBall.GetComponent<PropParam>().value;
                // Aims over a ball of the held value when there is one, so that merges come often;
                // otherwise anywhere from -5 to 5, within the board's limit of 6.
                var same = Highest(board, held);
                float x = same != null ? same.Node.Position.X : GameRandom.Range(-5f, 5f);
                Input.MoveTo(Pixel(x, 0f));
                Input.Press();
                yield return 0;
                yield return 0;
                if (Drops == 12) Shoot("flat-aiming");
                yield return 0;
                Input.Release();
                yield return 0;
                // A release can be refused and leave the ball held. Only a real drop counts, and
                // the loop simply tries again.
                if (board.curBall == null) Drops++;
                yield return 0.55f;
            }
            yield return 1.6f;
            Shoot("flat-30-drops");
            yield return 0.1f;
            foreach (var s in Smash("flat-smash-hit")) yield return s;

            // The settings, both comfort switches on, and what they do to the board.
            foreach (var s in Click(main.uis.settingLoader)) yield return s;
            var settings = (SettingWindow)ui.GetWindow("SettingWindow");
            yield return 0.5f;
            Shoot("settings");
            foreach (var s in Click(settings.contentPane.GetChild("colourBtn"))) yield return s;
            foreach (var s in Click(settings.contentPane.GetChild("motionBtn"))) yield return s;
            yield return 0.3f;
            Shoot("settings-switched");
            foreach (var s in Click(settings.contentPane.GetChild("closeBtn"))) yield return s;
            yield return 0.5f;
            Shoot("flat-colour-blind");
            yield return 0.1f;
            // The same smash with the motion switch on; the test compares its sparks with the
            // first one's.
            foreach (var s in Smash("flat-smash-hit-reduced")) yield return s;

            // The other board through the settings' board button and the mode select.
            foreach (var s in Click(main.uis.settingLoader)) yield return s;
            yield return 0.4f;
            foreach (var s in Click(settings.contentPane.GetChild("boardBtn"))) yield return s;
            var select = (SelectModeWindow)ui.GetWindow("SelectModeWindow");
            yield return 0.5f;
            Shoot("mode-select");
            foreach (var s in Click(select.uis.mode3DBtn)) yield return s;
            yield return 1.5f;
            // Read after the change of board, so the stored coins and skin must have come through
            // both the flat game and the switch.
            Seen["coins"] = GameData.Singleton.GetStatisticCount(EventID.TotalCoinCount);
            Seen["skin"] = GameData.Singleton.curUsedBallId;
            Seen["3d board"] = Level3d.Instance != null && Level.Instance == null ? 1 : 0;
            Seen["3d main screen"] = main.IsFlatBoard ? 0 : 1;
            // Must be 1: the change of board may neither lose the launch object nor make a second
            // one.
            Seen["launches"] = CountOf<Launch>();
            Shoot("back-to-3d");
            yield return 0.2f;
        }

        static int CountOf<T>() where T : class
        {
            var list = new List<T>();
            // The second argument takes in inactive objects too, so a switched-off duplicate would
            // also be counted.
            SceneObject.FindObjectsOfType(list, true);
            return list.Count;
        }
    }

    /// <summary>Counts the flat board's merges (a ball's value doubling) and its largest value.</summary>
    sealed class MergeCounter : Component
    {
        public int Merges;
        public long Largest;
        /// <summary>
        /// Each ball's value as last seen, kept from frame to frame so that a rise can be noticed.
        /// </summary>
        readonly Dictionary<PropParam, long> seen = new();

        protected override void LateUpdate()
        {
            var board = Level.Instance;
            // There is no flat board once the script has moved to the 3D one, so nothing is
            // counted from then on.
            if (board == null) return;
            for (int i = 0; i < board.Node.ChildCount; i++)
            {
                var p = board.Node.GetChild(i).Object.GetComponent<PropParam>();
                if (p == null) continue;
                // A ball seen for the first time is only noted. One that goes from 6 to 12 counts
                // as one merge, for the ball that survives.
                if (seen.TryGetValue(p, out var v) && p.value > v) Merges++;
                seen[p] = p.value;
                Largest = Math.Max(Largest, p.value);
            }
        }
    }

    [SkippableFact]
    public void TheFlatBoardAndTheSettingsArePlayedAndPhotographedInAWindow()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        var size = Environment.GetEnvironmentVariable("FLAT_SESSION") ?? "540x960";
        bool full = size == "fullscreen";
        // "1080x1920" becomes 1080 and 1920; the full-screen case has a fixed size because its
        // name holds no numbers.
        var wh = full ? new[] { 1280, 1024 } : size.Split('x').Select(int.Parse).ToArray();
        var shotDir = Environment.GetEnvironmentVariable("FLAT_SHOTS") ?? Path.Combine(Path.GetTempPath(), "mergebox-flat-shots-" + Environment.ProcessId);
        // Starts from an empty folder, so a picture left by an earlier run cannot pass for one of
        // this run.
        if (Directory.Exists(shotDir)) Directory.Delete(shotDir, true);
        Directory.CreateDirectory(shotDir);
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        // A player with coins and a skin of their own: the flat board must leave both as they are.
        Preferences.Open(Path.Combine(DataDir, "prefs.dat"));
        GameData.Singleton.Load();
        GameData.Singleton.SetStatisticCount(EventID.TotalCoinCount, 1234, false);
        GameData.Singleton.SetBallUnlock(3);
        GameData.Singleton.curUsedBallId = 3;
        GameData.Singleton.Save();
        // Forgets the loaded singletons, so the game has to read the coins and skin back from the
        // stored preferences.
        EngineRuntime.Reset();

        // The frame limit of 9000, 150 s at 60 frames a second, ends the run even if the script
        // gets stuck waiting.
        var host = new WindowHost(new WindowOptions { Title = "MergeBox flat board", Width = wh[0], Height = wh[1], FullScreen = full, FrameLimit = 60 * 150, ClearColor = GameContent.ClearColor });
        Assert.True(host.Open(), "window did not open");
        // Seeded before the start, as the boot already draws the first held ball.
        GameRandom.SetSeed(5);
        GameBoot.Start(DataDir, "2d");
        var input = new ScriptedInput();
        // From here the game reads the scripted player instead of the real mouse and keyboard.
        Engine.Input.Source = input;
        var player = new SceneObject("ScriptedPlayer").AddComponent<Player>();
        player.Input = input;
        player.ShotDir = shotDir;
        // Both helpers must survive the change of scene to the 3D board, or the script would stop
        // halfway.
        SceneObject.DontDestroyOnLoad(player.SceneObject);
        var counter = new SceneObject("MergeCounter").AddComponent<MergeCounter>();
        SceneObject.DontDestroyOnLoad(counter.SceneObject);
        host.Run();

        Assert.True(player.Drops >= 30, "drops: " + player.Drops);
        Assert.True(counter.Merges >= 5, "merges: " + counter.Merges);
        Assert.True(counter.Largest >= 24, "largest: " + counter.Largest);
        Assert.Equal(1, player.Seen["flat main screen"]);
        Assert.Equal(1234, player.Seen["coins"]);
        Assert.Equal(3, player.Seen["skin"]);
        Assert.Equal(1, player.Seen["3d board"]);
        Assert.Equal(1, player.Seen["3d main screen"]);
        Assert.Equal(1, player.Seen["launches"]);
        // Reduced motion must leave fewer than half the sparks: 20 against 50 would pass, 25
        // against 50 would not.
        Assert.True(player.Seen["flat-smash-hit-reduced sparks"] * 2 < player.Seen["flat-smash-hit sparks"],
            "sparks " + player.Seen["flat-smash-hit sparks"] + " then, with reduced motion, " + player.Seen["flat-smash-hit-reduced sparks"]);
        // Eleven pictures show that the script got through every stage; a run cut short by the
        // frame limit would have fewer.
        Assert.True(player.Shots.Count == 11, "shots: " + string.Join(", ", player.Shots.Select(Path.GetFileNameWithoutExtension)));
        foreach (var path in player.Shots)
        {
            Assert.True(File.Exists(path), path);
            using var bmp = SKBitmap.Decode(path);
            // A blank or one-colour frame has few distinct colours, so more than 100 tells a drawn
            // scene from a failed one.
            Assert.True(Pictures.DistinctColours(bmp) > 100, "a real scene in " + path);
        }
        // The splash asks for the guide window, which has no registered class, so that one error
        // line is expected; any other fails the test.
        var errors = BoardErrors.Where(e => e != "窗口类没有注册:GuideWindow").ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
