/*
 * Takes full-screen adverts of four formats from a screen's request to the reward or the close. A
 * Show method raises the loading overlay, takes a request number, starts the load and then a
 * watchdog sequence for that number. The load callback drops stale answers, stores the advert in
 * its format's field, wires its events and starts ShowStep, which waits, checks again, shows the
 * advert and lowers the overlay. The request number ties these steps together, because loads and
 * waits can outlive the request that began them. Rewards are routed by the type string saved when
 * the advert was asked for.
 */
using Crushpit.Game.Analytics;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;
using Crushpit.Kits.Analytics;

namespace Crushpit.Game.Ads;

public partial class AdsController
{
    // ---- requests from the screens ----

    public void ShowInterstitialAd() => ShowInterstitialAd(AdPlacement.Break);

    /// <summary>An interstitial at a placement; one the placement policy holds back raises no overlay at all.</summary>
    public void ShowInterstitialAd(AdPlacement placement)
    {
        if (!CheckInternet()) return;
        if (!IsAdsIntitialized) { Initialization(); return; }
        // Only the opening placement waits for the consent choice; other placements go on to the
        // policy check.
        if (placement == AdPlacement.AppOpen && !ConsentSettled)
        {
            Log.Info("opening advert held back: the advert choice is still open");
            return;
        }
        // Null means allowed. With no service installed the result is null too, so the request
        // goes on and ServiceMissing stops and logs it in RequestInterstitial.
        var refusal = Service?.Policy.Refusal(AdFormat.Interstitial, placement);
        if (refusal != null) { Log.Info($"interstitial at {placement} held back: {refusal}"); return; }
        LoadingOn();
        int request = BeginRequest();
        RequestInterstitial(request, placement);
        StartSequence(LoadingOffWatchdog(request, AdFormat.Interstitial, _isInterstitialShown));
    }

    /// <summary>
    /// The reward type is stored first, because both the payout and the unpaid close read it long
    /// after this method has returned. Unlike an interstitial, the overlay goes up before the
    /// connection check, so an offline player still gets a visible response, run by Check_Internet.
    /// If the service is not initialised, the overlay comes down, initialisation starts and the
    /// request is reported unpaid; it is not retried from here.
    /// </summary>
    public void ShowRewardedAd(string reward)
    {
        rewardType = reward ?? "";
        LoadingOn();
        int request = BeginRequest();
        if (!CheckInternet()) { StartSequence(Check_Internet(request, AdFormat.Rewarded)); return; }
        if (!IsAdsIntitialized) { LoadingOff(); Initialization(); ReportUnpaid(AdFormat.Rewarded); return; }
        RequestRewarded(request);
        StartSequence(LoadingOffWatchdog(request, AdFormat.Rewarded, _isRewardedShown));
    }

    /// <summary>
    /// Follows the same steps as ShowRewardedAd but keeps its reward type in a separate field, so a
    /// request in one format does not change what the other pays.
    /// </summary>
    public void ShowRewardedInterstitialAd(string reward)
    {
        RewardedInter_rewardType = reward ?? "";
        LoadingOn();
        int request = BeginRequest();
        if (!CheckInternet()) { StartSequence(Check_Internet(request, AdFormat.RewardedInterstitial)); return; }
        if (!IsAdsIntitialized) { LoadingOff(); Initialization(); ReportUnpaid(AdFormat.RewardedInterstitial); return; }
        RequestRewardedInterstitial(request);
        StartSequence(LoadingOffWatchdog(request, AdFormat.RewardedInterstitial, _isRewardedInterShown));
    }

    public void ShowAppOpenAd()
    {
        if (!CheckInternet()) return;
        if (!IsAdsIntitialized) { Initialization(); return; }
        LoadingOn();
        int request = BeginRequest();
        RequestAppOpen(request);
        StartSequence(LoadingOffWatchdog(request, AdFormat.AppOpen, _isAppOpenShown));
    }

    // ---- requests of one format (a direct call counts as a request of its own) ----

    public void RequestAndLoadInterstitialAd() => RequestInterstitial(++requestSerial, AdPlacement.Break);
    /// <summary>
    /// Taking the next serial without BeginRequest raises no overlay. With overlayRequest at 5, a
    /// direct request numbered 6 passes IsCurrent (6 &gt;= 5), and so does request 5, while request
    /// 4 is stale.
    /// </summary>
    public void RequestAndLoadRewardedAd() => RequestRewarded(++requestSerial);
    public void RequestAndLoadRewardedInterstitialAd() => RequestRewardedInterstitial(++requestSerial);
    public void RequestAndLoadAppOpenAd() => RequestAppOpen(++requestSerial);

