/*
 * Runs one game process on a new temporary folder and plays it by clicking bound buttons, with
 * stepped frames between clicks so that scenes and panels have time to open. Screens are checked
 * through the active state of their objects along the way. At the end the stored preferences are
 * read back and the game must exit with code 0.
 */
namespace Crushpit.EndToEnd.Tests;

/// <summary>A new player's road from the privacy screen through the menu and the garage into a Derby level.</summary>
public class MenuFlowTests(ITestOutputHelper output)
{
    private static int PrefInt(GameProcess g, string key) =>
        g.Ok(new { cmd = "prefs", op = "get", key, kind = "int" }).GetProperty("value").GetInt32();

    /// <summary>
    /// Tells a stored 0 from a key that was never written, which a value alone does not show.
    /// </summary>
    private static bool Has(GameProcess g, string key) =>
        g.Ok(new { cmd = "prefs", op = "has", key }).GetProperty("present").GetBoolean();

    [Fact]
    public void FreshStartReachesTheDerbyWithModeLevelAndTruckStored()
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path);
        // Below the advert memory floor: no adverts hold the flow up.
        g.Ok(new { cmd = "device", memoryMB = 512 });
        g.Ok(new { cmd = "click", bound = "Splash.LoadScene" });
        g.StepUntilScene("Main_Menu", 400);
        g.Ok(new { cmd = "step", frames = 30 });
        // Sent without checking the answer, so the test goes on whether or not the consent button
        // could be clicked.
        g.Send(new { cmd = "click", bound = "AdOverlayView.ConsentPersonalised" });

        // The first visit opens on the daily reward: claim day 1, the panel closes by itself.
        Assert.True(g.Ok(new { cmd = "find", path = "Canvas/DailyReward" }).GetProperty("activeInHierarchy").GetBoolean());
        g.Ok(new { cmd = "click", bound = "Mydailyreward.Getreward" });
        Assert.Equal(100, PrefInt(g, "Coins"));
        g.Ok(new { cmd = "step", frames = 120 });
        Assert.True(g.Ok(new { cmd = "find", path = "Canvas/Home" }).GetProperty("activeInHierarchy").GetBoolean());

        g.Ok(new { cmd = "click", bound = "Derby_MainMenu.Play" });
        g.Ok(new { cmd = "step", frames = 200 });
        g.Ok(new { cmd = "click", bound = "Derby_MainMenu.ModeSelection", arg = 0 });
        // The answer names the object clicked, which ties argument 0 to the first level's button.
        var level = g.Ok(new { cmd = "click", bound = "Derby_MainMenu.LevelSelection", arg = 0 });
        Assert.Equal("Canvas/DerbyLevels/Board/Page1/Level1", level.GetProperty("clicked").GetString());
        g.Ok(new { cmd = "step" });
        Assert.True(g.Ok(new { cmd = "find", path = "Canvas/Garage" }).GetProperty("activeInHierarchy").GetBoolean());
        g.Ok(new { cmd = "click", bound = "Vehicle_Selection.ButtonNexLevel" });
        g.StepUntilScene("GamePlay_Derby", 400);

        // Presence comes first because the three expected values are all 0.
        Assert.True(Has(g, "selectmode") && Has(g, "selected_levelDerby") && Has(g, "SelectedDerby"));
        Assert.Equal(0, PrefInt(g, "selectmode"));
        Assert.Equal(0, PrefInt(g, "selected_levelDerby"));
        Assert.Equal(0, PrefInt(g, "SelectedDerby"));
        Assert.Equal(0, g.CloseAndWait());
    }
}
