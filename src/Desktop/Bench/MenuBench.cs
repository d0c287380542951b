using System.Diagnostics;
using Crushpit.Engine;
using Crushpit.Game.Shell;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The main menu headless: how long the scene takes to build, and the cost and allocations of a steady frame on
/// the home panel and in the garage (turntables turning, reward timers and coin labels running).
/// </summary>
public static class MenuBench
{
    private const int Warmup = 300, Frames = 3000;

    public static int Run(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-menubench-" + Environment.ProcessId);
        try
        {
            using var rt = new GameRuntime(new RuntimeOptions { DataDirectory = dir });
            Crushpit.Content.GameScenes.Register(rt.Scenes);
            Crushpit.Content.ContentHooks.Install(rt, autopilot: false);
            rt.Device.MemoryMB = 512; // no adverts: the menu alone
            rt.Prefs.SetInt(Keys.First, 1);
            const float dt = 1f / 60f;

            long b0 = Stopwatch.GetTimestamp();
            rt.Scenes.LoadNow(SceneFlow.MainMenu);
            rt.Frame(dt);
            double buildMs = (Stopwatch.GetTimestamp() - b0) * 1000.0 / Stopwatch.Frequency;

            var home = Measure(rt, dt, out long homeBytes);
            var menu = Crushpit.Game.Menus.Derby_MainMenu.instaMain!;
            menu.MainMenuEnabling[Crushpit.Game.Menus.Derby_MainMenu.Home].SetActive(false);
            menu.MainMenuEnabling[Crushpit.Game.Menus.Derby_MainMenu.Garage].SetActive(true);
            var garage = Measure(rt, dt, out long garageBytes);

            Console.WriteLine($"menu scene build: {BenchStats.F(buildMs)} ms");
            Console.WriteLine($"home frame: median {BenchStats.F(home.Median)} us, p99 {BenchStats.F(home.P99)} us, {BenchStats.F((double)homeBytes / Frames)} bytes/frame");
            Console.WriteLine($"garage frame: median {BenchStats.F(garage.Median)} us, p99 {BenchStats.F(garage.P99)} us, {BenchStats.F((double)garageBytes / Frames)} bytes/frame");
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static BenchStats Measure(GameRuntime rt, float dt, out long bytes)
    {
        for (int f = 0; f < Warmup; f++) rt.Frame(dt);
        var stats = new BenchStats(Frames);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(dt);
            stats.Add(t0, Stopwatch.GetTimestamp());
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        return stats;
    }
}
