using QuarryGuard.Host;

namespace Quillon.Internal
{
    /// <summary>Which configuration block of <see cref="GameInfos"/> a platform reads.</summary>
    public enum ConfigType { Ios = 0, Android = 1 }

    /// <summary>A release state of the game, shown by the integration checker.</summary>
    public enum GameState { Prototype = 0, SL = 1, Live = 2, Killed = 3 }

    /// <summary>The service keys of one platform.</summary>
    [Serializable]
    public sealed class PlatformConfiguration
    {
        public string gameAnalyticsGameKey = "";
        /// <summary>Never kept in the settings file: read from the environment variable named by <see cref="GameInfos.SecretKeyVariable"/>.</summary>
        [NonSerialized] public string gameAnalyticsSecretKey = "";
        public string attributionDevKey = "";
        public string attributionAppId = "";
    }

    /// <summary>
    /// The game's identity and per-platform service keys, the packaged resource "QuillonSettings". Besides the keys it
    /// says which ad network runs when nothing else chooses one, how the desktop's debug network behaves, and where
    /// the event collector is (none by default).
    /// </summary>
    public sealed class GameInfos : DataAsset
    {
        public const string ResourceName = "QuillonSettings";
        /// <summary>Environment variable holding the game analytics secret key (a secret is never stored in a settings file).</summary>
        public const string SecretKeyVariable = "QUILLON_GA_SECRET_KEY";

        public string StudioName = "";
        public string GameName = "";
        public int GameState = (int)Internal.GameState.Prototype;
        public string[] SocialAppIds = Array.Empty<string>();
        public PlatformConfiguration IosConfiguration = new();
        public PlatformConfiguration AndroidConfiguration = new();

        /// <summary>Fraction of debug ad loads that fill (0 to 1); the others fail and are retried.</summary>
        [ValueRange(0, 1)]
        public float debugAdsFillRate = 1f;
        /// <summary>Seconds (real time) a debug ad takes to load; the ad is "not available" meanwhile.</summary>
        [ValueRange(0, 60, Unit = "seconds")]
        public float debugAdsLoadDelay = 0f;

        /// <summary>Where the event collector receives batches (http or https); empty: no collector.</summary>
        public string collectorUrl = "";
        /// <summary>Events per request at most.</summary>
        [ValueRange(1, 10000)]
        public int collectorBatchSize = 50;
        /// <summary>Unsent events kept on disk at most; beyond, the oldest are dropped.</summary>
        [ValueRange(1, 10000000)]
        public int collectorMaxQueue = 10000;

        /// <summary>Where the game analytics service's remote configuration is fetched (http or https); empty: none.</summary>
        public string remoteConfigUrl = "";
        /// <summary>Seconds a remote configuration fetch may take before it is given up.</summary>
        [ValueRange(0.1, 120, Unit = "seconds")]
        public float remoteConfigTimeout = 5f;

        /// <summary><see cref="AndroidConfiguration"/> on Android, <see cref="IosConfiguration"/> elsewhere.</summary>
        public PlatformConfiguration GetConfigurationForCurrentPlatform()
        {
            var platform = QuillonTools.Core.BuildHelpers.BuildSetting.Instance?.Platform;
            var c = platform == QuillonTools.Core.BuildHelpers.Platforms.Android ? AndroidConfiguration : IosConfiguration;
            c.gameAnalyticsSecretKey = Environment.GetEnvironmentVariable(SecretKeyVariable) ?? "";
            return c;
        }
    }

    /// <summary>The SDK's tuning constants, the packaged resource "QuillonConstants".</summary>
    public sealed class QuillonCustomConstants : DataAsset
    {
        public const string ResourceName = "QuillonConstants";

        /// <summary>Least seconds between two interstitials as the SDK itself paces them.</summary>
        [ValueRange(0, 86400, Unit = "seconds")]
        public int InterstitialDelay = 30;
        /// <summary>Height of the banner at the bottom of the screen, in screen pixels.</summary>
        [ValueRange(0, 2000, Unit = "pixels")]
        public int BannerHeight = 168;
    }
}
