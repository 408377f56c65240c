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

        public static PrivateDisplay? Start()
        {
            if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return null;
            for (int n = 400 + Environment.ProcessId % 400, tries = 0; tries < 20; n++, tries++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
                var start = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
                var server = Process.Start(start)!;
                server.BeginErrorReadLine();
                server.BeginOutputReadLine();
                // a server that exits has met a display in use (the next number is tried); one that lives is given
                // time to open its socket, which takes seconds on a machine busy with the rest of the suite
                for (int i = 0; i < 750 && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(20);
                if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new PrivateDisplay(server, $":{n}");
                if (!server.HasExited) server.Kill();
                server.Dispose();
            }
            return null;
        }

        bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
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
