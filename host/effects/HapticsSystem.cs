using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>Holds the host's haptic counts and the decaying camera nudge.</summary>
public sealed class HapticsSystem : HostSystem
{
    /// <summary>Seconds a nudge takes to die out.</summary>
    const float NudgeSeconds = 0.12f;

    internal readonly int[] Counts = new int[4];
    internal bool Enabled = true;
    internal bool Nudge = true;
    float _amplitude;    // degrees
    float _age = NudgeSeconds;
    int _pulses;

    static float Strength(HapticKind kind) => kind switch
    {
        HapticKind.LightImpact => 0.12f,
        HapticKind.MediumImpact => 0.25f,
        HapticKind.HeavyImpact => 0.5f,
        _ => 0.2f,
    };

    internal void Pulse(HapticKind kind)
    {
        if (!Enabled) return;
        Counts[(int)kind]++;
        _pulses++;
        if (!Nudge) return;
        float remaining = _age < NudgeSeconds ? _amplitude * (1f - _age / NudgeSeconds) : 0f;
        _amplitude = MathF.Max(remaining, Strength(kind));
        _age = 0f;
    }

    protected internal override void AfterLateUpdate() => _age += Time.UnscaledDeltaTime;

    /// <summary>Degrees of the nudge now (0 when none).</summary>
    public float NudgeDegrees => Nudge && _age < NudgeSeconds ? _amplitude * (1f - _age / NudgeSeconds) : 0f;

    internal Matrix4x4 NudgeMatrix()
    {
        float deg = NudgeDegrees;
        if (deg <= 0f) return Matrix4x4.Identity;
        // a short shake: the sign flips a few times over the nudge, the direction turns with each pulse
        float phase = MathF.Cos(_age / NudgeSeconds * MathF.PI * 3f);
        float a = deg * phase * Rotations.Deg2Rad;
        float dir = _pulses * 2.399963f; // golden angle
        return Matrix4x4.CreateFromYawPitchRoll(a * MathF.Cos(dir), a * MathF.Sin(dir), 0f);
    }
}
