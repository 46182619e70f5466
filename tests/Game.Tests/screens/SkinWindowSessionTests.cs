using System.Numerics;
using Data.Containers;
using Engine;
using MergeBox;
using SkiaSharp;
using Toolkit;

namespace Game.Tests;

/// <summary>
/// The shop in the real game in a window: a scripted player opens it, buys a skin, selects it and
/// closes the shop, and the board's balls come back in the new skin. Photographed at each step.
/// </summary>
public class SkinWindowSessionTests : ShopTest
{
    public static string ShotDir => Path.Combine(Path.GetTempPath(), "mergebox-shop-shots-" + Environment.ProcessId);

    sealed class Session : Component
    {
        public ScriptedInput Input;
        public string Prefix;
        public readonly List<string> Shots = new();
        public readonly List<string> Notes = new();
        public int Bought;
        IEnumerator<int> steps;

        protected override void Start() => steps = Script().GetEnumerator();

        protected override void Update()
        {
            if (steps != null && !steps.MoveNext()) { steps = null; Engine.Application.Quit(); }
        }

        void Shoot(string name)
        {
            var path = Path.Combine(ShotDir, Prefix + "-" + name + ".png");
            Shots.Add(path);
            WindowHost.RequestScreenshot(path);
        }

        IEnumerable<int> Wait(int frames) { for (int i = 0; i < frames; i++) yield return 0; }

        IEnumerable<int> Click(UIObject o)
        {
            var p = o.LocalToGlobal(new Vector2(o.Width / 2, o.Height / 2));
            Input.MoveTo(p);
            yield return 0;
            Input.Press();
            yield return 0;
            yield return 0;
            Input.Release();
            yield return 0;
        }

        IEnumerable<int> Script()
        {
            // A box with a few balls to change, and coins for the first skin on sale.
            yield return 0;
            var board = Level3d.Instance;
            long[] values = { 2, 4, 8, 16, 32, 4, 2, 64 };
            for (int i = 0; i < values.Length; i++)
            {
                var b = ResHelper.InstantiateResourcesModel(board.curBallRes);
                b.GetComponent<PropParam3d>().curValue = values[i];
                b.Node.Position = new Vector3(-4f + i * 1.15f, -5f + (i % 2) * 1.4f, 0);
                b.Node.SetParent(board.Node);
            }
            GameData.Singleton.SetStatisticCount(EventID.TotalCoinCount, 420, true);
            // A returning player with every sign-in day claimed: nothing else pops up.
            GameData.Singleton.signinDayCount = 6;
            foreach (var _ in Wait(60)) yield return 0;
            Shoot("board-before");
            yield return 0;

            // The main screen's shop button opens it.
            var main = (MainWindow)UIManager.Singleton.GetWindow("MainWindow");
            foreach (var s in Click(main.uis.shopBtn)) yield return s;
            var shop = (SkinWindow)UIManager.Singleton.GetWindow("SkinWindow");
            if (shop == null) { Notes.Add("the shop did not open"); yield break; }
            foreach (var _ in Wait(6)) yield return 0;
            Shoot("shop-opening");
            foreach (var _ in Wait(110)) yield return 0;
            Shoot("shop-open");
            yield return 0;

            foreach (var s in Click(shop.uis.buyBtn)) yield return s;
            for (int id = 2; id <= 6; id++) if (GameData.Singleton.IsBallUnlock(id)) Bought = id;
            Notes.Add("bought skin " + Bought);
            foreach (var _ in Wait(20)) yield return 0;
            Shoot("shop-bought");
            yield return 0;

            if (Bought > 0)
            {
                // Hover over the item, then select it.
                foreach (var s in Click(shop.uis.itemList.GetChildAt(Bought - 1))) yield return s;
                foreach (var _ in Wait(100)) yield return 0;
                Shoot("shop-selected");
                yield return 0;
            }

            foreach (var s in Click(shop.uis.closeBtn)) yield return s;
            foreach (var _ in Wait(40)) yield return 0;
            Shoot("board-after");
            yield return 0;
            yield return 0;
        }
    }

