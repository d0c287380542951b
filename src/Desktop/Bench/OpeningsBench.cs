/*
 * Run plays the entries of Modes one after another in a single runtime and window, so later modes
 * start in a process the earlier ones have already exercised. For each mode it stores the mode and
 * level preferences, loads the scene, and records time, phases and draw counts for each frame into
 * arrays. Only when the frames are done does it search those arrays for slow ones and print a
 * line. The exit code is 1 only when no window opens; hitches are reported but do not fail the
 * run.
 */
using System.Diagnostics;
using Crushpit.Desktop.Devices;
using Crushpit.Desktop.Hosts;
using Crushpit.Engine;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;
using Raylib_cs;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The opening of every mode in a 1280×720 window at the default (high) quality, on wall-clock frames with the
/// autopilot driving: each mode's last level loaded as the menu loads it (after the code warmer, as behind the
/// splash), then its first frames clocked for hitches. A frame over 33 ms after the first second is one a player
/// feels; each mode names its slowest with where the time went.
/// </summary>
public static class OpeningsBench
{
    /// <summary>
    /// A count of frames, not a length of time: with no frame cap, a fast machine gets through them
    /// in fewer seconds.
    /// </summary>
    private const int Frames = 600;

    /// <summary>
    /// LevelKey names the preference that receives Level. Free roam and drift load the same scene
    /// and differ in the mode and level key stored beforehand.
    /// </summary>
    private static readonly (string Name, int Mode, string Scene, string LevelKey, int Level)[] Modes =
    [
        ("derby", ModeIds.Derby, SceneFlow.Derby, Keys.SelectedLevelDerby, 9),
        ("crash course", ModeIds.Bulge, SceneFlow.Bulgh, Keys.SelectedLevelBulgh, 9),
        ("free roam", ModeIds.Free, SceneFlow.FreeMode, Keys.SelectedLevelFreeMode, 0),
        ("missions", ModeIds.Mission, SceneFlow.Mission, Keys.SelectedLevelMission, 0),
        ("drift", ModeIds.Drift, SceneFlow.FreeMode, Keys.SelectedLevelDrift, 9),
    ];

    public static int Run(CommandLine cmd)
    {
        if (!WindowHost.HasDisplay) { Console.WriteLine("openings: no display (run under xvfb-run -a)"); return 0; }
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-openings-" + Environment.ProcessId);
        var size = cmd.Size ?? (1280, 720);
        var wcmd = cmd with { Windowed = true, FullScreenFlag = false, Size = size, Mute = true, DataDir = dir, Autopilot = true };
        // Started before the runtime is built and waited for before the first level loads, so its
        // work does not overlap the measurements.
        var warmer = CodeWarmer.Start();
        var platform = new DesktopPlatform(wcmd);
        var rt = GameBoot.Create(wcmd, platform, manualClock: true);
        try
        {
            using var host = WindowHost.Open(wcmd, rt, platform);
            if (host == null) { Console.WriteLine("openings: could not open a window"); return 1; }
            Raylib.SetTargetFPS(0);
            warmer.Wait();
            rt.Prefs.SetString(Crushpit.Kits.Ads.ConsentInformation.ChoiceKey, Crushpit.Kits.Ads.ConsentInformation.NonPersonalised);
            rt.Prefs.SetInt(Keys.First, 1);
            GraphicsQuality.Current.Level = GraphicsQuality.High;
            Console.WriteLine($"  window {size.Item1}x{size.Item2}, vsync off, wall-clock frames, high quality, autopilot; {Frames} frames from each level's first");
            Console.WriteLine("  mode            built ms  mean ms  worst ms  >33ms after 1 s | slowest frame after the first second");
            int total = 0;
            // Shared by all modes: each pass overwrites every element, so nothing is left over
            // from the mode before.
            var times = new double[Frames];
            var phases = new WindowHost.FramePhases[Frames];
            var draws = new (int Calls, (int Reused, int Redrawn, int Straight) Panels)[Frames];
            foreach (var m in Modes)
            {
                // Both preferences must be stored before LoadNow, so that the scene finds the
                // right mode and level as it is built.
                rt.Prefs.SetInt(Keys.SelectMode, m.Mode);
                rt.Prefs.SetInt(m.LevelKey, m.Level);
                long l0 = Stopwatch.GetTimestamp();
                rt.Scenes.LoadNow(m.Scene);
                // Covers the load alone; the cost of the first frame lands in times[0].
                double buildMs = (Stopwatch.GetTimestamp() - l0) * 1000.0 / Stopwatch.Frequency;
                // Read after the load, so the load time does not leak into the first step.
                long last = Stopwatch.GetTimestamp();
                for (int i = 0; i < Frames; i++)
                {
                    long now = Stopwatch.GetTimestamp();
                    // Capped at 0.1 s, so a long hitch does not become one huge game step. The
                    // times array still records the full duration.
                    float dt = (float)Math.Min(0.1, (now - last) / (double)Stopwatch.Frequency);
                    last = now;
                    host.RunFrame(dt);
                    times[i] = (Stopwatch.GetTimestamp() - now) * 1000.0 / Stopwatch.Frequency;
                    phases[i] = host.Phases;
                    draws[i] = (host.Scene.DrawCalls, host.Ui.PanelCounts);
                }
                // Here first becomes the index of the first frame after one second of summed frame
                // time: at 10 ms a frame it is 100. If all frames together take less than a second
                // it ends at Frames, which means there is nothing to judge.
                double sum = 0, clock = 0; int first = 0;
                while (first < Frames && clock < 1000) clock += times[first++];
                int over = 0, worst = first;
                // The mean covers the whole run, while the hitch count and the slowest frame cover
                // only frames from first onwards.
                for (int i = 0; i < Frames; i++) sum += times[i];
                for (int i = first; i < Frames; i++) { if (times[i] > 33) over++; if (times[i] > times[worst]) worst = i; }
                total += over;
                string slowest = "-";
                // False when no frame lies past the first second; the dash stays and the indexing
                // is skipped.
                if (worst < Frames)
                {
                    var p = phases[worst]; var d = draws[worst];
                    double M(long t) => t * 1000.0 / Stopwatch.Frequency;
                    slowest = $"frame {worst}: {BenchStats.F(times[worst])} ms = logic {BenchStats.F2(M(p.Logic))} gather {BenchStats.F2(M(p.Gather))} 3D {BenchStats.F2(M(p.Render3D))} compose {BenchStats.F2(M(p.Composite))} UI {BenchStats.F2(M(p.Ui))} swap {BenchStats.F2(M(p.Swap))}; {d.Calls} calls, panels {d.Panels.Reused}/{d.Panels.Redrawn}/{d.Panels.Straight} reused/redrawn/straight";
                }
                Console.WriteLine($"  {m.Name,-15} {BenchStats.F(buildMs),8} {BenchStats.F2(sum / Frames),8} {BenchStats.F2(worst < Frames ? times[worst] : 0),9} {over,6}           | {slowest}");
                // Saved after the mode's frames, so it costs them nothing. With out.png, the crash
                // course goes to out-crash-course.png.
                if (cmd.Screenshot != null && host.TrySaveScreenshot(Path.ChangeExtension(cmd.Screenshot, null) + "-" + m.Name.Replace(' ', '-') + ".png", out var full))
                    Console.WriteLine($"  screenshot     {full}");
            }
            Console.WriteLine($"  frames over 33 ms after each opening's first second: {total} (target 0)");
            return 0;
        }
        finally
        {
            // The window is already closed here, since host belongs to the try block; the runtime
            // must go before its data directory.
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
