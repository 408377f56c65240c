using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.Reservoir;

/// <summary>
/// Lays ground splats where an enemy dies: two or three, the first on the spot, the others further from the player's
/// machine along a slightly bending trail, laid 0.1 s apart in real time (so they appear while the game is paused
/// too). Each splat is pooled and goes back when its fade ends; a level left early sends them all back at once.
/// </summary>
public class DecalManager : Component
{
    public const int PoolSize = 50;
    public const float SplatInterval = 0.1f;

    /// <summary>The splat template.</summary>
    public Decal decalPrefab;
    /// <summary>The machine: splats lead away from it.</summary>
    public Transform player;
    /// <summary>Colours for splats (configuration only).</summary>
    public Gradient? colors;
    /// <summary>The colour of the enemies' splats (their skin).</summary>
    public Color killColor = new(0.56f, 0.36f, 0.78f);

    struct Pending
    {
        public float delay, wait;
        public Vector3 position, direction;
        public Color color;
    }

    [NotCopied] Pending[] _pending = new Pending[16];
    [NotCopied] int _pendingCount;
    [NotCopied] readonly List<Decal> _live = new(PoolSize);
    [NotCopied] Action<Decal>? _returnToPool;

    /// <summary>Splats on the ground now, and splats waiting for their delay.</summary>
    public int LiveCount => _live.Count;
    public int PendingCount => _pendingCount;

    protected override void OnCreate() => _returnToPool = ReturnToPool;

    protected override void OnStart() => Reservoir.SetPoolSize(decalPrefab, PoolSize);

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>An enemy died (the death channel's point, above it): splats in the enemies' colour where it fell.</summary>
    public void OnEnemyDeath(Vector3 position) => OnEnemyKilled(position, killColor);

    /// <summary>Two or three splats of colour variants of <paramref name="col"/> around <paramref name="position"/>.</summary>
    public void OnEnemyKilled(Vector3 position, Color col)
    {
        var from = player != null ? player.Position : Transform.Position;
        var d = new Vector3(position.X - from.X, 0f, position.Z - from.Z);
        d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
        int n = Rand.Range(2, 4);
        float y = Transform.Position.Y;
        for (int i = 0; i < n; i++)
        {
            var point = position;
            if (i > 0)
            {
                float distance = Rand.Range(0.75f, 4f);
                point.X += d.X * distance;
                point.Z += d.Z * distance;
            }
            point.Y = y;
            var color = GetNewColor(col);
            d = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rand.Range(-15f, 15f) * (MathF.PI / 180f)));
            InstantiateNewDecal(i * SplatInterval, point, d, color);
        }
    }

    /// <summary>A colour between the base colour's average with white and its average with mid grey.</summary>
    public static Color GetNewColor(Color baseColor)
    {
        var light = Color.Lerp(baseColor, Color.White, 0.5f);
        var dim = Color.Lerp(baseColor, Grey, 0.5f);
        return Color.Lerp(light, dim, Rand.Range(0f, 0.65f));
    }

    /// <summary>Lays one splat after <paramref name="delay"/> seconds of real time.</summary>
    public void InstantiateNewDecal(float delay, Vector3 position, Vector3 direction, Color col)
    {
        if (delay <= 0f)
        {
            Lay(delay, position, direction, col);
            return;
        }
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pendingCount * 2);
        _pending[_pendingCount++] = new Pending { delay = delay, wait = delay, position = position, direction = direction, color = col };
    }

    protected override void OnUpdate()
    {
        if (_pendingCount == 0) return;
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < _pendingCount; i++)
        {
            ref var p = ref _pending[i];
            p.wait -= dt;
            if (p.wait > 0f) continue;
            var laid = p;
            // keep the order of the rest: later splats of a trail stay behind earlier ones
            Array.Copy(_pending, i + 1, _pending, i, _pendingCount - i - 1);
            _pendingCount--;
            i--;
            Lay(laid.delay, laid.position, laid.direction, laid.color);
        }
    }

    void Lay(float delay, Vector3 position, Vector3 direction, Color col)
    {
        var decal = Reservoir.Instantiate(decalPrefab, position, Quaternion.Identity);
        float yaw = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        decal.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        float size = delay <= 0f ? Rand.Range(3f, 5f) : Rand.Range(1.25f, 1.75f);
        _live.Add(decal);
        decal.OnSpawn(size, col, _returnToPool ??= ReturnToPool);
    }

    /// <summary>A splat's fade is over: back to the pool.</summary>
    public void ReturnToPool(Decal decal)
    {
        // by reference: List.Remove makes the type's default comparer at its first call, in play
        int at = 0;
        while (at < _live.Count && !ReferenceEquals(_live[at], decal)) at++;
        if (at < _live.Count) _live.RemoveAt(at);
        Reservoir.Destroy(decal);
    }

    /// <summary>The level is left: splats waiting or on the ground go back now.</summary>
    public void OnLevelComplete()
    {
        _pendingCount = 0;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var decal = _live[i];
            decal.Stop();
            if (decal.IsAlive()) Reservoir.Destroy(decal);
        }
        _live.Clear();
    }
}
