/*
 * These tests drive a Cannon through a simulated host and check its state after set amounts of
 * host time. Health, combo and lane tests build bare turrets with DefenseRig in a plain GameHost;
 * shooting tests load the whole game with GameTestScene, because they need real cubes, holes and
 * enemies. Each test runs a frame or two before it acts on the turret, then alternates direct
 * calls such as GetHit, Shoot or OnComboThreshold with RunFrames or RunSeconds. The waits are part
 * of the checks: many sit just before or just after the moment an effect must end, so changing a
 * duration in the turret means recalculating them.
 */
using System.Numerics;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>The turret: its gauge and destruction, its barrels and clip, its shot interval and combo buff, and lanes it takes over.</summary>
public class TurretTests
{
    /// <summary>
    /// Health goes from 10 to 0 in batches of 4, 1, 2, 2 and 1 hits, so each check falls on a
    /// chosen ratio: 0.6, 0.5, 0.3, 0.1 and 0.
    /// </summary>
    [Fact]
    public void HitsTintAndEmptyTheGaugeAndTheTenthOfTenDestroysTheTurretOnce()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var turret = DefenseRig.Turret<Cannon>("Turret", Vector3.Zero, DefenseRig.Lane("Lane"), maxHealth: 10);
        var destroyed = DefenseRig.Count(turret.onCannonDestroyed);
        host.RunFrames(1);
        Assert.Equal(turret.green, turret.gauge.color);

        void Hits(int n) { for (int i = 0; i < n; i++) turret.GetHit(); }
        Hits(4); // ratio 0.6: the tint is left as it is
        Assert.Equal(turret.green, turret.gauge.color);
        Hits(1); // 0.5
        Assert.Equal(turret.orange, turret.gauge.color);
        // The fill is not the health ratio itself: half health reads 0.75 here and zero health
        // reads 0.6 below, so the empty end of the gauge is 0.6.
        Assert.Equal(0.75f, turret.fillImage.fillAmount, 4);
        // the hit pulses the turret: it swells, then settles at its rest scale
        host.RunSeconds(0.1f);
        Assert.True(turret.turretTransform.LocalScale.X > turret.turretScale);
        host.RunSeconds(0.4f);
        Assert.Equal(turret.turretScale, turret.turretTransform.LocalScale.X, 3);
        Hits(2); // 0.3
        Assert.Equal(turret.red, turret.gauge.color);
        Hits(2);
        // Nine hits leave one point of health, which must neither destroy the turret nor raise the
        // event early.
        Assert.True(turret.alive);
        Assert.Equal(0, destroyed.Count);

