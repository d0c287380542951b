/*
 * Follows adverts from request to close through the controller, the service and the overlay view,
 * with AdsWorld supplying all three and a screen that records the reward routes called. Most
 * requests enter through HelperAdsScript; the overlay then goes up and time stops, the advert
 * loads and shows, and closing it brings back the earlier time scale. The tests move the world on
 * with Until, Seconds and Step, and Until's returned time is what the timing checks measure.
 * Service settings and the device's online flag have to be set before the request they are meant
 * to affect.
 */
using Crushpit.Game.Ads;
using Crushpit.Game.Modes.Derby;
using Crushpit.Kits.Ads;

namespace Crushpit.Game.Tests.Ads;

public class AdsControllerTests
{
    [Fact]
    public void ConsentIsAskedOnceStoredAndAskedAgainFromSettings()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both worlds use the same folder, so the second starts from the answer the first one
            // stored. The block disposes the first world before the second opens the folder. With
            // answerConsent false, the form is left for the test to answer.
            using (var w = new AdsWorld(dir, answerConsent: false))
            {
                Assert.True(w.E.StepUntil(() => w.Service.ShowingConsent != null, 300));
                Assert.True(w.View.ConsentPanel!.ActiveInHierarchy);
                // No advert is asked for before the answer.
                w.Seconds(3f);
                Assert.Null(w.C.bannerView);
                Assert.True(w.E.Click("AdOverlayView.ConsentNonPersonalised"));
                Assert.False(w.View.ConsentPanel.ActiveInHierarchy);
                Assert.Equal(false, w.Service.Consent.PersonalisedAdsAllowed);
                w.Until(() => w.C.bannerView is { IsVisible: true });
                Assert.True(w.View.TopBanner!.ActiveInHierarchy);
            }
            using (var w = new AdsWorld(dir, answerConsent: false))
            {
                w.Until(() => w.C.ConsentSettled);
                // One more second gives a form that comes up late the chance to show before its
                // absence is checked.
                w.Seconds(1f);
                Assert.Null(w.Service.ShowingConsent);
                Assert.Equal(ConsentStatus.Obtained, w.Service.Consent.ConsentStatus);
                // The settings panel can bring the form back, and the new answer replaces the old.
                HelperAdsScript.ShowPrivacyOptions();
                w.Until(() => w.Service.ShowingConsent != null);
                Assert.True(w.E.Click("AdOverlayView.ConsentPersonalised"));
                Assert.Equal(true, w.Service.Consent.PersonalisedAdsAllowed);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void InterstitialFreezesWhileFetchingShowsAfterTwoSecondsAndClosesAfterItsCountdown()
    {
        using var w = new AdsWorld();
        HelperAdsScript.ShowInterstitial();
        Assert.True(w.OverlayOn);
        Assert.Equal(AdsController.TextLoading, w.LoadingText);
        // Time stops in the request call itself, before any frame has run. Fetching and the waits
        // still finish at scale zero, so they cannot be counted in scaled game time.
        Assert.Equal(0f, Time.TimeScale);

        float shownAfter = w.Until(() => w.Service.Showing != null);
        Assert.InRange(shownAfter, 2.55f, 2.7f);   // fetch 0.6 s, then 2 s
        Assert.False(w.OverlayOn);
        w.E.Step();
        Assert.Equal(0f, Time.TimeScale);          // the game stands still under the advert
        Assert.True(w.View.FullScreen!.ActiveInHierarchy);
        Assert.True(w.C._isInterstitialShown);

        // No close before the countdown ends.
        w.E.Click("AdOverlayView.CloseAd");
        // The early click's result is not checked, since the button need not be there yet; what
        // matters is that the advert survived it.
        Assert.NotNull(w.Service.Showing);
        w.Until(() => w.Service.Showing!.CanClose);
        // Gives the view a frame to react to CanClose before its close button is clicked.
        w.E.Step();
        Assert.True(w.E.Click("AdOverlayView.CloseAd"));
        Assert.Null(w.Service.Showing);
        // Closing must also drop the controller's reference, not only empty the service's Showing.
        Assert.Null(w.C.interstitialAd);
        Assert.False(w.View.FullScreen.ActiveInHierarchy);
        w.E.Step();
        Assert.Equal(1f, Time.TimeScale);          // and runs again once it closes
    }

    [Fact]
    public void OverlayGivesBackThePausedTimeScale()
    {
        using var w = new AdsWorld();
        Time.TimeScale = 0f;   // a pause panel is open
        HelperAdsScript.ShowInterstitial();
        // The overlay has gone because the advert took its place, so the zero checked next covers
        // the handover from one to the other.
        w.Until(() => !w.OverlayOn);
        Assert.Equal(0f, Time.TimeScale);

        // With no fill the second request ends in a message instead of an advert, so only the
        // overlay handles the time scale from here on.
        w.Service.Settings.Fill = false;
        w.Service.Showing?.Destroy();
        Assert.Equal(0f, Time.TimeScale);   // the advert gives back the pause it found
        Time.TimeScale = 0.5f;
        HelperAdsScript.ShowInterstitial();
        Assert.Equal(0f, Time.TimeScale);
        w.Until(() => !w.OverlayOn);
        // The scale goes 0.5, 0, 0.5. A restore to a fixed 1 would pass with the game running
        // normally but would fail here and would also undo a pause.
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void RewardedVideoPaysOnceWhenWatchedToTheEnd()
    {
        using var w = new AdsWorld();
        w.Screen.RegisterAll();
        HelperAdsScript.ShowRewardedVideo(RewardTypes.Rwrd100);
        w.Until(() => w.Service.Showing != null);
        Assert.Empty(w.Screen.Paid);
        w.Until(() => w.Service.Showing!.Finished);
        w.E.Step(30);
        // The reward arrives when the countdown finishes, while the advert is still open. The
        // close and the further second below show that closing does not pay a second time.
        Assert.Equal(new[] { RewardRoutes.MainMenuCoins100 }, w.Screen.Paid);
        Assert.True(w.E.Click("AdOverlayView.CloseAd"));
        w.Seconds(1f);
        Assert.Equal(new[] { RewardRoutes.MainMenuCoins100 }, w.Screen.Paid);
    }

    [Theory]
    [InlineData(true)]    // closed early
    [InlineData(false)]   // watched, but the service does not pay
    public void RewardedVideoClosedEarlyOrUnpaidGivesNothing(bool closeEarly)
    {
        using var w = new AdsWorld();
        w.Screen.RegisterAll();
        // Each row leaves a single reason for not paying: the early close runs with a service that
        // would pay, and the full watch with one that will not.
        w.Service.Settings.Pay = closeEarly;
        var notPaid = new List<string>();
        Action<string> h = notPaid.Add;
        HelperAdsScript.RewardNotPaid += h;
        HelperAdsScript.ShowRewardedVideo(RewardTypes.Rwrd100);
        w.Until(() => w.Service.Showing != null);
        // Two seconds is short of the default five-second countdown. Unlike the interstitial, a
        // rewarded advert can already be closed then, at the price of the reward.
        if (closeEarly) w.Seconds(2f); else w.Until(() => w.Service.Showing!.Finished);
        w.E.Step();
        Assert.True(w.E.Click("AdOverlayView.CloseAd"));
        // Waits past the full countdown, 5 + 1 = 6 seconds by default, so a reward still tied to a
        // running timer would show up.
        w.Seconds(w.Service.Settings.ShowSeconds + 1f);
        Assert.Empty(w.Screen.Paid);
    }

    [Theory]
    [InlineData(false, true, AdsController.TextNotAvailable)]
    [InlineData(true, false, AdsController.TextCheckInternet)]
    public void RewardedWithoutAnAdvertSaysSoForTwoSecondsThenPlayGoesOn(bool fill, bool online, string message)
    {
        using var w = new AdsWorld();
        w.Screen.RegisterAll();
        w.Service.Settings.Fill = fill;
        w.E.Runtime.Device.Online = online;
        var notPaid = new List<string>();
        Action<string> h = notPaid.Add;
        HelperAdsScript.RewardNotPaid += h;
        HelperAdsScript.ShowRewardedVideo(RewardTypes.MoreTime);
        Assert.Equal(0f, Time.TimeScale);
        w.Until(() => w.LoadingText == message);
        // Timed from the moment the message appears, not from the request, so the fetch time does
        // not count towards the two seconds.
        float shownFor = w.Until(() => !w.OverlayOn);
        Assert.InRange(shownFor, 1.95f, 2.05f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(w.Screen.Paid);
        Assert.Null(w.Service.Showing);
        // A failed request reports the type it was asked for, and reports it once.
        Assert.Equal(new[] { RewardTypes.MoreTime }, notPaid);
    }

    [Fact]
    public void InterstitialWithoutConnectionDoesNothing()
    {
        using var w = new AdsWorld();
        w.E.Runtime.Device.Online = false;
        HelperAdsScript.ShowInterstitial();
        HelperAdsScript.ShowMediumBanner();
        // No step is needed before this check, because an accepted request raises the overlay
        // within the call.
        Assert.False(w.OverlayOn);
        Assert.Equal(1f, Time.TimeScale);
        // The connection comes back first, so the low memory is the only thing left to stop the
        // next request.
        w.E.Runtime.Device.Online = true;
        w.E.Runtime.Device.MemoryMB = 512;   // small devices never see adverts
        HelperAdsScript.ShowInterstitial();
        Assert.False(w.OverlayOn);
    }

    [Theory]
    [InlineData(RewardTypes.RwrdInterDouble, DerbyRoutes.RewardInterCoins200)]
    [InlineData(RewardTypes.UnlockCar, RewardRoutes.GarageUnlockCar)]
    [InlineData(RewardTypes.UnlockCharacter, RewardRoutes.CharacterUnlock)]
    public void RewardedInterstitialPaysItsTypeAndSkipsTheDeclinePath(string type, string route)
    {
        using var w = new AdsWorld();
        w.Screen.RegisterAll();
        HelperAdsScript.ShowRewardedInterstitial(type);
        w.Until(() => w.Service.Showing is { Finished: true });
        w.E.Step();
        Assert.True(w.E.Click("AdOverlayView.CloseAd"));
        // Longer than the half second after which an unpaid close takes the decline path, so a
        // wrongly started decline would be in the list checked next.
        w.Seconds(1f);
        Assert.Equal(new[] { route }, w.Screen.Paid);
        Assert.False(w.C.rewardAssigned);
    }

    [Fact]
    public void RewardedInterstitialClosedUnpaidDeclinesHalfASecondLater()
    {
        using var w = new AdsWorld();
        w.Screen.RegisterAll();
        HelperAdsScript.ShowRewardedInterstitial(RewardTypes.RwrdInterDouble);
        w.Until(() => w.Service.Showing != null);
        w.Seconds(1f);
        Assert.True(w.E.Click("AdOverlayView.CloseAd"));
        // Paid records the routes called, declines included, so its first entry marks the moment
        // the decline runs.
        float after = w.Until(() => w.Screen.Paid.Count > 0);
        Assert.InRange(after, 0.45f, 0.55f);
        // Declining calls both routes, in this order, whatever reward type was requested: the
        // derby and the garage each get their chance to carry on.
        Assert.Equal(new[] { DerbyRoutes.NoThanks, RewardRoutes.GarageCloseAutoBuy }, w.Screen.Paid);
    }

    [Fact]
    public void RewardedInterstitialThatCannotLoadStillLetsTheDerbyGoOn()
    {
        using var w = new AdsWorld();
        w.Screen.RegisterAll(RewardRoutes.GarageCloseAutoBuy);
        w.Service.Settings.Fill = false;
        HelperAdsScript.ShowRewardedInterstitial(RewardTypes.RwrdInterDouble);
        w.Until(() => !w.OverlayOn);
        // Checked without further waiting: the decline route has already been called by the time
        // the overlay is down.
        Assert.Equal(new[] { DerbyRoutes.NoThanks }, w.Screen.Paid);
    }

    [Fact]
    public void HungLoadIsTakenDownByTheWatchdogWithTheMessageOnlyBeforeTheFirstAdvert()
    {
        using var w = new AdsWorld();
        // A 60 second fetch outlasts the time limits under test, so the load never finishes by
        // itself within them.
        w.Service.Settings.FetchSeconds = 60f;
        HelperAdsScript.ShowInterstitial();
        float notAvailableAfter = w.Until(() => w.LoadingText == AdsController.TextNotAvailable);
        Assert.InRange(notAvailableAfter, 9.95f, 10.05f);
        w.Until(() => !w.OverlayOn);
        Assert.Equal(1f, Time.TimeScale);

        // After one interstitial has been shown the watchdog goes quietly at 11 s.
        w.Service.Settings.FetchSeconds = 0.6f;
        HelperAdsScript.ShowInterstitial();
        w.Until(() => w.Service.Showing != null);
        // Destroying the advert closes it without sitting through the countdown; what the rest of
        // the test needs is that one has been shown.
        w.Service.Showing!.Destroy();
        w.Service.Settings.FetchSeconds = 60f;
        HelperAdsScript.ShowInterstitial();
        float downAfter = w.Until(() => !w.OverlayOn);
        Assert.InRange(downAfter, 10.95f, 11.05f);
        // The text is still the loading one, which shows that the overlay went down without the
        // not-available message.
        Assert.Equal(AdsController.TextLoading, w.LoadingText);
    }

    [Fact]
    public void AnEarlierRequestsTimeOutLeavesALaterRequestAlone()
    {
        using var w = new AdsWorld();
        w.Screen.RegisterAll();
        w.Service.Settings.FetchSeconds = 60f;
        HelperAdsScript.ShowRewardedVideo(RewardTypes.Rwrd100);
        // The first request is still fetching at this point. The second one's 0.6 second fetch
        // ends at about 9.1 seconds, so its advert is on the way when the first one's time limit
        // is reached.
        w.Seconds(8.5f);
        // A second request whose advert arrives while the first one's time-out runs out.
        w.Service.Settings.FetchSeconds = 0.6f;
        HelperAdsScript.ShowRewardedVideo(RewardTypes.Rwrd100);
        w.Until(() => w.Service.Showing != null, 5f);
        w.Until(() => w.Service.Showing!.Finished);
        w.E.Step();
        // One payment proves that the second request kept its reward type and its advert although
        // the first had run out of time.
        Assert.Equal(new[] { RewardRoutes.MainMenuCoins100 }, w.Screen.Paid);
    }

    [Fact]
    public void SecondInterstitialRequestReplacesTheFirstAdvert()
    {
        using var w = new AdsWorld();
        HelperAdsScript.ShowInterstitial();
        // Waits until the first advert is loaded but not yet shown: the fetch takes 0.6 seconds
        // and the show follows two seconds later. The second request lands in that gap.
        w.Until(() => w.C.interstitialAd != null);
        var first = w.C.interstitialAd!;
        HelperAdsScript.ShowInterstitial();
        // The old advert is destroyed inside the request call, not when the new one arrives.
        Assert.True(first.IsDestroyed);
        w.Until(() => w.Service.Showing != null);
        Assert.NotSame(first, w.Service.Showing);
        // Four seconds leave room for a show still scheduled by the first request; it would be
        // counted as a second watched event.
        w.Seconds(4f);
        Assert.Equal(1, w.Analytics.Events.Count(e => e.Name == "user_watched_interstitial_ad"));
    }

    [Fact]
    public void PaidEventsCarryValueCurrencyPrecisionUnitAndNetwork()
    {
        using var w = new AdsWorld();
        // The top banner must be up before the events are cleared, or its own ad_impression could
        // land among the two counted below.
        w.Until(() => w.C.bannerView is { IsVisible: true });
        w.Analytics.ClearEvents();
        HelperAdsScript.ShowMediumBanner();
        w.Until(() => w.C.mediumBannerView is { IsVisible: true });
        HelperAdsScript.ShowInterstitial();
        w.Until(() => w.Service.Showing != null);
        w.E.Step();

        var paid = w.Analytics.Events.Where(e => e.Name == "ad_impression").ToList();
        Assert.Equal(2, paid.Count);
        Assert.Equal(new[] { "valuemicros", "currency", "precision", "adunitid", "network" }, paid[0].Parameters.Select(p => p.Name));
        // Values are in millionths of the currency unit, so 2500 is 0.0025 USD. The numbers are
        // compared as long, and the order must match the names checked above.
        Assert.Equal(new object[] { 2500L, "USD", 1L, "crushpit-house/medium-rectangle", AdService.AdapterOf(AdFormat.MediumRectangle) }, paid[0].Parameters.Select(p => p.Value));
        Assert.Equal(new object[] { 15000L, "USD", 1L, "crushpit-house/interstitial", AdService.AdapterOf(AdFormat.Interstitial) }, paid[1].Parameters.Select(p => p.Value));
        Assert.True(w.View.MediumRectangle!.ActiveInHierarchy);
        HelperAdsScript.HideMediumBanner();
        Assert.False(w.View.MediumRectangle.ActiveInHierarchy);
    }

    [Fact]
    public void AppOpenAdvertHidesTheTopBannerBehindABlackScreenAndBringsItBack()
    {
        using var w = new AdsWorld();
        w.Until(() => w.C.bannerView is { IsVisible: true });
        w.C.ShowAppOpenAd();
        w.Until(() => w.Service.Showing != null);
        Assert.False(w.C.bannerView!.IsVisible);
        Assert.True(w.C.BlackCanvas!.ActiveSelf);
        w.Until(() => w.Service.Showing!.CanClose);
        w.E.Step();
        Assert.True(w.E.Click("AdOverlayView.CloseAd"));
        // Checked straight after the click with no step between, so the banner and the black
        // screen are put back as part of closing.
        Assert.True(w.C.bannerView.IsVisible);
        Assert.False(w.C.BlackCanvas.ActiveSelf);
    }

    [Fact]
    public void FacadeWithoutAControllerDoesNothing()
    {
        using var w = new AdsWorld();
        EngineObject.Destroy(w.C.SceneObject);
        // The step lets the destruction complete, so that Instance is null before the calls below.
        w.E.Step();
        Assert.Null(AdsController.Instance);
        Assert.False(HelperAdsScript.HasController);
        HelperAdsScript.ShowInterstitial();
        HelperAdsScript.ShowRewardedVideo(RewardTypes.Rwrd100);
        HelperAdsScript.ShowRewardedInterstitial(RewardTypes.UnlockCar);
        HelperAdsScript.ShowBanner();
        HelperAdsScript.HideBanner();
        HelperAdsScript.ShowMediumBanner();
        HelperAdsScript.HideMediumBanner();
        HelperAdsScript.RemoveAdvertisements();
        // A normal interstitial shows after about 2.6 seconds, so three are enough to catch one
        // that was started anyway.
        w.Seconds(3f);
        Assert.Null(w.Service.Showing);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void SecondControllerDestroysItselfAndTheCopyKeepsItsOwnRegistration()
    {
        using var w = new AdsWorld();
        var first = w.C;
        var extra = new SceneObject("Another").AddComponent<AdsController>();
        w.E.Step();
        // The newcomer gives way and the registered instance stays.
        Assert.False(EngineObject.IsAlive(extra));
        Assert.Same(first, AdsController.Instance);
        var copy = new SceneObject("Copy").AddComponent<AdsController1>();
        w.E.Step();
        // AdsController1 registers in an Instance of its own, so the two classes live side by side
        // without either being destroyed.
        Assert.Same(copy, AdsController1.Instance);
        Assert.Same(first, AdsController.Instance);
    }

    /// <summary>
    /// The first row picks the sample units, and the second overrides a single live one. A live
    /// value of the wrong type and a file that is not JSON both fall back to the default unit and
    /// log a warning instead of stopping the start-up.
    /// </summary>
    [Theory]
    [InlineData("""{"ads":{"useTestAds":true,"keyword":"trucks"}}""", "crushpit-sample/banner", false)]
    [InlineData("""{"ads":{"live":{"banner":"my-banner"}}}""", "my-banner", false)]
    [InlineData("""{"ads":{"live":5}}""", "crushpit-house/banner", true)]
    [InlineData("""{"ads": not json""", "crushpit-house/banner", true)]
    public void AdUnitIdsComeFromTheSettingsFileWithDefaultsForMissingOrBadValues(string file, string bannerId, bool warned)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-adsettings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), file);
        try
        {
            using var w = new AdsWorld(dir);
            w.Until(() => w.C.bannerView is { IsVisible: true });
            Assert.Equal(bannerId, w.C.BannerAdUnitId);
            Assert.Equal(warned, w.E.LogLines.Any(l => l.StartsWith("[warn]") && l.Contains("settings")));
            Assert.Equal(file, File.ReadAllText(Path.Combine(dir, "settings.json")));   // left for the player to fix
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Starts the request for one full-screen format. App-open adverts are asked for on the
    /// controller itself, so its Instance must exist. Banner formats match no case and do nothing.
    /// </summary>
    private static void Request(AdFormat format)
    {
        switch (format)
        {
            case AdFormat.Interstitial: HelperAdsScript.ShowInterstitial(); break;
            case AdFormat.Rewarded: HelperAdsScript.ShowRewardedVideo(RewardTypes.Rwrd100); break;
            case AdFormat.RewardedInterstitial: HelperAdsScript.ShowRewardedInterstitial(RewardTypes.UnlockCar); break;
            case AdFormat.AppOpen: AdsController.Instance!.ShowAppOpenAd(); break;
        }
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, "user_watched_interstitial_ad", "crushpit-house/interstitial")]
    [InlineData(AdFormat.Rewarded, "user_watched_rewarded_ad", "crushpit-house/rewarded")]
    [InlineData(AdFormat.RewardedInterstitial, "user_watched_rewardedInterstitial_ad", "crushpit-house/rewarded-interstitial")]
    [InlineData(AdFormat.AppOpen, null, "crushpit-house/app-open")]
    public void EachFormatRunsRequestOverlayLoadShowClose(AdFormat format, string? impression, string unit)
    {
        using var w = new AdsWorld();
        w.Analytics.ClearEvents();
        Request(format);
        Assert.True(w.OverlayOn);
        Assert.Equal(0f, Time.TimeScale);
        w.Until(() => w.Service.Showing != null);
        Assert.Equal(format, w.Service.Showing!.Format);
        Assert.False(w.OverlayOn);
        w.E.Step();
        Assert.Equal(0f, Time.TimeScale);
        // Waits for the full countdown, not just for permission to close, so the rewarded formats
        // end as paid and the decline path stays out of this run.
        w.Until(() => w.Service.Showing!.Finished);
        w.E.Step();
        Assert.True(w.E.Click("AdOverlayView.CloseAd"));
        Assert.Null(w.Service.Showing);
        w.E.Step();
        Assert.Equal(1f, Time.TimeScale);
        w.Seconds(1f);
        // App-open has no watched event, hence the null in its row: with a null name no event
        // matches and the expected count is zero.
        Assert.Equal(impression == null ? 0 : 1, w.Analytics.Events.Count(e => e.Name == impression));
        // Index 3 is adunitid in the parameter order valuemicros, currency, precision, adunitid,
        // network; a changed order would break this check.
        Assert.Single(w.Analytics.Events, e => e.Name == "ad_impression" && (string)e.Parameters[3].Value == unit);
    }

    /// <summary>
    /// A null message marks the formats that drop an offline request without a word. Rewarded
    /// formats answer the same situation with the check-internet text, and without fill all four
    /// say that no advert is available.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, false, AdsController.TextNotAvailable)]
    [InlineData(AdFormat.Interstitial, true, null)]
    [InlineData(AdFormat.AppOpen, false, AdsController.TextNotAvailable)]
    [InlineData(AdFormat.AppOpen, true, null)]
    [InlineData(AdFormat.Rewarded, false, AdsController.TextNotAvailable)]
    [InlineData(AdFormat.Rewarded, true, AdsController.TextCheckInternet)]
    [InlineData(AdFormat.RewardedInterstitial, false, AdsController.TextNotAvailable)]
    [InlineData(AdFormat.RewardedInterstitial, true, AdsController.TextCheckInternet)]
    public void EachFormatWithoutFillOrOfflineSaysWhatThePlayerNeedsAndPlayGoesOn(AdFormat format, bool offline, string? message)
    {
        using var w = new AdsWorld();
        if (offline) w.E.Runtime.Device.Online = false; else w.Service.Settings.Fill = false;
        Request(format);
        if (message == null)
        {
            Assert.False(w.OverlayOn);   // nothing is asked for without a connection
        }
        else
        {
            w.Until(() => w.LoadingText == message);
            Assert.Equal(0f, Time.TimeScale);
            w.Until(() => !w.OverlayOn, 3f);
        }
        Assert.Equal(1f, Time.TimeScale);
        // Twelve seconds run past the 10 and 11 second limits of the watchdog, so a timer left
        // over from the request would have fired and changed something by then.
        w.Seconds(12f);
        Assert.Null(w.Service.Showing);
        Assert.False(w.OverlayOn);
    }
}
