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
        /// <summary>The least and the largest value a number setting takes; a value outside is refused.</summary>
        [NonSerialized] public double min = double.NegativeInfinity, max = double.PositiveInfinity;

        public RemoteConfig() { }

        public RemoteConfig(string key, string description, FieldInfo field, double min = double.NegativeInfinity, double max = double.PositiveInfinity)
        {
            this.key = key;
            this.description = description;
            this.field = field;
            this.min = min;
            this.max = max;
            type = TypeName(field.FieldType);
            value = CurrentText;
        }

        /// <summary>The setting's value now, as text.</summary>
        public string CurrentText => this.field == null ? value : Text(this.field.GetValue(null));

        static string TypeName(Type t) => t == typeof(int) ? "Int" : t == typeof(float) ? "Float" : t == typeof(bool) ? "Bool" : t.Name;

        static string Text(object? v) => v switch
        {
            null => "",
            float f => f.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString(CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.CurrentCulture),
            _ => v.ToString() ?? "",
        };

        /// <summary>
        /// Stores the text, then writes the setting from it by its type; text that does not parse, or a number
        /// outside the setting's range, leaves the setting as it was and answers false (the text is kept, so it is
        /// still reported).
        /// </summary>
        public bool SetValue(string _value)
        {
            value = _value;
            if (!TryRead(_value, out var parsed, out _)) return false;
            field!.SetValue(null, parsed);
            return true;
        }

        /// <summary>Why <paramref name="text"/> cannot be this setting's value, or null when it can.</summary>
        public string? Refusal(string text) => TryRead(text, out _, out var why) ? null : why;

        bool TryRead(string text, out object? parsed, out string why)
        {
            parsed = null;
            why = "";
            if (field == null) { why = "has no setting"; return false; }
            var t = field.FieldType;
            double number;
            if (t == typeof(bool))
            {
                if (!bool.TryParse(text, out var b)) { why = "is not a Bool value"; return false; }
                parsed = b;
                return true;
            }
            if (t == typeof(int))
            {
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var i)) { why = "is not a Int value"; return false; }
                (parsed, number) = (i, i);
            }
            else if (t == typeof(float))
            {
                if (!float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                { why = "is not a Float value"; return false; }
                (parsed, number) = (f, f);
            }
            else if (t == typeof(string)) { parsed = text; return true; }
            else { why = "is not a " + type + " value"; return false; }
            if (number < min || number > max)
            {
                why = "is out of range (" + Text(min) + " to " + Text(max) + ")";
                parsed = null;
                return false;
            }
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
        /// <summary>
        /// Matched to the registry by key; only the value of an entry is read, and the first entry
        /// wins when a key is repeated.
        /// </summary>
        public List<RemoteConfig> debugRemoteConfigs = new();
        public event Action? whenRemoteConfigFetched;
        [NotCopied] public bool isRemoteConfigFetched;

        bool _subscribed;
        int _appliedVersion;
        /// <summary>
        /// Warnings already given, as key and text or "unknown" and key, joined by a control
        /// character so the two parts stay distinct. Initialize does not clear it.
        /// </summary>
        readonly HashSet<string> _reported = new();

        /// <summary>Longest value text written into a log line or an event.</summary>
        const int ReportedLength = 64;
        /// <summary>The longest gap a pacing setting takes: a day, in seconds.</summary>
        const double Day = 24 * 60 * 60;

        /// <summary>The remotely configurable settings: key, description, the class-level field, its range.</summary>
        static readonly (string key, string description, Type owner, string field, double min, double max)[] Settings =
        {
            ("InterEvery", "Minimal time before interstitial", typeof(BrumeManager.Advertisement), nameof(BrumeManager.Advertisement.showAdsEvery), 0, Day),
            ("AutoAds", "Enable auto ads", typeof(BrumeManager.Advertisement), nameof(BrumeManager.Advertisement.autoAdsEnable), double.NegativeInfinity, double.PositiveInfinity),
            ("AutoAdsEvery", "Minimal afk time before an auto ads start", typeof(BrumeManager.Advertisement), nameof(BrumeManager.Advertisement.autoAdsEvery), 0, Day),
            ("AutoAdsForce", "Force no sleep when auto ads are enabled", typeof(BrumeManager.Advertisement), nameof(BrumeManager.Advertisement.autoAdsForceNoSleep), double.NegativeInfinity, double.PositiveInfinity),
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
            if (_subscribed)
            {
                Service.OnRemoteConfigsUpdated -= OnRemoteConfigsUpdatedEvent;
                Service.OnRemoteConfigsUnavailable -= OnRemoteConfigsUnavailable;
                if (Service.Accepts == (Func<string, string, bool>)Accepts) Service.Accepts = null;
            }
            _subscribed = false;
        }

        public void Initialize()
        {
            remoteConfigs.Clear();
            onRemoteConfigsUpdateds.Clear();
            foreach (var (key, description, owner, name, min, max) in Settings)
            {
                var field = owner.GetField(name, BindingFlags.Public | BindingFlags.Static)
                    ?? throw new MissingFieldException(owner.Name, name);
                remoteConfigs.Add(new RemoteConfig(key, description, field, min, max));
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
            if (!_subscribed)
            {
                Service.Accepts = Accepts;
                Service.OnRemoteConfigsUpdated += OnRemoteConfigsUpdatedEvent;
                Service.OnRemoteConfigsUnavailable += OnRemoteConfigsUnavailable;
                _subscribed = true;
            }
            if (Service.IsRemoteConfigsReady()) OnRemoteConfigsUpdatedEvent();
            else if (Service.IsUnavailable) OnRemoteConfigsUnavailable();
        }

        public void WhenRemoteConfigFetched(Action _action)
        {
            if (isRemoteConfigFetched) _action();
            else whenRemoteConfigFetched += _action;
        }

        /// <summary>Whether <paramref name="text"/> may be the value of the setting of <paramref name="key"/> (unknown keys may not).</summary>
        bool Accepts(string key, string text) => remoteConfigs.Find(c => c.key == key) is { } config && config.Refusal(text) == null;

        void Apply(RemoteConfig config, string text)
        {
            var refusal = config.Refusal(text);
            if (refusal == null) { config.SetValue(text); return; }
            var kept = config.CurrentText;
            config.SetValue(text); // refused: the setting stays, the text is kept to be reported
            if (_reported.Add(config.key + "\u0001" + text))
                Log.Warning(LogPrefix + config.key + ": \"" + Short(text) + "\" " + refusal + "; the setting keeps " + kept);
        }

        static string Short(string text) => Quillon.Internal.HttpExchange.Short(text, ReportedLength);

        /// <summary>
        /// Applies the service's document to every registered setting, reports it, then <see cref="RemoteConfigFetched"/>;
        /// a document already applied is not applied again.
        /// </summary>
        public void OnRemoteConfigsUpdatedEvent()
        {
            int version = Service.DocumentVersion;
            if (version == 0 || version == _appliedVersion) return;
            _appliedVersion = version;
            foreach (var config in remoteConfigs)
            {
                Apply(config, Service.GetRemoteConfigsValueAsString(config.key, config.CurrentText));
                GameAnalytics.NewDesignEvent("EasyRemoteConfig:RemoteConfigs:" + config.key + ":" + Short(config.value));
            }
            var unknown = Service.Keys.Where(k => !remoteConfigs.Exists(c => c.key == k)).ToList();
            if (unknown.Count > 0)
            {
                var named = string.Join(", ", unknown.Take(3).Select(k => "\"" + Short(k) + "\""));
                Log.Warning(LogPrefix + (unknown.Count == 1 ? "unknown key " + named + " in the remote configuration is ignored"
                    : unknown.Count + " unknown keys in the remote configuration are ignored: " + named + (unknown.Count > 3 ? ", ..." : "")));
            }
            GameAnalytics.NewDesignEvent("EasyRemoteConfig:ABTesting:" + Short(Service.GetABTestingId()) + ":" + Short(Service.GetABTestingVariantId()));
            RemoteConfigFetched();
        }

        /// <summary>No remote values to wait for: the first time, the settings count as fetched with what they hold.</summary>
        void OnRemoteConfigsUnavailable()
        {
            if (isRemoteConfigFetched) return;
            Log.Info(LogPrefix + "No remote configs; the settings keep their values");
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
            foreach (var config in remoteConfigs) Log.Info(LogPrefix + config.key + " -> " + Short(config.value));
        }
    }
}

