using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Toolkit;

namespace MergeBox.Desktop;

/// <summary>
/// A player for checks, soaks and balance studies. It plays through the game's own input, as a person
/// would: a scripted pointer (pressed over the spot of the drop line it chose, then let go) and keys
/// (Enter and Esc for the windows, 1 and 2 for the power-ups, the arrows and Space when the pointer
/// does not get through). The careful player aims above a ball of the held value, else at the lowest
/// spot among balls of near values, tries another spot after a refusal, uses the power-ups in stock
/// when the pile runs high, takes the windows' offers, spins the wheel and claims the sign-in. The
/// random player drops anywhere. At the end it prints one summary line.
/// </summary>
public sealed class Autoplay : Component
{
    public enum Style { Careful, Random }

    /// <summary>What the run did, as the summary prints it.</summary>
    public sealed class Summary
    {
        public int Drops, Merges, GameOvers, Refusals, PowerUps, AdvertsClosed, Windows;
        public long Largest;
        public int Level;
        public double WallSeconds;
    }

    public Style Player { get; private set; }
    /// <summary>Drops after which the bot stops and the game quits (0: it plays until the host stops).</summary>
    public int TargetDrops { get; private set; }
    public Summary Result { get; } = new();
    public bool Finished { get; private set; }
    /// <summary>Raised once when the bot has done its drops (the summary is ready).</summary>
    public event Action<Autoplay> Done;

    BotInput input;
    Random choices;
    readonly Stopwatch wall = new();

    // The plan for the next frames: what is pressed, and how long to wait before thinking again.
    enum Step { Think, ReleasePointer, CheckDrop, KeyAim, Finish }
    Step step = Step.Think;
    int wait;
    SceneObject aimedBall;
    float aimedX;
    int checkFrames, pointerFailures, finishFrames, framesSinceDrop;
    readonly List<float> refusedSpots = new();
    string lastWindow;
    int windowFrames, windowPresses;
    double nextWheelAt;

    /// <summary>Starts a bot on the running game; its input replaces the host's pointer and keys.</summary>
    public static Autoplay Start(Style style, int drops, int seed)
    {
        var holder = new SceneObject("Autoplay");
        SceneObject.DontDestroyOnLoad(holder);
        var bot = holder.AddComponent<Autoplay>();
        bot.Player = style;
        bot.TargetDrops = Math.Max(0, drops);
        // Its own random source: the game's sequence stays what the seed makes it.
        bot.choices = new Random(unchecked(seed * 31 + 17));
        bot.input = new BotInput(Engine.Input.Source);
        Engine.Input.Source = bot.input;
        // Physics on one thread (and, from Program, a fixed hash seed), so the same seed gives the same board.
        Physics.MultiThreadBodyCount = int.MaxValue;
        EventDispatcher.Singleton.AddListener(EventID.UpdateScore, bot.OnScore);
        Log.Written += bot.OnLogLine;
        bot.wall.Start();
        return bot;
    }

    void OnScore(int eid, object para) => Result.Merges++;

    /// <summary>Key of the bot's progress in the preferences: "drops,merges" as of the last save.</summary>
    public const string ProgressKey = "autoplay.progress";

    // Each drop is a line of the log (with its time), and the progress goes with every save: the kill
    // loop compares the two to tell how much play a killed run lost.
    void NoteDrop()
    {
        var inv = CultureInfo.InvariantCulture;
        Log.Info("autoplay: drop " + Result.Drops.ToString(inv) + ", " + Result.Merges.ToString(inv) + " merges");
        Preferences.SetString(ProgressKey, Result.Drops.ToString(inv) + "," + Result.Merges.ToString(inv));
        if (Result.Drops % 1000 == 0) LogMemory();
    }

    /// <summary>"autoplay: memory after 1000 drops: heap 41.2 MB, working set 180.4 MB, peak 190.0 MB".</summary>
    void LogMemory()
    {
        var inv = CultureInfo.InvariantCulture;
        using var me = Process.GetCurrentProcess();
        Log.Info("autoplay: memory after " + Result.Drops.ToString(inv) + " drops: heap " + (GC.GetTotalMemory(false) / 1048576.0).ToString("0.0", inv)
                 + " MB, working set " + (me.WorkingSet64 / 1048576.0).ToString("0.0", inv) + " MB, peak " + (me.PeakWorkingSet64 / 1048576.0).ToString("0.0", inv) + " MB");
    }

    // "game over" is the board's own line at the moment a ball fits nowhere.
    void OnLogLine(LogLevel level, string text)
    {
        if (level == LogLevel.Error && text == "game over" && MainThread.IsMainThread) Result.GameOvers++;
    }

