/*
 * Checks that the hint line built by BulgeHud.KeysLine follows the current DriveBindings and
 * changes its wording with the prompt device and the pad glyph set.
 */
using Crushpit.Content.Bulge;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Tests.Bulge;

public class BulgeKeysLineTests
{
    [Fact]
    public void TheBriefingNamesTheReboundNitro()
    {
        using var e = new TestEngine();
        var b = new DriveBindings(e.Runtime.Prefs);
        Assert.StartsWith("HOLD W or ↑ DRIVE  ·  LEFT SHIFT or N NITRO", BulgeHud.KeysLine(b));
        // BindSlot.Key is the first of the two names shown, so X replaces LEFT SHIFT while N
        // stays.
        b.SetKey(DriveAction.Nitro, BindSlot.Key, Key.X, swap: false);
        b.SetPad(DriveAction.Nitro, PadButton.X, swap: false);
        Assert.Equal("HOLD W or ↑ DRIVE  ·  X or N NITRO  ·  A / D STEER TO THE RAMP  ·  ESC PAUSE", BulgeHud.KeysLine(b));
        Assert.Equal("HOLD RT DRIVE  ·  X NITRO  ·  LEFT STICK STEER TO THE RAMP  ·  START PAUSE", BulgeHud.KeysLine(b, PromptDevice.Pad));
        Assert.Equal("HOLD R2 DRIVE  ·  □ NITRO  ·  LEFT STICK STEER TO THE RAMP  ·  OPTIONS PAUSE", BulgeHud.KeysLine(b, PromptDevice.Pad, PadGlyphs.Shapes));
    }
}
