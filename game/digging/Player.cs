using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;
using QuillonTools.MobileJoystick;
using QuillonTools.Sextant;
using QuillonTools.TouchInput;

/// <summary>
/// The digging machine. While a finger is held (and the machine may walk) it drives its body along the joystick's
/// direction, turns smoothly towards it, stays inside the level's rectangle, runs the drill and calms the loose
/// cubes around it. It answers the flow channels, applies the machine's upgrades and can fly the camera's follow
/// point to a spot and back.
/// </summary>
public class Player : Component
{
    /// <summary>Colliders seen by one calming search; more are not seen that frame.</summary>
    public const int CalmBufferSize = 70;

    /// <summary>The machine's position at creation; restored at each level start.</summary>
    [NotCopied] public Vector3 startPosition;
    [NotCopied] public Rigidbody rb = null!;
    [NotCopied] public Drill drill = null!;
    [NotCopied] public ShovelBuilder shovel = null!;
    /// <summary>The finger may drive the machine.</summary>
    [NotCopied] public bool canWalk = true;
    /// <summary>The run animation is on.</summary>
    [NotCopied] public bool isRunning;
    /// <summary>Layers searched by the cube calming.</summary>
    public int cubeLayer;
    /// <summary>Radius of the cube calming, world units.</summary>
    public float controlRadius = 4f;
    /// <summary>Turn rate factor.</summary>
    [Sextant.Command(0f, 40f)] public float rotationSpeed = 10f;
    /// <summary>Speed at full joystick, units per second (the speed upgrade sets it).</summary>
    [Sextant.Command(0f, 30f)] public float movementSpeed = 8f;
    /// <summary>Played when an upgrade is proposed or the field is clean.</summary>
    public ParticleEffect? upgradeFX;
    /// <summary>Has the boolean parameter "Run".</summary>
    public Animator? anim;
    /// <summary>The trail behind the blade; cleared at level start.</summary>
    public TrailRenderer? drillTrail;
    /// <summary>The dust behind the machine; cleared at level start.</summary>
    public ParticleEffect? playerTrail;
    /// <summary>The point the follow camera follows; at rest at its local origin.</summary>
    public Transform camFollow = null!;
    /// <summary>Speed of the camera fly, units per second.</summary>
    public float camFollowSpeed = 20f;
    /// <summary>A point behind the machine where bonuses appear.</summary>
    public Transform backPosition = null!;
    /// <summary>The level's field owner, found when the field is generated.</summary>
    [NotCopied] public ResourcesManager? resources;
    /// <summary>The drivable rectangle (x and z used).</summary>
    [NotCopied] public Vector3 minBound, maxBound;
    [NotCopied] public bool boundFixed;

    readonly Collider[] _calm = new Collider[CalmBufferSize];
    TouchManager? _manager;
    bool _heldSubscribed;

    protected override void OnCreate()
    {
        startPosition = Transform.Position;
        rb = GetComponent<Rigidbody>()!;
        _cameraFly = new ReusableRoutine(CameraFlyFirst, CameraFlyStep);
    }

    protected override void OnStart()
    {
        FindParts();
        _manager = TouchInputHandler.TOUCH_MANAGER;
        _manager.OnTouchHeld += OnFingerUpdate;
        _manager.OnTouchDown += OnFingerDown;
        _manager.OnTouchUp += OnFingerUp;
        _heldSubscribed = true;
    }

