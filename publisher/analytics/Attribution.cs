using System.Text.RegularExpressions;
using QuarryGuard.Host;

namespace Quillon.Internal.Analytics
{
    /// <summary>
    /// The attribution service as this build reaches it: started with the developer key, then named events with
    /// string parameters, each one line of <see cref="EventSink"/> with the service "attribution" (the parameters in
    /// "fields"). Events before the start are dropped.
    /// </summary>
    public static class AttributionService
    {
        public const string ServiceName = "attribution";
        static GameHost? _startedFor;

        public static bool IsStarted => GameHost.IsRunning && ReferenceEquals(_startedFor, GameHost.Current);

        public static void Start(string devKey) => _startedFor = GameHost.Current;

        public static void SendEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
        {
            if (!IsStarted)
            {
                Log.Warning($"attribution event \"{eventName}\" dropped: the attribution service is not started");
                return;
            }
            var fields = new List<KeyValuePair<string, object>>(parameters.Count);
            foreach (var (k, v) in parameters) fields.Add(new(k, v));
            EventSink.Write(ServiceName, "event", eventName, null, fields);
        }
    }

    /// <summary>
    /// The attribution adaptor, a component of the persistent attribution object made at SDK start-up; the inner
    /// analytics manager adds it to its adaptors when that object exists. Only install, session, ad and consent
    /// reports go to the attribution service.
    /// </summary>
    public sealed partial class AttributionAdaptor : Component, IAnalyticsManager
    {
        const string NotUsed = "Attribution: this event is not used by the attribution service";

        public bool IsInitialized { get; set; }
        /// <summary>The attribution app id of the platform configuration (kept for other platforms).</summary>
        public string appId = "";

        public void Initialize()
        {
            var config = QuillonInternal.ConfigurationObject.GetConfigurationForCurrentPlatform();
            appId = config.attributionAppId;
            AttributionService.Start(config.attributionDevKey);
            IsInitialized = true;
        }

        public void ApplicationInstalled() => AttributionService.SendEvent("af_app_install2", new KeyValuePair<string, string>[] { new("af_install", "") });

        public void ApplicationSession() => AttributionService.SendEvent("af_app_session", new KeyValuePair<string, string>[] { new("af_session", "") });

        public void InterstitialShowed(string impressionData, string adUnit, string countryCode, string networkName) =>
            AdWatched("af_ads_watched", "INTERSTITIAL", impressionData, adUnit, countryCode, networkName);

        public void RewardVideoValidated(string impressionData, string adUnit, string countryCode, string networkName) =>
            AdWatched("af_ads_watched", "REWARD_VIDEO", impressionData, adUnit, countryCode, networkName);

        public void BannerLoaded(string impressionData, string adUnit, string countryCode, string networkName) =>
            AdWatched("af_ads_banner_watched", "BANNER", impressionData, adUnit, countryCode, networkName);

        static void AdWatched(string eventName, string placement, string? impressionData, string adUnit, string countryCode, string networkName)
        {
            var p = new List<KeyValuePair<string, string>> { new("af_placement", placement) };
            if (!string.IsNullOrEmpty(impressionData))
            {
                p.Add(new("af_revenue", impressionData));
                p.Add(new("af_ad_unit_identifier", adUnit));
                p.Add(new("af_country_code", countryCode));
                p.Add(new("af_network_name", networkName));
            }
            AttributionService.SendEvent(eventName, p);
        }

        public void SendAttResult(string eventName)
        {
            Log.Info("Attribution: sending the tracking consent result " + eventName);
            AttributionService.SendEvent("af_optin_att2", new KeyValuePair<string, string>[] { new("af_value", eventName) });
        }

        public void LevelStarted(string levelName) => Log.Info(NotUsed);
        public void LevelPassed(string levelName, int score) => Log.Info(NotUsed);
        public void LevelFailed(string levelName, int score) => Log.Info(NotUsed);
        public void CustomEvent(string eventName) => Log.Info(NotUsed);
        public void CustomEvent(string eventName, float eventValue) => Log.Info(NotUsed);

        [GeneratedRegex("[^a-zA-Z0-9_.]+")]
        private static partial Regex SpecialCharacters();

        /// <summary>The text without any character outside letters, digits, '_' and '.'.</summary>
        public static string RemoveSpecialCharacters(string str) => SpecialCharacters().Replace(str, "");
    }

    /// <summary>The game analytics service's component on its persistent object (the service keeps no state of its own here).</summary>
    public sealed class GameAnalyticsObject : Component { }
}
