/*
 * Drives the game process twice on one temporary folder, sending commands and checking the
 * answers. The first run rebinds keys through the controls page and checks each outcome in the
 * saved preferences, the labels and the clash panel. The second run starts only after the first
 * has closed, so the new keys can reach it only through what was saved in that folder. It then
 * plays a derby with them. The steps build on each other: later clashes depend on the bindings
 * earlier ones left behind.
 */
namespace Crushpit.EndToEnd.Tests;

/// <summary>Nitro rebound on the controls page, the game restarted, and the new key boosting in a derby while the old one does nothing.</summary>
public class ControlsFlowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The default sent is an empty string, so an empty answer in the assertions below means that
    /// no binding has been saved under that key.
    /// </summary>
    private static string Pref(GameProcess g, string key) =>
        g.Ok(new { cmd = "prefs", op = "get", key, kind = "string", @default = "" }).GetProperty("value").GetString()!;

    private static bool Active(GameProcess g, string path) =>
        g.Ok(new { cmd = "find", path }).GetProperty("activeInHierarchy").GetBoolean();

    /// <summary>
    /// Steps once with the key down and once with it up, so the game runs with each state. Without
    /// the step in between, the release would follow the press before the game had advanced. The
    /// key is already up when this returns.
    /// </summary>
    private static void Tap(GameProcess g, string key)
    {
        g.Ok(new { cmd = "input", key, down = true });
        g.Ok(new { cmd = "step" });
        g.Ok(new { cmd = "input", key, down = false });
        g.Ok(new { cmd = "step" });
    }

    /// <summary>
    /// Each number is the action's index times three plus the slot, with slot 0 for the first key
    /// and 1 for the second. Nitro is action 5, so 5 * 3 + 0 = 15, matching the label path Bind5_0;
    /// the second key of menu back is 14 * 3 + 1 = 43. Slot 0 is saved under Bind.Key and slot 1
    /// under Bind.AltKey.
    /// </summary>
    private const int NitroKey = 5 * 3, HandbrakeKey = 4 * 3, MenuPressSecondKey = 13 * 3 + 1, MenuBackSecondKey = 14 * 3 + 1;

    private static double TimeScale(GameProcess g) => g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble();

    [Fact]
    public void NitroReboundOnTheControlsPageBoostsInADerbyAfterARestart()
    {
        using var dir = new TempDir();
        using (var g = GameProcess.Start(output, dir.Path, "--seed", "3"))
        {
            g.OpenControlsPage(firstRun: true);
            g.Ok(new { cmd = "step" });
            Assert.Equal("LEFT SHIFT", g.Ok(new { cmd = "find", path = "//ControlsPanel/Panel/DrivingRows/Bind5_0/Label" }).GetProperty("text").GetString());

            // Esc while waiting for a key changes nothing.
            g.Ok(new { cmd = "click", bound = "ControlsScreen.Rebind", arg = NitroKey });
            // The capture panel is given a step after the click before any key is pressed; the tap
            // that follows is meant for that panel.
            g.Ok(new { cmd = "step" });
            Assert.True(Active(g, "//ControlsCapture"));
            Tap(g, "Escape");
            Assert.False(Active(g, "//ControlsCapture"));
            Assert.True(Active(g, "//ControlsPanel"));
            Assert.Equal("", Pref(g, "Bind.Key.Nitro"));

            g.Ok(new { cmd = "click", bound = "ControlsScreen.Rebind", arg = NitroKey });
            g.Ok(new { cmd = "step" });
            Tap(g, "X");
            Assert.Equal("X", Pref(g, "Bind.Key.Nitro"));
            Assert.Equal("X", g.Ok(new { cmd = "find", path = "//ControlsPanel/Panel/DrivingRows/Bind5_0/Label" }).GetProperty("text").GetString());

            // X for the handbrake clashes with Nitro: named, and cancelling keeps both as they were.
            g.Ok(new { cmd = "click", bound = "ControlsScreen.Rebind", arg = HandbrakeKey });
            g.Ok(new { cmd = "step" });
            Tap(g, "X");
            Assert.True(Active(g, "//ControlsClash"));
            Assert.Contains("NITRO", g.Ok(new { cmd = "find", path = "//ControlsClash/Panel/Message" }).GetProperty("text").GetString());
            g.Ok(new { cmd = "click", bound = "ControlsScreen.CancelClash" });
            Assert.Equal("X", Pref(g, "Bind.Key.Nitro"));
            // The handbrake still has nothing saved, so it keeps its default key, which the swap
            // below shows to be Space.
            Assert.Equal("", Pref(g, "Bind.Key.Handbrake"));

            // SWAP instead: the handbrake takes X and Nitro the handbrake's Space; asked again, they swap back.
            g.Ok(new { cmd = "click", bound = "ControlsScreen.Rebind", arg = HandbrakeKey });
            g.Ok(new { cmd = "step" });
            Tap(g, "X");
            g.Ok(new { cmd = "click", bound = "ControlsScreen.Swap" });
            // A swap saves both actions, including the handbrake's former default, which had no
            // saved value until now.
            Assert.Equal(("Space", "X"), (Pref(g, "Bind.Key.Nitro"), Pref(g, "Bind.Key.Handbrake")));
            g.Ok(new { cmd = "click", bound = "ControlsScreen.Rebind", arg = NitroKey });
            g.Ok(new { cmd = "step" });
            Tap(g, "X");
            // The clash now names the other action, because the first swap gave X to the
            // handbrake.
            Assert.Contains("HANDBRAKE", g.Ok(new { cmd = "find", path = "//ControlsClash/Panel/Message" }).GetProperty("text").GetString());
            g.Ok(new { cmd = "click", bound = "ControlsScreen.Swap" });
            Assert.Equal(("X", "Space"), (Pref(g, "Bind.Key.Nitro"), Pref(g, "Bind.Key.Handbrake")));

            // A menu action takes a second key; one that would leave MENU UP with no key is refused (no SWAP).
            g.Ok(new { cmd = "click", bound = "ControlsScreen.ShowPage", arg = 1 });
            g.Ok(new { cmd = "click", bound = "ControlsScreen.Rebind", arg = MenuBackSecondKey });
            g.Ok(new { cmd = "step" });
            Tap(g, "Backspace");
            Assert.Equal("Backspace", Pref(g, "Bind.AltKey.MenuBack"));
            g.Ok(new { cmd = "click", bound = "ControlsScreen.Rebind", arg = MenuPressSecondKey });
            g.Ok(new { cmd = "step" });
            Tap(g, "Up");
            Assert.True(Active(g, "//ControlsClash"));
            Assert.Contains("MENU UP", g.Ok(new { cmd = "find", path = "//ControlsClash/Panel/Message" }).GetProperty("text").GetString());
            // The second slot of menu press is empty, so a swap would have no key to hand to MENU
            // UP. The handbrake had Space to give, which is why SWAP was available there.
            Assert.False(Active(g, "//ControlsClash/Panel/Swap"));
            Tap(g, "Escape");
            Assert.False(Active(g, "//ControlsClash"));
            Assert.Equal("", Pref(g, "Bind.AltKey.MenuPress"));
            Assert.Equal("", Pref(g, "Bind.Key.MenuUp"));
            // A clean exit is required before the next run opens the same folder and reads the
            // bindings.
            Assert.Equal(0, g.CloseAndWait());
        }
        using (var g = GameProcess.Start(output, dir.Path, "--seed", "3"))
        {
            g.Ok(new { cmd = "device", memoryMB = 512 });
            g.Ok(new { cmd = "load", scene = "GamePlay_Derby" });
            // Waits up to 4800 frames in chunks of 60, stopping as soon as the briefing offers its
            // start button. If it never does, the click below has no button to press.
            for (int n = 0; n < 60 * 80 && !g.HasButton("UIManager_Derby.StartGame"); n += 60) g.Ok(new { cmd = "step", frames = 60 });
            g.Ok(new { cmd = "click", bound = "UIManager_Derby.StartGame" });
            g.Ok(new { cmd = "step", frames = 30 });
            // Send is used and its answer ignored because the consent overlay may not be showing,
            // and a failed click must not end the test.
            g.Send(new { cmd = "click", bound = "AdOverlayView.ConsentNonPersonalised" });

            Tap(g, "LeftShift");
            // Checking the old key first matters: once X has started the boost, this flag could no
            // longer show that Left Shift does nothing.
            Assert.False(g.Ok(new { cmd = "get", type = "NosBoost_Long", member = "usingNitro" }).GetProperty("value").GetBoolean());
            Tap(g, "X");
            // The flag is read after X has been released, so the check relies on a single tap
            // starting a boost that outlasts the press.
            Assert.True(g.Ok(new { cmd = "get", type = "NosBoost_Long", member = "usingNitro" }).GetProperty("value").GetBoolean());

            // P (the pause action's second key) pauses; the new menu back key resumes from the pause panel.
            Tap(g, "P");
            Assert.Equal(0, TimeScale(g));
            Tap(g, "Backspace");
            // Backspace was saved as the second menu back key in the first run, so a time scale of
            // 1 also shows that this binding survived the restart.
            Assert.Equal(1, TimeScale(g));
            Assert.Equal(0, g.CloseAndWait());
            Assert.DoesNotContain("[error]", g.Stderr);
        }
    }
}
