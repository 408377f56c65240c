using QuarryGuard.Host;
using Quillon.BrumeSDK;
using Quillon.BrumeSDK.Analytics;
using QuillonTools.Menus;

namespace QuillonTools.LevelManager.Example;

// inside the toolkit's namespaces "Sextant" names the inspector's namespace: the alias names its tag's class
using Sextant = QuillonTools.Sextant.Sextant;

/// <summary>
/// The spine of the game: loads the level stored in "Level", raises the four flow channels, shows and hides the
/// screens as the level cycle goes on, reports level progression to analytics and moves the stored level on when a
/// level is won. One sits in the game scene; the others reach it through <see cref="Instance"/>.
/// </summary>
public class GameManager : Component
{
    /// <summary>The preference holding the zero-based index of the current level.</summary>
    public const string LevelKey = "Level";

    static readonly PerRun<GameManager> _instance = new();

    /// <summary>The registered manager.</summary>
    public static GameManager? Instance => _instance.Value;

    /// <summary>The progression object of the level in play: replaced at each fresh start, kept on a retry.</summary>
    [NotCopied] public ILevel? GALevel;
    public LevelManager m_levelManager;
    /// <summary>Raised each time a level is loaded.</summary>
    public VoidEventSO onGameStart;
    /// <summary>Raised when a level ends, won or lost.</summary>
    public VoidEventSO onGameOver;
    /// <summary>Raised when the player leaves an ended level (retry or continue), before the next load.</summary>
    public VoidEventSO onLevelComplete;
    /// <summary>Raised when the player starts play from the upgrade screen.</summary>
    public VoidEventSO onClickStart;
    /// <summary>Raised when a lost level goes on after a rewarded revive.</summary>
    public VoidEventSO onRevive;
    /// <summary>The arrival marker of the level in play, reported by the level.</summary>
    [NotCopied] public Arrival? curretnLevelArrival;
    /// <summary>Depth (z) of the level's spawn point and of its arrival marker; nothing reads them.</summary>
    [NotCopied] public float levelStartPoint, levelEndPoint;

    // A level ends once: a second end (the win delay running out after the turret fell, a death counted after the
    // last one) would report twice and move the stored level on twice.
    [NotCopied] bool _levelEnded;
    [NotCopied] bool _levelWon;
    // a revive is offered once per attempt: a retry is a new attempt, a revived level lost again is not
    [NotCopied] bool _revived;
    // the index of the level in play (the stored "Level" moves on at the win already)
    [NotCopied] int _playedLevel;

    bool IsRegistered => ReferenceEquals(_instance.Value, this);

    /// <summary>The level in play has ended (won or lost) and waits for retry or continue.</summary>
    public bool LevelEnded => _levelEnded;

    /// <summary>The level in play has ended in a win.</summary>
    public bool LevelWon => _levelEnded && _levelWon;

    /// <summary>The level in play was lost and this attempt has not been revived yet.</summary>
    public bool CanRevive => _levelEnded && !_levelWon && !_revived;

    /// <summary>The zero-based index of the level in play.</summary>
    public int PlayedLevel => _playedLevel;

    static MenuList Menus => MenuManager.Instance!.menuList;

    protected override void OnCreate()
    {
        Time.TargetFrameRate = 60;
        if (_instance.Value.IsAlive() && !IsRegistered)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
        if (!Prefs.HasKey(LevelKey)) Prefs.SetInt(LevelKey, 0);
        CheckStoredLevel();
        Menus.comboCount.Show(null, false, null, true);
    }

    /// <summary>
    /// A stored level the sequence cannot answer (below 0, from a hand-edited or damaged file) would fail every load
    /// and leave an empty field on every start: the game starts at level 0 instead, with a warning, and the stored
    /// value is mended. One past the last pass (whose stakes no player can meet) becomes the same level on the last
    /// pass, with a warning. The other preferences stay as they are.
    /// </summary>
    void CheckStoredLevel()
    {
        int stored = Prefs.GetInt(LevelKey);
        var sequence = m_levelManager != null ? m_levelManager.m_levelSequence : null;
        bool reached;
        try { reached = stored >= 0 && (sequence == null || sequence.GetLevel(stored) != null); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException) { reached = false; }
        if (!reached)
        {
            Log.Warning($"the stored \"{LevelKey}\" {stored} lies outside the levels; starting at level 0");
            Prefs.SetInt(LevelKey, 0);
            return;
        }
        // past the last pass every level is out of reach: the same level on the last pass instead
        int playable = LevelStakes.Playable(stored);
        if (playable == stored) return;
        Log.Warning($"the stored \"{LevelKey}\" {stored} lies past the last pass of the levels; starting at level {playable}, the same level on the last pass");
        Prefs.SetInt(LevelKey, playable);
    }

