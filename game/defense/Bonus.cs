using System.Collections;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

/// <summary>
/// The bonus pick-up that pops out behind the machine when a dig threshold is passed. It cannot be taken during
/// its first second; once takeable, the machine driving into it pulls it in at 30 units per second, and on arrival
/// it raises <see cref="onNewUpgradeProposed"/> and goes back to its pool.
/// </summary>
public class Bonus : Component
{
    /// <summary>Speed of the pull towards the machine, units per second.</summary>
    public const float PullSpeed = 30f;

    [NotCopied] public Rigidbody rb = null!;
    [NotCopied] public bool picked;
    /// <summary>The solid collider (the trigger that notices the machine is another one).</summary>
    public Collider meshCollider = null!;
    /// <summary>The field owner that spawned it.</summary>
    [NotCopied] public ResourcesManager resources = null!;
    [NotCopied] public bool canInteract;
    public VoidEventSO onNewUpgradeProposed = null!;

    protected override void OnCreate()
    {
        rb = GetComponent<Rigidbody>()!;
        _takeable = new ReusableRoutine(TakeableFirst, TakeableStep);
        _pull = new ReusableRoutine(PullFirst, PullStep);
        ReserveRoutines(2);
    }

    /// <summary>Launches the pick-up upwards from <paramref name="playerBack"/>, spinning, growing in from nothing.</summary>
    public void Init(Transform playerBack, ResourcesManager r)
    {
        canInteract = false;
        Haptics.HeavyImpact();
        resources = r;
        meshCollider.Enabled = true;
        picked = false;
        rb.isKinematic = false;
        Transform.LocalScale = Vector3.Zero;
        StartRoutine(BecomeTakeable());
        Transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetRecyclable();
        rb.AddForce(playerBack.Up * 50f, ForceMode.Impulse);
        rb.AddTorque(new Vector3(150f, 150f, 150f), ForceMode.Impulse);
    }

    static readonly WaitRealSeconds TakeableWait = new(1f);
    // the two routines' bodies, made with the pick-up: a pooled pick-up comes back at every bonus
    ReusableRoutine? _takeable, _pull;
    Transform? _pullTo;

    IEnumerator BecomeTakeable() => _takeable!.Restart();

    bool TakeableFirst()
    {
        _takeable!.WaitFor(TakeableWait);
        return true;
    }

    bool TakeableStep()
    {
        canInteract = true;
        return false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var machine = other.GetComponentInParent<Player>();
        if (machine == null || picked || !canInteract) return;
        picked = true;
        StartRoutine(GoToPlayer(machine.Transform));
    }

    /// <summary>Pulls the pick-up to the machine; on arrival the upgrade is proposed and the pick-up released.</summary>
    public IEnumerator GoToPlayer(Transform player)
    {
        _pullTo = player;
        return _pull!.Restart();
    }

    float _pullDistance;

    bool PullFirst()
    {
        rb.isKinematic = true;
        meshCollider.Enabled = false;
        _pullDistance = Vector3.Distance(Transform.Position, _pullTo!.Position);
        return PullStep();
    }

    // the distance is measured right after each move, and read at the next step
    bool PullStep()
    {
        var player = _pullTo!;
        if (_pullDistance > 0.5f)
        {
            var towards = player.Position - Transform.Position;
            Transform.Position += Vector3.Normalize(towards) * PullSpeed * Time.DeltaTime;
            _pullDistance = Vector3.Distance(Transform.Position, player.Position);
            return true;
        }
        onNewUpgradeProposed.Raise();
        resources.DestroyBonus(this);
        return false;
    }

    /// <summary>The level is left: a pick-up still lying in the field leaves the level's tree and goes back to its pool.</summary>
    public void OnLevelComplete()
    {
        Transform.KillTweens();
        Transform.SetParent(null);
        PooledObjectsHandler.Instance!.DestroyBonus(this);
    }
}
