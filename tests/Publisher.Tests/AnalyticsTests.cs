/*
 * Checks which analytics events are recorded, and in what order, when the application starts, a
 * level is played or time passes. Each test starts a publisher rig, acts on it and reads its
 * events back, mostly as the short text lines that Describe makes of the JSON. The level tests
 * first note how many events the start-up wrote and skip that many, so that only their own are
 * compared. Tests about earlier runs reuse a data folder or write its preferences before the rig
 * starts. Time moves by running frames, so measured durations are compared rounded or within a
 * range.
 */
using System.Text.Json;
using QuarryGuard.Host;
using Quillon.BrumeSDK;
using QuillonTools.BrumeManager;
using QuillonTools.BrumeManager.Analyticss;

namespace Publisher.Tests;

/// <summary>Launch events, the SDK's level objects, the toolkit front-end and the play-time clock, as lines of analytics.jsonl.</summary>
public class AnalyticsTests
{
    /// <summary>
    /// Builds "service kind name", adds the status for a progression and " = value" only when the
    /// value is a JSON number. A failed level 3 with value 0 becomes "gameanalytics progression
    /// Level_0003 fail = 0"; a null value adds nothing. The invariant culture keeps the decimal
    /// point the same on every machine.
    /// </summary>
    static string Describe(JsonElement e)
    {
        var service = e.GetProperty("service").GetString();
        var kind = e.GetProperty("kind").GetString();
        var name = e.GetProperty("name").GetString();
        var value = e.GetProperty("value");
        var text = $"{service} {kind} {name}";
        if (kind == "progression") text += " " + e.GetProperty("fields").GetProperty("status").GetString();
        if (value.ValueKind == JsonValueKind.Number) text += " = " + value.GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return text;
    }

