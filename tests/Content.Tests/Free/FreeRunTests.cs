/*
 * Drives the free-mode scene through a timed run and checks its clock, win, unlocks, next level,
 * pause and coins. Open builds an engine, stores the mode and loads the scene; Hud and Clock then
 * give the tests the scene's manager and timer. A run starts with Hud.StartGame, and the clock is
 * enabled only after a 0.2 s set-up, so tests step past that before they touch it. DriftLevelTests
 * imports Open and Hud from here, so changes to them reach both classes.
 */
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Free;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;

namespace Crushpit.Content.Tests.Free;

/// <summary>The Free half of the free-mode scene: the run's start, clock, success, unlock, next level and pause.</summary>
public class FreeRunTests
{
    /// <summary>
    /// The order matters. The engine comes first, and it must register the game's scenes or the
    /// load would have no scene to find. The mode and the callback's values are stored before
    /// LoadNow, so the scene starts from them. The caller owns the engine returned and disposes it.
    /// </summary>
    internal static TestEngine Open(int mode, Action? before = null)
    {
        var e = new TestEngine(registerGameScenes: true);
        Prefs.SetInt(Keys.SelectMode, mode);
        // The advert choice was made in the menu; no adverts, so every advert step goes straight on.
        Prefs.SetString(ConsentInformation.ChoiceKey, ConsentInformation.NonPersonalised);
        AdService.Current!.Settings.Fill = false;
        before?.Invoke();
        e.Runtime.Scenes.LoadNow(SceneFlow.FreeMode);
        e.Step(2);
        return e;
    }

    /// <summary>
    /// Read afresh at each use, so after a scene change a test gets the current instance and not
    /// one kept from the old scene.
    /// </summary>
    internal static UIManager_FreeMode Hud => UIManager_FreeMode.Insta!;
    internal static TimeManager_FreeMode Clock(TestEngine e) => e.Find("TimePlay")!.GetComponent<TimeManager_FreeMode>()!;

    [Fact]
    public void ARunIsWonWhenTheClockRunsOutAndPaysNothingByItself()
    {
        using var e = Open(2);
        Prefs.SetInt(Keys.Coins, 250);
        var clock = Clock(e);
        Assert.False(clock.Enabled);
        Hud.StartGame();
        e.Step(30); // the set-up's 0.2 s
        Assert.True(Hud.Running && clock.Enabled);
        Assert.False(e.Find("Canvas/ObjPanel")!.ActiveSelf);
        Assert.True(e.Find("Derby_vehicles/FreeTruck")!.ActiveSelf);

        // Three steps of 0.25 s make 0.75 s, enough to run out the 0.5 s left.
        clock.timeToCompleteLevel = 0.5f;
        e.Step(3, 0.25f);
        Assert.True(Hud.CompletePanel!.ActiveInHierarchy);
        Assert.False(clock.Enabled);
        Assert.Equal(250, Prefs.GetInt(Keys.Coins));
        Assert.Equal(1, Prefs.GetInt(Keys.UnlockedLevelsFreeMode));
        Assert.True(e.Find("Canvas/CompletePanel/Panel/FreeButtons")!.ActiveSelf);
        Assert.False(e.Find("Canvas/CompletePanel/Panel/DriftButtons")!.ActiveSelf);

        // A second call (a late binding) unlocks nothing more.
        Hud.SuccessPannel();
        Assert.Equal(1, Prefs.GetInt(Keys.UnlockedLevelsFreeMode));
    }

    [Fact]
    public void TheClockShowsTheMinuteAndRunsOutOnItsLastFrame()
    {
        using var e = Open(2);
        var clock = Clock(e);
        Hud.StartGame();
        e.Step(12); // 0.2 s of set-up, then the clock's first frames
        Assert.True(clock.Enabled);
        // Quarter seconds are exact in binary, so 60 s take exactly 60 / 0.25 = 240 frames with no
        // rounding drift. The count starts at 2 for the two frames stepped by hand, and the limit
        // of 400 ends the loop if the clock does not run out.
        clock.timeToCompleteLevel = 60f;
        e.Step(1, 0.25f);
        Assert.Equal("01:00", clock.timeTM!.Value);
        e.Step(1, 0.25f);
        Assert.Equal("00:59", clock.timeTM!.Value);
        int frames = 2;
        while (!Hud.Completed && frames < 400) { e.Step(1, 0.25f); frames++; }
        Assert.Equal(240, frames);
    }

