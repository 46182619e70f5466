using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The 3D board's content: the scene part with the box, the three rooms, the guideline, kill zones,
/// camera and light; the six ball templates "Model/..."; the effects "Effect/..."; the gesture rig.
/// </summary>
public static class BoardContent
{
    /// <summary>
    /// Ball looks: model name (as the skin table names it), mesh, shader and rubber preset (a preset brings
    /// its own intensity, mass, stiffness and damping; Custom uses the values set below).
    /// </summary>
    sealed record Look(string Model, Func<Mesh> MakeMesh, string Shader, RubberEffect.RubberType Rubber,
        float Front, float Curve, bool Ring = false);

    static readonly Look[] Looks =
    {
        // Front: how far the mesh reaches towards the camera (share of the ball's radius); Curve: label bend.
        new("box2", () => BallMeshes.RoundedCube(reach: 0.445f, within: 0.5f), "Lit", RubberEffect.RubberType.Custom, 0.9f, 0f),
        new("jelly", () => BallMeshes.Sphere(14, 22, null, "jelly"), "Lit", RubberEffect.RubberType.Jelly, 1f, 0.3f),
        new("marble", () => BallMeshes.Sphere(14, 22, BallMeshes.MarbleVeins, "marble"), "Lit", RubberEffect.RubberType.HardRubber, 1f, 0.3f),
        new("candy", () => BallMeshes.Sphere(14, 22, BallMeshes.CandyStripes, "candy"), "Lit", RubberEffect.RubberType.RubberDuck, 1f, 0.3f),
        // A smaller planet inside a steep ring whose rim is the collider's edge.
        new("planet", () => BallMeshes.Sphere(14, 22, BallMeshes.PlanetBands, "planet", PlanetRadius), "Lit", RubberEffect.RubberType.HardRubber, PlanetRadius / 0.5f, 0.3f, true),
        new("crystal", BallMeshes.Crystal, "Lit", RubberEffect.RubberType.HardRubber, 1f, 0f),
    };

    // The planet look: its body and ring, in the mesh's units (the collider's radius is 0.5 there).
    const float PlanetRadius = 0.41f, RingInner = 0.445f, RingOuter = 0.5f, RingTilt = -66f;

    /// <summary>Model names of the ball templates.</summary>
    public static IEnumerable<string> ModelNames => Looks.Select(l => l.Model);

    public static void Register()
    {
        Resources.RegisterTemplate(InputManager.GestureRigPath, BuildGestureRig);
        foreach (var look in Looks)
        {
            var l = look;
            Mesh mesh = null;
            Mesh ring = null;
            Resources.RegisterTemplate("Model/" + l.Model, () =>
            {
                mesh ??= Scaled(l.MakeMesh(), BoardValues.ColliderSize);
                if (l.Ring) ring ??= Scaled(BallMeshes.Ring(RingInner, RingOuter), BoardValues.ColliderSize);
                return BuildBall(l, mesh, ring);
            });
        }
        BoardEffects.Register();
    }

    static Mesh Scaled(Mesh m, float k)
    {
        for (int i = 0; i < m.Vertices.Length; i++) m.Vertices[i] *= k;
        m.MarkChanged();
        return m;
    }

    static SceneObject BuildGestureRig()
    {
        var rig = new SceneObject("GestureRig");
        rig.AddComponent<DragRecognizer>();
        rig.AddComponent<PinchRecognizer>();
        rig.AddComponent<TapRecognizer>();
        rig.AddComponent<LongPressRecognizer>();
        rig.AddComponent<SwipeRecognizer>();
        return rig;
    }

