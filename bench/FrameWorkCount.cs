using System.Diagnostics;
using System.Globalization;

namespace QuarryGuard.Bench;

/// <summary>
/// The frame bench's sizes counted instead of timed: each size's stress level plays under Valgrind's callgrind, which
/// counts the instructions the measured frames run and simulates their caches, all sizes at once. Callgrind simulates
/// two levels of cache, so each size plays twice: once with this machine's 1 MB second level as the last (the misses
/// there are the ones that go to the third level) and once with its 32 MB third level as the last (the misses that go
/// to memory). Prints per size and frame the instructions, the misses at each level and a cycle estimate, then the
/// growth from one size to the next. The estimate is a model: an instruction a cycle plus what each miss adds on this
/// kind of core (10 cycles for a first-level miss, 35 for a second-level one, 250 for a third-level one), where a
/// real core runs several instructions a cycle and overlaps misses. A count does not move with the speed of a shared
/// machine, so it tells what the frame's work does as the field grows; the JIT's tiers still make a process's code
/// a little different from the next one's (a few per cent at most), which `--processes N` (N of each, means given)
/// shows. The JIT compiles for the processor Valgrind presents (no AVX-512).
/// `dotnet run -c Release --project bench -- frame --count [--processes N] [--frames F]`; it needs Valgrind
/// (Debian: valgrind) and takes about half an hour (1200 frames a size).
/// </summary>
static class FrameWorkCount
{
    static readonly int[] Sizes = [32, 64, 128];
    const int DefaultFrames = 1200;

    /// <summary>What one process counted over its measured frames, per frame.</summary>
    readonly record struct Counts(double Instructions, double FirstLevelMisses, double LastLevelMisses);

    /// <summary>The two simulations: the size of the last level of cache in MB, and its ways.</summary>
    static readonly (int Mb, int Ways)[] LastLevels = [(1, 8), (32, 16)];

