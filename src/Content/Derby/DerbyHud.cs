/*
 * Builds the derby level's whole 2D screen in code and returns one bag of references through which
 * other code drives it. Build makes the canvas, the in-play HUD, the mini-map camera and the coin
 * burst, then hands the same half-filled bag to BuildPanels, which adds the dialogs, cutscene
 * texts and banners and fills the remaining fields. No game state is read or changed here:
 * counters, bars and captions start with placeholder values. Several groups start inactive and
 * have to be switched on from outside. Build must run before DerbyCutscenes.BuildIntro, which
 * takes IntroBars out of the result and moves them under its own container.
 */
using Crushpit.Content.Ui;
using Crushpit.Game.Modes;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Derby;

/// <summary>Every widget of the derby screen that behaviours point at.</summary>
public sealed class DerbyHudParts
{
    /// <summary>
    /// The null! initialisers only silence the nullable check, because the fields are filled piece
    /// by piece in two methods. A field added here but not assigned in Build or BuildPanels still
    /// compiles and is null when a behaviour first reads it.
    /// </summary>
    public SceneObject Canvas = null!;
    public SceneObject Hud = null!;
    public Text LevelText = null!, CoinsText = null!, Counter = null!, Clock = null!, SpeedText = null!;
    public SceneObject SpeedPanel = null!;
    /// <summary>
    /// These are the coloured inner images that Bar returns; HealthBar and NitroBar below are the
    /// parent objects around them, for showing or hiding a whole bar.
    /// </summary>
    public Image HealthFill = null!, NitroFill = null!;
    public SceneObject HealthBar = null!, NitroBar = null!;
    public Button Pause = null!;
    public SceneObject MiniMap = null!;
    public Camera MiniMapCamera = null!;
    public SceneObject CoinParticlesPanel = null!, CoinParticles = null!;
    /// <summary>
    /// Each of these is the outer object of its dialog or group, not the inner panel that holds the
    /// labels, so switching it also switches the backdrop and all the content.
    /// </summary>
    public SceneObject PausePanel = null!, CompletePanel = null!, FailPanel = null!, ObjPanel = null!, VictoryPanel = null!, Offer = null!;
    public Button Resume = null!, PauseRestart = null!, PauseHome = null!;
    public Button FailRestart = null!, FailHome = null!;
    public Button Next = null!, CompleteHome = null!, CompleteRestart = null!;
    public SceneObject RewardDouble = null!;
    public Text CoinText = null!, RewardText = null!, TotalWinCoinsText = null!;
    public Text FailReason = null!;
    public SceneObject DoubleRow = null!;
    /// <summary>
    /// Filled left to right with three images, so index 1 is the larger middle star.
    /// </summary>
    public List<Image> Stars = new();
    public SceneObject AllDonePanel = null!, AllDoneNextPage = null!;
    public Button AllDoneHome = null!;
    public Text Briefing = null!, ControlsHint = null!;
    public SceneObject BriefingOk = null!;
    public Text AdTimeCounter = null!;
    public Button NoThanks = null!;
    public SceneObject CutSceneText = null!, GoodJob = null!, SkipBtn = null!;
    public Text CutSceneTyped = null!;
    public SceneObject ShowBanner = null!;
    public Text LoadingText = null!;
    /// <summary>
    /// The two skip buttons are children of IntroBars and travel with it when BuildIntro reparents
    /// it.
    /// </summary>
    public SceneObject IntroBars = null!, SkipWithAd = null!, SkipWithoutAd = null!;
}

/// <summary>
/// The derby screen on the 1920×1080 canvas: health and nitro top left, the wreck counter and level top centre,
/// clock, coins and pause top right, the mini-map under them, the speed dial bottom centre; then the panels.
/// </summary>
public static class DerbyHud
{
    /// <summary>
    /// Shared by the HUD's plates; at 0.78 alpha the arena stays faintly visible behind them.
    /// </summary>
    private static readonly Color Plate = new(0.04f, 0.045f, 0.06f, 0.78f);
    /// <summary>Top edge of the HUD's top row; the canvas itself starts below the advert banner when one shows.</summary>
    private const float Top0 = 18f;

