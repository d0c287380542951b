using Crushpit.Game.Tests.Ads;

namespace Crushpit.Game.Tests.Derby;

/// <summary>The victory's double-reward offer against the real ad controller and advert service.</summary>
public class DerbyAdvertTests
{
    /// <summary>Steps like a player who closes every advert once it has run to its end.</summary>
    private static bool Play(AdsWorld w, Func<bool> until, float maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds * 60f); i++)
        {
            if (until()) return true;
            if (w.Service.Showing is { Finished: true }) w.E.Click("AdOverlayView.CloseAd");
            w.E.Step();
        }
        return until();
    }

    [Theory]
    [InlineData(true, true, true, 2)]    // the advert pays: doubled
    [InlineData(true, true, false, 1)]   // watched but unpaid: the plain reward
    [InlineData(false, true, true, 1)]   // no advert to show
    [InlineData(true, false, true, 1)]   // offline
    public void OfferAlwaysEndsInOnePayment(bool fill, bool online, bool pay, int times)
    {
        using var w = new AdsWorld();
        using var f = new DerbyFixture(0, engine: w.E);
        w.Service.Settings.ShowSeconds = 2f;
        f.Hud.StartGame();
        Assert.True(Play(w, () => !w.Service.IsShowingFullScreen && !w.OverlayOn, 20f));
        Assert.Equal(1f, Time.TimeScale);
        int before = f.Coins;
        w.Service.Settings.Fill = fill;
        w.Service.Settings.Pay = pay;
        w.E.Runtime.Device.Online = online;
        Assert.Equal(1, f.Wreck(2));
        Assert.True(Play(w, () => f.Hud.RewardedInterstitial!.ActiveSelf, 70f));
        Assert.True(Play(w, () => f.Hud.CompletePanel!.ActiveSelf, 40f));
        Play(w, () => false, 15f);
        int bonus = int.Parse(f.Hud.Reward_text!.Value);
        Assert.Equal(times * (100 + bonus), f.Coins - before);
        Assert.False(f.Ctl.OfferOpen);
        Assert.False(f.Hud.RewardedInterstitial!.ActiveSelf);
    }
}
