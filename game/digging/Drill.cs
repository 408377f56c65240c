using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;
using QuillonTools.Sextant;

/// <summary>
/// The machine's drill: each held frame it wears down the field cubes inside a box around the blade, taking
/// <see cref="damage"/> per second from each; a cube whose health drops below zero breaks loose. A light haptic
/// pulse goes with the digging, at most once per <see cref="hapticDelay"/> (a stronger drill pulses more often).
/// </summary>
public class Drill : Component
{
    /// <summary>Layers of the field cubes.</summary>
    public int cubeLayer;
    /// <summary>Size of the search's result buffer: at most this many cubes are dug per frame.</summary>
    [Sextant.Command(5)] public int maxCubes = 50;
    /// <summary>Health taken per second from each cube in the box.</summary>
    [Sextant.Command(0f, 100f)] public float damage = 10f;
    /// <summary>The blade: its scale sizes the box and its position centres it.</summary>
    public Transform shovel = null!;
    /// <summary>The box's half size.</summary>
    [NotCopied, Sextant.Command("")] public Vector3 shovelOverlapSize;
    /// <summary>Shortest time between two haptic pulses, seconds of real time.</summary>
    public float hapticDelay = 0.25f;
    /// <summary>A pulse may be played now.</summary>
    [NotCopied] public bool canVibrate = true;
    /// <summary>Dust thrown up where the blade bites into the field; played while cubes are being worn down.</summary>
    public ParticleEffect? digFX;

    // The search buffer keeps its size between searches (a fresh one each search would behave the same).
    Collider[] _found = Array.Empty<Collider>();
    // Real time at which the next pulse is allowed again.
    float _vibrateAgainAt;
    // Real time of the last frame that wore a cube down, for the dust.
    float _lastBiteAt = float.NegativeInfinity;

    protected override void OnStart() => UpdateDigSize();

    /// <summary>The box follows the blade: as wide and as deep as the blade, four times its height.</summary>
    public void UpdateDigSize()
    {
        var s = shovel.LocalScale;
        shovelOverlapSize = new Vector3(s.X * 0.5f, s.Y * 2f, s.Z * 0.5f);
    }

    /// <summary>The power upgrade: more damage, and pulses more often.</summary>
    public void SetDamage(float value)
    {
        damage = value;
        hapticDelay = 2.5f / value;
    }

    /// <summary>One held frame of digging.</summary>
    public void Dig()
    {
        var centre = shovel.Position;
        centre.Y = Transform.Position.Y;
        if (_found.Length != maxCubes) _found = new Collider[Math.Max(0, maxCubes)];
        int n = Physics.OverlapBox(centre, shovelOverlapSize, _found, Transform.Rotation, cubeLayer, QueryTriggerInteraction.Ignore);
        bool bit = false;
        for (int i = 0; i < n; i++)
        {
            var cube = _found[i].GetComponent<Digcube>();
            if (cube != null && !cube.isActive)
            {
                bit = true;
                cube.health -= damage * Time.DeltaTime;
                if (cube.health < 0f) cube.Activate();
            }
            if (canVibrate) VibrateOnHit();
        }
        Array.Clear(_found, 0, n);
        if (bit) Bite();
    }

    /// <summary>A light pulse now; the next one is allowed after <see cref="hapticDelay"/> seconds of real time.</summary>
    public void VibrateOnHit()
    {
        canVibrate = false;
        _vibrateAgainAt = Time.RealTimeSinceStart + hapticDelay;
        Haptics.LightImpact();
        GameSounds.Play(GameSound.DrillBite);
    }

    protected override void OnUpdate()
    {
        float now = Time.RealTimeSinceStart;
        if (!canVibrate && now >= _vibrateAgainAt) canVibrate = true;
        if (digFX != null && digFX.IsEmitting && now - _lastBiteAt > 0.15f) digFX.Stop();
    }

    void Bite()
    {
        _lastBiteAt = Time.RealTimeSinceStart;
        if (digFX != null && !digFX.IsEmitting) digFX.Play();
    }
}
