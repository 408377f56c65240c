using System.Numerics;
using QuarryGuard.Host;

namespace QuillonTools.CameraManager;

/// <summary>The envelope of a shake's extents.</summary>
public enum SmoothTypes { Constant = 0, EaseIn = 1, EaseOut = 2, EaseInOut = 3 }

/// <summary>The noise that drives a shake.</summary>
public enum NoiseTypes { Perlin = 0, Sin = 1 }

/// <summary>
/// A procedural camera shake: noise-driven position and rotation offsets in the camera's own frame, scaled by an
/// envelope, for a fixed duration or looping until stopped. A data asset used as a template: <see cref="Play"/>
/// hands a fresh copy (its own seed and start time) to the <see cref="CameraManager"/>, which multiplies every
/// playing shake into the camera's view each frame and drops each one when it is done. Time is scaled game time,
/// so a paused game freezes its shakes.
/// </summary>
public class Shake : DataAsset
{
    /// <summary>Seconds: the envelope time of a looping shake, and the fade-out of a stopped one.</summary>
    public const float TRANSITION_DURATION = 1f;
    /// <summary>Noise seeds are drawn from 0 to this.</summary>
    public const float SEED_RANGE = 1000f;
    const float HalfPi = 1.5707964f;

    public SmoothTypes smooth = SmoothTypes.EaseOut;
    public NoiseTypes noise = NoiseTypes.Perlin;
    /// <summary>Largest position offset per axis, world units.</summary>
    [ValueRange(-100, 100, Unit = "world units")]
    public Vector3 moveExtent;
    /// <summary>Largest rotation per axis, degrees.</summary>
    [ValueRange(-180, 180, Unit = "degrees")]
    public Vector3 rotateExtent;
    /// <summary>Noise frequency factor.</summary>
    [ValueRange(0, 1000)]
    public float speed;
    public bool loop;
    /// <summary>Length of a one-shot shake; envelope time of a looping one.</summary>
    [ValueRange(0, 600, Unit = "seconds")]
    public float duration;
    /// <summary>Per-axis noise offsets, set when played.</summary>
    [NonSerialized] public Vector3 seed;
    /// <summary>Envelope start, seconds of game time; set when played.</summary>
    [NonSerialized] public float startTime;

    // seeds come from a generator of their own, so shakes never shift the game's seeded randomness
    static readonly PerRun<DeterministicRandom> SeedSource = new();

    public static Shake Create(SmoothTypes _smooth, NoiseTypes _noise, Vector3 _moveExtent, Vector3 _rotateExtent, float _speed) =>
        Create(_smooth, _noise, _moveExtent, _rotateExtent, _speed, true, 0f);

    public static Shake Create(SmoothTypes _smooth, NoiseTypes _noise, Vector3 _moveExtent, Vector3 _rotateExtent, float _speed, float _duration) =>
        Create(_smooth, _noise, _moveExtent, _rotateExtent, _speed, false, _duration);

    public static Shake Create(SmoothTypes _smooth, NoiseTypes _noise, Vector3 _moveExtent, Vector3 _rotateExtent, float _speed, bool _loop, float _duration) =>
        new()
        {
            smooth = _smooth,
            noise = _noise,
            moveExtent = _moveExtent,
            rotateExtent = _rotateExtent,
            speed = _speed,
            loop = _loop,
            duration = _duration,
        };

    static float Now => Time.TimeSinceStart;

    /// <summary>Plays a copy of this shake on the camera manager; returns the playing copy.</summary>
    public Shake Play() => CameraManager.Instance!.ShakePlay(this);

    /// <summary>A copy of this shake's settings, not yet played.</summary>
    internal Shake Copy()
    {
        var copy = (Shake)MemberwiseClone();
        copy.seed = default;
        copy.startTime = 0f;
        return copy;
    }

    /// <summary>Puts this shake's settings into <paramref name="into"/>, a copy made earlier (nothing new is made).</summary>
    internal void CopyInto(Shake into)
    {
        into.name = name;
        into.smooth = smooth;
        into.noise = noise;
        into.moveExtent = moveExtent;
        into.rotateExtent = rotateExtent;
        into.speed = speed;
        into.loop = loop;
        into.duration = duration;
    }

    /// <summary>Makes the shakes' seed source of this run now (the camera manager does it when it is made).</summary>
    internal static void PrepareSeeds() => SeedSource.Value ??= new DeterministicRandom(0x5EED);

