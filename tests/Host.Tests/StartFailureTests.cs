/*
 * Runs a headless game whose scene builder throws and checks what the start leaves behind: exit
 * status 1, a report with the fatal message and no frames, the message and its stack in the log
 * file, and no running host. Log and report share a fresh folder in the temp directory, so nothing
 * of another run can be read by mistake.
 */
using QuarryGuard.Host;

namespace Host.Tests;

/// <summary>A fault while the first scene is put together stops the start cleanly instead of escaping the program.</summary>
public class StartFailureTests
{
    [Fact]
    public void AFaultInASceneBuilderIsOneErrorLineWithItsStackInTheLogFileAndExit1()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-start-" + Guid.NewGuid().ToString("N"));
        var report = Path.Combine(dir, "r.json");
        var woke = false;
        var game = new GameDefinition
        {
            RegisterScenes = (_, scenes, _) => scenes.Register(0, "Scenes/Broken", _ =>
            {
                // This object is made before the fault, but components are created once the
                // builder has finished, so the probe's OnCreate must not run and woke stays false.
                new SceneObject("made first").AddComponent<Probe>(p => p.OnWake = () => woke = true);
                throw new InvalidOperationException("the builder broke");
            }),
        };
        Log.EchoToConsole = false;
        int status = HostApp.Run(new[] { "--headless", "--frames", "10", "--report", report, "--data-dir", dir }, game);

        Assert.Equal(1, status);
        Assert.False(woke);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("cannot start: InvalidOperationException: the builder broke", (string)json["fatal"]!);
        Assert.Equal(0, (int)json["frames"]!);
        var log = File.ReadAllText(Path.Combine(dir, "quarryguard.log"));
        Assert.Contains("[Error] cannot start: InvalidOperationException: the builder broke", log);
        Assert.Contains("StartFailureTests", log); // the stack, for the developer
        Assert.False(GameHost.IsRunning);
    }

    sealed class Probe : Component
    {
        public Action? OnWake;
        protected internal override void OnCreate() => OnWake?.Invoke();
    }
}
