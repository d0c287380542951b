/*
 * Covers the way from launch to the main menu: first the loading bar alone, with its label and
 * frame timing, then the start scene with its privacy notice. The start scene tests press buttons
 * by their operation names and follow the result through the stored GameStarter value, the active
 * panels, the current scene and the quit request. Those about saved data open several engines in
 * turn on one folder, each disposed before the next, as separate launches of the game would be.
 */
using Crushpit.Engine;
using Crushpit.Game.Shell;
using Crushpit.Testing;

namespace Crushpit.Content.Tests;

public class StartFlowTests
{
    /// <summary>
    /// The label rounds to the nearest percent, so it can read 100% before time is up: 2.99 of 3 s
    /// is 99.67%.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, "0%")]
    [InlineData(1.5f, 3f, "50%")]
    [InlineData(0.25f, 2f, "12%")]   // 12.5 ties to even
    [InlineData(0.75f, 2f, "38%")]   // 37.5 ties to even
    [InlineData(2.99f, 3f, "100%")]
    public void BarLabelRoundsInSinglePrecisionTiesToEven(float t, float length, string expected) =>
        Assert.Equal(expected, LoadingBar.Label(t, length));

    /// <summary>
    /// Gives the bar's sequence a behaviour to run on, so that engine frames advance it.
    /// </summary>
    private sealed class BarHost : Behaviour
    {
        public void Begin(Image bar, Text label) => StartSequence(LoadingBar.Run(2f, bar, label, "Target"));
    }

    [Fact]
    public void TwoSecondBarAtFiftyFramesASecondStepsOnePercentAFrame()
    {
        using var e = new TestEngine();
        // An empty scene is enough: the bar only needs a name it can load.
        e.Runtime.Scenes.Register("Target", _ => { });
        var host = new SceneObject("host");
        var bar = host.AddComponent<Image>();
        var label = host.AddComponent<Text>();
        var seen = new List<string>();
        e.Step(1, 0.02f); // started inside play, as the buttons and Start do
        host.AddComponent<BarHost>().Begin(bar, label);
        // Sampled before any further frame, so Begin itself must already have set the label to 0%.
        seen.Add(label.Value);
        // The cap of 200 samples ends the loop if the scene never changes; the comparison below
        // then fails instead of the test hanging.
        while (e.Scene.Name != "Target" && seen.Count < 200)
        {
            e.Step(1, 0.02f);
            if (e.Scene.Name != "Target") seen.Add(label.Value);
        }
        // 100 single-precision additions of 0.02 come to 1.9999989, just short of 2: the label reaches 100%
        // on the 101st frame and the scene changes on the next one.
        Assert.Equal(Enumerable.Range(0, 101).Select(i => i + "%"), seen);
        Assert.Equal("Target", e.Scene.Name);
    }

    /// <summary>
    /// Starts with the privacy question unanswered and steps one frame so the scene can choose its
    /// panel. Passing the same folder again carries saved values into the next launch.
    /// </summary>
    private static TestEngine StartGame(string? dir = null)
    {
        var e = new TestEngine(dir, registerGameScenes: true, privacyAccepted: false);
        e.Runtime.Scenes.LoadNow(SceneFlow.StartScene);
        e.Step();
        return e;
    }