    public static void Run(string[] args)
    {
        int frames = FrameBench.IntArg(args, "--frames", DefaultFrames), perSize = Math.Max(1, FrameBench.IntArg(args, "--processes", 1));
        if (!OnPath("valgrind"))
        {
            Console.Error.WriteLine("frame: --count runs each size under Valgrind, which is not installed (Debian: apt install valgrind)");
            Environment.ExitCode = 1;
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "quarryguard-count", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var started = new List<Process>();
        try
        {
            var runs = (from side in Sizes
                        from level in LastLevels
                        from k in Enumerable.Range(0, perSize)
                        let file = Path.Combine(dir, $"side{side}.{level.Mb}mb.{k}")
                        let process = Started(started, Start(side, frames, level, file))
                        select (side, level.Mb, file, process, output: process.StandardOutput.ReadToEndAsync(),
                            errors: process.StandardError.ReadToEndAsync())).ToList();
            var counts = new Dictionary<(int Side, int Mb), List<Counts>>();
            foreach (var (side, mb, file, process, output, errors) in runs)
            {
                process.WaitForExit();
                // the dump the bench asked for at the end of its frames: file.1 (file itself holds what ran after it)
                var dump = file + ".1";
                if (process.ExitCode != 0 || !File.Exists(dump))
                {
                    Console.Error.WriteLine($"frame: the {side} × {side} count failed (exit code {process.ExitCode}): " + Tail(errors.Result));
                    Environment.ExitCode = 1;
                    return;
                }
                foreach (var line in output.Result.Split('\n').Where(l => l.StartsWith("frame end state", StringComparison.Ordinal)))
                    Console.WriteLine($"frame {side} × {side} ({mb} MB last level): {line[6..]}");
                (counts.TryGetValue((side, mb), out var list) ? list : counts[(side, mb)] = new()).Add(Read(dump, frames));
            }
            var lines = Sizes.ToDictionary(side => side, side => new SizeCounts(counts[(side, 1)], counts[(side, 32)]));
            Console.WriteLine($"frame work per frame, counted by callgrind over {frames} frames a size ({perSize} process{(perSize > 1 ? "es" : "")} per size and cache):");
            foreach (int side in Sizes)
            {
                var c = lines[side];
                Console.WriteLine($"frame count {side,3} × {side,-3}: {c.Instructions / 1e6,6:0.000} M instructions " +
                                  $"({c.InstructionsLow / 1e6:0.000} to {c.InstructionsHigh / 1e6:0.000}), misses: first level {c.FirstLevel / 1e3,5:0.0} k, " +
                                  $"second {c.SecondLevel / 1e3,5:0.00} k, third {c.ThirdLevel / 1e3,5:0.00} k; {c.Cycles / 1e6,6:0.000} M cycles estimated");
            }
            for (int i = 1; i < Sizes.Length; i++)
            {
                var small = lines[Sizes[i - 1]];
                var large = lines[Sizes[i]];
                string Growth(Func<SizeCounts, double> of) => $"×{of(large) / of(small):0.00}";
                Console.WriteLine($"frame count growth {Sizes[i - 1],3} → {Sizes[i],-3} (cubes ×{Sizes[i] * Sizes[i] / (Sizes[i - 1] * Sizes[i - 1])}): " +
                                  $"instructions {Growth(c => c.Instructions)}, misses: first level {Growth(c => c.FirstLevel)}, " +
                                  $"second {Growth(c => c.SecondLevel)}, third {Growth(c => c.ThirdLevel)}; cycles estimated {Growth(c => c.Cycles)}");
            }
        }
        finally
        {
            // a failed size ends the run: the others would only count on for nothing
            foreach (var p in started)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.Dispose();
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static Process Started(List<Process> started, Process process)
    {
        started.Add(process);
        return process;
    }

    /// <summary>One size's counts: the runs with the second level as the last level and with the third.</summary>
    sealed class SizeCounts(List<Counts> secondLast, List<Counts> thirdLast)
    {
        IEnumerable<Counts> All => secondLast.Concat(thirdLast);
        public double Instructions => All.Average(c => c.Instructions);
        public double InstructionsLow => All.Min(c => c.Instructions);
        public double InstructionsHigh => All.Max(c => c.Instructions);
        public double FirstLevel => All.Average(c => c.FirstLevelMisses);
        public double SecondLevel => secondLast.Average(c => c.LastLevelMisses);
        public double ThirdLevel => thirdLast.Average(c => c.LastLevelMisses);
        public double Cycles => Instructions + 10 * FirstLevel + 35 * SecondLevel + 250 * ThirdLevel;
    }

    static Process Start(int side, int frames, (int Mb, int Ways) lastLevel, string file)
    {
        var start = ChildRun.Info(
            ["frame", "--side", side.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--callgrind"],
            "valgrind", "--tool=callgrind", "--instr-atstart=no", "--collect-atstart=no", "--cache-sim=yes",
            $"--LL={lastLevel.Mb * 1048576},{lastLevel.Ways},64", $"--callgrind-out-file={file}");
        // the runtime maps its compiled code twice (written through one view, run through the other), which
        // Valgrind cannot follow
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        return Process.Start(start)!;
    }

    /// <summary>The dump's totals (its "events:" names the columns of its "summary:" line), per frame.</summary>
    static Counts Read(string dump, int frames)
    {
        string[] events = [], totals = [];
        foreach (var line in File.ReadLines(dump))
        {
            if (line.StartsWith("events:", StringComparison.Ordinal)) events = line[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            else if (line.StartsWith("summary:", StringComparison.Ordinal)) totals = line[8..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        }
        double Sum(params string[] names) => names.Sum(n => Array.IndexOf(events, n) is var i and >= 0 && i < totals.Length
            ? double.Parse(totals[i], CultureInfo.InvariantCulture)
            : throw new InvalidDataException($"{dump} counts no {n}"));
        return new Counts(Sum("Ir") / frames, Sum("I1mr", "D1mr", "D1mw") / frames, Sum("ILmr", "DLmr", "DLmw") / frames);
    }

    static string Tail(string text) => text.Length > 2000 ? text[^2000..] : text;

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));
}
