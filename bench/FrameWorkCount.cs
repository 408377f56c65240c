using System.Diagnostics;
using System.Globalization;

namespace QuarryGuard.Bench;

/// <summary>
/// The frame bench's sizes counted instead of timed: each size's stress level plays in its own process under
/// Valgrind's callgrind, which counts the instructions the measured frames run and simulates their caches (the
/// first level as the machine's, the last level as <c>--ll MB</c> megabytes, 32 by default, the size of this
/// machine's L3), all sizes at once. Prints per size and frame the instructions, the first-level and last-level
/// misses and a cycle estimate (an instruction each, 10 per first-level miss, 100 per last-level miss: the weights
/// callgrind's viewers use), then the growth from one size to the next. A count does not move with the speed of a
/// shared machine, so it tells what the frame's work does as the field grows; the JIT's tiers still make a process's
/// code a little different from the next one's (a few per cent), which `--processes N` (N processes per size, the
/// mean and spread given) shows.
/// `dotnet run -c Release --project bench -- frame --count [--processes N] [--frames F] [--ll MB]`; it needs Valgrind
/// (Debian: valgrind) and takes about half an hour for 600 frames a size.
/// </summary>
static class FrameWorkCount
{
    static readonly int[] Sizes = [32, 64, 128];
    const int DefaultFrames = 600;

    /// <summary>What one process counted over its measured frames, per frame.</summary>
    readonly record struct Counts(double Instructions, double FirstLevelMisses, double LastLevelMisses)
    {
        public double Cycles => Instructions + 10 * FirstLevelMisses + 100 * LastLevelMisses;
    }

    public static void Run(string[] args)
    {
        int frames = FrameBench.IntArg(args, "--frames", DefaultFrames), perSize = Math.Max(1, FrameBench.IntArg(args, "--processes", 1));
        int lastLevelMb = FrameBench.IntArg(args, "--ll", 32);
        if (!OnPath("valgrind"))
        {
            Console.Error.WriteLine("frame: --count runs each size under Valgrind, which is not installed (Debian: apt install valgrind)");
            Environment.ExitCode = 1;
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "quarryguard-count", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var runs = Sizes.SelectMany(side => Enumerable.Range(0, perSize).Select(k => (side, k, file: Path.Combine(dir, $"side{side}.{k}"))))
                .Select(r => (r.side, r.file, process: Start(r.side, frames, lastLevelMb, r.file)))
                .Select(r => (r.side, r.file, r.process, output: r.process.StandardOutput.ReadToEndAsync(), errors: r.process.StandardError.ReadToEndAsync()))
                .ToList();
            var counts = new Dictionary<int, List<Counts>>();
            foreach (var (side, file, process, output, errors) in runs)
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
                    Console.WriteLine($"frame {side} × {side}: {line[6..]}");
                (counts.TryGetValue(side, out var list) ? list : counts[side] = new()).Add(Read(dump, frames));
            }
            Console.WriteLine($"frame work per frame, counted by callgrind over {frames} frames a size ({perSize} process{(perSize > 1 ? "es" : "")} each; " +
                              $"last-level cache simulated as {lastLevelMb} MB):");
            foreach (int side in Sizes)
            {
                var c = counts[side];
                Console.WriteLine($"frame count {side,3} × {side,-3}: {Mean(c, x => x.Instructions) / 1e6,7:0.000} M instructions, " +
                                  $"{Mean(c, x => x.FirstLevelMisses) / 1e3,7:0.0} k first-level misses, {Mean(c, x => x.LastLevelMisses) / 1e3,6:0.00} k last-level misses, " +
                                  $"{Mean(c, x => x.Cycles) / 1e6,7:0.000} M cycles estimated" +
                                  (c.Count > 1 ? $" (instructions {c.Min(x => x.Instructions) / 1e6:0.000} to {c.Max(x => x.Instructions) / 1e6:0.000} M)" : ""));
            }
            for (int i = 1; i < Sizes.Length; i++)
            {
                var small = counts[Sizes[i - 1]];
                var large = counts[Sizes[i]];
                string Growth(Func<Counts, double> of) => $"×{Mean(large, of) / Mean(small, of):0.00}";
                Console.WriteLine($"frame count growth {Sizes[i - 1],3} → {Sizes[i],-3} (cubes ×{Sizes[i] * Sizes[i] / (Sizes[i - 1] * Sizes[i - 1])}): " +
                                  $"instructions {Growth(x => x.Instructions)}, first-level misses {Growth(x => x.FirstLevelMisses)}, " +
                                  $"last-level misses {Growth(x => x.LastLevelMisses)}, cycles estimated {Growth(x => x.Cycles)}");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static Process Start(int side, int frames, int lastLevelMb, string file)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo("valgrind") { RedirectStandardOutput = true, RedirectStandardError = true };
        // the runtime maps its compiled code twice (written through one view, run through the other), which
        // Valgrind cannot follow
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        foreach (var a in new[]
                 {
                     "--tool=callgrind", "--instr-atstart=no", "--collect-atstart=no", "--cache-sim=yes",
                     $"--LL={lastLevelMb * 1048576},16,64", $"--callgrind-out-file={file}", self,
                 })
            start.ArgumentList.Add(a);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(FrameWorkCount).Assembly.Location);
        foreach (var a in new[] { "frame", "--side", side.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--callgrind" })
            start.ArgumentList.Add(a);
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

    static double Mean(List<Counts> counts, Func<Counts, double> of) => counts.Average(of);

    static string Tail(string text) => text.Length > 2000 ? text[^2000..] : text;

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));
}
