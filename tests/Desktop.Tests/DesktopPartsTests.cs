/*
 * Checks separate pieces of the desktop host by calling them directly and comparing the results:
 * canvas scaling, memory reading, made sounds, platform requests, skid marks, pausing on lost
 * focus, choice of lights and reuse of the menu backdrop. Each test makes its own objects, so none
 * needs another to have run. Those that use scene objects, settings or the log create a TestEngine
 * first and dispose of it at the end. The plain calculations, such as letterboxing and light
 * choice, run with no engine.
 */
using Crushpit.Desktop.Audio;
using Crushpit.Desktop.Devices;
using Crushpit.Desktop.Render;

namespace Crushpit.Desktop.Tests;

public class DesktopPartsTests
{
    /// <summary>
    /// The canvas is 1920 by 1080 and takes the smaller of the two window ratios as its scale, with
    /// the spare space split evenly. For 1280 by 1024 that is min(0.667, 0.948) = 0.667, so the
    /// picture is 720 high and (1024 - 720) / 2 = 152 is left above it.
    /// </summary>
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
        // The canvas centre goes to the screen and must come back to itself; two decimals leave
        // room for float rounding.
        var c = box.ToCanvas(box.ToScreen(new Vector2(960, 540)));
        Assert.Equal(960, c.X, 2);
        Assert.Equal(540, c.Y, 2);
        // The box's corner on the screen is the canvas origin, so the bars' offset has to be taken
        // off as well as the scale.
        Assert.Equal(new Vector2(0, 0), box.ToCanvas(new Vector2(box.X, box.Y)));
    }

    [Fact]
    public void MemoryComesFromMemInfoAndABadFileGivesNothing()
    {
        var f = Path.GetTempFileName();
        try
        {
            File.WriteAllText(f, "MemFree:  100 kB\nMemTotal:       16314284 kB\n");
            // The kB figure is divided by 1024 and cut, not rounded: 16314284 / 1024 = 15931.9
            // gives 15931. The entry is found by its name, since it is not on the first line here.
            Assert.Equal(15931, DesktopPlatform.ReadMemoryMB(f));
            File.WriteAllText(f, "MemTotal: lots\n");
            // Null means the size is not known. Text in place of a number and a missing file both
            // end there, with no exception.
            Assert.Null(DesktopPlatform.ReadMemoryMB(f));
            Assert.Null(DesktopPlatform.ReadMemoryMB(f + ".missing"));
        }
        finally { File.Delete(f); }
    }

    /// <summary>
    /// A clip name need not equal the name of a sound: "engine" and "TruckEngineLoop" both resolve
    /// to the engine sound, so capitals and the words around it do not matter there.
    /// </summary>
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

    // The options page's music, effects and engine volumes each reach only their own sounds.
    [Theory]
    [InlineData("TruckEngineLoop", AudioLibrary.Bus.Engine)]
    [InlineData("MenuMusic", AudioLibrary.Bus.Music)]
    [InlineData("gameplay_track2", AudioLibrary.Bus.Music)]
    [InlineData("ButtonClick", AudioLibrary.Bus.Effects)]
    [InlineData("CrashHeavy", AudioLibrary.Bus.Effects)]
    [InlineData("FireRingWhoosh", AudioLibrary.Bus.Effects)]
    public void EverySoundPlaysThroughItsOwnVolume(string clip, AudioLibrary.Bus bus) => Assert.Equal(bus, AudioLibrary.BusOf(AudioLibrary.Resolve(clip)));

    [Fact]
    public void EverySoundIsMadeWithoutSilenceOrClipping()
    {
        foreach (var name in AudioLibrary.All)
        {
            var s = AudioLibrary.Make(name);
            Assert.True(s.Length > 1000, name);
            // The peak is taken over absolute values, so a wave that swings mostly below zero
            // counts too. It must reach 0.3 to be more than near silence and stay within 1, the
            // full scale of a float sample.
            float peak = 0;
            foreach (var v in s) { Assert.False(float.IsNaN(v), name); peak = MathF.Max(peak, MathF.Abs(v)); }
            Assert.InRange(peak, 0.3f, 1f);
        }
    }
}

