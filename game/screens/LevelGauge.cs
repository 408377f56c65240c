using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Menus;

namespace Menus;

/// <summary>
/// The level gauge at the top of the screen: the level's name ("World 3") shown for 5 s when a level loads, and the
/// enemies killed out of the level's total ("3 / 12").
/// </summary>
public class LevelGauge : Menu
{
    /// <summary>Seconds of real time the level's name stays up.</summary>
    public const float LevelTextSeconds = 5f;

    /// <summary>The level's name.</summary>
    public Label levelText;
    /// <summary>The kill count.</summary>
    public Label killCount;

    Routine? _hideLevelText;
    // the numbers the labels show, so that a text is made only when its number changes
    int _shownLevel = -1, _shownKilled = -1, _shownTotal = -1;

    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();
    protected override void OnHideEnd() => base.OnHideEnd();

    /// <summary>Shows "World " and the level number ("Level" + 1, or 1 without a stored level) for 5 s of real time.</summary>
    public void UpdateLevelCount()
    {
        levelText.SceneObject.SetActive(true);
        int number = Prefs.HasKey("Level") ? Prefs.GetInt("Level") + 1 : 1;
        if (number != _shownLevel || levelText.text.Length == 0)
        {
            _shownLevel = number;
            levelText.text = "World " + number;
        }
        StopRoutine(_hideLevelText);
        // the gauge's object may be inactive (hidden at once by a win): the name then stays until the next load
        _hideLevelText = SceneObject.ActiveInHierarchy ? StartRoutine(HideLevelTextLater()) : null;
    }

    System.Collections.IEnumerator HideLevelTextLater()
    {
        yield return new WaitRealSeconds(LevelTextSeconds);
        _hideLevelText = null;
        levelText.SceneObject.SetActive(false);
    }

    /// <summary>Shows "killed / total"; the text is made again only when a number changed.</summary>
    public void UpdateProgressBar(int killed, int total)
    {
        if (killed == _shownKilled && total == _shownTotal && killCount.text.Length > 0) return;
        _shownKilled = killed;
        _shownTotal = total;
        killCount.text = KillText(killed, total);
    }

    // the kill count's texts of the level, made when its total is first shown (as the level starts): the count
    // changes at every kill in play
    string[] _killTexts = System.Array.Empty<string>();
    int _killTextsTotal = -1;

    string KillText(int killed, int total)
    {
        if (total != _killTextsTotal && total >= 0 && total <= MaxKillTexts)
        {
            _killTextsTotal = total;
            _killTexts = new string[total + 1];
            for (int i = 0; i <= total; i++) _killTexts[i] = MakeKillText(i, total);
        }
        return total == _killTextsTotal && (uint)killed < (uint)_killTexts.Length ? _killTexts[killed] : MakeKillText(killed, total);
    }

    /// <summary>Totals above this make their texts one at a time.</summary>
    const int MaxKillTexts = 4096;

    static string MakeKillText(int killed, int total) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{killed} / {total}");
}
