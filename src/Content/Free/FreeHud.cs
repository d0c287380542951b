/*
 * Builds the whole free-mode screen once, as a tree of scene objects, and returns the references
 * through which other code drives it. FreeHud.Build makes the canvas, fills the HUD group with its
 * plates, mini-map, speed panel and driving controls, adds the coin layer, then passes the same
 * FreeHudParts to BuildPanels for the modals and banners. The starting texts and hidden groups are
 * only a first state, changed later through the returned parts or by the small components attached
 * here. The trucks take their driving controls and speed label from those parts, so the HUD has to
 * be built before them.
 */
using Crushpit.Content.Derby;
using Crushpit.Content.Ui;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Free;

/// <summary>Every widget of the free-mode screen that behaviours point at.</summary>
public sealed class FreeHudParts
{
    /// <summary>
    /// The null! initialisers only quiet the compiler. Build and BuildPanels together assign every
    /// field, so a field added here needs its own assignment there or its first user meets a null.
    /// </summary>
    public SceneObject Canvas = null!, Hud = null!;
    public SceneObject LevelNumber = null!, LevelTime = null!, CoinsBar = null!, CheckpointPlate = null!;
    public Text LevelCaption = null!, Clock = null!, RunCoins = null!, Checkpoints = null!, SpeedText = null!, Balance = null!;
    public SceneObject SpeedPanel = null!, MiniMap = null!;
    public Camera MiniMapCamera = null!;
    public Image NitroFill = null!;
    public SceneObject NitroBar = null!;
    public Button Pause = null!;
    /// <summary>
    /// The free truck and the drift car both receive this same object in their PlayerVehicleInput,
    /// so one set of on-screen controls serves whichever is driven.
    /// </summary>
    public VehicleControls Drive = null!;
    public SceneObject InstructionBox = null!;
    public Text InstructionText = null!, KeyHint = null!;
    public SceneObject CoinParticlesPanel = null!, CoinParticles = null!;
    public SceneObject ObjPanel = null!, BriefingOk = null!, PausePanel = null!, FailPanel = null!, CompletePanel = null!;
    public Text Briefing = null!, BriefingTitle = null!;
    public Button Resume = null!, PauseRestart = null!, PauseHome = null!, SkipLevel = null!;
    public SceneObject DriftPauseExtras = null!;
    public Button FailRestart = null!, FailHome = null!;
    public Text CompleteTitle = null!, CompleteSub = null!, RewardText = null!, RewardCaption = null!;
    public SceneObject RewardRow = null!, FreeButtons = null!, DriftButtons = null!;
    public Button FreeHome = null!, FreeReplay = null!, FreeNext = null!, DriftHome = null!, DriftReplay = null!, DriftNext = null!;
    public SceneObject ShowBanner = null!, MediumBanner = null!;
    public Text LoadingText = null!;
}

/// <summary>
/// The free-mode screen on the 1920×1080 canvas: the level plate top left, the checkpoint counter top centre, clock,
/// run coins and pause top right with the mini-map under them, the balance chip, the speed read-out bottom centre,
/// the driving controls, the drift tutorial's instruction box; then the briefing, pause, fail and complete panels.
/// </summary>
public static class FreeHud
{
    private static readonly Color Plate = new(0.04f, 0.045f, 0.06f, 0.78f);
    /// <summary>Top edge of the HUD's top row: below the advert banner strip.</summary>
    private const float Top0 = 108f;

