using System.Diagnostics;
using System.Text.Json;

namespace Crushpit.Desktop.Tests;

/// <summary>
/// The UI keeps its panels in textures: whatever changes on a panel must reach the screen the next frame, and a
/// panel put back as it was must look as it did. Driven over the automation interface in a window under Xvfb.
/// </summary>
public class PanelCacheTests
{
    [Fact]
    public void ChangedPanelsAreDrawnAgainAndRestoredOnesLookAsBefore()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-panels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", WindowSmokeTests.Executable(), "--automation", "--windowed", "--size", "1280x720", "--mute", "--data-dir", Path.Combine(dir, "data") })
            psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { Assert.Fail($"could not start xvfb-run ({e.Message}); the window test needs it (apt-get install xvfb)"); throw; }
        using var _ = p;
        var err = p.StandardError.ReadToEndAsync();
        JsonElement Send(object cmd)
        {
            p.StandardInput.WriteLine(JsonSerializer.Serialize(cmd));
            p.StandardInput.Flush();
            var line = p.StandardOutput.ReadLine() ?? throw new Xunit.Sdk.XunitException("the game closed its answers: " + err.Result);
            var a = JsonDocument.Parse(line).RootElement;
            Assert.True(a.GetProperty("ok").GetBoolean(), line);
            return a;
        }
        (int X, int Y, int W, int H) plate = default;
        Png Shot(string name)
        {
            var file = Path.Combine(dir, name + ".png");
            Send(new { cmd = "screenshot", file });
            return Png.Read(file);
        }
        try
        {
            // The privacy screen: a heading, the policy text and two buttons on one plate, over a moving backdrop
            // (so only the plate is compared). The window shows the 1920×1080 canvas at 2/3.
            Send(new { cmd = "step", frames = 20 });
            var r = Send(new { cmd = "find", path = "Canvas/PrivacypolicyBg/Panel" }).GetProperty("rect");
            const float Scale = 1280f / 1920f;
            plate = ((int)(r[0].GetSingle() * Scale), (int)(r[1].GetSingle() * Scale), (int)(r[2].GetSingle() * Scale), (int)(r[3].GetSingle() * Scale));
            var before = Shot("before");
            Send(new { cmd = "step", frames = 3 });
            var still = Shot("still");
            var policy = Send(new { cmd = "find", path = "//Policy" }).GetProperty("text").GetString()!;

            Send(new { cmd = "set", path = "//Heading", component = "Text", member = "Value", value = "A much longer heading" });
            Send(new { cmd = "set", path = "//Policy", component = "Text", member = "Value", value = "Short." });
            Send(new { cmd = "step", frames = 1 });
            var changed = Shot("changed");

            Send(new { cmd = "set", path = "//Heading", component = "Text", member = "Value", value = "Your privacy" });
            Send(new { cmd = "set", path = "//Policy", component = "Text", member = "Value", value = policy });
            Send(new { cmd = "step", frames = 1 });
            var restored = Shot("restored");
            Send(new { cmd = "quit" });
            p.StandardInput.Close();
            if (!p.WaitForExit(60_000)) p.Kill(true);

            // What the moving backdrop changes through the plate between two quiet frames sets the tolerance (a stale
            // or half-drawn panel differs by thousands of pixels).
            int quiet = 2 * Differing(before, still, plate) + 200;
            Assert.True(Differing(before, changed, plate) > quiet + 2000, $"the changed heading and policy text did not reach the screen ({Differing(before, changed, plate)} pixels differ, tolerance {quiet})");
            Assert.True(Differing(before, restored, plate) <= quiet, $"the panel put back as it was looks different ({Differing(before, restored, plate)} pixels differ, tolerance {quiet})");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            if (Environment.GetEnvironmentVariable("KEEPSHOTS") == null) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Differing(Png a, Png b, (int X, int Y, int W, int H) area)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        Assert.True(area.W > 100 && area.H > 100, $"no plate found ({area})");
        int n = 0;
        for (int y = Math.Max(0, area.Y); y < Math.Min(a.Height, area.Y + area.H); y++)
            for (int x = Math.Max(0, area.X); x < Math.Min(a.Width, area.X + area.W); x++)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 6) n++;
            }
        return n;
    }
}