public class PlatformAndMarksTests
{
    /// <summary>
    /// The request is measured against 1920 by 1080: 1728 / 1920 and 972 / 1080 both give 0.9. The
    /// result is held between 0.25 and 1, so 100 by 50, about 0.05, becomes 0.25.
    /// </summary>
    [Theory]
    [InlineData(1728, 972, 0.9f)]
    [InlineData(1152, 648, 0.6f)]
    [InlineData(4000, 3000, 1f)]     // never above the window
    [InlineData(100, 50, 0.25f)]     // never below a quarter
    public void ResolutionRequestsBecomeARenderScale(int w, int h, float scale)
    {
        var p = new DesktopPlatform(new CommandLine { Windowed = true });
        p.SetResolution(w, h, fullScreen: true);
        Assert.Equal(scale, p.RenderScale, 4);
        Assert.False(p.FullScreen);   // the adjuster's full-screen request leaves --windowed alone
        // A zero size keeps the earlier scale; it is not treated as a very small request and
        // raised to a quarter.
        p.SetResolution(0, 0, true);   // nonsense is ignored
        Assert.Equal(scale, p.RenderScale, 4);
    }

    [Fact]
    public void UnsafeLinksAreNotOpened()
    {
        var p = new DesktopPlatform(new CommandLine());
        // The engine has to exist before the calls, because the refusals are read back from its
        // log.
        using var e = new Crushpit.Testing.TestEngine();
        // None of the three starts with http or https: one names a local file, one a script, and
        // one would read as an option on a command line. Each must leave one log line and no entry
        // in OpenedUrls.
        p.OpenUrl("file:///etc/passwd");
        p.OpenUrl("javascript:alert(1)");
        p.OpenUrl("--help");
        Assert.Empty(p.OpenedUrls);
        Assert.Equal(3, e.LogLines.Count(l => l.Contains("not an http or https address")));
    }

    // The hit shake that stands in for phone vibration follows the CAMERA SHAKE option (the pad's rumble its strength).
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void CameraShakeOffLeavesTheViewStill(int option, bool shakes)
    {
        using var e = new Crushpit.Testing.TestEngine();
        // The option must be stored before Vibrate is called, as the shake is looked at straight
        // after that one call, with no frame between.
        Crushpit.Game.Shell.PlayerSettings.Of(e.Runtime).Set(Crushpit.Game.Shell.PlayerSettings.CameraShake, option);
        var p = new DesktopPlatform(new CommandLine());
        p.Vibrate(1f, 0.3f);
        Assert.Equal(shakes, p.ShakeSeconds > 0f);
    }

    [Fact]
    public void SkidMarksKeepTheNewestWhenTheRingIsFull()
    {
        var marks = new Crushpit.Engine.SkidMarkLayer();
        // Ten more than fit, so the segments starting at 0 to 9 are overwritten. Segment 0 is then
        // the oldest one kept, starting at 10, and the last starts at Capacity + 9.
        for (int i = 0; i < Crushpit.Engine.SkidMarkLayer.Capacity + 10; i++)
            marks.AddSegment(new Vector3(i, 0, 0), new Vector3(i + 1, 0, 0), Vector3.UnitY, 2f);
        Assert.Equal(Crushpit.Engine.SkidMarkLayer.Capacity, marks.Count);
        Assert.Equal(10f, marks.Segment(0).From.X);
        Assert.Equal(Crushpit.Engine.SkidMarkLayer.Capacity + 9f, marks.Segment(marks.Count - 1).From.X);
        // The segments were added with strength 2, which is capped at 1.
        Assert.Equal(1f, marks.Segment(0).Strength);
        marks.Clear();
        Assert.Equal(0, marks.Count);
    }
}

public class FocusPauseTests
{
    /// <summary>
    /// Plays the part of a level's HUD: it counts the presses and stops time, and the stopped time
    /// is what makes a second loss of focus do nothing.
    /// </summary>
    public sealed class Hud : Crushpit.Engine.Behaviour
    {
        public int Pauses;
        public void PausePannels() { Pauses++; Crushpit.Engine.Time.TimeScale = 0f; }
    }

    [Fact]
    public void LosingFocusPressesTheLevelsPauseButtonOnlyWhileItRuns()
    {
        using var e = new Crushpit.Testing.TestEngine();
        var hud = new Crushpit.Engine.SceneObject("HUD").Add(new Hud());
        var canvas = Crushpit.Content.Ui.UiBuilder.Canvas("Canvas");
        var pause = Crushpit.Content.Ui.UiBuilder.Button(canvas, "Pause", "", Crushpit.Content.Ui.UiBuilder.TopLeft, new Vector2(90, 60), new Vector2(100, 100), icon: "pause")
            .Bind(hud, nameof(Hud.PausePannels));
        e.Step();
        // True means that the button was pressed, and the count shows that the press went through
        // the button's binding to the HUD.
        Assert.True(Crushpit.Desktop.Hosts.FocusPause.PauseRunningLevel(e.Runtime));
        Assert.Equal(1, hud.Pauses);
        // Already paused: a second focus loss does nothing.
        Assert.False(Crushpit.Desktop.Hosts.FocusPause.PauseRunningLevel(e.Runtime));
        // Time runs again, so now the hidden button alone has to prevent the press, and the count
        // stays at 1.
        Crushpit.Engine.Time.TimeScale = 1f;
        pause.SceneObject.SetActive(false);
        Assert.False(Crushpit.Desktop.Hosts.FocusPause.PauseRunningLevel(e.Runtime));
        Assert.Equal(1, hud.Pauses);
    }
}

