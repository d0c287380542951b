using System.Diagnostics;
using Crushpit.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vector3 = System.Numerics.Vector3;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// A separate, bare Jitter2 world that holds a copy of every body of the game's world (same shapes, masses, inertia,
/// friction, damping, poses, sleep state and solver settings) and takes one step each time the game's world does,
/// right before it, with the same time step. Bodies the game adds or removes are added or removed here too, a body
/// whose shapes or mass change is rebuilt. Before each step every body awake in the game is given the velocity and
/// spin the game's layer handed Jitter2 (its forces and gravity already in them) plus half a step's pull back onto the
/// game's pose, and a body the game moved by more than a hop is put where the game put it; then the rays and spheres the game cast
/// since the last step are cast and swept straight through the tree. No layers, triggers (the game keeps none in its tree), syncing
/// of transforms or contact events: what a hand-written Jitter2 loop over the same bodies would pay.
/// </summary>
internal sealed class RawMirror : IDisposable
{
    private readonly World game, w;
    private readonly PhysicsWorld layer;
    private readonly Dictionary<RigidBody, Copy> copies = new();
    private readonly List<RigidBody> gone = new();
    private readonly List<(JVector Origin, JVector Direction, float Length, RigidBody? Ignore, bool StaticOnly)> rays = new(512);
    private readonly RawRayFilter filter = new();
    private readonly Action<Arbiter> lowerFriction = RawBodies.LowerFriction;
    private int stamp;

    /// <summary>Ticks spent keeping the copy in step with the game (not raw's cost), and in raw's rays and steps.</summary>
    public long SyncTicks, RawTicks, RayTicks, RayCount, SweepCount;
    private readonly List<(JVector Origin, float Radius, JVector Direction, float Length, RigidBody? Ignore)> sweeps = new(64);
    private readonly DynamicTree.SweepCastFilterPost sweepPost = static r => r.Lambda > 0f;
    /// <summary>Bytes allocated by the copy and raw's steps (taken out of the game's figure).</summary>
    public long Bytes;
    public long Steps, Active, Contacts, GameActive, GameContacts, Teleports, Rebuilt, SkippedShapes;
    /// <summary>Raw's own ticks in each step, for per-frame sums.</summary>
    public long LastStepTicks, LastSpentTicks;
    /// <summary>Jitter2's own phase timings (ms) summed over the steps, for the game's world and raw's.</summary>
    public readonly double[] GameTimings = new double[16], RawTimings = new double[16];

    private sealed class Copy
    {
        public RigidBody Body = null!;
        public int Stamp, Shapes;
        public float Mass;
    }

    public RawMirror(PhysicsWorld physics)
    {
        layer = physics;
        game = physics.Raw;
        w = new World
        {
            SubstepCount = game.SubstepCount,
            SolverIterations = game.SolverIterations,
            AllowDeactivation = game.AllowDeactivation,
            SolveMode = game.SolveMode,
            Gravity = JVector.Zero,
        };
        physics.RayRecorder = Record;
        physics.SweepRecorder = RecordSweep;
        // Subscribed first, so the game's own pre-step handlers (and their clocks) see none of this.
        game.PreStep += OnGameStep;
    }

    /// <summary>Starts the counters again (after a warm-up).</summary>
    public void Reset()
    {
        Array.Clear(GameTimings); Array.Clear(RawTimings);
        ResetCounters();
    }

    private void ResetCounters() => SyncTicks = RawTicks = RayTicks = RayCount = SweepCount = Bytes = Steps = Active = Contacts = GameActive = GameContacts = Teleports = Rebuilt = 0;

    public void Detach()
    {
        game.PreStep -= OnGameStep;
        layer.RayRecorder = null;
        layer.SweepRecorder = null;
    }

    private void RecordSweep(in Vector3 origin, float radius, in Vector3 direction, float length, RigidBody? ignoreBody) =>
        sweeps.Add((origin, radius, direction, length, ignoreBody));

    private void Record(in Vector3 origin, in Vector3 direction, float length, RigidBody? ignoreBody, bool only, bool hit) =>
        rays.Add((origin, direction, length, ignoreBody, only));

