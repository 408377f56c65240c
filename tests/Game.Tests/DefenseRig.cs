using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;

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

    /// <summary>A turret at <paramref name="position"/> focused on <paramref name="lane"/>, with a fire rate and damage of its own.</summary>
    public static T Turret<T>(string name, Vector3 position, Spawner? lane, int maxHealth = 10, float fireRate = 0.5f, float damage = 10f)
        where T : Cannon, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var model = new SceneObject("Model", o);
        model.Transform.LocalScale = new Vector3(100f);
        var head = new SceneObject("Head", model);
        Transform Barrel(string side)
        {
            var b = new SceneObject("Barrel" + side, head);
            b.Transform.LocalPosition = new Vector3(side == "L" ? -0.02f : 0.02f, 0f, 0.04f);
            return b.Transform;
        }
        var left = Barrel("L");
        var right = Barrel("R");
        var leftMuzzle = new SceneObject("MuzzleL", left.SceneObject).Transform;
        var rightMuzzle = new SceneObject("MuzzleR", right.SceneObject).Transform;
        var label = InterfaceBuilder.NewObject("Ammo", o).AddComponent<Label>();
        var gauge = InterfaceBuilder.NewObject("Gauge", o).AddComponent<Image>(i => { i.type = ImageType.Filled; i.fillAmount = 0.9f; });
        var aim = new SceneObject("Aim", o).AddComponent<LineRenderer>();
        ParticleEffect Fx(string n) => new SceneObject(n, o).AddComponent<ParticleEffect>(p => { p.playOnEnable = false; p.looping = false; p.duration = 0.05f; });
        var clip = new SceneObject("Clip", o);
        clip.Transform.LocalPosition = new Vector3(0f, 3f, -1f);
        var circle = new SceneObject("Circle", o).AddComponent<ParticleEffect>(p => { p.playOnEnable = false; p.looping = true; });
        return o.AddComponent<T>(c =>
        {
            c.damageData = Table(UpgradeType.Damage, (0, damage));
            c.fireRateData = Table(UpgradeType.FireRate, (0, fireRate));
            c.head = head.Transform;
            c.ammoText = label;
            c.leftBarrel = left;
            c.rightBarrel = right;
            c.leftCannonPos = leftMuzzle;
            c.rightCannonPos = rightMuzzle;
            c.leftFX = Fx("LeftFX");
            c.rightFX = Fx("RightFX");
            c.spawner = lane!;
            c.seekRate = 0.2f;
            c.aimLine = aim;
            c.onShoot = DataAsset.Create<VoidEventSO>("onShoot");
            c.clipTransform = clip.Transform;
            c.circleFX = circle;
            c.emptyClipFX = Fx("EmptyFX");
            c.maxHealth = maxHealth;
            c.onCannonDestroyed = DataAsset.Create<VoidEventSO>("onCannonDestroyed");
            c.green = new Color(0f, 1f, 0f);
            c.orange = new Color(1f, 0.5f, 0f);
            c.red = new Color(1f, 0f, 0f);
            c.fillImage = gauge;
            c.gauge = gauge;
            c.turretTransform = model.Transform;
            c.boostFX = Fx("BoostFX");
            c.dieFX = Fx("DieFX");
        });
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
