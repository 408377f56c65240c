using System.Runtime.InteropServices;

namespace QuarryGuard.Host;

/// <summary>
/// The Windows program is a windowed one (no console window opens beside the game), so it has no console of its
/// own: started from a terminal, it joins that terminal's console, and `--version`, `--help` and the log's lines
/// show there. Elsewhere, and when started from the desktop, nothing changes.
/// </summary>
static partial class ParentConsole
{
    const int ParentProcess = -1;

    public static void Join()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
