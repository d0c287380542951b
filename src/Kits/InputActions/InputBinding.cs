/*
 * Holds binding rows as text and turns control paths into a form that is cheap to read repeatedly.
 * ControlPath.Parse does the string work once, while a description is loading, and reduces a path
 * to a device kind and a numeric code. Read then only switches on the kind and queries InputState.
 * Blank and unknown paths become the default value, which reads 0, so one bad row does not stop
 * the rest from loading.
 */
namespace Crushpit.Kits.InputActions;

/// <summary>One binding row of an action description: a control path, or a composite and its parts.</summary>
public sealed record InputBinding
{
    /// <summary>
    /// On a part row this is what picks the side of the axis, "negative" or "positive".
    /// </summary>
    public string Name { get; init; } = "";
    public string Id { get; init; } = "";
    /// <summary>
    /// A control path on ordinary and part rows; on a composite row, the axis kind with its
    /// optional limits.
    /// </summary>
    public string Path { get; init; } = "";
    public string Interactions { get; init; } = "";
    public string Processors { get; init; } = "";
    public string Groups { get; init; } = "";
    /// <summary>
    /// The name or id of an action in the same map. Part rows need it as well, since each row is
    /// looked up by itself.
    /// </summary>
    public string Action { get; init; } = "";
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }
}

/// <summary>Reads the value of one control path ("&lt;Keyboard&gt;/w", "&lt;Mouse&gt;/leftButton", "&lt;Gamepad&gt;/leftStick/x").</summary>
internal readonly struct ControlPath
{
    /// <summary>
    /// None has to stay the zero value, because default(ControlPath) stands for an unbound control.
    /// </summary>
    private enum Device : byte { None, Key, Mouse, PadButton, PadAxis, PadAxisNegative, PadAxisPositive }
    private readonly Device device;
    /// <summary>
    /// A Key, MouseButton, PadButton or PadAxis number depending on device, so the cast in Read
    /// must match the one made in Parse.
    /// </summary>
    private readonly int code;

    private ControlPath(Device d, int c) { device = d; code = c; }

    /// <summary>
    /// False for blank paths and for those that Parse did not recognise.
    /// </summary>
    public bool IsBound => device != Device.None;

    public static ControlPath Parse(string path)
    {
        // A blank path is accepted as unbound without a warning, unlike an unknown one.
        if (string.IsNullOrWhiteSpace(path)) return default;
        int close = path.IndexOf('>');
        // Checked before slicing: a path that starts with '<' and contains '>' has the bracket at
        // index 1 or later, so the range below is valid.
        if (!path.StartsWith('<') || close < 0) return Unknown(path);
        var dev = path[1..close].ToLowerInvariant();
        // Only the leading slash goes, so "<Gamepad>/leftStick/x" gives "gamepad" and
        // "leftStick/x", with the inner slash kept for the match below.
        var ctl = path[(close + 1)..].TrimStart('/');
        switch (dev)
        {
            case "keyboard":
                // The key name is passed on in its original case, while mouse and gamepad names
                // are lowered before matching.
                return InputState.TryParseKey(ctl, out var key) ? new ControlPath(Device.Key, (int)key) : Unknown(path);
            case "mouse":
                return ctl.ToLowerInvariant() switch
                {
                    "leftbutton" => new ControlPath(Device.Mouse, (int)MouseButton.Left),
                    "rightbutton" => new ControlPath(Device.Mouse, (int)MouseButton.Right),
                    "middlebutton" => new ControlPath(Device.Mouse, (int)MouseButton.Middle),
                    _ => Unknown(path),
                };
            case "gamepad":
                // A whole axis keeps its sign, while a stick direction reads one half of it as 0
                // to 1. Up is the negative half of LeftY: at -0.7, "leftstick/up" reads 0.7,
                // "leftstick/down" reads 0 and "leftstick/y" reads -0.7. The halves let a stick
                // direction serve as a composite part, which counts as held above 0.5.
                return ctl.ToLowerInvariant() switch
                {
                    "buttonsouth" => new ControlPath(Device.PadButton, (int)PadButton.A),
                    "buttoneast" => new ControlPath(Device.PadButton, (int)PadButton.B),
                    "buttonwest" => new ControlPath(Device.PadButton, (int)PadButton.X),
                    "buttonnorth" => new ControlPath(Device.PadButton, (int)PadButton.Y),
                    "leftshoulder" => new ControlPath(Device.PadButton, (int)PadButton.LeftBumper),
                    "rightshoulder" => new ControlPath(Device.PadButton, (int)PadButton.RightBumper),
                    "start" => new ControlPath(Device.PadButton, (int)PadButton.Start),
                    "select" => new ControlPath(Device.PadButton, (int)PadButton.Back),
                    "dpad/up" => new ControlPath(Device.PadButton, (int)PadButton.DpadUp),
                    "dpad/down" => new ControlPath(Device.PadButton, (int)PadButton.DpadDown),
                    "dpad/left" => new ControlPath(Device.PadButton, (int)PadButton.DpadLeft),
                    "dpad/right" => new ControlPath(Device.PadButton, (int)PadButton.DpadRight),
                    "lefttrigger" => new ControlPath(Device.PadAxis, (int)PadAxis.LeftTrigger),
                    "righttrigger" => new ControlPath(Device.PadAxis, (int)PadAxis.RightTrigger),
                    "leftstick/x" => new ControlPath(Device.PadAxis, (int)PadAxis.LeftX),
                    "leftstick/y" => new ControlPath(Device.PadAxis, (int)PadAxis.LeftY),
                    "rightstick/x" => new ControlPath(Device.PadAxis, (int)PadAxis.RightX),
                    "rightstick/y" => new ControlPath(Device.PadAxis, (int)PadAxis.RightY),
                    "leftstick/left" => new ControlPath(Device.PadAxisNegative, (int)PadAxis.LeftX),
                    "leftstick/right" => new ControlPath(Device.PadAxisPositive, (int)PadAxis.LeftX),
                    "leftstick/up" => new ControlPath(Device.PadAxisNegative, (int)PadAxis.LeftY),
                    "leftstick/down" => new ControlPath(Device.PadAxisPositive, (int)PadAxis.LeftY),
                    _ => Unknown(path),
                };
            default: return Unknown(path);
        }
    }

    private static ControlPath Unknown(string path)
    {
        // Logged while parsing, not while reading, so a bad path does not repeat its warning each
        // frame.
        Log.Warn($"input action: control '{path}' is not known; it reads 0");
        return default;
    }

    /// <summary>0..1 for buttons, -1..1 for axes.</summary>
    public float Read(InputState input) => device switch
    {
        Device.Key => input.GetKey((Key)code) ? 1f : 0f,
        Device.Mouse => input.GetMouseButton((MouseButton)code) ? 1f : 0f,
        Device.PadButton => input.GetPad((PadButton)code) ? 1f : 0f,
        Device.PadAxis => input.GetAxis((PadAxis)code),
        Device.PadAxisNegative => MathF.Max(0f, -input.GetAxis((PadAxis)code)),
        Device.PadAxisPositive => MathF.Max(0f, input.GetAxis((PadAxis)code)),
        _ => 0f,
    };
}
