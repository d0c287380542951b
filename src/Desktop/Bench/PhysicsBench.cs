using System.Diagnostics;
using Crushpit.Content.Vehicles;
using Crushpit.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vector3 = System.Numerics.Vector3;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The physics load of a busy derby: 12 trucks (one scripted, eleven AI hunting each other) and 200 loose crates
/// in a walled pit, 3,000 physics steps through the whole game layer, against raw Jitter2 stepping the same
/// bodies with the same shapes, masses and solver settings, the trucks replaying the paths the game drove.
/// </summary>
public static class PhysicsBench
{
    private const int Trucks = 12, Props = 200, Steps = 3000, Warmup = 300;
    private const float Dt = 0.02f;

    public static int Run(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-physics-" + Environment.ProcessId);
        var (game, gameBytes, worldOnly, contacts) = RunGame(dir);
        var raw = RunRaw();

        Console.WriteLine($"bench physics: {Trucks} trucks (1 scripted, {Trucks - 1} AI ramming) + {Props} loose props, {Steps} steps of {Dt * 1000:0} ms");
        Console.WriteLine($"  game step      median {BenchStats.F(game.Median)} us   p99 {BenchStats.F(game.P99)} us   (behaviours, ray-cast wheels, AI, world, contacts)");
        Console.WriteLine($"  of which world median {BenchStats.F(worldOnly.Median)} us   p99 {BenchStats.F(worldOnly.P99)} us   (sync, Jitter2 step, contact tracking)");
        Console.WriteLine($"  raw Jitter2    median {BenchStats.F(raw.Median)} us   p99 {BenchStats.F(raw.P99)} us");
        Console.WriteLine($"  ratio (median) {BenchStats.F2(game.Median / Math.Max(raw.Median, 1e-9))}  (target <= 1.50)");
        Console.WriteLine($"  ratio (p99)    {BenchStats.F2(game.P99 / Math.Max(raw.P99, 1e-9))}");
        Console.WriteLine($"  allocated      {gameBytes / (double)Steps:0.0} bytes/step (target 0); raw Jitter2 {rawBytes / (double)Steps:0.0} bytes/step");
        Console.WriteLine($"  contacts seen  {contacts} collision enters over the run");
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Brackets every behaviour's physics step and frame, so the benchmark can time them apart from the world.</summary>
    private sealed class Mark : Behaviour
    {
        public Mark? Partner;
        public bool IsEnd;
        public static long FixedStart, UpdateStart;
        public static double FixedTicks, UpdateTicks;
        public static bool On;
        protected override void FixedUpdate()
        {
            if (!IsEnd) FixedStart = Stopwatch.GetTimestamp();
            else if (On) FixedTicks += Stopwatch.GetTimestamp() - FixedStart;
        }
        protected override void Update()
        {
            if (!IsEnd) UpdateStart = Stopwatch.GetTimestamp();
            else if (On) UpdateTicks += Stopwatch.GetTimestamp() - UpdateStart;
        }
    }

    private sealed class HitCounter : Behaviour
    {
        public static int Count;
        protected override void OnCollisionEnter(Collision collision) => Count++;
    }

    // Each truck's centre of mass and spin after every measured game step, replayed by the raw world.
    private static readonly Vector3[,] paths = new Vector3[Steps, Trucks];
    private static readonly Vector3[,] spins = new Vector3[Steps, Trucks];
    private static readonly Vector3[] startPos = new Vector3[Trucks];
    private static readonly System.Numerics.Quaternion[] startRot = new System.Numerics.Quaternion[Trucks];
    private static readonly Vector3[] propStart = new Vector3[Props];
    private static readonly System.Numerics.Quaternion[] propRot = new System.Numerics.Quaternion[Props];

    private static long activeSum, contactSum, rawBytes;
    private static readonly double[] jit = new double[12];

    private static (BenchStats Game, long Bytes, BenchStats World, int Contacts) RunGame(string dir)
    {
        using var rt = new GameRuntime(new RuntimeOptions { DataDirectory = dir, Seed = 5 });
        rt.Scenes.Register("Bench", _ => { });
        rt.Scenes.LoadNow("Bench");
        rt.Timing.FixedDeltaTime = Dt;
        var first = new SceneObject("FirstMark").AddComponent<Mark>();
        var layout = PhysicsArena.Build(Trucks, Environment.GetEnvironmentVariable("BENCH_EXP") == "noprops" ? 0 : Props);
        var last = new SceneObject("LastMark").AddComponent<Mark>();
        first.Partner = last;
        last.IsEnd = true;
        foreach (var t in layout.Trucks) t.SceneObject.AddComponent<HitCounter>();
        var world = PhysicsWorld.Of(rt);
        // BENCH_EXP switches one piece off to see what it costs: noui, noai, nohullground, noccd, nofilter, noprops, dynraw.
        var exp = Environment.GetEnvironmentVariable("BENCH_EXP");
        if (exp == "noui") rt.RemoveSystem(rt.Ui);
        if (exp == "noai") foreach (var t in layout.Trucks) { var ai = t.GetComponent<Crushpit.Kits.Vehicle.VehicleAI>(); if (ai != null) ai.Enabled = false; t.Throttle = 1f; t.Steer = 0.3f; }
        if (exp == "nohullground")
        {
            foreach (var t in layout.Trucks) t.SceneObject.Find("Hull")!.Layer = 9;
            rt.Find("Ground")!.Layer = 10;
            world.IgnoreLayerCollision(9, 10);
        }
        if (exp == "noccd") foreach (var t in layout.Trucks) t.Body.ContinuousDetection = false;
        if (exp == "nofilter") { world.Raw.NarrowPhaseFilter = null; world.Raw.BroadPhaseFilter = null; }
        // Time the world's own share through its phase probe.
        var timer = new WorldTimer(world);
        for (int i = 0; i < Warmup; i++) rt.Frame(Dt);
        for (int k = 0; k < Trucks; k++) { startPos[k] = layout.Trucks[k].Body.WorldCenterOfMass; startRot[k] = layout.Trucks[k].Transform.Rotation; }
        for (int k = 0; k < layout.Props.Count; k++) { propStart[k] = layout.Props[k].WorldCenterOfMass; propRot[k] = layout.Props[k].Transform.Rotation; }
        HitCounter.Count = 0;
        Array.Clear(timer.Phase);
        Mark.On = true;
        long rmark = 0; double flushT = 0, queryT = 0; long rays = 0;
        double firstT = 0; long lastFrame = -1;
        world.RayProbe = k =>
        {
            long now = Stopwatch.GetTimestamp();
            if (k == 1) flushT += now - rmark;
            else if (k == 2)
            {
                queryT += now - rmark; rays++;
                if (rt.Timing.FrameCount != lastFrame) { firstT += now - rmark; lastFrame = rt.Timing.FrameCount; }
            }
            rmark = now;
        };
        var stats = new BenchStats(Steps);
        timer.Stats = new BenchStats(Steps);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            stats.Add(t0, Stopwatch.GetTimestamp());
            for (int k = 0; k < Trucks; k++) { paths[i, k] = layout.Trucks[k].Body.WorldCenterOfMass; spins[i, k] = layout.Trucks[k].Body.AngularVelocity; }
            var d = world.Raw.RawData; activeSum += d.ActiveRigidBodies.Length; contactSum += d.ActiveContacts.Length;
            var dt = world.Raw.DebugTimings;
            for (int q = 0; q < dt.Length && q < jit.Length; q++) jit[q] += dt[q];
        }
        Console.WriteLine("  Jitter2 timings (mean): " + string.Join(", ", Enum.GetNames<World.Timings>().Take(jit.Length).Select((n, q) => $"{n} {jit[q] / Steps:0.000}")));
        Console.WriteLine($"  game world on average: {activeSum / (double)Steps:0.0} active bodies, {contactSum / (double)Steps:0.0} active contacts");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        double us = 1e6 / Stopwatch.Frequency / Steps;
        Console.WriteLine($"  ray casts per step {rays / (double)Steps:0.0}: flush {flushT * us:0.0} us, queries {queryT * us:0.0} us, of which the first of each step {firstT * us:0.0} us");
        world.RayProbe = null;
        Console.WriteLine($"  behaviours (mean us): physics steps {Mark.FixedTicks * us:0.0}, frames {Mark.UpdateTicks * us:0.0}");
        Console.WriteLine($"  world phases (mean us): sync in {timer.Phase[1] * us:0.0}, Jitter2 {timer.Phase[2] * us:0.0}, sync out {timer.Phase[3] * us:0.0}, contacts {timer.Phase[4] * us:0.0}");
        var rd = world.Raw.RawData;
        Console.WriteLine($"  game world at the end: {rd.ActiveRigidBodies.Length} active of {rd.RigidBodies.Length} bodies, {rd.ActiveContacts.Length} active contacts");
        return (stats, bytes, timer.Stats, HitCounter.Count);
    }

