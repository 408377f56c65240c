using System.Collections;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;

/// <summary>
/// A dirt cube, from the field to the turret and back to the pool. In the field it is kinematic on layer "DigCube"
/// and only the drill wears it down; once its health falls below zero it breaks loose (layer "DeadCube", dynamic),
/// is pushed by the machine into the crusher, stacked on the turret as one round, fired, and when its flight ends
/// it goes back to the pool while a fresh cube grows into the oldest hole of the field.
/// </summary>
public class Digcube : Component
{
    /// <summary>Health of a fresh cube.</summary>
    public const float StartHealth = 5f;
    /// <summary>Speed of a shot, units per second.</summary>
    public const float ShotSpeed = 75f;
    /// <summary>A shot that hits nothing ends after this many seconds.</summary>
    public const float ShotLifetime = 2f;

    [NotCopied] public Rigidbody rb = null!;
    [NotCopied] public Collider collider = null!;
    [NotCopied] public MeshRenderer renderer = null!;
    /// <summary>The cube has broken loose from the field.</summary>
    [NotCopied] public bool isActive;
    [NotCopied] public float health = StartHealth;
    /// <summary>Not used.</summary>
    public float attractionSpeed;
    /// <summary>The field owner that created it.</summary>
    [NotCopied] public ResourcesManager resourcesManager = null!;
    /// <summary>The transformer has taken it.</summary>
    [NotCopied] public bool isStacked;
    /// <summary>Layers of the machine's blade: a refill growing in near it breaks loose at once.</summary>
    public int shovelLayer;
    /// <summary>The shot has hit something.</summary>
    [NotCopied] public bool shotReached;
    /// <summary>The turret damage this cube carries as a shot.</summary>
    [NotCopied] public float damage;
    /// <summary>Shown only while the cube flies as a shot.</summary>
    public TrailRenderer? trail;
    /// <summary>The crusher's pull has been applied.</summary>
    [NotCopied] public bool fell;

    // Bumped at every (re)initialisation and release: a routine or tween of an earlier life of this pooled copy
    // (a shot still in flight when the level ends) sees the change and stops instead of touching the new life.
    int _life;
    // the ends of the grow-in and of the flight to the clip, bound once; the turret and life of that flight
    Action? _onRespawn, _onStacked;
    Cannon? _stackCannon;
    int _stackLife;

    static int _digLayer = -1, _deadLayer = -1;

    static int DigLayer => _digLayer >= 0 ? _digLayer : _digLayer = RequireLayer("DigCube");
    static int DeadLayer => _deadLayer >= 0 ? _deadLayer : _deadLayer = RequireLayer("DeadCube");

    static int RequireLayer(string name)
    {
        int layer = Layers.NameToLayer(name);
        if (layer < 0) throw new InvalidOperationException($"the physics layer \"{name}\" is not named; the game scene names it");
        return layer;
    }

    protected override void OnCreate()
    {
        rb = GetComponent<Rigidbody>()!;
        collider = GetComponent<Collider>()!;
        renderer = GetComponent<MeshRenderer>()!;
        trail ??= GetComponent<TrailRenderer>();
        // made with the cube, not at its first refill, pull or shot in the middle of play
        _onRespawn = OnRespawn;
        _onStacked = OnStacked;
        _pull = new ReusableRoutine(PullFirst, PullStep);
        _shot = new ReusableRoutine(ShotFirst, ShotStep);
    }

    // ---- field life ----

    /// <summary>Puts the cube in the field state for the given owner and look.</summary>
    public void Init(ResourcesManager manager, Material mat)
    {
        _life++;
        Tweens.Kill(Transform);
        SetTrail(false);
        collider.Enabled = true;
        shotReached = false;
        Transform.SetParent(null);
        renderer.material = mat;
        resourcesManager = manager;
        Transform.LocalScale = Vector3.One;
        health = StartHealth;
        rb.angularDrag = 10f;
        SceneObject.Layer = DigLayer;
        rb.isKinematic = true;
        rb.useGravity = true;
        isActive = false;
        fell = false;
        isStacked = false;
    }

    /// <summary>A refill: the field state, growing in from nothing over 0.75 s with its collider off.</summary>
    public void InitRespawn(ResourcesManager manager, Material mat)
    {
        Init(manager, mat);
        collider.Enabled = false;
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(1f, 0.75f).SetEase(Ease.Linear).OnComplete(_onRespawn ??= OnRespawn).SetRecyclable();
    }

    /// <summary>End of the grow-in: collider on; a blade within 1.5 units knocks the cube loose at once.</summary>
    public void OnRespawn()
    {
        collider.Enabled = true;
        if (Physics.CheckSphere(Transform.Position, 1.5f, shovelLayer)) Activate();
    }

    /// <summary>Takes health; below zero the cube breaks loose.</summary>
    public void GetDamaged(float damage)
    {
        health -= damage;
        if (health < 0f) Activate();
    }

    /// <summary>Breaks loose: counted as dug by the field owner, layer "DeadCube", dynamic.</summary>
    public void Activate()
    {
        resourcesManager.OnCubeDug(Transform.Position, renderer.material);
        GameStats.CubesDug++;
        GameSounds.Play(GameSound.CubeLoose);
        isActive = true;
        SceneObject.Layer = DeadLayer;
        rb.isKinematic = false;
    }

