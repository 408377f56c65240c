namespace QuarryGuard.Host.Rendering;

/// <summary>How a blend between two virtual cameras moves over its time.</summary>
public enum BlendStyle
{
    /// <summary>No blend: the new camera at once.</summary>
    Cut = 0,
    EaseInOut = 1,
    EaseIn = 2,
    EaseOut = 3,
    /// <summary>A strong ease in: slow start, steep end.</summary>
    HardIn = 4,
    /// <summary>A strong ease out: steep start, slow end.</summary>
    HardOut = 5,
    Linear = 6,
    /// <summary>Follows <see cref="BlendDefinition.customCurve"/> (0 to 1 over 0 to 1).</summary>
    Custom = 7,
}

/// <summary>A blend's style and time (seconds), with the curve the custom style follows.</summary>
public sealed class BlendDefinition
{
    public BlendStyle style = BlendStyle.EaseInOut;
    /// <summary>Seconds; 0 or less cuts.</summary>
    public float time = 2f;
    public AnimationCurve? customCurve;

    public BlendDefinition() { }

    public BlendDefinition(BlendStyle style, float time, AnimationCurve? customCurve = null)
    {
        this.style = style;
        this.time = time;
        this.customCurve = customCurve;
    }

    /// <summary>True when a switch with this definition shows the new camera at once.</summary>
    public bool IsCut => style == BlendStyle.Cut || time <= 0f;

    public void Set(BlendStyle style, float time, AnimationCurve? customCurve)
    {
        this.style = style;
        this.time = time;
        this.customCurve = customCurve;
    }

    /// <summary>The weight of the new camera at a fraction <paramref name="t"/> (0 to 1) of the blend time.</summary>
    public static float Weight(BlendStyle style, AnimationCurve? curve, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return style switch
        {
            BlendStyle.Cut => 1f,
            BlendStyle.EaseInOut => t * t * (3f - 2f * t),
            BlendStyle.EaseIn => t * t * (2f - t),
            BlendStyle.EaseOut => t * (1f + t - t * t),
            BlendStyle.HardIn => t * t * t,
            BlendStyle.HardOut => 1f - (1f - t) * (1f - t) * (1f - t),
            BlendStyle.Custom => curve is { Length: > 0 } ? Math.Clamp(curve.Evaluate(t), 0f, 1f) : t,
            _ => t,
        };
    }
}
