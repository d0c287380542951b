/*
 * Builds two linked settings pages and the pop-ups that belong to them, then attaches their screen
 * components to the canvas. Gear is the way in: it calls Build and binds a button to the page's
 * Open. Build lays out the key-binding table, the capture and clash pop-ups, then calls
 * BuildOptions and joins the two pages with tab buttons. Both pages put their rows in scroll lists
 * and share BottomHint and BottomButtons, so a change to those, or to ListBottom, moves both.
 * Buttons carry an index that the screen component uses to find the matching cell, setting or
 * page.
 */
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
        // Each call builds a full set of pages on the canvas, the options page included, so call
        // it once per canvas.
        var controls = Build(canvas);
        Button(panel, "Controls", "", TopLeft, new Vector2(50, 48), new Vector2(76, 76), Palette.PanelLight, icon: "gear")
            .Bind(controls, nameof(ControlsScreen.Open));
    }

    // The controls page's columns as shares of its width: action, key, second key, gamepad.
    private const float ControlsWidth = 1560f;
    /// <summary>
    /// Stored as shares so that columns stretch with the panel: the first runs from 100/1560 to
    /// 500/1560, about 6 to 32 percent. Heads are placed in the panel and cells in the scroll list
    /// with the same shares, so they line up only while both have the same width.
    /// </summary>
    private static readonly float[] ColumnFrom = { 100 / ControlsWidth, 545 / ControlsWidth, 875 / ControlsWidth, 1205 / ControlsWidth };
    private static readonly float[] ColumnTo = { 500 / ControlsWidth, 855 / ControlsWidth, 1185 / ControlsWidth, 1515 / ControlsWidth };
    /// <summary>
    /// Leaves a gap of 10 between rows.
    /// </summary>
    private const float RowPitch = 68f, RowHeight = 58f;
    // Between the column heads and the hint over the bottom buttons, the rows scroll when they do not fit.
    private const float ControlsListTop = 168f, ListBottom = 178f;

    /// <summary>
    /// Returns the screen with its component already on the canvas; the caller only has to bind
    /// something to Open.
    /// </summary>
    public static ControlsScreen Build(SceneObject canvas)
    {
        var screen = new ControlsScreen();
        var (root, panel) = Modal(canvas, "ControlsPanel", new Vector2(ControlsWidth, 1000), "CONTROLS", flows: true);
        screen.Root = root;
        string[] heads = { "ACTION", "KEY", "SECOND KEY", "GAMEPAD" };
        // The heads index ColumnFrom and ColumnTo directly, so the three arrays must keep the same
        // length.
        for (int c = 0; c < heads.Length; c++)
            Across(Label(panel, "Head" + c, heads[c], 28, TopLeft, Vector2.Zero, new Vector2(300, 44), Palette.TextDim, c == 0 ? TextAlign.Left : TextAlign.Center, bold: true).SceneObject,
                ColumnFrom[c], ColumnTo[c], 128, 44);

        // Two tabs in the title band: the driving actions and the menu actions.
        string[] tabs = { "DRIVING", "MENUS" }, pageNames = { "DrivingRows", "MenuRows" };
        // Pages, tab faces, page names and hints all share the tab index: 0 for driving, 1 for
        // menus. The row loop picks pages by the same numbers, so reordering the tabs means
        // changing it too.
        screen.Pages = new SceneObject[tabs.Length];
        screen.TabFaces = new Image[tabs.Length];
        for (int t = 0; t < tabs.Length; t++)
        {
            screen.Pages[t] = ScrollList(panel, pageNames[t], ControlsListTop, ListBottom);
            var tab = Button(panel, "Tab" + t, tabs[t], TopLeft, new Vector2(135 + t * 220, 48), new Vector2(210, 70), Palette.PanelLight, 30)
                .Bind(screen, nameof(ControlsScreen.ShowPage), t);
            screen.TabFaces[t] = tab.SceneObject.GetComponent<Image>()!;
        }

        // Count is used as the number of actions, which relies on the action values running from 0
        // without gaps. ControlsScreen.ActionLabels needs an entry for each, or the row loop
        // fails.
        int rows = (int)DriveAction.Count;
        // One flat array for the table, indexed by row * Columns + column. The same number is
        // bound to the cell's button, so Rebind can tell which row and column was chosen.
        screen.Cells = new Text[rows * ControlsScreen.Columns];
        screen.CellButtons = new Button[rows * ControlsScreen.Columns];
        // Rows are counted per page, so each list fills without holes even if driving and menu
        // actions are mixed in the enum.
        var rowsOn = new int[tabs.Length];
        Button? first = null;
        for (int r = 0; r < rows; r++)
        {
            int pageIndex = DriveBindings.IsMenu((DriveAction)r) ? 1 : 0;
            var page = screen.Pages[pageIndex];
            // Takes the page's next free slot and then advances the count: y is 3, 71, 139 and so
            // on.
            float y = 3 + rowsOn[pageIndex]++ * RowPitch;
            Across(Label(page, "Action" + r, ControlsScreen.ActionLabels[r], 30, TopLeft, Vector2.Zero, new Vector2(400, RowHeight), Palette.Text, TextAlign.Left, bold: true).SceneObject,
                ColumnFrom[0], ColumnTo[0], y, RowHeight);
            for (int c = 0; c < ControlsScreen.Columns; c++)
            {
                int cell = r * ControlsScreen.Columns + c;
                var b = Button(page, $"Bind{r}_{c}", "—", TopLeft, Vector2.Zero, new Vector2(310, RowHeight), Palette.PanelLight, 28)
                    .Bind(screen, nameof(ControlsScreen.Rebind), cell);
                // Column 0 holds the action name, hence the c + 1. Columns can therefore be at
                // most one less than the number of column shares.
                Across(b.SceneObject, ColumnFrom[c + 1], ColumnTo[c + 1], y, RowHeight);
                screen.CellButtons[cell] = b;
                screen.Cells[cell] = b.SceneObject.GetComponentInChildren<Text>(true)!;
                // The first cell built takes the focus when the page opens; it stays null only if
                // there are no cells.
                first ??= b;
            }
        }
        // Has to follow the row loop, when the counts are final. Ten rows give 690, while the last
        // one ends at 673, so a little space remains below it.
        for (int t = 0; t < tabs.Length; t++) ListHeight(screen.Pages[t], 10 + rowsOn[t] * RowPitch);
        screen.Hints = new[]
        {
            "Choose a control, then press the new key or button. The sticks and triggers steer and drive as well.",
            "The arrows, Enter, Esc, the D-pad, A and B always work in menus as well.",
        };
        screen.Hint = BottomHint(panel, screen.Hints[0]);
        BottomButtons(panel, screen, nameof(ControlsScreen.ResetToDefaults), nameof(ControlsScreen.Close));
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
        // Focus starts on CANCEL, so a stray Enter does not swap the bindings.
        DefaultButton(clash, keep);

        var options = BuildOptions(canvas);
        // Two handlers on one button: it closes this page and opens the other. These tabs can be
        // made only now, when both screens exist.
        Button(panel, "OptionsTab", "OPTIONS", TopRight, new Vector2(-140, 48), new Vector2(220, 70), Palette.PanelLight, 30)
            .Bind(screen, nameof(ControlsScreen.Close)).Bind(options, nameof(OptionsScreen.Open));
        // Relies on Modal naming its inner panel "Panel"; renaming it there would break this
        // lookup.
        Button(options.Root!.Find("Panel")!, "ControlsTab", "CONTROLS", TopLeft, new Vector2(140, 48), new Vector2(220, 70), Palette.PanelLight, 30)
            .Bind(options, nameof(OptionsScreen.Close)).Bind(screen, nameof(ControlsScreen.Open));

        // Added only once their fields are filled, and to the canvas rather than to the modal
        // roots, so hiding a page does not switch off its own screen component.
        canvas.Add(screen);
        canvas.Add(options);
        return screen;
    }

    /// <summary>
    /// One line per options tab, in the order of PlayerSettings.Sections. Adding or moving a
    /// section there means the same change here.
    /// </summary>
    private static readonly string[] PageHints =
    {
        "Window size is the size of the windowed mode. Automatic quality and render scale follow the frame rate.",
        "Master volume is the settings panel's slider; music, effects and engines each have their own.",
        "Speeds show in the unit chosen in every mode. The mini-map shows where a mode has one.",
        "UI scale grows every screen; long pages scroll. Larger story text enlarges briefings, hints and banners.",
        "Sensitivity and response shape steering on the left stick. The right stick looks round the truck; invert look turns its up and down.",
    };

    /// <summary>The page's line over its bottom buttons: it wraps onto a second line where the panel is narrow.</summary>
    private static Text BottomHint(SceneObject panel, string text)
    {
        var hint = Label(panel, "Hint", text, 24, Bottom, Vector2.Zero, new Vector2(1400, 60), Palette.TextDim, wrap: true);
        // Stretches from edge to edge with 30 spare on each side. Its top is 176 above the panel's
        // foot, just under the 178 where the scroll lists end, and its foot is just above the
        // buttons.
        Place(hint.SceneObject, BottomLeft, BottomRight, new Vector2(30, -176), new Vector2(-30, -120));
        return hint;
    }

    /// <summary>RESET TO DEFAULTS and BACK along the foot of the panel, each half of it.</summary>
    private static void BottomButtons(SceneObject panel, object screen, string reset, string back)
    {
        // The handlers are passed as method names on an untyped screen, which lets both pages
        // share this; callers use nameof so that a rename carries through.
        var r = Button(panel, "Reset", "RESET TO DEFAULTS", Bottom, Vector2.Zero, new Vector2(460, 90), Palette.PanelLight, 32, icon: "restart").Bind(screen, reset);
        Place(r.SceneObject, Bottom, Bottom, new Vector2(-490, -115), new Vector2(-30, -25));
        var b = Button(panel, "Back", "BACK", Bottom, Vector2.Zero, new Vector2(460, 90), Palette.Accent, 36, cancel: true).Bind(screen, back);
        Place(b.SceneObject, Bottom, Bottom, new Vector2(30, -115), new Vector2(490, -25));
    }

    /// <summary>
    /// The list starts at 200 because the tabs end at 118 + 64 = 182.
    /// </summary>
    private const float OptionsWidth = 1500f, OptionRowPitch = 72f, OptionRowHeight = 62f, OptionsListTop = 200f;

    private static OptionsScreen BuildOptions(SceneObject canvas)
    {
        var screen = new OptionsScreen { TabOn = Palette.Accent, TabOff = Palette.PanelLight };
        var (root, panel) = Modal(canvas, "OptionsPanel", new Vector2(OptionsWidth, 1000), "OPTIONS", flows: true);
        screen.Root = root;
        var all = PlayerSettings.All;
        var sections = PlayerSettings.Sections;
        screen.Values = new Text[all.Length];
        screen.Pages = new SceneObject[sections.Length];
        screen.TabFaces = new Image[sections.Length];
        screen.Hints = PageHints;
        Button? firstTab = null;
        // The tabs share the width below the title band.
        const float TabsInset = 56f / OptionsWidth;
        // What is left after the inset on both sides, divided equally. With five sections each tab
        // gets 1388 / 5 = 277.6 of the 1500 width.
        float share = (1f - 2f * TabsInset) / sections.Length;
        for (int t = 0; t < sections.Length; t++)
        {
            var tab = Button(panel, "Tab" + sections[t], sections[t], Top, Vector2.Zero, new Vector2(268, 64), Palette.PanelLight, 26)
                .Bind(screen, nameof(OptionsScreen.ShowPage), t);
            Across(tab.SceneObject, TabsInset + t * share, TabsInset + (t + 1) * share, 118, 64, 6f);
            screen.TabFaces[t] = tab.SceneObject.GetComponent<Image>()!;
            firstTab ??= tab;
            // Only the first page starts active, matching the first hint set below.
            screen.Pages[t] = ScrollList(panel, "Page" + sections[t], OptionsListTop, ListBottom, 60, 60, active: t == 0);
        }
        var rowOf = new int[sections.Length];
        for (int i = 0; i < all.Length; i++)
        {
            int page = Array.IndexOf(sections, all[i].Section);
            // Stops the build with the setting's key and section in the message, where the -1
            // would otherwise fail as a bare index error two lines on.
            if (page < 0) throw new InvalidOperationException($"setting '{all[i].Key}' names the section '{all[i].Section}', which has no tab");
            var rows = screen.Pages[page];
            // Each section counts its own rows, so settings need not be grouped by section in
            // PlayerSettings.All; they keep their order within a page.
            float y = 19 + rowOf[page]++ * OptionRowPitch;
            // The whole row is a button too (no face, the focus ring shows it), so Down from a tab lands on the row below.
            // The name runs from the left edge to the arrows, which keep to the right edge.
            var row = Button(rows, "Row" + i, "", TopLeft, Vector2.Zero, new Vector2(860, OptionRowHeight), new Color(0, 0, 0, 0))
                .Bind(screen, nameof(OptionsScreen.Cycle), i);
            // Ends 520 short of the right edge. The left arrow begins at 495, so the row and the
            // arrows do not overlap.
            Place(row.SceneObject, TopLeft, TopRight, new Vector2(0, y), new Vector2(-520, y + OptionRowHeight));
            Place(Label(row.SceneObject, "Label" + i, all[i].Label, 30, Left, Vector2.Zero, new Vector2(820, 60), Palette.Text, TextAlign.Left, bold: true).SceneObject,
                TopLeft, BottomRight, new Vector2(0, 1), new Vector2(-10, -1));
            // The arrows and the value are placed by their centre, while the row is placed by its
            // top, hence the half height.
            float cy = y + OptionRowHeight / 2f;
            Button(rows, "Less" + i, "←", TopRight, new Vector2(-460, cy), new Vector2(70, 58), Palette.PanelLight, 30)
                .Bind(screen, nameof(OptionsScreen.Previous), i);
            // Does the same as the row and the right arrow: all three call Cycle with this
            // setting's index, and only the left arrow calls Previous.
            var b = Button(rows, "Value" + i, "", TopRight, new Vector2(-255, cy), new Vector2(320, 58), Palette.PanelLight, 28)
                .Bind(screen, nameof(OptionsScreen.Cycle), i);
            // The button is made with an empty caption, so its text is added by hand; the lookup
            // below stores it in Values for the screen to fill in.
            Label(b.SceneObject, "Label", "", 28, Center, Vector2.Zero, new Vector2(310, 56), bold: true);
            screen.Values[i] = b.SceneObject.GetComponentInChildren<Text>(true)!;
            Button(rows, "More" + i, "→", TopRight, new Vector2(-50, cy), new Vector2(70, 58), Palette.PanelLight, 30)
                .Bind(screen, nameof(OptionsScreen.Cycle), i);
        }
        // Four rows give 318 against a last row ending at 297, so the final row can scroll fully
        // into view.
        for (int t = 0; t < sections.Length; t++) ListHeight(screen.Pages[t], 30 + rowOf[t] * OptionRowPitch);
        screen.Hint = BottomHint(panel, PageHints[0]);
        BottomButtons(panel, screen, nameof(OptionsScreen.ResetToDefaults), nameof(OptionsScreen.Close));
        if (firstTab != null) DefaultButton(root, firstTab);
        return screen;
    }
}
