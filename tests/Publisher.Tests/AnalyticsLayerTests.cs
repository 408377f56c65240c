/*
 * Exercises the layer below the toolkit by reading back the JSON lines it writes into the host's
 * data folder. A PublisherRig starts the SDK, which writes launch events of its own, so a test
 * counts the lines first and skips that many afterwards. The last test uses a bare GameHost to
 * show what happens without that start.
 */
using System.Text.Json;
using QuarryGuard.Host;
using Quillon.BrumeSDK;
using Quillon.Internal.Analytics;

namespace Publisher.Tests;

/// <summary>The analytics layer as the game's manager and level report use it: names, JSON lines, start-up.</summary>
public class AnalyticsLayerTests
{
    /// <summary>
    /// Parses the file anew on each call, one JSON object per line; a file that does not exist yet
    /// counts as no events. Clone detaches the element from its document.
    /// </summary>
    static List<JsonElement> Lines(GameHost host)
    {
        var path = Path.Combine(host.DataPath, AnalyticsService.FileName);
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : new();
    }

    /// <summary>
    /// Four digits is a minimum and not a limit: 7 becomes 0007, 12345 keeps its five digits, and
    /// text that is no number is left as it is.
    /// </summary>
    [Theory]
    [InlineData("0", "Level_0000")]
    [InlineData("7", "Level_0007")]
    [InlineData("12345", "Level_12345")]
    [InlineData("boss", "Level_boss")]
    public void ALevelIsNamedLevelWithItsNumberPaddedToFourDigits(string number, string name) =>
        Assert.Equal(name, Quillon.BrumeSDK.Analytics.Level.FormatName(number));

    [Fact]
    public void LevelObjectsAreKeptPerNumberAndReportStartCompleteAndTimeAsLines()
    {
        using var rig = new PublisherRig(AdsMode.None, controller: false);
        var host = rig.Host;
        int launch = Lines(host).Count; // the launch events of the start-up
        var level = QuillonSDK.Analytics!.GetLevel(3);
        // The level object has to be the same one, because the time reported on completion is
        // measured from the start it was told of.
        Assert.Same(level, QuillonSDK.Analytics.GetLevel(3));
        level.ProgressionStart();
        host.RunSeconds(1.5f);
        level.ProgressionComplete();

        var lines = Lines(host).Skip(launch).ToList();
        // Two calls give three lines: completing a level writes its progression and then its time
        // as a design event. The start has a null value, while completion without a score reports
        // 0.
        Assert.Equal(3, lines.Count);
        Assert.Equal("progression", lines[0].GetProperty("kind").GetString());
        Assert.Equal("Level_0003", lines[0].GetProperty("name").GetString());
        Assert.Equal("start", lines[0].GetProperty("fields").GetProperty("status").GetString());
        Assert.Equal(JsonValueKind.Null, lines[0].GetProperty("value").ValueKind);
        Assert.Equal("complete", lines[1].GetProperty("fields").GetProperty("status").GetString());
        Assert.Equal(0, lines[1].GetProperty("value").GetInt32());
        Assert.Equal("design", lines[2].GetProperty("kind").GetString());
        Assert.Equal("Time:Level_0003", lines[2].GetProperty("name").GetString());
        // Game time moves in whole frames, so 1.5 s is checked as a range.
        Assert.InRange(lines[2].GetProperty("value").GetDouble(), 1.49, 1.52);
    }

    [Fact]
    public void DesignFieldsKeepTheirOrderAndEveryEventIsOnDiskWhenItReturns()
    {
        using var rig = new PublisherRig(AdsMode.None, controller: false);
        var host = rig.Host;
        int launch = Lines(host).Count;
        // The keys are deliberately out of alphabetical order, so a sorted output would fail. 2.5
        // is exact in binary, which allows an exact comparison after the trip through float and
        // JSON.
        AnalyticsService.NewDesignEvent("custom_test", 0f, new KeyValuePair<string, object>[] { new("z", 1), new("a", true), new("m", 2.5f) });
        // read while the host still runs: nothing waits for a quit to be written
        var line = Assert.Single(Lines(host).Skip(launch));
        Assert.Equal(new[] { "z", "a", "m" }, line.GetProperty("fields").EnumerateObject().Select(p => p.Name));
        Assert.Equal(2.5, line.GetProperty("fields").GetProperty("m").GetDouble());
    }

    [Fact]
    public void EventsBeforeTheSdkStartsAreDropped()
    {
        // A host without the publisher rig: the SDK is never started, so its Analytics stays null
        // and the event leaves no line, not even a delayed one.
        using var host = new GameHost(HostOptions.ForTests());
        AnalyticsService.NewDesignEvent("early");
        Assert.Null(QuillonSDK.Analytics);
        Assert.Empty(Lines(host));
    }
}
