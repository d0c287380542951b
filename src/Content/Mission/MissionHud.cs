/*
 * Lays out the mission screen in code and returns a MissionHudParts with references to the widgets
 * that game code drives. Build creates the canvas, then hands the same parts object to one helper
 * after another, and each fills in its own fields. Widgets tied to a mission or a state start
 * hidden, while the briefing starts open; the sample texts in counters are there to be
 * overwritten. Per-mission arrays share the index order of Missions.All. Offsets are measured from
 * the named anchor with y growing downwards, so items anchored at the bottom use negative y.
 */
using Crushpit.Content.Derby;
using Crushpit.Content.Ui;
using Crushpit.Game.Modes;
using Crushpit.Game.Modes.Mission;
using Crushpit.Game.Shell;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Mission;

/// <summary>Every widget of the mission screen that behaviours point at.</summary>
public sealed class MissionHudParts
{
    /// <summary>
    /// The null! fields are empty until MissionHud.Build returns, so read them only from the
    /// finished object. A widget added here must also be assigned in one of the Build helpers, as
    /// the compiler will not warn about a missed one.
    /// </summary>
    public SceneObject Canvas = null!, Hud = null!;
    public Image HealthFill = null!;
    public Text SpeedText = null!, CoinsText = null!, Clock = null!;
    public SceneObject SpeedPanel = null!, MiniMap = null!;
    public Camera MiniMapCamera = null!;
    public Button Pause = null!;
    public SceneObject CoinParticlesPanel = null!, CoinParticles = null!;
    public SceneObject LevelObject = null!, OponentObject = null!, CoinObj = null!, RaceObj = null!, TimeObject = null!, HubGuide = null!;
    public Text LevelText = null!, GoalText = null!, OponentTxt = null!, CoinCountText = null!, CheckpointText = null!, PositionText = null!;
    public SceneObject ObjPanel = null!, BriefingOk = null!;
    public Text Briefing = null!;
    /// <summary>
    /// Offers, Accept and Decline are indexed by mission, so entry i of each belongs to the same
    /// panel.
    /// </summary>
    public readonly SceneObject[] Offers = new SceneObject[4];
    public readonly Button[] Accept = new Button[4];
    public readonly Button[] Decline = new Button[4];
    public SceneObject PausePanel = null!, FailPanel = null!, CompletePanel = null!, VictoryPanel = null!;
    public Button Resume = null!, PauseRestart = null!, PauseHome = null!, FailRestart = null!, FailHome = null!, Next = null!, CompleteRestart = null!, CompleteHome = null!;
    public Text FailReason = null!, CoinText = null!, RewardText = null!, TotalWinCoinsText = null!;
    public SceneObject GoodJob = null!, CutSceneText = null!, ShowBanner = null!;
    public Text LoadingText = null!;
    public readonly List<SceneObject> Emoji = new();
}

/// <summary>
/// The mission screen on the 1920×1080 canvas: health and nitro top left, the mission plate (title, goal, its
/// counter) top centre, clock, coins and pause top right with the mini-map under them, speed bottom centre;
/// then the briefing, the four offers, pause, fail and complete panels.
/// </summary>
public static class MissionHud
{
    /// <summary>
    /// Shared see-through backing for the HUD plates; changing it restyles them together.
    /// </summary>
    private static readonly Color Plate = new(0.04f, 0.045f, 0.06f, 0.78f);
    /// <summary>Top edge of the HUD's top row: below the 90-unit advert banner strip.</summary>
    private const float Top0 = 108f;

    /// <summary>The colour each mission wears on its zone, its map marker, its offer and the hub guide.</summary>
    public static readonly Color[] MissionColors =
    {
        new(0.92f, 0.2f, 0.14f), new(1f, 0.5f, 0.06f), new(1f, 0.82f, 0.2f), new(0.2f, 0.6f, 1f),
    };

    /// <summary>
    /// Icon names by mission index; BuildOffer puts "icon:" in front of them.
    /// </summary>
    private static readonly string[] Icons = { "cross", "cross", "coin", "next" };

