using System.Diagnostics;
using Crushpit.Content.Vehicles;
using Crushpit.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vector3 = System.Numerics.Vector3;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The physics load of a busy derby: 12 trucks (one scripted, eleven AI hunting each other) and 200 loose crates
/// in a walled pit, 3,000 physics steps through the whole game layer, against raw Jitter2 stepping a copy of the
/// same bodies. Raw is cloned from the game's Jitter2 world after its first step (same shapes, masses, inertia,
/// friction, damping, poses, velocities, sleep state and solver settings). Its trucks stay dynamic bodies and are
/// given before each step the velocity and spin the game's layer handed Jitter2 for that truck that step (wheel,
/// tyre, drive and AI forces and gravity already in them) plus half a step's pull back onto the game's pose, so
/// both worlds solve the same pile of contacts; raw also casts the rays the game cast, straight through Jitter2.
/// Both warm up for 3,000 steps (tiered compilation settles late on a busy machine), then run interleaved in
/// blocks so machine load hits both alike.
/// </summary>
public static class PhysicsBench
{
    private const int Trucks = 12, Props = 200, Steps = 3000, Warmup = 3000;
    private static int warm;
    private static readonly int Block = int.TryParse(Environment.GetEnvironmentVariable("BENCH_BLOCK"), out var b) ? b : 100;
    private const float Dt = 0.02f;

    // Each truck as the game's layer hands it to Jitter2 before each measured step: its forces already in the velocities.
    private static readonly JVector[,] preV = new JVector[Warmup + Steps, Trucks], preW = new JVector[Warmup + Steps, Trucks], preP = new JVector[Warmup + Steps, Trucks];
    private static readonly JQuaternion[,] preQ = new JQuaternion[Warmup + Steps, Trucks];
    private static readonly (float, float)[,] damping = new (float, float)[Warmup + Steps, Trucks];
    // Every ray the game cast, in order, and where each step's rays begin.
    private static readonly List<(JVector Origin, JVector Direction, float Length, RigidBody? Ignore, bool StaticOnly)> rays = new(100 * (Warmup + Steps));
    private static readonly int[] rayEnd = new int[Warmup + Steps];
    private static readonly double[] jitGame = new double[12], jitRaw = new double[12];