    /// <summary>
    /// Positions are offsets from the named anchor with y growing downwards, so widgets anchored to
    /// the bottom use negative y to move up. The pivot says which point of the widget sits on that
    /// offset: zero is its top left corner, (1, 0) its top right. The result is complete only after
    /// BuildPanels has run at the end.
    /// </summary>
    public static DerbyHudParts Build()
    {
        var p = new DerbyHudParts();
        var canvas = HudCanvas("Canvas", 10);
        canvas.Tag = "controls";
        p.Canvas = canvas;
        var hud = Group(canvas, "HUD");
        p.Hud = hud;
        hud.SetActive(false); // shown when the intro ends

        // Health and nitro.
        var vitals = Box(hud, "Vitals", TopLeft, new Vector2(36, Top0), new Vector2(560, 136), Plate, radius: 20, pivot: Vector2.Zero);
        // Decorative images give up raycasts so that they don't catch pointer presses meant for
        // something else.
        vitals.GetComponent<Image>()!.RaycastTarget = false;
        Label(vitals, "HealthLabel", "HEALTH", 26, TopLeft, new Vector2(124, 30), new Vector2(200, 34), Palette.TextDim, TextAlign.Left, bold: true);
        // Centred at 280 and 512 wide, the bar spans 24 to 536 on the 560-wide plate. The nitro
        // bar, at 344 and 384 wide, spans 152 to 536, so both end on the same right edge and nitro
        // leaves room for its caption on the left.
        p.HealthFill = Bar(vitals, "HealthBar", TopLeft, new Vector2(280, 68), new Vector2(512, 38), Palette.Good);
        // ImageColor repeats the fill colour given to Bar above; change the two together, or the
        // normal look will no longer match the bar as built.
        p.HealthFill.SceneObject.Add(new Game.Dressing.ColourBlindLook { Image = p.HealthFill, ImageColor = Palette.Good, SafeImageColor = Game.Dressing.ColourBlindLook.White });
        // Bar hands back only the fill, so the bar object itself is reached as the fill's parent.
        // This relies on the fill being a direct child of the bar.
        p.HealthBar = p.HealthFill.SceneObject.Transform.Parent!.SceneObject;
        Label(vitals, "NitroLabel", "NITRO", 24, TopLeft, new Vector2(84, 108), new Vector2(120, 30), Palette.TextDim, TextAlign.Left, bold: true);
        p.NitroFill = Bar(vitals, "NitroBar", TopLeft, new Vector2(344, 108), new Vector2(384, 24), Palette.Info);
        p.NitroBar = p.NitroFill.SceneObject.Transform.Parent!.SceneObject;

        // Wreck counter and level.
        var top = Box(hud, "CounterPlate", Top, new Vector2(0, Top0 - 6), new Vector2(420, 136), Plate, radius: 22, pivot: new Vector2(0.5f, 0));
        top.GetComponent<Image>()!.RaycastTarget = false;
        // Caption and value meet at the plate's centre: the right-aligned caption ends at -104 +
        // 100 = -4 and the left-aligned number starts at 104 - 100 = 4, so the pair stays together
        // as the number grows.
        Label(top, "LevelCaption", "LEVEL", 30, Top, new Vector2(-104, 30), new Vector2(200, 40), Palette.Accent, TextAlign.Right, bold: true);
        p.LevelText = Label(top, "LevelText", "1", 30, Top, new Vector2(104, 30), new Vector2(200, 40), Palette.Accent, TextAlign.Left, bold: true);
        Label(top, "WreckedCaption", "WRECKED", 26, Top, new Vector2(-112, 88), new Vector2(200, 40), Palette.TextDim, TextAlign.Right, bold: true);
        p.Counter = Label(top, "EnemyCounter", "0/0", 60, Top, new Vector2(112, 88), new Vector2(200, 70), Palette.Text, TextAlign.Left, bold: true);

        // Clock, coins, pause.
        var right = Box(hud, "ClockPlate", TopRight, new Vector2(-160, Top0), new Vector2(300, 70), Plate, radius: 18, pivot: new Vector2(1, 0));
        right.GetComponent<Image>()!.RaycastTarget = false;
        Box(right, "ClockIcon", Left, new Vector2(38, 0), new Vector2(40, 40), Palette.Accent, "icon:restart").GetComponent<Image>()!.RaycastTarget = false;
        p.Clock = Label(right, "Timer", "010:00", 46, Center, new Vector2(26, 0), new Vector2(220, 64), Palette.Text, bold: true);
        // The clock plate runs from 18 to 88, so at Top0 + 82 = 100 this one leaves a gap of 12.
        // It ends at 164, and the mini-map frame starts at 184; a taller plate has to push the
        // frame down too.
        var coins = Box(hud, "CoinPlate", TopRight, new Vector2(-160, Top0 + 82), new Vector2(300, 64), Plate, radius: 18, pivot: new Vector2(1, 0));
        coins.GetComponent<Image>()!.RaycastTarget = false;
        Box(coins, "CoinIcon", Left, new Vector2(38, 0), new Vector2(44, 44), Palette.Gold, "icon:coin").GetComponent<Image>()!.RaycastTarget = false;
        p.CoinsText = Label(coins, "G_Coins_txt", "0", 40, Center, new Vector2(26, 0), new Vector2(220, 60), Palette.Gold, bold: true);
        p.Pause = Button(hud, "PauseButton", "", TopRight, new Vector2(-76, Top0 + 42), new Vector2(104, 104), Palette.PanelLight, icon: "pause", cancel: true);

        // Mini-map: a round frame with the overhead camera's picture; the camera lives under it so it runs only while shown.
        var map = Group(hud, "MiniMap");
        p.MiniMap = map;
        var frame = Box(map, "Frame", TopRight, new Vector2(-36, Top0 + 166), new Vector2(300, 300), new Color(0.02f, 0.02f, 0.03f, 0.9f), "circle", pivot: new Vector2(1, 0));
        frame.GetComponent<Image>()!.RaycastTarget = false;
        // The picture is 284 across inside a 300 frame, leaving a rim of 8 all round on which the
        // accent ring is then laid.
        var view = Box(frame, "View", Center, Vector2.Zero, new Vector2(284, 284), Color.White, "circle");
        var viewImg = view.GetComponent<Image>()!;
        viewImg.RaycastTarget = false;
        Box(frame, "Ring", Center, Vector2.Zero, new Vector2(300, 300), Palette.Accent, "ring").GetComponent<Image>()!.RaycastTarget = false;
        Label(frame, "North", "N", 30, Top, new Vector2(0, 22), new Vector2(40, 36), Palette.Accent, bold: true);
        var camObj = new SceneObject("MiniMapCamera", map.Transform);
        // The camera hangs 120 units up and is pitched 90 degrees to look straight down; the far
        // plane of 300 leaves the arena floor well within reach.
        camObj.Transform.LocalPosition = new Vector3(0, 120, 0);
        camObj.Transform.LocalRotation = MathX.FromEuler(new Vector3(90, 0, 0));
        // The picture goes to a texture and reaches the screen only through the round View image
        // linked below. The viewport is 0.16 × 1920 = 307 by 0.28 × 1080 = 302, close to square,
        // which suits the circular image; keep that proportion when resizing. MapMask gives it its
        // own choice of layers, separate from the WorldMask the cutscene cameras use.
        p.MiniMapCamera = camObj.Add(new Camera
        {
            Orthographic = true, OrthographicSize = DerbyLevels.HalfWidth + 16f, ClearToSky = false, Background = new Color(0.08f, 0.07f, 0.06f),
            Depth = 10, RenderToTexture = true, Far = 300f, Viewport = new Rect(0.83f, 0.18f, 0.16f, 0.28f), CullingMask = DerbyLook.MapMask,
        });
        viewImg.CameraView = p.MiniMapCamera;
        map.SetActive(false);

        // Speed read-out (its parent is switched on with the truck).
        var speed = Box(hud, "SpeedPanel", Bottom, new Vector2(0, -34), new Vector2(260, 120), Plate, radius: 24, pivot: new Vector2(0.5f, 1));
        speed.GetComponent<Image>()!.RaycastTarget = false;
        p.SpeedPanel = speed;
        p.SpeedText = Label(speed, "SpeedTxt", "0", 64, Center, new Vector2(0, -12), new Vector2(240, 76), Palette.Text, bold: true);
        Label(speed, "Unit", "SPEED km/h", 24, Center, new Vector2(0, 38), new Vector2(220, 30), Palette.TextDim, bold: true)
            .SceneObject.Add(new SpeedUnitLabel { Kmh = "SPEED km/h", Mph = "SPEED mph" });
        speed.SetActive(false);

        // Coins flying off hits.
        var coinLayer = Group(canvas, "CoinParticlesPanel", active: false);
        p.CoinParticlesPanel = coinLayer;
        // Both points have y = 18 + 114 = 132, the middle of the coin plate (100 plus half of 64).
        // The first x counts back from the right edge, but the second counts from the left: 1920 -
        // 410 = 1510, close to the coin icon at 1498. If the coin plate moves, both points must be
        // moved by hand.
        p.CoinParticles = CoinBurst(coinLayer, TopRight, new Vector2(-270, Top0 + 114), new Vector2(Engine.Canvas.ReferenceWidth - 410, Top0 + 114));

        // Runs last because it adds to the finished canvas and writes the rest of p; returning
        // before it would leave the panel fields null.
        BuildPanels(canvas, p);
        return p;
    }

