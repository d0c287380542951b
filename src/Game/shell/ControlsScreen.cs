using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Shell;

/// <summary>
/// The controls page: every action with its key, second key and gamepad button, driving and menu actions on two
/// tabs. Choosing one waits for the next key (or pad button) — Esc cancels — and a key another action uses is
/// named, with SWAP or CANCEL; a swap that would leave pausing or a menu action with no key (or no pad button) is
/// refused, so only CANCEL is offered.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    public const int Columns = 3;

    public SceneObject? Root, CapturePanel, ClashPanel, SwapButton;
    /// <summary>The rows of each tab: driving, then menus.</summary>
    public SceneObject[] Pages = Array.Empty<SceneObject>();
    public Image[] TabFaces = Array.Empty<Image>();
    public Color TabOn = new(1f, 0.55f, 0.1f), TabOff = new(0.2f, 0.22f, 0.27f);
    public Text? CaptureText, ClashText, Hint;
    /// <summary>The line under each tab's rows.</summary>
    public string[] Hints = Array.Empty<string>();
    /// <summary>The binding buttons' labels, row by row: key, second key, pad.</summary>
    public Text[] Cells = Array.Empty<Text>();
    public Button[] CellButtons = Array.Empty<Button>();

    private int capturing = -1, pendingCell = -1;
    private long captureFrame;
    private Key pendingKey;
    private PadButton pendingPad;

    public static readonly string[] ActionLabels =
    {
        "ACCELERATE", "BRAKE / REVERSE", "STEER LEFT", "STEER RIGHT", "HANDBRAKE", "NITRO", "RIGHT THE TRUCK", "LOOK BACK", "PAUSE",
        "MENU UP", "MENU DOWN", "MENU LEFT", "MENU RIGHT", "MENU PRESS", "MENU BACK",
    };
    private static readonly string[] FixedPad = { "RIGHT TRIGGER", "LEFT TRIGGER", "LEFT STICK ←", "LEFT STICK →" };

    public bool Capturing => capturing >= 0;
    /// <summary>The tab shown: 0 driving, 1 menus.</summary>
    public int Page { get; private set; }

    public void Open()
    {
        Refresh();
        ShowPage(Page);
        Root?.SetActive(true);
    }

    public void ShowPage(int page)
    {
        if (Pages.Length == 0) return;
        Page = TabPages.Show(Pages, TabFaces, TabOn, TabOff, page);
        if (Hint != null && Page < Hints.Length) Hint.Value = Hints[Page];
        // A tab chosen with the keys or pad hands the focus to its first binding: at a large UI scale the bottom
        // buttons lie nearer below the tabs than the list does.
        int first = (Page == 0 ? 0 : (int)DriveBindings.FirstMenu) * Columns;
        var ui = Runtime.Ui;
        if (!Runtime.Input.LastInputWasPointer && first < CellButtons.Length && Root != null && Root.ActiveInHierarchy
            && (ui.Focused == null || !ui.Focused.SceneObject.ActiveInHierarchy || ui.Focused.SceneObject.Transform.Parent?.SceneObject != Pages[Page]))
            ui.SetFocus(CellButtons[first]);
    }

    public void Close()
    {
        EndCapture();
        Root?.SetActive(false);
    }

    protected override void Start()
    {
        Refresh();
        ShowPage(Page);
    }

    /// <summary>Waits for the next key or pad button for one cell (row × 3 + column).</summary>
    public void Rebind(int cell)
    {
        if (cell < 0 || cell >= (int)DriveAction.Count * Columns) return;
        var (action, slot) = Cell(cell);
        if (slot == BindSlot.Pad && !DriveBindings.HasPadButton(action)) return;
        capturing = cell;
        captureFrame = Runtime.Timing.FrameCount;
        if (CaptureText != null)
            CaptureText.Value = slot == BindSlot.Pad
                ? $"{ActionLabels[(int)action]}: press a gamepad button…\nEsc or the pad's Back button cancels"
                : $"{ActionLabels[(int)action]}: press a key…\nEsc cancels";
        CapturePanel?.SetActive(true);
    }

    public void CancelCapture() => EndCapture();

    public void ResetToDefaults()
    {
        DriveBindings.Current.ResetToDefaults();
        Log.Info("driving controls reset to their defaults");
        Refresh();
    }

    /// <summary>The clash was seen: the other action takes this one's old control.</summary>
    public void Swap() => Apply(swap: true);

    public void CancelClash()
    {
        pendingCell = -1;
        ClashPanel?.SetActive(false);
    }

    protected override void Update()
    {
        if (capturing < 0) return;
        var input = Runtime.Input;
        // The press that chose the cell is not the new binding.
        if (Runtime.Timing.FrameCount <= captureFrame) return;
        if (input.GetKeyDown(Key.Escape) || input.GetPadDown(PadButton.Back)) { EndCapture(); return; }
        var (_, slot) = Cell(capturing);
        if (slot == BindSlot.Pad)
        {
            for (int i = 0; i < (int)PadButton.Count; i++)
                if (input.GetPadDown((PadButton)i)) { Offer(capturing, Key.None, (PadButton)i); return; }
            return;
        }
        for (int k = (int)Key.A; k < (int)Key.Count; k++)
            if (input.GetKeyDown((Key)k)) { Offer(capturing, (Key)k, DriveBindings.NoPad); return; }
    }

    private void Offer(int cell, Key key, PadButton pad)
    {
        EndCapture();
        var (action, slot) = Cell(cell);
        var b = DriveBindings.Current;
        pendingCell = cell; pendingKey = key; pendingPad = pad;
        string? clash = null;
        DriveAction loser = DriveAction.Count;
        if (slot == BindSlot.Pad)
        {
            if (b.PadClash(pad, action) is { } other)
            {
                clash = $"{PadName(pad)} already does {ActionLabels[(int)other]}.";
                if (b.PadOf(action) == DriveBindings.NoPad && Essential(other)) loser = other;
            }
        }
        else if (b.KeyClash(key, action, slot) is { } c)
        {
            clash = $"{KeyName(key)} is already the {(c.Slot == BindSlot.AltKey ? "second key" : "key")} for {ActionLabels[(int)c.Action]}.";
            var otherKey = c.Slot == BindSlot.AltKey ? b.KeyOf(c.Action) : b.AltKeyOf(c.Action);
            var old = slot == BindSlot.AltKey ? b.AltKeyOf(action) : b.KeyOf(action);
            if (old == Key.None && otherKey == Key.None && Essential(c.Action)) loser = c.Action;
        }
        if (clash == null) { Apply(swap: false); return; }
        bool canSwap = loser == DriveAction.Count;
        if (ClashText != null)
            ClashText.Value = clash + (canSwap
                ? "\nSWAP gives it this action's old control; CANCEL keeps both as they are."
                : $"\nA swap would leave {ActionLabels[(int)loser]} with no {(slot == BindSlot.Pad ? "button" : "key")}, so it is not offered.");
        SwapButton?.SetActive(canSwap);
        ClashPanel?.SetActive(true);
    }

    /// <summary>Actions a player cannot be left without: pausing and every menu action.</summary>
    private static bool Essential(DriveAction a) => a == DriveAction.Pause || DriveBindings.IsMenu(a);

    private void Apply(bool swap)
    {
        if (pendingCell < 0) return;
        if (swap && SwapButton != null && !SwapButton.ActiveSelf) return;
        var (action, slot) = Cell(pendingCell);
        var b = DriveBindings.Current;
        if (slot == BindSlot.Pad) b.SetPad(action, pendingPad, swap);
        else b.SetKey(action, slot, pendingKey, swap);
        Log.Info($"{ActionLabels[(int)action]} {slot} bound to {(slot == BindSlot.Pad ? PadName(pendingPad) : KeyName(pendingKey))}{(swap ? " (swapped)" : "")}");
        pendingCell = -1;
        ClashPanel?.SetActive(false);
        Refresh();
    }

    private void EndCapture()
    {
        capturing = -1;
        CapturePanel?.SetActive(false);
    }

    private static (DriveAction, BindSlot) Cell(int cell) => ((DriveAction)(cell / Columns), (BindSlot)(cell % Columns));

    /// <summary>Writes every cell's label from the bindings.</summary>
    public void Refresh()
    {
        var b = DriveBindings.Current;
        for (int cell = 0; cell < Cells.Length; cell++)
        {
            var (action, slot) = Cell(cell);
            string text = slot switch
            {
                BindSlot.Key => KeyName(b.KeyOf(action)),
                BindSlot.AltKey => KeyName(b.AltKeyOf(action)),
                _ => DriveBindings.HasPadButton(action) ? PadName(b.PadOf(action)) : FixedPad[(int)action],
            };
            Cells[cell].Value = text;
            if (cell < CellButtons.Length && slot == BindSlot.Pad) CellButtons[cell].Interactable = DriveBindings.HasPadButton(action);
        }
    }

    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        Key.Escape => "ESC",
        Key.LeftShift => "LEFT SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        Key.LeftAlt => "LEFT ALT",
        Key.RightAlt => "RIGHT ALT",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        >= Key.Num0 and <= Key.Num9 => ((char)('0' + (k - Key.Num0))).ToString(),
        _ => k.ToString().ToUpperInvariant(),
    };

    public static string PadName(PadButton b) => b switch
    {
        DriveBindings.NoPad => "—",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftStick => "L STICK",
        PadButton.RightStick => "R STICK",
        PadButton.DpadUp => "D-PAD ↑",
        PadButton.DpadDown => "D-PAD ↓",
        PadButton.DpadLeft => "D-PAD ←",
        PadButton.DpadRight => "D-PAD →",
        _ => b.ToString().ToUpperInvariant(),
    };
}
