using System.Globalization;
using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The 3D board: the glass box the player drops numbered balls into. It owns the held ball, the balls
/// lying in the box (its children), the weighted pool of the next ball's value, the start of the game
/// screen and the saving and restoring of the box.
/// </summary>
public partial class Level3d : Component
{
    public Vector3 camInitPos;
    public bool isUnlocking;
    public long curMaxValue;
    public List<Room> rooms = new();
    public List<Vector3> roomsPos = new();
    public SceneObject curBall;
    public string curBallRes = "Model/box2";
    public List<long> randomPool = new() { 2, 4, 8, 16 };
    public List<int> randomWeight = new() { 30, 20, 15, 10 };
    public int totalWeight = 100;
    public long poolMinLevel = 1;
    public static Level3d Instance;
    public Vector3 colliderSize = new(0.41f, 0.41f, 0.41f);
    public SceneObject guidelineObj;
    public Vector3 ballInitPos = new(0f, 7.5f, 0f);
    public bool isRandomBall;
    public SceneObject levelUpEft;
    public float border = 5f;
    public bool isLoad;
    public bool canDrag;

    /// <summary>Inside of the box in world units (x: left to right wall, y: floor to top), for restoring saved balls.</summary>
    public Vector2 boxMin = new(-5f, -8f), boxMax = new(5f, 7.5f);
    /// <summary>Speed of the held ball along x while a move key is held, in units per second.</summary>
    public float keyMoveSpeed = 9f;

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
        public Vec3 pos = new();
        public Vec3 rot = new();
    }

    /// <summary>A vector as the save stores it: {"x":..,"y":..,"z":..}.</summary>
    [Serializable]
    public class Vec3
    {
        public float x, y, z;
        public Vec3() { }
        public Vec3(Vector3 v) { x = v.X; y = v.Y; z = v.Z; }
        public Vector3 ToVector3() => new(x, y, z);
    }

    readonly List<Collider> overlapHits = new();

    protected override void Awake()
    {
        EngineRuntime.AddResetHook(ForgetInstance);
        BigNumber.Init();
        Instance = this;
        foreach (var room in rooms) roomsPos.Add(room.Node.Position);
        var cam = Camera.Main;
        if (cam != null) camInitPos = cam.Node.Position;
        totalWeight = 0;
        for (int i = 0; i < randomWeight.Count; i++)
        {
            totalWeight += randomWeight[i];
            randomWeight[i] = totalWeight;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (started) Unhook();
    }

    bool started;

    // A board that goes (a scene change) takes its handlers with it, so nothing calls into a dead board.
    void Unhook()
    {
        var input = InputManager.Singleton;
        input.UnRegisterSceneDragHandle(onDrag);
        input.UnRegisterMouseUpHandle(onMouseUp);
        input.UnRegisterMouseDownHandle(onMouseDown);
        input.UnRegisterKeyHandle(onKey);
        input.UnRegisterKeyDownHandle(onKeyDown);
        Launch.Singleton?.UnRegisterApplicationFocusAct(OnFocus);
        Launch.Singleton?.UnRegisterApplicationQuitAct(SaveAtQuit);
        EventDispatcher.Singleton.RemoveListener(EventID.LevelUp, onLevelUp);
        EventDispatcher.Singleton.RemoveListener(EventID.UseBallCount, onUseBall);
        SceneManager.SceneUnloading -= OnSceneUnloading;
    }

    // Leaving for another scene: the box is saved first, as on focus loss, so no drop is lost.
    void OnSceneUnloading(Scene scene) => Save(false);

    static void ForgetInstance() => Instance = null;

    /// <summary>The board's start: player state and board, first ball, handlers, main screen, music, banner.</summary>
    public void Init()
    {
        if (started) return;
        started = true;
        Load();
        newBall();
        var input = InputManager.Singleton;
        input.RegisterSceneDragHandle(onDrag);
        input.RegisterMouseUpHandle(onMouseUp);
        input.RegisterMouseDownHandle(onMouseDown);
        input.RegisterKeyHandle(onKey);
        input.RegisterKeyDownHandle(onKeyDown);
        Launch.Singleton?.RegisterApplicationFocusAct(OnFocus);
        RegisterPlaySaves();
        EventDispatcher.Singleton.AddListener(EventID.LevelUp, onLevelUp);
        EventDispatcher.Singleton.AddListener(EventID.UseBallCount, onUseBall);
        SceneManager.SceneUnloading += OnSceneUnloading;
        OpenBoardWindow("MainWindow", UILayer.MainUI);
        // Coming back from the flat board, the main screen shows the 3D board's controls again.
        (UIManager.Singleton.GetWindow("MainWindow") as MainWindow)?.SetFlatBoard(false);
        UIManager.Singleton.SendWindowMessage("MainWindow", 1, null);
        AudioHelper.Singleton.PlayBGM("bgm");
        setRoomValue();
        var ads = AdSdkManager.Instance;
        if (ads != null)
        {
            ads.LoadBanner(AdsIDs.BannerID, AdBannerPosition.BOTTOM);
            ads.ShowBanner(AdsIDs.BannerID, AdBannerPosition.BOTTOM);
            ads.LoadInterstitial(AdsIDs.InterstitialID, null);
        }
    }

    void OnFocus(bool focus)
    {
        if (focus) AudioHelper.Singleton.PlayBGM("bgm");
        else
        {
            AudioHelper.Singleton.StopBGM();
            Save(false);
        }
    }

    /// <summary>
    /// The player state, read once per run (a board made by a later scene, or the flat board, finds it
    /// in memory); a first run starts with two of each power-up.
    /// </summary>
    internal static void LoadPlayerState()
    {
        var data = GameData.Singleton;
        if (data.isLoaded || data.Load()) return;
        data.SetStatisticCount(EventID.MagnetCount, 2, true);
        data.SetStatisticCount(EventID.RandomBallCount, 2, true);
    }

    /// <summary>Loads the player state and puts the saved balls back into the box.</summary>
    public void Load()
    {
        var data = GameData.Singleton;
        LoadPlayerState();
        curMaxValue = 0;
        curBallRes = BallModelPath(SkinModel(data));
        var record = ReadSceneData(data.sceneData);
        updateRandomPool();
        int badValues = 0, outside = 0, capped = 0, restored = 0, overCapacity = 0;
        int capacity = BoxCapacity();
        foreach (var item in record.data)
        {
            if (item == null) continue;
            if (!IsBallValue(item.value)) { badValues++; continue; }
            if (restored >= capacity) { overCapacity++; continue; }
            long value = item.value;
            if (value > MaxBallValue) { value = MaxBallValue; capped++; }
            var ball = ResHelper.InstantiateResourcesModel(curBallRes);
            if (ball == null) { boardNotRestored = true; break; }
            restored++;
            var param = ball.GetComponent<PropParam3d>();
            if (param != null) param.curValue = value;
            curMaxValue = Math.Max(curMaxValue, value);
            var pos = item.pos?.ToVector3() ?? Vector3.Zero;
            var inside = InsideBox(pos, ball.Node.LocalScale.X * colliderSize.X * 0.5f);
            if (inside != pos) outside++;
            ball.Node.Position = inside;
            var rot = item.rot?.ToVector3() ?? Vector3.Zero;
            if (!float.IsFinite(rot.X) || !float.IsFinite(rot.Y) || !float.IsFinite(rot.Z)) rot = Vector3.Zero;
            ball.Node.EulerAngles = PropParam3d.WithoutFrozenAngles(param?.rigidbody, rot);
            ball.Node.SetParent(Node);
        }
        if (badValues > 0) Log.Error("sceneData: skipped " + badValues.ToString(CultureInfo.InvariantCulture) + " balls whose value is not a ball value" + KeptNote());
        if (outside > 0) Log.Error("sceneData: moved " + outside.ToString(CultureInfo.InvariantCulture) + " balls from outside the box back inside");
        ReportRestoreLimits(capped, overCapacity, capacity);
        RepairUnlockValue(data);
        isLoad = true;
    }

    /// <summary>The model of the skin in use; skin 1 stands in for an id the skin table lacks.</summary>
    string SkinModel(GameData data)
    {
        var skins = Data.Containers.GameDataManager.Instance.t_skinContainer;
        var bean = skins.GetBean(data.curUsedBallId);
        if (bean != null && !string.IsNullOrEmpty(bean.m_model)) return bean.m_model;
        Log.Error("skin " + data.curUsedBallId.ToString(CultureInfo.InvariantCulture) + " is not in the skin table; skin 1 is used");
        data.curUsedBallId = 1;
        return skins.GetBean(1)?.m_model ?? "box2";
    }

    static ItemData ReadSceneData(string text)
    {
        if (string.IsNullOrEmpty(text)) return new ItemData();
        try
        {
            var record = JsonUtility.FromJson<ItemData>(text) ?? new ItemData();
            record.data ??= new List<Item>();
            return record;
        }
        catch (ArgumentException e)
        {
            Log.Error("sceneData could not be read, the box starts empty: " + e.Message + KeptNote());
            return new ItemData();
        }
    }

    // The next save rewrites sceneData from the box: what could not be read is copied aside first,
    // as the player state does with its own unreadable values.
    static string KeptNote()
    {
        var kept = ArchiveManager.Singleton.KeepUnreadableText();
        return kept != null ? "; the stored text is kept under " + kept : "";
    }

    /// <summary>0 (a random ball) or a power of two from 2 up.</summary>
    public static bool IsBallValue(long v) => v == 0 || (v >= 2 && (v & (v - 1)) == 0);

    // A ball at rest sinks a little into the floor or a wall it lies against: that much is still inside.
    const float RestingSink = 0.1f;

    Vector3 InsideBox(Vector3 p, float radius)
    {
        float minX = boxMin.X + radius, maxX = boxMax.X - radius;
        float minY = boxMin.Y + radius, maxY = boxMax.Y;
        float x = float.IsFinite(p.X) ? Within(p.X, minX, maxX) : 0f;
        float y = float.IsFinite(p.Y) ? Within(p.Y, minY, maxY) : minY;
        return new Vector3(x, y, 0f);
    }

    // Kept where it is within the resting sink of a side; beyond it, brought right inside (not into the wall).
    static float Within(float v, float min, float max)
        => v >= min - RestingSink && v <= max + RestingSink ? v : Math.Clamp(v, min, max);

    /// <summary>Rebuilds the next-ball pool from the board maximum; also sets the level size and pool level.</summary>
    public void updateRandomPool()
    {
        randomPool.Clear();
        if (curMaxValue < 1L << 11)
        {
            randomPool.Add(2); randomPool.Add(4); randomPool.Add(8); randomPool.Add(16);
            GameData.Singleton.levelNeedScore = 200;
            poolMinLevel = 1;
            return;
        }
        long m = curMaxValue;
        int n = 0;
        while (m > 7) { m /= 4; n++; }
        long b = 1L << (n - 4);
        randomPool.Add(2 * b); randomPool.Add(4 * b); randomPool.Add(8 * b); randomPool.Add(16 * b);
        GameData.Singleton.levelNeedScore = 200 * b;
        poolMinLevel = n - 4;
    }

    /// <summary>The pool value for a roll r in [0, totalWeight).</summary>
    internal long PoolValue(int r)
    {
        int index = 0;
        for (int i = 0; i < randomWeight.Count && i < randomPool.Count; i++)
            if (randomWeight[i] >= totalWeight - r) { index = i; break; }
        return randomPool.Count > 0 ? randomPool[Math.Min(index, randomPool.Count - 1)] : 2;
    }

    /// <summary>A new held ball at the top: a trigger without gravity, its value drawn from the pool.</summary>
    public void newBall()
    {
        var ball = ResHelper.InstantiateResourcesModel(curBallRes);
        if (ball == null) return;
        curBall = ball;
        var collider = ball.GetComponent<Collider>();
        if (collider != null) collider.IsTrigger = true;
        var param = ball.GetComponent<PropParam3d>();
        if (param != null) param.curValue = PoolValue(GameRandom.Range(0, totalWeight));
        var body = ball.GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        if (isRandomBall) param?.SetRandomBall();
        ball.Node.Position = ballInitPos;
        ball.Node.EulerAngles = Vector3.Zero;
    }

    public void setRoomValue()
    {
        if (rooms.Count == 0 || rooms[0].textObj == null) return;
        rooms[0].textObj.SceneObject.SetActive(true);
        rooms[0].textObj.Text = GameTool.FormatNumber(GameData.Singleton.curUnlockRoomValue);
    }

    bool HasBall => SceneObject.Alive(curBall);

    // The current press aims the held ball under the pointer (a mouse) rather than dragging it by the
    // finger's travel (a touch screen, whose finger hides the ball).
    bool aimUnderPointer;

    public void onMouseDown(int id, Vector2 mousePos)
    {
        if (id != 0 || UIManager.Singleton.IsTouchUI() || CoveredByAdvert())
        {
            canDrag = false;
            return;
        }
        canDrag = true;
        aimUnderPointer = Input.TouchCount == 0;
        if (aimUnderPointer) AimAt(mousePos);
        UIManager.Singleton.SendWindowMessage("MainWindow", 2, null);
        if (guidelineObj != null) guidelineObj.Node.Position = HasBall ? curBall.Node.Position : ballInitPos;
    }

    public void onDrag(DragGesture gesture)
    {
        if (UIManager.Singleton.IsTouchUI() || !canDrag || !HasBall) return;
        if (CoveredByAdvert())
        {
            canDrag = false;
            return;
        }
        if (aimUnderPointer)
        {
            AimAt(gesture.Position);
            return;
        }
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : 96f;
        var d = gesture.DeltaMove / dpi * 2.54f;
        MoveHeldBall(d.X * 8f);
    }

    void MoveHeldBall(float dx)
    {
        var p = curBall.Node.Position;
        float x = Math.Clamp(p.X + dx, -border, border);
        curBall.Node.Position = new Vector3(x, p.Y, p.Z);
        if (guidelineObj != null) guidelineObj.Node.Position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Moves the held ball to the point of its drop line under a window pixel, clamped to the border.</summary>
    void AimAt(Vector2 pointer)
    {
        var cam = Camera.Main;
        if (cam == null || !HasBall) return;
        var p = curBall.Node.Position;
        var ray = cam.ScreenPointToRay(pointer);
        // Everything drawn at the pointer's column lies in the plane through the ray and the camera's up
        // axis; the drop line (along x through the ball) crosses it under the pointer.
        var n = Vector3.Cross(ray.Direction, cam.Node.Up);
        if (MathF.Abs(n.X) < 1e-6f) return;
        float x = Vector3.Dot(n, ray.Origin - new Vector3(0f, p.Y, p.Z)) / n.X;
        if (float.IsFinite(x)) MoveHeldBall(x - p.X);
    }

    public void onMouseUp(int id, Vector2 mousePos)
    {
        if (id != 0 || isUnlocking || !HasBall || !canDrag) return;
        canDrag = false;
        // A press that began before a full-window advert opened ends there: nothing drops behind it.
        if (CoveredByAdvert()) return;
        // A click too short for a drag report still lets go where the pointer is.
        if (aimUnderPointer) AimAt(mousePos);
        var param = curBall.GetComponent<PropParam3d>();
        long value = param?.curValue ?? 0;
        if (value != 0)
        {
            var pos = curBall.Node.Position;
            float scale = curBall.Node.LocalScale.X;
            float r = scale * colliderSize.X * 0.5f;
            if (IsBlocked(pos, r, value))
            {
                int count = (int)(colliderSize.X * 13f / scale);
                if (count < 1) { GameOver(); return; }
                for (int j = 0; j < count; j++)
                {
                    float x = Math.Clamp(13f / count * j - border, -border, border);
                    if (!IsBlocked(new Vector3(x, pos.Y, pos.Z), r, value))
                    {
                        // A free column elsewhere: the player has to press again; tell them this spot is refused.
                        RefuseDrop();
                        return;
                    }
                }
                GameOver();
                return;
            }
        }
        Drop(param);
    }

    /// <summary>A full-window advert (an interstitial, a rewarded video) covers the board.</summary>
    static bool CoveredByAdvert() => AdSdkManager.Instance is MediationAdManager ads && ads.IsAdCoveringWindow;

    bool IsBlocked(Vector3 at, float radius, long value)
    {
        overlapHits.Clear();
        Physics.OverlapSphere(at, radius, overlapHits);
        foreach (var hit in overlapHits)
        {
            var other = hit.SceneObject.GetComponentInParent<PropParam3d>();
            if (other == null || other.SceneObject == curBall) continue;
            if (other.curValue != value) return true;
        }
        return false;
    }

    /// <summary>How long and how far (in ball radii) the held ball shakes when its drop is refused.</summary>
    const float RefuseShakeTime = 0.32f, RefuseShakeReach = 0.35f;

    TweenHandle refuseShake;
    SceneNode shakenModel, shakenLabel;
    Vector3 shakenModelAt, shakenLabelAt;

    /// <summary>A refused drop: a soft "uh-uh" and a short side-to-side shake of the held ball's looks (its place and aim stay).</summary>
    void RefuseDrop()
    {
        AudioHelper.Singleton.Play("refuse", 1, 1);
        StopRefuseShake();
        var param = curBall.GetComponent<PropParam3d>();
        shakenModel = param?.model;
        shakenLabel = param?.textObj?.Node;
        if (shakenModel == null) return;
        shakenModelAt = shakenModel.LocalPosition;
        shakenLabelAt = shakenLabel?.LocalPosition ?? Vector3.Zero;
        float reach = RefuseShakeReach * colliderSize.X * 0.5f;
        refuseShake = Tween.Value(shakenModel.Object, 0f, 1f, RefuseShakeTime, t =>
        {
            // Three swings that die away.
            float dx = reach * MathF.Sin(t * 6f * MathF.PI) * (1f - t);
            ShakeTo(dx);
        }).SetOnComplete(StopRefuseShake);
    }

    void ShakeTo(float dx)
    {
        if (shakenModel != null && SceneObject.Alive(shakenModel.Object)) shakenModel.LocalPosition = shakenModelAt + new Vector3(dx, 0f, 0f);
        if (shakenLabel != null && SceneObject.Alive(shakenLabel.Object)) shakenLabel.LocalPosition = shakenLabelAt + new Vector3(dx, 0f, 0f);
    }

    void StopRefuseShake()
    {
        if (shakenModel == null) return;
        var shake = refuseShake;
        refuseShake = default;
        shake.Cancel();
        ShakeTo(0f);
        shakenModel = shakenLabel = null;
    }

    void Drop(PropParam3d param)
    {
        StopRefuseShake();
        var ball = curBall;
        ball.Node.SetParent(Node);
        Tween.Cancel(SceneObject);
        Tween.DelayedCall(SceneObject, 0.5f, newBall);
        var collider = ball.GetComponent<Collider>();
        if (collider != null) collider.IsTrigger = false;
        var body = ball.GetComponent<RigidBody>();
        if (body != null)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
        }
        curBall = null;
        isRandomBall = false;
        GameData.Singleton.AddStatisticCount(EventID.UseBallCount, 1, true);
        NoteDrop(param);
    }

    protected override void Update()
    {
        checkUnlockRoom();
        UpdatePlaySaves();
        if (guidelineObj != null)
        {
            bool show = canDrag && HasBall;
            if (guidelineObj.ActiveSelf != show) guidelineObj.SetActive(show);
        }
    }

    /// <summary>Saves the box into the player state, then the player state.</summary>
    public void Save(bool isForce)
    {
        if (isForce || !isLoad || isUnlocking) return;
        // One item per ball in child order: value, world position, Euler angles (see BoardText). A box
        // that could not be restored is not the saved board: its stored text stays as it was.
        if (!boardNotRestored) GameData.Singleton.sceneData = BoardText();
        GameData.Singleton.Save();
        NoteSaved();
    }

    readonly List<ParticleSystem> effectSystems = new();

    /// <summary>
    /// An effect's particles stay between the box's glass walls, bouncing off them (sparks spilled over
    /// the walls). Effects are drawn in front of the balls, where the camera sees the box narrower.
    /// </summary>
    void KeepInsideGlass(SceneObject effect)
    {
        var cam = Camera.Main;
        float z = effect.Node.Position.Z, k = 1f, cx = 0f;
        if (cam != null && !cam.Orthographic)
        {
            var c = cam.Node.Position;
            if (c.Z < z) k = (z - c.Z) / -c.Z;
            cx = c.X;
        }
        float left = cx + (boxMin.X - cx) * k, right = cx + (boxMax.X - cx) * k;
        var bounds = new Rect(left, -1e6f, right - left, 2e6f);
        effectSystems.Clear();
        effect.GetComponentsInChildren(effectSystems, true);
        foreach (var ps in effectSystems) ps.Bounds = bounds;
    }

    /// <summary>Spawns an effect in front of the balls, optionally tinted, removed after time seconds when time is above 0.</summary>
    public SceneObject PlayEffect(string resName, Vector3 pos, Color? color, float time)
    {
        var effect = ResHelper.InstantiateResourcesModel(resName);
        if (effect == null) return null;
        if (time > 0) Tween.DelayedCall(null, time, () => ResHelper.DestroySceneObject(effect));
        effect.Node.Position = new Vector3(pos.X, pos.Y, -2f);
        KeepInsideGlass(effect);
        if (color.HasValue)
        {
            var systems = effectSystems;
            systems.Clear();
            effect.GetComponentsInChildren(systems, true);
            foreach (var ps in systems)
            {
                var c = color.Value;
                ps.StartColor = new Color(c.R, c.G, c.B, ps.StartColor.A);
            }
            systems.Clear();
        }
        return effect;
    }
}
