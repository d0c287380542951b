/*
 * Checks the menu's daily reward and the twenty-minute lock on Drift mode, both driven by saved
 * values and a manual clock. A typical test seeds Prefs and the clock in the MenuWorld callback,
 * which runs before the menu starts, then clicks or steps frames and asserts on panels, labels and
 * saved keys. The reward keeps the last claimed day in Keys.Reward, the moment of the claim in
 * Keys.ClaimTime, and 1 in Keys.T while the wait runs. Drift keeps its start in Keys.TimeElapsedIs
 * and its opened state in Keys.IsDriftUnlocked. DailyWait holds the claim-and-wait cycle that the
 * long run of claims repeats.
 */
using Crushpit.Game.Menus;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests.Menus;

public class RewardTests
{
    /// <summary>
    /// The expected texts below, such as "03/07/2026 18:05:09", are written out from this moment,
    /// so changing it means changing them too.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 7, 18, 5, 9, DateTimeKind.Local);

    /// <summary>
    /// The clock is set before the seed runs, so a seed can read the time or replace it; visited:
    /// false leaves the world in its first-visit state.
    /// </summary>
    private static MenuWorld FirstVisit(Action? seed = null) => new(() => { GameRuntime.Current.Clock.Set(Start); seed?.Invoke(); }, visited: false);

    /// <summary>
    /// Asks for the whole hierarchy, so a claim button inside a closed panel counts as not shown
    /// even if its own flag is on.
    /// </summary>
    private static bool ClaimShown(MenuWorld w) => w.Daily.claimbtn!.ActiveInHierarchy;

    /// <summary>
    /// A first visit lands on the reward panel instead of the home. The wait flag must still be
    /// absent, not merely 0, because no claim has started a wait yet.
    /// </summary>
    [Fact]
    public void FirstVisitOpensOnTheDailyRewardWithDayOneClaimable()
    {
        using var w = FirstVisit();
        Assert.Equal(1, Prefs.GetInt(Keys.First));
        Assert.True(w.Menu.DailReward_panel!.ActiveSelf);
        Assert.False(w.Panel(Derby_MainMenu.Home));
        Assert.True(w.Daily.d1);
        Assert.True(ClaimShown(w));
        Assert.False(Prefs.HasKey(Keys.T));
    }

    /// <summary>
    /// Walks the reward from day 1 past its end. Coins come to 100 + 300 + 400 + 500 = 1300 by day
    /// 5, while days 2 and 6 give trucks and days 7 and 8 give unlocks, so the purse must still
    /// read 1300 at the close.
    /// </summary>
    [Fact]
    public void EightClaimsAcrossTheDailyWaitPayInOrder()
    {
        using var w = FirstVisit();
        var wait = new DailyWait(w);
        wait.Claim(" Day 1 Reward: 100 COINS", 1);
        Assert.Equal(100, Prefs.GetInt(Keys.Coins));
        Assert.All(w.Menu.Cointxt, t => Assert.Equal("100", t.Value));
        // Compares only up to the minute, since frames stepped before the press may already have
        // moved the seconds.
        Assert.StartsWith("03/07/2026 18:05:", Prefs.GetString(Keys.ClaimTime));
        // The figures fit taking the elapsed hours, minutes and seconds from 23, 59 and 60
        // separately, which is why a fresh claim reads 60 seconds and not 24 : 0 : 0.
        Assert.Equal("COME BACK IN 23 : 59 : 60", wait.Label);
        // The panel closes 1.5 s after the claim and the home comes back.
        w.Seconds(1.4f);
        // About 1.4 s after the claim the panel must still be up; the next 0.2 s carries the clock
        // past the 1.5 s mark.
        Assert.True(w.Menu.DailReward_panel!.ActiveSelf);
        w.Seconds(0.2f);
        Assert.False(w.Menu.DailReward_panel.ActiveSelf);
        Assert.True(w.Panel(Derby_MainMenu.Home));

        wait.Through();
        // Messages are compared exactly, including the leading space that the day 6 text does not
        // have.
        wait.Claim(" Day 2 Reward: Monster Unlocked", 2);
        Assert.Equal(1, Prefs.GetInt("DerbyPlayer" + w.Daily.Day2Truck));
        wait.Through();
        wait.Claim(" Day 3 Reward: 300 COINS", 3);
        wait.Through();
        wait.Claim(" Day 4 Reward: 400 COINS", 4);
        wait.Through();
        wait.Claim(" Day 5 Reward: 500 COINS", 5);
        Assert.Equal(1300, Prefs.GetInt(Keys.Coins));
        // The next day is marked as current straight after the claim, before its wait has run.
        Assert.True(w.Daily.d6);
        wait.Through();
        wait.Claim("Day 6 Reward: Monster Unlocked", 6);
        Assert.Equal(1, Prefs.GetInt("DerbyPlayer" + w.Daily.Day6Truck));
        wait.Through();
        // SecretMode is the object covering a locked mode: active before the day 7 claim, hidden
        // after it.
        Assert.True(w.Menu.SecretMode!.ActiveSelf);
        wait.Claim(" Day 7 Reward: Open World and Secret Mode Unlock", 7);
        Assert.False(w.Menu.SecretMode.ActiveSelf);
        Assert.False(w.Menu.ChallengeMode!.ActiveSelf);
        wait.Through();
        // The saved day stays at 7 from here on, so day 8 comes round again after each wait; the
        // second claim below proves the repeat.
        wait.Claim(" Day 8 Reward: Every Thing Unlocked", 7);
        wait.Through();
        wait.Claim(" Day 8 Reward: Every Thing Unlocked", 7);
        Assert.Equal(1300, Prefs.GetInt(Keys.Coins));

        // The truck days own trucks the garage reads, and the day-7 modes stay open on a later visit.
        w.Open();
        Assert.False(w.Menu.SecretMode!.ActiveSelf);
        Assert.True(w.Click("Derby_MainMenu.FreeMode"));
    }

