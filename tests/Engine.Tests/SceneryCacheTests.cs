using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// A window camera's picture of its static scenery: copied in, the frame must be the frame drawn in
/// full, pixel for pixel; and whatever changes after the picture was made shows in the very next frame.
/// </summary>
public class SceneryCacheTests : EngineTest
{
    static readonly Color32 Sky = new(30, 34, 60);
    static readonly Color32 Green = new(26, 230, 26), Red = new(255, 26, 26);

    sealed class Scene
    {
        public Camera Camera;
        public MeshRenderer Wall, Bar, Ball, Mover, Glass;
        public Light Sun;
    }

    static MeshRenderer Mesh3d(string name, Mesh mesh, Vector3 at, string shader, Color color, bool isStatic)
    {
        var so = new SceneObject(name);
        so.Node.Position = at;
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(shader) { Color = color, Transparent = shader == "Glass" };
        r.Static = isStatic;
        return r;
    }

    /// <summary>
    /// Static: a lit back wall, a lit ball and a solid green bar in front of everything. Not static: a
    /// red cube half behind the bar and a glass pane over the bar and the cube.
    /// </summary>
    static Scene Build()
    {
        var s = new Scene();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        cam.Node.Position = new Vector3(0, 0, -10);
        cam.FieldOfView = 50f;
        cam.BackgroundColor = Color.FromColor32(Sky);
        s.Camera = cam;
        var sun = new SceneObject("Sun");
        sun.Node.EulerAngles = new Vector3(35f, 25f, 0f);
        s.Sun = sun.AddComponent<Light>();
        s.Wall = Mesh3d("wall", Mesh.CreateQuad(6f, 6f), new Vector3(0, 0, 4f), "Lit", new Color(0.3f, 0.4f, 0.7f), true);
        s.Ball = Mesh3d("ball", Mesh.CreateSphere(0.8f), new Vector3(-1.5f, 1.5f, 1f), "Lit", new Color(0.9f, 0.8f, 0.2f), true);
        s.Bar = Mesh3d("bar", Mesh.CreateBox(new Vector3(6f, 0.8f, 0.4f)), new Vector3(0, 0, -2f), "Unlit", Color.FromColor32(Green), true);
        s.Mover = Mesh3d("mover", Mesh.CreateBox(new Vector3(1.6f, 1.6f, 1.6f)), new Vector3(1.5f, -0.6f, 0f), "Unlit", Color.FromColor32(Red), false);
        s.Glass = Mesh3d("glass", Mesh.CreateBox(new Vector3(0.8f, 4f, 0.2f)), new Vector3(2.1f, 0f, -3f), "Glass", new Color(0.7f, 0.85f, 1f, 0.3f), false);
        return s;
    }

    /// <summary>Runs the frames; each step runs before its frame is drawn, and a step's name with a shot takes that frame's picture.</summary>
    static Dictionary<string, Texture2D> Run(string name, int width, int height, params (int Frame, string Shot, Action Step)[] steps)
    {
        var paths = new Dictionary<string, string>();
        int frame = 0, last = steps.Max(s => s.Frame);
        GameLoop.Register(LoopStage.PreDraw, int.MaxValue, () =>
        {
            frame++;
            foreach (var s in steps)
            {
                if (s.Frame != frame) continue;
                s.Step?.Invoke();
                if (s.Shot == null) continue;
                var path = RenderSupport.ShotPath(name + "-" + s.Shot);
                if (File.Exists(path)) File.Delete(path);
                paths[s.Shot] = path;
                WindowHost.RequestScreenshot(path);
            }
        });
        RenderSupport.Run(name, width, height, null, frames: last + 1, clear: new Color32(10, 20, 30));
        return paths.ToDictionary(kv => kv.Key, kv => Gpu.LoadImageFile(kv.Value));
    }

    static Color32 At(Texture2D img, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return img.GetPixel((int)p.X, (int)p.Y);
    }

