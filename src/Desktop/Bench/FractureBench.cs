/*
 * Times the fracture kit inside a headless scene built in code: a ground slab, a grid of crates
 * and one burst point that is moved from crate to crate. Each pass of the main loop optionally
 * bursts the next crate, then steps the runtime by a fixed 1/60 s. Warmup passes run the same work
 * but record nothing, and the medians, 99th percentiles and allocation average are printed at the
 * end.
 */
using System.Diagnostics;
using System.Numerics;
using Crushpit.Engine;
using Crushpit.Kits.Fracture;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The fracture kit under load: a yard of crates burst one every half second into 30 pooled fragments each, for
/// 3,600 frames; reports the whole-frame time, the cost of one burst, and bytes allocated by the frames between bursts.
/// </summary>
public static class FractureBench
{
    private const int Frames = 3_600, Warmup = 300, Crates = 160, BurstEvery = 30;

    public static int Run(CommandLine cmd)
    {
        // The process id keeps runs going at the same time out of each other's data directory.
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-fracture-" + Environment.ProcessId);
        using var rt = new GameRuntime(new RuntimeOptions { DataDirectory = dir });
        rt.Scenes.Register("Bench", _ => { });
        rt.Scenes.LoadNow("Bench");
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(400, 1, 400) });
        var crates = new List<SceneObject>();
        for (int i = 0; i < Crates; i++)
        {
            var c = new SceneObject("Crate" + i) { Tag = "Exploder" };
            // Sixteen crates per row, 6 units apart: i = 17 gives column 1, row 1, so x = -39 and
            // z = -21.
            c.Transform.Position = new Vector3((i % 16) * 6f - 45f, 0.5f, (i / 16) * 6f - 27f);
            c.Add(new BoxCollider { Size = Vector3.One });
            c.Add(new MeshRenderer { Mesh = Mesh.Box, Material = new Material { Color = new Color(0.6f, 0.4f, 0.2f) } });
            crates.Add(c);
        }
        var point = new SceneObject("Exploder").Add(new FractureBurstPoint { Prewarm = 240, FragmentLife = 2.5f, FadeSeconds = 1f });
        const float dt = 1f / 60f;

        var frames = new BenchStats(Frames);
        // Bursts fall on f = 0, 30, 60 and so on; the ten before f = 300 go unrecorded, leaving
        // 120 samples for 121 slots.
        var bursts = new BenchStats(Frames / BurstEvery + 1);
        long quietBytes = 0;
        int quietFrames = 0, next = 0;
        for (int f = 0; f < Warmup + Frames; f++)
        {
            // The 3,900 passes use 130 of the 160 crates; the count check keeps the index valid if
            // the constants change.
            bool burst = f % BurstEvery == 0 && next < crates.Count;
            // Taken before the burst, so a burst frame's time includes the burst as well as the
            // engine step.
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            if (burst)
            {
                long b0 = Stopwatch.GetTimestamp();
                var target = crates[next++];
                point.Transform.Position = FractureBurstPoint.Centroid(target);
                point.BurstWithinRadius();
                if (f >= Warmup) bursts.Add(b0, Stopwatch.GetTimestamp());
            }
            rt.Frame(dt);
            long t1 = Stopwatch.GetTimestamp();
            if (f < Warmup) continue;
            frames.Add(t0, t1);
            // The frame after a burst settles new contacts; count the quiet frames only.
            if (f % BurstEvery > 1) { quietBytes += GC.GetAllocatedBytesForCurrentThread() - a0; quietFrames++; }
        }

        Console.WriteLine($"bench fracture: {Crates} crates, one burst of 30 fragments every {BurstEvery} frames, {Frames} frames");
        Console.WriteLine($"  frame          median {BenchStats.F(frames.Median)} us   p99 {BenchStats.F(frames.P99)} us");
        Console.WriteLine($"  one burst      median {BenchStats.F(bursts.Median)} us   p99 {BenchStats.F(bursts.P99)} us");
        Console.WriteLine($"  fragments      {point.Pool.Created} made, {point.Pool.InUse} in use at the end");
        Console.WriteLine($"  allocated      {quietBytes / (double)Math.Max(1, quietFrames):0.0} bytes per frame between bursts (target 0)");
        // A directory that cannot be deleted because of an I/O error does not fail the run.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