    /// <summary>
    /// A win adds one only when the level's index equals the stored count, a missing count being 0:
    /// index 3 with 3 stored gives 4, while replaying index 2 with 5 stored leaves 5.
    /// </summary>
    [Theory]
    [InlineData(0, null, 1)]
    [InlineData(3, 3, 4)]
    [InlineData(2, 5, 5)]
    public void AWinOpensTheNextLevelOnlyFromTheHighestOpen(int level, int? unlocked, int after)
    {
        using var e = Open(2, () =>
        {
            Prefs.SetInt(Keys.SelectedLevelFreeMode, level);
            if (unlocked is int u) Prefs.SetInt(Keys.UnlockedLevelsFreeMode, u);
        });
        Hud.SuccessPannel();
        Assert.Equal(after, Prefs.GetInt(Keys.UnlockedLevelsFreeMode));
    }

    [Theory]
    [InlineData(4, 5, SceneFlow.FreeMode)]
    [InlineData(9, 10, SceneFlow.MainMenu)]
    // After the tenth level the stored 10 reads as level 0 (one warning): Next goes on to level 1.
    [InlineData(10, 1, SceneFlow.FreeMode)]
    public void NextLevelMovesOnAndClearsTheRunValues(int level, int stored, string scene)
    {
        using var e = Open(2, () => Prefs.SetInt(Keys.SelectedLevelFreeMode, level));
        foreach (var k in new[] { Keys.CoinReward, Keys.GCoins2, Keys.Currency }) Prefs.SetInt(k, 30);
        Hud.SuccessPannel();
        Hud.NextLevelButton();
        e.Step(3);
        Assert.Equal(stored, Prefs.GetInt(Keys.SelectedLevelFreeMode));
        Assert.Equal(scene, e.Runtime.Scenes.ActiveScene.Name);
        Assert.False(Prefs.HasKey(Keys.CoinReward) || Prefs.HasKey(Keys.GCoins2) || Prefs.HasKey(Keys.Currency));
        // An index of 10 is outside the ten levels, and the warning about it must appear once, not
        // on each read.
        if (level == 10) Assert.Single(e.LogLines, l => l.Contains("'selected_levelFreeMode' = 10"));
    }

    [Fact]
    public void PauseHoldsTheClockEvenWhenSomethingSetsTheTimeScaleBack()
    {
        using var e = Open(2);
        Hud.StartGame();
        e.Step(30);
        var clock = Clock(e);
        Hud.PausePannels();
        e.Step(1);
        float left = clock.timeToCompleteLevel;
        Time.TimeScale = 1f; // an advert's overlay going down under the pause panel
        // Two seconds of steps: a clock that had really resumed would lose far more than the
        // single frame allowed below.
        e.Step(120);
        // At most the one frame the overlay wrote; the panel holds 0 from then on.
        Assert.InRange(left - clock.timeToCompleteLevel, 0f, 1f / 60f + 1e-4f);
        Assert.Equal(0f, Time.TimeScale);
        Hud.ResumeButton();
        e.Step(10);
        Assert.True(clock.timeToCompleteLevel < left);
    }

    [Fact]
    public void EscapePausesARunningLevelAndTheSameEscapeThatResumesDoesNotPauseAgain()
    {
        using var e = Open(2);
        Hud.StartGame();
        e.Step(30);
        // Each press is held for one step and released in the next, so the later press counts as a
        // new one. The two steps after the second release give a wrongly repeated pause time to
        // show.
        e.Runtime.Input.SetKey(Key.Escape, true);
        e.Step(1);
        e.Runtime.Input.SetKey(Key.Escape, false);
        e.Step(1);
        Assert.True(Hud.PausePanel!.ActiveInHierarchy);
        // The interstitial's loading cover holds Esc while it is up; the player then closes the pause with Esc.
        Assert.True(e.StepUntil(() => e.Runtime.Ui.VisibleButtons.LastOrDefault(b => b.IsCancel)?.SceneObject.Name == "Resume", 600));
        e.Runtime.Input.SetKey(Key.Escape, true);
        e.Step(1);
        e.Runtime.Input.SetKey(Key.Escape, false);
        e.Step(2);
        Assert.False(Hud.PausePanel.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void HitCoinsArePaidThroughTheHudAndCountedOnTheRunLabel()
    {
        using var e = Open(2);
        Prefs.SetInt(Keys.Coins, 0);
        Hud.StartGame();
        e.Step(30);
        Hud.EnableCoinParticles(5);
        Hud.EnableCoinParticles(50);
        // Both awards are made in the same frame and must add up, 5 + 50 = 55; the steps give them
        // time to reach the balance and labels.
        e.Step(40);
        Assert.Equal(55, Prefs.GetInt(Keys.Coins));
        Assert.Equal("55", Hud.RunCoinsText!.Value);
        Assert.Equal("55", Hud.CoinText!.Value);
    }
}
