/*
 * Plays missions in a real game process, with the scripted player doing the driving and the tests
 * polling the game's state between chunks of frames. OpenHub prepares the preferences and loads
 * the hub, StepUntil advances the game to a condition, and WinOnce takes one mission from briefing
 * to payment and checks the coins. Two tests win missions, one chosen by name and one in the hub's
 * own order. The third forces a loss and then tries to earn a victory after it.
 */
namespace Crushpit.EndToEnd.Tests;

/// <summary>
/// The mission hub through the automation interface: each mission driven from the hub by the scripted player to
/// its complete panel, paid once, then back to a fresh briefing and won again; and a mission lost on the clock.
/// </summary>
public class MissionFlowTests(ITestOutputHelper output)
{
    private static int PrefInt(GameProcess g, string key, int fallback = 0) =>
        g.Ok(new { cmd = "prefs", op = "get", key, kind = "int", @default = fallback }).GetProperty("value").GetInt32();

    private static JsonElement Get(GameProcess g, string type, string member) =>
        g.Ok(new { cmd = "get", type, member }).GetProperty("value");

    /// <summary>
    /// Asks for the state in the hierarchy, so a panel under an inactive parent counts as hidden.
    /// </summary>
    private static bool Shown(GameProcess g, string member) => Get(g, "UIManager_MissionDerby", member + ".ActiveInHierarchy").GetBoolean();

    /// <summary>
    /// Checks before each chunk and once more after the last: 600 frames in chunks of 60 make ten
    /// steps and up to eleven checks. A state that comes and goes inside one chunk is missed, so
    /// conditions should be ones that last.
    /// </summary>
    private static void StepUntil(GameProcess g, Func<bool> done, int maxFrames, string what, int chunk = 60)
    {
        for (int n = 0; n < maxFrames; n += chunk)
        {
            if (done()) return;
            g.Ok(new { cmd = "step", frames = chunk });
        }
        Assert.True(done(), $"{what} within {maxFrames} frames");
    }

    /// <summary>
    /// The preferences are stored before the load so that the hub starts with them in place. The
    /// caller owns the returned process and must dispose it.
    /// </summary>
    private static GameProcess OpenHub(ITestOutputHelper output, TempDir dir, bool fill)
    {
        var g = GameProcess.Start(output, dir.Path, "--seed", "7");
        g.Ok(new { cmd = "prefs", op = "set", key = "ads_consent_choice", kind = "string", value = "personalised" });
        g.Ok(new { cmd = "prefs", op = "set", key = "selectmode", kind = "int", value = 3 });
        g.Ok(new { cmd = "ads", fill });
        Assert.Equal(5, g.Ok(new { cmd = "load", scene = "GamePlay_" }).GetProperty("buildIndex").GetInt32());
        return g;
    }

    /// <summary>Plays the planned mission from the briefing to its complete panel; answers what it paid.</summary>
    private static int WinOnce(GameProcess g, string mission, int maxFrames)
    {
        // Read before the mission is accepted, so coins earned on the way count as paid.
        int before = PrefInt(g, "Coins");
        // The autopilot presses the briefing's start, drives to the zone, accepts and plays.
        StepUntil(g, () => Get(g, "UIManager_MissionDerby", "Running").GetString() != "None", 60 * 60, $"{mission} accepted from the hub");
        // Stops on either panel, so a loss is reported at once with its reason instead of running
        // to the frame limit.
        StepUntil(g, () => Shown(g, "CompletePanel") || Shown(g, "FailPanel"), maxFrames, $"{mission} ended", chunk: 300);
        Assert.True(Shown(g, "CompletePanel"), $"the scripted player lost {mission}: {Get(g, "UIManager_MissionDerby", "FailReason.Value")}");
        g.Ok(new { cmd = "step", frames = 600 });
        Assert.Equal(1, Get(g, "UIManager_MissionDerby", "CompleteOpened").GetInt32());
        int total = Get(g, "UIManager_MissionDerby", "total").GetInt32();
        // If total is 450 and the balance rose by 485, the 35 left over is seven coins of 5. A
        // second payment of 450 would leave 485 and break the upper bound of 400.
        int paid = PrefInt(g, "Coins") - before;
        // The reward once, plus the coins of hits and pick-ups on the way (5 each).
        Assert.InRange(paid - total, 0, 400);
        Assert.Equal(0, (paid - total) % 5);
        // A payment arriving late would move the balance away from the one just measured.
        g.Ok(new { cmd = "step", frames = 600 });
        Assert.Equal(before + paid, PrefInt(g, "Coins"));
        return paid;
    }

