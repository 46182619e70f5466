using System.Numerics;
using Engine;
using MergeBox;
using Sdks;
using SkiaSharp;
using Toolkit;

namespace Game.Tests;

/// <summary>
/// The HUD and the result window in a real window, played by a scripted player through the pointer
/// and the keyboard, photographed at each step: play, a level-up, a game over with its offer, the
/// video that keeps three balls, declining, the replay offer, the clouds of a room change. The window is 540 x 960 unless
/// MERGEBOX_SESSION_SIZE says another size ("1080x1920") or "fullscreen"; MERGEBOX_SHOTS_DIR keeps
/// the pictures somewhere else than a temporary folder.
/// </summary>
public class ScreenWindowTests : BoardTest
{
    static string ShotDir => Environment.GetEnvironmentVariable("MERGEBOX_SHOTS_DIR") is { Length: > 0 } d
        ? d : Path.Combine(Path.GetTempPath(), "mergebox-screen-shots-" + Environment.ProcessId);

    /// <summary>Runs a script of steps, each answering how long to wait (seconds of UI time) before the next.</summary>
    sealed class Session : Component
    {
        public IEnumerator<float> Script;
        float wait;
        public bool Done;

        protected override void Update()
        {
            if (Done) return;
            if (wait > 0) { wait -= Time.UnscaledDeltaTime; return; }
            if (!Script.MoveNext()) { Done = true; Engine.Application.Quit(); return; }
            wait = Script.Current;
        }
    }

    readonly List<string> shots = new();
    readonly List<string> problems = new();
    ScriptedInput input;

    /// <summary>Asks for a picture of this frame as drawn at its end (let the frame pass before changing the scene).</summary>
    void Shoot(string name)
    {
        var path = Path.Combine(ShotDir, name + ".png");
        if (File.Exists(path)) File.Delete(path);
        shots.Add(path);
        WindowHost.RequestScreenshot(path);
    }

    void Check(bool ok, string what)
    {
        if (!ok) problems.Add(what);
    }

    static MainWindow Main => BoardWindows.Main;
    static LevelWindow Result => (LevelWindow)UIManager.Singleton.GetWindow("LevelWindow");

    /// <summary>Presses and releases the pointer at a window pixel, one frame each.</summary>
    IEnumerable<float> ClickAt(Vector2 p)
    {
        input.MoveTo(p);
        yield return 0;
        input.Press();
        yield return 0;
        input.Release();
        yield return 0;
    }

    IEnumerable<float> Click(UIObject o) => ClickAt(o.LocalToGlobal(new Vector2(o.Width / 2, o.Height / 2)));

    /// <summary>A mouse drop where the held ball hangs at x, over frames (the board tests' DropAt is instant).</summary>
    IEnumerable<float> MouseDropAt(float x)
    {
        var y = Level3d.Instance.ballInitPos.Y;
        var p = Camera.Main.WorldToScreenPoint(new Vector3(x, y, 0f));
        var over = Camera.Main.WorldToScreenPoint(new Vector3(x, 0f, 0f));
        foreach (var w in ClickAt(new Vector2(p.X, over.Y))) yield return w;
    }

    PropParam3d Put(long value, float x, float y, bool pinned)
    {
        var board = Level3d.Instance;
        var ball = ResHelper.InstantiateResourcesModel(board.curBallRes);
        var p = ball.GetComponent<PropParam3d>();
        p.curValue = value;
        ball.Node.Position = new Vector3(x, y, 0);
        ball.Node.SetParent(board.Node);
        if (pinned) { p.rigidbody.IsKinematic = true; p.rigidbody.UseGravity = false; }
        return p;
    }

    void PinAFullTopRow()
    {
        var board = Level3d.Instance;
        board.curBall.GetComponent<PropParam3d>().curValue = 2;
        long[] values = { 4, 8 };
        int i = 0;
        for (float x = -board.border; x <= board.border + 0.01f; x += 1.25f) Put(values[i++ % 2], x, board.ballInitPos.Y, pinned: true);
    }

