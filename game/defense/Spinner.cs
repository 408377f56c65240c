using System.Numerics;
using QuarryGuard.Host;

/// <summary>Turns its object about its own y axis at a steady rate (the crusher's rollers).</summary>
public class Spinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float degreesPerSecond = 180f;

    protected override void OnUpdate() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Rotations.Deg2Rad * Time.DeltaTime);
}
