/*
 * Drives the options page of a running game through commands and checks that each choice is
 * stored, shown and in effect after a restart. A test starts a GameProcess on a TempDir, clicks
 * operations or writes the stored values directly, closes the game, then starts a second one on
 * the same folder. The folder is all that passes from one run to the next, so the first process
 * must have exited before the second starts. PrefInt reads what is stored and Value what the page
 * shows, so the two can be checked against each other.
 */
namespace Crushpit.EndToEnd.Tests;

/// <summary>Options chosen on the page through its buttons, the game restarted, and each one back as it was chosen and in effect.</summary>
public class OptionsFlowTests(ITestOutputHelper output)
{
    // Indices of the page's rows (the order the page shows them).
    private const int MusicVolume = 9, SpeedUnit = 13, MiniMap = 14, UiScale = 17;
    /// <summary>
    /// Numbers that OptionsScreen.ShowPage takes. Labels are found by the page's name instead, so
    /// the gameplay tab is 2 in a click but PageGAMEPLAY in a path.
    /// </summary>
    private const int Audio = 1, Gameplay = 2, Accessibility = 3;

    /// <summary>
    /// A missing key reads as -1, so it can't pass for a stored 0 such as the hidden mini-map's.
    /// </summary>
    private static int PrefInt(GameProcess g, string key) =>
        g.Ok(new { cmd = "prefs", op = "get", key, kind = "int", @default = -1 }).GetProperty("value").GetInt32();

    /// <summary>
    /// Row numbers run on from page to page: the music volume is
    /// //OptionsPanel/Panel/PageAUDIO/Value9/Label. A label is found even if its page has not been
    /// opened, which the second run relies on.
    /// </summary>
    private static string Value(GameProcess g, string page, int row) =>
        g.Ok(new { cmd = "find", path = $"//OptionsPanel/Panel/Page{page}/Value{row}/Label" }).GetProperty("text").GetString()!;

    /// <summary>
    /// Pass false for firstRun once an earlier process has got past the splash screen on the same
    /// folder.
    /// </summary>
    private static void OpenOptions(GameProcess g, bool firstRun)
    {
        g.OpenControlsPage(firstRun);
        g.Ok(new { cmd = "click", bound = "OptionsScreen.Open" });
        g.Ok(new { cmd = "step" });
    }

    /// <summary>
    /// Tests compare widths with a margin of 40 instead of fixed numbers, so the layout may change
    /// without breaking them.
    /// </summary>
    private static double PanelWidth(GameProcess g) =>
        g.Ok(new { cmd = "find", path = "//OptionsPanel/Panel" }).GetProperty("rect")[2].GetDouble();

    [Fact]
    public void ChoicesMadeOnThePageSurviveARestart()
    {
        using var dir = new TempDir();
        // Declared outside both runs because the second compares its own width with it.
        double widthAt100;
        using (var g = GameProcess.Start(output, dir.Path, "--seed", "3"))
        {
            OpenOptions(g, firstRun: true);
            widthAt100 = PanelWidth(g);
            g.Ok(new { cmd = "click", bound = "OptionsScreen.ShowPage", arg = Gameplay });
            // One Cycle takes the speed unit from KM/H to MPH, stored as 1, and the next click
            // turns the mini-map off, stored as 0.
            g.Ok(new { cmd = "click", bound = "OptionsScreen.Cycle", arg = SpeedUnit });
            g.Ok(new { cmd = "click", bound = "OptionsScreen.Cycle", arg = MiniMap });
            g.Ok(new { cmd = "click", bound = "OptionsScreen.ShowPage", arg = Audio });
            // Two steps back from 100 % end at 80 %, which is stored as 8.
            g.Ok(new { cmd = "click", bound = "OptionsScreen.Previous", arg = MusicVolume });
            g.Ok(new { cmd = "click", bound = "OptionsScreen.Previous", arg = MusicVolume });
            g.Ok(new { cmd = "click", bound = "OptionsScreen.ShowPage", arg = Accessibility });
            // Three steps on from 100 % reach 150 %, which is stored as 5, not as a percentage.
            for (int i = 0; i < 3; i++) g.Ok(new { cmd = "click", bound = "OptionsScreen.Cycle", arg = UiScale });
            g.Ok(new { cmd = "step" });
            Assert.Equal("150 %", Value(g, "ACCESSIBILITY", UiScale));
            Assert.True(PanelWidth(g) > widthAt100 + 40, "the panel grows with the UI scale at once");
            // Read while the game still runs, so the choices must be stored before the clean exit.
            Assert.Equal((1, 0, 8, 5), (PrefInt(g, "Set.SpeedUnit"), PrefInt(g, "Set.MiniMap"), PrefInt(g, "Set.MusicVolume"), PrefInt(g, "Set.UiScale")));
            Assert.Equal(0, g.CloseAndWait());
        }
        using (var g = GameProcess.Start(output, dir.Path, "--seed", "3"))
        {
            OpenOptions(g, firstRun: false);
            Assert.Equal("MPH", Value(g, "GAMEPLAY", SpeedUnit));
            Assert.Equal("OFF", Value(g, "GAMEPLAY", MiniMap));
            Assert.Equal("80 %", Value(g, "AUDIO", MusicVolume));
            Assert.Equal("150 %", Value(g, "ACCESSIBILITY", UiScale));
            double widthAt150 = PanelWidth(g);
            Assert.True(widthAt150 > widthAt100 + 40, "the UI scale is in effect from the start");

            // Reset on the accessibility tab puts the UI scale back and leaves the other tabs as chosen.
            g.Ok(new { cmd = "click", bound = "OptionsScreen.ShowPage", arg = Accessibility });
            g.Ok(new { cmd = "click", bound = "OptionsScreen.ResetToDefaults" });
            g.Ok(new { cmd = "step" });
            Assert.Equal("100 %", Value(g, "ACCESSIBILITY", UiScale));
            Assert.Equal("MPH", Value(g, "GAMEPLAY", SpeedUnit));
            Assert.True(PanelWidth(g) < widthAt150 - 40, "the reset UI scale is in effect at once");
            Assert.Equal(0, g.CloseAndWait());
        }
    }

