using QuarryGuard.Host;

namespace Quillon.Internal.Analytics;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The kind of ad an ad event reports.</summary>
public enum AdType { Interstitial, RewardedVideo, Banner }

/// <summary>
/// The game analytics service as this build reaches it: design, progression and ad events, each one line of
/// <see cref="EventSink"/> with the service "gameanalytics". Design events carry their custom fields in the order
/// given; progression events carry their status ("start", "complete", "fail") in "fields" and their score, if any,
/// as the value; ad events carry the action, the ad type, the network and the placement in "fields". Events sent
/// before <see cref="Initialize"/> are dropped, as the service drops them.
/// </summary>
public static class AnalyticsService
{
    public const string ServiceName = "gameanalytics";
    public const string FileName = EventSink.FileName;

    static GameHost? _initialisedFor;

    public static bool IsInitialized => GameHost.IsRunning && ReferenceEquals(_initialisedFor, GameHost.Current);

    /// <summary>Starts the service for this run.</summary>
    public static void Initialize() => _initialisedFor = GameHost.Current;

    public static string FilePath => EventSink.FilePath;

    public static void NewDesignEvent(string eventName) => Send("design", eventName, null, null);

    public static void NewDesignEvent(string eventName, float eventValue) => Send("design", eventName, eventValue, null);

    /// <summary>A design event with custom fields, written in the order the sequence gives them.</summary>
    public static void NewDesignEvent(string eventName, float eventValue, IEnumerable<KeyValuePair<string, object>> customFields) =>
        Send("design", eventName, eventValue, customFields);

    public static void NewProgressionEvent(ProgressionStatus status, string progression, int? score) =>
        Send("progression", progression, score, new[] { new KeyValuePair<string, object>("status", StatusText(status)) });

    /// <summary>A progression event with two names (a level and its step), written "level:step".</summary>
    public static void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02, int? score) =>
        Send("progression", progression01 + ":" + progression02, score, new[]
        {
            new KeyValuePair<string, object>("status", StatusText(status)),
            new KeyValuePair<string, object>("progression01", progression01),
            new KeyValuePair<string, object>("progression02", progression02),
        });

    /// <summary>An ad event: the action ("show"), the ad type, the network and the placement.</summary>
    public static void NewAdEvent(string action, AdType adType, string network, string placement) =>
        Send("ad", AdTypeText(adType), null, new[]
        {
            new KeyValuePair<string, object>("action", action),
            new KeyValuePair<string, object>("network", network),
            new KeyValuePair<string, object>("placement", placement),
        });

    static string StatusText(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        _ => "fail",
    };

    static string AdTypeText(AdType t) => t switch
    {
        AdType.Interstitial => "interstitial",
        AdType.RewardedVideo => "rewarded_video",
        _ => "banner",
    };

    static void Send(string kind, string name, float? value, IEnumerable<KeyValuePair<string, object>>? fields)
    {
        if (!IsInitialized)
        {
            Log.Warning($"analytics event \"{name}\" dropped: the analytics service is not initialised");
            return;
        }
        EventSink.Write(ServiceName, kind, name, value, fields);
    }
}
