using System.Numerics;
using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Raylib_cs;
using MouseButton = Crushpit.Engine.MouseButton;

namespace Crushpit.Desktop.Devices;

/// <summary>
/// Copies keyboard, mouse and the first gamepad into the engine's input state. Only changes are written, so
/// presses the automation interface holds are not released by an idle device. A press pressed and let go between
/// two frames still counts as one press: keys come from the window's press queue, mouse buttons from the display's
/// own button events (X), pad buttons from every poll of the window.
/// </summary>
public sealed class DeviceInput : IDisposable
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

    private readonly IDeviceWindow window;

    public DeviceInput() : this(new RaylibDeviceWindow()) { }

    internal DeviceInput(IDeviceWindow window) { this.window = window; }

    public void Dispose() => (window as IDisposable)?.Dispose();

    // ---- between frames ----
    // The window is polled every couple of milliseconds while a frame waits for its turn, once mid-frame and once as
    // the frame is shown (inside the swap); what each poll brought is latched here until the next frame reads it: the key press
    // queue (a poll empties it), the display's mouse button edges, pad buttons seen going down, wheel and pointer
    // travel. So a press let go again before the next frame still counts as one press.
    private readonly int[] queued = new int[64];
    private int queuedCount;
    private readonly bool[] mousePressed = new bool[3], mouseEdgeDown = new bool[3], mouseSampled = new bool[3];
    private readonly bool[] padPressed = new bool[PadMap.Length], padSampled = new bool[PadMap.Length];
    private float wheelBetween;
    private Vector2 deltaBetween;

    /// <summary>The pointer's travel in window pixels since the last frame began (polls between frames included).</summary>
    public Vector2 FrameMouseDelta { get; private set; }
    /// <summary>The wheel's travel since the last frame began.</summary>
    public float FrameWheel { get; private set; }

    /// <summary>Latches what the last poll of the window brought, then polls it again (between frames, and mid-frame).</summary>
    public void SampleAndPoll()
    {
        Sample();
        window.PollEvents();
        polled = true;
    }

    /// <summary>
    /// Latches what the last poll brought before the window is shown: the window library polls again as it swaps,
    /// and each poll starts its press queue afresh.
    /// </summary>
    public void BeforeSwap()
    {
        Sample();
        polled = true;
    }

    // Whether the display's mouse edges reach us: a window library on another display server than the one they are
    // read from (Wayland, with X there for older programs) would never see one on its window.
    private bool edgesSeen;

    // Whether a poll came since the last sample: the wheel and pointer travel are those of the last poll only, so
    // they are added once.
    private bool polled = true;

    /// <summary>Latches the presses the last poll brought: the key queue, the mouse edges, buttons gone down.</summary>
    private void Sample()
    {
        for (int code = window.NextQueuedKey(); code != 0; code = window.NextQueuedKey())
            if (queuedCount < queued.Length) queued[queuedCount++] = code;
        for (int e = window.NextMouseEdge(); e != 0; e = window.NextMouseEdge())
        {
            int b = Math.Abs(e) - 1;
            if ((uint)b >= (uint)mouseEdgeDown.Length) continue;
            if (e > 0 && !mouseEdgeDown[b]) mousePressed[b] = true;
            mouseEdgeDown[b] = e > 0;
            edgesSeen |= e > 0;
        }
        if (!edgesSeen)
            for (int b = 0; b < mouseSampled.Length; b++) Sampled(window.MouseDown(b), ref mouseSampled[b], ref mousePressed[b]);
        if (ActivePad >= 0 && window.PadAvailable(ActivePad))
            for (int i = 0; i < PadMap.Length; i++) Sampled(window.PadDown(ActivePad, PadMap[i].Raylib), ref padSampled[i], ref padPressed[i]);
        if (polled)
        {
            wheelBetween += window.Wheel;
            deltaBetween += window.MouseDelta;
            polled = false;
        }
    }

    /// <summary>A button only seen by its held state: a poll that finds it down after one that found it up latches a press.</summary>
    internal static void Sampled(bool down, ref bool sampled, ref bool pressed)
    {
        if (down && !sampled) pressed = true;
        sampled = down;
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
    /// Starts a frame: what was latched between frames and what the last poll brought, the wheel and pointer
    /// travel summed. Call once a frame, before <see cref="Poll"/> or <see cref="TakeKeys"/>.
    /// </summary>
    public void BeginFrame()
    {
        Sample();
        FrameWheel = wheelBetween;
        FrameMouseDelta = deltaBetween;
        wheelBetween = 0f;
        deltaBetween = Vector2.Zero;
        framePressed.AsSpan().Clear();
        for (int i = 0; i < queuedCount; i++) if ((uint)queued[i] < (uint)framePressed.Length) framePressed[queued[i]] = true;
    }

    private readonly bool[] framePressed = new bool[512];

    /// <summary>Whether the key was pressed since the last frame (from the window's press queue).</summary>
    public bool KeyPressed(KeyboardKey key) => (uint)key < (uint)framePressed.Length && framePressed[(int)key];

    /// <summary>
    /// Hands this frame's queued key codes to <paramref name="pressed"/> and the pad buttons latched as pressed to
    /// <paramref name="padTaps"/> (by the window library's button number; the replay controls read both), and forgets them.
    /// </summary>
    public void TakeKeys(bool[] pressed, bool[] padTaps)
    {
        for (int i = 0; i < queuedCount; i++) if ((uint)queued[i] < (uint)pressed.Length) pressed[queued[i]] = true;
        for (int i = 0; i < PadMap.Length; i++) if (padPressed[i] && (uint)PadMap[i].Raylib < (uint)padTaps.Length) padTaps[(int)PadMap[i].Raylib] = true;
        queuedCount = 0;
        Array.Clear(mousePressed);
        Array.Clear(padPressed);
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
            bool down = window.KeyDown(KeyMap[i].Raylib);
            if (KeyMap[i].Key == Key.Enter) down |= window.KeyDown(KeyboardKey.KpEnter);
            HeldState(input, KeyMap[i].Key, down, ref keyWas[i]);
        }

        var m = window.MousePosition;
        if (m != lastMouse) { input.MousePosition = box.ToCanvas(m); lastMouse = m; }
        for (int b = 0; b < 3; b++)
        {
            // Once the display's edges have shown a press on the window, the button is held as they last said; else
            // as the window library holds it.
            bool down = edgesSeen ? mouseEdgeDown[b] : window.MouseDown(b);
            mouseSampled[b] = down;
            if (mousePressed[b]) QueuedPress(input, (MouseButton)b, ref mouseWas[b]);
            mousePressed[b] = false;
            HeldState(input, (MouseButton)b, down, ref mouseWas[b]);
        }
        input.MouseWheel = FrameWheel;

        // The pad in use: the one that last did something, among those the window library knows, looked for every
        // frame. One plugged in (or back) at any time is picked up, and another takes over when it is used or when
        // the one in use goes.
        for (int slot = 0; slot < PadSlots; slot++)
        {
            padAvailable[slot] = window.PadAvailable(slot);
            padBusy[slot] = padAvailable[slot] && PadBusy(slot);
        }
        int id = ChoosePad(ActivePad, padAvailable, padBusy);
        bool pad = id >= 0;
        if (id != ActivePad && pad && padWasConnected) ForgetPad(input);
        if (id != ActivePad)
        {
            PadName = pad ? window.PadName(id) : "";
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
            bool down = window.PadDown(id, PadMap[i].Raylib);
            padSampled[i] = down;
            if (padPressed[i]) QueuedPress(input, PadMap[i].Pad, ref padWas[i]);
            padPressed[i] = false;
            HeldState(input, PadMap[i].Pad, down, ref padWas[i]);
        }
        for (int a = 0; a < (int)PadAxis.Count; a++)
        {
            float v = window.PadAxis(id, (GamepadAxis)a);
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

    private bool PadBusy(int slot)
    {
        for (int i = 0; i < PadMap.Length; i++) if (window.PadDown(slot, PadMap[i].Raylib)) return true;
        for (int a = 0; a < (int)PadAxis.LeftTrigger; a++) if (MathF.Abs(window.PadAxis(slot, (GamepadAxis)a)) > 0.5f) return true;
        // Triggers rest at -1 (or 0 before their first pull): past the middle is a pull.
        return window.PadAxis(slot, GamepadAxis.LeftTrigger) > 0.5f || window.PadAxis(slot, GamepadAxis.RightTrigger) > 0.5f;
    }

    /// <summary>Lets go of everything the pad held (it went, or another pad took over).</summary>
    private void ForgetPad(InputState input)
    {
        for (int i = 0; i < PadMap.Length; i++) { input.SetPadButton(PadMap[i].Pad, false); padWas[i] = false; }
        for (int a = 0; a < axisWas.Length; a++) { input.SetAxis((PadAxis)a, 0f); axisWas[a] = 0f; }
        triggerSeen[0] = triggerSeen[1] = false;
        Array.Clear(padPressed);
        Array.Clear(padSampled);
    }

    /// <summary>A press latched since the last frame: a control written as up goes down; one written as held was let go and pressed again.</summary>
    internal static void QueuedPress(InputState input, Key key, ref bool was)
    {
        if (was) input.SetKey(key, false);
        input.SetKey(key, true);
        was = true;
    }

    internal static void QueuedPress(InputState input, MouseButton b, ref bool was)
    {
        if (was) input.SetMouseButton(b, false);
        input.SetMouseButton(b, true);
        was = true;
    }

    internal static void QueuedPress(InputState input, PadButton b, ref bool was)
    {
        if (was) input.SetPadButton(b, false);
        input.SetPadButton(b, true);
        was = true;
    }

    /// <summary>The held state after the latched press: a tap already let go writes its release in the same frame.</summary>
    internal static void HeldState(InputState input, Key key, bool down, ref bool was)
    {
        if (down == was) return;
        input.SetKey(key, down);
        was = down;
    }

    internal static void HeldState(InputState input, MouseButton b, bool down, ref bool was)
    {
        if (down == was) return;
        input.SetMouseButton(b, down);
        was = down;
    }

    internal static void HeldState(InputState input, PadButton b, bool down, ref bool was)
    {
        if (down == was) return;
        input.SetPadButton(b, down);
        was = down;
    }
}
