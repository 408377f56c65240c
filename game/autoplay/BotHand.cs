using System.Numerics;
using QuarryGuard.Host;

/// <summary>
/// The bot's steering hand: between the plan of a play state (a direction and how far to push the joystick) and the
/// finger, it adds what its <see cref="BotProfile"/> says of a person. It takes up a plan at most once per
/// <see cref="BotProfile.PlanSeconds"/> and carries it out <see cref="BotProfile.ReactionSeconds"/> later, holding
/// the last one in between; the direction it pushes drifts smoothly within <see cref="BotProfile.HeadingErrorDegrees"/>
/// of the plan's; and about every <see cref="BotProfile.LiftEverySeconds"/> of steering it lets go of the screen for
/// <see cref="BotProfile.LiftSeconds"/>. An exact profile passes each frame's plan straight to the finger.
/// </summary>
public sealed class BotHand
{
    /// <summary>Seconds between two values of the drifting error; it eases from one to the next.</summary>
    public const float ErrorDriftSeconds = 1.5f;

    readonly BotProfile _profile;
    readonly DeterministicRandom _random;

    // plans taken up and not yet carried out, oldest first (a plan is due ReactionSeconds after it was taken)
    readonly Queue<(float Due, Vector2 Heading, float Deflection)> _pending = new(8);
    float _clock, _nextLook;
    Vector2 _heading;
    float _deflection;
    // the drifting error: from one random value to the next over ErrorDriftSeconds
    float _errorFrom, _errorTo, _errorAge;
    // steering left before the next letting go, and what is left of a letting go under way
    float _untilLift, _lifted;

    public BotHand(BotProfile profile, int seed)
    {
        _profile = profile;
        _random = new DeterministicRandom(seed);
        _errorFrom = NextError();
        _errorTo = NextError();
        _untilLift = NextLift();
    }

    public BotProfile Profile => _profile;

    /// <summary>The error the direction carries now, degrees.</summary>
    public float ErrorDegrees
    {
        get
        {
            float t = Math.Clamp(_errorAge / ErrorDriftSeconds, 0f, 1f);
            t = t * t * (3f - 2f * t);
            return _errorFrom + (_errorTo - _errorFrom) * t;
        }
    }

    /// <summary>Whether the hand is off the screen for one of its pauses.</summary>
    public bool Lifted => _lifted > 0f;

    /// <summary>A new play state takes the hand: plans of the one before are dropped, the next is taken up at once.</summary>
    public void Reset()
    {
        _pending.Clear();
        _nextLook = _clock;
        _heading = Vector2.Zero;
        _deflection = 0f;
    }

    /// <summary>
    /// One frame of steering towards <paramref name="heading"/> (a unit direction on the screen, or zero), the joystick
    /// pushed <paramref name="deflection"/> of its radius: the finger is put down at the joystick's usual place if it is
    /// up, and moved from the joystick's centre.
    /// </summary>
    public void Steer(AutoplayBot bot, Vector2 heading, float deflection)
    {
        if (_profile.Exact)
        {
            Push(bot, heading, deflection);
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        _clock += dt;
        if (_clock >= _nextLook)
        {
            _nextLook = _clock + _profile.PlanSeconds;
            _pending.Enqueue((_clock + _profile.ReactionSeconds, heading, deflection));
        }
        while (_pending.Count > 0 && _pending.Peek().Due <= _clock)
        {
            var (_, h, d) = _pending.Dequeue();
            _heading = h;
            _deflection = d;
        }

        _errorAge += dt;
        if (_errorAge >= ErrorDriftSeconds)
        {
            _errorAge -= ErrorDriftSeconds;
            _errorFrom = _errorTo;
            _errorTo = NextError();
        }

        if (_lifted > 0f)
        {
            _lifted -= dt;
            bot.FingerUp();
            return;
        }
        if (_profile.LiftEverySeconds > 0f)
        {
            _untilLift -= dt;
            if (_untilLift <= 0f)
            {
                _untilLift = NextLift();
                _lifted = _profile.LiftSeconds;
                bot.FingerUp();
                return;
            }
        }
        Push(bot, Rotate(_heading, ErrorDegrees * Rotations.Deg2Rad), _deflection);
    }

    static void Push(AutoplayBot bot, Vector2 heading, float deflection)
    {
        if (!bot.IsFingerDown) bot.FingerDown(DriveState.Anchor());
        var stick = QuillonTools.MobileJoystick.MobileJoystick.i;
        float radius = stick?.radius ?? 60f;
        var start = stick is { activated: true } j ? j.startPosition : DriveState.Anchor();
        bot.FingerMove(start + heading * radius * deflection);
    }

    float NextError() => _profile.HeadingErrorDegrees > 0f ? _random.Range(-_profile.HeadingErrorDegrees, _profile.HeadingErrorDegrees) : 0f;

    // "about every" N seconds: anywhere from three quarters of N to a quarter more
    float NextLift() => _profile.LiftEverySeconds > 0f ? _profile.LiftEverySeconds * _random.Range(0.75f, 1.25f) : float.PositiveInfinity;

    public static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
