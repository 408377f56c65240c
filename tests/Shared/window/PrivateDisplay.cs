using System.Diagnostics;

namespace QuarryGuard.Testing;

/// <summary>
/// A virtual X display of the test's own (Xvfb): for scenarios that move and click the display's one pointer (on
/// the display the whole suite shares, other projects' windows open and stack at the same moment, and a click lands
/// on whichever window is on top), or that reset or kill the display. Linked into the test projects that open windows.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    readonly Process _server;

    /// <summary>The display's name, as DISPLAY takes it (":99").</summary>
    public readonly string Name;

    PrivateDisplay(Process server, string name) { _server = server; Name = name; }

    /// <summary>
    /// A server on a display number it picks itself (-displayfd: it skips displays in use, clears the locks of
    /// servers that died, and names the one it took once it listens there); null when none starts in 15 s.
    /// </summary>
    public static PrivateDisplay? Start(int width = 640, int height = 480)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return null;
        var start = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n)) return new PrivateDisplay(server, $":{n}");
        if (!server.HasExited) server.Kill();
        server.Dispose();
        return null;
    }

    bool _disposed;

    /// <summary>Stops the server as a signal to end asks it (it removes its lock and socket), killing it only if it hangs.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_server.HasExited) kill(_server.Id, 15);
        if (!_server.WaitForExit(5000)) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
