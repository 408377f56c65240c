using QuarryGuard.Host;

namespace Quillon.Internal
{
    /// <summary>The SDK's inner managers, shared class-level for the run.</summary>
    public static class QuillonInternal
    {
        static readonly PerRun<Analytics.AnalyticsManager> _analytics = new();

        /// <summary>The inner analytics manager that fans reports out to the service adaptors.</summary>
        public static Analytics.AnalyticsManager Analytics => _analytics.Value ??= new Analytics.AnalyticsManager();
    }
}

namespace Quillon.Internal.Analytics
{
    /// <summary>What a service adaptor answers: initialisation, level progression and custom events.</summary>
    public interface IAnalyticsManager
    {
        bool IsInitialized { get; set; }
        void Initialize();
        void LevelStarted(string levelName);
        void LevelPassed(string levelName, int score);
        void LevelFailed(string levelName, int score);
        void CustomEvent(string eventName);
        void CustomEvent(string eventName, float eventValue);
    }

    /// <summary>Forwards every report to each service adaptor, in list order; the game analytics adaptor comes first.</summary>
    public sealed class AnalyticsManager
    {
        internal readonly List<IAnalyticsManager> _analyticsManagers = new() { new GameAnalyticsAdaptor() };

        public IReadOnlyList<IAnalyticsManager> Adaptors => _analyticsManagers;

        public void Initialize() { foreach (var a in _analyticsManagers) a.Initialize(); }
        public void LevelStarted(string levelName) { foreach (var a in _analyticsManagers) a.LevelStarted(levelName); }
        public void LevelPassed(string levelName, int score) { foreach (var a in _analyticsManagers) a.LevelPassed(levelName, score); }
        public void LevelFailed(string levelName, int score) { foreach (var a in _analyticsManagers) a.LevelFailed(levelName, score); }
        public void CustomEvent(string eventName) { foreach (var a in _analyticsManagers) a.CustomEvent(eventName); }
        public void CustomEvent(string eventName, float eventValue) { foreach (var a in _analyticsManagers) a.CustomEvent(eventName, eventValue); }
    }

    /// <summary>
    /// The game analytics service adaptor: progression and design events to <see cref="AnalyticsService"/>. Until it
    /// is initialised it drops level and custom reports.
    /// </summary>
    public sealed class GameAnalyticsAdaptor : IAnalyticsManager
    {
        public bool IsInitialized { get; set; }

        public void Initialize()
        {
            if (IsInitialized) return;
            AnalyticsService.Initialize();
            IsInitialized = true;
        }

        public void LevelStarted(string levelName) { if (IsInitialized) AnalyticsService.NewProgressionEvent(ProgressionStatus.Start, levelName, null); }
        public void LevelPassed(string levelName, int score) { if (IsInitialized) AnalyticsService.NewProgressionEvent(ProgressionStatus.Complete, levelName, score); }
        public void LevelFailed(string levelName, int score) { if (IsInitialized) AnalyticsService.NewProgressionEvent(ProgressionStatus.Fail, levelName, score); }
        public void CustomEvent(string eventName) { if (IsInitialized) AnalyticsService.NewDesignEvent(eventName); }
        public void CustomEvent(string eventName, float eventValue) { if (IsInitialized) AnalyticsService.NewDesignEvent(eventName, eventValue); }
    }
}
