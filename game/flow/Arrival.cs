using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

/// <summary>The level's arrival marker: its confetti plays when the level is won.</summary>
public class Arrival : Component
{
    /// <summary>The effects played on arrival, in list order.</summary>
    public List<ParticleEffect> confettis = new();

    public void OnArrival()
    {
        foreach (var c in confettis) c.Play();
    }
}
