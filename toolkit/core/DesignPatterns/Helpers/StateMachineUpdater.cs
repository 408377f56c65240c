namespace QuillonTools.Core.DesignPatterns.Helpers;

/// <summary>
/// The host's per-frame, physics and late steps as events that plain objects can subscribe to. Created at
/// start-up with the other auto-initialised singletons and kept for the whole run.
/// </summary>
public sealed class StateMachineUpdater : StateMachineUpdaterSteps
{
    /// <summary>Raised every frame.</summary>
    public new event Action? OnUpdate;
    /// <summary>Raised every physics step.</summary>
    public event Action? OnFixedUpdate;
    /// <summary>Raised late in every frame, after routines and tweens.</summary>
    public new event Action? OnLateUpdate;

    protected override void RaiseUpdate() => OnUpdate?.Invoke();
    protected override void RaiseFixedUpdate() => OnFixedUpdate?.Invoke();
    protected override void RaiseLateUpdate() => OnLateUpdate?.Invoke();
}

/// <summary>
/// The host steps of <see cref="StateMachineUpdater"/>, kept in a base class of their own because the updater's
/// events carry the same names as the host's steps.
/// </summary>
public abstract class StateMachineUpdaterSteps : SingletonAutoInitialize<StateMachineUpdater>
{
    protected abstract void RaiseUpdate();
    protected abstract void RaiseFixedUpdate();
    protected abstract void RaiseLateUpdate();

    protected override void OnUpdate() => RaiseUpdate();
    protected override void OnPhysicsStep() => RaiseFixedUpdate();
    protected override void OnLateUpdate() => RaiseLateUpdate();
}
