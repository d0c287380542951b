/*
 * Starts the Release executable under xvfb-run and talks to it in JSON lines: Send writes one
 * command to its input and waits for one line of answer. Shot builds on Send to take a picture and
 * return its size, which stands for the window's size. The steps depend on each other, since each
 * expected size follows from the option clicks before it.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Crushpit.Desktop.Tests;

/// <summary>The options page's window size and mode change the real window at once (under Xvfb, through the automation interface).</summary>
public class WindowOptionsTests
{
    /// <summary>
    /// Passed as arg to OptionsScreen.Cycle and Previous to choose the row; the mode's 0 matches
    /// Value0 in the label path below.
    /// </summary>
    private const int WindowSize = 1, WindowMode = 0;

    [Fact]
    public void WindowSizeAndModeChangeTheWindowAtOnce()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Each entry reaches xvfb-run as one argument, so the spaces inside the -screen text
        // survive. The virtual screen's 1920x1080 is the size expected later for full screen.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", WindowSmokeTests.Executable(), "--windowed", "--size", "1280x720", "--automation", "--data-dir", Path.Combine(dir, "data") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background so that a full error pipe cannot stall the game while the test
        // waits for an answer.
        var err = p.StandardError.ReadToEndAsync();
        try
        {
            JsonElement Send(object cmd)
            {
                var json = JsonSerializer.Serialize(cmd);
                p.StandardInput.WriteLine(json);
                p.StandardInput.Flush();
                var read = p.StandardOutput.ReadLineAsync();
                Assert.True(read.Wait(TimeSpan.FromSeconds(60)), "no answer to " + json);
                var line = read.Result;
                if (line == null) Assert.Fail("the game closed: " + err.Result);
                return JsonDocument.Parse(line!).RootElement.Clone();
            }
            (int, int) Shot(string name)
            {
                // The frames are stepped first so that a change just clicked has been carried out
                // before the picture is taken.
                var file = Path.Combine(dir, name + ".png");
                Send(new { cmd = "step", frames = 5 });
                Assert.True(Send(new { cmd = "screenshot", file }).GetProperty("ok").GetBoolean());
                var png = Png.Read(file);
                return (png.Width, png.Height);
            }
            Send(new { cmd = "load", scene = "Main_Menu" });
            Send(new { cmd = "step", frames = 30 });
            Send(new { cmd = "click", bound = "AdOverlayView.ConsentNonPersonalised" });
            Send(new { cmd = "click", bound = "Mydailyreward.Getreward" });
            Send(new { cmd = "click", bound = "Derby_MainMenu.DailyRwdBackMain" });
            Send(new { cmd = "click", bound = "Derby_MainMenu.SettingPanel" });
            Send(new { cmd = "click", bound = "ControlsScreen.Open" });
            Assert.True(Send(new { cmd = "click", bound = "OptionsScreen.Open" }).GetProperty("ok").GetBoolean());
            Assert.Equal((1280, 720), Shot("start"));

            Send(new { cmd = "click", bound = "OptionsScreen.Cycle", arg = WindowSize });
            Assert.Equal((1600, 900), Shot("size"));
            // The run was opened windowed over a stored full screen: the row shows WINDOWED (as the window is), so the
            // next choice is full screen.
            Assert.Equal("WINDOWED", Send(new { cmd = "find", path = "//OptionsPanel/Panel/PageDISPLAY/Value0/Label" }).GetProperty("text").GetString());
            Send(new { cmd = "click", bound = "OptionsScreen.Cycle", arg = WindowMode });
            Assert.Equal((1920, 1080), Shot("full"));
            // Going back must give 1600x900, not the starting 1280x720: the chosen size outlives
            // full screen.
            Send(new { cmd = "click", bound = "OptionsScreen.Previous", arg = WindowMode });
            Assert.Equal((1600, 900), Shot("back"));
            Send(new { cmd = "quit" });
            Assert.True(p.WaitForExit(60_000));
        }
        finally
        {
            // The started process is xvfb-run, so the whole tree is killed to take the game down
            // with it.
            if (!p.HasExited) p.Kill(true);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
