namespace Crushpit.EndToEnd.Tests;

/// <summary>Options chosen on the page through its buttons, the game restarted, and each one back as it was chosen and in effect.</summary>
public class OptionsFlowTests(ITestOutputHelper output)
{
    // Indices of the page's rows (the order the page shows them).
    private const int MusicVolume = 9, SpeedUnit = 13, MiniMap = 14, UiScale = 17;
    private const int Audio = 1, Gameplay = 2, Accessibility = 3;

    private static int PrefInt(GameProcess g, string key) =>
        g.Ok(new { cmd = "prefs", op = "get", key, kind = "int", @default = -1 }).GetProperty("value").GetInt32();

    private static string Value(GameProcess g, string page, int row) =>
        g.Ok(new { cmd = "find", path = $"//OptionsPanel/Panel/Page{page}/Value{row}/Label" }).GetProperty("text").GetString()!;

    private static void OpenOptions(GameProcess g, bool firstRun)
    {
        g.OpenControlsPage(firstRun);
        g.Ok(new { cmd = "click", bound = "OptionsScreen.Open" });
        g.Ok(new { cmd = "step" });
    }

    private static double PanelWidth(GameProcess g) =>
        g.Ok(new { cmd = "find", path = "//OptionsPanel/Panel" }).GetProperty("rect")[2].GetDouble();

    [Fact]
    public void ChoicesMadeOnThePageSurviveARestart()
    {
        using var dir = new TempDir();
        double widthAt100;
        using (var g = GameProcess.Start(output, dir.Path, "--seed", "3"))
        {
            OpenOptions(g, firstRun: true);
            widthAt100 = PanelWidth(g);
            g.Ok(new { cmd = "click", bound = "OptionsScreen.ShowPage", arg = Gameplay });
            g.Ok(new { cmd = "click", bound = "OptionsScreen.Cycle", arg = SpeedUnit });
            g.Ok(new { cmd = "click", bound = "OptionsScreen.Cycle", arg = MiniMap });
            g.Ok(new { cmd = "click", bound = "OptionsScreen.ShowPage", arg = Audio });
            g.Ok(new { cmd = "click", bound = "OptionsScreen.Previous", arg = MusicVolume });
            g.Ok(new { cmd = "click", bound = "OptionsScreen.Previous", arg = MusicVolume });
            g.Ok(new { cmd = "click", bound = "OptionsScreen.ShowPage", arg = Accessibility });
            for (int i = 0; i < 3; i++) g.Ok(new { cmd = "click", bound = "OptionsScreen.Cycle", arg = UiScale });
            g.Ok(new { cmd = "step" });
            Assert.Equal("150 %", Value(g, "ACCESSIBILITY", UiScale));
            Assert.True(PanelWidth(g) > widthAt100 + 40, "the panel grows with the UI scale at once");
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
}
