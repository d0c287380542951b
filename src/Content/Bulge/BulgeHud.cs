/*
 * Builds the widget tree of the crash-course screen and hands back references to the pieces that
 * other code drives. Build makes the canvas and the in-run display, then passes the same parts
 * object through Briefing, FinishMenu and Panels, which each fill in their share. Figures start as
 * placeholders such as "0", and the buttons in the parts get no handler here, so the receiver must
 * bind them and supply the values. Offsets are measured from the named anchor with x to the right
 * and y downwards, which is why pieces anchored at the bottom or right have negative ones.
 */
using Crushpit.Content.Derby;
using Crushpit.Content.Ui;
using Crushpit.Game.Modes;
using Crushpit.Game.Modes.Bulge;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Bulge;

/// <summary>Every widget of the crash-course screen that behaviours point at.</summary>
public sealed class BulgeHudParts
{
    /// <summary>
    /// The null! initialisers only quiet the compiler; BulgeHud.Build assigns the real objects. A
    /// field added here needs an assignment there, or its first use fails with a null reference.
    /// </summary>
    public SceneObject Canvas = null!, GameMenu = null!, MainMenu = null!, FinishMenu = null!, LockedMenu = null!;
    public Text LevelText = null!, CoinsText = null!, CourseTitle = null!, Briefing = null!;
    public SceneObject BriefingOk = null!, ObjPanel = null!;
    public Button Pause = null!;
    public SceneObject CoinParticlesPanel = null!, CoinParticles = null!;
    public Text Score = null!, Distance = null!, MaxDistance = null!, Speed = null!, Destruction = null!, Bonus = null!, LaunchSpeed = null!;
    public Slider BoostSlider = null!, DistanceSlider = null!;
    public SceneObject Needle = null!;
    public Image SpeedArc = null!;
    public Text BriefCash = null!, FinishCash = null!;
    /// <summary>
    /// These three arrays share one index, which is also the index into the upgrade names and the
    /// numeric value of UpgradeKind.
    /// </summary>
    public BulgeUpgradeButton[] Upgrades = new BulgeUpgradeButton[3];
    public Button[] UpgradeBuy = new Button[3];
    public Button[] UpgradeVideo = new Button[3];
    // Finish menu.
    public Text FinishTitle = null!, FinishScore = null!, FinishDistance = null!, FinishDestruction = null!, FinishBonus = null!, CollectValue = null!;
    /// <summary>
    /// These are held as scene objects and not as their text or button, so that whole pieces can be
    /// switched on and off.
    /// </summary>
    public SceneObject FailGroup = null!, WinGroup = null!, FailBar = null!, SkipLevel = null!, Zone = null!, Zonepin = null!, CoinGroup = null!, Collecttext = null!, CashText = null!, MultiplyZone = null!;
    public Image FailFill = null!;
    public Button Retry = null!, Retry2 = null!, FailHome = null!, Collect = null!, DialTap = null!;
    public TapZoneDial Dial = null!;
    // Panels.
    public SceneObject PausePanel = null!, CompletePanel = null!, RewardDouble = null!;
    public Button Resume = null!, PauseRestart = null!, PauseHome = null!, Next = null!, CompleteHome = null!, CompleteRestart = null!;
    public Text CoinText = null!, RewardText = null!, TotalWinCoinsText = null!, LoadingText = null!;
}

/// <summary>
/// The crash-course screen on the 1920×1080 canvas: score and distance top centre, the progress bar to the finish,
/// the speedometer and boost gauge bottom centre, coins and pause top right; the briefing with the upgrade cards,
/// the finish menu with the multiplier dial, and the pause and success panels.
/// </summary>
public static class BulgeHud
{
    private static readonly Color Plate = new(0.04f, 0.045f, 0.06f, 0.8f);
    /// <summary>
    /// The common top line of the in-run plates. The progress bar, pause button and coin flight are
    /// offset from it too, so changing it moves the whole upper display together.
    /// </summary>
    private const float Top0 = 108f;
    /// <summary>
    /// The order must match the numeric values of UpgradeKind, since Card casts its index to that
    /// type, and the two arrays below follow the same order. The names also become part of the
    /// cards' object names.
    /// </summary>
    public static readonly string[] UpgradeNames = { "ENGINE", "BOOST", "BONUS" };
    private static readonly string[] UpgradeInfo = { "More pull and top speed on the run-up", "A harder kick from the launcher", "Every point counts for more" };
    private static readonly string[] UpgradeIcons = { "nitro", "next", "star" };

