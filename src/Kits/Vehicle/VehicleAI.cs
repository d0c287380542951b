namespace Crushpit.Kits.Vehicle;

public enum AIMode { Chase, Waypoints }

/// <summary>How a chasing driver goes at its target: straight in, or as a fighter (see <see cref="VehicleAI"/>'s fight).</summary>
public enum AITactics { Ram, Fight }

/// <summary>
/// The AI driver: chases and rams a target, or drives a waypoint list. It steers round walls with three feeler
/// rays, backs out when it is held still, and puts itself back on its wheels when flipped. Switching it off
/// (<see cref="Behaviour.Enabled"/>) releases the pedals, so the truck coasts.
/// </summary>
public sealed partial class VehicleAI : Behaviour
{
    private VehicleController car = null!;
    private float stuckFor, reverseFor, flippedFor, reverseSteer, forwardFor, beachedFor, pinnedFor;
    private Vector3 pinAnchor;
    private int waypoint;

    public AIMode Mode { get; set; } = AIMode.Chase;
    /// <summary>What to chase and ram (Chase mode).</summary>
    public Transform? Target { get; set; }
    /// <summary>Waypoints to drive (Waypoints mode), and whether they loop.</summary>
    public List<Transform> Waypoints { get; set; } = new();
    public bool Loop { get; set; } = true;
    /// <summary>Waypoint cruise speed in km/h (chasing always goes flat out).</summary>
    public float CruiseSpeed { get; set; } = 70f;
    public float WaypointRadius { get; set; } = 6f;
    /// <summary>How far the feeler rays reach at a standstill; they grow with speed.</summary>
    public float FeelerLength { get; set; } = 7f;
    /// <summary>Layers the feelers see.</summary>
    public int ObstacleMask { get; set; } = Engine.Physics.DefaultRaycastLayers;
    /// <summary>0..1: how much throttle the driver dares (lower for easy levels).</summary>
    public float Aggression { get; set; } = 1f;

    public int CurrentWaypoint => waypoint;
    public bool Reversing => reverseFor > 0f;

    protected override void Awake() => car = GetComponent<VehicleController>()!;

    protected override void OnDisable()
    {
        if (car == null) return;
        car.Throttle = 0f; car.Brake = 0f; car.Handbrake = 0f; car.Steer = 0f;
        stuckFor = reverseFor = forwardFor = beachedFor = pinnedFor = 0f;
        ResetFight();
    }

