
namespace QuarryGuard.Host.Physics;

/// <summary>What the physics world keeps awake at one moment, for benchmarks, diagnostics and tests.</summary>
internal readonly record struct SleepCensus(
    int AwakeDynamic, int AwakeKinematic, int AwakeStatic, int Resting, int Islands, int AwakeIslands,
    int LargestAwakeIsland, int AboveThreshold, float MaxSpeed, float MaxSpin);