    protected override void OnStart()
    {
        if (!IsRegistered) return;
        LoadLevel(false);
    }

    protected override void OnDestroyed()
    {
        if (IsRegistered) _instance.Value = null;
    }

    /// <summary>Loads the level of "Level" and resets the screens; a retry keeps the analytics level object.</summary>
    [Sextant.Command("")]
    public void LoadLevel(bool retry)
    {
        if (!CustomAnalytics.Instance.IsAlive()) CreateCustomAnalytics();

        var stats = CustomAnalytics.Instance!;
        stats.digPercent = 0f;
        stats.allClean = false;
        stats.comboCount = 0;
        stats.bestCombo = 0;

        int level = Prefs.GetInt(LevelKey);
        if (!retry)
        {
            GALevel = QuillonSDK.Analytics!.GetLevel(level);
            GALevel.ProgressionStart();
        }

        _levelEnded = false;
        _levelWon = false;
        _revived = false;
        _playedLevel = level;
        m_levelManager.LoadLevel(level, null, null, null, true);
        onGameStart.Raise();

        var menus = Menus;
        menus.currency.PrepareCountTexts(CurrencyManager.MoneyCount());
        menus.levelGauge.Show(null, false, null, true);
        // A screen the last level left on (an upgrade proposal still open when it ended, the tutorial of a
        // restarted first level) would take the show below as done and skip its show start: it goes first.
        if (menus.upgrade.IsDisplayed) menus.upgrade.HideImmediately(null);
        if (menus.tuto.IsDisplayed) menus.tuto.HideImmediately(null);
        if (level == 0) menus.tuto.Show(null, false, null, true);
        else menus.upgrade.Show(null, false, null, true);
        menus.levelGauge.UpdateLevelCount();
        menus.win.HideImmediately(null);
        menus.fail.HideImmediately(null);
    }

    /// <summary>The statistics object: a child of the manager, answering level starts through its own listener.</summary>
    void CreateCustomAnalytics()
    {
        var o = new SceneObject("CustomAnalytics");
        o.Transform.SetPositionAndRotation(Transform.Position, System.Numerics.Quaternion.Identity);
        o.Transform.SetParent(Transform, keepWorldPose: true);
        GameHost.Current.Batch(() =>
        {
            var stats = o.AddComponent<CustomAnalytics>();
            o.AddComponent<OnGameStartListener>(l =>
            {
                l.Event = onGameStart;
                l.Response.Bind(stats, nameof(CustomAnalytics.OnLevelStart));
            });
        });
    }

    /// <summary>Ends the level in play: won (from the level's win trigger) or lost (the turret fell).</summary>
    public void LevelFinished(bool win)
    {
        if (_levelEnded) return;
        _levelEnded = true;
        _levelWon = win;
        onGameOver.Raise();
        // an upgrade proposal open at the end goes with the level: its play button would start a level that is over
        if (Menus.upgrade.IsDisplayed) Menus.upgrade.HideImmediately(null);
        GameSounds.Play(win ? GameSound.Win : GameSound.Fail);
        if (win)
        {
            GameStats.LevelsWon++;
            GALevel!.ProgressionComplete();
            if (curretnLevelArrival != null) curretnLevelArrival.OnArrival();
            OnPlayerWin();
        }
        else
        {
            GameStats.LevelsLost++;
            // the open exit's win screen, up while the machine waited in the exit, goes with the lost level
            if (Menus.win.IsDisplayed) Menus.win.HideImmediately(null);
            Menus.fail.Show(null, false, null, true);
            GALevel!.ProgressionFailed();
        }
    }

    /// <summary>The win screen; "Level" moves on at once, so a game closed on the win screen resumes at the next level.</summary>
    public void OnPlayerWin()
    {
        var menus = Menus;
        menus.win.Show(null, false, null, true);
        int won = Prefs.GetInt(LevelKey);
        // after the last level of the last pass that pass plays again; the top index never wraps to a negative one
        Prefs.SetInt(LevelKey, LevelStakes.Playable(won == int.MaxValue ? won : won + 1));
        Haptics.Success();
        menus.levelGauge.HideImmediately(null);
        menus.reset.HideImmediately(null);
    }

    /// <summary>The fail screen's retry button: the same level again, without a new analytics start.</summary>
    public void OnRetryClick()
    {
        int played = _playedLevel;
        onLevelComplete.Raise();
        LoadLevel(true);
        AdBreaks.Instance?.OnLevelLeft(played);
    }