    /// <summary>
    /// Seconds holds the time limit of each mission in mission order and needs at least four
    /// entries, or the offer loop runs past its end.
    /// </summary>
    public static MissionHudParts Build(int[] seconds)
    {
        var p = new MissionHudParts();
        var canvas = HudCanvas("Canvas", 10);
        canvas.Tag = "controls";
        p.Canvas = canvas;
        var hud = Group(canvas, "HUD");
        p.Hud = hud;

        // Health.
        var vitals = Box(hud, "Vitals", TopLeft, new Vector2(36, Top0), new Vector2(560, 100), Plate, radius: 20, pivot: Vector2.Zero);
        // Backing plates and icons are taken out of pointer hits so that they do not catch clicks
        // meant for something else.
        vitals.GetComponent<Image>()!.RaycastTarget = false;
        Label(vitals, "HealthLabel", "HEALTH", 26, TopLeft, new Vector2(124, 30), new Vector2(200, 34), Palette.TextDim, TextAlign.Left, bold: true);
        // Centred on 280 and 512 wide, the bar runs from 24 to 536, leaving 24 on both sides of
        // the 560 plate and lining up with the left edge of the label.
        p.HealthFill = Bar(vitals, "HealthBar", TopLeft, new Vector2(280, 68), new Vector2(512, 38), Palette.Good);
        // Holds both looks of the bar, so the normal colour here has to match the one given to Bar
        // above.
        p.HealthFill.SceneObject.Add(new Game.Dressing.ColourBlindLook { Image = p.HealthFill, ImageColor = Palette.Good, SafeImageColor = Game.Dressing.ColourBlindLook.White });

        BuildMissionPlate(hud, p);

        // Clock (the running mission's), pause.
        var time = Box(hud, "TimeObject", TopRight, new Vector2(-160, Top0), new Vector2(300, 70), Plate, radius: 18, pivot: new Vector2(1, 0));
        time.GetComponent<Image>()!.RaycastTarget = false;
        Box(time, "ClockIcon", Left, new Vector2(38, 0), new Vector2(40, 40), Palette.Accent, "icon:restart").GetComponent<Image>()!.RaycastTarget = false;
        p.Clock = Label(time, "Timer", "05:00", 46, Center, new Vector2(26, 0), new Vector2(220, 64), Palette.Text, bold: true);
        p.TimeObject = time;
        // Hidden until a mission with a running clock needs it.
        time.SetActive(false);
        // Pause has its own keys (Esc, pad Start); pad B stays the nitro, so this is no cancel button.
        p.Pause = Button(hud, "PauseButton", "", TopRight, new Vector2(-76, Top0 + 42), new Vector2(104, 104), Palette.PanelLight, icon: "pause");
        // Keeps the button out of focus movement, so a pad or the arrow keys cannot land on it
        // while driving.
        p.Pause.Navigable = false;
        // The text comes from the {Pause} template, so the label follows the current binding and
        // its own text can stay empty.
        PromptLabels.Follow(Label(hud, "PauseKey", "", 22, TopRight, new Vector2(-76, Top0 + 110), new Vector2(104, 28), Palette.TextDim, bold: true), "{Pause}");

        BuildMiniMap(hud, p);

        // Speed read-out (its parent is switched on with the truck).
        var speed = Box(hud, "SpeedPanel", Bottom, new Vector2(0, -34), new Vector2(260, 120), Plate, radius: 24, pivot: new Vector2(0.5f, 1));
        speed.GetComponent<Image>()!.RaycastTarget = false;
        p.SpeedPanel = speed;
        p.SpeedText = Label(speed, "SpeedTxt", "0", 64, Center, new Vector2(0, -12), new Vector2(240, 76), Palette.Text, bold: true);
        // The unit label carries both wordings itself; the number above is a separate text, so
        // whoever writes it must use the matching unit.
        Label(speed, "Unit", "SPEED km/h", 24, Center, new Vector2(0, 38), new Vector2(220, 30), Palette.TextDim, bold: true)
            .SceneObject.Add(new SpeedUnitLabel { Kmh = "SPEED km/h", Mph = "SPEED mph" });
        speed.SetActive(false);

        // Hung on the canvas and not on the HUD group, so hiding the HUD leaves the coin strip and
        // the panels below untouched.
        BuildCoinStrip(canvas, p);
        BuildBriefing(canvas, p);
        for (int i = 0; i < 4; i++) BuildOffer(canvas, p, i, seconds[i]);
        BuildPanels(canvas, p);
        return p;
    }

