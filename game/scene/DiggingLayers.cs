using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace QuarryGuard.Builders;

/// <summary>
/// The physics layers of the dig field and the machine, and which of them touch. Field cubes ("DigCube") stop the
/// machine's body and nothing else; loose cubes ("DeadCube") lie on the ground and are pushed by the body, the
/// blade, its wings and the blocker, but pass through the field (tilted field cubes overlap their neighbours, and a
/// loose cube would otherwise be thrown out of the field as it breaks loose); the pick-up ("Bonus") lands on the
/// ground and notices the machine. Pairs with layers named elsewhere keep the default (they touch).
/// </summary>
public static class DiggingLayers
{
    public const int Ground = 8;
    public const int DigCube = 9;
    public const int DeadCube = 10;
    public const int Player = 11;
    public const int Shovel = 12;
    public const int Bonus = 13;
    public const int Blocker = 14;
    /// <summary>The open exit's trigger: it notices the machine only.</summary>
    public const int Exit = 18;

    static readonly (int layer, string name)[] Named =
    {
        (Ground, "Ground"), (DigCube, "DigCube"), (DeadCube, "DeadCube"), (Player, "Player"),
        (Shovel, "Shovel"), (Bonus, "Bonus"), (Blocker, "Blocker"), (Exit, "Exit"),
    };

    static readonly (int, int)[] Touching =
    {
        (Ground, DeadCube), (Ground, Bonus),
        (DigCube, Player),
        (DeadCube, DeadCube), (DeadCube, Player), (DeadCube, Shovel), (DeadCube, Blocker),
        (Player, Bonus), (Player, Exit),
    };

    public static int Mask(int layer) => 1 << layer;

    /// <summary>Names the layers (the names are the host's, for the whole process).</summary>
    public static void Name()
    {
        foreach (var (layer, name) in Named)
            if (Layers.LayerToName(layer) != name) Layers.SetName(layer, name);
    }

    /// <summary>Names the layers and sets the running physics world's matrix for every pair of them.</summary>
    public static void Define()
    {
        Name();
        foreach (var (a, _) in Named)
            foreach (var (b, _) in Named)
                Physics.IgnoreLayerCollision(a, b, true);
        foreach (var (a, b) in Touching) Physics.IgnoreLayerCollision(a, b, false);
    }
}
