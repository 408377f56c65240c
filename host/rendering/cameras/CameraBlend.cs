namespace QuarryGuard.Host.Rendering;

/// <summary>
/// A blend in progress from one camera view to a virtual camera. Its elapsed time and total duration can be read
/// and written while it runs (a longer duration slows it down, an elapsed time past the duration ends it on the
/// next update). The view it comes from is the outgoing camera while that camera is still enabled, otherwise the
/// view the brain showed when the blend began.
/// </summary>
public sealed class CameraBlend
{
    CameraState _fromSnapshot;

    /// <summary>The camera blended from; null when the blend started from a mix (a blend that was interrupted).</summary>
    public VirtualCameraBase? CameraA { get; private set; }
    /// <summary>The camera blended to.</summary>
    public VirtualCameraBase CameraB { get; private set; } = null!;
    public BlendStyle Style { get; private set; }
    public AnimationCurve? CustomCurve { get; private set; }
    /// <summary>Total seconds of the blend.</summary>
    public float Duration { get; set; }
    /// <summary>Seconds blended so far.</summary>
    public float TimeInBlend { get; set; }

    /// <summary>True once the elapsed time reaches the duration (within the rounding of summed frame times).</summary>
    public bool IsComplete => TimeInBlend + 1e-4f >= Duration;

    /// <summary>The weight of <see cref="CameraB"/> now, from the style's curve.</summary>
    public float BlendWeight => Duration <= 0f ? 1f : BlendDefinition.Weight(Style, CustomCurve, TimeInBlend / Duration);

    /// <summary>The view blended from, now.</summary>
    public CameraState FromState => CameraA != null && CameraA.IsActiveAndEnabled ? CameraA.ViewState : _fromSnapshot;

    /// <summary>The blended view now.</summary>
    public CameraState State => CameraState.Lerp(FromState, CameraB.ViewState, BlendWeight);

    internal void Start(VirtualCameraBase? from, in CameraState fromView, VirtualCameraBase to, BlendDefinition definition)
    {
        CameraA = from;
        _fromSnapshot = fromView;
        CameraB = to;
        Style = definition.style;
        CustomCurve = definition.customCurve;
        Duration = definition.time;
        TimeInBlend = 0f;
    }

    public override string ToString() => $"Blend {CameraA?.Name ?? "(mix)"} -> {CameraB?.Name} {TimeInBlend:0.###}/{Duration:0.###} s";
}
