/*
 * Covers the derby HUD's results, rewards, music, pause and level flow, along with the star rules
 * behind the level buttons. Most tests build a DerbyFixture, call the HUD method a button or game
 * event would call, and check panels, labels and Prefs. Starting values go in through the
 * fixture's prefs callback, because the HUD reads the page, track and balance while the fixture is
 * being built. Payments and scene loads that take time are checked after stepping the engine.
 */
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Derby;

public class DerbyHudTests
{
    // Level 5 (index 4) is won: the level after it opens, so at least buttons 0 to 5 are open.
    [Theory]
    [InlineData(false, 0, false, 6)]  // fresh install
    [InlineData(true, 5, false, 6)]
    [InlineData(true, 6, false, 6)]   // a replay of a won level opens nothing new
    [InlineData(true, 18, false, 18)]
    [InlineData(true, 3, true, 16)]   // on the second page level 5 is button 14, so button 15 opens
    [InlineData(true, 20, true, 20)]  // never past the panel's twenty buttons
    public void SuccessOpensTheLevelAfterTheOneWonOnceAndPaysOnce(bool stored, int unlocked, bool secondPage, int expected)
    {
        using var f = new DerbyFixture(4, prefs: _ =>
        {
            // A fresh install is a missing key, not a stored zero, so the first row writes nothing
            // here.
            if (stored) Prefs.SetInt(Keys.UnlockedLevelsDerby, unlocked);
            // The opened count is the larger of the stored one and the won button's index plus
            // two: 4 + 2 = 6 on the first page, 14 + 2 = 16 on the second.
            Prefs.SetInt(Keys.IsNextLevelsDerby, secondPage ? 1 : 0);
            Prefs.SetInt(Keys.Coins, 50);
        });
        f.Hud.SuccessPannel();
        Assert.True(f.Hud.CompletePanel!.ActiveSelf);
        Assert.Equal(expected, Prefs.GetInt(Keys.UnlockedLevelsDerby));
        Assert.Equal("500", f.Hud.CoinText!.Value);
        int bonus = int.Parse(f.Hud.Reward_text!.Value);
        Assert.InRange(bonus, 100, 300);
        Assert.Equal(50 + 500 + bonus, f.Coins);
        Assert.Equal((50 + 500 + bonus).ToString(), f.Hud.G_Coins_txt!.Value);
        // A second call for the same win must neither open another level nor pay again.
        f.Hud.SuccessPannel();
        Assert.Equal(expected, Prefs.GetInt(Keys.UnlockedLevelsDerby));
        Assert.Equal(50 + 500 + bonus, f.Coins);
    }

    /// <summary>
    /// A win gives one star, health of at least 0.5 adds one, and enough clock left adds another:
    /// 0.67 is enough, 0.6 is not. So 0.49 health with 0.9 clock gives 1 + 0 + 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 3)]
    [InlineData(0.5f, 0.67f, 3)]
    [InlineData(0.49f, 0.9f, 2)]  // a battered truck loses the health star
    [InlineData(0.9f, 0.6f, 2)]   // a slow win loses the clock star
    [InlineData(0.1f, 0.1f, 1)]   // every win earns one
    public void StarsFollowHowTheLevelWasWon(float health, float clock, int stars) =>
        Assert.Equal(stars, DerbyStars.Earned(health, clock));

    [Fact]
    public void ALevelButtonKeepsItsBestStars()
    {
        using var e = new TestEngine();
        DerbyStars.Keep(3, 2);
        // A worse replay must leave the stored 2 alone; only the later 3 replaces it. Level 4 was
        // not kept, so it reads 0.
        DerbyStars.Keep(3, 1);
        Assert.Equal(2, DerbyStars.Best(3));
        DerbyStars.Keep(3, 3);
        Assert.Equal(3, DerbyStars.Best(3));
        Assert.Equal(0, DerbyStars.Best(4));
    }

    [Fact]
    public void TheResultClearsTheVictoryCaptionAndShowsTheDoubledTotalAsSuch()
    {
        using var f = new DerbyFixture(0);
        // The fixture has no such row. It starts switched off, so finding it on later shows that
        // the success panel did it.
        f.Hud.DoubleRow = new SceneObject("DoubleRow", f.Hud.CompletePanel!.Transform);
        f.Hud.DoubleRow.SetActive(false);
        f.Hud.VictoryPanel!.SetActive(true);
        f.Hud.RewrdInterCoins200(); // the offer's advert paid before the panel
        f.E.Step(120);
        f.Hud.SuccessPannel();
        Assert.False(f.Hud.VictoryPanel.ActiveSelf);
        Assert.True(f.Hud.DoubleRow.ActiveSelf);
        // The two labels keep the single amounts and only the total is doubled: 100 and a bonus of
        // 150 would show 500.
        int shown = int.Parse(f.Hud.CoinText!.Value) + int.Parse(f.Hud.Reward_text!.Value);
        Assert.Equal((2 * shown).ToString(), f.Hud.TotalWinCoinsText!.Value);
    }

