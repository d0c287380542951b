using System.Diagnostics;
using Crushpit.Content;
using Crushpit.Desktop.Devices;
using Crushpit.Desktop.Hosts;
using Crushpit.Engine;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The last derby level (stored 9) under the autopilot: whole frames (logic + physics) headless against raw
/// physics stepping the same bodies, bytes allocated per frame, then frames per second in a window at each
/// quality level.
/// </summary>
public static class DerbyBench
{
    private const int Level = 9, HeadlessFrames = 3600, WindowFrames = 900, Warmup = 240;
    private const float Dt = 1f / 60f;

    public static int Run(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-derby-" + Environment.ProcessId);
        var c = cmd with { DataDir = dir, Autopilot = true, Bench = null };
        try
        {
            Headless(c);
            Window(c with { Windowed = true, Size = c.Size ?? (1280, 720) });
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        return 0;
    }

    /// <summary>Opens the level with the autopilot driving and adverts off, and plays up to the fight.</summary>
    private static bool Prepare(GameRuntime rt)
    {
        rt.Prefs.SetString(ConsentInformation.ChoiceKey, ConsentInformation.NonPersonalised);
        rt.Prefs.SetInt(Keys.SelectMode, 0);
        rt.Prefs.SetInt(Keys.SelectedLevelDerby, Level);
        if (AdService.Current is { } ads) ads.Settings.Fill = false;
        rt.Scenes.LoadNow(SceneFlow.Derby);
        for (int i = 0; i < 60 * 30; i++)
        {
            rt.Frame(Dt);
            var ctl = DerbyTruckController.insta;
            if (ctl != null && ctl.PlayerVehicle != null && ctl.PlayerVehicle.ActiveInHierarchy) return true;
        }
        Console.Error.WriteLine("bench derby: the level never started");
        return false;
    }

    private static void Headless(CommandLine cmd)
    {
        using var rt = GameBoot.Create(cmd, new HeadlessPlatform(), manualClock: true);
        if (!Prepare(rt)) return;
        for (int i = 0; i < Warmup; i++) rt.Frame(Dt);
        var world = PhysicsWorld.Of(rt);
        // Physics runs inside the same frames through a timing wrapper, so both figures come from one run.
        var timed = new TimedPhysics(world);
        rt.RemoveSystem(world);
        rt.AddSystem(timed);
        var whole = new BenchStats(HeadlessFrames);
        var raw = new BenchStats(HeadlessFrames);
        var perFrame = new long[HeadlessFrames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < HeadlessFrames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            timed.Ticks = 0;
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            long t1 = Stopwatch.GetTimestamp();
            whole.Add(t0, t1);
            raw.Add(0, timed.Ticks);
            perFrame[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int allocating = 0;
        foreach (var b in perFrame) if (b > 0) allocating++;
        Array.Sort(perFrame);
        int wrecked = DerbyTruckController.insta?.count ?? 0;

        Console.WriteLine($"bench derby: level {Level + 1}, autopilot, {HeadlessFrames} frames of 1/60 s, {world.BodyCount} bodies, {world.ColliderCount} colliders");
        Console.WriteLine($"  headless frame  median {BenchStats.F(whole.Median)} us   p99 {BenchStats.F(whole.P99)} us");
        Console.WriteLine($"  physics steps   median {BenchStats.F(raw.Median)} us   p99 {BenchStats.F(raw.P99)} us");
        Console.WriteLine($"  ratio (median)  {BenchStats.F2(whole.Median / Math.Max(raw.Median, 1e-9))}  (target <= 2.00)");
        Console.WriteLine($"  ratio (p99)     {BenchStats.F2(whole.P99 / Math.Max(raw.P99, 1e-9))}");
        Console.WriteLine($"  allocated       {bytes / (double)HeadlessFrames:0.0} bytes/frame on average, median {perFrame[HeadlessFrames / 2]} bytes; {allocating} of {HeadlessFrames} frames allocated (target 0 in steady frames)");
        Console.WriteLine($"  trucks wrecked  {wrecked} during the run");
    }

    /// <summary>The physics world's steps, timed where the frame runs them.</summary>
    private sealed class TimedPhysics(PhysicsWorld world) : IFrameSystem
    {
        public long Ticks;
        private readonly IFrameSystem inner = world;
        public void FixedStep(float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.FixedStep(dt);
            Ticks += Stopwatch.GetTimestamp() - t0;
        }
        public void EarlyFrame() => inner.EarlyFrame();
        public void LateFrame() => inner.LateFrame();
        public void SceneUnloading() => inner.SceneUnloading();
    }

    private static void Window(CommandLine cmd)
    {
        var platform = new DesktopPlatform(cmd);
        using var rt = GameBoot.Create(cmd, platform, manualClock: true);
        using var host = WindowHost.Open(cmd, rt, platform);
        if (host == null) { Console.WriteLine("  window          none (no display); skipped"); return; }
        int frames = cmd.Frames ?? WindowFrames;
        var quality = rt.Services.Get<GraphicsQuality>() ?? new GraphicsQuality();
        rt.Services.Set(quality);
        for (int level = GraphicsQuality.Low; level <= GraphicsQuality.High; level++)
        {
            quality.Level = level;
            if (!Prepare(rt)) return;
            for (int i = 0; i < 60; i++) host.RunFrame(Dt);
            var times = new BenchStats(frames);
            long start = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames && !host.CloseRequested; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame(Dt);
                times.Add(t0, Stopwatch.GetTimestamp());
            }
            double seconds = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
            string name = level switch { GraphicsQuality.Low => "low", GraphicsQuality.Medium => "medium", _ => "high" };
            Console.WriteLine($"  window {name,-7} {frames / seconds:0.0} fps   frame median {BenchStats.F(times.Median / 1000)} ms   p99 {BenchStats.F(times.P99 / 1000)} ms   ({host.Letterbox.Width:0}x{host.Letterbox.Height:0}, {frames} frames)");
        }
    }
}
