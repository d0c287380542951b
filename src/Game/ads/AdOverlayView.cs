using System.Globalization;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;

namespace Crushpit.Game.Ads;

/// <summary>
/// Draws the advert service's banners, full-screen house adverts and consent form on a top canvas that survives
/// scene loads, and hands the player's presses back to the service.
/// </summary>
public sealed class AdOverlayView : Behaviour, IAdSurface
{
    public SceneObject? TopBanner, MediumRectangle, FullScreen, ConsentPanel;
    public Text? TopBannerTitle, TopBannerTagline, MediumTitle, MediumTagline;
    public Text? FullTitle, FullTagline, Countdown, RewardNote;
    public Button? CloseButton;
    public SceneObject? BannerPlay, MediumPlay, CallToAction, NoticePanel;
    public Text? NoticeText;
    public IAdTrailer? Trailer;
    /// <summary>Canvas units the top banner takes; the other canvases lay out below it while it shows.</summary>
    public float BannerHeight = 90f;
    private float noticeLeft;
    private bool noticeHooked;

    private FullScreenAd? ad;
    private BannerView? top, medium;
    private ConsentForm? form;
    private int shownSecond = -1;
    private bool? closeShownAsOpen;
    private bool holdingTime;
    private float scaleBeforeAd = 1f;

    private AdService? Service => AdService.Current;

    public FullScreenAd? CurrentAd => ad;

    public void ShowConsentForm(ConsentForm f) { form = f; ConsentPanel?.SetActive(true); }

    public void HideConsentForm(ConsentForm f)
    {
        if (form == f) form = null;
        ConsentPanel?.SetActive(false);
    }

    public void BannerChanged(BannerView view)
    {
        if (view.IsMediumRectangle) { medium = view.IsDestroyed ? null : view; Draw(MediumRectangle, MediumTitle, MediumTagline, view); }
        else
        {
            top = view.IsDestroyed ? null : view;
            Draw(TopBanner, TopBannerTitle, TopBannerTagline, view);
            Runtime.Ui.SafeTop = top != null && top.IsVisible ? BannerHeight : 0f;
        }
    }

    private static void Draw(SceneObject? slot, Text? title, Text? tagline, BannerView view)
    {
        if (slot == null) return;
        // A replay keeps the banner's strip (the layout of the run) but shows no advert in it.
        bool show = view.IsVisible && !view.IsDestroyed && !GameRuntime.Current.Playback;
        if (show && view.Creative != null)
        {
            if (title != null) title.Value = view.Creative.Title;
            if (tagline != null) tagline.Value = view.Creative.Tagline;
        }
        slot.SetActive(show);
    }

    public void FullScreenOpened(FullScreenAd opened)
    {
        ad = opened;
        shownSecond = -1;
        closeShownAsOpen = null;
        if (FullTitle != null) FullTitle.Value = opened.Creative.Title;
        if (FullTagline != null) FullTagline.Value = opened.Creative.Tagline;
        Trailer?.Load(opened.Creative);
        FullScreen?.SetActive(true);
        Refresh();
    }

    public void FullScreenClosed(FullScreenAd closed)
    {
        if (ad != closed) return;
        ad = null;
        FullScreen?.SetActive(false);
        // Given back at once, so a request made right after the close sees the game's own time scale.
        if (holdingTime) { holdingTime = false; Time.TimeScale = scaleBeforeAd; }
    }

    /// <summary>
    /// A full-screen advert covers the game, so the game beneath stands still until it closes (a phone pauses the
    /// whole app for one); written last in the frame so no other writer of the time scale undoes it.
    /// </summary>
    protected override void LateUpdate()
    {
        if (ad == null) return;
        if (!ad.IsShowing)
        {
            // Destroyed without a close: whoever took it down owns the time scale now.
            ad = null;
            FullScreen?.SetActive(false);
            holdingTime = false;
            return;
        }
        // A writer during the frame (a button under the advert's opening frame) decides what is given back.
        if (!holdingTime || Time.TimeScale != 0f) { holdingTime = true; scaleBeforeAd = Time.TimeScale; }
        Time.TimeScale = 0f;
    }

    protected override void Start() => HookNotices();

    private void HookNotices()
    {
        if (noticeHooked) return;
        noticeHooked = true;
        Notices.Current.Shown += ShowNotice;
        Notices.Current.Hidden += HideNotice;
    }

    protected override void OnDestroy()
    {
        var n = GameRuntime.CurrentOrNull?.Services.Get<Notices>();
        n?.RemoveListener(ShowNotice);
        n?.RemoveListener(HideNotice);
    }

    public void HideNotice(string text)
    {
        if (NoticeText == null || NoticeText.Value != text) return;
        NoticePanel?.SetActive(false);
        noticeLeft = 0f;
    }

