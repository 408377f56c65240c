using System.Diagnostics;

namespace QuarryGuard.Bench;

/// <summary>Starts this bench again in a child process (a fresh runtime: no heap, caches or compiled code left by other runs).</summary>
static class ChildRun
{
    public static Process Start(IEnumerable<string> args) => Process.Start(Info(args))!;

    /// <summary>
    /// The start of this bench again with <paramref name="args"/>, or, with <paramref name="wrapper"/> (a program and its
    /// arguments, as Valgrind), of that program running this bench.
    /// </summary>
    public static ProcessStartInfo Info(IEnumerable<string> args, params string[] wrapper)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : self)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (wrapper.Length > 0)
        {
            foreach (var a in wrapper[1..]) start.ArgumentList.Add(a);
            start.ArgumentList.Add(self);
        }
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }
}