    public static BulgeHudParts Build()
    {
        var p = new BulgeHudParts();
        var canvas = HudCanvas("Canvas", 10);
        canvas.Tag = "controls";
        p.Canvas = canvas;

        // In-run display.
        var game = Group(canvas, "GameMenu", active: false);
        // Built inactive, while the briefing is built active, so the screen opens on the briefing
        // with no run figures behind it.
        p.GameMenu = game;
        // A pivot with y = 0 hangs a plate by its top edge, so this one covers 102 to 252 from the
        // top whatever its height is changed to below that line.
        var top = Deco(game, "ScorePlate", Top, new Vector2(0, Top0 - 6), new Vector2(620, 150), Plate, radius: 24, pivot: new Vector2(0.5f, 0));
        Label(top, "ScoreCaption", "SCORE", 26, Top, new Vector2(0, 26), new Vector2(300, 34), Palette.TextDim, bold: true);
        p.Score = Label(top, "Score", "0", 76, Top, new Vector2(0, 84), new Vector2(580, 84), Palette.Gold, bold: true);
        var left = Deco(game, "DistancePlate", TopLeft, new Vector2(36, Top0), new Vector2(420, 150), Plate, radius: 20, pivot: Vector2.Zero);
        Label(left, "DistCaption", "DISTANCE", 24, TopLeft, new Vector2(110, 28), new Vector2(200, 30), Palette.TextDim, TextAlign.Left, bold: true);
        p.Distance = Label(left, "Distance", "0", 56, TopLeft, new Vector2(130, 82), new Vector2(220, 64), Palette.Text, TextAlign.Left, bold: true);
        Label(left, "Of", "OF", 22, TopLeft, new Vector2(265, 92), new Vector2(40, 30), Palette.TextDim, TextAlign.Left, bold: true);
        p.MaxDistance = Label(left, "MaxDistance", "0 M", 28, TopLeft, new Vector2(370, 90), new Vector2(160, 40), Palette.TextDim, TextAlign.Left, bold: true);
        Label(left, "CrashCaption", "SMASHED", 22, TopLeft, new Vector2(80, 128), new Vector2(140, 28), Palette.TextDim, TextAlign.Left, bold: true);
        p.Destruction = Label(left, "Destruction", "0", 26, TopLeft, new Vector2(200, 128), new Vector2(100, 30), Palette.Accent, TextAlign.Left, bold: true);
        Label(left, "BonusCaption", "BONUS", 22, TopLeft, new Vector2(280, 128), new Vector2(100, 28), Palette.TextDim, TextAlign.Left, bold: true);
        p.Bonus = Label(left, "Bonus", "0", 26, TopLeft, new Vector2(390, 128), new Vector2(100, 30), Palette.Good, TextAlign.Left, bold: true);
        // Progress to the finish along the top.
        p.DistanceSlider = SliderBar(game, "DistanceSlider", Top, new Vector2(0, Top0 + 176), new Vector2(900, 22));
        // The bar only displays progress; left interactable, the player could drag it or land on
        // it with the keyboard.
        p.DistanceSlider.Interactable = false;
        p.DistanceSlider.FillColor = Palette.Bulge;
        // The bar is 900 wide and so ends 450 either side of the centre; the two icons sit about
        // 30 beyond its ends.
        Icon(game, "FlagStart", "play", Top, new Vector2(-480, Top0 + 176), 40, Palette.TextDim);
        Icon(game, "FlagFinish", "trophy", Top, new Vector2(482, Top0 + 176), 44, Palette.Gold);
        // Coins and pause.
        var coins = Deco(game, "CoinPlate", TopRight, new Vector2(-160, Top0), new Vector2(300, 70), Plate, radius: 18, pivot: new Vector2(1, 0));
        Icon(coins, "CoinIcon", "coin", Left, new Vector2(38, 0), 44, Palette.Gold);
        // The plate's right edge is 160 in from the screen's, which leaves room for the pause
        // button: centred 76 in and 104 wide, it reaches 128.
        p.CoinsText = Label(coins, "RemainingCoins", "0", 40, Center, new Vector2(26, 0), new Vector2(220, 60), Palette.Gold, bold: true);
        var lvl = Deco(game, "LevelPlate", TopRight, new Vector2(-160, Top0 + 82), new Vector2(300, 60), Plate, radius: 18, pivot: new Vector2(1, 0));
        Label(lvl, "LevelCaption", "COURSE", 26, Left, new Vector2(90, 0), new Vector2(160, 50), Palette.Accent, TextAlign.Left, bold: true);
        p.LevelText = Label(lvl, "LevelText", "1", 36, Right, new Vector2(-60, 0), new Vector2(100, 50), Palette.Accent, bold: true);
        // As the cancel button it answers Esc during a run; in the pause panel RESUME has that
        // role, so the same key pauses and resumes.
        p.Pause = Button(game, "PauseButton", "", TopRight, new Vector2(-76, Top0 + 42), new Vector2(104, 104), Palette.PanelLight, icon: "pause", cancel: true);
        // Speedometer: an arc that fills with speed and a needle of dots over it.
        var gauge = Deco(game, "Speedometer", Bottom, new Vector2(0, -30), new Vector2(340, 250), Plate, radius: 30, pivot: new Vector2(0.5f, 1));
        var arcBack = Deco(gauge, "ArcBack", Top, new Vector2(0, 150), new Vector2(250, 250), new Color(1, 1, 1, 0.12f), "ring", 0);
        // A full ring at 12% opacity shows the track; the coloured arc over it has the same centre
        // and size, so both must be moved or resized together.
        arcBack.GetComponent<Image>()!.Fill = FillMethod.Radial;
        arcBack.GetComponent<Image>()!.FillAmount = 1f;
        var arc = Deco(gauge, "Arc", Top, new Vector2(0, 150), new Vector2(250, 250), Palette.Bulge, "ring", 0);
        p.SpeedArc = arc.GetComponent<Image>()!;
        p.SpeedArc.Fill = FillMethod.Radial;
        // Starts empty; whoever holds SpeedArc raises FillAmount, from 0 to 1, as the speed grows.
        p.SpeedArc.FillAmount = 0f;
        var needle = Group(gauge, "SpeedNeedle");
        // The pivot is measured from the gauge's centre, 125 down its 250 height, so adding 25
        // gives 150, the centre of the arcs. Radii holds one entry per dot made in the loop below,
        // so the two counts have to stay equal.
        needle.Add(new ArcPointer { Pivot = new Vector2(0, 25), Radii = new List<float> { 92, 104, 116 } });
        for (int i = 0; i < 3; i++) Deco(needle, "Dot" + i, Center, new Vector2(0, 25), new Vector2(12 + i * 4, 12 + i * 4), i == 2 ? Palette.Text : Palette.Gold, "circle", 0);
        p.Needle = needle;
        p.Speed = Label(gauge, "Speed", "0", 60, Top, new Vector2(0, 150), new Vector2(200, 70), Palette.Text, bold: true);
        // The label carries a text for each unit, so a change of wording must be made in the
        // component and not only in the label.
        Label(gauge, "Unit", "KM/H", 22, Top, new Vector2(0, 196), new Vector2(200, 30), Palette.TextDim, bold: true)
            .SceneObject.Add(new SpeedUnitLabel { Kmh = "KM/H", Mph = "MPH" });
        Label(gauge, "BoostCaption", "BOOST", 20, Bottom, new Vector2(-110, -22), new Vector2(100, 26), Palette.Info, bold: true);
        p.BoostSlider = SliderBar(gauge, "BoostSlider", Bottom, new Vector2(30, -22), new Vector2(200, 16));
        p.BoostSlider.Interactable = false;
        p.BoostSlider.FillColor = Palette.Info;
        p.LaunchSpeed = Label(game, "LaunchSpeed", "", 30, Bottom, new Vector2(0, -300), new Vector2(600, 40), Palette.Info, bold: true);

        // Coins flying into the balance.
        var coinLayer = Group(canvas, "CoinParticlesPanel", active: false);
        // The layer hangs from the canvas and not from GameMenu, so coins can still fly while the
        // in-run display is hidden.
        p.CoinParticlesPanel = coinLayer;
        // Both points use Top0 + 35, the middle of the 70 high coin plate, and both x values fall
        // inside the plate, which runs from 460 to 160 short of the right edge. Move them along
        // with the plate.
        p.CoinParticles = CoinBurst(coinLayer, TopRight, new Vector2(-270, Top0 + 35), new Vector2(Engine.Canvas.ReferenceWidth - 410, Top0 + 35));

        // Each of these adds its own objects under the canvas and writes its own fields of p; the
        // parts are complete only after the third.
        Briefing(canvas, p);
        FinishMenu(canvas, p);
        Panels(canvas, p);
        return p;
    }

