namespace Bench;

/// <summary>
/// Benchmarks that print ratios measured side by side in one run:
///   dotnet run -c Release --project bench -- NAME [NAME...]   (no name: list them)
/// </summary>
public static class Program
{
    static readonly Dictionary<string, (string About, Action Run)> Benchmarks = new(StringComparer.Ordinal);

    /// <summary>Benchmarks add themselves here (one static registration call each, in Register()).</summary>
    public static void Add(string name, string about, Action run) => Benchmarks[name] = (about, run);

    public static int Main(string[] args)
    {
        // The bare window of the start-up bench stays bare: nothing else is loaded or registered.
        if (args.Length > 0 && args[0] == "startup-bare") return RenderBench.RunBareChild(args);
        Registry.Register();
        if (args.Length == 0)
        {
            Console.WriteLine("benchmarks:");
            foreach (var kv in Benchmarks) Console.WriteLine("  " + kv.Key.PadRight(16) + kv.Value.About);
            return 0;
        }
        foreach (var name in args)
        {
            if (!Benchmarks.TryGetValue(name, out var b)) { Console.Error.WriteLine("unknown benchmark: " + name); return 2; }
            Console.WriteLine("== " + name + ": " + b.About);
            b.Run();
        }
        return 0;
    }
}