    /// <summary>
    /// Adding day 1's 100 coins to int.MaxValue would wrap to a negative purse, so the sum has to
    /// stop at the maximum. The claim must still go through and start its wait although no coin
    /// could be added.
    /// </summary>
    [Fact]
    public void ClaimOnAFullPurseStaysFullAndLandsWithItsWait()
    {
        using var w = FirstVisit(() => Prefs.SetInt(Keys.Coins, int.MaxValue));
        Assert.True(w.Click("Mydailyreward.Getreward"));
        Assert.Equal(int.MaxValue, Prefs.GetInt(Keys.Coins));
        Assert.All(w.Menu.Cointxt, t => Assert.Equal("2147483647", t.Value));
        // The payment, the day and the wait are one change: all of them are on disk once the press returns.
        using var disk = new PrefStore(Path.Combine(w.E.DataDir, "prefs.db"), new WallClock(Start));
        // Read through a second store opened on the same database file, so values held only in the
        // running game's memory would not satisfy these checks.
        Assert.Equal(1, disk.GetInt(Keys.Reward));
        Assert.Equal(1, disk.GetInt(Keys.T));
        Assert.NotEqual("", disk.GetString(Keys.ClaimTime));
    }

    /// <summary>Drives the wait between claims with the manual clock.</summary>
    private sealed class DailyWait(MenuWorld w)
    {
        /// <summary>
        /// Found afresh on each read, so it follows the current menu after w.Open() builds a new
        /// one.
        /// </summary>
        public string Label => w.Menu.MainMenuEnabling[0].Find("DailyWaitPlate/DailyWait")!.GetComponent<Text>()!.Value;

        /// <summary>
        /// Makes one claim and checks its message, the saved day and the started wait. The claim
        /// button must be showing on entry, so call Through between two claims. The stored argument
        /// is the saved day after the claim, which stops at 7 even for the day 8 message.
        /// </summary>
        public void Claim(string message, int stored)
        {
            Assert.True(ClaimShown(w));
            Assert.True(w.Click("Mydailyreward.Getreward"));
            Assert.Equal(message, w.Daily.rewardText!.Value);
            Assert.Equal(stored, Prefs.GetInt(Keys.Reward));
            Assert.Equal(1, Prefs.GetInt(Keys.T));
            Assert.False(ClaimShown(w));
            w.E.Step();
        }

