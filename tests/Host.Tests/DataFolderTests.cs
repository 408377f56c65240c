/*
 * Checks how DataFolder.Resolve picks the folder for the game's data: a path given by the caller
 * wins, then the game's own environment variable, then the place the platform prescribes. The
 * cases that depend on the environment run inside WithEnvironment, which changes variables of the
 * whole process and restores them afterwards. Most only compare path strings under /tmp and touch
 * no disk. The last two start a GameHost, see the folder or its prefs file appear below the temp
 * directory, and delete it once the host is disposed.
 */
using QuarryGuard.Host;

namespace Host.Tests;

public class DataFolderTests
{
    /// <summary>Runs <paramref name="body"/> with the given environment variables, then puts the old values back.</summary>
    static void WithEnvironment(IReadOnlyDictionary<string, string?> values, Action body)
    {
        // The old values are read before the first one is changed. A variable that was not set is
        // saved as null, and setting null removes a variable, so the restore brings back its
        // absence too.
        var saved = values.Keys.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        try
        {
            foreach (var (k, v) in values) Environment.SetEnvironmentVariable(k, v);
            body();
        }
        finally
        {
            // Runs after a failed assertion as well; otherwise the changed values would leak into
            // later tests of the same process.
            foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
        }
    }

    [Theory]
    // command line, QUARRYGUARD_DATA_DIR, XDG_DATA_HOME, HOME -> expected
    [InlineData("/tmp/qg-cli", "/tmp/qg-env", "/tmp/qg-xdg", "/tmp/qg-home", "/tmp/qg-cli")]
    [InlineData(null, "/tmp/qg-env", "/tmp/qg-xdg", "/tmp/qg-home", "/tmp/qg-env")]
    [InlineData("  ", "/tmp/qg-env", "/tmp/qg-xdg", "/tmp/qg-home", "/tmp/qg-env")]
    [InlineData(null, null, "/tmp/qg-xdg", "/tmp/qg-home", "/tmp/qg-xdg/QuarryGuard")]
    [InlineData(null, "", "/tmp/qg-xdg", "/tmp/qg-home", "/tmp/qg-xdg/QuarryGuard")]
    [InlineData(null, null, null, "/tmp/qg-home", "/tmp/qg-home/.local/share/QuarryGuard")]
    [InlineData(null, null, "relative/xdg", "/tmp/qg-home", "/tmp/qg-home/.local/share/QuarryGuard")] // relative XDG paths are ignored
    public void CommandLineBeatsEnvironmentBeatsXdgDataHome(string? cli, string? env, string? xdg, string home, string expected)
    {
        // Null removes a variable for the case, and blank text counts as not given, both on the
        // command line ("  ") and in the variable ("").
        WithEnvironment(new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = env,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        }, () => Assert.Equal(expected, DataFolder.Resolve(cli)));
    }

    [Theory]
    // each desktop's own place for applications' data, with "QuarryGuard" below it; the game's own variable and
    // --data-dir still come first everywhere
    [InlineData(HostPlatform.Linux, "/tmp/qg-xdg/QuarryGuard")]
    [InlineData(HostPlatform.Windows, "/tmp/qg-appdata/QuarryGuard")]
    [InlineData(HostPlatform.MacOS, "/tmp/qg-home/Library/Application Support/QuarryGuard")]
    public void EachDesktopKeepsTheDataWhereItExpectsIt(HostPlatform platform, string expected)
    {
        // XDG_DATA_HOME, APPDATA and HOME are all set for every platform, so a platform that reads
        // the wrong one gives a different path and fails.
        WithEnvironment(new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = null,
            ["XDG_DATA_HOME"] = "/tmp/qg-xdg",
            ["APPDATA"] = "/tmp/qg-appdata",
            ["HOME"] = "/tmp/qg-home",
        }, () =>
        {
            Assert.Equal(expected, DataFolder.Resolve(null, platform));
            Assert.Equal("/tmp/qg-cli", DataFolder.Resolve("/tmp/qg-cli", platform));
        });
        WithEnvironment(new Dictionary<string, string?> { [DataFolder.EnvironmentVariable] = "/tmp/qg-env" },
            () => Assert.Equal("/tmp/qg-env", DataFolder.Resolve(null, platform)));
    }

    [Fact]
    public void ARelativeAppDataIsIgnoredAsARelativeXdgDataHomeIs()
    {
        // Only a rooted result is asked for; which fallback folder replaces the relative APPDATA
        // is left open.
        WithEnvironment(new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = null,
            ["APPDATA"] = "relative/appdata",
            ["HOME"] = "/tmp/qg-home",
        }, () => Assert.True(Path.IsPathRooted(DataFolder.Resolve(null, HostPlatform.Windows))));
    }

    [Fact]
    public void ARelativeDataDirIsMadeFullAndTheFolderIsCreatedOnFirstUse()
    {
        Assert.Equal(Path.GetFullPath("some/dir"), DataFolder.Resolve("some/dir"));

        var dir = Path.Combine(Path.GetTempPath(), "qg-data-" + Guid.NewGuid().ToString("N"), "nested");
        var options = HostOptions.ForTests();
        options.DataDir = dir;
        using (var host = new GameHost(options))
        {
            // Order matters here: asking the host for its path creates nothing, while reading
            // DataFolder.Current does.
            Assert.Equal(dir, host.DataPath);
            Assert.False(Directory.Exists(dir));
            Assert.Equal(dir, DataFolder.Current);
            Assert.True(Directory.Exists(dir));
        }
        // The data folder is the "nested" level, so its parent is deleted to remove both levels.
        Directory.Delete(Path.GetDirectoryName(dir)!, true);
    }

    [Fact]
    public void TheEnvironmentVariableReachesTheHost()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-env-" + Guid.NewGuid().ToString("N"));
        WithEnvironment(new Dictionary<string, string?> { [DataFolder.EnvironmentVariable] = dir }, () =>
        {
            var options = HostOptions.ForTests();
            // A folder in the options would win over the variable under test.
            options.DataDir = null;
            using var host = new GameHost(options);
            Prefs.SetInt("Level", 2);
            host.RunFrames(1);
            // The host is disposed only at the end of this lambda, so the file must exist before
            // shutdown.
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        });
        Directory.Delete(dir, true);
    }
}
