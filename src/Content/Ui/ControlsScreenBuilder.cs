using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Ui;

/// <summary>
/// Builds the controls page (a modal over whatever canvas opens it) with its capture and clash panels, and the
/// options page beside it; a tab in each title band leads to the other.
/// </summary>
public static class ControlsScreenBuilder
{
    /// <summary>Builds the controls page over the canvas and puts the gear that opens it in the panel's top-left corner.</summary>
    public static void Gear(SceneObject canvas, SceneObject panel)
    {
        var controls = Build(canvas);
        Button(panel, "Controls", "", TopLeft, new Vector2(50, 48), new Vector2(76, 76), Palette.PanelLight, icon: "gear")
            .Bind(controls, nameof(ControlsScreen.Open));
    }

    public static ControlsScreen Build(SceneObject canvas)
    {
        var screen = new ControlsScreen();
        var (root, panel) = Modal(canvas, "ControlsPanel", new Vector2(1560, 1000), "CONTROLS");
        screen.Root = root;
        string[] heads = { "ACTION", "KEY", "SECOND KEY", "GAMEPAD" };
        float[] xs = { 300, 700, 1030, 1360 };
        for (int c = 0; c < heads.Length; c++)
            Label(panel, "Head" + c, heads[c], 28, TopLeft, new Vector2(xs[c], 150), new Vector2(c == 0 ? 400 : 310, 44), Palette.TextDim, c == 0 ? TextAlign.Left : TextAlign.Center, bold: true);

        // Two tabs under the title band: the driving actions and the menu actions.
        string[] tabs = { "DRIVING", "MENUS" }, pageNames = { "DrivingRows", "MenuRows" };
        screen.Pages = new SceneObject[tabs.Length];
        screen.TabFaces = new Image[tabs.Length];
        for (int t = 0; t < tabs.Length; t++)
        {
            var page = new SceneObject(pageNames[t], panel.Transform);
            page.Add(UiRect.Stretch());
            screen.Pages[t] = page;
            var tab = Button(panel, "Tab" + t, tabs[t], TopLeft, new Vector2(150 + t * 250, 48), new Vector2(230, 70), Palette.PanelLight, 30)
                .Bind(screen, nameof(ControlsScreen.ShowPage), t);
            screen.TabFaces[t] = tab.SceneObject.GetComponent<Image>()!;
        }

        int rows = (int)DriveAction.Count;
        screen.Cells = new Text[rows * ControlsScreen.Columns];
        screen.CellButtons = new Button[rows * ControlsScreen.Columns];
        Button? first = null;
        for (int r = 0; r < rows; r++)
        {
            bool menu = DriveBindings.IsMenu((DriveAction)r);
            var page = screen.Pages[menu ? 1 : 0];
            float y = 200 + (menu ? r - (int)DriveBindings.FirstMenu : r) * 68;
            Label(page, "Action" + r, ControlsScreen.ActionLabels[r], 30, TopLeft, new Vector2(xs[0], y), new Vector2(400, 58), Palette.Text, TextAlign.Left, bold: true);
            for (int c = 0; c < ControlsScreen.Columns; c++)
            {
                int cell = r * ControlsScreen.Columns + c;
                var b = Button(page, $"Bind{r}_{c}", "—", TopLeft, new Vector2(xs[c + 1], y), new Vector2(310, 58), Palette.PanelLight, 28)
                    .Bind(screen, nameof(ControlsScreen.Rebind), cell);
                screen.CellButtons[cell] = b;
                screen.Cells[cell] = b.SceneObject.GetComponentInChildren<Text>(true)!;
                first ??= b;
            }
        }
        Label(screen.Pages[0], "Hint", "Choose a control, then press the new key or button. The sticks and triggers steer and drive as well.", 26,
            Bottom, new Vector2(0, -150), new Vector2(1400, 40), Palette.TextDim);
        Label(screen.Pages[1], "Hint", "The arrows, Enter, Esc, the D-pad, A and B always work in menus as well.", 26,
            Bottom, new Vector2(0, -150), new Vector2(1400, 40), Palette.TextDim);
        Button(panel, "Reset", "RESET TO DEFAULTS", Bottom, new Vector2(-260, -70), new Vector2(460, 90), Palette.PanelLight, 32, icon: "restart")
            .Bind(screen, nameof(ControlsScreen.ResetToDefaults));
        Button(panel, "Back", "BACK", Bottom, new Vector2(260, -70), new Vector2(460, 90), Palette.Accent, 36, cancel: true)
            .Bind(screen, nameof(ControlsScreen.Close));
        if (first != null) DefaultButton(root, first);

        // Waiting for a key: no cancel button here, so Esc and pad B reach the capture itself (B can be bound).
        var (capture, capturePanel) = Modal(canvas, "ControlsCapture", new Vector2(900, 380), "REBIND");
        screen.CapturePanel = capture;
        screen.CaptureText = Label(capturePanel, "Prompt", "", 36, Center, new Vector2(0, 40), new Vector2(820, 180), Palette.Text, bold: true, wrap: true);

        var (clash, clashPanel) = Modal(canvas, "ControlsClash", new Vector2(1000, 520), "ALREADY IN USE");
        screen.ClashPanel = clash;
        screen.ClashText = Label(clashPanel, "Message", "", 32, Top, new Vector2(0, 210), new Vector2(900, 200), Palette.Text, wrap: true);
        screen.SwapButton = Button(clashPanel, "Swap", "SWAP", Bottom, new Vector2(-220, -70), new Vector2(380, 100), Palette.Good, 40)
            .Bind(screen, nameof(ControlsScreen.Swap)).SceneObject;
        var keep = Button(clashPanel, "Cancel", "CANCEL", Bottom, new Vector2(220, -70), new Vector2(380, 100), Palette.PanelLight, 40, cancel: true)
            .Bind(screen, nameof(ControlsScreen.CancelClash));
        DefaultButton(clash, keep);

        var options = BuildOptions(canvas);
        Button(panel, "OptionsTab", "OPTIONS", TopRight, new Vector2(-150, 48), new Vector2(240, 70), Palette.PanelLight, 30)
            .Bind(screen, nameof(ControlsScreen.Close)).Bind(options, nameof(OptionsScreen.Open));
        Button(options.Root!.Find("Panel")!, "ControlsTab", "CONTROLS", TopLeft, new Vector2(150, 48), new Vector2(240, 70), Palette.PanelLight, 30)
            .Bind(options, nameof(OptionsScreen.Close)).Bind(screen, nameof(ControlsScreen.Open));

        canvas.Add(screen);
        canvas.Add(options);
        return screen;
    }

