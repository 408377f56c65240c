namespace QuarryGuard.Host.Rendering;

/// <summary>
/// Picks the clearest shot among its children: the child of highest priority whose line of sight to the look-at
/// target (the child's own, or the group's) is not blocked by a collider on <see cref="obstacleLayers"/>; when every
/// line is blocked, or there is no target, the child of highest priority. A new pick blends in with the group's blend.
/// </summary>
public sealed class ClearShotCamera : CameraGroup
{
    /// <summary>Layers whose colliders block a shot.</summary>
    public int obstacleLayers = Physics.Physics.DefaultRaycastLayers;
    /// <summary>Colliders this close to the target do not block (the target's own collider).</summary>
    public float targetClearance = 0.5f;

    readonly Func<VirtualCameraBase, bool> _clear;

    public ClearShotCamera() => _clear = HasClearShot;

    /// <summary>Whether nothing stands between the camera and its target.</summary>
    public bool HasClearShot(VirtualCameraBase cam)
    {
        var target = cam.lookAt.IsAlive() ? cam.lookAt : lookAt;
        if (!target.IsAlive()) return true;
        var from = cam.ViewState.Position;
        var to = target!.Position;
        var dir = to - from;
        float distance = dir.Length();
        if (distance <= targetClearance) return true;
        return !Physics.Physics.Raycast(from, dir / distance, out _, distance - targetClearance, obstacleLayers);
    }

    private protected override VirtualCameraBase? Pick(List<VirtualCameraBase> children, float dt) =>
        HighestPriority(children, _clear) ?? HighestPriority(children, null);
}
