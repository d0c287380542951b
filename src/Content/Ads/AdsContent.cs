using Crushpit.Content.Ui;
using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;
using Crushpit.Kits.Analytics;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Ads;

/// <summary>The "analytics" section of the settings file.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>Write the analytics wrapper's diagnostics to the event log.</summary>
    public bool LogEnabled { get; set; }
}

/// <summary>
/// Installs the advert and analytics services and the objects that live for the whole run: the ad controller
/// with its loading overlay, the advert surface, the event-log settings and the analytics wrapper.
/// </summary>
public static class AdsContent
{
    public const int LoadingOrder = 900, BlackOrder = 950, SurfaceOrder = 1000;

    public static void Install(GameRuntime rt)
    {
        var ads = AdService.Install(rt);
        var analytics = AnalyticsService.Install(rt);
        AdCommands.Register(rt, ads);
        AnalyticsCommands.Register(rt, analytics);
        EventLogCommand.Register(rt);

        var logSettings = new SceneObject("EventLog");
        logSettings.Add(new LogSettings { isActive = true });
        logSettings.DontDestroyOnLoad();

        var wrapper = AnalyticsWrapper.Instance;
        wrapper.IsLogEnabled = GameSettings.Current.Section<AnalyticsSettings>("analytics").LogEnabled;

        ads.Surface = BuildSurface();
        BuildController();
    }

    /// <summary>The ad controller with its loading overlay and the black screen held behind app-open adverts.</summary>
    public static AdsController BuildController()
    {
        var loading = Canvas("AdsLoadingCanvas", LoadingOrder);
        loading.GetComponent<Engine.Canvas>()!.UsesSafeArea = false;
        loading.Add(new Image { Color = new Color(0.02f, 0.02f, 0.03f, 0.88f), Sprite = "box" });
        var ring = Box(loading, "Spinner", Center, new Vector2(0, -60), new Vector2(140, 140), Palette.Accent, "ring").GetComponent<Image>()!;
        ring.Fill = FillMethod.Radial;
        ring.RaycastTarget = false;
        loading.Add(new AdSpinner { Ring = ring });
        var text = Label(loading, "LoadingText", AdsController.TextLoading, 48, Center, new Vector2(0, 80), new Vector2(1400, 80), bold: true);
        // An invisible full-screen catch: clicks, Enter and Esc go nowhere while the game is frozen.
        var catcher = new SceneObject("Hold", loading.Transform);
        catcher.Add(UiRect.Stretch());
        var hold = catcher.Add(new Button { IsCancel = true, Navigable = false });
        var swallow = loading.Add(new PressSink());
        hold.Bind(swallow, nameof(PressSink.Swallow));
        // While the overlay is up it owns the focus, so nothing of the frozen game beneath can be pressed.
        loading.Add(new ModalPanel());
        loading.SetActive(false);

        var black = Canvas("AdsBlackCanvas", BlackOrder);
        black.GetComponent<Engine.Canvas>()!.UsesSafeArea = false;
        black.Add(new Image { Color = Color.Black, Sprite = "box" });
        black.SetActive(false);

        var o = new SceneObject("AdsController");
        loading.Transform.SetParent(o.Transform);
        black.Transform.SetParent(o.Transform);
        return o.Add(new AdsController { LoadingCanvas = loading, LoadingText = text, BlackCanvas = black });
    }

