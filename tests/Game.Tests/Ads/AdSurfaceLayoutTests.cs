/*
 * Checks the advert panels' geometry and which layer gets the keys while a form or advert is up.
 * The layout tests build the game scenes, switch a panel on, walk its object tree and compare
 * world rectangles with the 1920 by 1080 screen, with each other or with the trailer stage. The
 * keyboard tests press keys frame by frame and look at what was answered, clicked or closed.
 * Panels have to be made active by the test first, since visibility decides what the trailer check
 * looks at.
 */
using Crushpit.Content.Ads;
using Crushpit.Game.Ads;

namespace Crushpit.Game.Tests.Ads;

public class AdSurfaceLayoutTests
{
    public static IEnumerable<object[]> Panels() => new[] { new object[] { "TopBanner" }, new object[] { "MediumRectangle" }, new object[] { "FullScreen" }, new object[] { "ConsentForm" } };

    /// <summary>
    /// Yields the object itself, then its descendants depth first. Inactive objects are included,
    /// so callers that care about visibility must filter.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Walk(c.SceneObject)) yield return d;
    }

    /// <summary>
    /// The climb starts at the parent, so an object does not count as lying under itself.
    /// </summary>
    private static bool Under(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Transform.Parent; p != null; p = p.Parent) if (p.SceneObject == ancestor) return true;
        return false;
    }

    /// <summary>Texts and buttons of a panel that sit side by side must not cover each other, and all stay on screen.</summary>
    [Theory]
    [MemberData(nameof(Panels))]
    public void AdvertPanelsStayOnScreenWithoutOverlappingWords(string panel)
    {
        using var e = new TestEngine(registerGameScenes: true);
        var surface = e.Find("AdSurface")!;
        var root = surface.Find(panel)!;
        root.SetActive(true);
        var trailerStage = root.Find("Stage");
        var words = new List<(string Path, Rect Rect)>();
        foreach (var o in Walk(root))
        {
            var r = o.GetComponent<UiRect>();
            if (r == null) continue;
            bool onStage = trailerStage != null && o != trailerStage && Under(o, trailerStage);
            if (onStage && o.GetComponent<Text>() == null) continue;   // trailer pieces move about the stage
            var w = r.WorldRect;
            // Half a unit of slack absorbs rounding: a right edge at 1920.4 passes, one at 1920.6
            // fails.
            Assert.True(w.X >= -0.5f && w.Y >= -0.5f && w.XMax <= 1920.5f && w.YMax <= 1080.5f, $"{o.Path} at {w} leaves the screen");
            // A label inside a button is left out because it lies on its own button and would be
            // reported as an overlap; the button's rectangle stands for both.
            bool isWord = o.GetComponent<Button>() != null || (o.GetComponent<Text>() != null && o.GetComponentInParent<Button>() == null);
            if (isWord) words.Add((o.Path, w));
        }
        for (int i = 0; i < words.Count; i++)
            for (int j = i + 1; j < words.Count; j++)
            {
                var (a, b) = (words[i].Rect, words[j].Rect);
                // Strict comparisons let neighbours touch: spans 0 to 100 and 100 to 200 do not
                // overlap, because 100 < 100 is false.
                bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                Assert.False(overlap, $"{words[i].Path} {a} overlaps {words[j].Path} {b}");
            }
    }

    [Fact]
    public void EveryTrailerKeepsItsPiecesOnItsStage()
    {
        using var e = new TestEngine(registerGameScenes: true);
        var view = e.Runtime.FindObjectOfType<AdOverlayView>(true)!;
        var stage = e.Find("AdSurface")!.Find("FullScreen/Stage")!;
        // Without this the pieces would be inactive in the hierarchy, the loop below would skip
        // them, and the test would pass without checking anything.
        e.Find("AdSurface")!.Find("FullScreen")!.SetActive(true);
        var box = stage.GetComponent<UiRect>()!.WorldRect;
        foreach (var creative in Kits.Ads.AdService.Current!.Creatives)
        {
            view.Trailer!.Load(creative);
            // Samples about 80 poses per creative, a tenth of a second apart. Animate is given the
            // time since the trailer's start, not a frame's length.
            for (float t = 0f; t < 8f; t += 0.1f)
            {
                view.Trailer.Animate(t);
                foreach (var o in Walk(stage))
                {
                    if (!o.ActiveInHierarchy || o == stage || o.GetComponent<Image>() == null) continue;
                    var r = o.GetComponent<UiRect>()!.WorldRect;
                    Assert.True(r.X >= box.X - 1 && r.XMax <= box.XMax + 1 && r.Y >= box.Y - 1 && r.YMax <= box.YMax + 1,
                        $"{creative.Id} at {t:0.0} s: {o.Path} {r} leaves the stage {box}");
                }
            }
        }
    }
}

