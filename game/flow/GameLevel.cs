using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;
using QuillonTools.LevelManager.Levels.Prefabs;
using QuillonTools.Menus;

/// <summary>
/// The root component of every level template: it reports its spawn point and arrival marker to the game manager,
/// counts the enemies of its spawners' waves when it starts (and has the hit-effect pools make room for them ahead of
/// play), and ends the level as won 1.5 s after the last of them died.
/// </summary>
public class GameLevel : PrefabLevel
{
    /// <summary>Seconds of game time between the last enemy's death and the win.</summary>
    public const float WinDelay = 1.5f;

    /// <summary>Where the player starts.</summary>
    public Transform? spawnPoint;
    /// <summary>The level's arrival marker.</summary>
    public Arrival? arrival;
    /// <summary>The level's content: field picture, level picture, bonus thresholds.</summary>
    public LevelDataSO levelData;
    /// <summary>Enemies of the whole level, summed when the level starts.</summary>
    public int enemyCount;
    /// <summary>Enemies dead so far.</summary>
    public int killedEnemies;
    /// <summary>The active spawners of the level's object tree, collected when the level starts.</summary>
    public List<Spawner> enemySpawns = new();

    Routine? _win;

    protected override void OnCreate()
    {
        _winBody = new ReusableRoutine(WinFirst, WinStep);
        ReserveRoutines(1);
        SendLevelData();
    }

    protected override void OnStart()
    {
        CountEnemies();
        MenuManager.Instance!.menuList.levelGauge.UpdateProgressBar(0, enemyCount);
    }

    /// <summary>Reports the spawn point's depth and the arrival marker to the manager, when both are set.</summary>
    public void SendLevelData()
    {
        if (spawnPoint != null && arrival != null)
            GameManager.Instance!.GetActualLevelData(spawnPoint.Position.Z, arrival);
    }

    /// <summary>Adds up the wave plans of the level's active spawners.</summary>
    void CountEnemies()
    {
        enemySpawns.Clear();
        int turretHealth = 0;
        foreach (var spawner in GetComponentsInChildren<Spawner>())
        {
            if (!spawner.IsActiveAndEnabled) continue;
            enemySpawns.Add(spawner);
            spawner.stakes = LevelStakes.Current();
            enemyCount += spawner.TotalEnemies();
            if (spawner.primaryCannon != null && !enemySpawns.Exists(s => s != spawner && s.primaryCannon == spawner.primaryCannon))
                turretHealth += spawner.primaryCannon.maxHealth;
        }
        FXManager.Instance?.ReserveFor(enemyCount, turretHealth);
    }

    /// <summary>One enemy of this level died: counted, shown on the gauge, and the last one starts the win.</summary>
    public void OnEnemyDeath()
    {
        killedEnemies++;
        GameStats.EnemiesKilled++;
        if (killedEnemies >= enemyCount && _win == null) _win = StartRoutine(TriggerWin());
        MenuManager.Instance!.menuList.levelGauge.UpdateProgressBar(killedEnemies, enemyCount);
    }

    static readonly WaitSeconds WinWait = new(WinDelay);
    // the win's body, made with the level (a level template is copied once per play of it)
    ReusableRoutine? _winBody;

    /// <summary>The delayed win.</summary>
    public System.Collections.IEnumerator TriggerWin() => _winBody!.Restart();

    bool WinFirst()
    {
        _winBody!.WaitFor(WinWait);
        return true;
    }

    bool WinStep()
    {
        GameManager.Instance!.LevelFinished(true);
        return false;
    }
}
