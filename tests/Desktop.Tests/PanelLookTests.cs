/*
 * Pins down what PanelLook.Decide answers for a panel from frame to frame: Redraw into its
 * texture, Reuse of that texture, Straight to the screen, or Nothing. Fixture builds a small plate
 * on a TestEngine, and its Next method calls Decide with a rising frame number. PanelLook
 * remembers earlier calls, so the order and number of calls in a test are part of what is checked.
 * Tests that need other arguments or another panel call Decide directly and number the frames
 * themselves.
 */
using Crushpit.Desktop.Render;
using Crushpit.Desktop.Ui;
using Crushpit.Engine;
using Crushpit.Testing;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Desktop.Tests;

/// <summary>
/// When a cached UI panel is drawn into its texture again: on every change of its look, and never when nothing
/// changed (a frame that redraws for nothing costs the HUD its budget; one that misses a change shows a stale panel).
/// </summary>
public class PanelLookTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly TestEngine E = new();
        public readonly SceneObject Plate;
        public readonly Text Score;
        public readonly Image Health;
        public readonly SceneObject Badge;
        public readonly PanelLook Look = new();
        public Letterbox Box = Letterbox.For(1280, 720);
        /// <summary>
        /// Goes up by one with each Next, starting at 0; stepping the engine does not move it.
        /// </summary>
        private int frame;

        public Fixture()
        {
            var canvas = Canvas("Hud");
            Plate = Box(canvas, "Plate", TopLeft, new Vector2(200, 80), new Vector2(360, 120), new Color(0.1f, 0.1f, 0.12f, 0.9f));
            Score = Label(Plate, "Score", "0/10", 48, Center, Vector2.Zero, new Vector2(300, 60));
            Health = Bar(Plate, "Health", Bottom, new Vector2(0, -10), new Vector2(300, 20), new Color(0.2f, 0.8f, 0.3f));
            Health.FillAmount = 1f;
            Badge = Box(Plate, "Badge", TopRight, new Vector2(-10, 10), new Vector2(30, 30), new Color(1f, 0.8f, 0.1f));
            // Starts hidden so that the "shown" case has something to switch on.
            Badge.SetActive(false);
            E.Step();
        }

        /// <summary>The panel as the renderer sees it: its top box drawn at its share of the UI scale.</summary>
        public PanelShow Next()
        {
            // The plate's layout scale is folded into the letterbox: at a LayoutScale of 1.5,
            // Box.Scale is multiplied by 1.5. A new UI scale can so reach Decide although no
            // widget was touched.
            float grow = Plate.GetComponent<UiRect>()!.LayoutScale;
            var box = grow == 1f ? Box : Box with { Scale = Box.Scale * grow };
            return Look.Decide(Plate, box, pointer: true, texts: null, frame++);
        }

        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below; an unmatched one would change
    /// nothing, and the second Redraw would not come.
    /// </summary>
    public static TheoryData<string> Changes => new() { "text", "text colour", "plate colour", "fill", "shown", "window size", "UI scale" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachChangeOfLookDrawsThePanelAgainOnceThenItIsReused(string change)
    {
        using var f = new Fixture();
        // The first call has no texture to fall back on, hence Redraw; the second shows that the
        // panel has settled before the change is made.
        Assert.Equal(PanelShow.Redraw, f.Next());
        Assert.Equal(PanelShow.Reuse, f.Next());
        switch (change)
        {
            case "text": f.Score.Value = "1/10"; break;
            case "text colour": f.Score.Color = new Color(1f, 0.2f, 0.2f); break;
            // A colour-blind palette or calmer flashing arrives as other colours on the same widgets.
            case "plate colour": f.Plate.GetComponent<Image>()!.Color = new Color(0.1f, 0.1f, 0.4f, 0.9f); break;
            case "fill": f.Health.FillAmount = 0.75f; break;
            case "shown": f.Badge.SetActive(true); break;
            case "window size": f.Box = Letterbox.For(1920, 1080); break;
            case "UI scale": f.E.Runtime.Ui.UiScale = 1.5f; break;
        }
        // The change must cost a single redraw: the call right after it already reuses the
        // texture.
        Assert.Equal(PanelShow.Redraw, f.Next());
        Assert.Equal(PanelShow.Reuse, f.Next());
    }

    [Fact]
    public void SettingTheSameTextOrStateAgainKeepsTheTexture()
    {
        using var f = new Fixture();
        // Uses up the first Redraw, so the loop starts from a filled texture.
        f.Next();
        for (int i = 0; i < 5; i++)
        {
            // These are the values the constructor set, so neither assigning them again nor
            // stepping the engine may count as a change.
            f.Score.Value = "0/10";
            f.Health.FillAmount = 1f;
            f.Badge.SetActive(false);
            f.E.Step();
            Assert.Equal(PanelShow.Reuse, f.Next());
        }
    }

    [Fact]
    public void APanelChangingNearlyEveryFrameIsDrawnStraightUntilItSettles()
    {
        using var f = new Fixture();
        f.Next();
        var seen = new List<PanelShow>();
        // Frame 0 was the first draw. The change at frame 1 is still drawn into the texture; with
        // those at frames 2 to 4 the texture would be refilled each time for nothing, so they go
        // straight.
        for (int i = 1; i <= 4; i++) { f.Score.Value = i + "/10"; seen.Add(f.Next()); }
        Assert.Equal(new[] { PanelShow.Redraw, PanelShow.Straight, PanelShow.Straight, PanelShow.Straight }, seen);
        // Still: back to one draw into the texture, then reuse.
        seen.Clear();
        // One quiet frame is not enough: frame 5 stays Straight, frame 6 fills the texture, and
        // frames 7 and 8 reuse it.
        for (int i = 0; i < 4; i++) seen.Add(f.Next());
        Assert.Equal(new[] { PanelShow.Straight, PanelShow.Redraw, PanelShow.Reuse, PanelShow.Reuse }, seen);
    }

    [Fact]
    public void APanelShowingACameraIsAlwaysStraightAndAnEmptyOneDrawsNothing()
    {
        using var f = new Fixture();
        var cam = new SceneObject("MapCamera").Add(new Camera { RenderToTexture = true });
        var map = Box(f.Plate, "Map", Center, Vector2.Zero, new Vector2(80, 80), Color.White).GetComponent<Image>()!;
        // What a camera sees can change while the widget's own properties stay the same, so even
        // two calls with nothing altered must both answer Straight.
        map.CameraView = cam;
        Assert.Equal(PanelShow.Straight, f.Next());
        Assert.Equal(PanelShow.Straight, f.Next());
        // The camera view is still attached here: being hidden takes precedence over it.
        f.Plate.SetActive(false);
        Assert.Equal(PanelShow.Nothing, f.Next());
    }

    [Theory]
    [InlineData("long text")]
    [InlineData("many widgets")]
    public void WhereBlitsCostOnlyAPanelWithLongTextOrManyWidgetsIsKeptInATexture(string heavy)
    {
        using var f = new Fixture();
        // With blitsCost set, the light plate goes straight on its very first call, where the
        // other tests get Redraw.
        Assert.Equal(PanelShow.Straight, f.Look.Decide(f.Plate, f.Box, true, null, 0, blitsCost: true));
        // The text is exactly LongText characters long, so a text at the limit already counts as
        // heavy.
        if (heavy == "long text") f.Score.Value = new string('x', PanelLook.LongText);
        else
        {
            // A list of rows: the plate, its label and bar are three already.
            for (int i = 0; i < PanelLook.ManyWidgets - 3; i++) Box(f.Plate, "Row" + i, TopLeft, new Vector2(20, 10 + i * 6), new Vector2(40, 5), Color.White);
            f.E.Step();
        }
        Assert.Equal(PanelShow.Redraw, f.Look.Decide(f.Plate, f.Box, true, null, 1, blitsCost: true));
        Assert.Equal(PanelShow.Reuse, f.Look.Decide(f.Plate, f.Box, true, null, 2, blitsCost: true));
    }

    [Fact]
    public void ALonePlateIsDrawnStraightRatherThanBlittedFromATexture()
    {
        using var f = new Fixture();
        // The shade hangs beside the plate under the same canvas, not inside it, so it is a panel
        // of one widget.
        var shade = Gradient(f.Plate.Transform.Parent!.SceneObject, "Shade", Center, Vector2.Zero, new Vector2(1920, 1080), new Color(0, 0, 0, 0.4f), new Color(0, 0, 0, 0.8f));
        var look = new PanelLook();
        Assert.Equal(PanelShow.Straight, look.Decide(shade, f.Box, true, null, 0));
        Assert.Equal(PanelShow.Straight, look.Decide(shade, f.Box, true, null, 1));
        // A second widget is enough to make the texture worthwhile, and the answer turns to Redraw
        // on the next call.
        Label(shade, "Caption", "PAUSED", 60, Center, Vector2.Zero, new Vector2(400, 80));
        Assert.Equal(PanelShow.Redraw, look.Decide(shade, f.Box, true, null, 2));
    }
}