    /// <summary>
    /// Modal returns two objects: the outer one, stored in p for showing and hiding, and the inner
    /// panel, to which the widgets are added. Vertical positions are measured inside that inner
    /// panel.
    /// </summary>
    private static void BuildPanels(SceneObject canvas, DerbyHudParts p)
    {
        // Briefing: the objective is typed in, then OK starts the level.
        var (obj, objPanel) = Modal(canvas, "ObjPanel", new Vector2(1100, 660), "OBJECTIVE");
        p.ObjPanel = obj;
        var icon = Box(objPanel, "Icon", Top, new Vector2(0, 170), new Vector2(96, 96), Palette.Accent, "icon:trophy");
        icon.GetComponent<Image>()!.RaycastTarget = false;
        p.Briefing = Label(objPanel, "BriefingText", "", 40, Top, new Vector2(0, 300), new Vector2(960, 170), Palette.Text, wrap: true);
        // The enlarged text box spans 262 ± 131, so 131 to 393. That stays above the rule at 400
        // but runs over the icon at 122 to 218, which is why the icon is passed as the thing that
        // makes room.
        p.Briefing.SceneObject.Add(new StoryText { LargerPosition = new Vector2(0, 262), LargerSize = new Vector2(1020, 262), MakesRoom = icon });
        Box(objPanel, "HintRule", Top, new Vector2(0, 400), new Vector2(900, 3), Palette.PanelLight).GetComponent<Image>()!.RaycastTarget = false;
        p.ControlsHint = Label(objPanel, "ControlsHint", "", 26, Top, new Vector2(0, 445), new Vector2(1000, 70), Palette.TextDim, wrap: true);
        // Enlarged, the hint spans 407 to 497, between the rule at 400 and the start button, whose
        // top edge is at 660 - 80 - 55 = 525.
        p.ControlsHint.SceneObject.Add(new StoryText { Grow = 1.2f, LargerPosition = new Vector2(0, 452), LargerSize = new Vector2(1020, 90) });
        var ok = Button(objPanel, "OK", "START", Bottom, new Vector2(0, -80), new Vector2(420, 110), Palette.Good, 46, icon: "play");
        DefaultButton(obj, ok);
        p.BriefingOk = ok.SceneObject;
        // Starts hidden even when the dialog is shown; the code that presents the briefing has to
        // switch it on separately.
        ok.SceneObject.SetActive(false);

        // Pause.
        var (pause, pausePanel) = Modal(canvas, "PausePanel", new Vector2(760, 640), "PAUSED");
        p.PausePanel = pause;
        // Cancel sits on Resume here, so backing out of the pause returns to the run. The fail,
        // complete and all-done panels put it on Home instead, and the offer on its refusal.
        p.Resume = Button(pausePanel, "Resume", "RESUME", Top, new Vector2(0, 210), new Vector2(520, 110), Palette.Good, 44, icon: "play", cancel: true);
        p.PauseRestart = Button(pausePanel, "Restart", "RESTART", Top, new Vector2(0, 350), new Vector2(520, 110), Palette.Accent, 44, icon: "restart");
        p.PauseHome = Button(pausePanel, "Home", "MAIN MENU", Top, new Vector2(0, 490), new Vector2(520, 110), Palette.PanelLight, 44, icon: "home");
        DefaultButton(pause, p.Resume);
        PromptLabels.PauseLine(pausePanel);
        ControlsScreenBuilder.Gear(canvas, pausePanel);

        // Fail.
        var (fail, failPanel) = Modal(canvas, "FailPanel", new Vector2(900, 620), "LEVEL FAILED");
        p.FailPanel = fail;
        failPanel.GetComponent<Image>()!.Color = new Color(0.12f, 0.06f, 0.06f, 0.97f);
        // TitleBand is looked up by name among the objects Modal made. Renaming it there makes
        // this lookup return null and the whole screen build throw.
        failPanel.Find("TitleBand")!.GetComponent<Image>()!.Color = Palette.Bad;
        // The text is only the default for a wrecked truck; the label is kept in p so that another
        // reason can replace it.
        p.FailReason = Label(failPanel, "Sub", "Your truck is scrap. Get back in there!", 36, Top, new Vector2(0, 160), new Vector2(820, 60), Palette.TextDim);
        p.FailRestart = Button(failPanel, "Restart", "TRY AGAIN", Top, new Vector2(0, 280), new Vector2(560, 110), Palette.Accent, 44, icon: "restart");
        p.FailHome = Button(failPanel, "Home", "MAIN MENU", Top, new Vector2(0, 420), new Vector2(560, 100), Palette.PanelLight, 40, icon: "home", cancel: true);
        DefaultButton(fail, p.FailRestart);
        // One component on the canvas serves the replay buttons of both the fail and the complete
        // panel, so it must be added before either is bound. The buttons name the method through
        // nameof, so a rename is caught at compile time.
        var watch = canvas.Add(new WatchThisRun());
        Button(failPanel, "WatchReplay", "WATCH REPLAY", Top, new Vector2(0, 535), new Vector2(560, 76), Palette.PanelLight, 32, icon: "play").Bind(watch, nameof(WatchThisRun.Watch));

        // Success.
        var (done, donePanel) = Modal(canvas, "CompletePanel", new Vector2(1000, 760), "LEVEL COMPLETE");
        p.CompletePanel = done;
        donePanel.Find("TitleBand")!.GetComponent<Image>()!.Color = Palette.Good;
        for (int i = 0; i < 3; i++)
        {
            // The stars stand at x = -130, 0 and 130. The middle one is 110 wide instead of 90 and
            // is raised by 18, which gives the row its arch.
            var star = Box(donePanel, "Star" + i, Top, new Vector2(-130 + i * 130, 165 - (i == 1 ? 18 : 0)), new Vector2(i == 1 ? 110 : 90, i == 1 ? 110 : 90), Palette.Gold, "icon:star").GetComponent<Image>()!;
            star.RaycastTarget = false;
            p.Stars.Add(star);
        }
        // This only words the rule; nothing here awards stars, so the text has to be kept in step
        // with the code that does.
        Label(donePanel, "StarRule", "STARS: THE WIN · HALF YOUR HEALTH LEFT · TWO THIRDS OF THE CLOCK LEFT", 22, Top, new Vector2(0, 232), new Vector2(900, 30), Palette.TextDim);
        p.CoinText = Row(donePanel, "LevelReward", "LEVEL REWARD", 280);
        p.RewardText = Row(donePanel, "Bonus", "BONUS", 340);
        // A group of its own lets caption and multiplier appear together. Its offsets, sizes and
        // alignment copy those of Row (-190 and 300, caption at 0.8 × 40 = 32), so it lines up as
        // a third line between the bonus and the rule.
        p.DoubleRow = Group(donePanel, "DoubleRow", active: false);
        Label(p.DoubleRow, "DoubleCaption", "REWARD VIDEO", 32, Top, new Vector2(-190, 396), new Vector2(420, 50), Palette.Info, TextAlign.Left, bold: true);
        Label(p.DoubleRow, "Double", "× 2", 40, Top, new Vector2(300, 396), new Vector2(260, 50), Palette.Info, TextAlign.Right, bold: true);
        Box(donePanel, "Rule", Top, new Vector2(0, 432), new Vector2(760, 4), Palette.PanelLight);
        p.TotalWinCoinsText = Row(donePanel, "Total", "TOTAL", 470, Palette.Gold, 52);
        // The button spans 520 to 610, and the row beneath begins at 760 - 80 - 55 = 625, so there
        // are only 15 units to spare.
        var dbl = Button(donePanel, "RewardDouble", "2X COINS", Top, new Vector2(0, 565), new Vector2(560, 90), Palette.Info, 40, icon: "video");
        p.RewardDouble = dbl.SceneObject;
        p.CompleteHome = Button(donePanel, "Home", "", Bottom, new Vector2(-300, -80), new Vector2(120, 110), Palette.PanelLight, icon: "home", cancel: true);
        p.CompleteRestart = Button(donePanel, "Restart", "", Bottom, new Vector2(-150, -80), new Vector2(120, 110), Palette.PanelLight, icon: "restart");
        p.Next = Button(donePanel, "Next", "NEXT LEVEL", Bottom, new Vector2(140, -80), new Vector2(420, 110), Palette.Good, 44, icon: "next");
        DefaultButton(done, p.Next);
        Button(donePanel, "WatchReplay", "REPLAY", TopRight, new Vector2(-124, 150), new Vector2(204, 64), Palette.PanelLight, 26, icon: "play").Bind(watch, nameof(WatchThisRun.Watch));

        // After the last level: the set is done; on to the second page, or home.
        var (allDone, allDonePanel) = Modal(canvas, "AllDonePanel", new Vector2(900, 560), "ALL LEVELS DONE");
        p.AllDonePanel = allDone;
        allDonePanel.Find("TitleBand")!.GetComponent<Image>()!.Color = Palette.Good;
        Box(allDonePanel, "Trophy", Top, new Vector2(0, 170), new Vector2(110, 110), Palette.Gold, "icon:trophy").GetComponent<Image>()!.RaycastTarget = false;
        Label(allDonePanel, "Sub", "Every bowl on this page is yours.", 36, Top, new Vector2(0, 270), new Vector2(820, 60), Palette.TextDim);
        // The caption is fixed text, so it fits only the end of the first page. The object is
        // stored rather than the Button, so the whole entry can be switched off with one call.
        p.AllDoneNextPage = Button(allDonePanel, "NextPage", "LEVELS 11-20", Top, new Vector2(0, 360), new Vector2(560, 100), Palette.Good, 42, icon: "next").SceneObject;
        p.AllDoneHome = Button(allDonePanel, "Home", "MAIN MENU", Top, new Vector2(0, 460), new Vector2(560, 80), Palette.PanelLight, 36, icon: "home", cancel: true);

        // Victory banner and the double-reward offer that follows it.
        var victory = Group(canvas, "VictoryPanel", active: false);
        p.VictoryPanel = victory;
        var vb = Box(victory, "Banner", Top, new Vector2(0, 150), new Vector2(1100, 220), new Color(0.05f, 0.05f, 0.07f, 0.85f), radius: 30, pivot: new Vector2(0.5f, 0));
        Box(vb, "Trophy", Left, new Vector2(130, 0), new Vector2(150, 150), Palette.Gold, "icon:trophy").GetComponent<Image>()!.RaycastTarget = false;
        // Shifted 90 to the right so the box starts at -310, clear of the trophy, whose right edge
        // is at -550 + 130 + 75 = -345.
        Label(vb, "Title", "VICTORY!", 110, Center, new Vector2(90, -10), new Vector2(800, 140), Palette.Gold, bold: true);
        Label(vb, "Sub", "Every truck in the bowl is scrap", 34, Center, new Vector2(90, 72), new Vector2(800, 50), Palette.TextDim);

        var (offer, offerPanel) = Modal(canvas, "RewardedInterstitial", new Vector2(880, 560), "DOUBLE YOUR COINS?");
        p.Offer = offer;
        // The outer object carries the backdrop image; at 0.45 alpha more than half of the scene
        // behind still shows through.
        offer.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.45f);
        Box(offerPanel, "Video", Top, new Vector2(0, 180), new Vector2(110, 110), Palette.Info, "icon:video").GetComponent<Image>()!.RaycastTarget = false;
        // The sentence deliberately stops at "Starting in" because the counter label below
        // completes it; keep the two together when rewording.
        Label(offerPanel, "Sub", "A short video doubles this level's reward. Starting in", 32, Top, new Vector2(0, 280), new Vector2(780, 90), Palette.TextDim, wrap: true);
        p.AdTimeCounter = Label(offerPanel, "AdTimeCounter", "3", 88, Top, new Vector2(0, 380), new Vector2(200, 100), Palette.Gold, bold: true);
        p.NoThanks = Button(offerPanel, "NoThanks", "NO THANKS", Bottom, new Vector2(0, -60), new Vector2(420, 90), Palette.PanelLight, 36, cancel: true);

