namespace QuarryGuard.Host.Interface;

/// <summary>Lets the pointer hit the graphics of the canvas on the same object; a canvas without one ignores the pointer.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Skip graphics seen from behind (turned more than 90 degrees about x or y).</summary>
    public bool ignoreReversedGraphics = true;
}