public class AdModalKeyboardTests
{
    /// <summary>
    /// Steps once with the key down and once with it up, so a repeated key such as the second Enter
    /// counts as a new press.
    /// </summary>
    private static void Press(TestEngine e, Key key)
    {
        e.Runtime.Input.SetKey(key, true);
        e.Step();
        e.Runtime.Input.SetKey(key, false);
        e.Step();
    }

    [Fact]
    public void EscOnTheConsentFormAnswersItInsteadOfTheScreenBeneath()
    {
        using var e = new TestEngine(registerGameScenes: true);
        e.Runtime.Scenes.LoadNow(Crushpit.Game.Shell.SceneFlow.StartScene);
        Assert.True(e.StepUntil(() => Kits.Ads.AdService.Current!.ShowingConsent != null, 300));
        Press(e, Key.Escape);
        Assert.False(e.Platform.QuitRequested);   // the privacy screen's Decline was not pressed
        // Esc therefore counts as an answer, the one that refuses personalised adverts.
        Assert.Equal(false, Kits.Ads.AdService.Current!.Consent.PersonalisedAdsAllowed);
    }

    [Fact]
    public void KeysDuringAnAdvertOrItsLoadingNeverReachTheGameBeneath()
    {
        using var w = new AdsWorld();
        // The screen beneath has a back button that Esc and Enter would otherwise press.
        var home = Crushpit.Content.Ui.UiBuilder.Button(Crushpit.Content.Ui.UiBuilder.Canvas("Canvas"), "Home", "HOME",
            Crushpit.Content.Ui.UiBuilder.Center, Vector2.Zero, new Vector2(300, 100), Crushpit.Content.Ui.Palette.Accent, 40, cancel: true);
        // With the focus on this button, a leaked Enter would press it and be counted; without it
        // the zero below would prove less.
        w.E.Runtime.Ui.SetFocus(home);
        int pressed = 0;
        w.E.Runtime.Ui.ButtonClicked += b => { if (b == home) pressed++; };

        Crushpit.Game.Ads.HelperAdsScript.ShowInterstitial();
        w.E.Step();
        // First round: the request is still loading, so only the overlay stands between the keys
        // and the button. The second round repeats this with the advert itself on screen.
        foreach (var k in new[] { Key.Enter, Key.Down, Key.Enter, Key.Escape }) Press(w.E, k);
        w.Until(() => w.Service.Showing != null);
        foreach (var k in new[] { Key.Enter, Key.Left, Key.Enter, Key.Escape }) Press(w.E, k);
        Assert.Equal(0, pressed);
        Assert.Equal("Bare", w.E.Scene.Name);     // no scene change either
        Assert.NotNull(w.Service.Showing);        // the countdown still runs
        w.Until(() => w.Service.Showing!.CanClose);
        Press(w.E, Key.Escape);
        Assert.Null(w.Service.Showing);           // Esc closes it once it may be closed
        Assert.Equal(0, pressed);
    }
}
