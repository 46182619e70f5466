/*
 * Runs the game twice from a reset engine: first headless, to count allocated bytes, then, if a
 * display is ready, in a window, to time frames. Run owns the data directory and the last engine
 * reset, while Headless and Window each prepare a subdirectory, seed, boot and get the board
 * filled. Headless steps its host directly. Window hands control to the engine loop, where an
 * end-of-frame callback stores the frame's length in the static field current and then advances
 * the Phases iterator by one step. Phases opens and hides the shop and records into Times and the
 * static lists, which Window prints after the loop ends.
 */
using System.Diagnostics;
using Engine;
using MergeBox;

namespace Bench;

/// <summary>
/// The skin shop open over a full box: bytes allocated per frame with its live preview (headless, and in
/// the window), and its frame time in the window against the same board with the shop closed, in
/// alternating rounds of one run.
/// </summary>
static class ShopBench
{
    public static void Register()
        => Program.Add("shop", "open skin shop with its live 3D preview: bytes per frame; frame time vs. the board alone (ratio)", Run);

    /// <summary>
    /// Serves as both the loop count and the divisor of the per-frame sums in Phases, so the
    /// averages stay right when it changes.
    /// </summary>
    const int MeasuredFrames = 600;

    static void Run()
    {
        var dir = FullBox.DataDir("shop", adverts: false);
        try
        {
            Headless(Path.Combine(dir, "headless"));
            if (BenchDisplay.Ready()) Window(Path.Combine(dir, "window"));
        }
        finally
        {
            EngineRuntime.Reset();
            // Only IOException is swallowed: a file still in use leaves the directory behind
            // instead of failing the bench, and other exceptions pass through.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Has to run before GameBoot.Start gets the same directory, so that the settings with a fill
    /// rate of 0 are already there at boot. CreateDirectory makes missing parents and accepts a
    /// directory that exists.
    /// </summary>
    static void Prepare(string dir)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
    }

    static SkinWindow OpenShop() => (SkinWindow)UIManager.Singleton.OpenWindow(typeof(SkinWindow), UILayer.HUD, true, 0);

    /// <summary>Bytes per frame over a window of frames; the frames that allocated and the most one did.</summary>
    static string Allocation(Action step, int frames)
    {
        // Reads the counter of the calling thread before and after each step, so work done on
        // other threads is not counted. Frames without allocation still count in the average:
        // steps of 0, 120 and 60 bytes give 180 / 3 = 60.00 B per frame, 2 frames allocated, the
        // most 120 B.
        long total = 0, most = 0;
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            step();
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (d == 0) continue;
            total += d;
            allocating++;
            most = Math.Max(most, d);
        }
        return $"{(double)total / frames:F2} B per frame over {frames} frames ({allocating} frames allocated{(allocating > 0 ? $", the most {most} B" : "")})";
    }

