using System.Diagnostics;
using Crushpit.Desktop.Devices;
using Crushpit.Desktop.Hosts;
using Crushpit.Engine;
using Raylib_cs;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The window's side of the replay bench: a derby level played by the autopilot in the window (recorded, uncapped),
/// then its replay watched at 2× over the same stretch of the run, in the same window. At 2× each shown frame runs
/// two recorded ones, so this is what a fast-forward costs against normal play.
/// </summary>
internal static class ReplayWindowBench
{
    private const float Dt = 1f / 60f;
    private const int Lead = 300, Measured = 600, Rounds = 2;

    public static bool Run(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-replay-window-" + Environment.ProcessId);
        var wcmd = cmd with { Windowed = true, FullScreenFlag = false, Size = cmd.Size ?? (1280, 720), Mute = true, DataDir = dir, Autopilot = true };
        var platform = new DesktopPlatform(wcmd);
        try
        {
            using var rt = GameBoot.Create(wcmd, platform, manualClock: true);
            using var host = WindowHost.Open(wcmd, rt, platform);
            if (host == null) { Console.WriteLine("replay window: no display (run under xvfb-run -a for the 2x playback figure)"); return true; }
            Raylib.SetTargetFPS(0);
            // A returning player: no privacy screen or advert form over the level.
            rt.Prefs.SetString("GameStarter", "true");
            rt.Prefs.SetString(Crushpit.Kits.Ads.ConsentInformation.ChoiceKey, Crushpit.Kits.Ads.ConsentInformation.Personalised);
            rt.Prefs.SetInt(Crushpit.Game.Shell.Keys.SelectMode, 0);
            rt.Prefs.SetInt(Crushpit.Game.Shell.Keys.SelectedLevelDerby, 4);
            var live = new BenchStats(2 * Measured * Rounds);
            var fast = new BenchStats(Measured * Rounds);
            bool same = true;
            for (int round = 0; round < Rounds; round++)
            {
                rt.Scenes.LoadNow(Crushpit.Game.Shell.SceneFlow.Derby);
                for (int i = 0; i < Lead; i++) host.RunFrame(Dt);
                // Normal play over 2 × Measured frames...
                for (int i = 0; i < 2 * Measured; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.RunFrame(Dt);
                    live.Add(t0, Stopwatch.GetTimestamp());
                }
                rt.Scenes.LoadNow(Crushpit.Game.Shell.SceneFlow.MainMenu);
                var replay = ReplayFile.Read(rt.Replays.LastSaved!);
                var player = rt.Replays.Play(replay);
                player.Seek(Lead);
                player.Speed = 2f;
                // ...and the same stretch of the run at 2x: Measured shown frames.
                for (int i = 0; i < Measured && !player.Finished; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.RunFrame(Dt);
                    fast.Add(t0, Stopwatch.GetTimestamp());
                }
                while (player.Step()) { }
                same &= player.Matches == true;
                rt.Replays.Stop();
            }
            double ratio = live.Median / fast.Median;
            Console.WriteLine($"replay window: derby level 5 by the autopilot at {wcmd.Size!.Value.Item1}x{wcmd.Size.Value.Item2}, uncapped, {Rounds} rounds over the same {2 * Measured} frames of the run ({2 * Measured} shown in play, {Measured} at 2x)");
            Console.WriteLine($"  normal play    median {BenchStats.F(live.Median / 1000)} ms   p99 {BenchStats.F(live.P99 / 1000)} ms   ({BenchStats.F(1e6 / live.Median)} fps)");
            Console.WriteLine($"  replay at 2x   median {BenchStats.F(fast.Median / 1000)} ms   p99 {BenchStats.F(fast.P99 / 1000)} ms   ({BenchStats.F(1e6 / fast.Median)} fps; two recorded frames a shown one)");
            Console.WriteLine($"  played back the same: {(same ? "yes" : "NO")}");
            bool met = ratio >= 0.9 && same;
            Console.WriteLine($"  2x frame rate / normal play's: {BenchStats.F2(ratio)} (target ≥ 0.90: {(met ? "met" : "NOT met")})");
            return same;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