    protected override void OnDestroy()
    {
        Log.Written -= OnLogLine;
        EventDispatcher.Singleton.RemoveListener(EventID.UpdateScore, OnScore);
    }

    /// <summary>Every frame, after input: one step of the plan.</summary>
    protected override void Update()
    {
        if (Finished) return;
        var board = Level3d.Instance;
        if (board == null) return;
        Result.Largest = Math.Max(Result.Largest, board.curMaxValue);
        Result.Level = Math.Max(Result.Level, GameData.Singleton.curLevel);
        input.EndTaps();
        if (++framesSinceDrop % StallFrames == 0) LogStall(board);
        if (wait > 0) { wait--; return; }
        switch (step)
        {
            case Step.ReleasePointer:
                input.Held = false;
                step = Step.CheckDrop;
                checkFrames = 0;
                return;
            case Step.CheckDrop:
                CheckDrop(board);
                return;
            case Step.KeyAim:
                KeyAim(board);
                return;
            case Step.Finish:
                if (++finishFrames >= 90) Finish();
                return;
        }
        if (TargetDrops > 0 && Result.Drops >= TargetDrops)
        {
            // A little time for the last merges, then the summary.
            step = Step.Finish;
            return;
        }
        if (HandleAdvert() || HandleWindow() || MaybeSpinWheel()) return;
        if (!SceneObject.Alive(board.curBall) || board.isUnlocking) return;
        if (MaybeUsePowerUp(board)) return;
        Aim(board);
    }

    /// <summary>A minute of game time without a drop: the bot is stuck somewhere, and says where.</summary>
    const int StallFrames = 60 * 60;

    void LogStall(Level3d board)
    {
        var inv = CultureInfo.InvariantCulture;
        var top = UIManager.Singleton.GetTopWindow();
        var data = GameData.Singleton;
        Log.Warning("autoplay: no drop for a minute after drop " + Result.Drops.ToString(inv) + ": step " + step + ", wait " + wait.ToString(inv)
                    + ", top window " + (top?.Name ?? "none") + ", advert " + Sdks.AdNetwork.Shared.CoversWindow
                    + ", held " + (SceneObject.Alive(board.curBall) ? board.curBall.Node.Position.X.ToString("0.00", inv) : "none")
                    + ", unlocking " + board.isUnlocking + ", random ball " + board.IsRandomBall()
                    + ", pile top " + PileTop(board).ToString("0.00", inv) + " of " + board.ballInitPos.Y.ToString("0.00", inv)
                    + ", magnets " + data.GetStatisticCount(EventID.MagnetCount).ToString(inv) + ", random balls " + data.GetStatisticCount(EventID.RandomBallCount).ToString(inv)
                    + ", refused spots " + refusedSpots.Count.ToString(inv) + ", pointer failures " + pointerFailures.ToString(inv) + ", balls " + Balls(board).Count.ToString(inv));
    }

    // ---- adverts and windows ----

    /// <summary>A full-window advert: closed once it can be (a video once it has paid).</summary>
    bool HandleAdvert()
    {
        var ads = Sdks.AdNetwork.Shared;
        if (!ads.CoversWindow) return false;
        bool video = ads.ShowingFormat == Sdks.AdFormat.RewardedVideo;
        if (ads.CanClose && (!video || ads.RewardPaid))
        {
            Click(Sdks.AdLayout.CloseButton.Center);
            Result.AdvertsClosed++;
            wait = 20;
        }
        return true;
    }

    /// <summary>A window over the board: its offer taken (Enter), then closed (Esc) if it stays.</summary>
    bool HandleWindow()
    {
        var top = UIManager.Singleton.GetTopWindow();
        if (top == null || top.Name == "MainWindow" && !MainWindowWaitsForTap(top))
        {
            lastWindow = null;
            return false;
        }
        if (top.Name != lastWindow)
        {
            lastWindow = top.Name;
            windowFrames = 0;
            windowPresses = 0;
            Result.Windows++;
        }
        windowFrames++;
        // Let it open and animate; then Enter, and Esc if Enter did not take it away.
        if (windowFrames % 45 != 30) return true;
        input.Tap(windowPresses++ % 3 == 2 ? KeyCode.Escape : KeyCode.Enter);
        if (windowPresses == 40) Log.Warning("autoplay: window " + top.Name + " does not go away");
        return true;
    }

    // The level-up display of the main screen waits for a tap to continue.
    static bool MainWindowWaitsForTap(BaseWindow w)
        => w is MainWindow m && m.uis?.guideCtr?.SelectedPage == "levelup" && m.uis.tapContinueLoader is { IsShown: true };