    private bool ServiceMissing()
    {
        if (Service != null) return false;
        Log.Warn("no advert service is installed; no advert requested");
        return true;
    }

    /// <summary>A load answer is stale once a newer request has raised the overlay.</summary>
    private bool IsCurrent(int request) => request >= overlayRequest;

    /// <summary>
    /// The previous interstitial is destroyed before the service check, so a request that goes no
    /// further still leaves the field empty. The other three request methods keep this order.
    /// </summary>
    private void RequestInterstitial(int request, AdPlacement placement)
    {
        Destroy_InterstitialAd();
        if (ServiceMissing()) return;
        InterstitialAdUnitId = Pick(i => i.Interstitial);
        InterstitialAd.Load(InterstitialAdUnitId, NewRequest(placement), (ad, error) =>
        {
            // Must come first: a stale answer may not touch the field, which can already belong to
            // a newer request, nor start a ShowStep.
            if (Stale(request, ad)) return;
            if (error != null || ad == null) { Log.Warn("interstitial advert failed to load: " + error); StartSequence(ShowStep(request, AdFormat.Interstitial, false)); return; }
            // Stored before ShowStep starts, since ShowStep finds the advert through AdOf and not
            // through an argument.
            interstitialAd = ad;
            ad.OnAdImpressionRecorded += () => AnalyticsListener.ImpressionRecord("interstitial");
            ad.OnAdClicked += () => Log.Info("interstitial advert clicked");
            ad.OnAdFullScreenContentOpened += () => OnAdOpeningEvent?.Invoke();
            // The comparison keeps a late close of an old interstitial from destroying the one
            // that has since replaced it.
            ad.OnAdFullScreenContentClosed += () => { if (interstitialAd == ad) Destroy_InterstitialAd(); };
            ad.OnAdFullScreenContentFailed += e => Log.Warn("interstitial advert failed to show: " + e);
            ad.OnAdPaid += v => Revenue(v, InterstitialAdUnitId, ad.GetResponseInfo());
            StartSequence(ShowStep(request, AdFormat.Interstitial, true));
        });
    }

    private void RequestRewarded(int request)
    {
        Destroy_RewardedAd();
        if (ServiceMissing()) return;
        RewardedAdUnitId = Pick(i => i.Rewarded);
        RewardedAd.Load(RewardedAdUnitId, NewRequest(), (ad, error) =>
        {
            if (Stale(request, ad)) return;
            if (error != null || ad == null) { Log.Warn("rewarded advert failed to load: " + error); StartSequence(ShowStep(request, AdFormat.Rewarded, false)); return; }
            rewardedAd = ad;
            ad.OnAdImpressionRecorded += () => AnalyticsListener.ImpressionRecord("rewarded");
            ad.OnAdClicked += () => Log.Info("rewarded advert clicked");
            ad.OnAdFullScreenContentOpened += () => OnAdOpeningEvent?.Invoke();
            ad.OnAdFullScreenContentClosed += () =>
            {
                OnAdClosedEvent?.Invoke();
                // The advert itself records whether the reward was earned, so a paid close ends
                // here and only an early close reaches the notice and the unpaid report.
                if (ad.RewardEarned) return;
                // Closed before the end: say why nothing was paid, and let the screen that asked go on.
                Notices.Show(TextWatchToTheEnd, 4f);
                HelperAdsScript.RaiseRewardNotPaid(rewardType);
            };
            ad.OnAdFullScreenContentFailed += e => Log.Warn("rewarded advert failed to show: " + e);
            ad.OnAdPaid += v => Revenue(v, RewardedAdUnitId, ad.GetResponseInfo());
            StartSequence(ShowStep(request, AdFormat.Rewarded, true));
        });
    }

