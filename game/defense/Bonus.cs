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

    protected override void OnCreate() => rb = GetComponent<Rigidbody>()!;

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

    IEnumerator BecomeTakeable()
    {
        yield return new WaitRealSeconds(1f);
        canInteract = true;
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
        rb.isKinematic = true;
        meshCollider.Enabled = false;
        float distance = Vector3.Distance(Transform.Position, player.Position);
        while (distance > 0.5f)
        {
            var towards = player.Position - Transform.Position;
            Transform.Position += Vector3.Normalize(towards) * PullSpeed * Time.DeltaTime;
            distance = Vector3.Distance(Transform.Position, player.Position);
            yield return null;
        }
        onNewUpgradeProposed.Raise();
        resources.DestroyBonus(this);
    }

    /// <summary>The level is left: a pick-up still lying in the field leaves the level's tree and goes back to its pool.</summary>
    public void OnLevelComplete()
    {
        Transform.KillTweens();
        Transform.SetParent(null);
        PooledObjectsHandler.Instance!.DestroyBonus(this);
    }
}
