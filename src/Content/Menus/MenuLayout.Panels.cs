/*
 * Builds the menu's dialogs (settings, daily reward, more games, quit), the loading panel and two
 * overlays. Each dialog starts from Modal, which gives a root to show or hide and an inner panel
 * for the contents; the method fills the panel, binds its buttons, stores the controls other
 * components need and returns the root. Overlays returns nothing: it puts the loading cover in
 * menu and the coin message in toast, which InfoCard reads, so it has to be called before the
 * truck panels are built.
 */
using Crushpit.Content.Ui;
using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;
using Crushpit.Game.Menus;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Menus;

// Settings, daily reward, more games, exit, the loading panel and the overlays.
internal sealed partial class MenuLayout
{
    /// <summary>The other games of the publisher, in the order of the cross-promotion links.</summary>
    public static readonly string[] PromoGames =
    {
        "SCRAPYARD KINGS", "TURBO TRACTORS", "BUS STUNTS", "OFFROAD LEGENDS", "CRANE CRASH",
        "POLICE PURSUIT", "MUD RUNNER", "TANK BRAWL", "RAMP JUMPERS", "HIGHWAY HAVOC",
    };

    /// <summary>
    /// Builds the settings dialog and also the privacy page. That page is placed on the canvas
    /// beside the dialog, not inside it, so hiding the dialog does not hide the page.
    /// </summary>
    private SceneObject SettingsPanel()
    {
        var (root, panel) = Modal(canvas, "SettingPanel", new Vector2(1000, 700), "SETTINGS");
        Icon(panel, "Speaker", "sound", TopLeft, new Vector2(110, 200), 64, Palette.Accent);
        Label(panel, "VolumeLabel", "MASTER VOLUME", 38, TopLeft, new Vector2(370, 200), new Vector2(420, 60), Palette.Text, TextAlign.Left, bold: true);
        menu.SoundSlider = SliderBar(panel, "SoundSlider", Top, new Vector2(0, 290), new Vector2(800, 50));
        // The dialog's default control is the slider, not one of its buttons. This relies on
        // SliderBar putting a Button on the slider's own object; without one, null would be passed
        // on.
        DefaultButton(root, menu.SoundSlider.SceneObject.GetComponent<Button>()!);
        Label(panel, "Min", "0", 26, TopLeft, new Vector2(100, 350), new Vector2(60, 36), Palette.TextDim);
        Label(panel, "Max", "100", 26, TopRight, new Vector2(-100, 350), new Vector2(80, 36), Palette.TextDim);
        Label(panel, "SliderHint", "Left and right change it", 24, Top, new Vector2(0, 350), new Vector2(500, 36), Palette.TextDim);
        // This button and the next are 400 wide and centred 230 to either side, which leaves 60
        // between them.
        Button(panel, "AdvertChoices", "ADVERT CHOICES", Bottom, new Vector2(-230, -200), new Vector2(400, 90), Palette.PanelLight, 30, icon: "video")
            .Bind(menu, nameof(Derby_MainMenu.AdvertChoices));
        Button(panel, "Privacy", "PRIVACY POLICY", Bottom, new Vector2(230, -200), new Vector2(400, 90), Palette.PanelLight, 30, icon: "lock")
            .Bind(menu, nameof(Derby_MainMenu.PrivacyPage));
        Button(panel, "Rate", "RATE US", Bottom, new Vector2(0, -80), new Vector2(400, 90), Palette.Gold, 30, icon: "star")
            .Bind(menu, nameof(Derby_MainMenu.RateUSLink));
        Button(panel, "Close", "", TopRight, new Vector2(-50, 48), new Vector2(76, 76), Palette.Bad, icon: "cross", cancel: true)
            .Bind(menu, nameof(Derby_MainMenu.CloseSetting));
        ControlsScreenBuilder.Gear(canvas, panel);
        Label(panel, "ControlsLabel", "CONTROLS & OPTIONS", 22, TopLeft, new Vector2(215, 48), new Vector2(230, 40), Palette.Text, TextAlign.Left, bold: true);
        root.SetActive(false);
        // Built after the dialog on the same canvas, so it lies above the dialog when both are
        // shown.
        menu.PrivacyPolicyPage = PrivacyPage.Build(canvas);
        return root;
    }

