using System.Globalization;
using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The flat board: a held ball follows the player along the top and drops on release; two touching
/// balls of equal value merge at once into one of twice the value. Values are multiples of 3. There is
/// no score, level, room, power-up, advert or game over; the balls are kept in the preferences entry
/// "data2d". In the smash mode (<see cref="Zhui"/>) the next release knocks out the ball under the
/// pointer and scatters its neighbours.
/// </summary>
public partial class Level : Component
{
    public enum OprState { Normal = 0, Zhui = 1 }

    public SceneObject curBall;
    /// <summary>The marker of the smash mode (from the scene).</summary>
    public SceneObject ZhuiObj;
    public OprState state = OprState.Normal;
    public List<long> randomPool = new() { 3, 6, 12, 24 };
    public static Level Instance;
    public bool canDrag;
    /// <summary>The drop line under the held ball (from the scene), shown while the player aims.</summary>
    public SceneObject guidelineObj;

    public const string SaveKey = "data2d";
    public const string BallModel = "Model/ballBase";
    public static readonly Vector3 HoldPosition = new(0f, 8f, 0f);
    /// <summary>A drag moves the held ball this many units per centimetre of finger travel.</summary>
    public const float DragPerCentimetre = 3f;
    /// <summary>The held ball's travel either side of the middle.</summary>
    public const float Border = 6f;
    public const float NextBallDelay = 0.65f;
    /// <summary>Radius around a smashed ball within which its neighbours are scattered.</summary>
    public const float SmashRadius = 3f;
    /// <summary>The smash marker sits this far below the pointer (its head is drawn that far above its origin).</summary>
    public const float MarkerDrop = 1.5f;
    /// <summary>Inside of the tray, for restoring saved balls.</summary>
    public Vector2 boxMin = new(-FlatBoardValues.HalfWidth, FlatBoardValues.FloorTop), boxMax = new(FlatBoardValues.HalfWidth, HoldPosition.Y);

    /// <summary>The saved board.</summary>
    [Serializable]
    public class ItemData
    {
        public string version = "";
        public List<Item> data = new();
    }

    [Serializable]
    public class Item
    {
        public long value;
        public Level3d.Vec3 pos = new();
    }

    readonly List<Collider2D> overlaps = new();
    readonly List<PropParam> smashed = new();
    bool started;

    protected override void Awake()
    {
        EngineRuntime.AddResetHook(ForgetInstance);
        Instance = this;
    }

    static void ForgetInstance() => Instance = null;

    /// <summary>Before the first frame: the saved balls, the first held ball, the handlers.</summary>
    protected override void Start()
    {
        started = true;
        // The main screen over this board shows the player's coins, wheel and sign-in: their state too.
        Level3d.LoadPlayerState();
        Load();
        newBall();
        var input = InputManager.Singleton;
        input.RegisterSceneDragHandle(onDrag);
        input.RegisterMouseUpHandle(onMouseUp);
        input.RegisterMouseDownHandle(onMouseDown);
        input.RegisterKeyHandle(onKey);
        input.RegisterKeyDownHandle(onKeyDown);
        // Focus gained calls Save(true), which does nothing; focus lost saves.
        Launch.Singleton?.RegisterApplicationFocusAct(Save);
        Launch.Singleton?.RegisterApplicationQuitAct(SaveAtQuit);
        SceneManager.SceneUnloading += OnSceneUnloading;
        if (ZhuiObj != null) ZhuiObj.SetActive(false);
        ShowMainScreen();
    }

