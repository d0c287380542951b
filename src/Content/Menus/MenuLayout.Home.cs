/*
 * Builds the home screen and the mode selection and hands their changing parts to the components
 * that drive them. HomePanel lays out the play button, coin chip, quick cards, daily reward and
 * round buttons; ModesPanel sets five mode cards in a row. QuickCard and ModeCard each place a
 * button and, where the mode can be locked, a separate cover over it. Covers, counters and time
 * labels are stored in fields of menu, dailyWait and driftTimer, so those objects must exist
 * before these methods run.
 */
using Crushpit.Content.Ui;
using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;
using Crushpit.Game.Menus;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Menus;

// Home and mode selection.
internal sealed partial class MenuLayout
{
    private SceneObject HomePanel()
    {
        var home = Group(canvas, "Home");
        menu.trucksLogo = Deco(home, "TrucksLogo", TopLeft, new Vector2(360, 215), new Vector2(620, 170), Color.White, "title", 0);
        Label(home, "Tagline", "MONSTER TRUCK DEMOLITION", 32, TopLeft, new Vector2(360, 325), new Vector2(640, 50), Palette.Accent, bold: true);
        // Cointxt is a collection: the chip joins it instead of replacing a single field, so the
        // balance can be shown in more than one place.
        menu.Cointxt.Add(CoinChip(home, "CoinChip", TopRight, new Vector2(-190, HeaderY)));
        Button(home, "FreeCoins", "+100 FREE", TopRight, new Vector2(-190, HeaderY + 100), new Vector2(300, 84), Palette.Video, 32, icon: "video")
            .Bind(menu, nameof(Derby_MainMenu.WatchRewardVideo));

        // The big way in.
        var play = Button(home, "Play", "PLAY", BottomRight, new Vector2(-330, -150), new Vector2(520, 160), Palette.Good, 72, icon: "play")
            .Bind(menu, nameof(Derby_MainMenu.Play)).Bind(analytics, nameof(AnalyticsListener.MenuScreenClose)).Bind(analytics, nameof(AnalyticsListener.ModeSelectionOpen));
        // A child of the play button, so it moves and hides with it.
        Label(play.SceneObject, "Hint", "CHOOSE MODE", 24, Bottom, new Vector2(28, -22), new Vector2(300, 30), new Color(1, 1, 1, 0.75f), bold: true);

        // Quick play: the day-7 reward opens these.
        QuickCard(home, "OpenWorld", "SECRET", "Free roam against the clock", Palette.Free, "arrow-right", 460, nameof(Derby_MainMenu.FreeMode), out var secretCover);
        QuickCard(home, "Missions", "CHALLENGE", "Wreck, collect and race", Palette.Mission, "star", 605, nameof(Derby_MainMenu.MissionMode), out var challengeCover);
        // These two fields hold the lock covers, not the cards, in spite of their names:
        // deactivating SecretMode uncovers the free roam card.
        menu.SecretMode = secretCover;
        menu.ChallengeMode = challengeCover;

        // Daily reward with its wait label.
        var dailyBtn = Button(home, "Daily", "DAILY REWARD", TopLeft, new Vector2(360, 770), new Vector2(520, 110), Palette.Gold, 38, icon: "star")
            .Bind(menu, nameof(Derby_MainMenu.DailyRwd));
        // The caption is recoloured after the button is made, dark to be readable on gold. The
        // search takes the first Text it finds below the button, so a label added ahead of the
        // caption would be coloured instead.
        dailyBtn.SceneObject.GetComponentInChildren<Text>()!.Color = new Color(0.15f, 0.08f, 0f);
        // On a dark plate, as the round buttons' captions: it sits over the turntable's yellow ring.
        var waitPlate = Deco(home, "DailyWaitPlate", TopLeft, new Vector2(360, 847), new Vector2(480, 44), Palette.Panel with { A = 0.88f }, radius: 22f);
        // The plate's top edge is 847 - 22 = 825, just where the daily button ends (770 + 55), so
        // it hangs directly below it. The wait label is its child and is hidden with it.
        waitPlate.SetActive(false);
        dailyWait.plate = waitPlate;
        dailyWait.timecalculator = Label(waitPlate, "DailyWait", "", 26, Center, Vector2.Zero, new Vector2(470, 40), Palette.Gold, bold: true);

        // Round buttons along the bottom.
        RoundButton(home, "Settings", "gear", "SETTINGS", 110, Palette.PanelLight).Bind(menu, nameof(Derby_MainMenu.SettingPanel));
        RoundButton(home, "MoreGames", "trophy", "MORE GAMES", 260, Palette.PanelLight).Bind(promo, nameof(Derby_CP.Open));
        RoundButton(home, "RateUs", "star", "RATE US", 410, Palette.PanelLight).Bind(menu, nameof(Derby_MainMenu.RateUSLink));
        // The x value sets the place, not the order of the calls: the buttons stand 150 apart from
        // 110 to 710, so Quit at 560 is to the left of Replays.
        RoundButton(home, "Replays", "play", "REPLAYS", 710, Palette.PanelLight).Bind(replaysList, nameof(ReplaysList.Open));
        RoundButton(home, "Exit", "cross", "QUIT", 560, Palette.Bad, cancel: true)
            .Bind(menu, nameof(Derby_MainMenu.ExitPanel)).Bind(analytics, nameof(AnalyticsListener.Exit_Panel_Opened));
        // The version is read once, when the screen is built.
        Label(home, "Version", "v" + GameRuntime.Current.Options.BuildVersion, 22, BottomRight, new Vector2(-130, -24), new Vector2(200, 30), Palette.TextDim, TextAlign.Right);
        return home;
    }

