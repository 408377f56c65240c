using QuarryGuard.Builders;
using QuarryGuard.Host;
using Quillon.BrumeSDK;

namespace QuarryGuard;

/// <summary>Registers the game's scenes and start-up work with the host.</summary>
public static class GameSetup
{
    public static GameDefinition Definition() => new()
    {
        RegisterScenes = (host, scenes, commandLine) =>
        {
            foreach (var (index, path, build) in Scenes) scenes.Register(index, path, build(commandLine));
        },
        HelpText = HelpText,
        BeforeFirstScene = (host, commandLine) =>
        {
            StartUp(AdsFromCommandLine(commandLine.Ads), commandLine.NoAnalytics);
            if (commandLine.Level is int level) Prefs.SetInt("Level", level);
            ShadowSetting.Apply(commandLine.Shadows);
        },
        AfterFirstScene = (host, commandLine) =>
        {
            if (commandLine.Level is int asked && commandLine.Scene == null) LevelStakes.WarnIfPastTheList(asked);
            if (commandLine.Autoplay && commandLine.Scene == null) AutoplayBot.Join(BotProfile.Named(commandLine.AutoplayProfile));
        },
        AddReportFields = AddReportFields,
        // drawn by game/icon/draw_icon.py, with the packages' icons
        WindowIcon = "icon.png",
    };

    /// <summary>The game's scenes: build index, path (whose name `--scene` takes) and builder; 0 starts unless `--scene` names another.</summary>
    static readonly (int index, string path, Func<CommandLine, Action<Scene>> build)[] Scenes =
    {
        (0, "Scenes/Game", _ => scene => GameSceneBuilder.Build(scene)),
        (90, "Scenes/InterfaceGallery", _ => QuarryGuard.Samples.InterfaceGallery.Build),
        (91, "Scenes/TouchExample", cl => scene => QuillonTools.TouchInput.TouchExampleScene.Build(scene, demo: cl.Autoplay)),
        (92, "Scenes/AudioExample", _ => QuillonTools.AudioManager.AudioExampleScene.Build),
        (93, "Scenes/CameraExample", cl => scene => QuillonTools.CameraManager.Example.CameraExampleScene.Build(scene,
            demo: cl.Autoplay,
            defaultTransition: Assets.Load<QuillonTools.CameraManager.Transition>("camera/DefaultTransition"),
            shake: Assets.Load<QuillonTools.CameraManager.Shake>("camera/QuakeShake"),
            loopShake: Assets.Load<QuillonTools.CameraManager.Shake>("camera/RumbleShake"))),
        (94, "Scenes/PublisherExample", cl => scene => QuillonTools.BrumeManager.Example.PublisherExampleScene.Build(scene, demo: cl.Autoplay)),
        (100, QuarryGuard.Samples.HostDemo.ScenePath, _ => QuarryGuard.Samples.HostDemo.Build),
    };

    /// <summary>What `--help` says after the usage line: what `--level` counts, and the scenes `--scene` takes.</summary>
    static string HelpText() =>
        "  --level N     start at level N, counted from 0 (0 is the first level); it is stored as the player's\n" +
        "                progress (\"Level\"), so later starts go on from there. Past the last level the levels\n" +
        "                play again on harder passes (a warning says which level and pass).\n" +
        "  --scene NAME  start another scene: " + string.Join(", ", SceneNames()) + " (game is the default)";

    /// <summary>The scenes' names as `--scene` takes them, in build order.</summary>
    public static IEnumerable<string> SceneNames() => Scenes.Select(s => SceneService.CommandLineName(s.path));

    /// <summary>
    /// The start-up hooks that run before the first scene: the toolkit's auto-created singletons and singleton
    /// assets, and the publisher SDK's root with its advertising and analytics. Tests that build the game scene run
    /// them too (without an ad network unless they ask for one).
    /// </summary>
    /// <param name="ads">the ad network; null chooses it by the build kind (<see cref="AdsForBuild"/>)</param>
    /// <param name="noAnalytics">no play data recorded or sent in this run (`--no-analytics`)</param>
    public static void StartUp(AdsMode? ads = AdsMode.None, bool noAnalytics = false)
    {
        QuillonTools.Core.DesignPatterns.SingletonScans.Run();
        QuillonSDK.StartUp(ads ?? AdsForBuild(QuillonTools.Core.BuildHelpers.BuildSetting.Instance?.BuildType), noAnalytics);
    }

    /// <summary>`--ads none|debug` as given; without it, null (the build kind decides).</summary>
    public static AdsMode? AdsFromCommandLine(string? option) => option switch
    {
        "none" => AdsMode.None,
        "debug" => AdsMode.Debug,
        _ => null,
    };

    /// <summary>
    /// The ad network a build runs with when the command line does not choose: the desktop's debug network, except
    /// in a user-acquisition build (recorded for ads of the game itself, so it shows none).
    /// </summary>
    public static AdsMode AdsForBuild(QuillonTools.Core.BuildHelpers.BuildTypes? kind) =>
        kind == QuillonTools.Core.BuildHelpers.BuildTypes.UA ? AdsMode.None : AdsMode.Debug;

    static void AddReportFields(GameHost host, RunReport report)
    {
        report.Add("level", () => Prefs.GetInt("Level"));
        report.Add("money", () => Prefs.GetInt("MONEY"));
        report.Add("levelsWon", () => GameStats.LevelsWon);
        report.Add("levelsWonAtExit", () => GameStats.LevelsWonAtExit);
        report.Add("levelsLost", () => GameStats.LevelsLost);
        report.Add("cubesDug", () => GameStats.CubesDug);
        report.Add("cubesCrushed", () => GameStats.CubesCrushed);
        report.Add("enemiesKilled", () => GameStats.EnemiesKilled);
        report.Add("shots", () => GameStats.Shots);
        report.Add("interstitials", () => GameStats.Interstitials);
        report.Add("rewardedOffers", () => GameStats.RewardedOffers);
        report.Add("rewardedWatched", () => GameStats.RewardedWatched);
        report.Add("rewardedSkipped", () => GameStats.RewardedSkipped);
    }
}