    /// <summary>The briefing: course title, the typed objective, the keys, the upgrade cards and START.</summary>
    private static void Briefing(SceneObject canvas, BulgeHudParts p)
    {
        // Set right of centre, so the medium advert at the bottom left of the screen covers none of the cards.
        var (obj, panel) = Modal(canvas, "ObjPanel", new Vector2(1260, 900), "GIANT", active: true);
        // On the 1920 canvas the 1260 wide panel then runs from x = 480 to 1740, while the advert
        // ends at 20 + 420 = 440. A wider panel or a smaller shift uses up that gap of 40.
        panel.GetComponent<UiRect>()!.Position = new Vector2(150, 0);
        obj.GetComponent<Image>()!.Color = new Color(0.02f, 0.025f, 0.04f, 0.45f);
        p.ObjPanel = obj;
        // Relies on Modal naming the coloured strip "TitleBand"; if that name changes, Find has
        // nothing to return and building the screen fails.
        panel.Find("TitleBand")!.GetComponent<Image>()!.Color = Palette.Bulge;
        p.CourseTitle = Label(panel, "CourseTitle", "COURSE 1 · FOREST", 34, Top, new Vector2(0, 140), new Vector2(1100, 44), Palette.Gold, bold: true);
        p.Briefing = Label(panel, "BriefingText", "", 34, Top, new Vector2(0, 230), new Vector2(1160, 110), Palette.Text, wrap: true);
        // Gives the text a second box for when it is enlarged. That box covers 165 to 287 from the
        // panel's top, which just fits between the course title, ending at 162, and the keys line,
        // starting at 290.
        p.Briefing.SceneObject.Add(new StoryText { Grow = 1.25f, LargerPosition = new Vector2(0, 226), LargerSize = new Vector2(1200, 122) });
        // The label starts blank and gets its words from the template, whose names in braces stand
        // for the player's bindings.
        PromptLabels.Follow(Label(panel, "Keys", "", 22, Top, new Vector2(0, 306), new Vector2(1200, 32), Palette.TextDim, bold: true), KeysTemplate);
        // Two wordings are given because a pad has no click and moves through the menu with the
        // D-pad.
        PromptLabels.Follow(Label(panel, "DialKeys", "", 20, Top, new Vector2(0, 338), new Vector2(1200, 30), Palette.TextDim, bold: true),
            "AT THE FINISH {Handbrake} / {MenuPress} / CLICK STOPS THE DIAL  ·  {MenuUp} {MenuDown} AND {MenuPress} REACH THE UPGRADE BUTTONS",
            "AT THE FINISH {MenuPress} STOPS THE DIAL  ·  THE D-PAD AND {MenuPress} REACH THE UPGRADE BUTTONS");

        var cards = Group(panel, "MainMenu");
        // The caption, cash and cards form a group of their own, so they can be hidden while the
        // briefing text stays up.
        p.MainMenu = cards;
        Label(cards, "UpgradeCaption", "UPGRADES", 30, TopLeft, new Vector2(200, 386), new Vector2(300, 40), Palette.Accent, TextAlign.Left, bold: true);
        Label(cards, "CashNote", "Bought with this course's cash, cleared when you move on to the next course.", 20, TopLeft, new Vector2(620, 386), new Vector2(560, 36), Palette.TextDim, TextAlign.Left);
        var cash = Deco(cards, "CashChip", TopRight, new Vector2(-70, 386), new Vector2(260, 56), new Color(0.03f, 0.04f, 0.05f, 0.9f), radius: 28, pivot: new Vector2(1, 0.5f));
        Label(cash, "Caption", "CASH", 22, Left, new Vector2(50, 0), new Vector2(80, 40), Palette.TextDim, TextAlign.Left, bold: true);
        p.BriefCash = Label(cash, "Cash", "0", 34, Right, new Vector2(-70, 0), new Vector2(150, 48), Palette.Good, TextAlign.Right, bold: true);
        // Centres at -395, 0 and 395 with cards 375 wide leave 20 between them. The row reaches
        // 582 either side, inside the panel's 630; a fourth card would need a new layout and
        // longer arrays.
        for (int i = 0; i < 3; i++) Card(cards, p, i, new Vector2(-395 + i * 395, 600));

        var ok = Button(panel, "OK", "START", Bottom, new Vector2(0, -70), new Vector2(440, 110), Palette.Good, 46, icon: "play");
        p.BriefingOk = ok.SceneObject;
        // Hidden until the holder of BriefingOk activates it, so the run can't be started from
        // this button before then.
        ok.SceneObject.SetActive(false);
    }

