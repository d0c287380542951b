/*
 * Loads the main menu scene in a headless engine and checks how saved counters and flags decide
 * which levels and modes are open. Each test seeds Prefs through the MenuWorld callback, which
 * runs before the scene opens, then clicks bound buttons and reads the widgets or Prefs back.
 * Values written after that need w.Open() before the menu is checked against them. ChooseMode
 * starts with Play on the home panel, so a test must be on that panel when it calls it. Panel and
 * CounterKey turn a mode number into its widget lists and saved key, which lets one theory cover
 * several modes.
 */
using Crushpit.Game.Ads;
using Crushpit.Game.Menus;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests.Menus;

public class LevelAndModeTests
{
    /// <summary>
    /// The tests pass 4 for the third set of lists. Modes 2 and 3 open a scene instead of a level
    /// panel, yet they would also fall into the last arm, so pass only 0, 1 or 4.
    /// </summary>
    private static (List<Button> B, List<SceneObject> Lock, List<SceneObject> Mark, List<SceneObject> Badge) Panel(Derby_MainMenu m, int mode) => mode switch
    {
        0 => (m.LevelNum, m.LockIMG, m.compelete, m.Watch_video),
        1 => (m.LevelNum2, m.LockIMG2, m.compelete2, m.Watch_video1),
        _ => (m.LevelNum3, m.LockIMG3, m.compelete3, m.Watch_video2),
    };

    /// <summary>
    /// Must split the modes exactly as Panel does; otherwise a test would seed one mode's counter
    /// and check another mode's tiles.
    /// </summary>
    private static string CounterKey(int mode) => mode switch { 0 => Keys.UnlockedLevelsDerby, 1 => Keys.UnlockedLevelsBulgh, _ => Keys.UnlockedLevelsDrift };