    protected override void FixedUpdate()
    {
        if (car == null || !car.IsActiveAndEnabled) return;
        float dt = Time.DeltaTime;
        var t = Transform;

        if (car.IsFlipped && car.Body.Velocity.Length() < 2f)
        {
            flippedFor += dt;
            if (flippedFor >= 3f) { car.Recover(); flippedFor = 0f; }
            return;
        }
        flippedFor = 0f;
        // Beached: the hull rests on something with the wheels in the air, so no pedal moves it. Set it down on
        // its wheels beside what holds it, as the recover button would, on the lowest clear ground around.
        if (car.GroundedWheels <= 1 && car.Body.Velocity.Length() < 1f)
        {
            beachedFor += dt;
            if (beachedFor >= 4f) { Unbeach(); beachedFor = 0f; }
        }
        else beachedFor = 0f;
        // Pinned (between a wall and scrap, say): backing out and driving round have not moved it for a while.
        if (Vector3.DistanceSquared(t.Position, pinAnchor) > 4f) { pinAnchor = t.Position; pinnedFor = 0f; }
        else if ((pinnedFor += dt) >= 10f) { Unbeach(); pinnedFor = 0f; pinAnchor = t.Position; }

        if (Mode == AIMode.Chase && Tactics == AITactics.Fight && Target != null && IsAlive(Target.SceneObject) && Target.SceneObject.ActiveInHierarchy)
        {
            Fight(dt);
            return;
        }
        EndNitro();

        if (!TryGoal(out var goal, out float wantSpeed))
        {
            car.Throttle = 0f; car.Steer = 0f; car.Brake = 1f; car.Handbrake = 0f;
            return;
        }

        float angle = AngleTo(goal, out var local);
        float steer = Math.Clamp(angle / 28f, -1f, 1f);
        float speed = car.Speed;
        if (BackingOut(dt)) return;

        Avoid(ref steer, speed);

        float throttle = Aggression;
        if (Mode == AIMode.Waypoints || Target == null)
            throttle = Math.Clamp((wantSpeed - speed) / 12f, -1f, 1f) * Aggression;
        // Sharp turns at speed: lift, and use the handbrake to swing the tail round.
        bool sharp = MathF.Abs(angle) > 70f;
        if (sharp && speed > 35f) throttle = MathF.Min(throttle, 0.2f);
        car.Handbrake = sharp && speed > 30f && MathF.Abs(angle) < 140f ? 1f : 0f;
        // A target right behind and close: reverse into it rather than circling (unless that just got stuck).
        forwardFor -= dt;
        bool backingIn = forwardFor <= 0f && MathF.Abs(angle) > 150f && local.Length() < 12f && speed < 15f;
        if (backingIn) { throttle = 0f; car.Brake = 1f; steer = -steer; }
        else car.Brake = throttle < 0f ? -throttle : 0f;
        car.Throttle = MathF.Max(0f, throttle);
        car.Steer = steer;

        // Held still while pushing either way: back out, or, when backing in was blocked, drive round instead.
        bool pushing = (car.Throttle > 0.4f || backingIn) && MathF.Abs(speed) < 3f;
        stuckFor = pushing ? stuckFor + dt : 0f;
        if (stuckFor > 1.5f)
        {
            stuckFor = 0f;
            if (backingIn) forwardFor = 3f;
            else
            {
                reverseFor = 1.4f;
                reverseSteer = steer >= 0f ? -1f : 1f;
            }
        }
    }

    /// <summary>Degrees from straight ahead to <paramref name="goal"/> (positive to the right), and the goal in the truck's own axes.</summary>
    private float AngleTo(Vector3 goal, out Vector3 local)
    {
        var t = Transform;
        local = t.InverseTransformDirection(goal - t.Position);
        return MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
    }

    /// <summary>Backing out: reverse with the wheel turned the other way for a while, then try again. True while it lasts.</summary>
    private bool BackingOut(float dt)
    {
        if (reverseFor <= 0f) return false;
        reverseFor -= dt;
        car.Throttle = 0f; car.Brake = 1f; car.Handbrake = 0f; car.Steer = reverseSteer;
        return true;
    }

