using System.Globalization;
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
    public Button? CloseButton, ConsentDefault;
    public IAdTrailer? Trailer;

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
        else { top = view.IsDestroyed ? null : view; Draw(TopBanner, TopBannerTitle, TopBannerTagline, view); }
    }

    private static void Draw(SceneObject? slot, Text? title, Text? tagline, BannerView view)
    {
        if (slot == null) return;
        bool show = view.IsVisible && !view.IsDestroyed;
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
        if (!holdingTime) { holdingTime = true; scaleBeforeAd = Time.TimeScale; }
        Time.TimeScale = 0f;
    }

    protected override void Update()
    {
        if (ConsentPanel != null && ConsentPanel.ActiveSelf) ModalFocus.Hold(ConsentPanel, ConsentDefault);
        else if (ad != null) ModalFocus.Hold(FullScreen, CloseButton);
        if (ad != null) Refresh();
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
            RewardNote.Value = !ad.IsRewarded ? "" : ad.RewardEarned ? "Reward earned!" : ad.Finished ? "No reward this time" : "Watch to the end to earn your reward";
    }

    // ---- the player's presses ----

    public void CloseAd() => ad?.Close();
    public void ClickAd() => ad?.Click();
    public void ClickBanner() => top?.Click();
    public void ClickMediumRectangle() => medium?.Click();
    public void ConsentPersonalised() => form?.Choose(true);
    public void ConsentNonPersonalised() => form?.Choose(false);
}

/// <summary>
/// Keeps keyboard and pad focus inside a modal panel: the engine's navigation knows nothing of modality, so
/// arrows or Enter would otherwise reach buttons of the frozen game beneath the panel.
/// </summary>
public sealed class ModalFocus : Behaviour
{
    public Button? Keep;

    protected override void Update() => Hold(SceneObject, Keep);

    public static void Hold(SceneObject? panel, Button? fallback)
    {
        if (panel == null || fallback == null) return;
        var ui = GameRuntime.Current.Ui;
        var f = ui.Focused;
        if (f == null || IsAlive(f) && Under(f.SceneObject, panel)) return;
        ui.SetFocus(fallback);
    }

    private static bool Under(SceneObject o, SceneObject panel)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == panel) return true;
        return false;
    }

    /// <summary>The overlay's full-screen catch: presses and Esc land here while adverts load, and do nothing.</summary>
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
