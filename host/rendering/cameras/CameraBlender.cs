namespace QuarryGuard.Host.Rendering;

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
