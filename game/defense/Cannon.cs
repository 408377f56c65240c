using System.Collections;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;
using QuillonTools.CameraManager;
using QuillonTools.Sextant;

/// <summary>
/// The turret. The transformer stacks dig cubes into its clip; it aims at the first living enemy of the lane it is
/// focused on and fires the clip's cubes from two barrels in turn, at the fire-rate upgrade's interval (shortened
/// while a combo buff runs) and with the damage upgrade's damage. Each blow of an enemy costs one health point; at
/// zero the turret is destroyed, which ends the level in failure. When its lane is cleared it takes over another.
/// </summary>
public class Cannon : Component
{
    /// <summary>The damage upgrade: its current value is the damage of each shot.</summary>
    public UpgradeData damageData;
    /// <summary>The fire-rate upgrade: its current value is the time between shots, in seconds.</summary>
    public UpgradeData fireRateData;
    /// <summary>The part that turns to aim.</summary>
    public Transform head;
    [NotCopied] public Enemy? actualTarget;
    /// <summary>The up direction used when aiming the head.</summary>
    public Vector3 vec = Vector3.UnitY;
    /// <summary>Shows the number of cubes in the clip.</summary>
    public Label ammoText;
    /// <summary>The clip, in order of arrival; the first is shot first.</summary>
    [NotCopied] public Queue<Digcube> ammo = new(CountTexts.Length);
    /// <summary>The barrels, moved along their local z for the recoil.</summary>
    public Transform leftBarrel, rightBarrel;
    /// <summary>The muzzles: their world position and forward direction start a shot.</summary>
    public Transform leftCannonPos, rightCannonPos;
    public ParticleEffect leftFX, rightFX;
    /// <summary>While true the next shot leaves from the left barrel; it flips at every shot.</summary>
    [NotCopied] public bool rightShoot = true;
    /// <summary>The lane this turret is focused on.</summary>
    public Spawner spawner;
    /// <summary>Seconds between target searches while there is no target.</summary>
    [Sextant.Command(0.05f)] public float seekRate = 0.25f;
    [NotCopied] public Routine? shootRoutine;
    /// <summary>Drawn from the turret to the target while shooting.</summary>
    public LineRenderer aimLine;
    /// <summary>Raised at every shot.</summary>
    public VoidEventSO onShoot;
    /// <summary>Where stacked cubes fly to.</summary>
    public Transform clipTransform;
    /// <summary>The empty-clip indicator: plays while the clip is empty, stops at a shot.</summary>
    public ParticleEffect circleFX;
    /// <summary>Plays once when a shot empties the clip.</summary>
    public ParticleEffect emptyClipFX;
    public int maxHealth = 20;
    [NotCopied] public int actualHealth;
    [NotCopied] public bool alive = true;
    /// <summary>
    /// How far beyond their stopping line a revive throws the enemies near the door: at their walking pace (3 units a
    /// second) about five seconds before the first blow again.
    /// </summary>
    public float reviveClearance = 15f;
    /// <summary>Raised when the turret is destroyed.</summary>
    public VoidEventSO onCannonDestroyed;
    /// <summary>The health gauge's tints.</summary>
    public Color green = new(0.3f, 0.85f, 0.3f), orange = new(1f, 0.6f, 0.1f), red = new(0.95f, 0.2f, 0.2f);
    /// <summary>The health gauge's fill.</summary>
    public Image fillImage;
    /// <summary>The health gauge whose tint changes.</summary>
    public Image gauge;
    /// <summary>Multiplier of the shot interval; below 1 while a combo buff runs.</summary>
    [NotCopied] public float speedBuff = 1f;
    /// <summary>How long a combo buff lasts, seconds.</summary>
    [Sextant.Command(0f, 10f)] public float buffDuration = 2f;
    [NotCopied] public Routine? buffRoutine;
    /// <summary>The visible turret: scaled for feedback, hidden when destroyed.</summary>
    public Transform turretTransform;
    /// <summary>The turret's rest scale (its local x scale at creation).</summary>
    [NotCopied] public float turretScale;
    public ParticleEffect boostFX;
    /// <summary>The camera's short shake when a blow reaches the turret (none: no shake).</summary>
    public Shake? hitShake;
    /// <summary>The camera's stronger shake when the turret falls (none: no shake).</summary>
    public Shake? destroyedShake;
    /// <summary>The hit shake's copy: each blow replays it (restarting it while it plays, so shakes do not pile up).</summary>
    [NotCopied] public Shake? playingHitShake;
    /// <summary>Plays at every hit and at destruction.</summary>
    public ParticleEffect dieFX;