    public static int Run(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-physics-" + Environment.ProcessId);
        var exps = (Environment.GetEnvironmentVariable("BENCH_EXP") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        bool Exp(string name) => Array.IndexOf(exps, name) >= 0;
        // The recorders are written step by step on the game's side; touch their memory now, so first-touch page
        // faults of the benchmark's own logs do not land in the game's timings.
        if (!Exp("untouched")) PreTouch();
        using var rt = new GameRuntime(new RuntimeOptions { DataDirectory = dir, Seed = 5 });
        rt.Scenes.Register("Bench", _ => { });
        rt.Scenes.LoadNow("Bench");
        rt.Timing.FixedDeltaTime = Dt;
        var first = new SceneObject("FirstMark").AddComponent<Mark>();
        // The crates stand in clusters where the trucks drive and never fall asleep, as in a busy derby; BENCH_EXP=grid
        // puts them back in one block in the middle, free to sleep (the layout earlier figures and hashes came from).
        bool grid = Exp("grid");
        var layout = PhysicsArena.Build(Trucks, Exp("noprops") ? 0 : Props, inPaths: !grid);
        if (Exp("split"))
        {
            // Controllers, then drivers, each kind bracketed by its own clock (the same order they ran in before).
            var ais = new List<Behaviour>();
            foreach (var t in layout.Trucks)
            {
                t.Enabled = false;
                foreach (var d in t.SceneObject.GetComponents<Behaviour>()) if (d != t && d.Enabled) { d.Enabled = false; ais.Add(d); }
            }
            new SceneObject("CarsMark").AddComponent<Split>().Slot = 0;
            foreach (var t in layout.Trucks) t.Enabled = true;
            new SceneObject("DriversMark").AddComponent<Split>().Slot = 1;
            foreach (var d in ais) d.Enabled = true;
            new SceneObject("DriversEnd").AddComponent<Split>().Slot = 2;
        }
        var last = new SceneObject("LastMark").AddComponent<Mark>();
        last.IsEnd = true;
        foreach (var t in layout.Trucks) t.SceneObject.AddComponent<HitCounter>();
        var world = PhysicsWorld.Of(rt);
        // BENCH_EXP (comma-separated) switches one piece off to see what it costs: noui, noai, nohullground, noccd,
        // nofilter, nobroad, nonarrow, noprops; or looks closer: raytime (clocks the game's rays in place), count
        // (filter calls), alloc (which Jitter2 store grew in a step that allocated), churn (contacts begun and
        // ended), rawphases (raw's rays, velocities and step apart), split (controllers and drivers apart), gc (a full
        // collection after loading), trim, opt (tree upkeep after loading), untouched (logs not touched beforehand), bare (both
        // worlds stepped with nothing around them after the run, and the body properties in which they differ).
        // BENCH_BLOCK sets how many steps each side runs before the other takes over (100).
        if (Exp("noui")) rt.RemoveSystem(rt.Ui);
        if (Exp("noai")) foreach (var t in layout.Trucks) { var ai = t.GetComponent<Crushpit.Kits.Vehicle.VehicleAI>(); if (ai != null) ai.Enabled = false; t.Throttle = 1f; t.Steer = 0.3f; }
        if (Exp("nohullground"))
        {
            foreach (var t in layout.Trucks) t.SceneObject.Find("Hull")!.Layer = 9;
            rt.Find("Ground")!.Layer = 10;
            world.IgnoreLayerCollision(9, 10);
        }
        if (Exp("noccd")) foreach (var t in layout.Trucks) t.Body.ContinuousDetection = false;
        if (Exp("nofilter")) { world.Raw.NarrowPhaseFilter = null; world.Raw.BroadPhaseFilter = null; }
        if (Exp("nobroad")) world.Raw.BroadPhaseFilter = null;
        if (Exp("nonarrow")) world.Raw.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        var counting = Exp("count") ? new CountingFilter(world.Raw) : null;

        var truckBodies = new RigidBody[Trucks];
        long rayCount = 0, rayHits = 0;
        // Rays are only recorded, not timed: per-ray clocks would weigh on the game's side alone.
        var timer = new WorldTimer(world, truckBodies);
        if (Exp("alloc"))
        {
            // Which of Jitter2's own stores grew in a step that allocated: slow, so only a look, not a measurement.
            var probe = new AllocProbe(world.Raw);
            timer.BeforeStep = () => probe.Diff();
            timer.LogAllocations = (step, bytes) =>
            {
                var d = world.Raw.RawData;
                Console.WriteLine($"  alloc step {step}: {bytes} B in Jitter2's step; contacts {d.Contacts.Length} (active {d.ActiveContacts.Length}), islands {world.Raw.Islands.Count}, active bodies {d.ActiveRigidBodies.Length}; grew: {probe.Diff()}");
            };
        }
        rt.Frame(Dt);
        foreach (var b in world.Raw.RigidBodies)
            for (int k = 0; k < Trucks; k++) if (b.Tag == layout.Trucks[k].Body) truckBodies[k] = b;
        if (!grid)
        {
            var crates = new HashSet<object>(layout.Props);
            // Raw clones this setting with the rest of each body.
            foreach (var b in world.Raw.RigidBodies) if (b.Tag != null && crates.Contains(b.Tag)) b.DeactivationTime = TimeSpan.FromDays(1);
        }
        if (Exp("gc")) { GC.Collect(2, GCCollectionMode.Forced, true, true); GC.WaitForPendingFinalizers(); }
        if (Exp("trim")) world.Raw.Trim();
        if (Exp("opt")) world.Raw.DynamicTree.Optimize(8, 1f, false);
        if (Exp("trim") || Exp("opt")) Console.WriteLine($"  after the first step: game pairs {world.Raw.DynamicTree.HashSetInfo}, tree cost {world.Raw.DynamicTree.CalculateCost():0}");
        // Raw starts from the game's world as it stands after its first step, and warms up on the same pushes.
        var raw = new RawWorld(world.Raw, truckBodies) { Phases = Exp("rawphases") };
        long rayT0 = 0; double rayTicks = 0;
        bool timeRays = Exp("raytime");
        // Recorded once per ray; the stage probe (and its clocks) only when the rays are timed in place.
        world.RayRecorder = (in Vector3 origin, in Vector3 direction, float length, RigidBody? ignore, bool staticOnly, bool hit) =>
        {
            if (Mark.On) { rayCount++; if (hit) rayHits++; }
            rays.Add((origin, direction, length, ignore, staticOnly));
        };
        if (timeRays)
            world.RayProbe = k =>
            {
                if (k == 0) rayT0 = Stopwatch.GetTimestamp();
                else if (k == 2 && Mark.On) rayTicks += Stopwatch.GetTimestamp() - rayT0;
            };
        long gameBegins = 0, gameEnds = 0, rawBegins = 0, rawEnds = 0;
        if (Exp("churn"))
        {
            // How often contacts start and end on each side (a look only: the counters weigh on both).
            foreach (var b in world.Raw.RigidBodies) { b.BeginCollide += _ => gameBegins++; b.EndCollide += _ => gameEnds++; }
            foreach (var b in raw.W.RigidBodies) { b.BeginCollide += _ => rawBegins++; b.EndCollide += _ => rawEnds++; }
        }
        // Both sides warm up in interleaved blocks, long enough for tiered compilation to settle on a busy machine,
        // and always the same length so every run measures the same stretch of the derby.
        warm = 1;
        while (warm < Warmup)
        {
            int to = Math.Min(Warmup, warm + Block);
            for (int i = warm; i < to; i++) { timer.StepIndex = i; rt.Frame(Dt); }
            raw.Run(warm, to, null);
            warm = to;
            Thread.Sleep(30); // room for the background compiler
        }
        HitCounter.Count = 0;
        Array.Clear(timer.Phase);
        Mark.On = true;
        var game = new BenchStats(Steps);
        timer.Stats = new BenchStats(Steps);
        var rawStats = new BenchStats(Steps);
        long gameBytes = 0, rawBytes = 0, gameActive = 0, gameContacts = 0;
        for (int from = 0; from < Steps; from += Block)
        {
            int to = Math.Min(Steps, from + Block);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = from; i < to; i++)
            {
                timer.StepIndex = warm + i;
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(Dt);
                game.Add(t0, Stopwatch.GetTimestamp());
                var gd = world.Raw.RawData; gameActive += gd.ActiveRigidBodies.Length; gameContacts += gd.ActiveContacts.Length;
                var gt = world.Raw.DebugTimings;
                for (int q = 0; q < gt.Length && q < jitGame.Length; q++) jitGame[q] += gt[q];
            }
            gameBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            rawBytes += raw.Run(warm + from, warm + to, rawStats);
        }
        world.RayProbe = null;
        world.RayRecorder = null;
        Mark.On = false;
        var (layerUs, treeUs) = RayReplay(world, layout);
        var (carUs, aiUs) = BehaviourReplay(layout);
        double us = 1e6 / Stopwatch.Frequency / Steps;
        Console.WriteLine($"bench physics: {Trucks} trucks (1 scripted, {Trucks - 1} AI ramming) + {layout.Props.Count} loose crates {(grid ? "in one block, free to sleep (BENCH_EXP=grid)" : "in clusters on the trucks' paths, kept awake")}, {Steps} steps of {Dt * 1000:0} ms, game and raw interleaved in blocks of {Block}, after {warm} warm-up steps");
        Console.WriteLine("  raw Jitter2: a clone of the game's Jitter2 world after its first step (same bodies, shapes, masses, inertia, friction, damping,");
        Console.WriteLine("    poses, velocities, sleep state, solver settings, lower-friction rule); raw trucks stay dynamic bodies and are given, before");
        Console.WriteLine("    each step, the velocity and spin the game's layer handed Jitter2 for that truck (wheel, tyre, drive, AI forces and gravity");
        Console.WriteLine("    applied), plus half a step's pull back onto the game's pose; and before each step it casts the rays the game cast that");
        Console.WriteLine("    step straight through Jitter2's tree (same origins, directions, lengths; the casting truck left out, or every body for");
        Console.WriteLine("    scenery-only rays); no layers, triggers, syncing or contact events");
        Console.WriteLine("  Jitter2 timings (mean ms): game " + Timings(jitGame) + "; raw " + Timings(jitRaw));
        Console.WriteLine($"  mean per step: game {gameActive / (double)Steps:0.0} active bodies, {gameContacts / (double)Steps:0.0} active contacts; raw {raw.Active / (double)Steps:0.0} active bodies, {raw.Contacts / (double)Steps:0.0} active contacts");
        Console.WriteLine($"  raw trucks drifted on average {raw.Drift(truckBodies):0.0} m from the game's by the end (how alike the two piles stay)");
        Console.WriteLine($"  ray casts per step {rayCount / (double)Steps:0.0} (hits: game {rayHits / (double)Steps:0.0}, raw {raw.RayHits / (double)Steps:0.0})");
        Console.WriteLine($"  the last step's rays cast again on the final poses, 200 rounds after 200 to warm up: game layer {layerUs:0.00} us/ray, Jitter2 tree {treeUs:0.00} us/ray");
        Console.WriteLine($"  hot, on the final poses: one truck's controller step {carUs:0.00} us (4 wheel rays), its AI step {aiUs:0.00} us (3 feelers)");
        if (Exp("churn")) Console.WriteLine($"  contact churn over warm-up and run: game {gameBegins} begins, {gameEnds} ends; raw {rawBegins} begins, {rawEnds} ends");
        if (timeRays) Console.WriteLine($"  game rays in place (mean us per step) {rayTicks * us:0.0}");
        if (Exp("split")) Console.WriteLine($"  of which (mean us): vehicle controllers {Split.Ticks[0] * us:0.0}, drivers (AI, scripted) {Split.Ticks[1] * us:0.0}");
        Console.WriteLine($"  behaviours (mean us): physics steps {Mark.FixedTicks * us:0.0}, frames {Mark.UpdateTicks * us:0.0}");
        Console.WriteLine($"  world phases (mean us): sync in {timer.Phase[1] * us:0.0}, Jitter2 {timer.Phase[2] * us:0.0}, sync out {timer.Phase[3] * us:0.0}, contacts {timer.Phase[4] * us:0.0}");
        Console.WriteLine($"  broad phase: game {world.Raw.DynamicTree.Proxies.Count} proxies, pair table (slots, pairs) {world.Raw.DynamicTree.HashSetInfo}, tree cost {world.Raw.DynamicTree.CalculateCost():0}; raw {raw.Tree.Proxies.Count} proxies, {raw.Tree.HashSetInfo}, tree cost {raw.Tree.CalculateCost():0}");
        {
            var gd = world.Raw.RawData; var rd = raw.Data;
            Console.WriteLine($"  at the end (active/all): game contacts {gd.ActiveContacts.Length}/{gd.Contacts.Length}, constraints {gd.ActiveConstraints.Length}/{gd.Constraints.Length}, bodies {gd.ActiveRigidBodies.Length}/{gd.RigidBodies.Length}, islands {world.Raw.Islands.Count}; raw contacts {rd.ActiveContacts.Length}/{rd.Contacts.Length}, constraints {rd.ActiveConstraints.Length}/{rd.Constraints.Length}, bodies {rd.ActiveRigidBodies.Length}/{rd.RigidBodies.Length}, islands {raw.W.Islands.Count}");
        }
        if (raw.Phases) Console.WriteLine($"  raw phases (mean us): rays {raw.RayTicks * us:0.0}, velocities in {raw.PushTicks * us:0.0}, World.Step {raw.StepTicks * us:0.0}");
        Console.WriteLine($"  game step      median {BenchStats.F(game.Median)} us   p99 {BenchStats.F(game.P99)} us   (whole frame: behaviours, ray-cast wheels, AI, world, contacts)");
        Console.WriteLine($"  of which world median {BenchStats.F(timer.Stats.Median)} us   p99 {BenchStats.F(timer.Stats.P99)} us   (sync, Jitter2 step, contact tracking)");
        Console.WriteLine($"  raw Jitter2    median {BenchStats.F(rawStats.Median)} us   p99 {BenchStats.F(rawStats.P99)} us   (velocities in, the same rays, World.Step)");
        Console.WriteLine($"  ratio (p99)    {BenchStats.F2(game.P99 / Math.Max(rawStats.P99, 1e-9))}");
        Console.WriteLine($"  allocated      game {gameBytes / (double)Steps:0.0} bytes/step (target 0), of which inside Jitter2's step {timer.JitterBytes / (double)Steps:0.0}; raw Jitter2 {rawBytes / (double)Steps:0.0} bytes/step");
        if (counting != null) Console.WriteLine($"  filter calls per step: broad {counting.Broad / (double)(Steps + warm):0.0} (passed {counting.BroadPass / (double)(Steps + warm):0.0}), narrow {counting.Narrow / (double)(Steps + warm):0.0}");
        Console.WriteLine($"  contacts seen  {HitCounter.Count} collision enters over the run");
        Console.WriteLine($"  final state    {PoseHash(layout):X16} (hash of every truck's and crate's pose: the same build and seed give the same)");
        Console.WriteLine($"  bodies awake   {gameActive / (double)Steps:0.0} per step on average (game), {raw.Active / (double)Steps:0.0} (raw)");
        Console.WriteLine($"  ratio (median) {BenchStats.F2(game.Median / Math.Max(rawStats.Median, 1e-9))}  (target <= 1.30)");
        if (Exp("bare"))
        {
            // Both Jitter2 worlds stepped bare, no layer around either: whatever still differs is in the world's own state.
            double gs = 0, rs = 0;
            for (int i = 0; i < 300; i++)
            {
                world.Raw.Step(Dt, false); gs += world.Raw.DebugTimings[(int)World.Timings.Solve];
                raw.W.Step(Dt, false); rs += raw.W.DebugTimings[(int)World.Timings.Solve];
            }
            var diffs = new Dictionary<string, int>();
            foreach (var (g, r) in raw.Pairs)
                foreach (var pr in typeof(RigidBody).GetProperties())
                {
                    if (pr.GetIndexParameters().Length > 0 || pr.Name is "Id" or "Tag" or "Handle" or "World" or "Island" or "Shapes" or "Contacts" or "Connections" or "Constraints") continue;
                    string a = "", c = "";
                    try { a = pr.GetValue(g)?.ToString() ?? ""; c = pr.GetValue(r)?.ToString() ?? ""; } catch (Exception) { }
                    if (a != c) diffs[pr.Name] = diffs.GetValueOrDefault(pr.Name) + 1;
                }
            Console.WriteLine("    body properties that differ (bodies): " + string.Join(", ", diffs.Select(kv => kv.Key + " " + kv.Value)));
            Console.WriteLine($"  bare steps of both worlds: solve game {gs / 300:0.000} ms, raw {rs / 300:0.000} ms");
        }
        raw.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static void PreTouch()
    {
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(rays, rays.Capacity);
        rays.Clear();
        Array.Clear(preV); Array.Clear(preW); Array.Clear(preP); Array.Clear(preQ); Array.Clear(damping); Array.Clear(rayEnd);
    }

    /// <summary>Times the rays of the last step again, through the game's ray cast and through Jitter2's tree with a bare filter.</summary>
    private static (double Layer, double Tree) RayReplay(PhysicsWorld world, PhysicsArena.Layout layout)
    {
        int r0 = rayEnd[warm + Steps - 2], r1 = rayEnd[warm + Steps - 1];
        var byBody = new Dictionary<RigidBody, Rigidbody>();
        foreach (var b in world.Raw.RigidBodies) if (b.Tag is Rigidbody rb) byBody[b] = rb;
        var owners = new Rigidbody?[r1 - r0];
        for (int r = r0; r < r1; r++) owners[r - r0] = rays[r].Ignore == null ? null : byBody[rays[r].Ignore!];
        var bare = new BareRays();
        double layer = 0, tree = 0;
        // Each side in its own method called again and again, so both run fully compiled.
        for (int round = 0; round < 400; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if ((round & 1) == 0) GameRays(r0, r1, owners); else bare.Cast(world.Raw, r0, r1);
            long t1 = Stopwatch.GetTimestamp();
            if ((round & 1) == 0) bare.Cast(world.Raw, r0, r1); else GameRays(r0, r1, owners);
            long t2 = Stopwatch.GetTimestamp();
            if (round < 200) continue;
            if ((round & 1) == 0) { layer += t1 - t0; tree += t2 - t1; } else { tree += t1 - t0; layer += t2 - t1; }
        }
        double perRay = 1e6 / Stopwatch.Frequency / 200 / Math.Max(1, r1 - r0);
        return (layer * perRay, tree * perRay);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void GameRays(int r0, int r1, Rigidbody?[] owners)
    {
        for (int r = r0; r < r1; r++)
        {
            var ray = rays[r];
            if (ray.StaticOnly) Crushpit.Engine.Physics.RaycastStatic(ray.Origin, ray.Direction, out _, ray.Length);
            else Crushpit.Engine.Physics.Raycast(ray.Origin, ray.Direction, out _, ray.Length, ignore: owners[r - r0]);
        }
    }

    private sealed class BareRays
    {
        private readonly RawRayFilter filter = new();

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public void Cast(World w, int r0, int r1)
        {
            for (int r = r0; r < r1; r++)
            {
                var ray = rays[r];
                filter.Ignore = ray.Ignore; filter.StaticOnly = ray.StaticOnly;
                w.DynamicTree.RayCast(ray.Origin, ray.Direction, ray.Length, filter.Pre, filter.Post, out _, out _, out _);
            }
        }
    }

    /// <summary>Times one truck's controller and AI physics step on the final state (forces they add are cleared by the next step, which never comes).</summary>
    private static (double Car, double Ai) BehaviourReplay(PhysicsArena.Layout layout)
    {
        var car = layout.Trucks[1];
        var ai = car.GetComponent<Crushpit.Kits.Vehicle.VehicleAI>()!;
        var carStep = (Action)Delegate.CreateDelegate(typeof(Action), car, car.GetType().GetMethod("FixedUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!);
        var aiStep = (Action)Delegate.CreateDelegate(typeof(Action), ai, ai.GetType().GetMethod("FixedUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!);
        double c = 0, a = 0;
        for (int round = 0; round < 2000; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            carStep();
            long t1 = Stopwatch.GetTimestamp();
            aiStep();
            long t2 = Stopwatch.GetTimestamp();
            c += t1 - t0; a += t2 - t1;
        }
        double us = 1e6 / Stopwatch.Frequency / 2000;
        return (c * us, a * us);
    }

    private static ulong PoseHash(PhysicsArena.Layout layout)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float v) { h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL; }
        void Pose(Transform t) { var p = t.Position; var q = t.Rotation; Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W); }
        foreach (var t in layout.Trucks) Pose(t.Transform);
        foreach (var p in layout.Props) Pose(p.Transform);
        return h;
    }

    private static string Timings(double[] t) =>
        string.Join(", ", Enum.GetNames<World.Timings>().Take(t.Length).Select((n, q) => $"{n} {t[q] / Steps:0.000}").Where(x => !x.EndsWith(" 0.000")));

    /// <summary>Brackets every behaviour's physics step and frame, so the benchmark can time them apart from the world.</summary>
    private sealed class Mark : Behaviour
    {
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

    private sealed class CountingFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly IBroadPhaseFilter broad;
        private readonly INarrowPhaseFilter narrow;
        public long Broad, BroadPass, Narrow;
        public CountingFilter(World w) { broad = w.BroadPhaseFilter!; narrow = w.NarrowPhaseFilter!; w.BroadPhaseFilter = this; w.NarrowPhaseFilter = this; }
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) { Broad++; bool r = broad.Filter(a, b); if (r) BroadPass++; return r; }
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector n, ref float pen) { Narrow++; return narrow.Filter(a, b, ref pa, ref pb, ref n, ref pen); }
    }

    private sealed class Split : Behaviour
    {
        public int Slot;
        private static long mark;
        public static readonly double[] Ticks = new double[2];
        protected override void FixedUpdate()
        {
            long now = Stopwatch.GetTimestamp();
            if (Slot > 0 && Mark.On) Ticks[Slot - 1] += now - mark;
            mark = now;
        }
    }

    private sealed class HitCounter : Behaviour
    {
        public static int Count;
        protected override void OnCollisionEnter(Collision collision) => Count++;
    }

    /// <summary>Times the world's phases and records what the layer did to each truck right before Jitter2 steps.</summary>
    private sealed class WorldTimer
    {
        public BenchStats? Stats;
        public int StepIndex = -1;
        public readonly double[] Phase = new double[5];
        private readonly RigidBody[] trucks;
        private long mark, start, bytesMark;
        public long JitterBytes;
        public Action<int, long>? LogAllocations;
        public Action? BeforeStep;

        public WorldTimer(PhysicsWorld world, RigidBody[] trucks) { this.trucks = trucks; world.Probe = OnPhase; }

        private void OnPhase(int p)
        {
            long now = Stopwatch.GetTimestamp();
            if (p == 1) { BeforeStep?.Invoke(); bytesMark = GC.GetAllocatedBytesForCurrentThread(); }
            else if (p == 2)
            {
                long d = GC.GetAllocatedBytesForCurrentThread() - bytesMark;
                if (Stats != null) JitterBytes += d;
                if (d > 0 && LogAllocations != null) LogAllocations(StepIndex, d);
            }
            if (p == 0) start = now;
            else if (Stats != null) Phase[p] += now - mark;
            if (p == 1 && StepIndex >= 0 && trucks[0] != null)
                for (int k = 0; k < trucks.Length; k++)
                {
                    var b = trucks[k];
                    preV[StepIndex, k] = b.Velocity;
                    preW[StepIndex, k] = b.AngularVelocity;
                    preP[StepIndex, k] = b.Position;
                    preQ[StepIndex, k] = b.Orientation;
                    damping[StepIndex, k] = b.Damping;
                }
            if (p == 1 && StepIndex >= 0) rayEnd[StepIndex] = rays.Count;
            mark = Stopwatch.GetTimestamp();
            if (p == 4) Stats?.Add(start, now);
        }
    }

    /// <summary>A bare Jitter2 world holding a copy of every body of the game's world.</summary>
    private sealed class RawWorld : IDisposable
    {
        private readonly World w;
        private readonly RigidBody[] trucks = new RigidBody[Trucks];
        private readonly List<RigidBody> loose = new();
        private readonly Dictionary<RigidBody, RigidBody> copyOf = new();
        private RigidBody?[] rayIgnore = new RigidBody?[128 * Block];
        private readonly RawRayFilter filter = new();
        public long RayHits;
        private static readonly JVector gravityStep = new(0, -9.81f * Dt, 0);
        public long Active, Contacts;
        public double RayTicks, PushTicks, StepTicks;
        // Extra clocks inside raw's step only when asked for, so raw is timed as it always was.
        public bool Phases;
        public DynamicTree Tree => w.DynamicTree;
        public World.SpanData Data => w.RawData;
        public World W => w;
        public IEnumerable<(RigidBody, RigidBody)> Pairs => copyOf.Select(kv => (kv.Key, kv.Value));

        public RawWorld(World game, RigidBody[] gameTrucks)
        {
            w = new World
            {
                SubstepCount = game.SubstepCount,
                SolverIterations = game.SolverIterations,
                AllowDeactivation = game.AllowDeactivation,
                SolveMode = game.SolveMode,
                Gravity = JVector.Zero,
            };
            foreach (var g in game.RigidBodies)
            {
                if (g == game.NullBody) continue;
                var b = w.CreateRigidBody();
                copyOf[g] = b;
                foreach (var s in g.Shapes) b.AddShape(RawBodies.Clone(s) ?? throw new NotSupportedException("no raw copy of " + s.GetType().Name), MassInertiaUpdateMode.Preserve);
                b.Position = g.Position;
                b.Orientation = g.Orientation;
                // A truck's gravity is in the velocity change the game's layer recorded; the loose bodies get theirs below.
                RawBodies.CopyMotion(g, b);
                b.BeginCollide += RawBodies.LowerFriction;
                int k = Array.IndexOf(gameTrucks, g);
                if (k >= 0) trucks[k] = b;
                else if (g.MotionType == MotionType.Dynamic && g.AffectedByGravity) loose.Add(b);
            }
        }

        /// <summary>Steps [from, to) and returns the bytes allocated meanwhile.</summary>
        public long Run(int from, int to, BenchStats? stats)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            int r0 = rayEnd[from - 1], r1 = rayEnd[to - 1];
            if (rayIgnore.Length < r1 - r0) rayIgnore = new RigidBody?[r1 - r0];
            for (int r = r0; r < r1; r++) rayIgnore[r - r0] = rays[r].Ignore is { } gi ? copyOf[gi] : null;
            for (int s = from; s < to; s++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // The game's rays for this step, straight through Jitter2's tree, before the step as in the game.
                for (int r = rayEnd[s - 1]; r < rayEnd[s]; r++)
                {
                    var ray = rays[r];
                    filter.Ignore = rayIgnore[r - r0];
                    filter.StaticOnly = ray.StaticOnly;
                    if (w.DynamicTree.RayCast(ray.Origin, ray.Direction, ray.Length, filter.Pre, filter.Post, out _, out _, out _) && stats != null) RayHits++;
                }
                long t1 = Phases ? Stopwatch.GetTimestamp() : 0;
                for (int k = 0; k < Trucks; k++)
                {
                    var b = trucks[k];
                    // The game's velocities, plus half a step's pull back onto the game's pose so the two piles stay alike.
                    b.Velocity = preV[s, k] + (preP[s, k] - b.Position) * (0.5f / Dt);
                    var e = preQ[s, k] * JQuaternion.Conjugate(b.Orientation);
                    if (e.W < 0) e = new JQuaternion(-e.X, -e.Y, -e.Z, -e.W);
                    b.AngularVelocity = preW[s, k] + new JVector(e.X, e.Y, e.Z) * (1f / Dt);
                    b.Damping = damping[s, k];
                }
                for (int i = 0; i < loose.Count; i++)
                {
                    // Gravity as the game gives it: a velocity change on awake bodies before the step.
                    var b = loose[i];
                    if (b.IsActive) b.Data.Velocity += gravityStep;
                }
                long t2 = Phases ? Stopwatch.GetTimestamp() : 0;
                w.Step(Dt, false);
                if (stats == null) continue;
                long t3 = Stopwatch.GetTimestamp();
                stats.Add(t0, t3);
                RayTicks += t1 - t0; PushTicks += t2 - t1; StepTicks += t3 - t2;
                var d = w.RawData; Active += d.ActiveRigidBodies.Length; Contacts += d.ActiveContacts.Length;
                var rt = w.DebugTimings;
                for (int q = 0; q < rt.Length && q < jitRaw.Length; q++) jitRaw[q] += rt[q];
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            return bytes;
        }

        public double Drift(RigidBody[] game)
        {
            double sum = 0;
            for (int k = 0; k < Trucks; k++) sum += ((Vector3)trucks[k].Position - (Vector3)game[k].Position).Length();
            return sum / Trucks;
        }

        public void Dispose() => w.Dispose();
    }
}
