using Crushpit.Kits.Ads;

namespace Crushpit.Kits.Tests.Ads;

/// <summary>The desktop defaults of the frequency cap, and the "no fill" a held-back request gets.</summary>
public class AdPlacementPolicyTests
{
    private const float Dt = 0.5f;

    [Theory]
    // format, placement, seconds into the run, shown before at (run seconds, or -1), held back?
    [InlineData(AdFormat.Interstitial, AdPlacement.Break, 60f, -1f, true)]      // first two minutes of a run
    [InlineData(AdFormat.Interstitial, AdPlacement.Break, 125f, -1f, false)]
    [InlineData(AdFormat.Interstitial, AdPlacement.Break, 300f, 200f, true)]    // one per three minutes
    [InlineData(AdFormat.Interstitial, AdPlacement.Break, 390f, 200f, false)]
    [InlineData(AdFormat.Interstitial, AdPlacement.Pause, 600f, -1f, true)]     // never on pause
    [InlineData(AdFormat.Interstitial, AdPlacement.FocusLoss, 600f, -1f, true)] // nor on focus loss
    [InlineData(AdFormat.Interstitial, AdPlacement.AppOpen, 1f, -1f, false)]    // the opening advert needs no warm-up
    [InlineData(AdFormat.Rewarded, AdPlacement.Break, 1f, 0.5f, false)]         // the player asked for it
    [InlineData(AdFormat.RewardedInterstitial, AdPlacement.Pause, 1f, 0.5f, false)]
    public void DesktopDefaults(AdFormat format, AdPlacement placement, float at, float shownAt, bool heldBack)
    {
        using var e = new TestEngine();
        var s = AdService.Install(e.Runtime);
        if (shownAt >= 0f)
        {
            e.Step((int)(shownAt / Dt), Dt);
            s.Policy.CountShown(AdFormat.Interstitial, AdPlacement.Break);
        }
        e.Step((int)((at - MathF.Max(0f, shownAt)) / Dt), Dt);
        Assert.Equal(heldBack, s.Policy.Refusal(format, placement) != null);
    }

    [Fact]
    public void TheOpeningAdvertShowsOnceADayAndAHeldBackRequestIsNoFill()
    {
        using var e = new TestEngine();
        var s = AdService.Install(e.Runtime);
        Assert.Null(s.Policy.Refusal(AdFormat.Interstitial, AdPlacement.AppOpen));
        s.Policy.CountAppOpen();
        Assert.NotNull(s.Policy.Refusal(AdFormat.Interstitial, AdPlacement.AppOpen));
        e.Runtime.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Null(s.Policy.Refusal(AdFormat.Interstitial, AdPlacement.AppOpen));

        // Inside the run's first two minutes an interstitial request is answered at once as "no fill".
        AdError? error = null;
        InterstitialAd.Load("unit", new AdRequest(), (ad, err) => error = err);
        e.Step(2);
        Assert.Equal(AdError.NoFill, error!.Code);
        Assert.Contains("first 120 s", error.Message);
    }

    [Fact]
    public void SettingsOutOfRangeFallBackToTheDefaults()
    {
        using var e = new TestEngine();
        var s = AdService.Install(e.Runtime);
        s.Policy.Settings = new AdPlacementSettings { InterstitialIntervalSeconds = float.NaN, RunGraceSeconds = -5, AppOpenPerDay = -1 };
        Assert.Equal(180f, s.Policy.Settings.InterstitialIntervalSeconds);
        Assert.Equal(120f, s.Policy.Settings.RunGraceSeconds);
        Assert.Equal(0, s.Policy.Settings.AppOpenPerDay);
    }
}
