namespace QuarryGuard.Host;

/// <summary>Steps the enabled animators once per frame, after the per-frame steps and routines, before the late steps.</summary>
public sealed class AnimationSystem : HostSystem
{
    readonly ComponentSet<Animator> _animators;

    public AnimationSystem() => _animators = TakeComponents<Animator>();

    protected internal override void AfterRoutines()
    {
        // events may enable, disable or destroy animators: step a snapshot
        var step = _animators.Snapshot();
        var probe = Host.Probe;
        for (int i = 0; i < step.Length; i++)
        {
            var a = step[i];
            if (!a.IsActiveAndEnabled) continue;
            probe?.Enter(FramePhase.AfterRoutines, a);
            try { a.Step(a.useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime); }
            catch (Exception e) { Host.ReportStepFailure(a, "animation", e); }
        }
        probe?.Enter(FramePhase.AfterRoutines, this);
    }
}