    /// <summary>
    /// Portrait at two sizes and a landscape window filling a 1280 x 1024 display. A true fullscreen
    /// window runs only when MERGEBOX_FULLSCREEN_SHOTS is set (in a process of its own): a window
    /// opened later in the same process inherits the fullscreen placement and draws shifted.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(1280, 1024, false)]
    [InlineData(1280, 1024, true)]
    public void Buying_selecting_and_closing_the_shop_changes_the_board_balls(int width, int height, bool fullscreen)
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        Skip.If(fullscreen && Environment.GetEnvironmentVariable("MERGEBOX_FULLSCREEN_SHOTS") == null, "true fullscreen only on request");
        var host = new WindowHost(new WindowOptions
        {
            Title = "MergeBox shop", Width = width, Height = height, FullScreen = fullscreen, X = 0, Y = 0,
            FrameLimit = 60 * 30, ClearColor = GameContent.ClearColor,
        });
        Assert.True(host.Open(), "window did not open");
        // A display smaller than the window cannot show it whole (pictures would be cut): not this size here.
        int mw = Raylib_cs.Raylib.GetMonitorWidth(Raylib_cs.Raylib.GetCurrentMonitor()), mh = Raylib_cs.Raylib.GetMonitorHeight(Raylib_cs.Raylib.GetCurrentMonitor());
        if (!fullscreen && (mw < width || mh < height))
        {
            Engine.Application.Quit();
            host.Run();
            Skip.If(true, "the display (" + mw + " x " + mh + ") is smaller than " + width + " x " + height);
        }
        Directory.CreateDirectory(ShotDir);
        GameRandom.SetSeed(5);
        GameBoot.Start(DataDir);
        var input = new ScriptedInput();
        Engine.Input.Source = input;
        var session = new SceneObject("ShopSession").AddComponent<Session>();
        session.Input = input;
        session.Prefix = (fullscreen ? "fullscreen-" : "") + width + "x" + height;
        SceneObject.DontDestroyOnLoad(session.SceneObject);
        host.Run();

        Assert.True(session.Bought >= 2, string.Join("; ", session.Notes));
        Assert.Equal(session.Bought, GameData.Singleton.curUsedBallId);
        var model = GameDataManager.Instance.t_skinContainer.GetBean(session.Bought).m_model;
        Assert.Equal(new[] { "Model/" + model }, BoardModels());
        Assert.Equal(6, session.Shots.Count);
        foreach (var path in session.Shots) Assert.True(File.Exists(path), path);
        using var open = SKBitmap.Decode(session.Shots[2]);
        using var before = SKBitmap.Decode(session.Shots[0]);
        // The preview shows balls: its box holds many colours, not one flat inset.
        var graph = Shop.contentPane.GetChild("modelGraph");
        var a = graph.LocalToGlobal(Vector2.Zero);
        var b = graph.LocalToGlobal(new Vector2(graph.Width, graph.Height));
        Assert.True(Colours(open, a, b) > 40, "balls in the preview");
        Assert.Empty(BoardErrors);
        // Pictures are kept for a person who asks (MERGEBOX_KEEP_SHOTS); the suite's runs leave no litter.
        if (Environment.GetEnvironmentVariable("MERGEBOX_KEEP_SHOTS") == null)
        {
            foreach (var path in session.Shots) File.Delete(path);
            if (!Directory.EnumerateFileSystemEntries(ShotDir).Any()) Directory.Delete(ShotDir);
        }
    }

    static int Colours(SKBitmap bmp, Vector2 a, Vector2 b)
    {
        var set = new HashSet<uint>();
        for (int y = (int)a.Y; y < (int)b.Y; y += 2)
            for (int x = (int)a.X; x < (int)b.X; x += 2)
                set.Add((uint)bmp.GetPixel(Math.Clamp(x, 0, bmp.Width - 1), Math.Clamp(y, 0, bmp.Height - 1)) >> 4);
        return set.Count;
    }
}
