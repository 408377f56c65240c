using QuarryGuard.Host;

/// <summary>
/// The game's event channels: one asset per channel, made once when the game scene is built and shared by every
/// raiser and listener. Each is also registered with the assets under "channels/&lt;name&gt;", so a data file that
/// names a channel gets this same object.
/// </summary>
public sealed class GameChannels
{
    /// <summary>Every level load, after the level template is in place.</summary>
    public VoidEventSO onGameStart = null!;
    /// <summary>The player starts play (upgrade screen's play button, or the first touch on the tutorial).</summary>
    public VoidEventSO onClickStart = null!;
    /// <summary>A level ends, won or lost.</summary>
    public VoidEventSO onGameOver = null!;
    /// <summary>The player leaves an ended level (retry or continue), before the next load.</summary>
    public VoidEventSO onLevelComplete = null!;
    /// <summary>The dig field has been built.</summary>
    public VoidEventSO onLevelGenerated = null!;
    /// <summary>A bonus pick-up reached the machine.</summary>
    public VoidEventSO onNewUpgradeProposed = null!;
    /// <summary>An enemy died; the payload is its position raised by 3 units.</summary>
    public Vec3EventSO onDeath = null!;
    /// <summary>The turret's health reached 0.</summary>
    public VoidEventSO onCannonDestroyed = null!;
    /// <summary>A lost level goes on (the fail screen's rewarded revive): the turret is whole again, the machine and the waves resume.</summary>
    public VoidEventSO onRevive = null!;
    /// <summary>The turret fired one cube.</summary>
    public VoidEventSO onShoot = null!;
    /// <summary>A cube was sent to the turret; the payload is the combo count after it.</summary>
    public IntEventSO onComboIncreased = null!;
    /// <summary>Each frame a finger is held: hold time over the longest hold, 0..1.</summary>
    public FloatEventSO onFingerHeld = null!;

    /// <summary>Makes every channel and registers it under "channels/&lt;name&gt;".</summary>
    public static GameChannels Create() => new()
    {
        onGameStart = Make<VoidEventSO>(nameof(onGameStart)),
        onClickStart = Make<VoidEventSO>(nameof(onClickStart)),
        onGameOver = Make<VoidEventSO>(nameof(onGameOver)),
        onLevelComplete = Make<VoidEventSO>(nameof(onLevelComplete)),
        onLevelGenerated = Make<VoidEventSO>(nameof(onLevelGenerated)),
        onNewUpgradeProposed = Make<VoidEventSO>(nameof(onNewUpgradeProposed)),
        onDeath = Make<Vec3EventSO>(nameof(onDeath)),
        onCannonDestroyed = Make<VoidEventSO>(nameof(onCannonDestroyed)),
        onRevive = Make<VoidEventSO>(nameof(onRevive)),
        onShoot = Make<VoidEventSO>(nameof(onShoot)),
        onComboIncreased = Make<IntEventSO>(nameof(onComboIncreased)),
        onFingerHeld = Make<FloatEventSO>(nameof(onFingerHeld)),
    };

    static T Make<T>(string name) where T : DataAsset, new()
    {
        var channel = DataAsset.Create<T>(name);
        if (channel is BaseEvent<object?> v) v.Name = name;
        else if (channel is BaseEvent<int> i) i.Name = name;
        else if (channel is BaseEvent<float> f) f.Name = name;
        else if (channel is BaseEvent<System.Numerics.Vector3> p) p.Name = name;
        Assets.Register("channels/" + name, channel);
        return channel;
    }
}
