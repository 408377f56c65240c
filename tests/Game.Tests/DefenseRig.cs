using System.Numerics;
using QuarryGuard.Builders;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>
/// Small defense pieces for tests that do not need the whole game scene: a turret with every configured part (its
/// own upgrade tables and channels), a bare lane, and counters of channel raises.
/// </summary>
static class DefenseRig
{
    public static UpgradeData Table(UpgradeType type, params (int cost, float value)[] rows)
    {
        var data = DataAsset.Create<UpgradeData>(type.ToString());
        data.type = type;
        data.Name = type.ToString();
        foreach (var (cost, value) in rows) data.ValueCost.Add(new ValueCost(cost, value));
        return data;
    }

    /// <summary>
    /// The game's own turret (built as a level builds it) at <paramref name="position"/>, focused on
    /// <paramref name="lane"/>, with a health, fire rate and damage of its own and channels of its own.
    /// </summary>
    public static T Turret<T>(string name, Vector3 position, Spawner? lane, int maxHealth = 10, float fireRate = 0.5f, float damage = 10f)
        where T : Cannon, new()
    {
        var ctx = new GameSceneContext(null!) { Channels = GameChannels.Create() };
        ctx.Upgrades.Add(Table(UpgradeType.Damage, (0, damage)));
        ctx.Upgrades.Add(Table(UpgradeType.FireRate, (0, fireRate)));
        T turret = null!;
        // one batch: the turret wakes with the health and lane given here
        GameHost.Current.Batch(() =>
        {
            var root = new SceneObject(name + " Level");
            turret = DefenseLane.BuildTurret<T>(ctx, new PartBuilder(), root, name, position);
            turret.maxHealth = maxHealth;
            turret.spawner = lane!;
        });
        return turret;
    }

    /// <summary>A lane with no plan, as a turret sees it: a list of enemies and whether it is cleared.</summary>
    public static Spawner Lane(string name, Vector3 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<Spawner>();
    }

    /// <summary>Counts the raises of a channel.</summary>
    public static Counter Count(VoidEventSO channel)
    {
        var counter = new Counter();
        var o = new SceneObject("Counter " + channel.Name);
        o.AddComponent<VoidEventListener>(l =>
        {
            l.Event = channel;
            l.Response.AddListener(() => counter.Times.Add(Time.TimeSinceStart));
        });
        return counter;
    }

    /// <summary>Records the payloads of an integer channel.</summary>
    public static List<int> Record(IntEventSO channel)
    {
        var values = new List<int>();
        var o = new SceneObject("Recorder " + channel.Name);
        o.AddComponent<IntEventListener>(l =>
        {
            l.Event = channel;
            l.Response.AddListener(v => values.Add(v));
        });
        return values;
    }

    public sealed class Counter
    {
        /// <summary>Game time of each raise.</summary>
        public readonly List<float> Times = new();
        public int Count => Times.Count;
    }
}

/// <summary>A turret that writes down the combo levels it is told about (and still applies them).</summary>
public class RecordingCannon : Cannon
{
    public readonly List<(float bonus, int level)> Calls = new();

    public override void OnComboThreshold(float bonus, int level)
    {
        Calls.Add((bonus, level));
        base.OnComboThreshold(bonus, level);
    }
}
