using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using QuarryGuard.Host;

namespace Host.Tests;

/// <summary>
/// A run stopped from outside: Ctrl-C, SIGTERM and SIGHUP quit as a closed window does (quit steps, the last
/// preference write, the report; exit 0); a display that dies under the window does the same and exits 1 with one
/// clear line. Each run is a child process (this assembly as a program) that the test signals.
/// </summary>
public class StopTests
{
    /// <summary>Marks its first frame in a file, and stores a preference in its quit step.</summary>
    sealed class QuitProbe : Component
    {
        /// <summary>
        /// Filled in by the AddComponent callback when the scene is built; the first OnUpdate needs
        /// it as the path to write.
        /// </summary>
        public string marker = "";
        bool _marked;
        protected internal override void OnUpdate()
        {
            if (_marked) return;
            _marked = true;
            File.WriteAllText(marker, "running");
        }
        protected internal override void OnQuit() => Prefs.SetInt("quitStepRan", 1);
    }

    static int RunUntilStopped(bool headless)
    {
        RestoreDefaultStopSignals();
        var dir = Environment.GetEnvironmentVariable("QG_STOP_DIR")!;
        var game = new GameDefinition
        {
            RegisterScenes = (_, scenes, _) => scenes.Register(0, "Scenes/Probe", _ =>
                new SceneObject("probe").AddComponent<QuitProbe>(p => p.marker = Path.Combine(dir, "running"))),
        };
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--report", Path.Combine(dir, "r.json") };
        if (headless) args.Add("--headless");
        else args.AddRange(new[] { "--window", "64x64" });
        return HostApp.Run(args.ToArray(), game);
    }

    /// <summary>
    /// Environment.Exit turns the result of HostApp.Run into the process status, which the parent
    /// reads as Outcome.Status. RunAndStop receives these method names through nameof.
    /// </summary>
    internal static void HeadlessUntilStopped() => Environment.Exit(RunUntilStopped(headless: true));
    internal static void WindowedUntilStopped() => Environment.Exit(RunUntilStopped(headless: false));

    /// <summary>
    /// A suite started in the background (`cmd &amp;` in a script, nohup) hands its children SIGINT or SIGHUP ignored,
    /// and a program rightly leaves an ignored signal alone: the child takes the default back first, as a game
    /// started from a terminal has it.
    /// </summary>
    static void RestoreDefaultStopSignals()
    {
        const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;
        var sigDfl = IntPtr.Zero;
        foreach (int signal in new[] { SIGHUP, SIGINT, SIGTERM }) signal_(signal, sigDfl);
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 when it was not, so the caller asserts on 0.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [DllImport("libc", EntryPoint = "signal")]
    static extern IntPtr signal_(int signal, IntPtr handler);

    /// <summary>
    /// Report and Prefs are null when the run did not write the file.
    /// </summary>
    sealed record Outcome(int Status, string Output, JsonNode? Report, JsonNode? Prefs);

    static Outcome RunAndStop(string scenario, Action<Process> stop, string? display = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-stop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "exec", typeof(StopTests).Assembly.Location, "--window-probe", scenario }) start.ArgumentList.Add(a);
        start.Environment["QG_STOP_DIR"] = dir;
        // The inherited XAUTHORITY belongs to the display of the parent's session, so it is
        // dropped when the child is pointed at another one.
        if (display != null) { start.Environment["DISPLAY"] = display; start.Environment.Remove("XAUTHORITY"); }
        using var child = Process.Start(start)!;
        // Both pipes are drained from the start; a child that filled an unread pipe would block
        // and never end.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            // Waits up to 600 × 20 ms = 12 s, and gives up early if the child has already exited.
            for (int i = 0; i < 600 && !File.Exists(Path.Combine(dir, "running")) && !child.HasExited; i++) Thread.Sleep(20);
            // The output is added only for an exited child: the reads finish when the streams
            // close, so asking a live one for Result would hang the test.
            Assert.True(File.Exists(Path.Combine(dir, "running")), "the run did not start: " + (child.HasExited ? stdout.Result + stderr.Result : ""));
            stop(child);
            Assert.True(child.WaitForExit(30000), "the run did not end");
        }
        finally { if (!child.HasExited) child.Kill(); }
        JsonNode? Read(string path) => File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) : null;
        var outcome = new Outcome(child.ExitCode, stdout.Result + stderr.Result, Read(Path.Combine(dir, "r.json")), Read(Path.Combine(dir, "data", "prefs.json")));
        Directory.Delete(dir, true);
        return outcome;
    }

    [Theory]
    [InlineData(2, "SIGINT")]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    public void AStopSignalQuitsAsAClosedWindowDoesAndExitsWithZero(int signal, string name)
    {
        var o = RunAndStop(nameof(HeadlessUntilStopped), p => Assert.Equal(0, kill(p.Id, signal)));
        Assert.True(o.Status == 0, $"exited with {o.Status}:\n{o.Output}");
        Assert.Contains($"{name} received", o.Output);
        Assert.Equal(1, (int)o.Prefs!["ints"]!["quitStepRan"]!); // quit steps ran and the preferences were written after
        Assert.True((int)o.Report!["frames"]! > 0);
        Assert.Empty(o.Report["errors"]!.AsArray());
    }

    [DisplayFact]
    public void ALostDisplayQuitsSavesAndExitsWithOneAndAClearLine()
    {
        using var display = PrivateDisplay.Start();
        Assert.True(display != null, "no private Xvfb could be started");
        var o = RunAndStop(nameof(WindowedUntilStopped), _ => display!.Dispose(), display!.Name);
        Assert.True(o.Status == 1, $"exited with {o.Status}:\n{o.Output}");
        Assert.Contains($"lost the connection to the display {display.Name}", o.Output);
        Assert.Equal(1, (int)o.Prefs!["ints"]!["quitStepRan"]!);
        Assert.Contains(o.Report!["errors"]!.AsArray(), e => ((string)e!).Contains("lost the connection to the display"));
    }
}