public class LightPickerTests
{
    // A camera at the origin looking down -Z with a 60° view out to 100 m.
    private static Frustum View() => Frustum.From(Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY)
        * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 100f));

    [Fact]
    public void LightsOutOfViewAreLeftOutAndTheNearestWinPastTheLimit()
    {
        var picker = new LightPicker();
        // A light counts when its reach touches the view. From z = 30 with reach 10 this one gets
        // no nearer than z = 20, behind the eye, while the next, at z = 5 with reach 12, gets to z
        // = -7, in front of it.
        picker.Add(new Vector3(0, 0, 30), Vector3.One, 10f);     // behind the camera, out of reach of the view
        picker.Add(new Vector3(0, 0, 5), Vector3.One, 12f);      // behind, but its reach spills into the view
        picker.Add(new Vector3(200, 0, -20), Vector3.One, 14f);  // far off to the side (another bay)
        for (int i = 0; i < 10; i++) picker.Add(new Vector3(0, 0, -10 - 5 * i), new Vector3(i), 3f);

        // Eleven lights reach the view, more than the limit. They are ranked by distance from the
        // eye: the one behind is 5 away and takes slot 0, and the lamps follow from 10 away, so
        // slot 1 holds z = -10 and slot 2 holds z = -15.
        int n = picker.Pick(View(), Vector3.Zero);

        Assert.Equal(Shaders.MaxPointLights, n);
        Assert.Equal(new Vector3(0, 0, 5), picker.Positions[0]);
        // The remaining slots go to the lamps down the view in order of distance; the farthest three miss out.
        for (int k = 1; k < n; k++) Assert.Equal(new Vector3(0, 0, -10 - 5 * (k - 1)), picker.Positions[k]);
        Assert.DoesNotContain(new Vector3(0, 0, 30), picker.Positions);
        Assert.DoesNotContain(new Vector3(200, 0, -20), picker.Positions);
    }

    [Fact]
    public void AFrameWithoutPointLightsPicksNoneAndAReachIsNeverZero()
    {
        var picker = new LightPicker();
        Assert.Equal(0, picker.Pick(View(), Vector3.Zero));
        // A lamp given a reach of 0 is still picked, with its reach raised above zero.
        picker.Add(new Vector3(0, 0, -10), Vector3.One, 0f);
        Assert.Equal(1, picker.Pick(View(), Vector3.Zero));
        Assert.True(picker.Ranges[0] > 0f);
        picker.Clear();
        Assert.Equal(0, picker.Pick(View(), Vector3.Zero));
    }
}

public class BackdropCadenceTests
{
    [Fact]
    public void AStillViewIsDrawnEveryOtherFrameAndACutOrResizeDrawsAtOnce()
    {
        var c = new BackdropCadence();
        object cam = new(), other = new();
        var eye = new Vector3(1, 2, 3);
        // Nothing drawn yet: draw.
        Assert.False(c.ShowLast(cam, eye, Vector3.UnitZ, 1280, 720, haveLast: false));
        // True shows the last picture again and false draws a new one. Each draw allows one reuse,
        // so the draw above is followed by reuse, draw, reuse and so on.
        var shown = new List<bool>();
        for (int i = 0; i < 6; i++) shown.Add(c.ShowLast(cam, eye, Vector3.UnitZ, 1280, 720, haveLast: true));
        Assert.Equal(new[] { true, false, true, false, true, false }, shown);
        // The frame before was drawn, so a reuse was due. A different camera object cancels it,
        // even with the same eye, direction and size.
        Assert.False(c.ShowLast(other, eye, Vector3.UnitZ, 1280, 720, true));                 // camera cut
        Assert.True(c.ShowLast(other, eye, Vector3.UnitZ, 1280, 720, true));
        Assert.False(c.ShowLast(other, eye + Vector3.UnitX * 0.01f, Vector3.UnitZ, 1280, 720, true));  // moved
        Assert.True(c.ShowLast(other, eye + Vector3.UnitX * 0.01f, Vector3.UnitZ, 1280, 720, true));
        Assert.False(c.ShowLast(other, eye + Vector3.UnitX * 0.01f, Vector3.UnitZ, 1920, 1080, true)); // resized
        // A reuse was due here too, but with no last picture to show the view must be drawn.
        Assert.False(c.ShowLast(other, eye + Vector3.UnitX * 0.01f, Vector3.UnitZ, 1920, 1080, false)); // target lost
    }
}
