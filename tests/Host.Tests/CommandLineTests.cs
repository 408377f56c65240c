using QuarryGuard.Host;

namespace Host.Tests;

public class CommandLineTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        var c = CommandLine.Parse(new[]
        {
            "--headless", "--frames", "300", "--seed", "7", "--data-dir", "d", "--level", "4", "--autoplay",
            "--report", "r.json", "--window", "600x800", "--safe-area", "0,50,200,330", "--scene", "touch-example",
            "--ads", "debug",
        });
        Assert.True(c.Headless && c.Autoplay);
        Assert.Equal(300, c.Frames);
        Assert.Equal(7, c.Seed);
        Assert.Equal(4, c.Level);
        Assert.Equal((600, 800), (c.WindowWidth, c.WindowHeight));
        Assert.Equal(new Rect(0, 50, 200, 330), c.SafeArea);
        Assert.Equal("touch-example", c.Scene);
        Assert.Equal("debug", c.Ads);
        Assert.True(c.WindowGiven);
        Assert.Equal("s.png", CommandLine.Parse(new[] { "--screenshot", "s.png" }).Screenshot); // with a window
        Assert.Null(c.AutoplayProfile); // the plain bot
        var novice = CommandLine.Parse(new[] { "--autoplay", "novice", "--seed", "3" });
        Assert.True(novice.Autoplay);
        Assert.Equal("novice", novice.AutoplayProfile);
        Assert.Equal(3, novice.Seed);
    }

    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--window", "600")]
    [InlineData("--safe-area", "1,2,3")]
    [InlineData("--ads", "some")]
    [InlineData("--autoplay", "genius")]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "3", "--seconds", "2")]
    [InlineData("--data-dir", "")]             // would fall back to the player's own profile folder
    [InlineData("--data-dir", "  ")]
    [InlineData("--report", "")]
    [InlineData("--window", "32767x960")]      // X refuses it
    [InlineData("--window", "540x8192")]       // draws at a frame a second
    [InlineData("--headless", "--screenshot", "s.png")] // no drawn frame to capture
    public void BadArgumentsAreUsageErrors(params string[] args) =>
        Assert.Throws<CommandLine.UsageException>(() => CommandLine.Parse(args));

    [Fact]
    public void HeadlessRunWritesTheReportAndBadArgumentsExitWithTwo()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-run-" + Guid.NewGuid().ToString("N"));
        var report = Path.Combine(dir, "r.json");
        var game = new GameDefinition
        {
            RegisterScenes = (_, scenes, _) => scenes.Register(0, "Scenes/Empty", _ => new SceneObject("x")),
        };
        Log.EchoToConsole = false;
        int status = HostApp.Run(new[] { "--headless", "--frames", "300", "--report", report, "--data-dir", dir, "--seed", "3" }, game);
        Assert.Equal(0, status);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal(300, (int)json["frames"]!);
        Assert.Equal(5.0, (double)json["gameSeconds"]!, 3);
        Assert.Empty(json["errors"]!.AsArray());
        var stderr = new StringWriter();
        var old = Console.Error;
        Console.SetError(stderr);
        try { Assert.Equal(2, HostApp.Run(new[] { "--frames", "nope" }, game)); }
        finally { Console.SetError(old); }
        Assert.Contains("usage:", stderr.ToString());
        Assert.False(GameHost.IsRunning);
    }

    static (int status, string stdout, string stderr) RunCaptured(string[] args, GameDefinition game)
    {
        var (err, outw) = (new StringWriter(), new StringWriter());
        var (oldErr, oldOut) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(outw);
        try { return (HostApp.Run(args, game), outw.ToString(), err.ToString()); }
        finally { Console.SetError(oldErr); Console.SetOut(oldOut); }
    }

    [Fact]
    public void HelpPrintsTheUsageAndExitsWithZero()
    {
        bool started = false;
        var (status, stdout, stderr) = RunCaptured(new[] { "--help" }, new GameDefinition { RegisterScenes = (_, _, _) => started = true });
        Assert.Equal(0, status);
        Assert.Equal(CommandLine.Usage, stdout.Trim());
        Assert.Equal("", stderr);
        Assert.False(started);
        Assert.Contains("[--help]", CommandLine.Usage);
    }

    [Theory]
    [InlineData("under-a-file")]
    [InlineData("a-folder")]
    public void AReportThatCannotBeWrittenIsRefusedBeforeTheRun(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "blocker");
        string report;
        if (kind == "under-a-file") { File.WriteAllText(blocker, "x"); report = Path.Combine(blocker, "r.json"); }
        else { Directory.CreateDirectory(blocker); report = blocker; }
        bool started = false;
        var game = new GameDefinition { RegisterScenes = (_, _, _) => started = true };
        var (status, _, stderr) = RunCaptured(new[] { "--headless", "--frames", "5", "--data-dir", Path.Combine(dir, "data"), "--report", report }, game);
        Assert.Equal(2, status);
        Assert.Contains($"--report {report} cannot be written", stderr);
        Assert.Contains("usage:", stderr);
        Assert.False(started);
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.Contains(".probe-"));
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("2000x900", 2)]  // wider than the display
    [InlineData("1000x1100", 2)] // taller
    [InlineData("1280x1024", 0)] // just fits
    [InlineData("2000x900", 0, false)] // a display whose size cannot be told: only the fixed limit holds
    public void AWindowLargerThanTheDisplayIsRefused(string size, int expected, bool sizeKnown = true)
    {
        var (loop, preflight, display) = (HostApp.WindowedLoop, HostApp.WindowPreflight, HostApp.DisplaySize);
        HostApp.WindowedLoop = (_, _) => 0;
        HostApp.WindowPreflight = () => null;
        HostApp.DisplaySize = () => sizeKnown ? (1280, 1024) : null;
        try
        {
            var dir = Path.Combine(Path.GetTempPath(), "qg-run-" + Guid.NewGuid().ToString("N"));
            var (status, _, stderr) = RunCaptured(new[] { "--window", size, "--data-dir", dir }, new GameDefinition());
            Assert.Equal(expected, status);
            if (expected == 2) Assert.Contains("larger than the display (1280x1024)", stderr);
        }
        finally { (HostApp.WindowedLoop, HostApp.WindowPreflight, HostApp.DisplaySize) = (loop, preflight, display); }
    }
}
