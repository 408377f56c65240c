/*
 * Runs one benchmark picked by name: Main looks up the first argument in a table of delegates and
 * passes the rest on, so each benchmark parses its own options. Failures travel back through
 * Environment.ExitCode, not a return value.
 */
namespace QuarryGuard.Bench;

/// <summary>Benchmarks: `dotnet run -c Release --project bench -- core|physics|pool|render|alloc|frame|soak|generate|churn|balance|collector|startup|shots`.</summary>
public static class Program
{
    static readonly Dictionary<string, Action<string[]>> Benchmarks = new()
    {
        ["core"] = _ => CoreBench.Run(),
        ["render"] = RenderBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["pool"] = _ => PoolBench.Run(),
        ["alloc"] = AllocationProbe.Run,
        ["frame"] = FrameBench.Run,
        ["soak"] = SoakBench.Run,
        ["generate"] = GenerationBench.Run,
        ["churn"] = LevelChurn.Run,
        ["balance"] = BalanceBench.Run,
        ["balance-run"] = BalanceBench.RunOne,
        ["startup"] = StartupBench.Run,
        ["shots"] = ShadowShots.Run,
        ["collector"] = CollectorBench.Run,
    };

    public static int Main(string[] args)
    {
        // Ordinal, case-sensitive lookup: "Core" gets the usage line and exit code 2, just as no
        // argument does.
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: bench " + string.Join("|", Benchmarks.Keys));
            return 2;
        }
        // For "soak 1 --window" the benchmark receives "1" and "--window".
        run(args[1..]);
        return Environment.ExitCode; // a bench that failed set it to non-zero
    }
}
