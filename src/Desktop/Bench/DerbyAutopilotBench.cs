using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crushpit.Content;
using Crushpit.Engine;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Desktop.Bench;

/// <summary>Who drives the player's truck in a bench run.</summary>
public enum BenchDriver
{
    /// <summary>Presses START, then touches nothing.</summary>
    Idle,
    /// <summary>Presses START, then holds W for the whole level.</summary>
    HoldW,
    /// <summary>The autopilot: a competent player.</summary>
    Autopilot,
}

/// <summary>
/// The derby's difficulty curve, headless: each level played from the scene's opening through the intro and
/// briefing to victory or failure by three drivers (idle, hold-W, autopilot), for ten seeds from --seed. Every
/// run is its own child process (the derby keeps static singletons), several at a time. Prints a table of wins
/// per level and driver against the targets, then each autopilot run.
/// Levels are stored numbers: CRUSHPIT_BENCH_LEVELS=0,5 (default all ten); drivers: CRUSHPIT_BENCH_DRIVERS=autopilot
/// (default idle,holdw,autopilot); runs per level: CRUSHPIT_BENCH_RUNS=10.
/// </summary>
public static class DerbyAutopilotBench
{
    private const float Dt = 1f / 60f;

    /// <summary>One finished run as the child prints it.</summary>
    public readonly record struct Outcome(int Level, int Seed, BenchDriver Driver, bool Won, bool Failed, float PlaySeconds, float ClockLeft, int Wrecks, int Total, float Health, int Errors, string FirstError);

    /// <summary>What each driver should manage: the autopilot's wins (of ten) for levels 1, 6 and 10; idle none; hold-W at most level 1.</summary>
    public static string Target(BenchDriver d, int level) => d switch
    {
        BenchDriver.Idle => "0",
        BenchDriver.HoldW => level == 0 ? "any" : "0",
        _ => level is 0 or 5 ? ">=9" : level == 9 ? ">=6" : "",
    };

    private static bool Meets(BenchDriver d, int level, int wins, int runs) => d switch
    {
        BenchDriver.Idle => wins == 0,
        BenchDriver.HoldW => level == 0 || wins == 0,
        _ => level is 0 or 5 ? wins * 10 >= runs * 9 : level == 9 ? wins * 10 >= runs * 6 : true,
    };