    private void RequestRewardedInterstitial(int request)
    {
        Destroy_RewardedInterAd();
        if (ServiceMissing()) return;
        RewardedInterAdUnitId = Pick(i => i.RewardedInterstitial);
        RewardedInterstitialAd.Load(RewardedInterAdUnitId, NewRequest(), (ad, error) =>
        {
            if (Stale(request, ad)) return;
            if (error != null || ad == null) { Log.Warn("rewarded interstitial advert failed to load: " + error); StartSequence(ShowStep(request, AdFormat.RewardedInterstitial, false)); return; }
            rewardedInterstitialAd = ad;
            ad.OnAdImpressionRecorded += () => AnalyticsListener.ImpressionRecord("rewardedInterstitial");
            ad.OnAdFullScreenContentOpened += () => OnAdOpeningEvent?.Invoke();
            // A named method is used here because the unpaid check has to wait; it relies on the
            // rewardAssigned flag and not on the advert's own RewardEarned.
            ad.OnAdFullScreenContentClosed += HandleOnRewardedInterstitialClosed;
            ad.OnAdFullScreenContentFailed += e => Log.Warn("rewarded interstitial advert failed to show: " + e);
            ad.OnAdPaid += v => Revenue(v, RewardedInterAdUnitId, ad.GetResponseInfo());
            StartSequence(ShowStep(request, AdFormat.RewardedInterstitial, true));
        });
    }

    private void RequestAppOpen(int request)
    {
        Destroy_AppOpenAd();
        if (ServiceMissing()) return;
        AppOpenAdUnitId = Pick(i => i.AppOpen);
        AppOpenAd.Load(AppOpenAdUnitId, ScreenOrientation.LandscapeLeft, NewRequest(), (ad, error) =>
        {
            if (Stale(request, ad)) return;
            if (error != null || ad == null) { Log.Warn("app-open advert failed to load: " + error); StartSequence(ShowStep(request, AdFormat.AppOpen, false)); return; }
            appOpenAd = ad;
            ad.OnAdImpressionRecorded += () => Log.Info("app-open advert impression");
            ad.OnAdClicked += () => Log.Info("app-open advert clicked");
            ad.OnAdFullScreenContentOpened += () => OnAdOpeningEvent?.Invoke();
            // Undoes what ShowStep did for this format: the banner returns if this controller
            // allows it, and the black canvas goes down.
            ad.OnAdFullScreenContentClosed += () =>
            {
                OnAdClosedEvent?.Invoke();
                if (ShowsBannerAfterAppOpen) ShwoBannerAd();
                BlackCanvas?.SetActive(false);
            };
            ad.OnAdFullScreenContentFailed += e => Log.Warn("app-open advert failed to show: " + e);
            ad.OnAdPaid += v => Revenue(v, AppOpenAdUnitId, ad.GetResponseInfo());
            StartSequence(ShowStep(request, AdFormat.AppOpen, true));
        });
    }

    /// <summary>
    /// An answer is usable only while this controller is alive, active and enabled and no newer
    /// overlay request exists. Otherwise the advert is destroyed here, because no field holds it
    /// yet and nothing else would release it. It is null when the load failed, hence the null
    /// check.
    /// </summary>
    private bool Stale(int request, FullScreenAd? ad)
    {
        if (IsAlive(this) && IsCurrent(request) && IsActiveAndEnabled) return false;
        ad?.Destroy();
        return true;
    }

