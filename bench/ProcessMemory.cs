namespace QuarryGuard.Bench;

/// <summary>
/// The process's memory as the system sees it: the resident set, its anonymous part (the heaps: the runtime's and the
/// native one of the window library and the GL driver) and the runtime's own committed heap, in MB. Linux only (read
/// from /proc/self/status); elsewhere the resident set alone.
/// </summary>
public readonly record struct ProcessMemory(double ResidentMB, double AnonymousMB, double ManagedMB)
{
    /// <summary>The anonymous memory that is not the runtime's heap: mostly the native heap.</summary>
    public double NativeMB => Math.Max(0, AnonymousMB - ManagedMB);

    public static ProcessMemory Now()
    {
        double managed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        double rss = Environment.WorkingSet / 1048576.0, anon = double.NaN;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line) / 1024.0;
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kilobytes(line) / 1024.0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return new ProcessMemory(rss, anon, managed);
    }

    static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], out long kb) ? kb : 0;
    }

    public override string ToString() => double.IsNaN(AnonymousMB)
        ? $"resident {ResidentMB:F0} MB"
        : $"resident {ResidentMB:F0} MB (anonymous {AnonymousMB:F0} MB: runtime heap {ManagedMB:F0} MB, native about {NativeMB:F0} MB)";
}
