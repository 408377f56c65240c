using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.LevelManager.Example;
using QuillonTools.Menus;

/// <summary>
/// Plays the game (`--autoplay`) through the real input path: one synthetic finger, so the joystick, the touch
/// manager and the screens' buttons see exactly what a player's finger would produce. Each frame the first of its
/// <see cref="Rules"/> that applies picks the state to run (one small state per screen, and one for play); a
/// change of state lifts the finger first. Other areas add their rules (feeding the crusher, buying upgrades)
/// with <see cref="AddRule"/>. Its <see cref="Profile"/> says how well it plays: the play states make their plans
/// from what it can see (<see cref="Sees"/>) and steer through its <see cref="Hand"/>.
/// </summary>
public sealed class AutoplayBot : Component
{
    /// <summary>The bot's finger: the touch manager tracks fingers by id from 0, and the joystick reads the first touch.</summary>
    public const int FingerId = InputSystem.PointerFingerId;

    static readonly PerRun<AutoplayBot> _instance = new();
    public static AutoplayBot? Instance => _instance.Value;

    /// <summary>Seconds a screen is fully shown before the bot taps it, as a player takes a moment to read.</summary>
    public float readSeconds = 0.6f;

    /// <summary>The rules in priority order: the first whose condition holds names the state to run.</summary>
    public readonly List<BotRule> Rules = new();

    /// <summary>The bot's own generator (seeded from the run's seed), so its choices do not shift the game's draws.</summary>
    [NotCopied] public DeterministicRandom Random = new(1);

    /// <summary>How the bot plays (the expert unless `--autoplay` names another profile).</summary>
    [NotCopied] public BotProfile Profile = BotProfile.Expert;

    /// <summary>The steering hand, made for the profile when the bot joins.</summary>
    [NotCopied] public BotHand Hand = new(BotProfile.Expert, 1);

    [NotCopied] BotState? _state;
    [NotCopied] bool _fingerDown;
    [NotCopied] Vector2 _fingerPosition;

    public BotState? State => _state;
    public bool IsFingerDown => _fingerDown;
    public Vector2 FingerPosition => _fingerPosition;

    /// <summary>Adds the bot to the running game, kept across scene loads; it plays as <paramref name="profile"/> (the expert by default).</summary>
    public static AutoplayBot Join(BotProfile? profile = null)
    {
        var o = new SceneObject("AutoplayBot");
        o.KeepAcrossLoads();
        return o.AddComponent<AutoplayBot>(b =>
        {
            b.Profile = profile ?? BotProfile.Expert;
            b.Hand = new BotHand(b.Profile, GameHost.Current.Options.Seed ^ 0x4a4d);
        });
    }

    /// <summary>Seconds a screen is fully shown before the bot taps it: its reading pause, and its reaction after it.</summary>
    public float TapWaitSeconds => readSeconds + Profile.ReactionSeconds;

    /// <summary>
    /// Whether the bot knows where <paramref name="world"/> is: an expert knows every object of the level, a profile
    /// that sees only the screen knows what lies in the camera's view.
    /// </summary>
    public bool Sees(Vector3 world)
    {
        if (!Profile.SeesOnlyScreen) return true;
        var camera = QuarryGuard.Host.Rendering.Camera.Main;
        if (camera == null) return false;
        var v = camera.WorldToViewportPoint(world);
        return v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }

    /// <summary>Steers through the hand: towards <paramref name="heading"/>, the joystick pushed <paramref name="deflection"/> of its radius.</summary>
    public void Steer(Vector2 heading, float deflection) => Hand.Steer(this, heading, deflection);

    protected override void OnCreate()
    {
        _instance.Value = this;
        Random = new DeterministicRandom(GameHost.Current.Options.Seed ^ 0x5eed);
        // the screens first (each hides the play behind it), then play itself
        AddRule("win", () => Shown(m => m.win), new TapButtonState("ContinueButton", m => m.win));
        AddRule("fail", () => Shown(m => m.fail), new TapButtonState("RetryButton", m => m.fail));
        AddRule("tutorial", () => Shown(m => m.tuto), new TouchToStartState());
        AddRule("upgrade", () => Shown(m => m.upgrade), new TapButtonState("PlayButton", m => m.upgrade));
        AddRule("play", () => GameManager.Instance != null, new DriveState());
        AutoplayDefense.Extend(this);
        AutoplayExit.Extend(this);
        AutoplayAds.Extend(this);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
        if (_fingerDown) Input.Synthetic.Release(FingerId);
    }

    /// <summary>Adds a rule; <paramref name="before"/> names the rule it must come before (else it goes last).</summary>
    public void AddRule(string name, Func<bool> applies, BotState state, string? before = null)
    {
        var rule = new BotRule(name, applies, state);
        int at = before == null ? -1 : Rules.FindIndex(r => r.Name == before);
        if (at < 0) Rules.Add(rule); else Rules.Insert(at, rule);
    }

