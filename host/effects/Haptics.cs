using System.Numerics;

namespace QuarryGuard.Host;

public enum HapticKind { Success, LightImpact, MediumImpact, HeavyImpact }

/// <summary>
/// Haptic pulses. A phone would vibrate; here each pulse is counted by kind (tests read the counts) and, on the
/// desktop, felt as a very small nudge of the main camera's view, stronger for heavier kinds, which
/// <see cref="CameraNudge"/> turns off. The nudge changes only what is drawn, never the camera's transform.
/// </summary>
public static class Haptics
{
    static HapticsSystem S => GameHost.Current.RequireSystem<HapticsSystem>();

    public static void Success() => Play(HapticKind.Success);
    public static void LightImpact() => Play(HapticKind.LightImpact);
    public static void MediumImpact() => Play(HapticKind.MediumImpact);
    public static void HeavyImpact() => Play(HapticKind.HeavyImpact);

    public static void Play(HapticKind kind) => S.Pulse(kind);

    /// <summary>Pulses of that kind played since the host started (or the last reset).</summary>
    public static int Count(HapticKind kind) => S.Counts[(int)kind];
    public static int TotalCount => S.Counts.Sum();
    public static void ResetCounts() => Array.Clear(S.Counts);

    /// <summary>Pulses are played at all (a vibration setting); off, they are neither felt nor counted.</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    /// <summary>The desktop's stand-in: a small nudge of the camera's view per pulse.</summary>
    public static bool CameraNudge { get => S.Nudge; set => S.Nudge = value; }

    /// <summary>The view rotation the current nudge adds (identity when none); read by the world renderer.</summary>
    internal static Matrix4x4 CurrentNudge(GameHost host) => host.GetSystem<HapticsSystem>()?.NudgeMatrix() ?? Matrix4x4.Identity;
}
