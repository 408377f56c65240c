using System.Text.Json;
using QuarryGuard;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>
/// A bad packaged asset found while the game is put together: one error line naming the file and the field, in the
/// log file and the report, exit status 1, and nothing of the half-built scene wakes up.
/// </summary>
public class StartFailureTests
{
    static string TempDir() => Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));

    /// <summary>A copy of the packaged assets with one file changed (a null replacement deletes it).</summary>
    internal static string BrokenAssets(string file, string? find, string? replace)
    {
        var root = AssetCopies.Changed(file, find, replace);
        if (replace?.Contains("waves/big") == true) File.WriteAllText(Path.Combine(root, "waves", "big.json"), BigPlan);
        return root;
    }

    /// <summary>
    /// Runs the game as it ships for a second, headless, with its assets read from <paramref name="assets"/> and its
    /// data in <paramref name="dir"/>; every log line goes to <paramref name="onLog"/> meanwhile. Its exit status.
    /// </summary>
    static int RunOn(string assets, string dir, string? report = null, Action<LogEntry>? onLog = null)
    {
        var game = GameSetup.Definition();
        var register = game.RegisterScenes;
        game.RegisterScenes = (host, scenes, commandLine) => { host.AssetsRoot = assets; register(host, scenes, commandLine); };
        string[] args = ["--headless", "--seconds", "1", "--seed", "3", "--data-dir", dir];
        if (report != null) args = [.. args, "--report", report];
        if (onLog != null) Log.Logged += onLog;
        try { return HostApp.Run(args, game); }
        finally { if (onLog != null) Log.Logged -= onLog; }
    }

    public static TheoryData<string, string?, string?, string, string> Faults => new()
    {
        // file, text found, its replacement (null: the file is deleted), what the line names, the field
        { "levels/levels.json", "\"levels\": [", "\"levels\": 5, \"x\": [", "levels.json", "'levels'" },
        { "levels/levels.json", "\"levels/level02\"", "\"../levels/level02\"", "levels.json", "'levels[1]'" },
        { "waves/level01.json", "\"spawnCount\": 5", "\"spawnCount\": \"five\"", "waves/level01.json", "'waves[0].spawnCount'" },
        { "upgrades/speed.json", "\"Cost\": 60", "\"Cost\": [60]", "upgrades/speed.json", "'ValueCost[1].Cost'" },
        { "combo/thresholds.json", null, null, "combo/thresholds.json", "not found" },
        { "transitions/ScreenIn.json", "\"FadeDuration\": 0.18", "\"FadeDuration\": \"slow\"", "transitions/ScreenIn.json", "FadeDuration" },
        { "TouchManagerSettings.json", "\"MaxSimultaneousTouch\": 1", "\"MaxSimultaneousTouch\": true", "TouchManagerSettings.json", "'MaxSimultaneousTouch'" },
        { "digging/cubeMaterials.json", "\"A8703A\"", "\"brown\"", "digging/cubeMaterials.json", "'cubeColors[0]'" },
        { "", null, null, "assets", "the assets folder" },
        // a wave whose count passed the integer range when added up: it wrapped, and no enemy ever came
        { "waves/level01.json", "\"spawnCount\": 5,", "\"spawnCount\": 2147483000 }, { \"delay\": 1, \"spawnCount\": 1000,", "waves/level01.json", "'waves[0].spawnCount': 2.14748E+09 is not from 1 to 1000" },
        // lanes whose plans of such waves add up past it (the second file is written)
        { "levels/level02.json", "\"title\"", TwoLanes + ", \"title\"", "waves/big.json", "'waves[0].spawnCount': 1.2E+09 is not from 1 to 1000" },
        // values that pass their type but stop play: no enemy comes, the field lies out of reach, a screen never ends
        { "waves/level01.json", "\"spawnInterval\"", "\"spawnInterval\": 1e30, \"x\"", "waves/level01.json", "'spawnInterval': 1E+30 is not from 0.1 to 60 seconds" },
        { "waves/level01.json", "\"delay\": ", "\"delay\": 1e30, \"x\": ", "waves/level01.json", "'waves[0].delay': 1E+30 is not from 0 to 300 seconds" },
        { "transitions/ScreenIn.json", "\"FadeDuration\": 0.18", "\"FadeDuration\": 1e30", "transitions/ScreenIn.json", "'_popProperties.FadeDuration': 1E+30 is not from 0 to 10 seconds" },
        { "TouchManagerSettings.json", "\"MaxSimultaneousTouch\": 1", "\"MaxSimultaneousTouch\": 0", "TouchManagerSettings.json", "'MaxSimultaneousTouch': 0 is not from 1 to 10" },
        { "TouchManagerSettings.json", "\"Width\": 1", "\"Width\": 0", "TouchManagerSettings.json", "'touchRectArea': the zone" },
        { "TouchManagerSettings.json", "\"X\": 0", "\"X\": 1", "TouchManagerSettings.json", "'touchRectArea': the zone" },
        { "TouchManagerSettings.json", "\"Y\": 0", "\"Y\": -5", "TouchManagerSettings.json", "'touchRectArea': the zone" },
        { "TouchManagerSettings.json", "\"Height\": 1", "\"Height\": 0.01", "TouchManagerSettings.json", "'touchRectArea': the zone" },
        { "TouchManagerSettings.json", "\"MaxSimultaneousTouch\": 1", "\"MaxSimultaneousTouch\": -3", "TouchManagerSettings.json", "'MaxSimultaneousTouch': -3 is not from 1 to 10" },
        { "TouchManagerSettings.json", "\"swipeMaxDuration\": 1", "\"swipeMaxDuration\": 1e30", "TouchManagerSettings.json", "'swipeMaxDuration': 1E+30 is not from 0.05 to 10 seconds" },
        { "TouchManagerSettings.json", "\"touchZoneInverse\": false", "\"touchZoneInverse\": true", "TouchManagerSettings.json", "'touchZoneInverse': the outside of the zone" },
        { "levels/levels.json", "\"levels/level02\"", "null", "levels.json", "'levels[1]': expected a string, found null" },
    };

    const string BigPlan = "{ \"$type\": \"WaveData\", \"waves\": [ { \"delay\": 1, \"spawnCount\": 1200000000, \"type\": \"Base\" } ] }";

    const string TwoLanes =
        "\"lanes\": [ { \"turret\": [-6, 0, 22], \"crusher\": [-6, 0, 15], \"crusherWidth\": 8, \"cornerA\": [-9, 0, 40], \"cornerB\": [-3, 0, 46], \"waves\": \"waves/big\" }, " +
        "{ \"turret\": [6, 0, 22], \"crusher\": [6, 0, 15], \"crusherWidth\": 8, \"cornerA\": [3, 0, 40], \"cornerB\": [9, 0, 46], \"waves\": \"waves/big\" } ]";

    [Theory]
    [MemberData(nameof(Faults))]
    public void ABadAssetStopsTheStartWithOneLineInTheLogAndTheReportAndExit1(string file, string? find, string? replace, string names, string field)
    {
        var assets = BrokenAssets(file, find, replace);
        var dir = TempDir();
        var report = Path.Combine(dir, "r.json");
        var creations = 0;
        int status = RunOn(assets, dir, report, e => { if (e.Message.StartsWith("Load PrefabLevel", StringComparison.Ordinal)) creations++; });

        Assert.Equal(1, status);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var fatal = doc.RootElement.GetProperty("fatal").GetString()!;
        Assert.StartsWith("cannot start: ", fatal);
        Assert.Contains(names, fatal.Replace('\\', '/'));
        Assert.Contains(field, fatal);
        Assert.DoesNotContain('\n', fatal);
        // the only error of the run is that line: nothing of the half-built scene ran its creation steps
        Assert.Equal(new[] { fatal }, doc.RootElement.GetProperty("errors").EnumerateArray().Select(e => e.GetString()).ToArray());
        Assert.Equal(0, creations);
        var logged = File.ReadAllLines(Path.Combine(dir, "quarryguard.log")).Where(l => l.Contains("[Error]")).ToArray();
        Assert.Single(logged);
        Assert.EndsWith(fatal, logged[0]);
        Assert.False(GameHost.IsRunning);
    }

    /// <summary>A settings file the game ships, missing: the game plays with the defaults and says so in one line.</summary>
    [Theory]
    [InlineData("BuildHelpersSetting.json")]
    [InlineData("ScriptingSymbolManaged.json")]
    [InlineData("QuillonSettings.json")]
    [InlineData("QuillonConstants.json")]
    public void AMissingSettingsFileIsOneWarningAndThePlayGoesOn(string file)
    {
        var assets = BrokenAssets(file, null, null);
        var dir = TempDir();
        var warnings = new List<string>();
        Assert.Equal(0, RunOn(assets, dir, onLog: e => { if (e.Level >= LogLevel.Warning) warnings.Add(e.Message); }));
        var line = Assert.Single(warnings);
        Assert.Contains(Path.GetFileNameWithoutExtension(file), line);
        Assert.Contains("is missing", line);
        Assert.Contains(Path.Combine(assets, file), line);
    }

    /// <summary>A null text in the build settings ended play with an unnamed fault: refused naming the file and field, and play goes on.</summary>
    [Fact]
    public void ANullTextInTheBuildSettingsIsOneErrorNamingTheFieldAndThePlayGoesOn()
    {
        var assets = BrokenAssets("BuildHelpersSetting.json", "\"versionNumber\": \"1.0.0\"", "\"versionNumber\": null");
        var dir = TempDir();
        var report = Path.Combine(dir, "r.json");
        Assert.Equal(0, RunOn(assets, dir, report));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var error = Assert.Single(doc.RootElement.GetProperty("errors").EnumerateArray()).GetString()!;
        Assert.Contains("BuildHelpersSetting.json: field 'versionNumber': expected a string, found null", error.Replace('\\', '/'));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
    }

    /// <summary>The program itself, as the player starts it: before the mending this aborted with status 134.</summary>
    [Fact]
    public async Task TheProgramExitsWith1AndOneErrorLineOnStderr()
    {
        var bin = Path.Combine(TempDir(), "bin");
        AssetCopies.CopyFolder(Path.GetDirectoryName(typeof(GameSetup).Assembly.Location)!, bin);
        var list = Path.Combine(bin, "assets", "levels", "levels.json");
        File.WriteAllText(list, File.ReadAllText(list).Replace("\"levels/level03\"", "\"levels/../../secret\""));
        var dir = TempDir();
        var report = Path.Combine(dir, "r.json");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "exec", Path.Combine(bin, Path.GetFileName(typeof(GameSetup).Assembly.Location)), "--headless", "--seconds", "1", "--data-dir", dir, "--report", report })
            start.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = await child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync();
        Assert.True(child.ExitCode == 1, $"exit {child.ExitCode}:\n{await stdout}{stderr}");
        var errors = stderr.Split('\n').Where(l => l.Contains("[Error]")).ToArray();
        Assert.Single(errors);
        Assert.Contains("levels.json: field 'levels[2]'", errors[0]);
        Assert.DoesNotContain("Unhandled", stderr);
        Assert.True(File.Exists(report));
    }
}
