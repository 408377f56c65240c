using System.Globalization;
using QuarryGuard.Host;

namespace Quillon.BrumeSDK.Analytics;

/// <summary>
/// The SDK's public analytics manager, a component of the SDK root reached as <c>QuillonSDK.Analytics</c>. It hands
/// out one level object per level number, kept for the whole run, and forwards level and custom events to the
/// inner analytics manager.
/// </summary>
public class AnalyticsManager : Component
{
    static readonly PerRun<List<ILevel>> _levels = new();

    /// <summary>The level objects handed out so far in this run; never shrinks.</summary>
    internal static List<ILevel> _analyticsLevels => _levels.Value ??= new List<ILevel>();

    static Internal.Analytics.AnalyticsManager Inner => Internal.QuillonInternal.Analytics;

    /// <summary>Starts the inner manager (and so the launch events) when the player's consent allows it.</summary>
    public void Initialize()
    {
        var crossPromo = Internal.QuillonInternal.CrossPromo;
        if (crossPromo == null || crossPromo.GetGdprValue()) Inner.Initialize();
    }

    /// <summary>The level object of a level number (its decimal text), created on first request.</summary>
    public ILevel GetLevel(int levelNumber) => GetLevel(levelNumber.ToString(CultureInfo.InvariantCulture));

    public ILevel GetLevel(string levelName)
    {
        foreach (var l in _analyticsLevels)
            if (l is Level level && level.LevelNumber == levelName) return l;
        var created = new Level(levelName, Inner);
        _analyticsLevels.Add(created);
        return created;
    }

    public void LevelStarted(string levelName) => Inner.LevelStarted(levelName);
    public void LevelPassed(string levelName, int score) => Inner.LevelPassed(levelName, score);
    public void LevelFailed(string levelName, int score) => Inner.LevelFailed(levelName, score);
    public void CustomEvent(string eventName) => Inner.CustomEvent(eventName);
    public void CustomEvent(string eventName, float eventValue) => Inner.CustomEvent(eventName, eventValue);
}