    /// <summary>The game's screens, once the menu manager exists.</summary>
    public static MenuList? Menus => MenuManager.Instance?.GetMenuList<MenuList>();

    /// <summary>Whether a screen is shown or being shown.</summary>
    public static bool Shown(Func<MenuList, Menu> screen) => Menus is { } m && screen(m) is { } menu && menu.IsShownOrAlmost;

    /// <summary>The state the rules pick now: that of the first rule that applies, or none.</summary>
    public BotState? Pick()
    {
        for (int i = 0; i < Rules.Count; i++)
        {
            bool applies;
            try { applies = Rules[i].Applies(); }
            catch (NullReferenceException) { applies = false; } // a screen or object not made yet
            if (applies) return Rules[i].State;
        }
        return null;
    }

    protected override void OnUpdate()
    {
        // a tester reading a debug overlay (the game stands still meanwhile): the finger lifts, so the tester's own
        // pointer is the only one, and the bot waits until the overlay closes
        if (global::Menus.DebugScreens.AnyOverlayOpen)
        {
            FingerUp();
            return;
        }
        var next = Pick();
        if (!ReferenceEquals(next, _state))
        {
            _state?.Exit(this);
            FingerUp();
            Hand.Reset();
            _state = next;
            _state?.Enter(this);
            return; // the lift shows in the next frame before the new state touches
        }
        _state?.Tick(this);
    }

    // ---- the finger ----

    /// <summary>Puts the finger down at a screen point (pixels, origin bottom-left).</summary>
    public void FingerDown(Vector2 position)
    {
        _fingerDown = true;
        _fingerPosition = position;
        Input.Synthetic.Touch(FingerId, position);
    }

    /// <summary>Moves the finger while it is down.</summary>
    public void FingerMove(Vector2 position)
    {
        if (!_fingerDown) return;
        _fingerPosition = position;
        Input.Synthetic.Touch(FingerId, position);
    }

    public void FingerUp()
    {
        if (!_fingerDown) return;
        _fingerDown = false;
        Input.Synthetic.Release(FingerId);
    }

    /// <summary>The screen point at the centre of an interface element.</summary>
    public static Vector2 ScreenCentre(Component element)
    {
        var r = element.Rect().GetScreenRect();
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }
}

/// <summary>One rule of the bot: while <see cref="Applies"/> holds (and no rule before it does), <see cref="State"/> runs.</summary>
public sealed record BotRule(string Name, Func<bool> Applies, BotState State);

/// <summary>What the bot does while its rule holds: entered once, ticked every frame, left when another rule wins.</summary>
public abstract class BotState
{
    public virtual void Enter(AutoplayBot bot) { }
    public abstract void Tick(AutoplayBot bot);
    public virtual void Exit(AutoplayBot bot) { }

    /// <summary>
    /// Keeps <paramref name="cached"/> on the scene's live <typeparamref name="T"/> (levels replace their objects): it is
    /// looked up again only once it is gone. True when it was looked up.
    /// </summary>
    protected static bool Find<T>(ref T? cached) where T : Component
    {
        if (cached.IsAlive()) return false;
        cached = GameHost.Current.FindFirst<T>();
        return true;
    }

    /// <summary>
    /// The second half of a tap: the finger that went down in the last frame (<paramref name="pressed"/>) comes up,
    /// and <paramref name="wait"/> is set to <paramref name="pause"/> seconds. False when no tap is under way.
    /// </summary>
    protected static bool FinishTap(AutoplayBot bot, ref bool pressed, ref float wait, float pause)
    {
        if (!pressed) return false;
        bot.FingerUp();
        pressed = false;
        wait = pause;
        return true;
    }

    /// <summary>
    /// Whether <paramref name="screen"/> may be tapped now: fully shown, no transition blocks the input, and
    /// <paramref name="wait"/> (counted down in real time) over; while the screen is not ready the wait is kept at the
    /// bot's reading pause at least.
    /// </summary>
    protected static bool ReadyToTap(AutoplayBot bot, Menu screen, ref float wait)
    {
        if (screen.State != Menu.States.Shown || MenuManager.Instance!.IsBlocked)
        {
            wait = MathF.Max(wait, bot.TapWaitSeconds);
            return false;
        }
        wait -= Time.UnscaledDeltaTime;
        return wait <= 0f;
    }
}

/// <summary>
/// Taps one button of a screen: once the screen is fully shown, no transition blocks the input and the reading
/// pause is over, the finger goes down on the button's centre and comes up in the next frame. A tap that changed
/// nothing is tried again a moment later.
/// </summary>
public sealed class TapButtonState : BotState
{
    readonly string _buttonName;
    readonly Func<MenuList, Menu> _screen;
    float _wait;
    bool _pressed;
    Button? _button;

    public TapButtonState(string buttonName, Func<MenuList, Menu> screen)
    {
        _buttonName = buttonName;
        _screen = screen;
    }

    public override void Enter(AutoplayBot bot)
    {
        _wait = bot.TapWaitSeconds;
        _pressed = false;
    }