    /// <summary>The wheel once at the start, then whenever two hours have passed (its free spin).</summary>
    bool MaybeSpinWheel()
    {
        if (Player != Style.Careful || Time.UnscaledTime < 3.0 || Time.RealtimeSinceStartup < nextWheelAt) return false;
        nextWheelAt = Time.RealtimeSinceStartup + 2 * 3600;
        var main = UIManager.Singleton.GetWindow("MainWindow") as MainWindow;
        var button = main?.uis?.zpBtn;
        if (button == null || !button.IsShown) return false;
        Click(CentreOf(button));
        wait = 30;
        return true;
    }

    // ---- power-ups ----

    bool MaybeUsePowerUp(Level3d board)
    {
        if (Player != Style.Careful) return false;
        var data = GameData.Singleton;
        float top = PileTop(board);
        float danger = board.ballInitPos.Y - 3.5f;
        if (top < danger || board.IsRandomBall()) return false;
        KeyCode key = KeyCode.None;
        if (data.GetStatisticCount(EventID.MagnetCount) > 0 && HasPair(board)) key = KeyCode.Alpha2;
        else if (data.GetStatisticCount(EventID.RandomBallCount) > 0) key = KeyCode.Alpha1;
        if (key == KeyCode.None) return false;
        input.Tap(key);
        Result.PowerUps++;
        wait = 40;
        return true;
    }

    static bool HasPair(Level3d board)
    {
        var seen = new HashSet<long>();
        foreach (var b in Balls(board))
            if (!seen.Add(b.curValue)) return true;
        return false;
    }

    // ---- aiming and dropping ----

    void Aim(Level3d board)
    {
        var held = board.curBall;
        if (held != aimedBall) refusedSpots.Clear();
        aimedBall = held;
        aimedX = Player == Style.Random ? RandomSpot(board) : CarefulSpot(board, held.GetComponent<PropParam3d>());
        if (pointerFailures >= 3)
        {
            // The pointer does not get through (something over the box): the arrows and Space do.
            step = Step.KeyAim;
            return;
        }
        var at = PixelOnBox(board, aimedX);
        input.Pointer = at;
        input.Held = true;
        step = Step.ReleasePointer;
    }

    /// <summary>After a release: dropped (the held ball left), refused (it stayed: try elsewhere), or the pointer missed.</summary>
    void CheckDrop(Level3d board)
    {
        if (board.curBall != aimedBall || !SceneObject.Alive(aimedBall) || aimedBall.Node.Parent == board.Node)
        {
            Result.Drops++;
            framesSinceDrop = 0;
            NoteDrop();
            pointerFailures = 0;
            step = Step.Think;
            wait = Player == Style.Careful ? 8 : 2;
            return;
        }
        if (++checkFrames < 3) return;
        // Still held: a refusal if the ball was where it was aimed (the board said no), a miss if not.
        float x = aimedBall.Node.Position.X;
        if (MathF.Abs(x - aimedX) < 0.05f) { Result.Refusals++; refusedSpots.Add(aimedX); }
        else pointerFailures++;
        step = Step.Think;
        wait = 4;
    }

    void KeyAim(Level3d board)
    {
        if (!SceneObject.Alive(board.curBall) || board.curBall != aimedBall) { ReleaseKeys(); step = Step.Think; return; }
        float x = board.curBall.Node.Position.X;
        float tolerance = board.keyMoveSpeed * Time.DeltaTime;
        if (MathF.Abs(x - aimedX) > tolerance && ++checkFrames < 240)
        {
            input.SetKey(KeyCode.RightArrow, x < aimedX);
            input.SetKey(KeyCode.LeftArrow, x > aimedX);
            return;
        }
        ReleaseKeys();
        input.Tap(KeyCode.Space);
        pointerFailures = 0;
        step = Step.CheckDrop;
        checkFrames = 0;
        wait = 1;
    }

    void ReleaseKeys()
    {
        input.SetKey(KeyCode.RightArrow, false);
        input.SetKey(KeyCode.LeftArrow, false);
        checkFrames = 0;
    }

    float RandomSpot(Level3d board)
    {
        // Refused again and again (a full box with a narrow gap): one of the spots the board tries itself,
        // one of which is free, or the game would be over.
        if (refusedSpots.Count >= 20) return BoardSpot(board, aimedBall);
        for (int i = 0; i < 20; i++)
        {
            float x = (float)(choices.NextDouble() * 2 - 1) * board.border;
            if (!NearRefused(x)) return x;
        }
        return (float)(choices.NextDouble() * 2 - 1) * board.border;
    }

