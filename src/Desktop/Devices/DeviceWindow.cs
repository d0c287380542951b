using System.Numerics;
using Raylib_cs;

namespace Crushpit.Desktop.Devices;

/// <summary>What <see cref="DeviceInput"/> reads from the window: the window library's state after its last poll, and its queues.</summary>
internal interface IDeviceWindow
{
    /// <summary>Lets the window take what the system queued for it; the reads below then show it.</summary>
    void PollEvents();
    /// <summary>The next key code in the press queue of the last poll (0 when empty); a poll empties the queue.</summary>
    int NextQueuedKey();
    bool KeyDown(KeyboardKey key);
    /// <summary>
    /// The next mouse button edge the display reported, in order: button + 1 when pressed, -(button + 1) when let
    /// go, 0 when none is left (or the display reports none: then only the held state is known).
    /// </summary>
    int NextMouseEdge();
    bool MouseDown(int button);
    Vector2 MousePosition { get; }
    /// <summary>The pointer's travel and the wheel's in the last poll.</summary>
    Vector2 MouseDelta { get; }
    float Wheel { get; }
    bool PadAvailable(int slot);
    bool PadDown(int slot, GamepadButton button);
    float PadAxis(int slot, GamepadAxis axis);
    string PadName(int slot);
}

/// <summary>The raylib window, with the X server's raw mouse button events where they can be had.</summary>
internal sealed class RaylibDeviceWindow : IDeviceWindow, IDisposable
{
    private readonly X11ButtonEdges? edges = X11ButtonEdges.TryOpen();

    public void PollEvents() => Raylib.PollInputEvents();
    public int NextQueuedKey() => Raylib.GetKeyPressed();
    public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public int NextMouseEdge()
    {
        if (edges == null) return 0;
        for (int e = edges.Next(); e != 0; e = edges.Next())
        {
            // X numbers the buttons 1 left, 2 middle, 3 right; the wheel's are not buttons here.
            int b = Math.Abs(e) switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
            if (b < 0) continue;
            if (e < 0) return -(b + 1);
            // Raw events come from the whole display: a press counts only with the pointer on the game's window (the
            // click that brings it to the front too, as the window itself would take it); a release always does, so
            // a button let go elsewhere is not left held.
            if (Raylib.IsCursorOnScreen()) return b + 1;
        }
        return 0;
    }

    public bool MouseDown(int button) => Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)button);
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
    public float Wheel => Raylib.GetMouseWheelMove();
    public bool PadAvailable(int slot) => Raylib.IsGamepadAvailable(slot);
    public bool PadDown(int slot, GamepadButton button) => Raylib.IsGamepadButtonDown(slot, button);
    public float PadAxis(int slot, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(slot, axis);
    public string PadName(int slot) => Raylib.GetGamepadName_(slot) ?? "";

    public void Dispose() => edges?.Dispose();
}
