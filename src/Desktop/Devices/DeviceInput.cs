using System.Numerics;
using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Raylib_cs;
using MouseButton = Crushpit.Engine.MouseButton;

namespace Crushpit.Desktop.Devices;

/// <summary>
/// Copies keyboard, mouse and the first gamepad into the engine's input state. Only changes are written, so
/// presses the automation interface holds are not released by an idle device.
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

    public void Poll(InputState input, Letterbox box)
    {
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = Raylib.IsKeyDown(KeyMap[i].Raylib);
            if (KeyMap[i].Key == Key.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            if (down != keyWas[i]) { input.SetKey(KeyMap[i].Key, down); keyWas[i] = down; }
        }

        var m = Raylib.GetMousePosition();
        if (m != lastMouse) { input.MousePosition = box.ToCanvas(m); lastMouse = m; }
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            if (down != mouseWas[b]) { input.SetMouseButton((MouseButton)b, down); mouseWas[b] = down; }
        }
        input.MouseWheel = Raylib.GetMouseWheelMove();

        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad != padWasConnected)
        {
            input.GamepadConnected = pad;
            padWasConnected = pad;
            if (!pad) { for (int i = 0; i < PadMap.Length; i++) { input.SetPadButton(PadMap[i].Pad, false); padWas[i] = false; } }
        }
        if (!pad) return;
        for (int i = 0; i < PadMap.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(0, PadMap[i].Raylib);
            if (down != padWas[i]) { input.SetPadButton(PadMap[i].Pad, down); padWas[i] = down; }
        }
        for (int a = 0; a < (int)PadAxis.Count; a++)
        {
            float v = Raylib.GetGamepadAxisMovement(0, (GamepadAxis)a);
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
}
