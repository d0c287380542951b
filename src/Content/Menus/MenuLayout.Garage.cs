/*
 * Builds the truck garage and the showroom, both hidden at first, from the same two helpers.
 * TruckList fills the scrolling column on the left from a roster, and InfoCard makes the stats,
 * price, buttons and video offer. Both take a TruckShowroom, write objects they make into its
 * fields and bind buttons to its methods, so one layout serves the garage and characters
 * components alike. InfoCard also reads the toast field, so Overlays has to run before either
 * panel is built.
 */
using Crushpit.Content.Ui;
using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;
using Crushpit.Game.Menus;
using Crushpit.Game.Modes;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Menus;

// The garage (panel 1) and the second selection screen (panel 8).
internal sealed partial class MenuLayout
{
    /// <summary>
    /// Set by Overlays and null until then. InfoCard hands this one object to both showrooms as
    /// their message, so they share a single plate.
    /// </summary>
    private SceneObject toast = null!;

    /// <summary>
    /// Builds the garage with three truck lists, one for each roster, all in the same place on the
    /// left. TruckList returns the frame of each list, and the garage component keeps it in a field
    /// of its own, so a list can be switched as a whole. None of them is hidden here.
    /// </summary>
    private SceneObject GaragePanel()
    {
        var p = Group(canvas, "Garage", active: false);
        Header(p, "GARAGE", Palette.Accent, nameof(Derby_MainMenu.GaragetoLevel))
            .Bind(analytics, nameof(AnalyticsListener.carSelectionclose)).Bind(analytics, nameof(AnalyticsListener.LevelSelectionOpen));
        Button(p, "HomeButton", "", TopLeft, new Vector2(1400, HeaderY), new Vector2(110, 100), Palette.PanelLight, icon: "home")
            .Bind(menu, nameof(Derby_MainMenu.GaragetoMain)).Bind(analytics, nameof(AnalyticsListener.carSelectionclose)).Bind(analytics, nameof(AnalyticsListener.MenuScreenOpen));

        garage.derbyCarScroll = TruckList(p, "DerbyList", Rosters.Derby, garage, garage.DerbyCarBtns, true);
        garage.bulgeCarScroll = TruckList(p, "BulgeList", Rosters.Bulge, garage, garage.bulgeCarBtns, true);
        garage.driftCarScroll = TruckList(p, "DriftList", Rosters.Drift, garage, garage.driftCarBtns, true);
        InfoCard(p, garage);
        Button(p, "Showroom", "SHOWROOM", TopLeft, new Vector2(1170, HeaderY), new Vector2(300, 96), Palette.Info, 32, icon: "trophy")
            .Bind(menu, nameof(Derby_MainMenu.CharacterSelection));
        // Added after TruckList and InfoCard have filled the component's fields; further wiring
        // belongs above this line.
        p.Add(garage);
        return p;
    }

    /// <summary>
    /// Builds the showroom from the same parts as the garage, but with the derby roster only.
    /// </summary>
    private SceneObject CharacterPanel()
    {
        var p = Group(canvas, "CharacterSelection", active: false);
        Header(p, "SHOWROOM", Palette.Info, nameof(Derby_MainMenu.BackfromCharacterss));
        Button(p, "GarageButton", "", TopLeft, new Vector2(1400, HeaderY), new Vector2(110, 100), Palette.PanelLight, icon: "home")
            .Bind(menu, nameof(Derby_MainMenu.BackFromCharacterSelection));
        // No button list is passed and lock marks are off, so trucks appear here without a lock
        // even if LockedAtStart picks them.
        characters.derbyCarScroll = TruckList(p, "DerbyList", Rosters.Derby, characters, null, false);
        InfoCard(p, characters);
        // menu.oldCars and characterStand are read at this moment, so both must be set before this
        // method runs.
        p.Add(new CharacterSelection { oldCars = menu.oldCars, playerSelect = characterStand });
        p.Add(characters);
        return p;
    }

