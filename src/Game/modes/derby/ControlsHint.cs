using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes.Derby;

/// <summary>A line on the briefing that explains the controls of the device the player is using now, with the player's own bindings.</summary>
public sealed class ControlsHint : Behaviour
{
    public Text? Label;

    public const string Keyboard = "W / S drive · A / D steer · SPACE drift · SHIFT nitro · R free a stuck truck · ESC pause";
    public const string Gamepad = "RT / LT drive · left stick steer · A drift · B nitro · Y free a stuck truck · START pause";
    public const string Mouse = "Click and hold the on-screen pedals and arrows, or drive with the keys: W A S D, SPACE, SHIFT";

    private string? shown;
    private string keyboard = Keyboard, gamepad = Gamepad, mouse = Mouse;
    private int bindingsSeen = -1;

    protected override void Update()
    {
        if (Label == null) return;
        var keys = DriveBindings.Current;
        // Texts are made again only when a binding changed, so a steady frame builds no string.
        if (keys.Revision != bindingsSeen) { bindingsSeen = keys.Revision; MakeTexts(keys); shown = null; }
        var input = Runtime.Input;
        // The device used last: a key pressed with a pad plugged in shows the keys.
        var want = input.LastInputWasPointer ? mouse : input.LastInputWasPad && input.GamepadConnected ? gamepad : keyboard;
        if (ReferenceEquals(want, shown)) return;
        shown = want;
        Label.Value = want;
    }

    private void MakeTexts(DriveBindings b)
    {
        if (b.IsDefault) { keyboard = Keyboard; gamepad = Gamepad; mouse = Mouse; return; }
        string K(DriveAction a) => ControlsScreen.KeyName(b.KeyOf(a));
        string P(DriveAction a) => ControlsScreen.PadName(b.PadOf(a));
        keyboard = $"{K(DriveAction.Accelerate)} / {K(DriveAction.Brake)} drive · {K(DriveAction.SteerLeft)} / {K(DriveAction.SteerRight)} steer · " +
                   $"{K(DriveAction.Handbrake)} drift · {K(DriveAction.Nitro)} nitro · {K(DriveAction.Recover)} free a stuck truck · ESC pause";
        gamepad = $"RT / LT drive · left stick steer · {P(DriveAction.Handbrake)} drift · {P(DriveAction.Nitro)} nitro · {P(DriveAction.Recover)} free a stuck truck · START pause";
        mouse = $"Click and hold the on-screen pedals and arrows, or drive with the keys: {K(DriveAction.Accelerate)} {K(DriveAction.SteerLeft)} " +
                $"{K(DriveAction.Brake)} {K(DriveAction.SteerRight)}, {K(DriveAction.Handbrake)}, {K(DriveAction.Nitro)}";
    }
}