/// <summary>The game's hook on remote configuration: it records that values arrived and waits for that at level start.</summary>
public class RemoteConfigManager : Component
{
    static readonly PerRun<RemoteConfigManager> _instance = new();
    static GameHost? _fetchedIn;
    Routine? _waiting;

    public static RemoteConfigManager? Instance => _instance.Value;

    /// <summary>Whether remote values were applied in this run.</summary>
    public static bool settingsFetched
    {
        // The mark is the host object itself, not a bool, so one left by an earlier host reads as
        // false under a new one without a reset.
        get => GameHost.IsRunning && ReferenceEquals(_fetchedIn, GameHost.Current);
        set => _fetchedIn = value && GameHost.IsRunning ? GameHost.Current : null;
    }

    protected override void OnCreate() => _instance.Value = this;

    /// <summary>
    /// Bound to the game-start channel: waits, a frame at a time, until remote values are in. Nothing is started
    /// when they are, and one wait at a time runs however many levels start meanwhile.
    /// </summary>
    public void OnLevelStart()
    {
        if (settingsFetched || (_waiting != null && _waiting.IsRunning)) return;
        _waiting = StartRoutine(WaitForSettings());
    }

    /// <summary>Whether the level-start wait runs.</summary>
    public bool IsWaiting => _waiting != null && _waiting.IsRunning;

    static System.Collections.IEnumerator WaitForSettings()
    {
        while (!settingsFetched) yield return null;
    }

    /// <summary>
    /// Called through the Handlers table of EasyRemoteConfig, ahead of the one-shot waiters, which
    /// therefore already see settingsFetched as true while a host is running.
    /// </summary>
    public static void OnRemoteFetched() => settingsFetched = true;
}