    /// <summary>
    /// The fail screen's rewarded revive: the lost level goes on where it stopped, once per attempt. The fail screen
    /// goes, <see cref="onRevive"/> stands the turret up again with its full health and lets the machine and the
    /// waves go on. The loss stays reported (a revived level can still be won or lost again).
    /// </summary>
    public void Revive()
    {
        if (!CanRevive) return;
        _revived = true;
        _levelEnded = false;
        Menus.fail.Hide(null, null, true);
        Log.Info($"level {_playedLevel + 1} revived");
        onRevive?.Raise();
    }

    /// <summary>The win screen's continue button: the level report, then the next level.</summary>
    public void OnContinueClick()
    {
        // the open exit shows the win screen while the level still plays: continuing from there takes the level
        // as won ("NEW LEVEL UNLOCKED"), rather than replaying it
        if (!_levelEnded)
        {
            GameStats.LevelsWonAtExit++;
            LevelFinished(true);
        }
        int played = _playedLevel;
        onLevelComplete.Raise();
        if (CustomAnalytics.Instance.IsAlive()) CustomAnalytics.Instance!.OnLevelCompleted();
        LoadLevel(false);
        AdBreaks.Instance?.OnLevelLeft(played);
    }

    /// <summary>The upgrade screen's play button.</summary>
    public void OnClickStart()
    {
        onClickStart.Raise();
        Menus.upgrade.HideImmediately(null);
    }

    /// <summary>
    /// Restarts the current level as a fresh start (the debug restart). The level is left as retry and continue
    /// leave it, through <see cref="onLevelComplete"/>: cubes in flight, in the clip or growing back into the field,
    /// and enemies, go back to their pools instead of staying in the world of the new start.
    /// </summary>
    public void OnGameOver()
    {
        onLevelComplete.Raise();
        LoadLevel(false);
    }

    enum SettingKind { Whole, Fraction, Text }

    /// <summary>The player's settings, which a progress reset keeps: the play-data answer, the sound and the shadows.</summary>
    static readonly (string key, SettingKind kind)[] KeptSettings =
    {
        (Quillon.Internal.Analytics.PlayDataSharing.PreferenceKey, SettingKind.Whole),
        (GameSounds.MusicOnKey, SettingKind.Whole),
        (GameSounds.EffectsOnKey, SettingKind.Whole),
        (GameSounds.MusicVolumeKey, SettingKind.Fraction),
        (GameSounds.EffectsVolumeKey, SettingKind.Fraction),
        (ShadowSetting.PreferenceKey, SettingKind.Text),
    };

    /// <summary>The testers' speed knob (from the inspector): the host's time scale, 1 for normal speed.</summary>
    [Sextant.Command("Set the game's speed (1 is normal, 0 pauses).")]
    public void SetTimeScale(float scale = 1f) => global::Menus.TimeHolds.SetScale(float.IsFinite(scale) ? Math.Clamp(scale, 0f, 10f) : 1f);

    /// <summary>
    /// Erases every stored preference, then puts every upgrade back to its first level (a debug control). The
    /// player's settings are no progress and stay (<see cref="KeptSettings"/>): a reset never turns sharing play data
    /// back on, nor the sound the player turned off, nor the shadows chosen.
    /// </summary>
    /// <remarks>
    /// What shows money and upgrades follows at once: the money counter shows the empty balance, the upgrade rows
    /// their first prices, and the machine runs on its first levels' values (it would otherwise keep paid-for
    /// upgrades that the rows no longer show).
    /// </remarks>
    [Sextant.Command("")]
    public void DeleteSavedData()
    {
        var kept = new List<(string key, SettingKind kind, int whole, float fraction, string text)>();
        foreach (var (key, kind) in KeptSettings)
            if (Prefs.HasKey(key))
                kept.Add((key, kind, kind == SettingKind.Whole ? Prefs.GetInt(key) : 0, kind == SettingKind.Fraction ? Prefs.GetFloat(key) : 0f,
                    kind == SettingKind.Text ? Prefs.GetString(key) : ""));
        Prefs.DeleteAll();
        foreach (var (key, kind, whole, fraction, text) in kept)
        {
            if (kind == SettingKind.Whole) Prefs.SetInt(key, whole);
            else if (kind == SettingKind.Fraction) Prefs.SetFloat(key, fraction);
            else Prefs.SetString(key, text);
        }
        var upgrades = UpgradeManager.Instance!;
        upgrades.ResetAllUpgrades();
        upgrades.ApplyLevels();
        var menus = Menus;
        menus.currency.UpdateMoneyCount(CurrencyManager.MoneyCount());
        menus.upgrade.DisplayData();
    }

    /// <summary>Reported by the level when it is created.</summary>
    public void GetActualLevelData(float start, Arrival arrival)
    {
        curretnLevelArrival = arrival;
        levelStartPoint = start;
        levelEndPoint = arrival.Transform.Position.Z;
    }
}
