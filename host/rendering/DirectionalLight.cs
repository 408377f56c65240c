using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The scene's sun: a light from one direction (the way its object's forward axis points). The first enabled one
/// lights the world; without any, <see cref="RenderSettings.DefaultLightDirection"/> is used.
/// </summary>
[TakenBy<RenderSystem>]
public sealed class DirectionalLight : Component
{
    public Color color = new(1f, 0.96f, 0.9f);
    public float intensity = 0.8f;

    /// <summary>The direction the light travels (its object's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;
}
