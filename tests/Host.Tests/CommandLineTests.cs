/*
 * Checks the command line from parsing to exit status: parsed values, usage errors, and whole runs
 * through HostApp.Run. Refused arguments must end with status 2 and the usage on stderr before the
 * game registers its scenes, which the tests see by a flag set in RegisterScenes. RunCaptured
 * makes such a run with the console redirected. Console streams, log echo and the HostApp hooks
 * are static, so a test that swaps a stream or a hook puts it back in a finally block.
 */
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
            "--ads", "debug", "--shadows", "low",
        });
        Assert.True(c.Headless && c.Autoplay);
        Assert.Equal(300, c.Frames);
        Assert.Equal(7, c.Seed);
        Assert.Equal(4, c.Level);
        Assert.Equal((600, 800), (c.WindowWidth, c.WindowHeight));
        Assert.Equal(new Rect(0, 50, 200, 330), c.SafeArea);
        Assert.Equal("touch-example", c.Scene);
        Assert.Equal("debug", c.Ads);
        Assert.Equal(QuarryGuard.Host.Rendering.ShadowQuality.Low, c.Shadows);
        // Null means the option was not given, which must stay distinct from a chosen quality.
        Assert.Null(CommandLine.Parse(new[] { "--headless" }).Shadows); // the stored choice then
        Assert.True(c.WindowGiven);
        // Parsed apart from the long list above, because that one has --headless, which is refused
        // together with --screenshot.
        Assert.Equal("s.png", CommandLine.Parse(new[] { "--screenshot", "s.png" }).Screenshot); // with a window
        // The profile after --autoplay is optional. In the list above the next word is --report,
        // which is read as an option and not as the profile's name.
        Assert.Null(c.AutoplayProfile); // the plain bot
        var novice = CommandLine.Parse(new[] { "--autoplay", "novice", "--seed", "3" });
        Assert.True(novice.Autoplay);
        Assert.Equal("novice", novice.AutoplayProfile);
        Assert.Equal(3, novice.Seed);
        // a leading "--", as `dotnet run --` and launch scripts pass it, is passed over
        var afterSeparator = CommandLine.Parse(new[] { "--", "--headless", "--frames", "3" });
        Assert.True(afterSeparator.Headless);
        Assert.Equal(3, afterSeparator.Frames);
        // A separator with nothing after it parses like an empty list, not as an error.
        Assert.False(CommandLine.Parse(new[] { "--" }).Headless);
    }

    /// <summary>
    /// Each row is one whole argument list. Among them are a value that does not parse, a value out
    /// of range, too few numbers for a size or a rectangle, an unknown word, a missing value, and
    /// two options that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--window", "600")]
    [InlineData("--safe-area", "1,2,3")]
    [InlineData("--ads", "some")]
    [InlineData("--shadows", "medium")]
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
    [InlineData("--headless", "--")]                    // only a leading one is a separator
    [InlineData("--", "--")]
    public void BadArgumentsAreUsageErrors(params string[] args) =>
        Assert.Throws<CommandLine.UsageException>(() => CommandLine.Parse(args));

    [Fact]
    public void HeadlessRunWritesTheReportAndBadArgumentsExitWithTwo()
    {
        // The folder is not made here: the run has to make it for its data and its report.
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
        // 300 frames of 1/60 s are 5 seconds of game time.
        Assert.Equal(5.0, (double)json["gameSeconds"]!, 3);
        Assert.Empty(json["errors"]!.AsArray());
        var stderr = new StringWriter();
        var old = Console.Error;
        Console.SetError(stderr);
        // The same game is used again, but this run must end at the arguments. The console is put
        // back even when the assertion fails.
        try { Assert.Equal(2, HostApp.Run(new[] { "--frames", "nope" }, game)); }
        finally { Console.SetError(old); }
        Assert.Contains("usage:", stderr.ToString());
        Assert.False(GameHost.IsRunning);
    }

    /// <summary>
    /// Runs the host with both console streams caught and returns them with the exit status. The
    /// console belongs to the whole process, so the old writers are restored whatever the run does.
    /// </summary>
    static (int status, string stdout, string stderr) RunCaptured(string[] args, GameDefinition game)
    {
        var (err, outw) = (new StringWriter(), new StringWriter());
        var (oldErr, oldOut) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(outw);
        // The tuple is evaluated from left to right, so the run is over before the two texts are
        // read. With the texts placed first they would be empty.
        try { return (HostApp.Run(args, game), outw.ToString(), err.ToString()); }
        finally { Console.SetError(oldErr); Console.SetOut(oldOut); }
    }

    [Fact]
    public void HelpPrintsTheUsageAndExitsWithZero()
    {
        // Turns true if the host gets as far as registering scenes, so false at the end shows that
        // help was answered without starting the game.
        bool started = false;
        var (status, stdout, stderr) = RunCaptured(new[] { "--help" }, new GameDefinition { RegisterScenes = (_, _, _) => started = true });
        Assert.Equal(0, status);
        Assert.Equal(CommandLine.Usage, stdout.Trim());
        Assert.Equal("", stderr);
        Assert.False(started);
        Assert.Contains("[--help]", CommandLine.Usage);
    }

    [Fact]
    public void VersionPrintsTheProductAndItsVersionAndExitsWithZero()
    {
        bool started = false;
        var (status, stdout, stderr) = RunCaptured(new[] { "--version" }, new GameDefinition { RegisterScenes = (_, _, _) => started = true });
        Assert.Equal(0, status);
        Assert.Equal("Quarry Guard " + DeviceInfo.AppVersion, stdout.Trim());
        // At least two groups of digits parted by dots, then an optional suffix after a hyphen:
        // "1.2.0-beta.1" matches, "1" does not.
        Assert.Matches(@"^\d+(\.\d+)+(-[0-9A-Za-z.-]+)?$", DeviceInfo.AppVersion);
        Assert.Equal("", stderr);
        Assert.False(started);
        Assert.Contains("[--version]", CommandLine.Usage);
    }

    [Theory]
    [InlineData("under-a-file")]
    [InlineData("a-read-only-disk")]
    public void ADataFolderThatCannotBeWrittenIsRefusedAtStart(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string data;
        bool mounted = false;
        if (kind == "under-a-file")
        {
            File.WriteAllText(Path.Combine(dir, "file"), "x");
            // A path that runs through a regular file: no folder can be made there, whatever the
            // user's rights.
            data = Path.Combine(dir, "file", "data");
        }
        else
        {
            // as root permissions do not stop a write: a read-only disk does (skipped where it cannot be mounted)
            data = Path.Combine(dir, "ro");
            Directory.CreateDirectory(data);
            // The order matters: the mount is tried last, after the system and the user are known
            // to fit.
            if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !Shell.Succeeds($"mount -t tmpfs -o ro,size=64k tmpfs '{data}' 2>/dev/null")) return;
            mounted = true;
        }
        try
        {
            bool started = false;
            var game = new GameDefinition { RegisterScenes = (_, _, _) => started = true };
            var (status, _, stderr) = RunCaptured(new[] { "--headless", "--frames", "5", "--data-dir", data }, game);
            Assert.Equal(2, status);
            Assert.Contains($"--data-dir {data} cannot be written", stderr);
            Assert.Contains("usage:", stderr);
            Assert.False(started);
        }
        finally
        {
            // The disk must be unmounted before the folder above it can be deleted.
            if (mounted) Shell.Succeeds($"umount '{data}'");
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The output is written through a temporary file renamed over the target, so a target that is not a regular
    /// file (a run with `--report /dev/full` replaced the machine's /dev/full with a plain file) is refused at start.
    /// </summary>
    [Theory]
    [InlineData("--report", "under-a-file")]
    [InlineData("--report", "a-folder")]
    [InlineData("--report", "a-named-pipe")]
    [InlineData("--report", "a-device")]
    [InlineData("--report", "a-link-to-a-file")]
    [InlineData("--report", "a-link-to-nothing")]
    [InlineData("--screenshot", "a-named-pipe")]
    [InlineData("--screenshot", "a-device")]
    [InlineData("--screenshot", "a-jpeg-name")]   // found only after the whole run
    [InlineData("--screenshot", "a-bmp-name")]
    public void AnOutputThatCannotBeWrittenIsRefusedBeforeTheRun(string option, string kind) => RefusedBeforeTheRun(option, kind);

    /// <summary>A link to the machine's /dev/full, which must be the device for the case to mean anything.</summary>
    [FullDeviceTheory]
    [InlineData("--report")]
    [InlineData("--screenshot")]
    public void AnOutputLinkedToADeviceIsRefusedBeforeTheRun(string option) => RefusedBeforeTheRun(option, "a-link-to-a-device");

    /// <summary>
    /// Puts an entry of the given kind where the output should go, runs the host, and checks that
    /// it refuses and leaves the folder as it was. That means the entry is not replaced, a link's
    /// target keeps its content, and no data folder or temporary file is left behind.
    /// </summary>
    static void RefusedBeforeTheRun(string option, string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "blocker");
        // Serves as the target for the link to a file; its text is read again at the end to show
        // that nothing was written through the link.
        File.WriteAllText(Path.Combine(dir, "kept.txt"), "kept");
        string output = blocker;
        switch (kind)
        {
            case "under-a-file": File.WriteAllText(blocker, "x"); output = Path.Combine(blocker, "r.json"); break;
            case "a-folder": Directory.CreateDirectory(blocker); break;
            case "a-named-pipe": Assert.True(Shell.Succeeds($"mkfifo '{blocker}'")); break;
            // a device node of its own (the full device's numbers), so a fault replaces nothing of the machine's
            case "a-device": if (!Shell.Succeeds($"mknod '{blocker}' c 1 7 2>/dev/null")) return; break;
            case "a-link-to-a-device": File.CreateSymbolicLink(blocker, "/dev/full"); break;
            case "a-link-to-a-file": File.CreateSymbolicLink(blocker, Path.Combine(dir, "kept.txt")); break;
            case "a-link-to-nothing": File.CreateSymbolicLink(blocker, Path.Combine(dir, "nothing")); break;
            case "a-jpeg-name": output = blocker + ".jpg"; break;
            case "a-bmp-name": output = blocker + ".BMP"; break;
        }
        // A screenshot name needs the .png ending here, or it would be refused for its extension
        // and not for the kind of entry under test. The two image names are left alone because
        // their extension is what is tested.
        if (option == "--screenshot" && kind is not ("under-a-file" or "a-jpeg-name" or "a-bmp-name")) output += ".png";
        // The entry was made as "blocker", so it is renamed to the path that now ends in .png.
        if (option == "--screenshot" && kind is "a-named-pipe" or "a-device" or "a-link-to-a-device") File.Move(blocker, output);
        // The target if the output is a link, otherwise null. Comparing it after the run shows
        // whether a link was replaced or redirected.
        var before = new FileInfo(output).LinkTarget;
        bool started = false;
        var game = new GameDefinition { RegisterScenes = (_, _, _) => started = true };
        var args = new List<string> { "--frames", "5", "--data-dir", Path.Combine(dir, "data"), option, output };
        // A report run can be headless. A screenshot run cannot, since that pair is a usage error
        // of its own and would hide the refusal meant here.
        if (option == "--report") args.Add("--headless");
        var (status, _, stderr) = RunCaptured(args.ToArray(), game);
        Assert.Equal(2, status);
        Assert.Contains($"{option} {output} cannot be written", stderr);
        Assert.Equal(before, new FileInfo(output).LinkTarget);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(dir, "kept.txt")));
        Assert.Contains("usage:", stderr);
        Assert.False(started);
        // The output is checked before the data folder is made, so a refused run leaves none.
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.Contains(".probe-") || f.EndsWith(".tmp"));
        // Looks at the entry itself without following links: a pipe or device renamed over would
        // now be a regular file.
        if (kind is "a-named-pipe" or "a-device") Assert.NotEqual(FileEntryKind.Regular, FileEntry.KindOf(output, followLinks: false));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The second value is the expected exit status. The first and last rows ask for the same size,
    /// so the known display size alone makes the difference; a size equal to the display is
    /// accepted.
    /// </summary>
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
