using System.Diagnostics;

namespace QuarryGuard.Testing;

/// <summary>
/// A real, tiny file system (a tmpfs of a few pages, mounted on a temporary folder) for tests of what a full disk
/// does: writes beyond its size fail as they do on a full disk, a write that straddles the end is cut short.
/// Mounting needs the right to; where it is missing the tests that use it are skipped (<see cref="SmallDiskFactAttribute"/>).
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public const int Page = 4096;
    public readonly string Folder;

    SmallDisk(string folder) => Folder = folder;

    /// <summary>Mounts a disk of <paramref name="pages"/> pages; null when this machine does not let the tests mount one.</summary>
    public static SmallDisk? TryMake(int pages)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var folder = Path.Combine(Path.GetTempPath(), "quarryguard-tests", "disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={pages * Page},mode=0755", "tmpfs", folder) != 0)
        {
            Directory.Delete(folder);
            return null;
        }
        return new SmallDisk(folder);
    }

    static readonly Lazy<string?> _problem = new(() =>
    {
        using var probe = TryMake(1);
        return probe == null ? "a tmpfs cannot be mounted here (the full-disk tests need the right to mount one)" : null;
    });

    /// <summary>Why a small disk cannot be made here, or null.</summary>
    public static string? Problem => _problem.Value;

    /// <summary>A file of <paramref name="pages"/> pages that takes that much room until it is deleted.</summary>
    public string Fill(int pages, string name = "filler")
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, new byte[pages * Page]);
        return path;
    }

    /// <summary>Fills what room is left, so that every later write fails.</summary>
    public void FillUp(string name = "rest")
    {
        using var f = File.OpenHandle(Path.Combine(Folder, name), FileMode.Create, FileAccess.Write);
        var chunk = new byte[Page];
        long at = 0;
        try { while (true) { RandomAccess.Write(f, chunk, at); at += chunk.Length; } }
        catch (IOException) { }
        // what a straddling write left takes room too; a byte at a time finishes the last page
        try { while (true) { RandomAccess.Write(f, chunk.AsSpan(0, 1), RandomAccess.GetLength(f)); } }
        catch (IOException) { }
    }

    static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A test that needs a <see cref="SmallDisk"/>; skipped where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Problem is { } problem) Skip = problem;
    }
}