    private void OnGameStep(TimeStep step)
    {
        float dt = step.StepDt;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        // The game's timings are still those of its last step here.
        var gt = game.DebugTimings;
        for (int q = 0; q < gt.Length && q < GameTimings.Length; q++) GameTimings[q] += gt[q];
        long t0 = Stopwatch.GetTimestamp();
        Sync(dt);
        long t1 = Stopwatch.GetTimestamp();
        for (int r = 0; r < rays.Count; r++)
        {
            var ray = rays[r];
            filter.Ignore = ray.Ignore != null && copies.TryGetValue(ray.Ignore, out var c) ? c.Body : null;
            filter.StaticOnly = ray.StaticOnly;
            w.DynamicTree.RayCast(ray.Origin, ray.Direction, ray.Length, filter.Pre, filter.Post, out _, out _, out _);
        }
        RayCount += rays.Count;
        rays.Clear();
        filter.StaticOnly = false;
        for (int r = 0; r < sweeps.Count; r++)
        {
            var s = sweeps[r];
            filter.Ignore = s.Ignore != null && copies.TryGetValue(s.Ignore, out var c) ? c.Body : null;
            w.DynamicTree.SweepCastSphere(s.Radius, s.Origin, s.Direction, s.Length, filter.SweepPre, sweepPost, out _, out _, out _, out _, out _);
        }
        SweepCount += sweeps.Count;
        sweeps.Clear();
        long tr = Stopwatch.GetTimestamp();
        w.Step(dt, false);
        long t2 = Stopwatch.GetTimestamp();
        RayTicks += tr - t1;
        SyncTicks += t1 - t0;
        RawTicks += t2 - t1;
        LastStepTicks = t2 - t1;
        LastSpentTicks = t2 - t0;
        var rt = w.DebugTimings;
        for (int q = 0; q < rt.Length && q < RawTimings.Length; q++) RawTimings[q] += rt[q];
        Steps++;
        Bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        var d = w.RawData; Active += d.ActiveRigidBodies.Length; Contacts += d.ActiveContacts.Length;
        var g = game.RawData; GameActive += g.ActiveRigidBodies.Length; GameContacts += g.ActiveContacts.Length;
    }

    private void Sync(float dt)
    {
        stamp++;
        var set = game.RigidBodies;
        int live = 0;
        for (int i = 0; i < set.Count; i++)
        {
            var g = set[i];
            if (g == game.NullBody) continue;
            live++;
            if (!copies.TryGetValue(g, out var c))
            {
                c = new Copy { Body = w.CreateRigidBody() };
                copies[g] = c;
                Build(g, c);
                c.Body.Position = g.Position;
                c.Body.Orientation = g.Orientation;
            }
            else if (c.Shapes != g.Shapes.Count || c.Mass != g.Mass || c.Body.MotionType != g.MotionType)
            {
                Build(g, c);
                Rebuilt++;
            }
            c.Stamp = stamp;
            var r = c.Body;
            if (g.MotionType == MotionType.Static)
            {
                if (r.Position != g.Position) r.Position = g.Position;
                if (r.Orientation != g.Orientation) r.Orientation = g.Orientation;
                continue;
            }
            if (!g.IsActive)
            {
                if (r.IsActive) r.SetActivationState(false);
                continue;
            }
            if (r.Damping != g.Damping) r.Damping = g.Damping;
            if (g.MotionType == MotionType.Kinematic)
            {
                // Driven by the game: placed and given its velocity, as the game's layer does.
                if (r.Position != g.Position) r.Position = g.Position;
                if (r.Orientation != g.Orientation) r.Orientation = g.Orientation;
                r.Velocity = g.Velocity;
                r.AngularVelocity = g.AngularVelocity;
                if (!r.IsActive) r.SetActivationState(true);
                continue;
            }
            var gap = g.Position - r.Position;
            var e = g.Orientation * JQuaternion.Conjugate(r.Orientation);
            if (e.W < 0) e = new JQuaternion(-e.X, -e.Y, -e.Z, -e.W);
            if (gap.LengthSquared() > 1f || e.W < 0.95f)
            {
                // Put there by the game (a respawn, a woken remain, a wreck's parts let go): raw puts it there too.
                r.Position = g.Position;
                r.Orientation = g.Orientation;
                r.Velocity = g.Velocity;
                r.AngularVelocity = g.AngularVelocity;
                Teleports++;
            }
            else
            {
                r.Velocity = g.Velocity + gap * (0.5f / dt);
                r.AngularVelocity = g.AngularVelocity + new JVector(e.X, e.Y, e.Z) * (1f / dt);
            }
            if (!r.IsActive) r.SetActivationState(true);
        }
        if (copies.Count == live) return;
        gone.Clear();
        foreach (var kv in copies) if (kv.Value.Stamp != stamp) gone.Add(kv.Key);
        foreach (var g in gone) { w.Remove(copies[g].Body); copies.Remove(g); }
    }

    private void Build(RigidBody g, Copy c)
    {
        var b = c.Body;
        while (b.Shapes.Count > 0) b.RemoveShape(b.Shapes[^1], MassInertiaUpdateMode.Preserve);
        foreach (var s in g.Shapes)
        {
            if (PhysicsWorld.IsTriggerShape(s)) continue;
            var copy = RawBodies.Clone(s);
            if (copy == null) { SkippedShapes++; continue; }
            b.AddShape(copy, MassInertiaUpdateMode.Preserve);
        }
        RawBodies.CopyMotion(g, b);
        b.BeginCollide -= lowerFriction;
        b.BeginCollide += lowerFriction;
        c.Shapes = g.Shapes.Count;
        c.Mass = g.Mass;
    }

    public void Dispose()
    {
        Detach();
        w.Dispose();
    }
}