    // The running target search. Only one runs at a time: a death that arrives while the turret is still searching
    // replaces the search instead of adding a second one (two would each start a shooting routine).
    Routine? _searchRoutine;

    /// <summary>Shots in flight at once the turret has room for when it is made.</summary>
    public const int ShotsReserved = 32;

    // Decimal texts of clip counts, made once each: the label changes at every shot and arrival.
    static readonly string[] CountTexts = MakeCountTexts(512);

    protected override void OnCreate()
    {
        _search = new ReusableRoutine(SearchFirst, SearchStep);
        _shooting = new ReusableRoutine(ShootingFirst, ShootingStep);
        _buff = new ReusableRoutine(BuffFirst, BuffStep);
        // its search, shooting and buff, and the shots in flight it launches
        ReserveRoutines(3 + ShotsReserved);
        // the stacked cubes fly to the turret and wait in its clip as its children
        Transform.ReserveChildren(CountTexts.Length);
        _leftFired = FireLeft;
        _rightFired = FireRight;
        // the hit shake's copy is made with the turret; every blow replays it
        if (hitShake != null) playingHitShake = CameraManager.ShakeCopy(hitShake);
        actualHealth = maxHealth;
        ammoText.text = "0";
        aimLine.Hide();
        circleFX.Play();
        turretScale = turretTransform.LocalScale.X;
    }

    protected override void OnStart()
    {
        _searchRoutine = StartRoutine(LookForEnemies());
        gauge.color = green;
        aimLine.SetPosition(0, aimLine.Transform.Position);
    }

    protected override void OnDisable() => KillOwnTweens();

    protected override void OnDestroyed() => KillOwnTweens();

    void KillOwnTweens()
    {
        Transform.KillTweens();
        if (turretTransform.IsAlive()) turretTransform.KillTweens();
        if (leftBarrel.IsAlive()) leftBarrel.KillTweens();
        if (rightBarrel.IsAlive()) rightBarrel.KillTweens();
    }

    // ---- the clip ----

    /// <summary>
    /// A stacked cube has reached the clip: one more round. It waits there switched off (it is invisible anyway),
    /// so a full clip costs the physics world nothing; the shot switches it on again.
    /// </summary>
    public void AddAmmo(Digcube c)
    {
        ammo.Enqueue(c);
        c.SceneObject.SetActive(false);
        // switched off, its body leaves the world with the pose of the flight's last physics step: it is put at the clip for good
        c.Transform.Position = clipTransform.Position;
        ammoText.text = CountText(ammo.Count);
    }

    /// <summary>
    /// The level is left: the rounds still in the clip go back to the pool with the other cubes (switched off, they
    /// do not hear the level's end themselves).
    /// </summary>
    public void OnLevelComplete()
    {
        while (ammo.Count > 0)
        {
            var cube = ammo.Dequeue();
            if (!cube.IsAlive()) continue;
            cube.SceneObject.SetActive(true);
            cube.OnLevelComplete();
        }
        ammo.Clear();
        ammoText.text = CountText(0);
    }

    /// <summary>Where a stacked cube flies to (the same point for every cube).</summary>
    public Vector3 GetNextPositionOnClip() => clipTransform.Position;

