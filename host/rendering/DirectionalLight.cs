using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The scene's sun: a light from one direction (the way its object's forward axis points). The first enabled one
/// lights the world; without any, <see cref="RenderSettings.DefaultLightDirection"/> is used.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color color = new(1f, 0.96f, 0.9f);
    public float intensity = 0.8f;

    /// <summary>The direction the light travels (its object's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderSystem.Of(GameHost.Current).Lights.Add(this);
    protected internal override void OnDisable() => RenderSystem.Of(GameHost.Current).Lights.Remove(this);
}
