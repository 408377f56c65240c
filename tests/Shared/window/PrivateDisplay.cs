using System.Diagnostics;

namespace QuarryGuard.Testing;

/// <summary>
/// A virtual X display of the test's own (Xvfb), for scenarios that move and click the display's one pointer: on
/// the display the whole suite shares, other projects' windows open and stack at the same moment, and a click
/// lands on whichever window is on top. Null where Xvfb cannot start (the shared display is used then).
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    readonly Process _server;

    /// <summary>The display's name, as DISPLAY takes it (":99").</summary>
    public string Name { get; }

    PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public static PrivateDisplay? Start(int width = 800, int height = 800)
    {
        try
        {
            // -displayfd: the server picks a free display number and writes it to the given descriptor (stdout)
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var server = Process.Start(start);
            if (server == null) return null;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out int number))
            {
                try { server.Kill(); } catch (InvalidOperationException) { }
                server.Dispose();
                return null;
            }
            return new PrivateDisplay(server, ":" + number);
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // no Xvfb here
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