    IEnumerable<float> Script()
    {
        var net = AdNetwork.Shared;
        var board = Level3d.Instance;
        var data = GameData.Singleton;
        // Today's sign-in counts as seen (its own screen has its own session).
        data.dayCount = GameTool.GetTimeStampDay();
        yield return 0.6f;

        // Play: a few drops; the guide goes, the score and the bar move.
        foreach (var x in new[] { -3f, 2.5f, -0.5f, 3.5f, -2f })
        {
            foreach (var w in MouseDropAt(x)) yield return w;
            yield return 0.7f;
        }
        data.curTotalScore = 1234;
        data.curScore = 120;
        data.AddStatisticCount(EventID.TotalCoinCount, 250, true);
        yield return 1.2f;
        Check(long.Parse(Main.uis.scoreTxt.Text) >= 1234, "score shows " + Main.uis.scoreTxt.Text);
        Shoot("01-play");
        yield return 0.05f; // the picture is taken at the end of this frame
        // The pointer over a button: it draws brighter (and the hand cursor shows, which pictures do not keep).
        var shop = Main.uis.shopBtn;
        input.MoveTo(shop.LocalToGlobal(new Vector2(shop.Width / 2, shop.Height / 2)));
        yield return 0.2f;
        Check(StageInput.HoverTarget == shop && Screen.Cursor == CursorShape.PointingHand, "no hover on the shop button");
        Shoot("01b-hover-on-the-shop-button");
        yield return 0.05f; // the picture is taken at the end of this frame

        // A level-up: the level's last points.
        data.curScore = data.levelNeedScore;
        float waited = 0;
        while (BoardWindows.LevelState() != "levelUp" && waited < 4f) { waited += 0.1f; yield return 0.1f; }
        Check(BoardWindows.LevelState() == "levelUp", "no level-up display");
        yield return 0.5f;
        Shoot("02-levelup-window");
        yield return 0.05f; // the picture is taken at the end of this frame
        yield return 2.3f;
        Check(BoardWindows.MainPage() == "levelup", "main screen not on its level-up page: " + BoardWindows.MainPage());
        yield return 0.4f;
        Shoot("03-levelup-tap-to-continue");
        yield return 0.05f; // the picture is taken at the end of this frame
        foreach (var w in ClickAt(new Vector2(Screen.Width / 2f, Screen.Height / 2f))) yield return w;
        yield return 0.5f;
        Check(BoardWindows.MainPage() == "guide", "the tap did not continue");

        // A game over: the top row is full. The offer waits for the player.
        PinAFullTopRow();
        yield return 0.3f;
        foreach (var w in MouseDropAt(0f)) yield return w;
        yield return 0.6f;
        Check(BoardWindows.LevelState() == "fail", "no game-over offer: " + BoardWindows.LevelState());
        Shoot("04-game-over-offer");
        yield return 0.05f; // the picture is taken at the end of this frame

        // Watch the video to keep three balls: the real button, the advert's own close button.
        waited = 0;
        while (!net.IsRewardedVideoAvailable() && waited < 5f) { waited += 0.1f; yield return 0.1f; }
        foreach (var w in Click(Result.uis.watchAdBtn)) yield return w;
        yield return 0.8f;
        Check(net.ShowingFormat == AdFormat.RewardedVideo, "no video");
        Shoot("05-video");
        yield return 0.05f; // the picture is taken at the end of this frame
        waited = 0;
        while (!net.RewardPaid && waited < 10f) { waited += 0.1f; yield return 0.1f; }
        var close = AdLayout.CloseButton;
        foreach (var w in ClickAt(new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2))) yield return w;
        yield return 1.5f;
        Check(BoardWindows.LevelState() == null, "the offer stayed after the video");
        Check(board.Node.ChildCount == 3, "balls after the video: " + board.Node.ChildCount);
        Shoot("06-kept-three-balls");
        yield return 0.05f; // the picture is taken at the end of this frame

        // Another game over, declined: a fresh start.
        PinAFullTopRow();
        yield return 0.3f;
        foreach (var w in MouseDropAt(0f)) yield return w;
        yield return 0.6f;
        Check(BoardWindows.LevelState() == "fail", "no second game-over offer");
        foreach (var w in Click(Result.uis.noTksBtn)) yield return w;
        yield return 1.2f;
        Check(board.Node.ChildCount == 0 && data.curLevel == 1, "declining did not start over");
        Shoot("07-started-over");
        yield return 0.05f; // the picture is taken at the end of this frame