    /// <summary>
    /// The main screen over the flat board shows only what works here (coins, wheel, settings, the
    /// guide): a run started on this board opens it, one that came by the mode select finds it open.
    /// </summary>
    static void ShowMainScreen()
    {
        var ui = UIManager.Singleton;
        if (!ui.winInfos.ContainsKey("MainWindow")) return;
        var main = ui.GetWindow("MainWindow") as MainWindow ?? ui.OpenWindow("MainWindow", UILayer.MainUI, true, 0) as MainWindow;
        main?.SetFlatBoard(true);
        ui.SendWindowMessage("MainWindow", 1, null);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (!started) return;
        var input = InputManager.Singleton;
        input.UnRegisterSceneDragHandle(onDrag);
        input.UnRegisterMouseUpHandle(onMouseUp);
        input.UnRegisterMouseDownHandle(onMouseDown);
        input.UnRegisterKeyHandle(onKey);
        input.UnRegisterKeyDownHandle(onKeyDown);
        Launch.Singleton?.UnRegisterApplicationFocusAct(Save);
        Launch.Singleton?.UnRegisterApplicationQuitAct(SaveAtQuit);
        SceneManager.SceneUnloading -= OnSceneUnloading;
    }

    // Leaving for another scene, or closing (which can come while the window has no focus): the board is
    // saved first, as on focus loss.
    void OnSceneUnloading(Scene scene) => Save(false);
    void SaveAtQuit() => Save(false);

    bool HasBall => SceneObject.Alive(curBall);

    // ---- balls ----

    /// <summary>A new ball from the model, loaded directly (the flat board keeps no cache).</summary>
    static SceneObject NewBallObject()
    {
        var template = Resources.Load<SceneObject>(BallModel);
        if (template == null)
        {
            Log.Error("load res error:" + BallModel);
            return null;
        }
        var ball = SceneObject.Instantiate(template);
        ball.Name = BallModel;
        return ball;
    }

    /// <summary>A new held ball at the top, held still, its value 3, 6 or 12 (the pool's last value is never drawn).</summary>
    public void newBall()
    {
        var ball = NewBallObject();
        if (ball == null) return;
        curBall = ball;
        var body = ball.GetComponent<RigidBody2D>();
        if (body != null) body.Constraints = RigidbodyConstraints2D.FreezeAll;
        ball.GetComponent<PropParam>()?.UpdateValue(randomPool[GameRandom.Range(0, 3)]);
        ball.Node.Position = HoldPosition;
    }

