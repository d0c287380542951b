using Crushpit.Kits.Ads;

namespace Crushpit.Kits.Tests.Ads;

public class AdServiceTests
{
    private const float Dt = 1f / 60f;

    private static (TestEngine E, AdService S) Start()
    {
        var e = new TestEngine();
        var s = AdService.Install(e.Runtime);
        // These tests ask for adverts back to back; the placement policy has its own tests.
        s.Policy.Settings = new AdPlacementSettings { RunGraceSeconds = 0, InterstitialIntervalSeconds = 0, AppOpenPerDay = 1000 };
        return (e, s);
    }

    private static float StepUntil(TestEngine e, Func<bool> condition, float max = 30f)
    {
        float start = e.Runtime.Timing.UnscaledTime;
        Assert.True(e.StepUntil(condition, (int)(max / Dt), Dt));
        return e.Runtime.Timing.UnscaledTime - start;
    }

    [Fact]
    public void LoadAnswersAfterTheFetchTimeAndRotatesTheHouseAdverts()
    {
        var (e, s) = Start();
        using var _ = e;
        s.Settings.FetchSeconds = 1.5f;
        Time.TimeScale = 0f;   // the service runs on real time
        var loaded = new List<InterstitialAd>();
        InterstitialAd.Load("unit", new AdRequest(), (ad, err) => { Assert.Null(err); loaded.Add(ad!); });
        float took = StepUntil(e, () => loaded.Count == 1);
        Assert.InRange(took, 1.49f, 1.52f);
        InterstitialAd.Load("unit", new AdRequest(), (ad, err) => loaded.Add(ad!));
        StepUntil(e, () => loaded.Count == 2);
        Assert.NotEqual(loaded[0].Creative.Id, loaded[1].Creative.Id);
        Assert.Equal("unit", loaded[0].AdUnitId);
    }

    [Theory]
    [InlineData(false, true, "unit", AdError.NoFill)]
    [InlineData(true, false, "unit", AdError.NetworkError)]
    [InlineData(true, true, " ", AdError.InvalidRequest)]
    public void LoadFailsWithTheReason(bool fill, bool online, string unit, int code)
    {
        var (e, s) = Start();
        using var _ = e;
        s.Settings.Fill = fill;
        e.Runtime.Device.Online = online;
        AdError? error = null;
        RewardedAd? got = null;
        RewardedAd.Load(unit, new AdRequest(), (ad, err) => { got = ad; error = err; });
        StepUntil(e, () => error != null);
        Assert.Null(got);
        Assert.Equal(code, error!.Code);
    }

    private static RewardedAd LoadRewarded(TestEngine e)
    {
        RewardedAd? got = null;
        RewardedAd.Load("unit", new AdRequest(), (ad, _) => got = ad);
        StepUntil(e, () => got != null);
        return got!;
    }

