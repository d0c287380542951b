namespace Crushpit.EndToEnd.Tests;

/// <summary>
/// Drift levels as a player reaches them, through the automation interface: the menu's Drift mode, a level from
/// the panel (level 20 from its second page), a truck in the garage, the briefing, then the scripted player's held
/// keys through every tutorial prompt into the parking bay; the ending, the reward paid once, the next level open,
/// the labels, and NEXT LEVEL's wrap.
/// </summary>
public class DriftFlowTests(ITestOutputHelper output)
{
    private static int PrefInt(GameProcess g, string key, int fallback = 0) =>
        g.Ok(new { cmd = "prefs", op = "get", key, kind = "int", @default = fallback }).GetProperty("value").GetInt32();

    private static JsonElement Get(GameProcess g, string type, string member) =>
        g.Ok(new { cmd = "get", type, member }).GetProperty("value");

    private static string Text(GameProcess g, string path) => g.Ok(new { cmd = "find", path }).GetProperty("text").GetString()!;

    [Theory]
    [InlineData(1, 0, 2)]   // level 1, first page; the second drift level opens
    [InlineData(20, 1, 20)] // level 20 from the second page: the panel opens as far as its buttons go
    public void ADriftLevelChosenInTheMenuIsDrivenToTheBayAndPaysOnce(int level, int page, int unlockedAfter)
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path, "--seed", "7");
        g.Ok(new { cmd = "device", memoryMB = 512 }); // no adverts: every advert step goes straight on
        g.Ok(new { cmd = "prefs", op = "set", key = "GameStarter", kind = "string", value = "true" });
        g.Ok(new { cmd = "prefs", op = "set", key = "First", kind = "int", value = 1 });
        g.Ok(new { cmd = "prefs", op = "set", key = "isDriftUnlocked", kind = "int", value = 1 });
        g.Ok(new { cmd = "prefs", op = "set", key = "unlocked_levelsDrift", kind = "int", value = level });
        g.Ok(new { cmd = "prefs", op = "set", key = "Coins", kind = "int", value = 300 });
        g.Ok(new { cmd = "load", scene = "Main_Menu" });
        g.Ok(new { cmd = "step", frames = 30 });
        g.Send(new { cmd = "click", bound = "AdOverlayView.ConsentNonPersonalised" });
        g.Ok(new { cmd = "click", bound = "Derby_MainMenu.Play" });
        g.Ok(new { cmd = "step", frames = 200 });
        g.Ok(new { cmd = "click", bound = "Derby_MainMenu.ModeSelection", arg = 4 });
        g.Ok(new { cmd = "step", frames = 10 });
        if (page == 1) { g.Ok(new { cmd = "click", bound = "LevelPager.NextPage" }); g.Ok(new { cmd = "step", frames = 5 }); }
        g.Ok(new { cmd = "click", bound = "Derby_MainMenu.LevelSelectionDrift", arg = (level - 1) % 10 });
        g.Ok(new { cmd = "step", frames = 10 });
        g.Ok(new { cmd = "click", bound = "Vehicle_Selection.ButtonNexLevel" });
        g.StepUntilScene("GamePlay_FreeMode", 900);
        Assert.Equal((level - 1) % 10, PrefInt(g, "selected_levelDrift"));
        Assert.Equal(page, PrefInt(g, "isNextLevels"));
        Assert.Equal(level.ToString(), Text(g, "Canvas/HUD/LevelNumber/Number"));

        // From the briefing on the scripted player presses the keys: START, then W, D/A as the prompts ask.
        Assert.True(g.Ok(new { cmd = "autopilot", on = true }).GetProperty("autopilot").GetBoolean());
        for (int i = 0; i < 60 && !Get(g, "UIManager_FreeMode", "Completed").GetBoolean(); i++) g.Ok(new { cmd = "step", frames = 120 });
        Assert.True(Get(g, "UIManager_FreeMode", "Completed").GetBoolean(), "the drift level was not finished");
        Assert.True(g.Ok(new { cmd = "find", path = "DriftCars/DriftCarParked" }).GetProperty("active").GetBoolean());
        Assert.True(g.Ok(new { cmd = "find", path = "Canvas/CompletePanel" }).GetProperty("activeInHierarchy").GetBoolean());
        Assert.Equal("Drift level " + level + " complete", Text(g, "Canvas/CompletePanel/Panel/Sub"));
        Assert.Equal(400, PrefInt(g, "Coins"));
        Assert.Equal(unlockedAfter, PrefInt(g, "unlocked_levelsDrift"));
        g.Ok(new { cmd = "call", type = "UIManager_FreeMode", member = "SuccessPannel" });
        Assert.Equal(400, PrefInt(g, "Coins"));

        g.Ok(new { cmd = "autopilot", on = false });
        g.Ok(new { cmd = "click", bound = "UIManager_FreeMode.RestartButton" });
        g.Ok(new { cmd = "step", frames = 10 });
        int next = level % 20 + 1;
        Assert.Equal(next.ToString(), Text(g, "Canvas/HUD/LevelNumber/Number"));
    }
}
