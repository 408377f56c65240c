using System.Globalization;
using QuarryGuard.Host;
using QuillonTools.BrumeManager.Analyticss;
using QuillonTools.Core.DesignPatterns;
using Service = Quillon.Internal.Analytics.AnalyticsService;
using Status = Quillon.Internal.Analytics.ProgressionStatus;

namespace QuillonTools.BrumeManager
{
    /// <summary>
    /// The toolkit's analytics front-end, offered to games: design events, and level and step objects with their
    /// own naming ("Level_0004", "Part_0002", "World_0001"), sent straight to the game analytics service.
    /// </summary>
    public static class Analytics
    {
        static readonly PerRun<Dictionary<int, LevelEvent>> _levels = new();

        /// <summary>The level objects made so far in this run, by level index.</summary>
        public static Dictionary<int, LevelEvent> levelEvents => _levels.Value ??= new Dictionary<int, LevelEvent>();

        public static void CustomEvent(string eventName) => Service.NewDesignEvent(eventName);

        public static void CustomEvent(string eventName, float eventValue) => Service.NewDesignEvent(eventName, eventValue);

        /// <summary>The level object of <paramref name="index"/>, made on first use (the id of later calls is ignored).</summary>
        public static LevelEvent GetLevel(int index, string id = "")
        {
            if (!levelEvents.TryGetValue(index, out var level))
            {
                level = new LevelEvent(index, id);
                levelEvents[index] = level;
            }
            return level;
        }

        internal static string Pad(int n) => n.ToString("0000", CultureInfo.InvariantCulture);

        internal static float PlayTime => AnalyticsTime.Instance?.sessionPlaytime ?? 0f;
    }

    /// <summary>One level of the front-end: progression, time, money, score and other level-scoped events.</summary>
    public sealed class LevelEvent
    {
        public readonly string index;
        public readonly string id = "";
        public readonly bool hasId;
        public string world = "";
        public bool hasWorld;
        public string indexAndWorld;
        public readonly Dictionary<int, StepEvent> stepEvents = new();
        public float sessionPlaytimeStart;

        public LevelEvent(int levelIndex, string levelId)
        {
            index = "Level_" + Analytics.Pad(levelIndex);
            if (!string.IsNullOrEmpty(levelId)) { id = "LvlId_" + levelId; hasId = true; }
            indexAndWorld = index;
        }

        public void SetWorld(int worldIndex)
        {
            world = "World_" + Analytics.Pad(worldIndex);
            indexAndWorld = worldIndex.ToString(CultureInfo.InvariantCulture) + ":" + world;
            hasWorld = true;
        }

        public StepEvent GetStep(int stepIndex)
        {
            if (!stepEvents.TryGetValue(stepIndex, out var step))
            {
                step = new StepEvent(this, stepIndex);
                stepEvents[stepIndex] = step;
            }
            return step;
        }

        public void ProgressionStart()
        {
            Service.NewProgressionEvent(Status.Start, index, null);
            if (hasId) Service.NewProgressionEvent(Status.Start, id, null);
            sessionPlaytimeStart = Analytics.PlayTime;
        }

        public void ProgressionComplete() => End(Status.Complete);
        public void ProgressionFailed() => End(Status.Fail);

        void End(Status status)
        {
            Service.NewProgressionEvent(status, index, null);
            if (hasId) Service.NewProgressionEvent(status, id, null);
            ProgressionTime();
        }

        public void ProgressionTime() => Service.NewDesignEvent("Time:" + index, Analytics.PlayTime - sessionPlaytimeStart);
        public void Reset() => Service.NewDesignEvent("Reset:" + index);
        public void Skip() => Service.NewDesignEvent("Skip:" + index);
        public void CustomEvent(string eventName) => Service.NewDesignEvent(index + ":" + eventName);
        public void CustomEvent(string eventName, float eventValue) => Service.NewDesignEvent(index + ":" + eventName, eventValue);

