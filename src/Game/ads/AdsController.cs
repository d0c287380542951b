using Crushpit.Game.Analytics;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;
using Crushpit.Kits.Analytics;

namespace Crushpit.Game.Ads;

/// <summary>
/// The one object that talks to the advert service: initialisation, consent, and the request, load and show
/// cycle of every format behind a loading overlay that freezes the game. Survives scene changes.
/// </summary>
public partial class AdsController : Behaviour
{
    public static AdsController? Instance { get => RunStatic<AdsController>.Value; set => RunStatic<AdsController>.Value = value; }

    public const string TextLoading = "Please Wait Loading Ads...";
    public const string TextNotAvailable = "Ads Not Available This Time...";
    public const string TextCheckInternet = "Please Check Internet Connection...";
    public const string TextWatchToTheEnd = "Watch to the end to get the reward";

    public bool IsAdsIntitialized;
    public BannerView? bannerView, mediumBannerView;
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;
    public RewardedInterstitialAd? rewardedInterstitialAd;
    public AppOpenAd? appOpenAd;

    /// <summary>Listeners set in the scene.</summary>
    public Action? OnAdLoadedEvent, OnAdFailedToLoadEvent, OnAdOpeningEvent, OnAdClosedEvent;

    public AdUnitIds liveIds = new(), testIds = new();
    public AdPlacementSettings placementPolicy = new();
    public string keyword = "";
    public ConsentTestSettings consentSettings = new();
    public bool isTestAds;
    public bool IsShowBanner = true;

    public SceneObject? LoadingCanvas;
    public Text? LoadingText;
    public SceneObject? BlackCanvas;

    public string BannerAdUnitId = "", MediumBannerAdUnitId = "", InterstitialAdUnitId = "", RewardedAdUnitId = "", RewardedInterAdUnitId = "", AppOpenAdUnitId = "";
    public string rewardType = "";
    public string RewardedInter_rewardType = "";
    public bool rewardAssigned;
    public bool _isInterstitialShown, _isRewardedShown, _isRewardedInterShown, _isAppOpenShown;
    public ConsentForm? _consentForm;

    /// <summary>The consent question has been answered, was not needed, or failed; adverts may be requested.</summary>
    public bool ConsentSettled { get; private set; }

    // Each request that raises the overlay gets its own number; late answers and time-outs of older requests
    // must not touch a newer one.
    private int requestSerial, overlayRequest;
    private float scaleBeforeOverlay = 1f;
    private bool bannerWanted, initRequested;
    private SceneObject? mediumOwner;

    protected AdService? Service => AdService.Current;

    protected override void Awake()
    {
        if (!Claim()) { Destroy(SceneObject); return; }
        SceneObject.Transform.Root.SceneObject.DontDestroyOnLoad();
        ApplySettings(AdSettings.Current);
    }

    /// <summary>Takes the class's registration; false when a live controller already holds it.</summary>
    protected virtual bool Claim()
    {
        if (IsAlive(Instance) && Instance != this) return false;
        Instance = this;
        return true;
    }

    protected virtual bool IsRegistered => Instance == this;

    /// <summary>Copies the build settings into the controller's fields.</summary>
    public void ApplySettings(AdSettings s)
    {
        liveIds = s.Live; testIds = s.Test; keyword = s.Keyword; consentSettings = s.Consent;
        isTestAds = s.UseTestAds; IsShowBanner = s.ShowBanner; placementPolicy = s.Policy;
        if (Service != null) Service.Policy.Settings = s.Policy;
    }

    protected override void Start()
    {
        if (!IsRegistered) return;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        // No advert and no consent question before the player has accepted the privacy notice.
        var notice = PrivacyNotice.Current;
        if (notice.IsAccepted) BeginAdverts();
        else notice.Accepted += BeginAdverts;
    }

    private void BeginAdverts()
    {
        PrivacyNotice.Current.RemoveListener(BeginAdverts);
        // The notice accepted on this start: the game has just arrived, so today brings no opening advert.
        if (PrivacyNotice.Current.AcceptedThisRun) Service?.Policy.CountAppOpen();
        if (!IsAlive(this) || !IsRegistered) return;
        Initialization();
        ConsentFlow();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        var rt = GameRuntime.CurrentOrNull;
        if (rt == null) return;
        rt.Scenes.SceneLoaded -= OnSceneLoaded;
        rt.Services.Get<PrivacyNotice>()?.RemoveListener(BeginAdverts);
    }

