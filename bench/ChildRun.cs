using System.Diagnostics;

namespace QuarryGuard.Bench;

/// <summary>Starts this bench again in a child process (a fresh runtime: no heap, caches or compiled code left by other runs).</summary>
static class ChildRun
{
    public static Process Start(IEnumerable<string> args)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
