using System.Diagnostics;
using QuarryGuard.Host;

namespace QuarryGuard.Bench;

/// <summary>
/// Start-up as a player meets it: the game program started afresh (a new process, nothing compiled yet), playing one
/// frame and quitting, headless and in a window (the window needs a display: under a virtual one on servers,
/// `xvfb-run -a dotnet run -c Release --project bench -- startup`). Each way RUNS times (5 by default), in turns, each
/// run with a new data folder; prints every time and the median of each way, from the program's start to its exit,
/// and the processor time the program used (all its threads; on Linux), which a busy machine moves less than the
/// wall-clock time.
/// `dotnet run -c Release --project bench -- startup [RUNS]`
/// </summary>
public static class StartupBench
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 5;
        var game = Path.Combine(AppContext.BaseDirectory, "QuarryGuard.dll");
        bool window = DesktopWindow.DisplayProblem() == null;
        var ways = window ? new[] { "headless", "windowed" } : new[] { "headless" };
        if (!window) Console.WriteLine("startup: no display, so headless only (run it under xvfb-run -a for the window too)");
        var times = ways.ToDictionary(w => w, _ => new List<double>());
        var cpu = ways.ToDictionary(w => w, _ => new List<double>());
        for (int r = 0; r < runs; r++)
            foreach (var way in ways)
            {
                var dir = Path.Combine(Path.GetTempPath(), "quarryguard-bench", "startup-" + Guid.NewGuid().ToString("N"));
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { game, "--frames", "1", "--data-dir", dir }) start.ArgumentList.Add(a);
                if (way == "headless") start.ArgumentList.Add("--headless");
                double cpuBefore = ChildrenCpuSeconds();
                var watch = Stopwatch.StartNew();
                using var p = Process.Start(start)!;
                var output = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEnd();
                p.WaitForExit();
                double s = watch.Elapsed.TotalSeconds;
                if (p.ExitCode != 0)
                {
                    Console.Error.WriteLine($"startup: the {way} run exited with {p.ExitCode}: {errors}{output.Result}");
                    Environment.ExitCode = 1;
                    return;
                }
                times[way].Add(s);
                cpu[way].Add(ChildrenCpuSeconds() - cpuBefore);
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        Console.WriteLine($"load average {LoadAverage()}");
        foreach (var way in ways)
        {
            var t = times[way].Order().ToArray();
            var c = cpu[way].Order().ToArray();
            string processor = OperatingSystem.IsLinux() ? $"; processor time median {c[c.Length / 2]:0.000} s" : "";
            Console.WriteLine($"startup {way}: median {t[t.Length / 2]:0.000} s, fastest {t[0]:0.000} s over {t.Length} runs " +
                              $"({string.Join(", ", times[way].Select(x => x.ToString("0.000")))}){processor}; program start to exit after one frame");
        }
    }

    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>User and system time of this process's finished children so far (Linux; 0 elsewhere).</summary>
    static double ChildrenCpuSeconds()
    {
        if (!OperatingSystem.IsLinux() || getrusage(RusageChildren, out var u) != 0) return 0;
        return u.UserSeconds + u.UserMicroseconds / 1e6 + u.SystemSeconds + u.SystemMicroseconds / 1e6;
    }

    const int RusageChildren = -1;

    // struct rusage: two timevals, then fourteen longs
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct Usage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxResident, Shared, Data, Stack, MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int getrusage(int who, out Usage usage);
}
