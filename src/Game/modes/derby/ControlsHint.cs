
namespace Crushpit.Game.Modes.Derby;

/// <summary>A line on the briefing that explains the controls of the device the player is using now.</summary>
public sealed class ControlsHint : Behaviour
{
    public Text? Label;

    public const string Keyboard = "W / S drive · A / D steer · SPACE drift · SHIFT nitro · R free a stuck truck · ESC pause";
    public const string Gamepad = "RT / LT drive · left stick steer · A drift · B nitro · Y free a stuck truck · START pause";
    public const string Mouse = "Click and hold the on-screen pedals and arrows, or drive with the keys: W A S D, SPACE, SHIFT";

    private string? shown;

    protected override void Update()
    {
        if (Label == null) return;
        var input = Runtime.Input;
        var want = input.LastInputWasPointer ? Mouse : input.GamepadConnected ? Gamepad : Keyboard;
        if (ReferenceEquals(want, shown)) return;
        shown = want;
        Label.Value = want;
    }
}
