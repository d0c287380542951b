/*
 * Plays courses with the autopilot and tabulates how each run ended. Run makes one job per course
 * and seed, and Child hands each to a new process through BenchChild. There RunOne calls Play,
 * which steps a headless runtime frame by frame, and prints the outcome as one tab-separated line
 * that Child parses back. The course travels in an environment variable and the seed on the
 * command line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crushpit.Content;
using Crushpit.Content.Bulge;
using Crushpit.Engine;
using Crushpit.Game.Modes.Bulge;
using Crushpit.Game.Shell;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The crash course headless: each of the ten courses played by the autopilot (the player's keys, no upgrades)
/// from the briefing to the end of the run, on a few seeds from --seed. Every run is its own child process (the
/// scene keeps run statics), several at a time. Prints one line per run and a summary line last.
/// Courses are stored numbers: CRUSHPIT_BENCH_LEVELS=2,5 (default all ten); seeds per course: CRUSHPIT_BENCH_RUNS=3.
/// </summary>
public static class BulgeBench
{
    /// <summary>
    /// Simulated time per frame; nothing waits for the real clock, so a run goes as fast as the
    /// machine allows.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>One run as the child prints it.</summary>
    public readonly record struct Outcome(int Course, int Seed, string End, float Distance, int Score, float Seconds, float LastZ, int Errors, string FirstError);

    /// <summary>
    /// Returns 0 even when runs fail to finish or report; only the printed lines tell. Unreadable
    /// course numbers throw.
    /// </summary>
    public static int Run(CommandLine cmd)
    {
        // These numbers start at 0 and index the course list, while the output adds one: "2,5" is
        // printed as courses 3 and 6.
        var courses = (Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_LEVELS") ?? "0,1,2,3,4,5,6,7,8,9")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        // A missing, unreadable, zero or negative count falls back to 3.
        int runs = int.TryParse(Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_RUNS"), out var r) && r > 0 ? r : 3;
        var jobs = new List<(int Course, int Seed)>();
        foreach (var c in courses) for (int s = 0; s < runs; s++) jobs.Add((c, cmd.Seed + s));
        // Each job writes only its own slot, so the threads need no lock and the table keeps job
        // order. Null means the child printed no outcome.
        var results = new Outcome?[jobs.Count];
        long t0 = Stopwatch.GetTimestamp();
        // Half the processors, at least one: 8 give four children at a time.
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
            results[i] = Child(jobs[i].Course, jobs[i].Seed));
        double wall = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;

        Console.WriteLine($"bench bulge: courses {string.Join(", ", courses.Select(c => c + 1))}, seeds {cmd.Seed}..{cmd.Seed + runs - 1}, autopilot, no upgrades, headless, {wall:0} s wall");
        Console.WriteLine("  course  landscape  seed  end          distance m   score   time s  errors");
        int finished = 0, failedRuns = 0;
        var notAll = new List<int>();
        for (int i = 0; i < jobs.Count; i++)
        {
            var (course, seed) = jobs[i];
            string land = BulgeCourses.All[course].Desert ? "desert" : "forest";
            if (results[i] is not { } o) { failedRuns++; Console.WriteLine($"  {course + 1,6}  {land,-9}  {seed,4}  (run failed to report)"); continue; }
            if (o.End == "finish") finished++;
            Console.WriteLine($"  {course + 1,6}  {land,-9}  {seed,4}  {(o.End == "finish" ? "finished" : o.End + " @z" + o.LastZ.ToString("0", CultureInfo.InvariantCulture)),-12} {o.Distance,10:0.0}  {o.Score,6}  {o.Seconds,7:0.0}  {o.Errors,6}{(o.Errors > 0 ? "  first: " + o.FirstError : "")}");
        }
        // A single run that ended otherwise, or did not report, puts the course on this list, as
        // the pattern also matches null.
        foreach (var c in courses)
            if (results.Where((o, i) => jobs[i].Course == c).Any(o => o is not { End: "finish" })) notAll.Add(c + 1);
        Console.WriteLine($"bulge: {finished}/{jobs.Count} runs finished; every seed finished on {courses.Length - notAll.Count}/{courses.Length} courses"
            + (notAll.Count > 0 ? $" (not on {string.Join(", ", notAll)})" : "") + (failedRuns > 0 ? $"; {failedRuns} runs did not report" : ""));
        return 0;
    }

    /// <summary>
    /// Field 0 is the "run" tag; the rest must keep the order in which RunOne prints them. A field
    /// that does not parse throws, which ends the whole bench.
    /// </summary>
    private static Outcome? Child(int course, int seed)
    {
        var f = BenchChild.LastRunLine("bulge-one", seed, ("CRUSHPIT_BENCH_LEVEL", course.ToString(CultureInfo.InvariantCulture)));
        if (f == null) return null;
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return new Outcome(course, seed, f[1], F(2), I(3), F(4), F(5), I(6), f.Length > 7 ? f[7] : "");
    }

    /// <summary>One course and seed in this process; the last line is the outcome, tab separated.</summary>
    public static int RunOne(CommandLine cmd)
    {
        int course = int.TryParse(Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_LEVEL"), out var l) ? l : 0;
        // Trace lines begin with "t=", so they cannot be taken for the outcome line, which begins
        // with "run ".
        var o = Play(course, cmd.Seed, Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_TRACE") == "1");
        // Numbers are written with a point in any locale, as Child reads them. Tabs in the error
        // text become spaces, or they would split it into extra fields.
        Console.WriteLine(string.Join('\t', "run " + course, o.End, o.Distance.ToString("0.0", CultureInfo.InvariantCulture), o.Score,
            o.Seconds.ToString("0.0", CultureInfo.InvariantCulture), o.LastZ.ToString("0.0", CultureInfo.InvariantCulture), o.Errors, o.FirstError.Replace('\t', ' ')));
        return 0;
    }

    /// <summary>Plays one course from the scene's opening until the run ends (or two minutes); the time is from START.</summary>
    public static Outcome Play(int course, int seed, bool trace = false)
    {
        // Process, course and seed in the name keep runs that go on side by side out of each
        // other's data.
        var dir = Path.Combine(Path.GetTempPath(), $"crushpit-bench-bulge-{Environment.ProcessId}-{course}-{seed}");
        // Filled by the log sink below; the outcome carries the count and the first line.
        var errors = new List<string>();
        var rt = new GameRuntime(new RuntimeOptions
        {
            DataDirectory = dir,
            Seed = seed,
            Platform = new HeadlessPlatform(),
            LogSink = line => { if (line.StartsWith("[error]", StringComparison.Ordinal)) errors.Add(line); },
        });
        try
        {
            GameScenes.Register(rt.Scenes);
            ContentHooks.Install(rt, true);
            // The mode and course are stored before the scene is loaded, so they are in place when
            // it starts.
            rt.Prefs.SetInt(Keys.SelectMode, 1);
            rt.Prefs.SetInt(Keys.SelectedLevelBulgh, course);
            rt.Prefs.SetInt(Keys.IsNextLevelsBulge, 0);
            rt.Scenes.LoadNow(SceneFlow.Bulgh);
            float played = 0f;
            // 7,200 frames are 120 simulated seconds, counted from the load, so the briefing uses
            // up part of them.
            for (int f = 0; f < 120 * 60; f++)
            {
                rt.Frame(Dt);
                var m = C_GameManager.instance;
                if (m == null) continue;
                // Grows only once the game has started, so it can be well below the time
                // simulated.
                if (m.gameStarted) played += Dt;
                // Every 30 frames is twice per simulated second.
                if (trace && f % 30 == 0 && m.playerVehicle is { } pv)
                {
                    var p = pv.Transform.Position;
                    Console.WriteLine($"t={played,5:0.0} ({p.X,6:0.0} {p.Y,5:0.0} {p.Z,6:0.0}) {pv.speed,5:0} km/h crashed {pv.isCrashed} launched {pv.Launched} burst {pv.TyresBurst} wait {rt.FindObjectOfType<BulgeAutopilot>()?.Waiting}");
                }
                if (m.Finished)
                {
                    float z = m.playerVehicle?.Transform.Position.Z ?? 0f;
                    return new Outcome(course, seed, m.EndReason, m.distance, m.score, played, z, errors.Count, errors.FirstOrDefault() ?? "");
                }
            }
            var mm = C_GameManager.instance;
            // The limit was reached with the run still going, reported as "open"; without a
            // manager or vehicle the figures are zero.
            return new Outcome(course, seed, "open", mm?.distance ?? 0f, mm?.score ?? 0, played, mm?.playerVehicle?.Transform.Position.Z ?? 0f, errors.Count, errors.FirstOrDefault() ?? "");
        }
        finally
        {
            // The runtime goes before its data directory is deleted. A failed delete is ignored,
            // so it cannot replace the outcome already worked out.
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