    /// <summary>
    /// Makes a round button near the bottom edge with its caption on a plate below, and returns the
    /// button for the caller to bind. The caption is a sibling of the button, not a child, so
    /// hiding the button alone would leave the caption behind.
    /// </summary>
    private Button RoundButton(SceneObject parent, string name, string icon, string caption, float x, Color face, bool cancel = false)
    {
        var b = Button(parent, name, "", BottomLeft, new Vector2(x, -120), new Vector2(116, 116), face, icon: icon, cancel: cancel);
        // Half of the 116 side, which turns the square into a circle; change the two together.
        b.SceneObject.GetComponent<Image>()!.CornerRadius = 58f;
        // On a dark plate: the captions sit over the turntable's lit ring, where bare grey text was lost.
        var plate = Box(parent, name + "Caption", BottomLeft, new Vector2(x, -40), new Vector2(142, 30), Palette.Panel with { A = 0.82f }, "rounded", 15f);
        // The plate is no button, so it must not catch the pointer.
        plate.GetComponent<Image>()!.RaycastTarget = false;
        Label(plate, "Text", caption, 20, Center, Vector2.Zero, new Vector2(142, 30), Palette.Text, bold: true);
        return b;
    }

    /// <summary>
    /// Makes a wide card that calls one operation of the menu, and a lock cover with the same
    /// position and size. The cover is a sibling made after the card, so it lies on top, and taking
    /// it away leaves the card whole. The caller receives it through the out parameter and decides
    /// who controls it.
    /// </summary>
    private void QuickCard(SceneObject parent, string name, string title, string sub, Color accent, string icon, float y, string operation, out SceneObject cover)
    {
        var b = Button(parent, name, "", TopLeft, new Vector2(360, y), new Vector2(520, 130), new Color(0.07f, 0.08f, 0.11f, 0.95f)).Bind(menu, operation);
        var o = b.SceneObject;
        Deco(o, "Accent", Left, new Vector2(8, 0), new Vector2(16, 110), accent, radius: 8);
        Deco(o, "IconBack", Left, new Vector2(90, 0), new Vector2(92, 92), accent, "circle", 0);
        Icon(o, "Icon", icon, Left, new Vector2(90, 0), 56);
        // Centred at 330 and 320 wide, the text begins at 170, clear of the icon disc, which ends
        // at 136.
        Label(o, "Title", title, 42, Left, new Vector2(330, -20), new Vector2(320, 56), Palette.Text, TextAlign.Left, bold: true);
        Label(o, "Sub", sub, 24, Left, new Vector2(330, 28), new Vector2(320, 34), Palette.TextDim, TextAlign.Left);
        cover = Box(parent, name + "Lock", TopLeft, new Vector2(360, y), new Vector2(520, 130), Palette.CoverSolid, radius: 20);
        cover.Add(new LockCover { Covered = b });
        Icon(cover, "Lock", "lock", Left, new Vector2(90, 0), 64, Palette.TextDim);
        // The title is written again because the cover hides the card's own.
        Label(cover, "Title", title, 38, Left, new Vector2(330, -20), new Vector2(320, 50), Palette.TextDim, TextAlign.Left, bold: true);
        Label(cover, "How", "Daily reward, day 7", 24, Left, new Vector2(330, 28), new Vector2(320, 34), Palette.Gold, TextAlign.Left, bold: true);
    }

