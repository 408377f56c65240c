using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>A test that needs a display and a null-sink sound server; skipped with the reason where either is missing.</summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    public SoundDeviceFactAttribute()
    {
        if (DesktopWindow.DisplayProblem() is { } display) Skip = display + "; run under xvfb-run -a";
        else if (NullSink.Problem() is { } sound) Skip = sound;
    }
}

/// <summary>
/// The real game in a window, playing on a real (null-sink) sound device, recorded as it plays: its sounds reach the
/// device, the settings' mute silences it, and the music volume scales the output.
/// </summary>
public class GameSoundOutputTests
{
    readonly Xunit.Abstractions.ITestOutputHelper _out;
    public GameSoundOutputTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    const float GameSeconds = 5f;

    sealed record Run(string Name, float[] Rms, float Peak, string Report, string Output)
    {
        public string Levels => string.Join(" ", Rms.Select(r => r.ToString("0.0000", CultureInfo.InvariantCulture)));
        /// <summary>The whole seconds after the first one with sound (which the start cuts into).</summary>
        public float[] Steady()
        {
            int first = Array.FindIndex(Rms, r => r > 0.0005f);
            return first < 0 ? Array.Empty<float>() : Rms[(first + 1)..];
        }
    }

    /// <summary>
    /// One recorded run. A game killed by a signal is the virtual display's GL driver, which now and then falls over
    /// when several windows open at once: that run is made again, three tries in all.
    /// </summary>
    static Run Play(string name, Dictionary<string, object> prefs)
    {
        for (int attempt = 1; ; attempt++)
        {
            var (run, status) = PlayOnce(name, prefs);
            if (status < 128 || attempt == 3)
            {
                Assert.True(status == 0, $"{name}: the game exited with {status}:\n{run.Output}");
                Assert.DoesNotContain("no sound device", run.Output);
                return run;
            }
        }
    }

    static (Run, int) PlayOnce(string name, Dictionary<string, object> prefs)
    {
        using var sink = new NullSink();
        var data = Path.Combine(sink.Folder, "data");
        Directory.CreateDirectory(data);
        var ints = prefs.Where(p => p.Value is int).ToDictionary(p => p.Key, p => p.Value);
        var floats = prefs.Where(p => p.Value is float).ToDictionary(p => p.Key, p => p.Value);
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(new { ints, floats, strings = new Dictionary<string, string>() }));
        var report = Path.Combine(data, "r.json");
        var game = Path.Combine(AppContext.BaseDirectory, "QuarryGuard.dll");
        var start = sink.Start("dotnet", "exec", game, "--seconds", GameSeconds.ToString(CultureInfo.InvariantCulture), "--autoplay", "--seed", "3",
            "--window", "180x320", "--data-dir", data, "--report", report);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = AppContext.BaseDirectory;

        var recording = sink.Record();
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEnd();
        if (!child.WaitForExit(60_000)) child.Kill(true);
        var samples = recording.Stop();
        var output = stdout.Result + stderr;
        float peak = samples.Length == 0 ? 0f : samples.Max(MathF.Abs);
        var text = File.Exists(report) ? File.ReadAllText(report) : "{}";
        return (new Run(name, NullSink.RmsPerSecond(samples), peak, text, output), child.ExitCode);
    }

    [SoundDeviceFact]
    public void TheGamesSoundsReachTheDeviceAndTheSettingsMuteAndScaleThem()
    {
        var cases = new (string Name, Dictionary<string, object> Prefs)[]
        {
            ("everything", new()),
            ("effects only", new() { [GameSounds.MusicOnKey] = 0 }),
            ("music only", new() { [GameSounds.EffectsOnKey] = 0 }),
            ("quiet music only", new() { [GameSounds.EffectsOnKey] = 0, [GameSounds.MusicVolumeKey] = 0.25f }),
            ("all muted", new() { [GameSounds.MusicOnKey] = 0, [GameSounds.EffectsOnKey] = 0 }),
        };
        // each on its own server, all at once
        var runs = cases.Select(c => Task.Run(() => Play(c.Name, c.Prefs))).ToArray();
        Task.WaitAll(runs);
        var r = runs.Select(t => t.Result).ToDictionary(x => x.Name);
        var summary = string.Join("\n", r.Values.Select(x => $"{x.Name}: {x.Rms.Length} s, peak {x.Peak:0.000}, RMS per second {x.Levels}"));
        _out.WriteLine(summary);

        foreach (var run in r.Values)
        {
            using var doc = JsonDocument.Parse(run.Report);
            Assert.True(doc.RootElement.GetProperty("errors").GetArrayLength() == 0, $"{run.Name}: {doc.RootElement.GetProperty("errors")}");
            Assert.True(run.Rms.Length >= 3, $"{run.Name}: only {run.Rms.Length} s recorded\n{summary}");
        }
        // the music plays from the start, the effects come with the play: every whole second sounds
        foreach (var name in new[] { "everything", "music only", "quiet music only" })
            Assert.True(r[name].Steady().Length >= 2, $"{name}: too little sound recorded\n{summary}");
        Assert.All(r["everything"].Steady(), x => Assert.True(x > 0.01f, summary));
        Assert.All(r["music only"].Steady(), x => Assert.True(x > 0.01f, summary));
        Assert.True(r["effects only"].Rms.Max() > 0.003f, summary);
        // the volume setting scales the track that plays: a quarter of the level, give or take where the takes begin
        float ratio = r["quiet music only"].Steady().Average() / r["music only"].Steady().Average();
        Assert.True(ratio > 0.15f && ratio < 0.4f, $"quiet / full music = {ratio:0.000}\n{summary}");
        // muted: not one sample off zero
        Assert.True(r["all muted"].Peak == 0f, summary);
    }
}
