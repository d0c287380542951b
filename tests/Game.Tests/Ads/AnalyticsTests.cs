/*
 * Checks how game events travel from AnalyticsListener or AnalyticsWrapper through the wrapper's
 * queue to AnalyticsService, and what then stands in the service's event list, its JSON file and
 * the text log. Start installs the service on a fresh engine, and stepping that engine lets the
 * wrapper become ready and drain its queue. Prefs entries supply the mode, level and mission that
 * the listener puts into event names, so tests write them before they raise events. Names reads
 * back the order of sending and SendTimes its pace.
 */
using System.Text.Json;
using Crushpit.Game.Analytics;
using Crushpit.Game.Shell;
using Crushpit.Kits.Analytics;

namespace Crushpit.Game.Tests.Ads;

public class AnalyticsTests
{
    /// <summary>
    /// Takes no step after installing the service, so whatever a test logs before its first Step
    /// meets a wrapper that is not ready yet. The caller owns the engine and has to dispose it.
    /// </summary>
    private static (TestEngine E, AnalyticsService S) Start(DependencyStatus readiness = DependencyStatus.Available)
    {
        var e = new TestEngine();
        var s = AnalyticsService.Install(e.Runtime);
        s.Readiness = readiness;
        return (e, s);
    }

    private static List<string> Names(AnalyticsService s) => s.Events.Select(x => x.Name).ToList();

    [Fact]
    public void EventsRaisedBeforeReadinessWaitAndAreSentInOrderEveryTenthOfARealSecond()
    {
        var (e, s) = Start();
        // The underscore is a real variable here, not a discard: it holds the engine so that it is
        // disposed when the test ends, also after a failed assertion.
        using var _ = e;
        var listener = new SceneObject("Hud").AddComponent<AnalyticsListener>();
        var wrapper = AnalyticsWrapper.Instance;
        Assert.False(wrapper.InitSuccessful);
        listener.Pause_Panel_Opened();                      // dropped: not ready
        for (int i = 0; i < 10; i++) AnalyticsListener.ImpressionRecord("ad" + i);  // queued
        // Ten and not eleven: ImpressionRecord queues before readiness, while the panel event
        // above was dropped.
        Assert.Equal(10, wrapper.logEvents.Count);
        Assert.Empty(s.Events);

        Time.TimeScale = 0f;                                  // sending runs on real time
        // One 10 ms frame is enough to become ready. The log-in event goes out in that frame,
        // ahead of the ten queued ones, which still wait.
        e.Step(1, 0.01f);
        Assert.True(wrapper.InitSuccessful);
        Assert.Equal(new[] { AnalyticsService.EventLogin }, Names(s));
        // Eleven is the log-in event plus ten queued ones. The log-in event has already arrived,
        // so only ten times come back.
        var sentAt = SendTimes(e, s, 11);
        // Frames last 10 ms, so a gap of 0.10 or 0.11 s passes, while 0.09 s (too early) and 0.12
        // s (two frames late) fail.
        for (int i = 1; i < sentAt.Count; i++) Assert.InRange(sentAt[i] - sentAt[i - 1], 0.095f, 0.115f);
        Assert.Equal(new[] { AnalyticsService.EventLogin }.Concat(Enumerable.Range(0, 10).Select(i => $"user_watched_ad{i}_ad")), Names(s));
        Assert.Empty(wrapper.logEvents);
    }

    /// <summary>Steps 10 ms frames until the service holds <paramref name="count"/> events; answers when each arrived.</summary>
    private static List<float> SendTimes(TestEngine e, AnalyticsService s, int count)
    {
        var times = new List<float>();
        // Events already in the list are skipped, so they get no arrival time.
        int seen = s.Events.Count;
        // The cap of 1000 frames, ten seconds of engine time, keeps a stalled queue from hanging
        // the test.
        for (int f = 0; f < 1000 && s.Events.Count < count; f++)
        {
            e.Step(1, 0.01f);
            // Events that arrive in the same frame get the same time, which shows up as a gap of
            // zero in the callers' pace checks.
            for (; seen < s.Events.Count; seen++) times.Add(e.Runtime.Timing.UnscaledTime);
        }
        // Fails when the frame cap ran out first, and also when the last frame brought more events
        // than were asked for.
        Assert.Equal(count, s.Events.Count);
        return times;
    }