    private static void Card(SceneObject parent, BulgeHudParts p, int i, Vector2 at)
    {
        var card = Box(parent, "Upgrade" + UpgradeNames[i], Top, at, new Vector2(375, 300), Palette.PanelLight, radius: 22);
        // Only the two buttons on the card should take the pointer, so its background lets it
        // through.
        card.GetComponent<Image>()!.RaycastTarget = false;
        Icon(card, "Icon", UpgradeIcons[i], TopLeft, new Vector2(60, 56), 64, Palette.Bulge);
        Label(card, "Name", UpgradeNames[i], 36, TopLeft, new Vector2(230, 40), new Vector2(260, 44), Palette.Text, TextAlign.Left, bold: true);
        var level = Label(card, "Level", "LV 0", 26, TopLeft, new Vector2(230, 82), new Vector2(260, 34), Palette.Gold, TextAlign.Left, bold: true);
        Label(card, "Info", UpgradeInfo[i], 22, Top, new Vector2(0, 134), new Vector2(340, 56), Palette.TextDim, wrap: true);
        var bar = Bar(card, "LevelBar", Top, new Vector2(0, 176), new Vector2(330, 16), Palette.Bulge);
        // The button's own caption is blank because the coin icon and price are separate children;
        // the price is shifted 22 to the right to make room for the icon.
        var buy = Button(card, "Buy", "", Bottom, new Vector2(-80, -50), new Vector2(190, 76), Palette.Good, 32);
        Icon(buy.SceneObject, "Cash", "coin", Left, new Vector2(38, 0), 36, Palette.Text);
        var price = Label(buy.SceneObject, "Price", "500", 34, Center, new Vector2(22, 0), new Vector2(170, 60), Palette.Text, bold: true);
        var video = Button(card, "Video", "FREE", Bottom, new Vector2(100, -50), new Vector2(156, 76), Palette.Video, 24, icon: "video");
        // The free offer begins hidden. It has its own place beside the price button, from 22 to
        // 178 against -175 to 15, so showing it covers nothing.
        video.SceneObject.SetActive(false);
        // The index becomes the upgrade's kind here, so card 0 works on the UpgradeKind whose
        // value is 0 and is labelled "ENGINE". The component gets its widgets by reference, so
        // they have to be created before it.
        var up = card.Add(new BulgeUpgradeButton { kind = (UpgradeKind)i, levelText = level, priceText = price, buyButton = buy, videoButton = video.SceneObject, levelBar = bar });
        card.Add(new Crushpit.Game.Ads.RewardedUpgradeAdsButton { isAvailable = true });
        p.Upgrades[i] = up;
        p.UpgradeBuy[i] = buy;
        p.UpgradeVideo[i] = video;
    }

