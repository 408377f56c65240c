using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>Maps world points to the screen for world-space canvases (the rendering layer's camera provides one).</summary>
public interface IWorldProjector
{
    /// <summary>The screen point (pixels, origin bottom-left) of a world point; false when it is behind the camera.</summary>
    bool WorldToScreenPoint(Vector3 world, out Vector2 screen);
}
