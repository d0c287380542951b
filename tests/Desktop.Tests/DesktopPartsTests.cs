using Crushpit.Desktop.Audio;
using Crushpit.Desktop.Devices;
using Crushpit.Desktop.Render;

namespace Crushpit.Desktop.Tests;

public class DesktopPartsTests
{
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1f)]
    [InlineData(1280, 720, 0, 0, 0.6666667f)]
    [InlineData(1280, 1024, 0, 152, 0.6666667f)]   // bars above and below
    [InlineData(2560, 1080, 320, 0, 1f)]           // bars left and right
    public void TheCanvasIsLetterboxedAndThePointerMapsBack(int w, int h, float x, float y, float scale)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(x, box.X);
        Assert.Equal(y, box.Y);
        Assert.Equal(scale, box.Scale, 5);
        var c = box.ToCanvas(box.ToScreen(new Vector2(960, 540)));
        Assert.Equal(960, c.X, 2);
        Assert.Equal(540, c.Y, 2);
        Assert.Equal(new Vector2(0, 0), box.ToCanvas(new Vector2(box.X, box.Y)));
    }

    [Fact]
    public void MemoryComesFromMemInfoAndABadFileGivesNothing()
    {
        var f = Path.GetTempFileName();
        try
        {
            File.WriteAllText(f, "MemFree:  100 kB\nMemTotal:       16314284 kB\n");
            Assert.Equal(15931, DesktopPlatform.ReadMemoryMB(f));
            File.WriteAllText(f, "MemTotal: lots\n");
            Assert.Null(DesktopPlatform.ReadMemoryMB(f));
            Assert.Null(DesktopPlatform.ReadMemoryMB(f + ".missing"));
        }
        finally { File.Delete(f); }
    }

    [Theory]
    [InlineData("engine", AudioLibrary.Engine)]
    [InlineData("TruckEngineLoop", AudioLibrary.Engine)]
    [InlineData("MenuMusic", AudioLibrary.MenuMusic)]
    [InlineData("gameplay_track2", AudioLibrary.GameplayMusic)]
    [InlineData("GlassBreak", AudioLibrary.Glass)]
    [InlineData("coin_pickup", AudioLibrary.Coin)]
    [InlineData("FireRingWhoosh", AudioLibrary.Fire)]
    [InlineData("ButtonClick", AudioLibrary.Click)]
    [InlineData("CrashHeavy", AudioLibrary.Impact)]
    public void ClipNamesMapOntoTheMadeSounds(string clip, string sound) => Assert.Equal(sound, AudioLibrary.Resolve(clip));

    [Fact]
    public void EverySoundIsMadeWithoutSilenceOrClipping()
    {
        foreach (var name in AudioLibrary.All)
        {
            var s = AudioLibrary.Make(name);
            Assert.True(s.Length > 1000, name);
            float peak = 0;
            foreach (var v in s) { Assert.False(float.IsNaN(v), name); peak = MathF.Max(peak, MathF.Abs(v)); }
            Assert.InRange(peak, 0.3f, 1f);
        }
    }
}