    private static readonly string[] PageHints =
    {
        "Window size is the size of the windowed mode. Automatic quality and render scale follow the frame rate.",
        "Master volume is the settings panel's slider; music, effects and engines each have their own.",
        "Speeds show in the unit chosen in every mode. The mini-map shows where a mode has one.",
        "UI scale grows every screen; panels grow as far as the window allows. Larger story text enlarges briefings and banners.",
        "Sensitivity and response shape steering on the left stick. The right stick looks round the truck; invert look turns its up and down.",
    };

    private static OptionsScreen BuildOptions(SceneObject canvas)
    {
        var screen = new OptionsScreen { TabOn = Palette.Accent, TabOff = Palette.PanelLight };
        var (root, panel) = Modal(canvas, "OptionsPanel", new Vector2(1500, 1000), "OPTIONS");
        screen.Root = root;
        var all = PlayerSettings.All;
        var sections = PlayerSettings.Sections;
        screen.Values = new Text[all.Length];
        screen.Pages = new SceneObject[sections.Length];
        screen.TabFaces = new Image[sections.Length];
        screen.Hints = PageHints;
        Button? firstTab = null;
        const float TabWidth = 268f;
        for (int t = 0; t < sections.Length; t++)
        {
            float x = (t - (sections.Length - 1) / 2f) * (TabWidth + 12f);
            var tab = Button(panel, "Tab" + sections[t], sections[t], Top, new Vector2(x, 150), new Vector2(TabWidth, 64), Palette.PanelLight, 26)
                .Bind(screen, nameof(OptionsScreen.ShowPage), t);
            screen.TabFaces[t] = tab.SceneObject.GetComponent<Image>()!;
            firstTab ??= tab;
            screen.Pages[t] = Group(panel, "Page" + sections[t], active: t == 0);
        }
        var rowOf = new int[sections.Length];
        for (int i = 0; i < all.Length; i++)
        {
            int page = Array.IndexOf(sections, all[i].Section);
            if (page < 0) throw new InvalidOperationException($"setting '{all[i].Key}' names the section '{all[i].Section}', which has no tab");
            var rows = screen.Pages[page];
            float y = 250 + rowOf[page]++ * 72;
            // The whole row is a button too (no face, the focus ring shows it), so Down from a tab lands on the row below.
            var row = Button(rows, "Row" + i, "", TopLeft, new Vector2(490, y), new Vector2(860, 62), new Color(0, 0, 0, 0))
                .Bind(screen, nameof(OptionsScreen.Cycle), i);
            Label(row.SceneObject, "Label" + i, all[i].Label, 30, Left, new Vector2(430, 0), new Vector2(820, 60), Palette.Text, TextAlign.Left, bold: true);
            Button(rows, "Less" + i, "←", TopLeft, new Vector2(980, y), new Vector2(70, 58), Palette.PanelLight, 30)
                .Bind(screen, nameof(OptionsScreen.Previous), i);
            var b = Button(rows, "Value" + i, "", TopLeft, new Vector2(1185, y), new Vector2(320, 58), Palette.PanelLight, 28)
                .Bind(screen, nameof(OptionsScreen.Cycle), i);
            Label(b.SceneObject, "Label", "", 28, Center, Vector2.Zero, new Vector2(310, 56), bold: true);
            screen.Values[i] = b.SceneObject.GetComponentInChildren<Text>(true)!;
            Button(rows, "More" + i, "→", TopLeft, new Vector2(1390, y), new Vector2(70, 58), Palette.PanelLight, 30)
                .Bind(screen, nameof(OptionsScreen.Cycle), i);
        }
        screen.Hint = Label(panel, "Hint", PageHints[0], 24, Bottom, new Vector2(0, -150), new Vector2(1400, 40), Palette.TextDim);
        Button(panel, "Reset", "RESET TO DEFAULTS", Bottom, new Vector2(-260, -70), new Vector2(460, 90), Palette.PanelLight, 32, icon: "restart")
            .Bind(screen, nameof(OptionsScreen.ResetToDefaults));
        Button(panel, "Back", "BACK", Bottom, new Vector2(260, -70), new Vector2(460, 90), Palette.Accent, 36, cancel: true)
            .Bind(screen, nameof(OptionsScreen.Close));
        if (firstTab != null) DefaultButton(root, firstTab);
        return screen;
    }
}
