using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace QuarryGuard.Builders;

/// <summary>
/// The game's physics layers, their names and which of them touch, in one table.
/// The dig field and the machine: field cubes ("DigCube") stop the machine's body and nothing else; loose cubes
/// ("DeadCube") lie on the ground and are pushed by the body, the blade, its wings and the blocker, but pass through
/// the field (tilted field cubes overlap their neighbours, and a loose cube would otherwise be thrown out of the
/// field as it breaks loose); the pick-up ("Bonus") lands on the ground and notices the machine; the open exit's
/// trigger ("Exit") notices the machine only. Among these, pairs not listed do not touch; against layers named
/// nowhere they keep the default (they touch).
/// The defense: the enemies' main colliders ("Enemy"), which only fired cubes touch; the parts of their bodies
/// ("EnemyPart"), which as a ragdoll fall on the ground and touch nothing else; and the crusher ("Crusher": its
/// mouth, its intake and its walls), which only loose cubes touch. These touch nothing but their listed pairs.
/// </summary>
public static class GameLayers
{
    public const int Ground = 8;
    public const int DigCube = 9;
    public const int DeadCube = 10;
    public const int Player = 11;
    public const int Shovel = 12;
    public const int Bonus = 13;
    public const int Blocker = 14;
    public const int Enemy = 15;
    public const int EnemyPart = 16;
    public const int Crusher = 17;
    public const int Exit = 18;

    /// <summary>How a layer meets the layers outside its own group.</summary>
    enum Group
    {
        /// <summary>Against the other digging layers, only its listed pairs; against any other layer, the default.</summary>
        Digging,
        /// <summary>Against every layer, only its listed pairs.</summary>
        Defense,
    }

    static readonly (int layer, string name, Group group)[] Named =
    {
        (Ground, "Ground", Group.Digging), (DigCube, "DigCube", Group.Digging), (DeadCube, "DeadCube", Group.Digging),
        (Player, "Player", Group.Digging), (Shovel, "Shovel", Group.Digging), (Bonus, "Bonus", Group.Digging),
        (Blocker, "Blocker", Group.Digging), (Exit, "Exit", Group.Digging),
        (Enemy, "Enemy", Group.Defense), (EnemyPart, "EnemyPart", Group.Defense), (Crusher, "Crusher", Group.Defense),
    };

    static readonly (int, int)[] Touching =
    {
        (Ground, DeadCube), (Ground, Bonus),
        (DigCube, Player),
        (DeadCube, DeadCube), (DeadCube, Player), (DeadCube, Shovel), (DeadCube, Blocker),
        (Player, Bonus), (Player, Exit),
        (Enemy, DeadCube),
        (EnemyPart, Ground),
        (Crusher, DeadCube),
    };

    public static int Mask(int layer) => 1 << layer;

    /// <summary>Names the layers (the names are the host's, for the whole process) and sets the running physics world's matrix.</summary>
    public static void Define()
    {
        foreach (var (layer, name, _) in Named)
            if (Layers.LayerToName(layer) != name) Layers.SetName(layer, name);
        foreach (var (a, _, group) in Named)
        {
            if (group == Group.Defense)
                for (int b = 0; b < 32; b++) Physics.IgnoreLayerCollision(a, b, true);
            else
                foreach (var (b, _, other) in Named)
                    if (other == Group.Digging) Physics.IgnoreLayerCollision(a, b, true);
        }
        foreach (var (a, b) in Touching) Physics.IgnoreLayerCollision(a, b, false);
    }
}
