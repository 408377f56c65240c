using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace QuarryGuard.Builders;

/// <summary>
/// The physics layers of the defense: the enemies' main colliders ("Enemy"), which only fired cubes touch; the
/// parts of their bodies ("EnemyPart"), which as a ragdoll fall on the ground and touch nothing else; and the
/// crusher ("Crusher": its mouth, its intake and its walls), which only loose cubes touch.
/// </summary>
public static class DefenseLayers
{
    public const int Enemy = 15;
    public const int EnemyPart = 16;
    public const int Crusher = 17;

    static readonly (int layer, string name)[] Named = { (Enemy, "Enemy"), (EnemyPart, "EnemyPart"), (Crusher, "Crusher") };

    static readonly (int, int)[] Touching =
    {
        (Enemy, DiggingLayers.DeadCube),
        (EnemyPart, DiggingLayers.Ground),
        (Crusher, DiggingLayers.DeadCube),
    };

    public static int Mask(int layer) => 1 << layer;

    /// <summary>Names the layers and sets the running physics world's matrix: each of them against every layer, then the pairs that touch.</summary>
    public static void Define()
    {
        DiggingLayers.Name();
        foreach (var (layer, name) in Named)
            if (Layers.LayerToName(layer) != name) Layers.SetName(layer, name);
        foreach (var (a, _) in Named)
            for (int b = 0; b < 32; b++)
                Physics.IgnoreLayerCollision(a, b, true);
        foreach (var (a, b) in Touching) Physics.IgnoreLayerCollision(a, b, false);
    }
}
