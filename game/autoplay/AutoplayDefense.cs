using System.Numerics;
using Menus;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.LevelManager.Example;

/// <summary>
/// The defense's part of the bot: on the upgrade screen it buys the cheapest upgrade it can afford (once per visit)
/// before the play button is pressed, and in play it feeds the turret: it drives behind a loose cube and pushes it
/// into the crusher, and digs when nothing lies loose.
/// </summary>
public static class AutoplayDefense
{
    /// <summary>Adds the buying rule before the play button's, and puts the feeding drive in the place of the plain one.</summary>
    public static void Extend(AutoplayBot bot)
    {
        var buy = new BuyUpgradeState(bot);
        bot.AddRule("buy", buy.Wants, buy, before: "upgrade");
        int play = bot.Rules.FindIndex(r => r.Name == "play");
        if (play >= 0) bot.Rules[play] = bot.Rules[play] with { State = new FeedState() };
        else bot.AddRule("play", () => GameManager.Instance != null, new FeedState());
    }
}

/// <summary>
/// Buys upgrades as a player with coins to spend does: the cheapest affordable one of the panels shown, again and
/// again while the money lasts; brings a row's panel to the front with its tab if it is behind, then taps its buy
/// button. A profile that buys one upgrade per level start buys only the first of these, and nothing on a proposal
/// (the screen brought up in play by a bonus).
/// </summary>
public sealed class BuyUpgradeState : BotState
{
    readonly AutoplayBot _bot;
    float _wait;
    bool _pressed;
    // buy taps of this visit of the screen (a visit ends when the screen is no longer shown)
    int _bought;
    bool _visiting;

    public BuyUpgradeState(AutoplayBot bot) => _bot = bot;

    /// <summary>Whether there is something to buy on this visit.</summary>
    public bool Wants()
    {
        var menus = AutoplayBot.Menus;
        if (menus == null) return false;
        if (!menus.upgrade.IsShownOrAlmost)
        {
            _visiting = false;
            return false;
        }
        if (!_visiting)
        {
            _visiting = true;
            _bought = 0;
        }
        if (_bot.Profile.OneUpgradePerStart && (_bought > 0 || menus.upgrade.HoldsTime)) return false;
        return Cheapest(menus.upgrade) != null;
    }

    /// <summary>The affordable row with the lowest price among the panels shown, or none.</summary>
    public static UpgradeComponent? Cheapest(Upgrade screen)
    {
        UpgradeComponent? best = null;
        int bestPrice = int.MaxValue;
        var manager = UpgradeManager.Instance;
        if (manager == null) return null;
        foreach (var row in screen.components)
        {
            if (!row.SceneObject.ActiveInHierarchy || !row.button.interactable) continue;
            var data = manager.Find(row.type);
            if (data == null || data.IsMaxed) continue;
            int price = data.NextCost;
            if (price > CurrencyManager.MoneyCount() || price >= bestPrice) continue;
            best = row;
            bestPrice = price;
        }
        return best;
    }

    public override void Enter(AutoplayBot bot)
    {
        _wait = bot.TapWaitSeconds;
        _pressed = false;
    }

    public override void Tick(AutoplayBot bot)
    {
        if (FinishTap(bot, ref _pressed, ref _wait, 0.3f)) return;
        var menus = AutoplayBot.Menus;
        if (menus == null) return;
        var screen = menus.upgrade;
        if (!ReadyToTap(bot, screen, ref _wait)) return;
        var row = Cheapest(screen);
        if (row == null) return;
        // the two panels overlap: a row can only be tapped while its panel is in front
        bool onTurret = row.Transform.IsChildOf(screen.weaponPanel);
        var panel = onTurret ? screen.weaponPanel : screen.playerPanel;
        var other = onTurret ? screen.playerPanel : screen.weaponPanel;
        Button target = row.button;
        if (other.SceneObject.ActiveInHierarchy && panel.GetSiblingIndex() < other.GetSiblingIndex())
            target = (onTurret ? screen.weaponImage : screen.playerImage).GetComponent<Button>()!;
        bot.FingerDown(AutoplayBot.ScreenCentre(target));
        _pressed = true;
        if (target == row.button) _bought++;
    }
}

