using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// A follow rig on a camera's object: it keeps its own rotation and sits <see cref="cameraDistance"/> units back
/// along its forward axis from the tracked point (the target's position plus <see cref="offset"/>). The tracked point
/// follows the target with <see cref="damping"/>, and the distance eases to a new framing distance with
/// <see cref="distanceDamping"/>, so a change of either moves the camera smoothly; <see cref="Cut"/> (or a
/// distance set with cut) makes the next update jump straight to the goal, with no blend from the last frame.
/// The rig moves its object after the frame's late steps.
/// </summary>
public sealed class CameraFollow : Component
{
    /// <summary>ln(100): after 'damping' seconds 99 % of a gap is closed.</summary>
    const float DampingRate = 4.60517f;

    public Transform? target;
    /// <summary>Added to the target's world position to give the tracked point.</summary>
    public Vector3 offset;
    /// <summary>The framing distance: units from the tracked point back to the camera, along the camera's forward axis.</summary>
    public float cameraDistance = 10f;
    /// <summary>Seconds the tracked point takes to catch up with a moving target (0: rigid).</summary>
    public float damping = 0.3f;
    /// <summary>Seconds the distance takes to reach a new framing distance (0: at once).</summary>
    public float distanceDamping = 0.5f;
    /// <summary>Follow in real time (on while the game is paused) instead of game time.</summary>
    public bool useUnscaledTime;

    Vector3 _tracked;
    float _distance;
    bool _cut = true;

    /// <summary>The distance the camera is at now (eases towards <see cref="cameraDistance"/>).</summary>
    public float CurrentDistance => _distance;

    /// <summary>The previous state is invalid: the next update goes straight to the goal, with no damping.</summary>
    public void Cut() => _cut = true;

    /// <summary>Sets the framing distance; with <paramref name="cut"/> the camera jumps there at the next update.</summary>
    public void SetDistance(float distance, bool cut = false)
    {
        cameraDistance = distance;
        if (cut) _cut = true;
    }

    /// <summary>Where the camera is going: the target's tracked point moved back by the framing distance.</summary>
    public Vector3 GoalPosition => TrackedGoal - Transform.Forward * cameraDistance;

    Vector3 TrackedGoal => target.IsAlive() ? target!.Position + offset : _tracked;

    protected internal override void OnEnable()
    {
        _cut = true;
        RenderSystem.Of(GameHost.Current).Rigs.Add(this);
    }

    protected internal override void OnDisable() => RenderSystem.Of(GameHost.Current).Rigs.Remove(this);

    /// <summary>Moves the camera now (the rig also does it every frame after the late steps).</summary>
    public void UpdateRig() => Step(useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    internal void Step(float dt)
    {
        if (!target.IsAlive()) return; // nothing to follow: the camera stays where it is
        var goal = TrackedGoal;
        if (_cut)
        {
            _tracked = goal;
            _distance = cameraDistance;
            _cut = false;
        }
        else
        {
            if (dt <= 0) return;
            _tracked = damping <= 0 ? goal : Vector3.Lerp(_tracked, goal, 1f - MathF.Exp(-dt * DampingRate / damping));
            _distance = distanceDamping <= 0 ? cameraDistance : _distance + (cameraDistance - _distance) * (1f - MathF.Exp(-dt * DampingRate / distanceDamping));
        }
        Transform.Position = _tracked - Transform.Forward * _distance;
    }
}
