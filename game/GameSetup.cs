using QuarryGuard.Host;

namespace QuarryGuard;

/// <summary>Registers the game's scenes and start-up work with the host.</summary>
public static class GameSetup
{
    public static GameDefinition Definition() => new()
    {
        RegisterScenes = (host, scenes) =>
        {
            scenes.Register(0, "Scenes/Game", scene => { new SceneObject("Game"); });
        },
    };
}
