/*
 * Creates the flat board without asset files: Register supplies factories for the ball, the hit
 * effect and the growing bubble, and BuildScene assembles the camera, config, tray, board and
 * markers. Register has to run first, because BuildScene loads the bubble template by name.
 * Physics components sit on parent objects, and the pictures are mostly child quads and discs
 * without colliders. Those pictures are layered by small z offsets, where a smaller z is nearer to
 * the camera.
 */
using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The flat board's content: the scene "Launch2d" (camera, tray, board, smash marker, the inactive
/// sandbox of <see cref="ClickToSpawn"/>), the ball model "Model/ballBase", the effect "hitEft" and the
/// growing bubble "Model/growBall".
/// </summary>
public static class FlatBoardContent
{
    public const string SceneName = "Launch2d";
    /// <summary>
    /// Serves as the registration key, the name BuildScene loads and the name of the built object,
    /// so the three cannot drift apart.
    /// </summary>
    public const string GrowBall = "Model/growBall";

    /// <summary>
    /// Only registers factories. The ball factory loads the font, so the font resource must be
    /// available by the time a ball is built.
    /// </summary>
    public static void Register()
    {
        // The factory below captures these locals, so they outlive this method. Each is filled on
        // the first build and reused by later ones, which means that changing one of these meshes
        // or materials afterwards changes it for every ball built from it.
        Mesh disc = null, rim = null, shine = null;
        Material rimMaterial = null, shineMaterial = null;
        Resources.RegisterTemplate(Level.BallModel, () =>
        {
            // The ball's tint (0.75 of its colour) is drawn at twice its value: the face's shading, two thirds
            // at the centre, brings the centre back to the colour itself and darkens the rim.
            disc ??= Disc(FlatBoardValues.BallRadius, 40, new Color32(170, 170, 170, 255), new Color32(128, 128, 134, 255));
            // 0.05 wider than the face and placed behind it, so only a thin ring shows.
            rim ??= Disc(FlatBoardValues.BallRadius + 0.05f, 40, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255));
            // The edge has alpha 0, so the highlight fades outwards with no visible border.
            shine ??= Disc(0.17f, 20, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 0));
            rimMaterial ??= Unlit("ballRim", FlatBoardValues.WallEdge);
            shineMaterial ??= new Material("Unlit") { Name = "ballShine", Transparent = true, Color = new Color(1f, 1f, 1f, 0.55f) };
            return BuildBall(disc, rim, shine, rimMaterial, shineMaterial);
        });
        Resources.RegisterTemplate("hitEft", HitEffect);
        Mesh bubble = null;
        // The radius of 0.5 has to match the collider radius in BuildGrowBall.
        Resources.RegisterTemplate(GrowBall, () => BuildGrowBall(bubble ??= Disc(0.5f, 40, new Color32(255, 255, 255, 255), new Color32(210, 210, 215, 255))));
    }

    /// <summary>
    /// Gives an opaque material, new on each call. Parts that need to be see-through build their
    /// own with Transparent set.
    /// </summary>
    static Material Unlit(string name, Color color) => new("Unlit") { Name = name, Color = color };

    /// <summary>A flat disc facing the camera (-z), shaded from the centre colour to the rim colour.</summary>
    internal static Mesh Disc(float radius, int segments, Color32 centre, Color32 edge)
    {
        // One centre vertex plus one for each segment: 40 segments give 41 vertices and 120
        // indices. At least 3 segments are needed to enclose an area, and the indices must fit in
        // a ushort.
        var v = new Vector3[segments + 1];
        var n = new Vector3[segments + 1];
        var uv = new Vector2[segments + 1];
        var c = new Color32[segments + 1];
        var t = new ushort[segments * 3];
        v[0] = Vector3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        c[0] = centre;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            v[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            // The sine is subtracted so that v runs downwards: the top of the disc, at a quarter
            // turn, gets v = 0.
            uv[i + 1] = new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f - MathF.Sin(a) * 0.5f);
            c[i + 1] = edge;
            // Clockwise as the camera sees it, as the engine's quads are.
            t[i * 3] = 0;
            // The modulo closes the circle. With 40 segments the last step, i = 39, gives 40 % 40
            // + 1 = 1, so its triangle is 0, 1, 40 and joins the first rim vertex.
            t[i * 3 + 1] = (ushort)((i + 1) % segments + 1);
            t[i * 3 + 2] = (ushort)(i + 1);
        }
        for (int i = 0; i < n.Length; i++) n[i] = -Vector3.UnitZ;
        return new Mesh { Name = "disc", Vertices = v, Normals = n, UV = uv, Colors = c, Triangles = t };
    }

    /// <summary>
    /// Body and collider go on the root, and each visible layer is a child, so the layers move with
    /// the body. From back to front they lie at z 0.02 (rim), 0 (face), -0.01 (shine) and -0.05
    /// (label); a new layer needs its own depth to avoid flicker.
    /// </summary>
    static SceneObject BuildBall(Mesh disc, Mesh rim, Mesh shine, Material rimMaterial, Material shineMaterial)
    {
        var ball = new SceneObject(Level.BallModel);
        var body = ball.AddComponent<RigidBody2D>();
        body.Mass = FlatBoardValues.BallMass;
        body.Drag = FlatBoardValues.BallDrag;
        var collider = ball.AddComponent<CircleCollider2D>();
        collider.Radius = FlatBoardValues.BallRadius;
        collider.Material = new PhysicsMaterial(FlatBoardValues.BallFriction, FlatBoardValues.BallBounciness);

        // A dark rim behind the ball, its face shaded towards the edge, a soft shine at the top left.
        var rimObj = new SceneObject("rim", ball.Node);
        rimObj.Node.LocalPosition = new Vector3(0f, 0f, 0.02f);
        var rr = rimObj.AddComponent<MeshRenderer>();
        rr.Mesh = rim;
        rr.SharedMaterial = rimMaterial;

        var model = new SceneObject("model", ball.Node);
        var mr = model.AddComponent<MeshRenderer>();
        mr.Mesh = disc;
        // Created anew in each build, unlike the rim and shine materials, because the face is the
        // part whose colour depends on the ball's value.
        mr.SharedMaterial = new Material("Unlit") { Name = "ballBase" };

        var shineObj = new SceneObject("shine", ball.Node);
        shineObj.Node.LocalPosition = new Vector3(-0.2f, 0.24f, -0.01f);
        // Turns the round highlight into an oval of about 0.21 by 0.14 in half-axes, which the
        // next step tilts by 35 degrees.
        shineObj.Node.LocalScale = new Vector3(1.25f, 0.8f, 1f);
        shineObj.Node.LocalEulerAngles = new Vector3(0f, 0f, 35f);
        var sr = shineObj.AddComponent<MeshRenderer>();
        sr.Mesh = shine;
        sr.SharedMaterial = shineMaterial;

        var label = new SceneObject("label", ball.Node);
        label.Node.LocalPosition = new Vector3(0f, -0.02f, -0.05f);
        var text = label.AddComponent<TextMesh>();
        // The lowest value on this board, matching the first entry of the colour table in
        // BuildScene.
        text.Text = "3";
        text.CharacterSize = 0.55f;
        text.Color = Color.White;
        text.Font = Resources.Load<Font>(GameContent.FontName);
        var fit = label.AddComponent<LabelFit>();
        // The same figure as CharacterSize above; change both together.
        fit.baseSize = 0.55f;
        // 1.6 radii is 80 percent of the ball's diameter, which leaves a margin between a long
        // number and the rim.
        fit.maxWidth = FlatBoardValues.BallRadius * 1.6f;

        // Hands over direct references, so PropParam need not search the children by name.
        var param = ball.AddComponent<PropParam>();
        param.textObj = text;
        param.rigidbody = body;
        param.model = mr;
        return ball;
    }

    // A quick ring of sparks and a soft flash where two balls became one (or one was smashed).
    static SceneObject HitEffect()
    {
        var root = new SceneObject("hitEft");
        // The time comes from PropParam rather than a literal, so both sides share one value. It
        // should cover the longest spark, 0.6.
        root.AddComponent<EffectAutoDestory>().lifeTime = PropParam.HitEffectTime;
        var sparks = Particles(root, "sparks");
        sparks.Duration = 0.5f;
        sparks.Bursts.Add(new ParticleBurst(0f, 20));
        sparks.StartLifetime = new MinMax(0.3f, 0.6f);
        sparks.StartSpeed = new MinMax(3f, 6.5f);
        sparks.StartSize = new MinMax(0.16f, 0.32f);
        sparks.StartColor = Color.FromHex("#FFF4B0");
        sparks.StartColorMax = Color.FromHex("#FFC75F");
        sparks.Shape = ParticleShape.Circle;
        sparks.ShapeRadius = 0.35f;
        sparks.Drag = 2.5f;
        sparks.EndSize = 0.2f;
        var flash = Particles(root, "flash");
        flash.Duration = 0.3f;
        flash.Bursts.Add(new ParticleBurst(0f, 2));
        flash.StartLifetime = new MinMax(0.22f, 0.28f);
        // Nearly still, so the two particles read as a single flash at the point of contact.
        flash.StartSpeed = new MinMax(0f, 0.1f);
        flash.StartSize = new MinMax(1.6f, 2f);
        flash.StartColor = new Color(1f, 1f, 1f, 0.55f);
        flash.EndSize = 1.7f;
        return root;
    }

    /// <summary>
    /// Emits nothing by itself: looping is off and the rate is zero, so the caller must add bursts.
    /// No shape is set here, so an emitter that needs a particular one sets it itself, as the
    /// sparks do.
    /// </summary>
    static ParticleSystem Particles(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent.Node);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.EmissionRate = 0f;
        ps.Material = new Material("Particle") { Name = name, Transparent = true };
        return ps;
    }

    static SceneObject BuildGrowBall(Mesh bubble)
    {
        var o = new SceneObject(GrowBall);
        // Starts the bubble small, with a drawn radius of 0.5 x 0.6 = 0.3. The z scale stays 1
        // because the disc is flat.
        o.Node.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        var body = o.AddComponent<RigidBody2D>();
        body.Mass = 1f;
        o.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var model = new SceneObject("model", o.Node);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = bubble;
        r.SharedMaterial = new Material("Unlit") { Name = "growBall" };
        o.AddComponent<Grow>();
        return o;
    }

    /// <summary>The flat board's part of its scene: gravity, config, camera, tray, board and its markers.</summary>
    public static void BuildScene()
    {
        // A static setting that belongs to the 2D physics as a whole, not to an object in this
        // scene.
        Physics2D.Gravity = FlatBoardValues.Gravity;

        var cameraObj = new SceneObject("Main Camera");
        cameraObj.Node.Position = FlatBoardValues.CameraPos;
        var camera = cameraObj.AddComponent<Camera>();
        // Without perspective, the z offsets used for layering decide only what covers what and do
        // not change apparent size. The size set next is half the visible height.
        camera.Orthographic = true;
        camera.OrthographicSize = FlatBoardValues.CameraHalfHeight;
        camera.BackgroundColor = FlatBoardValues.Background;
        // Clip distances count from the camera, so every layer has to lie between 1 and 200 units
        // in front of it.
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 200f;

        var config = new SceneObject("Config").AddComponent<Config>();
        // Values double from 3: index 0 gives 3, index 1 gives 6, and index 9 gives 3 x 512 =
        // 1536. The colours are shared with the 3D board, whose own steps start at 2.
        for (int i = 0; i < BoardValues.Colors.Length; i++)
            config.colorPairs.Add(new Config.ColorPair { value = 3 << i, color = BoardValues.Colors[i] });
        // Uses the same value steps, so a ball keeps its position in the table when the palette is
        // switched.
        for (int i = 0; i < BoardValues.ColorBlindColors.Length; i++)
            config.colorBlindPairs.Add(new Config.ColorPair { value = 3 << i, color = BoardValues.ColorBlindColors[i] });
        config.minScale = FlatBoardValues.MinScale;
        config.maxScale = FlatBoardValues.MaxScale;
        config.scaleFactor = FlatBoardValues.ScaleFactor;

        BuildTray();

        var boardObj = new SceneObject("Level");
        var board = boardObj.AddComponent<Level>();
        // Both markers come back inactive, so neither shows when the scene starts.
        board.ZhuiObj = BuildHammer();
        board.guidelineObj = BuildGuideline();

        // The sandbox of growing bubbles: in the scene but off; nothing in the game turns it on.
        var sandbox = new SceneObject("Sandbox");
        var spawn = sandbox.AddComponent<ClickToSpawn>();
        // Depends on Register having run, since the template is found by its key.
        spawn.template = Resources.Load<SceneObject>(GrowBall);
        spawn.requiredEmptyRadius = 0.6f;
        sandbox.SetActive(false);
    }

    /// <summary>
    /// HalfWidth measures the inside of the tray. Walls and floor are built outwards from the inner
    /// faces, so changing their thickness leaves the playing space as it is.
    /// </summary>
    static void BuildTray()
    {
        float w = FlatBoardValues.HalfWidth, floor = FlatBoardValues.FloorTop, top = FlatBoardValues.WallTop;
        float t = FlatBoardValues.WallThickness, ft = FlatBoardValues.FloorThickness;
        var tray = new SceneObject("Tray");
        var back = new SceneObject("back", tray.Node);
        // Centred between floor and top, and at z = 1 so that it lies behind the balls and the
        // tray's other panels.
        back.Node.LocalPosition = new Vector3(0f, (top + floor) / 2f, 1f);
        var backR = back.AddComponent<MeshRenderer>();
        backR.Mesh = GradientQuad(w * 2f, top - floor, FlatBoardValues.TrayTop, FlatBoardValues.TrayBottom);
        backR.SharedMaterial = new Material("Unlit") { Name = "trayBack", Transparent = true, Color = new Color(1f, 1f, 1f, 0.9f) };
        // Runs twice, with side -1 for the left wall and 1 for the right.
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = new SceneObject(side < 0 ? "WallLeft" : "WallRight", tray.Node);
            // Includes the floor's thickness so the walls reach its underside and no gap opens at
            // the corners. With top 5, floor -5 and ft 1, the height is 11 and the centre -0.5, so
            // the wall spans -6 to 5.
            float h = top - floor + ft;
            // Half a thickness beyond w puts the wall's inner face exactly at w.
            wall.Node.Position = new Vector3(side * (w + t / 2f), (top + floor - ft) / 2f, 0f);
            var box = wall.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(t, h);
            box.Material = new PhysicsMaterial(0.2f, 0f);
            // 0.16 larger in both directions and slightly behind the face, which leaves a border
            // of 0.08 on each side.
            Panel(wall, "edge", new Vector3(0f, 0f, 0.05f), new Vector2(t + 0.16f, h + 0.16f), FlatBoardValues.WallEdge);
            Panel(wall, "face", Vector3.Zero, new Vector2(t, h), FlatBoardValues.Wall);
            // A light stripe on the side that faces the balls, as glass catches the light.
            Panel(wall, "shine", new Vector3(-side * t * 0.3f, 0f, -0.01f), new Vector2(t * 0.18f, h - 0.3f), FlatBoardValues.WallLight);
        }
        var floorObj = new SceneObject("Floor", tray.Node);
        // Lowered by half its thickness so the upper surface lies exactly at FloorTop.
        floorObj.Node.Position = new Vector3(0f, floor - ft / 2f, 0f);
        var fb = floorObj.AddComponent<BoxCollider2D>();
        fb.Size = new Vector2(w * 2f + t * 2f, ft);
        fb.Material = new PhysicsMaterial(0.5f, 0f);
        Panel(floorObj, "edge", new Vector3(0f, 0f, 0.05f), new Vector2(w * 2f + t * 2f + 0.16f, ft + 0.16f), FlatBoardValues.WallEdge);
        Panel(floorObj, "face", Vector3.Zero, new Vector2(w * 2f + t * 2f, ft), FlatBoardValues.Wall);
        Panel(floorObj, "shine", new Vector3(0f, ft * 0.3f, -0.01f), new Vector2(w * 2f - 0.3f, ft * 0.16f), FlatBoardValues.WallLight);

        var lost = new SceneObject("LostBalls", tray.Node);
        lost.Node.Position = new Vector3(0f, FlatBoardValues.LostBelow, 0f);
        var zone = lost.AddComponent<BoxCollider2D>();
        // Reaches 100 units to either side, so a ball that flew far out sideways still falls into
        // it.
        zone.Size = new Vector2(200f, 4f);
        // A trigger reports contact without holding the ball up.
        zone.IsTrigger = true;
        lost.AddComponent<LostBallZone>();
    }

    /// <summary>A quad facing the camera, shaded from the top colour to the bottom one.</summary>
    static Mesh GradientQuad(float width, float height, Color top, Color bottom)
    {
        var m = Mesh.CreateQuad(width, height);
        var t = top.ToColor32();
        var b = bottom.ToColor32();
        // Relies on the vertex order of CreateQuad: the first two are the bottom corners, the last
        // two the top ones. Another order would turn or twist the gradient.
        m.Colors = new[] { b, b, t, t };
        return m;
    }

    /// <summary>
    /// Adds a picture only; the collider belongs to the parent. The position is relative to that
    /// parent, and each panel gets its own mesh and material.
    /// </summary>
    static void Panel(SceneObject parent, string name, Vector3 at, Vector2 size, Color color)
    {
        var o = new SceneObject(name, parent.Node);
        o.Node.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateQuad(size.X, size.Y);
        r.SharedMaterial = Unlit(name, color);
    }

    static SceneObject BuildGuideline()
    {
        var guide = new SceneObject("Guideline");
        guide.Node.Position = Level.HoldPosition;
        // The distance from the hold height down to the floor's surface, so the line follows if
        // either is moved.
        float length = Level.HoldPosition.Y - FlatBoardValues.FloorTop;
        var bar = new SceneObject("bar", guide.Node);
        // A quad is centred on its origin, so moving it down by half its length puts the upper end
        // at the hold position and the lower end on the floor. The z of 0.5 sets it back from the
        // guide's own plane.
        bar.Node.LocalPosition = new Vector3(0f, -length / 2f, 0.5f);
        var r = bar.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateQuad(0.12f, length);
        r.SharedMaterial = new Material("Unlit") { Name = "guideline", Transparent = true, Color = new Color(1f, 1f, 1f, 0.22f) };
        guide.SetActive(false);
        return guide;
    }

    // The smash marker: a hammer whose head is drawn 1.5 above its origin, so that it sits at the pointer.
    static SceneObject BuildHammer()
    {
        var hammer = new SceneObject("ZhuiObj");
        var pivot = new SceneObject("pivot", hammer.Node);
        // All parts hang from this pivot, so the offset and the tilt apply to the hammer as a
        // whole. The negative z brings it towards the camera, in front of the balls.
        pivot.Node.LocalPosition = new Vector3(0f, Level.MarkerDrop, -1.5f);
        pivot.Node.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        var handle = new SceneObject("handle", pivot.Node);
        // Half the handle's length of 2.2, so its upper end meets the centre of the head and is
        // hidden behind it.
        handle.Node.LocalPosition = new Vector3(0f, -1.1f, 0.02f);
        var hr = handle.AddComponent<MeshRenderer>();
        hr.Mesh = Mesh.CreateQuad(0.32f, 2.2f);
        hr.SharedMaterial = Unlit("handle", Color.FromHex("#C98A4B"));
        var headEdge = new SceneObject("headEdge", pivot.Node);
        headEdge.Node.LocalPosition = new Vector3(0f, 0f, 0.01f);
        var er = headEdge.AddComponent<MeshRenderer>();
        // The head's 1.5 by 0.8 plus 0.16 each way, the same 0.08 border as on the tray.
        er.Mesh = Mesh.CreateQuad(1.66f, 0.96f);
        er.SharedMaterial = Unlit("hammerEdge", FlatBoardValues.WallEdge);
        var head = new SceneObject("head", pivot.Node);
        var headR = head.AddComponent<MeshRenderer>();
        headR.Mesh = Mesh.CreateQuad(1.5f, 0.8f);
        headR.SharedMaterial = Unlit("hammerHead", Color.FromHex("#B8C4E0"));
        var band = new SceneObject("band", pivot.Node);
        band.Node.LocalPosition = new Vector3(0f, 0f, -0.01f);
        var br = band.AddComponent<MeshRenderer>();
        // Slightly taller than the head (0.82 against 0.8) and in front of it, so no strip of the
        // head shows above or below the band.
        br.Mesh = Mesh.CreateQuad(0.3f, 0.82f);
        br.SharedMaterial = Unlit("hammerBand", Color.FromHex("#FFC75F"));
        hammer.SetActive(false);
        return hammer;
    }
}
