using QuarryGuard.Host;
using Quillon.BrumeSDK.Analytics;

namespace Quillon.BrumeSDK;

/// <summary>
/// The SDK's root component, on the persistent object "QuillonSDK": it adds the SDK's managers to its own object,
/// publishes them class-level and initialises them. <see cref="StartUp"/> creates the root once per run, before
/// the first scene is loaded.
/// </summary>
public class QuillonSDK : Component
{
    /// <summary>The name of the SDK's persistent root object.</summary>
    public const string RootName = "QuillonSDK";

    static readonly PerRun<QuillonSDK> _instance = new();
    static readonly PerRun<AnalyticsManager> _analytics = new();

    public static QuillonSDK? Instance => _instance.Value;

    /// <summary>The public analytics manager: level progression and custom events.</summary>
    public static AnalyticsManager? Analytics => _analytics.Value;

    /// <summary>Creates the persistent root object "QuillonSDK" unless it exists already.</summary>
    public static void StartUp()
    {
        if (_instance.Value.IsAlive()) return;
        var root = new SceneObject(RootName);
        root.KeepAcrossLoads();
        root.AddComponent<QuillonSDK>();
    }

    protected override void OnCreate()
    {
        var analytics = SceneObject.AddComponent<AnalyticsManager>();
        _analytics.Value = analytics;
        _instance.Value = this;
        Initialize();
    }

    public void Initialize() => Analytics!.Initialize();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance.Value, this)) { _instance.Value = null; _analytics.Value = null; }
    }
}
