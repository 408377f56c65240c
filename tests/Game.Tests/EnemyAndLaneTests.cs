/*
 * Runs enemies and their spawn lanes in the real game scene and checks them against the clock, the
 * physics world and the object pools. Level0 starts the scene and hands over the turret and its
 * lane; Spawn then puts an enemy at a chosen distance, while Plan and Lane build a lane with a
 * known timetable. An enemy passes from the pool through Init into the lane's spawnedEnemies,
 * leaves that list at its death, throws its coins and returns to the pool about two seconds later.
 * Several tests count the pool's copies before and after, so the order of those steps matters. The
 * host's clock moves only when a test runs frames or seconds, so effects asserted straight after a
 * call must happen inside that call.
 */
using System.Numerics;
using QuarryGuard.Builders;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuillonTools.Reservoir;

namespace Game.Tests;

/// <summary>Enemies (set-up, walking, attacking, hits, death, coins, release) and lanes (wave timing, stop, clearing) on the real game scene.</summary>
public class EnemyAndLaneTests
{
    /// <summary>Collects the error lines logged while it lives.</summary>
    sealed class Errors : IDisposable
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Log.Logged is a static event, so the handler stays attached until Dispose removes it. A
        /// collector that is not disposed would go on gathering lines from later tests.
        /// </summary>
        public Errors() => Log.Logged += OnLogged;
        void OnLogged(LogEntry e) { if (e.Level == LogLevel.Error) Lines.Add(e.Message); }
        public void Dispose() => Log.Logged -= OnLogged;
    }

    /// <summary>
    /// Enemies are placed on the turret's +Z side, so a half turn about Y makes them look back
    /// towards it.
    /// </summary>
    static readonly Quaternion Facing = Rotations.Euler(0f, 180f, 0f);

    /// <summary>
    /// Two frames run before the turret and the lane are looked up, so the level is in play by
    /// then. The caller owns the returned game and has to dispose it, which the tests do with a
    /// discarded using variable.
    /// </summary>
    static (GameTestScene game, Cannon turret, Spawner lane) Level0()
    {
        var game = new GameTestScene();
        game.Host.RunFrames(2);
        return (game, game.Host.FindFirst<Cannon>()!, game.Host.FindFirst<Spawner>()!);
    }

    /// <summary>
    /// Does by hand what a lane does when it spawns, so a test can pick the distance and the
    /// health. The health must be set before Init, which takes startHealth over as the current
    /// health, and the enemy must be added to the lane's list, from which its death removes it.
    /// </summary>
    static Enemy Spawn(Cannon turret, Spawner lane, EnemyType type, float zFromTurret, float? health = null)
    {
        var enemy = PooledObjectsHandler.Instance!.CreateEnemy(type, turret.Transform.Position + new Vector3(0f, 0f, zFromTurret), Facing);
        if (health is float h) enemy.startHealth = h;
        enemy.Init(turret, lane);
        lane.spawnedEnemies.Add(enemy);
        return enemy;
    }

    [Fact]
    public void AnEnemyOf30HealthHitTwiceBy15DiesPays20CoinsAsTheyArriveAndIsBackInThePool2SLater()
    {
        var (game, turret, lane) = Level0();
        using var _ = game;
        var level = game.Host.FindFirst<GameLevel>()!;
        var enemy = Spawn(turret, lane, EnemyType.Base, 15f, 30f);
        // A new enemy grows to full size; half a second is enough for that.
        game.Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, enemy.Transform.LocalScale);
        var coin = PooledObjectsHandler.Instance!.uiCoin.SceneObject;

        // The first hit leaves 15 of 30 health. The flash is a swap to the white material that has
        // to be undone within the 0.2 s that follow.
        enemy.OnHit(15f);
        Assert.True(enemy.alive);
        Assert.Same(enemy.whiteMat, enemy.meshRenderer.material);
        game.Host.RunSeconds(0.2f);
        Assert.Same(enemy.baseMat, enemy.meshRenderer.material);

        // The second hit brings the health to exactly 0, which counts as dead. What follows is
        // asserted without running a frame: the lane, the level's kill count, the ragdoll and the
        // coins all change within OnHit.
        enemy.OnHit(15f);
        Assert.False(enemy.alive);
        Assert.Empty(lane.spawnedEnemies);
        Assert.Equal(1, level.killedEnemies);
        Assert.Same(enemy.deadMat, enemy.meshRenderer.material);
        Assert.False(enemy.rb.isKinematic);
        Assert.False(enemy.anim.Enabled);
        Assert.False(enemy.ragdoll.mainCollider.Enabled);
        Assert.All(enemy.ragdoll.rbs, r => Assert.False(r.isKinematic));
        Assert.Equal(20, Reservoir.InUseCount(coin));
        // a corpse takes no more damage
        enemy.OnHit(15f);
        // A health of 0 instead of -15 shows that the corpse ignored the hit.
        Assert.Equal(0f, enemy.actualHealth);

        // the coins pop up, wait and fly: none has arrived yet after 0.4 s, all of them, one unit each, after 0.7 s
        game.Host.RunSeconds(0.4f);
        Assert.Equal(0, CurrencyManager.MoneyCount());
        game.Host.RunSeconds(0.3f);
        Assert.Equal(20, CurrencyManager.MoneyCount());
        Assert.Equal("20", game.Menus.currency.moneyText.text);
        Assert.Equal(0, Reservoir.InUseCount(coin));

        // This makes 0.4 + 0.3 + 1.2 = 1.9 s since the death, so the body is still lying there.
        // The 0.2 s below take it to 2.1 s, past its release.
        game.Host.RunSeconds(1.2f);
        Assert.True(enemy.SceneObject.ActiveSelf);
        game.Host.RunSeconds(0.2f);
        Assert.False(enemy.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ALivingEnemysPartsStayOutOfThePhysicsWorldAndFallAsARagdollAtItsDeath()
    {
        var (game, turret, lane) = Level0();
        using var _ = game;
        var enemy = Spawn(turret, lane, EnemyType.Base, 15f, 30f);
        game.Host.RunSeconds(1f);
        // The ragdoll's list also holds the enemy's own root body, which follows other rules, so
        // it is left out and the six limbs and trunk parts remain.
        var parts = enemy.ragdoll.rbs.Where(r => r != enemy.rb).ToList();
        Assert.Equal(6, parts.Count);
        var found = new Collider[32];
        // Counts the part colliders in a box around a point by asking the physics world itself, so
        // the result does not rest on the bodies' flags. The shared buffer has 32 places, well
        // above the six parts expected.
        int PartsAround(Vector3 at) => Physics.OverlapBox(at, new Vector3(3f, 4f, 3f), found, Quaternion.Identity, GameLayers.Mask(GameLayers.EnemyPart));

        // walking: the animator poses the parts, the capsule alone is in the world
        Assert.All(parts, r => Assert.False(r.Enabled));
        var where = enemy.Transform.Position;
        Assert.Equal(0, PartsAround(where));
        Assert.Equal(1, Physics.OverlapBox(where + new Vector3(0f, 1.5f, 0f), Vector3.One, found, Quaternion.Identity, GameLayers.Mask(GameLayers.Enemy)));
        // Positions and rotations are copied before the fatal hit. No frame runs until they are
        // compared, so the positions can be required to match exactly.
        var posed = parts.Select(r => r.Transform.Position).ToArray();
        var turned = parts.Select(r => r.Transform.Rotation).ToArray();

        // dead: every part joins the world where the walk left it
        enemy.OnHit(30f);
        Assert.All(parts, r => Assert.True(r.Enabled && !r.isKinematic));
        Assert.Equal(posed, parts.Select(r => r.Transform.Position).ToArray());
        Assert.Equal(6, PartsAround(enemy.Transform.Position));
        // flung: each part flies and turns on its own
        game.Host.RunSeconds(1.5f);
        for (int i = 0; i < parts.Count; i++)
        {
            Assert.True(Vector3.Distance(parts[i].Transform.Position, posed[i]) > 0.5f, parts[i].Name);
            // The absolute value is needed because a quaternion and its negative are the same
            // rotation. A dot product below 0.985 means a turn of more than about 20 degrees,
            // since half the angle is the arc cosine of 0.985, close to 10 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(parts[i].Transform.Rotation, turned[i])) < 0.985f, parts[i].Name);
        }

        // back in the pool and out again: the parts are out of the world once more
        game.Host.RunSeconds(0.7f);
        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.All(parts, r => Assert.False(r.Enabled));
    }

    /// <summary>
    /// Both enemies die from a hit equal to their health, so only the starting health separates
    /// them: 10 pays nothing, while 20 is the threshold itself and already pays.
    /// </summary>
    [Theory]
    [InlineData(10f, 0)]
    [InlineData(20f, 20)]
    public void OnlyEnemiesOf20HealthOrMorePayCoins(float health, int coins)
    {
        var (game, turret, lane) = Level0();
        using var _ = game;
        var enemy = Spawn(turret, lane, EnemyType.Tuto, 15f, health);
        enemy.OnHit(health);
        Assert.False(enemy.alive);
        // The coins need up to 0.7 s to arrive, so after a full second a balance of 0 means that
        // none were paid.
        game.Host.RunSeconds(1f);
        Assert.Equal(coins, CurrencyManager.MoneyCount());
    }

    /// <summary>
    /// A kill on a later pass pays 20 × the pass's reward (x51 on the last): it flies 20 coins, each worth its share,
    /// not one coin per unit (a thousand coin images at once, the coin pool grown to match, for the rest of the run).
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(34, 2)]
    [InlineData(30 * LevelStakes.MaxPass - 1, LevelStakes.MaxPass)]
    public void AKillFliesAtMost20CoinsThatTogetherPayItsPasssReward(int storedLevel, int pass)
    {
        using var game = new GameTestScene(storedLevel: storedLevel);
        game.Host.RunFrames(2);
        var spawner = game.Host.FindFirst<Spawner>()!;
        // The cases fit 30 levels to a pass, counted from stored level 0: 4 lies in the first
        // pass, 34 in the second, and 30 × MaxPass - 1 is the last level of the last one.
        Assert.Equal(pass, spawner.stakes.Pass);
        var coin = PooledObjectsHandler.Instance!.uiCoin.SceneObject;
        // Idle and used copies together give the size of the coin pool. The same number must be
        // idle at the end, which shows that the kill did not make the pool grow.
        int copies = Reservoir.IdleCount(coin) + Reservoir.InUseCount(coin);
        // The lane spawns this enemy itself, unlike the Spawn helper, so that the stakes of its
        // pass are applied. New enemies go to the end of the list.
        spawner.SpawnEnemy(EnemyType.Base);
        var enemy = spawner.spawnedEnemies[^1];
        // With a reward of 51 this is 20 × 51 = 1020, so each of the 20 coins carries 51.
        int value = (int)MathF.Round(Enemy.Coins * spawner.stakes.Reward);

        enemy.OnHit(enemy.actualHealth);
        Assert.False(enemy.alive);
        Assert.Equal(Enemy.Coins, Reservoir.InUseCount(coin));
        game.Host.RunSeconds(0.7f);
        Assert.Equal((value, value), (CurrencyManager.MoneyCount(), CurrencyManager.LevelCoins));
        Assert.Equal((0, copies), (Reservoir.InUseCount(coin), Reservoir.IdleCount(coin)));
    }

    [Fact]
    public void AnEnemySpawned4UnitsFromItsTurretAttacksAtOnceAndEveryBlowCostsOneHealthPoint()
    {
        var (game, turret, lane) = Level0();
        using var _ = game;
        // Two enemies of the same kind differ only in distance: at 4 units one is close enough to
        // strike, while at 15 the other still has to walk. That makes the distance the cause of
        // what they do.
        var near = Spawn(turret, lane, EnemyType.Base, 4f);
        var far = Spawn(turret, lane, EnemyType.Base, 15f);
        var start = near.Transform.Position;
        // it turns to the turret at once, and stays where it is
        Assert.True(Vector3.Dot(near.Transform.Forward, Vector3.Normalize(turret.Transform.Position - start)) > 0.99f);
        game.Host.RunSeconds(0.5f);
        Assert.Equal(start, near.Transform.Position);
        Assert.Equal(turret.maxHealth, turret.actualHealth);
        // Half a second of walking should cover 0.5 × moveSpeed; the factor 0.9 allows a tenth
        // less than that.
        Assert.True(far.Transform.Position.Z < turret.Transform.Position.Z + 15f - 0.5f * far.moveSpeed * 0.9f);

        // the swing's blow lands once per attack cycle (1.2 s) through the animation's event
        game.Host.RunSeconds(0.5f);
        Assert.Equal(turret.maxHealth - 1, turret.actualHealth);
        game.Host.RunSeconds(1.2f);
        Assert.Equal(turret.maxHealth - 2, turret.actualHealth);
        Assert.Equal("Attack", near.anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void AStandingEnemyStaysIdle()
    {
        var (game, turret, lane) = Level0();
        using var _ = game;
        // The Tuto kind neither walks nor attacks: over 3 s its position, its animation and the
        // turret's health must stay the same.
        var enemy = Spawn(turret, lane, EnemyType.Tuto, 15f);
        var start = enemy.Transform.Position;
        game.Host.RunSeconds(3f);
        Assert.Equal(start, enemy.Transform.Position);
        Assert.Equal("Idle", enemy.anim.GetCurrentStateInfo().Name);
        Assert.Equal(turret.maxHealth, turret.actualHealth);
    }

    [Fact]
    public void LeavingTheLevelSendsEveryEnemyBackToThePoolOnceEvenADeadOneWaitingForItsRelease()
    {
        var (game, turret, lane) = Level0();
        using var _ = game;
        using var errors = new Errors();
        var living = Spawn(turret, lane, EnemyType.Base, 15f);
        var dead = Spawn(turret, lane, EnemyType.Base, 12f, 5f);
        // The enemy dies half a second before the level ends, so its delayed release is still
        // pending when the event is raised.
        dead.OnHit(10f);
        game.Host.RunSeconds(0.5f);
        var template = PooledObjectsHandler.Instance!.enemy.SceneObject;
        // Taken while both enemies are out, so the expected count afterwards is exactly two more.
        int idle = Reservoir.IdleCount(template);

        // The event returns both enemies before Raise comes back, as no frame runs before the
        // assertions.
        game.Context.Channels.onLevelComplete.Raise();
        Assert.False(living.SceneObject.ActiveSelf);
        Assert.False(dead.SceneObject.ActiveSelf);
        Assert.Equal(idle + 2, Reservoir.IdleCount(template));
        // Runs past the moment when the dead enemy's own release would have come. If that were
        // still pending, the copy would go back a second time, which the idle count or a logged
        // error would reveal.
        game.Host.RunSeconds(2.5f);
        Assert.Equal(idle + 2, Reservoir.IdleCount(template));
        Assert.Empty(errors.Lines);

        // a copy handed out again is whole: grown in, healthy, kinematic parts at rest, its collider on
        // (the pool hands out its idle copies first in, first out: ours come after the ones never used)
        Enemy again;
        int handedOut = 0;
        // Draws copies until one of the two returned enemies comes out, for at most 60 tries. The
        // assertion after the loop tells a real find from running out of tries.
        do again = Spawn(turret, lane, EnemyType.Base, 15f);
        while (again != living && again != dead && ++handedOut < 60);
        Assert.True(again == living || again == dead);
        Assert.True(again.alive);
        Assert.Equal(again.startHealth, again.actualHealth);
        Assert.True(again.ragdoll.mainCollider.Enabled);
        Assert.All(again.ragdoll.rbs, r => Assert.True(r.isKinematic));
        // The root body is the only one that may take part in the physics world while the enemy
        // lives.
        Assert.All(again.ragdoll.rbs, r => Assert.Equal(r == again.rb, r.Enabled));
        Assert.Same(again.baseMat, again.meshRenderer.material);
    }

    /// <summary>
    /// Builds a wave plan in memory; a Wave here is its delay in seconds, its number of enemies and
    /// their kind, and the interval separates spawns within the plan.
    /// </summary>
    static WaveData Plan(float interval, params Wave[] waves)
    {
        var plan = DataAsset.Create<WaveData>("plan");
        plan.spawnInterval = interval;
        plan.waves.AddRange(waves);
        return plan;
    }

    /// <summary>A second lane in the level in play with its own plan and spawn rectangle.</summary>
    static Spawner Lane(Cannon turret, WaveData plan, Vector3 a, Vector3 b)
    {
        var o = new SceneObject("Test lane");
        // The lane stands at 0.25, the height at which the wave test expects its enemies. It is
        // placed before its corner points, since moving the parent later would carry them along.
        o.Transform.Position = new Vector3(0f, 0.25f, 0f);
        var pa = new SceneObject("A", o);
        pa.Transform.Position = a;
        var pb = new SceneObject("B", o);
        pb.Transform.Position = b;
        return o.AddComponent<Spawner>(s => { s.pointA = pa.Transform; s.pointB = pb.Transform; s.waveData = plan; s.primaryCannon = turret; });
    }

    [Fact]
    public void TwoWavesSpawnAt152025And50SInsideTheRectangleAndTheLaneIsClearedAtTheFourthKill()
    {
        var (game, turret, _) = Level0();
        using var __ = game;
        var a = turret.Transform.Position + new Vector3(-4f, 0f, 30f);
        var b = turret.Transform.Position + new Vector3(4f, 0f, 34f);
        // An enemy comes one interval after its wave's delay or after the enemy before it. Wave
        // one gives 1 + 0.5 = 1.5, then 2.0 and 2.5; wave two starts from there, so 2.5 + 2 + 0.5
        // = 5.0.
        var lane = Lane(turret, Plan(0.5f, new Wave(1f, 3, EnemyType.Base), new Wave(2f, 1, EnemyType.Boss)), a, b);
        game.Host.RunFrames(1);
        float start = Time.TimeSinceStart;
        lane.OnClickStart();
        // The total of both waves, 3 + 1, is known as soon as the lane starts, before anything has
        // come out.
        Assert.Equal(4, lane.enemyCount);
        var times = new List<float>();
        for (int f = 0; f < 60 * 6; f++)
        {
            int before = lane.totalSpawn;
            game.Host.RunFrames(1);
            // One time is noted for a frame in which the total rose, so two enemies coming out
            // together would leave fewer than four times and fail the count below.
            if (lane.totalSpawn > before) times.Add(Time.TimeSinceStart - start);
        }
        Assert.Equal(4, times.Count);
        var expected = new[] { 1.5f, 2.0f, 2.5f, 5.0f };
        // The tolerance of 0.04 s is a little over two frames at 60 per second.
        for (int i = 0; i < 4; i++) Assert.InRange(times[i], expected[i] - 0.04f, expected[i] + 0.04f);
        Assert.False(lane.spawnRoutine!.IsRunning);
        // A copy is needed because each kill removes the enemy from the lane's own list, which
        // would shift the indices used below.
        var enemies = lane.spawnedEnemies.ToList();
        Assert.Equal(new[] { "Enemy", "Enemy", "Enemy", "Boss" }, enemies.Select(e => e.Name));
        foreach (var e in game.Host.FindAll<Enemy>())
        {
            // the first ones have walked on since; where each came out is checked by the draws below
            Assert.Equal(0.25f, e.Transform.Position.Y, 3);
        }
        // The positions are random, so one draw would prove little; 200 draws test the bounds of
        // the rectangle.
        for (int i = 0; i < 200; i++)
        {
            var p = lane.RandomSpawnPosition();
            Assert.InRange(p.X, a.X, b.X);
            Assert.InRange(p.Z, a.Z, b.Z);
            Assert.Equal(0.25f, p.Y);
        }

        // the turret aims at the oldest living enemy, then the next oldest
        Assert.Same(enemies[0], lane.GetFirstEnemy());
        for (int i = 0; i < 3; i++)
        {
            enemies[i].OnHit(10000f);
            // The lane must not count as cleared while one of its four enemies is alive, whatever
            // the number of kills so far.
            Assert.False(lane.AllKilled);
            Assert.Same(enemies[i + 1], lane.GetFirstEnemy());
        }
        enemies[3].OnHit(10000f);
        Assert.True(lane.AllKilled);
        Assert.Null(lane.GetFirstEnemy());
    }

    [Fact]
    public void TheLevelEndStopsSpawningAndLeavesTheEnemiesAlreadyOut()
    {
        var (game, turret, _) = Level0();
        using var __ = game;
        var lane = Lane(turret, Plan(0.5f, new Wave(1f, 3, EnemyType.Base), new Wave(2f, 1, EnemyType.Boss)),
            turret.Transform.Position + new Vector3(-4f, 0f, 30f), turret.Transform.Position + new Vector3(4f, 0f, 34f));
        var wiring = new SceneObject("wiring");
        // The test made this lane itself, so it also connects the lane to the game-over channel,
        // naming the method to call.
        QuarryGuard.Builders.GameSceneContext.Listen(wiring, game.Context.Channels.onGameOver, lane, nameof(Spawner.OnGameOver));
        game.Host.RunFrames(1);
        lane.OnClickStart();
        // At 3 s the three enemies of the first wave are out, the last at 2.5 s, and the boss is
        // not due until 5 s.
        game.Host.RunSeconds(3f);
        Assert.Equal(3, lane.totalSpawn);
        game.Context.Channels.onGameOver.Raise();
        // Runs on to 7 s, well past the boss's time, so an unchanged total means that the spawning
        // really stopped.
        game.Host.RunSeconds(4f);
        Assert.Equal(3, lane.totalSpawn);
        Assert.Equal(3, lane.spawnedEnemies.Count(e => e.SceneObject.ActiveSelf && e.alive));
    }

    [Fact]
    public void APlanWithoutWavesIsRefusedAtLoadWithItsFileAndField()
    {
        var plan = DataAsset.Create<WaveData>("empty");
        var e = Assert.Throws<AssetException>(() => plan.Check("waves/empty.json"));
        Assert.Equal("waves", e.Field);
        // With one wave in the plan the first check is passed, and the error moves on to that
        // wave's count of 0, now named by its index.
        plan.waves.Add(new Wave(1f, 0, EnemyType.Base));
        e = Assert.Throws<AssetException>(() => plan.Check("waves/empty.json"));
        Assert.Equal("waves[0].spawnCount", e.Field);
    }
}
