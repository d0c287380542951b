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

    // A mouse button: seen down by a poll between frames or not, and down at the frame's own poll or not.
    [Theory]
    [InlineData(true, false, true, true, false)]    // a click let go before the frame: pressed and released in it
    [InlineData(false, true, true, false, true)]    // pressed at the frame's own poll
    [InlineData(true, true, true, false, true)]     // seen and still held: one press, no release
    [InlineData(false, false, false, false, false)] // nothing
    public void AClickSeenBetweenFramesCountsOnce(bool seen, bool heldNow, bool pressed, bool released, bool held)
    {
        using var te = new TestEngine();
        var input = te.Runtime.Input;
        bool was = false;
        DeviceInput.SeenThenHeld(ref seen, heldNow, ref was, MouseButton.Left, input);
        te.Step();
        Assert.Equal((pressed, released, held), (input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left), input.GetMouseButton(MouseButton.Left)));
        Assert.False(seen);
    }
}
