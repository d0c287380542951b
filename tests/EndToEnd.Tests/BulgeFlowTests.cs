namespace Crushpit.EndToEnd.Tests;

/// <summary>
/// Crash courses driven through the automation interface with the player's own keys: one run to the finish with
/// the dial, its video and the reward; one run that crashes into the first hurdle.
/// </summary>
public class BulgeFlowTests(ITestOutputHelper output)
{
    private static int PrefInt(GameProcess g, string key, int fallback = 0) =>
        g.Ok(new { cmd = "prefs", op = "get", key, kind = "int", @default = fallback }).GetProperty("value").GetInt32();

    private static JsonElement Get(GameProcess g, string type, string member) =>
        g.Ok(new { cmd = "get", type, member }).GetProperty("value");

    private static void Key(GameProcess g, string key, bool down) => g.Ok(new { cmd = "input", key, down });

    private static void StepUntil(GameProcess g, Func<bool> done, int maxFrames, string what, int chunk = 30)
    {
        for (int n = 0; n < maxFrames; n += chunk)
        {
            if (done()) return;
            g.Ok(new { cmd = "step", frames = chunk });
        }
        Assert.True(done(), $"{what} within {maxFrames} frames");
    }

    private static void OpenCourse(GameProcess g, int course)
    {
        g.Ok(new { cmd = "prefs", op = "set", key = "selectmode", kind = "int", value = 1 });
        g.Ok(new { cmd = "prefs", op = "set", key = "selected_levelBulgh", kind = "int", value = course });
        g.Ok(new { cmd = "load", scene = "GamePlay_Bulgh" });
        // The opening interstitial, if one comes, is closed as a player would.
        StepUntil(g, () => { if (g.HasButton("AdOverlayView.CloseAd")) g.Ok(new { cmd = "click", bound = "AdOverlayView.CloseAd" }); return g.HasButton("UIManager_Bulgh.StartGame"); }, 60 * 20, "the briefing offered START");
        // A second on the pad before START, as a player reads the briefing: the run below is tuned from there.
        g.Ok(new { cmd = "step", frames = 60 });
        g.Ok(new { cmd = "click", bound = "UIManager_Bulgh.StartGame" });
    }

    /// <summary>Watches a house advert that is up to its end (one second here) and closes it, as a player would.</summary>
    private static void CloseAdvert(GameProcess g)
    {
        for (int i = 0; i < 40 && g.Ok(new { cmd = "ads" }).GetProperty("showing").ValueKind != JsonValueKind.Null; i++)
        {
            g.Ok(new { cmd = "step", frames = 90 });
            if (g.HasButton("AdOverlayView.CloseAd")) g.Ok(new { cmd = "click", bound = "AdOverlayView.CloseAd" });
        }
    }

