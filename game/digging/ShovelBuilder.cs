using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

/// <summary>
/// The machine's blade. The size upgrade gives it a new width (its x scale): the blade grows to it (with a short
/// overshoot when animated), the drill's box follows once the blade has its final size, and the two jointed wings,
/// the invisible blocker and the top piece are set for the new width at once.
/// </summary>
public class ShovelBuilder : Component
{
    /// <summary>Where the wings attach for the current width.</summary>
    public Transform leftEdge = null!, rightEdge = null!;
    /// <summary>The wings, jointed to the blade's body.</summary>
    public FixedJoint? rightPart, leftPart;
    /// <summary>The invisible blocker in front of the blade.</summary>
    public Transform invisBlocker = null!;
    /// <summary>The blade's top piece.</summary>
    public Transform topPart = null!;
    /// <summary>The blade's body.</summary>
    [NotCopied] public Rigidbody mainRb = null!;
    /// <summary>The drill whose box follows the blade.</summary>
    public Drill drill = null!;
    /// <summary>The blocker's scale when first active; not used further.</summary>
    [NotCopied] public Vector3 startInvisBlockerScale;

    /// <summary>How far the blade overshoots its new width when the change is animated.</summary>
    public const float Overshoot = 1.25f;
    /// <summary>Seconds of each half of the animated change.</summary>
    public const float HalfDuration = 0.1f;

    protected override void OnCreate()
    {
        mainRb = GetComponent<Rigidbody>()!;
        _settle = Settle;
    }

    // the animated widening's second half and its end, bound once (the first half ends in play)
    Action? _settle, _digSize;
    Vector3 _goal;

    void Settle() => Transform.TweenScale(_goal, HalfDuration).SetEase(Ease.Linear).OnComplete(_digSize ??= drill.UpdateDigSize);

    protected override void OnStart() => startInvisBlockerScale = invisBlocker.LocalScale;

    /// <summary>Gives the blade a new width (its x scale), animated or at once.</summary>
    public void SetNewScale(float scale, bool animate)
    {
        var current = Transform.LocalScale;
        var goal = new Vector3(scale, current.Y, current.Z);
        if (animate)
        {
            Tweens.Kill(Transform);
            _goal = goal;
            _digSize ??= drill.UpdateDigSize;
            Transform.TweenScale(goal + new Vector3(Overshoot, 0f, 0f), HalfDuration).SetEase(Ease.Linear).OnComplete(_settle ??= Settle);
        }
        else
        {
            Transform.LocalScale = goal;
            drill.UpdateDigSize();
        }

        // The edge markers sit beside the blade, outside its scaled tree, so they are placed for the new width here
        // and the wings go to where the blade is heading, not to where its animation is now.
        var centre = Transform.LocalPosition;
        if (rightEdge.Parent == Transform.Parent) rightEdge.LocalPosition = new Vector3(centre.X + goal.X * 0.5f, rightEdge.LocalPosition.Y, rightEdge.LocalPosition.Z);
        if (leftEdge.Parent == Transform.Parent) leftEdge.LocalPosition = new Vector3(centre.X - goal.X * 0.5f, leftEdge.LocalPosition.Y, leftEdge.LocalPosition.Z);

        if (rightPart != null && leftPart != null)
        {
            MoveWing(rightPart, rightEdge);
            MoveWing(leftPart, leftEdge);
            var tilt = Rotations.Euler(30f, 0f, 0f);
            rightPart.Transform.LocalRotation = tilt;
            leftPart.Transform.LocalRotation = tilt;
            rightPart.connectedBody = mainRb;
            leftPart.connectedBody = mainRb;
        }

        var blocker = invisBlocker.LocalScale;
        invisBlocker.LocalScale = new Vector3(goal.X * 0.75f, blocker.Y, blocker.Z);
        var top = topPart.LocalScale;
        topPart.LocalScale = new Vector3(goal.X, top.Y, top.Z);
    }

    static void MoveWing(FixedJoint wing, Transform edge)
    {
        wing.connectedBody = null;
        wing.Transform.Position = edge.Position;
    }
}
