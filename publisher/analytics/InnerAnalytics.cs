using QuarryGuard.Host;

namespace Quillon.Internal.Analytics
{
    /// <summary>What a service adaptor answers: start-up, ad reports, install and session, level and custom events.</summary>
    public interface IAnalyticsManager
    {
        bool IsInitialized { get; set; }
        void Initialize();
        void InterstitialShowed(string impressionData, string adUnit, string countryCode, string networkName);
        void RewardVideoValidated(string impressionData, string adUnit, string countryCode, string networkName);
        void BannerLoaded(string impressionData, string adUnit, string countryCode, string networkName);
        void ApplicationInstalled();
        void ApplicationSession();
        void SendAttResult(string eventName);
        void LevelStarted(string levelName);
        void LevelPassed(string levelName, int score);
        void LevelFailed(string levelName, int score);
        void CustomEvent(string eventName);
        void CustomEvent(string eventName, float eventValue);
    }

    /// <summary>
    /// Forwards every report to each service adaptor, in list order; the game analytics adaptor comes first, the
    /// attribution adaptor joins at start-up when its object exists. Start-up also reports the install (once per
    /// installation), the session and the application's activation to the social service.
    /// </summary>
    public sealed class AnalyticsManager
    {
        /// <summary>
        /// Holds 1 once start-up has reported the install; a missing key reads as 0, meaning not
        /// yet reported.
        /// </summary>
        public const string InstalledKey = "AppInstalledEventFired";

        /// <summary>
        /// Each fan-out method enumerates this list directly, so adding an adaptor from inside a
        /// report would make the running foreach throw.
        /// </summary>
        internal readonly List<IAnalyticsManager> _analyticsManagers = new() { new GameAnalyticsAdaptor() };
        bool _initialized;

        /// <summary>
        /// Returns the live list, so an adaptor added at start-up shows up in a reference obtained
        /// earlier.
        /// </summary>
        public IReadOnlyList<IAnalyticsManager> Adaptors => _analyticsManagers;

        public void Initialize()
        {
            if (_initialized) return;
            _initialized = true;
            var attribution = SceneObjectLookup.Find(Quillon.BrumeSDK.QuillonSDK.AttributionObjectName)?.GetComponent<AttributionAdaptor>();
            if (attribution != null && !_analyticsManagers.Contains(attribution)) _analyticsManagers.Add(attribution);
            foreach (var a in _analyticsManagers) a.Initialize();
            // every event of this run, the install's among them, carries the session this start counts
            EventSink.Session = GameAnalyticsAdaptor.NextSessionCount();
            if (Prefs.GetInt(InstalledKey, 0) != 1)
            {
                foreach (var a in _analyticsManagers) a.ApplicationInstalled();
                Prefs.SetInt(InstalledKey, 1);
            }
            foreach (var a in _analyticsManagers) a.ApplicationSession();
            if (SocialService.IsInitialized) SocialService.ActivateApp();
            else SocialService.Initialize(() =>
            {
                if (SocialService.IsInitialized) SocialService.ActivateApp();
                else Log.Info("Failed to initialize the social SDK");
            });
        }

        /// <summary>
        /// The ad details matter only to some adaptors: game analytics ignores all four, and
        /// attribution sends just the placement when impressionData is null or empty.
        /// </summary>
        public void InterstitialShowed(string impressionData, string adUnit, string countryCode, string networkName) { foreach (var a in _analyticsManagers) a.InterstitialShowed(impressionData, adUnit, countryCode, networkName); }
        public void RewardVideoValidated(string impressionData, string adUnit, string countryCode, string networkName) { foreach (var a in _analyticsManagers) a.RewardVideoValidated(impressionData, adUnit, countryCode, networkName); }
        public void BannerLoaded(string impressionData, string adUnit, string countryCode, string networkName) { foreach (var a in _analyticsManagers) a.BannerLoaded(impressionData, adUnit, countryCode, networkName); }
        /// <summary>
        /// Doesn't consult InstalledKey, so a direct call reaches the adaptors each time; game
        /// analytics still filters repeats with its own flag.
        /// </summary>
        public void ApplicationInstalled() { foreach (var a in _analyticsManagers) a.ApplicationInstalled(); }
        public void ApplicationSession() { foreach (var a in _analyticsManagers) a.ApplicationSession(); }
        public void SendAttResult(string eventName) { foreach (var a in _analyticsManagers) a.SendAttResult(eventName); }
        /// <summary>
        /// Level and custom reports become events only in the game analytics adaptor; the
        /// attribution adaptor just logs that it doesn't use them.
        /// </summary>
        public void LevelStarted(string levelName) { foreach (var a in _analyticsManagers) a.LevelStarted(levelName); }
        public void LevelPassed(string levelName, int score) { foreach (var a in _analyticsManagers) a.LevelPassed(levelName, score); }
        public void LevelFailed(string levelName, int score) { foreach (var a in _analyticsManagers) a.LevelFailed(levelName, score); }
        public void CustomEvent(string eventName) { foreach (var a in _analyticsManagers) a.CustomEvent(eventName); }
        public void CustomEvent(string eventName, float eventValue) { foreach (var a in _analyticsManagers) a.CustomEvent(eventName, eventValue); }
    }

