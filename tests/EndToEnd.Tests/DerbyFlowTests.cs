namespace Crushpit.EndToEnd.Tests;

/// <summary>
/// A new player's first derby, through the automation interface: privacy screen, menu, Derby level 1, garage,
/// briefing, the level driven by the autopilot to victory, the success panel, the coins and the next level opened.
/// </summary>
public class DerbyFlowTests(ITestOutputHelper output)
{
    private static int PrefInt(GameProcess g, string key, int fallback = 0) =>
        g.Ok(new { cmd = "prefs", op = "get", key, kind = "int", @default = fallback }).GetProperty("value").GetInt32();

    private static bool Active(GameProcess g, string path) =>
        g.Ok(new { cmd = "find", path }).GetProperty("activeInHierarchy").GetBoolean();

    private static JsonElement Get(GameProcess g, string type, string member) =>
        g.Ok(new { cmd = "get", type, member }).GetProperty("value");

    /// <summary>Steps in chunks until <paramref name="done"/> holds; fails with <paramref name="what"/> after the limit.</summary>
    private static void StepUntil(GameProcess g, Func<bool> done, int maxFrames, string what, int chunk = 60)
    {
        for (int n = 0; n < maxFrames; n += chunk)
        {
            if (done()) return;
            g.Ok(new { cmd = "step", frames = chunk });
        }
        Assert.True(done(), $"{what} within {maxFrames} frames");
    }

    [Fact]
    public void FreshStartToTheFirstDerbyWonByDrivingPaidAndTheSecondLevelOpen()
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path, "--seed", "3");
        // Below the advert memory floor: no adverts, so the double-reward offer goes on to the plain reward.
        g.Ok(new { cmd = "device", memoryMB = 512 });
        Assert.Equal("Canvas/PrivacypolicyBg/Panel/Accept", g.Ok(new { cmd = "click", bound = "Splash.LoadScene" }).GetProperty("clicked").GetString());
        g.StepUntilScene("Main_Menu", 400);
        g.Ok(new { cmd = "step", frames = 30 });
        g.Send(new { cmd = "click", bound = "AdOverlayView.ConsentPersonalised" });

        // The first visit opens on the daily reward.
        g.Ok(new { cmd = "click", bound = "Mydailyreward.Getreward" });
        int coins = PrefInt(g, "Coins");
        Assert.Equal(100, coins);
        Assert.Equal(1, PrefInt(g, "unlocked_levelsDerby", 1));
        g.Ok(new { cmd = "step", frames = 120 });

        // Menu → Derby → level 1 → garage → Play.
        g.Ok(new { cmd = "click", bound = "Derby_MainMenu.Play" });
        g.Ok(new { cmd = "step", frames = 200 });
        g.Ok(new { cmd = "click", bound = "Derby_MainMenu.ModeSelection", arg = 0 });
        g.Ok(new { cmd = "click", bound = "Derby_MainMenu.LevelSelection", arg = 0 });
        g.Ok(new { cmd = "step" });
        Assert.True(Active(g, "Canvas/Garage"));
        g.Ok(new { cmd = "click", bound = "Vehicle_Selection.ButtonNexLevel" });
        g.StepUntilScene("GamePlay_Derby", 400);
        Assert.Equal(0, PrefInt(g, "selected_levelDerby", -1));

        // The intro hands over to the briefing; its start button shows once the text is typed.
        StepUntil(g, () => g.HasButton("UIManager_Derby.StartGame"), 60 * 80, "the briefing offered its start button");
        g.Ok(new { cmd = "click", bound = "UIManager_Derby.StartGame" });
        g.Ok(new { cmd = "step", frames = 5 });
        Assert.True(Active(g, "//Timer"));

        // From here the truck drives itself, through the same controls a player has.
        Assert.True(g.Ok(new { cmd = "autopilot", on = true }).GetProperty("autopilot").GetBoolean());
        StepUntil(g, () => Get(g, "DerbyTruckController", "VictoryStarted").GetBoolean() || Get(g, "UIManager_Derby", "FailPanel.ActiveInHierarchy").GetBoolean(),
            60 * 600, "the level ended", chunk: 600);
        Assert.True(Get(g, "DerbyTruckController", "VictoryStarted").GetBoolean(), $"the autopilot lost level 1 (wrecked {Get(g, "DerbyTruckController", "count")})");
        Assert.Equal(2, Get(g, "DerbyTruckController", "count").GetInt32());

        // Victory sequence, double-reward offer passed over, success panel with the run's reward.
        StepUntil(g, () => Get(g, "UIManager_Derby", "CompletePanel.ActiveInHierarchy").GetBoolean(), 60 * 120, "the success panel showed", chunk: 120);
        g.Ok(new { cmd = "step", frames = 60 });
        int paid = PrefInt(g, "Coins") - coins;
        Assert.InRange(paid, 100 + 100, 100 + 300);
        Assert.Equal(2, PrefInt(g, "unlocked_levelsDerby", 1));
        Assert.Equal("100", Get(g, "UIManager_Derby", "CoinText.Value").GetString());
        Assert.True(g.HasButton("UIManager_Derby.NextLevelButton"));

        // The panel pays once however long it stands.
        g.Ok(new { cmd = "step", frames = 600 });
        Assert.Equal(coins + paid, PrefInt(g, "Coins"));

        g.Ok(new { cmd = "click", bound = "UIManager_Derby.NextLevelButton" });
        g.Ok(new { cmd = "step", frames = 5 });
        Assert.Equal(1, PrefInt(g, "selected_levelDerby", -1));
        Assert.Equal(0, g.CloseAndWait());
        Assert.DoesNotContain("[error]", g.Stderr);
    }
}
