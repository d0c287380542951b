/*
 * Exercises the runtime's text commands for adverts, analytics and the event log. Each test builds
 * its own AdsWorld, sends JSON lines through Run, and checks both the answered dictionary and the
 * state behind it, such as the advert service's settings or the device's online flag. Commands in
 * one test act on the same world, so a setting or a cleared list carries over to the next line
 * sent.
 */
using System.Text.Json;
using Crushpit.Game.Analytics;

namespace Crushpit.Game.Tests.Ads;

public class AdCommandTests
{
    private static IReadOnlyDictionary<string, object?> Run(TestEngine e, string line)
    {
        using var doc = JsonDocument.Parse(line);
        var cmd = doc.RootElement.GetProperty("cmd").GetString()!;
        Assert.True(e.Runtime.Commands.TryGet(cmd, out var handler), cmd + " is not registered");
        // The element is cloned because the document is disposed when this method returns;
        // anything still reading the uncloned element later would throw.
        return handler(doc.RootElement.Clone());
    }

    [Fact]
    public void AdsCommandSetsAndAnswersTheServiceSettings()
    {
        using var w = new AdsWorld();
        var normal = Run(w.E, """{"cmd":"ads"}""");
        Assert.Equal(true, normal["fill"]);
        Assert.Equal(true, normal["online"]);
        Assert.Equal(true, normal["pay"]);
        Assert.Equal(5f, normal["showSeconds"]);

        var set = Run(w.E, """{"cmd":"ads","fill":false,"online":false,"showSeconds":2.5,"pay":false}""");
        Assert.Equal(false, set["fill"]);
        Assert.Equal(false, set["online"]);
        Assert.Equal(false, set["pay"]);
        Assert.Equal(2.5f, set["showSeconds"]);
        Assert.False(w.E.Runtime.Device.Online);
        Assert.Equal(2.5f, w.Service.Settings.ShowSeconds);
    }

    /// <summary>
    /// Each line joins one bad field to a valid pay:false. In three of the four, pay comes first,
    /// so a handler that applied fields while reading would leave Pay false; Pay still true means
    /// nothing is written until the whole line has passed.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"ads","fill":"yes","pay":false}""")]
    [InlineData("""{"cmd":"ads","pay":false,"showSeconds":-1}""")]
    [InlineData("""{"cmd":"ads","pay":false,"showSeconds":"5"}""")]
    [InlineData("""{"cmd":"ads","pay":false,"fetchSeconds":99999}""")]
    public void BadAdsFieldsAreRefusedAndChangeNothing(string line)
    {
        using var w = new AdsWorld();
        Assert.Throws<CommandError>(() => Run(w.E, line));
        Assert.True(w.Service.Settings.Pay);
        Assert.True(w.Service.Settings.Fill);
        Assert.Equal(5f, w.Service.Settings.ShowSeconds);
    }

    [Fact]
    public void AnalyticsCommandAnswersEventsInOrderWithParametersAndClears()
    {
        using var w = new AdsWorld();
        Run(w.E, """{"cmd":"analytics","clear":true}""");
        AnalyticsListener.ImpressionRecord("banner");
        w.Analytics.LogEvent("ad_impression", new Kits.Analytics.Parameter("valuemicros", 800), new Kits.Analytics.Parameter("currency", "USD"));
        // Clearing happens after the answer is taken: this call returns both events, and the plain
        // call further down finds none.
        var answer = Run(w.E, """{"cmd":"analytics","clear":true}""");
        var json = JsonSerializer.Serialize(answer["events"]);
        using var doc = JsonDocument.Parse(json);
        var events = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(new[] { "user_watched_banner_ad", "ad_impression" }, events.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(800, events[1].GetProperty("params").GetProperty("valuemicros").GetInt64());
        Assert.Equal("USD", events[1].GetProperty("params").GetProperty("currency").GetString());
        Assert.Empty((System.Collections.ICollection)Run(w.E, """{"cmd":"analytics"}""")["events"]!);
        Assert.Throws<CommandError>(() => Run(w.E, """{"cmd":"analytics","clear":1}"""));
    }

    [Fact]
    public void EventLogCommandAnswersTheFileLines()
    {
        using var w = new AdsWorld();
        Assert.Empty((List<string>)Run(w.E, """{"cmd":"eventlog"}""")["lines"]!);
        Logger.Log(typeof(AnalyticsWrapper), "hello");
        var lines = (List<string>)Run(w.E, """{"cmd":"eventlog"}""")["lines"]!;
        Assert.Single(lines);
        Assert.EndsWith("]AnalyticsWrapper - hello", lines[0]);
    }

    [Fact]
    public void SettingsFileCanSwitchTheWrappersEventLogOn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-eventlog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"analytics":{"logEnabled":true}}""");
        try
        {
            // settings.json has to be in place before the world is built on that folder. The world
            // is disposed at the end of the try block, before finally deletes the folder.
            using var w = new AdsWorld(dir);
            var lines = (List<string>)Run(w.E, """{"cmd":"eventlog"}""")["lines"]!;
            // Start-up alone writes three lines once logging is on; the middle one is only
            // counted.
            Assert.Equal(3, lines.Count);
            Assert.EndsWith("]AnalyticsWrapper - Enabling data collection.", lines[0]);
            Assert.EndsWith("]AnalyticsWrapper - Logging a login event.", lines[2]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