    protected override void OnEnable()
    {
        // back from a switch-off: steer again (the first run subscribes by itself)
        if (_manager != null && !_heldSubscribed)
        {
            _manager.OnTouchHeld += OnFingerUpdate;
            _heldSubscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (_manager == null || !_heldSubscribed) return;
        _manager.OnTouchHeld -= OnFingerUpdate;
        _heldSubscribed = false;
    }

    protected override void OnDestroyed()
    {
        if (_manager == null) return;
        _manager.OnTouchDown -= OnFingerDown;
        _manager.OnTouchUp -= OnFingerUp;
    }

    void FindParts()
    {
        if (!shovel.IsAlive()) shovel = GetComponentInChildren<ShovelBuilder>(includeInactive: true)!;
        if (!drill.IsAlive()) drill = GetComponent<Drill>()!;
    }

    // ---- channels ----

    /// <summary>A new level: back to the start, idle and kinematic until play starts.</summary>
    public void OnLevelStart()
    {
        rb.position = startPosition;
        drillTrail?.Clear();
        playerTrail?.Clear();
        rb.rotation = Quaternion.Identity;
        Run(false);
        rb.isKinematic = true;
        boundFixed = false;
        canWalk = false;
    }

    /// <summary>Play starts: the finger may drive the machine.</summary>
    public void OnClickStart()
    {
        rb.isKinematic = false;
        canWalk = true;
    }

    /// <summary>A lost level goes on (a revive): the machine may drive again.</summary>
    public void OnRevive() => OnClickStart();

    /// <summary>The level is over: the machine stops.</summary>
    public void OnGameOver()
    {
        rb.isKinematic = true;
        canWalk = false;
        Run(false);
    }

    /// <summary>The field is built: remember its owner.</summary>
    public void OnLevelGenerated() => resources = GameHost.Current.FindFirst<ResourcesManager>();

    /// <summary>A bonus reached the machine: it stops while the upgrade is proposed.</summary>
    public void OnNewUpgradeProposed()
    {
        canWalk = false;
        rb.isKinematic = true;
        upgradeFX?.Play();
    }

    /// <summary>The field is clean.</summary>
    public void OnCleanedLevel() => upgradeFX?.Play();

    /// <summary>The rectangle the machine may drive in (min below max on x and z).</summary>
    public void SetBounds(Vector3 min, Vector3 max)
    {
        minBound = min;
        maxBound = max;
        boundFixed = true;
    }

    /// <summary>Applies an upgrade of the machine: speed, drill power or blade size; the turret's kinds are not the machine's.</summary>
    public void OnUpgradeSelected(UpgradeType type, float value, bool animate)
    {
        FindParts();
        switch (type)
        {
            case UpgradeType.Size: shovel.SetNewScale(value, animate); break;
            case UpgradeType.Power: drill.SetDamage(value); break;
            case UpgradeType.Speed: movementSpeed = value; break;
        }
    }

    public Transform GetBackPositionTransform() => backPosition;

    // ---- steering ----

    public void OnFingerDown(FingerTouch finger)
    {
        if (canWalk) rb.isKinematic = false;
    }

    public void OnFingerUp(FingerTouch finger)
    {
        if (!canWalk) return;
        rb.isKinematic = true;
        Run(false);
    }

    /// <summary>One held frame: dig, drive along the joystick, stay inside the bounds, turn, calm the loose cubes.</summary>
    public void OnFingerUpdate(FingerTouch finger)
    {
        if (!canWalk) return;
        drill.Dig();
        var stick = MobileJoystick.i!.direction;
        var v = new Vector3(stick.X, 0f, stick.Y);
        rb.velocity = v * movementSpeed;
        ClampPosition();
        if (v.LengthSquared() > 0f && !isRunning) Run(true);
        if (v != Vector3.Zero)
            rb.rotation = Quaternion.Slerp(rb.rotation, Rotations.LookRotation(v, Vector3.UnitY), Math.Clamp(rotationSpeed * Time.FixedDeltaTime, 0f, 1f));
        CalmCubes();
    }

    void ClampPosition()
    {
        if (!boundFixed) return;
        var p = rb.position;
        var clamped = new Vector3(Math.Clamp(p.X, minBound.X, maxBound.X), p.Y, Math.Clamp(p.Z, minBound.Z, maxBound.Z));
        if (clamped != p) rb.position = clamped;
    }

    void CalmCubes()
    {
        int n = Physics.OverlapSphere(Transform.Position, controlRadius, _calm, cubeLayer, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            _calm[i].GetComponent<Digcube>()?.ClampVelocity();
            _calm[i] = null!;
        }
    }

    /// <summary>Sets the run animation.</summary>
    public void Run(bool run)
    {
        anim?.SetBool("Run", run);
        isRunning = run;
    }

    // ---- camera fly ----

    /// <summary>Flies the camera's follow point to a spot, holds it there 2 s, calls <paramref name="onEnd"/> and comes back.</summary>
    public void MoveCameraFollow(Vector3 position, Action? onEnd)
    {
        // one fly at a time: a new one replaces one still running (its body is shared)
        StopRoutine(_flyRoutine);
        _flyTo = position;
        _flyEnd = onEnd;
        _flyRoutine = StartRoutine(_cameraFly.Restart());
    }

    Routine? _flyRoutine;

    // the fly's body, made with the machine (the exit of an early level starts it in play)
    ReusableRoutine _cameraFly = null!;
    static readonly WaitSeconds CameraHold = new(2f);
    Vector3 _flyTo, _flyTarget;
    Action? _flyEnd;
    bool _flyHeld;

    bool CameraFlyFirst()
    {
        canWalk = false;
        Run(false);
        rb.isKinematic = true;
        _flyTarget = new Vector3(_flyTo.X, camFollow.Position.Y, _flyTo.Z);
        _flyHeld = false;
        return CameraFlyStep();
    }

    bool CameraFlyStep()
    {
        if (_flyHeld)
        {
            var onEnd = _flyEnd;
            _flyEnd = null;
            onEnd?.Invoke();
            camFollow.LocalPosition = Vector3.Zero;
            canWalk = true;
            rb.isKinematic = false;
            return false;
        }
        if (Vector3.Distance(camFollow.Position, _flyTarget) > 0.5f)
        {
            var towards = _flyTarget - camFollow.Position;
            float step = camFollowSpeed * Time.DeltaTime;
            camFollow.Position += towards.Length() <= step ? towards : Vector3.Normalize(towards) * step;
            return true;
        }
        camFollow.Position = _flyTarget;
        _flyHeld = true;
        _cameraFly.WaitFor(CameraHold);
        return true;
    }
}
