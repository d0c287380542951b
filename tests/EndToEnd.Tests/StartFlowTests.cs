/*
 * Drives the game as a separate process through GameProcess commands and checks the scene, UI
 * objects, preferences and files that result. Frames advance when a test sends a step command, so
 * a test sets how much game time passes between two checks. Each test has its own TempDir, and a
 * second process started on the same folder sees what the first one saved. The runs end with an
 * exit code of 0, after CloseAndWait or, when the player declines, after the game quits by itself.
 */
using Microsoft.Data.Sqlite;

namespace Crushpit.EndToEnd.Tests;

/// <summary>The start scene as a player meets it: privacy screen, splash bar, main menu, across restarts.</summary>
public class StartFlowTests(ITestOutputHelper output)
{
    private static bool Active(GameProcess g, string path)
    {
        // Existence is asserted first so that a renamed or mistyped path fails here, instead of
        // looking like a hidden object and satisfying an Assert.False.
        var a = g.Ok(new { cmd = "find", path });
        Assert.True(a.GetProperty("exists").GetBoolean(), $"{path} does not exist");
        return a.GetProperty("activeInHierarchy").GetBoolean();
    }

    [Fact]
    public void FirstRunAcceptsPrivacyAndTheSecondRunSkipsIt()
    {
        using var dir = new TempDir();
        using (var g = GameProcess.Start(output, dir.Path))
        {
            var scene = g.Ok(new { cmd = "scene" });
            Assert.Equal("Start", scene.GetProperty("name").GetString());
            Assert.Equal(0, scene.GetProperty("buildIndex").GetInt32());
            Assert.True(Active(g, "Canvas/PrivacypolicyBg"));
            Assert.False(Active(g, "Canvas/SplashBg"));

            // Nothing moves until told to: many frames later the privacy screen still waits.
            g.Ok(new { cmd = "step", frames = 600 });
            Assert.True(Active(g, "Canvas/PrivacypolicyBg"));

            // The click names the bound handler, not a path; the reply's path then proves which
            // button carries that handler.
            var click = g.Ok(new { cmd = "click", bound = "Splash.LoadScene" });
            Assert.Equal("Canvas/PrivacypolicyBg/Panel/Accept", click.GetProperty("clicked").GetString());
            Assert.Equal("true", g.Ok(new { cmd = "prefs", op = "get", key = "GameStarter", kind = "string" }).GetProperty("value").GetString());
            Assert.False(Active(g, "Canvas/PrivacypolicyBg"));
            Assert.True(Active(g, "Canvas/SplashBg"));

            // The bar fills over its 1.5 s at 50 frames per second: a third of it after 0.5 s.
            g.Ok(new { cmd = "step", frames = 25, dt = 0.02 });
            // 25 frames of 0.02 s make 0.5 s, and 0.5 / 1.5 is about 33 %. The pattern takes 30 to
            // 39 and the fill check 0.3 to 0.4, which leaves room for a frame or two of offset.
            var label = g.Ok(new { cmd = "find", path = "//PercText" }).GetProperty("text").GetString()!;
            Assert.Matches("^(3[0-9])%$", label);
            var fill = g.Ok(new { cmd = "find", path = "Canvas/SplashBg/LoadingBar/Fill" }).GetProperty("fill").GetDouble();
            Assert.InRange(fill, 0.3, 0.4);
            g.StepUntilScene("Main_Menu", 200, 0.02f);
            var menu = g.Ok(new { cmd = "scene" });
            Assert.Equal(1, menu.GetProperty("buildIndex").GetInt32());
            Assert.Equal(0, g.CloseAndWait());
        }
        // Same folder, new process: the acceptance has to come from disk. No click is sent, so the
        // splash must run on to the menu unaided.
        using (var g = GameProcess.Start(output, dir.Path))
        {
            Assert.False(Active(g, "Canvas/PrivacypolicyBg"));
            Assert.True(Active(g, "Canvas/SplashBg"));
            g.StepUntilScene("Main_Menu", 400);
            Assert.Equal(0, g.CloseAndWait());
        }
    }

