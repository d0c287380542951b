/*
 * Drives pausing through simulated input in headless levels: each test opens a level, starts it,
 * steps half a second of play, then taps the pause control through Press. The outcome is read from
 * two places, the mode's PausePanel and Time.TimeScale, which is 0 while paused and 1 while
 * running. One test taps twice to pause and resume; the other lays the controls page over the
 * panel between the taps and expects the level to stay paused.
 */
using Crushpit.Content.Tests.Bulge;
using Crushpit.Content.Tests.Derby;
using Crushpit.Content.Tests.Free;
using Crushpit.Game.Modes.Bulge;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Free;
using Crushpit.Kits.Ads;

namespace Crushpit.Content.Tests;

/// <summary>The pause key (P) and the pad's Start both pause a running level and resume it from the pause panel.</summary>
public class PauseKeyTests
{
    public static TheoryData<string, bool> Cases => new()
    {
        { "bulge", false }, { "bulge", true }, { "free", false }, { "free", true }, { "drift", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePauseKeyResumesAsItPaused(string mode, bool pad)
    {
        // The advert choice made and no adverts: the consent form or the pause's interstitial would stand over the panel.
        using var e = mode == "bulge" ? BulgeSceneTests.Open(0, prefs: NoAdverts)
            : FreeRunTests.Open(mode == "free" ? ModeIds.Free : ModeIds.Drift);
        // Held as a delegate so that each poll asks the current HUD instance for its panel.
        Func<SceneObject?> panel;
        if (mode == "bulge") { BulgeSceneTests.Start(e); panel = () => UIManager_Bulgh.Insta!.PausePanel; }
        else { FreeRunTests.Hud.StartGame(); panel = () => UIManager_FreeMode.Insta!.PausePanel; }
        e.Step(30);
        e.Runtime.Input.GamepadConnected = pad;

        Press(e, pad);
        // Being active is not enough: the panel must also be the top modal, or the second press
        // could go to whatever covers it.
        Assert.True(e.StepUntil(() => panel()!.ActiveInHierarchy && e.Runtime.Ui.TopModal?.SceneObject == panel(), 600), $"the pause panel never came up on top ({e.Runtime.Ui.TopModal?.SceneObject.Path} was)");
        Assert.Equal(0f, Time.TimeScale);

        // Unlike pausing, resuming gets no wait: it must be done within the three frames that
        // Press steps.
        Press(e, pad);
        Assert.False(panel()!.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("derby")]
    [InlineData("bulge")]
    [InlineData("free")]
    public void ThePauseKeyDoesNotResumeUnderTheControlsPage(string mode)
    {
        using var e = mode switch
        {
            "derby" => DerbySceneTests.Open(0),
            "bulge" => BulgeSceneTests.Open(0, prefs: NoAdverts),
            _ => FreeRunTests.Open(ModeIds.Free),
        };
        // Derby gets its advert settings after the scene is open, while bulge passes them to Open.
        // The click is retried for up to 4800 frames because it fails until the start button can
        // be pressed.
        if (mode == "derby") { NoAdverts(); Assert.True(e.StepUntil(() => e.Click("UIManager_Derby.StartGame"), 60 * 80)); }
        else if (mode == "bulge") BulgeSceneTests.Start(e);
        else FreeRunTests.Hud.StartGame();
        e.Step(30);
        SceneObject? panel = mode switch
        {
            "derby" => UIManager_Derby.Insta!.PausePanel,
            "bulge" => UIManager_Bulgh.Insta!.PausePanel,
            _ => UIManager_FreeMode.Insta!.PausePanel,
        };
        Press(e, pad: false);
        Assert.True(e.StepUntil(() => e.Runtime.Ui.TopModal?.SceneObject == panel, 600));
        Assert.True(e.Click("ControlsScreen.Open"));
        e.Step(2);

        // P pressed on the controls page (a player choosing a key, say) leaves the level paused under it.
        Press(e, pad: false);
        Assert.True(panel!.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
    }

    private static void NoAdverts()
    {
        Prefs.SetString(ConsentInformation.ChoiceKey, ConsentInformation.NonPersonalised);
        AdService.Current!.Settings.Fill = false;
    }

    /// <summary>
    /// Holds the control for one frame and leaves it up for two, so the next call is a new press
    /// and not a longer hold.
    /// </summary>
    private static void Press(TestEngine e, bool pad)
    {
        if (pad) e.Runtime.Input.SetPadButton(PadButton.Start, true); else e.Runtime.Input.SetKey(Key.P, true);
        e.Step(1);
        if (pad) e.Runtime.Input.SetPadButton(PadButton.Start, false); else e.Runtime.Input.SetKey(Key.P, false);
        e.Step(2);
    }
}
