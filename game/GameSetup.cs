using QuarryGuard.Host;

namespace QuarryGuard;

/// <summary>Registers the game's scenes and start-up work with the host.</summary>
public static class GameSetup
{
    public static GameDefinition Definition() => new()
    {
        RegisterScenes = (host, scenes) =>
        {
            // until the game scene exists, scene 0 shows the host's demonstration scene
            scenes.Register(0, "Scenes/Game", scene => QuarryGuard.Host.Rendering.HostDemo.Build(scene));
            QuarryGuard.Host.Rendering.HostDemo.Register(scenes, 100);
            scenes.Register(90, "Scenes/InterfaceGallery", QuarryGuard.Host.Interface.InterfaceGallery.Build);
            scenes.Register(91, "Scenes/TouchExample", scene => QuillonTools.TouchInput.TouchExampleScene.Build(scene, demo: Environment.GetCommandLineArgs().Contains("--autoplay")));
        },
        // the toolkit's auto-created singletons and singleton assets, before the first scene
        BeforeFirstScene = (host, commandLine) => QuillonTools.Core.DesignPatterns.SingletonScans.Run(),
    };
}
