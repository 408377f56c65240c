namespace QuarryGuard.Host.Rendering;

/// <summary>One rule of a <see cref="StateDrivenCamera"/>: while the animator is in this state, show this child.</summary>
public sealed class StateCameraInstruction
{
    public string state = "";
    public VirtualCameraBase? camera;
}

/// <summary>
/// Shows the child the animator's current state asks for (the first instruction whose state name matches); with
/// no match, the child of highest priority. A new pick blends in with the group's blend.
/// </summary>
public sealed class StateDrivenCamera : CameraGroup
{
    public Animator? animatedTarget;
    public List<StateCameraInstruction> instructions = new();

    private protected override VirtualCameraBase? Pick(List<VirtualCameraBase> children, float dt)
    {
        if (animatedTarget.IsAlive() && animatedTarget!.CurrentState is { } state)
            for (int i = 0; i < instructions.Count; i++)
            {
                var ins = instructions[i];
                if (ins.state == state.Name && ins.camera != null && children.Contains(ins.camera)) return ins.camera;
            }
        return HighestPriority(children, null);
    }
}
