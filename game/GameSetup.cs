using System.Text.Json.Nodes;
using QuarryGuard.Builders;
using QuarryGuard.Host;
using Quillon.BrumeSDK;

namespace QuarryGuard;

/// <summary>Registers the game's scenes and start-up work with the host.</summary>
public static class GameSetup
{
    public static GameDefinition Definition() => new()
    {
        RegisterScenes = (host, scenes) =>
        {
            scenes.Register(0, "Scenes/Game", scene => GameSceneBuilder.Build(scene));
            scenes.Register(90, "Scenes/InterfaceGallery", QuarryGuard.Host.Interface.InterfaceGallery.Build);
            scenes.Register(91, "Scenes/TouchExample", scene => QuillonTools.TouchInput.TouchExampleScene.Build(scene, demo: Environment.GetCommandLineArgs().Contains("--autoplay")));
            scenes.Register(92, "Scenes/AudioExample", QuillonTools.AudioManager.AudioExampleScene.Build);
            scenes.Register(93, "Scenes/CameraExample", scene => QuillonTools.CameraManager.Example.CameraExampleScene.Build(scene,
                demo: Environment.GetCommandLineArgs().Contains("--autoplay"),
                defaultTransition: Assets.Load<QuillonTools.CameraManager.Transition>("camera/DefaultTransition"),
                shake: Assets.Load<QuillonTools.CameraManager.Shake>("camera/QuakeShake"),
                loopShake: Assets.Load<QuillonTools.CameraManager.Shake>("camera/RumbleShake")));
            QuarryGuard.Host.Rendering.HostDemo.Register(scenes, 100);
        },
        BeforeFirstScene = (host, commandLine) =>
        {
            StartUp();
            if (commandLine.Level is int level) Prefs.SetInt("Level", level);
        },
        AfterFirstScene = (host, commandLine) =>
        {
            if (commandLine.Autoplay && commandLine.Scene == null) AutoplayBot.Join();
        },
        AddReportFields = AddReportFields,
    };

    /// <summary>
    /// The start-up hooks that run before the first scene: the toolkit's auto-created singletons and singleton
    /// assets, and the publisher SDK's root with its analytics. Tests that build the game scene run them too.
    /// </summary>
    public static void StartUp()
    {
        QuillonTools.Core.DesignPatterns.SingletonScans.Run();
        QuillonSDK.StartUp();
    }

    static void AddReportFields(GameHost host, RunReport report)
    {
        report.Add("level", () => Prefs.GetInt("Level"));
        report.Add("money", () => Prefs.GetInt("MONEY"));
        report.Add("levelsWon", () => GameStats.LevelsWon);
        report.Add("levelsLost", () => GameStats.LevelsLost);
        report.Add("cubesDug", () => GameStats.CubesDug);
        report.Add("cubesCrushed", () => GameStats.CubesCrushed);
        report.Add("enemiesKilled", () => GameStats.EnemiesKilled);
        report.Add("shots", () => GameStats.Shots);
    }
}