    [Fact]
    public void RewardedPaysOnceAtTheEndAndClosingEarlyPaysNothing()
    {
        var (e, s) = Start();
        using var _ = e;
        s.Settings.ShowSeconds = 3f;
        int paid = 0;
        var ad = LoadRewarded(e);
        var opened = 0;
        ad.OnAdFullScreenContentOpened += () => opened++;
        ad.Show(_ => paid++);
        Assert.Equal(1, opened);
        Assert.Same(ad, s.Showing);
        float took = StepUntil(e, () => paid > 0);
        Assert.InRange(took, 2.99f, 3.02f);
        e.Step(120, Dt);
        Assert.Equal(1, paid);
        Assert.True(ad.Close());
        Assert.Null(s.Showing);

        var early = LoadRewarded(e);
        int earlyPaid = 0, closed = 0;
        early.OnAdFullScreenContentClosed += () => closed++;
        early.Show(_ => earlyPaid++);
        e.Step(60, Dt);
        Assert.True(early.Close());
        e.Step(300, Dt);
        Assert.Equal(0, earlyPaid);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void InterstitialClosesOnlyAfterItsCountdownAndShowsOnce()
    {
        var (e, s) = Start();
        using var _ = e;
        InterstitialAd? ad = null;
        InterstitialAd.Load("unit", new AdRequest(), (a, _) => ad = a);
        StepUntil(e, () => ad != null);
        var failed = new List<AdError>();
        ad!.OnAdFullScreenContentFailed += failed.Add;
        ad.Show();
        Assert.False(ad.Close());
        StepUntil(e, () => ad.CanClose);
        Assert.True(ad.Close());
        ad.Show();
        Assert.Single(failed);
        Assert.Equal(AdError.AlreadyShown, failed[0].Code);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void ShownAdvertReportsImpressionAndPaidValue()
    {
        var (e, _) = Start();
        using var __ = e;
        var ad = LoadRewarded(e);
        var values = new List<AdValue>();
        int impressions = 0;
        ad.OnAdPaid += values.Add;
        ad.OnAdImpressionRecorded += () => impressions++;
        ad.Show(_ => { });
        Assert.Equal(1, impressions);
        Assert.Equal(new AdValue(30000, "USD", AdPrecision.Estimated), Assert.Single(values));
        Assert.Equal(AdService.AdapterOf(AdFormat.Rewarded), ad.GetResponseInfo().GetMediationAdapterClassName());
    }

    [Fact]
    public void BannerAppearsWhenLoadedAndHidesShowsAndGoes()
    {
        var (e, s) = Start();
        using var _ = e;
        var banner = new BannerView("unit", AdSize.MediumRectangle, AdPosition.BottomLeft);
        int loaded = 0; long paid = 0;
        banner.OnBannerAdLoaded += () => loaded++;
        banner.OnAdPaid += v => paid = v.Value;
        banner.Show();                     // nothing to show before it has loaded
        Assert.False(banner.IsVisible);
        banner.LoadAd(new AdRequest());
        StepUntil(e, () => loaded == 1);
        Assert.True(banner.IsVisible);
        Assert.Equal(2500, paid);
        banner.Hide();
        Assert.False(banner.IsVisible);
        banner.Show();
        Assert.True(banner.IsVisible);
        banner.Destroy();
        Assert.False(banner.IsVisible);
        Assert.Empty(s.Banners);
    }

    [Fact]
    public void ConsentIsRequiredUntilAnsweredAndTheAnswerIsKept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-kit-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var e = new TestEngine(dir))
            {
                var s = AdService.Install(e.Runtime);
                bool done = false;
                s.Consent.Update(new ConsentRequestParameters(), err => { Assert.Null(err); done = true; });
                StepUntil(e, () => done);
                Assert.Equal(ConsentStatus.Required, s.Consent.ConsentStatus);
                Assert.False(s.Consent.CanRequestAds());
                ConsentForm? form = null;
                ConsentForm.Load((f, err) => form = f);
                StepUntil(e, () => form != null);
                bool dismissed = false;
                form!.Show(err => { Assert.Null(err); dismissed = true; });
                Assert.Same(form, s.ShowingConsent);
                form.Choose(true);
                Assert.True(dismissed);
                Assert.Null(s.ShowingConsent);
            }
            using (var e = new TestEngine(dir))
            {
                var s = AdService.Install(e.Runtime);
                bool done = false;
                s.Consent.Update(new ConsentRequestParameters(), _ => done = true);
                StepUntil(e, () => done);
                Assert.Equal(ConsentStatus.Obtained, s.Consent.ConsentStatus);
                Assert.Equal(true, s.Consent.PersonalisedAdsAllowed);

                // An unreadable stored answer is asked again, with one warning.
                Prefs.SetString(ConsentInformation.ChoiceKey, "maybe");
                done = false;
                s.Consent.Update(new ConsentRequestParameters(), _ => done = true);
                StepUntil(e, () => done);
                Assert.Equal(ConsentStatus.Required, s.Consent.ConsentStatus);
                Assert.Contains(e.LogLines, l => l.StartsWith("[warn]") && l.Contains("maybe"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
