using System.Diagnostics;

namespace QuarryGuard.Testing;

/// <summary>Shell command lines for the set-up of a test: a named pipe, a device node, a mount.</summary>
public static class Shell
{
    /// <summary>Runs <paramref name="command"/> under /bin/sh, its output drained; whether it succeeded (false without a shell).</summary>
    public static bool Succeeds(string command)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        try
        {
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
