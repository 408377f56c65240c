using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Builders;

/// <summary>The particle effects the builders use more than once, by name.</summary>
internal static class EffectPresets
{
    /// <summary>Soft round dust: world-space particles that drift up and fade.</summary>
    public static ParticleEffect Dust(SceneObject on, float rate, bool playOnEnable)
    {
        return on.AddComponent<ParticleEffect>(p =>
        {
            p.playOnEnable = playOnEnable;
            p.looping = true;
            p.rateOverTime = rate;
            p.shape = ParticleShape.Cone;
            p.angle = 35f;
            p.radius = 0.6f;
            p.startSpeed = new FloatRange(0.8f, 2.2f);
            p.startLifetime = new FloatRange(0.5f, 0.9f);
            p.startSize = new FloatRange(0.25f, 0.55f);
            p.gravity = -0.15f;
            p.drag = 1.5f;
            p.simulationSpace = ParticleSpace.World;
            p.startColorPalette = new[] { Palette.Dust, new Color(0.62f, 0.47f, 0.32f), new Color(0.8f, 0.68f, 0.52f) };
            p.colorOverLifetime = Gradient.FadeOut(new Color(1f, 1f, 1f, 0.75f));
            p.look = ParticleLook.SoftDot;
            p.maxParticles = 120;
        });
    }
}
