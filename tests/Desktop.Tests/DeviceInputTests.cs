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
}