    /// <summary>The top canvas where banners, full-screen adverts and the consent form are drawn.</summary>
    public static AdOverlayView BuildSurface()
    {
        var canvas = Canvas("AdSurface", SurfaceOrder);
        // The banner itself lives in the strip the other canvases keep free.
        canvas.GetComponent<Engine.Canvas>()!.UsesSafeArea = false;
        var view = new AdOverlayView();

        // Top banner: a full-width strip at the top of the screen.
        var topBanner = Box(canvas, "TopBanner", Top, Vector2.Zero, new Vector2(Engine.Canvas.ReferenceWidth, 90), new Color(0.1f, 0.11f, 0.15f, 1f), "box", 0, new Vector2(0.5f, 0));
        Box(topBanner, "Badge", Left, new Vector2(50, 0), new Vector2(56, 34), Palette.Gold, radius: 6);
        Label(topBanner, "BadgeText", "AD", 22, Left, new Vector2(50, 0), new Vector2(56, 34), Color.Black, bold: true);
        view.TopBannerTitle = Label(topBanner, "Title", "", 38, Left, new Vector2(360, 0), new Vector2(460, 70), Palette.Accent, TextAlign.Left, bold: true);
        view.TopBannerTagline = Label(topBanner, "Tagline", "", 28, Center, new Vector2(150, 0), new Vector2(900, 70), Palette.TextDim, TextAlign.Left);
        // Banners stay out of the menus' keyboard navigation.
        var bannerPlay = Button(topBanner, "Play", "PLAY", Right, new Vector2(-120, 0), new Vector2(180, 64), Palette.Good, 30).Bind(view, nameof(AdOverlayView.ClickBanner));
        bannerPlay.Navigable = false;
        view.BannerPlay = bannerPlay.SceneObject;
        // The banner fills the strip the other canvases keep free, at any UI scale; the consent form and notices grow.
        topBanner.GetComponent<UiRect>()!.KeepsSize = true;
        topBanner.SetActive(false);

        // Medium rectangle, 300 x 250 scaled for the 1080-line canvas, in the bottom-left corner clear of the centred panels.
        var rect = Box(canvas, "MediumRectangle", BottomLeft, new Vector2(20, -20), new Vector2(420, 350), new Color(0.1f, 0.11f, 0.15f, 0.97f), radius: 16, pivot: new Vector2(0, 1));
        var art = Box(rect, "Art", Top, new Vector2(0, 14), new Vector2(390, 150), Color.White, "gradient", 12, new Vector2(0.5f, 0));
        art.GetComponent<Image>()!.Color = new Color(0.2f, 0.1f, 0.05f);
        art.GetComponent<Image>()!.Color2 = Palette.AccentDark;
        Box(art, "Truck", Center, new Vector2(0, 10), new Vector2(110, 110), Palette.Text, "icon:trophy");
        Label(rect, "BadgeText", "AD", 20, TopLeft, new Vector2(40, 30), new Vector2(50, 30), Palette.Gold, bold: true);
        view.MediumTitle = Label(rect, "Title", "", 34, Top, new Vector2(0, 192), new Vector2(390, 46), Palette.Accent, bold: true);
        view.MediumTagline = Label(rect, "Tagline", "", 23, Top, new Vector2(0, 244), new Vector2(390, 54), Palette.TextDim, wrap: true);
        var mediumPlay = Button(rect, "Play", "PLAY NOW", Bottom, new Vector2(0, -34), new Vector2(250, 52), Palette.Good, 26).Bind(view, nameof(AdOverlayView.ClickMediumRectangle));
        mediumPlay.Navigable = false;
        view.MediumPlay = mediumPlay.SceneObject;
        Button(rect, "Close", "", TopRight, new Vector2(-8, 8), new Vector2(52, 52), Palette.PanelLight, icon: "cross").Bind(view, nameof(AdOverlayView.CloseMediumRectangle)).Navigable = false;
        // Placed clear of the centred panels at its own size: it keeps it, and what grows keeps from going under it.
        rect.GetComponent<UiRect>()!.KeepsSize = true;
        rect.SetActive(false);

        // Full-screen advert: the trailer, its countdown, and the close button once it may be closed.
        var full = Group(canvas, "FullScreen");
        full.Add(new Image { Color = new Color(0.01f, 0.01f, 0.02f, 1f), Sprite = "box" });
        var fullModal = full.Add(new ModalPanel());
        view.Trailer = new HouseTrailer(full);
        Box(full, "Badge", TopLeft, new Vector2(70, 50), new Vector2(70, 40), Palette.Gold, radius: 6);
        Label(full, "BadgeText", "AD", 26, TopLeft, new Vector2(70, 50), new Vector2(70, 40), Color.Black, bold: true);
        view.Countdown = Label(full, "Countdown", "", 36, TopRight, new Vector2(-290, 50), new Vector2(340, 56), Palette.Text, TextAlign.Right, bold: true);
        view.CloseButton = Button(full, "Close", "", TopRight, new Vector2(-60, 50), new Vector2(76, 76), Palette.PanelLight, icon: "cross", cancel: true).Bind(view, nameof(AdOverlayView.CloseAd));
        view.FullTitle = Label(full, "Title", "", 60, Bottom, new Vector2(-250, -160), new Vector2(1100, 80), Palette.Accent, TextAlign.Left, bold: true);
        view.FullTagline = Label(full, "Tagline", "", 34, Bottom, new Vector2(-250, -80), new Vector2(1100, 56), Palette.TextDim, TextAlign.Left);
        view.RewardNote = Label(full, "RewardNote", "", 32, Top, new Vector2(0, 50), new Vector2(900, 50), Palette.Gold, bold: true);
        view.CallToAction = Button(full, "CallToAction", "PLAY NOW", Bottom, new Vector2(620, -115), new Vector2(360, 100), Palette.Good, 40, icon: "play").Bind(view, nameof(AdOverlayView.ClickAd)).SceneObject;
        fullModal.Default = view.CloseButton;
        full.GetComponent<UiRect>()!.KeepsSize = true;
        full.SetActive(false);

        // Consent form: a modal panel; the choice is stored and the form goes. Neither answer has the focus when it
        // opens (the first key press only shows where the focus is), and the two buttons look alike.
        var (consent, panel) = Modal(canvas, "ConsentForm", new Vector2(1200, 640), "Your advert choices");
        Label(panel, "Body",
            "Crushpit shows its own house adverts for its other modes and trucks. Choose whether they may be picked " +
            "from what you play (personalised) or shown in a fixed rotation. Nothing leaves this computer, and you can " +
            "change your choice at any time under SETTINGS, ADVERT CHOICES.",
            32, Top, new Vector2(0, 270), new Vector2(1080, 250), Palette.TextDim, wrap: true);
        Button(panel, "Personalised", "PERSONALISED", Bottom, new Vector2(-280, -100), new Vector2(480, 110), Palette.PanelLight, 38).Bind(view, nameof(AdOverlayView.ConsentPersonalised));
        // Esc answers with the choice that shares the least.
        Button(panel, "NonPersonalised", "NOT PERSONALISED", Bottom, new Vector2(280, -100), new Vector2(480, 110), Palette.PanelLight, 38, cancel: true).Bind(view, nameof(AdOverlayView.ConsentNonPersonalised));

        // Short notices (a link that could not open, a reward not earned), above everything and never in the way.
        var notice = Deco(canvas, "Notice", Bottom, new Vector2(0, -40), new Vector2(1500, 100), new Color(0.08f, 0.09f, 0.12f, 0.96f), radius: 24, pivot: new Vector2(0.5f, 1));
        view.NoticeText = Label(notice, "Text", "", 32, Center, Vector2.Zero, new Vector2(1440, 92), Palette.Gold, bold: true, wrap: true);
        notice.SetActive(false);
        view.NoticePanel = notice;
        view.TopBanner = topBanner; view.MediumRectangle = rect; view.FullScreen = full; view.ConsentPanel = consent;

        canvas.Add(view);
        canvas.DontDestroyOnLoad();
        return view;
    }
}
