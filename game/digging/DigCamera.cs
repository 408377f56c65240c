using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

/// <summary>
/// The follow camera's controller (on the virtual follow camera the brain shows): at each level start the camera
/// cuts back to its starting place and framing distance (no blend from the last level), and <see cref="Focus"/>
/// switches to a close framing and back.
/// </summary>
public class DigCamera : Component
{
    /// <summary>The framing distance while focused.</summary>
    public const float FocusDistance = 15f;

    static readonly PerRun<DigCamera> _instance = new();

    /// <summary>The registered camera controller.</summary>
    public static DigCamera? Instance => _instance.Value;

    /// <summary>The virtual follow camera on this object.</summary>
    [NotCopied] public VirtualCamera vcam = null!;
    /// <summary>Its framing (the camera distance): the plain virtual camera frames by itself.</summary>
    [NotCopied] public VirtualCamera transposer = null!;
    /// <summary>The camera's follow target at creation.</summary>
    [NotCopied] public Transform? follow;
    [NotCopied] public Vector3 startPosition;
    [NotCopied] public float startDistance;

    protected override void OnCreate()
    {
        _instance.Value = this;
        startPosition = Transform.Position;
        vcam = GetComponent<VirtualCamera>()!;
        follow = vcam.follow;
        transposer = vcam;
        startDistance = transposer.cameraDistance;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
    }

    /// <summary>A new level: no blending from the last frame, the follow target set again, the starting place and distance.</summary>
    public void OnLevelStart()
    {
        vcam.PreviousStateIsValid = false;
        vcam.follow = null;
        vcam.follow = follow;
        Transform.Position = startPosition;
        transposer.SetDistance(startDistance, cut: true);
    }

    /// <summary>Close framing (15 units) when on, the starting distance when off.</summary>
    public void Focus(bool on) => transposer.cameraDistance = on ? FocusDistance : startDistance;
}
