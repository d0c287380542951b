using System.Numerics;

namespace Crushpit.Engine;

/// <summary>Keyboard keys the game knows, independent of any device library.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum PadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>Told of each input change as it is written (after the no-change check).</summary>
public interface IInputTap
{
    void Key(Key key, bool down);
    void Mouse(MouseButton button, bool down);
    void Pad(PadButton button, bool down);
    void Axis(PadAxis axis, float value);
    void MouseMoved(Vector2 position);
    void WheelChanged(float wheel);
    void PadConnected(bool connected);
}

/// <summary>
/// Device-independent input: the desktop's devices and the automation interface both write here, and the game
/// reads held state and the presses and releases of this frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] keyDownEvent = new bool[(int)Key.Count], keyUpEvent = new bool[(int)Key.Count];
    private readonly bool[] keyDown = new bool[(int)Key.Count], keyUp = new bool[(int)Key.Count];
    private readonly bool[] mouse = new bool[(int)MouseButton.Count];
    private readonly bool[] mouseDownEvent = new bool[(int)MouseButton.Count], mouseUpEvent = new bool[(int)MouseButton.Count];
    private readonly bool[] mouseDown = new bool[(int)MouseButton.Count], mouseUp = new bool[(int)MouseButton.Count];
    private readonly bool[] pad = new bool[(int)PadButton.Count];
    private readonly bool[] padDownEvent = new bool[(int)PadButton.Count], padUpEvent = new bool[(int)PadButton.Count];
    private readonly bool[] padDown = new bool[(int)PadButton.Count], padUp = new bool[(int)PadButton.Count];
    private readonly float[] axes = new float[(int)PadAxis.Count];

    private Vector2 mousePosition;
    private float mouseWheel;
    private bool gamepadConnected;

    /// <summary>Pointer position in canvas units (1920×1080 reference).</summary>
    public Vector2 MousePosition
    {
        get => mousePosition;
        set { if (mousePosition != value) { mousePosition = value; Tap?.MouseMoved(value); } }
    }
    public float MouseWheel
    {
        get => mouseWheel;
        set { if (mouseWheel != value) { mouseWheel = value; Tap?.WheelChanged(value); } }
    }
    public bool GamepadConnected
    {
        get => gamepadConnected;
        set { if (gamepadConnected != value) { gamepadConnected = value; Tap?.PadConnected(value); } }
    }

    /// <summary>Sees every change written here (the replay recorder); null when nothing listens.</summary>
    public IInputTap? Tap { get; set; }
    /// <summary>While set, writes are ignored: a replay drives the game (it lifts the lock for its own writes) and the devices do not.</summary>
    public bool Locked { get; set; }
    /// <summary>The keys and buttons the menus answer to.</summary>
    public MenuControls Menu { get; } = new();
    /// <summary>The player's pad tuning: dead zones, steering curve, inverted look.</summary>
    public PadTuning Tuning { get; } = new();
    /// <summary>Dead zone applied to the sticks when read.</summary>
    public float StickDeadZone { get => Tuning.StickDeadZone; set => Tuning.StickDeadZone = value; }
    /// <summary>Set by the last device that produced input: lets UI show focus only for keys and pads.</summary>
    public bool LastInputWasPointer { get; private set; } = true;
    /// <summary>How the pad in use labels its face buttons (from its name), for prompts.</summary>
    public PadGlyphs PadGlyphs { get; set; }
    /// <summary>Set by the last device that produced input: the pad (prompts show pad buttons) or not.</summary>
    public bool LastInputWasPad { get; private set; }

    // ---- writers (devices, automation) ----

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if (Locked || k <= 0 || k >= keys.Length || keys[k] == down) return;
        keys[k] = down;
        Tap?.Key(key, down);
        if (down) keyDownEvent[k] = true; else keyUpEvent[k] = true;
        LastInputWasPointer = false;
        LastInputWasPad = false;
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (Locked || mouse[i] == down) return;
        mouse[i] = down;
        Tap?.Mouse(b, down);
        if (down) mouseDownEvent[i] = true; else mouseUpEvent[i] = true;
        LastInputWasPointer = true;
        LastInputWasPad = false;
    }

    public void SetPadButton(PadButton b, bool down)
    {
        int i = (int)b;
        if (Locked || pad[i] == down) return;
        pad[i] = down;
        Tap?.Pad(b, down);
        if (down) padDownEvent[i] = true; else padUpEvent[i] = true;
        LastInputWasPointer = false;
        LastInputWasPad = true;
    }

    public void SetAxis(PadAxis axis, float value)
    {
        if (Locked) return;
        if (MathF.Abs(value) > 0.5f) { LastInputWasPointer = false; LastInputWasPad = true; }
        float v = Math.Clamp(value, -1f, 1f);
        if (axes[(int)axis] == v) return;
        axes[(int)axis] = v;
        Tap?.Axis(axis, v);
    }

    /// <summary>Releases everything held (focus lost, scene reset).</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < keys.Length; i++) SetKey((Key)i, false);
        for (int i = 0; i < mouse.Length; i++) SetMouseButton((MouseButton)i, false);
        for (int i = 0; i < pad.Length; i++) SetPadButton((PadButton)i, false);
        for (int i = 0; i < axes.Length; i++) SetAxis((PadAxis)i, 0f);
    }

    /// <summary>Forgets everything held and every pending press without producing releases (a replay starts clean).</summary>
    public void Clear()
    {
        Array.Clear(keys); Array.Clear(keyDownEvent); Array.Clear(keyUpEvent); Array.Clear(keyDown); Array.Clear(keyUp);
        Array.Clear(mouse); Array.Clear(mouseDownEvent); Array.Clear(mouseUpEvent); Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(pad); Array.Clear(padDownEvent); Array.Clear(padUpEvent); Array.Clear(padDown); Array.Clear(padUp);
        Array.Clear(axes);
        mousePosition = default; mouseWheel = 0f;
    }

    /// <summary>Lets go of every pad button and stick (the pad went away).</summary>
    public void ReleasePad()
    {
        for (int i = 0; i < pad.Length; i++) SetPadButton((PadButton)i, false);
        Array.Clear(axes);
    }

    /// <summary>Turns the events written since the last frame into this frame's presses and releases.</summary>
    internal void BeginFrame()
    {
        Latch(keyDownEvent, keyDown); Latch(keyUpEvent, keyUp);
        Latch(mouseDownEvent, mouseDown); Latch(mouseUpEvent, mouseUp);
        Latch(padDownEvent, padDown); Latch(padUpEvent, padUp);
    }

    private static void Latch(bool[] events, bool[] frame)
    {
        Array.Copy(events, frame, events.Length);
        Array.Clear(events);
    }

    // ---- readers (game) ----

    public bool GetKey(Key key) => key != Key.None && keys[(int)key];
    /// <summary>Pressed this frame (also when pressed and released between two frames).</summary>
    public bool GetKeyDown(Key key) => key != Key.None && keyDown[(int)key];
    public bool GetKeyUp(Key key) => keyUp[(int)key];
    public bool GetMouseButton(MouseButton b) => mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => mouseUp[(int)b];
    public bool GetPad(PadButton b) => pad[(int)b];
    public bool GetPadDown(PadButton b) => padDown[(int)b];
    public bool GetPadUp(PadButton b) => padUp[(int)b];

    /// <summary>An axis with its dead zone (stick or trigger) removed and the rest rescaled to the full range.</summary>
    public float GetAxis(PadAxis axis)
    {
        float v = axes[(int)axis];
        return axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? Tuning.Trigger(v) : Tuning.Stick(v);
    }

    /// <summary>The left stick as steering: past its dead zone, through the player's response curve and sensitivity.</summary>
    public float SteerAxis => Tuning.Steer(GetAxis(PadAxis.LeftX));

    public float GetRawAxis(PadAxis axis) => axes[(int)axis];

    /// <summary>Parses a key name as the automation interface and the action map write it ("W", "Space", "Escape", "LeftShift").</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        switch (name.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            case "shift": key = Key.LeftShift; return true;
            case "ctrl": case "control": key = Key.LeftControl; return true;
            case "uparrow": key = Key.Up; return true;
            case "downarrow": key = Key.Down; return true;
            case "leftarrow": key = Key.Left; return true;
            case "rightarrow": key = Key.Right; return true;
        }
        if (name.Length == 1 && char.IsDigit(name[0])) { key = Key.Num0 + (name[0] - '0'); return true; }
        return Enum.TryParse(name, true, out key) && key != Key.None && key != Key.Count;
    }
}
