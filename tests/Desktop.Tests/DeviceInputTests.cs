using Crushpit.Desktop.Devices;
using Crushpit.Engine;
using Crushpit.Testing;

namespace Crushpit.Desktop.Tests;

public class DeviceInputTests
{
    // What the window reports between two frames: whether the key sat in the press queue and whether it is held now.
    [Theory]
    [InlineData(false, true, false, true, true, false)]   // a tap pressed and released within one frame
    [InlineData(false, true, true, true, false, true)]    // pressed and still held
    [InlineData(true, false, true, false, false, true)]   // held on from before: no new press
    [InlineData(true, true, true, true, true, true)]      // let go and pressed again within one frame
    [InlineData(true, false, false, false, true, false)]  // released
    public void EveryQueuedPressCountsOnceAndTheHeldStateFollows(bool heldBefore, bool queued, bool heldNow, bool pressed, bool released, bool held)
    {
        using var te = new TestEngine();
        var input = te.Runtime.Input;
        bool was = false;
        if (heldBefore) { DeviceInput.HeldState(input, Key.Enter, true, ref was); te.Step(); }

        if (queued) DeviceInput.QueuedPress(input, Key.Enter, ref was);
        DeviceInput.HeldState(input, Key.Enter, heldNow, ref was);
        te.Step();

        Assert.Equal(pressed, input.GetKeyDown(Key.Enter));
        Assert.Equal(released, input.GetKeyUp(Key.Enter));
        Assert.Equal(held, input.GetKey(Key.Enter));
        te.Step();
        Assert.False(input.GetKeyDown(Key.Enter)); // one press, not one a frame
    }

    // Which pad drives (and rumbles): slots that are there ("1" per slot) and that did something this frame.
    [Theory]
    [InlineData(-1, "0000", "0000", -1)]   // none
    [InlineData(-1, "0110", "0000", 1)]    // the first one there
    [InlineData(-1, "0110", "0010", 2)]    // the one being used
    [InlineData(1, "0110", "0000", 1)]     // the one in use stays while both lie idle
    [InlineData(1, "0110", "0010", 2)]     // another used while it lies idle takes over
    [InlineData(1, "0110", "0110", 1)]     // both used: the one in use stays
    [InlineData(1, "0010", "0000", 2)]     // it went: the other takes over
    [InlineData(3, "1001", "1000", 0)]
    public void ThePadInUseIsTheOneLastUsed(int current, string available, string busy, int expected)
    {
        var a = available.Select(c => c == '1').ToArray();
        var b = busy.Select(c => c == '1').ToArray();
        Assert.Equal(expected, DeviceInput.ChoosePad(current, a, b));
    }

