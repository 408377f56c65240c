using System.Numerics;

namespace QuarryGuard.Host.Rendering;

public enum ParticleShape
{
    /// <summary>From the origin, within <see cref="ParticleEffect.angle"/> of the forward axis.</summary>
    Point,
    /// <summary>From a disc of <see cref="ParticleEffect.radius"/> facing forward, within the cone's angle of forward.</summary>
    Cone,
    /// <summary>From inside a ball, outwards.</summary>
    Sphere,
    /// <summary>From inside the forward half of a ball, outwards.</summary>
    Hemisphere,
    /// <summary>From the rim of a circle in the x-y plane, outwards in that plane.</summary>
    Circle,
    /// <summary>From inside a box of <see cref="ParticleEffect.boxSize"/>, along forward.</summary>
    Box,
}

public enum ParticleSpace { Local, World }

public enum ParticleLook { SoftDot, Square, Streak }

public enum ParticleBlend { Alpha, Additive }

/// <summary>One live particle, in world space.</summary>
public readonly record struct ParticleState(Vector3 Position, Vector3 Velocity, float Size, Color Color, float Age, float Lifetime);

/// <summary>
/// A particle effect: sparks, dust, confetti, muzzle flashes. While playing it emits particles (a steady rate and
/// bursts) for <see cref="duration"/> seconds, again and again when <see cref="looping"/>. Each particle starts from
/// the shape with a speed, size, rotation and colour picked from their ranges, falls with <see cref="gravity"/>,
/// slows with <see cref="drag"/>, and changes size and colour over its life. A one-shot effect stops playing once its
/// duration is over and its last particle has died. The simulation runs headless too; only drawing needs a window.
/// Particles live in plain arrays of <see cref="maxParticles"/> entries made with the effect (again at a play after
/// the limit changed), so that the first play, often in the middle of play, allocates nothing.
/// </summary>
[TakenBy<RenderSystem>]
public sealed class ParticleEffect : Component
{
    const float Gravity = 9.81f;

    // ---- main ----
    public float duration = 1f;
    public bool looping = true;
    /// <summary>Starts playing (from the beginning) each time the effect is enabled.</summary>
    public bool playOnEnable = true;
    public float startDelay;
    public FloatRange startLifetime = new(1f);
    public FloatRange startSpeed = new(5f);
    public FloatRange startSize = new(0.2f);
    /// <summary>Degrees.</summary>
    public FloatRange startRotation = new(0f);
    /// <summary>Degrees per second.</summary>
    public FloatRange angularVelocity = new(0f);
    public Color startColor = Color.White;
    /// <summary>When set, each particle takes one of these colours instead (confetti).</summary>
    public Color[]? startColorPalette;
    /// <summary>Multiplier of the standard fall (9.81 units per second², downwards in the world).</summary>
    public float gravity;
    /// <summary>Fraction of the speed lost per second.</summary>
    public float drag;
    public int maxParticles = 500;
    /// <summary>Local: particles move with the object. World: once emitted they stay where they are in the world.</summary>
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    public bool useUnscaledTime;

    // ---- emission ----
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();

    // ---- shape ----
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Half-angle of the spread around the forward axis, degrees (Point and Cone).</summary>
    public float angle = 25f;
    public float radius = 0.1f;
    public Vector3 boxSize = Vector3.One;

    // ---- over the particle's life (0 at birth, 1 at death) ----
    /// <summary>Size multiplier over life; null keeps the start size.</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Colour multiplier over life; null keeps the start colour.</summary>
    public Gradient? colorOverLifetime;

    // ---- look ----
    public Texture? texture;
    public ParticleLook look = ParticleLook.SoftDot;
    public ParticleBlend blend = ParticleBlend.Alpha;
    /// <summary>Streaks: length in world units per unit of speed.</summary>
    public float streakLength = 0.05f;

    // ---- run-time state ----
    Vector3[] _pos = Array.Empty<Vector3>();
    Vector3[] _vel = Array.Empty<Vector3>();
    float[] _age = Array.Empty<float>(), _life = Array.Empty<float>(), _size = Array.Empty<float>();
    float[] _rot = Array.Empty<float>(), _spin = Array.Empty<float>();
    Color[] _color = Array.Empty<Color>();
    int _count;
    bool _playing, _emitting;
    float _time;            // seconds since Play, delay included
    float _emitCarry;
    DeterministicRandom? _random;

    static readonly Stack<List<ParticleEffect>> SpareLists = new();

    /// <summary>True from Play until it is stopped, or (one-shot) until its duration is over and every particle died.</summary>
    public bool IsPlaying => _playing;
    /// <summary>Emitting new particles now.</summary>
    public bool IsEmitting => _playing && _emitting;
    public int ParticleCount => _count;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => _playing || _count > 0;
    /// <summary>Seconds since the last Play.</summary>
    public float PlaybackTime => _time;