        // Victory sequence texts.
        var cut = Group(canvas, "CutScene_Text", active: false);
        p.CutSceneText = cut;
        var box = Box(cut, "Box", Bottom, new Vector2(0, -70), new Vector2(1500, 200), new Color(0.02f, 0.02f, 0.03f, 0.82f), radius: 20, pivot: new Vector2(0.5f, 1));
        box.GetComponent<Image>()!.RaycastTarget = false;
        p.CutSceneTyped = Label(box, "Text", "", 36, Center, Vector2.Zero, new Vector2(1420, 180), Palette.Text, wrap: true);
        p.CutSceneTyped.SceneObject.Add(new StoryText());
        var gj = Group(canvas, "GoodJob", active: false);
        p.GoodJob = gj;
        Label(gj, "Text", "GOOD JOB!", 150, Center, new Vector2(0, -80), new Vector2(1400, 200), Palette.Gold, bold: true);
        // Placed directly on the canvas, not inside the text group, so it can be shown and hidden
        // on its own. It spans 270 to 30 from the right edge and so covers the pause button's
        // corner; the HUD should be off while it is up.
        var skip = Button(canvas, "SkipBTN", "SKIP", TopRight, new Vector2(-150, Top0 + 50), new Vector2(240, 90), Palette.PanelLight, 40, icon: "next");
        p.SkipBtn = skip.SceneObject;
        skip.SceneObject.SetActive(false);