    private static void BuildMissionPlate(SceneObject hud, MissionHudParts p)
    {
        // The counters for wrecks, coins and race and the hub guide all use the same row near y
        // 114. They start hidden, and showing two together would print one over the other.
        var plate = Box(hud, "MissionPlate", Top, new Vector2(0, Top0 - 6), new Vector2(640, 150), Plate, radius: 22, pivot: new Vector2(0.5f, 0));
        plate.GetComponent<Image>()!.RaycastTarget = false;
        // The title sits in a group of its own so it can be hidden in the hub while the goal line,
        // a direct child of the plate, stays.
        var title = Group(plate, "levelObject");
        p.LevelObject = title;
        p.LevelText = Label(title, "leveltext", "DERBY", 34, Top, new Vector2(0, 28), new Vector2(600, 44), Palette.Accent, bold: true);
        title.SetActive(false);
        // Starts with the hub's goal, since no mission is running when the screen is built.
        p.GoalText = Label(plate, "GoalText", UIManager_MissionDerby.HubGoal, 30, Top, new Vector2(0, 68), new Vector2(600, 40), Palette.Text, bold: true);

        var kills = Group(plate, "OponentObject");
        p.OponentObject = kills;
        Label(kills, "Caption", "WRECKED", 26, Top, new Vector2(-110, 114), new Vector2(200, 40), Palette.TextDim, TextAlign.Right, bold: true);
        // The caption is right-aligned and the number left-aligned, so they meet in the middle and
        // the number can gain digits without moving the word.
        p.OponentTxt = Label(kills, "OponentTxt", "9", 44, Top, new Vector2(115, 112), new Vector2(200, 52), Palette.Text, TextAlign.Left, bold: true);
        kills.SetActive(false);

        var coins = Group(plate, "CoinObj");
        p.CoinObj = coins;
        Box(coins, "Icon", Top, new Vector2(-70, 114), new Vector2(40, 40), Palette.Gold, "icon:coin").GetComponent<Image>()!.RaycastTarget = false;
        p.CoinCountText = Label(coins, "CoinCount", "0/20", 44, Top, new Vector2(60, 112), new Vector2(200, 52), Palette.Gold, bold: true);
        coins.SetActive(false);

        var race = Group(plate, "RaceObj");
        p.RaceObj = race;
        p.CheckpointText = Label(race, "Checkpoint", "CHECKPOINT 1/24", 28, Top, new Vector2(-150, 114), new Vector2(300, 44), Palette.Text, bold: true);
        p.PositionText = Label(race, "Position", "POSITION 1/4", 28, Top, new Vector2(150, 114), new Vector2(300, 44), Palette.Info, bold: true);
        race.SetActive(false);

        // In the hub: which colour is which mission, matching the zones and the map.
        var guide = Group(plate, "HubGuide");
        p.HubGuide = guide;
        for (int i = 0; i < 4; i++)
        {
            // Columns are centred on -240, -80, 80 and 240. A name ends at x + 76 and the next dot
            // begins at x + 83, so longer names or a fifth mission would not fit the 640 plate.
            float x = -240 + i * 160;
            Box(guide, "Dot" + i, Top, new Vector2(x - 64, 116), new Vector2(26, 26), MissionColors[i], "circle").GetComponent<Image>()!.RaycastTarget = false;
            Label(guide, "Name" + i, MissionTexts.ShortNames[i], 22, Top, new Vector2(x + 16, 116), new Vector2(120, 30), Palette.TextDim, TextAlign.Left, bold: true);
        }
        guide.SetActive(false);
    }

