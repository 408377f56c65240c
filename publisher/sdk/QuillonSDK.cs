using QuarryGuard.Host;
using Quillon.BrumeSDK.Analytics;
using Quillon.Internal;
using Quillon.Internal.Advertisement;

namespace Quillon.BrumeSDK;

/// <summary>Which ad network the SDK runs with.</summary>
public enum AdsMode
{
    /// <summary>No network: every request is "no ad".</summary>
    None,
    /// <summary>The desktop's debug network, which draws stand-in ads in the window.</summary>
    Debug,
}

/// <summary>
/// The SDK's root component, on the persistent object "QuillonSDK": it adds the cross-promotion component and the
/// public advertisement and analytics managers to its own object, publishes them class-level and initialises
/// advertising, then analytics (which sends the launch events). <see cref="StartUp"/> makes the root once per run,
/// before the first scene is loaded, with the attribution and game analytics objects beside it.
/// </summary>
public class QuillonSDK : Component
{
    /// <summary>The name of the SDK's persistent root object.</summary>
    public const string RootName = "QuillonSDK";
    /// <summary>The persistent object of the attribution service, which the analytics layer looks up by this name.</summary>
    public const string AttributionObjectName = "QuillonAttribution";
    /// <summary>The persistent object of the game analytics service.</summary>
    public const string GameAnalyticsObjectName = "QuillonGameAnalytics";

    sealed class Published
    {
        public QuillonSDK? Instance;
        public CrossPromo.CrossPromo? CrossPromo;
        public Advertisement.AdvertisementManager? Advertisement;
        public AnalyticsManager? Analytics;
    }

    static readonly PerRun<Published> _published = new();
    static Published P => _published.Value ??= new Published();

    public static QuillonSDK? Instance => P.Instance;
    public static CrossPromo.CrossPromo? CrossPromo => P.CrossPromo;
    /// <summary>The public advertisement manager.</summary>
    public static Advertisement.AdvertisementManager? Advertisement => P.Advertisement;
    /// <summary>The public analytics manager: level progression and custom events.</summary>
    public static AnalyticsManager? Analytics => P.Analytics;

    /// <summary>
    /// Makes the SDK's persistent objects unless the root exists already. <paramref name="ads"/> chooses the ad
    /// network (none: no network, every request is "no ad"); <paramref name="noAnalytics"/> turns the sharing of
    /// play data off for this run (`--no-analytics`), before anything is sent.
    /// </summary>
    public static void StartUp(AdsMode ads = AdsMode.None, bool noAnalytics = false)
    {
        if (GameHost.Current.FindObject(RootName) != null || P.Instance.IsAlive()) return;
        Internal.Analytics.PlayDataSharing.Begin(forcedOff: noAnalytics);
        Internal.Collector.EventCollector.StartFromConfiguration();
        QuillonInternal.Advertisement.SetAdaptor(ads == AdsMode.Debug
            ? DebugAdvertisementManager.FromConfiguration(QuillonInternal.ConfigurationObject, GameHost.Current.Options.Seed)
            : null);

        var attribution = new SceneObject(AttributionObjectName);
        attribution.KeepAcrossLoads();
        attribution.AddComponent<Internal.Analytics.AttributionAdaptor>();

        var root = new SceneObject(RootName);
        root.KeepAcrossLoads();
        root.AddComponent<QuillonSDK>();

        var gameAnalytics = new SceneObject(GameAnalyticsObjectName);
        gameAnalytics.KeepAcrossLoads();
        gameAnalytics.AddComponent<Internal.Analytics.GameAnalyticsObject>();
    }

    protected override void OnCreate()
    {
        var p = P;
        p.CrossPromo = SceneObject.AddComponent<CrossPromo.CrossPromo>();
        p.Advertisement = SceneObject.AddComponent<Advertisement.AdvertisementManager>();
        p.Analytics = SceneObject.AddComponent<AnalyticsManager>();
        p.Instance = this;
        Initialize();
    }

    public void Initialize()
    {
        Advertisement!.Initialize();
        Analytics!.Initialize();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(P.Instance, this)) _published.Value = null;
    }
}
