using Jitter2.Dynamics;

namespace QuarryGuard.Host.Physics;

/// <summary>Diagnostics of sleeping and of Jitter2's work: counts, stage times, the broad phase's pairs.</summary>
internal sealed class PhysicsDiagnostics
{
    readonly PhysicsWorld _w;

    public PhysicsDiagnostics(PhysicsWorld world) => _w = world;

    /// <summary>Islands woken (and their bodies) and put to sleep since counting began (see <see cref="CountIslandChanges"/>).</summary>
    internal int IslandWakes, IslandWakeBodies, IslandSleeps;
    bool _countingIslands;

    /// <summary>When set, Jitter2's own timings of each step's stages are added up here, in milliseconds.</summary>
    internal double[]? StageTimes;
    internal static readonly string[] StageNames = Enum.GetNames<Jitter2.World.Timings>();

    internal void AddStageTimes()
    {
        var t = _w.Jitter.DebugTimings;
        for (int i = 0; i < StageTimes!.Length && i < t.Length; i++) StageTimes[i] += t[i];
    }

    internal void CountIslandChanges()
    {
        if (_countingIslands) return;
        _countingIslands = true;
        _w.Jitter.IslandActivated += island => { IslandWakes++; IslandWakeBodies += island.Bodies.Count; };
        _w.Jitter.IslandDeactivated += _ => IslandSleeps++;
    }

    /// <summary>Counts the awake bodies and islands, and the awake dynamic bodies faster than their sleep thresholds.</summary>
    internal SleepCensus TakeSleepCensus()
    {
        int dyn = 0, kin = 0, stat = 0, above = 0, largest = 0;
        float maxSpeed = 0, maxSpin = 0;
        var active = _w.Jitter.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var b = active[i];
            if (b.MotionType == MotionType.Kinematic) { kin++; continue; }
            if (b.Tag is Collider) { stat++; continue; }
            if (b.MotionType != MotionType.Dynamic || b.Tag is Rigidbody { Slot.Resting: true }) continue;
            dyn++;
            float v = b.Velocity.Length(), w = b.AngularVelocity.Length();
            maxSpeed = MathF.Max(maxSpeed, v);
            maxSpin = MathF.Max(maxSpin, w);
            var (angular, linear) = b.DeactivationThreshold;
            if (v > linear || w > angular) above++;
        }
        var islands = _w.Jitter.Islands.Active;
        for (int i = 0; i < islands.Length; i++) largest = Math.Max(largest, islands[i].Bodies.Count);
        return new SleepCensus(dyn, kin, stat, _w.Resting.RestingCount, _w.Jitter.Islands.Count, islands.Length, largest, above, maxSpeed, maxSpin);
    }

    /// <summary>
    /// The broad phase's potential pairs by the kinds of their two bodies (D dynamic, K kinematic, S static, R
    /// resting; + awake, - asleep) and layers: every pair with an awake side costs a shape test each step.
    /// </summary>
    internal Dictionary<string, int> PairKinds()
    {
        var kinds = new Dictionary<string, int>();
        _w.Jitter.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            static string Kind(HostShape s) =>
                (s.RigidBody.Tag is Rigidbody { Slot.Resting: true } ? "R" : s.RigidBody.MotionType.ToString()[..1]) +
                (s.RigidBody.IsActive ? "+" : "-") + (Layers.LayerToName(s.Layer) is { Length: > 0 } name ? name : s.Layer.ToString());
            string ka = Kind((HostShape)a), kb = Kind((HostShape)b);
            string key = string.CompareOrdinal(ka, kb) < 0 ? ka + " / " + kb : kb + " / " + ka;
            if (!((Jitter2.Collision.IBroadPhaseFilter)_w).Filter(a, b)) key = "(filtered) " + key;
            kinds[key] = kinds.GetValueOrDefault(key) + 1;
        }, false);
        return kinds;
    }
}