    /// <summary>
    /// Offsets count from the anchor with y growing downwards: Top0 is positive below the top edge,
    /// while widgets anchored to the bottom use a negative y to rise. mapHalfSize becomes the
    /// mini-map camera's orthographic size, so it sets how much of the arena the map covers.
    /// </summary>
    public static FreeHudParts Build(float mapHalfSize)
    {
        var p = new FreeHudParts();
        var canvas = HudCanvas("Canvas", 10);
        canvas.Tag = "controls";
        p.Canvas = canvas;
        var hud = Group(canvas, "HUD");
        // Only the in-run widgets live under this group. The coin layer, panels and banners hang
        // on the canvas itself, so hiding the HUD leaves them as they are.
        p.Hud = hud;

        // Level plate: child 0 is the number (the drift set-up writes it), then its caption.
        var level = Deco(hud, "LevelNumber", TopLeft, new Vector2(36, Top0), new Vector2(360, 96), Plate, radius: 20, pivot: Vector2.Zero);
        // This label must be created before the caption, because the drift set-up finds it by its
        // place as the first child and not through the returned parts.
        Label(level, "Number", "1", 58, Left, new Vector2(300, 0), new Vector2(110, 80), Palette.Accent, TextAlign.Left, bold: true);
        p.LevelCaption = Label(level, "Caption", "LEVEL", 30, Left, new Vector2(130, 0), new Vector2(220, 60), Palette.TextDim, TextAlign.Right, bold: true);
        p.LevelNumber = level;

        // Checkpoint counter.
        var cp = Deco(hud, "CheckpointPlate", Top, new Vector2(0, Top0 - 6), new Vector2(440, 120), Plate, radius: 22, pivot: new Vector2(0.5f, 0));
        Label(cp, "Caption", "CHECKPOINTS", 26, Top, new Vector2(0, 26), new Vector2(400, 36), Palette.TextDim, bold: true);
        p.Checkpoints = Label(cp, "Count", "0/0", 54, Top, new Vector2(0, 78), new Vector2(400, 64), Palette.Good, bold: true);
        p.CheckpointPlate = cp;

        // Clock, run coins, pause.
        var clock = Deco(hud, "LevelTime", TopRight, new Vector2(-160, Top0), new Vector2(300, 70), Plate, radius: 18, pivot: new Vector2(1, 0));
        Icon(clock, "ClockIcon", "restart", Left, new Vector2(38, 0), 40, Palette.Accent);
        p.Clock = Label(clock, "Timer", "01:00", 46, Center, new Vector2(26, 0), new Vector2(220, 64), Palette.Text, bold: true);
        p.LevelTime = clock;
        // Placed from the clock's height: the clock runs from 108 to 178, this plate from 190 to
        // 254, and the map frame starts at 274. Making one taller means moving those beneath it.
        var coins = Deco(hud, "CoinsBar", TopRight, new Vector2(-160, Top0 + 82), new Vector2(300, 64), Plate, radius: 18, pivot: new Vector2(1, 0));
        Icon(coins, "CoinIcon", "coin", Left, new Vector2(38, 0), 44, Palette.Gold);
        Label(coins, "Caption", "RUN", 22, Left, new Vector2(96, 0), new Vector2(70, 40), Palette.TextDim, bold: true);
        p.RunCoins = Label(coins, "RunCoins", "0", 40, Center, new Vector2(46, 0), new Vector2(180, 60), Palette.Gold, bold: true);
        p.CoinsBar = coins;
        // Pause is Esc or Start, not the pad's B: B is nitro.
        p.Pause = Button(hud, "PauseButton", "", TopRight, new Vector2(-76, Top0 + 42), new Vector2(104, 104), Palette.PanelLight, icon: "pause");

        // Mini-map: the overhead camera's picture in a round frame.
        var map = Group(hud, "MiniMap");
        p.MiniMap = map;
        var frame = Deco(map, "Frame", TopRight, new Vector2(-36, Top0 + 166), new Vector2(300, 300), new Color(0.02f, 0.02f, 0.03f, 0.9f), "circle", pivot: new Vector2(1, 0));
        // The view is 284 across inside a 300 frame, which leaves an 8 unit rim all round. The
        // ring is added after it so that it lies over the picture's edge.
        var view = Deco(frame, "View", Center, Vector2.Zero, new Vector2(284, 284), Color.White, "circle");
        Deco(frame, "Ring", Center, Vector2.Zero, new Vector2(300, 300), Palette.Free, "ring");
        Label(frame, "North", "N", 30, Top, new Vector2(0, 22), new Vector2(40, 36), Palette.Free, bold: true);
        var camObj = new SceneObject("MiniMapCamera", map.Transform);
        // The camera stands 160 up and is pitched 90 degrees to look straight down. Its far plane
        // of 400 reaches well past the ground, and since it is orthographic, its height does not
        // change the map's scale.
        camObj.Transform.LocalPosition = new Vector3(0, 160, 0);
        camObj.Transform.LocalRotation = MathX.FromEuler(new Vector3(90, 0, 0));
        p.MiniMapCamera = camObj.Add(new Camera
        {
            Orthographic = true, OrthographicSize = mapHalfSize, ClearToSky = false, Background = new Color(0.2f, 0.17f, 0.12f),
            Depth = 10, RenderToTexture = true, Far = 400f, Viewport = new Rect(0.83f, 0.18f, 0.16f, 0.28f), CullingMask = DerbyLook.MapMask,
        });
        // Joins the two halves of the map: the camera renders to a texture and this round image
        // shows it. The image must exist before the link can be made.
        view.GetComponent<Image>()!.CameraView = p.MiniMapCamera;
        // The camera is a child of this group, so it goes off with the frame and draws nothing
        // until the map is switched on.
        map.SetActive(false);

        // Speed read-out and nitro tank; the read-out's parent is switched on with the truck.
        var speed = Deco(hud, "SpeedPanel", Bottom, new Vector2(0, -34), new Vector2(260, 150), Plate, radius: 24, pivot: new Vector2(0.5f, 1));
        p.SpeedPanel = speed;
        p.SpeedText = Label(speed, "SpeedTxt", "0", 64, Center, new Vector2(0, -28), new Vector2(240, 76), Palette.Text, bold: true);
        Label(speed, "Unit", "SPEED km/h", 24, Center, new Vector2(0, 20), new Vector2(220, 30), Palette.TextDim, bold: true)
            .SceneObject.Add(new SpeedUnitLabel { Kmh = "SPEED km/h", Mph = "SPEED mph" });
        p.NitroFill = Bar(speed, "NitroBar", Center, new Vector2(0, 54), new Vector2(200, 20), Palette.Info);
        // Bar returns the fill image, so the whole bar is reached through the fill's parent.
        // NitroFill is for showing the level and NitroBar for hiding the tank altogether; this
        // relies on the fill being a direct child of the bar.
        p.NitroBar = p.NitroFill.SceneObject.Transform.Parent!.SceneObject;
        speed.SetActive(false);

        // Driving controls: hidden until the run starts.
        p.Drive = VehicleControls.Build(hud, "ControllerPanel");
        // Gives both steering buttons a gold ring of their own. The ring starts at alpha 0 and so
        // stays invisible until its alpha is raised, which is why its image is handed to the
        // SteerHint on the same button.
        foreach (var side in new[] { p.Drive.Left, p.Drive.Right })
        {
            var glow = Deco(side.SceneObject, "Hint", Center, Vector2.Zero, new Vector2(250, 250), Palette.Gold.WithAlpha(0f), "ring", 0);
            side.SceneObject.Add(new Game.Modes.Free.SteerHint { Glow = glow.GetComponent<Image>() });
        }
        p.Drive.SceneObject.SetActive(false);

        // The drift tutorial's box: child 0 the prompt, child 1 the key to hold.
        var box = Deco(hud, "InstructionBox", Center, new Vector2(0, -170), new Vector2(1100, 190), new Color(0.05f, 0.04f, 0.08f, 0.9f), radius: 26);
        p.InstructionText = Label(box, "Text", "", 44, Center, new Vector2(0, -30), new Vector2(1040, 80), Palette.Text, bold: true, wrap: true);
        p.InstructionText.SceneObject.Add(new StoryText { Grow = 1.2f, LargerPosition = new Vector2(0, -34), LargerSize = new Vector2(1070, 110) });
        p.KeyHint = Label(box, "Keys", "", 38, Center, new Vector2(0, 48), new Vector2(1040, 56), Palette.Gold, bold: true);
        p.KeyHint.SceneObject.Add(new StoryText { Grow = 1.2f, LargerPosition = new Vector2(0, 56), LargerSize = new Vector2(1070, 56) });
        p.KeyHint.SceneObject.Add(new PromptText { Label = p.KeyHint });
        // Added after the two labels so that they keep child places 0 and 1.
        Deco(box, "Edge", Bottom, new Vector2(0, 0), new Vector2(1100, 8), Palette.Drift, "box", 0, new Vector2(0.5f, 1));
        box.SetActive(false);
        p.InstructionBox = box;

        // Balance strip and the coins that fly into it.
        var coinLayer = Group(canvas, "CoinParticlesPanel", active: false);
        p.CoinParticlesPanel = coinLayer;
        p.Balance = CoinChip(coinLayer, "Balance", TopLeft, new Vector2(186, Top0 + 150));
        // The burst is centred 110 to the left of the balance chip at the same height. Both sit in
        // the coin layer, which starts inactive, so neither shows until that layer is switched on.
        p.CoinParticles = CoinBurst(coinLayer, TopLeft, new Vector2(76, Top0 + 150), new Vector2(76, Top0 + 150));

        // Runs last, which makes the panels later children of the canvas than the HUD and the coin
        // layer.
        BuildPanels(canvas, p);
        return p;
    }

