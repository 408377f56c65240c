namespace QuarryGuard.Host.Rendering;

/// <summary>One step of a <see cref="BlendListCamera"/>: blend to this child, then hold it.</summary>
public sealed class BlendListInstruction
{
    public VirtualCameraBase? camera;
    /// <summary>Seconds the child is held once the blend to it began.</summary>
    public float hold = 2f;
    /// <summary>How the list blends to this child (ignored for the first step).</summary>
    public BlendDefinition blend = new(BlendStyle.EaseInOut, 1f);
}

/// <summary>
/// Plays a list of children in order from the moment it is enabled: each step blends to its child and holds it for
/// its hold time, then the next step begins; the last step stays, or the list starts again with <see cref="loop"/>.
/// </summary>
public sealed class BlendListCamera : CameraGroup
{
    public List<BlendListInstruction> instructions = new();
    public bool loop;

    float _time;
    int _step;

    /// <summary>The step playing now.</summary>
    public int CurrentStep => _step;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _time = 0f;
        _step = 0;
    }

    private protected override CameraState Combine(List<VirtualCameraBase> children, float dt)
    {
        if (instructions.Count == 0) return base.Combine(children, dt);
        if (Blender.HasOutput) _time += dt;
        while (_step < instructions.Count && _time >= instructions[_step].hold && (loop || _step < instructions.Count - 1))
        {
            _time -= instructions[_step].hold;
            _step = (_step + 1) % instructions.Count;
            if (instructions[_step].hold <= 0f) break;
        }
        var ins = instructions[_step];
        var pick = ins.camera != null && children.Contains(ins.camera) ? ins.camera : HighestPriority(children, null);
        Blender.Update(pick, ins.blend, dt);
        if (pick == null) return new CameraState(Transform.Position, Transform.Rotation, fieldOfView);
        return Blender.Output;
    }
}
