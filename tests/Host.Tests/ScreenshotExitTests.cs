using QuarryGuard.Host;

namespace Host.Tests;

/// <summary>`--screenshot` in a real window: a written picture exits 0, one that could not be written (a full disk, a folder gone) exits 1.</summary>
public class ScreenshotExitTests
{
    [DisplayFact(NeedsFullDevice = true)]
    public void AScreenshotThatCannotBeWrittenFailsTheRun() => WindowProbe.RunInChild(nameof(ScreenshotOutcomes));

    internal static void ScreenshotOutcomes()
    {
        var root = Path.Combine(Path.GetTempPath(), "qg-shot-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(root, "shots");
        var game = new GameDefinition
        {
            RegisterScenes = (_, scenes, _) => scenes.Register(0, "Scenes/Empty", _ => new SceneObject("x")),
        };
        int Run() => HostApp.Run(new[] { "--frames", "3", "--window", "120x200", "--data-dir", Path.Combine(root, "data"), "--screenshot", Path.Combine(shots, "s.png") }, game);

        Assert.Equal(0, Run());
        var pic = Picture.Load(Path.Combine(shots, "s.png"));
        Assert.Equal((120, 200), (pic.Width, pic.Height));

        // a full disk: the picture's temporary file lands on /dev/full, which refuses every write
        File.Delete(Path.Combine(shots, "s.png"));
        game.AfterFirstScene = (_, _) => File.CreateSymbolicLink(Path.Combine(shots, "s.png.tmp"), "/dev/full");
        Assert.Equal(1, Run());
        Assert.Empty(Directory.GetFiles(shots)); // no half picture, and the temporary is gone

        // the folder passes the check at start, then turns into a file before the last frame is written
        game.AfterFirstScene = (_, _) => { Directory.Delete(shots, true); File.WriteAllText(shots, "in the way"); };
        Assert.Equal(1, Run());
        Directory.Delete(root, true);
    }
}
