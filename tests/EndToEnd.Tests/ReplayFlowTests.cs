namespace Crushpit.EndToEnd.Tests;

/// <summary>
/// A derby driven through the automation interface (the autopilot switched on mid-run, the pause button clicked
/// by name, the time scale set) is kept as a replay and plays back to the same final state.
/// </summary>
public class ReplayFlowTests(ITestOutputHelper output)
{
    [Fact]
    public void CallsThatAreNotInputAreKeptAndPlayBackTheSame()
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path, "--seed", "4");
        g.Ok(new { cmd = "prefs", op = "set", key = "selectmode", kind = "int", value = 0 });
        g.Ok(new { cmd = "prefs", op = "set", key = "selected_levelDerby", kind = "int", value = 2 });
        g.Ok(new { cmd = "load", scene = "GamePlay_Derby" });
        g.Ok(new { cmd = "step", frames = 150 });
        g.Ok(new { cmd = "autopilot", on = true });
        for (int i = 0; i < 100 && !g.Ok(new { cmd = "find", path = "//PauseButton" }).GetProperty("activeInHierarchy").GetBoolean(); i++)
            g.Ok(new { cmd = "step", frames = 30 });
        g.Ok(new { cmd = "step", frames = 300 });
        g.Ok(new { cmd = "click", path = "//PauseButton" });
        g.Ok(new { cmd = "step", frames = 40 });
        g.Ok(new { cmd = "click", path = "//Resume" });
        g.Ok(new { cmd = "step", frames = 100 });
        g.Ok(new { cmd = "time", scale = 0.5 });
        g.Ok(new { cmd = "step", frames = 100 });
        g.Ok(new { cmd = "time", scale = 1 });
        g.Ok(new { cmd = "step", frames = 100 });
        g.Ok(new { cmd = "autopilot", on = false });
        g.Ok(new { cmd = "load", scene = "Main_Menu" });

        var list = g.Ok(new { cmd = "replays" }).GetProperty("replays");
        Assert.Equal(1, list.GetArrayLength());
        var name = list[0].GetProperty("name").GetString();
        g.Ok(new { cmd = "replay_play", name });
        g.Ok(new { cmd = "replay_control", speed = 2 });
        JsonElement state = default;
        for (int i = 0; i < 80; i++)
        {
            g.Ok(new { cmd = "step", frames = 60 });
            state = g.Ok(new { cmd = "replay_state" });
            if (state.GetProperty("finished").GetBoolean()) break;
        }
        Assert.True(state.GetProperty("finished").GetBoolean(), state.GetRawText());
        Assert.True(state.GetProperty("matches").GetBoolean(), state.GetRawText());
        // The playback switched the autopilot as the run did; stopping gives the player's own back.
        g.Ok(new { cmd = "replay_stop" });
        Assert.False(g.Ok(new { cmd = "autopilot" }).GetProperty("autopilot").GetBoolean());
    }
}