    [Fact]
    public void OneFlushAtATimeEvenWhenEventsArriveDuringIt()
    {
        var (e, s) = Start();
        using var _ = e;
        var wrapper = AnalyticsWrapper.Instance;
        wrapper.LogEvent("a"); wrapper.LogEvent("b"); wrapper.LogEvent("c");
        e.Step(1, 0.01f);                         // ready: the log-in event, then a flush of three
        // These 30 ms are shorter than one sending interval, so the flush of three is still under
        // way when "d" is logged.
        e.Step(3, 0.01f);
        wrapper.LogEvent("d");                    // joins the running flush instead of starting a second one
        var sentAt = SendTimes(e, s, 5);
        Assert.Equal(new[] { AnalyticsService.EventLogin, "a", "b", "c", "d" }, Names(s));
        // A second flush running beside the first could send "d" between two beats, which the
        // lower bound would catch.
        for (int i = 1; i < sentAt.Count; i++) Assert.InRange(sentAt[i] - sentAt[i - 1], 0.095f, 0.115f);
        Assert.Empty(wrapper.logEvents);
    }

    [Fact]
    public void FailedReadinessKeepsAnalyticsOffAndPlayGoesOn()
    {
        var (e, s) = Start(DependencyStatus.UnavailableMissing);
        using var _ = e;
        var listener = new SceneObject("Hud").AddComponent<AnalyticsListener>();
        e.Step(10);
        listener.MenuScreenOpen();
        listener.AdClicked();
        e.Step(10);
        Assert.Empty(s.Events);
        // The menu event was dropped, but the ad click stays in the queue unsent, because
        // readiness was refused.
        Assert.Equal(new[] { "ad_click" }, AnalyticsWrapper.Instance.logEvents);
        Assert.Contains(e.LogLines, l => l.StartsWith("[error]") && l.Contains("UnavailableMissing"));
    }

    /// <summary>
    /// Columns are mode, stored level, mission, drift level, listener method and expected name. In
    /// modes 0 and 1 the stored level counts from zero, so 4 is reported as Level_5, while a drift
    /// level is reported unchanged, so 7 stays Level_7. Secret mode names carry no level. In the
    /// challenge rows the pause event ends with the mission name and the scene events end with
    /// Level_0.
    /// </summary>
    public static IEnumerable<object[]> ModeNames() => new[]
    {
        new object[] { 0, 0, "", 0, "GamePlay_Scene_Opened", "User_Started_Derby_Mode_Level_1" },
        new object[] { 0, 4, "", 0, "LevelFailed_Panel_Opened", "User_Failed_Mode_Level_5" },
        new object[] { 1, 2, "", 0, "Pause_Panel_Opened", "User_Paused_bulge_Mode_Level_3" },
        new object[] { 2, 0, "", 0, "GamePlay_Scene_Opened", "User_Started_Secret_Mode" },
        new object[] { 2, 0, "", 0, "LevelComplete_Panel_Closed", "User_Completed_Panel_Closed_Secret_Mode" },
        new object[] { 3, 0, "Derby_Kill_9", 0, "Pause_Panel_Opened", "User_Paused_Challenge_Mode_Level_Derby_Kill_9" },
        new object[] { 3, 0, "Derby_Kill_9", 0, "GamePlay_Scene_Opened", "User_Started_Challenge_Mode_Level_0" },
        new object[] { 4, 0, "", 0, "GamePlay_Scene_Opened", "User_Started_Drift_Mode_Level_0" },
        new object[] { 4, 0, "", 7, "Pause_Panel_Closed", "User_Paused_Drift_Mode_Level_7" },
        new object[] { 4, 0, "", 3, "LevelSelectionOpen", "Mode_4_LevelSelection_Screen_Opened" },
        new object[] { 1, 0, "", 0, "carSelectionclose", "CarSelection_Screen_closed" },
        new object[] { 0, 0, "", 0, "UserConsentYes_BtnClick", "UserConsent_Panel_Yes_BtnClick" },
        new object[] { 0, 8, "", 0, "LevelFailed_Panel_Closed", "User_Failed_Panel_Closed_Derby_Mode_Level_9" },
        new object[] { 3, 0, "Race", 0, "GamePlay_Scene_Closed", "User_Closed_Challenge_Mode_Level_0" },
        new object[] { 4, 0, "", 2, "LevelComplete_Panel_Closed", "User_Completed_Drift_Mode_Level_2" },
        new object[] { 1, 0, "", 0, "LevelSelectionClose", "Mode_1_LevelSelection_Screen_Closed" },
        new object[] { 2, 0, "", 0, "RewardedAdWatched", "user_multiplied_reward_with_ad" },
    };

