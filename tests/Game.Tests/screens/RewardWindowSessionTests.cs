/*
 * Plays the wheel and the sign-in in a real window and checks afterwards what was seen and paid.
 * The test sets up a clock it can move, an ad network that fills its requests and a seeded start,
 * then attaches a Player component and blocks in host.Run. Player works through Script from its
 * Update, each yielded number being a wait in seconds, and quits the application when the script
 * ends. On the way it gathers pictures, observations as text and the amounts owed, which the test
 * asserts on once Run returns.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MergeBox;
using Sdks;
using SkiaSharp;
using Toolkit;

namespace Game.Tests;

/// <summary>
/// The wheel and the sign-in in the real game in a window (where a display exists), driven by a
/// scripted player and photographed: spin and take, spin again after the cooldown and watch the
/// video, claim a day and watch the coins fly. The suite runs it at 540 x 960; the other sizes are
/// the same script with REWARDS_SESSION=1080x1920 or REWARDS_SESSION=fullscreen (a 1280 x 1024
/// screen) and REWARDS_SHOTS=folder, on a display large enough for them.
/// </summary>
public class RewardWindowSessionTests : GameTestBase
{
    const float VideoLength = 2f;

    sealed class Player : Component
    {
        /// <summary>
        /// The test fills in Input, ShotDir and MoveClock after AddComponent. They must be set
        /// before the first Update, because the body of the Script iterator starts only at the
        /// first MoveNext.
        /// </summary>
        public ScriptedInput Input;
        public string ShotDir;
        public readonly List<string> Shots = new();
        public readonly List<string> Seen = new();
        public Action<double> MoveClock;
        /// <summary>What the wheel and the calendar should have paid, per statistic.</summary>
        public readonly Dictionary<int, long> Owed = new();
        public readonly Dictionary<int, long> Before = new();
        static readonly int[] Paid = { EventID.TotalCoinCount, EventID.MagnetCount, EventID.RandomBallCount };

        void Owe(int stat, long amount) => Owed[stat] = Owed.GetValueOrDefault(stat) + amount;

        /// <summary>
        /// Compares exact totals, so a prize paid twice or not at all fails. A statistic with
        /// nothing owed counts as 0 and must not have changed. Needs the Before snapshot that the
        /// script takes.
        /// </summary>
        public void CheckPaid()
        {
            foreach (var id in Paid)
                Assert.Equal(Before[id] + Owed.GetValueOrDefault(id), GameData.Singleton.GetStatisticCount(id));
        }
        IEnumerator<float> steps;
        float wait;

        protected override void Start() => steps = Script().GetEnumerator();

        protected override void Update()
        {
            // Unscaled time keeps the waits independent of the game's time scale. With 0.04 s
            // frames a wait of 0.1 goes 0.06, 0.02, -0.02, and the fourth Update runs the next
            // step; a wait of 0 goes on in the next Update.
            if (wait > 0) { wait -= Time.UnscaledDeltaTime; return; }
            if (!steps.MoveNext()) { Engine.Application.Quit(); return; }
            wait = steps.Current;
        }

        /// <summary>
        /// The picture is taken when the frame has been drawn, so the script has to yield before it
        /// changes the scene. The path is recorded at once, and the test later fails if no file
        /// came of it.
        /// </summary>
        void Shoot(string name)
        {
            var path = Path.Combine(ShotDir, name + ".png");
            Shots.Add(path);
            WindowHost.RequestScreenshot(path);
        }

        IEnumerable<float> Click(UIObject o) => SessionInput.Click(Input, o);

        IEnumerable<float> Script()
        {
            // Today's calendar counts as seen until the script asks for it.
            GameData.Singleton.dayCount = GameTool.GetTimeStampDay();
            yield return 1.5f;
            foreach (var id in Paid) Before[id] = GameData.Singleton.GetStatisticCount(id);
            var ui = UIManager.Singleton;
            var main = (MainWindow)ui.GetWindow("MainWindow");
            Shoot("main");
            yield return 0.1f;
            // The wheel, from the main screen's wheel button.
            foreach (var s in Click(main.uis.zpBtn)) yield return s;
            var wheel = (LuckyDrawWindow)ui.GetWindow("LuckyDrawWindow");
            var area = wheel.uis.centerArea;
            yield return 0.6f;
            Shoot("wheel-open");
            foreach (var s in Click(area.spinBtn)) yield return s;
            yield return 1.1f;
            Shoot("wheel-spinning");
            while (wheel.isSpin) yield return 0;
            Seen.Add("landed " + wheel.curReward + " at " + area.RotateObj.root.Rotation.ToString(CultureInfo.InvariantCulture));
            yield return 0.7f;
            Shoot("wheel-reward");
            // Both tables are indexed by the sector the wheel landed on, so the final check holds
            // wherever it stops.
            Owe(LuckyDrawWindow.SectorStatistic[wheel.curReward], LuckyDrawWindow.SectorAmount[wheel.curReward]);
            foreach (var s in Click(area.nothankBtn)) yield return s;
            yield return 0.6f;
            Seen.Add("hidden after take: " + !ui.IsWindowOpen("LuckyDrawWindow"));
            Shoot("wheel-taken");
            // The test clock has not moved since the prize was taken, so the label shows the whole
            // cooldown of 120 minutes. The 7201 seconds added next are 120 x 60 and one more.
            Seen.Add("wheel button: " + main.uis.zpBtn.Text);
            yield return 0.2f;

            // Two hours later: the wheel again, and this time the video for three times the prize.
            MoveClock(7201);
            // The button is refreshed when the wheel hides or the board starts: the player sees "open" after a restart.
            main.checklucky();
            foreach (var s in Click(main.uis.zpBtn)) yield return s;
            Seen.Add("wheel opened again: " + ui.IsWindowOpen("LuckyDrawWindow"));
            yield return 0.6f;
            foreach (var s in Click(area.spinBtn)) yield return s;
            while (wheel.isSpin) yield return 0;
            yield return 0.5f;
            Seen.Add("video button enabled: " + area.doubleBtn.Enabled);
            Owe(LuckyDrawWindow.SectorStatistic[wheel.curReward], 3 * LuckyDrawWindow.SectorAmount[wheel.curReward]);
            foreach (var s in Click(area.doubleBtn)) yield return s;
            yield return 0.8f;
            Shoot("wheel-video");
            yield return VideoLength;
            // The advert's close button is reached by its position, not as a UIObject. At least
            // 0.8 + 2 seconds have passed since the click on the video button, so the 2 second
            // video has run out.
            Input.MoveTo(AdLayout.CloseButton.Center);
            yield return 0;
            Input.Press();
            yield return 0;
            yield return 0;
            Input.Release();
            yield return 0.5f;
            Seen.Add("page after video: " + area.stateCtr.SelectedPage);
            Shoot("wheel-over");
            yield return 2f;
            Seen.Add("hidden after the tripled prize: " + !ui.IsWindowOpen("LuckyDrawWindow"));

            // The next day: the main screen's check offers the calendar.
            MoveClock(86400);
            // The clock now stands at 17:00:01 on 5 March, so the day stored in dayCount at the
            // start of the script is no longer today.
            main.showSignin();
            var signin = (SigninWindow)ui.GetWindow("SigninWindow");
            yield return 0.6f;
            Shoot("signin-open");
            Owe(EventID.TotalCoinCount, 50);
            foreach (var s in Click(signin.uis.claimBtn)) yield return s;
            yield return 0.55f;
            Shoot("signin-coins");
            yield return 0.9f;
            Shoot("signin-coins-late");
            yield return 2.3f;
            // The sign-in must be gone from the window manager altogether, while the wheel only
            // has to be hidden, hence GetWindow here and IsWindowOpen there.
            Seen.Add("signin closed: " + (ui.GetWindow("SigninWindow") == null));
            Shoot("after");
            yield return 0.3f;
        }
    }

    [SkippableFact]
    public void The_wheel_and_the_sign_in_are_played_and_photographed_in_a_window()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        var size = Environment.GetEnvironmentVariable("REWARDS_SESSION") ?? "540x960";
        bool full = size == "fullscreen";
        var wh = full ? new[] { 1280, 1024 } : size.Split('x').Select(int.Parse).ToArray();
        var shotDir = Environment.GetEnvironmentVariable("REWARDS_SHOTS") ?? Path.Combine(Path.GetTempPath(), "mergebox-reward-shots-" + Environment.ProcessId);
        // Clears the folder so that a picture from an earlier run cannot pass the File.Exists
        // check. Everything else in it is deleted too, so REWARDS_SHOTS should name a folder used
        // for nothing else.
        if (Directory.Exists(shotDir)) Directory.Delete(shotDir, true);
        Directory.CreateDirectory(shotDir);

        var now = new DateTime(2025, 3, 4, 15, 0, 0, DateTimeKind.Utc);
        // The lambda reads the captured variable at each call, which is how MoveClock shifts the
        // game's time. It is installed before GameBoot.Start so that start-up already sees the
        // test's date.
        WallClock.Source = () => now;
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":1,\"loadDelay\":0,\"videoLength\":" + VideoLength.ToString(CultureInfo.InvariantCulture) + "}}");
        // The limit of 7200 frames, two minutes at 60 a second, bounds a script that is stuck in
        // one of its waiting loops.
        var host = new WindowHost(new WindowOptions { Title = "MergeBox rewards", Width = wh[0], Height = wh[1], FullScreen = full, FrameLimit = 60 * 120, ClearColor = GameContent.ClearColor });
        Assert.True(host.Open(), "window did not open");
        GameRandom.SetSeed(5);
        GameBoot.Start(DataDir);
        var input = new ScriptedInput();
        Engine.Input.Source = input;
        var player = new SceneObject("ScriptedPlayer").AddComponent<Player>();
        player.Input = input;
        player.ShotDir = shotDir;
        player.MoveClock = s => now = now.AddSeconds(s);
        // The player must survive scene loads, since its script is what quits the application and
        // lets Run return.
        SceneObject.DontDestroyOnLoad(player.SceneObject);
        host.Run();

        // The eleventh picture is the last one in the script, so the count also shows that the
        // script got that far.
        Assert.Equal(11, player.Shots.Count);
        foreach (var path in player.Shots)
        {
            Assert.True(File.Exists(path), path);
            using var bmp = SKBitmap.Decode(path);
            Assert.True(Pictures.DistinctColours(bmp) > 150, "a real scene in " + path);
        }
        Assert.Contains("hidden after take: True", player.Seen);
        Assert.Contains("wheel button: 120m", player.Seen);
        Assert.Contains("wheel opened again: True", player.Seen);
        Assert.Contains("video button enabled: True", player.Seen);
        Assert.Contains("page after video: over", player.Seen);
        Assert.Contains("hidden after the tripled prize: True", player.Seen);
        Assert.Contains("signin closed: True", player.Seen);
        Assert.Equal(1, GameData.Singleton.signinDayCount);
        player.CheckPaid();
        Assert.DoesNotContain(Errors, e => !e.StartsWith("加载 cs win:"));
    }
}
