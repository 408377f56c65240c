using System.Collections;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;
using QuillonTools.Menus;

/// <summary>
/// An attacking unit. Handed out by a spawner and set up there, it grows in, walks straight towards its turret's
/// line, stops 5 units short of it, turns to the turret and attacks: every blow of its attack animation costs the
/// turret one health point. Fired cubes hurt it; when its health is used up it dies: it tells its spawner, becomes a
/// ragdoll with its dead look, sends its coins to the money counter and goes back to the pool 2 s later.
/// </summary>
public class Enemy : Component
{
    /// <summary>Enemies of at least this start health pay <see cref="Coins"/> coins (each worth more on later passes).</summary>
    public const float PayingHealth = 20f;
    public const int Coins = 20;
    /// <summary>Where an enemy stops short of its turret's z.</summary>
    public const float StopDistance = 5f;

    /// <summary>Walking speed, units per second.</summary>
    public float moveSpeed = 3f;
    public Animator anim;
    [NotCopied] public Rigidbody rb = null!;
    /// <summary>The turret's world position at set-up.</summary>
    [NotCopied] public Vector3 target;
    [NotCopied] public Spawner? spawner;
    [NotCopied] public bool alive = true;
    /// <summary>Health at set-up; also decides whether the enemy pays coins.</summary>
    public float startHealth = 30f;
    [NotCopied] public float actualHealth;
    /// <summary>The point the turret aims at.</summary>
    public Transform shootPosition;
    /// <summary>The body whose material shows the state.</summary>
    public MeshRenderer meshRenderer;
    /// <summary>The other parts that show the same look as the body.</summary>
    public List<MeshRenderer> lookRenderers = new();
    [NotCopied] public Material? baseMat, whiteMat, deadMat;
    /// <summary>Raised at death with the enemy's position 3 units up.</summary>
    public Vec3EventSO onDeath;
    public RagdollController ragdoll;
    [NotCopied] public Routine? disappearRoutine;
    [NotCopied] public Cannon? targetCannon;
    /// <summary>The money of a kill is <see cref="Coins"/> times this (the level's pass raises it).</summary>
    [NotCopied] public float coinScale = 1f;
    /// <summary>Walks after set-up; otherwise it stands idle.</summary>
    public bool startRun = true;
    /// <summary>Where a hit's sparks play, from the enemy's position.</summary>
    public Vector3 hitEffectOffset = new(0f, 6f, -1f);

    protected override void OnCreate()
    {
        rb = GetComponent<Rigidbody>()!;
        _walk = new ReusableRoutine(WalkStep, WalkStep);
        _disappear = new ReusableRoutine(DisappearFirst, DisappearStep);
        ReserveRoutines(2);
        _endFlash = EndFlash;
    }

    protected override void OnStart()
    {
        var pools = PooledObjectsHandler.Instance!;
        baseMat = pools.baseEnemy;
        whiteMat = pools.whiteEnemy;
        deadMat = pools.deadEnemy;
        anim.SetBool("idle", !startRun);
    }

    /// <summary>Set-up at every hand-out: grown in, healthy, animated, aimed at <paramref name="cannon"/>.</summary>
    public void Init(Cannon cannon, Spawner spawner)
    {
        Transform.KillTweens();
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(1f, 0.3f).SetEase(Ease.Linear).SetRecyclable();

        disappearRoutine = null;
        rb.isKinematic = true;
        anim.Enabled = true;
        ragdoll.ActivateRagdoll(false);

        actualHealth = startHealth;
        coinScale = 1f;
        this.spawner = spawner;
        targetCannon = cannon;
        alive = true;
        target = cannon.Transform.Position;

        baseMat ??= PooledObjectsHandler.Instance!.baseEnemy;
        SetLook(baseMat);

        _walkRotation = Transform.Rotation;
        _thrown = ThrowTime;
        _walkRun = null;
        if (startRun) _walkRun = StartRoutine(StartWalking(cannon.Transform.Position.Z));
    }

    // the walk's and the disappearance's bodies, made with the enemy: a pooled enemy walks and dies again at every hand-out
    ReusableRoutine? _walk, _disappear;
    Routine? _walkRun;
    float _walkTo;
    // the facing it walks in with; a throw back: where from, where to, and how long it has flown
    Quaternion _walkRotation;
    Vector3 _throwFrom, _throwTo;
    float _thrown;

    /// <summary>How long a throw back takes, and how high it flies at the top.</summary>
    public const float ThrowTime = 0.6f, ThrowHeight = 2f;

    /// <summary>Walks along its forward direction until it is within 5 units of <paramref name="zDestination"/>, then attacks.</summary>
    public IEnumerator StartWalking(float zDestination)
    {
        _walkTo = zDestination;
        return _walk!.Restart();
    }

    bool WalkStep()
    {
        if (_thrown < ThrowTime)
        {
            if (!alive) return false;
            _thrown += Time.DeltaTime;
            float t = MathF.Min(1f, _thrown / ThrowTime);
            Transform.Position = Vector3.Lerp(_throwFrom, _throwTo, Easing.Evaluate(Ease.OutQuad, t)) + new Vector3(0f, 4f * ThrowHeight * t * (1f - t), 0f);
            if (t >= 1f) Transform.Rotation = _walkRotation;
            return true;
        }
        if (Transform.Position.Z - _walkTo > StopDistance)
        {
            if (!alive) return false;
            Transform.Position += Transform.Forward * (moveSpeed * Time.DeltaTime);
            return true;
        }
        if (alive) SetAttackMode();
        return false;
    }

