using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>The run's random draws, from the host's generator seeded by `--seed`.</summary>
public static class Rand
{
    static DeterministicRandom G => GameHost.Current.Random;

    /// <summary>Integer in [min, max), the maximum excluded.</summary>
    public static int Range(int min, int max) => G.Range(min, max);
    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => G.Range(min, max);
    /// <summary>Float in [0, 1].</summary>
    public static float Value => G.Value;
    public static Vector2 InsideUnitCircle => G.InsideUnitCircle();
    public static Vector3 InsideUnitSphere => G.InsideUnitSphere();
    public static Vector3 OnUnitSphere => G.OnUnitSphere();
    public static Quaternion Rotation => G.Rotation();
    public static void Reseed(int seed) => G.Reseed(seed);
}
