using System.Numerics;
using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Raylib_cs;
using MouseButton = Crushpit.Engine.MouseButton;

namespace Crushpit.Desktop.Devices;

/// <summary>
/// Copies keyboard, mouse and the first gamepad into the engine's input state. Only changes are written, so
/// presses the automation interface holds are not released by an idle device. Keys come from the window's press
/// queue as well as its held state, so a tap pressed and released between two frames still counts as a press.
/// </summary>
public sealed class DeviceInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly (PadButton Pad, GamepadButton Raylib)[] PadMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    private readonly bool[] keyWas = new bool[KeyMap.Length];
    private readonly bool[] padWas = new bool[PadMap.Length];
    private readonly bool[] mouseWas = new bool[3];
    private readonly float[] axisWas = new float[(int)PadAxis.Count];
    private readonly bool[] triggerSeen = new bool[2];
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private bool padWasConnected;

    // Raylib key code -> index into KeyMap (or -1), for reading the press queue without a search.
    private static readonly int[] KeyIndex = BuildKeyIndex();

    private static int[] BuildKeyIndex()
    {
        var index = new int[512];
        Array.Fill(index, -1);
        for (int i = 0; i < KeyMap.Length; i++) index[(int)KeyMap[i].Raylib] = i;
        index[(int)KeyboardKey.KpEnter] = Array.FindIndex(KeyMap, k => k.Key == Key.Enter);
        return index;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Num0; k <= Key.Num9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Num0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        });
        return list.ToArray();
    }

    // ---- between frames ----
    // While a frame waits for its turn the window is polled every couple of milliseconds and what each poll brought
    // is kept here: the key queue (a poll empties it), mouse and pad buttons seen down, wheel and pointer travel. So a
    // click or a pad tap let go again before the next frame still counts, as a key tap does through the queue.
    private readonly int[] queued = new int[64];
    private int queuedCount;
    private readonly bool[] mouseSeenDown = new bool[3];
    private readonly bool[] padSeenDown = new bool[PadMap.Length];
    private float wheelBetween;
    private Vector2 deltaBetween;

    /// <summary>The pointer's travel in window pixels since the last frame began (polls between frames included).</summary>
    public Vector2 FrameMouseDelta { get; private set; }
    /// <summary>The wheel's travel since the last frame began.</summary>
    public float FrameWheel { get; private set; }

    /// <summary>Keeps what the last poll of the window brought, then polls it again (between frames, and once mid-frame).</summary>
    public void SampleAndPoll()
    {
        Sample();
        Raylib.PollInputEvents();
    }

    /// <summary>Keeps what the last poll of the window brought; call it before every extra poll.</summary>
    private void Sample()
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (queuedCount < queued.Length) queued[queuedCount++] = code;
        while (Raylib.GetCharPressed() != 0) { }
        for (int b = 0; b < mouseSeenDown.Length; b++) if (Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b)) mouseSeenDown[b] = true;
        if (ActivePad >= 0 && Raylib.IsGamepadAvailable(ActivePad))
            for (int i = 0; i < PadMap.Length; i++) if (Raylib.IsGamepadButtonDown(ActivePad, PadMap[i].Raylib)) padSeenDown[i] = true;
        wheelBetween += Raylib.GetMouseWheelMove();
        deltaBetween += Raylib.GetMouseDelta();
    }

    /// <summary>Waits until <paramref name="deadline"/> (stopwatch ticks), polling the window about every 2 ms.</summary>
    public void WaitUntil(long deadline)
    {
        long slice = System.Diagnostics.Stopwatch.Frequency / 500;
        for (long left = deadline - System.Diagnostics.Stopwatch.GetTimestamp(); left > 0; left = deadline - System.Diagnostics.Stopwatch.GetTimestamp())
        {
            Raylib.WaitTime(Math.Min(left, slice) / (double)System.Diagnostics.Stopwatch.Frequency);
            if (deadline - System.Diagnostics.Stopwatch.GetTimestamp() <= 0) break;
            SampleAndPoll();
        }
    }

    /// <summary>
    /// Starts a frame: the presses kept between frames and those of the last poll in one queue, the wheel and
    /// pointer travel summed. Call once a frame, before <see cref="Poll"/> or <see cref="TakeKeys"/>.
    /// </summary>
    public void BeginFrame()
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (queuedCount < queued.Length) queued[queuedCount++] = code;
        while (Raylib.GetCharPressed() != 0) { }
        FrameWheel = wheelBetween + Raylib.GetMouseWheelMove();
        FrameMouseDelta = deltaBetween + Raylib.GetMouseDelta();
        wheelBetween = 0f;
        deltaBetween = Vector2.Zero;
        framePressed.AsSpan().Clear();
        for (int i = 0; i < queuedCount; i++) if ((uint)queued[i] < (uint)framePressed.Length) framePressed[queued[i]] = true;
    }

    private readonly bool[] framePressed = new bool[512];

    /// <summary>Whether the key was pressed since the last frame (from the window's press queue).</summary>
    public bool KeyPressed(KeyboardKey key) => (uint)key < (uint)framePressed.Length && framePressed[(int)key];

    /// <summary>Hands this frame's queued key codes to <paramref name="pressed"/> (the replay keys read them) and forgets them.</summary>
    public void TakeKeys(bool[] pressed)
    {
        for (int i = 0; i < queuedCount; i++) if ((uint)queued[i] < (uint)pressed.Length) pressed[queued[i]] = true;
        queuedCount = 0;
        Array.Clear(mouseSeenDown);
        Array.Clear(padSeenDown);
    }

    public void Poll(InputState input, Letterbox box)
    {
        // The queue holds every press since the last frame, also one already released again.
        for (int q = 0; q < queuedCount; q++)
        {
            int code = queued[q];
            int i = (uint)code < (uint)KeyIndex.Length ? KeyIndex[code] : -1;
            if (i >= 0) QueuedPress(input, KeyMap[i].Key, ref keyWas[i]);
        }
        queuedCount = 0;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = Raylib.IsKeyDown(KeyMap[i].Raylib);
            if (KeyMap[i].Key == Key.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            HeldState(input, KeyMap[i].Key, down, ref keyWas[i]);
        }

        var m = Raylib.GetMousePosition();
        if (m != lastMouse) { input.MousePosition = box.ToCanvas(m); lastMouse = m; }
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            SeenThenHeld(ref mouseSeenDown[b], down, ref mouseWas[b], (MouseButton)b, input);
        }
        input.MouseWheel = FrameWheel;

        // The pad in use: the one that last did something, among those the window library knows, looked for every
        // frame. One plugged in (or back) at any time is picked up, and another takes over when it is used or when
        // the one in use goes.
        for (int slot = 0; slot < PadSlots; slot++)
        {
            padAvailable[slot] = Raylib.IsGamepadAvailable(slot);
            padBusy[slot] = padAvailable[slot] && PadBusy(slot);
        }
        int id = ChoosePad(ActivePad, padAvailable, padBusy);
        bool pad = id >= 0;
        if (id != ActivePad && pad && padWasConnected) ForgetPad(input);
        if (id != ActivePad)
        {
            PadName = pad ? Raylib.GetGamepadName_(id) ?? "" : "";
            if (pad) Crushpit.Engine.Log.Info($"gamepad {id}: {PadName}");
            input.PadGlyphs = PadGlyphFamily.FromName(PadName);
        }
        ActivePad = id;
        if (pad != padWasConnected)
        {
            input.GamepadConnected = pad;
            padWasConnected = pad;
            if (!pad) ForgetPad(input);
        }
        if (!pad) return;
        for (int i = 0; i < PadMap.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(id, PadMap[i].Raylib);
            // A button seen down between frames and already let go is pressed and released in this frame.
            if (padSeenDown[i] && !padWas[i] && !down) { input.SetPadButton(PadMap[i].Pad, true); padWas[i] = true; }
            padSeenDown[i] = false;
            if (down != padWas[i]) { input.SetPadButton(PadMap[i].Pad, down); padWas[i] = down; }
        }
        for (int a = 0; a < (int)PadAxis.Count; a++)
        {
            float v = Raylib.GetGamepadAxisMovement(id, (GamepadAxis)a);
            if (a >= (int)PadAxis.LeftTrigger)
            {
                // Triggers rest at -1; some drivers report 0 until first pulled.
                int t = a - (int)PadAxis.LeftTrigger;
                if (v != 0f) triggerSeen[t] = true;
                v = triggerSeen[t] ? (v + 1f) / 2f : 0f;
            }
            if (v != axisWas[a]) { input.SetAxis((PadAxis)a, v); axisWas[a] = v; }
        }
    }

    private const int PadSlots = 4;
    private readonly bool[] padAvailable = new bool[PadSlots], padBusy = new bool[PadSlots];

    /// <summary>The window library's slot of the pad in use (rumble goes there); -1 with none.</summary>
    public int ActivePad { get; private set; } = -1;
    /// <summary>The name the window library gives the pad in use ("" with none): prompts pick their glyphs by it.</summary>
    public string PadName { get; private set; } = "";

    /// <summary>
    /// Keeps the pad in use while it is there, unless it lies idle and another is used; without it, the first other
    /// pad being used, else the first one there.
    /// </summary>
    internal static int ChoosePad(int current, ReadOnlySpan<bool> available, ReadOnlySpan<bool> busy)
    {
        bool keep = current >= 0 && current < available.Length && available[current];
        if (keep && busy[current]) return current;
        for (int i = 0; i < available.Length; i++) if (available[i] && busy[i] && i != current) return i;
        if (keep) return current;
        for (int i = 0; i < available.Length; i++) if (available[i]) return i;
        return -1;
    }

    private static bool PadBusy(int slot)
    {
        for (int i = 0; i < PadMap.Length; i++) if (Raylib.IsGamepadButtonDown(slot, PadMap[i].Raylib)) return true;
        for (int a = 0; a < (int)PadAxis.LeftTrigger; a++) if (MathF.Abs(Raylib.GetGamepadAxisMovement(slot, (GamepadAxis)a)) > 0.5f) return true;
        // Triggers rest at -1 (or 0 before their first pull): past the middle is a pull.
        return Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftTrigger) > 0.5f || Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightTrigger) > 0.5f;
    }

    /// <summary>Lets go of everything the pad held (it went, or another pad took over).</summary>
    private void ForgetPad(InputState input)
    {
        for (int i = 0; i < PadMap.Length; i++) { input.SetPadButton(PadMap[i].Pad, false); padWas[i] = false; }
        for (int a = 0; a < axisWas.Length; a++) { input.SetAxis((PadAxis)a, 0f); axisWas[a] = 0f; }
        triggerSeen[0] = triggerSeen[1] = false;
        Array.Clear(padSeenDown);
    }

    /// <summary>A press from the queue: a key written as up goes down; one written as held was let go and pressed again.</summary>
    internal static void QueuedPress(InputState input, Key key, ref bool was)
    {
        if (was) input.SetKey(key, false);
        input.SetKey(key, true);
        was = true;
    }

    /// <summary>
    /// A mouse button: one seen down between frames and already let go is pressed and released in this frame;
    /// otherwise the held state is written when it changed.
    /// </summary>
    internal static void SeenThenHeld(ref bool seenDown, bool down, ref bool was, MouseButton b, InputState input)
    {
        if (seenDown && !was && !down) { input.SetMouseButton(b, true); was = true; }
        seenDown = false;
        if (down != was) { input.SetMouseButton(b, down); was = down; }
    }

    /// <summary>The held state after the queue: a tap already released writes its release in the same frame.</summary>
    internal static void HeldState(InputState input, Key key, bool down, ref bool was)
    {
        if (down == was) return;
        input.SetKey(key, down);
        was = down;
    }
}