    /// <summary>Prepares a copy for playing: start time now, fresh seeds, and a looping envelope that never fades.</summary>
    public void Initialize()
    {
        startTime = Now;
        var random = SeedSource.Value ??= new DeterministicRandom(0x5EED);
        float x = random.Range(0f, SEED_RANGE);
        float y = random.Range(0f, SEED_RANGE);
        float z = random.Range(0f, SEED_RANGE);
        seed = new Vector3(x, y, z);
        if (loop)
        {
            duration = TRANSITION_DURATION;
            if (smooth == SmoothTypes.EaseInOut) smooth = SmoothTypes.EaseIn;
            else if (smooth == SmoothTypes.EaseOut) smooth = SmoothTypes.Constant;
        }
    }

    /// <summary>
    /// Ends a looping or long shake: a fade-out of at most 1 s from the strength it has now (full for a steady one,
    /// next to none for one about to end), or done at once with <paramref name="_immediate"/>. A one-shot shake of
    /// 1 s or less just runs out.
    /// </summary>
    public void Stop(bool _immediate = false)
    {
        if (!loop && duration <= TRANSITION_DURATION) return;
        float strength = _immediate ? 0f : Strength();
        loop = false;
        smooth = SmoothTypes.EaseOut;
        duration = TRANSITION_DURATION;
        // the fade's envelope (1 - progress) starts at that strength: its clock is set as far on as that takes
        float along = MathF.Asin(Math.Clamp(1f - strength, 0f, 1f)) / HalfPi;
        startTime = Now - along * TRANSITION_DURATION;
    }

    /// <summary>The envelope's factor on the extents now, 0 to 1.</summary>
    public float Strength() => Envelope(smooth, Progress());

    static float Envelope(SmoothTypes _smooth, float p) => _smooth switch
    {
        SmoothTypes.Constant => 1f,
        SmoothTypes.EaseIn => p,
        SmoothTypes.EaseOut => 1f - p,
        _ => p < 0.5f ? p : 1f - p,
    };

    /// <summary>Envelope progress, 0 to 1: quick at first, flattening towards 1 at the end of the duration.</summary>
    public float Progress()
    {
        // a zero duration is over at once (and must not divide by zero)
        if (duration <= 0f) return 1f;
        float x = Math.Clamp((Now - startTime) / duration, 0f, 1f);
        return x >= 1f ? 1f : ApplyEaseOutSin(0f, 1f, x);
    }

    public bool IsDone() => !loop && Progress() >= 1f;

    public static float ApplyEaseOutSin(float _start, float _end, float _value) => (_end - _start) * MathF.Sin(_value * HalfPi) + _start;

    /// <summary>The extents scaled by the envelope at the current progress.</summary>
    public Vector3 AdjustExtents(Vector3 _extents, SmoothTypes _smooth) => _extents * Envelope(_smooth, Progress());

    /// <summary>The noise vector for the per-axis targets, scaled by the per-axis amplitudes.</summary>
    public Vector3 ApplyNoise(Vector3 _target, Vector3 _amplitude) => noise switch
    {
        NoiseTypes.Sin => new Vector3(
            _amplitude.X * MathF.Sin(_target.X),
            _amplitude.Y * MathF.Sin(_target.Y),
            _amplitude.Z * MathF.Sin(_target.Z)),
        _ => new Vector3(
            2f * _amplitude.X * (PerlinNoise.Sample(_target.X, _target.X) - 0.5f),
            2f * _amplitude.Y * (PerlinNoise.Sample(_target.Y, _target.Y) - 0.5f),
            2f * _amplitude.Z * (PerlinNoise.Sample(_target.Z, _target.Z) - 0.5f)),
    };

    static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    /// <summary>The shake's offset for now: rotation then translation, unit scale, in the camera's own frame.</summary>
    public Matrix4x4 ComputeMatrix()
    {
        float t = Now;
        var target = new Vector3(speed * (t + seed.X), speed * (t + seed.Y), speed * (t + seed.Z));
        var position = IsZero(moveExtent) ? Vector3.Zero : ApplyNoise(target, AdjustExtents(moveExtent, smooth));
        var rotation = IsZero(rotateExtent) ? Quaternion.Identity : Rotations.Euler(ApplyNoise(target, AdjustExtents(rotateExtent, smooth)));
        return Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }
}