    // ---- targets ----

    /// <summary>The first living enemy of the focused lane, or none.</summary>
    public Enemy? GetClosestEnemy() => spawner.GetFirstEnemy();

    public Spawner GetFocusedSpawner() => spawner;

    // The three routines' bodies, made with the turret: searches and shootings start again after every death.
    ReusableRoutine? _search, _shooting, _buff;
    float _searchCountdown, _shotCountdown, _buffCountdown;

    /// <summary>Looks for a target every <see cref="seekRate"/> seconds; once one is found the shooting starts.</summary>
    public IEnumerator LookForEnemies() => _search!.Restart();

    bool SearchFirst()
    {
        actualTarget = GetClosestEnemy();
        _searchCountdown = seekRate;
        return SearchStep();
    }

    bool SearchStep()
    {
        if (actualTarget != null)
        {
            _searchRoutine = null;
            shootRoutine = StartRoutine(StartShooting());
            return false;
        }
        _searchCountdown -= Time.DeltaTime;
        if (_searchCountdown <= 0f)
        {
            actualTarget = GetClosestEnemy();
            _searchCountdown = seekRate;
        }
        return true;
    }

    /// <summary>
    /// Aims at the target every frame and fires at each interval (the fire-rate value times the combo factor, read
    /// anew each time). An interval whose clip is empty passes without a shot.
    /// </summary>
    public IEnumerator StartShooting() => _shooting!.Restart();

    bool ShootingFirst()
    {
        aimLine.Show();
        _shotCountdown = fireRateData.GetActualValue() * speedBuff;
        return ShootingStep();
    }

    bool ShootingStep()
    {
        if (actualTarget == null || !alive) return false;
        Rotate();
        if (_shotCountdown <= 0f)
        {
            if (ammo.Count > 0) Shoot();
            _shotCountdown = fireRateData.GetActualValue() * speedBuff;
        }
        _shotCountdown -= Time.DeltaTime;
        return true;
    }

    /// <summary>Turns the head to the target's shoot point (pitch and yaw, never roll) and moves the aim line's end there.</summary>
    public void Rotate()
    {
        var aim = actualTarget!.GetShootPosition().Position;
        var direction = aim - head.Position;
        var euler = Rotations.ToEuler(Rotations.LookRotation(direction, vec));
        head.LocalRotation = Rotations.Euler(euler.X, euler.Y, 0f);
        aimLine.SetPosition(1, aim);
    }

    /// <summary>
    /// The testers' knob (from the inspector): the shot interval in seconds and the damage of a shot at the current
    /// upgrade levels, for this run (the upgrade tables live for the run only). A value out of range is left alone.
    /// </summary>
    [Sextant.Command("Set the fire interval (s) and the damage of a shot.")]
    public void Tune(float fireInterval = 0.5f, float damage = 10f)
    {
        if (fireInterval > 0f && float.IsFinite(fireInterval)) fireRateData.ValueCost[fireRateData.ActualLevel].Value = fireInterval;
        if (damage >= 0f && float.IsFinite(damage)) damageData.ValueCost[damageData.ActualLevel].Value = damage;
    }

    /// <summary>Fires the clip's first cube from the barrel whose turn it is.</summary>
    public void Shoot()
    {
        if (circleFX.IsPlaying) circleFX.Stop();
        onShoot.Raise();
        var cube = ammo.Dequeue();
        cube.SceneObject.SetActive(true);
        ammoText.text = CountText(ammo.Count);
        GameStats.Shots++;

        ParticleEffect fx;
        if (rightShoot) { fx = leftFX; Recoil(leftBarrel, ref _leftPending, cube, _leftFired ??= FireLeft); }
        else { fx = rightFX; Recoil(rightBarrel, ref _rightPending, cube, _rightFired ??= FireRight); }
        rightShoot = !rightShoot;
        fx.Play();
        if (ammo.Count == 0)
        {
            circleFX.Play();
            emptyClipFX.Play();
        }
    }

