using System.Diagnostics;
using System.Text;
using Data.Containers;
using Engine;
using MergeBox;

namespace Bench;

/// <summary>Loading the shipped data tables (what a save costs is the "saves" benchmark).</summary>
static class DataBench
{
    public static void Run()
    {
        Log.ToConsole = false;
        EngineRuntime.Reset();
        MeasureTableLoad();
        EngineRuntime.Reset();
    }

    static void MeasureTableLoad()
    {
        var bytes = Engine.Resources.LoadBytes("Data/data");
        if (bytes == null) { Console.WriteLine("  Data/data not found under " + Engine.Application.ContentPath); return; }
        const int rounds = 20000;
        for (int i = 0; i < 2000; i++) new GameDataManager().loadAll(bytes);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) new GameDataManager().loadAll(bytes);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var gdm = new GameDataManager();
        gdm.loadAll(bytes);
        Console.WriteLine($"  table load      {bytes.Length} bytes, {gdm.t_skinContainer.getList().Count} skins + {gdm.t_anythingContainer.getList().Count} rows: " +
                          $"{sw.Elapsed.TotalMilliseconds * 1000 / rounds:0.00} us per load, {allocated / (double)rounds:0} bytes allocated per load");
    }
}
