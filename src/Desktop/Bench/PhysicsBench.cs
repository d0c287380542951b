using System.Diagnostics;
using Crushpit.Content.Vehicles;
using Crushpit.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The physics load of a busy derby: 12 trucks (one scripted, eleven AI hunting each other) and 200 loose crates
/// in a walled pit, 3,000 physics steps through the whole game layer, against raw Jitter2 stepping the same
/// bodies with the same shapes, masses and solver settings and a plain push per truck in place of the driving.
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
        Console.WriteLine($"  allocated      {gameBytes / (double)Steps:0.0} bytes/step (target 0)");
        Console.WriteLine($"  contacts seen  {contacts} collision enters over the run");
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    private sealed class HitCounter : Behaviour
    {
        public static int Count;
        protected override void OnCollisionEnter(Collision collision) => Count++;
    }

    private static (BenchStats Game, long Bytes, BenchStats World, int Contacts) RunGame(string dir)
    {
        using var rt = new GameRuntime(new RuntimeOptions { DataDirectory = dir, Seed = 5 });
        rt.Scenes.Register("Bench", _ => { });
        rt.Scenes.LoadNow("Bench");
        rt.Timing.FixedDeltaTime = Dt;
        var layout = PhysicsArena.Build(Trucks, Props);
        foreach (var t in layout.Trucks) t.SceneObject.AddComponent<HitCounter>();
        var world = PhysicsWorld.Of(rt);
        // Time the world's own share by stepping it inside a timed system slot.
        var timer = new WorldTimer(world);
        rt.RemoveSystem(world);
        rt.AddSystem(timer);
        for (int i = 0; i < Warmup; i++) rt.Frame(Dt);
        HitCounter.Count = 0;
        var stats = new BenchStats(Steps);
        timer.Stats = new BenchStats(Steps);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            stats.Add(t0, Stopwatch.GetTimestamp());
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        var rd = world.Raw.RawData;
        Console.WriteLine($"  game world at the end: {rd.ActiveRigidBodies.Length} active of {rd.RigidBodies.Length} bodies, {rd.ActiveContacts.Length} active contacts");
        return (stats, bytes, timer.Stats, HitCounter.Count);
    }

    private sealed class WorldTimer(PhysicsWorld world) : IFrameSystem
    {
        public BenchStats? Stats;
        public void FixedStep(float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            Stats?.Add(t0, Stopwatch.GetTimestamp());
        }
    }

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
            float a = i * MathF.Tau / Trucks;
            var b = w.CreateRigidBody();
            var hs = frame.HullSize;
            // The hull sits where the game's does: its lower face at the wheel-carried height.
            b.AddShape(new BoxShape(hs.X, hs.Y, hs.Z));
            b.Position = new JVector(MathF.Sin(a) * 40f, 0.56f + hs.Y / 2f, MathF.Cos(a) * 40f);
            b.SetMassInertia(frame.Mass);
            b.EnableCcd = true;
            trucks[i] = b;
        }
        int side = (int)MathF.Ceiling(MathF.Sqrt(Props));
        for (int i = 0; i < Props; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(PhysicsArena.PropSize.X, PhysicsArena.PropSize.Y, PhysicsArena.PropSize.Z));
            b.Position = new JVector((i % side - side / 2f) * 2.2f, 0.56f, (i / side - side / 2f) * 2.2f);
            b.SetMassInertia(PhysicsArena.PropMass);
        }
        var stats = new BenchStats(Steps);
        for (int s = 0; s < Steps + Warmup; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // A plain push per truck toward the next one, so the raw world rams and scatters like the game's.
            for (int i = 0; i < Trucks; i++)
            {
                var me = trucks[i]; var next = trucks[(i + 1) % Trucks];
                var d = next.Position - me.Position;
                d.Y = 0;
                float len = d.Length();
                if (len > 1e-3f) me.AddForce(d * (frame.Mass * 6f / len));
            }
            w.Step(Dt, false);
            if (s >= Warmup) stats.Add(t0, Stopwatch.GetTimestamp());
        }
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
