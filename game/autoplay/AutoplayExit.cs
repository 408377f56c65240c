using System.Numerics;
using QuarryGuard.Host;

/// <summary>
/// The bot's way through the level exit: once the door is open it goes on digging until the field is clean (every
/// field cube crushed, "Allllll Clean"), then, if the machine may drive, it heads for the exit's trigger; inside,
/// the win screen comes up and the bot's screen rule takes over. A level whose last enemy falls first is won there.
/// </summary>
public static class AutoplayExit
{
    public static void Extend(AutoplayBot bot)
    {
        var state = new ExitState();
        bot.AddRule("exit", state.Wants, state, before: "play");
    }
}

/// <summary>Drives to the open exit (the steering of <see cref="DriveState"/>, aimed at the exit).</summary>
public sealed class ExitState : DriveState
{
    LevelExit? _exit;
    Player? _player;

    public bool Wants()
    {
        if (!_exit.IsAlive() || !_exit!.IsActiveAndEnabled) _exit = GameHost.Current.FindFirst<LevelExit>();
        Find(ref _player);
        if (_exit == null || _player == null || !_exit.opened || !_player.canWalk) return false;
        if (_exit.crushCount < _exit.cubeCount) return false;
        var trigger = _exit.exitTrigger.GetComponent<ExitTrigger>();
        return trigger != null && !trigger.triggered;
    }

    protected override Vector3? ChooseTarget(AutoplayBot bot, Vector3 from) => _exit?.triggerExit.Position;
}