    /// <summary>
    /// The columns are the name given to the pilot, the name expected in selected_Mission, and the
    /// number expected in the coin text.
    /// </summary>
    [Theory]
    [InlineData("Mission9", "Derby_Kill_9", 450)]
    [InlineData("Mission10", "Derby_Kill_10", 500)]
    [InlineData("MissionCoinCollect", "COLLECT_COINS", 0)]
    [InlineData("MissionRacingCar", "RACING", 0)]
    public void EachMissionIsWonFromTheHubPaidOnceAndWonAgainAfterNext(string mission, string saved, int levelCoins)
    {
        using var dir = new TempDir();
        using var g = OpenHub(output, dir, fill: false);
        g.Ok(new { cmd = "missionpilot", mission, next = false });
        Assert.True(g.Ok(new { cmd = "autopilot", on = true }).GetProperty("autopilot").GetBoolean());

        WinOnce(g, mission, 60 * 300);
        Assert.Equal(saved, g.Ok(new { cmd = "prefs", op = "get", key = "selected_Mission", kind = "string" }).GetProperty("value").GetString());
        Assert.Equal(levelCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), Get(g, "UIManager_MissionDerby", "CoinText.Value").GetString());

        // Next: a fresh briefing of the hub, where the same mission is offered and won again.
        g.Ok(new { cmd = "click", bound = "UIManager_MissionDerby.NextLevelButton" });
        StepUntil(g, () => Shown(g, "ObjPanel") && Get(g, "UIManager_MissionDerby", "Running").GetString() == "None", 600, "back at the briefing");
        // Takes a new starting balance, and passes only if CompleteOpened reads 1 again rather
        // than 2.
        WinOnce(g, mission, 60 * 300);
        Assert.Equal(0, g.CloseAndWait());
        Assert.DoesNotContain("[error]", g.Stderr);
    }

    [Fact]
    public void WithTheAutopilotFlagTheHubPlaysItsFourMissionsInTurn()
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path, "--seed", "5", "--autopilot");
        g.Ok(new { cmd = "prefs", op = "set", key = "ads_consent_choice", kind = "string", value = "personalised" });
        g.Ok(new { cmd = "prefs", op = "set", key = "selectmode", kind = "int", value = 3 });
        g.Ok(new { cmd = "ads", fill = false });
        g.Ok(new { cmd = "load", scene = "GamePlay_Mission" });
        var seen = new List<string>();
        // The condition also records the order: each poll adds the stored mission when it differs
        // from the last one seen, then asks for the win count.
        StepUntil(g, () =>
        {
            var m = g.Ok(new { cmd = "prefs", op = "get", key = "selected_Mission", kind = "string" }).GetProperty("value").GetString() ?? "";
            if (m.Length > 0 && (seen.Count == 0 || seen[^1] != m)) seen.Add(m);
            return g.Ok(new { cmd = "missionpilot" }).GetProperty("won").GetInt32() >= 4;
        }, 60 * 60 * 6, "four missions won", chunk: 600);
        // Four names are compared because a fifth mission may already be stored when the fourth
        // win is seen.
        Assert.Equal(new[] { "Derby_Kill_9", "Derby_Kill_10", "COLLECT_COINS", "RACING" }, seen.Take(4));
        Assert.Equal(0, g.CloseAndWait());
        Assert.DoesNotContain("[error]", g.Stderr);
    }

    [Fact]
    public void AMissionLostOnTheClockFreezesUnderTheWholeFailPanelAndPaysNothingAfter()
    {
        using var dir = new TempDir();
        using var g = OpenHub(output, dir, fill: true);
        g.Ok(new { cmd = "missionpilot", mission = "Mission9", next = false });
        g.Ok(new { cmd = "autopilot", on = true });
        StepUntil(g, () => Get(g, "UIManager_MissionDerby", "Running").GetString() == "Derby9", 60 * 60, "the 9-wreck mission accepted");
        // Leaves half a second on the clock, which runs out within the frames stepped next.
        g.Ok(new { cmd = "set", type = "TimeManager_Mission", member = "timeToCompleteLevel", value = 0.5 });
        g.Ok(new { cmd = "step", frames = 60 });
        Assert.True(Shown(g, "FailPanel"));
        Assert.True(Shown(g, "ShowBanner"));
        Assert.Equal(0, g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble());
        // Five seconds of real time: the fail's advert has come and gone, and play is still frozen.
        g.Ok(new { cmd = "step", frames = 300 });
        Assert.Equal(0, g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble());
        Assert.True(Shown(g, "FailPanel"));

        int coins = PrefInt(g, "Coins");
        // Nine blows of 1000 go to the enemies after the loss, an attempt to complete the 9-wreck
        // mission too late.
        for (int i = 0; i < 9; i++) g.Ok(new { cmd = "call", type = "EnemyHealth", member = "DecreaseHealth", args = new object[] { 1000 } });
        // Time runs again so that a late victory would have the frames to show itself and pay.
        g.Ok(new { cmd = "time", scale = 1 });
        g.Ok(new { cmd = "step", frames = 600 });
        Assert.False(Shown(g, "CompletePanel"));
        Assert.False(Get(g, "UIManager_MissionDerby", "VictoryStarted").GetBoolean());
        Assert.Equal(coins, PrefInt(g, "Coins"));
        Assert.Equal(0, g.CloseAndWait());
    }
}