    /// <summary>The finish menu: the run's figures, then either the dial and COLLECT, or the retry and skip pieces.</summary>
    private static void FinishMenu(SceneObject canvas, BulgeHudParts p)
    {
        var (root, panel) = Modal(canvas, "FinishMenu", new Vector2(1400, 900), "FINISH!");
        p.FinishMenu = root;
        // The title made by Modal is kept because one panel serves both finished and failed runs,
        // and the wording can then be changed. The path depends on the names Modal gives its
        // children.
        p.FinishTitle = panel.Find("TitleBand/Title")!.GetComponent<Text>()!;
        // The four plates are 290 wide and placed 320 apart, leaving 30 between neighbours.
        p.FinishScore = Stat(panel, "Score", "SCORE", new Vector2(-480, 170), Palette.Gold);
        p.FinishDistance = Stat(panel, "Distance", "DISTANCE", new Vector2(-160, 170), Palette.Text);
        p.FinishDestruction = Stat(panel, "Destruction", "SMASHED", new Vector2(160, 170), Palette.Accent);
        p.FinishBonus = Stat(panel, "Bonus", "BONUS", new Vector2(480, 170), Palette.Good);
        var cash = Deco(panel, "CashChip", Top, new Vector2(380, 300), new Vector2(420, 56), new Color(0.03f, 0.04f, 0.05f, 0.9f), radius: 28);
        Label(cash, "Caption", "COURSE CASH", 22, Left, new Vector2(100, 0), new Vector2(180, 40), Palette.TextDim, TextAlign.Left, bold: true);
        p.FinishCash = Label(cash, "Cash", "0", 34, Right, new Vector2(-90, 0), new Vector2(150, 48), Palette.Good, TextAlign.Right, bold: true);

        // A finished course: the multiplier dial, its claim, and COLLECT.
        var win = Group(panel, "WinGroup");
        // WinGroup and FailGroup take up the same area of the panel, so only one may be active at
        // a time; the second is built inactive.
        p.WinGroup = win;
        // The circle is all but invisible. It gives the button added below a surface as large as
        // the whole dial, so a tap anywhere on the dial counts.
        var zone = Box(win, "Zone", Top, new Vector2(-200, 590), new Vector2(440, 440), new Color(0, 0, 0, 0.001f), "circle", 0);
        p.Zone = zone;
        p.DialTap = zone.AddComponent<Button>();
        // Angles are counted from the top of the dial to one side. The widest comes first so that
        // the narrower ones cover its inner part, which leaves ×5 up to 20 degrees, ×3 from 20 to
        // 60 and ×2 from 60 to 84. They only colour the picture: the dial component is not given
        // them.
        var zones = new (float Angle, Color C, string Label)[] { (84f, new Color(0.2f, 0.55f, 0.95f), "×2"), (60f, new Color(0.95f, 0.55f, 0.1f), "×3"), (20f, new Color(0.2f, 0.8f, 0.35f), "×5") };
        foreach (var z in zones)
            foreach (bool right in new[] { true, false })
            {
                var arc = Deco(zone, "Arc" + z.Label + (right ? "R" : "L"), Center, Vector2.Zero, new Vector2(420, 420), z.C, "ring", 0);
                var img = arc.GetComponent<Image>()!;
                img.Fill = FillMethod.Radial;
                // A fill of 1 is the full circle, so 60 degrees becomes 60 / 360, about 0.17. The
                // left half fills from the other end, which mirrors the right one.
                img.FillAmount = z.Angle / 360f;
                img.FillFromEnd = !right;
            }
        // The captions are placed by hand in the middle of the bands: (175, -150) lies about 49
        // degrees from the top, within ×3, and (232, -40) about 80 degrees, within ×2. Move them
        // if the angles change.
        Label(zone, "X5", "×5", 40, Center, new Vector2(0, -240), new Vector2(100, 50), Palette.Good, bold: true);
        Label(zone, "X3L", "×3", 34, Center, new Vector2(-175, -150), new Vector2(80, 44), Palette.Accent, bold: true);
        Label(zone, "X3R", "×3", 34, Center, new Vector2(175, -150), new Vector2(80, 44), Palette.Accent, bold: true);
        Label(zone, "X2L", "×2", 30, Center, new Vector2(-232, -40), new Vector2(80, 40), Palette.Info, bold: true);
        Label(zone, "X2R", "×2", 30, Center, new Vector2(232, -40), new Vector2(80, 40), Palette.Info, bold: true);
        var pin = Group(zone, "Zonepin");
        p.Zonepin = pin;
        // One radius for each of the six dots below. The outermost, at 190, stays inside the ring,
        // whose radius is 210.
        pin.Add(new ArcPointer { Pivot = Vector2.Zero, Radii = new List<float> { 0, 40, 80, 120, 160, 190 } });
        // The hub is 40 across, and the dots then shrink from 24 to 16 towards the gold tip, which
        // marks the end that points at a band.
        for (int i = 0; i < 6; i++) Deco(pin, "Dot" + i, Center, Vector2.Zero, new Vector2(i == 0 ? 40 : 26 - i * 2, i == 0 ? 40 : 26 - i * 2), i == 5 ? Palette.Gold : Palette.Text, "circle", 0);
        PromptLabels.Follow(Larger(Label(zone, "TapHint", "", 22, Center, new Vector2(0, 60), new Vector2(420, 30), Palette.TextDim, bold: true),
            1.25f, size: new Vector2(520, 38)),
            "TAP: {Handbrake} · {MenuPress} · CLICK", "TAP: {MenuPress}");
        // Added once the pin exists, because the dial turns that transform.
        p.Dial = zone.Add(new TapZoneDial { pointer = pin.Transform });

        var collectGroup = Group(win, "CoinGroup");
        p.CoinGroup = collectGroup;
        p.Collecttext = Label(collectGroup, "Collecttext", "COLLECT", 30, Top, new Vector2(360, 420), new Vector2(400, 40), Palette.TextDim, bold: true).SceneObject;
        Icon(collectGroup, "Coin", "coin", Top, new Vector2(225, 480), 56, Palette.Gold);
        p.CollectValue = Label(collectGroup, "CollectValue", "0", 64, Top, new Vector2(390, 480), new Vector2(260, 80), Palette.Gold, TextAlign.Left, bold: true);
        // Starts blank, so nothing shows under the amount until a text is set.
        var bonusChip = Label(collectGroup, "C_Cash_text", "", 40, Top, new Vector2(380, 552), new Vector2(300, 50), Palette.Good, bold: true);
        p.CashText = bonusChip.SceneObject;
        var claim = Button(win, "MultiplyZone", "CLAIM ×5", Top, new Vector2(380, 640), new Vector2(420, 100), Palette.Video, 38, icon: "video");
        // Despite its name this is the button that claims the multiplier for a video, and no part
        // of the dial. It is hidden at first, which leaves COLLECT as the one choice in the
        // column.
        p.MultiplyZone = claim.SceneObject;
        claim.SceneObject.SetActive(false);
        p.Collect = Button(win, "nextSceneButton", "COLLECT", Bottom, new Vector2(380, -60), new Vector2(420, 100), Palette.Good, 42, icon: "coin");

        // A failed run: how far it got, retry, skip for a video.
        var fail = Group(panel, "FailGroup", active: false);
        p.FailGroup = fail;
        // The bar, trophy and tip share a group so that they can be hidden apart from the buttons
        // below.
        var failBar = Group(fail, "FailBar");
        p.FailBar = failBar;
        Label(failBar, "Caption", "HOW FAR YOU GOT", 26, Top, new Vector2(0, 390), new Vector2(600, 36), Palette.TextDim, bold: true);
        // Bar returns the image that fills, so the progress is set through its FillAmount. The bar
        // ends 500 right of the centre and the trophy stands 40 beyond it.
        p.FailFill = Bar(failBar, "Progress", Top, new Vector2(0, 440), new Vector2(1000, 36), Palette.Bad);
        Icon(failBar, "Finish", "trophy", Top, new Vector2(540, 440), 50, Palette.Gold);
        Label(failBar, "Tip", "Spend the cash on upgrades and go again: more engine, a harder launch, a bigger bonus.", 26, Top, new Vector2(0, 510), new Vector2(1200, 40), Palette.Text);
        p.Retry = Button(fail, "restartSceneButton", "RETRY", Bottom, new Vector2(-330, -70), new Vector2(380, 110), Palette.Accent, 44, icon: "restart");
        p.Retry2 = Button(fail, "restartSceneButton2", "UPGRADE", Bottom, new Vector2(80, -70), new Vector2(380, 110), Palette.Good, 40, icon: "star");
        var skip = Button(fail, "SkipLevel", "SKIP", Bottom, new Vector2(470, -70), new Vector2(300, 110), Palette.Video, 40, icon: "video");
        p.SkipLevel = skip.SceneObject;
        // Esc on a failed run goes to this button, which leaves retrying and skipping as
        // deliberate choices.
        p.FailHome = Button(fail, "Home", "", Bottom, new Vector2(-600, -70), new Vector2(120, 110), Palette.PanelLight, icon: "home", cancel: true);

        var (locked, lockedPanel) = Modal(canvas, "LockedSceneMenu", new Vector2(800, 400), "LOCKED");
        Label(lockedPanel, "Text", "Finish the course before it to open this one.", 32, Center, new Vector2(0, 40), new Vector2(700, 100), Palette.Text, wrap: true);
        p.LockedMenu = locked;
    }

