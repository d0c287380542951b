namespace Crushpit.EndToEnd.Tests;

/// <summary>A gamepad pulled out mid-derby pauses the level and says so; plugged back, the player resumes from it.</summary>
public class GamepadFlowTests(ITestOutputHelper output)
{
    private const string Message = "Controller disconnected — press any button on a controller or Esc";

    private static JsonElement Get(GameProcess g, string type, string member) =>
        g.Ok(new { cmd = "get", type, member }).GetProperty("value");

    private static bool NoticeShows(GameProcess g) =>
        g.Ok(new { cmd = "find", path = "//Notice" }).GetProperty("activeInHierarchy").GetBoolean();

    private static void Press(GameProcess g, string control)
    {
        g.Ok(new { cmd = "input", gamepad = control, down = true });
        g.Ok(new { cmd = "step" });
        g.Ok(new { cmd = "input", gamepad = control, down = false });
        g.Ok(new { cmd = "step" });
    }

    [Fact]
    public void UnpluggedMidDerbyPausesAndPluggedBackResumes()
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path, "--seed", "3");
        g.Ok(new { cmd = "device", memoryMB = 512 });
        g.Ok(new { cmd = "click", bound = "Splash.LoadScene" });
        g.Ok(new { cmd = "load", scene = "GamePlay_Derby" });
        Assert.True(g.Ok(new { cmd = "device", gamepad = true }).GetProperty("gamepad").GetBoolean());
        for (int n = 0; n < 60 * 80 && !g.HasButton("UIManager_Derby.StartGame"); n += 60) g.Ok(new { cmd = "step", frames = 60 });
        // Start over the briefing does not pause under it.
        Press(g, "Start");
        Assert.False(Get(g, "UIManager_Derby", "PausePanel.ActiveInHierarchy").GetBoolean());
        g.Ok(new { cmd = "click", bound = "UIManager_Derby.StartGame" });
        g.Ok(new { cmd = "step", frames = 30 });
        Assert.Equal(1.0, g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble(), 3);

        // Driving, B is nitro and does not reach the HUD's pause button; Start pauses and resumes.
        Press(g, "B");
        Assert.False(Get(g, "UIManager_Derby", "PausePanel.ActiveInHierarchy").GetBoolean());
        Press(g, "Start");
        Assert.True(Get(g, "UIManager_Derby", "PausePanel.ActiveInHierarchy").GetBoolean());
        Press(g, "Start");
        Assert.False(Get(g, "UIManager_Derby", "PausePanel.ActiveInHierarchy").GetBoolean());
        Assert.Equal(1.0, g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble(), 3);

        Assert.False(g.Ok(new { cmd = "device", gamepad = false }).GetProperty("gamepad").GetBoolean());
        g.Ok(new { cmd = "step", frames = 2 });
        Assert.True(Get(g, "UIManager_Derby", "PausePanel.ActiveInHierarchy").GetBoolean());
        Assert.Equal(0.0, g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble());
        Assert.True(NoticeShows(g));
        Assert.Equal(Message, g.Ok(new { cmd = "find", path = "//Notice/Text" }).GetProperty("text").GetString());
        // It stays until answered, however long the player takes.
        g.Ok(new { cmd = "step", frames = 600 });
        Assert.True(NoticeShows(g));

        // The advert choices may have asked in the meantime; answered, they leave the pause panel on top.
        g.Send(new { cmd = "click", bound = "AdOverlayView.ConsentNonPersonalised" });
        g.Ok(new { cmd = "device", gamepad = true });
        g.Ok(new { cmd = "step" });
        Press(g, "A");   // answers the message; the pause panel's focused RESUME takes the press
        Assert.False(NoticeShows(g));
        if (Get(g, "UIManager_Derby", "PausePanel.ActiveInHierarchy").GetBoolean()) Press(g, "A");
        Assert.False(Get(g, "UIManager_Derby", "PausePanel.ActiveInHierarchy").GetBoolean());
        g.Ok(new { cmd = "step", frames = 5 });
        Assert.Equal(1.0, g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble(), 3);
        Assert.Equal(0, g.CloseAndWait());
        Assert.DoesNotContain("[error]", g.Stderr);
    }
}
