using System.Text.Json;
using Menus;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace Game.Tests;

/// <summary>
/// The shadows' quality as the player sets it: stored in the preferences, in force from the start of the next run,
/// overridden for one run by `--shadows`, and chosen in the pause panel.
/// </summary>
public class ShadowSettingTests
{
    static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));

    /// <summary>What the first frame of the game found in force.</summary>
    sealed class ShadowsAtStart : Component
    {
        public static ShadowQuality Seen;

        protected override void OnStart() => Seen = RenderSettings.Shadows;
    }

    [Theory]
    [InlineData(null, null, ShadowQuality.High, false)]      // nothing stored: high
    [InlineData("low", null, ShadowQuality.Low, false)]      // the stored choice
    [InlineData("off", "high", ShadowQuality.High, false)]   // the command line's, for this run
    [InlineData("medium", null, ShadowQuality.High, true)]   // a value it cannot read: high, and a warning
    public void TheRunStartsWithTheStoredChoiceUnlessTheCommandLineGivesOneAndTheStoreKeepsIt(string? stored, string? option, ShadowQuality expected, bool warned)
    {
        var dir = NewDataFolder();
        Directory.CreateDirectory(dir);
        if (stored != null)
            File.WriteAllText(Path.Combine(dir, PreferencesSystem.FileName),
                JsonSerializer.Serialize(new { strings = new Dictionary<string, string> { [ShadowSetting.PreferenceKey] = stored } }));
        var definition = QuarryGuard.GameSetup.Definition();
        var after = definition.AfterFirstScene;
        definition.AfterFirstScene = (host, cl) =>
        {
            after(host, cl);
            new SceneObject("Watcher").AddComponent<ShadowsAtStart>();
        };
        string[] args = ["--headless", "--frames", "5", "--data-dir", dir, .. option == null ? Array.Empty<string>() : ["--shadows", option]];
        Assert.Equal(0, QuarryGuard.Host.HostApp.Run(args, definition));
        Assert.Equal(expected, ShadowsAtStart.Seen);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, PreferencesSystem.FileName)));
        bool has = prefs.RootElement.TryGetProperty("strings", out var strings) && strings.TryGetProperty(ShadowSetting.PreferenceKey, out _);
        Assert.Equal(stored != null, has);
        if (stored != null) Assert.Equal(stored, strings.GetProperty(ShadowSetting.PreferenceKey).GetString());
        var log = File.ReadAllText(Path.Combine(dir, "quarryguard.log"));
        Assert.Equal(warned, log.Contains($"the stored ShadowQuality '{stored}' is none of off, low, high: the shadows are high"));
    }

    [Fact]
    public void ThePausePanelsShadowButtonsChooseAndKeepTheQualityAndShowTheOneInForce()
    {
        var dir = NewDataFolder();
        using (var game = new GameTestScene(storedLevel: 2, dataDir: dir))
        {
            var host = game.Host;
            host.RunSeconds(0.5f);
            var pause = (Pause)game.Context.GamePause.panel;
            TestInput.PressKey(host, GamePause.PanelKey);
            host.RunSeconds(0.5f);
            var choice = pause.shadowChoice;
            Color Face(int i) => choice.faces[i].color;
            Assert.Equal([choice.otherColor, choice.otherColor, choice.chosenColor], new[] { Face(0), Face(1), Face(2) });

            TestInput.Tap(host, choice.faces[1]);
            Assert.Equal(ShadowQuality.Low, RenderSettings.Shadows);
            Assert.Equal("low", Prefs.GetString(ShadowSetting.PreferenceKey));
            host.RunFrames(1);
            Assert.Equal([choice.otherColor, choice.chosenColor, choice.otherColor], new[] { Face(0), Face(1), Face(2) });

            // the renderer stepping down by itself shows at once; the stored choice stays the player's
            RenderSettings.Shadows = ShadowQuality.Off;
            host.RunFrames(1);
            Assert.Equal(choice.chosenColor, Face(0));
            Assert.Equal("low", Prefs.GetString(ShadowSetting.PreferenceKey));

            TestInput.Tap(host, choice.faces[2]);
            Assert.Equal(ShadowQuality.High, RenderSettings.Shadows);
            TestInput.Tap(host, pause.quitButton);
            host.Shutdown(); // the quit steps write the preferences
            Assert.Equal(0, host.ErrorCount);
        }
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, PreferencesSystem.FileName)));
        Assert.Equal("high", prefs.RootElement.GetProperty("strings").GetProperty(ShadowSetting.PreferenceKey).GetString());
    }
}