    private static Text Stat(SceneObject panel, string name, string caption, Vector2 at, Color color)
    {
        // Builds one figure of the finish menu and returns its number for the caller to store. The
        // name goes to the number itself, and the plate gets it with "Plate" added, so each must
        // be unique within the panel.
        var plate = Deco(panel, name + "Plate", Top, at, new Vector2(290, 150), new Color(0.03f, 0.04f, 0.05f, 0.8f), radius: 20);
        Label(plate, "Caption", caption, 24, Top, new Vector2(0, 30), new Vector2(260, 34), Palette.TextDim, bold: true);
        var value = Label(plate, name, "0", 58, Top, new Vector2(0, 92), new Vector2(270, 70), color, bold: true);
        // The component is attached to the text it drives, so the figure can count up to its value
        // instead of appearing at once.
        value.SceneObject.Add(new CountUpText { text = value });
        return value;
    }

    private static void Panels(SceneObject canvas, BulgeHudParts p)
    {
        var (pause, pausePanel) = Modal(canvas, "PausePanel", new Vector2(760, 640), "PAUSED");
        p.PausePanel = pause;
        // Buttons 110 high placed 140 apart leave 30 between them; keep that step if another is
        // added.
        p.Resume = Button(pausePanel, "Resume", "RESUME", Top, new Vector2(0, 210), new Vector2(520, 110), Palette.Good, 44, icon: "play", cancel: true);
        p.PauseRestart = Button(pausePanel, "Restart", "RESTART", Top, new Vector2(0, 350), new Vector2(520, 110), Palette.Accent, 44, icon: "restart");
        p.PauseHome = Button(pausePanel, "Home", "MAIN MENU", Top, new Vector2(0, 490), new Vector2(520, 110), Palette.PanelLight, 44, icon: "home");
        PromptLabels.PauseLine(pausePanel);
        ControlsScreenBuilder.Gear(canvas, pausePanel);

        var (done, donePanel) = Modal(canvas, "CompletePanel", new Vector2(1000, 760), "COURSE COMPLETE");
        p.CompletePanel = done;
        donePanel.Find("TitleBand")!.GetComponent<Image>()!.Color = Palette.Good;
        // The middle star is larger and 18 higher than the others. No reference to them is kept,
        // so they are decoration and not a rating of the run.
        for (int i = 0; i < 3; i++)
            Deco(donePanel, "Star" + i, Top, new Vector2(-130 + i * 130, 165 - (i == 1 ? 18 : 0)), new Vector2(i == 1 ? 110 : 90, i == 1 ? 110 : 90), Palette.Gold, "icon:star");
        p.CoinText = Row(donePanel, "Score", "SCORE", 270);
        p.RewardText = Row(donePanel, "Bonus", "DIAL BONUS", 340);
        Deco(donePanel, "Rule", Top, new Vector2(0, 385), new Vector2(760, 4), Palette.PanelLight);
        // Larger and in gold, as the sum of the two rows above the rule; the caller has to write
        // the sum, since nothing here adds them up.
        p.TotalWinCoinsText = Row(donePanel, "Total", "TOTAL", 430, Palette.Gold, 52);
        var dbl = Button(donePanel, "RewardDouble", "2X COINS", Top, new Vector2(0, 540), new Vector2(560, 100), Palette.Info, 42, icon: "video");
        // Kept as a scene object so that the offer can be removed as a whole, for instance once it
        // has been used.
        p.RewardDouble = dbl.SceneObject;
        p.CompleteHome = Button(donePanel, "Home", "", Bottom, new Vector2(-300, -80), new Vector2(120, 110), Palette.PanelLight, icon: "home", cancel: true);
        p.CompleteRestart = Button(donePanel, "Restart", "", Bottom, new Vector2(-150, -80), new Vector2(120, 110), Palette.PanelLight, icon: "restart");
        p.Next = Button(donePanel, "Next", "NEXT COURSE", Bottom, new Vector2(140, -80), new Vector2(420, 110), Palette.Good, 42, icon: "next");

        // Hangs from the canvas itself, so it can show whichever panel is open or closed.
        p.LoadingText = Label(canvas, "LoadingText", "", 30, Bottom, new Vector2(0, -30), new Vector2(600, 40), Palette.TextDim);
    }