    [Theory]
    [MemberData(nameof(ModeNames))]
    public void EventNamesCarryTheModeAndLevel(int mode, int level, string mission, int drift, string operation, string expected)
    {
        var (e, s) = Start();
        using var _ = e;
        Prefs.SetInt(Keys.SelectMode, mode);
        // Mode 1 has its own level key; the other modes in the table store their level under the
        // derby key, even where the expected name leaves it out.
        Prefs.SetInt(mode == 1 ? Keys.SelectedLevelBulgh : Keys.SelectedLevelDerby, level);
        Prefs.SetInt(Keys.SelectedLevelDrift, drift);
        Prefs.SetString(Keys.SelectedMission, mission);
        var listener = new SceneObject("Hud").AddComponent<AnalyticsListener>();
        // The wrapper has to exist before the step in which it becomes ready, since panel events
        // raised earlier than that are dropped.
        Assert.NotNull(AnalyticsWrapper.Instance);
        e.Step();
        // Removes the log-in event, so that the list holds just what the operation sends.
        s.ClearEvents();
        // The method is looked up by the text in the row, so renaming a listener method breaks the
        // row at run time and not at compile time. It must be public and take no arguments.
        typeof(AnalyticsListener).GetMethod(operation)!.Invoke(listener, null);
        Assert.Equal(new[] { expected }, Names(s));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(0, false)]
    public void SceneOpenedInBulgeAndDriftAlsoWritesAnErrorLine(int mode, bool errorLine)
    {
        var (e, s) = Start();
        using var _ = e;
        Prefs.SetInt(Keys.SelectMode, mode);
        var listener = new SceneObject("Hud").AddComponent<AnalyticsListener>();
        Assert.NotNull(AnalyticsWrapper.Instance);
        e.Step();
        listener.GamePlay_Scene_Opened();
        // The log-in event is still in the list, so the newest entry is the one to read.
        var name = s.Events[^1].Name;
        // The error line has to be exactly the prefix and the event name, since whole lines are
        // compared.
        Assert.Equal(errorLine, e.LogLines.Contains("[error] " + name));
    }

    [Fact]
    public void MissionNameIsTheOneStoredWhenTheEmitterWasEnabled()
    {
        var (e, s) = Start();
        using var _ = e;
        Prefs.SetInt(Keys.SelectMode, 3);
        Prefs.SetString(Keys.SelectedMission, "Race");        // the previous visit's mission
        var listener = new SceneObject("Hud").AddComponent<AnalyticsListener>();
        Assert.NotNull(AnalyticsWrapper.Instance);
        e.Step();
        Prefs.SetString(Keys.SelectedMission, "Derby_Kill_9");
        s.ClearEvents();
        listener.Pause_Panel_Opened();
        // Switching the listener off and on makes it read the mission again. The pause event
        // before this still says Race, although Prefs already held the new mission.
        listener.Enabled = false; listener.Enabled = true;
        listener.Pause_Panel_Opened();
        Assert.Equal(new[] { "User_Paused_Challenge_Mode_Level_Race", "User_Paused_Challenge_Mode_Level_Derby_Kill_9" }, Names(s));
    }

