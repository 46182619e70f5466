/*
 * Checks cameras, layers, labels, particles, materials and mesh drawing. The tests without a
 * window compare projected points, sizes and counts. The window tests build a scene, often through
 * MakeCamera and MakeMesh, let RenderSupport.Run draw it and return an image, then project a known
 * world point with WorldToScreenPoint to find the pixel to judge. The scene must therefore stand
 * before Run, and a wrong projection would also make a pixel test fail. Pixels are compared with a
 * tolerance or by channel bounds, since lighting and blending shift the exact values.
 */
using System.Numerics;
using Engine.TestScenes;

namespace Engine.Tests;

public class Render3DTests : EngineTest
{
    static readonly Color32 Sky = new(30, 34, 60);

    /// <summary>
    /// The tag is what lets Camera.Main find this camera. The background is set to Sky so that
    /// tests can tell an empty spot of the view from the window's own clear colour.
    /// </summary>
    static Camera MakeCamera(Vector3 position, float fov = 40f)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        cam.Node.Position = position;
        cam.FieldOfView = fov;
        cam.BackgroundColor = Color.FromColor32(Sky);
        return cam;
    }

    /// <summary>
    /// Each call creates a new material, so a test may change SharedMaterial on one mesh without
    /// touching the others. Tests that need a common material replace it afterwards.
    /// </summary>
    static MeshRenderer MakeMesh(string name, Mesh mesh, Vector3 at, string shader, Color color)
    {
        var so = new SceneObject(name);
        so.Node.Position = at;
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(shader) { Color = color };
        return r;
    }

    [Fact]
    public void Screen_points_and_world_points_agree_in_a_left_handed_view()
    {
        Screen.Set(540, 960, 96);
        var cam = MakeCamera(new Vector3(0, 0, -10), 60);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(270, centre.X, 2);
        Assert.Equal(480, centre.Y, 2);
        // Z of a screen point is the distance in front of the camera, 10 here, and
        // ScreenToWorldPoint needs it to find the way back.
        Assert.Equal(10, centre.Z, 3);
        // +x is on the right, +y is up (smaller screen y).
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 270);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y < 480);
        var p = new Vector3(1.5f, -2f, 3f);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-3f, back.ToString());
        // The ray is given X and Y but no depth, so the test asks whether it points at p: a dot
        // product near 1 means the directions agree.
        var ray = cam.ScreenPointToRay(new Vector2(cam.WorldToScreenPoint(p).X, cam.WorldToScreenPoint(p).Y));
        var toP = Vector3.Normalize(p - ray.Origin);
        Assert.True(Vector3.Dot(toP, ray.Direction) > 0.9999f);
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        // OrthographicSize is half the visible height. With size 5 the point at y = 5 therefore
        // falls on the top edge, screen y 0.
        Assert.Equal(0, cam.WorldToScreenPoint(new Vector3(0, 5, 0)).Y, 2);
        var orthoBack = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, orthoBack) < 1e-3f);
        Assert.Same(cam, Camera.Main);
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // exact shape: whole window
    [InlineData(1000, 960, 230, 0, 540, 960)]  // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // tall: bars above and below
    public void Letterboxed_cameras_draw_into_the_centred_9_by_16_rectangle(int w, int h, float x, float y, float rw, float rh)
    {
        Screen.Set(w, h, 96);
        // The view is the largest 9:16 rectangle that fits, centred. For 1000 by 960 the width is
        // 960 * 9 / 16 = 540, leaving (1000 - 540) / 2 = 230 on each side. For 540 by 1200 the
        // height is 960, leaving 120 above and below.
        Camera.LetterboxAspect = 9f / 16f;
        var cam = MakeCamera(new Vector3(0, 0, -10));
        Assert.Equal(new Rect(x, y, rw, rh), cam.PixelRect);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(w / 2f, centre.X, 0);
        Assert.Equal(h / 2f, centre.Y, 0);
        // A render target ignores the letterbox.
        cam.TargetTexture = new RenderTexture(64, 32);
        Assert.Equal(new Rect(0, 0, 64, 32), cam.PixelRect);
        // The aspect now comes from the texture, 64 / 32 = 2, and no longer from the 9:16 setting.
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void Label_size_follows_the_font_and_line_spacing_without_changing_the_font()
    {
        var font = new Font("saira", RenderSupport.FontFile);
        var label = new SceneObject("label").AddComponent<TextMesh>();
        label.Font = font;
        label.CharacterSize = 0.5f;
        label.Text = "1024";
        Assert.Equal(font.MeasureText("1024", 0.5f), label.Size);
        label.Text = "12\n34";
        label.LineSpacing = 2f;
        // The first line takes one line height and each further line adds LineSpacing times that
        // height, so two lines at spacing 2 make 1 + 2 = 3.
        Assert.Equal(font.LineHeight(0.5f) * 3f, label.Size.Y, 4);
        // The font may be shared between labels, so the label's spacing must not be written into
        // it.
        Assert.Equal(1f, font.LineSpacing);
        label.Text = "";
        Assert.Equal(Vector2.Zero, label.Size);
    }

    [Fact]
    public void Layers_map_names_and_masks()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        int shop = Layers.NameToLayer("shop");
        Assert.True(shop > 0);
        Assert.Equal("shop", Layers.LayerToName(shop));
        // An unknown name gives -1, and an index beyond the 32 mask bits gives an empty name.
        Assert.Equal(-1, Layers.NameToLayer("nope"));
        Assert.Equal("", Layers.LayerToName(40));
        // GetMask has to leave out the unknown name. Shifting by its -1 would set bit 31, because
        // C# uses the low five bits of the shift count.
        Assert.Equal((1 << 0) | (1 << shop), Layers.GetMask("Default", "shop", "nope"));
    }

    [Fact]
    public void Particles_emit_bursts_and_rate_then_die_out_without_allocating()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.EmissionRate = 20;
        ps.StartLifetime = new MinMax(0.3f, 0.6f);
        ps.Bursts.Add(new ParticleBurst(0, 15));
        Host.Step();
        // The burst gives 15 at time zero, and the steady rate may add a particle or two within
        // the first step.
        Assert.InRange(ps.ParticleCount, 15, 17);
        // At 60 frames a second, the 21 frames so far make 0.35 s and the 33 after the next run
        // make 0.55 s, either side of the 0.5 s duration.
        Host.RunFrames(20);
        Assert.True(ps.IsPlaying);
        Host.RunFrames(12);
        Assert.False(ps.IsPlaying);
        // Emission has ended, but particles born near the end live at least 0.3 s more, so the
        // system is still alive while no longer playing.
        Assert.True(ps.IsAlive);
        int peak = ps.ParticleCount;
        Assert.True(peak > 0);
        // At the same pace this reaches about 1.2 s, past the 1.1 s by which the last particle
        // (born by 0.5 s, living at most 0.6 s) is gone.
        Host.RunFrames(40);
        Assert.False(ps.IsAlive);
        ps.Looping = true;
        ps.Play();
        // Two seconds' worth of looping comes first, so that allocations made on starting up are
        // over before the measurement begins.
        Host.RunFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Simulate is called directly, which keeps the rest of the frame loop out of the byte
        // count.
        for (int i = 0; i < 60; i++) ps.Simulate(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(ps.ParticleCount <= ps.MaxParticles);
    }

    [Fact]
    public void Own_materials_stay_own_across_clones()
    {
        var shared = new Material("Lit") { Color = Color.Red };
        var a = MakeMesh("a", Mesh.CreateSphere(), Vector3.Zero, "Lit", Color.Red);
        a.SharedMaterial = shared;
        var b = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>();
        // A clone starts out with the very same material object, not with a copy.
        Assert.Same(shared, b.SharedMaterial);
        // Going through Material gives b a material of its own, so the blue must not show up in
        // the shared one.
        b.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        // Cloning an object that already has its own material is the harder case: c must get a
        // separate one instead of recolouring b's.
        var c = SceneObject.Instantiate(b.SceneObject).GetComponent<MeshRenderer>();
        c.Material.Color = Color.Green;
        Assert.Equal(Color.Blue, b.SharedMaterial.Color);
        var bounds = a.Bounds;
        Assert.Equal(1f, bounds.Size.X, 3);
    }

    [SkippableFact]
    public void Window_draws_lit_spheres_right_way_round_with_labels_and_particles()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        var font = new Font("saira", RenderSupport.FontFile);
        var cam = MakeCamera(new Vector3(0, 0, -10));
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Node.EulerAngles = new Vector3(40, 20, 0);
        var red = MakeMesh("red", Mesh.CreateSphere(1.5f), Vector3.Zero, "Lit", new Color(0.9f, 0.15f, 0.1f));
        red.SharedMaterial.SetColor("_ReflectColor", new Color(0.9f, 0.15f, 0.1f));
        MakeMesh("green", Mesh.CreateBox(new Vector3(1, 1, 1)), new Vector3(2.5f, 0, 0), "Unlit", Color.Green);
        MakeMesh("glass", Mesh.CreateBox(new Vector3(7, 1.2f, 2)), new Vector3(0, -2.5f, 0), "Glass", new Color(0.6f, 0.8f, 1f, 0.25f));
        var label = new SceneObject("label").AddComponent<TextMesh>();
        label.Font = font;
        label.Text = "128";
        label.CharacterSize = 1f;
        // The sphere's radius is 1.5 and the camera looks along +z, so z = -1.6 puts the label
        // just in front of the surface.
        label.Node.Position = new Vector3(0, 0, -1.6f);
        label.Material.SetColor("_OutlineColor", Color.Black);
        var fx = new SceneObject("fx").AddComponent<ParticleSystem>();
        fx.Node.Position = new Vector3(-1.5f, 2.2f, -2); // on screen, clear of the sphere
        fx.StartColor = new Color(1, 0.9f, 0.3f);
        fx.Bursts.Add(new ParticleBurst(0, 40));
        fx.StartSpeed = new MinMax(0.5f, 1.5f);
        // A loaded machine stretches the four real frames; the burst must stay inside the box it is looked for in.
        Time.MaximumDeltaTime = 1f / 60f;

        var img = RenderSupport.Run("render3d", 360, 480, null, frames: 4);
        Assert.True(RenderSupport.Near(img.GetPixel(5, 5), Sky), img.GetPixel(5, 5).ToString());
        // This point lies on the sphere's disc but above the label, so the sample meets red and
        // not a digit.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0.9f, 0));
        var lit = RenderSupport.At(img, new Vector2(centre.X, centre.Y));
        // Shading alters the brightness across the sphere, so the test asks for a clear lead of
        // red instead of an exact colour.
        Assert.True(lit.R > 120 && lit.R > lit.G * 2 && lit.R > lit.B * 2, "sphere " + lit);
        var right = cam.WorldToScreenPoint(new Vector3(2.5f, 0, 0));
        // 180 is the middle of the 360 pixel window. A mirrored picture or projection would put
        // the box on the left.
        Assert.True(right.X > 180);
        var g = RenderSupport.At(img, new Vector2(right.X, right.Y));
        Assert.True(g.G > 200 && g.R < 60, "green box " + g);
        // Label pixels: white fill and black outline over the red sphere.
        var lc = cam.WorldToScreenPoint(label.Node.Position);
        int white = 0, dark = 0;
        // Scans 80 by 50 pixels around the label. Near-white and near-black are counted
        // separately, so a missing outline fails even when the fill is there.
        for (int y = (int)lc.Y - 25; y < lc.Y + 25; y++)
            for (int x = (int)lc.X - 40; x < lc.X + 40; x++)
            {
                var p = img.GetPixel(x, y);
                if (p.R > 230 && p.G > 230 && p.B > 230) white++;
                if (p.R < 30 && p.G < 30 && p.B < 30) dark++;
            }
        Assert.True(white > 80 && dark > 40, $"label white {white} dark {dark}");
        var fxAt = cam.WorldToScreenPoint(fx.Node.Position);
        // The wide tolerance of 60 leaves out pixels that differ faintly from the sky, so the
        // count reflects visible particles.
        int glow = RenderSupport.CountDiffering(img, new Rect(fxAt.X - 40, fxAt.Y - 40, 80, 80), Sky, 60);
        Assert.True(glow > 100, "particles " + glow);
        Assert.Empty(Errors);
    }

    [SkippableFact]
    public void Physics_box_scene_shows_the_glass_box_and_resting_lit_balls()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        var font = new Font("saira", RenderSupport.FontFile);
        var scene = PhysicsBoxScene.Build(30, seed: 3);
        // The balls are simulated first, because the positions recorded below must still hold when
        // the picture is drawn.
        Host.RunFrames(300);
        Assert.True(scene.Sleeping > 20, "balls still moving: " + (scene.Balls.Count - scene.Sleeping));
        scene.Camera.BackgroundColor = Color.FromColor32(Sky);
        var balls = new List<(Vector3 Centre, Color Want)>();
        for (int i = 0; i < scene.Balls.Count; i++)
        {
            var ball = scene.Balls[i].SceneObject;
            var colour = ball.GetComponentInChildren<MeshRenderer>().SharedMaterial.Color;
            balls.Add((ball.Node.Position, colour));
            // The label is a child of the ball, so it moves and turns with it.
            var label = new SceneObject("label", ball.Node).AddComponent<TextMesh>();
            label.Font = font;
            // Shifting 2 by 0 to 5 gives 2, 4, 8, 16, 32 and 64, then starts again.
            label.Text = (2 << (i % 6)).ToString();
            label.CharacterSize = 0.45f;
            // The label sits 0.02 beyond the ball's surface, so the ball does not hide it.
            label.Node.LocalPosition = new Vector3(0, 0, -PhysicsBoxScene.BallRadius - 0.02f);
            label.Material.SetColor("_OutlineColor", colour * 0.6f);
        }

        var img = RenderSupport.Run("physics-box", 540, 960, null, frames: 3);
        var cam = scene.Camera;
        Assert.True(RenderSupport.Near(img.GetPixel(10, 10), Sky), img.GetPixel(10, 10).ToString());
        // Each resting ball shows its own hue around its label (sampled on a ring: labels turn with the ball).
        int matched = 0;
        foreach (var (centre, want) in balls)
        {
            // Eight points, 45 degrees apart on a ring of radius 0.42, each vote for a channel.
            // The ball counts as matched when its own strongest channel gets at least five votes,
            // so a few points lost to a label or a neighbour do no harm.
            var votes = new int[3];
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.Tau / 8;
                var at = cam.WorldToScreenPoint(centre + new Vector3(MathF.Cos(a) * 0.42f, MathF.Sin(a) * 0.42f, -0.3f));
                var px = RenderSupport.At(img, new Vector2(at.X, at.Y));
                // Dark pixels such as shadow or outline cast no vote, as their strongest channel
                // says little about the ball. A grey pixel would count as red, because Dominant
                // settles ties in that order.
                if (Math.Max(px.R, Math.Max(px.G, px.B)) > 110) votes[Dominant(px)]++;
            }
            if (votes[Dominant(want.ToColor32())] >= 5) matched++;
        }
        // A fifth of the balls may fail, since some can be hidden behind others. With 30 balls at
        // least 24 must match.
        Assert.True(matched >= balls.Count * 0.8, $"{matched} of {balls.Count} balls show their colour");
        // The glass walls tint what is behind them; the sky above the box stays clear.
        var wallAt = cam.WorldToScreenPoint(new Vector3(-(PhysicsBoxScene.InnerWidth + PhysicsBoxScene.Wall) / 2, scene.InnerHeight / 2, 0));
        var wallPx = RenderSupport.At(img, new Vector2(wallAt.X, wallAt.Y));
        // The walls are nearly clear, so a difference from the sky beyond a tolerance of 10 is
        // enough.
        Assert.False(RenderSupport.Near(wallPx, Sky, 10), "wall " + wallPx);
        Assert.Empty(Errors);
    }

    [SkippableFact]
    public void A_layer_camera_draws_into_a_render_texture_shown_inside_a_ui_rectangle()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        int shop = Layers.NameToLayer("shop");
        var main = MakeCamera(new Vector3(0, 0, -10));
        // All layers but the shop's remain visible to the main camera, while the shop camera below
        // gets the exact opposite.
        main.CullingMask = ~(1 << shop);
        var target = new RenderTexture(128, 128);
        var shopCam = new SceneObject("shop camera").AddComponent<Camera>();
        shopCam.Node.Position = new Vector3(100, 0, -6);
        shopCam.CullingMask = 1 << shop;
        shopCam.TargetTexture = target;
        shopCam.BackgroundColor = new Color(0.9f, 0.9f, 0.9f);
        var preview = MakeMesh("preview", Mesh.CreateSphere(1.5f), new Vector3(100, 0, 0), "Unlit", Color.Blue);
        preview.SceneObject.Layer = shop;
        var marker = MakeMesh("marker", Mesh.CreateBox(new Vector3(0.6f, 0.6f, 0.6f)), new Vector3(101.8f, 1.8f, 0), "Unlit", Color.Red);
        marker.SceneObject.Layer = shop;
        // Seen by the main camera only if the culling masks were ignored.
        var hidden = MakeMesh("hidden", Mesh.CreateSphere(2f), new Vector3(0, 0, 0), "Unlit", Color.Blue);
        hidden.SceneObject.Layer = shop;

        // The texture is drawn at its own size with its corner at (20, 20), so its pixel (x, y)
        // appears at (20 + x, 20 + y) in the window. Its centre (64, 64) is at (84, 84).
        var img = RenderSupport.Run("render-texture", 320, 320, () =>
            Graphics2D.DrawRenderTexture(target, new Rect(20, 20, 128, 128), Color.White));
        Assert.True(RenderSupport.Near(img.GetPixel(84, 84), new Color32(0, 0, 255)), "preview centre " + img.GetPixel(84, 84));
        // This is pixel (4, 4) of the texture, clear of ball and marker. A background of 0.9 * 255
        // rounds to 230.
        Assert.True(RenderSupport.Near(img.GetPixel(24, 24), new Color32(230, 230, 230)), "preview corner " + img.GetPixel(24, 24));
        // Upright and not mirrored: the marker up and right of the ball shows in the upper right.
        var m = shopCam.WorldToScreenPoint(marker.Node.Position);
        // First makes sure that the projection itself puts the marker in the upper right quarter;
        // the next check then finds it there in the picture.
        Assert.True(m.X > 64 && m.Y < 64);
        Assert.True(RenderSupport.Near(img.GetPixel(20 + (int)m.X, 20 + (int)m.Y), new Color32(255, 0, 0)), "marker " + img.GetPixel(20 + (int)m.X, 20 + (int)m.Y));
        Assert.True(RenderSupport.Near(img.GetPixel(240, 240), Sky), "main view " + img.GetPixel(240, 240));
        // The hidden sphere of radius 2 would cover this pixel, which is about 0.9 units below the
        // view's centre. It also lies to the right of the preview, which ends at x = 148.
        Assert.True(RenderSupport.Near(img.GetPixel(160, 200), Sky), "main centre shows no shop object: " + img.GetPixel(160, 200));
    }

    [SkippableFact]
    public void A_render_texture_reads_back_top_row_first_with_its_transparent_clear()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        MakeCamera(new Vector3(0, 0, -10));
        var target = new RenderTexture(64, 64);
        var cam = new SceneObject("snapshot camera").AddComponent<Camera>();
        cam.Node.Position = new Vector3(100, 0, -6);
        cam.TargetTexture = target;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        // A red box in the upper half of the view only.
        MakeMesh("top", Mesh.CreateBox(new Vector3(8, 2, 1)), new Vector3(100, 1.5f, 0), "Unlit", Color.Red);
        Texture2D read = null;
        // The callback runs on each drawn frame, and ??= keeps the first texture and skips further
        // reads.
        RenderSupport.Run("readback", 160, 160, () => read ??= target.ReadPixels());
        Assert.NotNull(read);
        Assert.Equal((64, 64), (read.Width, read.Height));
        // The box spans y 0.5 to 2.5, above the camera's axis. Row 20 is in the upper half of 64
        // only if the top row comes first; a flipped read-back would swap the two results.
        var top = read.GetPixel(32, 20);
        var bottom = read.GetPixel(32, 50);
        Assert.True(top.R > 200 && top.A == 255, "red box, opaque, in the top half: " + top);
        // Alpha must come back as 0 where nothing was drawn, so the clear colour's transparency
        // survives the read.
        Assert.True(bottom.A == 0, "clear below: " + bottom);
    }

    [SkippableFact]
    public void Changed_vertices_reach_the_screen_on_the_next_frame()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        MakeCamera(new Vector3(0, 0, -10));
        var quad = MakeMesh("quad", Mesh.CreateQuad(2, 2), new Vector3(-2, 0, 0), "Unlit", Color.Red);
        var mesh = quad.Mesh;
        int frame = 0;
        GameLoop.Register(LoopStage.PreDraw, 0, () =>
        {
            // From the second frame on, the quad sits 4 units to the right.
            if (++frame != 2) return;
            // The vertices are edited in place, so MarkChanged is what announces the new contents.
            // The node stays at x = -2; the mesh itself moves from local centre 0 to 4, which is x
            // = 2 in the world.
            for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i].X += 4;
            mesh.MarkChanged();
        });
        var img = RenderSupport.Run("mesh-update", 320, 320, null, frames: 3);
        var cam = Camera.Main;
        var left = cam.WorldToScreenPoint(new Vector3(-2, 0, 0));
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        Assert.True(RenderSupport.Near(RenderSupport.At(img, new Vector2(left.X, left.Y)), Sky), "old place");
        Assert.True(RenderSupport.Near(RenderSupport.At(img, new Vector2(right.X, right.Y)), new Color32(255, 0, 0)), "new place");
        Assert.Equal(1f, quad.Bounds.Size.X / 2f, 3);
        // The bounds have to follow the edit as well, or the moved mesh would be judged by its old
        // place. The width stays 2.
        Assert.Equal(2f, quad.Bounds.Center.X, 3);
    }

    [SkippableFact]
    public void A_letterboxed_camera_keeps_its_shape_and_its_screen_points_in_a_wide_window()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        Camera.LetterboxAspect = 9f / 16f;
        var cam = MakeCamera(new Vector3(0, 0, -10));
        MakeMesh("ball", Mesh.CreateSphere(1f), new Vector3(1, 2, 0), "Unlit", Color.Red);
        // The bars take a colour unlike Sky, so that window and camera view can be told apart.
        var bars = new Color32(10, 20, 30);
        var img = RenderSupport.Run("letterbox", 480, 320, null, clear: bars);
        var rect = cam.PixelRect;
        // 320 * 9 / 16 = 180 wide, which leaves (480 - 180) / 2 = 150 on the left.
        Assert.Equal(180, rect.Width, 0);
        Assert.Equal(320, rect.Height, 0);
        Assert.Equal(150, rect.X, 0);
        Assert.True(RenderSupport.Near(img.GetPixel(20, 160), bars), "left bar " + img.GetPixel(20, 160));
        Assert.True(RenderSupport.Near(img.GetPixel(460, 160), bars), "right bar " + img.GetPixel(460, 160));
        // Five pixels inside the view's left edge at x = 150, so the camera's background must
        // already show.
        Assert.True(RenderSupport.Near(img.GetPixel(155, 5), Sky), "view corner " + img.GetPixel(155, 5));
        var p = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        // At distance 10 a unit spans about 44 pixels, so the ball's centre is near (284, 72),
        // counted from the middle of the whole window.
        Assert.True(RenderSupport.Near(RenderSupport.At(img, new Vector2(p.X, p.Y)), new Color32(255, 0, 0)), "ball " + p);
        var back = cam.ScreenToWorldPoint(p);
        Assert.True(Vector3.Distance(back, new Vector3(1, 2, 0)) < 1e-3f);
    }

    [SkippableFact]
    public void A_lit_outline_rings_the_mesh_only_when_asked_for()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        var cam = MakeCamera(new Vector3(0, 0, -10));
        var ringed = MakeMesh("ringed", Mesh.CreateSphere(1f), new Vector3(-1.5f, 0, 0), "Lit", Color.White);
        ringed.SharedMaterial.SetColor("_OutlineColor", new Color(1, 0, 1));
        ringed.SharedMaterial.SetFloat("_OutlineWidth", 0.15f);
        var plain = MakeMesh("plain", Mesh.CreateSphere(1f), new Vector3(1.5f, 0, 0), "Lit", Color.White);
        // An outline colour without a width must draw nothing, which makes this mesh the control
        // for the ringed one.
        plain.SharedMaterial.SetColor("_OutlineColor", new Color(1, 0, 1));
        var img = RenderSupport.Run("outline", 320, 320, null);
        // 1.07 lies between the sphere's radius of 1 and the outline's outer edge at 1.15, so this
        // pixel belongs to the ring alone.
        var a = cam.WorldToScreenPoint(new Vector3(-1.5f, 1.07f, 0));
        var b = cam.WorldToScreenPoint(new Vector3(1.5f, 1.07f, 0));
        var ring = RenderSupport.At(img, new Vector2(a.X, a.Y));
        Assert.True(RenderSupport.Near(ring, new Color32(255, 0, 255), 30), "ring " + ring);
        Assert.True(RenderSupport.Near(RenderSupport.At(img, new Vector2(b.X, b.Y)), Sky), "no ring without a width");
    }

    [SkippableTheory]
    [InlineData(90, 0, "top")]     // light travelling down lights the top
    [InlineData(-90, 0, "bottom")]
    [InlineData(0, 90, "left")]    // travelling towards +x lights the left side
    [InlineData(0, -90, "right")]
    [InlineData(0, 0, "centre")]   // travelling away from the camera lights the side facing it
    public void A_directional_light_lights_the_side_it_comes_from(float pitch, float yaw, string brightest)
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        var cam = MakeCamera(new Vector3(0, 0, -10));
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Node.EulerAngles = new Vector3(pitch, yaw, 0);
        // Without ambient light the sides turned away from the sun are dark, which gives the clear
        // gaps compared below.
        Light.AmbientColor = Color.Black;
        var ball = MakeMesh("ball", Mesh.CreateSphere(2f), Vector3.Zero, "Lit", new Color(0.5f, 0.5f, 0.5f));
        // No gloss, so a highlight cannot outshine the side that faces the light.
        ball.SharedMaterial.SetFloat("_Glossiness", 0);
        var img = RenderSupport.Run("light", 320, 320, null);
        // The four side points lie about 1.89 from the centre, just under the surface of radius 2
        // and on the camera's side, so each projects onto the visible half of the ball.
        var points = new Dictionary<string, Vector3>
        {
            ["top"] = new(0, 1.6f, -1), ["bottom"] = new(0, -1.6f, -1), ["left"] = new(-1.6f, 0, -1),
            ["right"] = new(1.6f, 0, -1), ["centre"] = new(0, 0, -2),
        };
        var level = points.ToDictionary(kv => kv.Key, kv =>
        {
            var sp = cam.WorldToScreenPoint(kv.Value);
            // The ball is grey, so one channel stands for its brightness.
            return (int)RenderSupport.At(img, new Vector2(sp.X, sp.Y)).R;
        });
        var order = string.Join(", ", level.Select(kv => kv.Key + " " + kv.Value));
        // Each other point must be more than 30 levels darker than the expected one, so a near tie
        // fails too.
        Assert.True(level.Where(kv => kv.Key != brightest).All(kv => kv.Value + 30 < level[brightest]), order);
    }

    [SkippableFact]
    public void Equal_meshes_with_one_material_draw_instanced_each_in_its_place()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        var cam = MakeCamera(new Vector3(0, 0, -20));
        var cube = Mesh.CreateBox(new Vector3(0.8f, 0.8f, 0.8f));
        var red = new Material("Lit") { Color = new Color(1f, 0.1f, 0.1f) };
        var places = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            // Eight columns and five rows: i = 9 is column 1, row 1, at (-3.2, -1.5).
            var p = new Vector3(-4.5f + (i % 8) * 1.3f, -3 + (i / 8) * 1.5f, 0);
            var r = MakeMesh("cube" + i, cube, p, "Lit", Color.White);
            // MakeMesh has just given this cube its own material. Replacing it with the common one
            // is what lets the forty be drawn together.
            r.SharedMaterial = red;
            // Each cube has a different turn, so every instance needs its whole transform. The
            // centre sampled below stays red at any angle.
            r.Node.EulerAngles = new Vector3(0, 0, i * 9);
            places.Add(p);
        }
        // One odd one out keeps its own material and is drawn on its own.
        var blue = MakeMesh("blue", cube, new Vector3(0, 5, 0), "Lit", new Color(0.1f, 0.2f, 1f));
        var img = RenderSupport.Run("instanced", 400, 400, null);
        foreach (var p in places)
        {
            var sp = cam.WorldToScreenPoint(p);
            var px = RenderSupport.At(img, new Vector2(sp.X, sp.Y));
            Assert.True(px.R > 150 && px.G < 90 && px.B < 90, $"cube at {p}: {px}");
        }
        var b = cam.WorldToScreenPoint(blue.Node.Position);
        var bp = RenderSupport.At(img, new Vector2(b.X, b.Y));
        Assert.True(bp.B > 150 && bp.R < 90, "blue " + bp);
        // Forty red cubes share one call and the blue one takes the second. A broken batch would
        // raise this number even with a perfect picture.
        Assert.Equal(2, Renderer.LastDrawCalls);
    }

    [SkippableFact]
    public void Meshes_wholly_outside_the_view_are_left_out_and_one_across_its_edge_still_draws()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        var cam = MakeCamera(new Vector3(0, 0, -20));
        var cube = Mesh.CreateBox(new Vector3(0.8f, 0.8f, 0.8f));
        // At 20 units a 40 degree view shows 7.28 units above the centre: this cube's lower half is in view.
        var edge = MakeMesh("edge", cube, new Vector3(0, 7.6f, 0), "Unlit", new Color(1f, 0.1f, 0.1f));
        MakeMesh("above", cube, new Vector3(0, 12f, 0), "Unlit", Color.White);
        MakeMesh("left", cube, new Vector3(-20f, 0, 0), "Unlit", Color.White);
        MakeMesh("behind", cube, new Vector3(0, 0, -30f), "Unlit", Color.White);
        var img = RenderSupport.Run("culling", 400, 400, null);
        // The square window shows about 7.28 units to each side at this distance, so 12 up and 20
        // left are outside, and z = -30 is 10 units behind the camera.
        Assert.Equal(3, Renderer.Culled);
        Assert.Equal(1, Renderer.LastDrawCalls);
        // The cube reaches down to y = 7.2, barely inside the view, so its red fills just the top
        // few rows of the picture.
        var top = RenderSupport.At(img, new Vector2(200, 2));
        Assert.True(top.R > 200 && top.G < 60, "the cube across the top edge: " + top);
        Assert.NotNull(edge);
    }

    [SkippableFact]
    public void Opaque_meshes_cover_whatever_their_order_and_a_half_alpha_opaque_material_still_blends()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        MakeCamera(new Vector3(0, 0, -20));
        // At z = 5 the view is about 18 units high, so this quad fills the window and lies behind
        // everything else.
        var quad = Mesh.CreateQuad(30f, 30f);
        // Far quad listed first, near cube after: the cube covers it either way.
        MakeMesh("far", quad, new Vector3(0, 0, 5f), "Unlit", new Color(0.1f, 0.9f, 0.1f));
        MakeMesh("near", Mesh.CreateBox(new Vector3(2f, 2f, 2f)), Vector3.Zero, "Unlit", new Color(1f, 0.1f, 0.1f));
        // Not marked transparent, but its colour is half see-through: it blends with what was drawn before.
        var half = MakeMesh("half", Mesh.CreateQuad(2f, 2f), new Vector3(4f, 0, -1f), "Unlit", new Color(0.1f, 0.1f, 1f, 0.5f));
        var img = RenderSupport.Run("opaque-order", 400, 400, null);
        var centre = RenderSupport.At(img, new Vector2(200, 200));
        Assert.True(centre.R > 200 && centre.G < 60, "near cube: " + centre);
        // The near cube covers some 28 pixels either side of the centre, so x = 40 shows the far
        // quad.
        var far = RenderSupport.At(img, new Vector2(40, 200));
        Assert.True(far.G > 200 && far.R < 60, "far quad: " + far);
        var cam = Camera.Main;
        var hp = cam.WorldToScreenPoint(half.Node.Position);
        var h = RenderSupport.At(img, new Vector2(hp.X, hp.Y));
        // Half of full blue plus half of the quad behind gives about 0.5 * 255 + 0.5 * 26 = 140.
        // Drawn without blending, blue would be near 255 and break the upper bound.
        Assert.True(h.B > 100 && h.B < 220 && h.R < 60, "half-alpha quad mixed with what lay behind it: " + h);
    }

    /// <summary>Index of the strongest channel (0 red, 1 green, 2 blue).</summary>
    static int Dominant(Color32 c) => c.R >= c.G && c.R >= c.B ? 0 : c.G >= c.B ? 1 : 2;
}
