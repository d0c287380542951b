using System.Diagnostics;
using System.Globalization;
using Crushpit.Content;
using Crushpit.Engine;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// Long play in one process, headless, to see memory stay flat: derby levels played by the autopilot and
/// reloaded at their end (or after a minute) for CRUSHPIT_SOAK_MINUTES of game time (default 30), then one
/// free-roam scene held for CRUSHPIT_SOAK_HOLD_MINUTES (default 30). Samples resident memory, the managed heap
/// after a full collection, and threads; prints the growth after a warm-up.
/// </summary>
public static class SoakBench
{
    private const float Dt = 1f / 60f;

    private readonly record struct Sample(double GameMinutes, int Reloads, double RssMB, double HeapMB, int Threads);

    public static int Run(CommandLine cmd)
    {
        double minutes = Minutes("CRUSHPIT_SOAK_MINUTES", 30), hold = Minutes("CRUSHPIT_SOAK_HOLD_MINUTES", 30);
        var dir = Path.Combine(Path.GetTempPath(), $"crushpit-bench-soak-{Environment.ProcessId}");
        int errors = 0;
        string firstError = "";
        var rt = new GameRuntime(new RuntimeOptions
        {
            DataDirectory = dir,
            Seed = cmd.Seed,
            Platform = new HeadlessPlatform(),
            LogSink = line =>
            {
                if (!line.StartsWith("[error]", StringComparison.Ordinal)) return;
                if (errors++ == 0) firstError = line;
            },
        });
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            GameScenes.Register(rt.Scenes);
            ContentHooks.Install(rt, autopilot: true);
            rt.Prefs.SetString(Crushpit.Kits.Ads.ConsentInformation.ChoiceKey, Crushpit.Kits.Ads.ConsentInformation.NonPersonalised);
            rt.Device.MemoryMB = 512; // no adverts: they pause play and are not what this measures

            Console.WriteLine($"bench soak: derby levels replayed with reloads for {minutes:0} game minutes, then free roam held for {hold:0}; seed {cmd.Seed}");
            var derby = Reloads(rt, minutes);
            Report("derby with reloads", derby);
            var held = Hold(rt, hold);
            Report("one free-roam scene held", held);
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        double wall = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        Console.WriteLine($"  error lines: {errors}{(errors > 0 ? "  first: " + firstError : "")}   wall {wall:0} s");
        return errors > 0 ? 1 : 0;
    }

    private static double Minutes(string env, double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable(env), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m >= 0 ? m : fallback;

    /// <summary>
    /// Levels 1 to 10 in turn, each played to its end or a minute, then the next loaded over it. One sample per
    /// round, taken as level 1 has just opened, so every sample sees the same scene.
    /// </summary>
    private static List<Sample> Reloads(GameRuntime rt, double minutes)
    {
        var samples = new List<Sample>();
        long frames = 0, total = (long)(minutes * 60 / Dt);
        int reloads = 0, level = 0;
        while (frames < total)
        {
            rt.Prefs.SetInt(Keys.SelectMode, 0);
            rt.Prefs.SetInt(Keys.SelectedLevelDerby, level);
            rt.Scenes.LoadNow(SceneFlow.Derby);
            reloads++;
            for (int f = 0; f < 60 / Dt && frames < total; f++, frames++)
            {
                rt.Frame(Dt);
                var c = DerbyTruckController.insta;
                var ui = UIManager_Derby.Insta;
                if (c != null && c.VictoryStarted && f % 600 == 599) break;
                if (ui?.FailPanel != null && ui.FailPanel.ActiveInHierarchy) break;
                // Skip the intro and the briefing as a player would.
                if (f == 30 && ui != null) ui.StartGame();
                if (level == 0 && f == 60) samples.Add(Measure(frames * Dt / 60, reloads));
            }
            level = (level + 1) % 10;
        }
        return samples;
    }

    private static List<Sample> Hold(GameRuntime rt, double minutes)
    {
        var samples = new List<Sample>();
        rt.Scenes.LoadNow(SceneFlow.FreeMode);
        long total = (long)(minutes * 60 / Dt);
        long every = Math.Max(1, total / 15);
        for (long f = 0; f < total; f++)
        {
            rt.Frame(Dt);
            if (f % every == 0) samples.Add(Measure(f * Dt / 60, 0));
        }
        samples.Add(Measure(total * Dt / 60, 0));
        return samples;
    }

    private static Sample Measure(double gameMinutes, int reloads)
    {
        // An aggressive collection gives freed segments back, so resident memory shows what is live, not what the
        // collector happened to keep at that moment.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        using var self = Process.GetCurrentProcess();
        return new Sample(gameMinutes, reloads, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(true) / 1048576.0, self.Threads.Count);
    }

    private static void Report(string what, List<Sample> s)
    {
        Console.WriteLine($"  {what}:");
        Console.WriteLine("    game min  reloads   RSS MB  heap MB  threads");
        foreach (var x in s) Console.WriteLine($"    {x.GameMinutes,8:0.0} {x.Reloads,8} {x.RssMB,8:0.0} {x.HeapMB,8:0.00} {x.Threads,8}");
        if (s.Count < 3) return;
        // Warm-up: the first two rounds over the ten levels (code compiled, pools filled), or the first third of a
        // run that holds one scene.
        var warm = s[0].Reloads > 0 && s.Count > 3 ? s[2] : s[s.Count / 3];
        var last = s[^1];
        double span = last.GameMinutes - warm.GameMinutes;
        double perHour = span > 0 ? 60 / span : 0;
        Console.WriteLine($"    after warm-up ({warm.GameMinutes:0} → {last.GameMinutes:0} game min): RSS {Signed(last.RssMB - warm.RssMB, 1)} MB ({Signed((last.RssMB - warm.RssMB) * perHour, 1)} MB per game hour), "
            + $"heap {Signed(last.HeapMB - warm.HeapMB, 2)} MB, threads {Signed(last.Threads - warm.Threads, 0)}"
            + (last.Reloads > warm.Reloads ? $", heap per reload {Signed((last.HeapMB - warm.HeapMB) * 1024 / (last.Reloads - warm.Reloads), 1)} kB" : ""));
    }

    private static string Signed(double v, int decimals)
    {
        double r = Math.Round(v, decimals);
        if (r == 0) r = 0; // no "-0"
        return (r >= 0 ? "+" : "") + r.ToString("F" + decimals, CultureInfo.InvariantCulture);
    }
}