    public override void Tick(AutoplayBot bot)
    {
        if (FinishTap(bot, ref _pressed, ref _wait, 1f)) return;
        var menus = AutoplayBot.Menus;
        if (menus == null) return;
        var menu = _screen(menus);
        if (!ReadyToTap(bot, menu, ref _wait)) return;
        if (!_button.IsAlive() || !_button!.Transform.IsChildOf(menu.Transform)) _button = FindButton(menu, _buttonName);
        var button = _button;
        if (button == null || !button.IsActiveAndEnabled || !button.IsInteractable()) return;
        bot.FingerDown(AutoplayBot.ScreenCentre(button));
        _pressed = true;
    }

    static Button? FindButton(Menu menu, string name)
    {
        foreach (var b in menu.GetComponentsInChildren<Button>())
            if (b.Name == name) return b;
        return null;
    }
}

/// <summary>The tutorial: a touch anywhere starts the level; the finger then stays down and play takes it over.</summary>
public sealed class TouchToStartState : BotState
{
    float _wait;

    public override void Enter(AutoplayBot bot) => _wait = bot.TapWaitSeconds;

    public override void Tick(AutoplayBot bot)
    {
        if (bot.IsFingerDown) return;
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        bot.FingerDown(DriveState.Anchor());
    }
}

/// <summary>
/// Play: the finger is held at a point low on the screen and pushed, a joystick radius away, in the direction the
/// machine should go: towards the nearest field cube still in place, with a slow wander so the path is not a
/// straight line, and a random escape when the machine stops making headway.
/// </summary>
public class DriveState : BotState
{
    /// <summary>Seconds between choices of the target cube.</summary>
    public float retargetSeconds = 0.25f;
    /// <summary>Largest wander off the straight heading, degrees.</summary>
    public float wanderDegrees = 35f;

    Player? _player;
    ResourcesManager? _field;
    Vector3? _target;
    float _retarget, _time;
    Vector3 _lastPosition;
    float _stuckTime, _escapeTime;
    Vector2 _escape;

    /// <summary>Where the bot's finger rests: the middle of the lower third of the screen.</summary>
    public static Vector2 Anchor() => new(Screen.Width * 0.5f, Screen.Height * 0.3f);

    public override void Enter(AutoplayBot bot)
    {
        _retarget = 0f;
        _stuckTime = 0f;
        _escapeTime = 0f;
    }

    public override void Tick(AutoplayBot bot)
    {
        Find(ref _player);
        Find(ref _field);
        if (_player == null) return;
        float dt = Time.DeltaTime;
        _time += dt;

        var position = _player.Transform.Position;
        _retarget -= dt;
        if (_retarget <= 0f)
        {
            _retarget = retargetSeconds;
            _target = ChooseTarget(bot, position);
            TrackHeadway(bot, position);
        }

        Vector2 heading;
        if (_escapeTime > 0f)
        {
            _escapeTime -= dt;
            heading = _escape;
        }
        else if (_target is { } t)
        {
            var d = new Vector2(t.X - position.X, t.Z - position.Z);
            heading = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : Vector2.Zero;
            // a slow, smooth wander either side of the straight heading
            float wander = (PerlinNoise.Sample(_time * 0.35f, 7.3f) * 2f - 1f) * wanderDegrees * Rotations.Deg2Rad;
            heading = Rotate(heading, wander);
        }
        else heading = Vector2.Zero;

        bot.Steer(heading, 0.95f);
    }

    /// <summary>The nearest field cube that has not been dug loose yet; none when the field is bare.</summary>
    protected virtual Vector3? ChooseTarget(AutoplayBot bot, Vector3 from)
    {
        if (_field == null) return null;
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        var cubes = _field.levelCubes;
        for (int i = 0; i < cubes.Count; i++)
        {
            var t = cubes[i];
            if (!t.IsAlive() || !t.SceneObject.ActiveInHierarchy) continue;
            var cube = t.SceneObject.GetComponent<Digcube>();
            if (cube == null || cube.isActive) continue;
            var p = t.Position;
            if (!bot.Sees(p)) continue;
            float d = (p.X - from.X) * (p.X - from.X) + (p.Z - from.Z) * (p.Z - from.Z);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }

    /// <summary>No headway for 2 s (against a wall, pushing a heap): drive off in a random direction for a second.</summary>
    void TrackHeadway(AutoplayBot bot, Vector3 position)
    {
        float moved = Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(_lastPosition.X, _lastPosition.Z));
        _lastPosition = position;
        if (moved > 0.25f || _escapeTime > 0f) { _stuckTime = 0f; return; }
        _stuckTime += retargetSeconds;
        if (_stuckTime < 2f) return;
        _stuckTime = 0f;
        float a = bot.Random.Range(0f, MathF.Tau);
        _escape = new Vector2(MathF.Cos(a), MathF.Sin(a));
        _escapeTime = 1f;
    }

    static Vector2 Rotate(Vector2 v, float radians) => BotHand.Rotate(v, radians);
}