    [Fact]
    public void ARunDrivenToTheFinishPaysOnceTheDialMultipliesOnceAndTheNextCourseOpensOnce()
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path, "--seed", "5");
        g.Ok(new { cmd = "click", bound = "Splash.LoadScene" });
        g.StepUntilScene("Main_Menu", 400);
        g.Ok(new { cmd = "step", frames = 30 });
        g.Send(new { cmd = "click", bound = "AdOverlayView.ConsentPersonalised" });
        g.Ok(new { cmd = "ads", showSeconds = 1 });
        CloseAdvert(g);
        int coins = PrefInt(g, "Coins");

        OpenCourse(g, 0);
        // Full throttle down the run-up, nitro on the way, then the launcher does the rest.
        Key(g, "W", true);
        g.Ok(new { cmd = "step", frames = 150 });
        Key(g, "LeftShift", true);
        g.Ok(new { cmd = "step", frames = 10 });
        Key(g, "LeftShift", false);
        StepUntil(g, () => Get(g, "C_GameManager", "Finished").GetBoolean(), 60 * 60, "the run ended");
        Key(g, "W", false);
        Assert.Equal("finish", Get(g, "C_GameManager", "EndReason").GetString());
        Assert.True(Get(g, "C_GameManager", "gameCompleted").GetBoolean());
        int score = Get(g, "C_GameManager", "score").GetInt32();
        Assert.True(score > 150, $"score {score}");
        Assert.True(Get(g, "C_GameManager", "crashScore").GetInt32() > 0, "nothing was smashed on the way");
        Assert.Equal(score, PrefInt(g, "Currency"));
        int pickedUp = PrefInt(g, "Coins") - coins;

        // The dial: a tap on Space stops it; a second tap changes nothing.
        Assert.True(Get(g, "TapZoneDial", "IsSwinging").GetBoolean());
        Key(g, "Space", true); g.Ok(new { cmd = "step" }); Key(g, "Space", false); g.Ok(new { cmd = "step" });
        int m = Get(g, "C_GameManager", "multiplier").GetInt32();
        Assert.Contains(m, new[] { 2, 3, 5 });
        Key(g, "Space", true); g.Ok(new { cmd = "step" }); Key(g, "Space", false); g.Ok(new { cmd = "step" });
        Assert.Equal(m, Get(g, "C_GameManager", "multiplier").GetInt32());
        int bonus = score * (m - 1);
        Assert.Equal(bonus, Get(g, "C_GameManager", "CashBonus").GetInt32());

        // The claim plays a video; watched to the end it takes the bonus.
        g.Ok(new { cmd = "click", path = "//MultiplyZone" });
        StepUntil(g, () => g.Ok(new { cmd = "ads" }).GetProperty("showing").ValueKind != JsonValueKind.Null, 60 * 20, "the multiplier video played");
        CloseAdvert(g);
        Assert.Equal(bonus, Get(g, "UIManager_Bulgh", "bonus").GetInt32());

        g.Ok(new { cmd = "click", bound = "UIManager_Bulgh.SuccessPannel" });
        g.Ok(new { cmd = "step", frames = 60 });
        CloseAdvert(g);
        int paid = PrefInt(g, "Coins") - coins - pickedUp;
        Assert.Equal(score + bonus, paid);
        Assert.Equal(2, PrefInt(g, "unlocked_levelsBulgh", 1));
        g.Ok(new { cmd = "step", frames = 600 });
        Assert.Equal(coins + pickedUp + paid, PrefInt(g, "Coins"));
        Assert.Equal(2, PrefInt(g, "unlocked_levelsBulgh", 1));

        g.Ok(new { cmd = "click", bound = "UIManager_Bulgh.NextLevelButton" });
        g.Ok(new { cmd = "step", frames = 5 });
        Assert.Equal(1, PrefInt(g, "selected_levelBulgh", -1));
        Assert.False(g.Ok(new { cmd = "prefs", op = "has", key = "Currency" }).GetProperty("present").GetBoolean());
        Assert.Equal(0, g.CloseAndWait());
    }

    [Fact]
    public void DrivingStraightIntoTheFirstHurdleCrashesFailsOnceAndKeepsTheCashForUpgrades()
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path, "--seed", "5");
        g.Ok(new { cmd = "device", memoryMB = 512 });
        OpenCourse(g, 1);
        Key(g, "W", true);
        StepUntil(g, () => Get(g, "C_GameManager", "Finished").GetBoolean(), 60 * 30, "the run ended");
        Key(g, "W", false);
        Assert.Equal("crash", Get(g, "C_GameManager", "EndReason").GetString());
        Assert.False(Get(g, "C_GameManager", "gameCompleted").GetBoolean());
        Assert.True(g.Ok(new { cmd = "find", path = "//FailGroup" }).GetProperty("activeInHierarchy").GetBoolean());
        Assert.True(g.Ok(new { cmd = "find", path = "//SkipLevel" }).GetProperty("activeInHierarchy").GetBoolean());
        Assert.False(g.Ok(new { cmd = "find", path = "//nextSceneButton" }).GetProperty("activeInHierarchy").GetBoolean());
        Assert.Equal(0, g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble());
        int score = Get(g, "C_GameManager", "score").GetInt32();
        Assert.Equal(score, PrefInt(g, "Currency"));
        Assert.Equal(1, PrefInt(g, "unlocked_levelsBulgh", 1));
        g.Ok(new { cmd = "step", frames = 120 });
        Assert.Equal(score, PrefInt(g, "Currency"));

        // Retry: the same course again, the cash kept for the upgrade cards.
        g.Ok(new { cmd = "click", bound = "UIManager_Bulgh.RestartButton" });
        StepUntil(g, () => g.HasButton("UIManager_Bulgh.StartGame"), 60 * 12, "the course opened again");
        Assert.Equal(1, PrefInt(g, "selected_levelBulgh"));
        Assert.Equal(score, PrefInt(g, "Currency"));
        Assert.Equal(0, g.CloseAndWait());
    }
}