    private static void BuildMiniMap(SceneObject hud, MissionHudParts p)
    {
        var map = Group(hud, "MiniMap");
        p.MiniMap = map;
        var frame = Box(map, "Frame", TopRight, new Vector2(-36, Top0 + 166), new Vector2(300, 300), new Color(0.02f, 0.02f, 0.03f, 0.9f), "circle", pivot: new Vector2(1, 0));
        frame.GetComponent<Image>()!.RaycastTarget = false;
        // 284 inside the 300 frame leaves a rim of 8 all round for the ring.
        var view = Box(frame, "View", Center, Vector2.Zero, new Vector2(284, 284), Color.White, "circle");
        var viewImg = view.GetComponent<Image>()!;
        viewImg.RaycastTarget = false;
        Box(frame, "Ring", Center, Vector2.Zero, new Vector2(300, 300), Palette.Mission, "ring").GetComponent<Image>()!.RaycastTarget = false;
        Label(frame, "North", "N", 30, Top, new Vector2(0, 22), new Vector2(40, 36), Palette.Accent, bold: true);
        // The camera is a child of the map group, so hiding the map switches off its camera too.
        var camObj = new SceneObject("MiniMapCamera", map.Transform);
        camObj.Transform.LocalPosition = new Vector3(0, 120, 0);
        // Pitched 90 degrees to look straight down from 120 up; Far at 300 reaches well past the
        // ground.
        camObj.Transform.LocalRotation = MathX.FromEuler(new Vector3(90, 0, 0));
        // The view size follows the yard's half width with 16 to spare, so a resized yard keeps
        // its margin. The culling mask limits the picture to the map layers, which is why objects
        // need a MapMarker to appear.
        p.MiniMapCamera = camObj.Add(new Camera
        {
            Orthographic = true, OrthographicSize = DerbyLevels.HalfWidth + 16f, ClearToSky = false, Background = new Color(0.08f, 0.07f, 0.06f),
            Depth = 10, RenderToTexture = true, Far = 300f, Viewport = new Rect(0.83f, 0.18f, 0.16f, 0.28f), CullingMask = DerbyLook.MapMask,
        });
        // Feeds the camera's texture into the round image. It comes last because the camera must
        // exist first; without it the circle stays plain white.
        viewImg.CameraView = p.MiniMapCamera;
        map.SetActive(false);
    }

    private static void BuildCoinStrip(SceneObject canvas, MissionHudParts p)
    {
        // The strip: the coin balance and the coins that fly into it off hits and pick-ups.
        var strip = Group(canvas, "CoinParticlesPanel", active: false);
        p.CoinParticlesPanel = strip;
        // Starts 82 below Top0, 12 under the 70-high clock plate, and shares its right edge and
        // width.
        var coins = Box(strip, "CoinPlate", TopRight, new Vector2(-160, Top0 + 82), new Vector2(300, 64), Plate, radius: 18, pivot: new Vector2(1, 0));
        coins.GetComponent<Image>()!.RaycastTarget = false;
        Box(coins, "CoinIcon", Left, new Vector2(38, 0), new Vector2(44, 44), Palette.Gold, "icon:coin").GetComponent<Image>()!.RaycastTarget = false;
        p.CoinsText = Label(coins, "G_CoinsText", "0", 40, Center, new Vector2(26, 0), new Vector2(220, 60), Palette.Gold, bold: true);
        // The last point is measured from the canvas's left edge. ReferenceWidth - 410 falls on
        // the coin icon, whose centre is 160 + 300 - 38 = 422 from the right, so moving the plate
        // means changing both points here.
        p.CoinParticles = CoinBurst(strip, TopRight, new Vector2(-270, Top0 + 114), new Vector2(Engine.Canvas.ReferenceWidth - 410, Top0 + 114));
    }

