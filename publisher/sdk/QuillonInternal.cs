using QuarryGuard.Host;

namespace Quillon.Internal;

/// <summary>
/// The SDK's inner layer, class-level and one per run: the inner analytics and advertisement managers and the two
/// configuration assets, made on first use in this order. A missing "QuillonConstants" gives the defaults; a
/// missing "QuillonSettings" gives an empty configuration.
/// </summary>
public static class QuillonInternal
{
    sealed class State
    {
        public readonly Analytics.AnalyticsManager Analytics;
        public readonly Advertisement.AdvertisementManager Advertisement;
        public readonly GameInfos ConfigurationObject;
        public readonly QuillonCustomConstants ConfigurationConstants;
        public CrossPromo.CrossPromoInternal? CrossPromo;

        public State()
        {
            Analytics = new Analytics.AnalyticsManager();
            Advertisement = new Advertisement.AdvertisementManager();
            ConfigurationObject = Load<GameInfos>(GameInfos.ResourceName) ?? DataAsset.Create<GameInfos>(GameInfos.ResourceName);
            ConfigurationConstants = Load<QuillonCustomConstants>(QuillonCustomConstants.ResourceName)
                ?? DataAsset.Create<QuillonCustomConstants>(QuillonCustomConstants.ResourceName);
        }

        static T? Load<T>(string name) where T : DataAsset
        {
            try
            {
                if (Assets.TryLoad<T>(name, out var asset)) return asset;
                Log.Warning($"publisher configuration \"{name}\" ({Assets.PathOf(name)}) is missing, using the defaults");
                return null;
            }
            catch (AssetException e)
            {
                Log.Error($"publisher configuration \"{name}\" cannot be read, using the defaults: {e.Message}");
                return null;
            }
        }
    }

    static readonly PerRun<State> _state = new();
    static bool _making;

    static State S
    {
        get
        {
            var s = _state.Value;
            if (s != null) return s;
            if (_making) throw new InvalidOperationException("the SDK's inner layer is used while it is being made");
            _making = true;
            try { return _state.Value = new State(); }
            finally { _making = false; }
        }
    }

    public static Analytics.AnalyticsManager Analytics => S.Analytics;
    public static Advertisement.AdvertisementManager Advertisement => S.Advertisement;
    public static GameInfos ConfigurationObject => S.ConfigurationObject;
    /// <summary>The configuration, or none while the inner layer is still being made (an adaptor made then has none).</summary>
    internal static GameInfos? ConfigurationObjectIfMade => _making ? null : S.ConfigurationObject;
    public static QuillonCustomConstants ConfigurationConstants => S.ConfigurationConstants;

    /// <summary>Set by the cross-promotion component when it is enabled.</summary>
    public static CrossPromo.CrossPromoInternal? CrossPromo { get => S.CrossPromo; set => S.CrossPromo = value; }
}
