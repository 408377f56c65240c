using System.Numerics;

namespace QuarryGuard.Host.Interface;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width and matching the height by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>Scale so the whole reference resolution fits (the canvas is at least that big).</summary>
    Expand,
    /// <summary>Scale so the canvas is at most the reference resolution.</summary>
    Shrink,
}

/// <summary>
/// Sets the scale of a root overlay canvas. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> a layout made for
/// <see cref="referenceResolution"/> keeps its proportions on any screen: the width ratio and the height ratio are
/// blended in logarithmic space (so halving one and doubling the other cancel out), by
/// <see cref="matchWidthOrHeight"/> from 0 (width only) to 1 (height only).
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ConstantPixelSize;
    /// <summary>The scale in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(800f, 600f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor;
        float rw = MathF.Max(referenceResolution.X, 1e-3f), rh = MathF.Max(referenceResolution.Y, 1e-3f);
        float kw = MathF.Max(screenWidth, 1f) / rw, kh = MathF.Max(screenHeight, 1f) / rh;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(kw, kh);
            case ScreenMatchMode.Shrink: return MathF.Max(kw, kh);
            default:
                float t = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                float log = MathF.Log2(kw) * (1f - t) + MathF.Log2(kh) * t;
                return MathF.Pow(2f, log);
        }
    }

    protected internal override void OnEnable() => GetComponent<Canvas>()?.UpdateRootRect();
}
