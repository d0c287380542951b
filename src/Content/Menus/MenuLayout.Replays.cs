/*
 * Builds the replays screen once, as a hidden panel, and hands its controls to the single
 * ReplaysList that later fills them. ReplaysPanel stores each row's labels and buttons in that
 * list's arrays under the row number, and binds the buttons to the list's methods with the same
 * number. From then on the list alone decides what the rows show. The home panel must exist first,
 * because the list hides it on opening and shows it again on closing.
 */
using Crushpit.Content.Ui;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Menus;

// The replays list: every kept derby run, newest first, a page at a time, to watch, star or delete.
internal sealed partial class MenuLayout
{
    private readonly ReplaysList replaysList = new();

    /// <summary>
    /// Build does not put this panel in the menu's panel array, so the loop that sets the starting
    /// visibility passes it by; it has to be created inactive here.
    /// </summary>
    private SceneObject ReplaysPanel(SceneObject home)
    {
        var p = Group(canvas, "Replays", active: false);
        Backdrop(p, "Shade", new Color(0.02f, 0.025f, 0.04f, 0.7f), new Color(0.02f, 0.01f, 0f, 0.9f)).GetComponent<Image>()!.RaycastTarget = false;
        Header(p, "REPLAYS", Palette.Accent, nameof(ReplaysList.Close), replaysList);
        var l = replaysList;
        l.Panel = p;
        l.Home = home;
        Label(p, "ColLevel", "LEVEL", 24, TopLeft, new Vector2(330, 225), new Vector2(260, 34), Palette.TextDim, TextAlign.Left, bold: true);
        Label(p, "ColTruck", "TRUCK", 24, TopLeft, new Vector2(569, 225), new Vector2(220, 34), Palette.TextDim, TextAlign.Left, bold: true);
        Label(p, "ColDate", "PLAYED", 24, TopLeft, new Vector2(920, 225), new Vector2(320, 34), Palette.TextDim, TextAlign.Left, bold: true);
        Label(p, "ColResult", "RESULT", 24, TopLeft, new Vector2(1126, 225), new Vector2(200, 34), Palette.TextDim, TextAlign.Left, bold: true);
        Label(p, "ColLength", "LENGTH", 24, TopLeft, new Vector2(1240, 225), new Vector2(160, 34), Palette.TextDim, TextAlign.Left, bold: true);
        for (int i = 0; i < ReplaysList.Rows; i++)
        {
            float y = 292 + i * 90;
            // The 1560 wide row is centred on a 1920 canvas, so its left edge is at 180. Taking
            // positions as centres, the date text starts at 180 + 700 - 120 = 760, as does its
            // heading at 920 - 160; move both together.
            var row = Box(p, $"Row{i}", Top, new Vector2(0, y), new Vector2(1560, 80), Palette.Panel, radius: 16);
            l.RowRoots[i] = row;
            l.LevelText[i] = Label(row, "Level", "", 32, Left, new Vector2(170, 0), new Vector2(260, 50), Palette.Text, TextAlign.Left, bold: true);
            l.TruckText[i] = Label(row, "Truck", "", 28, Left, new Vector2(410, 0), new Vector2(260, 44), Palette.Text, TextAlign.Left);
            l.DateText[i] = Label(row, "Date", "", 28, Left, new Vector2(700, 0), new Vector2(240, 44), Palette.TextDim, TextAlign.Left);
            l.ResultText[i] = Label(row, "Result", "", 28, Left, new Vector2(920, 0), new Vector2(150, 44), Palette.Text, TextAlign.Left, bold: true);
            l.LengthText[i] = Label(row, "Length", "", 28, Left, new Vector2(1040, 0), new Vector2(120, 44), Palette.TextDim, TextAlign.Left);
            // The bound number is the row on screen, not the run's index. The list adds the page
            // offset when the button is pressed, so these bindings stay right after a page turn.
            l.DeleteButtons[i] = Button(row, "Delete", "", Right, new Vector2(-380, 0), new Vector2(76, 64), Palette.PanelLight, icon: "cross").Bind(l, nameof(ReplaysList.Delete), i);
            l.StarButtons[i] = Button(row, "Star", "", Right, new Vector2(-290, 0), new Vector2(76, 64), Palette.PanelLight, icon: "star").Bind(l, nameof(ReplaysList.Star), i);
            l.WatchButtons[i] = Button(row, "Watch", "WATCH", Right, new Vector2(-120, 0), new Vector2(210, 64), Palette.Good, 30, icon: "play").Bind(l, nameof(ReplaysList.Watch), i);
        }
        l.PrevPage = Button(p, "PrevPage", "PREV", Bottom, new Vector2(-390, -128), new Vector2(220, 64), Palette.PanelLight, 28, icon: "arrow-left").Bind(l, nameof(ReplaysList.Previous));
        l.NextPage = Button(p, "NextPage", "NEXT", Bottom, new Vector2(390, -128), new Vector2(220, 64), Palette.PanelLight, 28, icon: "arrow-right").Bind(l, nameof(ReplaysList.Next));
        l.PageText = Label(p, "Page", "", 26, Bottom, new Vector2(0, -128), new Vector2(520, 44), Palette.Text, bold: true);
        l.Empty = Label(p, "Empty", "No replays yet: every derby you play is kept here.", 34, Center, new Vector2(0, -60), new Vector2(1200, 60), Palette.TextDim).SceneObject;
        l.Status = Label(p, "Status", "", 28, Bottom, new Vector2(0, -70), new Vector2(1500, 44), Palette.Gold, bold: true);
        Label(p, "Keep", $"The newest {Replays.Kept} are kept; a starred one is never removed.", 24, Bottom, new Vector2(0, -30), new Vector2(1200, 34), Palette.TextDim);
        // Adding the list to its own panel makes it a component there, which its Update needs to
        // read the bumpers.
        p.Add(l);
        return p;
    }
}
