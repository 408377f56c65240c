using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;
using QuillonTools.Reservoir;

/// <summary>A particle-effect template with a kind number (a list of them is configuration only).</summary>
[Serializable]
public class FXType
{
    public ParticleEffect FX;
    public int Type;
}

/// <summary>
/// Plays the short hit effects: a copy of the enemy-hit or metal-hit template is handed out of its pool at the hit
/// point (it plays when it becomes active) and goes back after 1 s or 2 s of game time, so a paused game keeps it
/// waiting. The countdowns live in one list the manager walks each frame; a level left early sends every effect
/// still playing back at once.
/// </summary>
public class FXManager : Component
{
    public const int PoolSize = 30;
    public const float EnemyHitLife = 1f, MetalHitLife = 2f;

    static readonly PerRun<FXManager> _instance = new();

    /// <summary>The registered effects manager (the newest one created).</summary>
    public static FXManager? Instance => _instance.Value;

    public List<FXType> FXTypes = new();
    /// <summary>Played where a cube hits an enemy.</summary>
    public ParticleEffect enemyHit;
    /// <summary>Played where an enemy's blow lands on the turret.</summary>
    public ParticleEffect metalHit;

    struct Playing
    {
        public ParticleEffect effect;
        public float remaining;
    }

    [NotCopied] Playing[] _playing = new Playing[PoolSize * 2];
    [NotCopied] int _count;

    /// <summary>Effects handed out and not yet back in their pools.</summary>
    public int PlayingCount => _count;

    protected override void OnCreate()
    {
        _instance.Value = this;
        Reservoir.SetPoolSize(metalHit, PoolSize);
        Reservoir.SetPoolSize(enemyHit, PoolSize);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
    }

    /// <summary>
    /// Makes room, at a level's start, for the effects its <paramref name="enemies"/> can have playing at once, so
    /// that play makes no copies: an attacking enemy lands a blow every 1.2 s and each spark lasts 2 s, so it can have
    /// two metal hits out at once, and the turrets take no more blows than their <paramref name="turretHealth"/>;
    /// hit sparks on enemies get one per enemy (a crowd under fire shows about half that). Never fewer than the pools'
    /// first size.
    /// </summary>
    public void ReserveFor(int enemies, int turretHealth)
    {
        int metal = Math.Max(PoolSize, Math.Min(MetalHitsPerEnemy * enemies, turretHealth)), sparks = Math.Max(PoolSize, enemies);
        Reservoir.Reserve(metalHit, metal);
        Reservoir.Reserve(enemyHit, sparks);
        // and room in the countdown list for all of them playing at once
        if (_playing.Length < metal + sparks) Array.Resize(ref _playing, metal + sparks);
    }

    /// <summary>Metal hits a level keeps ready per enemy (see <see cref="ReserveFor"/>).</summary>
    public const int MetalHitsPerEnemy = 2;

    /// <summary>The enemy-hit effect at <paramref name="position"/>, released after 1 s.</summary>
    public void PlayHitParticle(Vector3 position) => Play(enemyHit, position, EnemyHitLife);

    /// <summary>The metal-hit effect at <paramref name="position"/>, released after 2 s.</summary>
    public void PlayMetalHit(Vector3 position) => Play(metalHit, position, MetalHitLife);

    void Play(ParticleEffect template, Vector3 position, float life)
    {
        var fx = Reservoir.Instantiate(template, position, Quaternion.Identity);
        if (_count == _playing.Length) Array.Resize(ref _playing, _count * 2);
        _playing[_count++] = new Playing { effect = fx, remaining = life };
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _playing[i];
            p.remaining -= dt;
            if (p.remaining > 0f) continue;
            var fx = p.effect;
            _playing[i] = _playing[--_count];
            _playing[_count] = default;
            Release(fx);
        }
    }

    /// <summary>The level is left: every effect still playing goes back to its pool now.</summary>
    public void OnLevelComplete()
    {
        while (_count > 0)
        {
            var fx = _playing[--_count].effect;
            _playing[_count] = default;
            Release(fx);
        }
    }

    static void Release(ParticleEffect fx)
    {
        if (!fx.IsAlive()) return;
        fx.Clear();
        Reservoir.Destroy(fx);
    }
}