    /// <summary>
    /// The colour is nullable because a default parameter must be a compile-time constant, which a
    /// palette colour is not; null stands for the normal text colour.
    /// </summary>
    private static Text Row(SceneObject panel, string name, string caption, float y, Color? color = null, float size = 40)
    {
        // The caption is four fifths of the number's size, 32 beside 40 and 41.6 beside 52, so a
        // row keeps its look when only size is passed.
        Label(panel, name + "Caption", caption, size * 0.8f, Top, new Vector2(-190, y), new Vector2(420, 60), Palette.TextDim, TextAlign.Left, bold: true);
        Icon(panel, name + "Coin", "coin", Top, new Vector2(150, y), size, Palette.Gold);
        // Right alignment in a box of fixed place and width lines up the last digits of all the
        // rows, however long the numbers are.
        return Label(panel, name, "0", size, Top, new Vector2(300, y), new Vector2(260, 60), color ?? Palette.Text, TextAlign.Right, bold: true);
    }

    /// <summary>The briefing's keys line, naming the player's own bindings (read as the course is built).</summary>
    /// <summary>The briefing's keys line, for keys and pad alike.</summary>
    public const string KeysTemplate = "HOLD {Accelerate+} DRIVE  ·  {Nitro+} NITRO  ·  {Steer} STEER TO THE RAMP  ·  {Pause} PAUSE";

    /// <summary>
    /// Fills in the same template that the briefing's label follows, so both give the same wording.
    /// It returns plain text for the bindings passed in, so a caller must ask again after they
    /// change.
    /// </summary>
    public static string KeysLine(DriveBindings b, PromptDevice device = PromptDevice.Keys, PadGlyphs glyphs = PadGlyphs.Letters) =>
        Prompts.Format(KeysTemplate, b, device, glyphs);
}