    // What the window shows at each poll between two frames, per device ("k" key, "m" mouse with the display's
    // edges, "p" mouse with the held state only, "g" pad button): "q" a press in the key queue, "+" / "-" an edge,
    // "D" / "U" the held state. Polls are split by "|"; the frame reads after the last.
    [Theory]
    [InlineData("k", "qU", true, true, false)]         // a key tap within one poll
    [InlineData("k", "qU|U", true, true, false)]       // ... and a poll after it
    [InlineData("k", "qD", true, false, true)]         // pressed and held
    [InlineData("m", "+-U", true, true, false)]        // a zero-length click: both edges within one poll
    [InlineData("m", "+U|+-U", true, true, false)]     // two clicks before one frame: still one press in it
    [InlineData("m", "+U", true, false, true)]         // held by the edges though the window has not seen it yet
    [InlineData("p", "D|U", true, true, false)]        // seen down by a poll between frames, up at the frame
    [InlineData("p", "U|U", false, false, false)]      // nothing
    [InlineData("g", "D|D|U", true, true, false)]      // a pad tap over two polls
    [InlineData("g", "D", true, false, true)]
    public void APressLetGoBeforeTheFrameCountsOnce(string device, string polls, bool pressed, bool released, bool held)
    {
        using var te = new TestEngine();
        var input = te.Runtime.Input;
        var window = new FakeWindow { Pad = true };
        var devices = new DeviceInput(window);
        var box = Crushpit.Desktop.Render.Letterbox.For(1920, 1080);
        Frame();
        foreach (var poll in polls.Split('|'))
        {
            devices.SampleAndPoll();
            foreach (char c in poll)
            {
                switch (device, c)
                {
                    case ("k", 'q'): window.Keys.Enqueue((int)Raylib_cs.KeyboardKey.Enter); break;
                    case ("k", _): window.Enter = c == 'D'; break;
                    case ("m", '+'): window.Edges.Enqueue(1); break;
                    case ("m", '-'): window.Edges.Enqueue(-1); break;
                    case ("m", _): break; // the window's own held state never shows the click
                    case ("p", _): window.Mouse = c == 'D'; break;
                    case ("g", _): window.PadA = c == 'D'; break;
                }
            }
        }
        Frame();
        Assert.Equal((pressed, released, held), Read());
        // The frame after: no press again, and a tap's release was already in the frame before.
        Frame();
        Assert.False(Read().Pressed);

        void Frame()
        {
            devices.BeginFrame();
            devices.Poll(input, box);
            te.Step();
        }

        (bool Pressed, bool Released, bool Held) Read() => device switch
        {
            "k" => (input.GetKeyDown(Key.Enter), input.GetKeyUp(Key.Enter), input.GetKey(Key.Enter)),
            "g" => (input.GetPadDown(PadButton.A), input.GetPadUp(PadButton.A), input.GetPad(PadButton.A)),
            _ => (input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left), input.GetMouseButton(MouseButton.Left)),
        };
    }

    // While a replay plays the devices do not feed the game; its controls take the latched presses instead.
    [Fact]
    public void TheReplayControlsTakeTheKeysAndPadButtonsLatchedBetweenFrames()
    {
        using var te = new TestEngine();
        var window = new FakeWindow { Pad = true };
        var devices = new DeviceInput(window);
        devices.BeginFrame();
        devices.Poll(te.Runtime.Input, Crushpit.Desktop.Render.Letterbox.For(1920, 1080));
        devices.SampleAndPoll();
        window.PadA = true;
        window.Keys.Enqueue((int)Raylib_cs.KeyboardKey.Space);
        devices.SampleAndPoll();
        window.PadA = false;
        devices.BeginFrame();
        bool[] keys = new bool[512], pad = new bool[32];
        devices.TakeKeys(keys, pad);
        Assert.True(keys[(int)Raylib_cs.KeyboardKey.Space]);
        Assert.True(pad[(int)Raylib_cs.GamepadButton.RightFaceDown]);
        Assert.Equal(1, pad.Count(p => p));
        // Taken once.
        devices.BeginFrame();
        Array.Clear(pad);
        devices.TakeKeys(keys, pad);
        Assert.DoesNotContain(true, pad);
    }

    /// <summary>A window whose polls bring what a test says: the key queue of the last poll, mouse edges, held state.</summary>
    private sealed class FakeWindow : IDeviceWindow
    {
        public readonly Queue<int> Keys = new();
        public readonly Queue<int> Edges = new();
        public bool Enter, Mouse, PadA, Pad;

        public void PollEvents() => Keys.Clear();
        public int NextQueuedKey() => Keys.Count > 0 ? Keys.Dequeue() : 0;
        public bool KeyDown(Raylib_cs.KeyboardKey key) => key == Raylib_cs.KeyboardKey.Enter && Enter;
        public int NextMouseEdge() => Edges.Count > 0 ? Edges.Dequeue() : 0;
        public bool MouseDown(int button) => button == 0 && Mouse;
        public System.Numerics.Vector2 MousePosition => default;
        public System.Numerics.Vector2 MouseDelta => default;
        public float Wheel => 0f;
        public bool PadAvailable(int slot) => Pad && slot == 0;
        public bool PadDown(int slot, Raylib_cs.GamepadButton button) => button == Raylib_cs.GamepadButton.RightFaceDown && PadA;
        public float PadAxis(int slot, Raylib_cs.GamepadAxis axis) => 0f;
        public string PadName(int slot) => "Test pad";
    }
}