    private static void BuildPanels(SceneObject canvas, FreeHudParts p)
    {
        // The briefing is the one modal asked to start active, so it is already up when the screen
        // is first shown.
        var (obj, objPanel) = Modal(canvas, "ObjPanel", new Vector2(1100, 580), "SECRET", active: true);
        p.ObjPanel = obj;
        // The title is made inside Modal and has to be looked up by its path. If the band or the
        // title were renamed there, this line would throw while the scene is being built.
        p.BriefingTitle = objPanel.Find("TitleBand/Title")!.GetComponent<Text>()!;
        var icon = Icon(objPanel, "Icon", "coin", Top, new Vector2(0, 170), 96, Palette.Gold);
        p.Briefing = Label(objPanel, "BriefingText", "", 40, Top, new Vector2(0, 300), new Vector2(960, 170), Palette.Text, wrap: true);
        // At the larger size the text box covers 125 to 383 from the panel's top, which takes in
        // the coin icon centred at 170. The icon is therefore passed as the thing that makes room.
        p.Briefing.SceneObject.Add(new StoryText { LargerPosition = new Vector2(0, 254), LargerSize = new Vector2(1020, 258), MakesRoom = icon });
        // The strings are not interpolated, so the braced names reach PromptLabels as literal
        // placeholders to be filled there. The larger hint box starts at 384, just under the
        // enlarged briefing's end at 383.
        PromptLabels.Follow(Larger(Label(objPanel, "ControlsHint", "", 24, Top, new Vector2(0, 420), new Vector2(1040, 36), Palette.TextDim, bold: true),
            1.2f, new Vector2(0, 418), new Vector2(1060, 68), wraps: true),
            "{Drive} drive · {Steer} steer · {Handbrake} drift · {Nitro} nitro · {Recover} right the truck · {Pause} pause",
            mouseTemplate: "Hold the on-screen pedals and arrows, or drive with {Accelerate} {SteerLeft} {Brake} {SteerRight}, {Handbrake} drift, {Nitro} nitro");
        var ok = Button(objPanel, "OK", "START", Bottom, new Vector2(0, -70), new Vector2(420, 110), Palette.Good, 46, icon: "play");
        p.BriefingOk = ok.SceneObject;
        // Hidden at first, so the briefing opens without a way to start the run until other code
        // shows the button.
        ok.SceneObject.SetActive(false);

        var (pause, pausePanel) = Modal(canvas, "PausePanel", new Vector2(760, 640), "PAUSED");
        p.PausePanel = pause;
        // Marked as the cancel button, so backing out of the pause panel resumes the run. On the
        // fail and complete panels the same mark sits on the home buttons instead.
        p.Resume = Button(pausePanel, "Resume", "RESUME", Top, new Vector2(0, 210), new Vector2(520, 110), Palette.Good, 44, icon: "play", cancel: true);
        p.PauseRestart = Button(pausePanel, "Restart", "RESTART", Top, new Vector2(0, 350), new Vector2(520, 110), Palette.Accent, 44, icon: "restart");
        p.PauseHome = Button(pausePanel, "Home", "MAIN MENU", Top, new Vector2(0, 490), new Vector2(520, 110), Palette.PanelLight, 44, icon: "home");
        PromptLabels.PauseLine(pausePanel);
        ControlsScreenBuilder.Gear(canvas, pausePanel);
        var extras = Group(pausePanel, "DriftExtras", active: false);
        p.DriftPauseExtras = extras;
        // Under the panel: a video skips to the next drift level.
        p.SkipLevel = Button(extras, "SkipLevel", "SKIP LEVEL", Top, new Vector2(0, 700), new Vector2(520, 100), Palette.Video, 40, icon: "video");

        var (fail, failPanel) = Modal(canvas, "FailPanel", new Vector2(900, 620), "RUN OVER");
        p.FailPanel = fail;
        // Modal gives each panel the same look, so the fail panel is tinted afterwards, here and
        // on its title band.
        failPanel.GetComponent<Image>()!.Color = new Color(0.12f, 0.06f, 0.06f, 0.97f);
        failPanel.Find("TitleBand")!.GetComponent<Image>()!.Color = Palette.Bad;
        Label(failPanel, "Sub", "Your truck is out of the run. Have another go!", 36, Top, new Vector2(0, 160), new Vector2(820, 60), Palette.TextDim);
        p.FailRestart = Button(failPanel, "Restart", "TRY AGAIN", Top, new Vector2(0, 280), new Vector2(560, 110), Palette.Accent, 44, icon: "restart");
        p.FailHome = Button(failPanel, "Home", "MAIN MENU", Top, new Vector2(0, 420), new Vector2(560, 100), Palette.PanelLight, 40, icon: "home", cancel: true);

        var (done, donePanel) = Modal(canvas, "CompletePanel", new Vector2(1040, 700), "LEVEL COMPLETE");
        p.CompletePanel = done;
        donePanel.Find("TitleBand")!.GetComponent<Image>()!.Color = Palette.Good;
        p.CompleteTitle = donePanel.Find("TitleBand/Title")!.GetComponent<Text>()!;
        // The middle star is larger and 18 higher: the three sit at (-130, 165), (0, 147) and
        // (130, 165), with sizes 90, 110 and 90. They are not kept in the parts.
        for (int i = 0; i < 3; i++)
            Icon(donePanel, "Star" + i, "star", Top, new Vector2(-130 + i * 130, 165 - (i == 1 ? 18 : 0)), i == 1 ? 110 : 90, Palette.Gold);
        p.CompleteSub = Label(donePanel, "Sub", "", 38, Top, new Vector2(0, 285), new Vector2(960, 60), Palette.Text, bold: true);
        var row = Group(donePanel, "RewardRow");
        // Caption, coin and amount share this group so that a level without a reward can hide all
        // three with one switch.
        p.RewardRow = row;
        p.RewardCaption = Label(row, "Caption", "REWARD", 36, Top, new Vector2(-150, 380), new Vector2(300, 60), Palette.TextDim, TextAlign.Left, bold: true);
        Icon(row, "Coin", "coin", Top, new Vector2(60, 380), 52, Palette.Gold);
        p.RewardText = Label(row, "Reward", "100", 52, Top, new Vector2(200, 380), new Vector2(200, 64), Palette.Gold, TextAlign.Left, bold: true);

        var free = Group(donePanel, "FreeButtons");
        p.FreeButtons = free;
        p.FreeHome = Button(free, "Home", "", Bottom, new Vector2(-320, -70), new Vector2(120, 110), Palette.PanelLight, icon: "home", cancel: true);
        p.FreeReplay = Button(free, "Replay", "", Bottom, new Vector2(-170, -70), new Vector2(120, 110), Palette.PanelLight, icon: "restart");
        p.FreeNext = Button(free, "Next", "NEXT LEVEL", Bottom, new Vector2(130, -70), new Vector2(440, 110), Palette.Good, 44, icon: "next");
        // These buttons occupy the same places as the free-mode ones, and both home buttons are
        // marked as cancel, so only one of the two groups should be active at a time. The free
        // group is the default.
        var drift = Group(donePanel, "DriftButtons", active: false);
        p.DriftButtons = drift;
        p.DriftHome = Button(drift, "Home", "", Bottom, new Vector2(-320, -70), new Vector2(120, 110), Palette.PanelLight, icon: "home", cancel: true);
        p.DriftReplay = Button(drift, "Replay", "", Bottom, new Vector2(-170, -70), new Vector2(120, 110), Palette.PanelLight, icon: "restart");
        p.DriftNext = Button(drift, "Next", "NEXT LEVEL", Bottom, new Vector2(130, -70), new Vector2(440, 110), Palette.Good, 44, icon: "next");

        var banner = Box(canvas, "ShowBanner", Bottom, new Vector2(0, -8), new Vector2(980, 84), new Color(0.1f, 0.1f, 0.14f, 0.95f), radius: 14, pivot: new Vector2(0.5f, 1));
        Label(banner, "Text", "NEW TRUCKS WAITING IN THE GARAGE", 34, Center, Vector2.Zero, new Vector2(940, 70), Palette.Accent, bold: true)
            .SceneObject.Add(new StoryText { Grow = 1.2f });
        banner.SetActive(false);
        p.ShowBanner = banner;
        var medium = Deco(canvas, "MediumBanner", Left, new Vector2(200, 0), new Vector2(300, 250), new Color(0.1f, 0.1f, 0.14f, 0.95f), radius: 14);
        Label(medium, "Text", "CRUSHPIT\nDRIFT COURSES", 34, Center, Vector2.Zero, new Vector2(280, 200), Palette.Drift, bold: true, wrap: true);
        medium.SetActive(false);
        p.MediumBanner = medium;
        // Left active but empty, so it shows nothing until a text is set.
        p.LoadingText = Label(canvas, "LoadingText", "", 30, Bottom, new Vector2(0, -30), new Vector2(600, 40), Palette.TextDim);
    }
}