    // ---- control ----

    /// <summary>Starts emitting from the beginning (a playing effect goes on undisturbed); by default its child effects too.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static p => p.PlaySelf());

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (clear) ForEach(withChildren, static p => { p.StopSelf(); p.ClearSelf(); });
        else ForEach(withChildren, static p => p.StopSelf());
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p.ClearSelf());

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        for (int i = 0; i < count; i++) Spawn();
    }

    void ForEach(bool withChildren, Action<ParticleEffect> act)
    {
        if (!withChildren) { act(this); return; }
        var list = SpareLists.Count > 0 ? SpareLists.Pop() : new List<ParticleEffect>();
        SceneObject.CollectInChildren(list, includeInactive: false);
        if (!list.Contains(this)) act(this);
        for (int i = 0; i < list.Count; i++) act(list[i]);
        list.Clear();
        SpareLists.Push(list);
    }

    void PlaySelf()
    {
        if (_playing) return;
        EnsureStorage();
        _playing = true;
        _emitting = true;
        _time = 0;
        _emitCarry = 0;
        _lastCycleTime = -1f;
        _cycle = 0;
    }

    void StopSelf() => _playing = false;

    void ClearSelf() => _count = 0;

    void EnsureStorage()
    {
        _random ??= new DeterministicRandom(unchecked(GameHost.Current.Options.Seed * 31 + (int)SceneObject.Id * 7919));
        int cap = Math.Max(1, maxParticles);
        if (_pos.Length == cap) return;
        Array.Resize(ref _pos, cap);
        Array.Resize(ref _vel, cap);
        Array.Resize(ref _age, cap);
        Array.Resize(ref _life, cap);
        Array.Resize(ref _size, cap);
        Array.Resize(ref _rot, cap);
        Array.Resize(ref _spin, cap);
        Array.Resize(ref _color, cap);
        _count = Math.Min(_count, cap);
    }

    protected internal override void OnCreate() => EnsureStorage();

    protected internal override void OnEnable()
    {
        if (playOnEnable)
        {
            _playing = false;
            _count = 0;
            PlaySelf();
        }
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        _count = 0;
    }

    // ---- simulation ----

    float _lastCycleTime;   // time within the cycle at the last step (-1 before the first)
    int _cycle;

    internal void Simulate(float dt)
    {
        if (dt < 0) dt = 0;
        if (!_playing && _count == 0) return;
        Age(dt);
        if (_playing)
        {
            float before = _time;
            _time += dt;
            if (_emitting) EmitBetween(before, _time);
            if (!looping && _time - startDelay >= duration)
            {
                _emitting = false;
                if (_count == 0) _playing = false;
            }
        }
    }

    void EmitBetween(float from, float to)
    {
        float d = Math.Max(duration, 1e-3f);
        float a = from - startDelay, b = to - startDelay;
        if (b < 0) return;
        if (!looping) b = Math.Min(b, d);
        if (a < 0) a = 0;
        // steady rate
        if (rateOverTime > 0 && b > a)
        {
            _emitCarry += rateOverTime * (b - a);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn();
        }
        // bursts: walk the cycles this step crosses
        if (bursts.Count == 0) return;
        float prev = _lastCycleTime;
        int cycle = (int)(b / d);
        if (!looping) cycle = 0;
        float now = looping ? b - cycle * d : b;
        if (cycle > _cycle)
        {
            // finish the old cycle, then any whole cycles in between, then the start of the current one
            BurstsIn(prev, d, inclusiveEnd: false);
            for (int c = _cycle + 1; c < cycle && c < _cycle + 8; c++) BurstsIn(-1f, d, inclusiveEnd: false);
            prev = -1f;
            _cycle = cycle;
        }
        BurstsIn(prev, now, inclusiveEnd: true);
        _lastCycleTime = now;
    }

    // emits bursts whose moments lie in (from, to] (or (from, to) at a cycle's end)
    void BurstsIn(float from, float to, bool inclusiveEnd)
    {
        for (int i = 0; i < bursts.Count; i++)
        {
            var burst = bursts[i];
            int cycles = Math.Max(1, burst.cycles);
            for (int k = 0; k < cycles; k++)
            {
                float t = burst.time + k * burst.interval;
                bool inside = t > from && (inclusiveEnd ? t <= to : t < to);
                if (!inside) continue;
                for (int j = 0; j < burst.count; j++) Spawn();
            }
        }
    }

    void Age(float dt)
    {
        bool world = simulationSpace == ParticleSpace.World;
        var g = new Vector3(0, -Gravity * gravity, 0);
        if (!world && gravity != 0) g = Transform.InverseTransformDirection(g);
        float keep = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                int last = --_count;
                if (i != last) Move(last, i);
                i--;
                continue;
            }
            _vel[i] = (_vel[i] + g * dt) * keep;
            _pos[i] += _vel[i] * dt;
            _rot[i] += _spin[i] * dt;
        }
    }

    void Move(int from, int to)
    {
        _pos[to] = _pos[from]; _vel[to] = _vel[from]; _age[to] = _age[from]; _life[to] = _life[from];
        _size[to] = _size[from]; _rot[to] = _rot[from]; _spin[to] = _spin[from]; _color[to] = _color[from];
    }

    void Spawn()
    {
        if (_count >= _pos.Length) return;
        var rnd = _random!;
        ShapePoint(rnd, out var p, out var dir);
        float speed = startSpeed.Pick(rnd);
        var v = dir * speed;
        if (simulationSpace == ParticleSpace.World)
        {
            p = Transform.TransformPoint(p);
            v = Transform.TransformDirection(v);
        }
        int i = _count++;
        _pos[i] = p;
        _vel[i] = v;
        _age[i] = 0;
        _life[i] = MathF.Max(1e-3f, startLifetime.Pick(rnd));
        _size[i] = startSize.Pick(rnd);
        _rot[i] = startRotation.Pick(rnd);
        _spin[i] = angularVelocity.Pick(rnd);
        var palette = startColorPalette;
        _color[i] = palette is { Length: > 0 } ? palette[rnd.Range(0, palette.Length)] : startColor;
    }

    void ShapePoint(DeterministicRandom rnd, out Vector3 p, out Vector3 dir)
    {
        switch (shape)
        {
            case ParticleShape.Point:
                p = Vector3.Zero;
                dir = ConeDirection(rnd, angle);
                break;
            case ParticleShape.Cone:
            {
                var d = InDisc(rnd) * radius;
                p = new Vector3(d.X, d.Y, 0);
                dir = ConeDirection(rnd, angle);
                break;
            }
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var u = OnSphere(rnd);
                if (shape == ParticleShape.Hemisphere && u.Z < 0) u.Z = -u.Z;
                p = u * radius * MathF.Cbrt(rnd.NextFloat());
                dir = u;
                break;
            }
            case ParticleShape.Circle:
            {
                float a = rnd.Range(0f, MathF.Tau);
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                p = dir * radius;
                break;
            }
            default:
                p = new Vector3((rnd.NextFloat() - 0.5f) * boxSize.X, (rnd.NextFloat() - 0.5f) * boxSize.Y, (rnd.NextFloat() - 0.5f) * boxSize.Z);
                dir = Vector3.UnitZ;
                break;
        }
    }

    // a direction within 'degrees' of +z, spread evenly over the cap of the sphere
    static Vector3 ConeDirection(DeterministicRandom rnd, float degrees)
    {
        float maxAngle = Math.Clamp(degrees, 0f, 180f) * Rotations.Deg2Rad;
        float cosMax = MathF.Cos(maxAngle);
        float z = 1f - rnd.NextFloat() * (1f - cosMax);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float a = rnd.Range(0f, MathF.Tau);
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    static Vector2 InDisc(DeterministicRandom rnd)
    {
        float r = MathF.Sqrt(rnd.NextFloat());
        float a = rnd.Range(0f, MathF.Tau);
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    static Vector3 OnSphere(DeterministicRandom rnd)
    {
        float z = rnd.Range(-1f, 1f);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float a = rnd.Range(0f, MathF.Tau);
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    // ---- reading particles (drawing, tests) ----

    /// <summary>Copies the live particles (world space, current size and colour) into <paramref name="into"/>; returns how many.</summary>
    public int GetParticles(Span<ParticleState> into)
    {
        int n = Math.Min(into.Length, _count);
        var m = Transform.LocalToWorld;
        for (int i = 0; i < n; i++)
        {
            GetDrawData(i, in m, out var p, out var size, out var color, out _);
            var v = simulationSpace == ParticleSpace.World ? _vel[i] : Vector3.TransformNormal(_vel[i], m);
            into[i] = new ParticleState(p, v, size, color, _age[i], _life[i]);
        }
        return n;
    }

    internal void GetDrawData(int i, in Matrix4x4 localToWorld, out Vector3 position, out float size, out Color color, out float rotationDegrees)
    {
        float t = _age[i] / _life[i];
        position = simulationSpace == ParticleSpace.World ? _pos[i] : Vector3.Transform(_pos[i], localToWorld);
        size = _size[i] * (sizeOverLifetime?.Evaluate(t) ?? 1f);
        color = colorOverLifetime != null ? _color[i] * colorOverLifetime.Evaluate(t) : _color[i];
        rotationDegrees = _rot[i];
    }

    internal Vector3 WorldVelocity(int i, in Matrix4x4 localToWorld) =>
        simulationSpace == ParticleSpace.World ? _vel[i] : Vector3.TransformNormal(_vel[i], localToWorld);
}
