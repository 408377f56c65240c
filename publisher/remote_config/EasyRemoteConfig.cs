using System.Globalization;
using System.Reflection;
using QuarryGuard.Host;
using QuillonTools.Core.DesignPatterns;
using GameAnalytics = Quillon.Internal.Analytics.AnalyticsService;
using Service = Quillon.Internal.Analytics.RemoteConfigService;

namespace QuillonTools.EasyRemoteConfigs
{
    /// <summary>Where remote values come from.</summary>
    public enum Backends { GameAnalytics = 0 }

    /// <summary>One remotely configurable class-level setting: its key, its type name and the value last applied, as text.</summary>
    [Serializable]
    public sealed class RemoteConfig
    {
        public string key = "";
        public string description = "";
        public string type = "";
        public string value = "";
        [NonSerialized] public FieldInfo? field;

        public RemoteConfig() { }

        public RemoteConfig(string key, string description, FieldInfo field)
        {
            this.key = key;
            this.description = description;
            this.field = field;
            type = TypeName(field.FieldType);
            value = Text(field.GetValue(null));
        }

        static string TypeName(Type t) => t == typeof(int) ? "Int" : t == typeof(float) ? "Float" : t == typeof(bool) ? "Bool" : t.Name;

        static string Text(object? v) => v switch
        {
            null => "",
            float f => f.ToString(CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.CurrentCulture),
            _ => v.ToString() ?? "",
        };

        /// <summary>
        /// Stores the text, then writes the setting from it by its type; text that does not parse leaves the
        /// setting as it was and answers false (the text is kept, so it is still reported).
        /// </summary>
        public bool SetValue(string _value)
        {
            value = _value;
            if (field == null) return false;
            var t = field.FieldType;
            if (t == typeof(bool))
            {
                if (!bool.TryParse(_value, out var b)) return false;
                field.SetValue(null, b);
            }
            else if (t == typeof(int))
            {
                if (!int.TryParse(_value, NumberStyles.Integer, CultureInfo.CurrentCulture, out var i)) return false;
                field.SetValue(null, i);
            }
            else if (t == typeof(float))
            {
                if (!float.TryParse(_value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var f)) return false;
                field.SetValue(null, f);
            }
            else if (t == typeof(string)) field.SetValue(null, _value);
            else return false;
            return true;
        }
    }

    /// <summary>
    /// Keeps the registry of class-level settings that may be overridden remotely, takes their values from the game
    /// analytics service's remote configuration (or from <see cref="debugRemoteConfigs"/> with
    /// <see cref="forceDebug"/>), reports what it applied ("[EasyRemoteConfig] " lines and
    /// "EasyRemoteConfig:RemoteConfigs:" events), then calls the update handlers and the one-shot waiters.
    /// </summary>
    [Singleton(DontDestroyOnLoadMode.Enable, MultipleInstanceMode.Ignore, AutoCreateMode.Enable)]
    public class EasyRemoteConfig : Singleton<EasyRemoteConfig>
    {
        public const string LogPrefix = "[EasyRemoteConfig] ";

        public bool initializeAtStart;
        public Backends backend = Backends.GameAnalytics;
        public bool forceDebug;
        [NotCopied] public List<RemoteConfig> remoteConfigs = new();
        [NotCopied] public List<Action> onRemoteConfigsUpdateds = new();
        public List<RemoteConfig> debugRemoteConfigs = new();
        public event Action? whenRemoteConfigFetched;
        [NotCopied] public bool isRemoteConfigFetched;

        bool _subscribed;
        readonly HashSet<string> _reported = new();

        /// <summary>The remotely configurable settings: key, description, the class-level field.</summary>
        static readonly (string key, string description, Type owner, string field)[] Settings =
        {
            ("InterEvery", "Minimal time before interstitial", typeof(BrumeManager.Advertisement), nameof(BrumeManager.Advertisement.showAdsEvery)),
            ("AutoAds", "Enable auto ads", typeof(BrumeManager.Advertisement), nameof(BrumeManager.Advertisement.autoAdsEnable)),
            ("AutoAdsEvery", "Minimal afk time before an auto ads start", typeof(BrumeManager.Advertisement), nameof(BrumeManager.Advertisement.autoAdsEvery)),
            ("AutoAdsForce", "Force no sleep when auto ads are enabled", typeof(BrumeManager.Advertisement), nameof(BrumeManager.Advertisement.autoAdsForceNoSleep)),
        };

        /// <summary>The registered update handlers.</summary>
        static readonly Action[] Handlers = { RemoteConfigManager.OnRemoteFetched };

