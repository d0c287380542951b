using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crushpit.Content;
using Crushpit.Engine;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The derby played by the autopilot, headless: each level (default 1 and 6) from the scene's opening through the
/// intro and briefing to victory or failure, for ten seeds from --seed. Every run is its own child process (the
/// derby keeps static singletons), several at a time. Prints wins, game seconds to win and error lines per run.
/// Levels are stored numbers: CRUSHPIT_BENCH_LEVELS=0,5; runs per level: CRUSHPIT_BENCH_RUNS=10.
/// </summary>
public static class DerbyAutopilotBench
{
    private const float Dt = 1f / 60f;

    /// <summary>One finished run as the child prints it.</summary>
    public readonly record struct Outcome(int Level, int Seed, bool Won, bool Failed, float PlaySeconds, float ClockLeft, int Wrecks, int Total, int Errors, string FirstError);

    public static int Run(CommandLine cmd)
    {
        var levels = (Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_LEVELS") ?? "0,5")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int runs = int.TryParse(Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_RUNS"), out var r) && r > 0 ? r : 10;
        var jobs = new List<(int Level, int Seed)>();
        foreach (var l in levels) for (int s = 0; s < runs; s++) jobs.Add((l, cmd.Seed + s));

        var results = new Outcome?[jobs.Count];
        long t0 = Stopwatch.GetTimestamp();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            var (level, seed) = jobs[i];
            results[i] = Child(level, seed);
        });
        double wall = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;

        Console.WriteLine($"bench derby-autopilot: levels {string.Join(", ", levels.Select(l => l + 1))} (stored {string.Join(", ", levels)}), seeds {cmd.Seed}..{cmd.Seed + runs - 1}, headless, {wall:0} s wall");
        int allWins = 0, allRuns = 0;
        foreach (var level in levels)
        {
            var mine = results.Where(o => o is { } x && x.Level == level).Select(o => o!.Value).ToList();
            int missing = runs - mine.Count;
            int wins = mine.Count(o => o.Won && o.Errors == 0);
            allWins += wins; allRuns += runs;
            var times = mine.Where(o => o.Won).Select(o => o.PlaySeconds).OrderBy(x => x).ToList();
            string median = times.Count > 0 ? times[times.Count / 2].ToString("0", CultureInfo.InvariantCulture) + " s" : "-";
            string worst = times.Count > 0 ? times[^1].ToString("0", CultureInfo.InvariantCulture) + " s" : "-";
            Console.WriteLine($"  level {level + 1}: {wins}/{runs} won clean (target >= 9)   time to win median {median}, slowest {worst}{(missing > 0 ? $"   {missing} runs crashed" : "")}");
            foreach (var o in mine.OrderBy(o => o.Seed))
                Console.WriteLine($"    seed {o.Seed,3}: {(o.Won ? "won " : o.Failed ? "LOST" : "OPEN")}  {o.Wrecks}/{o.Total} wrecks  {o.PlaySeconds,5:0} s played  {o.ClockLeft,4:0} s left  errors {o.Errors}{(o.Errors > 0 ? "  first: " + o.FirstError : "")}");
        }
        Console.WriteLine($"  total: {allWins}/{allRuns}");
        return 0;
    }

    private static Outcome? Child(int level, int seed)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var dll = typeof(DerbyAutopilotBench).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--bench", "derby-autopilot-one", "--seed", seed.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        psi.Environment["CRUSHPIT_BENCH_LEVEL"] = level.ToString(CultureInfo.InvariantCulture);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? last = null, line;
        while ((line = p.StandardOutput.ReadLine()) != null) if (line.StartsWith("run ", StringComparison.Ordinal)) last = line;
        p.WaitForExit();
        if (last == null) return null;
        var f = last.Split('\t');
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return new Outcome(level, seed, f[1] == "won", f[1] == "lost", F(2), F(3), I(4), I(5), I(6), f.Length > 7 ? f[7] : "");
    }

    /// <summary>One level and seed in this process; the last line is the outcome, tab separated.</summary>
    public static int RunOne(CommandLine cmd)
    {
        int level = int.TryParse(Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_LEVEL"), out var l) ? l : 0;
        // CRUSHPIT_BENCH_TRACE=1 prints where the trucks are every ten seconds of play, to see why a run is lost.
        var o = Play(level, cmd.Seed, Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_TRACE") == "1" ? Trace : null);
        Console.WriteLine(string.Join('\t', "run " + level, o.Won ? "won" : o.Failed ? "lost" : "open",
            o.PlaySeconds.ToString("0.0", CultureInfo.InvariantCulture), o.ClockLeft.ToString("0.0", CultureInfo.InvariantCulture),
            o.Wrecks, o.Total, o.Errors, o.FirstError.Replace('\t', ' ')));
        return 0;
    }

    /// <summary>A fresh engine on a temporary folder with the derby level stored and the autopilot on.</summary>
    public static (GameRuntime Runtime, List<string> Errors, string Dir) Open(int level, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"crushpit-bench-derby-{Environment.ProcessId}-{level}-{seed}");
        var errors = new List<string>();
        var rt = new GameRuntime(new RuntimeOptions
        {
            DataDirectory = dir,
            Seed = seed,
            Platform = new HeadlessPlatform(),
            LogSink = line => { if (line.StartsWith("[error]", StringComparison.Ordinal)) errors.Add(line); },
        });
        GameScenes.Register(rt.Scenes);
        ContentHooks.Install(rt, autopilot: true);
        rt.Prefs.SetInt(Keys.SelectMode, 0);
        rt.Prefs.SetInt(Keys.SelectedLevelDerby, level);
        rt.Scenes.LoadNow(SceneFlow.Derby);
        return (rt, errors, dir);
    }

    /// <summary>Plays one level until its victory, its fail panel, or the countdown plus a minute; <paramref name="perFrame"/> sees each frame.</summary>
    public static Outcome Play(int level, int seed, Action<GameRuntime, int>? perFrame)
    {
        var (rt, errors, dir) = Open(level, seed);
        try
        {
            var c = DerbyTruckController.insta!;
            int limit = (int)((DerbyTime(level) + 120) / Dt);
            float played = 0f;
            bool won = false, failed = false;
            TimeManager_Derby? clock = null;
            for (int f = 0; f < limit; f++)
            {
                rt.Frame(Dt);
                perFrame?.Invoke(rt, f);
                var ui = UIManager_Derby.Insta;
                var group = level < c.Derby_Levels.Count ? c.Derby_Levels[level] : null;
                if (group != null && group.ActiveInHierarchy)
                {
                    played += Dt * rt.Timing.TimeScale;
                    clock ??= group.GetComponentInChildren<TimeManager_Derby>();
                }
                if (c.VictoryStarted) { won = true; break; }
                if (ui?.FailPanel != null && ui.FailPanel.ActiveInHierarchy) { failed = true; break; }
            }
            return new Outcome(level, seed, won, failed, played, clock?.timeToCompleteLevel ?? 0f, c.count, c.WinTotal, errors.Count, errors.FirstOrDefault() ?? "");
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Trace(GameRuntime rt, int frame)
    {
        var c = DerbyTruckController.insta;
        if (Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_TRACE_FRAMES") == "1" && c?.PlayerVehicle is { } pv)
        {
            Console.WriteLine($"f{frame} {pv.Transform.Position.X:0.00000} {pv.Transform.Position.Z:0.00000}");
        }
        if (frame % 600 != 0) return;
        var p = c?.PlayerVehicle;
        if (c == null || p == null || !p.ActiveInHierarchy) return;
        var ai = p.GetComponent<Crushpit.Kits.Vehicle.VehicleAI>();
        var car = p.GetComponent<Crushpit.Kits.Vehicle.VehicleController>();
        var ph = p.GetComponent<Crushpit.Game.Combat.PlayerHealth>();
        Console.WriteLine($"t={frame / 60,4}s player {V(p.Transform.Position)} {car?.Speed ?? 0,5:0} km/h hp {ph?.health ?? 0:0} target {ai?.Target?.SceneObject.Name ?? "-"} count {c.count} ai {ai?.Enabled} thr {car?.Throttle:0.0} brk {car?.Brake:0.0} str {car?.Steer:0.0} wheels {car?.GroundedWheels} ground {GroundNames(car)} rev {ai?.Reversing}");
        var group = c.Derby_Levels[c.Level].Find("Enemies");
        void Show(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            var h = o.GetComponent<Crushpit.Game.Combat.EnemyHealthBase>();
            var ec = o.GetComponent<Crushpit.Kits.Vehicle.VehicleController>();
            var eai = o.GetComponent<Crushpit.Kits.Vehicle.VehicleAI>();
            Console.WriteLine($"    {o.Name,-12} {V(o.Transform.Position)} {ec?.Speed ?? 0,5:0} km/h hp {h?.health ?? 0,4:0} dead {h?.IsDead} ai {eai?.Enabled} up {Vector3.Transform(Vector3.UnitY, o.Transform.Rotation).Y:0.00}");
        }
        if (group != null) foreach (var t in group.Transform.Children) Show(t.SceneObject);
        foreach (var b in c.bossEnemies) Show(b);
        foreach (var b in c.Boss_Enemy_NoFire) Show(b);
    }

    private static string GroundNames(Crushpit.Kits.Vehicle.VehicleController? car)
    {
        if (car == null) return "";
        var names = new List<string>();
        foreach (var w in car.Wheels) names.Add(w.Ground?.SceneObject.Name ?? "-");
        return string.Join(",", names);
    }

    private static string V(Vector3 v) => $"({v.X,6:0.0} {v.Y,5:0.0} {v.Z,6:0.0})";

    private static float DerbyTime(int level) => Crushpit.Content.Derby.DerbyLevels.TimeToComplete[Math.Clamp(level, 0, 9)];
}