    [SkippableTheory]
    [InlineData(320, 480, 0f)]
    // Wider than the camera's 9:16: it draws into the middle with bars beside it.
    [InlineData(480, 320, 9f / 16f)]
    public void The_copied_picture_gives_the_frame_drawn_in_full_with_moving_things_behind_and_in_front(int width, int height, float letterbox)
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        Camera.LetterboxAspect = letterbox;
        var s = Build();
        int builds = SceneryCache.Builds;
        var uses = new List<SceneryCache.Use>();
        GameLoop.Register(LoopStage.EndOfFrame, 0, () => uses.Add(SceneryCache.Last));
        var shots = Run("scenery-same", width, height,
            (4, "cached", null),
            (5, "direct", () => s.Camera.CacheStaticScenery = false));
        // First frame in full, the second makes the picture, then it is copied in.
        Assert.Equal(new[] { SceneryCache.Use.Direct, SceneryCache.Use.Build, SceneryCache.Use.Reuse, SceneryCache.Use.Reuse }, uses.Take(4));
        Assert.Equal(1, SceneryCache.Builds - builds);
        Assert.Equal(0, Pixels.Differing(shots["cached"], shots["direct"]));
        var img = shots["cached"];
        // The moving cube is hidden where the static bar is in front of it, and shows below the bar.
        Assert.True(RenderSupport.Near(At(img, s.Camera, new Vector3(1.0f, -0.1f, -2.2f)), Green), "bar over the cube: " + At(img, s.Camera, new Vector3(1.0f, -0.1f, -2.2f)));
        var below = At(img, s.Camera, new Vector3(0.9f, -1.2f, -0.8f));
        Assert.True(below.R > 200 && below.G < 80, "cube below the bar: " + below);
        Assert.True(RenderSupport.Near(img.GetPixel(2, 2), letterbox > 0 ? new Color32(10, 20, 30) : Sky), "corner: " + img.GetPixel(2, 2));
    }

    public static TheoryData<string> Changes => new() { "moved", "recoloured", "hidden", "camera moved", "light changed" };

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_picture_was_made_shows_in_the_next_frame_and_the_picture_is_made_again(string change)
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        var s = Build();
        var wallPoint = new Vector3(2.4f, 2.4f, 4f);
        var barPoint = new Vector3(-1.0f, 0f, -2.2f);
        Action apply = change switch
        {
            "moved" => () => s.Bar.Node.Position += new Vector3(0, 2f, 0),
            "recoloured" => () => s.Wall.SharedMaterial.Color = new Color(0.9f, 0.2f, 0.6f),
            "hidden" => () => s.Wall.SceneObject.SetActive(false),
            "camera moved" => () => s.Camera.Node.Position += new Vector3(-1f, 0, 0),
            "light changed" => () => s.Sun.Intensity = 0.2f,
            _ => throw new ArgumentException(change),
        };
        int builds = SceneryCache.Builds;
        var uses = new List<SceneryCache.Use>();
        GameLoop.Register(LoopStage.EndOfFrame, 0, () => uses.Add(SceneryCache.Last));
        Texture2D before = null;
        var shots = Run("scenery-" + change.Replace(' ', '-'), 320, 480,
            (4, "before", null),
            (5, "next", apply),
            (8, "rebuilt", null),
            (9, "direct", () => s.Camera.CacheStaticScenery = false));
        before = shots["before"];
        var next = shots["next"];
        Assert.Equal(SceneryCache.Use.Reuse, uses[3]);
        Assert.Equal(SceneryCache.Use.Direct, uses[4]);
        Assert.Equal(SceneryCache.Use.Reuse, uses[7]);
        Assert.Equal(2, SceneryCache.Builds - builds);
        Assert.NotEqual(0, Pixels.Differing(before, next));
        // The change as the next frame shows it: probes where the picture would still show the old state.
        var cam = s.Camera;
        switch (change)
        {
            case "moved":
                Assert.False(RenderSupport.Near(At(next, cam, barPoint), Green), "the bar left: " + At(next, cam, barPoint));
                Assert.True(RenderSupport.Near(At(next, cam, barPoint + new Vector3(0, 2f, 0)), Green), "the bar's new place: " + At(next, cam, barPoint + new Vector3(0, 2f, 0)));
                break;
            case "recoloured":
                var c = At(next, cam, wallPoint);
                Assert.True(c.R > c.B && c.R > 120, "the wall's new colour: " + c);
                break;
            case "hidden":
                Assert.True(RenderSupport.Near(At(next, cam, wallPoint), Sky), "the sky where the wall was: " + At(next, cam, wallPoint));
                break;
            case "camera moved":
                // The wall's left edge moved right on screen: where it was, the sky shows now.
                var edge = new Vector3(-3.05f, -1.5f, 4f);
                var wasAt = At(before, cam, edge + new Vector3(1f, 0, 0));
                Assert.True(RenderSupport.Near(At(next, cam, edge), Sky), "the sky left of the wall: " + At(next, cam, edge));
                Assert.False(RenderSupport.Near(wasAt, Sky), "the wall was there before: " + wasAt);
                break;
            case "light changed":
                var was = At(before, cam, wallPoint);
                var now = At(next, cam, wallPoint);
                Assert.True(now.B + 20 < was.B, $"the wall darker: {was} -> {now}");
                break;
        }
        // Made again from the new state: copied in, the frame is still the frame drawn in full.
        Assert.Equal(0, Pixels.Differing(next, shots["rebuilt"]));
        Assert.Equal(0, Pixels.Differing(shots["rebuilt"], shots["direct"]));
    }

    [SkippableFact]
    public void A_moving_mesh_that_goes_behind_far_scenery_is_hidden_by_the_copied_depth()
    {
        Skip.IfNot(RenderSupport.HasDisplay, "no display");
        var s = Build();
        var uses = new List<SceneryCache.Use>();
        GameLoop.Register(LoopStage.EndOfFrame, 0, () => uses.Add(SceneryCache.Last));
        // The wall lies behind everything that moves until the cube goes behind it: only then does the
        // wall's depth matter, and the picture has it.
        var shots = Run("scenery-behind", 320, 480,
            (4, "in front", null),
            (5, "behind", () => s.Mover.Node.Position = new Vector3(1.5f, -0.6f, 6f)),
            (6, "direct", () => s.Camera.CacheStaticScenery = false));
        Assert.Equal(SceneryCache.Use.Reuse, uses[3]);
        Assert.Equal(SceneryCache.Use.Reuse, uses[4]);
        var cam = s.Camera;
        var front = At(shots["in front"], cam, new Vector3(1.5f, -1.2f, -0.8f));
        Assert.True(front.R > 200 && front.G < 80, "the cube in front of the wall: " + front);
        var behind = At(shots["behind"], cam, new Vector3(1.2f, -1.2f, 5.2f));
        Assert.False(behind.R > 200 && behind.G < 80, "the cube behind the wall shows through: " + behind);
        Assert.Equal(0, Pixels.Differing(shots["behind"], shots["direct"]));
    }
}
