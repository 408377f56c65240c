namespace QuarryGuard.Host;

/// <summary>Steps the enabled animators once per frame, after the per-frame steps and routines, before the late steps.</summary>
public sealed class AnimationSystem : HostSystem
{
    readonly SwapRemoveList<Animator> _animators = new();
    readonly List<Animator> _step = new();

    internal static AnimationSystem Of(GameHost host) => host.RequireSystem<AnimationSystem>();

    /// <summary>Room in the lists for every animator made (see <see cref="ListRoom"/>).</summary>
    internal readonly ListRoom Room;

    public AnimationSystem() => Room = new ListRoom(n => { _animators.EnsureCapacity(n); _step.EnsureCapacity(n); });

    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);

    protected internal override void AfterRoutines()
    {
        // events may enable, disable or destroy animators: step a snapshot
        _animators.CopyTo(_step);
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