    // The cube each barrel fires when its recoil ends, and the recoils' completions, made once (no closure per shot).
    Digcube? _leftPending, _rightPending;
    Action? _leftFired, _rightFired;

    /// <summary>The barrel kicks back to 0.01 in 0.02 s; when it gets there the cube leaves its muzzle.</summary>
    void Recoil(Transform barrel, ref Digcube? pending, Digcube cube, Action fired)
    {
        barrel.KillTweens();
        // a recoil cut short by this one has not fired its cube yet: it goes now rather than being lost in the clip
        if (pending != null) Fire(barrel, ref pending, barrel == leftBarrel ? leftCannonPos : rightCannonPos);
        pending = cube;
        barrel.TweenLocalPositionZ(0.01f, 0.02f).SetEase(Ease.OutQuad).OnComplete(fired).SetRecyclable();
    }

    void FireLeft() => Fire(leftBarrel, ref _leftPending, leftCannonPos);

    void FireRight() => Fire(rightBarrel, ref _rightPending, rightCannonPos);

    /// <summary>The cube's flight starts from the muzzle with the damage of this moment; the barrel returns over 0.3 s.</summary>
    void Fire(Transform barrel, ref Digcube? pending, Transform muzzle)
    {
        var cube = pending;
        pending = null;
        if (cube != null && cube.IsAlive()) LaunchRoutine(cube.GetShot(muzzle.Position, muzzle.Forward, damageData.GetActualValue()));
        barrel.TweenLocalPositionZ(0.04f, 0.3f).SetEase(Ease.Linear).SetRecyclable();
    }

    // ---- damage ----

