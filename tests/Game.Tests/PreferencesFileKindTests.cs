using System.Diagnostics;
using System.Text.Json;
using QuarryGuard;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>
/// Something other than a regular file where the preferences belong: a named pipe hung the start for ever, a link to
/// /dev/zero was read 2 GB at a time until the memory ran out, a link to nothing meant progress was never saved. The
/// real game in a child process (a hang must not hang the suite): it starts with defaults, says so in one line, plays
/// the first level and leaves a regular preferences file behind.
/// </summary>
public class PreferencesFileKindTests
{
    /// <summary>
    /// The game in a child process for two seconds of play on <paramref name="data"/>; everything it printed. A start
    /// that has not ended in a minute is killed and fails the test, as does an exit status other than 0.
    /// </summary>
    static async Task<string> PlayTwoSeconds(string data, string report, Action<ProcessStartInfo>? adjust = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "exec", typeof(GameSetup).Assembly.Location, "--headless", "--seconds", "2", "--seed", "3", "--data-dir", data, "--report", report })
            start.ArgumentList.Add(a);
        adjust?.Invoke(start);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(60_000))
        {
            try { await child.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { child.Kill(true); Assert.Fail("the start hung"); }
        }
        var said = await output + await error;
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {said}");
        return said;
    }

    [Theory]
    [InlineData("a-named-pipe", "it is a named pipe, not a regular file")]
    [InlineData("a-link-to-dev-zero", "it is a symbolic link to a character device, not to a regular file")]
    [InlineData("a-link-to-a-pipe", "it is a symbolic link to a named pipe, not to a regular file")]
    [InlineData("a-folder", "it is a folder, not a regular file")]
    [InlineData("a-huge-file", "more than the 4194304 such a file may hold")]
    [InlineData("a-link-to-nothing", "which does not exist, so progress could not be saved; it is replaced with a regular file")]
    public async Task APreferencesFileThatIsNotARegularFileIsPutAsideAndTheGameStartsWithDefaults(string kind, string said)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", "prefs-kind-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        switch (kind)
        {
            case "a-named-pipe": Assert.True(Shell.Succeeds($"mkfifo '{prefs}'")); break;
            case "a-link-to-dev-zero": File.CreateSymbolicLink(prefs, "/dev/zero"); break;
            case "a-link-to-a-pipe": Assert.True(Shell.Succeeds($"mkfifo '{dir}/pipe'")); File.CreateSymbolicLink(prefs, Path.Combine(dir, "pipe")); break;
            case "a-folder": Directory.CreateDirectory(prefs); break;
            case "a-huge-file":
                using (var f = File.Create(prefs)) { f.Write("{\"ints\": {\"Level\": 3}}"u8); f.SetLength(5 << 20); }
                break;
            case "a-link-to-nothing": File.CreateSymbolicLink(prefs, Path.Combine(dir, "gone", "prefs.json")); break;
        }
        var report = Path.Combine(dir, "r.json");
        var said_ = await PlayTwoSeconds(data, report);

        var line = Assert.Single(said_.Split('\n'), l => l.Contains($"preferences file '{prefs}'"));
        Assert.Contains(said, line);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Empty(doc.RootElement.GetProperty("errors").EnumerateArray());
        Assert.Equal(0, doc.RootElement.GetProperty("level").GetInt32());
        // the first level played (the tutorial of a fresh start), and its progress was stored in a regular file
        Assert.Contains("Load PrefabLevel of level01", said_);
        Assert.Equal(FileEntryKind.Regular, FileEntry.KindOf(prefs, followLinks: false));
        Assert.Contains("\"Level\": 0", File.ReadAllText(prefs));
        if (kind != "a-link-to-nothing")
        {
            // what stood there is kept aside, as it was
            var aside = Assert.Single(Directory.GetFileSystemEntries(data, "prefs.json.corrupt-*"));
            Assert.Contains($"moved it to '{aside}'", line);
            Assert.NotEqual(FileEntryKind.Regular, kind == "a-huge-file" ? FileEntryKind.Missing : FileEntry.KindOf(aside, followLinks: true));
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The game's other files of the data folder read at start, each a named pipe (the collector and the remote
    /// configuration switched on through their environment variables, at a local address that refuses): none of them
    /// hangs the start, and the game plays with a fresh one.
    /// </summary>
    [Theory]
    [InlineData("device-id")]
    [InlineData("collector/install-id")]
    [InlineData("collector/sent")]
    [InlineData("collector/queue.jsonl")]
    [InlineData("remote-config.json")]
    [InlineData("mailer.json")]
    public async Task NoFileOfTheDataFolderThatIsANamedPipeHangsTheStart(string file)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", "pipe-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var pipe = Path.Combine(data, file);
        Directory.CreateDirectory(Path.GetDirectoryName(pipe)!);
        Assert.True(Shell.Succeeds($"mkfifo '{pipe}'"));
        var report = Path.Combine(dir, "r.json");
        var said = await PlayTwoSeconds(data, report, start =>
        {
            // nothing listens on port 9 of the loopback: every request is refused at once
            start.Environment["QUILLON_COLLECTOR_URL"] = "http://127.0.0.1:9/events";
            start.Environment["QUILLON_REMOTE_CONFIG_URL"] = "http://127.0.0.1:9/config";
            start.Environment["QUARRYGUARD_MAIL_HOST"] = "127.0.0.1";
        });
        Assert.Contains("Load PrefabLevel of level01", said);
        Assert.True(File.Exists(report));
        Directory.Delete(dir, true);
    }
}
