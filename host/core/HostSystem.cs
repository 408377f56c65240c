namespace QuarryGuard.Host;

/// <summary>
/// A service the frame loop drives (input, physics, tweens, rendering, the interface layer). The loop calls each
/// hook of every system in <see cref="Order"/> at its place in the frame:
///   1. PollInput   2. StepPhysics (after the components' physics steps, once per fixed step)
///   4. AfterRoutines (tweens, delayed calls)   5. AfterLateUpdate (virtual cameras, layout)
///   6. Render   7. EndOfFrame (screenshots)   and Shutdown when the host stops.
/// </summary>
public abstract class HostSystem
{
    public GameHost Host { get; internal set; } = null!;
    public virtual int Order => 0;

    protected internal virtual void OnAttach() { }
    protected internal virtual void PollInput() { }
    protected internal virtual void StepPhysics(float dt) { }
    protected internal virtual void AfterRoutines() { }
    protected internal virtual void AfterLateUpdate() { }
    protected internal virtual void Render() { }
    protected internal virtual void EndOfFrame() { }
    protected internal virtual void Shutdown() { }
}