    /// <summary>
    /// Builds eight reward tiles, the first seven with a mark for a claimed day. Day 8 and later
    /// share the last tile, so it has no mark. The amounts are only text, so a change to the
    /// rewards themselves has to be repeated here.
    /// </summary>
    private SceneObject DailyPanel()
    {
        var (root, panel) = Modal(canvas, "DailyReward", new Vector2(1500, 880), "DAILY REWARD");
        // One entry for each tile, read with the same index as icons; the loop needs eight in
        // both.
        string[] amounts = { "100", "TRUCK", "300", "400", "500", "TRUCK", "MODES", "ALL" };
        string[] icons = { "coin", "trophy", "coin", "coin", "coin", "trophy", "star", "check" };
        var claimed = new SceneObject[7];
        for (int d = 0; d < 8; d++)
        {
            // Four tiles to a row: day 6 has d = 5, which gives column 1, row 1 and position
            // (-165, 100).
            int col = d % 4, row = d / 4;
            var pos = new Vector2(-495 + col * 330, -170 + row * 270);
            // Day 7, the one that opens the modes, gets a colour of its own.
            var tile = Box(panel, "Day" + Num(d + 1), Center, pos, new Vector2(300, 240), d == 6 ? Palette.AccentDark : Palette.PanelLight, radius: 22);
            // The tiles only show the rewards and the single Claim button does the claiming, so
            // they let the pointer through.
            tile.GetComponent<Image>()!.RaycastTarget = false;
            Label(tile, "Day", d < 7 ? "DAY " + Num(d + 1) : "DAY 8+", 30, Top, new Vector2(0, 32), new Vector2(280, 40), Palette.TextDim, bold: true);
            Icon(tile, "Icon", icons[d], Center, new Vector2(0, 0), 84, icons[d] == "coin" ? Palette.Gold : Palette.Text);
            Label(tile, "Amount", amounts[d], 38, Bottom, new Vector2(0, -34), new Vector2(280, 50), Palette.Text, bold: true);
            if (d < 7)
            {
                // Made after the other contents and as large as the tile, so it tints the whole
                // tile.
                var mark = Deco(tile, "Claimed", Center, Vector2.Zero, new Vector2(300, 240), new Color(0.05f, 0.3f, 0.12f, 0.82f), radius: 22);
                Icon(mark, "Check", "check", Center, Vector2.Zero, 110, Palette.Good);
                mark.SetActive(false);
                claimed[d] = mark;
            }
        }
        // The component has a separate field for each day, so the array is spread out here;
        // claimed[0] is day 1.
        daily.d1claimed = claimed[0]; daily.d2claimed = claimed[1]; daily.d3claimed = claimed[2]; daily.d4claimed = claimed[3];
        daily.d5claimed = claimed[4]; daily.d6claimed = claimed[5]; daily.d7claimed = claimed[6];
        daily.rewardText = Label(panel, "RewardText", "Come back every day for a bigger reward", 34, Bottom, new Vector2(0, -170), new Vector2(1300, 50), Palette.Gold, bold: true);
        // One press reaches two components: Getreward on daily is bound first, then ClaimTime on
        // dailyWait. Both are also given the button's object below.
        var claim = Button(panel, "Claim", "CLAIM", Bottom, new Vector2(0, -80), new Vector2(420, 110), Palette.Good, 52, icon: "check")
            .Bind(daily, nameof(Mydailyreward.Getreward)).Bind(dailyWait, nameof(rewardtimecalculator.ClaimTime));
        daily.claimbtn = claim.SceneObject;
        dailyWait.claimbtn = claim.SceneObject;
        // The confetti field is read at this moment, so it must be set before this method runs.
        dailyWait.conffeti = confetti;
        Button(panel, "Close", "", TopRight, new Vector2(-50, 48), new Vector2(76, 76), Palette.Bad, icon: "cross", cancel: true)
            .Bind(menu, nameof(Derby_MainMenu.DailyRwdBackMain));
        // Only daily is attached to this root. dailyWait also serves the wait label on the home
        // screen and is not added here.
        root.Add(daily);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds a grid of ten games, each tile bound to a method of promo, with a button for the full
    /// list below.
    /// </summary>
    private SceneObject PromoPanel()
    {
        var (root, panel) = Modal(canvas, "MoreGames", new Vector2(1500, 820), "MORE GAMES");
        for (int i = 0; i < 10; i++)
        {
            // Five tiles to a row: i = 7 gives column 2, row 1 and position (0, 110).
            int col = i % 5, row = i / 5;
            // The method is bound by a name put together from the number, Game1 to Game10, so the
            // compiler does not check it as it does a nameof. PromoGames must keep the same order,
            // or a tile would show one game and call the method of another.
            var b = Button(panel, "Game" + Num(i + 1), "", Center, new Vector2(-560 + col * 280, -140 + row * 250), new Vector2(250, 220),
                Palette.PanelLight).Bind(promo, "Game" + Num(i + 1));
            var o = b.SceneObject;
            var hue = Palette.ModeColor(i);
            Deco(o, "Art", Top, new Vector2(0, 70), new Vector2(210, 110), hue, "gradient", 16).GetComponent<Image>()!.Color2 = new Color(hue.R * 0.3f, hue.G * 0.3f, hue.B * 0.3f);
            Icon(o, "Icon", i % 2 == 0 ? "trophy" : "nitro", Top, new Vector2(0, 70), 64);
            Label(o, "Label", PromoGames[i], 24, Bottom, new Vector2(0, -38), new Vector2(236, 60), Palette.Text, bold: true, wrap: true);
        }
        Button(panel, "SeeAll", "SEE ALL OUR GAMES", Bottom, new Vector2(0, -80), new Vector2(560, 100), Palette.Accent, 36)
            .Bind(menu, nameof(Derby_MainMenu.MoreLink));
        Button(panel, "Close", "", TopRight, new Vector2(-50, 48), new Vector2(76, 76), Palette.Bad, icon: "cross", cancel: true)
            .Bind(promo, nameof(Derby_CP.Close));
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Both answers report the panel as closed. YES binds that report ahead of the call that quits,
    /// so it does not depend on anything running afterwards. The root is returned without being
    /// hidden here, so its first state is up to Modal and the caller.
    /// </summary>
    private SceneObject ExitPanel()
    {
        var (root, panel) = Modal(canvas, "ExitPanel", new Vector2(900, 520), "QUIT GAME?");
        Label(panel, "Question", "Leave the arena? Your progress is saved.", 36, Center, new Vector2(0, -10), new Vector2(780, 120), Palette.Text, wrap: true);
        Button(panel, "Yes", "YES", Bottom, new Vector2(-200, -90), new Vector2(320, 100), Palette.Bad, 44)
            .Bind(analytics, nameof(AnalyticsListener.Exit_Panel_Closed)).Bind(menu, nameof(Derby_MainMenu.Yes));
        // NO carries the cancel flag that the other dialogs give to their cross, as this one has
        // no cross.
        Button(panel, "No", "NO", Bottom, new Vector2(200, -90), new Vector2(320, 100), Palette.Good, 44, cancel: true)
            .Bind(menu, nameof(Derby_MainMenu.NO)).Bind(analytics, nameof(AnalyticsListener.Exit_Panel_Closed)).Bind(analytics, nameof(AnalyticsListener.MenuScreenOpen));
        return root;
    }

    /// <summary>
    /// Builds the loading panel with an empty-handed start: it makes the bar and texts and sets no
    /// progress itself. The menu drives them through FillImg, percText and LoadingText.
    /// </summary>
    private SceneObject LoadingPanel()
    {
        var p = Group(canvas, "ModeLoading");
        // The image sits on the group itself, not on a child, so it forms the background behind
        // the title, tip and bar.
        p.Add(new Image { Sprite = "gradient", Color = new Color(0.05f, 0.06f, 0.1f), Color2 = Palette.SkyBottom });
        Deco(p, "TitleArt", Center, new Vector2(0, -200), new Vector2(900, 250), Color.White, "title", 0);
        Label(p, "Tip", "TIP: hit rivals from the side. Head-on crashes hurt you too.", 34, Center, new Vector2(0, 40), new Vector2(1400, 60), Palette.TextDim);
        menu.FillImg = Bar(p, "LoadingBar", Center, new Vector2(0, 260), new Vector2(1000, 46), Palette.Accent);
        menu.percText = Label(p, "PercText", "0%", 42, Center, new Vector2(0, 330), new Vector2(300, 60), Palette.Text, bold: true);
        menu.LoadingText = Label(p, "LoadingText", "LOADING", 32, Center, new Vector2(0, 195), new Vector2(400, 50), Palette.Accent, bold: true);
        return p;
    }

    /// <summary>
    /// Makes both plates on overlay, not on canvas, which keeps them apart from the screens that
    /// are shown and hidden there. Both start hidden.
    /// </summary>
    private void Overlays()
    {
        var cover = Group(overlay, "LoadingScreen", active: false);
        cover.Add(new Image { Sprite = "box", Color = new Color(0.02f, 0.025f, 0.04f, 0.94f) });
        // The ring and the arrow icon share one centre, so they read as a single sign; move them
        // together.
        Deco(cover, "Spinner", Center, new Vector2(0, -40), new Vector2(140, 140), Palette.Accent, "ring", 0);
        Icon(cover, "Icon", "restart", Center, new Vector2(0, -40), 70, Palette.Accent);
        Label(cover, "Text", "LOADING", 44, Center, new Vector2(0, 90), new Vector2(500, 60), Palette.Text, bold: true);
        menu.loadingScreen = cover;

        // Kept in the field as well as in the scene, because the showrooms get their message from
        // there.
        toast = Deco(overlay, "NotEnoughCoins", Center, new Vector2(0, 300), new Vector2(700, 110), new Color(0.55f, 0.08f, 0.06f, 0.96f), radius: 30);
        Icon(toast, "Coin", "coin", Left, new Vector2(70, 0), 60, Palette.Gold);
        Label(toast, "Text", "NOT ENOUGH COINS", 46, Center, new Vector2(40, 0), new Vector2(560, 80), Palette.Text, bold: true);
        toast.SetActive(false);
    }
}