        // The replay offer from the replay button; Esc closes it again.
        foreach (var w in MouseDropAt(1.5f)) yield return w;
        yield return 0.8f;
        foreach (var w in Click(Main.uis.replayLoader)) yield return w;
        yield return 0.6f;
        Check(BoardWindows.LevelState() == "replay", "no replay offer");
        Shoot("08-replay-offer");
        yield return 0.05f; // the picture is taken at the end of this frame
        input.KeyTap(KeyCode.Escape);
        yield return 0.5f;
        Check(BoardWindows.LevelState() == null, "Esc did not close the offer");
        Shoot("09-after-esc");
        yield return 0.05f; // the picture is taken at the end of this frame

        // The room change: two 128s meet, the 256 flies to the label, clouds stream past as the view
        // travels, and a light puff greets the next room.
        Put(128, -0.8f, BoardValues.FloorTop + 1.2f, false);
        Put(128, 0.8f, BoardValues.FloorTop + 1.2f, false);
        waited = 0;
        while (!Main.uis.yunLeaveTransition.Playing && waited < 6f) { waited += 0.05f; yield return 0.05f; }
        Check(board.isUnlocking && Main.uis.yunLeaveTransition.Playing, "no clouds as the room opens");
        yield return 2.2f; // the lock opens, the view travels down through the clouds
        Shoot("10-room-opens-clouds");
        yield return 0.05f; // the picture is taken at the end of this frame
        waited = 0;
        while (board.isUnlocking && waited < 8f) { waited += 0.05f; yield return 0.05f; }
        Check(Main.uis.yunEnterTransition.Playing, "no clouds when the next room comes");
        yield return 0.2f;
        Shoot("11-next-room");
        yield return 0.05f; // the picture is taken at the end of this frame
        yield return 0.3f;
    }

    [SkippableFact]
    public void A_scripted_session_shows_the_hud_a_level_up_the_offers_and_the_video()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        var size = Environment.GetEnvironmentVariable("MERGEBOX_SESSION_SIZE") ?? "540x960";
        bool full = size == "fullscreen";
        int w = 540, h = 960;
        if (!full && size.Split('x') is [var sw, var sh]) { w = int.Parse(sw); h = int.Parse(sh); }
        Directory.CreateDirectory(ShotDir);
        File.WriteAllText(Path.Combine(DataDir, "remote.json"), "{\"PlayerLevelUpAdProbability\": \"0\", \"Ball50AdProbability\": \"0\"}");
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile),
            "{\"ads\":{\"fillRate\":1,\"loadDelay\":0.2,\"videoLength\":2},\"remoteConfig\":{\"url\":\"" + new Uri(Path.Combine(DataDir, "remote.json")).AbsoluteUri + "\"}}");
        var host = new WindowHost(new WindowOptions { Title = "MergeBox screens", Width = w, Height = h, FullScreen = full, FrameLimit = 60 * 120, ClearColor = GameContent.ClearColor });
        Assert.True(host.Open(), "window did not open");
        GameRandom.SetSeed(5);
        GameBoot.Start(DataDir);
        input = new ScriptedInput { ScreenWidth = Screen.Width, ScreenHeight = Screen.Height };
        Engine.Input.Source = input;
        var session = new SceneObject("ScriptedSession").AddComponent<Session>();
        SceneObject.DontDestroyOnLoad(session.SceneObject);
        session.Script = Script().GetEnumerator();
        host.Run();
        Assert.True(session.Done, "the session did not finish");
        Assert.Empty(problems);
        Assert.Equal(12, shots.Count);
        foreach (var path in shots)
        {
            Assert.True(File.Exists(path), path);
            using var bmp = SKBitmap.Decode(path);
            Assert.True(Pictures.DistinctColours(bmp) > 120, "a real picture in " + path);
        }
        Assert.DoesNotContain(BoardErrors, e => !e.StartsWith("game over"));
    }
}