    static SceneObject BuildBall(Look look, Mesh mesh, Mesh ring)
    {
        var ball = new SceneObject("Model/" + look.Model);
        var body = ball.AddComponent<RigidBody>();
        body.Mass = BoardValues.BallMass;
        body.Drag = BoardValues.BallDrag;
        body.AngularDrag = BoardValues.BallAngularDrag;
        // Balls roll in the plane of the box: no leaving z = 0, turning only about z (the number stays on the front).
        body.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        body.CollisionDetection = CollisionDetectionMode.ContinuousWhenFast;
        var collider = ball.AddComponent<SphereCollider>();
        collider.Radius = BoardValues.ColliderSize * 0.5f;
        collider.Material = new PhysicsMaterial(BoardValues.BallFriction, BoardValues.BallBounciness);

        var model = new SceneObject("model", ball.Node);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var material = new Material(look.Shader) { Name = look.Model };
        material.SetColor("_Color", BoardValues.Colors[0]);
        material.SetColor("_ReflectColor", BoardValues.Colors[0]);
        renderer.SharedMaterial = material;
        var rubber = model.AddComponent<RubberEffect>();
        rubber.m_Presets = look.Rubber;
        if (look.Rubber == RubberEffect.RubberType.Custom)
        {
            rubber.m_Damping = 0.82f;
            rubber.m_Mass = 1.5f;
            rubber.m_Stiffness = 0.45f;
            rubber.effectIntensity = 0.35f;
        }
        if (ring != null)
        {
            var ringObj = new SceneObject("ring", model.Node);
            // Steep enough that its outline stays round; its near half passes under the number.
            ringObj.Node.LocalEulerAngles = new Vector3(RingTilt, 0f, 12f);
            var rr = ringObj.AddComponent<MeshRenderer>();
            rr.Mesh = ring;
            var rm = new Material(look.Shader) { Name = "ring" };
            rm.SetColor("_Color", new Color(1f, 0.95f, 0.85f, 1f));
            rr.SharedMaterial = rm;
        }

        var label = new SceneObject("label", ball.Node);
        // Just in front of the mesh (with room for the rubber wobble), bent to hug round looks.
        label.Node.LocalPosition = new Vector3(0f, 0f, -BoardValues.ColliderSize * 0.5f * look.Front - 0.06f);
        var text = label.AddComponent<TextMesh>();
        text.Text = "2";
        text.CharacterSize = 0.62f;
        text.Color = Color.White;
        text.Font = Resources.Load<Font>(GameContent.FontName);
        label.AddComponent<AlwaysUp>();
        var fit = label.AddComponent<LabelFit>();
        fit.baseSize = 0.62f;
        fit.maxWidth = BoardValues.ColliderSize * 0.8f;

        var param = ball.AddComponent<PropParam3d>();
        param.textObj = text;
        param.model = model.Node;
        param.rigidbody = body;
        param.textCurveParaA = look.Curve;
        param.textCurveParaB = look.Curve;
        param.useBlackOutLine = true;
        param.alwayFront = true;
        param.offsetAngle = 40f;
        param.mergeEffectTime = 0.5f;
        return ball;
    }

    /// <summary>The board part of the start scene: config, rooms, board, guideline, kill zones, camera and light.</summary>
    public static void BuildScene()
    {
        Physics.Gravity = BoardValues.Gravity;

        var cameraObj = new SceneObject("Main Camera");
        cameraObj.Node.Position = BoardValues.CameraPos;
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = BoardValues.CameraFov;
        camera.BackgroundColor = BoardValues.BackgroundFirst;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 200f;
        // The 3D views inside the UI (the shop's preview, the wheel's roller) have cameras of their own.
        camera.CullingMask = ~Layers.GetMask("shop", "UI");

        BuildLight();
        BuildConfig();

        var rooms = new List<Room>();
        for (int i = 0; i < BoardValues.RoomCount; i++)
            rooms.Add(BuildRoom(i, new Vector3(0f, BoardValues.FirstRoomY - i * BoardValues.RoomSpacing, 0f)));

        var guideline = BuildGuideline();

        var boardObj = new SceneObject("Level3d");
        var board = boardObj.AddComponent<Level3d>();
        board.rooms = rooms;
        board.guidelineObj = guideline;
        board.ballInitPos = BoardValues.BallInitPos;
        board.colliderSize = new Vector3(BoardValues.ColliderSize);
        board.border = BoardValues.Border;
        board.keyMoveSpeed = BoardValues.KeyMoveSpeed;
        board.randomWeight = BoardValues.RandomWeight.ToList();
        board.boxMin = new Vector2(-BoardValues.BoxHalfWidth, BoardValues.FloorTop);
        board.boxMax = new Vector2(BoardValues.BoxHalfWidth, BoardValues.BallInitPos.Y);

        // Kill zones beside the tower of rooms and below the lowest one.
        float towerTop = BoardValues.FirstRoomY + 6f;
        float towerBottom = BoardValues.FirstRoomY - BoardValues.RoomCount * BoardValues.RoomSpacing - 6f;
        float sideX = BoardValues.BoxHalfWidth + BoardValues.WallThickness + 3f;
        KillZone("KillLeft", new Vector3(-sideX, (towerTop + towerBottom) / 2f, 0f), new Vector3(4f, towerTop - towerBottom, 8f));
        KillZone("KillRight", new Vector3(sideX, (towerTop + towerBottom) / 2f, 0f), new Vector3(4f, towerTop - towerBottom, 8f));
        KillZone("KillBelow", new Vector3(0f, towerBottom - 2f, 0f), new Vector3(sideX * 2f + 4f, 4f, 8f));
    }

