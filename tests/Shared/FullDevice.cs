using QuarryGuard.Host;

namespace QuarryGuard.Testing;

/// <summary>
/// The machine's /dev/full, which refuses every write as a full disk does, for tests of what a failed write does.
/// It must be the character device: in a container without it, or on a machine where a run replaced it with a
/// plain file, writes to it succeed and those tests would mean nothing; they are skipped with the reason instead.
/// </summary>
public static class FullDevice
{
    public const string Path = "/dev/full";

    static readonly Lazy<string?> _problem = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return $"{Path} is a Linux device; this is another system";
        var kind = FileEntry.KindOf(Path, followLinks: true);
        return kind == FileEntryKind.CharacterDevice ? null
            : $"{Path} is not the full device here ({FileEntry.Describe(kind)}, not a character device)";
    });

    /// <summary>Why /dev/full cannot stand for a full disk here, or null when it can.</summary>
    public static string? Problem => _problem.Value;
}

/// <summary>A test that writes to <see cref="FullDevice"/>; skipped with the reason where it is not the full device.</summary>
public sealed class FullDeviceFactAttribute : FactAttribute
{
    public FullDeviceFactAttribute()
    {
        if (FullDevice.Problem is { } problem) Skip = problem;
    }
}

/// <summary>The theory form of <see cref="FullDeviceFactAttribute"/>.</summary>
public sealed class FullDeviceTheoryAttribute : TheoryAttribute
{
    public FullDeviceTheoryAttribute()
    {
        if (FullDevice.Problem is { } problem) Skip = problem;
    }
}