    [Theory]
    [InlineData("key")]
    [InlineData("gamepad")]
    public void AQuickTapOnTheFocusedAcceptAccepts(string device)
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path);
        if (device == "gamepad") g.Ok(new { cmd = "device", gamepad = true });
        g.Ok(new { cmd = "step", frames = 3 });
        // Pressed and released before the next frame: the press still counts, once.
        if (device == "key")
        {
            // Both edges go out with no step between them, so code that only looked at whether the
            // key is held during a frame would miss the tap.
            g.Ok(new { cmd = "input", key = "Enter", down = true });
            g.Ok(new { cmd = "input", key = "Enter", down = false });
        }
        else
        {
            g.Ok(new { cmd = "input", gamepad = "A", down = true });
            g.Ok(new { cmd = "input", gamepad = "A", down = false });
        }
        // A single frame has to be enough to handle the tap.
        g.Ok(new { cmd = "step" });
        Assert.False(Active(g, "Canvas/PrivacypolicyBg"));
        Assert.Equal("true", g.Ok(new { cmd = "prefs", op = "get", key = "GameStarter", kind = "string" }).GetProperty("value").GetString());
        Assert.Equal(0, g.CloseAndWait());
    }

    [Fact]
    public void NothingIsRecordedBeforeAcceptingAndDecliningSaysWhyAndLeavesNothing()
    {
        using var dir = new TempDir();
        // A first start makes its data folder; a declined one takes it away again.
        var data = Path.Combine(dir.Path, "crushpit");
        // The game gets a subfolder, not the TempDir itself, so its removal can be told apart from
        // the test's own clean-up.
        using (var g = GameProcess.Start(output, data))
        {
            // Before the notice is answered: no event, no advert, no consent question, no file beside the store.
            g.Ok(new { cmd = "step", frames = 300 });
            Assert.Empty(g.Ok(new { cmd = "analytics" }).GetProperty("events").EnumerateArray());
            var ads = g.Ok(new { cmd = "ads" });
            Assert.False(ads.GetProperty("initialized").GetBoolean());
            Assert.False(ads.GetProperty("consentFormShowing").GetBoolean());
            Assert.Empty(ads.GetProperty("banners").EnumerateArray());
            // SQLite may keep side files such as prefs.db-wal next to an open database, so those
            // names are filtered out. Order() is needed because GetFiles promises no order.
            Assert.Equal(new[] { "crushpit.lock", "prefs.db" }, Directory.GetFiles(data).Select(Path.GetFileName).Where(f => !f!.StartsWith("prefs.db-", StringComparison.Ordinal)).Order());

            Assert.Equal("Canvas/PrivacypolicyBg/Panel/Decline", g.Ok(new { cmd = "click", bound = "Splash.GameQuit" }).GetProperty("clicked").GetString());
            g.Ok(new { cmd = "step" });
            Assert.Contains("needs the privacy notice accepted", g.Ok(new { cmd = "find", path = "//Declined/Text" }).GetProperty("text").GetString());
            // The line stays a moment, then the game closes by itself.
            g.SendRaw("{\"cmd\":\"step\",\"frames\":200}");
            // The process may end partway through the 200 frames, so the exit code is checked
            // rather than a reply to the step.
            Assert.Equal(0, g.WaitForExit());
        }
        // Checked only after the process has exited, since the folder is in use until then.
        Assert.False(Directory.Exists(data), "the declined first start left its data folder");
    }

    [Fact]
    public void ACorruptPreferenceFileIsMovedAsideAndTheGameStillStarts()
    {
        using var dir = new TempDir();
        var junk = new byte[8192];
        // The fixed seed gives the same junk on each run, so a failure can be repeated.
        new Random(4).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(dir.Path, "prefs.db"), junk);
        using (var g = GameProcess.Start(output, dir.Path))
        {
            Assert.Equal("Start", g.Ok(new { cmd = "scene" }).GetProperty("name").GetString());
            Assert.True(Active(g, "Canvas/PrivacypolicyBg"));
            var warnings = g.Ok(new { cmd = "log", level = "warn" }).GetProperty("lines").EnumerateArray().Select(l => l.GetString()!).ToList();
            Assert.Contains(warnings, l => l.Contains("prefs.db") && l.Contains("damaged"));
            // The fresh store works.
            g.Ok(new { cmd = "click", bound = "Splash.LoadScene" });
            Assert.Equal("true", g.Ok(new { cmd = "prefs", op = "get", key = "GameStarter", kind = "string" }).GetProperty("value").GetString());
            Assert.Equal(0, g.CloseAndWait());
        }
        // Companion files moved along with the database would match the pattern too; leaving out
        // -wal and -shm lets Assert.Single count databases alone.
        var aside = Directory.GetFiles(dir.Path, "prefs.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToList();
        Assert.Single(aside);
        // The bytes must be identical: the damaged store is set aside as it was, not repaired or
        // emptied.
        Assert.Equal(junk, File.ReadAllBytes(aside[0]));
    }
}
