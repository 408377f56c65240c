using System.Numerics;
using QuarryGuard.Host;

/// <summary>
/// The arrow on the ground that points the machine to the open exit: it rides along under the machine, turns towards
/// its target and pulses, and goes away once the machine is within 7 units of the exit or a new level starts.
/// </summary>
public class ArrowIndicator : Component
{
    /// <summary>Within this distance of the target the arrow hides.</summary>
    public const float ArrivedDistance = 7f;

    static readonly PerRun<ArrowIndicator> _instance = new();

    /// <summary>The registered arrow.</summary>
    public static ArrowIndicator? Instance => _instance.Value;

    /// <summary>The visible arrow.</summary>
    public SceneObject arrow;
    [NotCopied] public Transform? worldTarget;
    /// <summary>The machine, whose x and z the arrow follows.</summary>
    public Transform player;
    /// <summary>Turn rate factor.</summary>
    public float rotSpeed = 6f;
    [NotCopied] public bool isShowing;
    [NotCopied] public Vector3 startPosition;

    protected override void OnCreate()
    {
        startPosition = Transform.Position;
        _instance.Value = this;
        StopShowing();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
    }

    /// <summary>Points at <paramref name="target"/> (nothing if it already points).</summary>
    public void StartIndicating(Transform target)
    {
        if (isShowing) return;
        if (!arrow.ActiveSelf)
        {
            var t = arrow.Transform;
            t.KillTweens();
            t.LocalScale = new Vector3(0.75f);
            t.TweenScale(0.5f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        arrow.SetActive(true);
        worldTarget = target;
        isShowing = true;
    }

    public void StopShowing()
    {
        arrow.Transform.KillTweens();
        arrow.SetActive(false);
        isShowing = false;
    }

    /// <summary>A new level: back where it started, hidden.</summary>
    public void OnLevelStart()
    {
        Transform.Position = startPosition;
        StopShowing();
        worldTarget = null;
    }

    protected override void OnLateUpdate()
    {
        if (!isShowing || worldTarget == null) return;
        var own = Transform.Position;
        var target = worldTarget.Position;
        var v = new Vector3(target.X - own.X, 0f, target.Z - own.Z);
        if (v.LengthSquared() > 1e-8f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotations.LookRotation(v), Math.Clamp(rotSpeed * Time.DeltaTime, 0f, 1f));
        if (player != null)
        {
            var p = player.Position;
            Transform.Position = new Vector3(p.X, own.Y, p.Z);
        }
        if (v.Length() < ArrivedDistance) StopShowing();
    }
}