    /// <summary>The list of truck buttons on the left: a scrolling column with arrows; child 1 of each button is its lock mark.</summary>
    private SceneObject TruckList(SceneObject panel, string name, RosterTruck[] roster, TruckShowroom target, List<SceneObject>? buttons, bool lockMarks)
    {
        var frame = Box(panel, name, TopLeft, new Vector2(210, 625), new Vector2(360, 750), new Color(0.04f, 0.05f, 0.07f, 0.88f), radius: 24);
        var view = Group(frame, "View");
        // The view leaves 80 at the top and bottom of the 750 high frame for the scroll buttons,
        // so 590 remains for trucks. The side margins of 12 cut the width from 360 to 336, the
        // width given to ContentSize below; change them together.
        view.GetComponent<UiRect>()!.OffsetMin = new Vector2(12, 80);
        view.GetComponent<UiRect>()!.OffsetMax = new Vector2(-12, -80);
        // One row is an 84 high button and a gap of 12. Seven trucks need 672, more than the 590
        // in view, so the column scrolls; six need 576 and fit.
        const float step = 96f;
        view.Add(new ScrollView { Vertical = true, ContentSize = new Vector2(336, roster.Length * step) });
        for (int i = 0; i < roster.Length; i++)
        {
            var o = Box(view, "Truck" + Num(i), TopLeft, new Vector2(168, 46 + i * step), new Vector2(320, 84), Palette.PanelLight, radius: 18);
            // The roster index is bound with the button, which is how SelectCar learns which truck
            // was pressed. The roster must therefore keep the order the target counts in.
            o.Add(new Button()).Bind(target, nameof(TruckShowroom.SelectCar), i);
            // The label is made first and the lock second, which is what makes the lock child 1; a
            // child added ahead of either would shift it.
            Label(o, "Label", roster[i].Name, 26, Left, new Vector2(150, 0), new Vector2(220, 70), Palette.Text, TextAlign.Left, bold: true);
            var lockMark = Icon(o, "Lock", "lock", Right, new Vector2(-36, 0), 40, Palette.TextDim);
            lockMark.SetActive(lockMarks && TruckDef.LockedAtStart(i));
            Deco(o, "Swatch", Left, new Vector2(-6 + 20, 0), new Vector2(16, 60), roster[i].Look.Paint, radius: 6);
            // Buttons are added in roster order, so a button's place in the list equals its
            // truck's index if the list was empty before.
            buttons?.Add(o);
        }
        var mover = view.Add(new ScrollMove());
        var up = Button(frame, "Up", "SCROLL UP", Top, new Vector2(0, 40), new Vector2(300, 60), Palette.Panel, 24).Bind(mover, nameof(ScrollMove.Scroll_Up));
        var down = Button(frame, "Down", "SCROLL DOWN", Bottom, new Vector2(0, -40), new Vector2(300, 60), Palette.Panel, 24).Bind(mover, nameof(ScrollMove.Scroll_Down));
        // Each arrow is wired twice: Bind calls the mover, and the mover also gets the
        // ScrollButton placed on the same object.
        mover._UpButton = up.SceneObject.Add(new ScrollButton());
        mover._DownButton = down.SceneObject.Add(new ScrollButton());
        return frame;
    }

    /// <summary>Stats, price and the buy and play buttons on the right, the browse arrows and the video offer.</summary>
    private void InfoCard(SceneObject panel, TruckShowroom target)
    {
        Button(panel, "Previous", "", Center, new Vector2(-480, 20), new Vector2(110, 150), new Color(0.1f, 0.11f, 0.14f, 0.9f), icon: "arrow-left")
            .Bind(target, nameof(TruckShowroom.Previous));
        Button(panel, "Next", "", Center, new Vector2(260, 20), new Vector2(110, 150), new Color(0.1f, 0.11f, 0.14f, 0.9f), icon: "arrow-right")
            .Bind(target, nameof(TruckShowroom.Next));

        var card = Box(panel, "InfoCard", TopRight, new Vector2(-300, 625), new Vector2(540, 750), new Color(0.05f, 0.06f, 0.08f, 0.92f), radius: 26);
        target.TruckName = Label(card, "Name", "", 50, Top, new Vector2(0, 50), new Vector2(500, 64), Palette.Text, bold: true);
        target.TruckInfo = Label(card, "Info", "", 26, Top, new Vector2(0, 130), new Vector2(480, 90), Palette.TextDim, wrap: true);
        // The order is fixed by the four assignments after the loop: bars[0] is speed and bars[3]
        // is torque. Reordering the names alone would put a value under the wrong label.
        string[] stats = { "SPEED", "HANDLING", "GRIP", "TORQUE" };
        var bars = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // Rows are 78 apart: 210, 288, 366 and 444. A bar's centre is 38 below its label's, so
            // the last is at 482, clear of the price plate, which starts at 520.
            float y = 210 + i * 78;
            Label(card, stats[i], stats[i], 26, TopLeft, new Vector2(120, y), new Vector2(200, 36), Palette.TextDim, TextAlign.Left, bold: true);
            bars[i] = Bar(card, stats[i] + "Bar", TopLeft, new Vector2(270, y + 38), new Vector2(480, 26), i switch { 0 => Palette.Accent, 1 => Palette.Info, 2 => Palette.Good, _ => Palette.Bad });
        }
        target.Speed_Bar = bars[0]; target.Handling_Bar = bars[1]; target.Grip_Bar = bars[2]; target.Torque_Bar = bars[3];