    /// <summary>A spot of the board's own scan after a refusal, at random among those not refused yet (all again once all were).</summary>
    float BoardSpot(Level3d board, SceneObject held)
    {
        float scale = held != null ? held.Node.LocalScale.X : 1f;
        int count = scale > 0f ? Math.Max(1, (int)(board.colliderSize.X * 13f / scale)) : 1;
        var spots = new List<float>();
        for (int pass = 0; pass < 2 && spots.Count == 0; pass++)
        {
            if (pass == 1) refusedSpots.Clear();
            for (int j = 0; j < count; j++)
            {
                float x = Math.Clamp(13f / count * j - board.border, -board.border, board.border);
                if (!NearRefused(x, 0.01f)) spots.Add(x);
            }
        }
        return spots[choices.Next(spots.Count)];
    }

    bool NearRefused(float x, float within = 0.35f)
    {
        foreach (var r in refusedSpots)
            if (MathF.Abs(r - x) < within) return true;
        return false;
    }

    /// <summary>
    /// The best spot for the held ball: onto an equal ball, else low and among near values. Besides its
    /// own columns it weighs the spots the board itself tries after a refusal (one of them is free, or
    /// the game would be over), each passed over only once refused there; when every spot has been
    /// refused the pile has moved since, and it starts over.
    /// </summary>
    float CarefulSpot(Level3d board, PropParam3d held)
    {
        long value = held?.curValue ?? 2;
        float heldR = Radius(board, held);
        var balls = Balls(board);
        float best = 0f, bestScore = float.NegativeInfinity;
        const int columns = 41;
        float scale = held != null ? held.Node.LocalScale.X : 1f;
        int boardSpots = scale > 0f ? (int)(board.colliderSize.X * 13f / scale) : 0;
        for (int pass = 0; pass < 2 && bestScore == float.NegativeInfinity; pass++)
        {
            if (pass == 1) refusedSpots.Clear();
            for (int i = 0; i < columns + boardSpots; i++)
            {
                bool column = i < columns;
                float x = column ? -board.border + 2f * board.border * i / (columns - 1)
                                 : Math.Clamp(13f / boardSpots * (i - columns) - board.border, -board.border, board.border);
                if (NearRefused(x, column ? 0.35f : 0.01f)) continue;
                float score = Score(board, balls, x, value, heldR) + (float)choices.NextDouble() * 0.01f;
                if (score > bestScore) { bestScore = score; best = x; }
            }
        }
        return best;
    }

    static float Score(Level3d board, List<PropParam3d> balls, float x, long value, float heldR)
    {
        // The ball the held one would land on first: the highest contact over this x.
        PropParam3d landing = null;
        float contact = board.boxMin.Y + heldR;
        foreach (var b in balls)
        {
            float r = Radius(board, b) + heldR;
            float dx = b.Node.Position.X - x;
            if (MathF.Abs(dx) >= r) continue;
            float y = b.Node.Position.Y + MathF.Sqrt(r * r - dx * dx);
            if (y > contact) { contact = y; landing = b; }
        }
        if (landing == null) return 50f - contact;
        if (value == 0) return 1000f + Log2(landing.curValue) * 10f; // a random ball: onto the largest it reaches
        if (landing.curValue == value) return 1000f - contact;
        float gap = MathF.Abs(Log2(landing.curValue) - Log2(value));
        // A small ball on a big one is buried; a big one on a small one covers it.
        return -contact - 4f * gap - (landing.curValue > value ? 2f : 6f);
    }

