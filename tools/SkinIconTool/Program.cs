using System.Numerics;
using Data.Beans;
using Data.Containers;
using Engine;
using MergeBox;
using SkiaSharp;

namespace SkinIconTool;

/// <summary>
/// Draws the shop's skin icons from the game's own ball models: for every row of the skin table, a
/// small pile of three balls (2, 4 and 8) of that model, in the board's light, on a transparent
/// ground, written as "&lt;icon&gt;.png" into the package folder. An icon therefore always shows its model.
/// Needs a display (the models are drawn by the GPU); run it again whenever a ball model changes.
/// </summary>
public static class Program
{
    const int Size = 256;
    /// <summary>Drawn at twice the size and scaled down: smooth edges without multisampling.</summary>
    const int Supersample = 2;
    static readonly Vector3 Spot = new(-2000f, 0f, 0f);

    public static int Main(string[] args)
    {
        string root = FindRoot();
        string outDir = args.Length > 0 ? args[0] : Path.Combine(root, "assets", "UI", "Skin");
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("SkinIconTool: no display (the icons are drawn by the GPU; run it under X or Xvfb)");
            return 1;
        }
        Engine.Application.ContentPath = Path.Combine(root, "assets");
        var host = new WindowHost(new WindowOptions { Title = "skin icons", Width = 320, Height = 320, FrameLimit = 600 });
        if (!host.Open()) { Console.Error.WriteLine("SkinIconTool: the window did not open"); return 1; }

        GameContent.Register();
        var bytes = Resources.LoadBytes("Data/data");
        if (bytes == null) { Console.Error.WriteLine("SkinIconTool: no Data/data under " + Engine.Application.ContentPath); return 1; }
        GameDataManager.Instance.loadAll(bytes);
        var rows = GameDataManager.Instance.t_skinContainer.getList();

        BoardContent.BuildLight();
        BoardContent.BuildConfig();
        var target = new RenderTexture(Size * Supersample, Size * Supersample, "skin icon");
        var camObj = new SceneObject("icon camera");
        camObj.Node.Position = Spot + new Vector3(0f, 0.1f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 15.5f;
        cam.TargetTexture = target;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);

        int failures = 0, written = 0;
        var driver = new SceneObject("driver").AddComponent<Driver>();
        driver.Rows = rows;
        driver.Target = target;
        driver.Written = (row, pixels) =>
        {
            var path = Path.Combine(outDir, row.icon + ".png");
            try { WritePng(pixels, path); written++; Console.WriteLine("SkinIconTool: " + path); }
            catch (Exception e) { failures++; Console.Error.WriteLine("SkinIconTool: " + path + ": " + e.Message); }
        };
        driver.Failed = why => { failures++; Console.Error.WriteLine("SkinIconTool: " + why); };
        host.Run();
        Console.WriteLine("SkinIconTool: " + written + " icons, " + failures + " failures");
        return failures == 0 && written == rows.Count ? 0 : 1;
    }

    /// <summary>One skin per few frames: place its pile, let it draw, read the picture, clear the pile.</summary>
    sealed class Driver : Component
    {
        public List<t_skinBean> Rows;
        public RenderTexture Target;
        public Action<t_skinBean, Texture2D> Written;
        public Action<string> Failed;
        int index, wait;
        readonly List<SceneObject> pile = new();

        protected override void LateUpdate()
        {
            if (index >= Rows.Count) { Engine.Application.Quit(); return; }
            var row = Rows[index];
            if (pile.Count == 0)
            {
                if (!Place(row)) { Failed("skin " + row.t_id + ": no ball model Model/" + row.model); index++; return; }
                wait = 3;
                return;
            }
            // The pile has been drawn into the target by now (drawing follows this step every frame).
            if (--wait > 0) return;
            var pixels = Target.ReadPixels();
            if (pixels == null) Failed("skin " + row.t_id + ": nothing was drawn");
            else Written(row, pixels);
            foreach (var o in pile) SceneObject.DestroyImmediate(o);
            pile.Clear();
            index++;
        }

        bool Place(t_skinBean row)
        {
            // Two balls side by side and the 8 resting on them, numbers to the front.
            (long value, Vector2 at)[] balls = { (2, new(-0.62f, -0.52f)), (4, new(0.62f, -0.52f)), (8, new(0f, 0.5f)) };
            foreach (var (value, at) in balls)
            {
                var ball = ResHelper.InstantiateResourcesModel("Model/" + row.model);
                if (ball == null) return false;
                var body = ball.GetComponent<RigidBody>();
                if (body != null) { body.IsKinematic = true; body.UseGravity = false; }
                var rubber = ball.GetComponentInChildren<RubberEffect>(true);
                if (rubber != null) rubber.Enabled = false;
                ball.GetComponent<PropParam3d>().curValue = value;
                ball.Node.Position = Spot + new Vector3(at, 0f);
                pile.Add(ball);
            }
            return true;
        }
    }

    /// <summary>Scales the supersampled picture down (colour weighted by coverage) and writes a PNG.</summary>
    static void WritePng(Texture2D big, string path)
    {
        int s = Supersample, w = big.Width / s, h = big.Height / s;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < s; dy++)
                    for (int dx = 0; dx < s; dx++)
                    {
                        var c = big.GetPixel(x * s + dx, y * s + dy);
                        float ca = c.A / 255f;
                        r += c.R * ca; g += c.G * ca; b += c.B * ca; a += ca;
                    }
                var px = a <= 0 ? new SKColor(0, 0, 0, 0)
                    : new SKColor((byte)MathF.Round(r / a), (byte)MathF.Round(g / a), (byte)MathF.Round(b / a), (byte)MathF.Round(a / (s * s) * 255f));
                bmp.SetPixel(x, y, px);
            }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "MergeBox.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
