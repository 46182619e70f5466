/*
 * Measures an idle stage first headless, for allocated bytes, and then in a window, for draw time.
 * Build resets the engine and lays out the page; Run calls it for the headless part and
 * MeasureWindow calls it again for a fresh stage. In the window one frame counter drives three
 * phases, the image page, bare quads and a mixed page, each after its own warm-up. Begin and End
 * time the draw stage, while EndOfFrame counts bytes, switches phases and advances the counter.
 * These local functions share their state through captured variables.
 */
using System.Diagnostics;
using Engine;
using Toolkit;

namespace Bench;

/// <summary>
/// An idle UI stage of 300 images: bytes allocated per idle frame (headless and in a window), and the
/// stage's draw time against 300 bare textured quads drawn directly with the same textures and
/// rectangles through Graphics2D.DrawTexture, the lowest-level 2D call.
/// </summary>
static class UiBench
{
    const int Objects = 300;
    static readonly string[] Icons = { "jinbi", "btn_chitie", "btn_bianse" };

    public static void Register() => Program.Add("ui", "idle stage of 300 objects: bytes per frame; draw time vs. 300 bare textured quads", Run);

    /// <summary>
    /// Can be called repeatedly, as it starts from an engine reset. The content path is set first
    /// because the font path is built from it, and a missing package throws at once rather than
    /// leaving a stage without images.
    /// </summary>
    static UIComponent Build()
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        Application.ContentPath = Path.Combine(AppContext.BaseDirectory, "assets");
        if (UIPackage.AddPackage("UI/Base") == null) throw new InvalidOperationException("package Base not found");
        FontRegistry.RegisterFont(new DynamicFont("Saira", new Font("Saira", Path.Combine(Application.ContentPath, "Fonts", "Saira-Black.ttf"))));
        UIConfig.DefaultFont = "Saira";
        var page = new UIComponent { Name = "page" };
        page.MakeFullScreen();
        for (int i = 0; i < Objects; i++)
        {
            var img = (UIImage)UIPackage.CreateObject("Base", Icons[i % Icons.Length]);
            img.SetSize(64, 64);
            // Fills 15 columns, 70 apart, in rows 90 apart, in stage units: image 31 is in column
            // 1, row 2, at (90, 220).
            img.SetXY(20 + i % 15 * 70, 40 + i / 15 * 90);
            page.AddChild(img);
        }
        UIRoot.Instance.AddChild(page);
        return page;
    }

    /// <summary>
    /// Runs 60 steps uncounted, then averages with integer division, so fewer bytes than frames
    /// print as 0: 599 bytes over 600 frames give 0.
    /// </summary>
    static long AllocatedPerFrame(Action step, int frames)
    {
        for (int i = 0; i < 60; i++) step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) step();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    public static void Run()
    {
        Build();
        var host = new HeadlessHost();
        host.Input.MoveTo(270, 480);
        Console.WriteLine($"headless idle frame, {Objects} objects: {AllocatedPerFrame(host.Step, 600)} B allocated per frame (target 0)");
        long q0 = GC.GetAllocatedBytesForCurrentThread();
        bool over = false;
        // Collects the answers so that the last line can show whether the pointer was over the UI
        // during the queries.
        for (int i = 0; i < 1000; i++) over |= StageInput.IsTouchOnUI;
        Console.WriteLine($"IsTouchUI query over {Objects} objects: {(GC.GetAllocatedBytesForCurrentThread() - q0) / 1000} B per call (over UI: {over})");

        if (!WindowHost.DisplayAvailable())
        {
            Console.WriteLine("no display: draw times not measured");
            return;
        }
        MeasureWindow();
    }

    static void MeasureWindow()
    {
        var page = Build();
        // A second page of 300 mixed objects (texts with outlines, shapes, buttons' parts), shown last.
        var mixed = new UIComponent { Name = "mixed", Visible = false };
        mixed.MakeFullScreen();
        for (int i = 0; i < Objects; i++)
        {
            // Adding the row number i / 15 shifts the kinds by one per row. As 15 is divisible by
            // 3, i % 3 alone would give each column a single kind. Each row holds 5 of each kind,
            // so 20 rows make 100 of each.
            UIObject o = ((i + i / 15) % 3) switch
            {
                0 => new UITextField { Text = "S" + i, FontSize = 30, Stroke = i % 2 == 0 ? 2 : 0, Color = Color.White },
                1 => new UIShape { Type = ShapeType.RoundRect, CornerRadius = 12, FillColor = new Color(0.2f, 0.5f, 1f) },
                _ => UIPackage.CreateObject("Base", Icons[i % Icons.Length]),
            };
            o.SetSize(64, 64);
            o.SetXY(20 + i % 15 * 70, 40 + i / 15 * 90);
            mixed.AddChild(o);
        }
        UIRoot.Instance.AddChild(mixed);
        // With these values the frames run as follows: 60 to 459 measure the images, 520 to 919
        // the bare quads and 980 to 1379 the mixed page. The 60 frames before each span are
        // warm-up. The frame limit of 1380 ends the run, and the frame tests below are built on
        // the same sums.
        const int Warm = 60, Phase = 400;
        var host = new WindowHost(new WindowOptions { Title = "ui bench", Width = 540, Height = 960, FrameLimit = Warm * 3 + Phase * 3, ScreenshotPath = Path.Combine(Path.GetTempPath(), "ui-bench-last-frame.png") });
        if (!host.Open()) { Console.WriteLine("window did not open"); return; }
        UIToolkit.EnsureRegistered();
        Application.TargetFrameRate = -1;

        // The baseline: the same textures and rectangles, drawn directly.
        var quads = new (Texture2D tex, Rect dest)[Objects];
        bool baseline = false;
        var sw = new Stopwatch();
        var frameClock = Stopwatch.StartNew();
        double uiDraw = 0, bareDraw = 0, uiFrame = 0, bareFrame = 0, lastFrame = 0, mixedDraw = 0;
        long uiBytes = 0, mixedBytes = 0;
        bool mixedPhase = false;
        int frame = 0;
        void DrawBare()
        {
            if (!baseline) return;
            for (int i = 0; i < quads.Length; i++) Graphics2D.DrawTexture(quads[i].tex, quads[i].dest, Color.White);
        }
        void Begin() => sw.Restart();
        void End()
        {
            sw.Stop();
            // Keeps warm-up frames out of the draw sums. The mixed phase needs no upper bound,
            // because the frame limit ends the run with it.
            bool measuring = frame >= Warm && frame < Warm + Phase || frame >= Warm * 2 + Phase && frame < Warm * 2 + Phase * 2
                             || frame >= Warm * 3 + Phase * 2;
            if (!measuring) return;
            if (mixedPhase) mixedDraw += sw.Elapsed.TotalMilliseconds;
            else if (baseline) bareDraw += sw.Elapsed.TotalMilliseconds; else uiDraw += sw.Elapsed.TotalMilliseconds;
        }
        long bytesAtStart = 0;
        void EndOfFrame()
        {
            double now = frameClock.Elapsed.TotalMilliseconds;
            bool measuring = frame >= Warm && frame < Warm + Phase || frame >= Warm * 2 + Phase && frame < Warm * 2 + Phase * 2;
            // Leaves out frame 60, so the image phase sums 399 frame times and is divided by Phase
            // - 1, while the bare phase sums all 400.
            if (measuring && frame > Warm) { if (baseline) bareFrame += now - lastFrame; else uiFrame += now - lastFrame; }
            lastFrame = now;
            if (frame == Warm) bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            // Frame 460 is the first after the image phase. The bytes therefore cover the 400
            // frames from the end of frame 60 to the end of frame 460, and the switch itself is
            // made after that reading.
            if (frame == Warm + Phase)
            {
                uiBytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
                // Switch to the baseline: same textures at the same pixel rectangles, the stage hidden.
                float s = Stage.ContentScale;
                for (int i = 0; i < Objects; i++)
                {
                    var img = (UIImage)page.GetChildAt(i);
                    var item = img.PackageItem;
                    // Turns stage units into pixels with s and asks for the texture at the ratio
                    // of shown to source width: with s = 0.5, an image 64 wide from an item 128
                    // wide asks for 0.25. The image's own position serves as a root position
                    // because the page sits directly on the root.
                    quads[i] = (item.GetTexture(s * img.Width / item.Width), new Rect(Stage.RootToScreen(img.XY), new System.Numerics.Vector2(img.Width * s, img.Height * s)));
                }
                page.Visible = false;
                baseline = true;
            }
            if (frame == Warm * 2 + Phase * 2)
            {
                baseline = false;
                mixedPhase = true;
                mixed.Visible = true;
            }
            if (frame == Warm * 3 + Phase * 2) bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            // Read in the last frame, 1379, and started at the end of frame 980, so it covers 399
            // frames and is divided by Phase - 1.
            if (frame == Warm * 3 + Phase * 3 - 1) mixedBytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
            // Advanced last, so End and EndOfFrame see the same number within a frame.
            frame++;
        }
        // The orders 99, 100 and 101 put the bare quads between the start and stop of the clock.
        // Whatever else draws in this stage is timed only if its order falls between them too.
        GameLoop.Register(LoopStage.Draw, 99, Begin);
        GameLoop.Register(LoopStage.Draw, 100, DrawBare);
        GameLoop.Register(LoopStage.Draw, 101, End);
        GameLoop.Register(LoopStage.EndOfFrame, 0, EndOfFrame);
        host.Run();
        Console.WriteLine($"window 540x960, {Objects} images, {Phase} frames each:");
        Console.WriteLine($"  UI stage draw      {uiDraw / Phase:F3} ms/frame   (frame {uiFrame / (Phase - 1):F3} ms)");
        Console.WriteLine($"  bare quads draw    {bareDraw / Phase:F3} ms/frame   (frame {bareFrame / Phase:F3} ms)");
        // The floor of 1e-9 avoids dividing by zero if the bare phase recorded no time.
        Console.WriteLine($"  ratio UI / bare    {uiDraw / Math.Max(1e-9, bareDraw):F2} (draw), {uiFrame / (Phase - 1) / Math.Max(1e-9, bareFrame / Phase):F2} (whole frame)");
        Console.WriteLine($"  allocated while drawing the idle stage: {uiBytes / Phase} B per frame (target 0)");
        Console.WriteLine($"  mixed stage (100 outlined texts, 100 rounded shapes, 100 images): draw {mixedDraw / Phase:F3} ms/frame, {mixedBytes / (Phase - 1)} B allocated per frame");
    }
}