    /// <summary>
    /// A living enemy nearer than <paramref name="distance"/> to its stopping line (at it, or walking up to it) is
    /// thrown back along the way it came to that distance, and walks in again from there: it stops attacking, and
    /// nothing dies. An enemy farther away is left as it is.
    /// </summary>
    public void ThrowBack(float distance)
    {
        if (!alive || !startRun) return;
        var from = Transform.Position;
        var back = -Vector3.Transform(Vector3.UnitZ, _walkRotation); // against its walking direction
        float missing = distance - (from.Z - _walkTo - StopDistance);
        if (missing <= 0f || back.Z < 1e-3f) return;
        StopRoutine(_walkRun);
        _throwFrom = from;
        _throwTo = from + back * (missing / back.Z);
        _thrown = 0f;
        anim.ResetTrigger("Attack");
        anim.Play("Walk");
        _walkRun = StartRoutine(_walk!.Restart());
    }

    /// <summary>True once it has reached the line where it stops and attacks its turret.</summary>
    public bool AtItsLine => Transform.Position.Z - _walkTo <= StopDistance;

    /// <summary>Faces the turret in the horizontal plane and starts the attack animation.</summary>
    public void SetAttackMode()
    {
        var p = Transform.Position;
        var look = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        if (look.LengthSquared() > 1e-8f) Transform.Rotation = Rotations.LookRotation(look);
        anim.SetTrigger("Attack");
    }

    /// <summary>The attack animation's blow: one health point off the turret (a turret gone with its level takes none).</summary>
    public void HitCannon()
    {
        if (targetCannon.IsAlive()) targetCannon!.GetHit();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var cube = collision.Collider.SceneObject.GetComponent<Digcube>();
        if (cube == null) return;
        cube.HitTarget();
        OnHit(cube.GetDamaged());
    }

    /// <summary>Takes <paramref name="damage"/>; a corpse takes none.</summary>
    public void OnHit(float damage)
    {
        if (!alive) return;
        FXManager.Instance?.PlayHitParticle(Transform.Position + hitEffectOffset);
        actualHealth -= damage;
        GameSounds.Play(GameSound.EnemyHit);
        PlayHitAnimation();
        if (actualHealth <= 0f) Die();
    }

    /// <summary>A quick swell and a white flash that fades back to the normal look after 0.1 s of real time.</summary>
    public void PlayHitAnimation()
    {
        Transform.KillTweens();
        Transform.LocalScale = Vector3.One;
        Transform.TweenScale(1.15f, 0.05f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetRecyclable();
        SetLook(whiteMat);
        Tweens.DelayedCall(0.1f, _endFlash ??= EndFlash, realTime: true).SetRecyclable();
    }

    Action? _endFlash;

    void EndFlash()
    {
        // a dead enemy keeps its dead look
        if (alive && this.IsAlive()) SetLook(baseMat);
    }

    /// <summary>Death: the lane is told, the channel raised, the body flung as a ragdoll, the coins sent.</summary>
    public void Die()
    {
        spawner!.OnEnemyKilled(this);
        rb.isKinematic = false;
        var position = Transform.Position;
        onDeath.Raise(position + new Vector3(0f, 3f, 0f));
        SetLook(deadMat);
        rb.AddForce(new Vector3(0f, 30f, 0f), ForceMode.Impulse);
        var c = Rand.InsideUnitCircle;
        rb.AddTorque(new Vector3(c.X * 150f, c.Y * 150f, 0f), ForceMode.Impulse);
        ragdoll.ActivateRagdoll(true);
        anim.Enabled = false;
        alive = false;
        disappearRoutine = StartRoutine(Disappear());
        if (startHealth >= PayingHealth)
        {
            var money = MenuManager.Instance!.menuList.currency;
            // A kill on a later pass is worth many times Coins (x51 on the last): it still flies at most Coins coin
            // images, each worth its share, so the coins in the air (and the coin pool) stay as many as on the first pass.
            int value = (int)MathF.Round(Coins * coinScale);
            int flights = Math.Min(Coins, value);
            for (int i = 0; i < flights; i++)
                money.OnEnemyDeath(position + Rand.InsideUnitSphere * 5f, value / flights + (i < value % flights ? 1 : 0));
        }
    }

    static readonly WaitSeconds DisappearWait = new(2f);

    /// <summary>Back to the pool 2 s after death.</summary>
    public IEnumerator Disappear() => _disappear!.Restart();

    bool DisappearFirst()
    {
        _disappear!.WaitFor(DisappearWait);
        return true;
    }

    bool DisappearStep()
    {
        PooledObjectsHandler.Instance!.DestroyEnemy(this);
        return false;
    }

    /// <summary>The level is left: a pending disappearance is cancelled and the enemy goes back to the pool at once.</summary>
    public void OnLevelComplete()
    {
        StopRoutine(disappearRoutine);
        disappearRoutine = null;
        PooledObjectsHandler.Instance!.DestroyEnemy(this);
    }

    public Transform GetShootPosition() => shootPosition;

    void SetLook(Material? look)
    {
        if (look == null) return;
        meshRenderer.material = look;
        for (int i = 0; i < lookRenderers.Count; i++) lookRenderers[i].material = look;
    }
}