    private void Unbeach()
    {
        var t = Transform;
        var here = t.Position;
        var right = MathX.ProjectOnPlane(t.Right, Vector3.UnitY);
        var fwd = MathX.ProjectOnPlane(t.Forward, Vector3.UnitY);
        var best = here;
        float lowest = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var step = i switch { 0 => right * 3.5f, 1 => -right * 3.5f, 2 => fwd * 4.5f, _ => -fwd * 4.5f };
            var p = here + step;
            // Never over a wall: only spots with nothing fixed in between count (loose scrap and trucks may be).
            float len = step.Length();
            if (len < 1e-3f) continue;
            if (Engine.Physics.Raycast(here + Vector3.UnitY * 1.2f, step / len, out var between, len + 1.5f, ObstacleMask, ignore: car.Body) && between.Rigidbody == null) continue;
            if (!Engine.Physics.Raycast(p + Vector3.UnitY * 6f, -Vector3.UnitY, out var hit, 14f, ObstacleMask, ignore: car.Body)) continue;
            if (hit.Normal.Y < 0.7f || hit.Point.Y >= lowest) continue;
            lowest = hit.Point.Y;
            best = p;
        }
        t.Position = best;
        car.Recover();
    }

    // Looked up once per target rather than by a typed component search every step.
    private SceneObject? bodyOf;
    private Rigidbody? targetBody;

    private Rigidbody? TargetBody(SceneObject o)
    {
        if (o != bodyOf || !IsAlive(targetBody)) { bodyOf = o; targetBody = o.GetComponent<Rigidbody>(); }
        return targetBody;
    }

    private bool TryGoal(out Vector3 goal, out float wantSpeed)
    {
        goal = default;
        wantSpeed = CruiseSpeed;
        if (Mode == AIMode.Chase)
        {
            if (Target == null || !IsAlive(Target.SceneObject) || !Target.SceneObject.ActiveInHierarchy) return false;
            goal = Target.Position;
            // Lead a moving target a little so rams land.
            var rb = TargetBody(Target.SceneObject);
            if (rb != null)
            {
                float eta = MathF.Min(1.2f, Vector3.Distance(goal, Transform.Position) / MathF.Max(8f, MathF.Abs(car.Speed) / 3.6f));
                goal += rb.Velocity * eta * 0.6f;
            }
            wantSpeed = car.TopSpeed;
            return true;
        }
        if (Waypoints.Count == 0) return false;
        if (waypoint >= Waypoints.Count) { if (!Loop) return false; waypoint = 0; }
        var wp = Waypoints[waypoint];
        if (wp == null) { waypoint++; return false; }
        goal = wp.Position;
        var flat = goal - Transform.Position; flat.Y = 0;
        if (flat.Length() < WaypointRadius)
        {
            waypoint++;
            if (waypoint >= Waypoints.Count)
            {
                if (!Loop) return false;
                waypoint = 0;
            }
            goal = Waypoints[waypoint].Position;
        }
        return true;
    }

    // The side feelers' turn (0.45 rad either way) as a rotation's half-angle sine and cosine, worked out once.
    private static readonly (float Sin, float Cos) FeelerLeft = float.SinCos(0.45f * 0.5f), FeelerRight = float.SinCos(-0.45f * 0.5f);

    private void Avoid(ref float steer, float speed)
    {
        var t = Transform;
        Vector3 up = t.Up, fwd = t.Forward;
        var origin = t.Position + up * 1.3f + fwd * 2.4f;
        float reach = FeelerLength + MathF.Abs(speed) / 3.6f * 0.6f;
        var left = Vector3.Transform(fwd, Quaternion.Create(up * FeelerLeft.Sin, FeelerLeft.Cos));
        var right = Vector3.Transform(fwd, Quaternion.Create(up * FeelerRight.Sin, FeelerRight.Cos));
        // The three feelers go out together: one walk of the physics tree for all of them.
        feelFrom[0] = feelFrom[1] = feelFrom[2] = origin;
        feelAlong[0] = fwd; feelAlong[1] = left; feelAlong[2] = right;
        feelReach[0] = reach; feelReach[1] = feelReach[2] = reach * 0.8f;
        Engine.Physics.RaycastsStatic(feelFrom, feelAlong, feelReach, feelHits, feelFound, ObstacleMask);
        float c = Feel(0), l = Feel(1), r = Feel(2);
        // Each feeler pushes the wheel away from what it touches, harder the closer it is.
        if (l < 1f) steer += (1f - l) * 1.2f;
        if (r < 1f) steer -= (1f - r) * 1.2f;
        if (c < 1f) steer += (l > r ? -1f : 1f) * (1f - c) * 1.5f;
        steer = Math.Clamp(steer, -1f, 1f);
    }

    private readonly Vector3[] feelFrom = new Vector3[3], feelAlong = new Vector3[3];
    private readonly float[] feelReach = new float[3];
    private readonly RaycastHit[] feelHits = new RaycastHit[3];
    private readonly bool[] feelFound = new bool[3];

    /// <summary>Free share of a feeler (1 = clear). Only scenery counts: loose bodies and other trucks get rammed.</summary>
    private float Feel(int i)
    {
        if (!feelFound[i]) return 1f;
        var hit = feelHits[i];
        float reach = feelReach[i];
        if (Target != null && hit.Collider.Transform.Root == Target.Root) return 1f;
        if (hit.Normal.Y > 0.6f) return 1f; // ground or a ramp we can drive up
        return hit.Distance / reach;
    }
}