    /// <summary>
    /// Takes three figures from one boot, and their order matters: the shop at rest, then its
    /// preview balls falling, then, with the shop hidden, six balls falling on the board. Each
    /// later figure starts from the state the earlier one left.
    /// </summary>
    static void Headless(string dir)
    {
        Prepare(dir);
        EngineRuntime.Reset();
        Log.ToConsole = false;
        var host = new HeadlessHost();
        // Seeded before the boot, so random numbers drawn from GameRandom while booting and
        // filling start from the same point in each run.
        GameRandom.SetSeed(1);
        GameBoot.Start(dir);
        host.Step();
        GameData.Singleton.signinDayCount = 6;
        GameData.Singleton.SetBallUnlock(3);
        FullBox.Fill(Level3d.Instance);
        host.RunFrames(60 * 10);
        var shop = OpenShop();
        // Warm-up: the preview lands and rests, the coin poll has run many times, everything is compiled.
        host.RunFrames(60 * 10);
        Console.WriteLine("  headless, shop open, preview at rest: " + Allocation(host.Step, 60 * 30) + " (target 0)");
        // The preview in motion: a skin chosen, six new balls falling (the choice itself makes objects).
        shop.setBallModel("marble");
        // Runs the frame of the change outside the measurement, so the objects made by choosing
        // the skin stay out of the next figure.
        host.Step();
        var bySystem = new Dictionary<string, long[]>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Installed only now, so the figure at rest was taken without wrappers. Nothing here takes
        // them off again: they keep adding to their sums in the last measurement too, after these
        // sums were printed.
        WrapForAllocation(bySystem);
        Console.WriteLine("  headless, shop open, preview balls falling (after the frame of the change): " + Allocation(host.Step, 60 * 3));
        // The division by 180.0 matches the 60 * 3 frames just measured; the two have to change
        // together.
        foreach (var kv in bySystem.OrderByDescending(k => k.Value[0]))
            if (kv.Value[0] > 0) Console.WriteLine($"    of which {kv.Key}: {kv.Value[0] / 180.0:F1} B per frame");
        UIManager.Singleton.HideWindow("SkinWindow");
        host.RunFrames(60 * 10);
        // For comparison: six balls of the same values falling into the board (no shop).
        var board = Level3d.Instance;
        for (int k = 0; k < 6; k++)
        {
            var b = ResHelper.InstantiateResourcesModel(board.curBallRes);
            // Shifting by k + 1 gives 2, 4, 8, 16, 32 and 64 for k from 0 to 5, and the next line
            // spreads the balls evenly from x = -3 to x = 3.
            b.GetComponent<PropParam3d>().curValue = 1L << (k + 1);
            b.Node.Position = new System.Numerics.Vector3(-3 + k * 1.2f, 6.5f, 0);
            b.Node.SetParent(board.Node);
        }
        host.Step();
        Console.WriteLine("  headless, shop closed, six balls falling onto the full box: " + Allocation(host.Step, 60 * 3));
    }

