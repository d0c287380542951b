using Crushpit.Content.Ui;
using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;
using Crushpit.Game.Menus;
using Crushpit.Game.Shell;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Menus;

/// <summary>
/// Lays out the main menu on the 1920×1080 canvas and binds every button to the menu, garage and reward
/// operations. Panels are built in the order of the menu's panel list; later ones draw on top.
/// </summary>
internal sealed partial class MenuLayout
{
    /// <summary>
    /// Length of the menu's loading bar in seconds: a level builds in about 0.3 s on a desktop; the bar runs long
    /// enough to be seen filling while the game warms its code behind it.
    /// </summary>
    public const float LoadingSeconds = 1f;
    /// <summary>The garage's unlock-by-video offer counts down from this many seconds.</summary>
    public const float OfferSeconds = 5f;
    /// <summary>Level buttons per page and pages per level panel.</summary>
    public const int PageSize = 10, Pages = 2;
    /// <summary>Header row centre: below the strip the top banner advert takes.</summary>
    public const float HeaderY = 150f;

    private readonly Scene scene;
    private readonly Derby_MainMenu menu = new() { LoadingWaitTime = LoadingSeconds };
    private readonly Vehicle_Selection garage = new() { AdWaitTime = OfferSeconds };
    private readonly PlayerSelection characters = new() { AdWaitTime = OfferSeconds };
    private readonly Derby_CP promo = new();
    private readonly Mydailyreward daily = new();
    private readonly rewardtimecalculator dailyWait = new();
    private readonly UnlockedTimer driftTimer = new();
    private ShowRewardedAd rewarded = null!;
    private AnalyticsListener analytics = null!;
    private SceneObject canvas = null!, overlay = null!;
    private readonly SceneObject[] panels = new SceneObject[9];

    public MenuLayout(Scene scene) { this.scene = scene; }

    public void Build()
    {
        scene.Render.SkyTop = Palette.SkyTop;
        scene.Render.SkyHorizon = new Color(0.16f, 0.08f, 0.05f);
        scene.Render.Ambient = new Color(0.5f, 0.5f, 0.56f);
        scene.Render.SunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        scene.Render.Backdrop = true;

        // Advert and analytics hooks every panel binds to.
        rewarded = new SceneObject("RewardedVideo").Add(new ShowRewardedAd());
        analytics = new SceneObject("Analytics").Add(new AnalyticsListener());
        Scenes.SceneQuality.Add(SceneType.Mainmenu);

        Showroom();
        canvas = Canvas("Canvas");
        overlay = Canvas("Overlay", 10);
        menu.Bg = Backdrop(canvas, "Bg", new Color(0.02f, 0.03f, 0.05f, 0.35f), new Color(0.05f, 0.02f, 0.01f, 0.8f));
        menu.Bg.GetComponent<Image>()!.RaycastTarget = false;

        Overlays();
        panels[Derby_MainMenu.Home] = HomePanel();
        ReplaysPanel(panels[Derby_MainMenu.Home]);
        panels[Derby_MainMenu.Modes] = ModesPanel();
        panels[Derby_MainMenu.DerbyLevels] = LevelPanel(0, "DERBY", Palette.Derby);
        panels[Derby_MainMenu.BulgeLevels] = LevelPanel(1, "GIANT", Palette.Bulge);
        panels[Derby_MainMenu.DriftLevels] = LevelPanel(4, "DRIFT", Palette.Drift);
        panels[Derby_MainMenu.Garage] = GaragePanel();
        panels[Derby_MainMenu.Characters] = CharacterPanel();
        menu.Setting_Panel = SettingsPanel();
        menu.DailReward_panel = DailyPanel();
        promo.Panel = PromoPanel();
        panels[Derby_MainMenu.Exit] = ExitPanel();
        panels[Derby_MainMenu.ModeLoading] = LoadingPanel();

        for (int i = 0; i < panels.Length; i++) panels[i].SetActive(i == Derby_MainMenu.Home);
        menu.MainMenuEnabling.AddRange(panels);

        // The menu registers first; the reward timers reach it through its registration when they start.
        var root = new SceneObject("MainMenu");
        root.Add(new AudioSource { Clip = new AudioClip("music_menu", 90f), Loop = true, PlayOnAwake = true, Volume = 0.6f });
        menu.mainManager = root;
        root.Add(menu);
        new SceneObject("CP").Add(promo);
        new SceneObject("DailyRewardTimer").Add(dailyWait);
        new SceneObject("DriftTimer").Add(driftTimer);
    }

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A top bar: back button, title and the coin balance.</summary>
    private Button Header(SceneObject panel, string title, Color accent, string backOperation, object? target = null)
    {
        var bar = Gradient(panel, "Header", Top, new Vector2(0, 0), new Vector2(1920, 150), new Color(0.02f, 0.025f, 0.04f, 0.95f), new Color(0.02f, 0.025f, 0.04f, 0f));
        bar.GetComponent<UiRect>()!.Position = new Vector2(0, HeaderY);
        bar.GetComponent<Image>()!.RaycastTarget = false;
        var back = Button(panel, "Back", "", TopLeft, new Vector2(100, HeaderY), new Vector2(120, 100), Palette.PanelLight, icon: "back", cancel: true)
            .Bind(target ?? menu, backOperation);
        Deco(panel, "TitleStripe", TopLeft, new Vector2(186, HeaderY), new Vector2(10, 70), accent, radius: 5);
        Label(panel, "Title", title, 58, TopLeft, new Vector2(600, HeaderY), new Vector2(760, 90), Palette.Text, TextAlign.Left, bold: true);
        menu.Cointxt.Add(CoinChip(panel, "CoinChip", TopRight, new Vector2(-190, HeaderY)));
        return back;
    }

    /// <summary>A rewarded-video button: the advert facade pays the given reward type when the video ends.</summary>
    private Button VideoButton(SceneObject parent, string name, string label, string reward, Vector2 anchor, Vector2 pos, Vector2 size, float font = 30f) =>
        Button(parent, name, label, anchor, pos, size, Palette.Video, font, icon: "video").Bind(rewarded, nameof(ShowRewardedAd.ShowAd), reward);
}