        /// <summary>Waits out 23 h 58 min: a second before the end the panel is still shut; at the end it opens.</summary>
        public void Through()
        {
            // Lets the panel finish its 1.5 s closing first, since the check below needs it shut
            // before the wait ends.
            w.Seconds(2f);
            DateTimeText.TryRead(Prefs.GetString(Keys.ClaimTime), out var claimed);
            // Jumps from the saved claim time, not from the present clock, so the frames already
            // stepped do not matter. A claim at 18:05:09 puts the clock at 18:03:08 the next day,
            // 23:57:59 later.
            w.Clock.Set(claimed + rewardtimecalculator.Wait - TimeSpan.FromSeconds(1));
            w.E.Step();
            Assert.False(w.Menu.DailReward_panel!.ActiveSelf);
            // The label counts towards 24 hours although the wait ends at 23 h 58 min, so it still
            // shows two minutes and a second when one second is left.
            Assert.Equal("COME BACK IN 0 : 2 : 1", Label);
            w.Seconds(1f);
            Assert.True(w.Menu.DailReward_panel.ActiveSelf);
            Assert.False(w.Panel(Derby_MainMenu.Home));
            Assert.Equal(0, Prefs.GetInt(Keys.T));
            Assert.Equal("", Label);
        }
    }

    /// <summary>
    /// The first two rows sit either side of the limit: 23:00:00 plus 23 h 58 min is 22:58:00 the
    /// next day. The third spans two days, so comparing times of day alone would fail it, and the
    /// last has the clock behind the claim, which must keep waiting.
    /// </summary>
    [Theory]
    [InlineData("03/07/2026 23:00:00", "03/08/2026 22:57:59", false)]
    [InlineData("03/07/2026 23:00:00", "03/08/2026 22:58:00", true)]
    [InlineData("03/05/2026 10:00:00", "03/07/2026 10:00:00", true)]
    [InlineData("03/08/2026 10:00:00", "03/07/2026 10:00:00", false)]
    public void WaitEndsAfterTwentyThreeHoursFiftyEightMinutesAcrossMidnightAndDays(string claimed, string now, bool open)
    {
        using var w = new MenuWorld(() =>
        {
            Prefs.SetInt(Keys.Reward, 1);
            Prefs.SetInt(Keys.T, 1);
            Prefs.SetString(Keys.ClaimTime, claimed);
            // The result of TryRead is not checked, so the row texts must keep the MM/dd/yyyy
            // HH:mm:ss form.
            DateTimeText.TryRead(now, out var t);
            GameRuntime.Current.Clock.Set(t);
        });
        Assert.Equal(open, w.Menu.DailReward_panel!.ActiveSelf);
        Assert.Equal(open ? 0 : 1, Prefs.GetInt(Keys.T));
        // Ending the wait clears the flag but leaves the claim time as it was saved.
        Assert.Equal(claimed, Prefs.GetString(Keys.ClaimTime));
    }

    /// <summary>
    /// Day 4 is already the current day while its wait runs; only the claim button is held back,
    /// and the marks of days 1 to 3 come from the saved 3.
    /// </summary>
    [Fact]
    public void RestoredDayShowsItsMarksAndHidesTheClaimWhileTheWaitRuns()
    {
        using var w = new MenuWorld(() =>
        {
            Prefs.SetInt(Keys.Reward, 3);
            Prefs.SetInt(Keys.T, 1);
            Prefs.SetString(Keys.ClaimTime, DateTimeText.Write(GameRuntime.Current.Clock.Now));
        });
        // The home's daily button opens the daily panel.
        Assert.True(w.Click("Derby_MainMenu.DailyRwd"));
        w.E.Step();
        Assert.True(w.Menu.DailReward_panel!.ActiveSelf);
        Assert.False(w.Panel(Derby_MainMenu.Exit));
        Assert.True(w.Daily.d1claimed!.ActiveSelf && w.Daily.d2claimed!.ActiveSelf && w.Daily.d3claimed!.ActiveSelf);
        Assert.False(w.Daily.d4claimed!.ActiveSelf);
        Assert.True(w.Daily.d4);
        Assert.False(ClaimShown(w));
        Assert.True(w.Click("Derby_MainMenu.DailyRwdBackMain"));
        Assert.False(w.Menu.DailReward_panel.ActiveSelf);
        Assert.True(w.Panel(Derby_MainMenu.Home));
    }

    /// <summary>
    /// A saved flag of 0 is enough to allow the claim, with no claim time stored. The saved day 3
    /// leads to day 4 and its 400 coins.
    /// </summary>
    [Fact]
    public void AWaitThatEndedOnAnEarlierVisitCanStillBeClaimed()
    {
        using var w = new MenuWorld(() => { Prefs.SetInt(Keys.Reward, 3); Prefs.SetInt(Keys.T, 0); });
        Assert.True(w.Click("Derby_MainMenu.DailyRwd"));
        w.E.Step();
        Assert.True(ClaimShown(w));
        Assert.True(w.Click("Mydailyreward.Getreward"));
        Assert.Equal(400, Prefs.GetInt(Keys.Coins));
        Assert.Equal(4, Prefs.GetInt(Keys.Reward));
    }