    /// <summary>Wraps every system of the loop to sum what it allocates (a diagnosis, not part of the figures above).</summary>
    static void WrapForAllocation(Dictionary<string, long[]> sums)
    {
        // Finds the loop's private table by field name. A renamed field compiles but fails here at
        // run time with a null reference, since the null-forgiving marks check nothing.
        var stages = (System.Collections.IDictionary)typeof(GameLoop).GetField("Stages", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        foreach (System.Collections.DictionaryEntry st in stages)
        {
            var entries = (System.Collections.IEnumerable)st.Value!.GetType().GetField("Entries")!.GetValue(st.Value)!;
            foreach (var e in entries)
            {
                // The wrapper is written back into the entry through this field. That relies on
                // entries being objects: a struct entry would change only in its boxed copy.
                var f = e.GetType().GetField("Action")!;
                var inner = (Action)f.GetValue(e)!;
                // Falls back to the declaring type and method of the delegate when the entry has
                // no Name field or its value is null.
                var name = st.Key + " " + ((string)e.GetType().GetField("Name")?.GetValue(e) ?? inner.Method.DeclaringType?.Name + "." + inner.Method.Name);
                // A one-element array serves as a shared counter: the wrapper adds to it without a
                // dictionary lookup, and entries with the same name add up in one sum.
                var sum = sums.TryGetValue(name, out var s0) ? s0 : sums[name] = new long[1];
                // Captures this pass's inner and sum, so the wrapper calls the delegate it
                // replaced. The closure is created once, here, and running it adds no allocation
                // of its own to the figures.
                f.SetValue(e, (Action)(() =>
                {
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    inner();
                    sum[0] += GC.GetAllocatedBytesForCurrentThread() - b;
                }));
            }
        }
    }

    sealed class Times
    {
        public readonly List<double> Board = new(), Shop = new();
        /// <summary>
        /// Overwritten in each round, so what gets printed is the value of the last round of each
        /// side, unlike the times, which keep one mean per round.
        /// </summary>
        public double ShopAlloc, BoardAlloc;
    }

    /// <summary>In the window: rounds of the board alone and of the board with the shop open, alternating.</summary>
    static void Window(string dir)
    {
        Prepare(dir);
        EngineRuntime.Reset();
        Log.ToConsole = false;
        var host = BenchDisplay.Open(new WindowOptions { Title = "MergeBox shop bench", Width = 540, Height = 960, ClearColor = GameContent.ClearColor });
        GameRandom.SetSeed(1);
        GameBoot.Start(dir);
        // SHOP_ROUNDS sets the number of rounds; a missing, unreadable, zero or negative value
        // gives 5.
        int Rounds = int.TryParse(Environment.GetEnvironmentVariable("SHOP_ROUNDS"), out var rr) && rr > 0 ? rr : 5;
        var times = new Times();
        var scratch = new List<PropParam3d>();
        // Creating the enumerator runs none of Phases yet; its body starts at the first MoveNext,
        // at the end of the first frame.
        var phases = Phases(times, scratch, Rounds).GetEnumerator();
        long last = Stopwatch.GetTimestamp();
        GameLoop.Register(LoopStage.EndOfFrame, 0, () =>
        {
            // Set again at the end of each frame, so a limit the game sets meanwhile does not last
            // into the measurement.
            Application.TargetFrameRate = 0;
            long now = Stopwatch.GetTimestamp();
            // Must be stored before MoveNext, because Phases reads it as soon as it resumes and
            // takes it for the frame that has just ended.
            current = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            // Once Phases has run out, the loop is told to quit; host.Run then returns and the
            // results are printed.
            if (!phases.MoveNext()) Engine.Application.Quit();
        });
        host.Run();
        double board = Median(times.Board), shop = Median(times.Shop);
        Console.WriteLine($"  window 540x960, renderer {WindowHost.RendererName}, MSAA {(WindowHost.MsaaOn ? "on" : "off")}; full box at rest; {Rounds} rounds of {MeasuredFrames} frames each side, unthrottled");
        Console.WriteLine($"  board alone: {board:F2} ms per frame (median of round means {string.Join(", ", roundBoard.Select(m => m.ToString("F2")))}), {times.BoardAlloc:F2} B allocated per frame");
        Console.WriteLine($"  shop open:   {shop:F2} ms per frame (median of round means {string.Join(", ", roundShop.Select(m => m.ToString("F2")))}), {times.ShopAlloc:F2} B allocated per frame");
        foreach (var line in splits) Console.WriteLine(line);
        // Each round's two sides ran one after the other: their ratio holds up better on a busy machine.
        var perRound = roundShop.Zip(roundBoard, (a, b) => a / b).ToList();
        // The first ratio divides medians that may come from different rounds. The per-round
        // ratios pair the lists by index, which works because each round adds exactly one mean to
        // each list, whichever side went first.
        Console.WriteLine($"  ratio shop / board: {shop / board:F3} (medians); per round {string.Join(", ", perRound.Select(x => x.ToString("F3")))}, median {Median(perRound):F3}");
    }

    /// <summary>
    /// Milliseconds of the last finished frame, written by the callback in Window and read by
    /// Phases.
    /// </summary>
    static double current;
    static readonly List<string> splits = new();

    /// <summary>
    /// Reads a private static field of the engine's overlay by name. The field must be a double, as
    /// unboxing accepts no other type, and each read allocates a box, which Phases takes out of its
    /// byte counts.
    /// </summary>
    static double Overlay(string field)
        => (double)typeof(WindowHost).Assembly.GetType("Engine.DebugOverlay")!
            .GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
    static readonly List<double> roundBoard = new(), roundShop = new();

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its round order for printing. For an even count it
    /// takes the upper of the two middle values: 1, 2, 3, 4 gives 3. The list must not be empty.
    /// </summary>
    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>
    /// A script spread over frames: each yield return means "wait for one frame", and the yielded
    /// number is ignored. Locals survive between frames, so the steps read as plain sequential
    /// code.
    /// </summary>
    static IEnumerable<int> Phases(Times times, List<PropParam3d> scratch, int rounds)
    {
        for (int i = 0; i < 3; i++) yield return 0;
        GameData.Singleton.signinDayCount = 6;
        var board = Level3d.Instance;
        FullBox.Fill(board);
        // Waits until the balls are asleep, but for at most 1200 frames; after that the
        // measurement goes ahead even if some still move.
        for (int i = 0; i < 1200 && !FullBox.AllAsleep(board, scratch); i++) yield return 0;
        SkinWindow shop = null;
        // With SHOP_PARTS set to 1 the rounds are replaced by a breakdown of draw time by part of
        // the shop window, and the iterator ends after it.
        if (Environment.GetEnvironmentVariable("SHOP_PARTS") == "1")
        {
            shop = OpenShop();
            var w0 = Stopwatch.StartNew();
            while (w0.ElapsedMilliseconds < 3000) yield return 0;
            var pane = shop.contentPane;
            var view = ((Toolkit.UIShape)pane.GetChild("modelGraph")).DisplayObject;
            int v0 = view.Texture.Version;
            for (int i = 0; i < 60; i++) yield return 0;
            Console.WriteLine($"    render texture {view.Texture.Width}x{view.Texture.Height}, versions over 60 frames: {view.Texture.Version - v0}; camera {view.Camera.SceneObject.Name} mask {view.Camera.CullingMask}");
            view.Camera.Enabled = false;
            view.Camera.SceneObject.SetActive(false);
            for (int i = 0; i < 30; i++) yield return 0;
            double dd = 0;
            for (int i = 0; i < 120; i++) { yield return 0; dd += Overlay("drawMs"); }
            Console.WriteLine($"    camera off, texture still drawn: draw {dd / 120:F2} ms");
            view.Camera.SceneObject.SetActive(true);
            var graph = pane.GetChild("modelGraph");
            graph.Alpha = 0;
            for (int i = 0; i < 30; i++) yield return 0;
            dd = 0;
            for (int i = 0; i < 120; i++) { yield return 0; dd += Overlay("drawMs"); }
            Console.WriteLine($"    camera on, texture not drawn: draw {dd / 120:F2} ms");
            graph.Alpha = 1;
            // Starts at -1, where no child is hidden, to get a reference. Each child is then
            // hidden alone and put back to its earlier visibility, so its share is the reference
            // minus its line: 2.00 ms against 1.50 ms without it means about 0.50 ms.
            for (int c = -1; c < pane.NumChildren; c++)
            {
                var child = c >= 0 ? pane.GetChildAt(c) : null;
                bool was = child?.Visible ?? true;
                if (child != null) child.Visible = false;
                for (int i = 0; i < 30; i++) yield return 0;
                double draw = 0;
                for (int i = 0; i < 120; i++) { yield return 0; draw += Overlay("drawMs"); }
                Console.WriteLine($"    without {(child == null ? "nothing" : child.Name)}: draw {draw / 120:F2} ms");
                if (child != null) child.Visible = was;
            }
            yield break;
        }
        roundBoard.Clear();
        roundShop.Clear();
        splits.Clear();
        for (int r = 0; r < rounds; r++)
        {
            // Alternate which side goes first, so drift in the machine's speed falls on both.
            for (int side = 0; side < 2; side++)
            {
                // Even rounds start with the shop, odd ones with the board, giving shop, board,
                // board, shop, shop, board. The same side can thus come twice running, so opening
                // and hiding are also called when that state already holds.
                bool open = (side == 0) == (r % 2 == 0);
                if (open) shop = OpenShop();
                else if (shop != null) UIManager.Singleton.HideWindow("SkinWindow");
                // Warm: the card has scaled in (or gone), the preview has landed, the paths are compiled.
                var warm = Stopwatch.StartNew();
                while (warm.ElapsedMilliseconds < 3000) yield return 0;
                // Created at full capacity before the byte count starts, so adding the frame times
                // never grows the list during the measurement.
                var ms = new List<double>(MeasuredFrames);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                double upd = 0, draw = 0, d3 = 0, rest = 0;
                for (int f = 0; f < MeasuredFrames; f++)
                {
                    yield return 0;
                    ms.Add(current);
                    long own = GC.GetAllocatedBytesForCurrentThread();
                    upd += Overlay("updateMs"); draw += Overlay("drawMs"); d3 += Overlay("draw3DMs"); rest += Overlay("restMs");
                    // Moves the starting point forward by what the overlay reads allocated. If
                    // they took 96 bytes, a0 grows by 96 and the later difference leaves them out.
                    a0 += GC.GetAllocatedBytesForCurrentThread() - own;
                }
                double mean = ms.Average();
                splits.Add($"    round {r + 1} {(open ? "shop open" : "board alone")}: {mean:F2} ms = update {upd / MeasuredFrames:F2}, draw calls {draw / MeasuredFrames:F2} (3D {d3 / MeasuredFrames:F2}), present and wait {rest / MeasuredFrames:F2}");
                if (open)
                {
                    times.ShopAlloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)MeasuredFrames;
                    times.Shop.Add(mean);
                    roundShop.Add(mean);
                }
                else
                {
                    times.BoardAlloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)MeasuredFrames;
                    times.Board.Add(mean);
                    roundBoard.Add(mean);
                }
            }
        }
    }
}