    [Fact]
    public void EventLogLinesAndFileInsideTheDataFolder()
    {
        var (e, _) = Start();
        using var __ = e;
        // Adding the component is enough to create the file and point Logger at it; no step is
        // needed.
        new SceneObject("Log").AddComponent<LogSettings>();
        var path = Path.Combine(e.DataDir, "EventLog.txt");
        Assert.True(File.Exists(path));
        Assert.Equal(path, Logger.FilePath);
        var wrapper = AnalyticsWrapper.Instance;
        // Has to be set before the step, because the three expected lines are written while the
        // wrapper becomes ready.
        wrapper.IsLogEnabled = true;
        e.Step();
        // The time format depends on the culture of the machine, so the expected stamp is built
        // from the engine's clock with the same format.
        var stamp = e.Runtime.Clock.Now.ToString("G", System.Globalization.CultureInfo.CurrentCulture);
        Assert.Equal(new[]
        {
            $"[{stamp}]AnalyticsWrapper - Enabling data collection.",
            $"[{stamp}]AnalyticsWrapper - Set user properties.",
            $"[{stamp}]AnalyticsWrapper - Logging a login event.",
        }, Logger.ReadLines());

        // With Logger off the next line is not added, yet the three lines already written can
        // still be read.
        Logger.IsActivated = false;
        Logger.Log(typeof(AnalyticsWrapper), "not written");
        Assert.Equal(3, Logger.ReadLines().Count);
    }

    /// <summary>
    /// A leading separator is ignored and a subfolder is kept, with backslashes turned into
    /// slashes. A name that climbs out with ".." keeps only its file name, directly in the data
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/EventLog.txt", "EventLog.txt")]
    [InlineData("EventLog.txt", "EventLog.txt")]
    [InlineData("\\logs\\Events.txt", "logs/Events.txt")]
    [InlineData("/../../etc/EventLog.txt", "EventLog.txt")]
    [InlineData("", "EventLog.txt")]
    public void EventLogPathStaysInsideTheDataFolder(string name, string expected)
    {
        // Only path text is compared, so this folder need not exist.
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-data");
        Assert.Equal(Path.Combine(dir, expected), Logger.PathIn(dir, name));
    }

    [Fact]
    public void AnalyticsFileHoldsOneTimeStampedJsonLinePerEvent()
    {
        var (e, s) = Start();
        using var _ = e;
        // Logged on the service itself, so neither the wrapper's readiness nor a step is needed
        // before the event is in the file.
        s.LogEvent("ad_impression", new Parameter("valuemicros", 15000), new Parameter("currency", "USD"));
        s.LogEvent("MainMenu_Screen_Opened");
        Assert.Equal((byte)'{', File.ReadAllBytes(s.FilePath)[0]);   // plain JSON lines, no byte-order mark
        var lines = File.ReadAllLines(s.FilePath);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("ad_impression", first.RootElement.GetProperty("name").GetString());
        // GetInt64 throws on a JSON string, so this also proves that numbers are written as
        // numbers.
        Assert.Equal(15000, first.RootElement.GetProperty("params").GetProperty("valuemicros").GetInt64());
        Assert.Equal("USD", first.RootElement.GetProperty("params").GetProperty("currency").GetString());
        // Compared to the millisecond, so the engine's clock must not move between logging and
        // this line.
        Assert.Equal(e.Runtime.Clock.Now.ToString("yyyy-MM-ddTHH:mm:ss.fff"), first.RootElement.GetProperty("time").GetString());
    }
}