    private FullScreenAd? AdOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => interstitialAd,
        AdFormat.Rewarded => rewardedAd,
        AdFormat.RewardedInterstitial => rewardedInterstitialAd,
        AdFormat.AppOpen => appOpenAd,
        _ => null,
    };

    /// <summary>Shows a loaded advert two seconds after it arrived, or says none is available.</summary>
    private IEnumerator<Yield> ShowStep(int request, AdFormat format, bool check)
    {
        if (!check)
        {
            SetLoadingText(TextNotAvailable);
            yield return Yield.Realtime(2f);
            // During the two seconds a newer request may have raised the overlay for itself, so
            // only a current request may lower it. The unpaid report below is made either way, as
            // the screen that asked is still owed an answer.
            if (IsCurrent(request)) LoadingOff();
            ReportUnpaid(format);
            yield break;
        }
        var ad = AdOf(format);
        if (ad == null || !ad.CanShowAd()) yield break; // the watchdog takes the overlay down
        yield return Yield.Realtime(2f);
        // Everything is checked again after the wait: a newer request may own the overlay, a
        // direct request may have replaced the advert in its field, or the advert may no longer be
        // showable. The reference comparison catches a replacement that the request number alone
        // lets through.
        if (!IsCurrent(request) || AdOf(format) != ad || !ad.CanShowAd()) yield break;
        switch (format)
        {
            case AdFormat.Interstitial:
                _isInterstitialShown = true;
                ((InterstitialAd)ad).Show();
                break;
            case AdFormat.Rewarded:
                _isRewardedShown = true;
                ((RewardedAd)ad).Show(OnRewardedPaid);
                break;
            case AdFormat.RewardedInterstitial:
                _isRewardedInterShown = true;
                ((RewardedInterstitialAd)ad).Show(OnRewardedInterPaid);
                break;
            case AdFormat.AppOpen:
                _isAppOpenShown = true;
                // The banner is hidden before the advert opens, and the close handler brings it
                // back; each half has its own virtual switch, so a subclass that changes one
                // should consider the other.
                if (HidesBannerForAppOpen) HideBannerAd();
                ((AppOpenAd)ad).Show();
                BlackCanvas?.SetActive(true);
                break;
        }
        // Reached only after a Show call; the early exits above leave the overlay alone.
        LoadingOff();
    }

    private void OnRewardedPaid(Reward reward)
    {
        HelperAdsScript.giveReward(rewardType);
        Log.Info($"rewarded advert paid {reward.Amount} {reward.Type} for {rewardType}");
    }

    /// <summary>
    /// Two reward types have fixed routes; any other is looked up in the mode table, and a type
    /// with no route there invokes nothing.
    /// </summary>
    private void OnRewardedInterPaid(Reward reward)
    {
        switch (RewardedInter_rewardType)
        {
            case RewardTypes.UnlockCar: RewardRoutes.Invoke(RewardRoutes.GarageUnlockCar); break;
            case RewardTypes.UnlockCharacter: RewardRoutes.Invoke(RewardRoutes.CharacterUnlock); break;
            default:
                var route = Modes.GameModes.Table.RouteOf(RewardedInter_rewardType, interstitial: true);
                if (route != null) RewardRoutes.Invoke(route);
                break;
        }
        // Tells RewardedInterClosed that this advert paid. It has to be set before that sequence's
        // half second runs out, or the player is told there was no reward.
        rewardAssigned = true;
        Log.Info($"rewarded interstitial paid {reward.Amount} {reward.Type} for {RewardedInter_rewardType}");
    }

    /// <summary>Half a second after a rewarded interstitial closes unpaid, the screen that offered it moves on.</summary>
    public void HandleOnRewardedInterstitialClosed()
    {
        if (IsActiveAndEnabled) StartSequence(RewardedInterClosed());
    }

    /// <summary>
    /// The delay leaves time for a payout that arrives around the close. If the flag was set,
    /// nothing is announced; if not, a notice shows for 4 seconds and the unpaid path runs. The
    /// flag is then reset in both cases, so one payout cannot count for the next advert.
    /// </summary>
    private IEnumerator<Yield> RewardedInterClosed()
    {
        yield return Yield.Realtime(0.5f);
        if (!rewardAssigned) { Notices.Show(TextWatchToTheEnd, 4f); RewardedInterNotPaid(); }
        rewardAssigned = false;
    }

    /// <summary>Reports a paid impression straight to the analytics service.</summary>
    private static void Revenue(AdValue value, string adUnitId, ResponseInfo? info)
    {
        // With no analytics service the event is dropped. A missing unit id or adapter name is
        // sent as an empty string, so the event has the same five parameters each time.
        AnalyticsService.Current?.LogEvent("ad_impression",
            new Parameter("valuemicros", value.Value),
            new Parameter("currency", value.CurrencyCode),
            new Parameter("precision", (long)value.Precision),
            new Parameter("adunitid", adUnitId ?? ""),
            new Parameter("network", info?.GetMediationAdapterClassName() ?? ""));
    }

    // ---- destroying ----

    public void Destroy_InterstitialAd() { var a = interstitialAd; interstitialAd = null; a?.Destroy(); }
    /// <summary>
    /// Like the other destroy methods here, this empties the field before destroying, so a repeated
    /// or nested call finds null and does nothing. It also makes a ShowStep still waiting on this
    /// advert give up, because AdOf no longer returns it.
    /// </summary>
    public void Destroy_RewardedAd() { var a = rewardedAd; rewardedAd = null; a?.Destroy(); }
    public void Destroy_RewardedInterAd() { var a = rewardedInterstitialAd; rewardedInterstitialAd = null; a?.Destroy(); }
    public void Destroy_AppOpenAd() { var a = appOpenAd; appOpenAd = null; a?.Destroy(); }
}
