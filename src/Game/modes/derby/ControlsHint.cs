using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes.Derby;

/// <summary>A line on the briefing that explains the controls of the device the player is using now, with the player's own bindings.</summary>
public sealed class ControlsHint : PromptText
{
    public const string Line = "{Drive} drive · {Steer} steer · {Handbrake} drift · {Nitro} nitro · {Recover} free a stuck truck · {LookBack} look back · {Pause} pause";
    public const string MouseLine = "Click and hold the on-screen pedals and arrows, or drive with the keys: {Accelerate} {SteerLeft} {Brake} {SteerRight}, {Handbrake}, {Nitro}";

    private static readonly DriveBindings Defaults = new(null);

    public ControlsHint() { Template = Line; MouseTemplate = MouseLine; }

    /// <summary>The line on the default bindings, for each device.</summary>
    public static string Keyboard => Prompts.Format(Line, Defaults, PromptDevice.Keys, PadGlyphs.Letters);
    public static string Gamepad => Prompts.Format(Line, Defaults, PromptDevice.Pad, PadGlyphs.Letters);
    public static string Mouse => Prompts.Format(MouseLine, Defaults, PromptDevice.Mouse, PadGlyphs.Letters);
}