    /// <summary>An enemy's blow: one health point, the gauge's tint and fill, a pulse; destroyed at zero.</summary>
    public void GetHit()
    {
        if (!alive) return;
        actualHealth--;
        float ratio = actualHealth / (float)maxHealth;
        if (ratio > 0.3f && ratio < 0.6f) gauge.color = orange;
        else if (ratio <= 0.3f) gauge.color = red;

        turretTransform.KillTweens();
        turretTransform.LocalScale = new Vector3(turretScale);
        dieFX.Play();
        FXManager.Instance?.PlayMetalHit(head.Position);
        turretTransform.TweenScale(1.15f * turretScale, 0.15f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetRecyclable();

        fillImage.fillAmount = Math.Clamp(0.6f + 0.3f * ratio, 0f, 1f);
        ShakeOnHit();
        if (actualHealth <= 0) GetDestroyed();
    }

    /// <summary>The turret falls: hidden, its effect played, the destruction channel raised. The component stays.</summary>
    public void GetDestroyed()
    {
        alive = false;
        turretTransform.SceneObject.SetActive(false);
        dieFX.Play();
        destroyedShake?.Play();
        onCannonDestroyed.Raise();
    }

    /// <summary>
    /// A lost level goes on (a revive): the fallen turret stands again with its full health, and its rising throws
    /// the enemies of its lane near its door back to <see cref="reviveClearance"/> beyond their stopping line, since
    /// those would bring it down again within seconds. They walk in again: a second chance to feed the clip, not the
    /// win (nobody dies, no coins, no kills). Then it looks for a target. Its clip is as it was. A turret still
    /// standing is left alone.
    /// </summary>
    public void OnRevive()
    {
        if (alive) return;
        alive = true;
        actualHealth = maxHealth;
        gauge.color = green;
        fillImage.fillAmount = 0.9f; // the full gauge, as the turret starts
        turretTransform.KillTweens();
        turretTransform.LocalScale = new Vector3(turretScale);
        turretTransform.SceneObject.SetActive(true);
        dieFX.Play();
        foreach (var enemy in GameHost.Current.FindAll<Enemy>())
            if (ReferenceEquals(enemy.targetCannon, this)) enemy.ThrowBack(reviveClearance);
        aimLine.Hide();
        actualTarget = null;
        StopRoutine(shootRoutine);
        StopRoutine(_searchRoutine);
        _searchRoutine = StartRoutine(LookForEnemies());
    }

    void ShakeOnHit()
    {
        if (hitShake == null) return;
        playingHitShake = CameraManager.Instance!.ShakeReplay(hitShake, playingHitShake);
    }

    /// <summary>Any enemy died: the turret drops its target and looks again.</summary>
    public void OnEnemyDeath()
    {
        if (!alive) return;
        aimLine.Hide();
        actualTarget = null;
        StopRoutine(shootRoutine);
        StopRoutine(_searchRoutine);
        _searchRoutine = StartRoutine(LookForEnemies());
    }

    /// <summary>
    /// The focused lane is cleared: the turret takes another turret's lane. With exactly two turrets it takes the
    /// other one's, whatever its state; with three or more, the nearest whose lane still has enemies (the last such
    /// in search order sets the starting distance); with fewer than two nothing changes.
    /// </summary>
    public void OnLaneFreed()
    {
        var turrets = _turrets;
        GameHost.Current.FindAll(turrets);
        if (turrets.Count < 2) return;
        if (turrets.Count == 2)
        {
            foreach (var t in turrets)
                if (!ReferenceEquals(t, this)) spawner = t.spawner;
            return;
        }
        var others = _otherTurrets;
        others.Clear();
        foreach (var t in turrets)
            if (!ReferenceEquals(t, this)) others.Add(t);
        var candidate = others[0];
        foreach (var t in others)
            if (!t.spawner.AllKilled) candidate = t;
        var here = Transform.Position;
        float best = Vector3.Distance(here, candidate.Transform.Position);
        for (int i = 1; i < others.Count; i++)
        {
            var t = others[i];
            if (t.spawner.AllKilled) continue;
            float d = Vector3.Distance(here, t.Transform.Position);
            if (d < best)
            {
                candidate = t;
                best = d;
            }
        }
        spawner = candidate.spawner;
    }

    // the turrets of the scene and the others than this one, gathered at each cleared lane into lists kept for it
    readonly List<Cannon> _turrets = new(8), _otherTurrets = new(8);

    // ---- combo buff ----

    /// <summary>
    /// A combo threshold: a bonus below the running multiplier starts (or restarts) the buff, and the turret grows
    /// by 5 × level while it runs; an equal or weaker one is ignored.
    /// </summary>
    public virtual void OnComboThreshold(float bonus, int level)
    {
        if (bonus >= speedBuff || !alive) return;
        StopRoutine(buffRoutine);
        speedBuff = bonus;
        turretTransform.KillTweens();
        turretTransform.TweenScale(turretScale + 5f * level, 0.25f).SetEase(Ease.OutQuad).SetRecyclable();
        buffRoutine = StartRoutine(Buff());
    }

    /// <summary>The buff's run: <see cref="buffDuration"/> seconds, then back to the normal interval and size.</summary>
    public IEnumerator Buff() => _buff!.Restart();

    bool BuffFirst()
    {
        Haptics.MediumImpact();
        _buffCountdown = buffDuration;
        boostFX.Play();
        return BuffStep();
    }

    bool BuffStep()
    {
        if (_buffCountdown > 0f)
        {
            _buffCountdown -= Time.DeltaTime;
            return true;
        }
        speedBuff = 1f;
        turretTransform.KillTweens();
        turretTransform.TweenScale(turretScale, 1f).SetEase(Ease.Linear).SetRecyclable();
        return false;
    }

    static string[] MakeCountTexts(int n)
    {
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = i.ToString();
        return texts;
    }

    static string CountText(int count) => (uint)count < (uint)CountTexts.Length ? CountTexts[count] : count.ToString();
}
