namespace Crushpit.EndToEnd.Tests;

/// <summary>
/// A Free run as a player plays it, through the automation interface: the menu's Free mode, the briefing's START,
/// held keys driving the truck through the coin trail and round the arena until the clock runs out, then the
/// complete panel, the level opened once, the coins paid only by the truck's pick-ups and Next to level 2.
/// </summary>
public class FreeModeFlowTests(ITestOutputHelper output)
{
    private static int PrefInt(GameProcess g, string key, int fallback = 0) =>
        g.Ok(new { cmd = "prefs", op = "get", key, kind = "int", @default = fallback }).GetProperty("value").GetInt32();

    private static JsonElement Get(GameProcess g, string type, string member) =>
        g.Ok(new { cmd = "get", type, member }).GetProperty("value");

    private static void Key(GameProcess g, string key, bool down) => g.Ok(new { cmd = "input", key, down });

    private static bool Clicked(GameProcess g, string bound) => g.Send(new { cmd = "click", bound }).GetProperty("ok").GetBoolean();

    [Fact]
    public void AFreeRunDrivenWithHeldKeysIsWonWhenTheClockRunsOutAndNextOpensLevelTwo()
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path, "--seed", "5");
        g.Ok(new { cmd = "device", memoryMB = 512 }); // no adverts: every advert step goes straight on
        g.Ok(new { cmd = "prefs", op = "set", key = "GameStarter", kind = "string", value = "true" });
        g.Ok(new { cmd = "prefs", op = "set", key = "First", kind = "int", value = 1 });
        g.Ok(new { cmd = "prefs", op = "set", key = "Coins", kind = "int", value = 40 });
        // Five derby levels won open the extra modes, Free among them.
        g.Ok(new { cmd = "prefs", op = "set", key = "unlocked_levelsDerby", kind = "int", value = 6 });
        g.Ok(new { cmd = "load", scene = "Main_Menu" });
        g.Ok(new { cmd = "step", frames = 30 });
        g.Send(new { cmd = "click", bound = "AdOverlayView.ConsentNonPersonalised" });
        g.Ok(new { cmd = "click", bound = "Derby_MainMenu.Play" });
        g.Ok(new { cmd = "step", frames = 200 });
        g.Ok(new { cmd = "click", bound = "Derby_MainMenu.ModeSelection", arg = 2 });
        g.StepUntilScene("GamePlay_FreeMode", 900);

        for (int i = 0; i < 40 && !Clicked(g, "UIManager_FreeMode.StartGame"); i++) g.Ok(new { cmd = "step", frames = 30 });
        g.Ok(new { cmd = "step", frames = 20 });
        Assert.True(Get(g, "UIManager_FreeMode", "Running").GetBoolean());
        int coinsAtStart = PrefInt(g, "Coins");

        // Full throttle down the coin trail, then sweeping turns round the floor until the clock ends the run.
        Key(g, "W", true);
        g.Ok(new { cmd = "step", frames = 240 });
        for (int lap = 0; lap < 40 && !Get(g, "UIManager_FreeMode", "Completed").GetBoolean(); lap++)
        {
            Key(g, lap % 2 == 0 ? "D" : "A", true);
            g.Ok(new { cmd = "step", frames = 50 });
            Key(g, lap % 2 == 0 ? "D" : "A", false);
            g.Ok(new { cmd = "step", frames = 70 });
        }
        Key(g, "W", false);
        Assert.True(Get(g, "UIManager_FreeMode", "Completed").GetBoolean(), "the clock never ran out");
        Assert.True(g.Ok(new { cmd = "find", path = "Canvas/CompletePanel" }).GetProperty("activeInHierarchy").GetBoolean());
        Assert.Equal("00:00", g.Ok(new { cmd = "find", path = "//Timer" }).GetProperty("text").GetString());

        // The truck's pick-ups paid through the HUD; the win itself pays nothing in this mode.
        g.Ok(new { cmd = "step", frames = 60 });
        int run = Get(g, "UIManager_FreeMode", "RunCoins").GetInt32();
        Assert.True(run >= 25, $"only {run} coins picked up on the trail");
        Assert.Equal(coinsAtStart + run, PrefInt(g, "Coins"));
        Assert.True(PrefInt(g, "CoinReward") >= 50);
        Assert.Equal(1, PrefInt(g, "unlocked_levelsFreeMode"));
        g.Ok(new { cmd = "call", type = "UIManager_FreeMode", member = "SuccessPannel" });
        Assert.Equal(1, PrefInt(g, "unlocked_levelsFreeMode"));
        Assert.Equal(coinsAtStart + run, PrefInt(g, "Coins"));

        g.Ok(new { cmd = "click", bound = "UIManager_FreeMode.NextLevelButton" });
        g.Ok(new { cmd = "step", frames = 5 });
        Assert.Equal("GamePlay_FreeMode", g.Ok(new { cmd = "scene" }).GetProperty("name").GetString());
        Assert.Equal(1, PrefInt(g, "selected_levelFreeMode"));
        Assert.False(g.Ok(new { cmd = "prefs", op = "has", key = "CoinReward" }).GetProperty("present").GetBoolean());
        Assert.Equal("2", g.Ok(new { cmd = "find", path = "Canvas/HUD/LevelNumber/Number" }).GetProperty("text").GetString());
        Assert.Equal("010:00", g.Ok(new { cmd = "find", path = "//Timer" }).GetProperty("text").GetString());
    }
}