    public void ShowNotice(string text, float seconds)
    {
        if (NoticeText != null) NoticeText.Value = text;
        NoticePanel?.SetActive(true);
        noticeLeft = seconds;
    }

    private bool wasPlayback;

    protected override void Update()
    {
        if (ad != null) Refresh();
        // A replay starting hides the banners already up; its end shows them again.
        if (Runtime.Playback != wasPlayback)
        {
            wasPlayback = Runtime.Playback;
            if (top != null) Draw(TopBanner, TopBannerTitle, TopBannerTagline, top); else TopBanner?.SetActive(false);
            if (medium != null) Draw(MediumRectangle, MediumTitle, MediumTagline, medium); else MediumRectangle?.SetActive(false);
        }
        if (noticeLeft > 0f)
        {
            noticeLeft -= Time.UnscaledDeltaTime;
            if (noticeLeft <= 0f) NoticePanel?.SetActive(false);
        }
        // The advert's PLAY buttons show only where they can open what they advertise (the main menu).
        bool canOpen = AdvertisedModes.Current.CanOpen;
        if (BannerPlay != null && BannerPlay.ActiveSelf != canOpen) BannerPlay.SetActive(canOpen);
        if (MediumPlay != null && MediumPlay.ActiveSelf != canOpen) MediumPlay.SetActive(canOpen);
        bool cta = canOpen && ad != null && !ad.IsRewarded;
        if (CallToAction != null && CallToAction.ActiveSelf != cta) CallToAction.SetActive(cta);
    }

    private void Refresh()
    {
        if (ad == null) return;
        Trailer?.Animate(ad.Elapsed);
        // The close button stays in place (so Esc never falls through to the game beneath); it works once allowed.
        if (CloseButton != null && closeShownAsOpen != ad.CanClose)
        {
            closeShownAsOpen = ad.CanClose;
            foreach (var img in CloseButton.SceneObject.GetComponentsInChildren<Image>(true)) img.Alpha = ad.CanClose ? 1f : 0.25f;
        }
        int second = (int)MathF.Ceiling(ad.Remaining);
        int state = second * 4 + (ad.RewardEarned ? 2 : 0) + (ad.Finished ? 1 : 0);
        if (state == shownSecond) return;
        shownSecond = state;
        if (Countdown != null)
            Countdown.Value = ad.Finished ? "" : (ad.IsRewarded ? "Reward in " : "Close in ") + second.ToString(CultureInfo.InvariantCulture);
        if (RewardNote != null)
            RewardNote.Value = !ad.IsRewarded ? "" : ad.RewardEarned ? "Reward earned!" : ad.Finished ? "No reward this time" : AdsController.TextWatchToTheEnd;
    }

    // ---- the player's presses ----

    public void CloseAd() => ad?.Close();

    /// <summary>PLAY NOW on a full-screen advert: the advert goes and the menu opens what it showed.</summary>
    public void ClickAd()
    {
        var shown = ad;
        if (shown == null || shown.IsRewarded) return;
        shown.Click();
        if (!AdvertisedModes.Current.CanOpen) return;
        shown.Destroy();
        AdvertisedModes.Current.Open(shown.Creative.Id);
    }

    public void ClickBanner() => Open(top);
    public void ClickMediumRectangle() => Open(medium);

    public void CloseMediumRectangle() => HelperAdsScript.HideMediumBanner();

    private static void Open(BannerView? view)
    {
        if (view == null || view.Creative == null) return;
        view.Click();
        AdvertisedModes.Current.Open(view.Creative.Id);
    }
    public void ConsentPersonalised() => form?.Choose(true);
    public void ConsentNonPersonalised() => form?.Choose(false);
}

/// <summary>The loading overlay's full-screen catch: presses and Esc land here while adverts load, and do nothing.</summary>
public sealed class PressSink : Behaviour
{
    public void Swallow() { }
}

/// <summary>The loading overlay's spinner; turns on real time because the overlay freezes the game.</summary>
public sealed class AdSpinner : Behaviour
{
    public Image? Ring;
    private float t;

    protected override void Update()
    {
        if (Ring == null) return;
        t += Time.UnscaledDeltaTime;
        Ring.FillAmount = 0.15f + 0.75f * (0.5f + 0.5f * MathF.Sin(t * 4f));
    }
}

/// <summary>What a full-screen house advert plays: its trailer, loaded for a creative and run by the advert's clock.</summary>
public interface IAdTrailer
{
    void Load(Crushpit.Kits.Ads.HouseCreative creative);
    /// <summary>Poses the trailer <paramref name="elapsed"/> seconds (real time) into the advert.</summary>
    void Animate(float elapsed);
}