    /// <summary>The live balls on the board.</summary>
    public int BallCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Node.ChildCount; i++)
                if (!Node.GetChild(i).Object.IsDestroying) n++;
            return n;
        }
    }

    // ---- input ----

    // The current press aims the held ball under the pointer (a mouse) rather than dragging it by the
    // finger's travel (a touch screen, whose finger hides the ball), as on the 3D board.
    bool aimUnderPointer;
    // The press under way began on the board, not on a window over it (a smash takes only such a press).
    bool pressOnBoard;

    public void onMouseDown(int id, Vector2 mousePos)
    {
        if (id != 0) return;
        pressOnBoard = !UIManager.Singleton.IsTouchUI();
        if (!pressOnBoard) return;
        canDrag = true;
        // The main screen leaves its guide for its play page, as on the 3D board.
        UIManager.Singleton.SendWindowMessage("MainWindow", 2, null);
        aimUnderPointer = Input.TouchCount == 0;
        if (aimUnderPointer && state == OprState.Normal) AimAt(mousePos);
    }

    public void onDrag(DragGesture gesture)
    {
        if (UIManager.Singleton.IsTouchUI() || state != OprState.Normal || !canDrag || !HasBall) return;
        if (aimUnderPointer)
        {
            AimAt(gesture.Position);
            return;
        }
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : 96f;
        var cm = gesture.DeltaMove / dpi * 2.54f;
        MoveHeldBallTo(curBall.Node.Position.X + cm.X * DragPerCentimetre);
    }

    void MoveHeldBallTo(float x)
    {
        var p = curBall.Node.Position;
        curBall.Node.Position = new Vector3(Math.Clamp(x, -Border, Border), p.Y, p.Z);
    }

    void AimAt(Vector2 pointer)
    {
        if (!HasBall || !PointerWorld(pointer, out var world)) return;
        MoveHeldBallTo(world.X);
    }

    /// <summary>The point of the board's plane under a window pixel.</summary>
    static bool PointerWorld(Vector2 pointer, out Vector2 world)
    {
        world = default;
        var cam = Camera.Main;
        if (cam == null) return false;
        var p = cam.ScreenToWorldPoint(new Vector3(pointer, -cam.Node.Position.Z));
        if (!float.IsFinite(p.X + p.Y)) return false;
        world = new Vector2(p.X, p.Y);
        return true;
    }

    public void onMouseUp(int id, Vector2 mousePos)
    {
        if (id != 0) return;
        bool onBoard = pressOnBoard;
        pressOnBoard = false;
        if (state == OprState.Zhui)
        {
            // A click on a window over the board (the settings' dimmed background, say) smashes nothing behind it.
            if (onBoard) Smash(mousePos);
            return;
        }
        if (!HasBall || !canDrag) return;
        canDrag = false;
        // A click too short for a drag report still lets go where the pointer is.
        if (aimUnderPointer) AimAt(mousePos);
        var held = curBall.GetComponent<PropParam>();
        var body = curBall.GetComponent<RigidBody2D>();
        if (body != null && held != null)
        {
            body.OverlapColliders(overlaps);
            foreach (var c in overlaps)
            {
                var other = c.SceneObject.GetComponentInParent<PropParam>();
                // Over a ball of another value nothing drops; the next press may try again.
                if (other != null && other != held && other.value != held.value) return;
            }
        }
        Drop(body);
    }

    void Drop(RigidBody2D body)
    {
        var ball = curBall;
        if (body != null) body.Simulated = true;
        ball.Node.SetParent(Node);
        Tween.Cancel(SceneObject);
        Tween.DelayedCall(SceneObject, NextBallDelay, newBall);
        if (body != null) body.Constraints = RigidbodyConstraints2D.FreezeRotation;
        curBall = null;
        MarkChanged();
    }

    /// <summary>The smash: the ball under the pointer goes with a hit, its neighbours within reach are scattered.</summary>
    void Smash(Vector2 pointer)
    {
        if (!PointerWorld(pointer, out var at)) return;
        var hit = Physics2D.OverlapPoint(at);
        var ball = hit?.SceneObject.GetComponentInParent<PropParam>();
        // Only a ball on the board: the held ball is not the board's to smash (the board would be left without one).
        if (ball == null || !ball.isSceneBall()) return;
        var centre = ball.Node.Position;
        Physics2D.OverlapCircle(new Vector2(centre.X, centre.Y), SmashRadius, overlaps);
        smashed.Clear();
        foreach (var c in overlaps)
        {
            var p = c.SceneObject.GetComponentInParent<PropParam>();
            if (p != null && !smashed.Contains(p)) smashed.Add(p);
        }
        foreach (var p in smashed)
            p.rigidbody?.AddImpulse(new Vector2(GameRandom.Range(-100, 100), GameRandom.Range(-100, 100)));
        smashed.Clear();
        if (ZhuiObj != null) ZhuiObj.SetActive(false);
        ball.Node.SetParent(null);
        PropParam.SpawnHit(centre);
        ResHelper.DestroySceneObject(ball.SceneObject);
        state = OprState.Normal;
        MarkChanged();
    }

    /// <summary>Enters the smash mode when the board holds at least one ball.</summary>
    public void Zhui()
    {
        if (BallCount == 0) return;
        state = OprState.Zhui;
        if (ZhuiObj == null) return;
        ZhuiObj.Node.Position = new Vector3(0f, 1f, 0f);
        ZhuiObj.SetActive(true);
    }

    protected override void Update()
    {
        if (state == OprState.Zhui && canDrag && ZhuiObj != null && PointerWorld(Input.MousePosition, out var p))
            ZhuiObj.Node.Position = new Vector3(p.X, p.Y - MarkerDrop, 0f);
        if (guidelineObj != null)
        {
            bool show = HasBall && state == OprState.Normal;
            if (guidelineObj.ActiveSelf != show) guidelineObj.SetActive(show);
            if (show)
            {
                var held = curBall.Node.Position;
                var g = guidelineObj.Node.Position;
                if (g.X != held.X || g.Y != held.Y) guidelineObj.Node.Position = new Vector3(held.X, held.Y, g.Z);
            }
        }
        SaveWhenDue();
    }

    // ---- saving ----

    // Besides focus loss and leaving the scene, a changed board is saved at most once a second, so a
    // crash loses little.
    const double SaveInterval = 1.0;
    bool changed;
    double lastSave = double.NegativeInfinity;

    internal void OnMerged(PropParam survivor) => MarkChanged();

    void MarkChanged() => changed = true;

    void SaveWhenDue()
    {
        if (!changed || Time.UnscaledTime - lastSave < SaveInterval) return;
        Save(false);
    }

    /// <summary>Writes the board's balls to "data2d" (and the player state); with isForce true it does nothing.</summary>
    public void Save(bool isForce)
    {
        if (isForce) return;
        var record = new ItemData { version = Engine.Application.Version };
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (child.Object.IsDestroying) continue;
            var param = child.Object.GetComponent<PropParam>();
            if (param == null) continue;
            record.data.Add(new Item { value = param.value, pos = new Level3d.Vec3(child.Position) });
        }
        Preferences.SetString(SaveKey, JsonUtility.ToJson(record));
        // Coins won here (the wheel, the sign-in) are the player's: their state is written with the board.
        if (GameData.Singleton.isLoaded) GameData.Singleton.Save();
        else Preferences.Save();
        changed = false;
        lastSave = Time.UnscaledTime;
    }

    /// <summary>Puts the saved balls back on the board. A text that cannot be read leaves the board empty and is kept aside.</summary>
    public void Load()
    {
        var text = Preferences.GetString(SaveKey, "");
        if (string.IsNullOrEmpty(text)) return;
        ItemData record;
        try
        {
            record = JsonUtility.FromJson<ItemData>(text);
        }
        catch (ArgumentException e)
        {
            Log.Error(SaveKey + " could not be read, the board starts empty: " + e.Message + "; the stored text is kept under " + KeepAside(text));
            return;
        }
        if (record?.data == null) return;
        int badValues = 0, outside = 0;
        foreach (var item in record.data)
        {
            if (item == null) continue;
            if (!PropParam.IsBoardValue(item.value)) { badValues++; continue; }
            var ball = NewBallObject();
            if (ball == null) break;
            var body = ball.GetComponent<RigidBody2D>();
            if (body != null) body.Simulated = true;
            ball.GetComponent<PropParam>()?.UpdateValue(item.value);
            var pos = item.pos?.ToVector3() ?? Vector3.Zero;
            var inside = InsideBox(pos, ball.Node.LocalScale.X * FlatBoardValues.BallRadius);
            if (inside != pos) outside++;
            ball.Node.Position = inside;
            ball.Node.SetParent(Node);
        }
        if (badValues > 0 || outside > 0)
        {
            var what = new List<string>(2);
            if (badValues > 0) what.Add("skipped " + badValues.ToString(CultureInfo.InvariantCulture) + " balls whose value is not 3 times a power of two");
            if (outside > 0) what.Add("moved " + outside.ToString(CultureInfo.InvariantCulture) + " balls from outside the board back inside");
            Log.Error(SaveKey + ": " + string.Join(", ", what) + "; the stored text is kept under " + KeepAside(text));
        }
    }

    // The next save rewrites "data2d" from the board: what could not be read is copied to a key of its own first.
    static string KeepAside(string text)
    {
        var stamp = GameTool.UtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var key = SaveKey + ".unreadable-" + stamp;
        for (int n = 1; Preferences.HasKey(key) && Preferences.GetString(key, null) != text; n++)
            key = SaveKey + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        Preferences.SetString(key, text);
        return key;
    }

    // A ball at rest sinks a little into the floor or a wall it lies against: that much is still inside.
    const float RestingSink = 0.1f;

    Vector3 InsideBox(Vector3 p, float radius)
    {
        float minX = boxMin.X + radius - RestingSink, maxX = boxMax.X - radius + RestingSink;
        float minY = boxMin.Y + radius - RestingSink, maxY = boxMax.Y;
        float x = float.IsFinite(p.X) ? Math.Clamp(p.X, minX, maxX) : 0f;
        float y = float.IsFinite(p.Y) ? Math.Clamp(p.Y, minY, maxY) : minY;
        return new Vector3(x, y, 0f);
    }
}