    /// <summary>The sun and the ambient light the balls are seen in (the skin icons are drawn in it too).</summary>
    public static void BuildLight()
    {
        var sun = new SceneObject("Light");
        sun.Node.EulerAngles = new Vector3(35f, 25f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        light.Color = new Color(1f, 0.97f, 0.92f);
        Light.AmbientColor = new Color(0.42f, 0.44f, 0.52f);
    }

    /// <summary>The balls' colour per value and size per value step.</summary>
    public static Config BuildConfig()
    {
        var configObj = new SceneObject("Config");
        var config = configObj.AddComponent<Config>();
        for (int i = 0; i < BoardValues.Colors.Length; i++)
            config.colorPairs.Add(new Config.ColorPair { value = 1 << (i + 1), color = BoardValues.Colors[i] });
        for (int i = 0; i < BoardValues.ColorBlindColors.Length; i++)
            config.colorBlindPairs.Add(new Config.ColorPair { value = 1 << (i + 1), color = BoardValues.ColorBlindColors[i] });
        config.minScale = BoardValues.MinScale;
        config.maxScale = BoardValues.MaxScale;
        config.scaleFactor = BoardValues.ScaleFactor;
        return config;
    }

    static void KillZone(string name, Vector3 centre, Vector3 size)
    {
        var zone = new SceneObject(name);
        zone.Node.Position = centre;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        zone.AddComponent<BorderTrigger>();
    }

    static SceneObject BuildGuideline()
    {
        var guide = new SceneObject("Guideline");
        guide.Node.Position = BoardValues.BallInitPos;
        float length = BoardValues.BallInitPos.Y - BoardValues.FloorTop;
        var bar = new SceneObject("bar", guide.Node);
        bar.Node.LocalPosition = new Vector3(0f, -length / 2f, 1.2f);
        var r = bar.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateQuad(0.14f * BoardValues.LayoutScale, length);
        var m = new Material("Unlit") { Name = "guideline", Transparent = true };
        m.SetColor("_Color", new Color(1f, 1f, 1f, 0.35f));
        r.SharedMaterial = m;
        guide.SetActive(false);
        return guide;
    }

    static Room BuildRoom(int index, Vector3 position)
    {
        var roomObj = new SceneObject("Room" + index);
        roomObj.Node.Position = position;
        var room = roomObj.AddComponent<Room>();
        float floorY = BoardValues.FloorLocalY;
        float wallX = BoardValues.BoxHalfWidth + BoardValues.WallThickness / 2f;
        float wallH = BoardValues.RoomSpacing, s = BoardValues.LayoutScale, pane = BoardValues.PaneThickness;

        var glass = new Material("Glass") { Name = "glass", Transparent = true };
        glass.SetColor("_Color", new Color(0.7f, 0.85f, 1f, 0.22f));
        var frame = new Material("Lit") { Name = "frame" };
        frame.SetColor("_Color", new Color(0.36f, 0.45f, 0.66f, 1f));

        for (int side = -1; side <= 1; side += 2)
        {
            var wall = new SceneObject(side < 0 ? "WallLeft" : "WallRight", roomObj.Node);
            wall.Node.LocalPosition = new Vector3(side * wallX, -wallH / 2f, 0f);
            var c = wall.AddComponent<BoxCollider>();
            c.Size = new Vector3(BoardValues.WallThickness, wallH, BoardValues.WallDepth);
            c.Material = new PhysicsMaterial(0.2f, 0f);
            // The visible pane is the inner part of the wall.
            var glassPane = new SceneObject("pane", wall.Node);
            glassPane.Node.LocalPosition = new Vector3(-side * (BoardValues.WallThickness - pane) / 2f, 0f, 0f);
            var pr = glassPane.AddComponent<MeshRenderer>();
            pr.Mesh = Mesh.CreateBox(new Vector3(pane, wallH, BoardValues.WallDepth));
            pr.SharedMaterial = glass;
            var edge = new SceneObject("edge", wall.Node);
            edge.Node.LocalPosition = new Vector3(-side * (BoardValues.WallThickness - pane) / 2f, 0f, -BoardValues.WallDepth / 2f);
            var er = edge.AddComponent<MeshRenderer>();
            er.Mesh = Mesh.CreateBox(new Vector3(pane + 0.04f * s, wallH, 0.12f * s));
            er.SharedMaterial = frame;
            er.Static = true;
        }

        var back = new SceneObject("Back", roomObj.Node);
        back.Node.LocalPosition = new Vector3(0f, -wallH / 2f, BoardValues.WallDepth / 2f);
        var br = back.AddComponent<MeshRenderer>();
        br.Mesh = Mesh.CreateQuad(BoardValues.BoxHalfWidth * 2f, wallH);
        var backMat = new Material("Lit") { Name = "back" };
        backMat.SetColor("_Color", new Color(0.16f, 0.2f, 0.33f, 1f));
        br.SharedMaterial = backMat;
        // The room's solid parts stand still between room changes: the camera keeps a picture of them.
        br.Static = true;

        // The lock is the room's floor: while it is shut the balls rest on it.
        var lockObj = new SceneObject("Lock", roomObj.Node);
        lockObj.Node.LocalPosition = new Vector3(0f, floorY - BoardValues.FloorThickness / 2f, 0f);
        var lc = lockObj.AddComponent<BoxCollider>();
        lc.Size = new Vector3(BoardValues.BoxHalfWidth * 2f + 0.2f, BoardValues.FloorThickness, BoardValues.WallDepth);
        lc.Material = new PhysicsMaterial(0.5f, 0f);
        var lr = lockObj.AddComponent<MeshRenderer>();
        lr.Mesh = Mesh.CreateBox(new Vector3(BoardValues.BoxHalfWidth * 2f, BoardValues.FloorThickness, BoardValues.WallDepth));
        lr.SharedMaterial = frame;
        lr.Static = true;
        BuildPadlock(lockObj.Node, new Vector3(-1.6f * s, 0f, -BoardValues.WallDepth / 2f - 0.12f * s), s);
        room.LockObj = lockObj;

        var labelObj = new SceneObject("Label", roomObj.Node);
        labelObj.Node.LocalPosition = new Vector3(0.5f * s, floorY - BoardValues.FloorThickness / 2f, -BoardValues.WallDepth / 2f - 0.08f * s);
        var label = labelObj.AddComponent<TextMesh>();
        label.Text = "256";
        label.CharacterSize = 0.95f * s;
        label.Color = Color.FromHex("#FFF4D6");
        label.Font = Resources.Load<Font>(GameContent.FontName);
        label.Material.SetColor("_OutlineColor", new Color(0.2f, 0.12f, 0.3f, 1f));
        room.textObj = label;

        room.bg0 = Background(roomObj, index, "bg0", BoardValues.BackgroundFirst, wallH);
        room.bg1 = Background(roomObj, index, "bg1", BoardValues.BackgroundOther, wallH);
        room.isFirst = index == 0;
        return room;
    }

    // A small golden padlock on the front of the lock: a rounded body, a round shackle half hidden
    // behind it and a dark keyhole.
    static void BuildPadlock(SceneNode parent, Vector3 at, float scale)
    {
        var gold = new Material("Lit") { Name = "padlock" };
        gold.SetColor("_Color", Color.FromHex("#FFC75F"));
        gold.SetColor("_ReflectColor", Color.FromHex("#FFE7A8"));
        var dark = new Material("Lit") { Name = "keyhole" };
        dark.SetColor("_Color", Color.FromHex("#5A3A12"));

        var padlock = new SceneObject("Padlock", parent);
        padlock.Node.LocalPosition = at;
        padlock.Node.LocalScale = new Vector3(scale);
        Part(padlock, "Body", BallMeshes.RoundedCube(), gold, Vector3.Zero, new Vector3(0.62f, 0.5f, 0.2f));
        // Behind the body, so that its lower half disappears into it; the ring mesh lies flat, turned to face the camera.
        var shackle = Part(padlock, "Shackle", BallMeshes.Ring(0.13f, 0.2f, 32), gold, new Vector3(0f, 0.24f, 0.06f), Vector3.One);
        shackle.Node.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        Part(padlock, "Keyhole", Mesh.CreateSphere(0.5f, 8, 12), dark, new Vector3(0f, 0.03f, -0.1f), new Vector3(0.1f, 0.1f, 0.04f));
        Part(padlock, "Slot", Mesh.CreateBox(Vector3.One), dark, new Vector3(0f, -0.05f, -0.1f), new Vector3(0.045f, 0.12f, 0.04f));
    }

    static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name, parent.Node);
        o.Node.LocalPosition = position;
        o.Node.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.Static = true;
        return o;
    }

    // Just behind the box, a little taller than a room (the camera sees more at that depth), and
    // reaching well above it (above the top room the view shows the room's colour too, as the bars
    // beside a letterboxed picture do) and below it to the foot of the view. Rooms overlap at their
    // edges, so each stands at its own depth.
    const float BackgroundAbove = 8f, BackgroundBelow = 4.5f;

    static SceneObject Background(SceneObject room, int index, string name, Color color, float height)
    {
        var bg = new SceneObject(name, room.Node);
        float s = BoardValues.LayoutScale, top = BackgroundAbove * s, bottom = -height - BackgroundBelow * s;
        bg.Node.LocalPosition = new Vector3(0f, (top + bottom) / 2f, BoardValues.WallDepth / 2f + 0.1f + index * 0.02f);
        var r = bg.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateQuad(20f * s, top - bottom);
        var m = new Material("Unlit") { Name = name };
        m.SetColor("_Color", color);
        r.SharedMaterial = m;
        r.Static = true;
        return bg;
    }
}