    /// <summary>
    /// A running wait whose start cannot be read ends at once instead of locking the player out.
    /// Stepping a full second shows that the warning is logged once and not on each frame.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2026-03-07T18:05:09")]
    [InlineData("07.03.2026 18:05:09")]
    [InlineData("not a date")]
    public void UnreadableClaimTimeCountsAsReadyWithOneLogLineAndIsNotRewritten(string stored)
    {
        using var w = new MenuWorld(() => { Prefs.SetInt(Keys.Reward, 2); Prefs.SetInt(Keys.T, 1); Prefs.SetString(Keys.ClaimTime, stored); });
        w.Seconds(1f);
        Assert.True(w.Menu.DailReward_panel!.ActiveSelf);
        Assert.True(ClaimShown(w));
        Assert.Single(w.Warnings(Keys.ClaimTime));
        Assert.Equal(stored, Prefs.GetString(Keys.ClaimTime));
        Assert.Equal(2, Prefs.GetInt(Keys.Reward));
    }

    /// <summary>
    /// The saved day is taken as the nearest value from 0 to 7 and the next day follows: -4 counts
    /// as 0 and gives day 1, 12 counts as 7 and gives day 8. Opening the panel must not write the
    /// corrected number back.
    /// </summary>
    [Theory]
    [InlineData(-4, 1)]
    [InlineData(12, 8)]
    public void OutOfRangeSavedDayContinuesFromTheNearestDayWithOneLogLine(int stored, int nextDay)
    {
        using var w = new MenuWorld(() => Prefs.SetInt(Keys.Reward, stored));
        Assert.True(w.Click("Derby_MainMenu.DailyRwd"));
        w.E.Step();
        Assert.Equal(nextDay, w.Daily.CurrentDay);
        Assert.Single(w.Warnings("'reward'"));
        Assert.Equal(stored, Prefs.GetInt(Keys.Reward));
    }

