/*
 * Measures what the game costs on top of its physics engine and on top of plain drawing, and
 * prints the figures beside their targets; a missed target does not change the exit code. Run
 * calls Headless and then Windowed, and both bring the level into play through ReachPlay before
 * they sample frames into BenchStats. Headless depends on the order in which its clocks are hooked
 * up: the raw mirror first, then RawStepClock on the game's own step, then PhaseClock as the last
 * system, since each relies on marks left by the one before. Windowed has its own runtime, data
 * folder and per-kind WindowStats.
 */
using System.Diagnostics;
using Crushpit.Desktop.Devices;
using Crushpit.Desktop.Hosts;
using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Crushpit.Game.Modes.Derby;
using Raylib_cs;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// Derby level 10 (stored 9) played by the autopilot: 3,600 frames from the level's start, headless, timing the whole
/// frame (game logic + physics) against a separate bare Jitter2 world fed the same bodies and stepped alongside
/// (<see cref="RawMirror"/>), median to worst, with bytes allocated per frame. Then, when a display is there, the same
/// level in a 1280×720 window: frames per second at each quality level.
/// </summary>
public static class DerbyBench
{
    /// <summary>
    /// Level is the stored index, so 9 is the level shown as 10. Warmup and Frames are counted in
    /// frames of 1/60 s: 300 is 5 s of play left unmeasured, and 3,600 is the 60 s measured after
    /// it. WindowWarmup is a count of frames whose length is wall-clock time, so it has no fixed
    /// duration.
    /// </summary>
    private const int Level = 9, Frames = 3_600, Warmup = 300, LevelFrames = 300, WindowWarmup = 240;
    /// <summary>
    /// The fixed frame time keeps the headless run independent of the machine's speed; the window
    /// part steps by wall clock instead.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The exit code is 1 only when the windowed part cannot open its window or never reaches play.
    /// A headless run that never starts prints a line, and control still goes on to the window.
    /// </summary>
    public static int Run(CommandLine cmd)
    {
        // CRUSHPIT_BENCH_PART=headless or window runs one part alone.
        var part = Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_PART");
        // A value other than "window" or "headless", or no value at all, runs both parts, because
        // each test looks only for the one word that rules its part out.
        if (part != "window") Headless(cmd.Seed);
        if (part == "headless") return 0;
        // Having no display counts as a skip, not a failure, so a machine without a screen still
        // gets exit code 0 after its headless figures.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  window: skipped (no display; run under xvfb-run -a)");
            return 0;
        }
        return Windowed(cmd);
    }

    /// <summary>Sums the time Jitter2 spends in its own step, from its pre-step to its post-step event.</summary>
    private sealed class RawStepClock
    {
        /// <summary>
        /// Start marks of the step in progress, written by Pre and read by Post. The byte count
        /// belongs to the calling thread, so the difference means something only if both events are
        /// raised on the same thread.
        /// </summary>
        private long started, startBytes;
        /// <summary>
        /// FrameTicks is summed over the steps of one frame and must be zeroed by the caller before
        /// each frame, as must FrameSteps. Bytes is different: it runs on across frames and is
        /// zeroed once, after the warm-up. LastPre and LastPost hold the latest step's edges, from
        /// which PhaseClock works out the time on either side of the step.
        /// </summary>
        public long FrameTicks, Bytes, FirstPre, LastPre, LastPost;
        public int FrameSteps;
        public void Pre(Jitter2.TimeStep _)
        {
            // The byte counter is read before the timestamp, and in Post after it, so the cost of
            // reading it stays outside the timed span.
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            started = LastPre = Stopwatch.GetTimestamp();
            if (FirstPre == 0) FirstPre = started;
        }
        public void Post(Jitter2.TimeStep _)
        {
            LastPost = Stopwatch.GetTimestamp();
            // Adds instead of assigning, since one frame may run several fixed steps: two steps of
            // 300 and 200 ticks leave FrameTicks at 500 and FrameSteps at 2.
            FrameTicks += LastPost - started;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - startBytes;
            FrameSteps++;
        }
    }

    /// <summary>
    /// Plays the same level once unmeasured, so the frames measured run the JIT's optimised code (tiered compilation
    /// re-compiles a method only after ~30 calls and a quiet 100 ms, so a cold run measures mostly first-tier code,
    /// which the game never runs after its first seconds). CRUSHPIT_BENCH_COLD=1 skips it.
    /// </summary>
    private static void WarmUpPass(int seed)
    {
        // The same level and seed as the measured run, so the same code paths are the ones warmed.
        var (rt, _, dir) = DerbyAutopilotBench.Open(Level, seed);
        try
        {
            // The early return still passes through finally, so the runtime and its folder are
            // released when the level never starts.
            if (!ReachPlay(rt, f => rt.Frame(Dt))) return;
            // The mirror is attached here too, so its copying and stepping code is warmed along
            // with the game's. Being declared inside the try, it is disposed before the runtime
            // whose physics it follows.
            using var mirror = new RawMirror(PhysicsWorld.Of(rt));
            for (int i = 0; i < Warmup + Frames; i++) rt.Frame(Dt);
        }
        finally
        {
            // The runtime goes before the folder it was given as its data directory. The folder
            // has to be cleared because Open builds its name from process id, level and seed, so
            // the measured run that follows uses the very same path.
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Splits a frame at the moments the engine gives a system (added last, so it runs after every other system's):
    /// starts and UI events; fixed updates and the sync into Jitter2 (up to its pre-step event, less the raw world's step); the sync out, contacts
    /// and other systems after its post-step; the frame's updates, sequences, delayed calls and late updates; the end.
    /// </summary>
    private sealed class PhaseClock : IFrameSystem
    {
        /// <summary>
        /// Read for LastPre and LastPost. This clock never times Jitter2's step itself; that span
        /// is left out here and reported from the step clock's FrameTicks.
        /// </summary>
        private readonly RawStepClock raw;
        private readonly RawMirror mirror;
        /// <summary>
        /// start is the frame's first tick; mark is the end of the last span already booked. Each
        /// callback books the time since mark and moves it on, so the spans follow one another
        /// without overlap.
        /// </summary>
        private long start, mark;
        public long Early, Fixed, Post, Updates;
        public PhaseClock(RawStepClock raw, RawMirror mirror) { this.raw = raw; this.mirror = mirror; }
        /// <summary>
        /// Must be called with the frame's start tick before every frame. Without it the totals
        /// would run on and the early phase would be counted from an older frame.
        /// </summary>
        public void Begin(long t0) { start = mark = t0; Early = Fixed = Post = Updates = 0; }
        /// <summary>The ticks from the late frame to <paramref name="t1"/>: destroys and the end of the frame.</summary>
        public long End(long t1) => t1 - mark;
        /// <summary>
        /// Everything from the frame's start to this call is the early phase, and the first fixed
        /// step is counted from here.
        /// </summary>
        void IFrameSystem.EarlyFrame() { long now = Stopwatch.GetTimestamp(); Early += now - start; mark = now; }
        void IFrameSystem.FixedStep(float dt)
        {
            // Runs after the step, so both edges are known. With mark 100, 40 ticks spent by the
            // mirror, the step running from 190 to 260 and now 275, Fixed gains 190 - 100 - 40 =
            // 50 and Post gains 275 - 260 = 15; the 70 ticks between belong to Jitter2. A second
            // step in the same frame is counted from the new mark, 275.
            long now = Stopwatch.GetTimestamp();
            // The separate raw world's step ran just before the game's: not the game's time.
            Fixed += raw.LastPre - mark - mirror.LastSpentTicks;
            Post += now - raw.LastPost;
            mark = now;
        }
        /// <summary>
        /// In a frame without a fixed step, mark still stands at the early call, so Updates then
        /// covers the whole stretch between the early and late calls.
        /// </summary>
        void IFrameSystem.LateFrame() { long now = Stopwatch.GetTimestamp(); Updates += now - mark; mark = now; }
    }

    /// <summary>
    /// Opens a fresh runtime, brings the level into play, attaches the clocks, discards the warm-up
    /// frames, samples the rest and prints. The samples go into storage made before the loop, and
    /// the reporting work of a frame is done after its clock and byte count are read, so the bench
    /// does not measure itself.
    /// </summary>
    private static void Headless(int seed)
    {
        bool cold = Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_COLD") == "1";
        // Disposes its own runtime before returning, so the measured one opened next starts from
        // the scene's beginning and not from the warm-up's end state.
        if (!cold) WarmUpPass(seed);
        var (rt, errors, dir) = DerbyAutopilotBench.Open(Level, seed);
        try
        {
            if (!ReachPlay(rt, f => rt.Frame(Dt))) { Console.WriteLine("bench derby: level 10 never started"); return; }
            var physics = PhysicsWorld.Of(rt);
            var world = physics.Raw;
            // The raw world first, so the clocks of the game's own step below never see its work.
            using var mirror = new RawMirror(physics);
            var inner = new RawStepClock();
            // Subscribed after the mirror so that the mirror's pre-step work is over by the time
            // this clock starts. If the order were swapped, the raw world's step would be counted
            // as part of the game's own.
            world.PreStep += inner.Pre;
            world.PostStep += inner.Post;
            var phases = new PhaseClock(inner, mirror);
            // Added last, so that its callbacks come after those of the systems already registered
            // and their work falls inside the span being closed.
            rt.AddSystem(phases);
            // CRUSHPIT_BENCH_FILTERS=1: the game's collision filters counted and clocked (a look only: the clocks weigh).
            var filters = Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_FILTERS") == "1" ? new FilterClock(world) : null;
            for (int i = 0; i < Warmup; i++) rt.Frame(Dt);
            filters?.Reset();
            // Only Bytes needs clearing here, because the step clock's per-frame counters are
            // zeroed at the top of the measured loop.
            inner.Bytes = 0;
            mirror.Reset();
            // One set of samples per phase, in the order they are printed: early, fixed, Jitter2's
            // step, post, updates, end. phaseSums uses the same order.
            var phaseStats = new BenchStats[6];
            for (int i = 0; i < phaseStats.Length; i++) phaseStats[i] = new BenchStats(Frames);

            var frame = new BenchStats(Frames);
            // Per frame: the game's time and what the JIT compiled on this thread meanwhile, to tell a stall's kind.
            var jitted = new int[Frames];
            var jitMs = new double[Frames];
            var gameUs = new double[Frames];
            var rawUs = new double[Frames];
            var innerUs = new double[Frames];
            var phaseOf = new string[Frames];
            var phaseSums = new long[6];
            var rawStats = new BenchStats(Frames);
            var innerStats = new BenchStats(Frames);
            var stepFrames = new BenchStats(Frames);
            var stepRaw = new BenchStats(Frames);
            // Running totals over all measured frames in Stopwatch ticks, except that bytes and
            // worst are bytes. stepTicks covers just the frames in which a physics step ran, so
            // frameTicks - stepTicks is the time of the frames without one.
            long frameTicks = 0, rawTicks = 0, innerTicks = 0, stepTicks = 0, bytes = 0, worst = 0, worstTicks = 0;
            int worstAt = -1;
            // Holds the starting collection count until the loop ends, when it is turned into the
            // number of collections during the run.
            int gcs = GC.CollectionCount(0), allocFrames = 0, worstFrame = -1, bodiesMax = 0;
            var c = DerbyTruckController.insta;
            bool won = false;
            for (int f = 0; f < Frames; f++)
            {
                // The step clock adds up over a frame, so it starts each one from zero.
                inner.FrameTicks = 0; inner.FrameSteps = 0; inner.FirstPre = 0;
                // The mirror's counters run on over the whole loop, so their values are noted here
                // and the frame's share is the difference afterwards.
                long m0 = mirror.SyncTicks + mirror.RawTicks, r0 = mirror.RawTicks, b0 = mirror.Bytes;
                long j0 = System.Runtime.JitInfo.GetCompiledMethodCount(true);
                var jt0 = System.Runtime.JitInfo.GetCompilationTime(true);
                // Read after the JIT queries so that anything they allocate is not charged to the
                // frame, and before the timestamp so that the read is not timed.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                // Given the same tick as the frame's clock, so the phases start exactly where the
                // frame does.
                phases.Begin(t0);
                rt.Frame(Dt);
                long t1 = Stopwatch.GetTimestamp();
                // The raw world's copy and steps ran inside the frame: taken out of the game's time and bytes.
                long spent = mirror.SyncTicks + mirror.RawTicks - m0, rawFrame = mirror.RawTicks - r0;
                // If the frame took 2,000 ticks in which the mirror spent 300 copying and 500 on
                // its rays and steps, spent is 800, the game is charged 1,200 and the raw world
                // 500. The copying is charged to neither side.
                long game = t1 - t0 - spent;
                long a = GC.GetAllocatedBytesForCurrentThread() - a0 - (mirror.Bytes - b0);
                bytes += a;
                if (a > 0) allocFrames++;
                // The strict comparison keeps the earliest frame when several allocate the same
                // amount; with no allocation at all worstFrame stays -1.
                if (a > worst) { worst = a; worstFrame = f; }
                // BenchStats takes a start and an end tick, so a duration already worked out is
                // passed as a span from 0.
                frame.Add(0, game);
                jitted[f] = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(true) - j0);
                jitMs[f] = (System.Runtime.JitInfo.GetCompilationTime(true) - jt0).TotalMilliseconds;
                gameUs[f] = game * 1e6 / Stopwatch.Frequency;
                rawUs[f] = rawFrame * 1e6 / Stopwatch.Frequency;
                innerUs[f] = inner.FrameTicks * 1e6 / Stopwatch.Frequency;
                double us = 1e6 / Stopwatch.Frequency;
                // This string is built after the frame's bytes were read and before the next
                // frame's counter starts, so it does not show up in the allocation figures. It has
                // to be made now, because the next Begin clears the phases.
                phaseOf[f] = $"early {phases.Early * us:0} fixed {phases.Fixed * us:0} post {phases.Post * us:0} updates {phases.Updates * us:0} end {phases.End(t1) * us:0}";
                rawStats.Add(0, rawFrame);
                innerStats.Add(0, inner.FrameTicks);
                if (game > worstTicks) { worstTicks = game; worstAt = f; }
                frameTicks += game; rawTicks += rawFrame; innerTicks += inner.FrameTicks;
                // Only frames that stepped the physics enter the phase figures and the median and
                // p99 ratios. A frame without a step has no raw time, and mixing the two would
                // pull the medians towards whichever kind is more common.
                if (inner.FrameSteps > 0)
                {
                    stepFrames.Add(0, game); stepRaw.Add(0, rawFrame); stepTicks += game;
                    phaseSums[0] += phases.Early; phaseSums[1] += phases.Fixed; phaseSums[2] += inner.FrameTicks; phaseSums[3] += phases.Post; phaseSums[4] += phases.Updates; phaseSums[5] += phases.End(t1);
                    phaseStats[0].Add(0, phases.Early); phaseStats[1].Add(0, phases.Fixed); phaseStats[2].Add(0, inner.FrameTicks);
                    phaseStats[3].Add(0, phases.Post); phaseStats[4].Add(0, phases.Updates); phaseStats[5].Add(0, phases.End(t1));
                }
                bodiesMax = Math.Max(bodiesMax, world.RawData.ActiveRigidBodies.Length);
                // Latched, so a victory partway through is still reported if the flag has changed
                // by the end. The loop does not stop at a win: the frame count stays fixed so that
                // runs compare.
                won |= c != null && c.VictoryStarted;
            }
            gcs = GC.CollectionCount(0) - gcs;
            // Detached before the optional allocation diagnosis, whose extra frames would
            // otherwise add to the step count that the per-step figures are divided by.
            mirror.Detach();
            if (Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_ALLOC") == "1") AllocationByType(rt);
            // The hooks come off before the report and before the runtime is disposed in finally.
            world.PreStep -= inner.Pre;
            world.PostStep -= inner.Post;
            rt.RemoveSystem(phases);

            var rd = world.RawData;
            // At least 1, so a run without a single step prints zeros instead of dividing by zero.
            double steps = Math.Max(1, mirror.Steps);
            string Row(BenchStats s) => $"median {BenchStats.F(s.Median)} us   p99 {BenchStats.F(s.P99)} us   p99.9 {BenchStats.F(s.Percentile(99.9))} us   worst {BenchStats.F(s.Percentile(100))} us";
            Console.WriteLine($"bench derby: level 10 (stored 9), autopilot, {Frames} frames of 1/60 s after {Warmup} warm-up frames from the level's start, headless, {(cold ? "cold JIT (CRUSHPIT_BENCH_COLD=1)" : "after one unmeasured pass of the same level")}");
            Console.WriteLine("  raw Jitter2: a separate bare world holding a copy of every body of the game's (shapes, masses, inertia, friction,");
            Console.WriteLine("    damping, poses, sleep state, solver settings; bodies added, removed and rebuilt as the game's are), stepped right");
            Console.WriteLine("    before each game step with the same time step and substeps; each awake body given the velocity and spin the game's");
            Console.WriteLine("    layer handed Jitter2 plus half a step's pull onto the game's pose, and the game's rays and sphere sweeps cast through its tree; no");
            Console.WriteLine("    layers, triggers, syncing or contact events. Its work is taken out of the game's frame times and bytes");
            Console.WriteLine($"  world          {rd.RigidBodies.Length} bodies ({bodiesMax} active at most), {rd.Contacts.Length} contacts at the end; wrecks {c?.count}/{(c == null ? 0 : Math.Min(c.WinTotal, 99))}{(won ? ", won during the run" : "")}");
            Console.WriteLine($"  per step       game {mirror.GameActive / steps:0.0} active bodies, {mirror.GameContacts / steps:0.0} active contacts; raw {mirror.Active / steps:0.0} and {mirror.Contacts / steps:0.0}; {mirror.Steps} steps; raw put {mirror.Teleports} bodies where the game moved them, rebuilt {mirror.Rebuilt}{(mirror.SkippedShapes > 0 ? $", could not copy {mirror.SkippedShapes} shapes" : "")}");
            // Turns a tick total into mean microseconds per step. At 10,000,000 ticks a second,
            // 7,200,000 ticks over 3,600 steps are 2,000 ticks each, which is 200 us.
            double perStep = 1e6 / Stopwatch.Frequency / steps;
            Console.WriteLine($"  raw per step   {mirror.RayCount / steps:0.0} rays and {mirror.SweepCount / steps:0.00} sphere sweeps in {mirror.RayTicks * perStep:0.0} us, World.Step {(mirror.RawTicks - mirror.RayTicks) * perStep:0.0} us (means); keeping it in step with the game {mirror.SyncTicks * perStep:0.0} us, not counted");
            // Pairs each timing with the enum name at the same position and drops those that round
            // to nothing. The space in " 0.0" matters: "X 0.0" is dropped, while "X 10.0" also
            // ends in 0.0 but is kept.
            string Timings(double[] t) => string.Join(", ", Enum.GetNames<Jitter2.World.Timings>().Take(t.Length).Select((n, q) => $"{n} {t[q] * 1000 / steps:0.0}").Where(x => !x.EndsWith(" 0.0", StringComparison.Ordinal)));
            Console.WriteLine($"  Jitter2 phases mean us per step: game {Timings(mirror.GameTimings)}; raw {Timings(mirror.RawTimings)}");
            Console.WriteLine($"  game frame     {Row(frame)}   (game logic + physics)");
            Console.WriteLine($"  raw Jitter2    {Row(rawStats)}   (the separate world's rays and steps in the same frames)");
            Console.WriteLine($"  game's step    {Row(innerStats)}   (Jitter2's step inside the game, filters and callbacks in it)");
            // The floor under the divisor keeps the ratio finite when no frame had a raw step.
            // This is a ratio of medians, so a few stalls hardly move it, unlike the ratio of
            // totals printed last.
            Console.WriteLine($"  frames with a physics step: game median {BenchStats.F(stepFrames.Median)} us vs raw {BenchStats.F(stepRaw.Median)} us   ratio {BenchStats.F2(stepFrames.Median / Math.Max(stepRaw.Median, 1e-9))}   p99 ratio {BenchStats.F2(stepFrames.P99 / Math.Max(stepRaw.P99, 1e-9))}");
            Console.WriteLine($"  phases         medians over frames with a step, us: starts + UI events {BenchStats.F(phaseStats[0].Median)} | fixed updates + sync in {BenchStats.F(phaseStats[1].Median)} | Jitter2 {BenchStats.F(phaseStats[2].Median)} | sync out + contacts {BenchStats.F(phaseStats[3].Median)} | updates, sequences, late {BenchStats.F(phaseStats[4].Median)} | destroys, end {BenchStats.F(phaseStats[5].Median)}");
            {
                // Divides by the number of frames with a step, not by steps or by all frames,
                // because phaseSums was filled only in those.
                double m = 1e6 / Stopwatch.Frequency / Math.Max(1, stepFrames.Count);
                Console.WriteLine($"  phase means    same, us: {string.Join(" | ", phaseSums.Select(v => BenchStats.F(v * m)))}; game frames without a step {BenchStats.F((frameTicks - stepTicks) * 1e6 / Stopwatch.Frequency / Math.Max(1, Frames - stepFrames.Count))} us each, {Frames - stepFrames.Count} of them; mean game frame {BenchStats.F(frameTicks * 1e6 / Stopwatch.Frequency / Frames)} us, raw {BenchStats.F(rawTicks * 1e6 / Stopwatch.Frequency / Frames)} us");
            }
            Console.WriteLine($"  allocated      {bytes / (double)Frames:0.0} bytes/frame on average (target 0 in steady frames); {Frames - allocFrames} of {Frames} frames allocated nothing;");
            Console.WriteLine($"                 the other {allocFrames} (wrecks, bursts, hit effects) {bytes / (double)Math.Max(1, allocFrames):0} bytes each on average, worst {worst} at frame {worstFrame}; gen-0 collections {gcs}");
            Console.WriteLine($"  of which       {inner.Bytes / (double)Frames:0.0} bytes/frame inside the game's Jitter2 step");
            // A fingerprint for telling whether a change altered the simulation. Compare only runs
            // with the same seed and the same switches, since the allocation diagnosis plays
            // further frames before this line.
            Console.WriteLine($"  final state    {ReplayHash.Of(rt):X16} (every body's pose after the run: a change that keeps the simulation keeps it)");
            Console.WriteLine($"  errors         {errors.Count}{(errors.Count > 0 ? "  first: " + errors[0] : "")}");
            Console.WriteLine($"  game vs its own Jitter2 step {BenchStats.F2(frameTicks / (double)Math.Max(innerTicks, 1))} (total)");
            // Takes indexes, not times, so that each slow frame can be looked up in the arrays
            // that hold its raw time, phases and JIT work.
            var slowest = Enumerable.Range(0, Frames).OrderByDescending(i => gameUs[i]).Take(5).ToArray();
            Console.WriteLine($"  slowest frames {string.Join(";  ", slowest.Select(i => $"{i}: {BenchStats.F(gameUs[i])} us (its Jitter2 step {BenchStats.F(innerUs[i])}, raw {BenchStats.F(rawUs[i])}; {phaseOf[i]}){(jitted[i] > 0 ? $" ({jitted[i]} methods compiled on the game thread, {BenchStats.F2(jitMs[i])} ms)" : "")}"))}");
            Console.WriteLine($"  compiled       {jitted.Sum()} methods on the game thread during the run ({BenchStats.F2(jitMs.Sum())} ms); frames that compiled any: {jitted.Count(j => j > 0)}");
            if (filters != null) Console.WriteLine($"  filters        per step: broad {filters.Broad / steps:0.0} calls ({filters.BroadTicks * perStep:0.0} us), narrow {filters.Narrow / steps:0.0} calls of which {filters.Triggers / steps:0.0} with a trigger ({filters.NarrowTicks * perStep:0.0} us, clocks included)");
            if (filters != null) foreach (var kv in filters.Pairs.OrderByDescending(kv => kv.Value).Take(10)) Console.WriteLine($"    {kv.Value / steps:0.00} per step  {kv.Key}");
            Console.WriteLine($"  worst frame    {BenchStats.F2(frame.Percentile(100) / 1000)} ms at frame {worstAt} (target <= 4 ms)");
            // Divides total game time by total raw time over all measured frames, those without a
            // step included, so game work done between steps weighs on it in full.
            Console.WriteLine($"  ratio (total)  {BenchStats.F2(frameTicks / (double)Math.Max(rawTicks, 1))}  (game frames against the separate raw world; target <= 1.50)");
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Stands in front of the world's two collision filters, passing each question on unchanged and
    /// returning the original's answer, so the simulation decides as before and only the time
    /// differs.
    /// </summary>
    private sealed class FilterClock : Jitter2.Collision.IBroadPhaseFilter, Jitter2.Collision.INarrowPhaseFilter
    {
        private readonly Jitter2.Collision.IBroadPhaseFilter broad;
        private readonly Jitter2.Collision.INarrowPhaseFilter narrow;
        public long Broad, Narrow, Triggers, BroadTicks, NarrowTicks;
        /// <summary>
        /// Counts narrow-phase calls per pair of objects, for pairs with at least one trigger
        /// shape.
        /// </summary>
        public readonly Dictionary<string, int> Pairs = new();
        /// <summary>
        /// The existing filters must be read before this object takes their place; the other way
        /// round it would hold itself and call itself without end. Both must be set on the world,
        /// since the calls are forwarded without a null check.
        /// </summary>
        public FilterClock(Jitter2.World w) { broad = w.BroadPhaseFilter!; narrow = w.NarrowPhaseFilter!; w.BroadPhaseFilter = this; w.NarrowPhaseFilter = this; }
        public void Reset() => Broad = Narrow = Triggers = BroadTicks = NarrowTicks = 0;
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            long t = Stopwatch.GetTimestamp(); Broad++;
            bool r = broad.Filter(a, b);
            BroadTicks += Stopwatch.GetTimestamp() - t;
            return r;
        }
        /// <summary>
        /// The contact's points, normal and depth go on by reference, so whatever the wrapped
        /// filter changes in them reaches the world.
        /// </summary>
        public bool Filter(Jitter2.Collision.Shapes.RigidBodyShape a, Jitter2.Collision.Shapes.RigidBodyShape b, ref Jitter2.LinearMath.JVector pa, ref Jitter2.LinearMath.JVector pb, ref Jitter2.LinearMath.JVector n, ref float pen)
        {
            long t = Stopwatch.GetTimestamp(); Narrow++;
            if (PhysicsWorld.IsTriggerShape(a) || PhysicsWorld.IsTriggerShape(b))
            {
                Triggers++;
                var ca = PhysicsWorld.ColliderOfShape(a); var cb = PhysicsWorld.ColliderOfShape(b);
                // The key carries object name, collider type and trigger mark for each side in the
                // order given, so the same two objects arriving the other way round are counted
                // under a second key.
                var k = $"{ca?.SceneObject.Name}({ca?.GetType().Name}{(ca?.IsTrigger == true ? " trigger" : "")}) x {cb?.SceneObject.Name}({cb?.GetType().Name}{(cb?.IsTrigger == true ? " trigger" : "")})";
                Pairs[k] = Pairs.GetValueOrDefault(k) + 1;
            }
            bool r = narrow.Filter(a, b, ref pa, ref pb, ref n, ref pen);
            NarrowTicks += Stopwatch.GetTimestamp() - t;
            return r;
        }
    }

    /// <summary>
    /// Which behaviours allocate: each enabled behaviour's frame methods are called once more, on their own, and the
    /// bytes counted (a diagnosis only; the extra calls disturb the run).
    /// </summary>
    private static void AllocationByType(GameRuntime rt)
    {
        // The frame methods are not public, so they are fetched by name from Behaviour. Renaming
        // one there breaks this lookup at run time, not at compile time.
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var names = new[] { "CallUpdate", "CallFixedUpdate", "CallLateUpdate" };
        var methods = names.Select(n => typeof(Behaviour).GetMethod(n, flags)!).ToArray();
        var totals = new Dictionary<string, (long Bytes, int Count)>();
        var times = new Dictionary<string, long>();
        // One real frame per round keeps the game moving between the extra calls. The 60 rounds
        // match the 60.0 that the printed totals are divided by; change them together.
        for (int round = 0; round < 60; round++)
        {
            rt.Frame(Dt);
            foreach (var b in rt.FindObjectsOfType<Behaviour>())
            {
                // Skips what is disabled or inactive, so the extra calls go only to behaviours in
                // use at that moment.
                if (!b.Enabled || !b.SceneObject.ActiveInHierarchy) continue;
                for (int m = 0; m < methods.Length; m++)
                {
                    // Bound before the counters are read, so the delegate's own allocation is not
                    // charged to the behaviour. Calling through a delegate also avoids the
                    // argument boxing and overhead of a reflective invoke.
                    var call = methods[m].CreateDelegate<Action>(b);
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    // A behaviour that throws when called out of turn must not end the diagnosis;
                    // the bytes and time it used up to then are still booked.
                    try { call(); } catch (Exception) { }
                    long took = Stopwatch.GetTimestamp() - t0;
                    long used = GC.GetAllocatedBytesForCurrentThread() - a0;
                    // Cuts "Call" off the name, so a type Foo with "CallFixedUpdate" becomes
                    // "Foo.FixedUpdate". Instances of one type share a key, which makes the
                    // printed figures sums over instances.
                    var key = b.GetType().Name + "." + names[m].Substring(4);
                    times[key] = times.GetValueOrDefault(key) + took;
                    totals.TryGetValue(key, out var t);
                    totals[key] = (t.Bytes + used, t.Count + 1);
                }
            }
        }
        // The samples come about once per 100 KB, so a long run is needed to catch small, rare
        // allocations. The listener lives only for this block and is disposed before the tables
        // are printed.
        using (var ticks = new AllocationTicks())
        {
            for (int i = 0; i < 20_000; i++) rt.Frame(Dt);
            Console.WriteLine($"  allocation samples over 20,000 frames: {ticks.Stacks.Count}");
            foreach (var g in ticks.Stacks.GroupBy(x => x).OrderByDescending(g => g.Count()).Take(8))
            {
                // The sample text starts with the type's name followed by " <- ", so the part
                // before the first space is the type. It is then looked up in the game's loaded
                // assemblies to print the declaring type, which says where a nested or generated
                // type comes from.
                var name = g.Key.Split(' ')[0];
                var owners = AppDomain.CurrentDomain.GetAssemblies().Where(a => a.FullName?.StartsWith("Crushpit", StringComparison.Ordinal) == true)
                    .SelectMany(a => a.GetTypes()).Where(t => t.Name == name || t.FullName == name).Select(t => t.DeclaringType?.FullName ?? t.FullName);
                Console.WriteLine($"    x{g.Count()} {g.Key}  in {string.Join(", ", owners)}");
            }
        }
        Console.WriteLine("  costliest frame methods (us per frame, summed over instances, each called once more on its own):");
        foreach (var kv in times.OrderByDescending(kv => kv.Value).Take(12))
            Console.WriteLine($"    {kv.Key,-40} {kv.Value * 1e6 / Stopwatch.Frequency / 60.0:0.0}");
        Console.WriteLine("  allocating frame methods (bytes per frame, summed over instances):");
        // Methods that allocated nothing are left out, so an empty list means none was caught
        // allocating in the 60 rounds.
        foreach (var kv in totals.Where(kv => kv.Value.Bytes > 0).OrderByDescending(kv => kv.Value.Bytes))
            Console.WriteLine($"    {kv.Key,-40} {kv.Value.Bytes / 60.0:0.0}");
    }

    /// <summary>The runtime's allocation samples (one per ~100 KB), each with the type and the game frames of its stack.</summary>
    private sealed class AllocationTicks : System.Diagnostics.Tracing.EventListener
    {
        public readonly List<string> Stacks = new();
        /// <summary>
        /// The base constructor can already report event sources and enable them before this
        /// class's constructor body runs. The flag stays false until then, so early events are
        /// ignored; Stacks is set by a field initialiser, which runs before the base constructor.
        /// </summary>
        private bool on;
        public AllocationTicks() { on = true; }

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // Sources are announced one by one as they are found or created; only the runtime's
            // own is switched on, the others stay silent.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!on || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            // The type is found by its field name, not by a fixed position, and "?" stands in when
            // the event has no such field.
            int i = e.PayloadNames!.IndexOf("TypeName");
            var type = i >= 0 ? e.Payload[i]?.ToString() : "?";
            var frames = new StackTrace(false).GetFrames()
                .Select(f => f.GetMethod())
                .Where(m => m?.DeclaringType?.Namespace?.StartsWith("Crushpit", StringComparison.Ordinal) == true && m.DeclaringType != typeof(AllocationTicks))
                .Take(4)
                .Select(m => m!.DeclaringType!.Name + "." + m.Name);
            // Events can arrive on a thread other than the one stepping the game, so additions are
            // locked. At most four game methods are joined, innermost first, which keeps texts
            // short enough for equal ones to group.
            lock (Stacks) Stacks.Add(type + " <- " + string.Join(" <- ", frames));
        }

        /// <summary>
        /// The flag drops first, so events still under way while the base class shuts down are
        /// discarded.
        /// </summary>
        public override void Dispose() { on = false; base.Dispose(); }
    }

    /// <summary>Steps until the level's group is in play (the briefing is pressed by the autopilot).</summary>
    private static bool ReachPlay(GameRuntime rt, Action<int> frame)
    {
        // Returns false when the scene has no derby controller, which callers treat like a level
        // that never started.
        var c = DerbyTruckController.insta;
        if (c == null) return false;
        // Gives up after 5,400 frames, which is 90 s of game time at 1/60 s. With wall-clock steps
        // in the window the limit is still a number of frames, not a time.
        for (int f = 0; f < 60 * 90; f++)
        {
            frame(f);
            // Tested after the frame, so on return the frame that brought the level into play has
            // already run.
            if (Level < c.Derby_Levels.Count && c.Derby_Levels[Level].ActiveInHierarchy) return true;
        }
        return false;
    }

    /// <summary>
    /// Each kind of frame gets 6 x 50 = 300 clocked samples. Settle frames run unclocked after each
    /// switch, so the cost of the change itself is not blamed on the new kind.
    /// </summary>
    private const int Rounds = 6, Block = 50, Settle = 5;

    /// <summary>Frame times of one kind of frame in the window: wall clock, in microseconds.</summary>
    private sealed class WindowStats
    {
        public readonly BenchStats Frames = new(Rounds * Block);
        public long Ticks, Over33, Bytes, LogicBytes, RenderBytes, UiBytes, FramesAllocating;
        public int Count;
        /// <summary>
        /// Ticks per part of a frame, in the order logic, gather, 3D, compose, UI, swap; the
        /// printed columns rely on this order.
        /// </summary>
        public readonly long[] Phase = new long[6];
        public void Add(long t0, long t1)
        {
            Frames.Add(t0, t1);
            Ticks += t1 - t0; Count++;
            if ((t1 - t0) * 1000.0 / Stopwatch.Frequency > 33.0) Over33++;
        }
        public double MeanMs => Ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, Count);
        /// <summary>
        /// Derived from the mean frame time, not averaged from per-frame rates: frames of 10 and 30
        /// ms have a mean of 20 ms and give 50 fps, where averaging 100 and 33.3 would give 66.7.
        /// </summary>
        public double Fps => 1000.0 / MeanMs;
        public double WorstMs => Frames.Percentile(100) / 1000;
        public string PhaseMs(int i) => BenchStats.F2(Phase[i] * 1000.0 / Stopwatch.Frequency / Math.Max(1, Count));
    }

    /// <summary>
    /// The level in a window as a player runs it: each frame steps the wall-clock time the last one took (as the
    /// game's loop does). The level is opened with the game's code warmer done (as after the splash and the menu), and
    /// its first frames are clocked for hitches. Then the quality levels take turns in blocks of 50 frames, each
    /// round in another order, against a bare raylib loop drawing the same meshes with the same lights at the low
    /// level, so machine load hits them alike.
    /// </summary>
    private static int Windowed(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-derby-window-" + Environment.ProcessId);
        var size = cmd.Size ?? (1280, 720);
        // Forces a muted window of known size on a private folder with the autopilot on, whatever
        // the command line says, so the runs compare and the player's own data is not used.
        var wcmd = cmd with { Windowed = true, FullScreenFlag = false, Size = size, Mute = true, DataDir = dir, Autopilot = true };
        // CRUSHPIT_BENCH_COLD=1: no code warmer either, to see what it saves.
        bool cold = Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_COLD") == "1";
        // When cold, an already finished task takes the warmer's place, so the wait further down
        // returns at once and needs no second test.
        var warmer = cold ? Task.CompletedTask : CodeWarmer.Start();
        var platform = new DesktopPlatform(wcmd);
        var rt = GameBoot.Create(wcmd, platform, manualClock: true);
        try
        {
            using var host = WindowHost.Open(wcmd, rt, platform);
            if (host == null) { Console.WriteLine("  window: could not open one"); return 1; }
            // 0 lifts raylib's frame limit; otherwise its waiting would be measured as frame time.
            Raylib.SetTargetFPS(0);
            // The warmer runs alongside the window's creation, but must be finished before the
            // level loads, or its work would compete with the frames being clocked.
            warmer.Wait();
            // The advert choice is made, so no consent form stands over the frames measured.
            rt.Prefs.SetString(Crushpit.Kits.Ads.ConsentInformation.ChoiceKey, Crushpit.Kits.Ads.ConsentInformation.NonPersonalised);
            // Mode and level are stored before the derby scene is loaded, in the same order as the
            // headless run's Open.
            rt.Prefs.SetInt(Crushpit.Game.Shell.Keys.SelectMode, 0);
            rt.Prefs.SetInt(Crushpit.Game.Shell.Keys.SelectedLevelDerby, Level);
            var quality = GraphicsQuality.Current;
            quality.Level = GraphicsQuality.High;
            long last = Stopwatch.GetTimestamp();
            float Step()
            {
                long now = Stopwatch.GetTimestamp();
                // Caps a step at 0.1 s. After a 250 ms stall the game moves on 100 ms, and because
                // last is set to now the other 150 ms are dropped, not made up later.
                float dt = (float)Math.Min(0.1, (now - last) / (double)Stopwatch.Frequency);
                last = now;
                return dt;
            }
            long l0 = Stopwatch.GetTimestamp();
            rt.Scenes.LoadNow(Crushpit.Game.Shell.SceneFlow.Derby);
            double loadMs = (Stopwatch.GetTimestamp() - l0) * 1000.0 / Stopwatch.Frequency;
            // From the level's first frame to well into the fight, at the default (high) level.
            var opening = new List<double>();
            var openingPhases = new List<WindowHost.FramePhases>();
            var openingBytes = new List<long>();
            var openingUploads = new List<int>();
            // Restarts the wall clock after the load, so the first frame's step does not contain
            // the loading time.
            last = Stopwatch.GetTimestamp();
            var openingJit = new List<(int Methods, double Ms)>();
            var openingDraws = new List<(int Calls, int Meshes, (int Reused, int Redrawn, int Straight) Panels)>();
            string? fightShot = null;
            bool Frame(int _)
            {
                long j0 = System.Runtime.JitInfo.GetCompiledMethodCount(true);
                var jt0 = System.Runtime.JitInfo.GetCompilationTime(true);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame(Step());
                opening.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
                openingPhases.Add(host.Phases);
                openingBytes.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
                // A running count, not a per-frame one; the report takes differences between
                // neighbours.
                openingUploads.Add(host.Scene.Uploads);
                openingJit.Add(((int)(System.Runtime.JitInfo.GetCompiledMethodCount(true) - j0), (System.Runtime.JitInfo.GetCompilationTime(true) - jt0).TotalMilliseconds));
                openingDraws.Add((host.Scene.DrawCalls, host.Scene.MeshesDrawn, host.Ui.PanelCounts));
                return true;
            }
            if (!ReachPlay(rt, f => Frame(f))) { Console.WriteLine("  window: level 10 never started"); return 1; }
            // Index of the first frame after the level came into play; entries before it belong to
            // the intro and briefing.
            int fightStart = opening.Count;
            for (int i = 0; i < WindowWarmup; i++)
            {
                Frame(i);
                // What the fight's opening shows, once its clocked frames are in (the shot draws the frame again).
                if (i == 15 && cmd.Screenshot != null) fightShot = host.TrySaveScreenshot(Path.ChangeExtension(cmd.Screenshot, null) + "-fight15.png", out var full) ? full : null;
            }
            // Finds how many frames make up the first second, by their own measured times. Frames
            // of 600, 300 and 200 ms give 3, since the sum passes 1,000 with the third. Hitches
            // are counted only from there on.
            double time = 0; int firstSecond = 0;
            while (firstSecond < opening.Count && time < 1000) time += opening[firstSecond++];
            int hitches = 0; double worstOpening = 0;
            for (int i = firstSecond; i < opening.Count; i++) { if (opening[i] > 33) hitches++; worstOpening = Math.Max(worstOpening, opening[i]); }
            double worstFight = 0; int fightFrame = 0;
            for (int i = fightStart; i < opening.Count; i++) if (opening[i] > worstFight) { worstFight = opening[i]; fightFrame = i - fightStart; }

            // Two more kinds at the low level: every UI widget drawn every frame (no panel textures), and no UI at all.
            var levels = new[] { new WindowStats(), new WindowStats(), new WindowStats(), new WindowStats(), new WindowStats() };
            // Only canvases switched on now are remembered, so turning them back on after a block
            // without UI does not reveal one that the game had hidden.
            var canvases = rt.Ui.Canvases.Select(c => c.SceneObject).Where(o => o.ActiveSelf).ToList();
            long reused = 0, redrawn = 0, straight = 0, panelFrames = 0;
            var bare = new WindowStats();
            using var bareLoop = new BareSceneLoop();
            var shots = new string?[3];
            long calls = 0, meshes = 0, callFrames = 0, saved = 0;
            for (int round = 0; round < Rounds; round++)
            {
                for (int k = 0; k < 5; k++)
                {
                    // Kinds 0 to 2 are the quality levels themselves; 3 is low without panel
                    // caching and 4 is low without UI. The start moves on by one each round: round
                    // 0 runs 0,1,2,3,4 and round 1 runs 1,2,3,4,0, so no kind always follows the
                    // same stretch of play.
                    int kind = (round + k) % 5, level = kind >= 3 ? GraphicsQuality.Low : kind;
                    quality.Level = level;
                    host.Ui.CachePanels = kind != 3;
                    if (kind == 4) foreach (var c in canvases) c.SetActive(false);
                    for (int i = 0; i < Settle; i++) host.RunFrame(Step());
                    var st = levels[kind];
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < Block; i++)
                    {
                        // The step is taken before the clock starts, so it covers the time since
                        // the previous frame began and its own cost is not measured.
                        float dt = Step();
                        long t0 = Stopwatch.GetTimestamp();
                        host.RunFrame(dt);
                        st.Add(t0, Stopwatch.GetTimestamp());
                        var ph = host.Phases;
                        st.LogicBytes += ph.LogicBytes; st.RenderBytes += ph.RenderBytes; st.UiBytes += ph.UiBytes;
                        if (ph.LogicBytes + ph.RenderBytes + ph.UiBytes > 0) st.FramesAllocating++;
                        st.Phase[0] += ph.Logic; st.Phase[1] += ph.Gather; st.Phase[2] += ph.Render3D; st.Phase[3] += ph.Composite; st.Phase[4] += ph.Ui; st.Phase[5] += ph.Swap;
                        // Compared by kind, not by level, so the two variants that also run at low
                        // do not mix into the draw call and panel figures.
                        if (kind == GraphicsQuality.Low)
                        {
                            calls += host.Scene.DrawCalls; meshes += host.Scene.MeshesDrawn; saved += host.Scene.CallsSaved; callFrames++;
                            var pc = host.Ui.PanelCounts;
                            reused += pc.Reused; redrawn += pc.Redrawn; straight += pc.Straight; panelFrames++;
                        }
                    }
                    st.Bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                    // Caching and canvases are put back before the screenshot and the next kind,
                    // which count on the normal state.
                    host.Ui.CachePanels = true;
                    if (kind == 4) foreach (var c in canvases) c.SetActive(true);
                    // Taken once, in the last round and outside the clocked block. The time it
                    // costs goes into the next Step, which is either capped in an unclocked settle
                    // frame or discarded by the clock restart.
                    if (cmd.Screenshot != null && round == Rounds - 1 && kind < 3)
                    {
                        var name = Path.ChangeExtension(cmd.Screenshot, null) + "-" + LevelName(level) + ".png";
                        shots[level] = host.TrySaveScreenshot(name, out var full) ? full : null;
                    }
                }
                // The bare loop draws the scene as the game left it, at the low level's scale and view distance.
                quality.Level = GraphicsQuality.Low;
                // Captured anew each round, so the bare loop draws the scene as it stands now and
                // its load follows the game's as wrecks and positions change.
                bareLoop.Capture(rt);
                var settings = rt.Scenes.ActiveScene.Render;
                for (int i = 0; i < Settle; i++) bareLoop.Frame(settings, GraphicsQuality.Low, quality.ViewDistanceScale);
                for (int i = 0; i < Block; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    bareLoop.Frame(settings, GraphicsQuality.Low, quality.ViewDistanceScale);
                    bare.Add(t0, Stopwatch.GetTimestamp());
                }
                // The bare loop took wall time in which the game stood still; restarting the clock
                // keeps it out of the game's next step.
                last = Stopwatch.GetTimestamp();
            }
            long bytes = levels.Sum(l => l.Bytes);
            int measured = levels.Sum(l => l.Count);
            Console.WriteLine($"  window {size.Item1}x{size.Item2}, vsync off, wall-clock frame steps; renderer {GlDriver.Renderer()}; window multisampled: {(WindowHost.Multisampled ? "yes" : "no")}");
            Console.WriteLine(cold ? "  code warmer    off (CRUSHPIT_BENCH_COLD=1)" : $"  code warmer    {CodeWarmer.Compiled} methods compiled and the levels played unseen in {BenchStats.F(CodeWarmer.Milliseconds)} ms ({BenchStats.F(CodeWarmer.PlayMilliseconds)} ms playing) before the level (as behind the splash and menu)");
            if (fightFrame + fightStart < openingPhases.Count)
            {
                var wp = openingPhases[fightStart + fightFrame];
                double M(long t) => t * 1000.0 / Stopwatch.Frequency;
                long worstLogic = 0, worstBytes = 0;
                int worstLogicAt = fightStart, fightJit = 0;
                double fightJitMs = 0;
                for (int i = fightStart; i < openingPhases.Count; i++)
                {
                    if (openingPhases[i].Logic > worstLogic) { worstLogic = openingPhases[i].Logic; worstLogicAt = i; }
                    worstBytes = Math.Max(worstBytes, openingBytes[i]);
                    fightJit += openingJit[i].Methods; fightJitMs += openingJit[i].Ms;
                }
                Console.WriteLine($"  fight's JIT    {fightJit} methods compiled on the game thread in the fight's first {opening.Count - fightStart} frames ({BenchStats.F2(fightJitMs)} ms); its costliest game frame ({BenchStats.F2(M(worstLogic))} ms, frame {worstLogicAt - fightStart}) compiled {openingJit[worstLogicAt].Methods} ({BenchStats.F2(openingJit[worstLogicAt].Ms)} ms) and allocated {openingBytes[worstLogicAt]} bytes");
                // The count at the fight's first frame is the baseline, so the difference covers
                // uploads in the frames after it.
                int uploads = openingUploads[^1] - openingUploads[fightStart], mostUploads = 0;
                for (int i = fightStart + 1; i < openingUploads.Count; i++) mostUploads = Math.Max(mostUploads, openingUploads[i] - openingUploads[i - 1]);
                Console.WriteLine($"  fight's start  the game's own frame (devices, logic, physics) took at most {BenchStats.F2(M(worstLogic))} ms in the fight's first {opening.Count - fightStart} frames; at most {worstBytes} bytes allocated in one; {uploads} meshes uploaded (at most {mostUploads} in one frame)");
                Console.WriteLine($"  fight's worst  frame {fightFrame}: logic {BenchStats.F2(M(wp.Logic))} gather {BenchStats.F2(M(wp.Gather))} 3D {BenchStats.F2(M(wp.Render3D))} compose {BenchStats.F2(M(wp.Composite))} UI {BenchStats.F2(M(wp.Ui))} swap {BenchStats.F2(M(wp.Swap))} ms, {openingBytes[fightStart + fightFrame]} bytes allocated");
            }
            // Where the slowest opening frames went, to tell a shader compile from a UI rebuild from a physics stall.
            var slow = Enumerable.Range(firstSecond, opening.Count - firstSecond).OrderByDescending(i => opening[i]).Take(6).OrderBy(i => i);
            // The six slowest were picked by time and then put back in frame order, so the lines
            // read as a timeline.
            foreach (int i in slow)
            {
                var p = openingPhases[i];
                double M(long t) => t * 1000.0 / Stopwatch.Frequency;
                var d = openingDraws[i];
                Console.WriteLine($"  slow opening   frame {i} ({(i >= fightStart ? "fight " + (i - fightStart) : "intro")}): {BenchStats.F(opening[i])} ms = logic {BenchStats.F2(M(p.Logic))} gather {BenchStats.F2(M(p.Gather))} 3D {BenchStats.F2(M(p.Render3D))} compose {BenchStats.F2(M(p.Composite))} UI {BenchStats.F2(M(p.Ui))} swap {BenchStats.F2(M(p.Swap))}; {d.Meshes} meshes in {d.Calls} calls, panels {d.Panels.Reused} reused {d.Panels.Redrawn} redrawn {d.Panels.Straight} straight");
            }
            Console.WriteLine($"  level opening  built in {BenchStats.F(loadMs)} ms; {opening.Count} frames from its first to {WindowWarmup} frames into the fight: {hitches} over 33 ms after the first second (worst {BenchStats.F(worstOpening)} ms; worst since the fight began {BenchStats.F(worstFight)} ms at its frame {fightFrame})");
            Console.WriteLine($"  quality levels interleaved: {Rounds} rounds of {Block} frames each (after {Settle} unclocked), bare loop likewise; {meshes / (double)Math.Max(1, callFrames):0} meshes in {calls / (double)Math.Max(1, callFrames):0} draw calls per low frame ({(calls + saved) / (double)Math.Max(1, callFrames):0} without instancing)");
            Console.WriteLine("  kind           fps(mean)  mean ms   p99 ms  worst ms  >33ms | logic gather   3D  compose  UI   swap (mean ms)");
            // Rows 0 to 2 only; the two UI variants and the bare loop are printed separately below
            // with their own labels.
            for (int level = 0; level < 3; level++)
            {
                var st = levels[level];
                Console.WriteLine($"  {LevelName(level),-14} {BenchStats.F(st.Fps),8} {BenchStats.F2(st.MeanMs),8} {BenchStats.F2(st.Frames.P99 / 1000),8} {BenchStats.F2(st.WorstMs),8} {st.Over33,6} | {st.PhaseMs(0)} {st.PhaseMs(1)} {st.PhaseMs(2)} {st.PhaseMs(3)} {st.PhaseMs(4)} {st.PhaseMs(5)}");
            }
            if (GlDriver.IsSoftware(GlDriver.Renderer()))
                Console.WriteLine("  (a software driver shades the 3D view's pixels on its own threads and the frame waits for them where it first needs them: in compose at low and medium, whose copy reads the scaled view; in UI or swap at high, drawn straight into the window)");
            var un = levels[3];
            Console.WriteLine($"  {"low, UI uncached",-14} {BenchStats.F(un.Fps),8} {BenchStats.F2(un.MeanMs),8} {BenchStats.F2(un.Frames.P99 / 1000),8} {BenchStats.F2(un.WorstMs),8} {un.Over33,6} | {un.PhaseMs(0)} {un.PhaseMs(1)} {un.PhaseMs(2)} {un.PhaseMs(3)} {un.PhaseMs(4)} {un.PhaseMs(5)}");
            var none = levels[4];
            Console.WriteLine($"  {"low, no UI",-14} {BenchStats.F(none.Fps),8} {BenchStats.F2(none.MeanMs),8} {BenchStats.F2(none.Frames.P99 / 1000),8} {BenchStats.F2(none.WorstMs),8} {none.Over33,6} | {none.PhaseMs(0)} {none.PhaseMs(1)} {none.PhaseMs(2)} {none.PhaseMs(3)} {none.PhaseMs(4)} {none.PhaseMs(5)}");
            Console.WriteLine($"  UI panels      per low frame: {reused / (double)Math.Max(1, panelFrames):0.0} shown from their textures, {redrawn / (double)Math.Max(1, panelFrames):0.0} drawn again into them, {straight / (double)Math.Max(1, panelFrames):0.0} drawn straight");
            Console.WriteLine($"  {"bare low",-14} {BenchStats.F(bare.Fps),8} {BenchStats.F2(bare.MeanMs),8} {BenchStats.F2(bare.Frames.P99 / 1000),8} {BenchStats.F2(bare.WorstMs),8} {bare.Over33,6} | same meshes and lights, no HUD, particles or batching");
            foreach (var shot in shots) if (shot != null) Console.WriteLine($"  screenshot     {shot}");
            if (fightShot != null) Console.WriteLine($"  screenshot     {fightShot}");
            Console.WriteLine($"  allocated      {bytes / (double)Math.Max(1, measured):0.0} bytes/frame in the window (host included; target 0): game {levels.Sum(l => l.LogicBytes) / (double)Math.Max(1, measured):0.0}, renderer {levels.Sum(l => l.RenderBytes) / (double)Math.Max(1, measured):0.0}, UI {levels.Sum(l => l.UiBytes) / (double)Math.Max(1, measured):0.0}; {levels.Sum(l => l.FramesAllocating)} of {measured} frames allocated anything");
            // The HUD's cost is the difference of two mean frame times: 12.0 ms with it and 10.8
            // ms without gives 1.2 ms, inside the 1.5 target. Slow frames are added up over the
            // three quality levels and the opening after its first second.
            Console.WriteLine($"  targets        low {BenchStats.F(levels[0].Fps)} fps (>= 60), high {BenchStats.F(levels[2].Fps)} fps (>= 40), HUD {BenchStats.F2(levels[0].MeanMs - none.MeanMs)} ms (low frame with it less without it; < 1.5), frames over 33 ms {levels[0].Over33 + levels[1].Over33 + levels[2].Over33 + hitches} (0)");
            Console.WriteLine($"  ratio low/bare {BenchStats.F2(levels[0].MeanMs / bare.MeanMs)}  (mean frame; target <= 1.20)");
            return 0;
        }
        finally
        {
            // The window host was declared inside the try, so it is already closed when the
            // runtime is disposed; the folder goes last.
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Used for both table labels and screenshot names. A value other than low or medium is named
    /// "high".
    /// </summary>
    private static string LevelName(int level) => level switch { GraphicsQuality.Low => "low", GraphicsQuality.Medium => "medium", _ => "high" };
}
