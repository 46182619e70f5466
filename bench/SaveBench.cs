using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using MergeBox;

namespace Bench;

/// <summary>
/// What a save costs the main thread, in the real game with a full box: the board's save (its text,
/// the player state, the hand-over to the background writer) against a raw write + fsync of the same
/// bytes. Each baseline is taken after the previous save's sync has finished, so the two never share
/// the disk.
/// </summary>
static class SaveBench
{
    public static void Register()
        => Program.Add("saves", "a board save's main-thread cost (full box) against a raw write + fsync of the same bytes", Run);

    static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergebox-bench-saves-" + Environment.ProcessId);
        try
        {
            EngineRuntime.Reset();
            Log.ToConsole = false;
            var host = new HeadlessHost();
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
            GameRandom.SetSeed(3);
            GameBoot.Start(dir);
            host.Step();
            var board = Level3d.Instance;
            FillBox(board);
            host.RunUntil(() => false, 60 * 20);
            board.Save(false);
            Preferences.WaitForDurability();
            var prefsPath = Path.Combine(dir, "prefs.dat");
            var sameBytes = File.ReadAllBytes(prefsPath);
            var rawPath = Path.Combine(dir, "raw.dat");
            int balls = board.Node.ChildCount;

            Measure("box at rest", board, host, rawPath, sameBytes, moveOne: false);
            Measure("one ball moved per save", board, host, rawPath, sameBytes, moveOne: true);
            Console.WriteLine($"  {balls} balls; save entry {Encoding.UTF8.GetByteCount(GameData.Singleton.sceneData)} bytes of board JSON, preferences file {sameBytes.Length} bytes");
        }
        finally
        {
            EngineRuntime.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Measure(string what, Level3d board, HeadlessHost host, string rawPath, byte[] sameBytes, bool moveOne)
    {
        const int rounds = 300;
        var save = new double[rounds];
        var raw = new double[rounds];
        var durable = new double[rounds];
        var cpu = new double[rounds];
        for (int i = 0; i < rounds + 20; i++)
        {
            if (moveOne)
            {
                var n = board.Node.GetChild(i % board.Node.ChildCount);
                n.Position += new Vector3(0f, 1e-4f, 0f);
            }
            Preferences.WaitForDurability();
            long t0 = Stopwatch.GetTimestamp();
            RawWrite(rawPath, sameBytes);
            long t1 = Stopwatch.GetTimestamp();
            long c1 = ThreadCpuNs();
            board.Save(false);
            long c2 = ThreadCpuNs();
            long t2 = Stopwatch.GetTimestamp();
            Preferences.WaitForDurability();
            long t3 = Stopwatch.GetTimestamp();
            if (i < 20) continue; // warm-up
            raw[i - 20] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            save[i - 20] = (t2 - t1) * 1e6 / Stopwatch.Frequency;
            durable[i - 20] = (t3 - t1) * 1e6 / Stopwatch.Frequency;
            cpu[i - 20] = (c2 - c1) / 1e3;
        }
        Array.Sort(save); Array.Sort(raw); Array.Sort(durable); Array.Sort(cpu);
        double medSave = save[rounds / 2], medRaw = raw[rounds / 2];
        Console.WriteLine($"  {what}: main thread median {medSave:0} us (p90 {save[rounds * 9 / 10]:0}), raw write+fsync median {medRaw:0} us (p90 {raw[rounds * 9 / 10]:0}), " +
                          $"until durable on the writer {durable[rounds / 2]:0} us; ratio main/raw {medSave / medRaw:0.00} (target at most 0.3); " +
                          $"main thread's own CPU time median {cpu[rounds / 2]:0} us");
    }

    [StructLayout(LayoutKind.Sequential)] struct TimeSpec { public long Sec, Nsec; }
    [DllImport("libc")] static extern int clock_gettime(int clock, out TimeSpec t);

    /// <summary>CPU time of the calling thread (Linux; 0 elsewhere): what the save itself costs, without the
    /// time the thread waited for a core on a busy machine.</summary>
    static long ThreadCpuNs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t);
        return t.Sec * 1_000_000_000 + t.Nsec;
    }

    static void RawWrite(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(true);
    }

    // Rows of balls with six values laid out so that no two neighbours are equal: nothing merges.
    static void FillBox(Level3d board)
    {
        long[] values = { 2, 4, 8, 16, 32, 64 };
        const float step = 1.5f;
        int row = 0;
        for (float y = BoardValues.FloorTop + 0.8f; y < BoardValues.BallInitPos.Y - 2f; y += step * 0.87f, row++)
        {
            float offset = (row & 1) == 0 ? 0f : step / 2f;
            int col = 0;
            for (float x = -BoardValues.BoxHalfWidth + 0.75f + offset; x <= BoardValues.BoxHalfWidth - 0.75f; x += step, col++)
            {
                var ball = ResHelper.InstantiateResourcesModel(board.curBallRes);
                ball.GetComponent<PropParam3d>().curValue = values[(row * 2 + col) % values.Length];
                ball.Node.Position = new Vector3(x, y, 0);
                ball.Node.SetParent(board.Node);
            }
        }
    }
}
