namespace QuarryGuard.Host;

/// <summary>Steps the enabled animators once per frame, after the per-frame steps and routines, before the late steps.</summary>
public sealed class AnimationSystem : HostSystem
{
    readonly List<Animator> _animators = new();
    readonly List<Animator> _step = new();

    internal static AnimationSystem Of(GameHost host) => host.RequireSystem<AnimationSystem>();

    internal void Add(Animator a)
    {
        if (a.ListIndex >= 0) return;
        a.ListIndex = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = a.ListIndex;
        if (i < 0) return;
        int last = _animators.Count - 1;
        if (i != last) { _animators[i] = _animators[last]; _animators[i].ListIndex = i; }
        _animators.RemoveAt(last);
        a.ListIndex = -1;
    }

    protected internal override void AfterRoutines()
    {
        // events may enable, disable or destroy animators: step a snapshot
        _step.Clear();
        _step.AddRange(_animators);
        var probe = Host.Probe;
        for (int i = 0; i < _step.Count; i++)
        {
            var a = _step[i];
            if (!a.IsActiveAndEnabled) continue;
            probe?.Enter(FramePhase.AfterRoutines, a);
            try { a.Step(a.useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime); }
            catch (Exception e) { Host.ReportStepFailure(a, "animation", e); }
        }
        probe?.Enter(FramePhase.AfterRoutines, this);
    }
}