        // Intro cutscene: cinema bars and the two skip buttons.
        var bars = Group(canvas, "IntroBars", active: false);
        // Built inactive on this canvas, but BuildIntro reparents the group into its CutScene
        // container and activates it; from then on the container decides whether the bars are
        // seen.
        p.IntroBars = bars;
        Box(bars, "TopBar", Top, Vector2.Zero, new Vector2(1920, 110), Color.Black, "box", 0, new Vector2(0.5f, 0)).GetComponent<Image>()!.RaycastTarget = false;
        Box(bars, "BottomBar", Bottom, Vector2.Zero, new Vector2(1920, 110), Color.Black, "box", 0, new Vector2(0.5f, 1)).GetComponent<Image>()!.RaycastTarget = false;
        Label(bars, "Caption", "CRUSHPIT DERBY BOWL", 40, Bottom, new Vector2(-560, -55), new Vector2(700, 60), Palette.Accent, TextAlign.Left, bold: true);
        var skipAd = Button(bars, "SkipWithAD", "SKIP", BottomRight, new Vector2(-170, -55), new Vector2(260, 84), Palette.Info, 38, icon: "video");
        p.SkipWithAd = skipAd.SceneObject;
        // Both skip buttons end 40 from the right edge (170 - 130 and 190 - 150) and share the
        // same slot, so only one may be visible at a time. The advert version is the one left on
        // at the start.
        var skipNoAd = Button(bars, "SkipWithOutAD", "SKIP · ESC", BottomRight, new Vector2(-190, -55), new Vector2(300, 84), Palette.PanelLight, 38, icon: "next");
        p.SkipWithoutAd = skipNoAd.SceneObject;
        skipNoAd.SceneObject.SetActive(false);

