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

/// <summary>
/// Follows a live virtual camera and blends to the next one: the brain's own logic, also used by the camera groups
/// that switch between their children. Holds one blend, reused, so switching allocates nothing.
/// </summary>
internal sealed class CameraBlender
{
    readonly CameraBlend _blend = new();
    bool _blending;
    bool _hasOutput;

    public VirtualCameraBase? Live { get; private set; }
    public CameraBlend? ActiveBlend => _blending ? _blend : null;
    public CameraState Output { get; private set; }
    public bool HasOutput => _hasOutput;

    /// <summary>Ends the blend in progress: the live camera is shown as it is.</summary>
    public void Cut() => _blending = false;

    public void Reset()
    {
        Live = null;
        _blending = false;
        _hasOutput = false;
    }

    /// <summary>
    /// One update after the cameras have updated their views: a new live camera starts a blend from what was
    /// shown (at elapsed 0, so this frame still shows the old view); a running blend advances by dt and ends once
    /// its elapsed time reaches its duration. The first camera, and a switch with a cut definition, show at once.
    /// </summary>
    public void Update(VirtualCameraBase? live, BlendDefinition definition, float dt)
    {
        if (!ReferenceEquals(live, Live))
        {
            if (live != null && _hasOutput && Live != null && !definition.IsCut)
            {
                // from the outgoing camera, or from the mix on screen when a blend was under way
                _blend.Start(_blending ? null : Live, Output, live, definition);
                _blending = true;
            }
            else _blending = false;
            Live = live;
        }
        else if (_blending)
        {
            _blend.TimeInBlend += dt;
            if (_blend.IsComplete) _blending = false;
        }
        if (live == null) return;
        if (live.CutPending)
        {
            // the camera's previous state is invalid: nothing blends into it either
            live.CutPending = false;
            _blending = false;
        }
        Output = _blending ? _blend.State : live.ViewState;
        _hasOutput = true;
    }
}
