/*
 * Attaches ready-configured particle emitters to scene objects the caller supplies. Each method
 * makes one AddComponent call, sets the emitter up in its callback and returns the component, so
 * the caller can keep it to start or stop it. The methods share no state and do not call one
 * another. Two presets loop at a steady rate, while the other two have a zero rate and emit from a
 * single burst at time 0. Only the dust can be told to play on enable; the rest have that switched
 * off and wait for a caller to play them.
 */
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
            // The caller's rate works against the cap below: particles live at most 0.9 s, so a
            // rate of 100 keeps no more than about 90 alive, while rates above roughly 133 can
            // reach the limit of 120.
            p.rateOverTime = rate;
            p.shape = ParticleShape.Cone;
            p.angle = 35f;
            p.radius = 0.6f;
            p.startSpeed = new FloatRange(0.8f, 2.2f);
            p.startLifetime = new FloatRange(0.5f, 0.9f);
            p.startSize = new FloatRange(0.25f, 0.55f);
            // Negative gravity is what makes the dust rise; a positive value would pull it down.
            p.gravity = -0.15f;
            p.drag = 1.5f;
            p.simulationSpace = ParticleSpace.World;
            p.startColorPalette = new[] { Palette.Dust, new Color(0.62f, 0.47f, 0.32f), new Color(0.8f, 0.68f, 0.52f) };
            p.colorOverLifetime = Gradient.FadeOut(new Color(1f, 1f, 1f, 0.75f));
            p.look = ParticleLook.SoftDot;
            p.maxParticles = 120;
        });
    }

    /// <summary>The turret's empty-clip warning: a ring of red sparks around its base, looping while it plays.</summary>
    public static ParticleEffect EmptyClipRing(SceneObject on) =>
        on.AddComponent<ParticleEffect>(p =>
        {
            p.playOnEnable = false;
            p.looping = true;
            p.rateOverTime = 45f;
            p.shape = ParticleShape.Circle;
            p.radius = 2.9f;
            p.startSpeed = new FloatRange(0.1f, 0.3f);
            p.startLifetime = new FloatRange(0.5f, 0.8f);
            p.startSize = new FloatRange(0.22f, 0.34f);
            p.gravity = -0.2f;
            p.startColor = new Color(1f, 0.3f, 0.25f, 0.9f);
            p.colorOverLifetime = Gradient.FadeOut(Color.White);
            p.simulationSpace = ParticleSpace.World;
            p.blend = ParticleBlend.Additive;
            // At 45 per second and at most 0.8 s of life, about 36 sparks are alive at once, so
            // the cap leaves room to raise the rate.
            p.maxParticles = 80;
        });

    /// <summary>A muzzle flash: one short burst of hot sparks in a narrow cone.</summary>
    public static ParticleEffect MuzzleFlash(SceneObject on) =>
        on.AddComponent<ParticleEffect>(p =>
        {
            p.playOnEnable = false;
            p.looping = false;
            p.duration = 0.08f;
            // With no steady rate, the burst of 14 below is the only source of sparks.
            p.rateOverTime = 0f;
            p.bursts.Add(new ParticleBurst(0f, 14));
            p.shape = ParticleShape.Cone;
            p.angle = 22f;
            p.radius = 0.15f;
            p.startSpeed = new FloatRange(5f, 11f);
            p.startLifetime = new FloatRange(0.08f, 0.16f);
            p.startSize = new FloatRange(0.25f, 0.5f);
            p.startColorPalette = new[] { new Color(1f, 0.92f, 0.45f), new Color(1f, 0.6f, 0.15f), Color.White };
            p.colorOverLifetime = Gradient.FadeOut(Color.White);
            p.simulationSpace = ParticleSpace.World;
            p.blend = ParticleBlend.Additive;
            // Room for two overlapping flashes (28 sparks) but not three in full (42), which
            // matters only if shots come within the 0.16 s maximum lifetime.
            p.maxParticles = 40;
        });

    /// <summary>A one-shot burst of particles on <paramref name="o"/>.</summary>
    public static ParticleEffect Burst(SceneObject o, int count, Color color, float speed, float lifetime, float size, ParticleLook look, float gravity,
        ParticleShape shape = ParticleShape.Sphere, float radius = 0.3f) =>
        o.AddComponent<ParticleEffect>(p =>
        {
            p.playOnEnable = false;
            p.looping = false;
            p.duration = 0.1f;
            p.rateOverTime = 0f;
            p.bursts.Add(new ParticleBurst(0f, count));
            p.shape = shape;
            p.radius = radius;
            // The speed, lifetime and size arguments are upper bounds: speed 4 gives 2 to 4, and
            // lifetime 1 gives 0.6 to 1.
            p.startSpeed = new FloatRange(speed * 0.5f, speed);
            p.startLifetime = new FloatRange(lifetime * 0.6f, lifetime);
            p.startSize = new FloatRange(size * 0.6f, size);
            p.startColor = color;
            p.colorOverLifetime = Gradient.FadeOut(Color.White);
            p.gravity = gravity;
            p.drag = 1f;
            p.look = look;
            p.angularVelocity = new FloatRange(-360f, 360f);
            p.simulationSpace = ParticleSpace.World;
            // Scales with the count so that a replay can overlap a burst still fading: 20
            // particles give a cap of 40.
            p.maxParticles = count * 2;
        });
}