        protected override void OnStart()
        {
            if (initializeAtStart) Initialize();
        }

        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            if (_subscribed) Service.OnRemoteConfigsUpdated -= OnRemoteConfigsUpdatedEvent;
            _subscribed = false;
        }

        public void Initialize()
        {
            remoteConfigs.Clear();
            onRemoteConfigsUpdateds.Clear();
            foreach (var (key, description, owner, name) in Settings)
            {
                var field = owner.GetField(name, BindingFlags.Public | BindingFlags.Static)
                    ?? throw new MissingFieldException(owner.Name, name);
                remoteConfigs.Add(new RemoteConfig(key, description, field));
            }
            onRemoteConfigsUpdateds.AddRange(Handlers);
            Log.Info(forceDebug
                ? LogPrefix + "Initialize on DEBUG with " + remoteConfigs.Count + " remote configs"
                : LogPrefix + "Initialize on " + backend + " with " + remoteConfigs.Count + " remote configs");
            if (forceDebug)
            {
                foreach (var config in remoteConfigs)
                {
                    var entry = debugRemoteConfigs.Find(d => d.key == config.key);
                    if (entry != null) Apply(config, entry.value);
                }
                RemoteConfigFetched();
                return;
            }
            if (Service.IsRemoteConfigsReady()) OnRemoteConfigsUpdatedEvent();
            if (!_subscribed)
            {
                Service.OnRemoteConfigsUpdated += OnRemoteConfigsUpdatedEvent;
                _subscribed = true;
            }
        }

        public void WhenRemoteConfigFetched(Action _action)
        {
            if (isRemoteConfigFetched) _action();
            else whenRemoteConfigFetched += _action;
        }

        void Apply(RemoteConfig config, string text)
        {
            if (config.SetValue(text)) return;
            if (_reported.Add(config.key + "\u0001" + text))
                Log.Warning(LogPrefix + config.key + ": \"" + text + "\" is not a " + config.type + " value; the setting keeps " + config.field?.GetValue(null));
        }

        /// <summary>Applies the service's values to every registered setting, reports them, then <see cref="RemoteConfigFetched"/>.</summary>
        public void OnRemoteConfigsUpdatedEvent()
        {
            foreach (var config in remoteConfigs)
            {
                Apply(config, Service.GetRemoteConfigsValueAsString(config.key, config.value));
                GameAnalytics.NewDesignEvent("EasyRemoteConfig:RemoteConfigs:" + config.key + ":" + config.value);
            }
            foreach (var key in Service.Keys)
                if (!remoteConfigs.Exists(c => c.key == key) && _reported.Add("unknown\u0001" + key))
                    Log.Warning(LogPrefix + "unknown key \"" + key + "\" in the remote configuration is ignored");
            GameAnalytics.NewDesignEvent("EasyRemoteConfig:ABTesting:" + Service.GetABTestingId() + ":" + Service.GetABTestingVariantId());
            RemoteConfigFetched();
        }

        void RemoteConfigFetched()
        {
            foreach (var handler in onRemoteConfigsUpdateds)
            {
                try { handler(); }
                catch (Exception e) { Log.Error("remote configuration handler failed", e); }
            }
            isRemoteConfigFetched = true;
            var waiters = whenRemoteConfigFetched;
            whenRemoteConfigFetched = null;
            waiters?.Invoke();
            Log.Info(LogPrefix + "Remote configs fetched");
            foreach (var config in remoteConfigs) Log.Info(LogPrefix + config.key + " -> " + config.value);
        }
    }
}

/// <summary>The game's hook on remote configuration: it records that values arrived and waits for that at level start.</summary>
public class RemoteConfigManager : Component
{
    static readonly PerRun<RemoteConfigManager> _instance = new();
    static GameHost? _fetchedIn;

    public static RemoteConfigManager? Instance => _instance.Value;

    /// <summary>Whether remote values were applied in this run.</summary>
    public static bool settingsFetched
    {
        get => GameHost.IsRunning && ReferenceEquals(_fetchedIn, GameHost.Current);
        set => _fetchedIn = value && GameHost.IsRunning ? GameHost.Current : null;
    }

    protected override void OnCreate() => _instance.Value = this;

    /// <summary>Bound to the game-start channel: waits, a frame at a time, until remote values are in.</summary>
    public void OnLevelStart() => LaunchRoutine(WaitForSettings());

    static System.Collections.IEnumerator WaitForSettings()
    {
        while (!settingsFetched) yield return null;
    }

    public static void OnRemoteFetched() => settingsFetched = true;
}