    private sealed class WorldTimer
    {
        public BenchStats? Stats;
        public readonly double[] Phase = new double[5];
        private long mark, start;

        public WorldTimer(PhysicsWorld world) => world.Probe = OnPhase;

        private void OnPhase(int p)
        {
            long now = Stopwatch.GetTimestamp();
            if (p == 0) start = now;
            else Phase[p] += now - mark;
            mark = now;
            if (p == 4) Stats?.Add(start, now);
        }
    }

    /// <summary>
    /// The same bodies in a bare Jitter2 world with the game's solver settings: the trucks' hulls (same box, same
    /// offset from the centre of mass, continuous detection) replay the paths the game's trucks drove, and the
    /// crates start where the game's did, so the raw world meets the same collisions without the game's layer.
    /// </summary>
    private static BenchStats RunRaw()
    {
        var w = new World { SubstepCount = 2, SolverIterations = (8, 4), AllowDeactivation = true };
        w.Gravity = new JVector(0, -9.81f, 0);
        Static(w, new BoxShape(PhysicsArena.Half * 2, 1, PhysicsArena.Half * 2), new JVector(0, -0.5f, 0));
        foreach (var (pos, size) in PhysicsArena.Walls()) Static(w, new BoxShape(size.X, size.Y, size.Z), pos);
        var frame = Crushpit.Kits.Vehicle.VehicleFrame.MonsterTruck;
        var trucks = new RigidBody[Trucks];
        for (int i = 0; i < Trucks; i++)
        {
            var b = w.CreateRigidBody();
            var hs = frame.HullSize;
            b.AddShape(new TransformedShape(new BoxShape(hs.X, hs.Y, hs.Z), frame.HullCenter - frame.CenterOfMass));
            if (Environment.GetEnvironmentVariable("BENCH_EXP") == "dynraw") { b.SetMassInertia(frame.Mass); b.AffectedByGravity = false; }
            else b.MotionType = MotionType.Kinematic;
            b.Position = startPos[i];
            b.Orientation = new JQuaternion(startRot[i].X, startRot[i].Y, startRot[i].Z, startRot[i].W);
            b.EnableCcd = false;
            trucks[i] = b;
        }
        for (int i = 0; i < Props; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(PhysicsArena.PropSize.X, PhysicsArena.PropSize.Y, PhysicsArena.PropSize.Z));
            b.Position = propStart[i];
            b.Orientation = new JQuaternion(propRot[i].X, propRot[i].Y, propRot[i].Z, propRot[i].W);
            b.SetMassInertia(PhysicsArena.PropMass);
            b.Damping = (0f, 0.001f);
        }
        var stats = new BenchStats(Steps);
        long ra = 0, rc = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < Steps; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Trucks; i++)
            {
                var me = trucks[i];
                me.Velocity = (paths[s, i] - (Vector3)me.Position) / Dt;
                me.AngularVelocity = spins[s, i];
            }
            w.Step(Dt, false);
            stats.Add(t0, Stopwatch.GetTimestamp());
            var d = w.RawData; ra += d.ActiveRigidBodies.Length; rc += d.ActiveContacts.Length;
        }
        rawBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Console.WriteLine($"  raw world on average: {ra / (double)Steps:0.0} active bodies, {rc / (double)Steps:0.0} active contacts");
        var raw = w.RawData;
        Console.WriteLine($"  raw world at the end: {raw.ActiveRigidBodies.Length} active of {raw.RigidBodies.Length} bodies, {raw.ActiveContacts.Length} active contacts");
        w.Dispose();
        return stats;
    }

    private static void Static(World w, RigidBodyShape shape, JVector pos)
    {
        var b = w.CreateRigidBody();
        b.AddShape(shape);
        b.Position = pos;
        b.MotionType = MotionType.Static;
    }
}
