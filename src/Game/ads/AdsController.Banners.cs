/*
 * Keeps up to two banner views alive, one across the top and one medium rectangle at the bottom
 * left, each held in its own field. A request for either destroys the old view, picks the unit id,
 * stores the new view, wires its events through Attach and only then starts the load. Hiding keeps
 * the view for a later show, while destroying clears the field, so the next advert needs a new
 * request.
 */
using Crushpit.Game.Analytics;
using Crushpit.Kits.Ads;

namespace Crushpit.Game.Ads;

public partial class AdsController
{
    /// <summary>The copy for secondary scenes keeps the top banner alone around app-open adverts.</summary>
    protected virtual bool HidesBannerForAppOpen => true;
    protected virtual bool ShowsBannerAfterAppOpen => true;
    protected virtual bool LogsBannerDestroy => true;

    public void RequestBannerAd()
    {
        Destroy_BannerAd();
        if (ServiceMissing()) return;
        BannerAdUnitId = Pick(i => i.Banner);
        var view = new BannerView(BannerAdUnitId, AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Top);
        bannerView = view;
        Attach(view, "banner", () => BannerAdUnitId);
        view.LoadAd(NewRequest());
    }

    /// <summary>
    /// Starting the service uses up the call: when it is not yet initialised, no rectangle is
    /// requested here and the caller must ask again. A view that already exists is shown again
    /// without a new load.
    /// </summary>
    public void ShowMediumRectangleAd()
    {
        if (!CheckInternet()) return;
        // Shown with the panel open now (if any): closing that panel closes it.
        mediumOwner = Runtime.Ui.TopModal?.SceneObject;
        if (!IsAdsIntitialized) { Initialization(); return; }
        if (mediumBannerView != null) mediumBannerView.Show();
        else LoadMediumRectangleAd();
    }

    public void LoadMediumRectangleAd()
    {
        Destroy_MediumBanner();
        if (ServiceMissing()) return;
        MediumBannerAdUnitId = Pick(i => i.MediumRectangle);
        var view = new BannerView(MediumBannerAdUnitId, AdSize.MediumRectangle, AdPosition.BottomLeft);
        mediumBannerView = view;
        Attach(view, "medium_banner", () => MediumBannerAdUnitId);
        view.LoadAd(NewRequest());
    }

    /// <summary>
    /// The unit id comes as a function, so a paid event reports the field's value at that moment,
    /// not the one at wiring time. Handlers go on before LoadAd so that an early answer is not
    /// missed.
    /// </summary>
    private void Attach(BannerView view, string impressionName, Func<string> adUnitId)
    {
        view.OnBannerAdLoaded += () => OnAdLoadedEvent?.Invoke();
        view.OnBannerAdLoadFailed += e => { Log.Warn($"{impressionName} advert failed to load: {e}"); OnAdFailedToLoadEvent?.Invoke(); };
        view.OnAdImpressionRecorded += () => AnalyticsListener.ImpressionRecord(impressionName);
        view.OnAdClicked += () => Log.Info(impressionName + " advert clicked");
        view.OnAdFullScreenContentOpened += () => OnAdOpeningEvent?.Invoke();
        view.OnAdFullScreenContentClosed += () => OnAdClosedEvent?.Invoke();
        view.OnAdPaid += v => Revenue(v, adUnitId(), view.GetResponseInfo());
    }

    public void HideMediumRectangleAd() => mediumBannerView?.Hide();
    public void HideBannerAd() => bannerView?.Hide();
    public void ShwoBannerAd() => bannerView?.Show();

    public void Destroy_BannerAd()
    {
        if (bannerView == null) return;
        if (LogsBannerDestroy) Log.Info("Destroying banner view.");
        var v = bannerView;
        // Cleared before Destroy, so anything that runs during the teardown already finds no
        // current banner.
        bannerView = null;
        v.Destroy();
    }

    public void Destroy_MediumBanner()
    {
        var v = mediumBannerView;
        mediumBannerView = null;
        v?.Destroy();
    }
}