    private static void BuildBriefing(SceneObject canvas, MissionHudParts p)
    {
        // The only modal opened from the start, so the briefing is what the player meets first.
        var (obj, panel) = Modal(canvas, "ObjPanel", new Vector2(1160, 640), "MISSION HUB", active: true);
        p.ObjPanel = obj;
        panel.Find("TitleBand")!.GetComponent<Image>()!.Color = Palette.Mission;
        var icon = Box(panel, "Icon", Top, new Vector2(0, 170), new Vector2(96, 96), Palette.Gold, "icon:trophy");
        icon.GetComponent<Image>()!.RaycastTarget = false;
        p.Briefing = Label(panel, "BriefingText", "", 40, Top, new Vector2(0, 290), new Vector2(1000, 130), Palette.Text, wrap: true);
        // Enlarged text is centred on 250 and 236 high, so it spans 132 to 368 and would cover the
        // icon, which ends at 218. MakesRoom names the icon for that case, so the icon has to be
        // created before the text.
        p.Briefing.SceneObject.Add(new StoryText { LargerPosition = new Vector2(0, 250), LargerSize = new Vector2(1090, 236), MakesRoom = icon });
        for (int i = 0; i < 4; i++)
        {
            // Columns at -420, -140, 140 and 420 repeat the colour key of the hub guide at a
            // larger size.
            float x = -420 + i * 280;
            Box(panel, "Dot" + i, Top, new Vector2(x - 110, 400), new Vector2(30, 30), MissionColors[i], "circle").GetComponent<Image>()!.RaycastTarget = false;
            Label(panel, "Mission" + i, MissionTexts.ShortNames[i], 28, Top, new Vector2(x + 14, 400), new Vector2(200, 40), Palette.TextDim, TextAlign.Left, bold: true);
        }
        // The words in braces are replaced by the current bindings, with a separate template for
        // mouse play. Enlarged, the hint ends at 470 + 36 = 506, just above the button, whose top
        // edge is at 515.
        PromptLabels.Follow(Larger(Label(panel, "ControlsHint", "", 24, Top, new Vector2(0, 452), new Vector2(1080, 36), Palette.TextDim, bold: true),
            1.2f, new Vector2(0, 470), new Vector2(1100, 72), wraps: true),
            "{Drive} drive · {Steer} steer · {Handbrake} drift · {Nitro} nitro · {Recover} right the truck · {Pause} pause",
            mouseTemplate: "Hold the on-screen pedals and arrows, or drive with {Accelerate} {SteerLeft} {Brake} {SteerRight}, {Handbrake} drift, {Nitro} nitro");
        var ok = PromptLabels.Follow(Button(panel, "OK", "START  [{MenuPress}]", Bottom, new Vector2(0, -70), new Vector2(480, 110), Palette.Good, 42, icon: "play"));
        p.BriefingOk = ok.SceneObject;
        // The panel opens without its button; other code shows it through BriefingOk when the
        // player may start.
        ok.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The index must fit the titles, texts, rewards, colours and icons alike, so a new mission
    /// needs an entry in each of those lists.
    /// </summary>
    private static void BuildOffer(SceneObject canvas, MissionHudParts p, int i, int seconds)
    {
        var info = Missions.All[i];
        var (offer, panel) = Modal(canvas, info.ZoneTag + "_Panel", new Vector2(980, 600), MissionTexts.OfferTitles[i]);
        // The hub stays visible around the offer.
        offer.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.35f);
        panel.Find("TitleBand")!.GetComponent<Image>()!.Color = MissionColors[i];
        Box(panel, "Icon", Top, new Vector2(0, 160), new Vector2(96, 96), MissionColors[i], "icon:" + Icons[i]).GetComponent<Image>()!.RaycastTarget = false;
        Label(panel, "Text", MissionTexts.OfferTexts[i], 34, Top, new Vector2(0, 270), new Vector2(880, 110), Palette.Text, wrap: true)
            .SceneObject.Add(new StoryText { LargerSize = new Vector2(920, 150) });
        // Whole minutes and the rest are split by integer division: 95 seconds gives 1 and 35, 300
        // gives 5 and 0.
        string time = Crushpit.Game.Modes.LevelCountdown.ClockText(seconds / 60, seconds % 60);
        Label(panel, "Time", "TIME  " + time, 30, Top, new Vector2(-200, 362), new Vector2(360, 44), Palette.TextDim, bold: true);
        Label(panel, "Reward", MissionTexts.RewardTexts[i], 30, Top, new Vector2(200, 362), new Vector2(400, 44), Palette.Gold, bold: true);
        p.Accept[i] = PromptLabels.Follow(Button(panel, "Accept", "ACCEPT  [{MenuPress}]", Bottom, new Vector2(180, -60), new Vector2(420, 100), Palette.Good, 36, icon: "play"));
        // The cancel flag makes this the button that answers the back key, which is the key its
        // caption shows.
        p.Decline[i] = PromptLabels.Follow(Button(panel, "Decline", "NOT NOW  [{MenuBack}]", Bottom, new Vector2(-250, -60), new Vector2(380, 100), Palette.PanelLight, 34, cancel: true));
        // The whole modal is stored, dimmed backdrop included, so hiding an offer also clears the
        // shade over the hub.
        p.Offers[i] = offer;
    }

