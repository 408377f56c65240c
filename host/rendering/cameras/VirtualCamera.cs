using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The plain virtual camera. Without a follow target it stays where its object is (a fixed camera). With one it
/// sits <see cref="cameraDistance"/> units back along its forward axis from the tracked point (the target's
/// position plus <see cref="offset"/>): the tracked point catches up with the target over <see cref="damping"/>
/// seconds and the distance eases to a new framing distance over <see cref="distanceDamping"/> seconds. With a
/// look-at target it turns to face it (plus <see cref="lookAtOffset"/>); otherwise it keeps its own rotation.
/// The camera moves its own object.
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    /// <summary>ln(100): after 'damping' seconds 99 % of a gap is closed.</summary>
    const float DampingRate = 4.60517f;

    /// <summary>Added to the follow target's world position to give the tracked point.</summary>
    public Vector3 offset;
    /// <summary>The framing distance: units from the tracked point back to the camera, along its forward axis.</summary>
    public float cameraDistance = 10f;
    /// <summary>Seconds the tracked point takes to catch up with a moving target (0: rigid).</summary>
    public float damping = 0.3f;
    /// <summary>Seconds the distance takes to reach a new framing distance (0: at once).</summary>
    public float distanceDamping = 0.5f;
    /// <summary>Added to the look-at target's position.</summary>
    public Vector3 lookAtOffset;

    Vector3 _tracked;
    float _distance;

    /// <summary>The distance the camera is at now (eases towards <see cref="cameraDistance"/>).</summary>
    public float CurrentDistance => _distance;

    /// <summary>The previous state is invalid: the next update goes straight to the goal, with no damping or blend.</summary>
    public void Cut() => PreviousStateIsValid = false;

    /// <summary>Sets the framing distance; with <paramref name="cut"/> the camera jumps there at the next update.</summary>
    public void SetDistance(float distance, bool cut = false)
    {
        cameraDistance = distance;
        if (cut) PreviousStateIsValid = false;
    }

    /// <summary>Where the camera is going: the tracked point moved back by the framing distance.</summary>
    public Vector3 GoalPosition => TrackedGoal - Transform.Forward * cameraDistance;

    Vector3 TrackedGoal => follow.IsAlive() ? follow!.Position + offset : _tracked;

    protected override CameraState ComputeState(float dt, bool previousStateValid)
    {
        var t = Transform;
        if (follow.IsAlive())
        {
            var goal = TrackedGoal;
            if (!previousStateValid)
            {
                _tracked = goal;
                _distance = cameraDistance;
                t.Position = _tracked - t.Forward * _distance;
            }
            else if (dt > 0)
            {
                _tracked = damping <= 0 ? goal : Vector3.Lerp(_tracked, goal, 1f - MathF.Exp(-dt * DampingRate / damping));
                _distance = distanceDamping <= 0 ? cameraDistance : _distance + (cameraDistance - _distance) * (1f - MathF.Exp(-dt * DampingRate / distanceDamping));
                t.Position = _tracked - t.Forward * _distance;
            }
        }
        var position = t.Position;
        var rotation = Aim(position, t.Rotation, lookAtOffset);
        if (lookAt.IsAlive()) t.Rotation = rotation;
        return new CameraState(position, rotation, fieldOfView);
    }
}