        public void Money(int value, int valueInWallet)
        {
            Service.NewDesignEvent("ClaimableMoney:" + indexAndWorld, value);
            Service.NewDesignEvent("TotalMoney:" + indexAndWorld, valueInWallet);
        }

        public void Score(int value) => Service.NewDesignEvent("Score:" + indexAndWorld, value);
        public void Progression(int value) => Service.NewDesignEvent("Progression:" + indexAndWorld, value);

        public void PlayerPerformance(string name, int value) => Performance(name, value.ToString(CultureInfo.CurrentCulture));
        public void PlayerPerformance(string name, float value) => Performance(name, value.ToString(CultureInfo.CurrentCulture));
        public void PlayerPerformance(string name, string value) => Performance(name, value);

        void Performance(string name, string value) => Service.NewDesignEvent("PlayerPerformance:" + indexAndWorld + ":" + name + ":" + value);

        public void IncrementalUpgrade(string name, int level) =>
            Service.NewDesignEvent(name + "Lvl:" + indexAndWorld + ":" + level.ToString(CultureInfo.InvariantCulture));

        public void IncrementalOfflineReward(int value) => Service.NewDesignEvent("OfflineReward:" + indexAndWorld, value);
    }

    /// <summary>One step of a level ("Part_0003"), reported with the two names level and step.</summary>
    public sealed class StepEvent
    {
        public readonly LevelEvent levelEvent;
        public readonly string index;
        public float sessionPlaytimeStart;

        public StepEvent(LevelEvent level, int stepIndex)
        {
            levelEvent = level;
            index = "Part_" + Analytics.Pad(stepIndex);
        }

        public void ProgressionStart()
        {
            Service.NewProgressionEvent(Status.Start, levelEvent.index, index, null);
            sessionPlaytimeStart = Analytics.PlayTime;
        }

        public void ProgressionComplete() { Service.NewProgressionEvent(Status.Complete, levelEvent.index, index, null); ProgressionTime(); }
        public void ProgressionFailed() { Service.NewProgressionEvent(Status.Fail, levelEvent.index, index, null); ProgressionTime(); }

        public void ProgressionTime() =>
            Service.NewDesignEvent("Time:" + levelEvent.index + ":" + index, Analytics.PlayTime - sessionPlaytimeStart);

        public void Reset() => Service.NewDesignEvent("Reset:" + levelEvent.index + ":" + index);
        public void Skip() => Service.NewDesignEvent("Skip:" + levelEvent.index + ":" + index);
        public void CustomEvent(string eventName) => Service.NewDesignEvent(levelEvent.index + ":" + index + ":" + eventName);
        /// <summary>The event's name is not part of the sent name (level and step only), as the service's reports expect.</summary>
        public void CustomEvent(string eventName, float eventValue) => Service.NewDesignEvent(levelEvent.index + ":" + index, eventValue);
    }
}

namespace QuillonTools.BrumeManager.Analyticss
{
    /// <summary>
    /// The session's play time, made at start-up: each frame adds the wall-clock time since the last frame, at most
    /// one second, so time in the background or in a long stall is not counted.
    /// </summary>
    public sealed class AnalyticsTime : SingletonAutoInitialize<AnalyticsTime>
    {
        public DateTime previousDateTimeNow;
        public TimeSpan timeSpan;
        public float sessionPlaytime;

        public float SessionPlaytime => sessionPlaytime;

        protected override void OnStart() => previousDateTimeNow = Quillon.Internal.PublisherClock.Now;

        protected override void OnUpdate()
        {
            var now = Quillon.Internal.PublisherClock.Now;
            timeSpan = now - previousDateTimeNow;
            previousDateTimeNow = Quillon.Internal.PublisherClock.Now;
            // a clock set back (a time-zone or daylight-saving change) adds nothing rather than taking play time away
            sessionPlaytime += Math.Clamp((float)timeSpan.TotalSeconds, 0f, 1f);
        }
    }
}