    [Fact]
    public void StoredDateTimesUseTheInvariantFormWhateverTheCulture()
    {
        // The culture belongs to the thread, so it is put back in the finally block even when an
        // assertion throws; otherwise it could leak into later tests.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            var t = new DateTime(2024, 3, 7, 18, 5, 9);
            Assert.Equal("03/07/2024 18:05:09", DateTimeText.Write(t));
            Assert.True(DateTimeText.TryRead("03/07/2024 18:05:09", out var back));
            Assert.Equal(t, back);
            // Only the exact stored form is read: the same moment with single digits and PM is
            // refused.
            Assert.False(DateTimeText.TryRead("3/7/2024 6:05:09 PM", out _));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    // ---- the Drift timer ----

    [Fact]
    public void FirstStartStartsTheDriftTimerAndLaterStartsKeepIt()
    {
        using var w = new MenuWorld(() => GameRuntime.Current.Clock.Set(Start));
        Assert.Equal(2, Prefs.GetInt(Keys.FirstTimePlay));
        Assert.Equal("03/07/2026 18:05:09", Prefs.GetString(Keys.TimeElapsedIs));
        Assert.False(w.Menu.driftBtn!.GetComponent<Button>()!.Interactable);
        Assert.True(w.Menu.driftBtn.Transform.GetChild(1).SceneObject.ActiveSelf);
        // One frame has passed since the timer started, so the first step shows 19:58.
        Assert.Equal("19:58", w.Menu.driftBtn.Transform.GetChild(1).SceneObject.GetComponentInChildren<Text>(true)!.Value);
        // Five minutes off 19:58 leaves 14 minutes and some seconds. Had reopening the menu
        // restarted the timer, the label would be back at 19.
        w.Clock.Advance(TimeSpan.FromMinutes(5));
        w.Open();
        Assert.Equal("03/07/2026 18:05:09", Prefs.GetString(Keys.TimeElapsedIs));
        Assert.StartsWith("14:", w.Menu.driftBtn!.Transform.GetChild(1).SceneObject.GetComponentInChildren<Text>(true)!.Value);
    }

    /// <summary>
    /// The label runs a second under the time left, so 30 s left reads 0:29 and the lock opens
    /// while it shows 0:0.
    /// </summary>
    [Fact]
    public void CountdownFromNineteenAndAHalfMinutesOpensDriftOnTheStepShowingZero()
    {
        using var w = new MenuWorld(() =>
        {
            // A stored 2 marks the timer as already started, so the seeded start time is kept.
            Prefs.SetInt(Keys.FirstTimePlay, 2);
            Prefs.SetString(Keys.TimeElapsedIs, DateTimeText.Write(Start));
            // Exactly 19 min 30 s when the menu starts, one frame after the clock is set.
            GameRuntime.Current.Clock.Set(Start + new TimeSpan(0, 19, 30) - TimeSpan.FromSeconds(MenuWorld.Dt));
        });
        var label = w.E.Runtime.FindObjectOfType<UnlockedTimer>()!.Timetext!;
        Assert.Equal("0:29", label.Value);
        var seen = new List<string> { label.Value };
        // Steps a single frame at a time so no label is missed. 0:29 down to 0:0 makes 30
        // different texts; the limit of 40 stops a countdown that runs on without unlocking.
        while (Prefs.GetInt(Keys.IsDriftUnlocked) == 0 && seen.Count < 40)
        {
            w.E.Step(1, MenuWorld.Dt);
            if (seen[^1] != label.Value) seen.Add(label.Value);
        }
        Assert.Equal("0:0", seen[^1]);
        Assert.Equal(30, seen.Count);
        Assert.False(w.Menu.driftLock!.ActiveSelf);
        Assert.True(w.Menu.driftBtn!.GetComponent<Button>()!.Interactable);
        Assert.False(w.Menu.driftBtn.Transform.GetChild(1).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// At 65 minutes the minutes part alone would read 5 and look unfinished, so the whole elapsed
    /// time must count. The other rows are the exact limit and half a second before it.
    /// </summary>
    [Theory]
    [InlineData(65 * 60.0)]
    [InlineData(20 * 60.0)]
    [InlineData(20 * 60.0 - 0.5)]
    public void ReturningLateOrWithUnderASecondLeftOpensDrift(double elapsedSeconds)
    {
        using var w = new MenuWorld(() =>
        {
            Prefs.SetInt(Keys.FirstTimePlay, 2);
            Prefs.SetString(Keys.TimeElapsedIs, DateTimeText.Write(Start));
            GameRuntime.Current.Clock.Set(Start + TimeSpan.FromSeconds(elapsedSeconds));
        });
        w.E.Step();
        Assert.Equal(1, Prefs.GetInt(Keys.IsDriftUnlocked));
        Assert.False(w.Menu.driftLock!.ActiveSelf);
        Assert.True(w.Menu.driftBtn!.GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// Both 1 and 3 count as opened, and the stored number is kept, not turned into 1. The timer
    /// keys must stay absent, which shows that the timer never started.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AnOpenedDriftModeStaysOpenOnLaterVisitsAndTheTimerWritesNothing(int stored)
    {
        using var w = new MenuWorld(() => Prefs.SetInt(Keys.IsDriftUnlocked, stored));
        Assert.False(w.Menu.driftLock!.ActiveSelf);
        Assert.True(w.Menu.driftBtn!.GetComponent<Button>()!.Interactable);
        Assert.False(w.Menu.driftBtn.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.False(Prefs.HasKey(Keys.FirstTimePlay));
        Assert.False(Prefs.HasKey(Keys.TimeElapsedIs));
        Assert.Equal(stored, Prefs.GetInt(Keys.IsDriftUnlocked));
        w.ChooseMode(4);
        Assert.True(w.Panel(Derby_MainMenu.DriftLevels));
    }

    /// <summary>
    /// As with the claim time, an unreadable start opens the mode, logs once and leaves the stored
    /// text alone.
    /// </summary>
    [Fact]
    public void UnreadableDriftTimerStartOpensDriftWithOneLogLine()
    {
        using var w = new MenuWorld(() => { Prefs.SetInt(Keys.FirstTimePlay, 2); Prefs.SetString(Keys.TimeElapsedIs, "yesterday"); });
        Assert.Equal(1, Prefs.GetInt(Keys.IsDriftUnlocked));
        Assert.Single(w.Warnings(Keys.TimeElapsedIs));
        Assert.Equal("yesterday", Prefs.GetString(Keys.TimeElapsedIs));
    }
}