    public static int Run(CommandLine cmd)
    {
        var levels = (Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_LEVELS") ?? "0,1,2,3,4,5,6,7,8,9")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var drivers = (Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_DRIVERS") ?? "idle,holdw,autopilot")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => Enum.Parse<BenchDriver>(s, ignoreCase: true)).ToArray();
        int runs = int.TryParse(Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_RUNS"), out var r) && r > 0 ? r : 10;
        var jobs = new List<(int Level, int Seed, BenchDriver Driver)>();
        // Slow runs (idle and hold-W play out the clock) first, so the pool ends on short ones.
        foreach (var d in drivers.OrderBy(d => d == BenchDriver.Autopilot))
            foreach (var l in levels) for (int s = 0; s < runs; s++) jobs.Add((l, cmd.Seed + s, d));

        var results = new Outcome?[jobs.Count];
        long t0 = Stopwatch.GetTimestamp();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            var (level, seed, driver) = jobs[i];
            results[i] = Child(level, seed, driver);
        });
        double wall = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;

        Console.WriteLine($"bench derby-autopilot: levels {string.Join(", ", levels.Select(l => l + 1))}, drivers {string.Join(", ", drivers)}, seeds {cmd.Seed}..{cmd.Seed + runs - 1}, headless, {wall:0} s wall");
        var header = "  level" + string.Concat(drivers.Select(d => $"  {d,-18}")) + "  autopilot time to win (median / slowest)";
        Console.WriteLine(header);
        bool allMet = true;
        foreach (var level in levels)
        {
            var line = $"  {level + 1,5}";
            foreach (var d in drivers)
            {
                var mine = results.Where(o => o is { } x && x.Level == level && x.Driver == d).Select(o => o!.Value).ToList();
                int wins = mine.Count(o => o.Won && o.Errors == 0);
                int crashed = runs - mine.Count;
                bool met = Meets(d, level, wins, runs) && crashed == 0;
                allMet &= met;
                string target = Target(d, level);
                line += $"  {wins,2}/{runs,-2} {(target.Length > 0 ? "(" + target + ")" : ""),-7}{(met ? "  " : " !")}{(crashed > 0 ? $"{crashed}x" : "  "),-3}";
            }
            var ap = results.Where(o => o is { } x && x.Level == level && x.Driver == BenchDriver.Autopilot && x.Won).Select(o => o!.Value.PlaySeconds).OrderBy(x => x).ToList();
            if (ap.Count > 0) line += $"  {ap[ap.Count / 2],4:0} s / {ap[^1],4:0} s";
            Console.WriteLine(line);
        }
        Console.WriteLine(allMet ? "  every target met" : "  targets marked ! are missed");
        foreach (var d in drivers)
        {
            Console.WriteLine($"  {d} runs:");
            foreach (var o in results.Where(o => o is { } x && x.Driver == d).Select(o => o!.Value).OrderBy(o => o.Level).ThenBy(o => o.Seed))
                Console.WriteLine($"    level {o.Level + 1,2} seed {o.Seed,3}: {(o.Won ? "won " : o.Failed ? "LOST" : "OPEN")}  {o.Wrecks,2}/{(o.Total > 99 ? "?" : o.Total.ToString(CultureInfo.InvariantCulture)),-2} wrecks  {o.PlaySeconds,5:0} s played  {o.ClockLeft,4:0} s left  health {o.Health,3:0}  errors {o.Errors}{(o.Errors > 0 ? "  first: " + o.FirstError : "")}");
        }
        return 0;
    }

    private static Outcome? Child(int level, int seed, BenchDriver driver)
    {
        var f = BenchChild.LastRunLine("derby-autopilot-one", seed,
            ("CRUSHPIT_BENCH_LEVEL", level.ToString(CultureInfo.InvariantCulture)), ("CRUSHPIT_BENCH_DRIVER", driver.ToString()));
        if (f == null) return null;
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return new Outcome(level, seed, driver, f[1] == "won", f[1] == "lost", F(2), F(3), I(4), I(5), F(6), I(7), f.Length > 8 ? f[8] : "");
    }

    /// <summary>One level and seed in this process; the last line is the outcome, tab separated.</summary>
    public static int RunOne(CommandLine cmd)
    {
        int level = int.TryParse(Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_LEVEL"), out var l) ? l : 0;
        var driver = Enum.TryParse<BenchDriver>(Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_DRIVER"), true, out var d) ? d : BenchDriver.Autopilot;
        // CRUSHPIT_BENCH_TRACE=1 prints where the trucks are every ten seconds of play, to see why a run is lost.
        var o = Play(level, cmd.Seed, Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_TRACE") == "1" ? Trace : null, driver);
        Console.WriteLine(string.Join('\t', "run " + level, o.Won ? "won" : o.Failed ? "lost" : "open",
            o.PlaySeconds.ToString("0.0", CultureInfo.InvariantCulture), o.ClockLeft.ToString("0.0", CultureInfo.InvariantCulture),
            o.Wrecks, o.Total, o.Health.ToString("0.0", CultureInfo.InvariantCulture), o.Errors, o.FirstError.Replace('\t', ' ')));
        return 0;
    }

    /// <summary>A fresh engine on a temporary folder with the derby level stored and the autopilot on (or off).</summary>
    public static (GameRuntime Runtime, List<string> Errors, string Dir) Open(int level, int seed, bool autopilot = true)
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
        ContentHooks.Install(rt, autopilot);
        rt.Prefs.SetInt(Keys.SelectMode, 0);
        rt.Prefs.SetInt(Keys.SelectedLevelDerby, level);
        rt.Scenes.LoadNow(SceneFlow.Derby);
        return (rt, errors, dir);
    }

    /// <summary>Plays one level until its victory, its fail panel, or the countdown plus two minutes; <paramref name="perFrame"/> sees each frame.</summary>
    public static Outcome Play(int level, int seed, Action<GameRuntime, int>? perFrame, BenchDriver driver = BenchDriver.Autopilot)
    {
        var (rt, errors, dir) = Open(level, seed, driver == BenchDriver.Autopilot);
        try
        {
            var c = DerbyTruckController.insta!;
            int limit = (int)((DerbyTime(level) + 120) / Dt);
            float played = 0f;
            bool won = false, failed = false;
            TimeManager_Derby? clock = null;
            var typing = rt.FindObjectOfType<MY_TextTyping>(includeInactive: true);
            var adView = rt.FindObjectOfType<Crushpit.Game.Ads.AdOverlayView>(includeInactive: true);
            for (int f = 0; f < limit; f++)
            {
                // Without the autopilot the bench is the player: it waits out the intro, presses START once the
                // briefing offers it, closes adverts, and holds W if that is its way to play.
                if (driver != BenchDriver.Autopilot)
                {
                    var start = typing?.OKY_BTN?.GetComponent<Button>();
                    if (start != null && start.SceneObject.ActiveInHierarchy) start.Click();
                    var close = adView?.CloseButton;
                    if (close != null && close.SceneObject.ActiveInHierarchy) close.Click();
                    if (driver == BenchDriver.HoldW) rt.Input.SetKey(Key.W, true);
                }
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
            var health = c.PlayerVehicle != null && EngineObject.IsAlive(c.PlayerVehicle) ? c.PlayerVehicle.GetComponent<Crushpit.Game.Combat.PlayerHealth>()?.health ?? 0f : 0f;
            return new Outcome(level, seed, driver, won, failed, played, clock?.timeToCompleteLevel ?? 0f, c.count, c.WinTotal, health, errors.Count, errors.FirstOrDefault() ?? "");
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
            Console.WriteLine($"    {o.Name,-12} {V(o.Transform.Position)} {ec?.Speed ?? 0,5:0} km/h hp {h?.health ?? 0,4:0} dead {h?.IsDead} ai {eai?.Enabled} {eai?.FightState} up {Vector3.Transform(Vector3.UnitY, o.Transform.Rotation).Y:0.00}");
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

    private static float DerbyTime(int level) => Crushpit.Content.Derby.DerbyLevels.Rules[Math.Clamp(level, 0, Crushpit.Content.Derby.DerbyLevels.Rules.Length - 1)].Seconds;
}