    /// <summary>
    /// Builds the five cards from left to right. A mode's number is both its place in the row and
    /// the value that ModeSelection receives.
    /// </summary>
    private SceneObject ModesPanel()
    {
        var p = Group(canvas, "ModeSelection");
        // The shade is only a background, so it lets the pointer through.
        Backdrop(p, "Shade", new Color(0.02f, 0.025f, 0.04f, 0.55f), new Color(0.02f, 0.01f, 0f, 0.85f)).GetComponent<Image>()!.RaycastTarget = false;
        Header(p, "SELECT MODE", Palette.Accent, nameof(Derby_MainMenu.ModetoMain))
            .Bind(analytics, nameof(AnalyticsListener.ModeSelectionClose)).Bind(analytics, nameof(AnalyticsListener.MenuScreenOpen));

        const float w = 340, gap = 26;
        // The third card is centred on 960, so the first is two steps of 366 to its left: 228,
        // then 594, 960, 1326 and 1692. The row spans 58 to 1862. Keep w equal to the 340 written
        // in ModeCard, or the gaps change.
        float x0 = 960 - 2 * (w + gap);
        // Derby passes no reward name, so ModeCard returns before it makes a lock.
        ModeCard(p, 0, "DERBY", "Ram every rival into scrap before the clock runs out.", Palette.Derby, "trophy", x0, null, null);
        ModeCard(p, 1, "GIANT", "Launch the truck and smash the course for points.", Palette.Bulge, "nitro", x0 + (w + gap), "GiantMode", "or win 5 Derby levels");
        ModeCard(p, 2, "SECRET", "Free roam: checkpoints, coins and fire rings.", Palette.Free, "arrow-right", x0 + 2 * (w + gap), "SecretMode", "or win 5 Derby levels");
        ModeCard(p, 3, "CHALLENGE", "Four missions: wrecks, coins and a race.", Palette.Mission, "star", x0 + 3 * (w + gap), "ChallengeMode", "or win 5 Derby levels");
        ModeCard(p, 4, "DRIFT", "Twenty drift courses and a perfect parking finish.", Palette.Drift, "restart", x0 + 4 * (w + gap), "DriftMode", "or wait for the timer");
        return p;
    }