    [Fact]
    public void ALevelLostOnTimeSaysTheTimeRanOut()
    {
        using var f = new DerbyFixture(0);
        f.Hud.FailReason = new SceneObject("Reason").AddComponent<Text>();
        f.Hud.TimeRanOut();
        Assert.True(f.Hud.FailPanel!.ActiveSelf);
        Assert.Equal(UIManager_Derby.TimeUpText, f.Hud.FailReason.Value);
        // The second cause of failure gets a new scene and engine, so the panel and reason of the
        // first cannot carry over.
        using var g = new DerbyFixture(0, engine: null);
        g.Hud.FailReason = new SceneObject("Reason").AddComponent<Text>();
        g.Hud.FailPannels();
        Assert.Equal(UIManager_Derby.WreckedText, g.Hud.FailReason.Value);
    }

    [Fact]
    public void BonusCoversItsWholeRangeOverManyRuns()
    {
        var seen = new HashSet<int>();
        // Fixed seeds make the outcome repeatable. Forty even draws from the 201 values between
        // 100 and 300 give about 36 different ones, so more than 30 leaves room for repeats while
        // still catching a bonus stuck in a narrow band.
        for (int seed = 1; seed <= 40; seed++)
        {
            using var f = new DerbyFixture(0, seed: seed);
            f.Hud.SuccessPannel();
            seen.Add(int.Parse(f.Hud.Reward_text!.Value));
        }
        Assert.All(seen, b => Assert.InRange(b, 100, 300));
        Assert.True(seen.Count > 30);
    }

    [Fact]
    public void RewardedVideoAfterTheSuccessPanelPaysTheTotalAgainOnce()
    {
        using var f = new DerbyFixture(0);
        f.Hud.SuccessPannel();
        // The balance began at zero, so after the panel it equals this total, and the video's
        // payment brings it to exactly twice that.
        int total = f.Hud.total;
        f.Hud.Coins200();
        Assert.Equal(2 * total, f.Coins);
        Assert.Equal((2 * total).ToString(), f.Hud.TotalWinCoinsText!.Value);
        Assert.False(f.Hud.RewardDouble!.ActiveSelf);
        // The reward can be claimed once; a repeated callback leaves the balance as it is.
        f.Hud.Coins200();
        Assert.Equal(2 * total, f.Coins);
    }

    [Theory]
    [InlineData(null, 0, "1")]
    [InlineData(0, 0, "1")]
    [InlineData(1, 0, "11")]
    [InlineData(1, 3, "14")]
    public void LevelLabelFollowsThePage(int? page, int level, string label)
    {
        // A null page leaves the key unset, which must read as the first page. The label is page ×
        // 10 + level + 1, so page 1 with index 3 gives 14.
        using var f = new DerbyFixture(level, prefs: _ => { if (page.HasValue) Prefs.SetInt(Keys.IsNextLevelsDerby, page.Value); });
        Assert.Equal(label, f.Hud.leveltext!.Value);
    }

    [Theory]
    [InlineData(null, "track1", 2)]
    [InlineData(2, "track2", 3)]
    [InlineData(3, "track3", 1)]
    [InlineData(0, null, 0)]
    [InlineData(4, null, 4)]
    public void MusicPlaysTheStoredTrackAndStoresTheNext(int? stored, string? track, int next)
    {
        // With nothing stored the first track plays. Tracks count from 1 and wrap from 3 back to
        // 1, while 0 and 4 match no track: the music stays silent and the stored number is
        // unchanged.
        using var f = new DerbyFixture(0, prefs: _ => { if (stored.HasValue) Prefs.SetInt(Keys.SoundTrack, stored.Value); });
        Assert.Equal(track, f.Hud.MainGP!.IsPlaying ? f.Hud.MainGP.Clip!.Name : null);
        Assert.Equal(next, Prefs.GetInt(Keys.SoundTrack));
    }

    /// <summary>
    /// Stands in for another script that sets the time scale in its own Update; it stays idle until
    /// On is set.
    /// </summary>
    private sealed class LateWriter : Behaviour
    {
        public bool On;
        protected override void Update() { if (On) Time.TimeScale = 1f; }
    }

