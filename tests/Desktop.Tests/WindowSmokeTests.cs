/*
 * Runs the built game as a separate process and judges it by its exit code, its output and the
 * screenshot it leaves. Executable finds the program, Run starts it and collects its text, and
 * TempDir gives each test a folder of its own, deleted at the end. One test draws on a virtual
 * display, the other takes the display away.
 */
using System.Diagnostics;

namespace Crushpit.Desktop.Tests;

/// <summary>Starts the Release executable the way a player would and looks at what it drew.</summary>
public class WindowSmokeTests
{
    internal static string Executable()
    {
        // Climbs from the test's output folder until a parent holds Crushpit.slnx; dir ends as
        // null if the root is passed without finding it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Crushpit.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var exe = Path.Combine(dir!.FullName, "src", "Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "crushpit.exe" : "crushpit");
        Assert.True(File.Exists(exe), $"build the Release executable first ({exe})");
        return exe;
    }

    /// <summary>
    /// Returns the exit code with the error text followed by the standard output, so callers can
    /// search both at once. The env callback runs just before the start and alters the child's
    /// environment, not the test's own.
    /// </summary>
    private static (int Code, string Err) Run(string file, IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi);
        Process p;
        // Assert.Fail throws already; the throw after it shows the compiler that p is assigned on
        // every path that goes on.
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { Assert.Fail($"could not start {file} ({e.Message}); the window test needs xvfb-run (apt-get install xvfb)"); throw; }
        using var _ = p;
        // Both pipes are drained at the same time, as a child blocked on a full one would never
        // exit.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); Assert.Fail("the game did not exit in time"); }
        p.WaitForExit();
        return (p.ExitCode, err.Result + outp.Result);
    }

    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "crushpit-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void ThePrivacyScreenIsDrawnInAWindowOfTheAskedSize()
    {
        var dir = TempDir();
        try
        {
            var shot = Path.Combine(dir, "privacy.png");
            // The virtual screen is larger than the asked window, so a 1280x720 picture cannot
            // come from a capture of the whole screen.
            var (code, err) = Run("xvfb-run", new[] { "-a", "-s", "-screen 0 1600x1000x24", Executable(), "--windowed", "--size", "1280x720", "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--frames", "30" });
            Assert.True(code == 0, $"exit {code}: {err}");
            Assert.True(File.Exists(shot), err);
            var png = Png.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));

            // Not blank: many colours, and the accept button's green sits lower right of the centre.
            var colours = new HashSet<int>();
            double sum = 0, sumSq = 0;
            int n = 0;
            for (int y = 0; y < png.Height; y += 4)
                for (int x = 0; x < png.Width; x += 4)
                {
                    var (r, g, b) = png.At(x, y);
                    // Packs the three channels into one number, so (1, 2, 3) becomes 66051 and
                    // equal colours count once.
                    colours.Add(r << 16 | g << 8 | b);
                    double l = 0.3 * r + 0.59 * g + 0.11 * b;
                    sum += l; sumSq += l * l; n++;
                }
            // Standard deviation as the root of the mean square less the squared mean: half the
            // samples at 0 and half at 100 give the root of 5000 - 2500, which is 50.
            double sd = Math.Sqrt(sumSq / n - (sum / n) * (sum / n));
            Assert.True(colours.Count > 200, $"only {colours.Count} colours");
            Assert.True(sd > 10, $"luminance spread {sd:0.0}");
            int green = 0;
            for (int y = png.Height / 2; y < png.Height; y += 2)
                for (int x = png.Width / 2; x < png.Width; x += 2)
                {
                    var (r, g, b) = png.At(x, y);
                    // Green must be bright and lead both other channels by more than 60: (60, 180,
                    // 70) counts, while a pale (200, 220, 200) does not.
                    if (g > 150 && g > r + 60 && g > b + 60) green++;
                }
            Assert.True(green > 500, $"no accept button found ({green} green pixels)");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void WithoutADisplayItSaysSoOnceAndRunsHeadless()
    {
        var dir = TempDir();
        try
        {
            void NoDisplay(ProcessStartInfo p) { p.Environment.Remove("DISPLAY"); p.Environment.Remove("WAYLAND_DISPLAY"); }
            // Started directly, as xvfb-run would supply a display again.
            var (code, err) = Run(Executable(), new[] { "--data-dir", dir, "--frames", "20" }, NoDisplay);
            Assert.True(code == 0, $"exit {code}: {err}");
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("no display"));

            // A screenshot cannot be taken without a window: that is a failure, not a silent success.
            var (shotCode, shotErr) = Run(Executable(), new[] { "--data-dir", dir, "--frames", "5", "--screenshot", Path.Combine(dir, "x.png") }, NoDisplay);
            Assert.Equal(1, shotCode);
            Assert.Contains("no screenshot", shotErr);
            Assert.False(File.Exists(Path.Combine(dir, "x.png")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