/// <summary>
/// Play that feeds the turret the way a player bulldozes: it drives up a strip of the field towards the crusher,
/// slowly enough that what breaks loose stays ahead of the blade (the machine holds loose cubes to a walking pace),
/// and pushes it into the crusher's mouth; then it goes back down along the side of the field, so as not to push
/// cubes away from the crusher, and picks the next strip: the one with the most cubes, loose ones counting double.
/// Near the crusher it steers into the mouth's width.
/// </summary>
public sealed class FeedState : BotState
{
    enum Leg { Up, Side, Down, Across }

    /// <summary>Speed while pushing (units per second): loose cubes near the machine are held to 2, faster leaves them behind.</summary>
    public float pushSpeed = 1.6f;
    /// <summary>Joystick deflection while driving free.</summary>
    public float freeDeflection = 0.95f;
    /// <summary>Seconds between choices of the heading.</summary>
    public float retargetSeconds = 0.2f;

    Player? _player;
    TransformTrigger? _mouth;
    ResourcesManager? _field;
    AutoplayBot _bot = null!;
    Leg _leg = Leg.Up;
    float _x, _sideX, _atTop, _retarget, _stuck;
    bool _cubesAhead, _planned;
    Vector3 _target, _lastPosition;
    // the cubes in play, looked up again at each use into this one list
    readonly List<Digcube> _cubes = new();

    public override void Enter(AutoplayBot bot)
    {
        _leg = Leg.Up;
        _planned = false;
        _atTop = 0f;
        _retarget = 0f;
        _stuck = 0f;
    }

    public override void Tick(AutoplayBot bot)
    {
        _bot = bot;
        Find(ref _player);
        Find(ref _mouth);
        if (Find(ref _field)) _planned = false;
        if (_player == null || _mouth == null || _field == null || !_player.boundFixed || _field.levelCubes.Count == 0) return;
        var position = _player.Transform.Position;
        if (!_planned)
        {
            _planned = true;
            _x = BestStrip(position.X);
            _leg = MathF.Abs(position.X - _x) > 0.4f ? Leg.Across : Leg.Up;
        }

        _retarget -= Time.DeltaTime;
        if (_retarget <= 0f)
        {
            _retarget = retargetSeconds;
            TrackHeadway(position);
            _target = ChooseTarget(position);
            _cubesAhead = _leg == Leg.Up && CubesAhead(position);
        }
        var d = new Vector2(_target.X - position.X, _target.Z - position.Z);
        var heading = d.LengthSquared() > 1e-4f ? Vector2.Normalize(d) : Vector2.Zero;
        float deflection = _cubesAhead ? Math.Clamp(pushSpeed / MathF.Max(1f, _player.movementSpeed), 0.05f, freeDeflection) : freeDeflection;

        bot.Steer(heading, deflection);
    }

