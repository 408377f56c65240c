using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>Projects through a camera of the rendering layer (or the main camera when none is given).</summary>
public sealed class CameraProjector : IWorldProjector
{
    readonly Rendering.Camera? _camera;
    public CameraProjector(Rendering.Camera? camera = null) => _camera = camera;

    public bool WorldToScreenPoint(Vector3 world, out Vector2 screen)
    {
        var cam = _camera.IsAlive() ? _camera : Rendering.Camera.Main;
        screen = default;
        if (cam == null) return false;
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0f) return false;
        screen = new Vector2(p.X, p.Y);
        return true;
    }
}
