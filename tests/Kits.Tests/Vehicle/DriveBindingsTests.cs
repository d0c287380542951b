using Crushpit.Kits.Vehicle;
using Crushpit.Testing;

namespace Crushpit.Kits.Tests.Vehicle;

public class DriveBindingsTests
{
    // A stored value that is no key or button reads as the default, with one warning; "None" is an empty slot.
    [Theory]
    [InlineData("Bind.Key.Nitro", "X", "X", 0)]
    [InlineData("Bind.Key.Nitro", "Banana", "LeftShift", 1)]
    [InlineData("Bind.Key.Nitro", "42", "LeftShift", 1)]
    [InlineData("Bind.Key.Nitro", "Count", "LeftShift", 1)]
    [InlineData("Bind.Key.Nitro", "x", "LeftShift", 1)]
    [InlineData("Bind.AltKey.Nitro", "None", "None", 0)]
    [InlineData("Bind.Pad.Nitro", "Y", "Y", 0)]
    [InlineData("Bind.Pad.Nitro", "Trigger", "B", 1)]
    public void AStoredBindingReadsAsItselfOrAsTheDefaultWithOneWarning(string key, string stored, string expected, int warnings)
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetString(key, stored);
        var b = new DriveBindings(te.Runtime.Prefs);
        string got = key.StartsWith("Bind.Pad.")
            ? b.PadOf(DriveAction.Nitro) == DriveBindings.NoPad ? "None" : b.PadOf(DriveAction.Nitro).ToString()
            : (key.StartsWith("Bind.AltKey.") ? b.AltKeyOf(DriveAction.Nitro) : b.KeyOf(DriveAction.Nitro)).ToString();
        Assert.Equal(expected, got);
        Assert.Equal(warnings, te.LogLines.Count(l => l.Contains("binding") && l.Contains(key)));
    }

    [Fact]
    public void AClashingKeyIsSwappedOrTakenFromTheOtherActionAndEveryChangeIsSavedAndReset()
    {
        using var te = new TestEngine();
        var p = te.Runtime.Prefs;
        var b = new DriveBindings(p);
        Assert.Equal((DriveAction.Handbrake, BindSlot.Key), b.KeyClash(Key.Space, DriveAction.Nitro, BindSlot.Key));

        b.SetKey(DriveAction.Nitro, BindSlot.Key, Key.Space, swap: true);
        Assert.Equal(Key.Space, b.KeyOf(DriveAction.Nitro));
        Assert.Equal(Key.LeftShift, b.KeyOf(DriveAction.Handbrake));
        var again = new DriveBindings(p);
        Assert.Equal(Key.Space, again.KeyOf(DriveAction.Nitro));
        Assert.Equal(Key.LeftShift, again.KeyOf(DriveAction.Handbrake));

        // Without a swap the other action loses the key rather than sharing it.
        b.SetKey(DriveAction.Recover, BindSlot.AltKey, Key.Space, swap: false);
        Assert.Equal(Key.None, b.KeyOf(DriveAction.Nitro));
        Assert.Null(b.KeyClash(Key.R, DriveAction.Recover, BindSlot.Key));

        b.SetPad(DriveAction.Nitro, PadButton.A, swap: true);
        Assert.Equal(PadButton.A, b.PadOf(DriveAction.Nitro));
        Assert.Equal(PadButton.B, b.PadOf(DriveAction.Handbrake));

        b.ResetToDefaults();
        var fresh = new DriveBindings(p);
        Assert.Equal(Key.LeftShift, fresh.KeyOf(DriveAction.Nitro));
        Assert.Equal(Key.N, fresh.AltKeyOf(DriveAction.Nitro));
        Assert.Equal(PadButton.B, fresh.PadOf(DriveAction.Nitro));
        Assert.Equal(Key.None, fresh.AltKeyOf(DriveAction.Recover));
    }

    [Fact]
    public void TheBoundKeysFollowTheBindingsAndTheOldKeyDoesNothing()
    {
        using var te = new TestEngine();
        var input = te.Runtime.Input;
        var b = new DriveBindings(te.Runtime.Prefs);
        b.SetKey(DriveAction.Nitro, BindSlot.Key, Key.X, swap: false);
        input.SetKey(Key.LeftShift, true);
        te.Step();
        Assert.False(b.Pressed(input, DriveAction.Nitro));
        input.SetKey(Key.X, true);
        te.Step();
        Assert.True(b.Pressed(input, DriveAction.Nitro));
        Assert.Equal(Key.X, b.Bound(Key.LeftShift));
        Assert.Equal(Key.W, b.Bound(Key.W));
    }
}