    static float Log2(long v) => v <= 1 ? 0 : 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)v);

    static float Radius(Level3d board, PropParam3d b)
        => b == null ? 0.6f : b.Node.LocalScale.X * board.colliderSize.X * 0.5f;

    /// <summary>The top of the resting pile (a ball still falling is not the pile).</summary>
    static float PileTop(Level3d board)
    {
        float top = board.boxMin.Y;
        foreach (var b in Balls(board))
            if (b.rigidbody == null || b.rigidbody.Speed < 0.5f) top = MathF.Max(top, b.Node.Position.Y + Radius(board, b));
        return top;
    }

    static readonly List<PropParam3d> BallList = new();

    static List<PropParam3d> Balls(Level3d board)
    {
        BallList.Clear();
        for (int i = 0; i < board.Node.ChildCount; i++)
        {
            var o = board.Node.GetChild(i).Object;
            if (o.IsDestroying) continue;
            var p = o.GetComponent<PropParam3d>();
            if (p != null && !p.isAbsorb) BallList.Add(p);
        }
        return BallList;
    }

    /// <summary>The window pixel over the box below the point x of the drop line (a press there puts the held ball at x).</summary>
    static Vector2 PixelOnBox(Level3d board, float x)
    {
        var cam = Camera.Main;
        float y = board.curBall?.Node.Position.Y ?? board.ballInitPos.Y;
        var top = cam.WorldToScreenPoint(new Vector3(x, y, 0f));
        var middle = cam.WorldToScreenPoint(new Vector3(x, (board.boxMin.Y + board.boxMax.Y) * 0.5f, 0f));
        return new Vector2(top.X, middle.Y);
    }

    static Vector2 CentreOf(UIObject o) => o.LocalToGlobal(new Vector2(o.Width / 2, o.Height / 2));

    void Click(Vector2 at)
    {
        input.Pointer = at;
        input.TapPointer();
    }

    /// <summary>Ends the run's summary now if the bot has not finished (the game is quitting).</summary>
    public void FinishIfPlaying()
    {
        if (!Finished) Finish();
    }

    void Finish()
    {
        Finished = true;
        wall.Stop();
        Result.WallSeconds = wall.Elapsed.TotalSeconds;
        if (Result.Drops % 1000 != 0) LogMemory();
        var line = SummaryLine();
        Log.Info(line);
        Console.Out.Flush();
        Done?.Invoke(this);
    }

    /// <summary>"autoplay careful: 1000 drops, 412 merges, largest 2048, level 9, 0 game overs, 51.3 s wall".</summary>
    public string SummaryLine()
    {
        var inv = CultureInfo.InvariantCulture;
        var r = Result;
        // Asked for while the bot still plays (a bench's report), the wall time is the time so far.
        double seconds = Finished ? r.WallSeconds : wall.Elapsed.TotalSeconds;
        return "autoplay " + (Player == Style.Careful ? "careful" : "random") + ": " + r.Drops.ToString(inv) + " drops, "
               + r.Merges.ToString(inv) + " merges, largest " + r.Largest.ToString(inv) + ", level " + r.Level.ToString(inv) + ", "
               + r.GameOvers.ToString(inv) + " game overs, " + seconds.ToString("0.0", inv) + " s wall ("
               + r.Refusals.ToString(inv) + " refused spots, " + r.PowerUps.ToString(inv) + " power-ups, "
               + r.AdvertsClosed.ToString(inv) + " adverts closed, " + r.Windows.ToString(inv) + " windows; board " + BoardHash() + ")";
    }

    /// <summary>The first 16 hex digits of the SHA-256 of the box's saved text: equal boards, equal hashes.</summary>
    public static string BoardHash()
    {
        var board = Level3d.Instance;
        if (board == null) return "none";
        var bytes = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(board.BoardText()));
        return Convert.ToHexString(bytes, 0, 8).ToLowerInvariant();
    }

    /// <summary>
    /// The bot's hand: its own pointer and keys in place of the host's (whose window size and scale
    /// still come through). Taps last one poll.
    /// </summary>
    sealed class BotInput : IInputSource
    {
        readonly IInputSource host;
        readonly HashSet<KeyCode> keys = new(), taps = new();
        bool pointerTap;
        public Vector2 Pointer;
        public bool Held;

        public BotInput(IInputSource host) { this.host = host; }

        public void Tap(KeyCode key) => taps.Add(key);
        public void TapPointer() => pointerTap = true;
        public void SetKey(KeyCode key, bool down) { if (down) keys.Add(key); else keys.Remove(key); }

        // Taps are handed over in the poll after they were asked for.
        bool tapsPolled;
        public void EndTaps()
        {
            if (!tapsPolled) return;
            taps.Clear();
            pointerTap = false;
            tapsPolled = false;
        }

        public void Poll(InputFrame frame)
        {
            host?.Poll(frame);
            frame.PointerPosition = Pointer;
            for (int i = 0; i < 3; i++) { frame.ButtonsHeld[i] = false; frame.ButtonsTapped[i] = false; }
            frame.ButtonsHeld[0] = Held;
            frame.ButtonsTapped[0] = pointerTap && !Held;
            frame.KeysHeld.Clear();
            foreach (var k in keys) frame.KeysHeld.Add(k);
            frame.KeysTapped.Clear();
            foreach (var k in taps) frame.KeysTapped.Add(k);
            frame.Touches.Clear();
            frame.WheelDelta = 0;
            tapsPolled = taps.Count > 0 || pointerTap;
        }
    }
}
