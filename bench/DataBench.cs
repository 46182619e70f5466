/*
 * Times two things and prints the results: parsing the data tables from bytes already in memory,
 * and a full player save set against a plain write and flush of equally many bytes. Both run in
 * turn between two engine resets. The save part works through shared singletons, so its order
 * matters: the preferences are opened on a temporary file, the game data is reset, loaded and
 * filled, and one save is made to learn the file's bytes. Because saves finish on a background
 * writer, the timed steps wait for durability around each write.
 */
using System.Diagnostics;
using System.Text;
using Data.Containers;
using Engine;
using MergeBox;

namespace Bench;

/// <summary>
/// Loading the shipped data tables, and saving a full player state (board included) through the
/// preferences compared with writing and flushing the same bytes to a file directly.
/// </summary>
static class DataBench
{
    public static void Run()
    {
        Log.ToConsole = false;
        EngineRuntime.Reset();
        MeasureTableLoad();
        MeasureSave();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// The bytes are read once, up front, so the loop times parsing and building the containers,
    /// not the disk.
    /// </summary>
    static void MeasureTableLoad()
    {
        var bytes = Engine.Resources.LoadBytes("Data/data");
        if (bytes == null) { Console.WriteLine("  Data/data not found under " + Engine.Application.ContentPath); return; }
        const int rounds = 20000;
        // Untimed loads first, so that the runtime has compiled the loading code before it is
        // measured.
        for (int i = 0; i < 2000; i++) new GameDataManager().loadAll(bytes);
        // This counter covers the calling thread only. The stopwatch created after it is counted
        // too, but spread over 20000 loads it disappears in the rounding.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) new GameDataManager().loadAll(bytes);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // One more load outside the timing, only to have containers whose rows can be counted.
        var gdm = new GameDataManager();
        gdm.loadAll(bytes);
        // Milliseconds times 1000 over the rounds gives microseconds per load: 100 ms in all would
        // print as 5.00 us.
        Console.WriteLine($"  table load      {bytes.Length} bytes, {gdm.t_skinContainer.getList().Count} skins + {gdm.t_anythingContainer.getList().Count} rows: " +
                          $"{sw.Elapsed.TotalMilliseconds * 1000 / rounds:0.00} us per load, {allocated / (double)rounds:0} bytes allocated per load");
    }

    static void MeasureSave()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergebox-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var prefsPath = Path.Combine(dir, "prefs.dat");
            // Opened before any game data is loaded or saved, so the bench's saves land in the
            // temporary directory.
            Preferences.Open(prefsPath);
            GameData.ResetForTests();
            ArchiveManager.ResetForTests();
            EventDispatcher.ResetForTests();
            var data = GameData.Singleton;
            data.Load();
            FillFullState(data);
            data.Save();
            // The file is read back on the next line, so the background writer must have finished
            // with it.
            Preferences.WaitForDurability();
            var sameBytes = File.ReadAllBytes(prefsPath);
            var rawPath = Path.Combine(dir, "raw.dat");

            const int rounds = 400;
            var save = new double[rounds];
            var prefs = new double[rounds];
            var raw = new double[rounds];
            var text = new double[rounds];
            var renameOnly = new double[rounds];
            var mainPart = new double[rounds];
            // Warm-up for the save and the raw write. It also creates raw.dat, which has to exist
            // before it can be replaced by the rename.
            for (int i = 0; i < 20; i++) { data.Save(); Preferences.WaitForDurability(); RawWrite(rawPath, sameBytes); }
            for (int i = 0; i < rounds; i++)
            {
                // Interleaved, so that all see the same disk and cache conditions. A save ends with a
                // directory sync on a background thread: each timing starts after the last one is done,
                // so none pays for the sync of the one before.
                // The save is written by a background writer: it is timed until it is on disk, and
                // its main-thread part on its own.
                Preferences.WaitForDurability();
                long t0 = Stopwatch.GetTimestamp();
                data.Save();
                // Save has returned here but the data may not be on disk yet: t0 to tm is the main
                // thread's share, t0 to t1 the whole save.
                long tm = Stopwatch.GetTimestamp();
                Preferences.WaitForDurability();
                long t1 = Stopwatch.GetTimestamp();
                mainPart[i] = (tm - t0) * 1e6 / Stopwatch.Frequency;
                // A fresh stamp, so the arithmetic on the line above is not charged to the raw
                // write.
                long r0 = Stopwatch.GetTimestamp();
                RawWrite(rawPath, sameBytes);
                long t2 = Stopwatch.GetTimestamp();
                // Goes straight to the preferences, leaving out the work GameData.Save does to
                // turn the state into text.
                Preferences.SetString("bench", "x");
                Preferences.Save();
                Preferences.WaitForDurability();
                long t3 = Stopwatch.GetTimestamp();
                Preferences.WaitForDurability();
                // Taken after the wait, so e0 to t4 holds only the in-memory work; t4 then also
                // serves as the start of the rename timing.
                long e0 = Stopwatch.GetTimestamp();
                BuildEntryOnly(data);
                long t4 = Stopwatch.GetTimestamp();
                TempFlushRename(rawPath, sameBytes);
                long t5 = Stopwatch.GetTimestamp();
                // Ticks to microseconds: at 10,000,000 ticks a second, 25,000 ticks are 2,500 us.
                renameOnly[i] = (t5 - t4) * 1e6 / Stopwatch.Frequency;
                save[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
                raw[i] = (t2 - r0) * 1e6 / Stopwatch.Frequency;
                prefs[i] = (t3 - t2) * 1e6 / Stopwatch.Frequency;
                text[i] = (t4 - e0) * 1e6 / Stopwatch.Frequency;
            }
            // Each array is sorted on its own, so from here an index is a rank and no longer a
            // round. With 400 rounds the median is read at index 200 and the p90 at index 360.
            Array.Sort(save);
            Array.Sort(raw);
            Array.Sort(prefs);
            Array.Sort(text);
            Array.Sort(renameOnly);
            Array.Sort(mainPart);
            double medSave = save[rounds / 2], medRaw = raw[rounds / 2];
            var entry = Preferences.GetString(ArchiveManager.StorageKey(data.userId), "");
            Console.WriteLine($"  save entry      {Encoding.UTF8.GetByteCount(entry)} bytes of JSON, preferences file {sameBytes.Length} bytes");
            Console.WriteLine($"  GameData.Save   median {medSave:0} us until on disk (p90 {save[rounds * 9 / 10]:0} us); on the main thread {mainPart[rounds / 2]:0} us");
            Console.WriteLine($"  raw write+flush median {medRaw:0} us (p90 {raw[rounds * 9 / 10]:0} us)");
            Console.WriteLine($"  Preferences.Save alone (same entries) median {prefs[rounds / 2]:0} us; state to archive text {text[rounds / 2]:0.0} us");
            Console.WriteLine($"  for comparison: temporary file + flush + rename with backup link, no directory sync, median {renameOnly[rounds / 2]:0} us ({renameOnly[rounds / 2] / medRaw:0.00} x raw)");
            // A ratio of the two medians, not the median of the per-round ratios.
            Console.WriteLine($"  ratio save/raw  {medSave / medRaw:0.00} (target at most 1.5)");
        }
        finally
        {
            // A directory that can't be removed because of an I/O error is left behind, so that
            // cleaning up does not hide the results or an earlier exception.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The in-memory part of a save: every value to text and the archive's JSON, without the disk.</summary>
    static void BuildEntryOnly(GameData data)
    {
        // Copies the archive's current entries into a list of its own, so the archive is only
        // read. The strings built below are dropped; only the time they take matters.
        var list = new ArchiveManager.KeyValues();
        foreach (var key in ArchiveManager.Singleton.Keys)
            list.list.Add(new ArchiveManager.KeyValuePair { key = key, value = ArchiveManager.Singleton.Get(key, "") });
        GameData.serializeIntMap(data.statisticsMap);
        GameData.serializeIntArray(data.unlockBallIds);
        JsonUtility.ToJson(list);
    }

    /// <summary>
    /// The new content is flushed under a temporary name before it takes over the real one, and the
    /// previous file stays as .bak. File.Replace throws if the destination is missing, so path must
    /// exist already.
    /// </summary>
    static void TempFlushRename(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        RawWrite(tmp, bytes);
        File.Replace(tmp, path, path + ".bak", true);
    }

    /// <summary>
    /// Create truncates an existing file, so each call rewrites it in full. Flush(true) asks the
    /// system to push its own buffers to disk; without it the time would mostly be that of a copy
    /// into the cache.
    /// </summary>
    static void RawWrite(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(true);
    }

    /// <summary>A long-played state: every skin, many statistics and a full box of balls.</summary>
    static void FillFullState(GameData data)
    {
        data.UnlockAllBall();
        data.curUsedBallId = 5;
        data.SetStatisticCount(EventID.TotalCoinCount, 12345, true);
        data.SetStatisticCount(EventID.RandomBallCount, 3, true);
        data.SetStatisticCount(EventID.MagnetCount, 4, true);
        data.SetStatisticCount(EventID.UseBallCount, 37, true);
        data.SetStatisticCount(EventID.LuckyLastTimeStamp, GameTool.GetTimeStamp(), true);
        // Each skin has its own counter at the base id plus the skin number, here with values from
        // 3 to 18.
        for (int skin = 1; skin <= 6; skin++) data.SetStatisticCount(EventID.BallPassLevelCount + skin, skin * 3, true);
        data.curLevel = 42;
        data.curTotalScore = 987654;
        data.curUnlockRoomValue = 1 << 14;
        data.signinDayCount = 6;
        var board = new StringBuilder("{\"balls\":[");
        for (int i = 0; i < 60; i++)
        {
            if (i > 0) board.Append(',');
            // Values run from 2 to 2 << 13 = 16384, the curMax written below, then start over.
            // With eight balls to a row, x goes from -4.84 to 3.63 and y from 0 to 8.19; ball 9,
            // for instance, has value 1024, x -3.63, y 1.17 and room 0.
            board.Append("{\"value\":").Append(2L << (i % 14)).Append(",\"x\":").Append((i % 8 - 4) * 1.21f)
                 .Append(",\"y\":").Append(i / 8 * 1.17f).Append(",\"room\":").Append(i % 3).Append('}');
        }
        board.Append("],\"curMax\":16384,\"nextValue\":8}");
        data.sceneData = board.ToString();
    }
}