    /// <summary>
    /// Order matters: the test stores text at even positions and 99 at odd ones, so a key put in
    /// the middle changes what the later ones receive. The last checks need Set.WindowMode at 0
    /// (text) and Set.WindowSize at 1 (number).
    /// </summary>
    private static readonly string[] SettingKeys =
    {
        "Set.WindowMode", "Set.WindowSize", "Set.Quality", "Set.RenderScale", "Set.FrameCap", "Set.VSync", "Set.FieldOfView",
        "Set.CameraDistance", "Sound", "Set.MusicVolume", "Set.EffectsVolume", "Set.EngineVolume", "Set.MuteOnFocusLoss",
        "Set.SpeedUnit", "Set.MiniMap", "Set.PauseOnFocusLoss", "Set.CameraShake", "Set.UiScale", "Set.ColourBlindHud",
        "Set.ReduceFlashing", "Set.LargerText", "Set.StickDeadZone", "Set.Rumble", "Set.SteerSensitivity", "Set.SteerCurve",
        "Set.TriggerDeadZone", "Set.InvertLook", "Bind.Key.Nitro", "Bind.AltKey.Brake", "Bind.Pad.Handbrake",
    };

    [Fact]
    public void GarbageStoredForEverySettingStartsOnTheDefaultsWithOneWarningEachAndIsKept()
    {
        using var dir = new TempDir();
        using (var g = GameProcess.Start(output, dir.Path, "--seed", "3"))
        {
            // Gets this folder past the splash screen, so the second start can open the options
            // with firstRun false.
            g.Ok(new { cmd = "click", bound = "Splash.LoadScene" });
            // Text where a number belongs, and numbers that are no choice (the bindings take key and button names).
            for (int i = 0; i < SettingKeys.Length; i++)
            {
                if (i % 2 == 0) g.Ok(new { cmd = "prefs", op = "set", key = SettingKeys[i], kind = "string", value = "fast" });
                else g.Ok(new { cmd = "prefs", op = "set", key = SettingKeys[i], kind = "int", value = 99 });
            }
            Assert.Equal(0, g.CloseAndWait());
        }
        using (var g = GameProcess.Start(output, dir.Path, "--seed", "3"))
        {
            OpenOptions(g, firstRun: false);
            g.Ok(new { cmd = "step", frames = 10 });
            Assert.Equal("KM/H", Value(g, "GAMEPLAY", SpeedUnit));
            Assert.Equal("100 %", Value(g, "AUDIO", MusicVolume));
            Assert.Equal("100 %", Value(g, "ACCESSIBILITY", UiScale));
            g.Ok(new { cmd = "click", bound = "ControlsScreen.Open" });
            g.Ok(new { cmd = "step", frames = 10 });
            Assert.Equal("LEFT SHIFT", g.Ok(new { cmd = "find", path = "//ControlsPanel/Panel/DrivingRows/Bind5_0/Label" }).GetProperty("text").GetString());
            // A derby reads the bindings and the gameplay settings again.
            g.Ok(new { cmd = "load", scene = "GamePlay_Derby" });
            g.Ok(new { cmd = "step", frames = 120 });
            // The defaults were only used, not written back: both kinds of garbage are still
            // stored.
            Assert.Equal("fast", g.Ok(new { cmd = "prefs", op = "get", key = "Set.WindowMode", kind = "string", @default = "" }).GetProperty("value").GetString());
            Assert.Equal(99, PrefInt(g, "Set.WindowSize"));
            // Read once the game has exited: the error stream is read on its own thread and can lag behind the answers on a busy machine.
            Assert.Equal(0, g.CloseAndWait());
            var stderr = g.Stderr;
            // The quotes keep a key from being counted inside a longer word or key.
            foreach (var key in SettingKeys)
                Assert.True(Count(stderr, $"'{key}'") == 1, $"one warning for {key}, got {Count(stderr, $"'{key}'")}");
            Assert.DoesNotContain("[error]", stderr);
        }
    }

    /// <summary>
    /// Counts matches that do not overlap, since each search goes on after the last match: "aa" is
    /// found twice in "aaaa". The part must not be empty, or the search would never move on.
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
