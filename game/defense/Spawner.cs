using System.Collections;
using System.Numerics;
using QuarryGuard.Host;

/// <summary>
/// One enemy lane of a level. When play starts it plays its wave plan: each wave after its delay, the wave's
/// enemies one by one at the plan's interval, each at a random point of the rectangle spanned by two corners. It
/// keeps its living enemies in spawn order (the lane's turret aims at the first) and, once every enemy of the plan
/// is dead, marks itself cleared and tells its turret, which takes over another lane.
/// </summary>
public class Spawner : Component
{
    /// <summary>Two opposite corners of the spawn rectangle (only x and z count).</summary>
    public Transform pointA, pointB;
    public WaveData waveData;
    /// <summary>The lane's turret: the enemies' target, told when the lane is cleared.</summary>
    public Cannon primaryCannon;
    /// <summary>Living enemies of this lane, oldest first.</summary>
    [NotCopied] public List<Enemy> spawnedEnemies = new();
    [NotCopied] public int enemyCount;
    [NotCopied] public int totalSpawn;
    [NotCopied] public int actualWaveSpawn;
    [NotCopied] public int waveCount;
    [NotCopied] public int killed;
    [NotCopied] public Routine? spawnRoutine;
    /// <summary>The stakes of the level's pass: the waves' counts, the enemies' health and their coins scale by it.</summary>
    [NotCopied] public LevelStakes stakes = LevelStakes.First;

    /// <summary>True once every enemy of the plan has been killed.</summary>
    public bool AllKilled { get; set; }

    /// <summary>Enemies face decreasing z.</summary>
    static readonly Quaternion Facing = Rotations.Euler(0f, 180f, 0f);

    protected override void OnStart() => AllKilled = false;

    /// <summary>
    /// The lane goes with its level. Leaving a level by retry or continue has sent every enemy back to the pool
    /// already; a level restarted without that (the debug restart) would leave this lane's enemies attacking the next
    /// level's turret, so those still out for this lane go back to the pool here.
    /// </summary>
    protected override void OnDestroyed()
    {
        var pools = PooledObjectsHandler.Instance;
        if (pools == null) return;
        for (int i = 0; i < spawnedEnemies.Count; i++)
        {
            var e = spawnedEnemies[i];
            if (e.IsAlive() && e.SceneObject.ActiveSelf && ReferenceEquals(e.spawner, this)) pools.DestroyEnemy(e);
        }
        spawnedEnemies.Clear();
    }

    /// <summary>Play starts: the plan's total is taken and the waves begin.</summary>
    public void OnClickStart()
    {
        // play also resumes after an upgrade proposal (a bonus brings the upgrade screen up mid-level): the waves
        // already under way go on, they do not start a second time
        if (spawnRoutine != null) return;
        enemyCount = TotalEnemies();
        // the lane's list holds all of its plan's enemies without growing in play
        spawnedEnemies.EnsureCapacity(enemyCount);
        spawnRoutine = StartRoutine(StartSpawning());
    }

    /// <summary>The level has ended: no more enemies come; those in the field are left as they are.</summary>
    /// <summary>Enemies of the whole plan on this pass.</summary>
    public int TotalEnemies()
    {
        int total = 0;
        var waves = waveData.waves;
        for (int i = 0; i < waves.Count; i++) total += stakes.Scaled(waves[i].spawnCount);
        return total;
    }

    public void OnGameOver() => StopRoutine(spawnRoutine);

    /// <summary>
    /// A lost level goes on (a revive): waves the level's end cut short go on from the wave they were in, after its
    /// delay again (a breath for the revived turret). A lane that had not started, or had sent its whole plan, stays so.
    /// </summary>
    public void OnRevive()
    {
        if (spawnRoutine == null || totalSpawn >= enemyCount || waveCount >= waveData.waves.Count) return;
        StopRoutine(spawnRoutine);
        spawnRoutine = StartRoutine(StartSpawning());
    }

    /// <summary>
    /// The waves, stepped once per frame: a wave's delay runs out, then an enemy comes each time the countdown
    /// reaches 0. The countdown runs on across a wave change, so a wave's first enemy comes its delay plus one
    /// interval after the last enemy of the wave before.
    /// </summary>
    public IEnumerator StartSpawning()
    {
        var waves = waveData.waves;
        float waveDelay = waves[waveCount].delay;
        float countdown = waveData.spawnInterval;
        while (totalSpawn < enemyCount && waveCount < waves.Count)
        {
            float dt = Time.DeltaTime;
            if (waveDelay > 0f) waveDelay -= dt;
            else
            {
                countdown -= dt;
                if (countdown <= 0f)
                {
                    var wave = waves[waveCount];
                    SpawnEnemy(wave.type);
                    totalSpawn++;
                    actualWaveSpawn++;
                    countdown = waveData.spawnInterval;
                    if (actualWaveSpawn >= stakes.Scaled(wave.spawnCount))
                    {
                        waveCount++;
                        if (waveCount >= waves.Count) yield break;
                        actualWaveSpawn = 0;
                        waveDelay = waves[waveCount].delay;
                    }
                }
            }
            yield return null;
        }
    }

    /// <summary>One enemy of <paramref name="type"/> from the pools, at a random point of the rectangle, set up for this lane.</summary>
    public void SpawnEnemy(EnemyType type)
    {
        var position = RandomSpawnPosition();
        var enemy = PooledObjectsHandler.Instance!.CreateEnemy(type, position, Facing);
        enemy.Init(primaryCannon, this);
        enemy.actualHealth = enemy.startHealth * waveData.healthScale * stakes.Health;
        enemy.coinScale = stakes.Reward;
        spawnedEnemies.Add(enemy);
    }

    /// <summary>A random point of the rectangle between the corners (z drawn first, then x), at the spawner's height.</summary>
    public Vector3 RandomSpawnPosition()
    {
        var a = pointA.Position;
        var b = pointB.Position;
        float z = Rand.Range(a.Z, b.Z);
        float x = Rand.Range(a.X, b.X);
        return new Vector3(x, Transform.Position.Y, z);
    }

    /// <summary>An enemy of this lane died: it leaves the list and, at the last kill of the plan, the lane is cleared.</summary>
    public void OnEnemyKilled(Enemy enemy)
    {
        spawnedEnemies.Remove(enemy);
        killed++;
        if (killed >= enemyCount)
        {
            AllKilled = true;
            primaryCannon.OnLaneFreed();
        }
    }

    /// <summary>The earliest spawned enemy still alive, or none.</summary>
    public Enemy? GetFirstEnemy() => spawnedEnemies.Count > 0 ? spawnedEnemies[0] : null;
}
