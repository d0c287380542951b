using System.Diagnostics;
using Crushpit.Desktop.Devices;
using Crushpit.Desktop.Hosts;
using Crushpit.Engine;
using Crushpit.Game.Modes.Derby;
using Raylib_cs;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// Derby level 10 (stored 9) played by the autopilot: 3,600 frames from the level's start, headless, timing the whole
/// frame (game logic + physics) against the raw Jitter2 step of the same bodies inside those frames (between the
/// world's own pre- and post-step events), with bytes allocated per frame. Then, when a display is there, the same
/// level in a 1280×720 window: frames per second at each quality level.
/// </summary>
public static class DerbyBench
{
    private const int Level = 9, Frames = 3_600, Warmup = 300, LevelFrames = 300, WindowWarmup = 240;
    private const float Dt = 1f / 60f;

    public static int Run(CommandLine cmd)
    {
        Headless(cmd.Seed);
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
        private long started, startBytes;
        public long FrameTicks, Bytes, FirstPre, LastPre, LastPost;
        public int FrameSteps;
        public void Pre(Jitter2.TimeStep _)
        {
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            started = LastPre = Stopwatch.GetTimestamp();
            if (FirstPre == 0) FirstPre = started;
        }
        public void Post(Jitter2.TimeStep _)
        {
            LastPost = Stopwatch.GetTimestamp();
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
        var (rt, _, dir) = DerbyAutopilotBench.Open(Level, seed);
        try
        {
            if (!ReachPlay(rt, f => rt.Frame(Dt))) return;
            for (int i = 0; i < Warmup + Frames; i++) rt.Frame(Dt);
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Splits a frame at the moments the engine gives a system (added last, so it runs after every other system's):
    /// starts and UI events; fixed updates and the sync into Jitter2 (up to its pre-step event); the sync out, contacts
    /// and other systems after its post-step; the frame's updates, sequences, delayed calls and late updates; the end.
    /// </summary>
    private sealed class PhaseClock : IFrameSystem
    {
        private readonly RawStepClock raw;
        private long start, mark;
        public long Early, Fixed, Post, Updates;
        public PhaseClock(RawStepClock raw) { this.raw = raw; }
        public void Begin(long t0) { start = mark = t0; Early = Fixed = Post = Updates = 0; }
        /// <summary>The ticks from the late frame to <paramref name="t1"/>: destroys and the end of the frame.</summary>
        public long End(long t1) => t1 - mark;
        void IFrameSystem.EarlyFrame() { long now = Stopwatch.GetTimestamp(); Early += now - start; mark = now; }
        void IFrameSystem.FixedStep(float dt)
        {
            long now = Stopwatch.GetTimestamp();
            Fixed += raw.LastPre - mark;
            Post += now - raw.LastPost;
            mark = now;
        }
        void IFrameSystem.LateFrame() { long now = Stopwatch.GetTimestamp(); Updates += now - mark; mark = now; }
    }

    private static void Headless(int seed)
    {
        bool cold = Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_COLD") == "1";
        if (!cold) WarmUpPass(seed);
        var (rt, errors, dir) = DerbyAutopilotBench.Open(Level, seed);
        try
        {
            if (!ReachPlay(rt, f => rt.Frame(Dt))) { Console.WriteLine("bench derby: level 10 never started"); return; }
            var world = PhysicsWorld.Of(rt).Raw;
            var raw = new RawStepClock();
            world.PreStep += raw.Pre;
            world.PostStep += raw.Post;
            var phases = new PhaseClock(raw);
            rt.AddSystem(phases);
            for (int i = 0; i < Warmup; i++) rt.Frame(Dt);
            raw.Bytes = 0;
            var phaseStats = new BenchStats[6];
            for (int i = 0; i < phaseStats.Length; i++) phaseStats[i] = new BenchStats(Frames);

            var frame = new BenchStats(Frames);
            var rawStats = new BenchStats(Frames);
            var stepFrames = new BenchStats(Frames);
            var stepRaw = new BenchStats(Frames);
            var before = new BenchStats(Frames);
            var after = new BenchStats(Frames);
            long frameTicks = 0, rawTicks = 0, bytes = 0, worst = 0;
            int gcs = GC.CollectionCount(0), allocFrames = 0, worstFrame = -1, bodiesMax = 0;
            var c = DerbyTruckController.insta;
            bool won = false;
            for (int f = 0; f < Frames; f++)
            {
                raw.FrameTicks = 0; raw.FrameSteps = 0; raw.FirstPre = 0;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                phases.Begin(t0);
                rt.Frame(Dt);
                long t1 = Stopwatch.GetTimestamp();
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                bytes += a;
                if (a > 0) allocFrames++;
                if (a > worst) { worst = a; worstFrame = f; }
                frame.Add(t0, t1);
                rawStats.Add(0, raw.FrameTicks);
                frameTicks += t1 - t0; rawTicks += raw.FrameTicks;
                if (raw.FrameSteps > 0)
                {
                    stepFrames.Add(t0, t1); stepRaw.Add(0, raw.FrameTicks);
                    before.Add(t0, raw.FirstPre); after.Add(raw.LastPost, t1);
                    phaseStats[0].Add(0, phases.Early); phaseStats[1].Add(0, phases.Fixed); phaseStats[2].Add(0, raw.FrameTicks);
                    phaseStats[3].Add(0, phases.Post); phaseStats[4].Add(0, phases.Updates); phaseStats[5].Add(0, phases.End(t1));
                }
                bodiesMax = Math.Max(bodiesMax, world.RawData.ActiveRigidBodies.Length);
                won |= c != null && c.VictoryStarted;
            }
            gcs = GC.CollectionCount(0) - gcs;
            if (Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_ALLOC") == "1") AllocationByType(rt);
            world.PreStep -= raw.Pre;
            world.PostStep -= raw.Post;
            rt.RemoveSystem(phases);

            var rd = world.RawData;
            Console.WriteLine($"bench derby: level 10 (stored 9), autopilot, {Frames} frames of 1/60 s after {Warmup} warm-up frames from the level's start, headless, {(cold ? "cold JIT (CRUSHPIT_BENCH_COLD=1)" : "after one unmeasured pass of the same level")}");
            Console.WriteLine($"  world          {rd.RigidBodies.Length} bodies ({bodiesMax} active at most), {rd.Contacts.Length} contacts at the end; wrecks {c?.count}/{(c == null ? 0 : Math.Min(c.WinTotal, 99))}{(won ? ", won during the run" : "")}");
            Console.WriteLine($"  whole frame    median {BenchStats.F(frame.Median)} us   p99 {BenchStats.F(frame.P99)} us   (game logic + physics)");
            Console.WriteLine($"  raw Jitter2    median {BenchStats.F(rawStats.Median)} us   p99 {BenchStats.F(rawStats.P99)} us   (its step of the same bodies in the same frames)");
            Console.WriteLine($"  frames with a physics step: whole median {BenchStats.F(stepFrames.Median)} us vs raw {BenchStats.F(stepRaw.Median)} us   ratio {BenchStats.F2(stepFrames.Median / Math.Max(stepRaw.Median, 1e-9))}   p99 ratio {BenchStats.F2(stepFrames.P99 / Math.Max(stepRaw.P99, 1e-9))}");
            Console.WriteLine($"  around the step median {BenchStats.F(before.Median)} us before Jitter2 (fixed updates, wheels, sync in), {BenchStats.F(after.Median)} us after (sync out, contacts, updates)");
            Console.WriteLine($"  phases         medians over frames with a step, us: starts + UI events {BenchStats.F(phaseStats[0].Median)} | fixed updates + sync in {BenchStats.F(phaseStats[1].Median)} | Jitter2 {BenchStats.F(phaseStats[2].Median)} | sync out + contacts {BenchStats.F(phaseStats[3].Median)} | updates, sequences, late {BenchStats.F(phaseStats[4].Median)} | destroys, end {BenchStats.F(phaseStats[5].Median)}");
            Console.WriteLine($"  ratio (total)  {BenchStats.F2(frameTicks / (double)Math.Max(rawTicks, 1))}  (target <= 2.00)");
            Console.WriteLine($"  allocated      {bytes / (double)Frames:0.0} bytes/frame on average (target 0 in steady frames); {Frames - allocFrames} of {Frames} frames allocated nothing;");
            Console.WriteLine($"                 the other {allocFrames} (wrecks, bursts, hit effects) {bytes / (double)Math.Max(1, allocFrames):0} bytes each on average, worst {worst} at frame {worstFrame}; gen-0 collections {gcs}");
            Console.WriteLine($"  of which       {raw.Bytes / (double)Frames:0.0} bytes/frame inside the Jitter2 step");
            Console.WriteLine($"  errors         {errors.Count}{(errors.Count > 0 ? "  first: " + errors[0] : "")}");
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Which behaviours allocate: each enabled behaviour's frame methods are called once more, on their own, and the
    /// bytes counted (a diagnosis only; the extra calls disturb the run).
    /// </summary>
    private static void AllocationByType(GameRuntime rt)
    {
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var names = new[] { "CallUpdate", "CallFixedUpdate", "CallLateUpdate" };
        var methods = names.Select(n => typeof(Behaviour).GetMethod(n, flags)!).ToArray();
        var totals = new Dictionary<string, (long Bytes, int Count)>();
        var times = new Dictionary<string, long>();
        for (int round = 0; round < 60; round++)
        {
            rt.Frame(Dt);
            foreach (var b in rt.FindObjectsOfType<Behaviour>())
            {
                if (!b.Enabled || !b.SceneObject.ActiveInHierarchy) continue;
                for (int m = 0; m < methods.Length; m++)
                {
                    var call = methods[m].CreateDelegate<Action>(b);
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    try { call(); } catch (Exception) { }
                    long took = Stopwatch.GetTimestamp() - t0;
                    long used = GC.GetAllocatedBytesForCurrentThread() - a0;
                    var key = b.GetType().Name + "." + names[m].Substring(4);
                    times[key] = times.GetValueOrDefault(key) + took;
                    totals.TryGetValue(key, out var t);
                    totals[key] = (t.Bytes + used, t.Count + 1);
                }
            }
        }
        using (var ticks = new AllocationTicks())
        {
            for (int i = 0; i < 20_000; i++) rt.Frame(Dt);
            Console.WriteLine($"  allocation samples over 20,000 frames: {ticks.Stacks.Count}");
            foreach (var g in ticks.Stacks.GroupBy(x => x).OrderByDescending(g => g.Count()).Take(8))
            {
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
        foreach (var kv in totals.Where(kv => kv.Value.Bytes > 0).OrderByDescending(kv => kv.Value.Bytes))
            Console.WriteLine($"    {kv.Key,-40} {kv.Value.Bytes / 60.0:0.0}");
    }

    /// <summary>The runtime's allocation samples (one per ~100 KB), each with the type and the game frames of its stack.</summary>
    private sealed class AllocationTicks : System.Diagnostics.Tracing.EventListener
    {
        public readonly List<string> Stacks = new();
        private bool on;
        public AllocationTicks() { on = true; }

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!on || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var type = i >= 0 ? e.Payload[i]?.ToString() : "?";
            var frames = new StackTrace(false).GetFrames()
                .Select(f => f.GetMethod())
                .Where(m => m?.DeclaringType?.Namespace?.StartsWith("Crushpit", StringComparison.Ordinal) == true && m.DeclaringType != typeof(AllocationTicks))
                .Take(4)
                .Select(m => m!.DeclaringType!.Name + "." + m.Name);
            lock (Stacks) Stacks.Add(type + " <- " + string.Join(" <- ", frames));
        }

        public override void Dispose() { on = false; base.Dispose(); }
    }

    /// <summary>Steps until the level's group is in play (the briefing is pressed by the autopilot).</summary>
    private static bool ReachPlay(GameRuntime rt, Action<int> frame)
    {
        var c = DerbyTruckController.insta;
        if (c == null) return false;
        for (int f = 0; f < 60 * 90; f++)
        {
            frame(f);
            if (Level < c.Derby_Levels.Count && c.Derby_Levels[Level].ActiveInHierarchy) return true;
        }
        return false;
    }

    private static int Windowed(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-derby-window-" + Environment.ProcessId);
        var size = cmd.Size ?? (1280, 720);
        var wcmd = cmd with { Windowed = true, FullScreenFlag = false, Size = size, Mute = true, DataDir = dir, Autopilot = true };
        var platform = new DesktopPlatform(wcmd);
        var rt = GameBoot.Create(wcmd, platform, manualClock: true);
        try
        {
            using var host = WindowHost.Open(wcmd, rt, platform);
            if (host == null) { Console.WriteLine("  window: could not open one"); return 1; }
            Raylib.SetTargetFPS(0);
            // The advert choice is made, so no consent form stands over the frames measured.
            rt.Prefs.SetString(Crushpit.Kits.Ads.ConsentInformation.ChoiceKey, Crushpit.Kits.Ads.ConsentInformation.NonPersonalised);
            rt.Prefs.SetInt(Crushpit.Game.Shell.Keys.SelectMode, 0);
            rt.Prefs.SetInt(Crushpit.Game.Shell.Keys.SelectedLevelDerby, Level);
            rt.Scenes.LoadNow(Crushpit.Game.Shell.SceneFlow.Derby);
            if (!ReachPlay(rt, _ => host.RunFrame(Dt))) { Console.WriteLine("  window: level 10 never started"); return 1; }
            // As headless: a warm-up from the level's start, long enough for the renderer to merge the settled trucks and scenery.
            for (int i = 0; i < WindowWarmup; i++) host.RunFrame(Dt);
            var quality = GraphicsQuality.Current;
            var fps = new double[3];
            var p99 = new double[3];
            long bytes = 0;
            var drawn = new double[3];
            for (int level = GraphicsQuality.Low; level <= GraphicsQuality.High; level++)
            {
                quality.Level = level;
                for (int i = 0; i < 60; i++) host.RunFrame(Dt);
                var s = new BenchStats(LevelFrames);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long calls = 0, meshes = 0;
                for (int i = 0; i < LevelFrames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.RunFrame(Dt);
                    s.Add(t0, Stopwatch.GetTimestamp());
                    calls += host.Scene.DrawCalls; meshes += host.Scene.MeshesDrawn;
                }
                drawn[level] = calls / (double)LevelFrames;
                if (level == GraphicsQuality.Low)
                {
                    var cams = rt.FindObjectsOfType<Camera>().Where(c => c.Enabled && c.SceneObject.ActiveInHierarchy).Select(c => c.SceneObject.Name + (c.RenderToTexture ? " (to texture)" : ""));
                    Console.WriteLine($"  cameras drawn  {string.Join(", ", cams)}; {meshes / (double)LevelFrames:0} meshes per frame after culling");
                }
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                fps[level] = 1e6 / s.Median;
                p99[level] = s.P99 / 1000;
            }
            if (cmd.Screenshot != null) host.SaveScreenshot(cmd.Screenshot);
            Console.WriteLine($"  window {size.Item1}x{size.Item2}: {LevelFrames} frames per quality level, vsync off");
            Console.WriteLine($"  quality fps    low {BenchStats.F(fps[0])} (p99 {BenchStats.F(p99[0])} ms)   medium {BenchStats.F(fps[1])} (p99 {BenchStats.F(p99[1])} ms)   high {BenchStats.F(fps[2])} (p99 {BenchStats.F(p99[2])} ms)");
            Console.WriteLine($"  draw calls     low {drawn[0]:0}   medium {drawn[1]:0}   high {drawn[2]:0} per frame");
            Console.WriteLine($"  allocated      {bytes / (double)(3 * LevelFrames):0.0} bytes/frame in the window (host included)");
            return 0;
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
