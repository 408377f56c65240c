using System.Diagnostics;
using QuarryGuard.Host;

namespace Host.Tests;

/// <summary>
/// Windowed starts on a virtual display of their own that resets whenever its last client leaves (Xvfb without
/// -noreset, as xvfb-run starts it). A start that lets the server go clientless between its display check and the
/// window's own connection has the window layer refused, and Raylib then crashes inside InitWindow: that happened at
/// about one start in three.
/// </summary>
public class WindowStartTests
{
    internal sealed class PrivateDisplay : IDisposable
    {
        readonly Process _server;
        public readonly string Name;

        PrivateDisplay(Process server, string name) { _server = server; Name = name; }

        /// <summary>
        /// A server on a display number it picks itself (-displayfd: it skips displays in use, clears the locks of
        /// servers that died, and names the one it took once it listens there); null when none starts in 15 s.
        /// </summary>
        public static PrivateDisplay? Start()
        {
            if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return null;
            var start = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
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

    [DisplayFact]
    public void WindowsOpenEveryTimeOnAVirtualDisplayThatResetsWhenItsLastClientLeaves()
    {
        using var display = PrivateDisplay.Start();
        Assert.True(display != null, "no private Xvfb could be started");
        // a child per run, and no second try: a crash is the fault this test is about
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "exec", typeof(WindowProbe).Assembly.Location, "--window-probe", nameof(WindowStarts) }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display!.Name;
        start.Environment.Remove("XAUTHORITY");
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEnd();
        child.WaitForExit();
        Assert.True(child.ExitCode == 0, $"the window starts exited with {child.ExitCode}:\n{stdout.Result}{stderr}");
    }

    internal static void WindowStarts()
    {
        using var host = new GameHost(HostOptions.ForTests());
        for (int round = 0; round < 8; round++)
        {
            Assert.Null(DesktopWindow.DisplayProblem());
            Assert.True(DesktopWindow.Open(host, 64, 64, out var problem, audio: false), problem);
            try { DesktopWindow.Frame(host, 1f / 60f); }
            finally { DesktopWindow.Close(); }
        }
    }
}
