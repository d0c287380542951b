using Crushpit.Content.Ui;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Menus;

// The replays list: every kept derby run, newest first, to watch or star.
internal sealed partial class MenuLayout
{
    private readonly ReplaysList replaysList = new();

    private SceneObject ReplaysPanel(SceneObject home)
    {
        var p = Group(canvas, "Replays", active: false);
        Backdrop(p, "Shade", new Color(0.02f, 0.025f, 0.04f, 0.7f), new Color(0.02f, 0.01f, 0f, 0.9f)).GetComponent<Image>()!.RaycastTarget = false;
        Header(p, "REPLAYS", Palette.Accent, nameof(ReplaysList.Close), replaysList);
        var l = replaysList;
        l.Panel = p;
        l.Home = home;
        Label(p, "ColLevel", "LEVEL", 24, TopLeft, new Vector2(330, 235), new Vector2(260, 34), Palette.TextDim, TextAlign.Left, bold: true);
        Label(p, "ColTruck", "TRUCK", 24, TopLeft, new Vector2(590, 235), new Vector2(220, 34), Palette.TextDim, TextAlign.Left, bold: true);
        Label(p, "ColDate", "PLAYED", 24, TopLeft, new Vector2(880, 235), new Vector2(320, 34), Palette.TextDim, TextAlign.Left, bold: true);
        Label(p, "ColResult", "RESULT", 24, TopLeft, new Vector2(1160, 235), new Vector2(200, 34), Palette.TextDim, TextAlign.Left, bold: true);
        Label(p, "ColLength", "LENGTH", 24, TopLeft, new Vector2(1330, 235), new Vector2(160, 34), Palette.TextDim, TextAlign.Left, bold: true);
        for (int i = 0; i < ReplaysList.Rows; i++)
        {
            float y = 310 + i * 100;
            var row = Box(p, $"Row{i}", Top, new Vector2(0, y), new Vector2(1560, 88), Palette.Panel, radius: 16);
            l.RowRoots[i] = row;
            l.LevelText[i] = Label(row, "Level", "", 32, Left, new Vector2(170, 0), new Vector2(260, 50), Palette.Text, TextAlign.Left, bold: true);
            l.TruckText[i] = Label(row, "Truck", "", 28, Left, new Vector2(410, 0), new Vector2(240, 44), Palette.Text, TextAlign.Left);
            l.DateText[i] = Label(row, "Date", "", 28, Left, new Vector2(720, 0), new Vector2(300, 44), Palette.TextDim, TextAlign.Left);
            l.ResultText[i] = Label(row, "Result", "", 28, Left, new Vector2(960, 0), new Vector2(200, 44), Palette.Text, TextAlign.Left, bold: true);
            l.LengthText[i] = Label(row, "Length", "", 28, Left, new Vector2(1110, 0), new Vector2(160, 44), Palette.TextDim, TextAlign.Left);
            l.StarButtons[i] = Button(row, "Star", "", Right, new Vector2(-290, 0), new Vector2(76, 70), Palette.PanelLight, icon: "star").Bind(l, nameof(ReplaysList.Star), i);
            l.WatchButtons[i] = Button(row, "Watch", "WATCH", Right, new Vector2(-120, 0), new Vector2(210, 70), Palette.Good, 30, icon: "play").Bind(l, nameof(ReplaysList.Watch), i);
        }
        l.Empty = Label(p, "Empty", "No replays yet: every derby you play is kept here.", 34, Center, new Vector2(0, -60), new Vector2(1200, 60), Palette.TextDim).SceneObject;
        l.Status = Label(p, "Status", "", 28, Bottom, new Vector2(0, -70), new Vector2(1500, 44), Palette.Gold, bold: true);
        Label(p, "Keep", $"The newest {Replays.Kept} are kept; a starred one is never removed.", 24, Bottom, new Vector2(0, -30), new Vector2(1200, 34), Palette.TextDim);
        p.Add(l);
        return p;
    }
}