    [Fact]
    public void FirstRunShowsPrivacyAndAcceptLoadsMenuAfterTheBar()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var e = StartGame(dir))
            {
                Assert.True(e.Find("Canvas/PrivacypolicyBg")!.ActiveInHierarchy);
                Assert.False(e.Find("Canvas/SplashBg")!.ActiveInHierarchy);
                Assert.True(e.Click("Splash.LoadScene"));
                Assert.Equal("true", Prefs.GetString(Keys.GameStarter));

                // 50 fps: the bar reaches its 1.5 s length on frame 75 and the menu opens then
                var label = e.Find("//PercText")!.GetComponent<Text>()!;
                // 25 frames of 0.02 s make 0.5 s of the bar's 1.5 s, or 33.3%, shown as 33%.
                e.Step(25, 0.02f);
                Assert.Equal("33%", label.Value);
                Assert.True(e.StepUntil(() => e.Scene.Name == SceneFlow.MainMenu, 100, 0.02f));
            }
            // A second launch on the same folder finds the stored answer and goes to the splash
            // without asking.
            using (var e = StartGame(dir))
            {
                Assert.False(e.Find("Canvas/PrivacypolicyBg")!.ActiveInHierarchy);
                Assert.True(e.Find("Canvas/SplashBg")!.ActiveInHierarchy);
                Assert.True(e.StepUntil(() => e.Scene.Name == SceneFlow.MainMenu, 400));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("True")]
    [InlineData("1")]
    [InlineData("")]
    public void OnlyTheExactStoredTextSkipsPrivacy(string stored)
    {
        using var e = new TestEngine(registerGameScenes: true, privacyAccepted: false);
        // Stored before the scene loads, because the scene picks its panel when it starts.
        Prefs.SetString(Keys.GameStarter, stored);
        e.Runtime.Scenes.LoadNow(SceneFlow.StartScene);
        e.Step();
        Assert.True(e.Find("Canvas/PrivacypolicyBg")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Declining shows a message first and quits later: one frame after the click there is no quit
    /// request, and 160 frames on there is.
    /// </summary>
    [Fact]
    public void DeclineSaysWhyThenQuitsAndLeavesNoDataFolderBehind()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-decline-" + Guid.NewGuid().ToString("N"));
        var e = StartGame(dir);
        e.Step(120);
        Assert.True(e.Click("Splash.GameQuit"));
        e.Step();
        Assert.Equal(PrivacyNotice.DeclinedLine, e.Find("//Declined/Text")!.GetComponent<Text>()!.Value);
        Assert.True(e.Find("//Declined")!.ActiveInHierarchy);
        Assert.False(e.Runtime.Scenes.QuitRequested);
        // The click is tried first. It may be refused or do nothing, but accepting after a decline
        // must not store the answer.
        Assert.False(e.Click("Splash.LoadScene") && Prefs.HasKey(Keys.GameStarter));
        e.Step(160);
        Assert.True(e.Runtime.Scenes.QuitRequested);
        Assert.Equal(0, e.Runtime.Prefs.Count);
        // Disposed by hand, not with a using, so the folder can be checked after shutdown.
        e.Dispose();
        // The message is built even when the check passes, and GetFiles throws on a missing
        // folder, hence the second Exists.
        Assert.False(Directory.Exists(dir), string.Join(", ", Directory.Exists(dir) ? Directory.GetFiles(dir) : Array.Empty<string>()));
    }

    [Fact]
    public void DeclineAfterAnEarlierRunKeepsItsProgress()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-decline-" + Guid.NewGuid().ToString("N"));
        try
        {
            // "True" is not the exact text that skips the notice, so the next launch asks again
            // although coins are already saved.
            using (var e = new TestEngine(dir, privacyAccepted: false)) { Prefs.SetString(Keys.GameStarter, "True"); Prefs.SetInt(Keys.Coins, 750); }
            using (var e = StartGame(dir))
            {
                Assert.True(e.Click("Splash.GameQuit"));
                e.Step(200);
                Assert.True(e.Runtime.Scenes.QuitRequested);
            }
            // Read through a third engine, so the 750 must have survived on disk.
            using (var e = new TestEngine(dir, privacyAccepted: false)) Assert.Equal(750, Prefs.GetInt(Keys.Coins));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void PrivacyLinkOpensOnlyWebAddresses()
    {
        using var e = StartGame();
        Assert.True(e.Click("PolicyPage.Open"));
        Assert.True(e.Find("//PrivacyPolicy")!.ActiveInHierarchy);
        Assert.True(e.Click("PolicyPage.OpenInBrowser"));
        // The test platform records the address, so the count shows that one click opens one page.
        Assert.Single(e.Platform.OpenedUrls);
        Assert.StartsWith("https://", e.Platform.OpenedUrls[0]);
        // Other schemes are refused, and so is a bare host name with no scheme.
        Assert.False(WebAddress.IsSafe("file:///etc/passwd"));
        Assert.False(WebAddress.IsSafe("javascript:alert(1)"));
        Assert.False(WebAddress.IsSafe("www.example.com"));
    }
}