    /// <summary>Stuck for 3 s on the way up (a wall, a heap at a side post): it leaves this strip.</summary>
    void TrackHeadway(Vector3 position)
    {
        float moved = Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(_lastPosition.X, _lastPosition.Z));
        _lastPosition = position;
        if (moved > 0.05f || _atTop > 0f) { _stuck = 0f; return; }
        _stuck += retargetSeconds;
        if (_stuck < 3f) return;
        _stuck = 0f;
        _leg = _leg == Leg.Up ? Leg.Side : Leg.Down;
        _sideX = SideOf(position.X);
    }

    Vector3 ChooseTarget(Vector3 from)
    {
        var mouth = _mouth!.Transform.Position;
        float halfMouth = MouthHalfWidth();
        float bottom = _player!.minBound.Z + 0.8f, top = _player.maxBound.Z;
        switch (_leg)
        {
            case Leg.Up:
                if (from.Z >= top - 0.4f)
                {
                    // pressed against the far edge: give the pushed cubes a moment to drop in
                    _atTop += retargetSeconds;
                    if (_atTop >= 0.8f) { _atTop = 0f; _leg = Leg.Side; _sideX = SideOf(from.X); }
                }
                // past the field, line up with the mouth
                float tx = from.Z > FieldTop() + 0.5f ? Math.Clamp(_x, mouth.X - halfMouth + 1.6f, mouth.X + halfMouth - 1.6f) : _x;
                return new Vector3(tx, 0f, top + 3f);
            case Leg.Side:
                if (MathF.Abs(from.X - _sideX) < 0.5f) _leg = Leg.Down;
                return new Vector3(_sideX, 0f, top - 1f);
            case Leg.Down:
                if (from.Z <= bottom + 0.5f)
                {
                    _x = BestStrip(from.X);
                    _leg = Leg.Across;
                }
                return new Vector3(_sideX, 0f, bottom - 1f);
            default:
                if (MathF.Abs(from.X - _x) < 0.4f) _leg = Leg.Up;
                return new Vector3(_x, 0f, bottom);
        }
    }

    /// <summary>The way down: beside the field on the nearer side when there is room there, else straight down here.</summary>
    float SideOf(float x)
    {
        FieldSpan(out float min, out float max);
        float left = _player!.minBound.X + 0.8f, right = _player.maxBound.X - 0.8f;
        bool roomLeft = left < min - 1f, roomRight = right > max + 1f;
        if (roomLeft && (!roomRight || x - left < right - x)) return left;
        if (roomRight) return right;
        return x;
    }

    /// <summary>The strip (a blade's width) holding the most cubes, loose ones counting double; the nearer one on a tie.</summary>
    float BestStrip(float from)
    {
        float half = MathF.Max(0.8f, _player!.shovel.Transform.LocalScale.X * 0.5f);
        float front = _mouth!.Transform.Position.Z - 1f;
        FieldSpan(out float min, out float max);
        if (min > max) return from;
        var cubes = _cubes;
        GameHost.Current.FindAll(cubes);
        float best = from, bestScore = -1f;
        for (float x = min; x <= max + 1e-3f; x += half)
        {
            float score = 0f;
            foreach (var c in cubes)
            {
                if (c.isStacked) continue;
                var p = c.Transform.Position;
                if (p.Z > front || MathF.Abs(p.X - x) > half || !_bot.Sees(p)) continue;
                score += c.isActive ? 2f : 1f;
            }
            score -= MathF.Abs(x - from) * 0.05f;
            if (score > bestScore) { bestScore = score; best = x; }
        }
        return best;
    }

    void FieldSpan(out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var t in _field!.levelCubes)
        {
            if (!t.IsAlive() || !t.SceneObject.ActiveInHierarchy || !_bot.Sees(t.Position)) continue;
            min = MathF.Min(min, t.Position.X);
            max = MathF.Max(max, t.Position.X);
        }
        float l = _player!.minBound.X + 1f, r = _player.maxBound.X - 1f;
        min = MathF.Max(min, l);
        max = MathF.Min(max, r);
    }

    /// <summary>Whether cubes (in the field or loose) lie just ahead of the blade: there it goes at a pushing pace.</summary>
    bool CubesAhead(Vector3 from)
    {
        float half = _player!.shovel.Transform.LocalScale.X * 0.5f + 0.6f;
        GameHost.Current.FindAll(_cubes);
        foreach (var c in _cubes)
        {
            if (c.isStacked) continue;
            var p = c.Transform.Position;
            if (p.Z > from.Z && p.Z < from.Z + 4.5f && MathF.Abs(p.X - from.X) < half && _bot.Sees(p)) return true;
        }
        return false;
    }

    float FieldTop()
    {
        float top = float.MinValue;
        foreach (var t in _field!.levelCubes)
            if (t.IsAlive() && t.SceneObject.ActiveInHierarchy && t.SceneObject.GetComponent<Digcube>() is { isActive: false } && _bot.Sees(t.Position)) top = MathF.Max(top, t.Position.Z);
        return top == float.MinValue ? 0f : top;
    }

    float MouthHalfWidth()
    {
        var box = _mouth!.GetComponent<QuarryGuard.Host.Physics.BoxCollider>();
        return box != null ? box.size.X * 0.5f : 4f;
    }
}
