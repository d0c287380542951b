/*
 * Follows a won derby level from the last wreck to the payment, along its different routes: the
 * full sequence, the declined, expired or paid offer, and the skip button. Won brings a fixture to
 * the moment of victory, and Seconds turns the sequence's delays into frames, so times in a test
 * count from the win. The checks centre on money: the level reward plus a bonus is paid once, and
 * a paid offer doubles it once. The last test covers the level clock, which can fail a running
 * level but not a won one.
 */
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Derby;

public class DerbyVictoryTests
{
    /// <summary>
    /// Returns a fixture at the frame of the win, with no victory step run yet; the caller disposes
    /// it. Level 0 is won by its regular wrecks alone. Other levels need the boss wave stepped in
    /// first, because BossesEntered is read to know how many more wrecks are due.
    /// </summary>
    private static DerbyFixture Won(int level = 0)
    {
        var f = new DerbyFixture(level);
        f.Hud.StartGame();
        int regular = f.Ctl.totalenemy_Durby[level];
        if (level == 0) { Assert.Equal(1, f.Wreck(regular)); return f; }
        Assert.Equal(0, f.Wreck(regular));
        f.E.Step(60 * 4 + 2); // the bosses enter
        Assert.Equal(1, f.Wreck(f.Ctl.BossesEntered));
        return f;
    }

    /// <summary>
    /// Rounds up and adds a spare frame so that a delay has surely elapsed: 2 s gives 121 frames
    /// and 0.5 s gives 31.
    /// </summary>
    private static int Seconds(float s) => (int)MathF.Ceiling(s * 60f) + 1;

    [Fact]
    public void VictorySequenceRunsItsStepsThenTheDeclinedOfferPaysThePlainRewardOnce()
    {
        using var f = Won(3);
        var hud = f.Hud;
        f.E.Step(Seconds(2f));
        Assert.False(f.Ctl.PlayerVehicle!.ActiveSelf);
        Assert.True(hud.CutScene_Text!.ActiveSelf);
        Assert.False(f.Ctl.CarController!.ActiveSelf);
        Assert.False(f.Ctl.CarCamera!.GetComponent<Camera>()!.Enabled);
        Assert.True(f.Ctl.LoaderDemo!.ActiveSelf);
        Assert.False(hud.MainGP!.IsPlaying);
        f.E.Step(Seconds(11f)); // 13 s: the skip button is up, the dummy truck is swapped for its wreck
        Assert.True(hud.SkipBTN!.ActiveSelf);
        Assert.True(f.Ctl.LoaderDumy1!.ActiveSelf);
        Assert.False(f.Ctl.CarCamera.GetComponent<Camera>()!.Enabled); // the boss wave's last step left the cameras alone
        // In the boss wave test this camera goes off three seconds after the boss enters. Here the
        // win came before that, so it must still be on.
        Assert.True(f.Ctl.Monster_Cam!.ActiveSelf);
        // This brings the clock to 46.5 s after the win; the victory panel is due at 48.5 s and
        // the offer at 51 s.
        f.E.Step(Seconds(33.5f));
        Assert.True(hud.GoodJob!.ActiveSelf);
        f.E.Step(Seconds(2f));
        Assert.True(hud.VictoryPanel!.ActiveSelf);
        Assert.False(hud.RewardedInterstitial!.ActiveSelf);
        f.E.Step(Seconds(2.5f));
        Assert.True(hud.RewardedInterstitial.ActiveSelf);
        Assert.Equal("3", f.Ctl.AdTimeCounter!.Value);
        Assert.False(hud.CompletePanel!.ActiveSelf);
        f.E.Step(60);
        Assert.Equal("2", f.Ctl.AdTimeCounter.Value);

        // Declining while the counter shows 2 tests that the countdown is stopped; otherwise it
        // would run out later and could pay a second time.
        f.Ctl.NoThanks();
        f.E.Step(Seconds(0.5f));
        Assert.True(hud.CompletePanel.ActiveSelf);
        int bonus = int.Parse(hud.Reward_text!.Value);
        Assert.InRange(bonus, 100, 300);
        // The level part is 100 for level index 0, 200 for index 1 and 400 for index 3. With a
        // bonus of 150 the balance here would be 550.
        Assert.Equal(400 + bonus, f.Coins);
        Assert.Equal((400 + bonus).ToString(), hud.TotalWinCoinsText!.Value);
        Assert.Equal(5, Prefs.GetInt(Keys.UnlockedLevelsDerby)); // level 4 won: level 5 (button 4) opens
        f.E.Step(Seconds(10f)); // the countdown was stopped: nothing more is asked or paid
        Assert.Equal(400 + bonus, f.Coins);
    }