        // A house banner shown under the fail panel, and a loading label.
        var banner = Box(canvas, "ShowBanner", Bottom, new Vector2(0, -8), new Vector2(980, 84), new Color(0.1f, 0.1f, 0.14f, 0.95f), radius: 14, pivot: new Vector2(0.5f, 1));
        Label(banner, "Text", "NEW TRUCKS WAITING IN THE GARAGE", 34, Center, Vector2.Zero, new Vector2(940, 70), Palette.Accent, bold: true)
            .SceneObject.Add(new StoryText { Grow = 1.2f });
        banner.SetActive(false);
        p.ShowBanner = banner;
        p.LoadingText = Label(canvas, "LoadingText", "", 30, Bottom, new Vector2(0, -30), new Vector2(600, 40), Palette.TextDim);
    }

    /// <summary>
    /// Adds one reward line and returns only the number's label, since caption and coin don't
    /// change afterwards. The number is right-aligned in a box from 170 to 430, so amounts in
    /// successive rows line up on their last digit.
    /// </summary>
    private static Text Row(SceneObject panel, string name, string caption, float y, Color? color = null, float size = 40)
    {
        // The caption is drawn at 0.8 of the number's size: 32 for the usual 40, and 41.6 for the
        // total's 52. The coin below takes the full size, so it scales with the row.
        Label(panel, name + "Caption", caption, size * 0.8f, Top, new Vector2(-190, y), new Vector2(420, 60), Palette.TextDim, TextAlign.Left, bold: true);
        Box(panel, name + "Coin", Top, new Vector2(150, y), new Vector2(size, size), Palette.Gold, "icon:coin").GetComponent<Image>()!.RaycastTarget = false;
        return Label(panel, name, "0", size, Top, new Vector2(300, y), new Vector2(260, 60), color ?? Palette.Text, TextAlign.Right, bold: true);
    }
}