    private static void BuildPanels(SceneObject canvas, MissionHudParts p)
    {
        var (pause, pausePanel) = Modal(canvas, "PausePanel", new Vector2(760, 640), "PAUSED");
        p.PausePanel = pause;
        // Back closes the pause screen by resuming, so no other button in this panel may carry the
        // cancel flag.
        p.Resume = PromptLabels.Follow(Button(pausePanel, "Resume", "RESUME  [{MenuBack}]", Top, new Vector2(0, 210), new Vector2(560, 110), Palette.Good, 42, icon: "play", cancel: true));
        // Named Restart but captioned BRIEFING; go by the caption when wiring it.
        p.PauseRestart = Button(pausePanel, "Restart", "BRIEFING", Top, new Vector2(0, 350), new Vector2(560, 110), Palette.Accent, 42, icon: "restart");
        p.PauseHome = Button(pausePanel, "Home", "MAIN MENU", Top, new Vector2(0, 490), new Vector2(560, 110), Palette.PanelLight, 42, icon: "home");
        PromptLabels.PauseLine(pausePanel);
        ControlsScreenBuilder.Gear(canvas, pausePanel);

        var (fail, failPanel) = Modal(canvas, "FailPanel", new Vector2(900, 620), "MISSION FAILED");
        p.FailPanel = fail;
        failPanel.GetComponent<Image>()!.Color = new Color(0.12f, 0.06f, 0.06f, 0.97f);
        failPanel.Find("TitleBand")!.GetComponent<Image>()!.Color = Palette.Bad;
        // Wrecking is only the text it starts with; any other cause of failure has to write
        // FailReason before the panel is shown.
        p.FailReason = Label(failPanel, "Reason", UIManager_MissionDerby.WreckedReason, 36, Top, new Vector2(0, 160), new Vector2(820, 60), Palette.TextDim);
        p.FailRestart = Button(failPanel, "Restart", "TRY AGAIN", Top, new Vector2(0, 280), new Vector2(560, 110), Palette.Accent, 44, icon: "restart");
        // Here, and on the complete panel, back leads to the main menu and not to another try.
        p.FailHome = Button(failPanel, "Home", "MAIN MENU", Top, new Vector2(0, 420), new Vector2(560, 100), Palette.PanelLight, 40, icon: "home", cancel: true);

        var (done, donePanel) = Modal(canvas, "CompletePanel", new Vector2(1000, 640), "MISSION COMPLETE");
        p.CompletePanel = done;
        donePanel.Find("TitleBand")!.GetComponent<Image>()!.Color = Palette.Good;
        // The middle star is 110 wide and raised by 18, the outer two are 90. No references are
        // kept, so they are decoration and not a score.
        for (int i = 0; i < 3; i++)
            Box(donePanel, "Star" + i, Top, new Vector2(-130 + i * 130, 165 - (i == 1 ? 18 : 0)), new Vector2(i == 1 ? 110 : 90, i == 1 ? 110 : 90), Palette.Gold, "icon:star").GetComponent<Image>()!.RaycastTarget = false;
        // The rows are spaced by hand at 270, 340 and 430, and the rule at 385 lies in the gap
        // above the total. A further row would mean moving the rule, the total and perhaps the
        // panel height.
        p.CoinText = Row(donePanel, "MissionReward", "MISSION REWARD", 270);
        p.RewardText = Row(donePanel, "Bonus", "BONUS", 340);
        Box(donePanel, "Rule", Top, new Vector2(0, 385), new Vector2(760, 4), Palette.PanelLight);
        p.TotalWinCoinsText = Row(donePanel, "Total", "TOTAL", 430, Palette.Gold, 52);
        // This and the restart button have an icon and no caption, which leaves the width for NEXT
        // MISSION.
        p.CompleteHome = Button(donePanel, "Home", "", Bottom, new Vector2(-300, -80), new Vector2(120, 110), Palette.PanelLight, icon: "home", cancel: true);
        p.CompleteRestart = Button(donePanel, "Restart", "", Bottom, new Vector2(-150, -80), new Vector2(120, 110), Palette.PanelLight, icon: "restart");
        p.Next = Button(donePanel, "Next", "NEXT MISSION", Bottom, new Vector2(140, -80), new Vector2(420, 110), Palette.Good, 42, icon: "next");

        var victory = Group(canvas, "VictoryPanel", active: false);
        p.VictoryPanel = victory;
        var vb = Box(victory, "Banner", Top, new Vector2(0, 150), new Vector2(1100, 220), new Color(0.05f, 0.05f, 0.07f, 0.85f), radius: 30, pivot: new Vector2(0.5f, 0));
        Box(vb, "Trophy", Left, new Vector2(130, 0), new Vector2(150, 150), Palette.Gold, "icon:trophy").GetComponent<Image>()!.RaycastTarget = false;
        Label(vb, "Title", "VICTORY!", 110, Center, new Vector2(90, -10), new Vector2(800, 140), Palette.Gold, bold: true);
        Label(vb, "Sub", "Mission accomplished", 34, Center, new Vector2(90, 72), new Vector2(800, 50), Palette.TextDim);

        var gj = Group(canvas, "GoodJob", active: false);
        p.GoodJob = gj;
        Label(gj, "Text", "GOOD JOB!", 150, Center, new Vector2(0, -80), new Vector2(1400, 200), Palette.Gold, bold: true);
        var cut = Group(canvas, "CutScene_Text", active: false);
        p.CutSceneText = cut;

        // Reaction pictures a mission enemy's wreck may show.
        for (int i = 0; i < 3; i++)
        {
            // The three pictures stand side by side at -300, 0 and 300: an accent trophy, an
            // accent star and a gold trophy. Each starts hidden and is listed in Emoji in that
            // order.
            var e = Box(canvas, "Emoji" + i, Center, new Vector2(-300 + i * 300, 120), new Vector2(140, 140), i == 2 ? Palette.Gold : Palette.Accent, "icon:" + (i == 1 ? "star" : "trophy"));
            e.GetComponent<Image>()!.RaycastTarget = false;
            e.SetActive(false);
            p.Emoji.Add(e);
        }

        // Fills the bottom centre from 8 to 92 above the edge, which overlaps the speed panel and
        // the loading text, so it should not be shown together with them.
        var banner = Box(canvas, "ShowBanner", Bottom, new Vector2(0, -8), new Vector2(980, 84), new Color(0.1f, 0.1f, 0.14f, 0.95f), radius: 14, pivot: new Vector2(0.5f, 1));
        Label(banner, "Text", "NEW TRUCKS WAITING IN THE GARAGE", 34, Center, Vector2.Zero, new Vector2(940, 70), Palette.Accent, bold: true)
            .SceneObject.Add(new StoryText { Grow = 1.2f });
        banner.SetActive(false);
        p.ShowBanner = banner;
        p.LoadingText = Label(canvas, "LoadingText", "", 30, Bottom, new Vector2(0, -30), new Vector2(600, 40), Palette.TextDim);
    }

    /// <summary>
    /// Builds caption, coin and amount on one line and returns only the amount, the part that
    /// changes. Size drives all three: 40 gives a caption of 32, the total's 52 gives 41.6. With no
    /// colour given, the amount takes the normal text colour.
    /// </summary>
    private static Text Row(SceneObject panel, string name, string caption, float y, Color? color = null, float size = 40)
    {
        Label(panel, name + "Caption", caption, size * 0.8f, Top, new Vector2(-190, y), new Vector2(420, 60), Palette.TextDim, TextAlign.Left, bold: true);
        Box(panel, name + "Coin", Top, new Vector2(150, y), new Vector2(size, size), Palette.Gold, "icon:coin").GetComponent<Image>()!.RaycastTarget = false;
        return Label(panel, name, "0", size, Top, new Vector2(300, y), new Vector2(260, 60), color ?? Palette.Text, TextAlign.Right, bold: true);
    }
}