        // Price: child 0 holds the text.
        var price = Deco(card, "BuyPriceBar", Top, new Vector2(0, 555), new Vector2(360, 70), new Color(0, 0, 0, 0.45f), radius: 35);
        // The coin and the amount share one group, and that group is child 0 of the plate;
        // anything added to the plate ahead of it would take its place.
        var priceGroup = Group(price, "Price");
        Icon(priceGroup, "Coin", "coin", Left, new Vector2(60, 0), 48, Palette.Gold);
        Label(priceGroup, "Value", "0", 42, Center, new Vector2(24, 0), new Vector2(220, 60), Palette.Gold, bold: true);
        target.BuyPriceBar = price;
        // Buy, Play and Play2 have the same position and size, so they overlap when more than one
        // is active. Only Play2 is turned off here; the showroom holds all three objects.
        target.BuyButton = Button(card, "Buy", "BUY", Bottom, new Vector2(0, -75), new Vector2(440, 104), Palette.Accent, 50, icon: "coin")
            .Bind(target, nameof(TruckShowroom.Buy)).SceneObject;
        target.PlayButton = Button(card, "Play", "PLAY", Bottom, new Vector2(0, -75), new Vector2(440, 104), Palette.Good, 56, icon: "play")
            .Bind(analytics, nameof(AnalyticsListener.carSelectionclose)).Bind(target, nameof(TruckShowroom.ButtonNexLevel)).SceneObject;
        target.PlayButton2 = Button(card, "Play2", "PLAY", Bottom, new Vector2(0, -75), new Vector2(440, 104), Palette.Good, 56, icon: "play")
            .Bind(analytics, nameof(AnalyticsListener.carSelectionclose)).Bind(target, nameof(TruckShowroom.ButtonNexLevel)).SceneObject;
        target.PlayButton2.SetActive(false);

        // The unlock-by-video offer.
        var offer = Box(panel, "AutoBuyPanel", Bottom, new Vector2(-95, -105), new Vector2(700, 160), new Color(0.2f, 0.07f, 0.32f, 0.95f), radius: 28);
        Deco(offer, "Ring", Left, new Vector2(90, 0), new Vector2(112, 112), Palette.Gold, "ring", 0);
        target.AdTimeCounter = Label(offer, "Counter", "5", 56, Left, new Vector2(90, 0), new Vector2(100, 80), Palette.Gold, bold: true);
        Label(offer, "Title", "FREE UNLOCK", 34, Left, new Vector2(320, -26), new Vector2(280, 46), Palette.Text, TextAlign.Left, bold: true);
        Label(offer, "Sub", "Watch a video, drive it now", 22, Left, new Vector2(320, 24), new Vector2(280, 34), Palette.TextDim, TextAlign.Left);
        Button(offer, "Watch", "WATCH", Right, new Vector2(-115, 0), new Vector2(190, 90), Palette.Video, 30, icon: "video")
            .Bind(target, nameof(TruckShowroom.WatchVideoToUnlockPlayer));
        Button(offer, "Close", "", TopRight, new Vector2(-6, 6), new Vector2(56, 56), Palette.Bad, icon: "cross", cancel: true)
            .Bind(target, nameof(TruckShowroom.NoThanks)).Bind(target, nameof(TruckShowroom.CloseAutoBuy));
        target.AutoBuyPanel = offer;
        offer.SetActive(false);
        target.message = toast;
    }
}
