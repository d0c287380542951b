using Crushpit.Content.Bulge;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Tests.Bulge;

public class BulgeKeysLineTests
{
    [Fact]
    public void TheBriefingNamesTheReboundNitro()
    {
        using var e = new TestEngine();
        var b = new DriveBindings(e.Runtime.Prefs);
        Assert.StartsWith("HOLD W / ↑ / RT DRIVE  ·  SHIFT / N / PAD B NITRO", BulgeHud.KeysLine(b));
        b.SetKey(DriveAction.Nitro, BindSlot.Key, Key.X, swap: false);
        b.SetPad(DriveAction.Nitro, PadButton.X, swap: false);
        Assert.Equal("HOLD W / ↑ / RT DRIVE  ·  X / N / PAD X NITRO  ·  A / D STEER TO THE RAMP  ·  ESC PAUSE", BulgeHud.KeysLine(b));
    }
}
