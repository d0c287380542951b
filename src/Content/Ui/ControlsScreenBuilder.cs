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
    public static ControlsScreen Build(SceneObject canvas)
    {
        var screen = new ControlsScreen();
        var (root, panel) = Modal(canvas, "ControlsPanel", new Vector2(1560, 960), "CONTROLS");
        screen.Root = root;
        string[] heads = { "ACTION", "KEY", "SECOND KEY", "GAMEPAD" };
        float[] xs = { 300, 700, 1030, 1360 };
        for (int c = 0; c < heads.Length; c++)
            Label(panel, "Head" + c, heads[c], 28, TopLeft, new Vector2(xs[c], 150), new Vector2(c == 0 ? 400 : 310, 44), Palette.TextDim, c == 0 ? TextAlign.Left : TextAlign.Center, bold: true);

        int rows = (int)DriveAction.Count;
        screen.Cells = new Text[rows * ControlsScreen.Columns];
        screen.CellButtons = new Button[rows * ControlsScreen.Columns];
        Button? first = null;
        for (int r = 0; r < rows; r++)
        {
            float y = 230 + r * 86;
            Label(panel, "Action" + r, ControlsScreen.ActionLabels[r], 32, TopLeft, new Vector2(xs[0], y), new Vector2(400, 70), Palette.Text, TextAlign.Left, bold: true);
            for (int c = 0; c < ControlsScreen.Columns; c++)
            {
                int cell = r * ControlsScreen.Columns + c;
                var b = Button(panel, $"Bind{r}_{c}", "—", TopLeft, new Vector2(xs[c + 1], y), new Vector2(310, 70), Palette.PanelLight, 30)
                    .Bind(screen, nameof(ControlsScreen.Rebind), cell);
                screen.CellButtons[cell] = b;
                screen.Cells[cell] = b.SceneObject.GetComponentInChildren<Text>(true)!;
                first ??= b;
            }
        }
        Label(panel, "Hint", "Choose a control, then press the new key or button. The sticks and triggers steer and drive as well.", 26,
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
        Button(clashPanel, "Swap", "SWAP", Bottom, new Vector2(-220, -70), new Vector2(380, 100), Palette.Good, 40)
            .Bind(screen, nameof(ControlsScreen.Swap));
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

    private static OptionsScreen BuildOptions(SceneObject canvas)
    {
        var screen = new OptionsScreen();
        var (root, panel) = Modal(canvas, "OptionsPanel", new Vector2(1400, 1000), "OPTIONS");
        screen.Root = root;
        var all = PlayerSettings.All;
        screen.Values = new Text[all.Length];
        float y = 150;
        string? section = null;
        Button? first = null;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i].Section != section)
            {
                section = all[i].Section;
                Label(panel, "Section" + i, section, 28, TopLeft, new Vector2(330, y), new Vector2(500, 44), Palette.Accent, TextAlign.Left, bold: true);
                y += 50;
            }
            Label(panel, "Label" + i, all[i].Label, 30, TopLeft, new Vector2(470, y), new Vector2(780, 60), Palette.Text, TextAlign.Left, bold: true);
            var b = Button(panel, "Value" + i, "", TopLeft, new Vector2(1130, y), new Vector2(340, 58), Palette.PanelLight, 28)
                .Bind(screen, nameof(OptionsScreen.Cycle), i);
            Label(b.SceneObject, "Label", "", 28, Center, Vector2.Zero, new Vector2(330, 56), bold: true);
            screen.Values[i] = b.SceneObject.GetComponentInChildren<Text>(true)!;
            first ??= b;
            y += 66;
        }
        Label(panel, "Hint", "Choose a setting to move to its next choice. Every change applies at once and is saved.", 26,
            Bottom, new Vector2(0, -150), new Vector2(1300, 40), Palette.TextDim);
        Button(panel, "Reset", "RESET TO DEFAULTS", Bottom, new Vector2(-260, -70), new Vector2(460, 90), Palette.PanelLight, 32, icon: "restart")
            .Bind(screen, nameof(OptionsScreen.ResetToDefaults));
        Button(panel, "Back", "BACK", Bottom, new Vector2(260, -70), new Vector2(460, 90), Palette.Accent, 36, cancel: true)
            .Bind(screen, nameof(OptionsScreen.Close));
        if (first != null) DefaultButton(root, first);
        return screen;
    }
}
