using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;

/// <summary>Throws dust up behind the machine while it drives; a parked machine raises none.</summary>
public class MachineDust : Component
{
    /// <summary>The machine's body.</summary>
    public Rigidbody body = null!;
    /// <summary>The dust behind it.</summary>
    public ParticleEffect dust = null!;
    /// <summary>Speed (units per second) from which the machine raises dust.</summary>
    public float minSpeed = 0.8f;

    protected override void OnLateUpdate()
    {
        var v = body.velocity;
        bool moving = !body.isKinematic && v.X * v.X + v.Z * v.Z > minSpeed * minSpeed;
        if (moving && !dust.IsEmitting) dust.Play();
        else if (!moving && dust.IsEmitting) dust.Stop();
    }
}