    /// <summary>The medium rectangle belongs to the screen that asked for it: a new scene closes it.</summary>
    private void OnSceneLoaded(Scene scene)
    {
        mediumOwner = null;
        HideMediumRectangleAd();
    }

    protected override void Update()
    {
        // ...and so does closing the panel it was shown with, or another panel opening over it.
        if (mediumOwner != null && mediumBannerView != null && (!IsAlive(mediumOwner) || !mediumOwner.ActiveInHierarchy || Runtime.Ui.TopModal?.SceneObject != mediumOwner))
        {
            mediumOwner = null;
            HideMediumRectangleAd();
        }
    }

    /// <summary>
    /// While the overlay is up the game beneath stands still, whoever writes the time scale during the frame; the
    /// last scale they asked for is the one given back when it goes, so the level clock loses nothing.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!IsLoadingOn) return;
        if (Time.TimeScale != 0f) scaleBeforeOverlay = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    // ---- initialisation and consent ----

    public void Initialization()
    {
        var service = Service;
        if (service == null) { Log.Warn("no advert service is installed; adverts are off"); return; }
        if (!PrivacyNotice.Current.IsAccepted) { Log.Info("adverts wait for the privacy notice to be accepted"); return; }
        if (!CheckInternet()) return;
        if (!IsAdsIntitialized && !initRequested)
        {
            initRequested = true;
            service.Initialize(_ => { IsAdsIntitialized = true; Log.Info("advert service initialised"); });
        }
        service.RaiseAdEventsOnMainThread = true;
        // The top banner waits for the consent answer (asking before it was settled served adverts without it).
        if (IsShowBanner)
        {
            if (ConsentSettled) RequestBannerAd();
            else bannerWanted = true;
        }
    }

