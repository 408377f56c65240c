namespace QuarryGuard.Host.Interface;

/// <summary>Clips what its object's children draw (and where the pointer can hit them) to its rectangle.</summary>
public sealed class Mask : Component
{
    /// <summary>Draw the graphic on the mask's own object (the panel behind the clipped content).</summary>
    public bool showMaskGraphic = true;
}