    /// <summary>
    /// The giant cover opens on a count of exactly 2, while drift uses a flag of 1. With both set,
    /// modes 1 and 4 can be clicked without winning any Derby levels.
    /// </summary>
    private static void OpenEveryMode() { Prefs.SetInt(Keys.UnlockGiantMode, 2); Prefs.SetInt(Keys.IsDriftUnlocked, 1); }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, null)]
    [InlineData(4, null)]
    [InlineData(0, 4)]
    [InlineData(1, 10)]
    [InlineData(4, 19)]
    public void LevelPanelOpensLevelsBelowTheCounterMarksTheHighestAndBadgesTheNext(int mode, int? counter)
    {
        // A null counter leaves the key unwritten, so the missing-key case is tested apart from a
        // stored number.
        using var w = new MenuWorld(() => { OpenEveryMode(); if (counter.HasValue) Prefs.SetInt(CounterKey(mode), counter.Value); });
        w.ChooseMode(mode);
        // A missing counter has to look like 1: the first level open and the second one next.
        int u = counter ?? 1;
        var (buttons, locks, marks, badges) = Panel(w.Menu, mode);
        Assert.Equal(20, buttons.Count);
        for (int a = 0; a < buttons.Count; a++)
        {
            // The counter is a count and the tiles are indexed from zero. With 4 saved, tiles 0 to
            // 3 are open, tile 3 carries the mark and tile 4 is the next one, with the badge.
            Assert.Equal(a < u, buttons[a].Interactable);
            Assert.Equal(a >= u, locks[a].ActiveSelf);
            Assert.Equal(a == u - 1, marks[a].ActiveSelf);
            // The badge also needs a counter of at most 10. With 10 saved it sits on tile 10; with
            // 19 saved tile 19 is still locked but shows no badge.
            Assert.Equal(a == u && (counter ?? 0) <= 10, badges[a].ActiveSelf);
        }
    }

    [Fact]
    public void BadgeHidesOnceAVideoCanNoLongerOpenTheLevel()
    {
        // 11 is the first value past the limit for videos, so tile 11 is next in line and locked,
        // but offers no video.
        using var w = new MenuWorld(() => Prefs.SetInt(Keys.UnlockedLevelsDerby, 11));
        w.ChooseMode(0);
        Assert.All(w.Menu.Watch_video, b => Assert.False(b.ActiveSelf));
        Assert.True(w.Menu.LockIMG[11].ActiveSelf);
    }

    [Theory]
    [InlineData(0, null, 2)]
    [InlineData(0, 10, 11)]
    [InlineData(0, 11, 11)]
    [InlineData(1, null, 2)]
    [InlineData(4, 5, 6)]
    public void LevelVideoCountsWhileTheCounterIsAtMostTen(int mode, int? before, int after)
    {
        using var w = new MenuWorld(() => { OpenEveryMode(); if (before.HasValue) Prefs.SetInt(CounterKey(mode), before.Value); });
        w.ChooseMode(mode);
        // The reward is given directly, without playing an advert. The mode has to be chosen
        // first, because the reward raises the counter of the selected mode.
        HelperAdsScript.giveReward(RewardTypes.MyLevelUnlock);
        Assert.Equal(after, Prefs.GetInt(CounterKey(mode)));
        var (buttons, _, _, badges) = Panel(w.Menu, mode);
        // The open panel must follow the new counter without a reload. Going from 10 to 11 opens
        // tile 10 and leaves tile 11 locked; starting at 11 the reward changes nothing.
        Assert.True(buttons[after - 1].Interactable);
        Assert.False(buttons[after].Interactable);
    }

    [Fact]
    public void LevelVideoInAModeWithoutLevelPanelsStoresNothing()
    {
        // Mode 2 has no level counter, so the reward has nothing to raise. The checks ask for
        // absent keys, which also rules out a stored zero.
        using var w = new MenuWorld(() => Prefs.SetInt(Keys.SelectMode, 2));
        HelperAdsScript.giveReward(RewardTypes.MyLevelUnlock);
        Assert.False(Prefs.HasKey(Keys.UnlockedLevelsDerby));
        Assert.False(Prefs.HasKey(Keys.UnlockedLevelsBulgh));
        Assert.False(Prefs.HasKey(Keys.UnlockedLevelsDrift));
    }

    /// <summary>
    /// A label is the index plus 1, and plus 10 more on the second page: index 5 there gives 16.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 1)]
    [InlineData(0, 9, false, 10)]
    [InlineData(0, 0, true, 11)]
    [InlineData(1, 5, true, 16)]
    [InlineData(4, 0, false, 1)]
    [InlineData(4, 0, true, 11)]
    [InlineData(4, 9, true, 20)]
    public void LevelLabelsNumberTheSecondPageFromEleven(int mode, int index, bool secondPage, int label) =>
        Assert.Equal(label, Crushpit.Content.Modes.ModeRows.Table.Find(mode)!.Levels.Label(index, secondPage));

    [Theory]
    [InlineData(0, "LevelSelection", Keys.SelectedLevelDerby, Keys.IsNextLevelsDerby, "11")]
    [InlineData(1, "LevelSelectionBulgh", Keys.SelectedLevelBulgh, Keys.IsNextLevelsBulge, "11")]
    [InlineData(4, "LevelSelectionDrift", Keys.SelectedLevelDrift, Keys.IsNextLevels, "11")]
    public void SecondPageButtonStoresItsPageAndIndexAndShowsItsLabel(int mode, string op, string levelKey, string pageKey, string firstLabel)
    {
        // A counter of 19 opens tiles 0 to 18, which includes tile 13, clicked below.
        using var w = new MenuWorld(() => { OpenEveryMode(); Prefs.SetInt(CounterKey(mode), 19); });
        w.ChooseMode(mode);
        var (buttons, _, _, _) = Panel(w.Menu, mode);
        Assert.Equal(firstLabel, buttons[10].SceneObject.Find("Number")!.GetComponent<Text>()!.Value);
        Assert.True(w.Click("LevelPager.NextPage"));
        Assert.True(buttons[13].SceneObject.ActiveInHierarchy);
        Assert.True(buttons[13].Click());
        // The stored index is relative to the page: tile 13 becomes 13 - 10 = 3, with the page key
        // at 1. Both keys are needed to tell it from tile 3.
        Assert.Equal(3, Prefs.GetInt(levelKey));
        Assert.Equal(1, Prefs.GetInt(pageKey));
        // The right side is 0 only when the stored mode equals the chosen one, so this checks that
        // picking a level keeps the mode.
        Assert.Equal(0, Prefs.GetInt(Keys.SelectMode) == mode ? 0 : 1);
        Assert.True(w.Panel(Derby_MainMenu.Garage));
        Assert.False(w.Menu.Bg!.ActiveSelf);

        // Back to the same mode's panel, then a first-page level clears the page flag.
        Assert.True(w.Click("Derby_MainMenu.GaragetoLevel"));
        Assert.True(w.Panel(mode == 0 ? Derby_MainMenu.DerbyLevels : mode == 1 ? Derby_MainMenu.BulgeLevels : Derby_MainMenu.DriftLevels));
        Assert.True(w.Click("LevelPager.PreviousPage"));
        // On the first page the index is stored as it is, and the page key must go back to 0, or
        // index 2 would mean the thirteenth level.
        Assert.True(w.Click("Derby_MainMenu." + op, 2));
        Assert.Equal(2, Prefs.GetInt(levelKey));
        Assert.Equal(0, Prefs.GetInt(pageKey));
    }

    [Fact]
    public void WonDerbyTilesShowTheirBestStars()
    {
        // A star key ends in the tile index counted over both pages, so 12 is the third tile of
        // the second page. The counter of 14 opens tiles 0 to 13, which makes tile 0 open but
        // without stars.
        using var w = new MenuWorld(() =>
        {
            Prefs.SetInt(Keys.UnlockedLevelsDerby, 14);
            Prefs.SetInt(Keys.DerbyStars + 1, 2);
            Prefs.SetInt(Keys.DerbyStars + 12, 3);
        });
        w.ChooseMode(0);
        var rows = w.Menu.LevelStars;
        Assert.Equal(20, rows.Count);
        Assert.False(rows[0].ActiveSelf); // open, never won
        Assert.True(rows[1].ActiveSelf);
        Assert.True(rows[12].ActiveSelf);
        // Reads the colour of one star image, the i-th child of a tile's row. Lit and dim stars
        // are told apart by comparing colours within a row, so no exact colour is fixed here.
        Color Star(int tile, int i) => rows[tile].Transform.GetChild(i).SceneObject.GetComponent<Image>()!.Color;
        Assert.NotEqual(Star(1, 0), Star(1, 2)); // two lit, the third dim
        Assert.Equal(Star(12, 0), Star(12, 2));
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void FiveDerbyLevelsOpenTheChallengeGiantAndSecretModes(int derbyLevels, bool open)
    {
        using var w = new MenuWorld(() => Prefs.SetInt(Keys.UnlockedLevelsDerby, derbyLevels));
        Assert.Equal(!open, w.Menu.challenegeLock!.ActiveSelf);
        Assert.Equal(!open, w.Menu.giantLock!.ActiveSelf);
        Assert.Equal(!open, w.Menu.SecrectLock!.ActiveSelf);
        // Derby progress does not lift the drift cover, even at 5.
        Assert.True(w.Menu.driftLock!.ActiveSelf);
        // The cover is worked out from the Derby counter, and nothing is written to the giant
        // mode's own video count.
        Assert.False(Prefs.HasKey(Keys.UnlockGiantMode));
        // A covered mode cannot be chosen by focus or by its binding either.
        Assert.True(w.Click("Derby_MainMenu.Play"));
        w.Until(() => w.Panel(Derby_MainMenu.Modes));
        // Click returns false when the button cannot be reached, so with 4 levels the mode stays
        // shut and its panel never appears.
        Assert.Equal(open, w.Click("Derby_MainMenu.ModeSelection", 1));
        Assert.Equal(open, w.Panel(Derby_MainMenu.BulgeLevels));
    }

    [Fact]
    public void TwoVideosOpenAnExtraModeNowAndOnEveryLaterStart()
    {
        using var w = new MenuWorld();
        HelperAdsScript.giveReward(RewardTypes.GiantMode);
        // One video only raises the shown count; the cover lifts on the second.
        Assert.Equal("1", w.Menu.giantText!.Value);
        Assert.True(w.Menu.giantLock!.ActiveSelf);
        HelperAdsScript.giveReward(RewardTypes.GiantMode);
        Assert.Equal("2", w.Menu.giantText.Value);
        Assert.False(w.Menu.giantLock.ActiveSelf);
        HelperAdsScript.giveReward(RewardTypes.DriftMode);
        HelperAdsScript.giveReward(RewardTypes.DriftMode);
        Assert.False(w.Menu.driftLock!.ActiveSelf);
        Assert.True(w.Menu.driftBtn!.GetComponent<Button>()!.Interactable);
        Assert.Equal(1, Prefs.GetInt(Keys.IsDriftUnlocked));

        // Prefs survive the reload, so this shows what a later start reads. Widgets are fetched
        // through w.Menu again, since the scene has been loaded anew.
        w.Open();
        Assert.False(w.Menu.giantLock!.ActiveSelf);
        Assert.False(w.Menu.driftLock!.ActiveSelf);
        Assert.True(w.Menu.challenegeLock!.ActiveSelf);
        Assert.Equal("2", w.Menu.giantText!.Value);
        Assert.Equal("0", w.Menu.SecrectText!.Value);

        // A third video passes 2: the cover stays open only while the count equals 2 at start.
        HelperAdsScript.giveReward(RewardTypes.GiantMode);
        w.Open();
        Assert.True(w.Menu.giantLock!.ActiveSelf);
    }

    [Fact]
    public void UnknownModeNumberIsStoredAndChangesNoPanel()
    {
        using var w = new MenuWorld();
        w.ChooseMode(0);
        Assert.True(w.Click("Derby_MainMenu.LeveltoMode"));
        // Called directly rather than through a button, after going back to the mode panel so that
        // a wrong panel change would show.
        w.Menu.ModeSelection(7);
        Assert.Equal(7, Prefs.GetInt(Keys.SelectMode));
        Assert.True(w.Panel(Derby_MainMenu.Modes));
        Assert.False(w.Panel(Derby_MainMenu.ModeLoading));
    }

    [Theory]
    [InlineData(2, SceneFlow.FreeMode)]
    [InlineData(3, SceneFlow.Mission)]
    public void FreeAndMissionModesOpenThroughTheLoadingBar(int mode, string scene)
    {
        // Five Derby levels lift the covers of modes 2 and 3, without which ChooseMode would fail
        // on its click.
        using var w = new MenuWorld(() => Prefs.SetInt(Keys.UnlockedLevelsDerby, 5));
        w.ChooseMode(mode);
        Assert.True(w.Panel(Derby_MainMenu.ModeLoading));
        Assert.Equal(mode, Prefs.GetInt(Keys.SelectMode));
        // 50 fps against the 1 s bar: 50% at 0.5 s, the scene on the frame 1 s is reached.
        var label = w.Menu.percText!;
        w.E.Step(25, 0.02f);
        Assert.Equal("50%", label.Value);
        Assert.Equal(0.5f, w.Menu.FillImg!.FillAmount, 2);
        // 49 frames of 0.02 s make 0.98 s, the last point checked before the scene changes.
        w.E.Step(24, 0.02f);
        Assert.Equal(SceneFlow.MainMenu, w.E.Scene.Name);
        Assert.Equal("98%", label.Value);
        w.E.Step(2, 0.02f);
        Assert.Equal(scene, w.E.Scene.Name);
    }

    [Theory]
    [InlineData("FreeMode", 2, SceneFlow.FreeMode)]
    [InlineData("MissionMode", 3, SceneFlow.Mission)]
    public void QuickButtonsOpenAfterThreeSecondsOnceTheDaySevenRewardOpenedThem(string op, int mode, string scene)
    {
        using var w = new MenuWorld();
        Assert.False(w.Click("Derby_MainMenu." + op));
        // Written after the menu has opened, so the scene is loaded again before the button
        // answers.
        Prefs.SetInt(Keys.DailyModesOpen, 1);
        w.Open();
        Assert.True(w.Click("Derby_MainMenu." + op));
        Assert.Equal(mode, Prefs.GetInt(Keys.SelectMode));
        Assert.True(w.Panel(Derby_MainMenu.ModeLoading));
        // The two waits, 2.9 s and then 0.2 s, bracket the 3 s mark, so opening too early and too
        // late both fail.
        w.Seconds(2.9f);
        Assert.Equal(SceneFlow.MainMenu, w.E.Scene.Name);
        w.Seconds(0.2f);
        Assert.Equal(scene, w.E.Scene.Name);
    }

    [Fact]
    public void PlayShowsTheLoadingCoverForThreeScaledSecondsThenTheModes()
    {
        using var w = new MenuWorld();
        Assert.True(w.Click("Derby_MainMenu.Play"));
        Assert.True(w.Menu.loadingScreen!.ActiveSelf);
        w.Seconds(2.9f);
        // The home panel stays active under the loading cover until the wait ends; both go when
        // the modes appear.
        Assert.True(w.Panel(Derby_MainMenu.Home));
        w.Seconds(0.2f);
        Assert.False(w.Menu.loadingScreen.ActiveSelf);
        Assert.False(w.Panel(Derby_MainMenu.Home));
        Assert.True(w.Panel(Derby_MainMenu.Modes));
        Assert.True(w.Click("Derby_MainMenu.ModetoMain"));
        Assert.True(w.Panel(Derby_MainMenu.Home));
    }

    [Fact]
    public void NegativeSavedLevelCounterShowsTheFirstLevelOpenWithOneLogLine()
    {
        using var w = new MenuWorld(() => Prefs.SetInt(Keys.UnlockedLevelsDerby, -3));
        w.ChooseMode(0);
        Assert.True(w.Menu.LevelNum[0].Interactable);
        Assert.False(w.Menu.LevelNum[1].Interactable);
        Assert.Single(w.Warnings(Keys.UnlockedLevelsDerby));
        // The counter is corrected for display only: -3 is treated as 1 and stays in Prefs
        // unchanged.
        Assert.Equal(-3, Prefs.GetInt(Keys.UnlockedLevelsDerby));
    }
}
