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