    [Fact]
    public void TheFirstStartReportsTheInstallThenTheSessionAndASecondStartOnlyTheSession()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        // The first rig must be disposed before the second starts on the same folder, as an
        // application that quit and was started again.
        using (var first = new PublisherRig(AdsMode.None, controller: false, dataDir: dir))
        {
            Assert.Equal(new[]
            {
                "gameanalytics design FirstAppLaunch",
                "attribution event af_app_install2",
                "gameanalytics design AppLaunch = 1",
                "attribution event af_app_session",
                "social activation ActivateApp",
            }, first.Events().Select(Describe));
            // The default asked for is 1, so reading 0 proves that the start stored the flag.
            Assert.Equal(0, Prefs.GetInt("FirstLaunch", 1));
            Assert.Equal(1, Prefs.GetInt("SessionCount"));
            Assert.Equal(1, Prefs.GetInt("AppInstalledEventFired"));
            var install = first.Events()[1].GetProperty("fields");
            Assert.Equal("", install.GetProperty("af_install").GetString());
        }
        using var second = new PublisherRig(AdsMode.None, controller: false, dataDir: dir);
        // The second rig's events include the five lines of the first run, because the log in the
        // shared folder goes on; they are skipped.
        Assert.Equal(new[]
        {
            "gameanalytics design AppLaunch = 2",
            "attribution event af_app_session",
            "social activation ActivateApp",
        }, second.Events().Skip(5).Select(Describe));
        Assert.Equal(2, Prefs.GetInt("SessionCount"));
    }

    [Theory]
    [InlineData(2147483647, 2147483647)] // saturates: it wrapped to -2147483648 and was saved
    [InlineData(2147483646, 2147483647)]
    [InlineData(-7, 1)]                  // a damaged count starts again
    public void TheSessionCountStaysWithinTheIntegerRange(int stored, int expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Written before the rig starts, since the count is raised during start-up. FirstLaunch 0
        // makes this a later start, not an install.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"ints\": {{\"SessionCount\": {stored}, \"FirstLaunch\": 0}}}}");
        using var rig = new PublisherRig(AdsMode.None, controller: false, dataDir: dir);
        Assert.Equal(expected, Prefs.GetInt("SessionCount"));
        // the event's value is a float: near the top of the range it is rounded, but never negative
        var launch = Assert.Single(rig.Events(), e => e.GetProperty("name").GetString() == "AppLaunch");
        // The tolerance is a millionth of the expected count: 2147483647 becomes 2147483648 as a
        // float, one off where about 2147 is allowed, while a wrapped negative value would fail.
        Assert.Equal(expected, launch.GetProperty("value").GetDouble(), expected / 1e6);
    }

    [Fact]
    public void ALevelObjectReportsStartCompleteAndTimeAndMoneyInOrder()
    {
        using var rig = new PublisherRig(AdsMode.None, controller: false);
        int launch = rig.Events().Count;
        var level = QuillonSDK.Analytics!.GetLevel(3);
        // One object per level number, so the start time it holds is still there when a later call
        // looks the level up again.
        Assert.Same(level, QuillonSDK.Analytics.GetLevel(3));
        level.ProgressionStart();
        rig.Run(2f);
        // No frame runs between the failure and the completion, so both report the same two
        // seconds.
        level.ProgressionFailed();
        level.ProgressionComplete(); // a retry reports no new start: the time runs from the first one
        QuillonSDK.Analytics.GetLevel(2).EarnMoney(5, 120);
        var lines = rig.Events().Skip(launch).Select(Describe).ToList();
        Assert.Equal(new[]
        {
            "gameanalytics progression Level_0003 start",
            "gameanalytics progression Level_0003 fail = 0",
            "gameanalytics design Time:Level_0003 = 2",
            "gameanalytics progression Level_0003 complete = 0",
            "gameanalytics design Time:Level_0003 = 2",
            "gameanalytics design ClaimableMoney:Level_0002 = 5",
            "gameanalytics design TotalMoney:Level_0002 = 120",
        }, lines.Select(l => l.Replace("= 2.0000", "= 2").Replace("= 1.9999", "= 2")).Select(RoundTime));
        // level and custom reports do not go to the attribution service
        Assert.DoesNotContain(rig.Events().Skip(launch), e => e.GetProperty("service").GetString() == "attribution");
    }

    /// <summary>
    /// Rounds the value of "Time:" lines to a whole number, so "Time:Level_0003 = 1.98" ends in "=
    /// 2". Other lines come back unchanged and are still compared exactly.
    /// </summary>
    static string RoundTime(string line)
    {
        int i = line.IndexOf(" = ", StringComparison.Ordinal);
        if (i < 0 || !line.Contains("Time:")) return line;
        var v = double.Parse(line[(i + 3)..], System.Globalization.CultureInfo.InvariantCulture);
        return line[..i] + " = " + Math.Round(v).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void TheToolkitFrontEndNamesItsLevelsStepsAndWorlds()
    {
        using var rig = new PublisherRig(AdsMode.None, controller: false);
        int launch = rig.Events().Count;
        // A level given a name reports its start twice, once under its number and once as
        // LvlId_boss.
        var boss = Analytics.GetLevel(4, "boss");
        boss.ProgressionStart();
        // The name stays with the level: a lookup by number alone returns the same object and id.
        Assert.Same(boss, Analytics.GetLevel(4));
        Assert.Equal("LvlId_boss", Analytics.GetLevel(4).id);
        var two = Analytics.GetLevel(2);
        // The world shows up in the score's event name only; the step events after it are named by
        // level and part.
        two.SetWorld(1);
        two.Score(10);
        two.GetStep(3).Reset();
        two.GetStep(3).CustomEvent("bonus", 7f);
        // The upgrade's level 4 becomes the last part of the event name, not its value, so the
        // expected line has no " = ".
        Analytics.GetLevel(1).IncrementalUpgrade("Speed", 4);
        Analytics.GetLevel(1).PlayerPerformance("combo", 3);
        Assert.Equal(new[]
        {
            "gameanalytics progression Level_0004 start",
            "gameanalytics progression LvlId_boss start",
            "gameanalytics design Score:1:World_0001 = 10",
            "gameanalytics design Reset:Level_0002:Part_0003",
            "gameanalytics design Level_0002:Part_0003 = 7",
            "gameanalytics design SpeedLvl:Level_0001:4",
            "gameanalytics design PlayerPerformance:Level_0001:combo:3",
        }, rig.Events().Skip(launch).Select(Describe));
    }

    [Fact]
    public void PlayTimeCountsAtMostASecondPerFrameSoAPauseAddsOneSecond()
    {
        using var rig = new PublisherRig(AdsMode.None, controller: false);
        var clock = new SceneObject("clock").AddComponent<AnalyticsTime>();
        rig.Run(2f);
        float before = clock.SessionPlaytime;
        Assert.InRange(before, 1.95f, 2.01f);
        // A single frame five seconds long, which must add one second to the play time and not
        // five.
        rig.Host.RunFrame(5f); // the application was away for 5 s
        Assert.InRange(clock.SessionPlaytime - before, 0.99f, 1.01f);
        PublisherClock_SetBack(rig);
        Assert.True(clock.SessionPlaytime >= before + 0.99f);
        // The step starts after the clock was set back, and must still measure just the second of
        // frames run before its completion.
        var step = Analytics.GetLevel(0).GetStep(1);
        step.ProgressionStart();
        rig.Run(1f);
        step.ProgressionComplete();
        // Completing reports the progression first and the time after it, so the time is the last
        // event.
        var time = rig.Events().Last();
        Assert.Equal("Time:Level_0000:Part_0001", time.GetProperty("name").GetString());
        Assert.InRange(time.GetProperty("value").GetDouble(), 0.95, 1.05);
    }

    /// <summary>The wall clock set back an hour (a time change): no play time is taken away.</summary>
    static void PublisherClock_SetBack(PublisherRig rig)
    {
        // Shifts only the publisher's wall clock; the two frames afterwards let the play-time
        // component meet the jump.
        Quillon.Internal.PublisherClock.Shift(TimeSpan.FromHours(-1));
        rig.Frames(2);
    }
}
