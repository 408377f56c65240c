using QuarryGuard.Host;

namespace Quillon.BrumeSDK.Analytics;

/// <summary>
/// One level's analytics object. Its event name is "Level_" followed by the level number, left-padded with zeros to
/// four characters when the number is all digits (Level_0007, Level_12345), else the text as given.
/// </summary>
public class Level : ILevel
{
    readonly Internal.Analytics.AnalyticsManager _analyticsManager;
    readonly string _formattedLevelNumber;
    float _levelStartedDate;

    public Level(string levelNumber, Internal.Analytics.AnalyticsManager analyticsManager)
    {
        LevelNumber = levelNumber;
        _analyticsManager = analyticsManager;
        _formattedLevelNumber = FormatName(levelNumber);
    }

    /// <summary>The level number as text.</summary>
    public string LevelNumber { get; }

    /// <summary>The level's event name.</summary>
    public string EventName => _formattedLevelNumber;

    /// <summary>The event name of a level number.</summary>
    public static string FormatName(string levelNumber)
    {
        bool digits = levelNumber.Length > 0;
        foreach (var c in levelNumber)
            if (c is < '0' or > '9') { digits = false; break; }
        return "Level_" + (digits ? levelNumber.PadLeft(4, '0') : levelNumber);
    }

    public void ProgressionStart()
    {
        _levelStartedDate = Time.UnscaledTime;
        _analyticsManager.LevelStarted(_formattedLevelNumber);
    }

    public void ProgressionComplete()
    {
        _analyticsManager.LevelPassed(_formattedLevelNumber, 0);
        PostTime();
    }

    public void ProgressionFailed()
    {
        _analyticsManager.LevelFailed(_formattedLevelNumber, 0);
        PostTime();
    }

    /// <summary>"Time:" + name, with the unscaled seconds since the last progression start.</summary>
    public void PostTime() =>
        _analyticsManager.CustomEvent("Time:" + _formattedLevelNumber, Time.UnscaledTime - _levelStartedDate);

    public void Score(int score) => _analyticsManager.CustomEvent(_formattedLevelNumber, score);

    public void Progression(int percentage) => _analyticsManager.CustomEvent("Progression:" + _formattedLevelNumber, percentage);

    public void EarnMoney(int earnedValue, int totalValue)
    {
        _analyticsManager.CustomEvent("ClaimableMoney:" + _formattedLevelNumber, earnedValue);
        _analyticsManager.CustomEvent("TotalMoney:" + _formattedLevelNumber, totalValue);
    }

    public void Reset() => _analyticsManager.CustomEvent(_formattedLevelNumber, 0);

    public void Skip() => _analyticsManager.CustomEvent("Skip:" + _formattedLevelNumber, 0);

    public void CustomEvent(string eventName) => _analyticsManager.CustomEvent(_formattedLevelNumber + ":" + eventName);

    public void CustomEvent(string eventName, float eventValue) =>
        _analyticsManager.CustomEvent(_formattedLevelNumber + ":" + eventName, eventValue);

    public override string ToString() => $"Level({_formattedLevelNumber})";
}