        Hits(1);
        Assert.False(turret.alive);
        Assert.False(turret.turretTransform.SceneObject.ActiveSelf);
        // Only the object under turretTransform is switched off; the Cannon component stays active
        // and enabled after the destruction.
        Assert.True(turret.IsActiveAndEnabled);
        Assert.Equal(0.6f, turret.fillImage.fillAmount, 4);
        Assert.Equal(1, destroyed.Count);
        // An eleventh hit must not push health below 0 or raise the destroyed event a second time.
        Hits(1);
        Assert.Equal(0, turret.actualHealth);
        Assert.Equal(1, destroyed.Count);
    }

    [Fact]
    public void ShotsLeaveFromTheLeftThenTheRightBarrelCountTheClipDownAndTheLastOneShowsItEmpty()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(2);
        var turret = game.Host.FindFirst<Cannon>()!;
        var field = game.Host.FindFirst<ResourcesManager>()!;
        // circleFX marks an empty clip: it plays before loading, is off while a cube remains, and
        // plays again after the last shot.
        Assert.True(turret.circleFX.IsPlaying);
        var cubes = field.levelCubes.Take(2).Select(t => t.SceneObject.GetComponent<Digcube>()!).ToList();
        foreach (var c in cubes)
        {
            c.Activate();
            c.StackOnTurret(turret, out bool counted);
            Assert.True(counted);
        }
        // Stacked cubes need time to settle on the turret; after 0.6 s the clip must hold them in
        // the order they were stacked, which is also the order they are fired in.
        game.Host.RunSeconds(0.6f);
        Assert.Equal(cubes, turret.ammo);
        Assert.Equal("2", turret.ammoText.text);

        turret.Shoot();
        Assert.Equal("1", turret.ammoText.text);
        Assert.False(turret.circleFX.IsPlaying);
        Assert.False(turret.emptyClipFX.IsPlaying);
        Assert.True(turret.leftFX.IsPlaying);
        game.Host.RunFrames(1);
        // 0.04 is the barrels' rest position on Z. Recoil pulls only the firing barrel below it,
        // which tells left from right.
        Assert.True(turret.leftBarrel.LocalPosition.Z < 0.04f);
        Assert.Equal(0.04f, turret.rightBarrel.LocalPosition.Z, 5);
        game.Host.RunFrames(2);
        // the recoil has run its 0.02 s: the cube is on its way from the left muzzle
        Assert.True(cubes[0].rb != null && !cubes[0].rb.isKinematic);
        Assert.True(Vector3.Distance(cubes[0].Transform.Position, turret.leftCannonPos.Position) < 4f);
        game.Host.RunFrames(3);
        // it flies with its trail
        var trail = cubes[0].trail!;
        Assert.True(trail.Enabled && trail.emitting);
        Assert.True(trail.PositionCount > 1);
        game.Host.RunSeconds(0.4f);
        Assert.Equal(0.04f, turret.leftBarrel.LocalPosition.Z, 3);

        turret.Shoot();
        Assert.Equal("0", turret.ammoText.text);
        Assert.True(turret.rightFX.IsPlaying);
        Assert.True(turret.circleFX.IsPlaying);
        Assert.True(turret.emptyClipFX.IsPlaying);
        game.Host.RunFrames(1);
        Assert.True(turret.rightBarrel.LocalPosition.Z < 0.04f);
        Assert.Equal(2, GameStats.Shots);
    }

    [Fact]
    public void AShotThatHitsNothingEndsAfter2SAndACubeGrowsBackIntoTheOldestHole()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(2);
        var turret = game.Host.FindFirst<Cannon>()!;
        var field = game.Host.FindFirst<ResourcesManager>()!;
        var first = field.levelCubes[0].SceneObject.GetComponent<Digcube>()!;
        var second = field.levelCubes[1].SceneObject.GetComponent<Digcube>()!;
        var oldestHole = first.Transform.Position;
        first.Activate();
        second.Activate();
        // Each activated cube leaves a hole, so first's position is the oldest of the two.
        Assert.Equal(2, field.dugHoles.Count);
        // aimed at the sky, the shot meets nothing
        turret.head.LocalRotation = Rotations.Euler(-80f, 0f, 0f);
        second.StackOnTurret(turret, out _);
        game.Host.RunSeconds(0.6f);
        turret.Shoot();
        // 1.9 s and then 0.2 s more put one check on each side of the 2 s limit.
        game.Host.RunSeconds(1.9f);
        Assert.True(second.SceneObject.ActiveInHierarchy);
        Assert.Equal(2, field.dugHoles.Count);
        game.Host.RunSeconds(0.2f);
        Assert.False(second.SceneObject.ActiveInHierarchy);
        Assert.Single(field.dugHoles);
        // The new cube must lie within 0.001 of where first was dug, and first itself is ruled out
        // as the match.
        Assert.Contains(game.Host.FindAll<Digcube>(), c => c != first && !c.isActive && Vector3.Distance(c.Transform.Position, oldestHole) < 1e-3f);
    }

    [Fact]
    public void WithAFireRateOfHalfASecondShotsComeEveryHalfSecondAndEveryQuarterUnderAHalfBuff()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(2);
        var turret = game.Host.FindFirst<Cannon>()!;
        var lane = game.Host.FindFirst<Spawner>()!;
        var field = game.Host.FindFirst<ResourcesManager>()!;
        var shots = DefenseRig.Count(game.Context.Channels.onShoot);
        foreach (var t in field.levelCubes.Take(12))
        {
            var c = t.SceneObject.GetComponent<Digcube>()!;
            c.Activate();
            c.StackOnTurret(turret, out _);
        }
        game.Host.RunSeconds(0.6f);
        Assert.Equal(12, turret.ammo.Count);

        // a target that does not die
        var enemy = PooledObjectsHandler.Instance!.CreateEnemy(EnemyType.Tuto, turret.Transform.Position + new Vector3(0f, 0f, 20f), Rotations.Euler(0f, 180f, 0f));
        enemy.startHealth = 100000f;
        enemy.Init(turret, lane);
        // The enemy is created by hand, so the test enters it in the lane's list itself instead of
        // waiting for a spawn.
        lane.spawnedEnemies.Add(enemy);
        float taken = -1f;
        for (int i = 0; i < 30 && taken < 0f; i++)
        {
            game.Host.RunFrames(1);
            // The first interval is counted from the frame in which the turret has a target, not
            // from the enemy's creation.
            if (turret.actualTarget != null) taken = Time.TimeSinceStart;
        }
        Assert.True(taken > 0f);
        game.Host.RunSeconds(1.6f);
        // With 0.5 s between shots, 1.6 s holds shots at about 0.5, 1.0 and 1.5 s. Each gap may be
        // off by one and a half frames, 0.025 s, since shots fall on whole frames.
        Assert.Equal(3, shots.Count);
        const float frame = 1f / 60f;
        Assert.InRange(shots.Times[0] - taken, 0.5f - 1.5f * frame, 0.5f + 1.5f * frame);
        Assert.InRange(shots.Times[1] - shots.Times[0], 0.5f - 1.5f * frame, 0.5f + 1.5f * frame);
        Assert.InRange(shots.Times[2] - shots.Times[1], 0.5f - 1.5f * frame, 0.5f + 1.5f * frame);

        turret.OnComboThreshold(0.5f, 1);
        // 1.6 s stays inside the buff's 2 s.
        game.Host.RunSeconds(1.6f);
        // the interval running when the buff began ends as it was; the ones after it last 0.25 s
        var gaps = shots.Times.Skip(4).Zip(shots.Times.Skip(5), (a, b) => b - a).ToList();
        // Counted from the target, shots should come near 2.0, 2.25, 2.5, 2.75 and 3.0 s before
        // the run stops at 3.2 s. Skipping the first four shots leaves three gaps to measure, and
        // the eight shots in all stay within the twelve cubes loaded.
        Assert.True(gaps.Count >= 3, $"shots at {string.Join(", ", shots.Times)}");
        Assert.All(gaps, g => Assert.InRange(g, 0.25f - 1.5f * frame, 0.25f + 1.5f * frame));
    }

    [Fact]
    public void AStrongerComboRestartsTheBuffAWeakerOneIsIgnoredUntilItEndsAndTheTurretGrowsMeanwhile()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var turret = DefenseRig.Turret<Cannon>("Turret", Vector3.Zero, DefenseRig.Lane("Lane"));
        host.RunFrames(1);

        // The buff multiplies the shot interval, so a lower number is the stronger one; 1 means no
        // buff.
        turret.OnComboThreshold(0.7f, 1);
        Assert.Equal(0.7f, turret.speedBuff);
        host.RunSeconds(1f);
        Assert.Equal(turret.turretScale + 5f, turret.turretTransform.LocalScale.X, 2);

        turret.OnComboThreshold(0.5f, 2);
        Assert.Equal(0.5f, turret.speedBuff);
        host.RunSeconds(1.5f); // past the first buff's end: the stronger one restarted the 2 s
        Assert.Equal(0.5f, turret.speedBuff);
        // The growth follows the second argument: 5 units of scale for 1, 10 for 2.
        Assert.Equal(turret.turretScale + 10f, turret.turretTransform.LocalScale.X, 2);
        turret.OnComboThreshold(0.8f, 1);
        // An equal buff must not restart the 2 s either. The 0.5 buff is 1.5 s old here, so the
        // check 0.6 s later, at 2.1 s, would still read 0.5 if this call had renewed it.
        turret.OnComboThreshold(0.5f, 2);
        Assert.Equal(0.5f, turret.speedBuff);

        host.RunSeconds(0.6f);
        Assert.Equal(1f, turret.speedBuff);
        host.RunSeconds(1.1f);
        Assert.Equal(turret.turretScale, turret.turretTransform.LocalScale.X, 2);
        // once the buff is over, the same weaker row starts it again
        turret.OnComboThreshold(0.8f, 1);
        Assert.Equal(0.8f, turret.speedBuff);

        for (int i = 0; i < 10; i++) turret.GetHit();
        // The wait outlasts the 0.8 buff, so the 1 read at the end shows that the turret, after
        // its ten hits, took no new buff.
        host.RunSeconds(2.5f);
        turret.OnComboThreshold(0.4f, 3);
        Assert.Equal(1f, turret.speedBuff);
    }

    /// <summary>Turrets A, B, C, D made in that order (the scene search finds them so), B.. at the given distances from A.</summary>
    static (Cannon a, List<Cannon> others) Turrets(GameHost host, params (float distance, bool cleared)[] others)
    {
        var a = DefenseRig.Turret<Cannon>("A", Vector3.Zero, DefenseRig.Lane("lane A"));
        var list = new List<Cannon>();
        for (int i = 0; i < others.Length; i++)
        {
            string n = ((char)('B' + i)).ToString();
            list.Add(DefenseRig.Turret<Cannon>(n, new Vector3(others[i].distance, 0f, 0f), DefenseRig.Lane("lane " + n)));
        }
        // The lanes are marked cleared only after the first frame has run, and A's own lane always
        // is.
        host.RunFrames(1);
        a.spawner.AllKilled = true;
        for (int i = 0; i < others.Length; i++) list[i].spawner.AllKilled = others[i].cleared;
        return (a, list);
    }

    /// <summary>
    /// Each row gives the expected turret, then a distance and a cleared flag for B, C and so on.
    /// In the row 5, 30, 20 with no lane cleared, D sets the first distance at 20, C at 30 does not
    /// beat it, and B is passed over although it is nearest, so D's lane is taken.
    /// </summary>
    [Theory]
    // two turrets: the other's lane, cleared or not
    [InlineData("B", 10f, true)]
    [InlineData("B", 10f, false)]
    // three: the second lane with enemies in search order, whatever the distances; the only one with enemies otherwise
    [InlineData("C", 5f, false, 30f, false)]
    [InlineData("B", 30f, false, 5f, true)]
    [InlineData("C", 5f, true, 30f, false)]
    // four or more: distances decide from the second turret on; the last lane with enemies sets the first distance
    [InlineData("C", 5f, false, 10f, false, 20f, false)]
    [InlineData("D", 5f, false, 30f, false, 20f, false)]
    [InlineData("D", 5f, false, 10f, true, 20f, false)]
    [InlineData("B", 5f, false, 10f, true, 20f, true)]
    public void ATurretWhoseLaneIsClearedTakesOverAnotherLane(string expected, params object[] others)
    {
        using var host = new GameHost(HostOptions.ForTests());
        var pairs = new List<(float, bool)>();
        // The flat arguments are read two at a time, so a row must hold an even number of them
        // after the name.
        for (int i = 0; i < others.Length; i += 2) pairs.Add((Convert.ToSingle(others[i]), (bool)others[i + 1]));
        var (a, list) = Turrets(host, pairs.ToArray());
        a.OnLaneFreed();
        Assert.Equal("lane " + expected, a.spawner.Name);
    }

    /// <summary>
    /// With no other turret to take a lane from, the spawner must remain the very same object, not
    /// become null.
    /// </summary>
    [Fact]
    public void ALoneTurretKeepsItsLane()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var lane = DefenseRig.Lane("lane");
        var turret = DefenseRig.Turret<Cannon>("A", Vector3.Zero, lane);
        host.RunFrames(1);
        turret.OnLaneFreed();
        Assert.Same(lane, turret.spawner);
    }
}