    [Fact]
    public void WithNoAdvertToShowTheOfferEndsByItselfAndPays()
    {
        using var f = Won(0);
        // The limit of 3600 frames, one minute, leaves room for the 51 s the sequence takes.
        f.E.StepUntil(() => f.Hud.RewardedInterstitial!.ActiveSelf, 60 * 60);
        Time.TimeScale = 0f; // an advert overlay freezing the game does not stop the real-time countdown
        f.E.Step(Seconds(4f));
        Time.TimeScale = 1f;
        // Game time has to run again before the panel is checked.
        f.E.Step(Seconds(0.5f));
        Assert.True(f.Hud.CompletePanel!.ActiveSelf);
        Assert.Equal(100 + int.Parse(f.Hud.Reward_text!.Value), f.Coins);
    }

    [Fact]
    public void PaidOfferAdvertDoublesTheReward()
    {
        using var f = Won(1);
        f.E.StepUntil(() => f.Hud.RewardedInterstitial!.ActiveSelf, 60 * 60);
        f.Hud.RewrdInterCoins200(); // the rewarded interstitial "RwrdInterDouble" paid
        Assert.False(f.Hud.RewardDouble!.ActiveSelf);
        Assert.False(f.Hud.VictoryPanel!.ActiveSelf);
        f.E.Step(Seconds(1f));
        Assert.True(f.Hud.CompletePanel!.ActiveSelf);
        int bonus = int.Parse(f.Hud.Reward_text!.Value);
        // The doubling covers the bonus too: a bonus of 150 gives 2 * (200 + 150) = 700.
        Assert.Equal(2 * (200 + bonus), f.Coins);
        f.Hud.Coins200(); // a second doubling is refused
        f.E.Step(Seconds(6f));
        Assert.Equal(2 * (200 + bonus), f.Coins);
    }

    [Fact]
    public void SkipShowsTheSuccessPanelFiveSecondsLaterAndThePathPaysOnce()
    {
        using var f = Won(0);
        f.E.StepUntil(() => f.Hud.SkipBTN!.ActiveSelf, 60 * 20);
        f.Ctl.SkipBTN();
        f.Ctl.SkipBTN(); // a second press changes nothing
        f.E.Step(2);
        Assert.False(f.Hud.SkipBTN!.ActiveSelf);
        Assert.False(f.Ctl.LoaderDemo!.ActiveSelf);
        Assert.True(f.Hud.VictoryPanel!.ActiveSelf);
        // On the skip path the reward is already paid when the offer appears, so the amount is
        // noted here and compared after the offer ends.
        f.E.Step(Seconds(5f));
        Assert.True(f.Hud.CompletePanel!.ActiveSelf);
        Assert.True(f.Hud.RewardedInterstitial!.ActiveSelf);
        int paid = f.Coins;
        Assert.Equal(100 + int.Parse(f.Hud.Reward_text!.Value), paid);
        f.E.Step(Seconds(5f)); // countdown ends, no advert: declined
        // With the two waits above this makes 50 s after the skip, past the 46.5 s at which the
        // full sequence shows GoodJob.
        f.E.Step(Seconds(40f));
        Assert.Equal(paid, f.Coins);
        Assert.False(f.Hud.GoodJob!.ActiveSelf); // nothing of the stopped sequence came back
        Assert.Equal(2, Prefs.GetInt(Keys.UnlockedLevelsDerby));
    }

    [Fact]
    public void SkipThenPaidOfferDoublesTheOnePayment()
    {
        using var f = Won(0);
        f.E.StepUntil(() => f.Hud.SkipBTN!.ActiveSelf, 60 * 20);
        f.Ctl.SkipBTN();
        f.E.Step(Seconds(5f));
        int paid = f.Coins;
        f.Hud.RewrdInterCoins200();
        f.E.Step(Seconds(2f));
        // The payment was made before the advert, so doubling must add the same amount once more
        // and not pay afresh.
        Assert.Equal(2 * paid, f.Coins);
        Assert.False(f.Hud.RewardedInterstitial!.ActiveSelf);
    }

    [Fact]
    public void CountdownAtZeroFailsThroughTheFailPanelButNotAfterAWin()
    {
        // The block disposes the first fixture before the second is built, as both work on the
        // static Time and Prefs.
        using (var f = new DerbyFixture(0))
        {
            f.Hud.StartGame();
            f.Timer.timeToCompleteLevel = 1f;
            f.E.Step(62);
            Assert.True(f.Hud.FailPanel!.ActiveSelf);
            Assert.True(f.Hud.ShowBanner!.ActiveSelf);
            Assert.Equal(0f, Time.TimeScale);
        }
        using (var f = Won(0))
        {
            f.Timer.timeToCompleteLevel = 1f;
            f.E.Step(120);
            Assert.False(f.Hud.FailPanel!.ActiveSelf);
            // An exact match after two seconds shows that the clock stood still, not merely that
            // its end was ignored.
            Assert.Equal(1f, f.Timer.timeToCompleteLevel);
            f.Hud.FailPannels(); // a late wreck of the player's truck neither
            Assert.False(f.Hud.FailPanel.ActiveSelf);
            Assert.NotEqual(0f, Time.TimeScale);
        }
    }
}
