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
            "--screenshot", "s.png", "--report", "r.json", "--window", "600x800", "--safe-area", "0,50,200,330", "--scene", "touch-example",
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
    }

    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--window", "600")]
    [InlineData("--safe-area", "1,2,3")]
    [InlineData("--ads", "some")]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "3", "--seconds", "2")]
    public void BadArgumentsAreUsageErrors(params string[] args) =>
        Assert.Throws<CommandLine.UsageException>(() => CommandLine.Parse(args));

    [Fact]
    public void HeadlessRunWritesTheReportAndBadArgumentsExitWithTwo()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-run-" + Guid.NewGuid().ToString("N"));
        var report = Path.Combine(dir, "r.json");
        var game = new GameDefinition
        {
            RegisterScenes = (_, scenes) => scenes.Register(0, "Scenes/Empty", _ => new SceneObject("x")),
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
}