    /// <summary>Limits the horizontal speed to 2 units per second on each axis; the vertical speed is kept.</summary>
    public void ClampVelocity()
    {
        var v = rb.velocity;
        var clamped = new Vector3(Math.Clamp(v.X, -2f, 2f), v.Y, Math.Clamp(v.Z, -2f, 2f));
        if (clamped != v) rb.velocity = clamped;
    }

    // ---- crusher and turret ----

    /// <summary>The crusher's pull, once per cube: for 0.25 s the body is drawn towards the mouth's axis.</summary>
    public IEnumerator ForceFallIntoCrush(Vector3 position)
    {
        _pullTarget = new Vector3(position.X, 0f, position.Z);
        return _pull.Restart();
    }

    // the pull's and the shot's runs, made once per cube: both start often, and a cube runs one of each at a time
    ReusableRoutine _pull = null!, _shot = null!;
    Vector3 _pullTarget, _shotStart, _shotDirection;
    float _pullRemaining, _shotDamage, _shotFlight;
    int _pullLife, _shotLife;

    bool PullFirst()
    {
        if (fell) return false;
        fell = true;
        _pullLife = _life;
        _pullRemaining = 0.25f;
        rb.angularDrag = 0.05f;
        return PullStep();
    }

    bool PullStep()
    {
        if (!(_pullRemaining >= 0f) || _pullLife != _life) return false;
        var towards = _pullTarget - rb.position;
        if (towards.LengthSquared() > 1e-12f) rb.velocity += Vector3.Normalize(towards) * 0.15f;
        _pullRemaining -= Time.DeltaTime;
        return true;
    }

    /// <summary>
    /// Hands the cube to the turret: it shrinks away while it flies for 0.5 s to the clip, and becomes one round
    /// there. A cube stacked before is left alone and reports <paramref name="countIt"/> false.
    /// </summary>
    public void StackOnTurret(Cannon c, out bool countIt)
    {
        countIt = false;
        if (isStacked) return;
        isStacked = true;
        collider.Enabled = false;
        Transform.SetParent(c.Transform, keepWorldPose: true);
        rb.isKinematic = true;
        countIt = true;
        Transform.Rotation = Quaternion.Identity;
        _stackCannon = c;
        _stackLife = _life;
        Transform.TweenScale(0f, 0.5f).SetEase(Ease.Linear).SetRecyclable();
        Transform.TweenPosition(c.GetNextPositionOnClip(), 0.5f).SetEase(Ease.Linear).OnComplete(_onStacked ??= OnStacked).SetRecyclable();
    }

    /// <summary>End of the flight to the clip: one round, unless the cube has begun another life since.</summary>
    void OnStacked()
    {
        var cannon = _stackCannon;
        _stackCannon = null;
        if (_stackLife == _life && cannon != null) cannon.AddAmmo(this);
    }

    /// <summary>
    /// The cube's flight as a shot, run by the turret that fires it: it tumbles along <paramref name="direction"/>
    /// at 75 units per second until it hits something or 2 s have passed, then goes back to the pool and a fresh
    /// cube grows into the oldest hole of the field.
    /// </summary>
    public IEnumerator GetShot(Vector3 startPosition, Vector3 direction, float damage)
    {
        _shotStart = startPosition;
        _shotDirection = direction;
        _shotDamage = damage;
        return _shot.Restart();
    }

    bool ShotFirst()
    {
        SetTrail(true);
        damage = _shotDamage;
        Tweens.Kill(Transform);
        Transform.EulerAngles = Rand.InsideUnitSphere * 150f;
        rb.isKinematic = false;
        rb.useGravity = false;
        Transform.SetParent(null);
        Transform.Position = _shotStart;
        collider.Enabled = true;
        Transform.LocalScale = new Vector3(0.5f);
        _shotFlight = 0f;
        _shotLife = _life;
        return ShotFly();
    }

    bool ShotStep()
    {
        // the level ended while it flew: the cube is back in the pool already, and its field is gone
        if (_shotLife != _life) return false;
        if (_shotFlight >= ShotLifetime) return ShotOver();
        return ShotFly();
    }

    bool ShotFly()
    {
        if (shotReached) return ShotOver();
        float dt = Time.DeltaTime;
        Transform.Rotate(new Vector3(50f * dt, 0f, 0f));
        Transform.Position += _shotDirection * ShotSpeed * dt;
        _shotFlight += dt;
        return true;
    }

    bool ShotOver()
    {
        var field = resourcesManager; // released cubes forget their field
        PooledObjectsHandler.Instance!.DestroyCube(this);
        field.OnShotReachedTarget();
        return false;
    }

    /// <summary>The shot has hit its target.</summary>
    public void HitTarget() => shotReached = true;

    /// <summary>The damage this shot carries.</summary>
    public float GetDamaged() => damage;

    /// <summary>The level is left: the cube leaves the level's tree (so the unload does not destroy it) and goes back to the pool.</summary>
    public void OnLevelComplete()
    {
        _life++;
        Tweens.Kill(Transform);
        Transform.SetParent(null);
        PooledObjectsHandler.Instance!.DestroyCube(this);
    }

    protected override void OnDisable()
    {
        // Released to the pool (or its object switched off): nothing of this life may go on.
        _life++;
    }

    void SetTrail(bool on)
    {
        if (trail == null) return;
        trail.Clear();
        trail.emitting = on;
        trail.Enabled = on;
    }
}