    [Fact]
    public void PauseFreezesAndHoldsAgainstOtherWritersUntilResume()
    {
        using var f = new DerbyFixture(0);
        var writer = new SceneObject("overlay").AddComponent<LateWriter>();
        f.Hud.StartGame();
        f.Hud.PausePannels();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Hud.PausePanel!.ActiveSelf);
        Assert.False(f.Hud.CoinParticlesPanel!.ActiveSelf);
        writer.On = true; // an advert overlay going down sets 1 while the panel is open
        f.E.Step(3);
        Assert.Equal(0f, Time.TimeScale);
        // Switched off before resuming, since otherwise the 1 read below could be the writer's and
        // not the HUD's.
        writer.On = false;
        // Switched off by hand, so that finding the controls on again proves ResumeButton did it.
        f.Ctl.CarController!.SetActive(false);
        f.Hud.ResumeButton();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Hud.PausePanel.ActiveSelf);
        Assert.True(f.Hud.CoinParticlesPanel.ActiveSelf);
        Assert.True(f.Ctl.CarController.ActiveSelf);
        // More frames show that the hold on the time scale has ended and does not put 0 back.
        f.E.Step(3);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void HitCoinsBurstAtOnceAndPayHalfASecondLater()
    {
        using var f = new DerbyFixture(0);
        var ps = f.Hud.CoinParticles!.GetComponent<ParticleSystem>()!;
        f.Hud.EnableCoinParticles(5);
        Assert.Equal(5, ps.PendingBurst);
        // At 60 frames a second, 29 frames are 0.48 s, just short of the half second; two more
        // make 0.52 s and the coins are in.
        f.E.Step(29);
        Assert.Equal(0, f.Coins);
        f.E.Step(2);
        Assert.Equal(5, f.Coins);
        Assert.Equal("5", f.Hud.G_Coins_txt!.Value);
    }

    [Fact]
    public void AHitsCoinPaymentMakesNoGarbageOnceTheFirstIsPaid()
    {
        // A balance past the numbers the runtime keeps as ready strings, as a player's is.
        using var f = new DerbyFixture(0, prefs: _ => Prefs.SetInt(Keys.Coins, 12_345));
        // 31 frames run past the half-second delay, so the payment lands inside the measured call.
        void PayOne() { f.Hud.EnableCoinParticles(5); f.E.Step(31); }
        // The first payment may allocate what later ones reuse, so it stays outside the
        // measurement.
        PayOne();
        long fewest = long.MaxValue;
        // Up to three attempts, ending at the first with no allocation, so a stray one-off
        // allocation does not fail the test; garbage made by each payment would show in all three.
        for (int attempt = 0; attempt < 3 && fewest > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            PayOne();
            PayOne();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // Every payment landed, and the label shows the balance.
        Assert.Equal(f.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Hud.G_Coins_txt!.Value);
        // One warm-up payment and at least two measured ones make 3 × 5 = 15; further attempts add
        // 10 each, hence a lower bound.
        Assert.True(f.Coins >= 12_345 + 15);
    }

    [Theory]
    [InlineData(0, 1, "GamePlay_Derby")]
    [InlineData(8, 9, "GamePlay_Derby")]
    public void NextLevelStoresTheNextLevelAndLoads(int level, int stored, string scene)
    {
        using var f = new DerbyFixture(level);
        f.E.Runtime.Scenes.Register(SceneFlow.MainMenu, _ => { });
        f.E.Runtime.Scenes.Register(SceneFlow.Derby, _ => { });
        f.Hud.NextLevelButton();
        // The scene is checked only after a frame has run, which gives the requested load its
        // turn.
        f.E.Step();
        Assert.Equal(stored, Prefs.GetInt(Keys.SelectedLevelDerby));
        Assert.Equal(scene, f.E.Runtime.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(false, true)]  // level 10: all done, on to levels 11-20
    [InlineData(true, false)]  // level 20: all done, nothing further
    public void NextAfterTheLastLevelSaysAllLevelsDone(bool secondPage, bool offersNextPage)
    {
        // Index 9 is the last of a page's ten levels, so the page alone decides whether more
        // levels can be offered.
        using var f = new DerbyFixture(9, prefs: _ => Prefs.SetInt(Keys.IsNextLevelsDerby, secondPage ? 1 : 0));
        f.E.Runtime.Scenes.Register(SceneFlow.Derby, _ => { });
        // The fixture does not expose its canvas, so it is reached through a panel that hangs from
        // it.
        var canvas = f.Hud.CompletePanel!.Transform.Parent!;
        f.Hud.AllDonePanel = new SceneObject("AllDone", canvas);
        f.Hud.AllDonePanel.SetActive(false);
        f.Hud.AllDoneNextPage = new SceneObject("NextPage", f.Hud.AllDonePanel.Transform);
        var scene = f.E.Runtime.Scenes.ActiveScene.Name;
        f.Hud.NextLevelButton();
        f.E.Step();
        Assert.True(f.Hud.AllDonePanel.ActiveSelf);
        Assert.Equal(offersNextPage, f.Hud.AllDoneNextPage.ActiveSelf);
        // Neither the stored level nor the scene may change here: the panel waits for the player's
        // choice.
        Assert.Equal(9, Prefs.GetInt(Keys.SelectedLevelDerby));
        Assert.Equal(scene, f.E.Runtime.Scenes.ActiveScene.Name);
        if (!offersNextPage) return;
        f.Hud.NextPageButton();
        f.E.Step();
        // The next page starts again at index 0 with the page flag at 1, which is level 11.
        Assert.Equal((0, 1), (Prefs.GetInt(Keys.SelectedLevelDerby), Prefs.GetInt(Keys.IsNextLevelsDerby)));
        Assert.Equal(SceneFlow.Derby, f.E.Runtime.Scenes.ActiveScene.Name);
    }
}