    /// <summary>
    /// Builds one card and, when a reward name is given, the lock cover with a video button that
    /// carries that name. The cover and its counter go straight into menu fields, so nothing is
    /// returned.
    /// </summary>
    private void ModeCard(SceneObject parent, int mode, string title, string desc, Color accent, string icon, float x, string? reward, string? orText)
    {
        var size = new Vector2(340, 640);
        var cardObj = Box(parent, "Mode" + Num(mode), TopLeft, new Vector2(x, 590), size, accent, "gradient", 26);
        // A quarter of each channel gives the gradient a dark end in the same hue.
        cardObj.GetComponent<Image>()!.Color2 = new Color(accent.R * 0.25f, accent.G * 0.25f, accent.B * 0.25f);
        var b = cardObj.Add(new Button());
        b.Bind(menu, nameof(Derby_MainMenu.ModeSelection), mode).Bind(analytics, nameof(AnalyticsListener.ModeSelectionClose));
        // Derby, Giant and Drift lead to level screens, which LevelPanel builds. It has none for
        // Secret and Challenge, so no level selection event is bound for them.
        if (mode is 0 or 1 or 4) b.Bind(analytics, nameof(AnalyticsListener.LevelSelectionOpen));

        // Child 0: the face; child 1: the Drift timer badge.
        var face = Group(cardObj, "Face");
        Deco(face, "IconBack", Top, new Vector2(0, 150), new Vector2(170, 170), new Color(0, 0, 0, 0.28f), "circle", 0);
        Icon(face, "Icon", icon, Top, new Vector2(0, 150), 110);
        Label(face, "Label", title, 54, Top, new Vector2(0, 290), new Vector2(320, 70), Palette.Text, bold: true);
        Label(face, "Desc", desc, 26, Top, new Vector2(0, 370), new Vector2(290, 110), new Color(1, 1, 1, 0.82f), wrap: true);
        Deco(face, "Go", Bottom, new Vector2(0, -60), new Vector2(220, 70), new Color(0, 0, 0, 0.35f), radius: 35);
        Label(face, "GoText", "SELECT", 32, Bottom, new Vector2(0, -60), new Vector2(220, 60), Palette.Text, bold: true);

        // Each card gets a timer, hidden at first, but only Drift's text is handed on, in the
        // switch at the end.
        var timer = Deco(cardObj, "Timer", Top, new Vector2(0, 40), new Vector2(240, 60), new Color(0, 0, 0, 0.6f), radius: 30);
        timer.SetActive(false);
        Icon(timer, "Clock", "restart", Left, new Vector2(34, 0), 38, Palette.Gold);
        var timeText = Label(timer, "Time", "20:0", 34, Center, new Vector2(22, 0), new Vector2(170, 54), Palette.Gold, bold: true);

        if (reward == null) return;
        // The lock cover over the lower part of the card; the card itself stays reachable only once it goes.
        var cover = Box(parent, "Lock" + Num(mode), TopLeft, new Vector2(x, 590 + 110), new Vector2(340, 420), Palette.CoverSolid, radius: 26);
        // Drift gets no LockCover; the menu receives its whole card as driftBtn instead.
        if (mode != 4) cover.Add(new LockCover { Covered = b });
        // The mode's name stays readable under the lock.
        Icon(cover, "Lock", "lock", Top, new Vector2(0, 62), 76, Palette.TextDim);
        Label(cover, "Locked", "LOCKED", 24, Top, new Vector2(0, 122), new Vector2(320, 30), Palette.TextDim, bold: true);
        // The cover spans 490 to 910 and the card 270 to 910. The top 220 of the card stays in
        // view, but its own name, at 560, is hidden.
        Label(cover, "Name", title, 46, Top, new Vector2(0, 168), new Vector2(320, 54), Palette.Text, bold: true);
        // Only the number changes, so it has a label of its own. Its right edge and the left edge
        // of the next label meet at -65, so the two read as one line, such as "1 / 2 VIDEOS".
        var count = Label(cover, "Count", "0", 36, Top, new Vector2(-95, 226), new Vector2(60, 46), Palette.Gold, TextAlign.Right, bold: true);
        Label(cover, "Of", "/ 2 VIDEOS", 26, Top, new Vector2(25, 228), new Vector2(180, 40), Palette.TextDim, TextAlign.Left, bold: true);
        VideoButton(cover, "Watch", "WATCH", reward, Top, new Vector2(0, 300), new Vector2(250, 84), 34);
        Label(cover, "Or", orText ?? "", 24, Top, new Vector2(0, 375), new Vector2(320, 34), Palette.TextDim);
        // Gives the menu the cover and counter of this mode. A new lockable mode needs a case
        // here, or its cover would be left with no field pointing to it.
        switch (mode)
        {
            case 1: menu.giantLock = cover; menu.giantText = count; break;
            case 2: menu.SecrectLock = cover; menu.SecrectText = count; break;
            case 3: menu.challenegeLock = cover; menu.challenegeText = count; break;
            case 4:
                menu.driftLock = cover; menu.driftText = count; menu.driftBtn = cardObj;
                driftTimer.Timetext = timeText;
                break;
        }
    }
}
