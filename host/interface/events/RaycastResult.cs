using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>What the hit test found under a pointer: the top-most graphic and the canvas it is drawn on.</summary>
public struct RaycastResult
{
    public Graphic? graphic;
    public Canvas? canvas;
    public Vector2 screenPosition;
    public SceneObject? SceneObject => graphic?.SceneObject;
    public bool IsValid => graphic != null;
    public override readonly string ToString() => graphic == null ? "(nothing)" : $"{graphic.GetType().Name} on '{graphic.Name}'";
}