    private void ConsentFlow()
    {
        var service = Service;
        if (service == null) return;
        var parameters = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings
            {
                DebugGeography = DebugGeography.Disabled,
                TestDeviceHashedIds = new List<string>(consentSettings.TestDeviceHashedIds ?? new List<string>()),
            },
        };
        service.Consent.Update(parameters, error =>
        {
            if (error != null)
            {
                // Offline is an everyday state, not a fault: the earlier choice stands and play goes on.
                if (!Runtime.Device.Online) Log.Info("consent information not updated while offline; the earlier choice stands");
                else Log.Warn("consent information update failed: " + error);
                SettleConsent();
                return;
            }
            if (!service.Consent.IsConsentFormAvailable()) { SettleConsent(); return; }
            LoadConsentForm(showIfRequired: true);
        });
    }

    private void LoadConsentForm(bool showIfRequired)
    {
        ConsentForm.Load((form, error) =>
        {
            if (error != null || form == null) { Log.Warn("consent form could not be loaded: " + error); SettleConsent(); return; }
            _consentForm = form;
            var service = Service;
            if (showIfRequired && service != null && service.Consent.ConsentStatus == ConsentStatus.Required) ShowConsentForm(form);
            else SettleConsent();
        });
    }

    private void ShowConsentForm(ConsentForm form)
    {
        form.Show(error =>
        {
            if (error != null) { Log.Error("consent form could not be shown: " + error); SettleConsent(); return; }
            SettleConsent();
            // A fresh form is ready for the next time the player asks for it.
            LoadConsentForm(showIfRequired: false);
        });
    }

    private void SettleConsent()
    {
        if (ConsentSettled) return;
        ConsentSettled = true;
        if (bannerWanted && IsRegistered) { bannerWanted = false; RequestBannerAd(); }
    }

    /// <summary>Shows the consent form again (the settings panel's privacy button).</summary>
    public void ShowPrivacyOptions()
    {
        if (_consentForm != null && !_consentForm.IsShowing) ShowConsentForm(_consentForm);
        else if (_consentForm == null)
        {
            var service = Service;
            if (service != null && !service.Consent.IsConsentFormAvailable())
            {
                // Offline at start, the consent information was never fetched: fetch it now and the form follows.
                if (!Runtime.Device.Online) Log.Info("advert choices need the network; they open once it is back");
                else ConsentFlow();
                return;
            }
            LoadConsentForm(showIfRequired: false);
        }
    }

    /// <summary>Devices under 1024 MB never see adverts; otherwise the network must be reachable.</summary>
    public bool CheckInternet()
    {
        var d = Runtime.Device;
        if (d.MemoryMB < 1024) return false;
        return d.Online;
    }

    public void OnAppStateChanged(AppState state) => Log.Info("App State is " + state);

    // ---- loading overlay ----

    public bool IsLoadingOn => LoadingCanvas != null && LoadingCanvas.ActiveSelf;

    protected void LoadingOn()
    {
        if (LoadingCanvas == null) return;
        // Keep the time scale that was in force, so a paused game stays paused when the overlay goes.
        if (!LoadingCanvas.ActiveSelf) scaleBeforeOverlay = Time.TimeScale;
        LoadingCanvas.SetActive(true);
        if (LoadingText != null) LoadingText.Value = TextLoading;
        Time.TimeScale = 0f;
    }

    protected void LoadingOff()
    {
        if (LoadingCanvas == null) return;
        bool wasOn = LoadingCanvas.ActiveSelf;
        LoadingCanvas.SetActive(false);
        if (wasOn) Time.TimeScale = scaleBeforeOverlay;
    }

    private void SetLoadingText(string text)
    {
        if (LoadingText != null) LoadingText.Value = text;
    }

    private int BeginRequest()
    {
        overlayRequest = ++requestSerial;
        return overlayRequest;
    }

    private IEnumerator<Yield> LoadingOffWatchdog(int request, AdFormat format, bool shownBefore)
    {
        yield return Yield.Realtime(10f);
        if (!IsLoadingOn || !IsCurrent(request)) yield break;
        if (!shownBefore) SetLoadingText(TextNotAvailable);
        yield return Yield.Realtime(1f);
        if (!IsCurrent(request)) yield break;
        LoadingOff();
        Destroy_RewardedInterAd();
        Destroy_RewardedAd();
        Destroy_InterstitialAd();
        Destroy_AppOpenAd();
        ReportUnpaid(format);
    }

    private IEnumerator<Yield> Check_Internet(int request, AdFormat format)
    {
        SetLoadingText(TextCheckInternet);
        yield return Yield.Realtime(2f);
        if (IsCurrent(request)) LoadingOff();
        ReportUnpaid(format);
    }

    private IEnumerator<Yield> NotAvailable(int request, AdFormat format)
    {
        SetLoadingText(TextNotAvailable);
        yield return Yield.Realtime(2f);
        if (IsCurrent(request)) LoadingOff();
        ReportUnpaid(format);
    }

    /// <summary>
    /// A rewarded request that ends without an advert tells the screen that asked, which goes on as if the
    /// player had declined (otherwise the derby victory waits on its offer for ever).
    /// </summary>
    private void ReportUnpaid(AdFormat format)
    {
        if (format == AdFormat.RewardedInterstitial) RewardedInterNotPaid();
        if (format is AdFormat.Rewarded or AdFormat.RewardedInterstitial)
            HelperAdsScript.RaiseRewardNotPaid(format == AdFormat.Rewarded ? rewardType : RewardedInter_rewardType);
    }

    private void RewardedInterNotPaid()
    {
        var modes = Modes.GameModes.Table.All;
        for (int i = 0; i < modes.Count; i++)
        {
            var route = modes[i].UnpaidRoute;
            if (route != null && RewardRoutes.IsLive(route)) RewardRoutes.Invoke(route);
        }
        if (RewardRoutes.IsLive(RewardRoutes.GarageCloseAutoBuy)) RewardRoutes.Invoke(RewardRoutes.GarageCloseAutoBuy);
    }

    private string Pick(Func<AdUnitIds, string> which) => which(isTestAds ? testIds : liveIds) ?? "";

    private AdRequest NewRequest(AdPlacement placement = AdPlacement.Break) => new AdRequest { Placement = placement }.AddKeyword(keyword);
}
