using QuarryGuard.Host;

/// <summary>
/// Counters of one run for the `--report` summary. They start at zero with each new host (each run, each test).
/// Who counts what: the game manager counts won and lost levels (and the wins taken at the open exit), the level in play counts enemy deaths (its
/// <c>OnEnemyDeath</c>, one per dead enemy), the dig cubes count the cubes dug loose, the crusher the cubes crushed
/// and the turret its shots; the ad breaks count the interstitials and the end screens their rewarded offers.
/// </summary>
public static class GameStats
{
    static GameHost? _owner;
    static int _levelsWon, _levelsWonAtExit, _levelsLost, _cubesDug, _cubesCrushed, _enemiesKilled, _shots;
    static int _interstitials, _rewardedOffers, _rewardedWatched, _rewardedSkipped;

    static void Sync()
    {
        var host = GameHost.IsRunning ? GameHost.Current : null;
        if (ReferenceEquals(host, _owner)) return;
        _owner = host;
        Clear();
    }

    static void Clear()
    {
        _levelsWon = _levelsWonAtExit = _levelsLost = _cubesDug = _cubesCrushed = _enemiesKilled = _shots = 0;
        _interstitials = _rewardedOffers = _rewardedWatched = _rewardedSkipped = 0;
    }

    public static int LevelsWon { get { Sync(); return _levelsWon; } set { Sync(); _levelsWon = value; } }
    /// <summary>Of the levels won, those taken through the open exit's win screen (before the last enemy fell).</summary>
    public static int LevelsWonAtExit { get { Sync(); return _levelsWonAtExit; } set { Sync(); _levelsWonAtExit = value; } }
    public static int LevelsLost { get { Sync(); return _levelsLost; } set { Sync(); _levelsLost = value; } }
    public static int CubesDug { get { Sync(); return _cubesDug; } set { Sync(); _cubesDug = value; } }
    public static int CubesCrushed { get { Sync(); return _cubesCrushed; } set { Sync(); _cubesCrushed = value; } }
    public static int EnemiesKilled { get { Sync(); return _enemiesKilled; } set { Sync(); _enemiesKilled = value; } }
    public static int Shots { get { Sync(); return _shots; } set { Sync(); _shots = value; } }
    /// <summary>Interstitials that went on screen (between levels and auto ads).</summary>
    public static int Interstitials { get { Sync(); return _interstitials; } set { Sync(); _interstitials = value; } }
    /// <summary>Rewarded offers put before the player (each time an end screen shows its rewarded button).</summary>
    public static int RewardedOffers { get { Sync(); return _rewardedOffers; } set { Sync(); _rewardedOffers = value; } }
    /// <summary>Rewarded videos watched to the end (the reward paid).</summary>
    public static int RewardedWatched { get { Sync(); return _rewardedWatched; } set { Sync(); _rewardedWatched = value; } }
    /// <summary>Rewarded videos skipped, closed early or failed (nothing paid).</summary>
    public static int RewardedSkipped { get { Sync(); return _rewardedSkipped; } set { Sync(); _rewardedSkipped = value; } }

    /// <summary>Back to zero (the host start does this by itself).</summary>
    public static void Reset()
    {
        Sync();
        Clear();
    }
}