    /// <summary>Finds an object by name, active or not, in every loaded scene and the kept one.</summary>
    internal static class SceneObjectLookup
    {
        public static SceneObject? Find(string name) => GameHost.Current.FindObject(name);
    }

    /// <summary>
    /// The game analytics service adaptor. Until it is initialised it drops level and custom reports; install,
    /// session and ad reports go out regardless (the service itself drops what arrives before its start).
    /// </summary>
    public sealed class GameAnalyticsAdaptor : IAnalyticsManager
    {
        /// <summary>
        /// Runs opposite to InstalledKey: missing or 1 means the first launch is still to be
        /// reported, 0 means done.
        /// </summary>
        public const string FirstLaunchKey = "FirstLaunch";
        public const string SessionCountKey = "SessionCount";

        public bool IsInitialized { get; set; }

        public void Initialize()
        {
            if (IsInitialized) return;
            AnalyticsService.Initialize();
            RemoteConfigService.Start();
            // Set last, so level and custom reports pass only after both start calls have
            // returned.
            IsInitialized = true;
        }

        /// <summary>
        /// A start has no score, so its line carries a null value, whereas a pass with score 0
        /// carries the number 0.
        /// </summary>
        public void LevelStarted(string levelName) { if (IsInitialized) AnalyticsService.NewProgressionEvent(ProgressionStatus.Start, levelName, null); }
        public void LevelPassed(string levelName, int score) { if (IsInitialized) AnalyticsService.NewProgressionEvent(ProgressionStatus.Complete, levelName, score); }
        public void LevelFailed(string levelName, int score) { if (IsInitialized) AnalyticsService.NewProgressionEvent(ProgressionStatus.Fail, levelName, score); }
        public void CustomEvent(string eventName) { if (IsInitialized) AnalyticsService.NewDesignEvent(eventName); }
        public void CustomEvent(string eventName, float eventValue) { if (IsInitialized) AnalyticsService.NewDesignEvent(eventName, eventValue); }

        public void InterstitialShowed(string impressionData, string adUnit, string countryCode, string networkName) =>
            AnalyticsService.NewAdEvent("show", AdType.Interstitial, "default", "default");
        public void RewardVideoValidated(string impressionData, string adUnit, string countryCode, string networkName) =>
            AnalyticsService.NewAdEvent("show", AdType.RewardedVideo, "default", "default");
        public void BannerLoaded(string impressionData, string adUnit, string countryCode, string networkName) =>
            AnalyticsService.NewAdEvent("show", AdType.Banner, "default", "default");

        public void ApplicationInstalled()
        {
            if (Prefs.GetInt(FirstLaunchKey, 1) != 1) return;
            AnalyticsService.NewDesignEvent("FirstAppLaunch");
            Prefs.SetInt(FirstLaunchKey, 0);
        }

        public void ApplicationSession()
        {
            int n = NextSessionCount();
            AnalyticsService.NewDesignEvent("AppLaunch", n);
            Prefs.SetInt(SessionCountKey, n);
        }

        /// <summary>The session count a start makes of the stored one.</summary>
        public static int NextSessionCount()
        {
            // a count at the top of the integer range stays there rather than wrap to a negative one (and be saved)
            int stored = Prefs.GetInt(SessionCountKey, 0);
            return stored == int.MaxValue ? stored : Math.Max(0, stored) + 1;
        }

        public void SendAttResult(string eventName) { }
    }

    /// <summary>The social service as this build reaches it: initialisation and the application's activation.</summary>
    public static class SocialService
    {
        public const string ServiceName = "social";
        /// <summary>
        /// Remembers the host rather than a flag, so a new GameHost counts as uninitialised without
        /// any reset.
        /// </summary>
        static GameHost? _initialisedFor;

        public static bool IsInitialized => GameHost.IsRunning && ReferenceEquals(_initialisedFor, GameHost.Current);

        public static void Initialize(Action? onInitialized)
        {
            // Assigned before the callback, which itself checks IsInitialized.
            _initialisedFor = GameHost.Current;
            onInitialized?.Invoke();
        }

        /// <summary>
        /// Writes without checking IsInitialized, so callers check first; the line has a null value
        /// and empty fields.
        /// </summary>
        public static void ActivateApp() => EventSink.Write(ServiceName, "activation", "ActivateApp", null, null);
    }
}
